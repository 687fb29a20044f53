/*
 * Runs the framework's HTTP client against a loopback server, first directly and then through the
 * network manager's worker requests. The direct tests read back what the server saw through its
 * "/echo" route, or check how bodies, statuses, redirects and cookies are handled. The manager
 * tests start requests, step the game until the results have come through as events, and then
 * check events, overlay counts and log. xUnit builds a new instance of the class for each test
 * case, so each case has its own server and port.
 */
using System.Net;
using System.Text;
using Com.Tarsk.Framework.Net;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using NetHttpClient = Com.Tarsk.Framework.Net.HttpClient;

namespace Glix.Framework.Tests.Net;

public sealed class HttpClientTests : IAsyncLifetime
{
    private readonly HttpRoutes _routes = new();

    /// <summary>
    /// Nothing to wait for, as the HttpRoutes constructor returns with the server already
    /// listening.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _routes.DisposeAsync();

    /// <summary>
    /// Passing an encoding turns off URL decoding, so the echoed text comes back exactly as the
    /// server wrote it.
    /// </summary>
    private string Echo(NetHttpClient client) => client.GetString(Encoding.UTF8);

    [Fact]
    public void A_new_client_posts_form_data_posts_empty_without_data_and_gets_after_reset()
    {
        // The echo's fields are method, content type, range, referer, cookie, X-Test, content
        // length and body; here 7 is the byte count of "a=1&b=2".
        var client = new NetHttpClient(_routes.Url("/echo")) { PostData = Encoding.ASCII.GetBytes("a=1&b=2") };
        Assert.Equal("POST|application/x-www-form-urlencoded|||||7|a=1&b=2", Echo(client));

        client.PostData = null;
        // Clearing the data does not turn the request into a GET; it stays a form POST of length 0
        // until Reset.
        Assert.Equal("POST|application/x-www-form-urlencoded|||||0|", Echo(client));

        client.Reset();
        // The URL survives Reset, as the request still reaches the echo route; content type and
        // range are now empty.
        Assert.StartsWith("GET|||", Echo(client), StringComparison.Ordinal);
        Assert.Equal(HttpVerb.GET, client.Verb);
    }

    [Theory]
    [InlineData(100, 0, "bytes=100-")]
    [InlineData(100, 200, "bytes=100-200")]
    [InlineData(0, 50, "")]   // no start: no range even with an end
    public void The_range_header_follows_start_and_end(int start, int end, string range)
    {
        var client = new NetHttpClient(_routes.Url("/echo")) { StartPoint = start, EndPoint = end };
        // Field 2 of the echo is the Range header.
        Assert.Equal(range, Echo(client).Split('|')[2]);
    }

    [Theory]
    [InlineData("/gbk-header", "中文")]         // charset from the Content-Type header
    [InlineData("/gbk-body", "中文")]           // from the page's meta tag
    [InlineData("/unknown-charset", "é")]     // a name no encoding bears: the default, UTF-8
    [InlineData("/utf7-charset", "é ok")]     // a name the runtime will not decode: the default too
    [InlineData("/urlencoded", "a b c中")]    // '+' and %XX decoded, the %XX as UTF-8
    public void Text_is_decoded_with_the_detected_charset_then_url_decoded(string path, string expected)
    {
        var client = new NetHttpClient(_routes.Url(path));
        string text = client.GetString();
        // Compares the end of the text because the "/gbk-body" page has its meta tag in front of
        // the expected characters.
        Assert.EndsWith(expected, text, StringComparison.Ordinal);
    }

    [Fact]
    public void Text_with_a_given_encoding_is_not_url_decoded()
    {
        Assert.Equal("a+b%20c%E4%B8%AD", new NetHttpClient(_routes.Url("/urlencoded")).GetString(Encoding.UTF8));
    }

    [Fact]
    public void A_10000_byte_body_reports_progress_per_4096_byte_chunk()
    {
        var client = new NetHttpClient(_routes.Url("/big"));
        var progress = new List<(int, int)>();
        client.StatusUpdate += (_, e) => progress.Add((e.BytesGot, e.BytesTotal));

        Assert.Equal(HttpRoutes.Big, client.GetBytes());
        // The counts are running totals: 4096, 8192, then the last 1808 bytes to reach 10000. The
        // total matches the Content-Length that the route declares.
        Assert.Equal([(4096, 10000), (8192, 10000), (10000, 10000)], progress);
    }

    [Theory]
    [InlineData("/404", HttpStatusCode.NotFound)]
    [InlineData("/500", HttpStatusCode.InternalServerError)]
    public void Error_statuses_throw(string path, HttpStatusCode status)
    {
        // The status is read from the exception, so callers can tell a 404 from a 500.
        var e = Assert.Throws<System.Net.Http.HttpRequestException>(() => new NetHttpClient(_routes.Url(path)).GetBytes());
        Assert.Equal(status, e.StatusCode);
    }

    [Fact]
    public void Redirects_are_not_followed()
    {
        var client = new NetHttpClient(_routes.Url("/302"));
        // A 302 is not an error here: the body is empty and the Location header is left for the
        // caller to act on.
        Assert.Empty(client.GetBytes());
        Assert.Equal("/echo", client.ResponseHeaders!["Location"]);
    }

    [Fact]
    public void With_kept_context_the_next_request_carries_the_cookie_and_the_referer()
    {
        // The third argument turns on the kept context. The same client must make both requests,
        // since the cookie and the referer come from its previous one.
        var client = new NetHttpClient(_routes.Url("/cookie"), null, true);
        client.GetBytes();
        client.Url = _routes.Url("/echo");
        var parts = Echo(client).Split('|');

        Assert.Equal(_routes.Url("/cookie"), parts[3]);
        Assert.Equal("sid=abc123", parts[4]);
    }

    [Fact]
    public void Saving_overwrites_by_truncating_appends_and_refuses_an_existing_file_on_cancel()
    {
        string dir = Path.Combine(Path.GetTempPath(), "glix-http-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "page.txt");
            File.WriteAllText(file, "a much longer old content");
            var client = new NetHttpClient(_routes.Url("/short"));

            Assert.True(client.SaveAsFile(file, FileExistsAction.Overwrite));
            // Without truncation the three new bytes would leave the old tail, giving "newuch
            // longer old content".
            Assert.Equal("new", File.ReadAllText(file));
            Assert.True(client.SaveAsFile(file, FileExistsAction.Append));
            Assert.Equal("newnew", File.ReadAllText(file));
            // Cancel reports the refusal by returning false, not by throwing, and leaves the file
            // as it was.
            Assert.False(client.SaveAsFile(file, FileExistsAction.Cancel));
            Assert.Equal("newnew", File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public sealed class ManagerHttpRequestTests : IAsyncLifetime
{
    private readonly HttpRoutes _routes = new();
    private readonly NetGame _game = new();

    public Task InitializeAsync()
    {
        // The flag is static and outlives a test, so it is set again before each one.
        GameConfig.androidNativeHttp = false;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _routes.DisposeAsync();
    }

    [Fact]
    public void Worker_requests_deliver_the_decoded_text_or_minus_one_under_their_key_and_hide_the_overlay()
    {
        int shows = 0;
        // Counts how often the loading overlay is requested: once per request, whether the post
        // data is null, empty or filled.
        NetworkOverlay.ShowLoading = _ => shows++;
        _game.Manager.HttpRequest(9001, _routes.Url("/500"), "");
        _game.Manager.HttpRequest(9002, _routes.Url("/urlencoded"), "x=1");
        _game.Manager.HttpRequest(42, _routes.Url("/echo"), null);
        _game.Manager.HttpRequest(9003, _routes.Url("/utf7-charset"), null);

        // Waits for four results, one per request. The checks below look for each event anywhere
        // in the list, so they do not depend on the order in which requests finish.
        var events = _game.StepUntilEvents(4);
        Assert.Equal(4, shows);
        // each result hides the overlay once it is queued; the one under a socket id once more before its call
        Assert.Equal(5, _game.Hides);
        // A failed request still delivers an event, with "-1" in place of the text, so whoever
        // waits on that key gets an answer.
        Assert.Contains(NetGame.Rec(9001, "-1"), events);
        Assert.Contains(NetGame.Rec(9002, "a b c中"), events);
        Assert.Contains(NetGame.Rec(9003, "é ok"), events);
        Assert.Contains(events, e => e.StartsWith("42/nil:", StringComparison.Ordinal));
        // The data posted by request 9002 must not turn up in the exception log, while the URL of
        // the failed request must.
        Assert.DoesNotContain(_game.LogLines("Net Exception!"), l => l.Contains("x=1", StringComparison.Ordinal));
        Assert.NotEmpty(_game.LogLines("Net Exception! url:" + _routes.Url("/500")));
    }
}
