using System.Buffers.Binary;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The on-demand download manager, a component of the game manager's object. Path resolution asks it
/// whether a file of the download folder is complete: the progress record "downloadedfiles.data" in the
/// download folder must say 1 and the file-existence cache must find the file there. Lua-facing.
/// </summary>
/// <remarks>
/// The progress record holds records of a key (its UTF-8 byte count as a 7-bit variable-length integer,
/// least significant group first, then the bytes) and a little-endian 32-bit float. A record cut off at
/// the end of the file (the process stopped during an append) is dropped with what follows; the records
/// before it stand. The record is read at <see cref="Init"/>; no file stays open.
/// <para>The host object's pause, quit and end also save the update manager's pending installed-file
/// records, so that a recorded download is not lost when the process dies before the next batched save.</para>
/// </remarks>
public class DownloadManager : Behaviour
{
    public string downloadedRecordFileName = "downloadedfiles.data";

    /// <summary>The download folder, set by <see cref="Init"/>.</summary>
    public string? dataPath;

    private Dictionary<string, float> _recorded = new(StringComparer.Ordinal);

    /// <summary>Start-up step: takes the download folder and reads the progress record.</summary>
    public void Init()
    {
        dataPath = BundleUtils.DownloadDataPath;
        _recorded = ReadRecord(Path.Combine(dataPath, downloadedRecordFileName));
    }

    /// <summary>The download of the path is complete and its file is in the download folder.</summary>
    public bool Exist(string path) =>
        GetDownloadProgress(path) >= 1 && FileExistCache.Exist(path, FileExistCache.Location.Download, out _, out bool inDownload) && inDownload;

    /// <summary>The recorded progress of the path, 0 to 1; 0 when unrecorded.</summary>
    public float GetDownloadProgress(string path) =>
        !string.IsNullOrEmpty(path) && _recorded.TryGetValue(path.ToLowerInvariant(), out float p) ? p : 0;

    protected override void OnPause(bool paused)
    {
        if (paused)
            UpdateManager.Instance.SavePendingRecords();
    }

    protected override void OnQuit() => UpdateManager.Instance.SavePendingRecords();

    protected override void OnDestroy() => UpdateManager.Instance.SavePendingRecords();

    internal static Dictionary<string, float> ReadRecord(string file)
    {
        var map = new Dictionary<string, float>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(file))
                return map;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError(e.ToString());
            return map;
        }
        int at = 0;
        while (at < bytes.Length)
        {
            if (!ReadLength(bytes, ref at, out int length) || length > bytes.Length - at - sizeof(float))
                break;
            string key = Encoding.UTF8.GetString(bytes, at, length);
            at += length;
            map[key] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at));
            at += sizeof(float);
        }
        return map;
    }

    private static bool ReadLength(byte[] bytes, ref int at, out int length)
    {
        length = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length)
                return false;
            byte b = bytes[at++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return length >= 0;
        }
        return false;
    }
}
