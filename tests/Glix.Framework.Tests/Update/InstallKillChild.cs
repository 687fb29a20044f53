using System.Collections;
using System.Security.Cryptography;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Update;

/// <summary>
/// A client process for the kill tests, over a package folder ROOT/pkg and data ROOT/data:
/// "update ROOT URL N" checks and downloads from URL, prints the end code and "install changes M"; with N
/// above 0 it kills itself (SIGKILL) right after the N-th change on disk of the install. "verify ROOT"
/// starts as the client does and prints one line per path whose resolved file is not the content its
/// records name, a line "file PATH MD5" per path, then "verified N".
/// </summary>
public static class InstallKillChild
{
    public const string Command = "install-kill-child";

    public static int Run(string[] args)
    {
        using var client = new ChildClient(args[1], RuntimePlatform.LinuxPlayer, "1.0.0", 1);
        var host = client.Host;
        var output = client.Output;
        var gm = new SceneObject(ioo.ManagerObjectName).AddComponent<GameManager>();
        gm.forceUpdate = true;
        var um = UpdateManager.Instance;
        um.Init(null);
        if (args[0] == "verify")
            return Verify(um, output);
        um.UpdateUri = args[2];
        int killAt = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 0;
        int changes = 0;
        bool installing = false;
        // The install begins right after the run logs that its downloads finished.
        EngineLog.Output = new LineWatcher(output, line => installing |= line.Contains("HotUpdate download finished", StringComparison.Ordinal));
        FileUtils.Changed = _ =>
        {
            if (installing && ++changes == killAt)
                System.Diagnostics.Process.GetCurrentProcess().Kill();
        };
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
        FileUtils.Changed = null;
        output.WriteLine("end " + (end ?? 0));
        output.WriteLine("install changes " + changes);
        return 0;
    }

    private sealed class LineWatcher(TextWriter inner, Action<string> seen) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;

        public override void Write(char value) => inner.Write(value);

        public override void WriteLine(string? value)
        {
            seen(value ?? string.Empty);
            inner.WriteLine(value);
        }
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
            output.WriteLine($"file {path} {actual}");
            checkedFiles++;
        }
        output.WriteLine("installed " + string.Join(",", um.updatedFilelist.Keys.Cast<string>().Order()));
        output.WriteLine("verified " + checkedFiles);
        return 0;
    }
}
