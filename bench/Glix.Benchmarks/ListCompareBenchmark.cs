using System.Collections;
using BenchmarkDotNet.Attributes;
using Com.Tarsk.Framework.Manager;

namespace Glix.Benchmarks;

/// <summary>
/// The update check's compare of a 20,000-entry server list against the source list (a tenth of the files
/// changed, new or with another flag), beside a plain walk over the same lists held as typed dictionaries
/// that finds the changed entries and sums their sizes. Goal: the check's compare costs at most 2x the
/// plain walk (see the Ratio column).
/// </summary>
[MemoryDiagnoser]
public class ListCompareBenchmark
{
    private const int Count = 20_000;
    private Hashtable _server = null!;
    private Hashtable _source = null!;
    private Dictionary<string, (string Md5, long Size, int Flag)> _typedServer = null!;
    private Dictionary<string, (string Md5, long Size, int Flag)> _typedSource = null!;
    private UpdateManager _um = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = [];
        _source = [];
        _typedServer = new(StringComparer.Ordinal);
        _typedSource = new(StringComparer.Ordinal);
        for (int i = 0; i < Count; i++)
        {
            string path = $"k9/ui/panel{i / 100}/file{i}.bundle";
            string md5 = Convert.ToHexStringLower(BitConverter.GetBytes((long)i * 7919).Concat(BitConverter.GetBytes((long)i)).ToArray());
            string svrMd5 = i % 10 == 0 ? md5[..^1] + "x" : md5;
            // JSON numbers arrive as doubles; the record files give texts.
            _server[path] = new ArrayList { svrMd5, (double)(1000 + i), 0.0 };
            _typedServer[path] = (svrMd5, 1000 + i, 0);
            if (i % 37 == 0)
                continue;
            _source[path] = new ArrayList { md5, (long)(1000 + i), 0 };
            _typedSource[path] = (md5, 1000 + i, 0);
        }
        _um = UpdateManager.Instance;
    }

    [Benchmark(Baseline = true)]
    public long PlainDictionaryWalk()
    {
        long size = 0;
        var pending = new Dictionary<string, (string, long, int)>(StringComparer.Ordinal);
        foreach (var (path, entry) in _typedServer)
        {
            if (_typedSource.TryGetValue(path, out var local) && local.Md5 == entry.Md5)
                continue;
            pending[path] = entry;
            size += entry.Size;
        }
        return size + pending.Count;
    }

    /// <summary>Only the lookups of the same walk in the untyped tables the lists are: the floor of the check's side.</summary>
    [Benchmark]
    public long HashtableProbe()
    {
        long n = 0;
        foreach (System.Collections.DictionaryEntry e in _server)
        {
            if (_source[e.Key] is ArrayList l && (string)l[0]! == (string)((ArrayList)e.Value!)[0]!)
                n++;
        }
        return n;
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
