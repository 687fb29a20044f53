using System.Numerics;
using Glix.Engine;

namespace Glix.Framework.Tests.Scene;

/// <summary>Character models as Lua drives them: motions and their priorities, events, touches, drawing and teardown.</summary>
public sealed class CharModelTests : IDisposable
{
    private readonly CharModelScene _s = new();

    public void Dispose() => _s.Dispose();

    private CharModelProxy Girl(string name = "girl", Vector3 position = default, bool meshQuad = false)
    {
        var proxy = _s.Add(name, position, meshQuad: meshQuad);
        _s.Host.Step();
        Assert.True(proxy.model!.initialized, "the model loaded");
        _s.Lua.Set(name, proxy);
        return proxy;
    }

    [Theory]
    [InlineData(0, 0, false)]   // priority none never plays
    [InlineData(0, 1, true)]    // anything above none plays on an idle queue
    [InlineData(1, 1, false)]   // equal priority is refused
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(2, 1, false)]   // lower is refused
    [InlineData(3, 2, false)]
    [InlineData(2, 3, true)]    // force overrides what plays
    [InlineData(3, 3, true)]    // and even another force
    public void A_body_motion_plays_only_above_the_playing_priority_unless_forced(int playing, int requested, bool plays)
    {
        Girl();
        if (playing > 0)
            _s.Lua.DoString($"girl:PlayAnimation('long', 0, {playing})", "play");
        _s.Host.Step(3);

        _s.Lua.DoString($"girl:PlayAnimation('tap', 0, {requested}, nil, function() rec('started') end)", "request");

        Assert.Equal(plays ? "started" : string.Empty, _s.Calls());
    }

    [Fact]
    public void A_motion_that_fails_to_load_gives_back_its_reservation()
    {
        Girl();

        _s.Lua.DoString("""
            girl:PlayAnimation('missing', 0, 2, nil, function() rec('missing') end)
            girl:PlayAnimation('nogroup', 0, 2, nil, function() rec('nogroup') end)
            girl:PlayAnimation('tap', 0, 2, nil, function() rec('tap') end)
            """, "play");

        Assert.Equal("tap", _s.Calls());
        Assert.Single(_s.LinesWith("Failed to read the motion.mtn/nope.json"));
        Assert.Single(_s.LinesWith("Motion name is invalid"));
    }

    [Fact]
    public void An_end_callback_runs_once_in_the_update_after_its_motion_finished_before_the_group_event()
    {
        Girl();
        _s.Lua.DoString("""
            girl:SetAnimationEndCallback(function(g) rec('end ' .. g) end)
            girl:PlayAnimation('tap', 0, 2, function() rec('done') end)
            """, "play");
        long start = Glix.Engine.Character2D.Rig2DKit.TimeMSec;

        int frames = _s.Host.StepUntil(() => _s.Lua.DoString("return #calls", "n")![0] is long n && n > 0, 40, "the end callback");
        long ended = Glix.Engine.Character2D.Rig2DKit.TimeMSec;
        _s.Host.Step(30);

        Assert.Equal("done,end tap", _s.Calls());
        // The motion lasts 500 ms: finished in the first update at or past that, reported in the next one.
        Assert.InRange(ended - start, 500, 500 + 2 * 34);
        Assert.True(frames > 1);
    }

    [Fact]
    public void Two_motions_of_one_group_each_end_their_own_callback_and_the_group_ends_with_the_later()
    {
        Girl();
        _s.Lua.DoString("""
            girl:SetAnimationEndCallback(function(g) rec('end ' .. g) end)
            girl:PlayAnimation('again', 0, 3, function() rec('first') end)
            """, "first");
        _s.Host.Step(5);
        _s.Lua.DoString("girl:PlayAnimation('again', 1, 3, function() rec('second') end)", "second");
        _s.Host.Step(3);

        // The first faded out (no fade time) when the second replaced it; the group has not ended.
        Assert.Equal("first", _s.Calls());
        _s.Host.Step(20);
        Assert.Equal("second,end again", _s.Calls());
    }

    [Fact]
    public void A_start_callback_that_starts_a_motion_gets_both_start_events_once_and_in_order()
    {
        var proxy = Girl();
        _s.Lua.DoString("""
            girl:SetAnimationStartCallback(function(g, i)
              rec('start ' .. g .. ' ' .. i)
              if g == 'again' then girl:PlayAnimation('tap', 0, 3) end
            end)
            girl:PlayAnimation('again', 1, 2)
            """, "play");

        Assert.Equal("start again 1,start tap 0", _s.Calls());
        Assert.Empty(proxy.model!.queue.eventQueueEntries);
    }

    [Fact]
    public void An_expression_ends_once_it_was_replaced_and_faded_out()
    {
        var proxy = Girl();
        _s.Lua.DoString("""
            girl:SetExpressionStartCallback(function(n) rec('start ' .. n) end)
            girl:SetExpressionEndCallback(function(n) rec('end ' .. n) end)
            girl:PlayExpression('smile', function() rec('smile done') end, function() rec('smile begins') end)
            girl:PlayExpression('unknown', function() rec('never') end, function() rec('never') end)
            """, "smile");
        _s.Host.Step(30);
        Assert.Equal("smile begins,start smile", _s.Calls());
        Assert.Equal(2, proxy.model!.getParamFloat("P_X"), 3);

        _s.Lua.DoString("girl:PlayExpression('cry')", "cry");
        _s.Host.Step(3);
        Assert.Equal("start cry", _s.Calls());   // the smile is still fading out
        _s.Host.Step(10);
        Assert.Equal("smile done,end smile", _s.Calls());
        Assert.Equal(-2, proxy.model.getParamFloat("P_X"), 3);
    }

    [Fact]
    public void A_stopped_mouth_motion_ends_with_its_callback_and_event_and_leaves_the_body_queue_playing()
    {
        var proxy = Girl();
        _s.Lua.DoString("""
            girl:SetMouthMoveStartCallback(function(g, i) rec('mouth ' .. g .. ' ' .. i) end)
            girl:SetMouthMoveEndCallback(function(g) rec('mouth end ' .. g) end)
            girl:PlayAnimation('long', 0, 2, function() rec('body done') end)
            girl:PlayMouthAnim('long', 0, 2, function() rec('mouth done') end)
            """, "play");
        _s.Host.Step(3);
        Assert.Equal("mouth long 0", _s.Calls());

        _s.Lua.DoString("girl:StopMouthAnim()", "stop");
        _s.Host.Step(3);
        Assert.Equal("mouth done,mouth end long", _s.Calls());
        Assert.False(proxy.model!.mainMotionManager.IsFinished());
    }

    [Theory]
    [InlineData(false, false)]   // tilting alone never counts as a shake
    [InlineData(true, true)]     // shaking plays "shake" at force, over what plays
    public void Shaking_the_device_with_acceleration_on_plays_the_shake_motion_over_a_playing_one(bool shake, bool plays)
    {
        var proxy = Girl();
        _s.Lua.DoString("""
            girl:AccelerationOpen(true)
            girl:SetAnimationStartCallback(function(g) rec(g) end)
            girl:PlayAnimation('long', 0, 2)
            """, "setup");
        _s.Host.Input.Acceleration = new Vector3(0.4f, 0, -1);
        _s.Host.Step(10);
        for (int i = 0; i < 8; i++)
        {
            if (shake)
                _s.Host.Input.Acceleration = new Vector3(i % 2 == 0 ? 1.2f : -1.2f, 0, -1);
            _s.Host.Step();
        }

        var calls = _s.Calls().Split(',');
        Assert.Equal("long", calls[0]);
        // Kept-up shaking restarts the shake every few frames, not every frame.
        Assert.InRange(calls.Count(c => c == "shake"), plays ? 1 : 0, plays ? 3 : 0);
        // The tilt leans the head: half of 90 times the smoothed x.
        Assert.NotEqual(0, proxy.model!.accelX);
    }

    [Fact]
    public void A_motion_sound_plays_from_the_voice_folder_by_its_file_name()
    {
        Girl();
        _s.Lua.DoString("girl:PlayAnimation('voiced', 0, 2)", "play");

        Assert.Single(_s.LinesWith("Start motion : mtn/tap.json  voice : voice/hello.ogg"));
    }

    [Theory]
    [InlineData(100, 300, 0.0, 0.0, 0.0, -50.0, false)]      // top-left corner: the canvas's left, its top edge (w/2 - h/2)
    [InlineData(300, 300, 1.0, 0.0, 200.0, -50.0, false)]    // top-right
    [InlineData(100, 100, 0.0, 1.0, 0.0, -250.0, false)]     // bottom-left: y grows upwards, so the bottom is below the top
    [InlineData(200, 200, 0.5, 0.5, 100.0, -150.0, false)]   // centre: half the width, minus half the height
    [InlineData(300, 300, 1.0, 0.0, 200.0, -50.0, true)]     // a mesh filter's quad: its size from the mesh's bounds
    [InlineData(100, 100, 0.0, 1.0, 0.0, -250.0, true)]
    public void A_click_at_a_corner_of_the_quad_maps_to_the_canvas(float x, float y, float u, float v, float canvasX, float canvasY, bool meshQuad)
    {
        var proxy = Girl(meshQuad: meshQuad);

        _s.Lua.DoString($"CharModelStatic.ClickEvent(System.Numerics.Vector2({x}, {y}))", "click");

        var m = proxy.model!;
        Assert.Equal(u, m.touchPos_onPlane[0], 4);
        Assert.Equal(v, m.touchPos_onPlane[1], 4);
        Assert.Equal(canvasX, m.touchPos_onModelCanvas[0], 2);
        Assert.Equal(canvasY, m.touchPos_onModelCanvas[1], 2);
    }

    [Theory]
    [InlineData(200, 280, "head")]   // upper middle of the quad
    [InlineData(200, 120, "body")]   // lower half
    [InlineData(110, 290, "")]       // top-left: beside the head, above the body
    public void A_click_calls_the_hit_area_under_it(float x, float y, string expected)
    {
        Girl();
        _s.Lua.DoString($"""
            girl:SetClickCallback('head', function() rec('head') end)
            girl:SetClickCallback('body', function() rec('body') end)
            CharModelStatic.ClickEvent(System.Numerics.Vector2({x}, {y}))
            """, "click");

        Assert.Equal(expected, _s.Calls());
    }

    [Fact]
    public void Overlapping_hit_areas_call_only_the_first_set()
    {
        var proxy = Girl();
        // The head's rectangle reaches down into the body's: the canvas point (100, 160) under (200, 190) is in both.
        _s.Lua.DoString("""
            girl:SetClickCallback('body', function() rec('body') end)
            girl:SetClickCallback('head', function() rec('head') end)
            CharModelStatic.ClickEvent(System.Numerics.Vector2(200, 190))
            """, "click");
        proxy.SetClickCallback("body", null);
        _s.Lua.DoString("CharModelStatic.ClickEvent(System.Numerics.Vector2(200, 190))", "again");

        // The first area set is asked first; one without a callback is passed over.
        Assert.Equal("body,head", _s.Calls());
    }

    [Theory]
    [InlineData(200, 290, 1)]    // a finger above the middle turns the face up
    [InlineData(200, 110, -1)]   // below turns it down
    public void A_followed_drag_turns_the_face_towards_the_finger_and_the_end_brings_it_back(float x, float y, int sign)
    {
        var proxy = Girl();
        _s.Lua.DoString($"girl:TouchFollow(true) CharModelStatic.Dragging(System.Numerics.Vector2({x}, {y}))", "drag");
        _s.Host.Step(30);

        var m = proxy.model!;
        Assert.Equal(sign, MathF.Sign(m.dragY));
        Assert.Equal(sign * 0.9f, m.dragY, 1);
        Assert.Equal(sign, MathF.Sign(m.getParamFloat("PARAM_ANGLE_Y")));

        _s.Lua.DoString("CharModelStatic.DragEnd()", "end");
        _s.Host.Step(30);
        Assert.Equal(0, m.dragY, 3);
    }

    [Theory]
    [InlineData(true)]    // the callback ends its own model: the other still hears the click
    [InlineData(false)]   // each callback ends the other model: whichever hears it first, the other never does
    public void A_tap_callback_may_destroy_proxies_while_the_click_is_handed_round(bool own)
    {
        var a = Girl("a");
        var b = Girl("b");
        string target(string self, string other) => own ? self : other;
        _s.Lua.DoString($"""
            a:SetClickCallback('head', function() rec('a') {target("a", "b")}:Destroy() end)
            b:SetClickCallback('head', function() rec('b') {target("b", "a")}:Destroy() end)
            CharModelStatic.ClickEvent(System.Numerics.Vector2(200, 280))
            """, "click");
        _s.Host.Step(2);

        var calls = _s.Calls().Split(',');
        if (own)
        {
            Assert.Equal(["a", "b"], calls.Order());
            Assert.Empty(CharModelStatic.allWorkingSet);
        }
        else
        {
            Assert.Single(calls);
            Assert.Single(CharModelStatic.allWorkingSet);
        }
        Assert.Empty(_s.LinesWith("error"));
        Assert.All(own ? [a, b] : calls.Select(c => c == "a" ? b : a), p => Assert.False(EngineObject.Exists(p)));
    }

    [Fact]
    public void Touch_off_and_a_hidden_model_ignore_clicks()
    {
        var a = Girl("a");
        var b = Girl("b");
        _s.Lua.DoString("""
            a:SetClickCallback('head', function() rec('a') end)
            b:SetClickCallback('head', function() rec('b') end)
            a:TouchOpen(false)
            """, "setup");
        b.m_Obj!.SetActive(false);

        _s.Lua.DoString("CharModelStatic.ClickEvent(System.Numerics.Vector2(200, 280))", "click");

        Assert.Equal(string.Empty, _s.Calls());
    }

    [Fact]
    public void StopAnimation_freezes_the_model_until_the_next_play()
    {
        var proxy = Girl();
        _s.Lua.DoString("girl:PlayAnimation('long', 0, 2)", "play");
        _s.Host.Step(2);
        Assert.Equal(-10, proxy.model!.getParamFloat("P_X"));

        _s.Lua.DoString("girl:StopAnimation() girl:GetModel():setParamFloat('P_X', 5, 1)", "stop");
        _s.Host.Step(5);
        Assert.Equal(5, proxy.model.getParamFloat("P_X"));

        _s.Lua.DoString("girl:PlayAnimation('tap', 0, 3)", "again");
        _s.Host.Step(2);
        Assert.Equal(10, proxy.model.getParamFloat("P_X"));
    }

    [Fact]
    public void The_model_draws_upright_on_its_quad_and_not_when_far_outside_the_view()
    {
        var proxy = Girl();
        var rt = new RenderTexture(400, 400);
        _s.MainCamera.TargetTexture = rt;
        _s.MainCamera.BackgroundColor = Color.Black;
        _s.Host.Step();
        var pixels = rt.ReadPixels();
        Color32 At(int x, int y) => pixels[y * 400 + x];

        // Rows count from the bottom: the head (red) is in the upper half, the body (blue) in the lower.
        Assert.Equal(new Color32(255, 0, 0, 255), At(200, 280));
        Assert.Equal(new Color32(0, 0, 255, 255), At(200, 120));
        Assert.Equal(new Color32(0, 0, 0, 255), At(110, 290));

        proxy.m_Obj!.Transform.Position = new Vector3(13, 0, 0);   // more than a view's width to the right
        proxy.checkCameraType = CharModelProxy.CheckCameraType.CheckInViewport;
        _s.MainCamera.Transform.Position = new Vector3(12.5f, 0, 0);
        _s.Host.Step();
        Assert.Contains(rt.ReadPixels(), p => p.R == 255);
        _s.MainCamera.Transform.Position = new Vector3(0, 0, 0);
        proxy.m_Obj.Transform.Position = new Vector3(8.5f, 0, 0);
        _s.Host.Step();
        Assert.DoesNotContain(rt.ReadPixels(), p => p.R == 255 || p.B == 255);
    }
}
