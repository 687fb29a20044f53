using System.Text;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// A record file read or written a whole file at a time: UTF-8 without a byte-order mark, one record per
/// line, each line ending with the marker <see cref="SUFFIX"/>. A line without the marker (the torn end of an
/// interrupted write, foreign text) is not a record and is skipped on reading. Lua-facing.
/// </summary>
/// <remarks>
/// A replacing flush writes a temporary file beside the record file and renames it into place, so the
/// old records stay readable until the new ones are complete. An empty record list in replace mode leaves
/// no file. Main thread only.
/// </remarks>
public class LineContents
{
    /// <summary>The end marker of every record: U+2690 WHITE FLAG then "@v@" (bytes E2 9A 90 40 76 40).</summary>
    public const string SUFFIX = "\u2690@v@";

    private const string LineEnd = "\n";

    private static readonly UTF8Encoding s_utf8 = new(false);

    // The last failure written to the log for each record file: a save that keeps failing the same way is
    // retried without a line each time.
    private static readonly Dictionary<string, string> s_lastFailure = new(StringComparer.Ordinal);

    public List<string> contents = [];

    public string filePath;

    /// <summary>Flush appends to the file instead of replacing it.</summary>
    public bool fileAppend;

    public LineContents(string filePath, bool fileAppend)
    {
        this.filePath = filePath;
        this.fileAppend = fileAppend;
    }

    /// <summary>Appends a record; an empty or missing one is not a record.</summary>
    public void Add(string? content)
    {
        if (!string.IsNullOrEmpty(content))
            contents.Add(content);
    }

    /// <summary>
    /// Reads every marked line as a record (without the marker); false when the file does not exist. A file
    /// that cannot be read (a folder in its place included) reads as empty, and an empty file or lines without
    /// the marker are skipped, each file with one warning that names it.
    /// </summary>
    public bool Read()
    {
        if (!File.Exists(filePath) && !Directory.Exists(filePath))
            return false;
        string? text = Com.Tarsk.Framework.Utils.FileUtils.ReadStateFile(filePath);
        if (text is null)
            return true;
        if (text.Length == 0)
        {
            // A flush never writes an empty file: this one was created and never written.
            Debugger.LogWarning("record file " + filePath + " is empty: no records");
            return true;
        }
        int skipped = 0;
        foreach (var line in text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None))
        {
            if (line.EndsWith(SUFFIX, StringComparison.Ordinal))
                contents.Add(line[..^SUFFIX.Length]);
            else if (line.Length > 0)
                skipped++;
        }
        if (skipped > 0)
            Debugger.LogWarning("record file " + filePath + ": " + skipped.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " lines without the end marker skipped (a torn write or foreign text)");
        return true;
    }

    /// <summary>Writes every record, in order, appended or as the file's new content; false (logged) on failure.</summary>
    public bool Flush()
    {
        try
        {
            string? dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
                Directory.CreateDirectory(dir);
            if (contents.Count == 0)
            {
                if (!fileAppend && File.Exists(filePath))
                    File.Delete(filePath);
                return true;
            }
            var text = new StringBuilder();
            foreach (var c in contents)
                text.Append(c).Append(SUFFIX).Append(LineEnd);
            byte[] bytes = s_utf8.GetBytes(text.ToString());
            if (fileAppend)
            {
                using var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write);
                stream.Write(bytes);
                stream.Flush(true);
            }
            else
            {
                string temp = filePath + ".tmp";
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
                {
                    stream.Write(bytes);
                    stream.Flush(true);
                }
                File.Move(temp, filePath, overwrite: true);
            }
            Com.Tarsk.Framework.Utils.FileUtils.NoteChange(filePath);
            s_lastFailure.Remove(filePath);
            return true;
        }
        catch (Exception e)
        {
            if (IsNewFailure(filePath, e))
                Debugger.LogError("line contents flush exception->{0}, {1}, {2}", filePath, fileAppend, e);
            return false;
        }
    }

    /// <summary>Whether this failure of the file differs from the last one logged for it; remembers it.</summary>
    internal static bool IsNewFailure(string path, Exception e)
    {
        string failure = e.GetType().FullName + ": " + e.Message;
        if (s_lastFailure.TryGetValue(path, out var last) && last == failure)
            return false;
        s_lastFailure[path] = failure;
        return true;
    }

    /// <summary>The records in file order.</summary>
    public List<string> Contents() => contents;
}
