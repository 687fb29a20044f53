using System.Collections;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The downloadable-content registry: the packages the player has enabled ("main" always), the per-package
/// file tables of the "packagelist" text, and the merged table of the enabled packages' files that the
/// update manager takes its source list from. The update manager makes one per start and saves the enabled
/// set each frame when it changed. Lua calls every operation.
/// </summary>
/// <remarks>
/// "packagelist" is a text-asset bundle of UTF-8 JSON: package name -> {relative path -> [md5, size, flag]}.
/// Keys that begin with "." are not files: they stay in the package's own table and are skipped everywhere
/// else. "dlc_list.txt" in the update folder holds the enabled names, one a line. Main thread only.
/// </remarks>
public class PackageManager
{
    public const string DLC_LIST_FILE_NAME = "dlc_list.txt";

    /// <summary>The package every content has.</summary>
    public const string MainPackage = "main";

    /// <summary>Enabled package names, trimmed and lower-cased; "*" enables every package.</summary>
    public HashSet<string> dlcConfig = [];

    /// <summary>Package name (as written in the list) -> relative path -> file entry.</summary>
    public Dictionary<string, Hashtable> packageFileList = new(StringComparer.Ordinal);

    /// <summary>The enabled set changed since it was last saved.</summary>
    public bool dirty;

    /// <summary>Starts with "main" and the names of "dlc_list.txt"; an unreadable list leaves "main" alone.</summary>
    public PackageManager()
    {
        dlcConfig.Add(MainPackage);
        string file = BundleUtils.UpdateDataPath + DLC_LIST_FILE_NAME;
        if (!File.Exists(file))
            return;
        try
        {
            foreach (var line in File.ReadAllLines(file, Encoding.UTF8))
            {
                string name = line.Trim().ToLowerInvariant();
                if (name.Length > 0)
                    dlcConfig.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // "filed" is how the line has always read; log readers match it.
            EngineLog.Warning("open dlc list filed: " + e.Message);
            dlcConfig.Clear();
            dlcConfig.Add(MainPackage);
        }
    }

    /// <summary>The merged file table of the enabled packages, from the installed package's list or from the one path resolution finds.</summary>
    public Hashtable LoadFileList(bool fromPackage)
    {
        string? text = fromPackage ? FileUtils.ReadAssetTextInPack("packagelist") : FileUtils.ReadAssetText("packagelist");
        return ParseFileList(text is null ? null : MiniJSON.jsonDecode(text) as Hashtable);
    }

    /// <summary>Rebuilds <see cref="packageFileList"/> from a decoded list and answers the union of the enabled packages' files.</summary>
    public Hashtable ParseFileList(Hashtable? list)
    {
        packageFileList.Clear();
        var merged = new Hashtable();
        if (list is null)
            return merged;
        foreach (DictionaryEntry package in list)
        {
            string name = package.Key.ToString()!;
            bool enabled = HaveDownloadableContent(name);
            var files = new Hashtable();
            packageFileList[name] = files;
            if (package.Value is not Hashtable entries)
                continue;
            foreach (DictionaryEntry file in entries)
            {
                files[file.Key] = file.Value;
                if (enabled && !file.Key.ToString()!.StartsWith('.'))
                    merged[file.Key] = file.Value;
            }
        }
        return merged;
    }

    public bool HaveDownloadableContent(string key) => dlcConfig.Contains("*") || dlcConfig.Contains(key.Trim().ToLowerInvariant());

    public void AddDownloadableContent(string key) => dirty |= dlcConfig.Add(key.Trim().ToLowerInvariant());

    public void RemoveDownloadableContent(string key) => dirty |= dlcConfig.Remove(key.Trim().ToLowerInvariant());

    /// <summary>Writes "dlc_list.txt" anew when the enabled set changed; a failure waits for the next change.</summary>
    public void SaveDownloadableContent()
    {
        if (!dirty)
            return;
        dirty = false;
        try
        {
            Directory.CreateDirectory(BundleUtils.UpdateDataPath);
            var text = new StringBuilder();
            foreach (var name in dlcConfig)
                text.Append(name).Append('\n');
            File.WriteAllText(BundleUtils.UpdateDataPath + DLC_LIST_FILE_NAME, text.ToString(), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("save dlc list filed: " + e.Message);
        }
    }
}
