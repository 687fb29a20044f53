using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Tests.Shared;

namespace Glix.Benchmarks;

/// <summary>
/// 2,000 small files from nginx on loopback: the hot update (check, three workers, digest checks, install
/// with records) beside curl fetching the same files with "--parallel --parallel-max 3". Goal: the hot
/// update takes at most 1.2x curl (see the Ratio column).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
public class HotUpdateDownloadBenchmark
{
    private const int Count = 2000;
    private string _dir = null!;
    private string _served = null!;
    private string _curlConfig = null!;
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
        var curl = new StringBuilder();
        _nginx = null!;
        for (int i = 0; i < Count; i++)
        {
            string path = $"k9/d{i % 20}/f{i}.bin";
            var body = new byte[400 + i % 300];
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
        foreach (DictionaryEntry e in files)
            curl.Append("url = \"").Append(_nginx.Http1Url).Append('/').Append(e.Key).Append("\"\noutput = \"").Append(Path.Combine(_dir, "curl", (string)e.Key)).Append("\"\n");
        _curlConfig = Path.Combine(_dir, "curl.cfg");
        File.WriteAllText(_curlConfig, curl.ToString());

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

    [IterationSetup]
    public void Fresh()
    {
        foreach (var d in new[] { "data", "cache", "curl" })
            if (Directory.Exists(Path.Combine(_dir, d)))
                Directory.Delete(Path.Combine(_dir, d), true);
        _um.ClearUpdateTemp();
        _um.ClearUpdatedList();
        _um.Init(null);
        _um.UpdateUri = _nginx.Http1Url;
    }

    [Benchmark(Baseline = true)]
    public int CurlParallel3()
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "--parallel", "--parallel-max", "3", "-s", "--create-dirs", "-K", _curlConfig })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark]
    public int HotUpdate()
    {
        int? count = null, end = null;
        _um.CheckUpdate((a, _, _) => count = a);
        while (count is null)
            _host.Step();
        _um.BeginHotUpdate((a, _, _) =>
        {
            if (a is < 0 or 100)
                end = a;
        });
        while (end is null)
            _host.Step();
        return end.Value;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _desktop.Dispose();
        _nginx.Dispose();
        EngineLog.Output = _previousLog;
        Directory.Delete(_dir, true);
    }
}
