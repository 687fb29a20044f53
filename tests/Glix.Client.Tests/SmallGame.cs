using System.Text;
using Glix.Engine;

namespace Glix.Client.Tests;

/// <summary>
/// A small game project written into a temporary folder, with the data folder of an earlier run beside it:
/// every list, record and configuration file the start-up reads holds a known entry, and Lua reports what
/// it found in one "state" line on its first Update. Tests damage one file and compare the report.
/// </summary>
internal sealed class SmallGame : IDisposable
{
    // What the untouched files give: every field is one entry of one file, so a lost entry shows by name.
    public static readonly IReadOnlyDictionary<string, string> Intact = new Dictionary<string, string>
    {
        ["src"] = "2",           // "packagelist": the two files of the enabled packages
        ["installed"] = "1",     // "updatedfiles_v1.txt"
        ["bytime"] = "1",        // "updatedfilebytime.txt"
        ["staged"] = "1",        // "filelist_tmp_v1.txt"
        ["extra"] = "true",      // "dlc_list.txt" enables the package "extra"
        ["shaders"] = "1",       // the shader list
        ["channel"] = "7",       // config.cfg
        ["pref"] = "kept",       // preferences.txt
    };

    public const string Md5A = "0cc175b9c0f1b6a831c399e269772661";
    public const string Md5B = "92eb5ffee6ae2fec3ad71c777531578f";
    private const string Marker = "\u2690@v@";

    /// <summary>The package list: "common/a.bytes" in "main", "common/b.bytes" in "extra".</summary>
    public const string PackageList =
        "{\"main\": {\"common/a.bytes\": [\"" + Md5A + "\", 1, 0]}, \"extra\": {\"common/b.bytes\": [\"" + Md5B + "\", 1, 0]}}";

    public SmallGame()
    {
        Root = ClientProcess.TempDir("small-game");
        Write(Project, "glix-project.json", """
            { "name": "Small", "version": "1.0.0", "build": 1, "identifier": "com.glix.tests.small",
              "designWidth": 750, "designHeight": 1334, "scenes": ["scenes/start.scene"],
              "cipher": { "derivationText": "small game derivation text", "bundleKey": "SmallGameBundleKey-0123456789abc",
                          "luaKey": "SmallGameLuaScriptKey-0123456789" } }
            """);
        Write(Project, "config.cfg", """{ "Platform": "glix-desktop", "PlatformType": 1, "ChannelID": 7, "SDK": { "Adjust": { "AppToken": "smallgametoken", "SecretInfos": "1,2,3,4,5" }, "AIHelp": { "AppKey": "SMALLGAME_KEY", "AppDomain": "support.example.com", "AppId": "smallgame_app" }, "GamePlayer": { "WebClientID": "small-game" } } }""");
        Write(Project, "scenes/start.scene", """
            { "glixTree": 1, "objects": [ { "name": "GameManager", "components": [
              { "type": "Com.Tarsk.Framework.Manager.GameManager", "fields": { "forceLog": true } },
              { "type": "Com.Tarsk.Framework.Manager.Launcher" } ] } ] }
            """);
        Write(Project, "Lua/sys/bootstrap.lua", "ioo = Com.Tarsk.Framework.Utils.ioo\n");
        Write(Project, "Lua/sys/Init.lua", "");
        Write(Project, "Lua/sys/Start.lua", """
            GameManager = {}
            function GameManager.Start() end
            function GameManager.OnInitOK() ioo.gameManager.isLaunchSuccess = true end
            function g_StaticLuaScript() end
            local frames = 0
            function Update()
              frames = frames + 1
              if frames ~= 1 then return end
              local um = Com.Tarsk.Framework.Manager.UpdateManager.Instance
              local res = ioo.resManager
              Debugger.Log(string.format("state src=%d installed=%d bytime=%d staged=%d extra=%s shaders=%d channel=%d pref=%s",
                um.srcFileList.Count, um.updatedFilelist.Count, um.updatedBytimeFileList.Count, um.tmpFilelist.Count,
                tostring(um.packageManager:HaveDownloadableContent("extra")), res and res.shaderDict.Count or -1,
                GameConfig.channelID, Glix.Engine.Preferences.GetString("fixture")), true)
            end
            """);
        Write(Project, "packagelist", TextBundle("packagelist", PackageList));
        // An editor run reads a bundle path's asset from the project file itself.
        Write(Project, "common/Shaders/shaderlist.txt.bytes", """{"Glix/Plain": "plain,common/shaders/plain"}""");

        Write(Data, "update/updatedfiles_v1.txt", $"common/a.bytes|||{Md5A}|||1|||0{Marker}\n");
        Write(Data, "update/updatedfilebytime.txt", $"common/a.bytes|||{Md5A}|||1|||0|||then{Marker}\n");
        Write(Data, "update/common/a.bytes", "a");
        // "extra" first: cut in half, the list ends in a torn name.
        Write(Data, "update/dlc_list.txt", "extra\nmain\n");
        Write(Data, "temp/update/filelist_tmp_v1.txt", $"common/b.bytes|||{Md5B}|||1|||0{Marker}\n");
        Write(Data, "temp/update/common/b.bytes", "b");
        Write(Data, "preferences.txt", "glix-preferences 1\ns fixture=kept\nend 1\n");
    }

    public string Root { get; }

    public string Project => Path.Combine(Root, "project");

    public string Data => Path.Combine(Root, "data");

    public string Cache => Path.Combine(Root, "cache");

    public void Dispose() => Directory.Delete(Root, true);

    public static byte[] TextBundle(string name, string text) => AssetBundleWriter.TextBundle(name, Encoding.UTF8.GetBytes(text));

    public static void Write(string root, string relative, string text) => Write(root, relative, Encoding.UTF8.GetBytes(text));

    public static void Write(string root, string relative, byte[] bytes)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public ClientProcess.Result Run(int frames = 5, params string[] extra) =>
        ClientProcess.Run(["--project", Project, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data", Data, "--cache", Cache, .. extra]);

    /// <summary>The fields of the "state" line Lua logged, or nothing when Lua's Update never ran.</summary>
    public static Dictionary<string, string>? State(string stdout)
    {
        const string prefix = " log state ";
        string? line = stdout.Split('\n').FirstOrDefault(l => l.Contains(prefix, StringComparison.Ordinal));
        if (line is null)
            return null;
        return line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].Trim()
            .Split(' ').Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1]);
    }
}
