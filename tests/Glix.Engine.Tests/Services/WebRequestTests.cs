/*
 * Runs WebRequest against a LoopbackHttpServer whose lambda scripts the answer, so that a real
 * connection is used. The transfer goes on beside the test thread, while script handler calls and
 * the done state are published through the main-thread queue; a test therefore sends, drains until
 * IsDone, then checks result, handler and what the server saw. Tests of time-outs replace the
 * static TimeProvider with a clock moved by hand. RecordingHandler logs the calls a script handler
 * gets, and AssertClosed checks that a file was let go.
 */
using System.Text;
using Glix.Tests.Shared;
using Microsoft.Extensions.Time.Testing;

namespace Glix.Engine.Tests.Services;

public sealed class WebRequestTests : ServiceFixture
{
    /// <summary>
    /// The cast keeps the low 8 bits. With i * 7 alone the bytes would repeat every 256; i / 251
    /// shifts them, so a lost or swapped block shows. Index 0 gives 0, and index 256 gives 1792 +
    /// 1, which is 1 as a byte.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    private static void Run(WebRequest request)
    {
        request.SendWebRequest();
        // IsDone turns true only while the queue is drained, so a plain wait on it from this
        // thread would never end.
        DrainUntil(() => request.IsDone, $"{request.Method} {request.Url}");
    }

    [Fact]
    public void A_get_delivers_body_status_and_headers_and_is_done_only_at_the_main_thread_queue()
    {
        using var server = new LoopbackHttpServer(x => x.Respond(200, "hello", ("X-Test", "yes")));
        using var request = WebRequest.Get(server.Url("/a?b=1"));

        var operation = request.SendWebRequest();
        // Returns when something is queued but does not run it, which leaves the request in the
        // state between finished and published.
        Assert.True(MainThread.WaitForWork(TimeSpan.FromSeconds(30)));
        Assert.False(request.IsDone); // finished on the transfer thread, not yet published
        Assert.False(operation.IsDone);
        DrainUntil(() => request.IsDone, "GET");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello", request.DownloadHandler!.Text);
        // The server sent "X-Test", so the lookup must ignore case.
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal("5", request.GetResponseHeader("Content-Length"));
        Assert.Equal(5, request.DownloadedBytes);
        Assert.Equal(1f, operation.Progress);
        Assert.Null(request.Error);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        var seen = server.Requests.Single();
        Assert.Equal(("GET", "/a?b=1", "HTTP/1.1"), (seen.Method, seen.Path, seen.Version));
    }

    [Fact]
    public void An_error_status_keeps_its_body_and_reports_a_protocol_error()
    {
        using var server = new LoopbackHttpServer(x => x.Respond(404, "no such file"));
        using var request = WebRequest.Get(server.Url("/missing"));

        Run(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.ResponseCode);
        // The message is the status line; the server's own text stays apart, in the download
        // handler.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("no such file", request.DownloadHandler!.Text);
    }

    [Fact]
    public void A_head_request_gets_status_and_headers_and_the_script_handler_only_its_completion()
    {
        // The body given here serves only for its length: the answer to a HEAD request carries the
        // Content-Length of 1234 but no bytes.
        using var server = new LoopbackHttpServer(x => x.Respond(200, new byte[1234]));
        var handler = new RecordingHandler();
        using var request = new WebRequest(server.Url(), WebRequest.MethodHead, handler, null);

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("1234", request.GetResponseHeader("Content-Length"));
        Assert.Equal(0, request.DownloadedBytes);
        // The length is known from the header, yet ReceiveContentLength is not called, since no
        // body follows.
        Assert.Equal(["complete"], handler.Calls);
        Assert.Equal("HEAD", server.Requests.Single().Method);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("form")]
    [InlineData("raw")]
    [InlineData("multipart")]
    public void A_post_sends_its_body_with_its_content_type(string kind)
    {
        using var server = new LoopbackHttpServer(x => x.Respond(200, "ok"));
        // In the "text" case the whole string is escaped, '&' and '=' included, so "a b&c=d"
        // cannot turn into two fields. In the "form" case these characters separate the fields and
        // only names and values are escaped.
        string url = server.Url("/upload");
        (WebRequest request, string contentType, string body) = kind switch
        {
            "text" => (WebRequest.Post(url, "a b&c=d"), "application/x-www-form-urlencoded", "a+b%26c%3Dd"),
            "form" => (WebRequest.Post(url, Form(("name", "Zoë"), ("q", "1+1=2"))), "application/x-www-form-urlencoded", "name=Zo%C3%AB&q=1%2B1%3D2"),
            "raw" => (new WebRequest(url, WebRequest.MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw([0, 1, 254, 255], "application/x-bytes")),
                "application/x-bytes", "\0\u0001\u00fe\u00ff"),
            _ => (WebRequest.Post(url, Multipart()), "multipart/form-data; boundary=XyZ",
                "--XyZ\r\nContent-Disposition: form-data; name=\"field\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\nvalue\r\n"
                + "--XyZ\r\nContent-Disposition: form-data; name=\"up\"; filename=\"a%22b%0D%0A.txt\"\r\nContent-Type: text/plain\r\n\r\nfile body\r\n"
                + "--XyZ--\r\n"),
        };
        // The switch creates the request, so this second variable is what disposes it at the end
        // of the test.
        using var _ = request;

        Run(request);

        var seen = server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal(contentType, seen.Header("Content-Type"));
        // Latin-1 maps each byte to the character with the same number, so the raw bytes 0, 1, 254
        // and 255 can be compared as a string.
        Assert.Equal(body, Encoding.Latin1.GetString(seen.Body));
        Assert.Equal(seen.Body.Length, request.UploadedBytes);
        Assert.Equal(1f, request.UploadProgress);
        Assert.Equal("ok", request.DownloadHandler!.Text);

        static WebForm Form(params (string, string)[] fields)
        {
            var f = new WebForm();
            foreach (var (n, v) in fields)
                f.AddField(n, v);
            return f;
        }

        static MultipartForm Multipart()
        {
            var m = new MultipartForm("XyZ");
            m.AddField("field", "value");
            // The quote and the line break in the file name must arrive as %22 and %0D%0A; as they
            // stand they would end the quoted name or the header line early.
            m.AddFile("up", "file body"u8.ToArray(), "a\"b\r\n.txt", "text/plain");
            return m;
        }
    }

    [Theory]
    // append, Range sent, status, body sent, file before, file after (null: no file)
    [InlineData(false, null, 200, "new", "old content", "new")]        // replaced
    [InlineData(false, null, 200, "new", null, "new")]                 // created, folders too
    [InlineData(true, null, 200, "more", "old", "oldmore")]            // appended
    [InlineData(true, "bytes=3-", 206, "def", "abc", "abcdef")]        // a resumed download
    [InlineData(true, "bytes=3-", 200, "abcdef", "abc", "abcdef")]     // the server ignored the range: not doubled
    [InlineData(true, "bytes=6-", 416, "", "abcdef", "abcdef")]        // nothing left to fetch
    [InlineData(true, null, 404, "not found page", "abc", "abc")]      // an error page never enters the file
    [InlineData(false, null, 500, "server error page", null, null)]
    public void A_file_handler_writes_only_successful_bodies(bool append, string? range, int status, string body, string? before, string? after)
    {
        using var server = new LoopbackHttpServer(x => x.Respond(status, body));
        // Neither "deep" nor "er" exists yet. Where the row has no file before, the handler must
        // create both.
        string path = Path.Combine(Folder, "deep", "er", "file.bin");
        if (before is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, before);
        }
        // The digest covers the whole file as written, what it was appended to included.
        var handler = new DownloadHandlerFile(path, append, System.Security.Cryptography.HashAlgorithmName.MD5);
        using var request = new WebRequest(server.Url(), WebRequest.MethodGet, handler, null);
        if (range is not null)
            request.SetRequestHeader("Range", range);

        Run(request);

        // For rows without a range this also shows that no such header is added.
        Assert.Equal(range, server.Requests.Single().Header("Range"));
        Assert.Equal(after, File.Exists(path) ? File.ReadAllText(path) : null);
        // A digest exists only for a status from 200 to 299. Appending "more" to "old" must give
        // the MD5 of "oldmore", not of "more" alone; the 416 row leaves it null although the file
        // is complete.
        Assert.Equal(status is >= 200 and < 300 ? System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(after!)) : null, handler.Digest);
        AssertClosed(path);
    }

    [Fact]
    public void A_script_handler_gets_length_then_every_block_in_its_buffer_then_completion_on_the_main_thread()
    {
        byte[] body = Pattern(300_000);
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.WriteHead(200, body.Length);
            // Four writes of 70,000 bytes and a last one of 20,000, which is why the end of the
            // slice is capped at the body's length.
            for (int offset = 0; offset < body.Length; offset += 70_000)
                await x.WriteBody(body[offset..Math.Min(body.Length, offset + 70_000)]);
        });
        var buffer = new byte[1000];
        var handler = new RecordingHandler(buffer);
        using var request = new WebRequest(server.Url(), WebRequest.MethodGet, handler, null);
        // Set afterwards because the request takes the handler in its constructor. The handler
        // needs it to read the status and the done state during its calls.
        handler.Request = request;

        Run(request);

        Assert.Equal("length 300000", handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        Assert.All(handler.Calls.Skip(1).SkipLast(1), c => Assert.StartsWith("data", c));
        Assert.Equal(body, handler.Body.ToArray());
        // Blocks never exceed the handler's own buffer of 1000 bytes, so this body takes at least
        // 300 calls.
        Assert.True(handler.BlockLengths.Max() <= buffer.Length);
        // The same array comes with each call and is overwritten by the next, so a handler must
        // copy what it wants to keep.
        Assert.All(handler.Buffers, b => Assert.Same(buffer, b));
        Assert.All(handler.Threads, t => Assert.Same(Thread.CurrentThread, t));
        // The status is already published when the first block arrives, so a handler can tell an
        // error page from the content it asked for.
        Assert.Equal(200, handler.StatusAtFirstData);
        Assert.False(handler.DoneDuringCompletion); // done only after the completion call returned
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body.Length, request.DownloadedBytes);
    }

    [Fact]
    public void A_script_handler_gets_the_body_and_completion_of_an_error_status()
    {
        using var server = new LoopbackHttpServer(x => x.Respond(416, "range not satisfiable"));
        var handler = new RecordingHandler();
        using var request = new WebRequest(server.Url(), WebRequest.MethodGet, handler, null);
        handler.Request = request;

        Run(request);

        // Unlike a file handler, which keeps error pages out of its file, a script handler is
        // given the body of an error and its completion. The text is 21 bytes long.
        Assert.Equal(["length 21", "data 21", "complete"], handler.Calls);
        Assert.Equal(416, handler.StatusAtFirstData);
        Assert.Equal("range not satisfiable", Encoding.UTF8.GetString(handler.Body.ToArray()));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
    }

    [Theory]
    [InlineData(false)] // ReceiveData answers false
    [InlineData(true)]  // ReceiveData throws
    public void A_handler_that_stops_the_data_ends_the_request_with_no_call_after(bool throws)
    {
        using var server = new LoopbackHttpServer(x => x.Respond(200, Pattern(50_000)));
        // Refuse is set in both rows, but the handler tests Throw first, so in the second row the
        // exception comes before the answer.
        var handler = new RecordingHandler(new byte[1000]) { Refuse = true, Throw = throws };
        using var request = new WebRequest(server.Url(), WebRequest.MethodGet, handler, null);

        Run(request);

        // At 1000 bytes a block the body would take at least 50 data calls. Just the length and
        // the first block may be there, and no completion.
        Assert.Equal(2, handler.Calls.Count);
        Assert.Equal("length 50000", handler.Calls[0]);
        Assert.StartsWith("data", handler.Calls[1]);
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // IsNetworkError covers a failure in the handler too, though the connection itself was in
        // order.
        Assert.True(request.IsNetworkError);
        Assert.Equal(throws ? "handler failure" : "The download handler refused the data", request.Error);
        // An exception gives its message as the error and is logged; a plain refusal gets a fixed
        // text and no log line.
        Assert.Equal(throws, OutputLines.Contains("[E] IOException: handler failure"));
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_and_the_handler_hears_nothing()
    {
        var handler = new RecordingHandler();
        using var request = new WebRequest($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/", WebRequest.MethodGet, handler, null);

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // Stays 0 because no answer ever came.
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void A_body_cut_short_is_a_connection_error_without_completion()
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            // Announces 1000 bytes, sends 100 and closes, so the client can tell from the length
            // that the body is incomplete.
            await x.WriteHead(200, 1000);
            await x.WriteBody(new byte[100]);
            x.Close();
        });
        var handler = new RecordingHandler();
        using var request = new WebRequest(server.Url(), WebRequest.MethodGet, handler, null);

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("length 1000", handler.Calls[0]);
        Assert.DoesNotContain("complete", handler.Calls);
        // An upper bound only: how much was delivered before the break was noticed depends on
        // timing.
        Assert.True(handler.Body.Length <= 100);
    }

    [Theory]
    [InlineData(false)] // no answer at all
    [InlineData(true)]  // the head and part of the body, then silence: the limit is for the whole request
    public void The_time_out_counts_on_the_time_provider_from_the_send(bool partOfTheBody)
    {
        var clock = new FakeTimeProvider();
        // Set before the send, so the limit is measured on this clock, which stands still until
        // Advance is called. The fixture puts the system clock back.
        WebRequest.TimeProvider = clock;
        var bodyStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async x =>
        {
            if (partOfTheBody)
            {
                await x.WriteHead(200, 1000);
                await x.WriteBody(new byte[10]);
            }
            bodyStarted.TrySetResult();
            // Keeps the connection open without a word until the server stops, so the end of the
            // request can come only from the time-out.
            await x.Stopping;
        });
        var handler = new RecordingHandler();
        using var request = new WebRequest(server.Url(), WebRequest.MethodGet, handler, null) { Timeout = 5 };
        request.SendWebRequest();
        Await(bodyStarted.Task, "the server's answer");
        // Two calls are the length and the first block. Waiting for them makes sure that part of
        // the body was delivered before the clock moves.
        if (partOfTheBody)
            DrainUntil(() => handler.Calls.Count >= 2, "the first block");

        AssertEndsFiveSecondsOn(clock, request, handler, "the time-out", "Request timeout");
    }

    [Fact]
    public void The_stall_time_out_lets_a_body_that_keeps_coming_run_past_it_and_ends_one_that_stops()
    {
        var clock = new FakeTimeProvider();
        WebRequest.TimeProvider = clock;
        // Lets the server send a block only when the test says so, after the clock has moved.
        var next = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.WriteHead(200, 1000);
            for (int i = 0; i < 4; i++)
            {
                await next.WaitAsync();
                await x.WriteBody(new byte[10]);
            }
            await x.Stopping;
        });
        var handler = new RecordingHandler();
        using var request = new WebRequest(server.Url(), WebRequest.MethodGet, handler, null) { StallTimeout = 5 };
        request.SendWebRequest();
        // The head must be in before the clock moves, or the first 4 s would count against the
        // wait for the answer.
        DrainUntil(() => request.ResponseCode == 200, "the head");

        // Four blocks 4 s apart: 16 s in all, past the 5 s, never 5 s without a byte.
        for (int i = 1; i <= 4; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(4));
            next.Release();
            // Waits until the block has been counted before the clock moves again. Otherwise two
            // steps could fall between two blocks and make 8 s of silence, past the limit of 5.
            DrainUntil(() => request.DownloadedBytes == 10 * i, "block " + i);
            Assert.False(request.IsDone);
        }

        AssertEndsFiveSecondsOn(clock, request, handler, "the stall time-out", "Request stalled: no data for 5 s");
    }

    // A request left waiting for the server: still running 4.9 s on, then ended at 5 s as a connection error.
    private static void AssertEndsFiveSecondsOn(FakeTimeProvider clock, WebRequest request, RecordingHandler handler, string what, string error)
    {
        clock.Advance(TimeSpan.FromSeconds(4.9));
        // A request that had ended too early would be published by this pass, so without it the
        // check below could miss the fault.
        MainThread.Drain();
        Assert.False(request.IsDone);

        // 4.9 + 0.1 makes exactly 5 s since the send or the last byte, and the limit must already
        // take effect there.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        DrainUntil(() => request.IsDone, what);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_drops_blocks_not_yet_delivered()
    {
        var sendMore = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clientGone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async x =>
        {
            // Promises 100,000 bytes, of which 2000 are ever sent, so the request cannot finish by
            // itself before the abort.
            await x.WriteHead(200, 100_000);
            await x.WriteBody(new byte[1000]);
            await sendMore.Task;
            await x.WriteBody(new byte[1000]);
            await x.ClientGone();
            clientGone.TrySetResult();
        });
        var handler = new RecordingHandler();
        using var request = new WebRequest(server.Url(), WebRequest.MethodGet, handler, null);
        request.SendWebRequest();
        DrainUntil(() => handler.Body.Length >= 1000, "the first block");
        int callsAtAbort = handler.Calls.Count;
        sendMore.SetResult();
        // The second block is now in the queue but not delivered, since nothing drains between
        // here and the abort.
        Assert.True(MainThread.WaitForWork(TimeSpan.FromSeconds(30)), "the second block was not queued");

        request.Abort();

        // Checked without a drain: Abort called on the main thread publishes the end before it
        // returns.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // This pass meets the block that was queued before the abort. The one after the connection
        // has closed catches anything the transfer posted late. Neither may reach the handler.
        MainThread.Drain();
        Await(clientGone.Task, "the connection to close");
        MainThread.Drain();
        Assert.Equal(callsAtAbort, handler.Calls.Count);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public void Abort_closes_the_file_of_a_file_handler_and_keeps_what_arrived()
    {
        string path = Path.Combine(Folder, "partial.bin");
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.WriteHead(200, 100_000);
            // Sends 3000 of the promised 100,000 bytes and then holds the connection, so the file
            // is still open when the abort comes.
            await x.WriteBody(Pattern(3000));
            await x.Stopping;
        });
        var handler = new DownloadHandlerFile(path);
        using var request = new WebRequest(server.Url(), WebRequest.MethodGet, handler, null);
        request.SendWebRequest();
        // The file handler writes on the transfer thread and posts nothing, so the wait is on the byte count.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes >= 3000, TimeSpan.FromSeconds(30)), "the first bytes");

        request.Abort();

        // Again without a drain: the file must be closed by the time Abort returns, or the
        // exclusive open throws.
        AssertClosed(path);
        Assert.Equal(Pattern(3000), File.ReadAllBytes(path));
    }

    [Fact]
    public void Disposing_the_request_disposes_its_handlers_unless_told_not_to()
    {
        var kept = new DownloadHandlerBuffer();
        var disposed = new DownloadHandlerBuffer();
        var upload = new UploadHandlerRaw([1]);
        // Neither request is sent; only ownership counts here. A request disposes both handlers by
        // default, and the flag leaves the download handler to the caller.
        new WebRequest("http://127.0.0.1/", WebRequest.MethodPost, kept, null) { DisposeDownloadHandlerOnDispose = false }.Dispose();
        new WebRequest("http://127.0.0.1/", WebRequest.MethodPost, disposed, upload).Dispose();

        Assert.False(kept.IsDisposed);
        Assert.True(disposed.IsDisposed);
        Assert.True(upload.IsDisposed);
    }

    [Theory]
    [InlineData(false, "HTTP/1.1", null)]
    [InlineData(true, "HTTP/1.0", "close")]
    public void Http10_is_an_option_and_then_connections_are_not_kept(bool http10, string version, string? connection)
    {
        // A static switch, set before the request is made. The fixture turns it off again, so it
        // does not leak into other tests.
        WebRequest.UseHttp10 = http10;
        using var server = new LoopbackHttpServer(x => x.Respond(200, "ok"));
        using var request = WebRequest.Get(server.Url());

        Run(request);

        var seen = server.Requests.Single();
        Assert.Equal(version, seen.Version);
        Assert.Equal(connection, seen.Header("Connection"));
        Assert.Equal("ok", request.DownloadHandler!.Text);
    }

    [Theory]
    [InlineData("X-Note", "a\r\nX-Forged: 1")] // a line break would forge a header
    [InlineData("X-Note", "a\nb")]
    [InlineData("X-Note", "a\0b")]
    [InlineData("Bad Name", "v")]
    [InlineData("X:Colon", "v")]
    [InlineData("Content-Length", "5")]           // owned by the transport
    public void Headers_that_could_break_the_request_are_refused(string name, string value)
    {
        using var request = WebRequest.Get("http://127.0.0.1/");

        // Refused when the header is set, so the caller sees the mistake at once and not as a
        // failed transfer.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Theory]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("ftp://127.0.0.1/file", "Unsupported protocol: ftp")]
    public void A_url_that_cannot_be_fetched_is_reported_by_the_state_not_thrown(string url, string error)
    {
        using var request = WebRequest.Get(url);

        // Bad addresses pass through Get and the send without an exception and end in the same way
        // as a failed connection, so callers have one place to look.
        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    private static void AssertClosed(string path)
    {
        // Some rows expect no file at all, and then there is nothing that could be open.
        if (!File.Exists(path))
            return;
        // The handler opened it shared for reading; an exclusive open succeeds only once it is closed.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>Writes down every call the request makes, and on which thread.</summary>
    private sealed class RecordingHandler : DownloadHandlerScript
    {
        public RecordingHandler()
        {
        }

        public RecordingHandler(byte[] buffer)
            : base(buffer)
        {
        }

        public WebRequest? Request { get; set; }

        public bool Refuse { get; init; }

        public bool Throw { get; init; }

        public List<string> Calls { get; } = [];

        public MemoryStream Body { get; } = new();

        public List<int> BlockLengths { get; } = [];

        public List<byte[]> Buffers { get; } = [];

        public List<Thread> Threads { get; } = [];

        /// <summary>
        /// The status at the first ReceiveData call; it stays -1 when no data came or Request was
        /// not set.
        /// </summary>
        public long StatusAtFirstData { get; private set; } = -1;

        /// <summary>
        /// What IsDone said during CompleteContent; also false when Request was not set, so it
        /// tells something only in a test that sets it.
        /// </summary>
        public bool DoneDuringCompletion { get; private set; }

        public override void ReceiveContentLength(long contentLength)
        {
            Threads.Add(Thread.CurrentThread);
            Calls.Add($"length {contentLength}");
        }

        public override bool ReceiveData(byte[] data, int dataLength)
        {
            Threads.Add(Thread.CurrentThread);
            // Below zero means not yet taken, so later blocks do not overwrite the first reading.
            if (StatusAtFirstData < 0 && Request is not null)
                StatusAtFirstData = Request.ResponseCode;
            Calls.Add($"data {dataLength}");
            Buffers.Add(data);
            BlockLengths.Add(dataLength);
            // Copies the valid part of the block; bytes past dataLength are not part of it.
            Body.Write(data, 0, dataLength);
            // Comes after the notes above, so the failing call itself is counted in Calls.
            if (Throw)
                throw new IOException("handler failure");
            return !Refuse;
        }

        public override void CompleteContent()
        {
            Threads.Add(Thread.CurrentThread);
            DoneDuringCompletion = Request?.IsDone ?? false;
            Calls.Add("complete");
        }
    }
}
