using Glix.Engine;

namespace Glix.Host.Java;

/// <summary>
/// "com.glix.diskutils.DiskUtils": available, total and used space in megabytes of the file system that
/// holds the persistent data folder. The desktop has one storage, so internal and external answer alike.
/// </summary>
public sealed class DiskSpace : JavaClass
{
    public const string ClassName = "com.glix.diskutils.DiskUtils";

    private const long Megabyte = 1024 * 1024;

    public DiskSpace(Func<string>? folder = null) : base(ClassName)
    {
        var where = folder ?? (() => AppRuntime.PersistentDataPath);
        Static("availableSpace", a => Megabytes(Drive(where(), a).AvailableFreeSpace));
        Static("totalSpace", a => Megabytes(Drive(where(), a).TotalSize));
        Static("busySpace", a =>
        {
            var d = Drive(where(), a);
            return Megabytes(d.TotalSize - d.TotalFreeSpace);
        });
    }

    private static DriveInfo Drive(string folder, JavaArgs a)
    {
        a.Expect(1).Bool(0);
        string full = Path.GetFullPath(string.IsNullOrEmpty(folder) ? "." : folder);
        // The drive whose mount point is the longest prefix of the folder.
        DriveInfo? best = null;
        foreach (var d in DriveInfo.GetDrives())
        {
            string root = d.RootDirectory.FullName;
            if (full.StartsWith(root, StringComparison.Ordinal) && (best is null || root.Length > best.RootDirectory.FullName.Length))
            {
                try
                {
                    _ = d.TotalSize;
                    best = d;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A mount that cannot be read is not the one that holds the folder's files.
                }
            }
        }
        return best ?? throw new JavaException("java.lang.IllegalArgumentException: no file system holds " + full);
    }

    private static int Megabytes(long bytes) => (int)Math.Min(int.MaxValue, bytes / Megabyte);
}
