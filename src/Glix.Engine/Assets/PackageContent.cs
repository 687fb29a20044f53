using System.Collections.Concurrent;
using System.IO.Compression;
using Microsoft.Win32.SafeHandles;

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

    // One open instance per package file, by full path, and the same instance by every rooted spelling a
    // caller used (callers pass the same path string load after load, so a lookup by that text is the
    // common case and needs no path normalisation).
    private static readonly ConcurrentDictionary<string, Shared> s_shared = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Shared> s_byPath = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Shared>.AlternateLookup<ReadOnlySpan<char>> s_byPathSpan =
        s_byPath.GetAlternateLookup<ReadOnlySpan<char>>();

    private readonly FileStream _stream;
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);
    // The entries under "assets/" by the rest of their name: streaming files are asked for by relative path.
    private readonly Dictionary<string, ZipArchiveEntry> _streaming = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ZipArchiveEntry>.AlternateLookup<ReadOnlySpan<char>> _streamingSpan;
    private readonly Lock _lock = new();
    // A handle of its own for positioned reads of stored entries (the archive's stream keeps its own position),
    // and where each stored entry's bytes begin, once a read through the archive has found it.
    private readonly SafeFileHandle? _direct;
    private readonly Dictionary<ZipArchiveEntry, long> _storedAt = new(ReferenceEqualityComparer.Instance);

    private PackageContent(string root, FileStream stream, ZipArchive zip, SafeFileHandle? direct)
    {
        Root = root;
        _stream = stream;
        _zip = zip;
        _direct = direct;
        foreach (var e in zip.Entries)
            if (!e.FullName.EndsWith('/') && _entries.TryAdd(e.FullName, e) && e.FullName.StartsWith(AssetsFolder, StringComparison.Ordinal))
                _streaming.TryAdd(e.FullName[AssetsFolder.Length..], e);
        _streamingSpan = _streaming.GetAlternateLookup<ReadOnlySpan<char>>();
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
        SafeFileHandle? direct = null;
        try
        {
            stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            try
            {
                direct = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without the second handle every read goes through the archive.
            }
            return new PackageContent(full, stream, zip, direct);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            direct?.Dispose();
            stream?.Dispose();
            return null;
        }
    }

    /// <summary>
    /// The one open instance of the package at <paramref name="path"/>, shared by every reader of the process;
    /// a package file that was replaced, rewritten or removed since is noticed and opened again (or answered
    /// null).
    /// </summary>
    /// <remarks>
    /// The instance watches its file for changes, so answering from it touches the file system only after
    /// the file changed. The change notice arrives from the operating system a moment after the change:
    /// until then readers keep reading the open archive, which stays whole (it is the old file's data).
    /// Where no watch can be set up (a system out of watches), every call compares the file's last write
    /// time instead.
    /// </remarks>
    public static PackageContent? OpenShared(string path) => OpenShared(path.AsSpan());

    /// <summary>The same for a path held in part of a longer text (the package part of a full streaming path).</summary>
    public static PackageContent? OpenShared(ReadOnlySpan<char> path)
    {
        if (s_byPathSpan.TryGetValue(path, out var known) && Current(known))
            return known.Package;
        return OpenSharedSlow(path.ToString());
    }

    private static PackageContent? OpenSharedSlow(string path)
    {
        string full;
        DateTime stamp;
        try
        {
            full = Path.GetFullPath(path);
            stamp = StampOf(full);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
        if (stamp == Missing)
            return null;
        if (!s_shared.TryGetValue(full, out var shared) || shared.Stamp != stamp)
        {
            var opened = Open(full);
            if (opened is null)
                return null;
            // A package replaced under a running reader is simply opened anew; the old instance stays valid
            // for whoever still holds it (it keeps reading the old file's data).
            shared = new Shared(full, stamp, opened);
            if (s_shared.TryGetValue(full, out var replaced))
                replaced.Retire();
            s_shared[full] = shared;
            shared.Watch();
        }
        // A relative spelling depends on the working directory, so only rooted ones are remembered as they are.
        if (Path.IsPathFullyQualified(path))
            s_byPath[path] = shared;
        return shared.Package;
    }

    // The remembered instance is still the package at its path: same file, not rewritten since it was opened.
    private static bool Current(Shared known)
    {
        if (known.Retired)
            return false;
        if (!known.MayHaveChanged())
            return true;
        bool same;
        try
        {
            same = StampOf(known.FullPath) == known.Stamp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            same = false;
        }
        // A changed or removed file retires the instance, so no later call answers from it.
        if (!same && s_shared.TryRemove(KeyValuePair.Create(known.FullPath, known)))
            known.Retire();
        return same;
    }

    // What File.GetLastWriteTimeUtc answers for a path with no file.
    private static readonly DateTime Missing = DateTime.FromFileTimeUtc(0);

    private static DateTime StampOf(string fullPath) => File.GetLastWriteTimeUtc(fullPath);

    /// <summary>An open package file with its last write time when opened, and the watch that says when to look again.</summary>
    private sealed class Shared(string fullPath, DateTime stamp, PackageContent package)
    {
        private FileSystemWatcher? _watcher;
        // Set by the watcher's events (on its own thread), cleared by the reader that then looks at the file.
        private volatile bool _changed = true;
        private volatile bool _retired;

        public string FullPath { get; } = fullPath;

        public DateTime Stamp { get; } = stamp;

        public PackageContent Package { get; } = package;

        /// <summary>No longer the instance of its path (replaced, found changed, or disposed): never answered again.</summary>
        public bool Retired => _retired;

        /// <summary>Takes the instance out of use and stops its watch; done where it leaves the shared table.</summary>
        public void Retire()
        {
            _retired = true;
            StopWatching();
        }

        /// <summary>Whether the file must be looked at: a change was noticed since the last look, or nothing watches it.</summary>
        public bool MayHaveChanged()
        {
            if (_watcher is null)
                return true;
            if (!_changed)
                return false;
            // Cleared before the look, so a change that lands during it is noticed by the next call.
            _changed = false;
            return true;
        }

        public void Watch()
        {
            var dir = Path.GetDirectoryName(FullPath);
            if (string.IsNullOrEmpty(dir))
                return;
            FileSystemWatcher? watcher = null;
            try
            {
                watcher = new FileSystemWatcher(dir, Path.GetFileName(FullPath))
                {
                    NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                    IncludeSubdirectories = false,
                };
                watcher.Changed += (_, _) => _changed = true;
                watcher.Created += (_, _) => _changed = true;
                watcher.Deleted += (_, _) => _changed = true;
                watcher.Renamed += (_, _) => _changed = true;
                // Lost notices (an overflowing queue, a watch the system dropped) may hide a change.
                watcher.Error += (_, _) => _changed = true;
                watcher.EnableRaisingEvents = true;
                // Anything that happened between opening the file and starting the watch is found by one more look.
                _changed = true;
                _watcher = watcher;
            }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
            {
                watcher?.Dispose();
            }
        }

        public void StopWatching()
        {
            var watcher = _watcher;
            _watcher = null;
            watcher?.Dispose();
        }
    }

    public byte[]? ReadBytes(string relativePath) =>
        _entries.TryGetValue(relativePath.StartsWith('/') ? relativePath.TrimStart('/') : relativePath, out var entry) ? Read(entry) : null;

    /// <summary>The whole streaming file at <paramref name="relativePath"/> (its entry name without "assets/"); null when there is none.</summary>
    public byte[]? ReadStreamingFile(ReadOnlySpan<char> relativePath) =>
        _streamingSpan.TryGetValue(relativePath, out var entry) ? Read(entry) : null;

    /// <summary>Whether the package holds the streaming file at <paramref name="relativePath"/>.</summary>
    public bool ExistsStreamingFile(ReadOnlySpan<char> relativePath) => _streamingSpan.ContainsKey(relativePath);

    private byte[]? Read(ZipArchiveEntry entry)
    {
        lock (_lock)
        {
            try
            {
                if (_storedAt.TryGetValue(entry, out long at) && ReadAt(at, (int)entry.Length) is { } again)
                    return again;
                using var s = entry.Open();
                var bytes = new byte[entry.Length];
                s.ReadExactly(bytes);
                NoteStored(entry, s, bytes);
                return bytes;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
            {
                return null;
            }
        }
    }

    // An entry kept as it is (not compressed) is read through the archive's own stream of the entry, which
    // leaves the archive's file position just after the entry's bytes: that gives where they begin. The place
    // is kept only once a positioned read there gives the same bytes, so later reads are one positioned read
    // each, without the archive's header checks and seeks.
    private void NoteStored(ZipArchiveEntry entry, Stream opened, byte[] bytes)
    {
        if (_direct is null || entry.CompressedLength != entry.Length || opened is DeflateStream
            || opened.GetType().Name != "SubReadStream")
            return;
        long at = _stream.Position - bytes.Length;
        if (at >= 0 && ReadAt(at, bytes.Length) is { } check && check.AsSpan().SequenceEqual(bytes))
            _storedAt[entry] = at;
    }

    // The bytes at a place of the file; null when the file holds fewer there (it changed under the reader).
    private byte[]? ReadAt(long at, int length)
    {
        var bytes = new byte[length];
        int done = 0;
        while (done < length)
        {
            int n = RandomAccess.Read(_direct!, bytes.AsSpan(done), at + done);
            if (n <= 0)
                return null;
            done += n;
        }
        return bytes;
    }

    public bool Exists(string relativePath) => _entries.ContainsKey(relativePath.TrimStart('/'));

    public void Dispose()
    {
        if (s_shared.TryGetValue(Root, out var hit) && ReferenceEquals(hit.Package, this) && s_shared.TryRemove(KeyValuePair.Create(Root, hit)))
            hit.Retire();
        foreach (var alias in s_byPath)
            if (ReferenceEquals(alias.Value.Package, this))
                s_byPath.TryRemove(alias);
        lock (_lock)
        {
            _zip.Dispose();
            _direct?.Dispose();
        }
        _stream.Dispose();
    }
}
