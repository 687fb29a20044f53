using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The key/value text table that localised labels look their texts up in. One instance; the table is shared
/// and filled only by <see cref="praseLocalizeFile"/>, which Lua calls through <see cref="Init"/>.
/// </summary>
/// <remarks>
/// The table file is the engine data folder + "/Builds/language.csv", UTF-8, one "key,value" per line (lines
/// end with "\n" or "\r\n"; text after a second comma is not part of the value; a line without a comma is
/// skipped; of two lines with the same key the later one counts). The file lies in the game project folder,
/// so outside the editor the table stays empty and every key is shown as itself. Main thread only.
/// </remarks>
public class LocalizationManager
{
    /// <summary>The table file, after the engine data folder.</summary>
    public const string TableFile = "/Builds/language.csv";

    private static readonly Dictionary<string, string> languageDit = new(StringComparer.Ordinal);
    private static LocalizationManager? _instance;

    /// <summary>The single instance, made on first use.</summary>
    public static LocalizationManager Instance => _instance ??= new LocalizationManager();

    /// <summary>Fills the table from the table file.</summary>
    public void Init() => praseLocalizeFile();

    // The misspelt name is part of the scripts' interface.
    /// <summary>Empties the table and reads the table file into it; a missing file is logged and leaves it empty.</summary>
    public void praseLocalizeFile()
    {
        languageDit.Clear();
        string? text = FileUtils.Read(AppRuntime.DataPath + TableFile);
        if (text is null)
            return;
        foreach (var line in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var parts = line.Split(',');
            if (parts.Length < 2)
                continue;
            languageDit[parts[0]] = parts[1];
        }
    }

    /// <summary>The table's text for <paramref name="key"/>, or the key itself when the table has none.</summary>
    public string getValueByKey(string key) =>
        key is not null && languageDit.TryGetValue(key, out var value) ? value : key!;
}
