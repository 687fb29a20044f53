/*
 * Tests the HTTP transfer library by its flat entry points, and then by the managed Http2 classes
 * above them. The entry points are static and reach whichever library is registered under the
 * library's name, so registration comes before http2_init and the context is released before the
 * library is unregistered. A request is created, given its options, started on a context, polled
 * until done, read and finally released by the caller. The fault server supplies the files, faults
 * and redirects and records what it was sent. One test swaps in a recording library to compare the
 * exact order of calls.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Com.Quillorbs.Download;
using Glix.Engine;
using Glix.Host.Native;
using Glix.Tests.Shared;
using static Com.Quillorbs.Download.LibHttp2;

namespace Glix.Host.Tests;

/// <summary>The transfer library through its entry points, against the fault server.</summary>
public sealed class Libhttp2Tests : IDisposable
{
    /// <summary>
    /// 200,000 bytes, long enough to be cut, stalled or trickled part-way. The cast wraps, so i =
    /// 37 gives 259, stored as 3; the pattern makes lost or shifted bytes show in a comparison.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    private readonly Libhttp2 _lib = new();
    private readonly FaultServer _server = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glix-libhttp2-" + Guid.NewGuid().ToString("N"));
    private readonly IntPtr _context;

    /// <summary>
    /// The library must be registered before http2_init, which is a static call passed on to the
    /// registered one.
    /// </summary>
    public Libhttp2Tests()
    {
        NativeLibraries.Register(Libhttp2.LibraryName, _lib);
        _server.Files["/k9/a.bin"] = Body;
        _context = http2_init();
    }

    /// <summary>
    /// The context is released first, waiting for its transfers, while the library is still
    /// registered to take the call. The server goes after the library, and the folder exists only
    /// if a test or a transfer made it.
    /// </summary>
    public void Dispose()
    {
        http2_release(_context, 1);
        _lib.Dispose();
        NativeLibraries.Unregister(Libhttp2.LibraryName, _lib);
        _server.Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Only builds a path. A test that needs a file there beforehand creates the folder itself.
    /// </summary>
    private string Out(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The library has no callback here, so the done flag is polled. Done means ended, not
    /// succeeded: the caller reads the result afterwards.
    /// </summary>
    private static void WaitDone(IntPtr request)
    {
        var clock = Stopwatch.StartNew();
        while (http2_request_is_done(request) == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "request never finished");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Takes a request from creation to its end. The output file and options are set before the
    /// start because a started request refuses them. The result is not checked here, so tests of
    /// failures can use this too, and the handle goes to the caller, who must release it after
    /// reading its infos.
    /// </summary>
    private IntPtr Run(string url, Action<IntPtr>? configure = null, string? output = null, bool append = false)
    {
        var request = http2_create_request(url);
        Assert.NotEqual(IntPtr.Zero, request);
        if (output is not null)
            Assert.Equal(0, http2_request_set_output_file(request, output, append ? 1 : 0));
        configure?.Invoke(request);
        Assert.Equal(0, http2_request_start(request, _context));
        WaitDone(request);
        return request;
    }

    /// <summary>
    /// A zero pointer is the library's way of saying there is no text, and becomes null; other
    /// texts are read as UTF-8.
    /// </summary>
    private static string? Text(IntPtr p) => p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);

    /// <summary>
    /// Text options go in as UTF-16, while texts come back as UTF-8. The buffer is freed as soon as
    /// the call returns, so the library has to take its own copy during the call.
    /// </summary>
    private static void SetText(IntPtr request, int key, string value)
    {
        var copy = Marshal.StringToHGlobalUni(value);
        try
        {
            Assert.Equal(0, http2_request_setoptS(request, key, copy));
        }
        finally
        {
            Marshal.FreeHGlobal(copy);
        }
    }

    [Theory]
    // Default: HTTP/2 by prior knowledge on a cleartext URL.
    [InlineData(true, -1, "HTTP/2", 3)]
    [InlineData(true, 5, "HTTP/2", 3)]
    [InlineData(false, 2, "HTTP/1.1", 2)]
    // HTTP/2 "when it can be had" on a cleartext URL is HTTP/1.1.
    [InlineData(false, 3, "HTTP/1.1", 2)]
    // The server answers a 1.0 request in 1.1.
    [InlineData(false, 1, "HTTP/1.0", 2)]
    public void A_get_writes_the_whole_body_to_the_file_over_the_asked_protocol(bool h2Port, int version, string protocol, int versionInfo)
    {
        // Neither folder exists yet, so this also shows that the library creates the missing
        // folders of an output path.
        string file = Out("deep/folder/a.bin");
        var request = Run((h2Port ? _server.Http2Url : _server.Http1Url) + "/k9/a.bin", r =>
        {
            // A version of -1 leaves the option unset, so that the row tests the library's
            // default.
            if (version >= 0)
                Assert.Equal(0, http2_request_setoptL(r, CURLOpt.CURLOPT_HTTP_VERSION, version));
        }, file);

        Assert.Equal(0, http2_request_result(request));
        // Success has no error text, which is a zero pointer and not an empty string.
        Assert.Equal(IntPtr.Zero, http2_request_strerror(request));
        Assert.Equal(200, http2_request_get_infoL(request, CURLOpt.CURLINFO_RESPONSE_CODE));
        Assert.Equal(Body.Length, http2_request_get_infoL(request, CURLOpt.CURLINFO_SIZE_DOWNLOAD_T));
        Assert.Equal(Body.Length, http2_request_get_infoL(request, CURLOpt.CURLINFO_CONTENT_LENGTH_DOWNLOAD_T));
        // The version is read back as a number: 2 for an HTTP/1.1 answer and 3 for an HTTP/2 one.
        // It need not equal the option, as asking for 5 reads 3.
        Assert.Equal(versionInfo, http2_request_get_infoL(request, CURLOpt.CURLINFO_HTTP_VERSION));
        Assert.Equal(Body, File.ReadAllBytes(file));
        Assert.Equal(protocol, Assert.Single(_server.Protocols));
        Assert.Equal((h2Port ? _server.Http2Url : _server.Http1Url) + "/k9/a.bin", Text(http2_request_get_infoS(request, CURLOpt.CURLINFO_EFFECTIVE_URL)));
        http2_request_release(request);
    }

    /// <summary>
    /// A 404 is a completed transfer with result 0 unless fail-on-error is set, when the result is
    /// 22; the status reads 404 either way. A body cut short keeps the status 200 that came before
    /// it, so a caller must look at both the result and the status.
    /// </summary>
    [Theory]
    [InlineData(Fault.NotFound, false, 0, 404)]
    [InlineData(Fault.NotFound, true, 22, 404)]
    [InlineData(Fault.EmptyBody, false, 0, 200)]
    [InlineData(Fault.ResetMidBody, false, 18, 200)]
    public void A_fault_ends_with_its_result_and_status(Fault fault, bool failOnError, int result, int status)
    {
        _server.SetFault("/k9/a.bin", fault);
        // Both protocols run in one case against the same output file; the second request replaces
        // what the first left.
        foreach (string url in new[] { _server.Http1Url, _server.Http2Url })
        {
            var request = Run(url + "/k9/a.bin", r =>
            {
                // The version has to suit the port: 2 asks for HTTP/1.1, and 5 speaks HTTP/2 from
                // the first byte.
                Assert.Equal(0, http2_request_setoptL(r, CURLOpt.CURLOPT_HTTP_VERSION, url == _server.Http1Url ? 2 : 5));
                Assert.Equal(0, http2_request_setoptL(r, CURLOpt.CURLOPT_FAILONERROR, failOnError ? 1 : 0));
            }, Out("a.bin"));

            int got = http2_request_result(request);
            // A stream reset mid-body on HTTP/2 is a receive failure; the short HTTP/1.1 body is a partial file.
            if (fault == Fault.ResetMidBody && url == _server.Http2Url)
                Assert.Contains(got, new[] { 18, 56 });
            else
                Assert.Equal(result, got);
            Assert.Equal(status, http2_request_get_infoL(request, CURLOpt.CURLINFO_RESPONSE_CODE));
            // An error text is present just when the transfer failed, so result 0 goes with no
            // text even for a 404.
            Assert.Equal(result != 0, Text(http2_request_strerror(request)) is { Length: > 0 });
            http2_request_release(request);
        }
    }

    [Fact]
    public void A_body_without_a_length_reads_a_length_of_0_and_its_type()
    {
        // This page is sent without a length, and the library reports that as 0. The length alone
        // therefore does not tell an empty body from an unknown one; the downloaded size does.
        _server.SetFault("/k9/a.bin", Fault.HtmlPage);
        var request = Run(_server.Http2Url + "/k9/a.bin", output: Out("page"));
        Assert.Equal(0, http2_request_result(request));
        Assert.Equal(0, http2_request_get_infoL(request, CURLOpt.CURLINFO_CONTENT_LENGTH_DOWNLOAD_T));
        Assert.True(http2_request_get_infoL(request, CURLOpt.CURLINFO_SIZE_DOWNLOAD_T) > 0);
        Assert.StartsWith("text/html", Text(http2_request_get_infoS(request, CURLOpt.CURLINFO_CONTENT_TYPE)));
        // A number info asked as text, and an info the library does not keep, answer nothing.
        Assert.Equal(IntPtr.Zero, http2_request_get_infoS(request, CURLOpt.CURLINFO_RESPONSE_CODE));
        Assert.Equal(0, http2_request_get_infoL(request, CURLOpt.CURLINFO_NUM_CONNECTS));
        http2_request_release(request);
    }

    [Fact]
    public void A_head_request_reads_the_length_and_leaves_the_output_file_alone()
    {
        string file = Out("a.bin");
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(file, [1, 2, 3]);
        // The request is given an output file without append, yet the three bytes must survive:
        // naming the file does not truncate it when no body is asked for.
        var request = Run(_server.Http2Url + "/k9/a.bin", r => http2_request_setoptL(r, CURLOpt.CURLOPT_NOBODY, 1), file);
        Assert.Equal(0, http2_request_result(request));
        Assert.Equal("HEAD", Text(http2_request_get_infoS(request, CURLOpt.CURLINFO_EFFECTIVE_METHOD)));
        Assert.Equal(0, http2_request_get_infoL(request, CURLOpt.CURLINFO_SIZE_DOWNLOAD_T));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(file));
        http2_request_release(request);
    }

    [Fact]
    public void A_resumed_request_appends_the_rest_and_a_replacing_one_truncates()
    {
        string file = Out("a.bin");
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(file, Body[..1000]);
        // The offset must equal the length of the part on disk, since the rest is appended behind
        // it: 1,000 + 199,000 = 200,000 bytes.
        var resumed = Run(_server.Http2Url + "/k9/a.bin", r => http2_request_setoptL(r, CURLOpt.CURLOPT_RESUME_FROM_LARGE, 1000), file, append: true);
        Assert.Equal(206, http2_request_get_infoL(resumed, CURLOpt.CURLINFO_RESPONSE_CODE));
        Assert.Equal(Body, File.ReadAllBytes(file));
        Assert.Contains(_server.Ranges, r => r.Range == "bytes=1000-");

        _server.Files["/k9/small"] = "xyz"u8.ToArray();
        // Without append the old content must go first; writing three bytes over the start would
        // leave the other 199,997 behind them.
        var replaced = Run(_server.Http2Url + "/k9/small", output: file);
        Assert.Equal(0, http2_request_result(replaced));
        Assert.Equal("xyz"u8.ToArray(), File.ReadAllBytes(file));
        http2_request_release(resumed);
        http2_request_release(replaced);
    }

    [Fact]
    public void A_post_sends_its_copied_bytes_its_headers_and_its_text_options()
    {
        var request = http2_create_request(_server.Http2Url + "/api/post");
        // The text has 7 characters but 8 bytes, as ü takes two in UTF-8. The sizes set and read
        // below are in bytes.
        byte[] data = Encoding.UTF8.GetBytes("a=1&b=ü");
        var buffer = Marshal.AllocHGlobal(data.Length);
        Marshal.Copy(data, 0, buffer, data.Length);
        Assert.Equal(0, http2_request_setoptL(request, CURLOpt.CURLOPT_POST, 1));
        // The size is set before the bytes are handed over, because the buffer has no closing zero
        // from which the library could find its end.
        Assert.Equal(0, http2_request_setoptL(request, CURLOpt.CURLOPT_POSTFIELDSIZE, data.Length));
        Assert.Equal(0, http2_request_setoptS(request, CURLOpt.CURLOPT_COPYPOSTFIELDS, buffer));
        // The library copied the bytes: the caller's buffer may go.
        Marshal.Copy(new byte[data.Length], 0, buffer, data.Length);
        // The buffer is overwritten with zeros before it is freed, so a library that had kept the
        // pointer would send the wrong body and fail below.
        Marshal.FreeHGlobal(buffer);
        SetText(request, CURLOpt.CURLOPT_USERAGENT, "glix-agent/1");
        // All headers go in one text, each ended by a line feed.
        Assert.Equal(0, http2_request_set_header(request, "X-One: 1\nX-Two: two words\n"));
        // The buffer is asked for before the start, so the body has somewhere to go; its content
        // is read only once the request is done.
        var body = http2_request_create_output_buffer(request);
        Assert.Equal(0, http2_request_start(request, _context));
        WaitDone(request);

        var sent = Assert.Single(_server.Sent);
        Assert.Equal(("POST", "/api/post", "a=1&b=ü"), (sent.Method, sent.Path, sent.Body));
        Assert.Equal("1", sent.Headers["X-One"]);
        Assert.Equal("two words", sent.Headers["X-Two"]);
        Assert.Equal("glix-agent/1", sent.Headers["User-Agent"]);
        Assert.Equal(data.Length, http2_request_get_infoL(request, CURLOpt.CURLINFO_SIZE_UPLOAD_T));
        Assert.Equal(data.Length, http2_request_get_infoL(request, CURLOpt.CURLINFO_CONTENT_LENGTH_UPLOAD_T));
        // No such file: the body (a 404 here) is kept in the library's buffer.
        Assert.Equal(404, http2_request_get_infoL(request, CURLOpt.CURLINFO_RESPONSE_CODE));
        Assert.NotEqual(IntPtr.Zero, body);
        // The 64-bit length lies at offset 8 of the buffer record. It is 0 here because this 404
        // has an empty body.
        Assert.Equal(0, Marshal.ReadInt64(body, 8));
        http2_request_release(request);
    }

    [Fact]
    public void The_memory_buffers_hold_the_body_and_the_response_headers()
    {
        var request = http2_create_request(_server.Http2Url + "/k9/a.bin");
        var body = http2_request_create_output_buffer(request);
        var headers = http2_request_create_reasponse_header_buffer(request);
        Assert.Equal(0, http2_request_start(request, _context));
        WaitDone(request);

        // The record holds a pointer to the data at offset 0 and its length at offset 8. The bytes
        // are copied out before the request, which owns the buffer, is released.
        var bytes = new byte[Marshal.ReadInt64(body, 8)];
        Marshal.Copy(Marshal.ReadIntPtr(body, 0), bytes, 0, bytes.Length);
        Assert.Equal(Body, bytes);
        // The header buffer holds the status line as well, with CRLF line ends, and is read by its
        // length and not up to a closing zero.
        string text = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(headers, 0), (int)Marshal.ReadInt64(headers, 8));
        Assert.StartsWith("HTTP/2 200\r\n", text);
        Assert.Contains("Content-Length: " + Body.Length + "\r\n", text);
        http2_request_release(request);
    }

    /// <summary>
    /// A limit of -1 means none. A limit of 0 with following on fails at the first redirect with
    /// result 47 and leaves status 302 and a count of 0. With following off the same 302 is a
    /// success.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 0, 200, 1)]
    [InlineData(true, 0, 47, 302, 0)]
    [InlineData(false, -1, 0, 302, 0)]
    public void Redirects_are_followed_counted_and_limited(bool follow, int maxRedirs, int result, int status, int count)
    {
        _server.Redirects["/old"] = "/k9/a.bin";
        var request = Run(_server.Http2Url + "/old", r =>
        {
            http2_request_setoptL(r, CURLOpt.CURLOPT_FOLLOWLOCATION, follow ? 1 : 0);
            http2_request_setoptL(r, CURLOpt.CURLOPT_MAXREDIRS, maxRedirs);
        }, Out("a.bin"));
        Assert.Equal(result, http2_request_result(request));
        Assert.Equal(status, http2_request_get_infoL(request, CURLOpt.CURLINFO_RESPONSE_CODE));
        Assert.Equal(count, http2_request_get_infoL(request, CURLOpt.CURLINFO_REDIRECT_COUNT));
        // The server was given only a path for the target, but the info answers with the full
        // address, ready to be requested. When the redirect is followed, the file must hold the
        // target's body.
        if (!follow)
            Assert.Equal(_server.Http2Url + "/k9/a.bin", Text(http2_request_get_infoS(request, CURLOpt.CURLINFO_REDIRECT_URL)));
        else if (result == 0)
            Assert.Equal(Body, File.ReadAllBytes(Out("a.bin")));
        http2_request_release(request);
    }

    [Fact]
    public void A_resumed_request_that_the_server_answers_whole_replaces_the_file_instead_of_doubling_it()
    {
        string file = Out("a.bin");
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(file, Body[..1000]);
        // The server now answers the range request with the whole body and status 200. Appending
        // that to the 1,000 bytes on disk would make 201,000, so the library has to go by the
        // status and start the file again.
        _server.IgnoreRange = true;
        var resumed = Run(_server.Http2Url + "/k9/a.bin", r => http2_request_setoptL(r, CURLOpt.CURLOPT_RESUME_FROM_LARGE, 1000), file, append: true);
        Assert.Equal(0, http2_request_result(resumed));
        Assert.Equal(200, http2_request_get_infoL(resumed, CURLOpt.CURLINFO_RESPONSE_CODE));
        Assert.Equal(Body, File.ReadAllBytes(file));
        http2_request_release(resumed);
    }

    [Theory]
    [InlineData(Fault.StallMidBody, 28)] // half the body, then silence
    [InlineData(Fault.Hang, 28)]         // not even a head
    [InlineData(Fault.Trickle, 0)]       // slow all the way, never a second without bytes
    public void The_low_speed_limit_ends_a_silent_transfer_but_not_a_slow_one(Fault fault, int result)
    {
        _server.SetFault("/k9/a.bin", fault);
        // 200,000 bytes in pieces of 20,000, 150 ms apart, take about 1.5 seconds. That is longer
        // than the one-second window set below, so the trickle passes because bytes keep coming
        // and not because it ends early.
        _server.TrickleBytes = 20_000;
        _server.TrickleDelay = TimeSpan.FromMilliseconds(150);
        var request = Run(_server.Http2Url + "/k9/a.bin", r =>
        {
            // The two options work as a pair: fewer than 1 byte per second, kept up for 1 second,
            // ends the transfer with result 28.
            http2_request_setoptL(r, CURLOpt.CURLOPT_LOW_SPEED_LIMIT, 1);
            http2_request_setoptL(r, CURLOpt.CURLOPT_LOW_SPEED_TIME, 1);
        }, Out("a.bin"));
        Assert.Equal(result, http2_request_result(request));
        if (result == 0)
            Assert.Equal(Body, File.ReadAllBytes(Out("a.bin")));
        else
            Assert.StartsWith("operation too slow", Text(http2_request_strerror(request)));
        http2_request_release(request);
    }

    [Fact]
    public void Http2_to_a_server_of_http1_only_fails_with_the_http2_result_and_no_status()
    {
        // Version 5 sends HTTP/2 without asking first, to a port that speaks only HTTP/1.1. The
        // exchange fails before a response can be read, so the result is 16 and the status stays
        // 0.
        var request = Run(_server.Http1Url + "/k9/a.bin", r => http2_request_setoptL(r, CURLOpt.CURLOPT_HTTP_VERSION, 5));
        Assert.Equal(16, http2_request_result(request));
        Assert.Equal(0, http2_request_get_infoL(request, CURLOpt.CURLINFO_RESPONSE_CODE));
        http2_request_release(request);
    }

    [Fact]
    public void A_hanging_request_times_out_and_an_aborted_one_ends_aborted()
    {
        _server.SetFault("/k9/a.bin", Fault.Hang);
        // The limit of 300 ms covers the whole request. The server sends no head, so the status
        // stays 0, and the result is the same 28 as for a transfer that is too slow.
        var timed = Run(_server.Http2Url + "/k9/a.bin", r => http2_request_setoptL(r, CURLOpt.CURLOPT_TIMEOUT_MS, 300));
        Assert.Equal(28, http2_request_result(timed));
        Assert.Equal(0, http2_request_get_infoL(timed, CURLOpt.CURLINFO_RESPONSE_CODE));

        var aborted = http2_create_request(_server.Http2Url + "/k9/a.bin");
        Assert.Equal(0, http2_request_start(aborted, _context));
        // The hanging server keeps this request running, so it is surely not done yet. The count
        // is 1 because the timed-out request has ended and no longer counts, though it is not
        // released.
        Assert.Equal(0, http2_request_is_done(aborted));
        Assert.Equal(1, http2_request_count(_context));
        http2_request_abort(aborted);
        // An abort may take effect after the call returns, so the end is awaited before the
        // result, 42, is read.
        WaitDone(aborted);
        Assert.Equal(42, http2_request_result(aborted));
        http2_request_release(timed);
        http2_request_release(aborted);
    }

    [Fact]
    public void A_refused_connection_fails_without_a_status()
    {
        // Port 0 lets the system pick a free port. The listener is stopped again before the
        // request, so nothing answers there and the connection is refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var request = Run("http://127.0.0.1:" + port + "/x");
        Assert.Equal(7, http2_request_result(request));
        Assert.Equal(0, http2_request_get_infoL(request, CURLOpt.CURLINFO_RESPONSE_CODE));
        http2_request_release(request);
    }

    [Fact]
    public void Releasing_the_context_stops_its_transfers_and_waits_for_them()
    {
        _server.SetFault("/k9/a.bin", Fault.Hang);
        // The test releases a context of its own, as the shared one is still needed by Dispose.
        var context = http2_init();
        var requests = Enumerable.Range(0, 3).Select(_ => http2_create_request(_server.Http2Url + "/k9/a.bin")).ToArray();
        foreach (var r in requests)
            Assert.Equal(0, http2_request_start(r, context));
        Assert.Equal(3, http2_request_count(context));

        // The 1 makes the call wait for its transfers to end, so the checks below need no polling.
        // The requests outlive their context: their results can still be read, and each has to be
        // released separately.
        http2_release(context, 1);

        Assert.All(requests, r => Assert.NotEqual(0, http2_request_is_done(r)));
        Assert.All(requests, r => Assert.Equal(42, http2_request_result(r)));
        Assert.Equal(0, http2_request_count(context));
        // A released context starts nothing.
        var late = http2_create_request(_server.Http2Url + "/k9/a.bin");
        Assert.NotEqual(0, http2_request_start(late, context));
        foreach (var r in requests.Append(late))
            http2_request_release(r);
    }

    [Fact]
    public void Misuse_is_refused_with_an_answer_not_a_crash()
    {
        // What cannot be requested is refused at creation with a zero handle, both for text that
        // is no address and for a scheme other than HTTP.
        Assert.Equal(IntPtr.Zero, http2_create_request("not a url"));
        Assert.Equal(IntPtr.Zero, http2_create_request("ftp://127.0.0.1/x"));
        var request = http2_create_request(_server.Http2Url + "/k9/a.bin");
        // A number value for a text option, a pointer for a number option.
        Assert.Equal(43, http2_request_setoptL(request, CURLOpt.CURLOPT_USERAGENT, 1));
        Assert.Equal(43, http2_request_setoptS(request, CURLOpt.CURLOPT_TIMEOUT, IntPtr.Zero));
        Assert.Equal(43, http2_request_set_header(request, "no colon here"));
        // Before its start a request is not done and its result reads 81, so it cannot be taken
        // for a finished success, which reads 0.
        Assert.Equal(0, http2_request_is_done(request));
        Assert.Equal(81, http2_request_result(request));
        Assert.Equal(0, http2_request_start(request, _context));
        // A request runs once; a second start is refused, and so is an option set after the start.
        Assert.NotEqual(0, http2_request_start(request, _context));
        WaitDone(request);
        Assert.NotEqual(0, http2_request_setoptL(request, CURLOpt.CURLOPT_TIMEOUT, 1));
        http2_request_release(request);
        // A released handle answers as an unknown one.
        Assert.Equal(0, http2_request_is_done(request));
        Assert.Equal(IntPtr.Zero, http2_request_strerror(request));
        Assert.NotEqual(0, http2_request_start(IntPtr.Zero, _context));
        // Context options are accepted for a live context and refused for an unknown one.
        Assert.Equal(0, http2_setoptL(_context, 7, 4));
        Assert.Equal(0, http2_setoptS(_context, 10002, IntPtr.Zero));
        Assert.NotEqual(0, http2_setoptL(IntPtr.Zero, 7, 4));
        Assert.NotEqual(0, http2_setoptS(IntPtr.Zero, 10002, IntPtr.Zero));
        // An unknown context counts as having no requests, so the answer is 0 and not an error
        // code.
        Assert.Equal(0, http2_request_count(IntPtr.Zero));
    }

    [Fact]
    public void Http2_requests_set_their_options_send_their_headers_and_hold_a_routine_until_done()
    {
        // From here the managed classes are under test. The context makes its requests on the same
        // registered library and is disposed after them, since using declarations are undone in
        // reverse order.
        using var context = new Http2();
        _server.Files["/k9/none"] = "abc"u8.ToArray();
        using var request = (Http2.Request)context.Get(_server.Http2Url + "/k9/a.bin")!;
        request.SetRequestHeader("X-A", "1");
        request.SetRequestHeader("X-B", "2");
        request.SetOpt(CURLOpt.CURLOPT_USERAGENT, "ua");
        request.SetOutput(Out("a.bin"), false);
        // Send returns the request itself, so a routine can start it and wait on it in one
        // expression.
        Assert.Same(request, request.Send());
        var clock = Stopwatch.StartNew();
        // KeepWaiting is what a routine would ask on each frame; the loop stands in for the
        // routine, without an engine.
        while (request.KeepWaiting)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30));
            Thread.Sleep(5);
        }

        Assert.True(request.isDone);
        Assert.False(request.isError);
        Assert.Null(request.error);
        Assert.Equal((ulong)Body.Length, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(200, request.responseCode);
        Assert.True(context.isDone);
        var seen = _server.HeadersOf["/k9/a.bin"];
        Assert.Equal(("1", "2", "ua"), (seen["X-A"], seen["X-B"], seen["User-Agent"]));

        using var post = (Http2.Request)context.Post(_server.Http2Url + "/k9/none", "x=1")!;
        post.Send();
        while (!post.isDone)
            Thread.Sleep(5);
        Assert.Equal("x=1", _server.Sent.Single(s => s.Path == "/k9/none").Body);
        // A POST to a static file is answered like a GET, here 200: not an error.
        Assert.False(post.isError);
        // An address that cannot be parsed gives null instead of an exception, so callers have to
        // check what Get returns.
        Assert.Null(context.Get("::"));
    }

    /// <summary>Records the calls the Http2 classes make, answering as a library that accepts everything.</summary>
    private sealed class RecordingLibrary : IHttp2Library
    {
        /// <summary>
        /// The calls in the order made. The test clears the list between phases, so that each
        /// comparison covers one phase.
        /// </summary>
        public readonly List<string> Calls = [];

        /// <summary>
        /// Answers 0, the library's code for success, so that the classes under test carry on to
        /// their next call.
        /// </summary>
        private int Note(string call)
        {
            Calls.Add(call);
            return 0;
        }

        /// <summary>
        /// A fixed handle, which lets the test recognise the context later in "start 7" and
        /// "release 7 1".
        /// </summary>
        public IntPtr http2_init() => 7;
        public int http2_setoptL(IntPtr context, int key, long value) => Note($"ctx {key}={value}");
        public int http2_setoptS(IntPtr context, int key, IntPtr value) => Note($"ctx {key}");
        public int http2_request_count(IntPtr context) => 0;
        public void http2_release(IntPtr context, int wait_for_thread_exit) => Note($"release {context} {wait_for_thread_exit}");
        /// <summary>
        /// Any address beginning with http gets the handle 9; others get zero, the answer of a
        /// library that refuses the address.
        /// </summary>
        public IntPtr http2_create_request(string url) => url.StartsWith("http", StringComparison.Ordinal) ? 9 : 0;
        public void http2_request_release(IntPtr request) => Note("request release");
        public void http2_request_abort(IntPtr request) => Note("abort");
        public int http2_request_set_output_file(IntPtr request, string path, int append) => Note($"output {path} {append}");
        public IntPtr http2_request_create_output_buffer(IntPtr request) => 0;
        public IntPtr http2_request_create_reasponse_header_buffer(IntPtr request) => 0;
        public int http2_request_setoptL(IntPtr request, int key, long value) => Note($"{key}={value}");
        /// <summary>
        /// Text is read while the call runs, as the caller may free it afterwards. Post data is raw
        /// bytes whose size is passed on its own, so only its arrival is noted and it is not read
        /// as UTF-16 text.
        /// </summary>
        public int http2_request_setoptS(IntPtr request, int key, IntPtr value) =>
            Note(key == CURLOpt.CURLOPT_COPYPOSTFIELDS ? $"{key}=bytes" : $"{key}={Marshal.PtrToStringUni(value)}");
        public long http2_request_get_infoL(IntPtr request, int key) => 0;
        public IntPtr http2_request_get_infoS(IntPtr request, int key) => 0;
        /// <summary>
        /// No request of this library ends, so what waits on one must stay waiting.
        /// </summary>
        public int http2_request_is_done(IntPtr request) => 0;
        public int http2_request_result(IntPtr request) => 0;
        public IntPtr http2_request_strerror(IntPtr request) => 0;
        /// <summary>
        /// Line feeds become bars, which keeps the whole header text readable as one entry.
        /// </summary>
        public int http2_request_set_header(IntPtr request, string headers) => Note("header " + headers.Replace("\n", "|", StringComparison.Ordinal));
        public int http2_request_start(IntPtr request, IntPtr context) => Note($"start {context}");
    }

    [Fact]
    public void Http2_requests_set_their_connection_options_in_order_and_send_headers_as_one_text_only_when_there_are_any()
    {
        var fake = new RecordingLibrary();
        // Takes the real library's place under the same name. The context has to be created after
        // this, so that it and its requests call the recorder.
        NativeLibraries.Register(Libhttp2.LibraryName, fake);
        try
        {
            var context = new Http2();
            using (var plain = (Http2.Request)context.Get("http://h/a")!)
            {
                // Creating a request sets these seven options at once, in this order. The post
                // below makes the same seven calls first.
                Assert.Equal(["64=1", "78=5", "92=7", "271=9", "212=12", "52=1", "237=0"], fake.Calls);
                fake.Calls.Clear();
                plain.SetOutput("/tmp/x", true);
                plain.SetOpt(CURLOpt.CURLOPT_USERAGENT, "agent");
                plain.redirectLimit = 3;
                plain.Send();
                // No header call appears because no header was set. The redirect limit shows as
                // 52=1 and 68=3, which the post below, with no limit set, does not have.
                Assert.Equal(["output /tmp/x 1", "10018=agent", "52=1", "68=3", "start 7"], fake.Calls);
                // Nothing started yet: a routine waiting on it stays suspended.
                Assert.True(plain.KeepWaiting);
            }
            fake.Calls.Clear();
            using (var post = (Http2.Request)context.Post("http://h/p", "a=1")!)
            {
                post.SetRequestHeader("X-A", "1");
                post.SetRequestHeader("X-B", "2");
                post.Send();
                // Skips the seven options of creation. 60=3 is the size of "a=1" in bytes and
                // comes before the bytes themselves. Both headers go as one text just before the
                // start.
                Assert.Equal(["47=1", "60=3", "10165=bytes", "header X-A: 1|X-B: 2|", "start 7"], fake.Calls.Skip(7));
            }
            Assert.Null(context.Get("nothing"));
            fake.Calls.Clear();
            context.Dispose();
            // Disposing twice must release the handle once; a second release would hand the
            // library a context that is already gone.
            context.Dispose();
            Assert.Equal(["release 7 1"], fake.Calls);
        }
        finally
        {
            // The real library must be back before Dispose runs, since that releases the shared
            // context through whichever library is registered.
            NativeLibraries.Register(Libhttp2.LibraryName, _lib);
        }
    }
}
