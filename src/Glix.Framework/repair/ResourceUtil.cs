using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Manager.ResourceCheck.Util;

/// <summary>The repair scene's static helpers: paths, byte tests, sizes, time stamps, digests and form text.</summary>
public static class ResourceUtil
{
    private const string FilesMark = "files/";

    /// <summary>
    /// The bundle-relative path of a logical name: "common/" and "Lua/" names stay as they are, others get
    /// the device folder (or <paramref name="tag"/>) in front; character-model names also get "Rig2D/".
    /// </summary>
    public static string ResPath(string name, string? tag)
    {
        name = (name ?? string.Empty).Trim();
        string prefix = name.StartsWith("common/", StringComparison.Ordinal) || name.StartsWith("Lua/", StringComparison.Ordinal)
            ? string.Empty
            : (tag ?? Com.Tarsk.Framework.Utils.Util.GetDevice()) + "/";
        if (name.StartsWith("Moc/", StringComparison.Ordinal) || name.StartsWith("Mtn/", StringComparison.Ordinal) || name.StartsWith("Tex/", StringComparison.Ordinal))
            prefix += "Rig2D/";
        return prefix.Length == 0 ? name : prefix + name;
    }

    /// <summary>The update folder's copy of <paramref name="path"/> when it exists, else the package's.</summary>
    public static string RealPath(string path)
    {
        string updated = BundleUtils.UpdateDataPath + path;
        return FileUtils.FileExists(updated) ? updated : StreamingDataPath + path;
    }

    public static string RealPathInPackage(string path) => StreamingDataPath + path;

    /// <summary>The installed package's streaming folder, as path resolution names it; no separate editor form.</summary>
    public static string StreamingDataPath => AppRuntime.Platform switch
    {
        RuntimePlatform.IPhonePlayer or RuntimePlatform.Android => BundleUtils.StreamingDataPath,
        _ => AppRuntime.DataPath + "/StreamingAssets/",
    };

    /// <summary>The path after its first "files/" (the app's private folder), the whole path without one; empty for nothing.</summary>
    public static string GetRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return string.Empty;
        int at = path.IndexOf(FilesMark, StringComparison.Ordinal);
        return at < 0 ? path : path[(at + FilesMark.Length)..];
    }

    public static bool BytesStartsWith(byte[]? bytes, byte[]? prefix)
    {
        if (bytes is null || prefix is null || bytes.Length < prefix.Length)
            return false;
        return bytes.AsSpan(0, prefix.Length).SequenceEqual(prefix);
    }

    /// <summary>Bytes as megabytes, never below 0.01 so a progress line never shows zero.</summary>
    public static float ConvertToMBSize(long size) => Math.Max(0.01f, size / 1024f / 1024f);

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public static long GetTimeStamp() => Com.Tarsk.Framework.CoreHooks.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The MD5 digest as 32 lower-case hexadecimal characters.</summary>
    public static string CreateMD5Hash(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes ?? []));

    /// <summary>
    /// The form text of a table: "name=value" pairs joined by "&amp;", each side percent-encoded as URI data
    /// (only unreserved characters kept), pairs with an empty value left out.
    /// </summary>
    public static string ConvertDictionaryToString(IEnumerable<KeyValuePair<string, string>>? table)
    {
        if (table is null)
            return string.Empty;
        var sb = new StringBuilder();
        foreach (var (key, value) in table)
        {
            if (string.IsNullOrEmpty(value))
                continue;
            if (sb.Length > 0)
                sb.Append('&');
            sb.Append(Uri.EscapeDataString(key ?? string.Empty)).Append('=').Append(Uri.EscapeDataString(value));
        }
        return sb.ToString();
    }

    /// <summary>A compact JSON object of the pairs, in order: texts as strings, integers as numbers.</summary>
    internal static string Json(params (string Name, object? Value)[] members)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            foreach (var (name, value) in members)
            {
                switch (value)
                {
                    case null:
                        json.WriteNull(name);
                        break;
                    case int i:
                        json.WriteNumber(name, i);
                        break;
                    case long l:
                        json.WriteNumber(name, l);
                        break;
                    case ResourceErrorCode c:
                        json.WriteNumber(name, (int)c);
                        break;
                    default:
                        json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A value of an untyped table as text: numbers without an exponent or a fraction when whole.</summary>
    internal static string Text(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e17 => ((long)d).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>The members of an untyped table in its own order.</summary>
    internal static IEnumerable<DictionaryEntry> Entries(IDictionary table)
    {
        foreach (DictionaryEntry e in table)
            yield return e;
    }
}
