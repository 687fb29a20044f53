/*
 * Runs the archive download worker and the unpack worker to their end and checks their error
 * flags, their texts and the files they leave. The download tests place files on disk, choose a
 * fault for the server, run the worker and then compare the requested ranges and the saved bytes.
 * Three paths carry the state between attempts: the finished archive, a ".tmp" partial file and a
 * ".url" sidecar naming the address it came from. The unpack tests separate a bad archive, which
 * is deleted so that it can be fetched again, from an I/O failure, which leaves it in place.
 */
using System.Text;
using Com.Tarsk.Framework.Manager;
using Glix.Tests.Shared;
using static Com.Tarsk.Framework.Manager.GameContentDownloader;

namespace Glix.Framework.Tests.FirstStart;

/// <summary>The archive download worker against the fault server: resume, range answers, error pages, what stays on disk.</summary>
public sealed class ArchiveDownloadTests : IDisposable
{
    private readonly FirstStartFixture _f = new();
    private readonly string _save;
    private readonly string _url;

    public ArchiveDownloadTests()
    {
        _ = _f.Host;
        _save = Path.Combine(_f.CacheFolder, "android1.zip");
        _url = _f.ArchiveUrl("android1.zip");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Publishes a body under the path that _url asks for and returns it, so that tests can cut a
    /// partial file from the same bytes and compare the result with it.
    /// </summary>
    private byte[] Serve(int size)
    {
        var body = FirstStartFixture.Body(size);
        _f.Server.Files["/zipfile/" + FirstStartFixture.Version + "/android1.zip"] = body;
        return body;
    }

    private string ServedPath => "/zipfile/" + FirstStartFixture.Version + "/android1.zip";

    /// <summary>
    /// Lays down what an interrupted earlier attempt would leave: the partial bytes and, unless the
    /// address is null, the sidecar the worker reads to decide whether they belong to its own
    /// download.
    /// </summary>
    private void Held(byte[] partial, string? sidecarUrl)
    {
        Directory.CreateDirectory(_f.CacheFolder);
        File.WriteAllBytes(_save + ".tmp", partial);
        if (sidecarUrl is not null)
            File.WriteAllText(_save + ".url", sidecarUrl);
    }

    /// <summary>
    /// Returns only when the worker's routine has ended, so its flags and files are final. A test
    /// that must look at the worker while it runs has to start it by itself.
    /// </summary>
    private DownloadWorker RunWorker()
    {
        var w = new DownloadWorker(_url, _save);
        _f.Run(w.Start(), "archive download");
        return w;
    }

    /// <summary>
    /// The saved file has 3 bytes and the served one 100, so any download or size check would show.
    /// The matching sidecar alone settles that the archive is complete, and the three bytes stay as
    /// they are.
    /// </summary>
    [Fact]
    public void A_complete_archive_named_by_its_sidecar_ends_at_once_without_a_request()
    {
        Serve(100);
        Directory.CreateDirectory(_f.CacheFolder);
        File.WriteAllBytes(_save, [1, 2, 3]);
        File.WriteAllText(_save + ".url", _url);

        var w = RunWorker();

        Assert.False(w.haveError);
        Assert.False(w.Requested);
        Assert.Empty(_f.Server.Ranges);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_save));
    }

    [Theory]
    [InlineData(true, 30_000, "bytes=30000-")]   // same address: the partial file resumes
    [InlineData(false, 30_000, "bytes=0-")]      // another address: the partial file is dropped
    [InlineData(true, 0, "bytes=0-")]            // an empty partial file starts from the first byte
    public void The_sidecar_decides_whether_a_partial_file_resumes(bool sameUrl, int held, string range)
    {
        var body = Serve(100_000);
        // For another address the partial bytes are reversed, so they do not match the start of
        // the served body. If the worker resumed by mistake, the byte comparison below would fail
        // as well as the range check.
        Held(sameUrl ? body[..held] : FirstStartFixture.Body(held).Reverse().ToArray(), sameUrl ? _url : "http://elsewhere/old.zip");

        var w = RunWorker();

        Assert.False(w.haveError, w.ErrorString);
        Assert.Equal(range, _f.Server.Ranges.Single().Range);
        Assert.Equal(body, File.ReadAllBytes(_save));
        Assert.False(File.Exists(_save + ".tmp"));
        Assert.Equal(_url, File.ReadAllText(_save + ".url"));
    }

    /// <summary>
    /// Both answers must end at 50,000 bytes. Under a 206 the missing 30,000 are appended to the
    /// 20,000 held; appending the full body of a 200 instead would give 70,000.
    /// </summary>
    [Theory]
    [InlineData(Fault.IgnoreRange)]      // a 200 to a range is the whole file again: the partial file is emptied first
    [InlineData(Fault.None)]             // the part asked for, with a matching start
    public void A_resumed_archive_is_byte_for_byte_the_servers_file(Fault fault)
    {
        var body = Serve(50_000);
        _f.Server.SetFault(ServedPath, fault);
        Held(body[..20_000], _url);

        var w = RunWorker();

        Assert.False(w.haveError, w.ErrorString);
        Assert.Equal(body, File.ReadAllBytes(_save));
    }

    /// <summary>
    /// Appending a part with an unknown or wrong start would corrupt the archive without any
    /// visible error. The worker asks for a retry and removes the partial file, so the next attempt
    /// begins at byte 0.
    /// </summary>
    [Theory]
    [InlineData(Fault.WrongRangeStart)]  // a 206 that does not continue the file
    [InlineData(Fault.NoContentRange)]   // a 206 that does not say where its part starts
    public void A_ranged_answer_that_does_not_continue_the_file_is_refused_and_the_partial_file_dropped(Fault fault)
    {
        var body = Serve(50_000);
        _f.Server.SetFault(ServedPath, fault);
        Held(body[..20_000], _url);

        var w = RunWorker();

        Assert.True(w.haveError);
        Assert.True(w.needRetry);
        Assert.False(File.Exists(_save));
        Assert.False(File.Exists(_save + ".tmp"));
    }

    [Theory]
    [InlineData(Fault.NotFoundPage, 404)]
    [InlineData(Fault.UnavailablePage, 503)]
    [InlineData(Fault.CutAfter, 0)]
    public void A_failed_transfer_asks_for_a_retry_and_never_writes_an_error_page_into_the_archive(Fault fault, int status)
    {
        // The status only makes the test case's name readable; the fault alone decides what the
        // server answers.
        _ = status;
        var body = Serve(60_000);
        _f.Server.SetFault(ServedPath, fault);
        _f.Server.CutAfter = 10_000;
        // A partial file above the keep threshold stays for the next attempt: what it holds must be archive bytes only.
        DownloadWorker.KeepPartialAbove = 1000;
        // The 5,000 bytes held exceed the threshold of 1,000, so the partial file survives in all
        // three cases and can be inspected.
        Held(body[..5_000], _url);

        var w = RunWorker();

        Assert.True(w.haveError);
        Assert.True(w.needRetry);
        Assert.Equal(OverseasConfig.download_retry, w.GetMessage());
        Assert.Equal(-1, w.GetProgress());
        Assert.False(File.Exists(_save));
        byte[] kept = File.ReadAllBytes(_save + ".tmp");
        // Compares only as many bytes as were kept, since a cut transfer may add to the 5,000
        // while an error page must add none. Whatever the length, the content has to be a prefix
        // of the real archive.
        Assert.Equal(body[..kept.Length], kept);
        Assert.DoesNotContain(FaultServer.ErrorPage, Encoding.UTF8.GetString(kept));
    }

    /// <summary>
    /// No partial file exists beforehand, so the 30,000 bytes that arrive before the cut are the
    /// whole of it. The same transfer is judged against a threshold of 1,000 and one of 100,000,
    /// and a retry is asked for either way.
    /// </summary>
    [Theory]
    [InlineData(1000, false)]   // the threshold below what arrived: kept for resumption
    [InlineData(100_000, true)] // above it: deleted, the next attempt starts from 0
    public void A_cut_transfer_keeps_its_partial_file_only_above_the_threshold(long threshold, bool deleted)
    {
        Serve(60_000);
        _f.Server.SetFault(ServedPath, Fault.CutAfter);
        _f.Server.CutAfter = 30_000;
        // Held open a moment after the bytes, so they reach the file before the connection drops.
        _f.Server.CutDelay = TimeSpan.FromMilliseconds(300);
        DownloadWorker.KeepPartialAbove = threshold;

        var w = RunWorker();

        Assert.True(w.needRetry);
        Assert.Equal(!deleted, File.Exists(_save + ".tmp"));
        if (!deleted)
            Assert.Equal(30_000, new FileInfo(_save + ".tmp").Length);
    }

    /// <summary>
    /// With 8,000 of 8,000 bytes held, the resume request starts one past the last byte and no
    /// server can satisfy it. The 416 names the total size, and because that equals the partial
    /// file's length the worker takes the file as complete.
    /// </summary>
    [Fact]
    public void A_416_for_a_partial_file_that_holds_the_whole_size_completes_it_without_another_request()
    {
        var body = Serve(8_000);
        Held(body, _url);

        var w = RunWorker();

        Assert.False(w.haveError, w.ErrorString);
        Assert.Equal(["bytes=8000-"], _f.Server.Ranges.Select(r => r.Range));
        Assert.Equal(body, File.ReadAllBytes(_save));
    }

    /// <summary>
    /// The server claims 9,999 bytes in total while 3,000 are held, so the partial file cannot be
    /// the complete archive. The worker drops it and asks once more from 0. Both cases therefore
    /// show the same two ranges, and only the answer to the second decides between success and a
    /// retry.
    /// </summary>
    [Theory]
    [InlineData(1, false)]        // one wrong 416: the download starts over from 0 and completes
    [InlineData(int.MaxValue, true)] // a server that answers 416 to every start: a retry, not a loop
    public void A_416_naming_another_size_drops_the_partial_file_and_starts_over_once(int times, bool fails)
    {
        var body = Serve(8_000);
        _f.Server.SetFault(ServedPath, Fault.RangeNotSatisfiable, times);
        _f.Server.Total416 = 9_999;
        Held(body[..3_000], _url);

        var w = RunWorker();

        Assert.Equal(["bytes=3000-", "bytes=0-"], _f.Server.Ranges.Select(r => r.Range));
        Assert.Equal(fails, w.haveError);
        Assert.Equal(fails, w.needRetry);
        Assert.Equal(!fails, File.Exists(_save) && body.SequenceEqual(File.ReadAllBytes(_save)));
    }

    [Fact]
    public void A_partial_file_that_cannot_be_opened_stops_without_a_retry()
    {
        Serve(100);
        // A folder at the partial file's path makes opening it as a file fail. That happens before
        // any request goes out, and since another attempt would meet the same folder, no retry is
        // asked for.
        Directory.CreateDirectory(_save + ".tmp");

        var w = RunWorker();

        Assert.True(w.haveError);
        Assert.False(w.needRetry);
        Assert.StartsWith(OverseasConfig.download_failed, w.GetMessage());
        Assert.Empty(_f.Server.Ranges);
    }

    [Fact]
    public void The_label_counts_megabytes_of_the_partial_file_and_the_new_bytes_while_the_body_trickles_in()
    {
        var body = Serve(3 * 1024 * 1024);
        Held(body[..(1024 * 1024)], _url);
        _f.Server.SetFault(ServedPath, Fault.Trickle);
        _f.Server.TrickleBytes = 64 * 1024;
        _f.Server.TrickleDelay = TimeSpan.FromMilliseconds(5);
        // Started by hand instead of through RunWorker, because the label has to be read at each
        // step while the body is still coming in.
        var w = new DownloadWorker(_url, _save);
        var runner = new Glix.Engine.SceneObject("runner").AddComponent<RoutineHost>();
        var r = runner.StartRoutine(w.Start());
        var seen = new List<string>();
        _f.Res.StepUntilIo(() =>
        {
            seen.Add(w.GetMessage());
            return r.IsDone;
        }, "trickled download");

        Assert.False(w.haveError, w.ErrorString);
        // The 1 MiB held counts on both sides of the label. The server sends only the other 2 MiB,
        // so a total taken from that answer alone would read 2.00M, and a count of new bytes alone
        // would begin at 0.
        Assert.Contains(seen, m => m.StartsWith("Downloading (1.", StringComparison.Ordinal) && m.EndsWith("/3.00M)", StringComparison.Ordinal));
        Assert.Equal(body, File.ReadAllBytes(_save));
    }
}

/// <summary>The unpack worker on its thread: progress texts, refused entries, damaged archives and I/O failures.</summary>
public sealed class UncompressWorkerTests : IDisposable
{
    private readonly FirstStartFixture _f = new();
    private readonly string _archive;
    private readonly string _target;

    public UncompressWorkerTests()
    {
        _ = _f.Host;
        _archive = Path.Combine(_f.Res.Root, "a.zip");
        // The closing slash matters, because the tests append entry names directly to this string.
        _target = Path.Combine(_f.Res.Root, "unzip") + "/";
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes the given bytes as the archive and runs the worker to its end. The bytes need not be
    /// a valid zip, which lets tests pass damaged ones.
    /// </summary>
    private UncompressWorker Unpack(byte[] zip)
    {
        File.WriteAllBytes(_archive, zip);
        var w = new UncompressWorker(_archive, _target);
        _f.Run(w.Start(), "unpack");
        return w;
    }

    /// <summary>
    /// The folder entry "k9/" counts like a file, so there are four entries and the final text
    /// reads 5/4, while the progress still ends at exactly 1. A successful unpack leaves the
    /// archive on disk.
    /// </summary>
    [Fact]
    public void Every_entry_is_written_and_the_count_runs_one_past_the_total_at_the_end()
    {
        var w = Unpack(FirstStartFixture.Zip("k9/", "k9/a.txt", "lua/b.txt", "StreamingAssets"));

        Assert.False(w.haveError);
        Assert.Equal("content of k9/a.txt", File.ReadAllText(_target + "k9/a.txt"));
        Assert.Equal("content of lua/b.txt", File.ReadAllText(_target + "lua/b.txt"));
        Assert.True(File.Exists(_target + "StreamingAssets"));
        Assert.Equal("Decompress finished 5/4", w.GetMessage());
        Assert.Equal(1f, w.GetProgress());
        Assert.True(File.Exists(_archive));
    }

    /// <summary>
    /// The good entry comes first on purpose: it must not be written either, so every name has to
    /// be checked before the first write. "k9/../../outside.txt" goes into k9, back to the target
    /// and then one level above it, the same place that "../outside.txt" names.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("k9/../../outside.txt")]
    [InlineData("/tmp/rooted.txt")]
    public void An_entry_that_leaves_the_target_refuses_the_archive_before_anything_is_written(string bad)
    {
        var w = Unpack(FirstStartFixture.Zip("k9/a.txt", bad));

        Assert.True(w.haveError);
        Assert.True(w.canRestart);
        Assert.Equal(OverseasConfig.decompress_failed_and_try_download, w.GetMessage());
        Assert.False(File.Exists(_archive));
        // The target folder itself may have been created, but it must hold nothing.
        Assert.False(Directory.Exists(_target) && Directory.EnumerateFileSystemEntries(_target).Any());
        Assert.False(File.Exists(Path.Combine(_f.Res.Root, "outside.txt")));
    }

    [Fact]
    public void A_truncated_archive_is_deleted_so_it_is_downloaded_again()
    {
        var zip = FirstStartFixture.Zip("k9/a.txt", "k9/b.txt");

        // A zip keeps its directory of entries at the end, so the first half alone has lost it and
        // cannot be read as an archive.
        var w = Unpack(zip[..(zip.Length / 2)]);

        Assert.True(w.haveError);
        Assert.True(w.canRestart);
        Assert.False(File.Exists(_archive));
    }

    /// <summary>
    /// The archive is sound here and only the target is blocked, so downloading again would not
    /// help: canRestart stays false and the message is the one without a new download.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_written_is_an_io_failure_and_the_archive_stays()
    {
        // A file where the entry needs a folder fails the write, as a full disk does.
        Directory.CreateDirectory(_target);
        File.WriteAllText(_target + "k9", "in the way");

        var w = Unpack(FirstStartFixture.Zip("k9/a.txt"));

        Assert.True(w.haveError);
        Assert.False(w.canRestart);
        Assert.Equal(OverseasConfig.decompress_failed, w.GetMessage());
        Assert.True(File.Exists(_archive));
    }

    [Fact]
    public void A_missing_archive_is_an_io_failure()
    {
        // Not run through Unpack, which would create the archive. A missing file counts as an I/O
        // failure and not as a damaged archive, so no restart is offered.
        var w = new UncompressWorker(_archive, _target);
        _f.Run(w.Start(), "unpack");

        Assert.True(w.haveError);
        Assert.False(w.canRestart);
    }
}
