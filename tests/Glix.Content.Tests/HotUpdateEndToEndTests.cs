using System.Diagnostics;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Engine.Tests.Assets;
using Glix.Tests.Shared;

namespace Glix.Content.Tests;

/// <summary>
/// samples/demo published as version 1 and version 2 (a changed Lua file and a changed picture), version 2
/// served by nginx; a client on version 1 updates over HTTP/1.1 or HTTP/2 and then shows version 2.
/// </summary>
[Collection(nameof(HotUpdateEndToEndTests))]
public sealed class HotUpdateEndToEndTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glix-test", "hot-update-" + Guid.NewGuid().ToString("N"));

    public HotUpdateEndToEndTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    /// <summary>Version 1: the demo's package folder; version 2: the demo with a new title and a new logo, published and packaged.</summary>
    private (string Package1, string Package2, string Served2) Versions(bool signed = false)
    {
        // Signed: both versions carry the public key of a pair made for the test, and version 2 is published signed.
        string v1 = RepoPaths.DemoProject;
        string key = Path.Combine(_dir, "content.key");
        if (signed)
        {
            v1 = Path.Combine(_dir, "demo-v1");
            CopyTree(RepoPaths.DemoProject, v1);
            var (code, _, err) = SampleProject.Run("keygen", v1, key);
            Assert.True(code == 0, err);
        }
        string v2 = Path.Combine(_dir, "demo-v2");
        CopyTree(v1, v2);
        string lua = Path.Combine(v2, "Lua/ui/FirstScreen.lua");
        File.WriteAllText(lua, File.ReadAllText(lua).Replace("\"Glix demo\"", "\"Glix demo 2\"", StringComparison.Ordinal));
        File.WriteAllBytes(Path.Combine(v2, "common/textures/logo.png"), MediaSamples.Png(256, 256, new Color32(40, 200, 90, 255)));
        string p1 = Path.Combine(_dir, "pkg-v1"), p2 = Path.Combine(_dir, "pkg-v2"), s2 = Path.Combine(_dir, "served-v2");
        string[] publish = signed ? ["publish", v2, s2, "--sign", key] : ["publish", v2, s2];
        foreach (var args in new[] { new[] { "build", v1, p1, "--folder" }, ["build", v2, p2, "--folder"], publish })
        {
            var (code, _, err) = SampleProject.Run(args);
            Assert.True(code == 0, err);
        }
        return (p1, p2, s2);
    }

    /// <summary>Runs the check and the download in a headless host on the version 1 package; answers the check's count and the end code.</summary>
    private static (int Count, int End) UpdateInProcess(string package, string data, string cache, string baseUrl, string? http2Url = null, bool mayFail = false)
    {
        var options = new EngineOptions { ContentPath = package, PersistentDataPath = data, TemporaryCachePath = cache, LoadFirstScene = false };
        using var desktop = Glix.Host.DesktopHost.Install();
        var log = new System.Text.StringBuilder();
        var previous = EngineLog.Output;
        EngineLog.Output = new StringWriter(log);
        using var host = new HeadlessHost(options);
        BundleUtils.tempPath = null;
        var go = new SceneObject(ioo.ManagerObjectName);
        var gm = go.AddComponent<GameManager>();
        gm.useConcurrentHotUpdate = http2Url is null;
        var um = UpdateManager.Instance;
        um.ClearUpdateTemp();
        um.Init(null);
        um.UpdateUri = baseUrl;
        Assert.True(um.srcFileList.Count > 0, "no source list: " + BundleUtils.StreamingDataPath + " " + AppRuntime.Platform);
        int? count = null, end = null;
        um.CheckUpdate((a, _, _) => count = a);
        Step(host, () => count is not null);
        if (count > 0)
        {
            // The check goes over the engine's web request (HTTP/1.1); the batch task of the single mode over HTTP/2.
            if (http2Url is not null)
                um.UpdateUri = http2Url;
            um.BeginHotUpdate((a, _, _) =>
            {
                if (a is < 0 or 100)
                    end = a;
            });
            Step(host, () => end is not null);
        }
        BundleUtils.tempPath = null;
        EngineLog.Output = previous;
        Assert.True(mayFail || (count >= 0 && (end ?? 0) >= 0), log.ToString());
        return (count!.Value, end ?? 0);
    }

    /// <summary>Steps the host until <paramref name="done"/>, for at most <paramref name="seconds"/> seconds.</summary>
    internal static void Step(HeadlessHost host, Func<bool> done, int seconds = 30)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException("the update did not finish");
            host.Step();
            Thread.Sleep(1);
        }
    }

    private Texture2D Screenshot(string package, string data, string name)
    {
        var shot = Path.Combine(_dir, name + ".png");
        RunClient(package, data, name, ["--frames", "150", "--screenshot", shot]);
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(shot)), "no screenshot " + name);
        return texture;
    }

    /// <summary>Runs the client headless on a package; answers its standard output.</summary>
    // Frames for a run that waits on nginx: a headless fixed-step frame takes well under a millisecond, so
    // a count of frames is little real time; this many leave the loopback requests many times what they
    // need, also on a machine busy with other test runs.
    private const string IoFrames = "6000";

    private string RunClient(string package, string data, string name, string[] extra, string? contentServer = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "glix.dll"), "--project", package, "--headless", "--fixed-step", "0.0333",
                     "--data", data, "--cache", Path.Combine(_dir, name + "-cache"), .. extra])
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("GLIX_CONTENT_SERVER");
        if (contentServer is not null)
            psi.Environment["GLIX_CONTENT_SERVER"] = contentServer;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not finish");
        }
        Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
        return stdout.Result;
    }

    [Fact]
    public void A_client_on_version_1_updates_from_nginx_over_http1_and_http2_and_then_shows_version_2()
    {
        Assert.True(NginxServer.Available, "nginx is missing: run scripts/setup.sh");
        var (p1, p2, served) = Versions();
        using var nginx = new NginxServer(served);

        string data1 = Path.Combine(_dir, "data-h1"), data2 = Path.Combine(_dir, "data-h2");
        var h1 = UpdateInProcess(p1, data1, Path.Combine(_dir, "cache-h1"), nginx.Http1Url);
        var h2 = UpdateInProcess(p1, data2, Path.Combine(_dir, "cache-h2"), nginx.Http1Url, nginx.Http2Url);

        Assert.Equal((2, 100), h1);
        Assert.Equal(h1, h2);
        foreach (var data in new[] { data1, data2 })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(served, "common/textures/logo.png")), File.ReadAllBytes(Path.Combine(data, "update/common/textures/logo.png")));
            Assert.Equal(File.ReadAllBytes(Path.Combine(served, "packagesign")), File.ReadAllBytes(Path.Combine(data, "update/packagesign")));
        }
        // After the restart the next check finds nothing new.
        Assert.Equal((0, 0), UpdateInProcess(p1, data1, Path.Combine(_dir, "cache-h1"), nginx.Http1Url));

        var updated = Screenshot(p1, data1, "updated");
        var version2 = Screenshot(p2, Path.Combine(_dir, "data-v2"), "version2");
        var version1 = Screenshot(p1, Path.Combine(_dir, "data-v1"), "version1");
        Assert.Equal(version2.GetPixels32(), updated.GetPixels32());
        Assert.NotEqual(version1.GetPixels32(), updated.GetPixels32());
    }

    /// <summary>Replaces a served file by other bytes and writes their MD5 and size into the served list: consistent, but never signed.</summary>
    private static void ReplaceWithListEntry(string served, string rel, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(served, rel), bytes);
        string listPath = Path.Combine(served, "packagelist");
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(listPath))!;
        var list = System.Text.Json.Nodes.JsonNode.Parse(((TextAsset)bundle.LoadAsset("packagelist")!).Text)!.AsObject();
        bundle.Unload(true);
        foreach (var (_, files) in list)
        {
            if (files![rel] is System.Text.Json.Nodes.JsonArray entry)
            {
                entry[0] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
                entry[1] = bytes.Length;
            }
        }
        File.WriteAllBytes(listPath, AssetBundleWriter.TextBundle("packagelist", System.Text.Encoding.UTF8.GetBytes(list.ToJsonString())));
    }

    [Fact]
    public void A_list_and_file_replaced_on_the_server_without_a_valid_signature_are_refused_and_nothing_is_installed()
    {
        Assert.True(NginxServer.Available, "nginx is missing: run scripts/setup.sh");
        var (p1, _, served) = Versions(signed: true);
        using var nginx = new NginxServer(served);
        string logo = "common/textures/logo.png", list = Path.Combine(served, "packagelist"), sig = list + ContentSignature.Suffix;
        byte[] genuineLogo = File.ReadAllBytes(Path.Combine(served, logo)), genuineList = File.ReadAllBytes(list), genuineSig = File.ReadAllBytes(sig);

        ReplaceWithListEntry(served, logo, MediaSamples.Png(64, 64, new Color32(200, 0, 0, 255)));
        string data1 = Path.Combine(_dir, "data-replaced");
        Assert.Equal((ContentSignature.ListRefused, 0), UpdateInProcess(p1, data1, Path.Combine(_dir, "cache-replaced"), nginx.Http1Url, mayFail: true));

        // The genuine list without its signature.
        File.WriteAllBytes(Path.Combine(served, logo), genuineLogo);
        File.WriteAllBytes(list, genuineList);
        File.Delete(sig);
        string data2 = Path.Combine(_dir, "data-unsigned");
        Assert.Equal((ContentSignature.ListRefused, 0), UpdateInProcess(p1, data2, Path.Combine(_dir, "cache-unsigned"), nginx.Http1Url, mayFail: true));

        foreach (var data in new[] { data1, data2 })
        {
            foreach (var rel in Directory.EnumerateFiles(served, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(served, f)))
                Assert.False(File.Exists(Path.Combine(data, "update", rel)), rel + " was installed in " + data);
        }

        // Signed as published: the same client installs it.
        File.WriteAllBytes(sig, genuineSig);
        string data3 = Path.Combine(_dir, "data-signed");
        Assert.Equal((2, 100), UpdateInProcess(p1, data3, Path.Combine(_dir, "cache-signed"), nginx.Http1Url));
        Assert.Equal(genuineLogo, File.ReadAllBytes(Path.Combine(data3, "update", logo)));
    }

    [Fact]
    public void The_demo_update_line_checks_downloads_and_installs_and_the_next_start_is_up_to_date()
    {
        Assert.True(NginxServer.Available, "nginx is missing: run scripts/setup.sh");
        // Signed, as scripts/demo.sh --update publishes it.
        var (p1, _, served) = Versions(signed: true);
        using var nginx = new NginxServer(served);
        string data = Path.Combine(_dir, "data-demo");

        string first = RunClient(p1, data, "demo-1", ["--frames", IoFrames], nginx.Http1Url + "/");
        Assert.Contains("update: check answered 2 ", first);
        Assert.Contains("update: installed 2 files", first);
        // The line waits for the logo and the health notice (four seconds: 120 frames) to be gone.
        int logoGone = first.IndexOf("Lua Update frame 120", StringComparison.Ordinal);
        Assert.True(logoGone >= 0 && first.IndexOf("update: check answered", StringComparison.Ordinal) > logoGone, first);
        // The server's list is named, not written out entry by entry.
        Assert.Contains("svrFilelistStr downloaded", first);
        Assert.DoesNotMatch("\"[0-9a-f]{32}\"", first);

        string second = RunClient(p1, data, "demo-2", ["--frames", IoFrames], nginx.Http1Url + "/");
        Assert.Contains("update: check answered 0 ", second);
        Assert.DoesNotContain("update: installed", second);

        // A server that does not answer: the check reports its failure code.
        string failed = RunClient(p1, Path.Combine(_dir, "data-down"), "demo-3", ["--frames", IoFrames], "http://127.0.0.1:9/");
        Assert.Contains("update: check answered -1001 ", failed);
    }
    [Fact]
    public void A_package_rebuilt_from_an_edited_project_runs_its_own_files_not_the_update_installed_over_the_old_one()
    {
        Assert.True(NginxServer.Available, "nginx is missing: run scripts/setup.sh");
        var (p1, _, served) = Versions();
        using var nginx = new NginxServer(served);
        string data = Path.Combine(_dir, "data-rebuilt");
        string first = RunClient(p1, data, "rebuilt-1", ["--frames", IoFrames], nginx.Http1Url + "/");
        Assert.Contains("update: installed 2 files", first);

        // The project edited and built again, with the same identifier and version: its first screen says so.
        string edited = Path.Combine(_dir, "demo-edited");
        CopyTree(RepoPaths.DemoProject, edited);
        string lua = Path.Combine(edited, "Lua/ui/FirstScreen.lua");
        File.WriteAllText(lua, File.ReadAllText(lua).Replace("function FirstScreen.Show()\n", "function FirstScreen.Show()\n  log(\"first screen: the edited build\")\n", StringComparison.Ordinal));
        string rebuilt = Path.Combine(_dir, "pkg-edited");
        var (code, _, err) = SampleProject.Run("build", edited, rebuilt, "--folder");
        Assert.True(code == 0, err);

        string second = RunClient(rebuilt, data, "rebuilt-2", ["--frames", "60"]);
        Assert.Contains("first screen: the edited build", second);
        Assert.Contains("the update folder was installed over other content of this package", second);
        // What the update brought is gone with it: the package's own list is the one in use.
        Assert.False(File.Exists(Path.Combine(data, "update", "common", "textures", "logo.png")));
    }
}
