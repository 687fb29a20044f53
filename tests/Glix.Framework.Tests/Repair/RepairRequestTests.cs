/*
 * Runs the two file download requests as routines in a headless player, against loopback servers
 * that stall, refuse or answer errors. Run starts the download on a runner component, steps frames
 * until the routine ends and returns the numbers reported by the retry event. The tests then
 * compare errorCode, the target, its ".tmp" neighbour and the Range headers the server saw. The
 * timed request writes to the tmp first and resumes it on a retry. The scene has to exist before
 * the runner, which lives in its engine.
 */
using System.Text;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Tests.Shared;
using Timed = Com.Tarsk.Framework.Manager.UpdateManager.FileDownloadHelper.FileDownloadRequestWithTimeOut;
using Legacy = Com.Tarsk.Framework.Manager.UpdateManager.FileDownloadHelper.LegacyFileDownloadRequest;

namespace Glix.Framework.Tests.Repair;

/// <summary>The repair file requests: the resumable one with its no-data time-out, and the plain one.</summary>
public sealed class RepairRequestTests : IDisposable
{
    private readonly RepairScene _s = new();
    private readonly FaultServer _server = new();
    private readonly Probe _runner;
    /// <summary>
    /// 4000 bytes of a to z repeated. The second half starts with "y" (2000 % 26 is 24), not "a",
    /// so bytes joined at the wrong offset show up in the comparison.
    /// </summary>
    private static readonly byte[] s_body = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(i => (char)('a' + i % 26))));

    public RepairRequestTests()
    {
        _runner = new SceneObject("runner").AddComponent<Probe>();
        _server.Files["/k9/file.bin"] = s_body;
    }

    public void Dispose()
    {
        // The server goes first, while the scene and its folders are still there.
        _server.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// Has no behaviour of its own and serves only to own the download routines.
    /// </summary>
    public sealed class Probe : Behaviour;

    // The no-data limit of the stall tests, in game time (frames of 1/30 s).
    private const float StallSeconds = 3f;

    /// <summary>
    /// The folder "save/k9" isn't made by the constructor, so a download has to create it.
    /// </summary>
    private string Target => _s.F.Root + "/save/k9/file.bin";

    private string Url => _server.Http1Url + "/k9/file.bin";

    /// <summary>
    /// Drives one download to its end and returns the retry numbers in the order reported. A stall
    /// limit of 3 s is 90 frames at 1/30 s, and 90 sleeps of 6 ms give the sockets at least 540 ms.
    /// </summary>
    private List<int> Run(UpdateManager.FileDownloadHelper.DownloadRequestBase request, Func<string, System.Collections.IEnumerator> download)
    {
        var retries = new List<int>();
        // Attached before the routine starts, so an early retry isn't missed.
        request.downloadRetryEvent = retries.Add;
        var routine = _runner.StartRoutine(download(Target));
        // Real sockets: each frame leaves the transfer time to move, so a healthy transfer never looks
        // stalled: StallSeconds of game time are at least half a second of real time.
        StepLoop.Until(() => routine.IsDone, () => _s.Host.Step(), () => Thread.Sleep(6), "the request did not end");
        return retries;
    }

    [Fact]
    public void A_stalled_attempt_is_given_up_and_the_retry_resumes_the_tmp_with_a_range()
    {
        // Only the first attempt stalls, after half the body, so the second one can finish the
        // file.
        _server.SetFault("/k9/file.bin", Fault.StallMidBody, times: 1);
        var request = new Timed(Url, new byte[512], StallSeconds, 3);

        var retries = Run(request, request.Download);

        Assert.Equal(0, request.errorCode);
        Assert.Equal([1], retries);
        Assert.Equal(s_body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + ".tmp"));
        // The first request has no Range. The second asks for "bytes=2000-", which is the length
        // the tmp had reached.
        Assert.Equal(["", "bytes=" + s_body.Length / 2 + "-"], _server.Ranges.Select(r => r.Range));
    }

    [Fact]
    public void A_whole_file_answered_to_a_ranged_retry_starts_the_tmp_again()
    {
        _server.SetFault("/k9/file.bin", Fault.StallMidBody, times: 1);
        // The retry asks for a range but gets the whole file. Appending it to the 2000 bytes
        // already in the tmp would give 6000, so the tmp has to start again.
        _server.IgnoreRange = true;
        var request = new Timed(Url, null, StallSeconds, 3);

        Run(request, request.Download);

        Assert.Equal(0, request.errorCode);
        Assert.Equal(s_body, File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_retry_whose_range_starts_at_the_end_gets_416_and_keeps_the_tmp_without_the_answer_page()
    {
        var whole = Encoding.ASCII.GetBytes("0123456789");
        using var raw = new LoopbackHttpServer(async x =>
        {
            // The first request carries no Range and gets 10 bytes under a declared length of 11,
            // so the attempt stalls with a tmp that is in fact complete.
            if (x.Request.Header("Range") is null)
            {
                // The whole file, then silence: the declared length is never reached.
                await x.WriteHead(200, whole.Length + 1);
                await x.WriteBody(whole);
                await x.Stopping;
                return;
            }
            // The range starts at byte 10 of a 10-byte file. The total in Content-Range equals the
            // tmp's size, and the request ends as a success without writing "range page" to the
            // file.
            await x.Respond(416, Encoding.ASCII.GetBytes("range page"), ("Content-Range", "bytes */10"));
        });
        var request = new Timed(raw.Url("/f"), null, StallSeconds, 2);

        Run(request, request.Download);

        Assert.Equal(0, request.errorCode);
        Assert.Equal("bytes=10-", raw.Requests[1].Header("Range"));
        Assert.Equal(whole, File.ReadAllBytes(Target));
    }

    [Theory]
    [InlineData(true, Fault.ServerError, "500")]
    [InlineData(true, Fault.NotFound, "404")]
    [InlineData(false, Fault.ServerError, "500")]
    [InlineData(false, Fault.NotFound, "404")]
    public void An_error_status_is_not_written_and_the_old_target_stays(bool timed, Fault fault, string status)
    {
        // The fault has no count of times, and the empty retry list below shows that an error
        // status ends the request on its first attempt.
        _server.SetFault("/k9/file.bin", fault);
        // Content from before the download, which a failed one must leave as it is.
        _s.Put(Target, "old content");
        UpdateManager.FileDownloadHelper.DownloadRequestBase request;
        List<int> retries;
        if (timed)
        {
            // Run needs the Download of the concrete type, so the branches differ only in the
            // request they build.
            var t = new Timed(Url, null, 5f, 3);
            request = t;
            retries = Run(t, t.Download);
        }
        else
        {
            var l = new Legacy(Url);
            request = l;
            retries = Run(l, l.Download);
        }

        Assert.Equal(-2, request.errorCode);
        Assert.Equal(status, request.error);
        Assert.Empty(retries);
        Assert.Equal("old content", File.ReadAllText(Target));
        Assert.False(File.Exists(Target + ".tmp"));
    }

    /// <summary>
    /// The retry maximum counts the attempts after the first: 5 gives six attempts and 3 gives
    /// four. The plain request is built without a maximum, so its case fixes the default.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 6)]   // the repair setting: six attempts
    [InlineData(false, 3, 4)]  // the plain request's default
    public void An_unreachable_host_is_tried_retry_plus_one_times_then_fails_with_minus_1(bool timed, int retryMax, int attempts)
    {
        string url = $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/k9/file.bin";
        UpdateManager.FileDownloadHelper.DownloadRequestBase request;
        List<int> retries;
        if (timed)
        {
            var t = new Timed(url, null, 5f, retryMax);
            request = t;
            retries = Run(t, t.Download);
        }
        else
        {
            var l = new Legacy(url);
            request = l;
            retries = Run(l, l.Download);
        }

        Assert.Equal(-1, request.errorCode);
        // The event also fires for the last attempt: with a maximum of 5 the list is 1 to 6.
        Assert.Equal(Enumerable.Range(1, attempts), retries);
        // The text is compared letter for letter and names the maximum, 5, not the six attempts
        // made.
        Assert.Equal($"Downlaod file from server fails retry for {retryMax} times", request.error);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_tmp_that_cannot_be_made_fails_with_minus_3_without_a_request()
    {
        // A file where the target's folder should be.
        _s.Put(_s.F.Root + "/save/k9", "not a folder");
        // The tmp has to be opened before anything is sent, so the failure shows as -3 and the
        // server sees no request.
        var request = new Timed(Url, null, 5f, 3);

        Run(request, request.Download);

        Assert.Equal(-3, request.errorCode);
        Assert.Empty(_server.Ranges);
    }

    [Fact]
    public void The_handler_refuses_an_empty_block_with_minus_5_and_any_block_after_it_is_closed()
    {
        // Never sent: the handler is called by hand, in the order a transfer would use.
        using var request = new WebRequest(Url);
        var handler = new Timed.FileRangeDownloadHandler(Target, request, null);
        handler.Init(false);

        // An empty block closes the handler. After that even a good block is refused and logged,
        // and the tmp stays at length 0.
        Assert.False(handler.ReceiveData([], 0));
        Assert.Equal((-5, "Received a null/empty buffer"), (handler.ErrorCode, handler.Error));
        Assert.False(handler.ReceiveData([1, 2, 3], 3));
        Assert.Contains("Maybe handler be disposed", _s.F.Log.Text);
        Assert.Equal(0, new FileInfo(Target + ".tmp").Length);
    }

    [Fact]
    public void The_first_attempt_truncates_a_tmp_left_by_an_earlier_run()
    {
        // A tmp is resumed only between the attempts of one request. One found at the start is of
        // unknown origin, so the first attempt sends no Range and overwrites it.
        _s.Put(Target + ".tmp", "left over from a failed run");
        var request = new Timed(Url, null, 5f, 3);

        Run(request, request.Download);

        Assert.Equal(0, request.errorCode);
        Assert.Equal(s_body, File.ReadAllBytes(Target));
        Assert.Equal([""], _server.Ranges.Select(r => r.Range));
    }
}
