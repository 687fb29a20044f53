/*
 * Checks the code that connects character models to the rest of the game: the static registry of
 * paths and live proxies, the manager, a bone animation helper and the demo's Lua script. Each
 * test works on its own CharModelScene, which starts the kit and resets the static registry when
 * built and when disposed. A proxy from Add loads only in a following step, so tests step the host
 * before using a model. Lua callbacks write to a recorder that Calls reads back.
 */
using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Engine.Character2D;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Scene;

/// <summary>The glue around the models: the live set, description paths, touch switching, loading failures, the demo's hero.</summary>
public sealed class CharModelGlueTests : IDisposable
{
    private readonly CharModelScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_description_path_recorded_twice_keeps_the_second_and_an_unknown_name_has_none()
    {
        CharModelStatic.setJsonPath("girl", "Moc/old.json");
        CharModelStatic.setJsonPath("girl", CharModelScene.Description);

        Assert.Equal(CharModelScene.Description, CharModelStatic.getJsonPath("girl"));
        Assert.Null(CharModelStatic.getJsonPath("boy"));
    }

    [Theory]
    [InlineData(true, false, "no description path recorded for model")]   // the proxy loads nothing
    [InlineData(false, true, "not initialised")]                           // the kit was never started
    public void A_model_without_a_path_or_before_the_kit_started_stays_unloaded_with_one_clear_line(bool kit, bool record, string line)
    {
        // Undoes the start made by the scene's constructor. It has to come before the step below,
        // since that is when the proxy tries to load.
        if (!kit)
            CharModelStatic.DeInit();
        var proxy = _s.Add(record: record);
        // Several frames pass, yet one log line is expected: the failure must not be reported
        // again on each update.
        _s.Host.Step(3);

        Assert.False(proxy.model!.initialized);
        Assert.Single(_s.LinesWith(line));
        // Failing to load does not take the proxy out of the live set.
        Assert.Contains(proxy, CharModelStatic.allWorkingSet);
    }

    [Fact]
    public void Broadcasts_skip_a_proxy_destroyed_by_the_engine_until_it_leaves_the_set()
    {
        CharModelStatic.ClickEvent(new Vector2(200, 280));   // nothing live: nothing happens
        var a = _s.Add("a");
        var b = _s.Add("b");
        // Both models must have loaded before callbacks are set on them and clicks are sent.
        _s.Host.Step();
        _s.Lua.Set("a", a);
        _s.Lua.Set("b", b);
        _s.Lua.DoString("a:SetClickCallback('head', function() rec('a') end) b:SetClickCallback('head', function() rec('b') end)", "cb");

        // The destruction is carried through by the step that follows, after which the proxy has
        // left the set by itself.
        EngineObject.Destroy(a.m_Obj);
        _s.Host.Step();
        Assert.Equal([b], CharModelStatic.allWorkingSet);

        // Back in the set though destroyed (as between its destruction and its leaving): passed over.
        CharModelStatic.AddModel(a);
        // Both quads sit at the world origin and cover pixels 100 to 300, so the point lies on
        // both heads; only the destroyed state can keep "a" silent.
        CharModelStatic.ClickEvent(new Vector2(200, 280));
        Assert.Equal("b", _s.Calls());
    }

    [Fact]
    public void TouchOpen_switches_the_collider_of_a_known_model_and_leaves_others_alone()
    {
        var manager = new charModelManager();
        var withCollider = _s.Add("a");
        var collider = withCollider.SceneObject.AddComponent<MeshCollider>();
        var without = _s.Add("b");
        manager.m_Models["a"] = withCollider;
        manager.m_Models["b"] = without;

        manager.TouchOpen("a", false);
        // Neither a model without a collider nor an unknown name may throw, and the collider of
        // "a" must stay as it was set.
        manager.TouchOpen("b", false);
        manager.TouchOpen("nobody", false);
        Assert.False(collider.Enabled);
        manager.TouchOpen("a", true);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void GetBoneAnimState_gives_the_first_state_and_logs_for_an_animation_without_any()
    {
        var anim = new SceneObject("bones").AddComponent<BoneAnimation>();

        Assert.Null(Util.GetBoneAnimState(null));
        Assert.Null(Util.GetBoneAnimState(anim));
        // Two calls returned null but one line is expected, so a missing animation and an empty
        // one are not both logged.
        Assert.Single(_s.LinesWith("GetBoneAnimState states null or len 0"));
        var first = new BoneAnimationState { animationName = "walk" };
        // A second state is added so that returning the first is a real choice.
        anim.states.AddRange([first, new BoneAnimationState()]);
        Assert.Same(first, Util.GetBoneAnimState(anim));
    }

    [Fact]
    public void The_demo_hero_loads_through_its_Lua_helper_draws_and_plays_tap_body_when_its_body_is_clicked()
    {
        string demo = RepoPaths.DemoProject;
        string hero = Path.Combine(demo, "k9", "Rig2D", "Moc", "hero");
        // Paths are made relative to the Rig2D folder because File puts that same folder in front
        // of them.
        foreach (var file in Directory.EnumerateFiles(hero, "*", SearchOption.AllDirectories))
            _s.File(Path.GetRelativePath(Path.Combine(demo, "k9", "Rig2D"), file), File.ReadAllText(file));
        // The loop above also wrote the PNGs, but as decoded text, which spoils binary data. This
        // copy overwrites them with the exact bytes and so must run second.
        foreach (var png in Directory.EnumerateFiles(hero, "*.png"))
            _s.Copy(png, Path.Combine("k9", "Rig2D", "Moc", "hero", Path.GetFileName(png)));
        _s.Copy(Path.Combine(demo, "k9", "Prefabs", "Models", "Hero.prefab"), Path.Combine("k9", "Prefabs", "Models", "Hero.prefab"));
        // Set before HeroModel.lua runs, so the script can find the class under this global name.
        _s.Lua.DoString("ioo = Com.Tarsk.Framework.Utils.ioo", "bootstrap");
        _s.Lua.DoString(File.ReadAllText(Path.Combine(demo, "Lua", "game", "HeroModel.lua")), "HeroModel");
        var rt = new RenderTexture(400, 400);
        // The target has the screen's 400 × 400 size, so a pixel read from it and a click use the
        // same coordinates.
        _s.MainCamera.TargetTexture = rt;

        _s.Lua.DoString("""
            local go, proxy = HeroModel.Create(nil, nil)
            hero = proxy
            proxy:SetAnimationStartCallback(function(g, i) rec('start ' .. g) end)
            """, "create");
        _s.Host.Step(2);
        var proxy = _s.Lua.DoString("return hero", "get")![0] as CharModelProxy;

        Assert.True(proxy!.model!.initialized);
        Assert.Empty(_s.LinesWith("error"));
        // The body (blue) in the lower middle of the quad, the face above it.
        var p = rt.ReadPixels()[130 * 400 + 200];
        // The sample is row 130 from the bottom, column 200, the same point that is clicked next.
        // The colour is checked within bounds because the texture is artwork, not a flat fill.
        Assert.True(p.B > 150 && p.R < 100, "body pixel " + p);
        _s.Lua.DoString("HeroModel.Click(200, 130)", "click");
        Assert.Equal("start tap_body", _s.Calls());
        _s.Host.Step(10);
        // Ten frames of the motion must have moved the parameter away from zero, which shows that
        // it plays and did not merely announce its start.
        Assert.NotEqual(0, proxy.model.getParamFloat("PARAM_BODY_ANGLE_X"));
    }
}
