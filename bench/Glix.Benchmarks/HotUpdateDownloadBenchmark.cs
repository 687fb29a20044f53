using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Tests.Shared;

namespace Glix.Benchmarks;

/// <summary>
/// 2,000 files of 10 KB from nginx on loopback: the hot update (check, downloads with digest checks, install
/// with records) beside curl fetching the same files in parallel with as many transfers at once. Over
/// HTTP/1.1 the three workers of the concurrent mode against "curl --parallel --parallel-max 3"; over
/// cleartext HTTP/2 the batch task of the single mode (ten at once) against "curl --parallel
/// --parallel-max 10" on ten HTTP/1.1 connections: Debian 12's curl (7.88.1) cannot run "--parallel" with
/// "--http2-prior-knowledge" (after the first ten transfers it fails with "(16) Error in the HTTP2 framing
/// layer"). Goal: the hot update takes at most 1.2x curl in each category (see the Ratio column). A third
/// row in each fetches the same files with the runtime's HttpClient at the same concurrency and writes them,
/// nothing more: the floor of any download path on that client.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HotUpdateDownloadBenchmark
{
    private const int Count = 2000;
    private const int FileSize = 10 * 1024;
    private string _dir = null!;
    private string _served = null!;
    private string _curlConfig = null!;
    private string[] _paths = null!;
    private HttpClient _client = null!;
    private NginxServer _nginx = null!;
    private Glix.Host.DesktopHost _desktop = null!;
    private HeadlessHost _host = null!;
    private UpdateManager _um = null!;
    private TextWriter _previousLog = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "glix-bench", "hot-update-" + Guid.NewGuid().ToString("N"));
        _served = Path.Combine(_dir, "served");
        var files = new Hashtable();
        _nginx = null!;
        for (int i = 0; i < Count; i++)
        {
            string path = $"k9/d{i % 20}/f{i}.bin";
            var body = new byte[FileSize];
            new Random(i).NextBytes(body);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_served, path))!);
            File.WriteAllBytes(Path.Combine(_served, path), body);
            files[path] = new ArrayList { Convert.ToHexStringLower(MD5.HashData(body)), (double)body.Length, 0.0 };
        }
        File.WriteAllBytes(Path.Combine(_served, "packagelist"), AssetBundleWriter.TextBundle("packagelist",
            Encoding.UTF8.GetBytes(MiniJSON.jsonEncode(new Hashtable { ["main"] = files })!)));
        File.WriteAllBytes(Path.Combine(_served, "packagesign"), AssetBundleWriter.TextBundle("packagesign", Encoding.UTF8.GetBytes("bench")));
        string assets = Path.Combine(_dir, "pkg", "StreamingAssets");
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, "packagelist"), AssetBundleWriter.TextBundle("packagelist", Encoding.UTF8.GetBytes("""{ "main": {} }""")));
        _nginx = new NginxServer(_served);
        _paths = files.Keys.Cast<string>().ToArray();
        _client = new HttpClient(new SocketsHttpHandler { EnableMultipleHttp2Connections = true });
        _curlConfig = CurlConfig(files, _nginx.Http1Url, "curl.cfg");

        _previousLog = EngineLog.Output;
        EngineLog.Output = TextWriter.Null;
        _desktop = Glix.Host.DesktopHost.Install();
        _host = new HeadlessHost(new EngineOptions
        {
            ContentPath = Path.Combine(_dir, "pkg"),
            PersistentDataPath = Path.Combine(_dir, "data"),
            TemporaryCachePath = Path.Combine(_dir, "cache"),
            Platform = RuntimePlatform.LinuxPlayer,
            LoadFirstScene = false,
        });
        new SceneObject(ioo.ManagerObjectName).AddComponent<GameManager>().forceUpdate = true;
        _um = UpdateManager.Instance;
    }

    private string CurlConfig(Hashtable files, string baseUrl, string name)
    {
        var curl = new StringBuilder();
        foreach (DictionaryEntry e in files)
            curl.Append("url = \"").Append(baseUrl).Append('/').Append(e.Key).Append("\"\noutput = \"").Append(Path.Combine(_dir, "curl", (string)e.Key)).Append("\"\n");
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, curl.ToString());
        return path;
    }

    [IterationSetup]
    public void Fresh()
    {
        // The harness raises its process above normal; the frame loop below never sleeps (frames step as
        // fast as they can), and at that priority it would take the CPU from nginx, which curl, waiting on
        // its sockets, never does. At normal priority both clients share the machine with the server alike.
        using (var self = Process.GetCurrentProcess())
            self.PriorityClass = ProcessPriorityClass.Normal;
        foreach (var d in new[] { "data", "cache", "curl" })
            if (Directory.Exists(Path.Combine(_dir, d)))
                Directory.Delete(Path.Combine(_dir, d), true);
        _um.ClearUpdateTemp();
        _um.ClearUpdatedList();
        _um.Init(null);
        _um.UpdateUri = _nginx.Http1Url;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("HTTP/1.1")]
    public int CurlParallel3() => Curl(_curlConfig, "3");

    [Benchmark, BenchmarkCategory("HTTP/1.1")]
    public int HotUpdateConcurrent() => HotUpdate(concurrent: true, _nginx.Http1Url);

    [Benchmark(Baseline = true), BenchmarkCategory("HTTP/2")]
    public int CurlParallel10() => Curl(_curlConfig, "10");

    [Benchmark, BenchmarkCategory("HTTP/2")]
    public int HotUpdateSingleHttp2() => HotUpdate(concurrent: false, _nginx.Http2Url);

    [Benchmark, BenchmarkCategory("HTTP/1.1")]
    public int HttpClientParallel3() => Fetch(_nginx.Http1Url, 3, System.Net.HttpVersion.Version11);

    [Benchmark, BenchmarkCategory("HTTP/2")]
    public int HttpClientHttp2Parallel10() => Fetch(_nginx.Http2Url, 10, System.Net.HttpVersion.Version20);

    private int Fetch(string baseUrl, int parallel, Version version)
    {
        int next = -1;
        string folder = Path.Combine(_dir, "curl");
        Task.WaitAll([.. Enumerable.Range(0, parallel).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < _paths.Length)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/" + _paths[i]) { Version = version, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
                using var response = await _client.SendAsync(request).ConfigureAwait(false);
                byte[] body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                string file = Path.Combine(folder, _paths[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                await File.WriteAllBytesAsync(file, body).ConfigureAwait(false);
            }
        })]);
        return _paths.Length;
    }

    private static int Curl(string config, string parallel, params string[] extra)
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in (string[])["--parallel", "--parallel-max", parallel, "-s", "--no-progress-meter", "--create-dirs", .. extra, "-K", config])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("curl failed with " + p.ExitCode);
        return p.ExitCode;
    }

    private int HotUpdate(bool concurrent, string downloadUrl)
    {
        int? count = null, end = null;
        _um.CheckUpdate((a, _, _) => count = a);
        while (count is null)
            _host.Step();
        ioo.gameManager!.useConcurrentHotUpdate = concurrent;
        _um.UpdateUri = downloadUrl;
        _um.BeginHotUpdate((a, _, _) =>
        {
            if (a is < 0 or 100)
                end = a;
        });
        while (end is null)
            _host.Step();
        if (end != 100)
            throw new InvalidOperationException("the hot update ended with " + end);
        return end.Value;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _host.Dispose();
        _desktop.Dispose();
        _nginx.Dispose();
        EngineLog.Output = _previousLog;
        Directory.Delete(_dir, true);
    }
}
