using System.Collections;
using Glix.Engine;

namespace Manager.ResourceCheck;

/// <summary>Where one file of a repair run stands; states only move forward.</summary>
public enum FilesDownloadState
{
    WaitingToDownload = 0,
    Downloading = 1,
    Downloaded = 2,
}

/// <summary>The state of one repair run: its counters, its three workers and one state per file, in the list's key order.</summary>
public class FilesDownloadPool
{
    public const int CONCURRENT_WORKER_NUMBER = 3;

    public int totalFileCount;
    public int currentDownloadedCount;
    public long downloadedSize;
    public float operationStartTime;
    public List<Routine?> workers = [];
    public Dictionary<string, FilesDownloadState> downloadCheckMap = new(StringComparer.Ordinal);

    public FilesDownloadPool(Hashtable list)
    {
        ArgumentNullException.ThrowIfNull(list);
        totalFileCount = list.Count;
        operationStartTime = FrameTime.RealTimeSinceStartup;
        global::Debugger.Log("FilesDownloadPool Count: " + totalFileCount.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
        foreach (DictionaryEntry e in list)
            downloadCheckMap[Util.ResourceUtil.Text(e.Key)] = FilesDownloadState.WaitingToDownload;
    }

    /// <summary>Stops every worker but <paramref name="fromWorker"/>, then forgets the workers and the file states.</summary>
    public void RequireTermination(Routine? fromWorker)
    {
        var host = global::ResourceCheck.Instance;
        foreach (var worker in workers)
        {
            if (worker is not null && !ReferenceEquals(worker, fromWorker))
                host?.StopRoutine(worker);
        }
        workers.Clear();
        downloadCheckMap.Clear();
    }
}
