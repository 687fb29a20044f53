/*
 * Drives the repair scene's HTTP calls over loopback and checks what reaches the success and error
 * callbacks. A test sends through the ResourceCheck component, steps frames until an answer lands
 * in one of the two shared lists, then compares it with the requests the service recorded. On the
 * managed path the client does the POST itself. On the native path the recorded Java call holds
 * the address, form and tag, and the test plays the reply back through OnHttpBack. The constructor
 * must set the static switches before anything is sent, and Dispose sets three of them again for
 * the tests that follow.
 */
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Resources;
using Glix.Tests.Shared;
using Manager.ResourceCheck;
using Microsoft.Extensions.Time.Testing;

namespace Glix.Framework.Tests.Repair;

/// <summary>The repair scene's signed form POSTs (managed and native paths) and its single-file bundle downloads.</summary>
public sealed class RepairHttpTests : IDisposable
{
    /// <summary>
    /// The service is built with this key and the client gets it as ClientKey, so signatures agree
    /// unless a case passes its own clientkey.
    /// </summary>
    private const string Key = "Ab3dE5gH9jK1";
    /// <summary>
    /// Seconds since the Unix epoch. A fixed value makes the timestamp and sig fields predictable.
    /// </summary>
    private const long Now = 1_700_000_000;
    // The texts the player reads; none has a placeholder, so the failure's message never shows in them.
    private const string WebException = "无法连接到服务器, 请检查网络连接";
    /// <summary>
    /// Expected when a reply arrives but can't be used, or when the native side reports code -1. A
    /// managed exchange that fails gives the text above instead.
    /// </summary>
    private const string NetException = "网络错误, 请检查网络连接";

    private readonly RepairScene _s = new();
    private readonly RepairService _service = new(Key);
    /// <summary>
    /// Moves only through Advance, so the timestamp stays at Now and a managed time-out passes only
    /// when a test lets it.
    /// </summary>
    private readonly FakeTimeProvider _time = new(DateTimeOffset.FromUnixTimeSeconds(Now));
    private readonly List<string?> _successes = [];
    private readonly List<(int Code, string? Msg)> _errors = [];

    public RepairHttpTests()
    {
        // The client signs with this static key. It has to equal the key given to the service, or
        // the service answers ret 7.
        RepairBuildSettings.ClientKey = Key;
        CoreHooks.Clock = _time;
        GameConfig.androidNativeHttp = false;
        // The answer to this Java call is what the form carries as "device".
        _s.Java.AnswerActivity("getUUID", _ => "device-7");
        // Reading Check creates the host component. The test of the callback registration reads
        // the recorded Java calls before it touches Check, so the component has to exist by then.
        _ = _s.Check;
    }

    public void Dispose()
    {
        // These settings are static and outlive the test: a time-out of 2 or a missing network
        // left here would change how later tests behave.
        GameConfig.androidNativeHttp = true;
        GameConfig.httpTimeout = 5;
        Reachability.Set(NetworkReachability.Wifi);
        _service.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// The callbacks only collect, so a test can see both a wrong callback and a second answer.
    /// </summary>
    private void Send(string path, string param) =>
        _s.Check.HttpRequest(_service.Url + path, param, _successes.Add, (code, msg) => _errors.Add((code, msg)));

    /// <summary>
    /// Counts both lists together: an answer to the wrong callback ends the wait and fails in the
    /// assertions, not as a time-out.
    /// </summary>
    private void WaitForAnswers(int count) => _s.StepUntil(() => _successes.Count + _errors.Count >= count, "the answers");

    /// <summary>
    /// Hashes the key directly followed by the decimal time, with no separator: key "k" and time 5
    /// give the lower-case hex MD5 of "k5".
    /// </summary>
    private static string Sig(string key, long time) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(key + time)));

    /// <summary>
    /// An empty clientid or clientkey keeps its place in the order but takes the default value. A
    /// clientkey the caller did fill in is sent and also used for signing, so the wrong one gives a
    /// sig that matches itself and is still refused with ret 7.
    /// </summary>
    [Theory]
    // A member the caller gave keeps its place; the others follow in the order device, timestamp, clientid, clientkey, sig.
    [InlineData("{}", "1001", Key, 0, "role level device timestamp clientid clientkey sig")]
    [InlineData("{\"clientid\":\"77\",\"clientkey\":\"" + Key + "\"}", "77", Key, 0, "role level clientid clientkey device timestamp sig")]
    [InlineData("{\"clientid\":\"\",\"clientkey\":\"\"}", "1001", Key, 0, "role level clientid clientkey device timestamp sig")]
    [InlineData("{\"clientkey\":\"WrongKey1234\"}", "1001", "WrongKey1234", 7, "role level clientkey device timestamp clientid sig")]
    public void A_managed_request_is_signed_and_its_reply_reaches_the_right_callback(string param, string clientId, string signingKey, int ret, string order)
    {
        // Puts two members right after the opening brace. "{}" becomes {"role":"r1","level":3},
        // while other texts need the extra comma before their own first member.
        Send("/api/query", param.Insert(1, "\"role\":\"r1\",\"level\":3" + (param == "{}" ? "" : ",")));
        WaitForAnswers(1);

        var (_, protocol, form) = Assert.Single(_service.Requests);
        Assert.Equal("HTTP/1.0", protocol);
        Assert.Equal(order, string.Join(' ', form.Select(f => f.Key)));
        // The JSON number 3 travels as the plain text "3", second in the form.
        Assert.Equal("3", form[1].Value);
        var fields = form.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(Now.ToString(), fields["timestamp"]);
        Assert.Equal(clientId, fields["clientid"]);
        Assert.Equal("device-7", fields["device"]);
        Assert.Equal(Sig(signingKey, Now), fields["sig"]);
        if (ret == 0)
        {
            // The service echoes the clientid it received, so this shows the value made the whole
            // round trip.
            var reply = JsonDocument.Parse(Assert.Single(_successes)!).RootElement;
            Assert.Equal(clientId, reply.GetProperty("client").GetString());
            Assert.Equal("http://127.0.0.1/x/", reply.GetProperty("cdn").GetString());
        }
        else
        {
            Assert.Equal((7, "bad signature"), Assert.Single(_errors));
        }
        // The key that signed the request must not show up in the log, whether it was the default
        // or the caller's.
        Assert.DoesNotContain(signingKey, _s.F.Log.Text);
    }

    /// <summary>
    /// Feeds reply texts straight to the judging code, without any transport. A "*" stands for the
    /// network text. An integer ret other than 0 is passed on as the code, with "" when msg is
    /// missing, while a reply without a usable ret becomes code 1.
    /// </summary>
    [Theory]
    [InlineData("{\"ret\":0,\"a\":[1,2],\"b\":\"x\"}", 0, null)]
    [InlineData("{\"ret\":5,\"msg\":\"x\"}", 5, "x")]
    [InlineData("{\"ret\":5}", 5, "")]
    [InlineData("{\"ret\":5,\"msg\":\"\"}", 5, "")]
    [InlineData("<html>maintenance</html>", 1, "*")]   // not JSON
    [InlineData("{\"a\":1}", 1, "*")]                   // no ret
    [InlineData("{\"ret\":\"zero\"}", 1, "*")]          // a ret that is no integer
    public void A_reply_is_judged_by_its_ret(string reply, int code, string? msg)
    {
        HttpCenter.OnHttpBack(reply, _successes.Add, (c, m) => _errors.Add((c, m)));

        if (code == 0)
        {
            // Compares parsed values rather than the text, so the success callback is free to get
            // the JSON in another layout.
            var passed = JsonDocument.Parse(Assert.Single(_successes)!).RootElement;
            Assert.Equal("x", passed.GetProperty("b").GetString());
            Assert.Equal(2, passed.GetProperty("a").GetArrayLength());
            Assert.Empty(_errors);
            return;
        }
        var (c, m) = Assert.Single(_errors);
        Assert.Equal(code, c);
        if (msg == "*")
            Assert.Equal(NetException, m);
        else
            Assert.Equal(msg, m);
        Assert.Empty(_successes);
    }

    [Theory]
    [InlineData("/slow")]     // no answer within the time-out
    [InlineData("/broken")]   // an HTTP error status
    [InlineData(null)]        // nothing listens
    public void A_managed_exchange_that_fails_reports_code_1_with_the_network_text(string? path)
    {
        // Two seconds on the fake clock, matched by the Advance below.
        GameConfig.httpTimeout = 2;
        string url = path is null ? $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/api" : _service.Url + path;
        _s.Check.HttpRequest(url, "{}", _successes.Add, (code, msg) => _errors.Add((code, msg)));
        if (path == "/slow")
        {
            // The service records a request before it starts to hang, so from here on the exchange
            // is under way. Advancing the clock earlier could miss the time-out, since the clock
            // doesn't move by itself.
            _s.StepUntil(() => !_service.Requests.IsEmpty, "the request");
            _s.Host.Step(5);
            // Frames alone must not end the request: five have passed, but no time on the clock.
            Assert.Empty(_errors);
            _time.Advance(TimeSpan.FromSeconds(2));
        }
        WaitForAnswers(1);

        var (code, msg) = Assert.Single(_errors);
        Assert.Equal(1, code);
        // "/broken" sends the body {"ret":0} with status 500, so this also shows that the status
        // decides before the body is judged.
        Assert.Equal(WebException, msg);
        Assert.Empty(_successes);
    }

    [Fact]
    public void Without_network_the_request_fails_at_once_and_nothing_is_sent()
    {
        Reachability.Set(NetworkReachability.None);

        Send("/api/query", "{}");

        // No frame has been stepped yet, so the error callback ran inside Send.
        Assert.Equal((1, "网络未连接, 请检查网络后再试"), Assert.Single(_errors));
        _s.Host.Step(3);
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void Parameters_that_are_not_flat_json_are_refused_before_anything_is_sent()
    {
        // Bad parameters throw to the caller instead of reaching the error callback. An array
        // fails as the outer value, and an object fails as a member's value.
        Assert.ThrowsAny<Exception>(() => Send("/api/query", "[1]"));
        Assert.ThrowsAny<Exception>(() => Send("/api/query", "{\"a\":{\"b\":1}}"));
        _s.Host.Step(3);
        Assert.Empty(_service.Requests);
    }

    // The native side as the desktop host does it: the POST, then the reply as a message text to the named object.
    // Synchronous on purpose: the test stays on the engine's main thread.
    private static string NativeReply(object?[] call)
    {
        // The recorded arguments are the address at 0, the encoded form at 1 and the tag at 2.
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, (string)call[0]!)
        {
            Content = new StringContent((string)call[1]!, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        using var response = client.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        // Builds the envelope that OnHttpBack takes apart. Body {"ret":0} and tag T give
        // HttpRetCode:0HttpRetData:{"ret":0}HttpExtData:T.
        return "HttpRetCode:0HttpRetData:" + reader.ReadToEnd() + "HttpExtData:" + (string)call[2]!;
    }

    [Fact]
    public void Identical_native_requests_get_their_own_tags_and_a_repeated_reply_fires_nothing()
    {
        GameConfig.androidNativeHttp = true;
        var first = new List<string?>();
        var second = new List<string?>();
        // Address and parameters are the same in both calls, so only the tag can lead a reply to
        // its caller.
        _s.Check.HttpRequest(_service.Url + "/api/query", "{\"n\":1}", first.Add, null);
        _s.Check.HttpRequest(_service.Url + "/api/query", "{\"n\":1}", second.Add, null);

        var calls = _s.Java.CallsOf("httpRequest");
        Assert.Equal(2, calls.Count);
        string tag1 = (string)calls[0][2]!, tag2 = (string)calls[1][2]!;
        Assert.NotEqual(tag1, tag2);
        Assert.All(new[] { tag1, tag2 }, t => Assert.StartsWith(HttpCenter.HTTP_NATIVE_PREFIX, t));
        string reply2 = NativeReply(calls[1]);
        string reply1 = NativeReply(calls[0]);

        // Delivered in reverse order, so matching replies by order of sending would not explain a
        // pass together with distinct tags.
        _s.Check.OnHttpBack(reply2);
        _s.Check.OnHttpBack(reply1);
        // The tag was used up by the first delivery. The repeat calls nobody and leaves the "non
        // exist" line in the log.
        _s.Check.OnHttpBack(reply1);

        Assert.Single(first);
        Assert.Single(second);
        Assert.Contains("non exist", _s.F.Log.Text);
        Assert.DoesNotContain(Key, _s.F.Log.Text);
        Assert.DoesNotContain(tag1, _s.F.Log.Text);
    }

    /// <summary>
    /// The tag is appended to each text before delivery. In the last case the body holds
    /// "HttpExtData:" itself, so cutting at the first marker would give a wrong tag and a broken
    /// body.
    /// </summary>
    [Theory]
    [InlineData("HttpRetCode:-1HttpRetData:refusedHttpExtData:", 1)]    // the native side got no answer
    [InlineData("HttpRetCode:xHttpRetData:{\"ret\":0}HttpExtData:", 0)] // a code that is no number counts as 0
    [InlineData("HttpRetCode:0HttpRetData:{\"ret\":0,\"note\":\"HttpExtData:\"}HttpExtData:", 0)] // a marker inside the body
    public void A_native_reply_is_matched_by_its_tag(string replyWithoutTag, int expectedErrorCode)
    {
        GameConfig.androidNativeHttp = true;
        Send("/api/query", "{}");
        string tag = (string)Assert.Single(_s.Java.CallsOf("httpRequest"))[2]!;

        _s.Check.OnHttpBack(replyWithoutTag + tag);

        if (expectedErrorCode == 0)
        {
            Assert.Single(_successes);
            return;
        }
        Assert.Equal((expectedErrorCode, NetException), Assert.Single(_errors));
    }

    [Fact]
    public void The_host_takes_the_native_replies_and_gives_them_back_when_it_goes()
    {
        Assert.Equal(["ResourceCheck", "OnHttpBack"], _s.Java.CallsOf("setHttpCallback").Last());

        // Destroying the host object must hand the callback back to "PlatformAdapter". The frame
        // after it lets the teardown run before the recorded call is read.
        EngineObject.Destroy(_s.Check.SceneObject);
        _s.Host.Step();

        Assert.Equal(["PlatformAdapter", "OnHttpBack"], _s.Java.CallsOf("setHttpCallback").Last());
    }

    /// <summary>
    /// The kind picks what the server or the disk does wrong, and the number is the errCode
    /// expected for it. A missing and an empty file share 1001, and a bundle without the named
    /// asset shares 1004 with one whose text is empty.
    /// </summary>
    public static TheoryData<string, int> SingleFiles => new()
    {
        { "text", 0 },
        { "missing", 1001 },
        { "empty", 1001 },
        { "notbundle", 1002 },
        { "torn", 1003 },
        { "otherasset", 1004 },
        { "emptytext", 1004 },
        { "unwritable", 1005 },
    };

    [Theory]
    [MemberData(nameof(SingleFiles))]
    public void A_single_file_download_saves_the_bundle_and_its_text_or_says_why_not(string kind, int code)
    {
        using var server = new FaultServer();
        byte[] bundle = ResourceFixture.TextBundle("crc_json", "abc");
        // "missing" and "unwritable" fall through to the good bundle, because their failure comes
        // from the server's fault or from the disk.
        server.Files["/crc_json"] = kind switch
        {
            "empty" => [],
            "notbundle" => Encoding.ASCII.GetBytes("<html>page</html>"),
            "torn" => bundle[..12],
            "otherasset" => ResourceFixture.TextBundle("other", "abc"),
            "emptytext" => ResourceFixture.TextBundle("crc_json", ""),
            _ => bundle,
        };
        if (kind == "missing")
            server.SetFault("/crc_json", Fault.NotFound);
        string folder = _s.F.Root + "/x/";
        // A folder with the bundle's own name blocks the place where the file would be written.
        if (kind == "unwritable")
            Directory.CreateDirectory(folder + "crc_json");

        var result = _s.Await(done => _s.Check.DownloadSingleFile(server.Http1Url + "/crc_json", "crc_json", folder, done, 5));

        Assert.Equal(code, result.GetProperty("errCode").GetInt32());
        if (code == 0)
        {
            Assert.Equal(folder + "crc_json.txt", result.GetProperty("ret").GetString());
            Assert.Equal(bundle, File.ReadAllBytes(folder + "crc_json"));
            Assert.Equal("abc", File.ReadAllText(folder + "crc_json.txt"));
            return;
        }
        // On failure errMsg carries the file's name, not a description, so only errCode tells the
        // cases apart.
        Assert.Equal("crc_json", result.GetProperty("errMsg").GetString());
        Assert.False(File.Exists(folder + "crc_json.txt"));
    }
}
