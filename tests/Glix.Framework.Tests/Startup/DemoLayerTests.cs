/*
 * Drives the demo's UI with pointer and key input in design units and checks what comes back:
 * layer names, label texts, log lines and screen pixels. The constructor lays out the demo project
 * and starts a host on it, and each test first brings the UI to the demo layer, by Open or by
 * stepping through the logo itself. Input only takes effect as the host steps, so the helpers step
 * after each press and release, and tests step again before reading pixels. Thresholds on single
 * colour channels stand in for exact colours. UI state is reached through the static manager, not
 * through the host.
 */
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

    /// <summary>
    /// xUnit builds a new instance for each test, so each one has its own game folder and host and
    /// starts again from the logo.
    /// </summary>
    public DemoLayerTests()
    {
        // The project has to be in the game's root before the host is built on that root in the
        // next statement.
        _game.WithDemoProject();
        _host = new HeadlessHost(HeadlessHost.TempOptions(_game.Root) with { IsEditor = true });
    }

    public void Dispose()
    {
        // The host goes first because it runs on the root that the game object owns.
        _host.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Looked up at each use and dereferenced without a check, so it is for use after Open. Code
    /// that runs during the logo sequence reads ioo.uiManager with a null test instead.
    /// </summary>
    private static UIManager UI => ioo.uiManager!;

    // Design units are screen pixels on the 750x1334 screen; the pointer counts y up from the bottom.
    private void Click(float designX, float designY)
    {
        // The offsets are half of 750 and half of 1334, so design (0, 0) is the middle of the
        // screen: (0, -585) presses at (375, 82). A step follows the press and another the
        // release, so the two land in different frames.
        _host.Input.PointerDown(375 + designX, 667 + designY);
        _host.Step();
        _host.Input.PointerUp();
        _host.Step();
    }

    /// <summary>
    /// Reads back the whole screen on each call and picks one pixel: design (0, -585) is column 375
    /// of row 82. It shows the last drawn frame, so step first if something has just changed.
    /// </summary>
    private Color32 Pixel(float designX, float designY)
    {
        var (width, _, pixels) = _host.Renderer.ReadScreenPixels();
        int x = (int)(375 + designX), y = (int)(667 + designY);
        // Rows count from the bottom, as the pointer does.
        return pixels[y * width + x];
    }

    /// <summary>
    /// Counts near-white pixels in a box of design units, all three channels above 200. The left
    /// and bottom edges are included, the right and top ones are not.
    /// </summary>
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

    /// <summary>
    /// Finds the path under the layer now on top, so the same path can fail once another layer
    /// opens. A missing node or label throws here instead of giving an empty text.
    /// </summary>
    private static string Text(string path) =>
        UI.Top!.Transform.Find(path)!.SceneObject.GetComponent<Glix.Toolkit.TextLabel>()!.text;

    /// <summary>
    /// Releases the key and steps again, so that a following call counts as a new press and not as
    /// one long hold.
    /// </summary>
    private void Escape()
    {
        _host.Input.PressKey(Key.Escape);
        _host.Step();
        _host.Input.ReleaseKey(Key.Escape);
        _host.Step();
    }

    private void Open()
    {
        // The null tests matter here: there may be no manager or no top layer while the logo
        // plays.
        _host.StepUntil(() => ioo.uiManager?.Top?.Name == "DemoLayer", 200, "the demo layer after the logo sequence");
        _host.Step(12);   // input is free a frame after the layer arrived
    }

    [Fact]
    public void The_logo_then_the_health_notice_then_the_layer_shows()
    {
        _host.Step(30);
        Assert.Null(ioo.uiManager?.Top);
        Assert.True(SceneObject.Find("LogoPanel")?.ActiveInHierarchy, string.Join("\n", _game.Log.Lines));
        // Seventy steps in all since the start, which must fall within the health notice; a change
        // to the sequence's timing moves this count.
        _host.Step(40);
        var health = Pixel(0, 550);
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
        // One more step after the box is counted, so that the pixel is read from a later frame.
        // The same point was above 180 in blue in the logo test and must now be below 140.
        _host.Step();
        var dimmed = Pixel(0, -585);
        Assert.True(dimmed.B < 140, $"the box's dark ground should dim the button below, is {dimmed}");
        Click(-120, -100);           // OK

        Assert.Equal(0, UI.MsgBoxCount);
        // The answer is followed two ways: the callback's log line, written once with 1 for OK,
        // and the tip's text below.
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
        // The box is opened straight through the manager while the pop-up is on top, so the first
        // Escape has two things it could close and must take the box.
        UI.CreateMsgBox(DemoLayerPaths.Box, 1000, null);
        _host.StepUntil(() => UI.MsgBoxCount == 1, 20, "the box");

        Escape();
        Assert.Equal(0, UI.MsgBoxCount);
        Assert.Equal("PopLayer", UI.Top!.Name);
        Escape();
        Assert.Equal("DemoLayer", UI.Top!.Name);
        // With only the demo layer left, a third press must change nothing; the single
        // PopLayer.Destroy line also shows that the pop-up was not destroyed twice.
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
        // The same point that is purple while the pop-up is open, so low red and green here mean
        // it is no longer drawn.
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

        // Success is judged by the active scene's name, since the button leaves the demo layer's
        // scene; the log line must appear once only.
        _host.StepUntil(() => Scenes.ActiveSceneName == ioo.ResourceCheckScene, 30, "the repair scene");
        Assert.Single(_game.LinesWith(" log settings: repair"));
        Assert.NotNull(SceneObject.Find("ResourceCheck"));
    }

    [Fact]
    public void The_gallery_opens_from_its_button_and_its_tabs_show_the_list_the_long_press_and_the_progress()
    {
        Open();
        // Read 25 units under the point clicked next, so that the label's own pixels don't decide
        // the colour.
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
        // The expected 31 depends on this count: at one repeat a frame, 45 frames less 31 repeats
        // leaves 14 for the wait.
        _host.Step(45);
        _host.Input.PointerUp();
        _host.Step(2);
        Assert.Equal("31 repeats", Text("PressPage/lblCount"));
        Assert.Single(_game.LinesWith(" log gallery hold ended after 31 repeats"));
        // Checks that the label is really drawn, not only that its text changed: over 100 light
        // pixels in a box of 200 by 40.
        Assert.True(LightPixels(-100, -10, 100, 30) > 100, "the count should be drawn in light pixels");
        Assert.True(gallery.Transform.Find("PressPage/btnHold")!.SceneObject.GetComponent<Glix.Toolkit.UIPushButton>()!.Enabled);

        Click(220, 430);                // the progress tab
        // These steps set how far the cool-down has got. More or fewer would move its edge, which
        // must lie between the heights 150 and 230 sampled below.
        _host.Step(30);
        Assert.Equal("60/100", Text("ProgressPage/lblProgress"));
        Assert.Single(_game.LinesWith(" log gallery progress 60/100"));
        // Two points at one height on either side of the bar's 60 mark: the left one must be
        // filled, the right one not.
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

    // The gallery's list: the panel's items stand at design y 290 − 70 k before any drag, the clipped region runs
    // from 325 down to −215, and line n shows the icon n and the one after it (star, heart, coin, gem, leaf).
    private static readonly (string Name, Color32 Color)[] Icons =
    [
        ("star", new Color32(255, 210, 40, 255)),
        ("heart", new Color32(230, 40, 60, 255)),
        ("coin", new Color32(200, 140, 20, 255)),
        ("gem", new Color32(40, 120, 230, 255)),
        ("leaf", new Color32(60, 170, 70, 255)),
    ];

    // Pixels within a few steps of a colour in a box of design units.
    private int PixelsLike(Color32 color, float left, float bottom, float right, float top)
    {
        // Each channel may differ by 11 at most, and alpha is ignored: the star's green of 210
        // matches from 199 to 221. The box is half open, as in LightPixels.
        var (width, _, pixels) = _host.Renderer.ReadScreenPixels();
        int n = 0;
        for (int y = (int)(667 + bottom); y < (int)(667 + top); y++)
            for (int x = (int)(375 + left); x < (int)(375 + right); x++)
            {
                var p = pixels[y * width + x];
                if (Math.Abs(p.R - color.R) < 12 && Math.Abs(p.G - color.G) < 12 && Math.Abs(p.B - color.B) < 12)
                    n++;
            }
        return n;
    }

    // The icons of line n where its item stands: the first left of the middle, the second right of it, and none
    // of the other three icons in the line.
    private void AssertLineShowsItsIcons(int line, float centreY)
    {
        var first = Icons[(line - 1) % Icons.Length];
        var second = Icons[line % Icons.Length];
        Assert.True(PixelsLike(first.Color, -280, centreY - 25, 0, centreY + 25) > 40, $"line {line} at {centreY} should show the {first.Name} on the left");
        Assert.True(PixelsLike(second.Color, 0, centreY - 25, 280, centreY + 25) > 40, $"line {line} at {centreY} should show the {second.Name} on the right");
        // Under five matching pixels are let through, so a few blended edge pixels don't fail the
        // line, while an icon left over from a recycled item would.
        foreach (var other in Icons.Where(i => i != first && i != second))
            Assert.True(PixelsLike(other.Color, -280, centreY - 25, 280, centreY + 25) < 5, $"line {line} should show no {other.Name}");
    }

    /// <summary>
    /// Names in the order of itemList, so comparing the string checks the order as well as the set
    /// of lines.
    /// </summary>
    private string LiveLines(UILoopScrollView list) => string.Join(",", list.itemList.Select(i => i.obj!.Name));

    [Fact]
    public void The_gallery_list_recycles_its_lines_under_a_drag_with_their_icons_and_keeps_its_place_across_tabs()
    {
        Open();
        Click(300, -505);
        _host.StepUntil(() => UI.Top!.Name == "GalleryLayer", 20, "the gallery");
        _host.Step(12);
        var gallery = UI.Top!;
        var list = gallery.Transform.Find("ListPage/ListRoot/ListView")!.SceneObject.GetComponent<UILoopScrollView>()!;
        var content = gallery.Transform.Find("ListPage/ListRoot/ListView/Content")!;

        Assert.Equal(1000, list.dataCount);
        Assert.Equal(string.Join(",", Enumerable.Range(1, 9).Select(n => "line" + n)), LiveLines(list));
        Assert.Equal("{#i=star} Line 1 {#i=heart}", content.Find("line1/lbl")!.SceneObject.GetComponent<Glix.Toolkit.TextLabel>()!.text);
        for (int n = 1; n <= 7; n++)
            AssertLineShowsItsIcons(n, 290 - 70 * (n - 1));
        // Taken before the drag, to tell reused objects from new ones afterwards.
        var objects = list.itemList.Select(i => i.obj).ToHashSet();

        // Press on line 5 and drag up 350 in steps; the release may glide on.
        _host.Input.PointerDown(375 - 200, 667 + 10);
        _host.Step();
        // Seven moves of 50, from 10 up to 360, with a frame after each so that the list sees a
        // drag and not one jump.
        for (int y = 60; y <= 360; y += 50)
        {
            _host.Input.PointerMove(375 - 200, 667 + y);
            _host.Step();
        }
        _host.Input.PointerUp();
        // Lets any glide run out, since the distance measured next is used for all later
        // positions.
        _host.Step(60);

        // The panel's height less 240, its place before the drag. The glide makes the distance
        // vary, so the expected lines are worked out from it instead of being fixed.
        float moved = list.panel!.Transform.LocalPosition.Y - 240;
        Assert.True(moved >= 345, "the drag should have moved the list up 350 at least, moved " + moved);
        int skipped = (int)(moved / 70);
        var expected = Enumerable.Range(skipped + 1, 9).ToArray();
        Assert.Equal(string.Join(",", expected.Select(n => "line" + n)), LiveLines(list));
        // The same nine objects, handed later lines: none was made or lost.
        Assert.True(objects.SetEquals(list.itemList.Select(i => i.obj)));
        Assert.Equal(9, content.ChildCount);
        int last = expected[^1];
        Assert.Equal("{#i=" + Icons[(last - 1) % 5].Name + "} Line " + last + " {#i=" + Icons[last % 5].Name + "}",
            content.Find("line" + last + "/lbl")!.SceneObject.GetComponent<Glix.Toolkit.TextLabel>()!.text);
        foreach (int n in expected)
        {
            float y = 290 + moved - 70 * (n - 1);
            if (y - 30 >= -215 && y + 30 <= 325)
                AssertLineShowsItsIcons(n, y);
        }

        Click(0, 430);                  // the press tab: the list goes with its page
        Assert.False(gallery.Transform.Find("ListPage")!.SceneObject.ActiveSelf);
        _host.Step();
        // The second live line is used because the first may be partly clipped. Its centre is at
        // least 220 and below 290 whatever the glide did, so its icons lie wholly inside the
        // region. The same height serves for their absence here and their return below.
        float firstShown = 290 + moved - 70 * (expected[1] - 1);
        Assert.True(Icons.All(i => PixelsLike(i.Color, -280, firstShown - 25, 280, firstShown + 25) < 5), "no icon should show over the press page");

        Click(-220, 430);               // back to the list: where it was left
        _host.Step();
        Assert.True(gallery.Transform.Find("ListPage")!.SceneObject.ActiveSelf);
        Assert.Equal(string.Join(",", expected.Select(n => "line" + n)), LiveLines(list));
        AssertLineShowsItsIcons(expected[1], firstShown);
    }
}

/// <summary>
/// Holds the path of the message box prefab that the Escape test opens by itself.
/// </summary>
internal static class DemoLayerPaths
{
    public const string Box = "Prefabs/CommonPrefabs/MsgBox_Ok_Cancel.prefab";
}
