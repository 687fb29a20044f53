using System.Collections;
using BenchmarkDotNet.Attributes;
using Com.Tarsk.Framework.Manager;

namespace Glix.Benchmarks;

/// <summary>
/// The update check's compare of a 20,000-entry server list against the source list (a tenth of the files
/// changed, new or with another flag), beside a plain walk over the same tables (the untyped tables of
/// entry lists that the check reads and writes) that finds the changed entries, collects them in a table
/// kept between runs and sums their sizes. Goal: the check's compare costs at most 2x the plain walk (see
/// the Ratio column).
/// </summary>
[MemoryDiagnoser]
public class ListCompareBenchmark
{
    private const int Count = 20_000;
    private Hashtable _server = null!;
    private Hashtable _source = null!;
    private readonly Hashtable _pending = [];
    private UpdateManager _um = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = [];
        _source = [];
        for (int i = 0; i < Count; i++)
        {
            string path = $"k9/ui/panel{i / 100}/file{i}.bundle";
            string md5 = Convert.ToHexStringLower(BitConverter.GetBytes((long)i * 7919).Concat(BitConverter.GetBytes((long)i)).ToArray());
            string svrMd5 = i % 10 == 0 ? md5[..^1] + "x" : md5;
            // JSON numbers arrive as doubles; the record files give texts.
            _server[path] = new ArrayList { svrMd5, (double)(1000 + i), 0.0 };
            if (i % 37 == 0)
                continue;
            _source[path] = new ArrayList { md5, (long)(1000 + i), 0 };
        }
        _um = UpdateManager.Instance;
    }

    [Benchmark(Baseline = true)]
    public long PlainTableWalk()
    {
        long size = 0;
        _pending.Clear();
        var it = _server.GetEnumerator();
        while (it.MoveNext())
        {
            var entry = (ArrayList)it.Value!;
            if (_source[it.Key] is ArrayList local && (string)local[0]! == (string)entry[0]!)
                continue;
            _pending[it.Key] = entry;
            size += (long)(double)entry[1]!;
        }
        return size + _pending.Count;
    }

    [Benchmark]
    public long UpdateCheckCompare()
    {
        _um.ClearUpdateTemp();
        _um.srcFileList = _source;
        _um.CompareWithSource(_server);
        return _um.updateFileSize + _um.updateFilelist.Count;
    }
}
