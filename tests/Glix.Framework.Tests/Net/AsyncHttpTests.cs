/*
 * Tests the HTTP client, the upload helpers and the network observer inside a headless host.
 * Requests go to the test's own HttpRoutes server and finish on pool threads, while their
 * callbacks are delivered as the host steps frames. A test therefore starts a request, lets
 * StepUntil step frames until the callback has stored its result, and only then asserts.
 * NetworkObserverTests needs no server: it changes the static Reachability and steps enough frames
 * for the observer to poll it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Net;

/// <summary>A headless host stepped with pauses, so pool-thread I/O completes between frames.</summary>
public sealed class SteppedHost : IDisposable
{
    public HeadlessHost Host { get; } = new();

    public LogCapture Log { get; } = new();

    /// <summary>
    /// Tests the condition before the first step, so a condition that already holds costs no frame.
    /// After 30 seconds the assertion fails and names what was awaited, so a lost callback cannot
    /// hang the run.
    /// </summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Host.Step();
            // Integer division gives 33 ms. Without the pause the frames would run through before
            // the network had time to answer.
            Thread.Sleep(1000 / 30);
        }
    }

    public void Dispose()
    {
        // The host goes first, so that lines logged while it closes still reach the capture.
        Host.Dispose();
        Log.Dispose();
    }
}

public sealed class HttpClientExTests : IAsyncLifetime
{
    private readonly HttpRoutes _routes = new();
    private readonly SteppedHost _host = new();
    /// <summary>
    /// Gathers the results of all requests in one test, in order of arrival. OnMain is taken inside
    /// the callback, as it could not be known afterwards.
    /// </summary>
    private readonly List<(int Code, string? Text, bool OnMain)> _results = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Stops the frames before the server, so no callback is delivered while the server goes
        // away.
        _host.Dispose();
        await _routes.DisposeAsync();
    }

    /// <summary>
    /// expectedResults is the total for the test, not for this request, because _results is never
    /// cleared. A second request has to pass 2 and a third 3; with the default of 1 the wait would
    /// end at once.
    /// </summary>
    private void Run(HttpClientEx.RequestInfo info, int expectedResults = 1)
    {
        new HttpClientEx().HttpRequest(info, (code, text) => _results.Add((code, text, MainThread.IsMainThread)));
        _host.StepUntil(() => _results.Count >= expectedResults, info.Url);
    }

    [Fact]
    public void Without_post_data_the_request_is_a_GET_carrying_the_extra_header_and_the_headers_are_replaced_by_the_response()
    {
        // ResponseHeaders works both ways: its entries go out with the request, and the server's
        // headers then replace them. That is why X-Test is in the echoed text but gone from the
        // property afterwards.
        var info = new HttpClientEx.RequestInfo(_routes.Url("/echo")) { ResponseHeaders = new WebHeaderCollection { { "X-Test", "yes" } } };
        Run(info);

        Assert.Equal(HttpClientEx.HttpVerb.GET, info.Verb);
        var (code, text, onMain) = Assert.Single(_results);
        Assert.Equal(0, code);
        Assert.True(onMain);
        // the content type goes with every request, a GET included
        Assert.StartsWith("GET|application/x-www-form-urlencoded||||yes|", text, StringComparison.Ordinal);
        Assert.Null(info.ResponseHeaders["X-Test"]);
        Assert.Equal("Kestrel", info.ResponseHeaders["Server"]);
    }

    [Fact]
    public void A_HEAD_request_stays_a_HEAD_and_completes()
    {
        // Gives post data as well, to show that it does not turn an explicit HEAD into a POST. A
        // HEAD answer has no body, so the text is empty.
        var info = new HttpClientEx.RequestInfo(_routes.Url("/echo")) { Verb = HttpClientEx.HttpVerb.HEAD, PostData = Encoding.ASCII.GetBytes("ignored") };
        Run(info);

        Assert.Equal(HttpClientEx.HttpVerb.HEAD, info.Verb);
        Assert.Equal((0, ""), (_results[0].Code, _results[0].Text));
    }

    [Fact]
    public void A_post_sends_its_data_and_the_text_is_charset_and_url_decoded()
    {
        Run(new HttpClientEx.RequestInfo(_routes.Url("/echo")) { PostData = Encoding.ASCII.GetBytes("k=v") });
        // From here on the awaited total is passed along, since the results pile up in one list.
        Run(new HttpClientEx.RequestInfo(_routes.Url("/gbk-header")), 2);
        Run(new HttpClientEx.RequestInfo(_routes.Url("/utf7-charset")), 3);

        // No verb was set, so the post data alone made this a POST. The 3 fits the three bytes of
        // "k=v".
        Assert.Equal("POST|application/x-www-form-urlencoded|||||3|k=v", _results[0].Text);
        Assert.Equal((0, "中文"), (_results[1].Code, _results[1].Text));
        Assert.Equal((0, "é ok"), (_results[2].Code, _results[2].Text));
    }

    /// <summary>
    /// The callback gets -1 and not the HTTP status. The log line names the step that failed and
    /// must never contain what was posted.
    /// </summary>
    [Fact]
    public void An_error_status_answers_minus_one_and_empty_text_and_the_warning_names_the_step_without_the_data()
    {
        Run(new HttpClientEx.RequestInfo(_routes.Url("/404")) { PostData = Encoding.ASCII.GetBytes("password=hunter2") });

        Assert.Equal((-1, ""), (_results[0].Code, _results[0].Text));
        var line = Assert.Single(_host.Log.Lines, l => l.Contains("Http Exception!", StringComparison.Ordinal));
        Assert.Contains("method:EndResponse", line, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike a normal end, which answers 0, or an error status, which answers -1, a broken body
    /// answers the HTTP status along with the text received up to then.
    /// </summary>
    [Fact]
    public void A_connection_dropped_mid_body_answers_the_status_and_the_text_so_far()
    {
        Run(new HttpClientEx.RequestInfo(_routes.Url("/drop")));

        Assert.Equal((200, "partial"), (_results[0].Code, _results[0].Text));
        Assert.Contains(_host.Log.Lines, l => l.Contains("method:ReadCallBack", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_requests_started_back_to_back_complete_independently()
    {
        // One client serves both requests while they overlap, so each needs its own state. Run is
        // not used here because it would wait for the first before starting the second.
        var client = new HttpClientEx();
        var got = new Dictionary<string, string?>();
        client.HttpRequest(new HttpClientEx.RequestInfo(_routes.Url("/short")), (_, t) => got["short"] = t);
        client.HttpRequest(new HttpClientEx.RequestInfo(_routes.Url("/big")), (_, t) => got["big"] = t);
        _host.StepUntil(() => got.Count == 2, "both requests");

        Assert.Equal("new", got["short"]);
        Assert.Equal(Encoding.ASCII.GetString(HttpRoutes.Big), got["big"]);
    }
}

public sealed class HttpUtilsTests : IAsyncLifetime
{
    private readonly HttpRoutes _routes = new();
    private readonly SteppedHost _host = new();
    /// <summary>
    /// The random part keeps parallel or aborted runs from sharing a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glix-upload-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _routes.DisposeAsync();
        // Deleted last, when neither the host nor the server can still be using a file in it.
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The code tells the argument at fault: with one path, -1 is an empty path; with folder and
    /// name, -10 is the folder and -11 the name. A missing file gives -2.
    /// </summary>
    [Fact]
    public void File_digests_give_size_and_md5_or_the_argument_codes()
    {
        File.WriteAllBytes(Path.Combine(_dir, "empty"), []);
        File.WriteAllText(Path.Combine(_dir, "abc"), "abc");

        Assert.Equal(0, HttpUtils.GetFileDigest(_dir, "empty", out long size, out string? md5));
        Assert.Equal((0L, "d41d8cd98f00b204e9800998ecf8427e"), (size, md5));
        Assert.Equal(0, HttpUtils.GetFileDigest(Path.Combine(_dir, "abc"), out size, out md5));
        Assert.Equal((3L, Convert.ToHexStringLower(MD5.HashData("abc"u8))), (size, md5));
        // Tuple items are evaluated from left to right, so the call fills size and md5 before they
        // are read. This shows that a failure resets the values left by the previous call.
        Assert.Equal((-1, 0L, (string?)null), (HttpUtils.GetFileDigest("", out size, out md5), size, md5));
        Assert.Equal(-2, HttpUtils.GetFileDigest(_dir, "missing", out _, out _));
        Assert.Equal(-10, HttpUtils.GetFileDigest("", "abc", out _, out _));
        Assert.Equal(-11, HttpUtils.GetFileDigest(_dir, null, out _, out _));
    }

    /// <summary>
    /// The part before the colon picks the method in the switch and the rest the faulty argument.
    /// UploadFile counts from -10, the others from -1.
    /// </summary>
    public static TheoryData<string, long, string> ArgumentCases => new()
    {
        { "file:no-dir", -10, "dir is invalid" },
        { "file:no-name", -11, "filename is invalid" },
        { "file:missing", -12, "file is not exist" },
        { "filebytes:no-url", -1, "url is invalid" },
        { "filebytes:no-bytes", -2, "bytes is invalid" },
        { "filebytes:no-name", -3, "filename is invalid" },
        { "string:no-url", -1, "url is invalid" },
        { "string:no-data", -2, "data is invalid" },
        { "bytes:no-url", -1, "url is invalid" },
        { "bytes:no-bytes", -2, "bytes is invalid" },
    };

    [Theory]
    [MemberData(nameof(ArgumentCases))]
    public void Bad_arguments_are_answered_at_once_and_nothing_is_sent(string call, long code, string message)
    {
        // A case without a branch in the switch leaves this list empty and fails the final
        // comparison.
        var results = new List<(long, bool, bool, bool, string?)>();
        HttpUtils.ResultCallback done = (c, d, n, h, m) => results.Add((c, d, n, h, m));
        string url = _routes.Url("/upload");
        switch (call)
        {
            case "file:no-dir": HttpUtils.UploadFile("", "a", url, null, "f", null, null, done); break;
            case "file:no-name": HttpUtils.UploadFile(_dir, "", url, null, "f", null, null, done); break;
            case "file:missing": HttpUtils.UploadFile(_dir, "missing", url, null, "f", null, null, done); break;
            case "filebytes:no-url": HttpUtils.UploadFileBytes(null, null, [1], "a", "f", null, null, done); break;
            case "filebytes:no-bytes": HttpUtils.UploadFileBytes(url, null, [], "a", "f", null, null, done); break;
            case "filebytes:no-name": HttpUtils.UploadFileBytes(url, null, [1], "", "f", null, null, done); break;
            case "string:no-url": HttpUtils.UploadString("", null, "x", "f", null, null, done); break;
            case "string:no-data": HttpUtils.UploadString(url, null, "", "f", null, null, done); break;
            case "bytes:no-url": HttpUtils.UploadBytes("", null, [1], "f", null, null, done); break;
            case "bytes:no-bytes": HttpUtils.UploadBytes(url, null, null, "f", null, null, done); break;
        }

        // No frame has been stepped, so the callback must have run inside the upload call itself.
        // Bad arguments come back as not done, with both error flags set.
        Assert.Equal([(code, false, true, true, message)], results);
    }

    [Fact]
    public void A_file_upload_reports_progress_until_its_single_result_and_the_server_sees_the_parts_and_headers()
    {
        File.WriteAllBytes(Path.Combine(_dir, "log.txt"), new byte[1234]);
        var steps = new List<string>();
        HttpUtils.UploadFile(_dir, "log.txt", _routes.Url("/upload"), new Dictionary<string, string> { ["X-Auth"] = "t1" }, "upfile", "text/plain",
            p => steps.Add("progress"),
            (code, isDone, net, http, message) => steps.Add($"result {code} {isDone} {net} {http}"));
        _host.StepUntil(() => steps.Any(s => s.StartsWith("result", StringComparison.Ordinal)), "the upload");
        // Goes on for ten frames, so that a second result or progress after the result would show
        // up in steps.
        _host.Host.Step(10);

        Assert.Equal("result 200 True False False", steps[^1]);
        Assert.Single(steps, s => s.StartsWith("result", StringComparison.Ordinal));
        Assert.Equal("progress", steps[0]);
        // The server's view of the upload: field, file name, size in bytes and content type, then
        // the X-Auth header.
        Assert.Equal("upfile=log.txt:1234:text/plain;auth=t1", _routes.LastUpload);
    }

    /// <summary>
    /// A status of 500 is a finished request, so the code is passed on as it is, not replaced by a
    /// negative one. The extra frames would reveal a second callback.
    /// </summary>
    [Fact]
    public void A_server_error_gives_one_result_with_its_code_and_the_http_error_flag()
    {
        var results = new List<(long Code, bool Http)>();
        HttpUtils.UploadString(_routes.Url("/upload500"), null, "text", "field", "text/plain", null, (c, _, _, h, _) => results.Add((c, h)));
        _host.StepUntil(() => results.Count > 0, "the upload");
        _host.Host.Step(10);

        Assert.Equal([(500L, true)], results);
    }
}

public sealed class NetworkObserverTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _calls = [];

    public void Dispose()
    {
        // Reachability is static and outlives the test, so it is set back to Wifi for whatever
        // runs next.
        Reachability.Set(NetworkReachability.Wifi);
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Passing OnA makes a new delegate each time, but delegates are equal when target and method
    /// are. Repeated registration and removal depend on that.
    /// </summary>
    private void OnA(int status) => _calls.Add("a" + status);

    private void OnB(int status) => _calls.Add("b" + status);

    private void Switch(NetworkReachability to)
    {
        Reachability.Set(to);
        // 31 frames are enough for one poll, which the last test finds within 30.
        _host.Step(31);
    }

    [Fact]
    public void Only_changes_to_wifi_or_mobile_data_are_reported_once_per_observer()
    {
        // Set before the observer is asked for, so that the first 31 frames bring no change and no
        // call.
        Reachability.Set(NetworkReachability.Wifi);
        var observer = NetworkObserver.Instance;
        Assert.Same(observer, NetworkObserver.Instance);
        observer.RegisterStatusObserver(OnA);
        // Registered a second time on purpose: the later lists hold each "a" entry once.
        observer.RegisterStatusObserver(OnA);
        observer.RegisterStatusObserver(OnB);
        _host.Step(31);
        Assert.Empty(_calls);

        Switch(NetworkReachability.MobileData);
        Assert.Equal(["a1", "b1"], _calls);

        observer.UnRegisterStatusObserver(OnB);
        Switch(NetworkReachability.None);
        Switch(NetworkReachability.Wifi);
        // Mobile data reports 1 and wifi 2. The loss of the network between them adds no entry and
        // is only logged, yet the return to wifi counts as a change.
        Assert.Equal(["a1", "b1", "a2"], _calls);
        Assert.Contains(_log.Lines, l => l.EndsWith("network invalid", StringComparison.Ordinal));
    }

    [Fact]
    public void A_change_is_seen_within_a_second_not_before_the_poll()
    {
        var observer = NetworkObserver.Instance;
        observer.RegisterStatusObserver(OnA);
        // Steps two frames before the change, so that it falls between polls and not at the very
        // start.
        _host.Step(2);
        Reachability.Set(NetworkReachability.MobileData);
        int frames = _host.StepUntil(() => _calls.Count > 0, 31, "the first poll");
        // At least two frames show that setting Reachability does not call the observer directly;
        // at most 30 is the bound that Switch relies on.
        Assert.InRange(frames, 2, 30);
        Assert.Equal(["a1"], _calls);
    }
}
