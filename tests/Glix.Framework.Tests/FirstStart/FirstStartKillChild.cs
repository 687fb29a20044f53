using System.Diagnostics;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.FirstStart;

/// <summary>
/// A client process for the first-start kill test, with data ROOT/data and cache ROOT/cache:
/// "install ROOT N [tree]" swaps the unzip folder in as the update folder and kills itself (SIGKILL) right
/// after the N-th change on disk (0: never), printing "changes M" when it was not killed; with "tree" the
/// unzip folder cannot be renamed, as on another volume, so its tree is moved;
/// "check ROOT" runs the next start's check and prints "ready True" or "ready False".
/// </summary>
public static class FirstStartKillChild
{
    public const string Command = "first-start-kill-child";

    public static int Run(string[] args)
    {
        using var client = new ChildClient(args[1], RuntimePlatform.Android, "2.3.0", 45);
        var output = client.Output;
        if (args[0] == "check")
        {
            // The launch before the install stored the running version, as its check does.
            Util.SetString(UpdateManager.AppVersionKey, GameContentDownloader.RunningVersion, false);
            var holder = new SceneObject("first start");
            holder.SetActive(false);
            var gcd = holder.AddComponent<GameContentDownloader>();
            var check = gcd.Check();
            while (check.MoveNext())
            {
            }
            output.WriteLine("ready " + gcd.isReady);
            return 0;
        }
        int killAt = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        if (args.Length > 3 && args[3] == "tree")
            FirstStartFixture.RefuseUnzipRename();
        int changes = 0;
        FileUtils.Changed = _ =>
        {
            if (++changes == killAt)
                Process.GetCurrentProcess().Kill();
        };
        bool ok = GameContentDownloader.SwapIn(GameContentDownloader.UnzipFolder, BundleUtils.UpdateDataPath, out string? error);
        FileUtils.Changed = null;
        output.WriteLine(ok ? "changes " + changes : "failed " + error);
        return ok ? 0 : 1;
    }
}
