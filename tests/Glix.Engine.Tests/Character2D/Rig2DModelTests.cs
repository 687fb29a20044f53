/*
 * Checks the 2D character kit by loading small JSON documents and comparing the numbers that come
 * out. The tests pass times in milliseconds by hand, so no clock is involved, while durations and
 * fades inside the JSON are in seconds. Motions, expressions, blinking, physics and poses act by
 * writing parameters or part opacities on a model, which the tests then read back. The kit has
 * shared state that must be initialised before anything is loaded, and the constructor and Dispose
 * bracket each test with it.
 */
using System.Numerics;
using Glix.Engine.Character2D;

namespace Glix.Engine.Tests.Character2D;

/// <summary>The character kit's model, motions, expressions and helpers, on explicit times (milliseconds).</summary>
public sealed class Rig2DModelTests : IDisposable
{
    // A root deformer keyed by A (x) and C (y) around (100, 100); a child turned by B degrees; a 10 × 10
    // rectangle on the child starting 10 to its right, whose opacity is keyed by E and whose part is "P".
    private const string Model = """
        { "canvas": { "width": 200, "height": 200 },
          "parameters": [ { "id": "A", "min": -10, "max": 10 }, { "id": "C", "min": -10, "max": 10 }, { "id": "B", "min": 0, "max": 90 },
                          { "id": "E", "min": 0, "max": 1, "default": 1 } ],
          "parts": [ { "id": "P" } ],
          "deformers": [
            { "id": "ROOT", "params": ["A", "C"], "keys": [[-10, 10], [-10, 10]],
              "forms": [ { "x": 90, "y": 90 }, { "x": 110, "y": 90 }, { "x": 90, "y": 110 }, { "x": 110, "y": 110 } ] },
            { "id": "ARM", "parent": "ROOT", "params": ["B"], "keys": [[0, 90]], "forms": [ { "angle": 0 }, { "angle": 90 } ] } ],
          "drawables": [ { "id": "D", "deformer": "ARM", "part": "P", "rect": [10, 0, 10, 10],
                           "opacity": { "params": ["E"], "keys": [[0, 1]], "values": [0, 1] } } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance per test, so each test begins with an initialised kit.
    /// </summary>
    public Rig2DModelTests() => Rig2DKit.Init();

    public void Dispose() => Rig2DKit.Dispose();

    /// <summary>
    /// Forms are listed with the first parameter varying fastest, so A = -10, C = 10 selects the
    /// third form, (90, 110). For A = 5, C = -5 the root lies at (105, 95); the quarter turn
    /// changes the rectangle's offset (10, 0) into (0, 10), which gives (105, 105). At 45 degrees
    /// the offset is 10 * 0.70711 on both axes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 110, 100)]         // the middle of both keys
    [InlineData(-10, 10, 0, 100, 110)]      // a corner form exactly
    [InlineData(5, -5, 90, 105, 105)]       // both keys blended, the child's quarter turn carries the rectangle down
    [InlineData(30, 0, 0, 120, 100)]        // past its range the parameter is held at the end
    [InlineData(0, 0, 45, 107.0711, 107.0711)]
    public void Deformers_place_a_rectangle_by_their_keyed_forms_through_the_tree(float a, float c, float b, float x, float y)
    {
        var model = Rig2DModel.Load(Model);
        model.SetParamFloat("A", a);
        model.SetParamFloat("C", c);
        model.SetParamFloat("B", b);
        // Corners are read after Update, once all three parameters are in place.
        model.Update();

        var topLeft = model.GetDrawableCorners(0)[0];
        Assert.Equal(x, topLeft.X, 3);
        Assert.Equal(y, topLeft.Y, 3);
        // Affine all the way: the corners stay a parallelogram.
        var k = model.GetDrawableCorners(0);
        // The corners run round the outline, so 0 to 1 and 3 to 2 are opposite sides and must be
        // the same vector.
        Assert.Equal(k[1] - k[0], k[2] - k[3]);
    }

    /// <summary>
    /// The two opacities multiply: E = 0.5 gives a keyed 0.5, and a part at 0.5 brings it to 0.25.
    /// A part at 0 hides the drawable whatever its key says.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(0.5, 1, 0.5)]       // keyed opacity
    [InlineData(0.5, 0.5, 0.25)]    // times the part's
    [InlineData(1, 0, 0)]
    public void A_drawable_shows_its_keyed_opacity_times_its_part(float e, float part, float expected)
    {
        var model = Rig2DModel.Load(Model);
        model.SetParamFloat("E", e);
        model.SetPartsOpacity("P", part);
        model.Update();

        Assert.Equal(expected, model.GetDrawableOpacity(0), 4);
    }

    /// <summary>
    /// Each row breaks one rule and names a fragment of the expected message. A parent must be
    /// listed before its child, keys must rise, and the number of forms must match the keys, so one
    /// form for the two keys [0, 1] is refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "canvas": { "width": 0, "height": 10 } }""", "positive width")]
    [InlineData("""{ "canvas": { "width": 10, "height": 10 }, "deformers": [ { "id": "X", "parent": "Y" } ] }""", "not listed before it")]
    [InlineData("""{ "canvas": { "width": 10, "height": 10 }, "deformers": [ { "id": "X", "params": ["a", "b", "c"], "keys": [[0], [0], [0]] } ] }""", "at most two")]
    [InlineData("""{ "canvas": { "width": 10, "height": 10 }, "deformers": [ { "id": "X", "params": ["a"], "keys": [[0, 1]], "forms": [ {} ] } ] }""", "1 forms for 2")]
    [InlineData("""{ "canvas": { "width": 10, "height": 10 }, "deformers": [ { "id": "X", "params": ["a"], "keys": [[1, 0]], "forms": [ {}, {} ] } ] }""", "do not increase")]
    [InlineData("""{ "canvas": { "width": 10, "height": 10 }, "drawables": [ { "id": "D", "rect": [0, 0, 1] } ] }""", "needs a rect")]
    [InlineData("""{ "canvas": { "width": 10, "height": 10 }, "drawables": [ { "id": "D", "deformer": "nope", "rect": [0, 0, 1, 1] } ] }""", "unknown deformer")]
    [InlineData("{ not json", "not JSON")]
    public void A_malformed_model_file_is_refused_with_what_is_wrong(string json, string message)
    {
        // Assert.Throws wants this exact type, so even text that is not JSON must surface as a
        // FormatException and not as the parser's own exception.
        var e = Assert.Throws<FormatException>(() => Rig2DModel.Load(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Loading_before_the_kit_is_initialised_is_a_clear_error()
    {
        // Undoes the constructor's Init. The class's Dispose still runs after the test, so the kit
        // has to accept being disposed twice.
        Rig2DKit.Dispose();

        var e = Assert.Throws<InvalidOperationException>(() => Rig2DModel.Load(Model));
        Assert.Contains("not initialised", e.Message);
        // Motions are held to the same rule as models: the missing initialisation is reported,
        // whatever the JSON holds.
        Assert.Throws<InvalidOperationException>(() => Rig2DKeyMotion.Load("{}"));
    }

    private static (Rig2DModel Model, Rig2DMotionQueue Queue) Queue() => (Rig2DModel.Load(Model), new Rig2DMotionQueue());

    // Restores the saved values before each update, as a model's frame does.
    private static float At(Rig2DModel model, Rig2DMotionQueue queue, long time, string param = "A")
    {
        // Without this, a partly weighted motion would blend onto the result of the previous call,
        // and the value would depend on how many updates came before.
        model.LoadParam();
        queue.UpdateParam(model, time);
        return model.GetParamFloat(param);
    }

    /// <summary>
    /// The weight rises over the first 100 ms and falls over the last 100 ms. At 50 and at 950 it
    /// is 0.5, so the curve's constant 10 is blended half way from the parameter's 0, giving 5. The
    /// end is inclusive: at exactly 1000 the motion has finished.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(50, 5, false)]     // half way through the fade-in
    [InlineData(100, 10, false)]
    [InlineData(500, 10, false)]
    [InlineData(950, 5, false)]    // half way through the fade-out before the end
    [InlineData(1000, 0, true)]    // over: nothing applied any more
    public void A_motion_fades_in_and_out_around_its_length_and_then_finishes(long time, float expected, bool finished)
    {
        var (model, queue) = Queue();
        var motion = Rig2DKeyMotion.Load("""{ "duration": 1, "fadeIn": 0.1, "fadeOut": 0.1, "curves": [ { "id": "A", "keys": [[0, 10]] } ] }""");
        int number = queue.StartMotion(motion, 0);
        // Updates the queue at the start time first, so the sampled time is a later frame of a
        // motion already running.
        At(model, queue, 0);

        Assert.Equal(expected, At(model, queue, time), 3);
        Assert.Equal(finished, queue.IsFinished(number));
    }

    [Fact]
    public void A_looping_motion_runs_until_another_replaces_it_and_then_fades_out()
    {
        var (model, queue) = Queue();
        var loop = Rig2DKeyMotion.Load("""{ "loop": true, "fadeIn": 0, "fadeOut": 0.2, "curves": [ { "id": "A", "keys": [[0, 0], [1, 10]] } ] }""");
        var next = Rig2DKeyMotion.Load("""{ "duration": 5, "fadeIn": 0, "fadeOut": 0, "curves": [ { "id": "C", "keys": [[0, 4]] } ] }""");
        int first = queue.StartMotion(loop, 0);

        // 10,500 ms is 500 ms into the eleventh pass of a one-second curve from 0 to 10, hence 5.
        Assert.Equal(5, At(model, queue, 10_500), 3);   // its curve repeats every second
        Assert.False(queue.IsFinished(first));
        // Starting another motion is what ends the loop: its 200 ms fade-out begins here, at
        // 19,600.
        int second = queue.StartMotion(next, 19_600);
        // The loop keeps playing while it fades: 700 ms into its pass the curve gives 7, and 100
        // of the 200 ms have gone, so 7 * 0.5 = 3.5. The new motion drives C and leaves A alone.
        Assert.Equal(3.5f, At(model, queue, 19_700), 3);   // at 0.7 of its curve, half faded out
        // The fade is complete at 19,800, and the finished state is read after an update at that
        // time.
        At(model, queue, 19_800);
        Assert.True(queue.IsFinished(first));
        Assert.False(queue.IsFinished(second));
        // Without a number the question covers the whole queue, which still holds the second
        // motion until 24,600.
        Assert.False(queue.IsFinished());
    }

    /// <summary>
    /// A starts at 3 and is sampled at 500 ms, so a fade-in of 1 s means weight 0.5 and a fade-in
    /// of 0 means full weight. At half weight, add gives 3 + 2 * 0.5 = 4, mult scales by 1.5 (half
    /// way from 1 to 2) to 4.5, and set lands half way from 3 to 2.
    /// </summary>
    [Theory]
    [InlineData("add", 2, 0, 5)]
    [InlineData("add", 2, 1, 4)]     // half the fade-in: half of it added
    [InlineData("mult", 2, 0, 6)]
    [InlineData("mult", 2, 1, 4.5)]
    [InlineData("set", 2, 0, 2)]
    [InlineData("set", 2, 1, 2.5)]   // half way from the value there to the expression's
    public void An_expression_adds_multiplies_or_overwrites_by_its_weight(string calc, float value, float fadeIn, float expected)
    {
        var (model, queue) = Queue();
        model.SetParamFloat("A", 3);
        // At restores the saved values before updating, so the 3 must be saved or it would be lost
        // before the expression is applied.
        model.SaveParam();
        var exp = Rig2DExpression.Load($$"""{ "fadeIn": {{fadeIn}}, "params": [ { "id": "A", "value": {{value}}, "calc": "{{calc}}" } ] }""");
        queue.StartMotion(exp, 0);

        Assert.Equal(expected, At(model, queue, 500), 3);
    }

    [Fact]
    public void Eyes_blink_now_and_then_and_are_open_most_of_the_time()
    {
        var model = Rig2DModel.Load(Model);
        // A fixed seed makes the blink times repeat from run to run, so the counts below do not
        // vary by chance.
        var blink = new Rig2DEyeBlink(new Random(3));
        var seen = new List<float>();
        for (long t = 0; t < 20_000; t += 33)
        {
            blink.UpdateParam(model, t);
            // The model declares no eye parameters; the kit accepts ids missing from the file, as
            // the physics and pose tests also rely on.
            seen.Add(model.GetParamFloat("PARAM_EYE_L_OPEN"));
            Assert.Equal(seen[^1], model.GetParamFloat("PARAM_EYE_R_OPEN"));
        }

        // An exact match: at 33 ms steps some sample has to land on fully closed, not merely close
        // to it.
        Assert.Contains(0f, seen);
        Assert.All(seen, v => Assert.InRange(v, 0, 1));
        Assert.True(seen.Count(v => v == 1) > seen.Count * 0.8, "open most of the time");
    }

    [Fact]
    public void A_pendulum_swings_against_a_sudden_move_of_its_pivot_and_settles()
    {
        var model = Rig2DModel.Load(Model);
        var physics = Rig2DPhysics.Load("""
            { "pendulums": [ { "length": 0.2, "resistance": 2,
                "sources": [ { "id": "A", "type": "x", "scale": 0.01 } ], "targets": [ { "id": "HAIR", "type": "angle" } ] } ] }
            """);
        // Gives the pendulum a resting pivot at A = 0. The jump to 10 comes after it, so the next
        // update sees a sudden move and not a starting position.
        physics.UpdateParam(model, 0);
        model.SetParamFloat("A", 10);
        var angles = new List<float>();
        for (long t = 33; t < 10_000; t += 33)
        {
            physics.UpdateParam(model, t);
            angles.Add(model.GetParamFloat("HAIR"));
        }

        // The sign matters: a move of the pivot towards positive x must first give a negative
        // angle. The later checks ask for a swing past zero and for near rest after about ten
        // seconds.
        Assert.True(angles[0] < -1, "the bob lags behind the pivot: " + angles[0]);
        Assert.True(angles.Max() > 0.1, "and swings back past the rest");
        Assert.InRange(angles[^1], -0.5, 0.5);
    }

    [Fact]
    public void A_pose_group_cross_fades_to_the_part_whose_parameter_is_set()
    {
        var model = Rig2DModel.Load("""
            { "canvas": { "width": 10, "height": 10 }, "parts": [ { "id": "DOWN" }, { "id": "UP" } ] }
            """);
        var pose = Rig2DPose.Load("""{ "fade": 0.5, "groups": [ ["DOWN", "UP"] ] }""");
        // With no parameter set in the group, the first update shows the first part fully and
        // hides the other, without a fade.
        pose.UpdateParam(model, 0);
        Assert.Equal((1f, 0f), (model.GetPartsOpacity("DOWN"), model.GetPartsOpacity("UP")));

        model.SetParamFloat("UP", 1);
        // 250 ms is half of the 0.5 s fade, so UP has reached 0.5; at 500 ms the change is
        // complete.
        pose.UpdateParam(model, 250);
        Assert.Equal(0.5f, model.GetPartsOpacity("UP"), 3);
        // The outgoing part may not be so opaque that both add up to more than 1; the small excess
        // allows for float rounding.
        Assert.True(model.GetPartsOpacity("DOWN") + model.GetPartsOpacity("UP") <= 1.0001f);
        pose.UpdateParam(model, 500);
        Assert.Equal((0f, 1f), (model.GetPartsOpacity("DOWN"), model.GetPartsOpacity("UP")));
    }

    [Fact]
    public void The_drag_target_point_eases_to_its_target_without_passing_it()
    {
        var point = new Rig2DTargetPoint();
        // An update before the target is set gives the later ones a time to measure from.
        point.Update(0);
        point.SetPoint(0.8f, -0.4f);
        float last = 0;
        for (long t = 33; t <= 1000; t += 33)
        {
            point.Update(t);
            // The previous X is the lower bound, so this catches a step backwards as well as an
            // overshoot.
            Assert.InRange(point.X, last, 0.8f);
            // The target's ratio is -0.4 / 0.8 = -0.5, and a straight path from the origin keeps
            // it at every step.
            Assert.Equal(point.X * -0.5f, point.Y, 4);   // straight towards it
            last = point.X;
        }
        Assert.Equal(0.8f, point.X, 4);
    }

    [Fact]
    public void Shaking_builds_up_past_a_threshold_that_holding_still_or_tilting_never_reaches()
    {
        var accel = new Rig2DAccel();
        // A steady tilt repeated 30 times lets the smoothed reading settle on 0.5 while the shake
        // value stays near zero.
        for (int i = 0; i < 30; i++)
        {
            accel.SetCurAccel(0.5f, 0, -1);
            accel.Update();
        }
        Assert.True(accel.Shake < 0.1f);
        Assert.Equal(0.5f, accel.AccelX, 3);

        accel.SetCurAccel(2, 0, -1);
        accel.Update();
        Assert.True(accel.Shake < 1.5f, "a single jolt is no shake: " + accel.Shake);
        // Reverses direction on each update. The shake is not reset after the jolt, so whatever
        // remains of it counts towards passing 1.5.
        for (int i = 0; i < 10; i++)
        {
            accel.SetCurAccel(i % 2 == 0 ? 1 : -1, 0, -1);
            accel.Update();
        }
        Assert.True(accel.Shake > 1.5f, "shake " + accel.Shake);
        accel.ResetShake();
        Assert.Equal(0, accel.Shake);
    }

    [Fact]
    public void The_description_reader_gives_every_list_in_order_and_defaults_for_what_is_missing()
    {
        var d = Rig2DDescription.Parse("""
            { "model": "m.json", "textures": ["a.png", "b.png"], "physics": "p.json", "pose": "q.json",
              "expressions": [ { "name": "smile", "file": "e/s.json" }, { "name": "cry", "file": "e/c.json" } ],
              "motions": { "tap": [ { "file": "t0.json", "sound": "sounds\\v.ogg", "fade_in": 200 }, { "file": "t1.json" } ], "idle": [] },
              "hit_areas": [ { "name": "head", "id": "D_HEAD" } ],
              "init_params": [ { "id": "X", "value": 0.5 } ], "init_parts_visible": [ { "id": "P", "value": 0 } ] }
            """);

        Assert.Equal(("m.json", "p.json", "q.json"), (d.ModelFile, d.PhysicsFile, d.PoseFile));
        Assert.Equal(["a.png", "b.png"], Enumerable.Range(0, d.GetTextureNum()).Select(d.GetTextureFile));
        Assert.Equal(["smile:e/s.json", "cry:e/c.json"], Enumerable.Range(0, d.GetExpressionNum()).Select(i => d.GetExpressionName(i) + ":" + d.GetExpressionFile(i)));
        Assert.Equal(["tap", "idle"], d.GetMotionGroupNames());
        // An empty group and an unknown one both count as 0, so callers need no separate check for
        // existence.
        Assert.Equal((2, 0, 0), (d.GetMotionNum("tap"), d.GetMotionNum("idle"), d.GetMotionNum("none")));
        // The JSON escape and the C# escape both stand for one backslash, so the path comes back
        // with its separator unchanged. A motion without a sound gives null.
        Assert.Equal(("t1.json", "sounds\\v.ogg", (string?)null), (d.GetMotionFile("tap", 1), d.GetMotionSound("tap", 0), d.GetMotionSound("tap", 1)));
        // The 200 comes from the file; a fade that is left out reads as 1000.
        Assert.Equal((200, 1000, 1000), (d.GetMotionFadeIn("tap", 0), d.GetMotionFadeOut("tap", 0), d.GetMotionFadeIn("tap", 1)));
        // An index past the end of the group gives null and does not throw.
        Assert.Null(d.GetMotionFile("tap", 2));
        Assert.Equal(("head", "D_HEAD"), (d.GetHitAreaName(0), d.GetHitAreaID(0)));
        Assert.Equal(("X", 0.5f, "P", 0f), (d.GetInitParamID(0), d.GetInitParamValue(0), d.GetInitPartsVisibleID(0), d.GetInitPartsVisibleValue(0)));
    }

    [Fact]
    public void The_view_matrix_maps_and_inverts_through_translate_then_scale()
    {
        var m = new Rig2DMatrix();
        // Order matters: x = 0 becomes (0 - 100) * 0.01 = -1 and y = 0 becomes 150 * 0.01 = 1.5.
        // Scaling first would leave the offsets at full size.
        m.MultTranslate(-100, 150);
        m.MultScale(0.01f, 0.01f);

        Assert.Equal((-1f, 1.5f), (m.TransformX(0), m.TransformY(0)));
        // The inverse undoes the scale first: 1 / 0.01 + 100 = 200, and -1 / 0.01 - 150 = -250.
        Assert.Equal((200f, -250f), (m.InvertTransformX(1), m.InvertTransformY(-1)));
        // The exported matrix must agree with TransformX and TransformY when used with
        // System.Numerics, so the inverted point maps back to (1, -1).
        var p = Vector3.Transform(new Vector3(200, -250, 0), m.ToMatrix4x4());
        Assert.Equal((1f, -1f), (p.X, p.Y));
    }
}
