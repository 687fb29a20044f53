using System.Collections;
using System.Security.Cryptography;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Glix.Framework.Tests.Update;

/// <summary>
/// A client process for the kill tests, over a package folder ROOT/pkg and data ROOT/data:
/// "update ROOT URL" checks and downloads from URL and prints the end code (the parent may kill it at any
/// moment); "verify ROOT" starts as the client does and prints one line per path whose resolved file is
/// not the content its records name, then "verified N".
/// </summary>
public static class InstallKillChild
{
    public const string Command = "install-kill-child";

    public static int Run(string[] args)
    {
        string root = args[1];
        var options = new EngineOptions
        {
            ContentPath = Path.Combine(root, "pkg"),
            PersistentDataPath = Path.Combine(root, "data"),
            TemporaryCachePath = Path.Combine(root, "cache"),
            Platform = RuntimePlatform.LinuxPlayer,
            LoadFirstScene = false,
        };
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        EngineLog.Output = output;
        using var java = new Glix.Framework.Tests.NativeBridge.FakeJavaSide();
        JavaBridge.Current = java;
        java.AnswerActivity("getAppVersion", _ => "1.0.0");
        java.AnswerActivity("getAppBuild", _ => 1);
        using var host = new HeadlessHost(options);
        var gm = new SceneObject(ioo.ManagerObjectName).AddComponent<GameManager>();
        gm.forceUpdate = true;
        var um = UpdateManager.Instance;
        um.Init(null);
        if (args[0] == "verify")
            return Verify(um, output);
        um.UpdateUri = args[2];
        int? count = null, end = null;
        um.CheckUpdate((a, _, _) => count = a);
        while (count is null)
            Step(host);
        output.WriteLine("count " + count);
        if (count > 0)
        {
            um.BeginHotUpdate((a, _, _) =>
            {
                if (a is < 0 or 100)
                    end = a;
            });
            while (end is null)
                Step(host);
        }
        output.WriteLine("end " + (end ?? 0));
        return 0;
    }

    private static void Step(HeadlessHost host)
    {
        host.Step();
        Thread.Sleep(1);
    }

    private static int Verify(UpdateManager um, TextWriter output)
    {
        int checkedFiles = 0;
        var package = new PackageManager().LoadFileList(true);
        foreach (DictionaryEntry e in um.srcFileList)
        {
            string path = (string)e.Key;
            string file = BundleUtils.RealPath(path);
            string? actual = File.Exists(file) ? Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))) : null;
            // An installed file must be what its record names; any other comes from the package, which its list describes.
            string expected = (string)((IList)(um.updatedFilelist[path] ?? package[path]!))[0]!;
            if (actual != expected)
                output.WriteLine($"mismatch {path} {file} {actual} {expected}");
            checkedFiles++;
        }
        output.WriteLine("installed " + string.Join(",", um.updatedFilelist.Keys.Cast<string>().Order()));
        output.WriteLine("verified " + checkedFiles);
        return 0;
    }
}
