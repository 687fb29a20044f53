using System.Globalization;
using System.Text;

namespace Glix.Engine;

/// <summary>
/// A file-backed key/value store of integers, floats and texts. Setting changes memory only;
/// <see cref="Save"/> writes the whole store to the file atomically, so what was not saved is lost when the
/// process dies, and a reader of the file sees either the old or the new content, never a mixture.
/// <para>File format (UTF-8, lines ending in "\n"):</para>
/// <code>
/// glix-preferences 1
/// i key=42
/// f ratio=0.1
/// s name=text
/// end 3
/// </code>
/// <para>The first line names the format; each entry is a type letter (i: 32-bit integer, f: float,
/// s: text), a blank, the escaped key, "=", the escaped value; the last line counts the entries, so a
/// file cut short is recognised. Escapes: "\\" a backslash, "\=" an equals sign, "\n" and "\r" line breaks,
/// "\uXXXX" any other control character or a lone surrogate (which UTF-8 cannot carry); so the first
/// unescaped "=" ends the key and any text round-trips. Numbers use the invariant culture; floats are
/// written in their shortest round-trip form, so every float reads back exactly (infinities, NaN and -0
/// included).</para>
/// <para>A file that does not follow this format loads as an empty store with one warning in the engine
/// log; nothing is thrown. A missing file is an empty store. Thread-safe.</para>
/// </summary>
public sealed class PreferenceStore
{
    private const string Header = "glix-preferences 1";

    // Saves of different stores on one file must not share a half-written temporary file.
    private static readonly object s_saveLock = new();

    private readonly object _lock = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Func<string, Stream> _openTemp;

    /// <summary>Opens the store kept in <paramref name="path"/>, reading what was last saved there.</summary>
    public PreferenceStore(string path)
        : this(path, static p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None))
    {
    }

    /// <summary>For tests: <paramref name="openTemp"/> opens the temporary file a save writes.</summary>
    internal PreferenceStore(string path, Func<string, Stream> openTemp)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _openTemp = openTemp;
        Load();
    }

    private PreferenceStore()
    {
        _openTemp = static _ => Stream.Null;
    }

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? Path { get; }

    /// <summary>The temporary file a save writes before it replaces <see cref="Path"/>.</summary>
    public string? TempPath => Path is null ? null : Path + ".tmp";

    /// <summary>A store without a file: <see cref="Save"/> keeps nothing.</summary>
    internal static PreferenceStore InMemory() => new();

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0) => Get(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Sets a text; a null value is stored as the empty text.</summary>
    public void SetString(string key, string? value) => Set(key, value ?? string.Empty);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock)
            _values.Clear();
    }

    /// <summary>
    /// Writes the whole store: to <see cref="TempPath"/> first, flushed to the disk, then renamed over
    /// <see cref="Path"/>. When any step fails the old file is untouched, the temporary file is removed and
    /// the error is thrown.
    /// </summary>
    public void Save()
    {
        if (Path is null)
            return;
        string text;
        lock (_lock)
            text = Serialize();
        byte[] bytes = new UTF8Encoding(false).GetBytes(text);
        string temp = TempPath!;
        lock (s_saveLock)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                using (var stream = _openTemp(temp))
                {
                    stream.Write(bytes);
                    if (stream is FileStream fs)
                        fs.Flush(flushToDisk: true);
                    else
                        stream.Flush();
                }
                File.Move(temp, Path, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            // A key set with another type answers the default, as a missing one does.
            return _values.TryGetValue(key, out var v) && v is T typed ? typed : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            _values[key] = value;
    }

    private string Serialize()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (key, value) in _values)
        {
            (char type, string text) = value switch
            {
                int i => ('i', i.ToString(CultureInfo.InvariantCulture)),
                float f => ('f', f.ToString("R", CultureInfo.InvariantCulture)),
                string s => ('s', s),
                _ => throw new InvalidOperationException($"unexpected preference value {value.GetType()}"),
            };
            sb.Append(type).Append(' ');
            Escape(sb, key);
            sb.Append('=');
            Escape(sb, text);
            sb.Append('\n');
        }
        sb.Append("end ").Append(_values.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    private void Load()
    {
        if (!File.Exists(Path))
            return;
        string text;
        try
        {
            text = File.ReadAllText(Path!, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            EngineLog.Warning($"preferences {Path}: unreadable, starting empty ({e.Message})");
            return;
        }
        if (!TryParse(text, out var values, out string? problem))
        {
            EngineLog.Warning($"preferences {Path}: {problem}, starting empty");
            return;
        }
        foreach (var (k, v) in values)
            _values[k] = v;
    }

    private static bool TryParse(string text, out Dictionary<string, object> values, out string? problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        problem = null;
        if (!text.EndsWith('\n'))
        {
            problem = "cut short";
            return false;
        }
        string[] lines = text[..^1].Split('\n');
        if (lines[0] != Header)
        {
            problem = "not a preference file";
            return false;
        }
        for (int n = 1; n < lines.Length - 1; n++)
        {
            if (!TryParseEntry(lines[n], out string key, out object value))
            {
                problem = $"line {n + 1} is damaged";
                return false;
            }
            if (!values.TryAdd(key, value))
            {
                problem = $"line {n + 1} repeats a key";
                return false;
            }
        }
        string last = lines[^1];
        if (lines.Length < 2 || !last.StartsWith("end ", StringComparison.Ordinal)
            || !int.TryParse(last.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int count))
        {
            problem = "cut short";
            return false;
        }
        if (count != values.Count)
        {
            problem = $"holds {values.Count} entries where {count} were written";
            return false;
        }
        return true;
    }

    private static bool TryParseEntry(string line, out string key, out object value)
    {
        key = string.Empty;
        value = 0;
        if (line.Length < 2 || line[1] != ' ')
            return false;
        int pos = 2;
        if (!TryUnescape(line, ref pos, stopAtEquals: true, out key) || pos >= line.Length || line[pos] != '=')
            return false;
        pos++;
        if (!TryUnescape(line, ref pos, stopAtEquals: false, out string text))
            return false;
        switch (line[0])
        {
            case 'i' when int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i):
                value = i;
                return true;
            case 'f' when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                value = f;
                return true;
            case 's':
                value = text;
                return true;
            default:
                return false;
        }
    }

    private static void Escape(StringBuilder sb, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\':
                    sb.Append(@"\\");
                    break;
                case '=':
                    sb.Append(@"\=");
                    break;
                case '\n':
                    sb.Append(@"\n");
                    break;
                case '\r':
                    sb.Append(@"\r");
                    break;
                default:
                    bool pairedHigh = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
                    if (pairedHigh)
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (char.IsControl(c) || char.IsSurrogate(c))
                    {
                        sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
    }

    private static bool TryUnescape(string line, ref int pos, bool stopAtEquals, out string result)
    {
        var sb = new StringBuilder();
        result = string.Empty;
        while (pos < line.Length)
        {
            char c = line[pos];
            if (c == '=' && stopAtEquals)
                break;
            if (c == '=' || char.IsControl(c))
                return false;
            if (c != '\\')
            {
                sb.Append(c);
                pos++;
                continue;
            }
            if (pos + 1 >= line.Length)
                return false;
            char e = line[pos + 1];
            pos += 2;
            switch (e)
            {
                case '\\':
                    sb.Append('\\');
                    break;
                case '=':
                    sb.Append('=');
                    break;
                case 'n':
                    sb.Append('\n');
                    break;
                case 'r':
                    sb.Append('\r');
                    break;
                case 'u' when pos + 4 <= line.Length
                    && ushort.TryParse(line.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code):
                    sb.Append((char)code);
                    pos += 4;
                    break;
                default:
                    return false;
            }
        }
        result = sb.ToString();
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save already failed; a stray temporary file is overwritten by the next save.
        }
    }
}
