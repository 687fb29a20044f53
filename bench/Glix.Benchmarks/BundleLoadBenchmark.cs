using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Glix.Engine;

namespace Glix.Benchmarks;

/// <summary>
/// Opening 1,000 small bundles from inside the package archive and loading each one's text asset, beside
/// reading the same bundle bytes from 1,000 plain files. Goal: the package costs at most 1.3x the plain
/// reads (see the Ratio column).
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    private const int Count = 1000;
    private string _dir = null!;
    private string[] _plainPaths = null!;
    private string[] _packagePaths = null!;
    private string[] _mainAssets = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "glix-bench", "bundles-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(_dir, "game.glixpkg");
        Directory.CreateDirectory(_dir);
        _plainPaths = new string[Count];
        _packagePaths = new string[Count];
        _mainAssets = new string[Count];
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
            for (int i = 0; i < Count; i++)
            {
                var name = $"ui/panel{i:D4}.txt";
                var bytes = AssetBundleWriter.TextBundle(name, Encoding.UTF8.GetBytes(new string('x', 200 + i % 100)));
                var plain = Path.Combine(_dir, "plain", name);
                Directory.CreateDirectory(Path.GetDirectoryName(plain)!);
                File.WriteAllBytes(plain, bytes);
                using (var s = zip.CreateEntry("assets/" + name, CompressionLevel.NoCompression).Open())
                    s.Write(bytes);
                _plainPaths[i] = plain;
                _packagePaths[i] = package + PackageFiles.PathMarker + name;
                _mainAssets[i] = Path.GetFileName(name);
            }
        // The package is opened once per process, as a player opens its package at start-up.
        PackageContent.OpenShared(package);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public long PlainFileReads()
    {
        long total = 0;
        foreach (var p in _plainPaths)
            total += File.ReadAllBytes(p).Length;
        return total;
    }

    [Benchmark]
    public long BundlesFromPackage()
    {
        long total = 0;
        for (int i = 0; i < Count; i++)
        {
            var bundle = AssetBundle.LoadFromFile(_packagePaths[i])!;
            total += ((TextAsset)bundle.LoadAsset(_mainAssets[i])!).Bytes.Length;
            bundle.Unload(true);
        }
        return total;
    }
}
