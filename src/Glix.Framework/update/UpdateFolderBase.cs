using System.Security.Cryptography;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// Which package content the update folder was installed over. The update folder's files take the place of
/// the package's own, so they belong on top of the package they were fetched for: a package rebuilt with
/// other content under the same identifier and version would otherwise run the older files. The record
/// "packagebase" in the update folder names the package's own list ("packagelist") by its MD5; a package
/// start that finds another name there empties the update folders, and every package start leaves its own.
/// </summary>
internal static class UpdateFolderBase
{
    public const string RecordName = "packagebase";

    /// <summary>For a package run, before any list of the update folder is read. Answers whether it emptied them.</summary>
    public static bool Check()
    {
        var own = PackageFiles.ReadPath(BundleUtils.StreamingDataPath + "packagelist");
        if (own is null)
            return false;
        string stamp = Convert.ToHexStringLower(MD5.HashData(own));
        string record = BundleUtils.UpdateDataPath + RecordName;
        string? stored = null;
        try
        {
            stored = File.Exists(record) ? File.ReadAllText(record).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("the update folder's record " + record + " cannot be read: " + e.Message);
        }
        bool emptied = false;
        if (stored is not null && stored != stamp)
        {
            Debugger.LogWarning("the update folder was installed over other content of this package: its files are removed and the package's own are used");
            FileUtils.ClearDirectory(BundleUtils.UpdateDataPath);
            FileUtils.ClearDirectory(BundleUtils.TempCachePath + "update/");
            emptied = true;
        }
        if (stored != stamp)
        {
            try
            {
                Directory.CreateDirectory(BundleUtils.UpdateDataPath);
                File.WriteAllText(record, stamp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.LogWarning("the update folder's record " + record + " cannot be written: " + e.Message);
            }
        }
        return emptied;
    }
}
