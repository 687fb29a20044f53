/*
 * Exercises DownloadManager against a local test server and checks the callbacks, the requests the
 * server saw and the files left on disk. A test registers a body with Serve, asks for it with
 * Start, then steps the host with Until so that the download can advance. The callbacks write to
 * the shared _events and _progress lists, which Ended and the assertions read. A download grows in
 * a file ending in .temp beside its final path and is renamed once whole. A test that waits for
 * the same path twice must clear _events in between, or Ended is true at once.
 */
using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Resources;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Update;

/// <summary>Single downloads during play against the fault server: resume, range answers, drops, limits, pauses.</summary>
public sealed class OnDemandDownloadTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly FakeJavaSide _java = new();
    private readonly FaultServer _server = new();
    private readonly DownloadManager _dm;
    private readonly List<string> _events = [];
    private readonly List<float> _progress = [];

    /// <summary>
    /// The order matters: the bridge is in place before the managers are created, and UpdateManager
    /// is initialised before DownloadManager. Host is read for the effect of reading it, since its
    /// value is discarded. UpdateUri comes last and points the downloads at the test server; one
    /// test replaces it to provoke failures.
    /// </summary>
    public OnDemandDownloadTests()
    {
        JavaBridge.Current = _java;
        _ = _f.Host;
        _f.HostObject.AddComponent<GameManager>();
        UpdateManager.Instance.Init(null);
        _dm = _f.HostObject.AddComponent<DownloadManager>();
        _dm.Init();
        _dm.UpdateUri = _server.Http1Url;
    }

    /// <summary>
    /// Reachability is static state that outlives the test, so it goes back to Wifi here even when
    /// the mobile data test fails halfway.
    /// </summary>
    public void Dispose()
    {
        Reachability.Set(NetworkReachability.Wifi);
        _server.Dispose();
        _f.Dispose();
        _java.Dispose();
    }

    /// <summary>
    /// The cast keeps the low byte: index 0 gives 3, index 1 gives 10, and index 37 gives 262,
    /// stored as 6. The pattern repeats after 256 bytes, so a resume that joins at a wrong offset
    /// shows up in the comparison unless it is off by a multiple of 256. A prefix of a long body
    /// equals the shorter body, which lets tests build partial files by slicing.
    /// </summary>
    private static byte[] Body(int n) => [.. Enumerable.Range(0, n).Select(i => (byte)(i * 7 + 3))];

    /// <summary>
    /// The server's keys begin with a slash while the manager's paths do not, so the path is
    /// returned as it came in, ready for Start.
    /// </summary>
    private string Serve(string path, int size)
    {
        _server.Files["/" + path] = Body(size);
        return path;
    }

    /// <summary>
    /// The size is what the caller claims, and may differ from what is served. The error text is
    /// left out of the event, so tests can compare whole events by path and code.
    /// </summary>
    private void Start(string path, int size) => _dm.StartDownload(path, size,
        (p, s) => _events.Add($"size {p} {s}"),
        (p, v) => _progress.Add(v),
        (p, code, msg) => _events.Add($"error {p} {code}"),
        p => _events.Add($"done {p}"));

    private void Until(Func<bool> condition, string what) => _f.StepUntilIo(condition, what);

    /// <summary>
    /// The space after the path keeps an error for a longer path with the same beginning from
    /// matching; a success must match the whole event.
    /// </summary>
    private bool Ended(string path) => _events.Any(e => e == "done " + path || e.StartsWith("error " + path + " ", StringComparison.Ordinal));

    private string Final(string path) => _f.DownloadFolder + path;

    [Fact]
    public void A_partial_file_resumes_with_a_range_request_and_completes_with_the_whole_body()
    {
        string p = Serve("music/a.ogg", 300_000);
        // The held part covers indexes 0 to 119,999, so the first missing byte is 120,000, which
        // is where the requested range must begin.
        ResourceFixture.PutFile(Final(p) + ".temp", Body(300_000)[..120_000]);

        Start(p, 300_000);
        Until(() => Ended(p), "download");

        Assert.Equal(["size music/a.ogg 300000", "done music/a.ogg"], _events);
        Assert.Equal("bytes=120000-", _server.Ranges.Single().Range);
        Assert.Equal(Body(300_000), File.ReadAllBytes(Final(p)));
        Assert.False(File.Exists(Final(p) + ".temp"));
        // Progress reported during the transfer stops at 0.99; the value 1 is seen below, once the
        // file has its final name.
        Assert.All(_progress, v => Assert.InRange(v, 0f, 0.99f));
        Assert.True(_dm.Exist(p));
        Assert.Equal(1f, _dm.GetDownloadProgress(p));
        // A new recorder reads the record from disk, which shows that completion was saved and is
        // not just held in the manager's memory.
        Assert.Equal(1f, new Com.Quillorbs.Download.FloatRecorder(_f.DownloadFolder + "downloadedfiles.data").GetStatus(p));

        // Asked again with the file in place: answered at once, no request.
        _events.Clear();
        Start(p, 300_000);
        Assert.Equal(["done music/a.ogg"], _events);
        Assert.Single(_server.Ranges);
    }

    [Theory]
    [InlineData(1000, 1000, "done")]      // 416 and the .temp file already whole: completed by renaming
    [InlineData(1000, 400, "error 416")] // 416 for another length: the .temp file is dropped
    public void A_range_not_satisfiable_completes_a_whole_temp_file_and_drops_any_other(int held, int expected, string outcome)
    {
        // In both rows the .temp file holds 1000 bytes, so the request starts at 1000, past the
        // end of what is served, and draws a 416. The manager then compares the held length with
        // the expected one: 1000 against 1000 is a finished file, 1000 against 400 is not.
        string p = Serve("v/b.mp4", 1000);
        _server.Files["/" + p] = Body(1000)[..Math.Min(held, 1000)];
        ResourceFixture.PutFile(Final(p) + ".temp", Body(held));
        if (expected != held)
            _server.Files["/" + p] = Body(300);

        Start(p, expected);
        Until(() => Ended(p), "download");

        // The whole list is compared, so this also shows that a 416 produces no size event.
        Assert.Equal([outcome == "done" ? "done " + p : "error " + p + " 416"], _events);
        if (outcome == "done")
            Assert.Equal(Body(1000), File.ReadAllBytes(Final(p)));
        else
            Assert.False(File.Exists(Final(p) + ".temp"));
    }

    [Fact]
    public void A_server_that_ignores_range_sends_the_whole_file_and_the_download_restarts_from_zero()
    {
        string p = Serve("x/c.bin", 5000);
        // These 30 bytes make the manager ask for a range. Appending the full answer to them would
        // give 5030 bytes, so the old content has to be discarded first.
        ResourceFixture.PutFile(Final(p) + ".temp", Encoding.ASCII.GetBytes("stale bytes of another version"));
        _server.IgnoreRange = true;

        Start(p, 5000);
        Until(() => Ended(p), "download");

        Assert.Equal(["size x/c.bin 5000", "done x/c.bin"], _events);
        Assert.Equal(Body(5000), File.ReadAllBytes(Final(p)));
    }

    [Fact]
    public void A_body_dropped_midway_is_reported_and_the_next_start_resumes_where_it_stopped()
    {
        string p = Serve("x/d.bin", 400_000);
        // The fault is spent on the first request, so the second attempt is served normally.
        _server.SetFault("/" + p, Fault.ResetMidBody, times: 1);

        Start(p, 400_000);
        Until(() => Ended(p), "first attempt");
        Assert.StartsWith("error x/d.bin", _events.Last());
        Assert.False(File.Exists(Final(p)));
        Assert.False(_dm.IsDownloading(p));
        // How much arrives before the reset is not fixed, so the length is read from disk, and
        // before the second start adds to it.
        long held = new FileInfo(Final(p) + ".temp").Length;

        _events.Clear();
        Start(p, 400_000);
        Until(() => Ended(p), "second attempt");

        Assert.Equal("done x/d.bin", _events.Last());
        Assert.Equal($"bytes={held}-", _server.Ranges.Last().Range);
        Assert.Equal(Body(400_000), File.ReadAllBytes(Final(p)));
    }

    [Fact]
    public void Failures_before_any_data_still_end_in_the_error_callback()
    {
        Serve("a/404.bin", 10);
        _server.SetFault("/a/404.bin", Fault.NotFound);
        Start("a/404.bin", 10);
        // The first download still gets its 404 from the test server although the base address
        // changes right after its start, so the address must be taken when a download starts.
        _dm.UpdateUri = "http://127.0.0.1:" + LoopbackHttpServer.ClosedPort();
        Start("a/refused.bin", 10);
        // Without a base address there is no server to ask, and the manager reports its own -404,
        // distinct from the 404 a server sends.
        _dm.UpdateUri = null;
        Start("a/nobase.bin", 10);
        Start("../escape.bin", 10);

        // The wait covers the two downloads that depend on a connection; the other two must have
        // reported by the time those end.
        Until(() => Ended("a/404.bin") && Ended("a/refused.bin"), "failures");

        Assert.Contains("error a/404.bin 404", _events);
        Assert.Contains("error a/nobase.bin -404", _events);
        Assert.Contains(_events, e => e.StartsWith("error ../escape.bin", StringComparison.Ordinal));
        Assert.Contains(_events, e => e.StartsWith("error a/refused.bin", StringComparison.Ordinal));
        Assert.Empty(_dm.downloadingList);
        Assert.False(File.Exists(Final("a/404.bin")));
    }

    [Fact]
    public void A_final_rename_that_fails_reaches_the_error_callback_and_frees_its_slot()
    {
        // A folder where each final file should go: the whole body arrives, the rename cannot happen.
        var blocked = Enumerable.Range(0, _dm.DownloadingMaxCount).Select(i => Serve($"r/{i}.bin", 700)).ToArray();
        // The inner folder makes the one at the final path non-empty, so a file cannot take its
        // place.
        foreach (var b in blocked)
            Directory.CreateDirectory(Path.Combine(Final(b), "in-the-way"));
        // As many downloads as there are slots: were a single slot not released, fewer would be
        // free afterwards.
        foreach (var b in blocked)
            Start(b, 700);

        Until(() => blocked.All(Ended), "the blocked downloads");
        Assert.All(blocked, b => Assert.Contains("error " + b + " " + DownloadManager.ErrIo, _events));
        Assert.Empty(_dm.downloadingList);

        string healthy = Serve("r/ok.bin", 900);
        Start(healthy, 900);
        // Checked before any frame is stepped, so Start itself must have found a free slot and not
        // queued the path.
        Assert.True(_dm.IsDownloading(healthy), "a slot is free again");
        Until(() => Ended(healthy), "the next download");
        Assert.Contains("done " + healthy, _events);
        // A failed rename keeps the complete .temp file, so the received data is not lost.
        Assert.All(blocked, b => Assert.Equal(Body(700), File.ReadAllBytes(Final(b) + ".temp")));
    }

    [Fact]
    public void A_waiting_download_starts_when_the_running_ones_all_fail()
    {
        // These fill the slots exactly, which forces the next path to wait. It can then run only
        // if a failure, and not just a success, hands its slot on.
        var failing = Enumerable.Range(0, _dm.DownloadingMaxCount).Select(i => Serve($"w/{i}.bin", 10)).ToArray();
        foreach (var f in failing)
            _server.SetFault("/" + f, Fault.NotFound);
        string waiting = Serve("w/next.bin", 600);
        foreach (var f in failing)
            Start(f, 10);
        Start(waiting, 600);
        Assert.True(_dm.IsWaiting(waiting));

        // The failures end in any order, some of them after the waiting one has started and finished.
        Until(() => Ended(waiting) && failing.All(Ended), "the waiting download and the failures");

        Assert.All(failing, f => Assert.Contains("error " + f + " 404", _events));
        Assert.Contains("done " + waiting, _events);
    }

    [Fact]
    public void An_unreadable_download_record_is_logged_and_the_downloads_go_on()
    {
        string record = _f.DownloadFolder + _dm.downloadedRecordFileName;
        // A folder cannot be created where a file of that name exists, so a record left by the
        // constructor's Init goes first. The second Init then meets the folder in place of the
        // record.
        FileUtils.DeleteFile(record);
        Directory.CreateDirectory(record);
        _dm.Init();
        string p = Serve("u/a.bin", 300_000);

        Start(p, 300_000);
        Until(() => Ended(p), "download");

        Assert.Equal(["size u/a.bin 300000", "done u/a.bin"], _events);
        Assert.Equal(Body(300_000), File.ReadAllBytes(Final(p)));
        Assert.Contains("download record not written: u/a.bin", _f.Log.Text);
    }

    [Fact]
    public void At_most_five_run_and_a_waiting_one_starts_when_one_completes()
    {
        // The delay holds requests open long enough to overlap; with instant answers the peak
        // count below would say little. Of the seven paths, 0 to 4 run and 5 and 6 wait.
        _server.Delay = TimeSpan.FromMilliseconds(100);
        var paths = Enumerable.Range(0, 7).Select(i => Serve($"q/{i}.bin", 1000 + i)).ToArray();
        for (int i = 0; i < paths.Length; i++)
            Start(paths[i], 1000 + i);

        Assert.Equal(5, _dm.downloadingList.Count);
        Assert.True(_dm.IsWaiting("q/6.bin"));
        Until(() => paths.All(Ended), "all downloads");

        Assert.All(paths, p => Assert.Contains("done " + p, _events));
        Assert.InRange(_server.MaxInFlight, 1, 5);
    }

    [Fact]
    public void A_second_start_of_a_running_path_stops_the_first_and_both_callers_hear_it()
    {
        string p = Serve("dup/a.bin", 100);
        _server.SetFault("/" + p, Fault.Hang);
        Start(p, 100);
        Start(p, 100);

        // The second Start replaces nothing: it ends the running download and is itself refused,
        // giving one -1 for each caller. Both arrive without a frame being stepped.
        Assert.Equal(["error dup/a.bin -1", "error dup/a.bin -1"], _events);
        Assert.False(_dm.IsDownloading(p));
    }

    [Fact]
    public void Mobile_data_pauses_running_downloads_and_a_local_network_starts_them_again()
    {
        string p = Serve("m/a.bin", 2000);
        string q = Serve("m/b.bin", 10);
        // The hang holds the first request open so that there is a running download to pause; the
        // request after the restart is served.
        _server.SetFault("/" + p, Fault.Hang, times: 1);
        Start(q, 10);
        Until(() => Ended(q), "first download");
        _events.Clear();
        Start(p, 2000);
        Until(() => _server.HitsOf("/" + p) == 1, "first request");
        // The manager hears of changes from the reachability observer, registered once however many it starts.
        Assert.Equal(1, NetworkObserver.Instance.ObserverCount);

        // The change itself pauses nothing: the observer's next poll, within a second of game time, does.
        // (One frame more is no check of that: a frame in thirty is the poll's.)
        Reachability.Set(NetworkReachability.MobileData);
        Assert.True(_dm.IsDownloading(p));
        // With one poll in thirty frames, 31 steps are sure to include one.
        _f.Host.StepUntil(() => _dm.IsWaiting(p), 31, "the pause at the observer's next poll");
        Assert.False(_dm.IsDownloading(p));
        // A pause is silent: the caller gets no error and hears of the download again only after
        // it restarts.
        Assert.Empty(_events);

        Reachability.Set(NetworkReachability.Wifi);
        Until(() => Ended(p), "restarted download");
        Assert.Equal("done m/a.bin", _events.Last());
        Assert.Equal(Body(2000), File.ReadAllBytes(Final(p)));
    }

    [Fact]
    public void Deleting_a_finished_download_removes_its_files_and_its_record()
    {
        string p = Serve("del/a.bin", 50);
        Start(p, 50);
        Until(() => Ended(p), "download");
        // A finished download leaves no .temp file, so one is planted to show that deletion
        // removes both.
        ResourceFixture.PutFile(Final(p) + ".temp", [1]);

        _dm.DeleteDownload(p);

        Assert.False(_dm.Exist(p));
        Assert.Equal(0f, _dm.GetDownloadProgress(p));
        Assert.False(File.Exists(Final(p)));
        Assert.False(File.Exists(Final(p) + ".temp"));
    }
}
