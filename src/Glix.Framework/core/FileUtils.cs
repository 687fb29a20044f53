using System.Text;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// The file facade: whole-file reads and writes, the text asset held in a bundle file, copies, moves,
/// renames and deletions with optional per-path callbacks, and existence tests.
/// </summary>
/// <remarks>
/// A failure is caught inside the operation, its full text logged, and the operation answers false, null,
/// 0 or the count reached; only the deletions and <see cref="RenameFiles"/> let file-system failures reach
/// the caller. Directory walks build each destination by appending to the destination directory the part
/// of the source path after the source directory, so both directory texts must end with "/" or both not.
/// No state: callable from any thread; callers working on the same paths coordinate themselves.
/// </remarks>
public static class FileUtils
{
    /// <summary>A path callback: as a filter, true means handle this file or enter this directory.</summary>
    public delegate bool FilterFunc(string path);

    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>
    /// Called with the path after each change these helpers make on disk, and by the installers after each
    /// rename of their own; unset in a game. Tests stop the process here, between two changes, to prove
    /// that every moment of an install leaves content a later start can use.
    /// </summary>
    internal static Action<string>? Changed { get; set; }

    /// <summary>Tells <see cref="Changed"/> of a change made without these helpers.</summary>
    internal static void NoteChange(string path) => Changed?.Invoke(path);

    // ---- Reading ----

    public static string? Read(string fileName)
    {
        try
        {
            return File.ReadAllText(fileName, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
            return null;
        }
    }

    /// <summary>
    /// The text of a file the framework keeps its own state in, for readers that must get past damage: nothing
    /// for a missing file; nothing and one warning naming the file when a folder stands where the file belongs
    /// or the file cannot be read. Bytes that are not UTF-8 read as replacement characters.
    /// </summary>
    public static string? ReadStateFile(string path)
    {
        if (Directory.Exists(path))
        {
            Debugger.LogWarning(path + " is a folder where a file belongs: read as missing");
            return null;
        }
        if (!File.Exists(path))
            return null;
        try
        {
            return File.ReadAllText(path, s_utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("cannot read " + path + ": " + e.Message + ": read as missing");
            return null;
        }
    }

    /// <summary>
    /// Replaces a file's content through a temporary file beside it and a rename, so a crash leaves the old
    /// content or the new, never a torn file. False, with the temporary file removed, when it fails.
    /// </summary>
    public static bool ReplaceFile(string path, byte[] bytes, out string? error)
    {
        string temp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            NoteChange(path);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The temporary file is left for the next replace to overwrite.
            }
            return false;
        }
    }

    public static byte[]? ReadBytes(string fileName)
    {
        try
        {
            return File.ReadAllBytes(fileName);
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
            return null;
        }
    }

    /// <summary>Reads into <paramref name="bytes"/> from <paramref name="offset"/> until it is full or the file ends; answers the count read.</summary>
    public static int ReadBytes(string fileName, byte[] bytes, int offset)
    {
        int total = 0;
        try
        {
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            int n;
            while (offset + total < bytes.Length && (n = stream.Read(bytes, offset + total, bytes.Length - offset - total)) > 0)
                total += n;
            return total;
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
            return total;
        }
    }

    public static long GetFileSize(string fileName)
    {
        try
        {
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return stream.Seek(0, SeekOrigin.End);
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
            return 0;
        }
    }

    /// <summary>The text of a text asset among the engine's built-in resources, or nothing.</summary>
    public static string? ReadResourcesText(string fileName) => CoreHooks.BuiltinResourceText?.Invoke(fileName);

    /// <summary>The text asset named like the file, out of the bundle file the bundle path rules resolve.</summary>
    public static string? ReadAssetText(string fileName) =>
        ReadBundleText(Resolve(CoreHooks.BundleRealPath, fileName), "ReadAssetText Error: ", true);

    /// <summary>As <see cref="ReadAssetText"/>, silent: a missing bundle or asset gives nothing without a log line.</summary>
    public static string? TryReadAssetText(string fileName) =>
        ReadBundleText(Resolve(CoreHooks.BundleRealPath, fileName), null, false);

    /// <summary>As <see cref="ReadAssetTextInPack"/>, silent.</summary>
    public static string? TryReadAssetTextInPack(string fileName) =>
        ReadBundleText(Resolve(CoreHooks.BundleRealPathInPackage, fileName), null, false);

    /// <summary>As <see cref="ReadAssetText"/>, always from the installed package.</summary>
    public static string? ReadAssetTextInPack(string fileName) =>
        ReadBundleText(Resolve(CoreHooks.BundleRealPathInPackage, fileName), "ReadAssetTextInPack Error: ", true);

    private static string Resolve(Func<string, string>? resolver, string fileName) => resolver?.Invoke(fileName) ?? fileName;

    private static string? ReadBundleText(string path, string? errorText, bool log)
    {
        string? text = null;
        bool opened;
        try
        {
            opened = CoreHooks.BundleText?.TryReadText(path, Path.GetFileName(path), out text) ?? false;
        }
        catch (Exception e)
        {
            if (log)
                Debugger.LogError(e.ToString());
            return null;
        }
        if (!opened)
        {
            if (log)
                Debugger.LogError(errorText + path);
            return null;
        }
        return text;
    }

    // ---- Writing and tests ----

    /// <summary>Writes every byte with the given open mode, making the directory first; false for null bytes or a failure.</summary>
    public static bool Write(string fileName, byte[]? bytes, FileMode mode)
    {
        if (bytes is null)
            return false;
        string? dir = Path.GetDirectoryName(fileName);
        if (!string.IsNullOrEmpty(dir) && !MakeSureDirExist(dir))
            return false;
        try
        {
            using (var stream = new FileStream(fileName, mode, FileAccess.Write))
                stream.Write(bytes, 0, bytes.Length);
            NoteChange(fileName);
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogWarning(e.ToString());
            return false;
        }
    }

    /// <summary>Writes the UTF-8 bytes (no byte-order mark) of the text.</summary>
    public static bool Write(string fileName, string? contents, FileMode mode) =>
        contents is not null && Write(fileName, s_utf8.GetBytes(contents), mode);

    /// <summary>The hook the logging facade calls for every line (0 information, 1 warning, 2 error); it does nothing.</summary>
    public static bool WriteLog(string content, int typ) => true;

    /// <summary>True when the directory exists or was made with its missing parents.</summary>
    public static bool MakeSureDirExist(string dir)
    {
        try
        {
            if (!Directory.Exists(dir))
                Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogWarning(e.ToString());
            return false;
        }
    }

    public static bool FileExists(string path) => File.Exists(path);

    public static bool DirectoryExists(string path) => Directory.Exists(path);

    public static bool IsDir(string path) => Directory.Exists(path);

    /// <summary>The files matching <paramref name="filter"/>; option 0 the directory alone, 1 its subdirectories too.</summary>
    public static string[]? GetAllFiles(string path, string filter, int option)
    {
        try
        {
            return Directory.GetFiles(path, filter, option == 1 ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
            return null;
        }
    }

    // ---- Deleting (failures reach the caller) ----

    public static bool DeleteFile(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
            NoteChange(path);
        }
        return true;
    }

    public static bool DeleteDirectory(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, true);
            NoteChange(path);
        }
        return true;
    }

    /// <summary>Deletes everything inside the directory and keeps it; false when it does not exist.</summary>
    public static bool ClearDirectory(string dir)
    {
        if (!Directory.Exists(dir))
            return false;
        foreach (string file in Directory.GetFiles(dir))
        {
            File.Delete(file);
            NoteChange(file);
        }
        foreach (string sub in Directory.GetDirectories(dir))
        {
            Directory.Delete(sub, true);
            NoteChange(sub);
        }
        return true;
    }

    // ---- Copying and moving ----

    public static bool CopyFile(string src, string dest, bool overwrite)
    {
        string? dir = Path.GetDirectoryName(dest);
        if (!string.IsNullOrEmpty(dir) && !MakeSureDirExist(dir))
            return false;
        try
        {
            File.Copy(src, dest, overwrite);
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
            return false;
        }
    }

    public static bool MoveFile(string src, string dest)
    {
        string? dir = Path.GetDirectoryName(dest);
        if (!string.IsNullOrEmpty(dir) && !MakeSureDirExist(dir))
            return false;
        try
        {
            File.Move(src, dest);
            NoteChange(dest);
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
            return false;
        }
    }

    /// <summary>Copies the files directly in <paramref name="srcDir"/>, with overwrite.</summary>
    public static bool CopyFiles(string srcDir, string destDir, FilterFunc? filter, FilterFunc? processor) =>
        HandleFiles(srcDir, destDir, filter, processor, move: false);

    /// <summary>Moves the files directly in <paramref name="srcDir"/>, replacing existing destinations.</summary>
    public static bool MoveFiles(string srcDir, string destDir, FilterFunc? filter, FilterFunc? processor) =>
        HandleFiles(srcDir, destDir, filter, processor, move: true);

    /// <summary>Copies the whole tree; a subdirectory the filter rejects ends the walk with false.</summary>
    public static bool CopyDirectory(string srcDir, string destDir, FilterFunc? filter, FilterFunc? processor) =>
        HandleTree(srcDir, destDir, filter, processor, move: false);

    /// <summary>Moves the whole tree, leaving the emptied source directories in place.</summary>
    public static bool MoveDirectory(string srcDir, string destDir, FilterFunc? filter, FilterFunc? processor) =>
        HandleTree(srcDir, destDir, filter, processor, move: true);

    private static bool HandleFiles(string srcDir, string destDir, FilterFunc? filter, FilterFunc? processor, bool move)
    {
        if (!MakeSureDirExist(destDir))
            return false;
        try
        {
            foreach (string file in Directory.GetFiles(srcDir))
            {
                if (filter is not null && !filter(file))
                    continue;
                string dest = destDir + file[srcDir.Length..];
                if (move)
                {
                    if (File.Exists(dest))
                        File.Delete(dest);
                    File.Move(file, dest);
                }
                else
                {
                    File.Copy(file, dest, true);
                }
                NoteChange(dest);
                processor?.Invoke(dest);
            }
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogWarning(e.ToString());
            return false;
        }
    }

    private static bool HandleTree(string srcDir, string destDir, FilterFunc? filter, FilterFunc? processor, bool move)
    {
        if (!Directory.Exists(srcDir) || (filter is not null && !filter(srcDir)))
            return false;
        if (!HandleFiles(srcDir, destDir, filter, processor, move))
            return false;
        string[] subs;
        try
        {
            subs = Directory.GetDirectories(srcDir);
        }
        catch (Exception e)
        {
            Debugger.LogWarning(e.ToString());
            return false;
        }
        foreach (string sub in subs)
        {
            if (!HandleTree(sub, destDir + sub[srcDir.Length..], filter, processor, move))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Moves every file the filter accepts to its own path with <paramref name="srcName"/> replaced by
    /// <paramref name="destName"/> throughout the path text, then does the same in each subdirectory.
    /// The filter is required; file-system failures reach the caller.
    /// </summary>
    public static void RenameFiles(string dir, string srcName, string destName, FilterFunc filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (!Directory.Exists(dir) || !filter(dir))
            return;
        foreach (string file in Directory.GetFiles(dir))
        {
            if (filter(file))
                File.Move(file, file.Replace(srcName, destName, StringComparison.Ordinal));
        }
        foreach (string sub in Directory.GetDirectories(dir))
            RenameFiles(sub, srcName, destName, filter);
    }
}
