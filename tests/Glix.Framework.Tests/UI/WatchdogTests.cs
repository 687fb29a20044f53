/*
 * Tests what GameManager.TestLaunchSuccess does with the stored failure count, and what follows
 * from each answer to the repair box. The constructor writes the two layer templates that the
 * prompt opens, so they exist before any launch check. Fail brings the game to the open box, and
 * the tests then call OnOk or OnCancel on it directly. The OK path goes on through a full restart,
 * in which both the game manager and the Lua state are replaced.
 */
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The launch watchdog: the failure count and the repair prompt's two answers.</summary>
public sealed class WatchdogTests : IDisposable
{
    /// <summary>
    /// The panel carries no depth here, so the 1000 asserted later must be set by the code that
    /// opens the box.
    /// </summary>
    private const string Box = """
        { "glixTree": 1, "objects": [ { "name": "MsgBox_Ok_Cancel", "components": [
            { "type": "Glix.Toolkit.WidgetPanel" }, { "type": "Com.Tarsk.Framework.Manager.MsgBox" } ],
          "children": [ { "name": "lblContent", "components": [ { "type": "Glix.Toolkit.TextLabel" } ] } ] } ] }
        """;

    /// <summary>
    /// The added Lua makes a reload visible as an 'OnReload' entry in the calls list.
    /// </summary>
    private readonly UIGame _game = new("GameManager.OnReload = function() rec('OnReload') end");
    private readonly GameManager _gm;

    public WatchdogTests()
    {
        _game.Template("BlackImg", """{ "glixTree": 1, "objects": [ { "name": "BlackImg", "components": [ { "type": "Glix.Toolkit.WidgetPanel" } ] } ] }""");
        _game.Template("MsgBox_Ok_Cancel", Box);
        _gm = _game.Manager.GetComponent<GameManager>()!;
    }

    public void Dispose() => _game.Dispose();

    private static int Count => Util.GetInt(GameManager.ResLoadFailedCountKey, false);

    private MsgBox Fail()
    {
        // Starts from a stored count of 2, which the unconfirmed launch raises to 3; the box is
        // opened over later frames, hence the stepping.
        Util.SetInt(GameManager.ResLoadFailedCountKey, 2, false);
        _gm.TestLaunchSuccess();
        _game.Host.StepUntil(() => _game.UI.MsgBoxCount == 1, 20, "the repair box");
        // The top layer is the black one, so the box is looked up by name among its siblings.
        return _game.UI.Top!.Transform.Parent!.Find("MsgBox_Ok_Cancel")!.SceneObject.GetComponent<MsgBox>()!;
    }

    [Fact]
    public void A_confirmed_launch_resets_the_count_and_shows_nothing()
    {
        Util.SetInt(GameManager.ResLoadFailedCountKey, 4, false);
        // This flag decides the branch: set before the check, it resets the stored 4 to 0 and
        // opens no layer.
        _gm.isLaunchSuccess = true;

        _gm.TestLaunchSuccess();
        _game.Host.Step(5);

        Assert.Equal(0, Count);
        Assert.Single(_game.LinesWith("Launch Success"));
        Assert.Equal(0, _game.UI.LayerCount);
    }

    [Fact]
    public void An_unconfirmed_launch_raises_the_count_and_offers_the_repair_over_a_black_layer()
    {
        var box = Fail();

        Assert.Equal(3, Count);
        Assert.True(_gm.isLaunchSuccess);
        // The log line carries the count from before the raise, 2, while the stored value is
        // already 3.
        Assert.Single(_game.LinesWith("resLoadFailedCount:2"));
        Assert.Equal("BlackImg", _game.UI.Top!.Name);
        Assert.Equal(1000, box.GetComponent<WidgetPanel>()!.depth);
        Assert.Equal(GameManager.RepairPrompt.Replace("\\n", "\n", StringComparison.Ordinal),
            box.Transform.Find("lblContent")!.SceneObject.GetComponent<TextLabel>()!.text);
        Assert.Contains("\n Do you want", GameManager.RepairPrompt, StringComparison.Ordinal);
    }

    [Fact]
    public void Cancel_keeps_the_count_the_files_and_the_black_layer()
    {
        string update = BundleUtils.UpdateDataPath;
        Directory.CreateDirectory(update);
        File.WriteAllText(update + "kept.txt", "x");
        var box = Fail();
        // Raised by hand so that the assertion below can show that cancelling clears it.
        _gm.PressedQuit = true;

        box.OnCancel();
        _game.Host.Step(5);

        Assert.False(_gm.PressedQuit);
        Assert.Equal(3, Count);
        Assert.True(File.Exists(update + "kept.txt"));
        Assert.Equal("BlackImg", _game.UI.Top!.Name);
        Assert.True(EngineObject.Exists(_gm));
    }

    [Fact]
    public void OK_wipes_the_update_folders_and_restarts_and_the_queued_reload_finds_no_game_manager()
    {
        string update = BundleUtils.UpdateDataPath;
        string temp = BundleUtils.TempCachePath + "update/";
        Directory.CreateDirectory(update);
        Directory.CreateDirectory(temp);
        File.WriteAllText(update + "a.txt", "x");
        File.WriteAllText(temp + "b.txt", "x");
        var box = Fail();
        var reloadedOn = new List<GameManager?>();
        // Keeps the installed hook and calls it from the wrapper, so the reload still does its
        // work while the test notes which game manager it found.
        var reload = CoreHooks.ReloadGameManager;
        CoreHooks.ReloadGameManager = () =>
        {
            reloadedOn.Add(ioo.gameManager);
            reload?.Invoke();
        };
        int errors = EngineLog.ErrorCount;

        box.OnOk();

        Assert.Empty(reloadedOn);                   // queued, not run inside the answer
        _game.Host.Step();

        // Listing a missing directory would throw, so these lines also show that the folders
        // themselves remain and just their contents are gone.
        Assert.Empty(Directory.GetFileSystemEntries(update));
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        Assert.Equal([null], reloadedOn);          // the old game manager was gone when it ran
        Assert.False(EngineObject.Exists(_gm));
        Assert.Equal(3, Count);

        // On through the restart to the first scene's new game manager: the reload stays spent.
        _game.Host.StepUntil(() => ioo.gameManager is { } gm && !ReferenceEquals(gm, _gm) && LuaScriptMgr.Instance is not null, 30, "the restarted game manager");
        _game.Host.Step(5);

        Assert.Equal([null], reloadedOn);
        // This is the new Lua state's own list; an empty result means that OnReload was not called
        // there either.
        Assert.Equal(string.Empty, (string)LuaScriptMgr.Instance!.DoString("return table.concat(calls, ',')", "calls")![0]!);
        Assert.Equal(errors, EngineLog.ErrorCount);
    }
}
