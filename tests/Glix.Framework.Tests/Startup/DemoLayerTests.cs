using Glix.Tests.Shared;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Lua;

namespace Glix.Framework.Tests.Startup;

/// <summary>
/// The demo's UI, run headless in editor mode on the whole demo project: the logo sequence, then the
/// layer of toolkit widgets, clicked through the UI camera, with the result read back as pixels.
/// </summary>
public sealed class DemoLayerTests : IDisposable
{
    private readonly LuaGame _game = new();
    private readonly HeadlessHost _host;

    public DemoLayerTests()
    {
        string demo = RepoPaths.DemoProject;
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(demo, file);
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_game.Root, rel))!);
            File.Copy(file, Path.Combine(_game.Root, rel), overwrite: true);
        }
        _host = new HeadlessHost(HeadlessHost.TempOptions(_game.Root) with { IsEditor = true });
    }

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    private static UIManager UI => ioo.uiManager!;

    // Design units are screen pixels on the 750x1334 screen; the pointer counts y up from the bottom.
    private void Click(float designX, float designY)
    {
        _host.Input.PointerDown(375 + designX, 667 + designY);
        _host.Step();
        _host.Input.PointerUp();
        _host.Step();
    }

    private Color32 Pixel(float designX, float designY)
    {
        var (width, _, pixels) = _host.Renderer.ReadScreenPixels();
        int x = (int)(375 + designX), y = (int)(667 + designY);
        // Rows count from the bottom, as the pointer does.
        return pixels[y * width + x];
    }

    private int LightPixels(float left, float bottom, float right, float top)
    {
        var (width, _, pixels) = _host.Renderer.ReadScreenPixels();
        int n = 0;
        for (int y = (int)(667 + bottom); y < (int)(667 + top); y++)
            for (int x = (int)(375 + left); x < (int)(375 + right); x++)
                if (pixels[y * width + x] is { R: > 200, G: > 200, B: > 200 })
                    n++;
        return n;
    }

    private static string Text(string path) =>
        UI.Top!.Transform.Find(path)!.SceneObject.GetComponent<Glix.Toolkit.TextLabel>()!.text;

    private void Escape()
    {
        _host.Input.PressKey(Key.Escape);
        _host.Step();
        _host.Input.ReleaseKey(Key.Escape);
        _host.Step();
    }

    private void Open()
    {
        _host.StepUntil(() => ioo.uiManager?.Top?.Name == "DemoLayer", 200, "the demo layer after the logo sequence");
        _host.Step(12);   // input is free a frame after the layer arrived
    }

    [Fact]
    public void The_logo_then_the_health_notice_then_the_layer_shows()
    {
        _host.Step(30);
        Assert.Null(ioo.uiManager?.Top);
        Assert.True(SceneObject.Find("LogoPanel")?.ActiveInHierarchy, string.Join("\n", _game.Log.Lines));
        _host.Step(40);
        var health = Pixel(0, 300);
        Assert.True(health.G > 70 && health.R < 40, $"the health notice should be green, is {health}");

        Open();

        Assert.Null(SceneObject.Find("LogoPanel"));
        var box = Pixel(0, -585);
        Assert.True(box.B > 180 && box.R < 100, $"the box button should be blue, is {box}");
    }

    [Fact]
    public void The_box_button_asks_and_the_answer_returns_as_a_tip()
    {
        Open();

        Click(0, -585);
        _host.StepUntil(() => UI.MsgBoxCount == 1, 20, "the box");
        _host.Step();
        var dimmed = Pixel(0, -585);
        Assert.True(dimmed.B < 140, $"the box's dark ground should dim the button below, is {dimmed}");
        Click(-120, -100);           // OK

        Assert.Equal(0, UI.MsgBoxCount);
        Assert.Single(_game.LinesWith(" log box answered 1"));
        var tip = UI.MsgRoot!.Find("MsgPanel")!;
        Assert.True(tip.SceneObject.ActiveSelf);
        Assert.Equal("You pressed OK", tip.Find("tip/Text/lblMsg")!.SceneObject.GetComponent<Glix.Toolkit.TextLabel>()!.text);
    }

    [Fact]
    public void Escape_closes_the_box_then_the_pop_up_then_nothing_more()
    {
        Open();
        Click(300, -585);            // the pop-up
        _host.StepUntil(() => UI.Top!.Name == "PopLayer", 20, "the pop-up");
        _host.Step(12);
        var panel = Pixel(-200, 500);
        Assert.True(panel.R > 60 && panel.B > 100 && panel.G < 80, $"the pop-up should be purple, is {panel}");
        UI.CreateMsgBox(DemoLayerPaths.Box, 1000, null);
        _host.StepUntil(() => UI.MsgBoxCount == 1, 20, "the box");

        Escape();
        Assert.Equal(0, UI.MsgBoxCount);
        Assert.Equal("PopLayer", UI.Top!.Name);
        Escape();
        Assert.Equal("DemoLayer", UI.Top!.Name);
        Escape();
        Assert.Equal("DemoLayer", UI.Top!.Name);
        Assert.Single(_game.LinesWith(" log PopLayer.Destroy"));
    }

    [Fact]
    public void Tip_and_Back_buttons_work_through_the_UI_camera()
    {
        Open();

        Click(150, -585);            // the tip with an icon
        var msgPanel = UI.MsgRoot!.Find("MsgPanel")!;
        Assert.True(msgPanel.Find("tip/Icon")!.SceneObject.ActiveSelf);
        Assert.NotNull(msgPanel.Find("tip/Icon/texIcon")!.SceneObject.GetComponent<Glix.Toolkit.TextureWidget>()!.texture);

        Click(300, -585);
        _host.StepUntil(() => UI.Top!.Name == "PopLayer", 20, "the pop-up");
        _host.Step(12);
        Click(0, 440);               // Back

        Assert.Equal("DemoLayer", UI.Top!.Name);
        _host.Step();
        var gone = Pixel(-200, 500);
        Assert.True(gone.R < 40 && gone.G < 40, $"the pop-up should be gone, is {gone}");
    }

    [Fact]
    public void The_pop_ups_Repair_button_enters_the_repair_scene()
    {
        Open();
        Click(300, -585);
        _host.StepUntil(() => UI.Top!.Name == "PopLayer", 20, "the pop-up");
        _host.Step(12);
        Click(165, 440);             // Repair

        _host.StepUntil(() => Scenes.ActiveSceneName == ioo.ResourceCheckScene, 30, "the repair scene");
        Assert.Single(_game.LinesWith(" log settings: repair"));
        Assert.NotNull(SceneObject.Find("ResourceCheck"));
    }

    [Fact]
    public void The_gallery_opens_from_its_button_and_its_tabs_show_the_list_the_long_press_and_the_progress()
    {
        Open();
        var button = Pixel(300, -530);   // below its label
        Assert.True(button.R > 100 && button.B > 160 && button.G < 120, $"the gallery button should be violet, is {button}");

        Click(300, -505);
        _host.StepUntil(() => UI.Top!.Name == "GalleryLayer", 20, "the gallery");
        _host.Step(12);
        var gallery = UI.Top!;
        Assert.True(gallery.Transform.Find("ListPage/ListRoot")!.SceneObject.ActiveInHierarchy);
        Assert.False(gallery.Transform.Find("PressPage")!.SceneObject.ActiveSelf);
        var list = Pixel(-200, -100);
        Assert.True(list.B is > 40 and < 70 && list.R < 35, $"the list area should be dark blue, is {list}");

        Click(0, 430);                  // the press tab
        Assert.False(gallery.Transform.Find("ListPage")!.SceneObject.ActiveSelf);
        Assert.True(gallery.Transform.Find("PressPage")!.SceneObject.ActiveSelf);
        Assert.Equal("0 repeats", Text("PressPage/lblCount"));
        _host.Step();
        var hold = Pixel(-100, 170);
        Assert.True(hold.G > 130 && hold.R < 80, $"the hold button should be green, is {hold}");

        // Held 45 frames: half a second passes before the repeats start, then one comes each frame.
        _host.Input.PointerDown(375, 667 + 170);
        _host.Step(45);
        _host.Input.PointerUp();
        _host.Step(2);
        Assert.Equal("31 repeats", Text("PressPage/lblCount"));
        Assert.Single(_game.LinesWith(" log gallery hold ended after 31 repeats"));
        Assert.True(LightPixels(-100, -10, 100, 30) > 100, "the count should be drawn in light pixels");
        Assert.True(gallery.Transform.Find("PressPage/btnHold")!.SceneObject.GetComponent<Glix.Toolkit.UIPushButton>()!.Enabled);

        Click(220, 430);                // the progress tab
        _host.Step(30);
        Assert.Equal("60/100", Text("ProgressPage/lblProgress"));
        Assert.Single(_game.LinesWith(" log gallery progress 60/100"));
        var filled = Pixel(-150, 210);
        var empty = Pixel(60, 210);
        Assert.True(filled.R > 200 && filled.B < 80, $"the bar should be orange up to 60, is {filled}");
        Assert.True(empty.R < 40, $"the bar should be dark past 60, is {empty}");
        // Beside the bar, half way through its two seconds, the cool-down shows its lower half only.
        var lower = Pixel(230, 150);
        var upper = Pixel(230, 230);
        Assert.True(lower.G > 160 && lower.R < 90, $"the cool-down's lower half should be teal, is {lower}");
        Assert.True(upper.G < 100, $"the cool-down's upper half should be empty, is {upper}");

        Escape();
        Assert.Equal("DemoLayer", UI.Top!.Name);
        Assert.Single(_game.LinesWith(" log GalleryLayer.Destroy"));
    }
}

internal static class DemoLayerPaths
{
    public const string Box = "Prefabs/CommonPrefabs/MsgBox_Ok_Cancel.prefab";
}
