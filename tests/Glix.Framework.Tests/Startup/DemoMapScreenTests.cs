using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Lua;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Startup;

/// <summary>The demo's map screen, opened from its entry on the demo layer, run headless on the whole demo project.</summary>
public sealed class DemoMapScreenTests : IDisposable
{
    private readonly LuaGame _game = new();
    private readonly HeadlessHost _host;

    public DemoMapScreenTests()
    {
        _game.WithDemoProject();
        _host = new HeadlessHost(HeadlessHost.TempOptions(_game.Root) with { IsEditor = true });
    }

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    private void Click(Vector2 screen)
    {
        _host.Input.PointerDown(screen.X, screen.Y);
        _host.Step();
        _host.Input.PointerUp();
        _host.Step();
    }

    [Fact]
    public void The_map_entry_opens_the_map_whose_character_answers_a_click_and_escape_goes_back()
    {
        _host.StepUntil(() => ioo.uiManager?.Top?.Name == "DemoLayer", 200, "the demo layer after the logo sequence");
        _host.Step(12);

        // The "Map" button, in design units of the 750x1334 screen, y up from the bottom.
        Click(new Vector2(375 + 300, 667 - 430));
        _host.StepUntil(() => _game.LinesWith(" log map: ready").Length == 1, 30, "the map");
        var manager = ioo.sceneManager!;
        Assert.Equal(-14, manager.RoleController!.Transform.Position.X);
        Assert.False(ioo.uiManager!.Top!.ActiveInHierarchy);

        // Walk to the character; the camera follows, and a click on it is the character's.
        manager.RoleController.MoveTo(9);
        _host.StepUntil(() => manager.RoleController.Transform.Position.X >= 9, 300, "the player at the character");
        _host.Step(60);
        // The kit's hero stands in the stand-in sprite's place, loaded from its description.
        var model = manager.Scene!.entrances!.Find("model")!;
        var hero = manager.Scene.entrances.Find("charmodel");
        Assert.NotNull(hero);
        Assert.Equal(model.Position, hero!.Position);
        Assert.False(model.SceneObject.ActiveSelf);
        Assert.True(hero.GetComponentInChildren<CharModelProxy>()!.model!.initialized);
        // Drawn by the map camera: the hero's blue body where the marker is.
        var body = manager.Camera!.WorldToScreenPoint(model.Position);
        var (w, _, pixels) = _host.Backends.Renderer.ReadScreenPixels();
        var p = pixels[(int)body.Y * w + (int)body.X];
        Assert.True(p.B > 150 && p.R < 100, "the hero's body should be drawn at the marker, is " + p);

        // Its head has no click callback: a click there plays nothing; its body plays "tap_body".
        var head = manager.Camera.WorldToScreenPoint(model.Position + new Vector3(0, 0.75f, 0));
        Click(new Vector2(head.X, head.Y));
        Assert.Empty(_game.LinesWith(" log map: model "));
        var at = manager.Camera.WorldToScreenPoint(model.Position);
        Click(new Vector2(at.X, at.Y));
        Assert.Single(_game.LinesWith(" log map: model tap_body"));

        // The screen capture, through the capture facade, is a picture of the whole screen under the data folder.
        string capture = Path.Combine(AppRuntime.PersistentDataPath, "captures", "map.png");
        Assert.Single(_game.LinesWith(" log map: capture saved " + capture));
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(capture)));
        Assert.Equal((ScreenInfo.Width, ScreenInfo.Height), (picture.Width, picture.Height));

        _host.Input.PressKey(Key.Escape);
        _host.Step();
        _host.Input.ReleaseKey(Key.Escape);
        _host.Step(2);
        Assert.Single(_game.LinesWith(" log map: closed"));
        Assert.True(ioo.uiManager.Top!.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("SceneRoot"));
    }
}
