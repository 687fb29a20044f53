using BenchmarkDotNet.Attributes;
using Com.Tarsk.Framework.Utils;
using Crc32 = System.IO.Hashing.Crc32;

namespace Glix.Benchmarks;

/// <summary>
/// CRC-32 of short inputs (record headers, names, small lists) beside System.IO.Hashing's Crc32 over the
/// same bytes. Goal: at most 1.1x the reference at every length (see the Ratio column).
/// </summary>
public class CrcShortBenchmark
{
    private byte[] _data = null!;

    [Params(16, 64, 127)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Length];
        new Random(42).NextBytes(_data);
    }

    [Benchmark(Baseline = true)]
    public uint SystemIoHashingCrc32() => Crc32.HashToUInt32(_data);

    [Benchmark]
    public uint Crc32Helper_Append() => Crc32Helper.Append(0, _data);

    /// <summary>Continued from an earlier result, as a file folded in pieces is.</summary>
    [Benchmark]
    public uint Crc32Helper_Append_continued() => Crc32Helper.Append(0x1234_5678, _data);
}
