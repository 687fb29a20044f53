using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Glix.Engine;

namespace Glix.Benchmarks;

/// <summary>
/// Opening 1,000 small bundles through the engine's package path (full path into the archive, bundle
/// parse, text asset decode) beside reading the same entries' bytes raw from the archive, opened once.
/// Goal: the package path costs at most 1.3x the raw reads (see the Ratio column).
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    private const int Count = 1000;
    private string _dir = null!;
    private string[] _packagePaths = null!;
    private string[] _mainAssets = null!;
    private ZipArchive _rawArchive = null!;
    private ZipArchiveEntry[] _rawEntries = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "glix-bench", "bundles-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(_dir, "game.glixpkg");
        Directory.CreateDirectory(_dir);
        _packagePaths = new string[Count];
        _mainAssets = new string[Count];
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
            for (int i = 0; i < Count; i++)
            {
                var name = $"ui/panel{i:D4}.txt";
                var bytes = AssetBundleWriter.TextBundle(name, Encoding.UTF8.GetBytes(new string('x', 200 + i % 100)));
                using (var s = zip.CreateEntry("assets/" + name, CompressionLevel.NoCompression).Open())
                    s.Write(bytes);
                _packagePaths[i] = package + PackageFiles.PathMarker + name;
                _mainAssets[i] = Path.GetFileName(name);
            }
        // The package is opened once per process, as a player opens its package at start-up.
        PackageContent.OpenShared(package);
        _rawArchive = ZipFile.OpenRead(package);
        _rawEntries = [.. _packagePaths.Select(p => _rawArchive.GetEntry("assets/" + p[(package.Length + PackageFiles.PathMarker.Length)..])!)];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rawArchive.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long RawEntryReadsFromOpenArchive()
    {
        long total = 0;
        foreach (var entry in _rawEntries)
        {
            using var s = entry.Open();
            var bytes = new byte[entry.Length];
            s.ReadExactly(bytes);
            total += bytes.Length;
        }
        return total;
    }

    [Benchmark]
    public long BundlesThroughPackagePath()
    {
        long total = 0;
        for (int i = 0; i < Count; i++)
        {
            var bundle = AssetBundle.LoadFromFile(_packagePaths[i])!;
            total += ((TextAsset)bundle.LoadAsset(_mainAssets[i])!).Data.Length;
            bundle.Unload(true);
        }
        return total;
    }
}
