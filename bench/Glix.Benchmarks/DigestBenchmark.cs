using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Com.Tarsk.Framework.Utils;
using Crc32 = System.IO.Hashing.Crc32;

namespace Glix.Benchmarks;

/// <summary>The same 64 MiB of seeded random bytes for every digest benchmark.</summary>
public abstract class SixtyFourMiB
{
    protected byte[] _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[64 * 1024 * 1024];
        new Random(42).NextBytes(_data);
    }
}

/// <summary>
/// CRC-32 of 64 MiB, as the CRC checks fold every installed file, beside System.IO.Hashing's Crc32 over the
/// same bytes. Goal: at most 1.2x the reference (see the Ratio column).
/// </summary>
public class Crc32Benchmark : SixtyFourMiB
{
    [Benchmark(Baseline = true)]
    public uint Reference() => Crc32.HashToUInt32(_data);

    [Benchmark]
    public uint Crc32Helper_Append() => Crc32Helper.Append(0, _data);

    /// <summary>The way the file check feeds it: 4096-byte chunks, each continued from the last.</summary>
    [Benchmark]
    public uint Crc32Helper_Append_in_4K_chunks()
    {
        uint crc = 0;
        for (int offset = 0; offset < _data.Length; offset += 4096)
            crc = Crc32Helper.Append(crc, _data, offset, 4096);
        return crc;
    }
}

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

/// <summary>MD5 of 64 MiB as lower-case hex, beside .NET's MD5 over the same bytes. Goal: at most 1.1x the reference.</summary>
public class Md5Benchmark : SixtyFourMiB
{
    [Benchmark(Baseline = true)]
    public byte[] Reference() => MD5.HashData(_data);

    [Benchmark]
    public string MD5Helper_GetMd5Hash() => MD5Helper.GetMd5Hash(_data);
}
