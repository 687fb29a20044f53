/*
 * Copies the demo's Lua files and its logo into the root folder of a LuaGame, starts the game and
 * steps it for 31 frames. The log then serves as the record of what happened: start-up messages
 * and the scripts' own frame messages must appear in a fixed order with no errors. After that,
 * scene objects and the Lua host's file list are checked for the first screen.
 */
using Glix.Tests.Shared;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.Lua;

namespace Glix.Framework.Tests.Startup;

/// <summary>The demo's Lua scripts, run headless in editor mode behind the scene "start".</summary>
public sealed class DemoScriptsTests : IDisposable
{
    private readonly LuaGame _game = new();

    public DemoScriptsTests()
    {
        var demo = RepoPaths.DemoProject;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(demo, "Lua"), "*.lua", SearchOption.AllDirectories))
            _game.File_(Path.GetRelativePath(Path.Combine(demo, "Lua"), file), File.ReadAllText(file));
        Directory.CreateDirectory(Path.Combine(_game.Root, "common", "textures"));
        File.Copy(Path.Combine(demo, "common", "textures", "logo.png"), Path.Combine(_game.Root, "common", "textures", "logo.png"));
    }

    public void Dispose() => _game.Dispose();


    [Fact]
    public void The_demo_launches_draws_its_first_screen_and_runs_Update_each_frame()
    {
        _game.Start();
        _game.Host!.Step(31);

        string[] order =
        [
            "GameManager.Awake", "Launcher Start", "Launcher CoroutineStart Successful", "GameManager.Init",
            "UpdateManager Init callback", "InitManagers finished ", "LuaScriptMgr New",
            "GameManager.InitLua GameManager.OnInitOK", "GameManager.InitLua finished!",
            "Lua Update frame 1", "Lua Update frame 2", "Lua Update frame 3", "Lua Update frame 30",
        ];
        // Matching the end of a line keeps "Lua Update frame 3" from also matching "Lua Update
        // frame 30". A missing line yields -1, which could still sort correctly in first place,
        // hence the separate check for i >= 0.
        var at = order.Select(line => Array.FindIndex(_game.Log.Lines, l => l.EndsWith(" log " + line, StringComparison.Ordinal))).ToArray();
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), string.Join("\n", _game.Log.Lines));
        Assert.Empty(_game.LinesWith(" error "));
        Assert.True(GameManager.instance!.isLaunchSuccess);
        Assert.NotNull(SceneObject.Find("Logo")!.GetComponent<SpriteRenderer>()!.Texture);
        Assert.Equal("launched - 1 s", SceneObject.Find("Status")!.GetComponent<TextRenderer>()!.Text);
        Assert.Equal(2, LuaScriptMgr.Instance!.fileList.Count(f => f is "ui/FirstScreen" or "game/Ticker"));
    }
}
