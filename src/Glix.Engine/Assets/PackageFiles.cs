namespace Glix.Engine;

/// <summary>
/// The in-package file reader: reads the streaming files of the installed package by their path relative
/// to the package's "assets/" folder. In a player the package is one archive file and the streaming files
/// are addressed as package + "!assets/" + relative path; a package folder (for development) keeps them
/// in its "assets" subfolder.
/// </summary>
/// <remarks>Callable from any thread (workers read packaged files too).</remarks>
public static class PackageFiles
{
    /// <summary>What separates the package file from a streaming file's relative path in a full path.</summary>
    public const string PathMarker = "!assets/";

    private static volatile Func<string, byte[]?>? s_read;
    private static volatile Func<string, bool>? s_exists;

    /// <summary>Whether <see cref="Init()"/> found a package.</summary>
    public static bool IsInitialized => s_read is not null;

    /// <summary>The package being read: the archive file or the package folder.</summary>
    public static string? PackagePath { get; private set; }

    /// <summary>Initialises the reader on the running host's engine data folder; false when no host runs.</summary>
    public static bool Init()
    {
        var content = EngineHost.Current?.Content;
        if (content is null)
            return false;
        Attach(content);
        return true;
    }

    /// <summary>Initialises the reader on a package file or package folder; false when it is neither.</summary>
    public static bool Init(string packagePath)
    {
        if (Directory.Exists(packagePath))
        {
            Attach(new FolderContent(packagePath));
            return true;
        }
        if (PackageContent.OpenShared(packagePath) is { } package)
        {
            Attach(package);
            return true;
        }
        return false;
    }

    /// <summary>The whole streaming file at <paramref name="relativePath"/> ("config.cfg", "lua/x.lua.bytes"); null when absent or before Init.</summary>
    public static byte[]? Read(string relativePath)
    {
        var read = s_read;
        return read is null || string.IsNullOrEmpty(relativePath) ? null : read(relativePath);
    }

    public static bool Exists(string relativePath)
    {
        var exists = s_exists;
        return exists is not null && !string.IsNullOrEmpty(relativePath) && exists(relativePath);
    }

    /// <summary>
    /// Splits a full path of the form package + "!assets/" + relative path; false for any other path (the
    /// package part must be an existing file).
    /// </summary>
    public static bool TrySplit(string path, out string package, out string relativePath)
    {
        int at = path.IndexOf(PathMarker, StringComparison.Ordinal);
        if (at > 0 && File.Exists(path[..at]))
        {
            package = path[..at];
            relativePath = path[(at + PathMarker.Length)..];
            return true;
        }
        package = relativePath = string.Empty;
        return false;
    }

    /// <summary>
    /// The bytes of a file by its full path: a path into a package archive is read from inside it, any
    /// other path from the file system. Null when the file is missing or cannot be read.
    /// </summary>
    public static byte[]? ReadPath(string path)
    {
        int at = path.IndexOf(PathMarker, StringComparison.Ordinal);
        if (at > 0 && PackageContent.OpenShared(path.AsSpan(0, at)) is { } package)
            return package.ReadStreamingFile(path.AsSpan(at + PathMarker.Length));
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Whether the file at a full path exists: inside the package archive for a path into one, else on the file system.</summary>
    public static bool ExistsPath(string path)
    {
        int at = path.IndexOf(PathMarker, StringComparison.Ordinal);
        if (at > 0 && PackageContent.OpenShared(path.AsSpan(0, at)) is { } package)
            return package.ExistsStreamingFile(path.AsSpan(at + PathMarker.Length));
        return File.Exists(path);
    }

    internal static void Reset()
    {
        s_read = null;
        s_exists = null;
        PackagePath = null;
    }

    private static void Attach(IContentSource content)
    {
        PackagePath = content.Root;
        if (content is PackageContent archive)
        {
            s_read = rel => IsPlain(rel) ? archive.ReadStreamingFile(rel) : Inside(rel) is { } p ? archive.ReadBytes(p) : null;
            s_exists = rel => IsPlain(rel) ? archive.ExistsStreamingFile(rel) : Inside(rel) is { } p && archive.Exists(p);
            return;
        }
        s_read = rel => Inside(rel) is { } p ? content.ReadBytes(p) : null;
        s_exists = rel => Inside(rel) is { } p && content.Exists(p);
    }

    // A streaming file's path never leaves the streaming folder, in a package folder as in an archive.
    private static string? Inside(string relativePath)
    {
        var rel = relativePath.Replace('\\', '/').TrimStart('/');
        return rel.Split('/').Contains("..") ? null : PackageContent.AssetsFolder + rel;
    }

    // The usual form, an entry name as it is: no back slashes, no leading slash, no ".." component.
    private static bool IsPlain(string relativePath)
    {
        if (relativePath.Contains('\\') || relativePath.StartsWith('/'))
            return false;
        foreach (var range in relativePath.AsSpan().Split('/'))
            if (relativePath.AsSpan(range).SequenceEqual(".."))
                return false;
        return true;
    }
}
