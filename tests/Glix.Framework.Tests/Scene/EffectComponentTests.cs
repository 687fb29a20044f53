/*
 * Sets up effect components in a headless game and checks what they leave behind: particle
 * switches, render target pixels, material values, colours, sprite frames and scales. The clock
 * moves only through Host.Step, one thirtieth of a second a step, so times in the tests are step
 * counts: 30 steps make a second. Several components do their work in the moment they are enabled,
 * so those tests turn Enabled off, fill in the fields and turn it on again, without a step. The
 * test runner builds a new instance for each case, which gives each case its own game and scene.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Framework.Tests.UI;
using Glix.Toolkit;

namespace Glix.Framework.Tests.Scene;

/// <summary>The effect components in a game with a game manager (for delayed calls) and a UI root.</summary>
public sealed class EffectComponentTests : IDisposable
{
    private readonly UIGame _game = new(screenWidth: 64, screenHeight: 64);

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    private static ParticleSystem Effect(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.StartSpeed = 0;
        return ps;
    }

    // ---- FireFade ----

    [Theory]
    [InlineData(3, "high", "on,off,off,on")]    // high on, mid and low off; the atmosphere untouched
    [InlineData(2, "mid", "off,on,off,on")]     // the high set switched off, the mid one on
    [InlineData(1, "low", "off,off,on,on")]
    [InlineData(0, "high", "off,off,off,off")]  // dying: the current set and the atmosphere go out, current stays
    [InlineData(7, "high", "on,off,off,on")]    // an unknown level changes nothing
    public void A_fire_level_switches_the_sets_and_the_component_turns_itself_off(int level, string current, string emission)
    {
        var fire = new SceneObject("fire").AddComponent<FireFade>();
        var high = Effect("high");
        var mid = Effect("mid");
        var low = Effect("low");
        var atmosphere = Effect("atmosphere");
        (fire.firehigh, fire.firemid, fire.firelow, fire.atmosphere) = ([high], [mid], [low], [atmosphere]);
        // A first run at level 3 makes the high set current, so the rows for level 0 and for the
        // unknown level 7 have a current set to keep. Enabled goes off first because it takes a
        // change from off to on to start the work.
        fire.level = 3;
        fire.Enabled = false;
        fire.Enabled = true;

        fire.level = level;
        // The run above has already turned the component off, so this counts as a fresh enabling.
        fire.Enabled = true;
        Assert.False(fire.Enabled);
        // The same level again must be harmless: at level 2, for example, mid is already current
        // and has to stay on rather than be switched off as the previous set.
        fire.Enabled = true;   // a second enabling switches the same sets again
        Assert.False(fire.Enabled);

        // Single also fails the test if the current set holds no system or more than one.
        Assert.Equal(current, fire.current.Single().SceneObject.Name);
        Assert.Equal(emission, string.Join(",", new[] { high, mid, low, atmosphere }.Select(p => p.EmissionEnabled ? "on" : "off")));
    }

    [Fact]
    public void A_dying_fire_gives_its_current_systems_a_force_between_minus_k_and_k_and_its_own_speed()
    {
        var fire = new SceneObject("fire").AddComponent<FireFade>();
        var high = Effect("high");
        fire.firehigh = [high];
        fire.random = true;
        fire.Enabled = false;
        fire.Enabled = true;
        // Level 0 works on the set that is current by then, so it comes only after an enabling at
        // the component's starting level.
        fire.level = 0;
        fire.Enabled = true;

        var force = high.ForceOverLifetime;
        Assert.True(force.Enabled);
        Assert.True(force.Randomized);
        // The range is compared by its exact ends, not by a sampled force, so the test does not
        // depend on random numbers.
        Assert.Equal(new ParticleRange(-0.1f, 0.1f), force.X);
        Assert.Equal(new ParticleRange(-0.1f, 0.1f), force.Y);
        Assert.Equal(new ParticleRange(-0.1f, 0.1f), force.Z);
        Assert.Equal(2, high.SimulationSpeed);
    }

    // ---- InitRT ----

    [Fact]
    public void A_blur_runs_at_the_shifted_size_with_growing_parameters_and_lands_softened_in_the_first_target()
    {
        var o = new SceneObject("rt camera");
        var camera = o.AddComponent<Camera>();
        // The camera stays off: the picture is taken when InitRT is enabled, and no host step runs
        // in this test.
        camera.Enabled = false;
        camera.TargetTexture = new RenderTexture(1024, 512);
        // With a half height of 256 units on 512 rows, one unit is one pixel. The view spans x
        // from -512 to 512, and the sprite below, 512 wide with its pivot on its left edge at x =
        // 0, fills exactly the right half.
        camera.OrthographicSize = 256;
        camera.BackgroundColor = Color.Black;
        // The right half white: a hard edge down the middle.
        var white = new Texture2D(1, 1);
        white.SetPixel(0, 0, Color32.White);
        white.Apply();
        var s = new SceneObject("half").AddComponent<SpriteRenderer>();
        s.Texture = white;
        s.SizeMode = SpriteSizeMode.WorldUnits;
        s.Size = new Vector2(512, 512);
        s.Pivot = new Vector2(0, 0.5f);
        s.Transform.Position = new Vector3(0, 0, 0);

        var init = o.AddComponent<InitRT>();
        // Enabling starts the render, so the component is held off until its targets, materials
        // and callback are in place.
        init.Enabled = false;
        var result = new RenderTexture(256, 128);
        init.rts = [result];
        // The blur material sits at index 2, matching enumType 2; the slots before it stay null
        // and must not be needed.
        init.mats = [null, null, new Material(Shader.Find("blur3")!)];
        init.enumType = 2;
        SceneObject? rendered = null;
        init.onRender = go => rendered = go;
        init.Enabled = true;

        // Both sides are shifted right by two bits: 1024 becomes 256 and 512 becomes 128, which is
        // also the size of the result target.
        Assert.Equal((256, 128), init.BlurredSize);
        // Three parameter sets are recorded in order of use. Y is X negated in each, and the
        // offset grows only with the last one.
        Assert.Equal([new Vector4(2.5f, -2.5f, 0, 0), new Vector4(2.5f, -2.5f, 0, 0), new Vector4(3.5f, -3.5f, 0, 0)], init.ParametersUsed);
        Assert.Same(o, rendered);
        Assert.False(init.Enabled);
        var p = result.ReadPixels();
        // Row 64 is the middle of 128 rows. Columns 10 and 250 lie far enough from the edge
        // between columns 127 and 128 to keep pure black and pure white.
        Assert.Equal(0, p[64 * 256 + 10].R);
        Assert.Equal(255, p[64 * 256 + 250].R);
        // At the edge the blur leaves a ramp, not a step.
        byte edge = p[64 * 256 + 127].R;
        // Column 127 is the last one left of the edge and would be 0 without a blur; the bounds
        // shut out both untouched black and untouched white.
        Assert.InRange(edge, 20, 235);
    }

    /// <summary>
    /// With enumType 1 the picture passes through the material at index 1 into the target at index
    /// 1. The target is 4 by 4 and the camera's texture 8 by 8, so the copy also has to scale.
    /// </summary>
    [Fact]
    public void A_copy_goes_through_the_material_into_the_chosen_target()
    {
        var o = new SceneObject("rt camera");
        var camera = o.AddComponent<Camera>();
        camera.Enabled = false;
        camera.TargetTexture = new RenderTexture(8, 8);
        // A white picture makes the tint readable: white through a green tint loses red and blue
        // and keeps green at 255.
        camera.BackgroundColor = new Color(1, 1, 1, 1);
        var init = o.AddComponent<InitRT>();
        init.Enabled = false;
        var tinted = new Material(Shader.Find(Shader.ParticlesAlphaBlendedName)!);
        tinted.SetColor("_TintColor", new Color(0, 1, 0, 1));
        init.rts = [new RenderTexture(8, 8), new RenderTexture(4, 4)];
        init.mats = [null, tinted];
        init.enumType = 1;
        init.Enabled = true;

        Assert.All(init.rts[1]!.ReadPixels(), c => Assert.Equal(new Color32(0, 255, 0, 255), c));
        // The other target must stay as it was created, all zero, which shows that only the chosen
        // slot is written.
        Assert.All(init.rts[0]!.ReadPixels(), c => Assert.Equal(new Color32(0, 0, 0, 0), c));
    }

    // ---- BlurControls ----

    [Fact]
    public void The_blur_ramps_to_half_over_half_a_second_and_stays()
    {
        var o = new SceneObject("blurred");
        var material = new Material(Shader.Find("blursize")!);
        // The 9 lies outside the ramp, so reading 0.2 later proves that the component wrote the
        // value itself.
        material.SetFloat("_blurSizeXY", 9);
        o.AddComponent<SpriteRenderer>().SharedMaterial = material;
        var ramp = o.AddComponent<BlurControls>();

        Host.Step(6);   // 0.2 s
        // The value equals the seconds gone by: 6 steps of 1/30 s give 0.2.
        Assert.Equal(0.2f, material.GetFloat("_blurSizeXY"), 4);
        // m_bStop is true while the value is still climbing and false once it has settled.
        Assert.True(ramp.m_bStop);
        // 36 steps in all are 1.2 s, well past the half second of the ramp, so a value without a
        // cap would show 1.2 here.
        Host.Step(30);
        Assert.Equal(0.5f, material.GetFloat("_blurSizeXY"));
        Assert.False(ramp.m_bStop);
    }

    // ---- MemoryEffectManager ----

    private Camera FilmCamera(Color32 fill)
    {
        var camera = new SceneObject("film").AddComponent<Camera>();
        camera.BackgroundColor = fill;
        // The tests read the whole screen, so this camera's picture has to be the one that ends up
        // on it.
        camera.Depth = 5;
        return camera;
    }

    [Fact]
    public void The_old_film_tones_the_cameras_picture_and_takes_the_vignette_amount_as_set()
    {
        var camera = FilmCamera(new Color32(100, 100, 100, 255));
        var film = camera.SceneObject.AddComponent<MemoryEffectManager>();
        film.oldFilmShader = Shader.Find("oldfilm");
        film.sepiaColor = new Color(1, 0.5f, 0, 1);
        film.vignetteAmount = 0.25f;
        Host.Step();

        Assert.Equal(0.25f, film.material!.GetFloat("_VignetteAmount"));
        var (w, _, pixels) = Host.Renderer.ReadScreenPixels();
        var centre = pixels[32 * w + 32];
        // At the centre the vignette takes nothing away, so only the tone is left: 100 times (1,
        // 0.5, 0) is (100, 50, 0).
        Assert.Equal((100, 50, 0), (centre.R, centre.G, centre.B));
        // The corner is darkened by the vignette, a quarter strong.
        Assert.True(pixels[0].R is < 100 and > 60, $"corner {pixels[0]}");
    }

    /// <summary>
    /// A missing shader and an unusable one are handled differently: with none the component stays
    /// enabled and hands the picture on, with an unsupported one it disables itself.
    /// </summary>
    [Fact]
    public void Without_a_shader_the_picture_passes_unchanged_and_an_unsupported_shader_turns_the_effect_off()
    {
        var camera = FilmCamera(new Color32(100, 150, 200, 255));
        var plain = camera.SceneObject.AddComponent<MemoryEffectManager>();
        Host.Step();
        var (w, _, pixels) = Host.Renderer.ReadScreenPixels();
        Assert.Equal(new Color32(100, 150, 200, 255), pixels[10 * w + 10]);

        var other = FilmCamera(Color32.Black).SceneObject.AddComponent<MemoryEffectManager>();
        other.oldFilmShader = new Shader("Custom/Film", "no program here");
        // The shader is judged during the frame, so a step has to pass before Enabled is read.
        Host.Step();
        Assert.False(other.Enabled);
        Assert.True(plain.Enabled);
    }

    // ---- RendererGroup ----

    [Theory]
    [InlineData(false, 0.5f, 0f, 0f)]   // the child's colour times its parent's
    [InlineData(true, 0.5f, 0.5f, 0.5f)]  // independent: its own colour only
    public void A_child_group_tints_its_renderers_by_its_parents_colour_unless_independent(bool independent, float r, float g, float b)
    {
        // Three levels: top carries the parent group, child has a group and a sprite, and leaf
        // below it has only a mesh renderer and so falls to the child's group.
        var top = new SceneObject("top");
        var parentGroup = RendererGroup.Attach(top)!;
        parentGroup.color = new Color(1, 0, 0, 1);
        var childObject = new SceneObject("child");
        childObject.Transform.SetParent(top.Transform, false);
        var sprite = childObject.AddComponent<SpriteRenderer>();
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(childObject.Transform, false);
        var mesh = leaf.AddComponent<MeshRenderer>();
        var group = RendererGroup.Attach(childObject)!;
        group.color = new Color(0.5f, 0.5f, 0.5f, 1);
        group.Independency = independent;

        Host.Step(2);

        // Multiplied channel by channel, red (1, 0, 0) times grey 0.5 gives (0.5, 0, 0); an
        // independent group keeps its grey.
        var expected = new Color(r, g, b, 1);
        // The parent link is expected in both rows: independence changes the colour, not the link.
        Assert.Same(parentGroup, group.parent);
        Assert.Equal(expected, group.finalColor);
        Assert.Equal(expected, sprite.Color);
        // A sprite takes the tint in its own Color, while a mesh renderer gets it as _Color in a
        // property block, so it has to be read back from there.
        var block = new MaterialPropertyBlock();
        mesh.GetPropertyBlock(block);
        Assert.Equal(expected, block.GetColor("_Color"));
        Assert.Equal([sprite, mesh], group.renderers);
        // Both renderers also lie below top, but a renderer belongs to its nearest group only;
        // listed twice, it would be tinted by two groups.
        Assert.Empty(parentGroup.renderers);
    }

    // ---- SpriteAnim ----

    private SpriteAnim Anim(out Texture2D[] frames)
    {
        var o = new SceneObject("anim");
        o.AddComponent<SpriteRenderer>();
        var anim = o.AddComponent<SpriteAnim>();
        // Init pairs each texture with two numbers of the flat position array, so frame i sits at
        // (i, 0). The arguments after the array are the default frame 0, the seconds a frame
        // lasts, two passes, and a pause of 3 to 5 seconds.
        frames = [.. Enumerable.Range(0, 4).Select(_ => new Texture2D(1, 1))];
        // One frame per step: 0.2 s a frame on a clock of 1/30 s means 6 steps a frame.
        anim.Init(frames, [0, 0, 1, 0, 2, 0, 3, 0], 0, 1f / 30, 2, 3, 5);
        return anim;
    }

    /// <summary>
    /// Four frames at one step each, played twice, last 8 steps: after 7 the animation still runs,
    /// and the eighth ends it.
    /// </summary>
    [Fact]
    public void After_its_passes_the_animation_stops_on_the_default_frame_and_restarts_within_the_pause_bounds()
    {
        var anim = Anim(out var frames);
        anim.Play();
        Host.Step(7);
        Assert.True(anim.isPlaying);
        Host.Step(1);
        Assert.False(anim.isPlaying);
        Assert.Equal(0, anim.curFrame);
        Assert.Same(frames[0], anim.render!.Texture);

        // 89 steps are 2.97 s, so even the shortest pause is not over.
        Host.Step(89);    // just under 3 s
        Assert.False(anim.isPlaying);
        // 62 more steps make 151, one past the 150 steps of the longest pause.
        Host.StepUntil(() => anim.isPlaying, 62, "the restart within 5 s");
        // The restart and the first change of frame can fall close together, so frame 1 is
        // accepted as well as 0.
        Assert.InRange(anim.curFrame, 0, 1);
    }

    [Fact]
    public void Stop_in_the_pause_cancels_the_restart()
    {
        var anim = Anim(out _);
        anim.Play();
        Host.Step(8);
        Assert.False(anim.isPlaying);
        anim.Stop();
        // 155 steps reach past the longest possible pause of 150, so a restart still pending would
        // have shown itself.
        Host.Step(5 * 30 + 5);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Frames_are_shown_at_their_own_positions_and_Clear_forgets_them()
    {
        var anim = Anim(out var frames);
        anim.Play();
        Host.Step(3);
        Assert.Equal((3, new Vector3(3, 0, 0)), (anim.curFrame, anim.Transform.LocalPosition));
        Assert.Same(frames[3], anim.render!.Texture);
        anim.Clear();
        // After Clear there are no frames left, so Play must not start anything and the renderer
        // keeps no texture.
        anim.Play();
        Host.Step(2);
        Assert.False(anim.isPlaying);
        Assert.Null(anim.render.Texture);
    }

    [Fact]
    public void Lua_sets_the_animation_up_from_tables_of_textures_and_positions()
    {
        var o = new SceneObject("anim");
        o.AddComponent<SpriteRenderer>();
        var anim = o.AddComponent<SpriteAnim>();
        Texture2D[] frames = [new Texture2D(1, 1), new Texture2D(1, 1)];
        _game.Lua.Set("anim", anim);
        _game.Lua.Set("t1", frames[0]);
        _game.Lua.Set("t2", frames[1]);
        _game.Lua.DoString("anim:Init({ t1, t2 }, { 5, 6, 7, 8 }, 1, 0.5, 2, 3, 5) anim:Play()", "anim");

        // Two textures go with four numbers, so the frame count comes from the textures and not
        // from the positions.
        Assert.Equal((2, 1), (anim.totalFrame, anim.defaultFrame));
        // Before any step the default frame, index 1, is on show even though Play was already
        // called.
        Assert.Same(frames[1], anim.render!.Texture);
        // One step is far shorter than the 0.5 s a frame lasts, so this is the first frame of the
        // pass, at its position (5, 6).
        Host.Step();
        Assert.Same(frames[0], anim.render.Texture);
        Assert.Equal(new Vector3(5, 6, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void Frames_set_before_the_start_play_without_an_Init()
    {
        var o = new SceneObject("anim");
        var sprite = o.AddComponent<SpriteRenderer>();
        var anim = o.AddComponent<SpriteAnim>();
        Texture2D[] frames = [new Texture2D(1, 1), new Texture2D(1, 1)];
        (anim.frames, anim.defaultFrame, anim.speed) = (frames, 1, 1f / 30);
        // The first step shows the default frame from the fields alone, before Play is called.
        Host.Step();
        Assert.Same(frames[1], sprite.Texture);
        anim.Play();
        Host.Step();
        Assert.Same(frames[0], sprite.Texture);
    }

    // ---- UpgradeEffectController ----

    [Fact]
    public void More_cards_than_stars_shows_the_stars_there_are_warns_and_ends_with_the_background_answering_a_click()
    {
        var o = new SceneObject("upgrade");
        var fx = o.AddComponent<UpgradeEffectController>();
        fx.stars = [new SceneObject("s0"), new SceneObject("s1")];
        foreach (var s in fx.stars)
            s!.SetActive(false);
        (fx.Light, fx.UV, fx.BG, fx.CardCon) = (new SceneObject("light"), new SceneObject("uv"), new SceneObject("bg"), new SceneObject("cards"));
        fx.BG.SetActive(false);

        // Three cards meet two stars: the sequence must not run past the end of the array, and the
        // background appears at once, without a step.
        fx.Play(3);
        Assert.True(fx.BG.ActiveSelf);
        Host.Step(15);   // 0.5 s: both stars shown
        Assert.All(fx.stars, s => Assert.True(s!.ActiveSelf));
        // The limit of 200 steps, about 6.7 s, makes a sequence that hangs fail instead of looping
        // for ever.
        Host.StepUntil(() => fx.finished, 200, "the sequence to finish");
        Assert.All(fx.stars, s => Assert.False(s!.ActiveSelf));
        Assert.NotEmpty(_game.LinesWith("3 cards but only 2 stars"));
        Assert.NotEmpty(_game.LinesWith("3stars in all"));

        // The click arrives as a message by name, and it also clears finished, so the controller
        // is ready for another run.
        fx.BG.SendMessage("OnClick");
        Assert.False(fx.BG.ActiveSelf);
        Assert.False(fx.CardCon.ActiveSelf);
        Assert.False(fx.finished);
    }

    // ---- ParticleSystemUnTimeScale ----

    [Theory]
    [InlineData(0.0, 1f)]    // the engine stands still: the unscaled step alone
    [InlineData(0.5, 1.5f)]  // the unscaled step on top of the engine's half step
    [InlineData(1.0, 1f)]    // at normal speed the engine alone
    public void Particles_move_on_under_a_scaled_clock(double scale, float secondsPerSecond)
    {
        var parent = Effect("fx");
        var child = Effect("child", parent.Transform);
        // Only the parent is handed over, yet the child's time is checked too: the extra step has
        // to reach the systems below it.
        parent.SceneObject.AddComponent<ParticleSystemUnTimeScale>().particle = parent;
        Host.Clock.TimeScale = scale;
        // 30 steps are one unscaled second. At scale 0.5 the engine adds 0.5 s and the component 1
        // s, which makes 1.5; at scale 1 the component must add nothing, or the result would be 2.
        Host.Step(30);
        Assert.Equal(secondsPerSecond, parent.Time, 3);
        Assert.Equal(secondsPerSecond, child.Time, 3);
    }

    // ---- MapTargetController ----

    [Theory]
    [InlineData(50, 0.5f, 0.35f)]
    [InlineData(150, 0.5f, 1.05f)]   // fading out while it still grows
    [InlineData(200, 0f, 1.4f)]
    public void The_marker_pulses_in_alpha_and_scale(int frames, float alpha, float scale)
    {
        var o = new SceneObject("marker");
        var widget = o.AddComponent<TextureWidget>();
        o.AddComponent<MapTargetController>();
        Host.Step(frames);
        // Alpha passes 0.5 on the way up at frame 50 and again on the way down at frame 150, and
        // is 0 at frame 200.
        Assert.Equal(alpha, widget.alpha, 4);
        // The scale grows by 0.007 a frame throughout: 50 frames give 0.35, 150 give 1.05 and 200
        // give 1.4.
        Assert.Equal(scale, o.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void After_two_hundred_frames_the_pulse_starts_over_without_a_step_shown()
    {
        var o = new SceneObject("marker");
        var widget = o.AddComponent<TextureWidget>();
        var pulse = o.AddComponent<MapTargetController>();
        Host.Step(201);
        // Frame 201 only sets the counter back and leaves the scale at 1.4; the small scale of the
        // new round is first written by the frame after it.
        Assert.Equal(0, pulse.f);
        Assert.Equal(1.4f, o.Transform.LocalScale.X, 4);
        Host.Step(1);
        Assert.Equal(0.007f, o.Transform.LocalScale.X, 4);
    }
}
