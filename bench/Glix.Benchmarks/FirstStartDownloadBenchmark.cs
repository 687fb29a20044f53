/*
 * Builds zip archives and a minimal package in a temp folder, serves the archives through a local
 * nginx, and times two ways of fetching and unpacking them. Setup prepares what both rows share,
 * and Fresh clears the previous iteration's results before each run. FirstStart steps the engine
 * host until the replaced LoadScene hook sets _loaded, while CurlAndUnzip runs external processes
 * in turn. Setup also replaces static state (log output, download address, scene hook), which
 * Cleanup puts back.
 */
using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Tests.Shared;

namespace Glix.Benchmarks;

/// <summary>
/// The first start's four content archives (about 12 MB each, 300 entries of half-compressible data) from
/// nginx on loopback: the first-start downloader (download workers, the unpack thread, the install by swap)
/// beside curl fetching the four files one after another and unzip unpacking them. Goal: the first start
/// takes at most 1.3x curl + unzip (see the Ratio column).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
public class FirstStartDownloadBenchmark
{
    private const int Archives = 4;
    private const int EntriesPerArchive = 300;
    private string _dir = null!;
    private string _served = null!;
    private NginxServer _nginx = null!;
    private Glix.Host.DesktopHost _desktop = null!;
    private HeadlessHost _host = null!;
    private TextWriter _previousLog = null!;
    private bool _loaded;

    /// <summary>
    /// Index 0 has no number: Name(0) is "android.zip", Name(3) is "android3.zip".
    /// </summary>
    private static string Name(int i) => i == 0 ? "android.zip" : $"android{i}.zip";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "glix-bench", "first-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dir, "pkg", "assets"));
        File.WriteAllText(Path.Combine(_dir, "pkg", GameProject.FileName), """{ "name": "Bench", "version": "3.0.0", "build": 1, "scenes": [] }""");
        // The path below "served" becomes the URL path, so it must match the "/zipfile/3.0.0/"
        // that CurlAndUnzip requests; 3.0.0 is also the version in the project file above.
        _served = Path.Combine(_dir, "served", "zipfile", "3.0.0");
        Directory.CreateDirectory(_served);
        var rng = new Random(7);
        for (int a = 0; a < Archives; a++)
        {
            // Disposed at the end of each pass, which completes the zip's directory before nginx
            // starts serving it.
            using var zip = ZipFile.Open(Path.Combine(_served, Name(a)), ZipArchiveMode.Create);
            if (a == 0)
                Write(zip, AssetBundleManifest.BundleName, new byte[1000]);
            for (int e = 0; e < EntriesPerArchive; e++)
            {
                // Half random, half repeated: compresses about as well as game bundles do.
                var body = new byte[40_000];
                rng.NextBytes(body.AsSpan(0, 20_000));
                // The archive index keeps paths distinct when all are unpacked into one folder:
                // a=2, e=57 gives "k9/a2/d7/f57.bytes".
                Write(zip, $"k9/a{a}/d{e % 10}/f{e}.bytes", body);
            }
        }
        _nginx = new NginxServer(Path.Combine(_dir, "served"));

        _previousLog = EngineLog.Output;
        EngineLog.Output = TextWriter.Null;
        _desktop = Glix.Host.DesktopHost.Install();
        _host = new HeadlessHost(new EngineOptions
        {
            ContentPath = Path.Combine(_dir, "pkg"),
            PersistentDataPath = Path.Combine(_dir, "data"),
            TemporaryCachePath = Path.Combine(_dir, "cache"),
            LoadFirstScene = false,
        });
        OverseasConfig.remoteDownloadUrl_Release = _nginx.Http1Url;
        GameContentDownloader.LoadScene = _ => _loaded = true;
    }

    private static void Write(ZipArchive zip, string name, byte[] body)
    {
        // The stream must close before the next entry is created, since an archive in Create mode
        // allows one open entry at a time.
        using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
        s.Write(body);
    }

    [IterationSetup]
    public void Fresh()
    {
        // The existence check is needed because deleting a missing folder throws, as "curl" would
        // be on the first iteration.
        foreach (var d in new[] { "data/update", "data/cache", "cache", "curl" })
            if (Directory.Exists(Path.Combine(_dir, d)))
                Directory.Delete(Path.Combine(_dir, d), true);
        Directory.CreateDirectory(Path.Combine(_dir, "cache"));
        // Left true, this would end FirstStart's loop before a single step.
        _loaded = false;
    }

    [Benchmark(Baseline = true)]
    public int CurlAndUnzip()
    {
        string curlDir = Path.Combine(_dir, "curl");
        Directory.CreateDirectory(curlDir);
        var args = new List<string> { "-s", "-f" };
        for (int i = 0; i < Archives; i++)
            args.AddRange([_nginx.Http1Url + "/zipfile/3.0.0/" + Name(i), "-o", Path.Combine(curlDir, Name(i))]);
        int code = Run("curl", args);
        for (int i = 0; i < Archives; i++)
            code |= Run("unzip", ["-q", "-o", Path.Combine(curlDir, Name(i)), "-d", Path.Combine(curlDir, "out")]);
        // Exit codes are OR-ed, so 0 means curl and every unzip succeeded.
        return code;
    }

    [Benchmark]
    public int FirstStart()
    {
        var go = new SceneObject("first start");
        go.AddComponent<GameContentDownloader>();
        while (!_loaded)
            _host.Step();
        SceneObject.Destroy(go);
        _host.Step();
        return 0;
    }

    private static int Run(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameContentDownloader.LoadScene = Scenes.Load;
        OverseasConfig.Reset();
        _host.Dispose();
        _desktop.Dispose();
        _nginx.Dispose();
        // Restored after the disposals, so anything they log still goes to the null writer.
        EngineLog.Output = _previousLog;
        Directory.Delete(_dir, true);
    }
}
