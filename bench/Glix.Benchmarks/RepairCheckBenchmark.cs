using System.Collections;
using BenchmarkDotNet.Attributes;
using Manager.ResourceCheck;
using Crc32 = System.IO.Hashing.Crc32;

namespace Glix.Benchmarks;

/// <summary>
/// The repair check of 5,000 installed files (200 MB of seeded random bytes in a temporary folder), every
/// file matching its listed CRC, beside System.IO.Hashing's Crc32 over the same files, each read once.
/// Goal: at most 1.2x the reference (see the Ratio column).
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class RepairCheckBenchmark
{
    private const int FileCount = 5_000;
    private const int FileSize = 40_000;

    private string _root = null!;
    private string[] _files = null!;
    private Hashtable _crcs = null!;
    private Hashtable _serverFiles = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "glix-bench-repair-" + Guid.NewGuid().ToString("N")) + "/";
        var random = new Random(42);
        var bytes = new byte[FileSize];
        _files = new string[FileCount];
        _crcs = new Hashtable(FileCount);
        _serverFiles = new Hashtable(FileCount);
        for (int i = 0; i < FileCount; i++)
        {
            string rel = $"k9/set{i % 50:D2}/file{i:D4}.bytes";
            string full = _root + "update/" + rel;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            random.NextBytes(bytes);
            File.WriteAllBytes(full, bytes);
            _files[i] = full;
            _crcs[rel] = Crc32.HashToUInt32(bytes).ToString("x2");
            _serverFiles[rel] = new ArrayList { "md5", (long)FileSize, 0 };
        }
        ResourceCheckCRCPackage.updateDataPath = _root + "update/";
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Baseline = true)]
    public uint SystemIoHashingCrc32_each_file_read_once()
    {
        uint all = 0;
        var crc = new Crc32();
        foreach (var file in _files)
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            crc.Append(stream);
            all ^= crc.GetCurrentHashAsUInt32();
            crc.Reset();
        }
        return all;
    }

    /// <summary>The check as the repair scene's worker runs it: every CRC entry, its file, the decision and the record written.</summary>
    [Benchmark]
    public void ResourceCheckCRCPackage_StartCheck() =>
        ResourceCheckCRCPackage.StartCheck(_crcs, _serverFiles, [], [], _root, null, null, false);
}
