/*
 * Runs background downloads, disk space queries and the game's download worker against the desktop
 * host, with a local server supplying the files. A download goes on outside the engine's frames,
 * so the tests start it, then step and sleep in a loop until it reports its end or 30 s of real
 * time pass. MobileDownloading keeps static state, so both test classes reset it before and after
 * each test, while their HostFixture is alive.
 */
using Glix.Engine;
using Glix.Host.Java;
using libplugins;
using MobileDownloadPlugin;

namespace Glix.Host.Tests;

/// <summary>The background-download service and the disk figures of the desktop Java side, reached through the framework's bridges.</summary>
public sealed class DownloadAndDiskTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the host is already up when Reset
    /// is called. The test framework creates a new instance, and with it a new host, for each test.
    /// </summary>
    private readonly HostFixture _f = new(initBridge: false);

    public DownloadAndDiskTests() => MobileDownloading.Reset();

    public void Dispose()
    {
        // Reset comes first, while the host it may still need exists; disposing the fixture first
        // would reverse that.
        MobileDownloading.Reset();
        _f.Dispose();
    }

    // The service works on its own threads: frames step with a short sleep between them, for at most 30 s.
    private void UntilDone(DownloadOperation op)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsDone())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(30), "the download did not end within 30 s");
            _f.Engine.Step();
            Thread.Sleep(1);
        }
    }

    private string SavePath => Path.Combine(_f.ProjectFolder, "bg", "file.part");

    [Fact]
    public void A_background_download_writes_the_file_and_ends_successful_with_its_byte_count()
    {
        // Plain ASCII takes one byte per character, so 100,000 characters must be counted as
        // 100,000 downloaded bytes.
        string text = new('x', 100_000);
        using var server = new LoopbackHttpServer((_, _) => (200, text));

        var op = MobileDownloading.StartDownload(new DownloadParameter(server.Url + "a.zip", SavePath, false, "t", "d", null, null, null, null));
        Assert.NotNull(op);
        UntilDone(op!);

        Assert.Equal(DownloadState.Successful, op!.GetState());
        Assert.Equal(text, File.ReadAllText(SavePath));
        Assert.Equal(100_000, op.GetDownloadedBytes());
        Assert.Null(op.GetError());
        // A download is looked up by its exact address: the same address gives the same id, and
        // one that was never started gives null.
        Assert.Equal(op.ID, MobileDownloading.GetCurrentDownloadStatus(server.Url + "a.zip")!.ID);
        Assert.Null(MobileDownloading.GetCurrentDownloadStatus(server.Url + "other.zip"));
    }

    [Fact]
    public void A_failed_background_download_leaves_no_file_and_reads_as_failed()
    {
        // The 404 comes with a body on purpose: that page must not end up saved as the requested
        // file.
        using var server = new LoopbackHttpServer((_, _) => (404, "<html>missing</html>"));

        var op = MobileDownloading.StartDownload(new DownloadParameter(server.Url + "gone.zip", SavePath, false, "t", "d", null, null, null, null))!;
        UntilDone(op);

        Assert.Equal(DownloadState.Failed, op.GetState());
        Assert.Equal("Download Failed", op.GetError());
        Assert.Equal(-1, op.GetProgress());
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void The_space_queries_answer_megabytes_of_the_persistent_data_folders_file_system()
    {
        string full = Path.GetFullPath(AppRuntime.PersistentDataPath);
        // Several mounts can be a prefix of the folder: /home/u/data lies under both / and /home.
        // The longest root is the one that really holds it, so it is taken as the reference.
        var drive = DriveInfo.GetDrives().Where(d => full.StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
            .OrderByDescending(d => d.RootDirectory.FullName.Length).First();

        int total = DiskUtils.CheckTotalSpace(false);
        int available = DiskUtils.CheckAvailableSpace(true);
        int busy = DiskUtils.CheckBusySpace(false);

        // Integer division drops the fraction: 5,000,000 bytes would count as 4 megabytes of
        // 1,048,576 bytes.
        Assert.Equal((int)(drive.TotalSize / (1024 * 1024)), total);
        Assert.InRange(available, 1, total);
        // The figures come from separate queries, so their sum is held to at most the total and
        // not required to equal it.
        Assert.True(busy + available <= total);
    }

    [Fact]
    public void Unknown_downloads_read_as_failed_and_cancelling_forgets_them()
    {
        using var server = new LoopbackHttpServer((_, _) => (200, "ok"));
        var op = MobileDownloading.StartDownload(new DownloadParameter(server.Url + "c.zip", SavePath, false, "t", "d", null, null, null, null))!;

        // Cancelling follows the start directly, with no frame between, so the job must be
        // forgotten whether or not the server has already answered.
        MobileDownloading.CancelDownload(op);

        Assert.False(_f.Desktop.Downloads.Jobs.ContainsKey(op.ID));
        Assert.Null(MobileDownloading.GetCurrentDownloadStatus(server.Url + "c.zip"));
        // Asks the service directly through the bridge for 999, an id this test never started; it
        // must answer with a state and not throw.
        Assert.Equal((int)DownloadState.Failed, JavaBridge.CallOnClass<int>(BackgroundDownloadService.ClassName, "getDownloadState", JavaBridge.GetStaticField<JavaObject>(JavaBridge.PlayerClassName, JavaBridge.CurrentActivityField), 999L));
    }
}

/// <summary>Runs routines for the tests.</summary>
public sealed class RoutineHost : Behaviour
{
}

/// <summary>The first start's background worker against the desktop service.</summary>
public sealed class BackgroundWorkerTests : IDisposable
{
    private readonly HostFixture _f = new(initBridge: false);

    public BackgroundWorkerTests() => MobileDownloading.Reset();

    public void Dispose()
    {
        MobileDownloading.Reset();
        _f.Dispose();
    }

    [Fact]
    public void The_background_worker_fetches_into_the_part_file_renames_it_and_skips_a_complete_archive_next_time()
    {
        using var server = new LoopbackHttpServer((_, _) => (200, "archive bytes"));
        string save = Path.Combine(_f.ProjectFolder, "cache", "android.zip");
        // The worker's Start gives a routine, which needs a component in the scene to run it frame
        // by frame.
        var runner = new SceneObject("runner").AddComponent<RoutineHost>();

        var w = new Com.Tarsk.Framework.Manager.GameContentDownloader.DownloadWorker2(server.Url + "android.zip", save);
        var r = runner.StartRoutine(w.Start());
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!r.IsDone)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(30), "the worker did not end within 30 s");
            _f.Engine.Step();
            Thread.Sleep(1);
        }

        Assert.False(w.haveError);
        Assert.Equal("Download finished", w.GetMessage());
        Assert.Equal("archive bytes", File.ReadAllText(save));
        // The finished archive has replaced the part file, and the ".url" file beside it records
        // the address it came from.
        Assert.False(File.Exists(save + ".part"));
        Assert.Equal(server.Url + "android.zip", File.ReadAllText(save + ".url"));

        var again = new Com.Tarsk.Framework.Manager.GameContentDownloader.DownloadWorker2(server.Url + "android.zip", save);
        // The second worker is done inside StartRoutine, before any frame is stepped, and the
        // server's count stays at 1, so nothing was fetched again.
        Assert.True(runner.StartRoutine(again.Start()).IsDone);
        Assert.Equal(1, server.RequestCount);
    }
}
