using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Lua;

/// <summary>
/// A small game project in a temporary folder (project file, scenes, Lua files), run by a headless host in
/// editor mode so that Lua comes from the project folder; a fake Java side; the log captured. Tests add
/// Lua files, then <see cref="Start"/> the host. Disposing ends the host and puts every static back.
/// </summary>
public sealed class LuaGame : IDisposable
{
    /// <summary>Scene "start": the object "GameManager" with the game manager (forced logging) and the launcher.</summary>
    public const string StartScene = """
        { "glixTree": 1, "objects": [ { "name": "GameManager", "components": [
          { "type": "Com.Tarsk.Framework.Manager.GameManager", "fields": { "forceLog": true } },
          { "type": "Com.Tarsk.Framework.Manager.Launcher" } ] } ] }
        """;

    /// <summary>Scene "first": one object named "First".</summary>
    public const string FirstScene = """{ "glixTree": 1, "objects": [ { "name": "First" } ] }""";

    public LuaGame(bool firstSceneIsStart = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "glix-lua-test", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "Lua"));
        string scenes = firstSceneIsStart ? "\"scenes/start.scene\", \"scenes/first.scene\"" : "\"scenes/first.scene\", \"scenes/start.scene\"";
        File.WriteAllText(Path.Combine(Root, GameProject.FileName), "{ \"name\": \"LuaGame\", \"version\": \"1.2.3\", \"scenes\": [" + scenes + "] }");
        File.WriteAllText(Path.Combine(Root, "scenes", "start.scene"), StartScene);
        File.WriteAllText(Path.Combine(Root, "scenes", "first.scene"), FirstScene);
        Java.AnswerActivity("getAppVersion", _ => "1.2.3");
        Java.AnswerActivity("getAppBuild", _ => 7);
        Java.AnswerActivity("readFile", args =>
        {
            ReadRequests.Add(((string)args[0]!, (string)args[1]!));
            if (ConfigAnswer is { } text)
                Platform.handle!.Broadcast((string)args[1]!, text);
            return null;
        });
        PlatformBuildSettings.DerivationText = new string('d', 43);
        GameConfig.SetBuiltInValues();
        ioo.Reset();
        // No built-in SDK: they would fail the configuration these games lack, and a crash reporter among
        // them would copy every later error line of the process into the log. A test registers what it uses.
        Kestrune.SDKLibrary.SDK.SDKLoader.Reset();
    }

    public string Root { get; }

    public FakeJavaSide Java { get; } = new();

    public LogCapture Log { get; } = new();

    public HeadlessHost? Host { get; private set; }

    /// <summary>The answer the Java side gives to "readFile" at once (inside the call); null: no answer.</summary>
    public string? ConfigAnswer { get; set; } = "{}";

    public List<(string Path, string Key)> ReadRequests { get; } = [];

    /// <summary>Writes a Lua file under the project's Lua folder ("sys/Init.lua", "a.lua", ...).</summary>
    public LuaGame File_(string relative, string text)
    {
        string path = Path.Combine(Root, "Lua", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return this;
    }

    /// <summary>Copies the demo project into this game's folder (its build output left out), for tests that run the whole demo.</summary>
    public LuaGame WithDemoProject()
    {
        string demo = Glix.Tests.Shared.RepoPaths.DemoProject;
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(demo, file);
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Root, rel))!);
            File.Copy(file, Path.Combine(Root, rel), overwrite: true);
        }
        return this;
    }

    /// <summary>Empty start files, so a host can start.</summary>
    public LuaGame WithEmptyStartFiles()
    {
        if (!File.Exists(Path.Combine(Root, "Lua", "sys", "bootstrap.lua")))
            File_("sys/bootstrap.lua", string.Empty);
        if (!File.Exists(Path.Combine(Root, "Lua", "sys", "Init.lua")))
            File_("sys/Init.lua", string.Empty);
        if (!File.Exists(Path.Combine(Root, "Lua", "sys", "Start.lua")))
            File_("sys/Start.lua", string.Empty);
        return this;
    }

    /// <summary>Makes the host (30 steps a second; the first frame loads the first scene of the build).</summary>
    public HeadlessHost Start(bool loadFirstScene = true, int screenWidth = 750, int screenHeight = 1334, bool development = false)
    {
        var options = HeadlessHost.TempOptions(Root) with
        {
            IsEditor = true, LoadFirstScene = loadFirstScene, ScreenWidth = screenWidth, ScreenHeight = screenHeight,
            IsDevelopmentBuild = development,
        };
        Host = new HeadlessHost(options);
        return Host;
    }

    /// <summary>Log lines that contain <paramref name="text"/>.</summary>
    public string[] LinesWith(string text) => [.. Log.Lines.Where(l => l.Contains(text, StringComparison.Ordinal))];

    /// <summary>Whether a log line ends with " log " + text (a Debugger information line of exactly that text).</summary>
    public bool Logged(string text) => Log.Lines.Any(l => l.EndsWith(" log " + text, StringComparison.Ordinal));

    /// <summary>The value of a Lua global path, converted.</summary>
    public T? Lua<T>(string path) => LuaScriptMgr.Instance!.GetInPath<T>(path);

    public void Dispose()
    {
        Host?.Dispose();
        LuaScriptMgr.Instance?.Destroy();
        GameManager.instance = null;
        ioo.Reset();
        Log.Dispose();
        Java.Dispose();
        PlatformBuildSettings.Reset();
        GameConfig.SetBuiltInValues();
        Kestrune.SDKLibrary.SDK.SDKLoader.Reset();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
