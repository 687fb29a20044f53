using System.Collections.Concurrent;
using System.IO.Compression;

namespace Glix.Engine;

/// <summary>
/// The installed package: one archive file, like an application package. Its "assets/" entries are the
/// streaming files (bundles, the manifest bundle "StreamingAssets", config.cfg, scenes); the project file
/// sits at the top. Paths are entry names, "/" separated and case-sensitive.
/// </summary>
/// <remarks>Safe to read from several threads: reads of one archive are serialised.</remarks>
public sealed class PackageContent : IContentSource, IDisposable
{
    /// <summary>The folder of the streaming files inside a package.</summary>
    public const string AssetsFolder = "assets/";

    private static readonly ConcurrentDictionary<string, (DateTime Stamp, long Length, PackageContent Package)> s_shared = new(StringComparer.Ordinal);

    private readonly FileStream _stream;
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    private PackageContent(string root, FileStream stream, ZipArchive zip)
    {
        Root = root;
        _stream = stream;
        _zip = zip;
        foreach (var e in zip.Entries)
            if (!e.FullName.EndsWith('/'))
                _entries.TryAdd(e.FullName, e);
    }

    /// <summary>The package file's full path: the engine data folder of a player run.</summary>
    public string Root { get; }

    /// <summary>Every file of the package by its entry name.</summary>
    public IEnumerable<string> Files => _entries.Keys;

    /// <summary>Opens a package file; null when it is missing or is not a package archive.</summary>
    public static PackageContent? Open(string path)
    {
        var full = Path.GetFullPath(path);
        FileStream? stream = null;
        try
        {
            stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            return new PackageContent(full, stream, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            return null;
        }
    }

    /// <summary>
    /// The one open instance of the package at <paramref name="path"/>, shared by every reader of the process;
    /// a package file that was rewritten since is opened again.
    /// </summary>
    public static PackageContent? OpenShared(string path)
    {
        string full;
        FileInfo info;
        try
        {
            full = Path.GetFullPath(path);
            info = new FileInfo(full);
            if (!info.Exists)
                return null;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
        var stamp = info.LastWriteTimeUtc;
        if (s_shared.TryGetValue(full, out var hit) && hit.Stamp == stamp && hit.Length == info.Length)
            return hit.Package;
        var opened = Open(full);
        if (opened is null)
            return null;
        // A package replaced under a running reader is simply opened anew; the old instance stays valid
        // for whoever still holds it (it keeps reading the old file's data).
        s_shared[full] = (stamp, info.Length, opened);
        return opened;
    }

    public byte[]? ReadBytes(string relativePath)
    {
        if (!_entries.TryGetValue(relativePath.TrimStart('/'), out var entry))
            return null;
        lock (_lock)
        {
            try
            {
                using var s = entry.Open();
                var bytes = new byte[entry.Length];
                s.ReadExactly(bytes);
                return bytes;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
            {
                return null;
            }
        }
    }

    public bool Exists(string relativePath) => _entries.ContainsKey(relativePath.TrimStart('/'));

    public void Dispose()
    {
        if (s_shared.TryGetValue(Root, out var hit) && ReferenceEquals(hit.Package, this))
            s_shared.TryRemove(KeyValuePair.Create(Root, hit));
        lock (_lock)
            _zip.Dispose();
        _stream.Dispose();
    }
}
