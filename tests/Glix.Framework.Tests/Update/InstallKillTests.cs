using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Update;

/// <summary>A client killed (SIGKILL) while it installs an update starts again on consistent content and finishes the update.</summary>
public sealed class InstallKillTests : IDisposable
{
    private const int FileCount = 40;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "glix-test", "kill-" + Guid.NewGuid().ToString("N"));
    private readonly FaultServer _server = new();

    public InstallKillTests()
    {
        var v1 = new Hashtable();
        var v2 = new Hashtable();
        string assets = Path.Combine(_root, "pkg", "StreamingAssets");
        for (int i = 0; i < FileCount; i++)
        {
            string path = $"k9/d{i % 4}/f{i}.bin";
            byte[] old = Encoding.UTF8.GetBytes($"version 1 of {path}");
            byte[] @new = [.. Encoding.UTF8.GetBytes($"version 2 of {path} "), .. new byte[4000 + i]];
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(assets, path))!);
            File.WriteAllBytes(Path.Combine(assets, path), old);
            v1[path] = Entry(old);
            v2[path] = Entry(@new);
            _server.Files["/" + path] = @new;
        }
        File.WriteAllBytes(Path.Combine(assets, "packagelist"), List(v1));
        _server.Files["/packagelist"] = List(v2);
        _server.Files["/packagesign"] = AssetBundleWriter.TextBundle("packagesign", Encoding.UTF8.GetBytes("v2"));
        V2 = v2;
    }

    private Hashtable V2 { get; }

    private static ArrayList Entry(byte[] b) => [Convert.ToHexStringLower(MD5.HashData(b)), (double)b.Length, 0.0];

    private static byte[] List(Hashtable files) =>
        AssetBundleWriter.TextBundle("packagelist", Encoding.UTF8.GetBytes(MiniJSON.jsonEncode(new Hashtable { ["main"] = files })!));

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Glix.Framework.Tests.dll"));
        psi.ArgumentList.Add(InstallKillChild.Command);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private string RunToEnd(params string[] args)
    {
        using var p = Start(args);
        var stderr = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "child did not finish");
        Assert.True(p.ExitCode == 0, text + stderr.Result);
        return text;
    }

    private void AssertConsistent(string when)
    {
        string text = RunToEnd("verify", _root);
        Assert.True(text.Contains("verified " + FileCount, StringComparison.Ordinal) && !text.Contains("mismatch", StringComparison.Ordinal),
            when + ":\n" + string.Join('\n', text.Split('\n').Where(l => l.StartsWith("mismatch", StringComparison.Ordinal) || l.StartsWith("verified", StringComparison.Ordinal) || l.StartsWith("installed", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_client_killed_at_any_moment_of_the_install_starts_on_what_its_records_name_and_its_next_update_completes()
    {
        string url = _server.Http1Url;
        var rng = new Random(7);
        int killedDuringInstall = 0;
        for (int round = 0; round < 8; round++)
        {
            using var p = Start("update", _root, url);
            var killAt = TimeSpan.FromMilliseconds(rng.Next(0, 12) * 0.5);
            bool killed = false;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (line.Contains("HotUpdate download finished", StringComparison.Ordinal))
                {
                    var wait = Stopwatch.StartNew();
                    while (wait.Elapsed < killAt)
                    {
                    }
                    p.Kill();
                    killed = true;
                    break;
                }
            }
            p.WaitForExit(30_000);
            if (killed)
                killedDuringInstall++;
            AssertConsistent($"round {round}, killed {killAt.TotalMilliseconds} ms after the download");
        }
        Assert.True(killedDuringInstall > 0, "no run reached the install");

        string last = RunToEnd("update", _root, url);
        Assert.Contains("end ", last);
        AssertConsistent("after the last update");
        string verify = RunToEnd("verify", _root);
        string installed = verify.Split('\n').Single(l => l.StartsWith("installed ", StringComparison.Ordinal));
        foreach (DictionaryEntry e in V2)
        {
            Assert.True(installed.Contains((string)e.Key, StringComparison.Ordinal), last + "\n" + verify);
            Assert.Equal(_server.Files["/" + e.Key], File.ReadAllBytes(Path.Combine(_root, "data", "update", (string)e.Key)));
        }
    }
}
