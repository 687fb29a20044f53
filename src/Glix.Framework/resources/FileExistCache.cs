namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// Whether a relative path exists in the update folder or the download folder, cached for the process so
/// that path resolution does not touch the file system on every lookup of an on-demand file. Whoever
/// changes one of those folders removes the path afterwards; entries are dropped, never updated.
/// Lua calls every operation.
/// </summary>
/// <remarks>
/// Each entry is one byte of flags: the check bits say which folders were looked at, the presence bits
/// what was found there. Bits are only ever added to an entry. Main thread only: nothing here locks.
/// </remarks>
public static class FileExistCache
{
    /// <summary>Which folders a check asks about; the same bits as the check masks.</summary>
    public enum Location
    {
        Update = 8,
        Download = 16,
        All = 24,
    }

    public const byte InUpdateDirMask = 2;
    public const byte InDownloadDirMask = 4;
    public const byte CheckUpdateMask = 8;
    public const byte CheckDownloadMask = 16;

    /// <summary>Flags by lower-cased relative path.</summary>
    public static readonly Dictionary<string, byte> exists = new(StringComparer.Ordinal);

    /// <summary>The file test behind a check (tests count the file-system touches through it).</summary>
    internal static Func<string, bool> FileProbe { get; set; } = File.Exists;

    /// <summary>
    /// Whether the path is in one of the asked folders, and in which. A folder known from an earlier check
    /// answers from the cache; one not yet checked is looked at and the result added to the entry.
    /// </summary>
    public static bool Exist(string relativePath, Location location, out bool inUpdateDir, out bool inDownloadDir) =>
        Exist(relativePath, (int)location, out inUpdateDir, out inDownloadDir);

    /// <summary>The same with the location as a plain integer (the bits of <see cref="Location"/>).</summary>
    public static bool Exist(string relativePath, int location, out bool inUpdateDir, out bool inDownloadDir)
    {
        inUpdateDir = false;
        inDownloadDir = false;
        if (string.IsNullOrEmpty(relativePath))
            return false;
        string path = relativePath.ToLowerInvariant();
        bool askUpdate = (location & CheckUpdateMask) != 0;
        bool askDownload = (location & CheckDownloadMask) != 0;
        bool hasEntry = exists.TryGetValue(path, out byte flags);
        if (hasEntry)
        {
            if (flags == 0)
            {
                Debugger.LogError("file exist cache value is invalid->{0}", path);
                return false;
            }
            bool updateKnown = (flags & CheckUpdateMask) != 0;
            bool downloadKnown = (flags & CheckDownloadMask) != 0;
            if (askUpdate && updateKnown)
                inUpdateDir = (flags & InUpdateDirMask) != 0;
            if (askDownload && downloadKnown)
                inDownloadDir = (flags & InDownloadDirMask) != 0;
            // Every folder asked about is known: no file-system touch.
            if ((!askUpdate || updateKnown) && (!askDownload || downloadKnown))
                return inUpdateDir || inDownloadDir;
        }
        // A check of no folder finds nothing and must not store an entry: a zero entry would make every
        // later lookup of the path fail.
        if (!askUpdate && !askDownload)
            return false;
        if (askUpdate)
        {
            inUpdateDir = FileProbe(BundleUtils.UpdateDataPath + path);
            flags |= (byte)(CheckUpdateMask | (inUpdateDir ? InUpdateDirMask : 0));
        }
        if (askDownload)
        {
            inDownloadDir = FileProbe(BundleUtils.DownloadDataPath + path);
            flags |= (byte)(CheckDownloadMask | (inDownloadDir ? InDownloadDirMask : 0));
        }
        exists[path] = flags;
        return inUpdateDir || inDownloadDir;
    }

    public static bool Contains(string relativePath) =>
        !string.IsNullOrEmpty(relativePath) && exists.ContainsKey(relativePath.ToLowerInvariant());

    /// <summary>Drops the path's entry; whether there was one.</summary>
    public static bool Remove(string relativePath) =>
        !string.IsNullOrEmpty(relativePath) && exists.Remove(relativePath.ToLowerInvariant());

    public static void Clear() => exists.Clear();
}
