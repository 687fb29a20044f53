using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Glix.Benchmarks;

/// <summary>
/// 1,000 assets loaded asynchronously from the package by the bundle manager (path resolution, records,
/// reference counts, the load routines and their frames), beside the engine's own asynchronous loads of
/// the same bundles from the same package. Each round loads every asset, waits for all, then releases
/// them. Goal: the bundle manager costs at most 1.5x the engine's loads (see the Ratio column).
/// </summary>
[MemoryDiagnoser]
public class ResourceLoadBenchmark
{
    private const int Count = 1000;
    private string _dir = null!;
    private string[] _names = null!;
    private string[] _packagePaths = null!;
    private HeadlessHost _host = null!;
    private BundleManager _bundles = null!;
    private TextWriter _previousLog = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "glix-bench", "resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var package = Path.Combine(_dir, "game.glixpkg");
        _names = new string[Count];
        _packagePaths = new string[Count];
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            for (int i = 0; i < Count; i++)
            {
                var name = $"k9/ui/panel{i:D4}.txt";
                Write(zip, name, AssetBundleWriter.TextBundle(name, Encoding.UTF8.GetBytes(new string('x', 200 + i % 100))));
                _names[i] = name;
                _packagePaths[i] = package + PackageFiles.PathMarker + name;
            }
            var manifest = new AssetBundleManifest(_names.Select(n => KeyValuePair.Create(n, (IReadOnlyList<string>)[])));
            Write(zip, AssetBundleManifest.BundleName, new AssetBundleWriter(AssetBundleManifest.BundleName)
                .Add(AssetKind.Manifest, AssetBundleManifest.AssetName, manifest.ToBytes()).ToArray());
        }
        _previousLog = EngineLog.Output;
        EngineLog.Output = TextWriter.Null;
        _host = new HeadlessHost(HeadlessHost.TempOptions(package) with { LoadFirstScene = false });
        // The host object as start-up leaves it: the bundle manager, then the download manager that path resolution asks.
        var go = new SceneObject(ioo.ManagerObjectName);
        _bundles = go.AddComponent<BundleManager>();
        _bundles.Init();
        go.AddComponent<DownloadManager>().Init();
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        using var s = zip.CreateEntry("assets/" + name, CompressionLevel.NoCompression).Open();
        s.Write(bytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        EngineLog.Output = _previousLog;
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long EngineBundleLoads()
    {
        var bundles = new AssetBundle[Count];
        var requests = new AssetBundleRequest[Count];
        for (int i = 0; i < Count; i++)
        {
            bundles[i] = AssetBundle.LoadFromFile(_packagePaths[i])!;
            requests[i] = bundles[i].LoadAssetAsync(Path.GetFileName(_names[i]));
        }
        _host.StepUntil(() => requests.All(r => r.IsDone), 10);
        long total = 0;
        for (int i = 0; i < Count; i++)
        {
            total += ((TextAsset)requests[i].Asset!).Bytes.Length;
            bundles[i].Unload(true);
        }
        return total;
    }

    [Benchmark]
    public long BundleManagerLoads()
    {
        long total = 0;
        int answered = 0;
        foreach (var name in _names)
            _bundles.LoadAssetAsync(name, asset =>
            {
                total += ((TextAsset)asset!).Bytes.Length;
                answered++;
            });
        _host.StepUntil(() => answered == Count, 10);
        foreach (var name in _names)
            _bundles.UnLoadAsset(name);
        return total;
    }
}
