using System.Diagnostics;
using System.Text.Json.Nodes;
using Glix.Engine;
using Glix.Tests.Shared;

namespace Glix.Content.Tests;

/// <summary>
/// samples/demo built as the small package (the first-start scene only) whose first start downloads the
/// published content archives from nginx, shows the comics progress box and then plays the demo as the full
/// package does.
/// </summary>
public sealed class SmallPackageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glix-test", "small-package-" + Guid.NewGuid().ToString("N"));

    public SmallPackageTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The demo with its content server set to <paramref name="baseUrl"/>, built full and small, and published.</summary>
    private (string Full, string Small, string Served) Build(string baseUrl, bool signed = false)
    {
        string project = Path.Combine(_dir, "demo");
        foreach (var f in Directory.EnumerateFiles(RepoPaths.DemoProject, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(RepoPaths.DemoProject, f);
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(project, rel))!);
            File.Copy(f, Path.Combine(project, rel));
        }
        string projectFile = Path.Combine(project, GameProject.FileName);
        var json = JsonNode.Parse(File.ReadAllText(projectFile))!.AsObject();
        json["firstStart"]!["release"] = baseUrl + "/";
        File.WriteAllText(projectFile, json.ToJsonString());
        string full = Path.Combine(_dir, "full"), small = Path.Combine(_dir, "small"), served = Path.Combine(_dir, "served");
        string[] publish = ["publish", project, served];
        if (signed)
        {
            string key = Path.Combine(_dir, "content.key");
            var (code, _, err) = SampleProject.Run("keygen", project, key);
            Assert.True(code == 0, err);
            publish = [.. publish, "--sign", key];
        }
        foreach (var args in new[] { new[] { "build", project, full, "--folder" }, ["build", project, small, "--folder", "--small"], publish })
        {
            var (code, _, err) = SampleProject.Run(args);
            Assert.True(code == 0, err);
        }
        return (full, small, served);
    }

    // A headless frame takes a fraction of a millisecond while the downloads from the loopback server take
    // real time: a headless run that must see them through is given frames for a few seconds' worth.
    private const int DownloadFrames = 5000;

    private (int Code, string Out) Client(string package, string name, int frames, string? shot, bool window = false)
    {
        string[] args = [Path.Combine(AppContext.BaseDirectory, "glix.dll"), "--project", package, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data", Path.Combine(_dir, name, "data"), "--cache", Path.Combine(_dir, name, "cache")];
        args = window ? [.. args, "--size", "375x667"] : [.. args, "--headless", "--fixed-step", "0.0333"];
        if (shot is not null)
            args = [.. args, "--screenshot", shot];
        var psi = new ProcessStartInfo(window ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in window ? ["-n", XDisplays.Next().ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1024x768x24", "dotnet", .. args] : args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    // Window runs of other test projects start their own X servers at the same time: one that lost the
    // race for a display number is started again.
    private (int Code, string Out) Window(string package, int frames, string shot)
    {
        var r = Client(package, "window", frames, shot, window: true);
        for (int attempt = 0; attempt < 3 && LostDisplayRace(r); attempt++)
            r = Client(package, "window", frames, shot, window: true);
        return r;
    }

    private static bool LostDisplayRace((int Code, string Out) r) =>
        r.Code != 0 && (r.Out.Contains("Failed to open display", StringComparison.Ordinal)
            || (r.Out.Contains("xvfb-run", StringComparison.Ordinal) && !r.Out.Contains("glix:", StringComparison.Ordinal)));

    private static bool Near(float expected, byte actual) => Math.Abs(expected * 255 - actual) <= 8;

    private static Texture2D Load(string png)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(png)), "no screenshot " + png);
        return t;
    }

    [Fact]
    public void The_small_package_downloads_its_content_and_then_plays_as_the_full_package()
    {
        Assert.True(NginxServer.Available, "nginx is missing: run scripts/setup.sh");
        string served = Path.Combine(_dir, "served");
        Directory.CreateDirectory(served);
        using var nginx = new NginxServer(served);
        var (full, small, _) = Build(nginx.Http1Url);
        Assert.False(File.Exists(Path.Combine(small, "assets", "scenes", "start.scene")));
        Assert.True(File.Exists(Path.Combine(small, "assets", "scenes", "firststart.scene")));
        Assert.Equal(4, Directory.GetFiles(Path.Combine(served, "zipfile", "1.0.0"), "android*.zip").Length);

        string smallShot = Path.Combine(_dir, "small.png"), fullShot = Path.Combine(_dir, "full.png");
        var s = Client(small, "small", DownloadFrames, null);
        Assert.True(s.Code == 0, s.Out);
        Assert.Contains("Start download from " + nginx.Http1Url + "/zipfile/1.0.0/android3.zip", s.Out);

        // The next launch finds the content installed, downloads nothing and plays as the full package.
        var again = Client(small, "small", 300, smallShot);
        var f = Client(full, "full", 300, fullShot);
        Assert.True(again.Code == 0, again.Out);
        Assert.True(f.Code == 0, f.Out);
        Assert.DoesNotContain("Start download", again.Out);
        Assert.DoesNotContain("Start download", f.Out);
        Assert.Equal(Load(fullShot).GetPixels32(), Load(smallShot).GetPixels32());
    }

    [Fact]
    public void A_content_archive_replaced_on_the_server_without_a_valid_signature_is_refused_and_nothing_is_installed()
    {
        Assert.True(NginxServer.Available, "nginx is missing: run scripts/setup.sh");
        string served = Path.Combine(_dir, "served");
        Directory.CreateDirectory(served);
        using var nginx = new NginxServer(served);
        var (_, small, _) = Build(nginx.Http1Url, signed: true);
        string folder = Path.Combine(served, "zipfile", "1.0.0"), zip = Path.Combine(folder, "android2.zip");
        string list = Path.Combine(folder, Com.Tarsk.Framework.Manager.ContentSignature.DigestListName);
        byte[] genuineZip = File.ReadAllBytes(zip), genuineList = File.ReadAllBytes(list);

        // Another valid archive, and the digest list rewritten to name it: consistent, but not what the key signed.
        using (var evil = System.IO.Compression.ZipFile.Open(zip + ".new", System.IO.Compression.ZipArchiveMode.Create))
        using (var w = new StreamWriter(evil.CreateEntry("lua/evil.lua").Open()))
            w.Write("os.execute('rm -rf ~')");
        File.Move(zip + ".new", zip, overwrite: true);
        File.WriteAllBytes(list, Com.Tarsk.Framework.Manager.ContentSignature.DigestList("1.0.0",
            Directory.GetFiles(folder, "*.zip").Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f)))));
        string update = Path.Combine(_dir, "player", "data", "update");

        var refused = Client(small, "player", DownloadFrames, null);

        // The refusal is an error line, so the run ends with 1; nothing reached the update folder.
        Assert.True(refused.Code == 1, refused.Out);
        Assert.Single(refused.Out.Split('\n'), l => l.Contains("content refused (-1011)", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(update, AssetBundleManifest.BundleName)), refused.Out);
        Assert.False(File.Exists(Path.Combine(update, "lua", "evil.lua")));
        Assert.DoesNotContain("GameManager.OnInitOK", refused.Out);

        // Served as published again: the next start downloads afresh, installs and plays.
        File.WriteAllBytes(zip, genuineZip);
        File.WriteAllBytes(list, genuineList);
        var genuine = Client(small, "player", DownloadFrames, null);
        Assert.True(genuine.Code == 0, genuine.Out);
        Assert.True(File.Exists(Path.Combine(update, AssetBundleManifest.BundleName)), genuine.Out);
        Assert.Contains("GameManager.OnInitOK", genuine.Out);
    }

    [Fact]
    public void A_window_shows_the_comics_box_while_the_content_trickles_in_and_the_demo_after_it()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup.sh installs it");
        string served = Path.Combine(_dir, "served");
        Directory.CreateDirectory(served);
        using var nginx = new NginxServer(served, limitRate: "8k");
        var (_, small, _) = Build(nginx.Http1Url);

        // 20 frames: well inside the eight seconds the archives take at 8 KB/s, even when frames come slowly.
        string during = Path.Combine(_dir, "during.png");
        var mid = Window(small, 20, during);
        Assert.True(mid.Code == 0, mid.Out);

        // The panel in the middle of the box is one of the five comic colours.
        var px = Load(during).GetPixel(187, 667 - 273);
        (float R, float G, float B)[] panels = [(0.93f, 0.55f, 0.35f), (0.35f, 0.65f, 0.9f), (0.5f, 0.8f, 0.45f), (0.85f, 0.45f, 0.75f), (0.95f, 0.8f, 0.35f)];
        // Within a few steps of 255: the sliced sprite's texture is not pure white.
        Assert.True(panels.Any(c => Near(c.R, px.R) && Near(c.G, px.G) && Near(c.B, px.B)), "the middle of the box is " + px);

        string after = Path.Combine(_dir, "after.png");
        // The second launch resumes and installs (about eight seconds at 8 KB/s), then plays the demo past its
        // logo and health notice (four more): 900 frames are thirty seconds of a window's frames.
        var rest = Window(small, 900, after);
        Assert.True(rest.Code == 0, rest.Out);
        Assert.Contains("rename directory", rest.Out);
        Assert.Contains("GameManager.OnInitOK", rest.Out);
        var disc = Load(after).GetPixel(187, 667 - 233);
        Assert.True(disc.R < 80 && disc.G > 120 && disc.B > 120, "the middle of the demo's logo disc is " + disc);
    }
}
