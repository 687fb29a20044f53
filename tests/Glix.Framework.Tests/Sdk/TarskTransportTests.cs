/*
 * Drives account logins against a service that AccountGame holds, and checks what the caller, the
 * service and the log get to see. A flag picks the native or the worker route, and several tests
 * run the same steps on both. Results arrive while the game is stepped, so the Login helper starts
 * a login, steps until a result has come and TarskHTTP.task is zero, and returns the callbacks in
 * the order they ran. Addresses, key, clock and build flag are static, so tests build their game
 * first and change these afterwards. The rest covers reply reading, address settings and
 * TarskUtils checks.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Com.Tarsk.Framework.Manager;
using Glix.DevServer;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.TarskPlatform;
using Microsoft.Extensions.Time.Testing;

namespace Glix.Framework.Tests.Sdk;

public sealed class TarskTransportTests
{
    /// <summary>
    /// Order is the very list the callbacks write to, not a copy, so a result that comes after
    /// Login has returned still shows up in it. Record stays null unless the success callback ran,
    /// Code and Message unless the failure callback did.
    /// </summary>
    private sealed record Outcome(LoginRet? Record, ErrorCode? Code, string? Message, List<string> Order);

    /// <summary>
    /// Turns the callback style of the auth system into a return value. The hook and both callbacks
    /// add to one list, so a test can compare which ran, how often and in what order, as in "auth
    /// 1009" before "failed 1009".
    /// </summary>
    private static Outcome Login(AccountGame game, string account, string password)
    {
        var order = new List<string>();
        LoginRet? record = null;
        ErrorCode? code = null;
        string? message = null;
        TarskCore.Instance.authSystem.OnAuthError = (c, _) => order.Add("auth " + c);
        TarskCore.Instance.authSystem.Login(
            new() { ["account"] = account, ["password"] = password },
            r => { record = r; order.Add("ok"); },
            (c, m) => { code = c; message = m; order.Add("failed " + (int)c); });
        // Both conditions are needed: on the worker route the callback runs while the count is
        // still 1, so stopping at the first entry would let a test read the counts before the
        // final 0.
        game.StepUntil(() => order.Count > 0 && TarskHTTP.task == 0, "the login's result");
        // The hook belongs to the shared instance, so it is taken off here; a later login would
        // otherwise go on writing to this list.
        TarskCore.Instance.authSystem.OnAuthError = null;
        return new Outcome(record, code, message, order);
    }

    /// <summary>
    /// Runs a good and then a refused login on either route. The good one must move the count from
    /// 0 to 1 and back, which game.Counts holds as [1, 0].
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_login_reaches_the_service_and_its_record_comes_back_with_the_count_back_at_zero(bool native)
    {
        using var game = new AccountGame(native);
        game.Service.AddAccount("ann@example.com", "pw-ann-1");

        var ok = Login(game, "ann@example.com", "pw-ann-1");
        Assert.Equal(["ok"], ok.Order);
        Assert.False(string.IsNullOrEmpty(ok.Record!.nid));
        Assert.Equal(32, ok.Record.token!.Length);
        Assert.Equal([1, 0], game.Counts);
        Assert.Equal(native, game.NativeTags.Count == 1);
        // Only the worker route is held to this protocol version and connection value. Single()
        // also fails on a second recorded request, so the check has to come before the next login.
        if (!native)
            Assert.Equal(("HTTP/1.0", "close"), game.Service.Wire.Single());

        var wrong = Login(game, "ann@example.com", "nope");
        // The service's code and message pass through, to the error hook first.
        Assert.Equal(["auth 1009", "failed 1009"], wrong.Order);
        Assert.Equal("wrong password", wrong.Message);
    }

    /// <summary>
    /// A reply that is missing, late or unusable ends as code 1, while the Ret fault, a well-formed
    /// refusal, keeps the service's own 1019. Whatever the fault, the caller gets one hook call and
    /// one failure.
    /// </summary>
    [Theory]
    [InlineData(true, AccountFault.Html, 1)]
    [InlineData(false, AccountFault.Html, 1)]
    [InlineData(true, AccountFault.Status500, 1)]
    [InlineData(false, AccountFault.Status500, 1)]
    [InlineData(true, AccountFault.MissingMember, 1)]
    [InlineData(false, AccountFault.MissingMember, 1)]
    [InlineData(true, AccountFault.Ret, 1019)]
    [InlineData(false, AccountFault.Ret, 1019)]
    [InlineData(true, AccountFault.Drop, 1)]
    [InlineData(false, AccountFault.Drop, 1)]
    [InlineData(true, AccountFault.Stall, 1)]
    [InlineData(false, AccountFault.Stall, 1)]
    public void A_fault_of_the_service_gives_one_failure_and_the_count_falls_back(bool native, AccountFault fault, int expected)
    {
        using var game = new AccountGame(native);
        game.Service.AddAccount("ann@example.com", "pw-ann-1");
        game.Service.Fault = fault;
        // A stalled request ends through its time-out, so the time-outs are cut down before the
        // login starts to keep the wait short.
        if (fault == AccountFault.Stall)
            game.ShortTimeOuts();

        var outcome = Login(game, "ann@example.com", "pw-ann-1");
        // Stepping on after the result gives a late second callback the chance to run. It would
        // land in outcome.Order and break the comparison below.
        game.Settle();

        Assert.Equal(["auth " + expected, "failed " + expected], outcome.Order);
        Assert.Null(outcome.Record);
        Assert.Equal(0, TarskHTTP.task);
        Assert.Equal(0, game.Counts[^1]);
        Assert.Equal(1, game.Counts.Max());
    }

    /// <summary>
    /// The skew is added to the client's clock only: at 330 the form carries a time five and a half
    /// minutes ahead of the real one. The fake clock stands still, so time spent in the test
    /// shrinks a positive skew and cannot push 299 out of the window.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(299, 0)]
    [InlineData(330, 1002)]
    [InlineData(-330, 1002)]
    public void A_timestamp_outside_the_window_is_refused_with_1002(int skewSeconds, int expected)
    {
        using var game = new AccountGame(native: false);
        game.Service.AddAccount("ann@example.com", "pw-ann-1");
        TarskUtils.Clock = new FakeTimeProvider(DateTimeOffset.UtcNow.AddSeconds(skewSeconds));

        var outcome = Login(game, "ann@example.com", "pw-ann-1");
        Assert.Equal(expected == 0 ? ["ok"] : ["auth 1002", "failed 1002"], outcome.Order);
    }

    /// <summary>
    /// Fixes a difference between the routes that callers can observe: code that reads
    /// TarskHTTP.task inside its callback finds 0 after a native request and 1 after a worker
    /// request.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_count_falls_before_a_native_result_and_after_a_worker_result(bool native, int countInCallback)
    {
        using var game = new AccountGame(native);
        game.Service.AddAccount("ann@example.com", "pw-ann-1");
        // Starts at a value that neither row expects, so a callback that never runs fails the test
        // instead of passing as a count of 0.
        int seen = -1;
        TarskCore.Instance.authSystem.Login(new() { ["account"] = "ann@example.com", ["password"] = "pw-ann-1" }, _ => seen = TarskHTTP.task, null);
        game.Settle();
        Assert.Equal(countInCallback, seen);
    }

    /// <summary>
    /// Status 307 and 308 ask a client to repeat the same method and body at the new address, so
    /// following one would post the account and password again. The worker must report code 1
    /// instead and leave the target without a request.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_on_the_worker_is_a_failure_and_the_form_goes_nowhere_else(int status)
    {
        using var game = new AccountGame(native: false);
        using var server = new Glix.Tests.Shared.RedirectServer(status);
        var got = new List<string>();

        TarskCore.Instance.http.SendHttpPostRequest(server.Url + Glix.Tests.Shared.RedirectServer.From, new() { ["account"] = "a", ["password"] = "pw" }, _ => got.Add("ok"), (c, _) => got.Add("failed " + (int)c), TarskHTTP.EncryptType.MD5);
        game.StepUntil(() => got.Count > 0 && TarskHTTP.task == 0, "the failure");

        Assert.Equal(["failed 1"], got);
        Assert.Empty(server.Arrived);
    }

    [Fact]
    public void A_failure_of_any_kind_on_the_worker_gives_a_warning_and_the_failure_callback()
    {
        using var game = new AccountGame(native: false);
        var got = new List<string>();

        // An absolute address the HTTP stack does not take: its failure is none of the web kinds.
        TarskCore.Instance.http.SendHttpPostRequest("ftp://127.0.0.1/v1/login", new() { ["account"] = "a" }, _ => got.Add("ok"), (c, _) => got.Add("failed " + (int)c), TarskHTTP.EncryptType.MD5);
        game.StepUntil(() => got.Count > 0 && TarskHTTP.task == 0, "the failure");

        Assert.Equal(["failed 1"], got);
        // The request was counted before the address was turned down, so the path that handles the
        // exception has to lower the count too.
        Assert.Equal([1, 0], game.Counts);
        string warning = Assert.Single(game.LinesWith("NotSupportedException"));
        Assert.StartsWith("[W]", warning);
        Assert.DoesNotContain("WebException", warning);
    }

    [Fact]
    public void A_wrong_client_key_is_refused_with_1002()
    {
        using var game = new AccountGame(native: false);
        game.Service.AddAccount("ann@example.com", "pw-ann-1");
        // The signature is a hash of key and timestamp, so a different key gives a sig the service
        // does not accept. The refusal has the same code as a bad timestamp.
        TarskConfig.clientkey = "otherkey1234";
        Assert.Equal(["auth 1002", "failed 1002"], Login(game, "ann@example.com", "pw-ann-1").Order);
    }

    [Fact]
    public void Without_network_the_failure_comes_before_the_call_returns_and_nothing_is_counted_or_sent()
    {
        using var game = new AccountGame(native: true);
        Reachability.Set(NetworkReachability.None);
        var got = new List<string>();
        TarskCore.Instance.http.SendHttpPostRequest(TarskConfig.loginAPI, new() { ["account"] = "a" }, _ => got.Add("ok"), (c, m) => got.Add((int)c + ":" + m), TarskHTTP.EncryptType.MD5);
        // No step lies between the send and this line, so the callback must have run inside the
        // call. The entry is code 1, a colon and a message without text.
        Assert.Equal(["1:"], got);
        Assert.Empty(game.Counts);
        Assert.Empty(game.NativeTags);
        Assert.Empty(game.Service.Requests);
    }

    /// <summary>
    /// Traces one form through PreEditParams and ConvertDictionaryToString: the caller's entries
    /// come first in their own order, the empty password drops out, and device, timestamp, clientid
    /// and sig follow. In the value the space becomes %20, ü its two UTF-8 bytes %C3%BC, and &amp;
    /// and = become %26 and %3D, while ~ in the key stays.
    /// </summary>
    [Fact]
    public void The_body_keeps_the_callers_order_encodes_both_sides_and_leaves_out_empty_values()
    {
        using var game = new AccountGame(native: false);
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
        TarskUtils.Clock = clock;
        var http = TarskCore.Instance.http;

        string body = http.ConvertDictionaryToString(http.PreEditParams(new() { ["account"] = "a b", ["password"] = "", ["x~y"] = "ü&=" }));
        // The expected signature is built independently of the code under test: MD5 over the key
        // directly followed by the timestamp in seconds, in lower-case hex.
        string sig = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(AccountGame.ClientKey + "1700000000")));
        Assert.Equal("account=a%20b&x~y=%C3%BC%26%3D&device=device-1&timestamp=1700000000&clientid=7358&sig=" + sig, body);

        // A device given by the caller wins over the built-in one and keeps its place at the
        // front.
        string own = http.ConvertDictionaryToString(http.PreEditParams(new() { ["device"] = "mine" }));
        Assert.StartsWith("device=mine&timestamp=", own, StringComparison.Ordinal);

        // One second later the hash input ends in 1700000001, so the earlier signature must not
        // turn up again.
        clock.Advance(TimeSpan.FromSeconds(1));
        string next = http.ConvertDictionaryToString(http.PreEditParams([]));
        Assert.DoesNotContain(sig, next, StringComparison.Ordinal);

        // Mistakes of the caller are thrown, not sent to the failure callback: a form may not
        // bring its own timestamp, and the address must be absolute. Both checks come before the
        // request is counted, hence the empty Counts.
        Assert.Throws<ArgumentException>(() => http.SendHttpPostRequest(TarskConfig.loginAPI, new() { ["timestamp"] = "1" }, null, null, TarskHTTP.EncryptType.MD5));
        Assert.Throws<ArgumentException>(() => http.SendHttpPostRequest("login", [], null, null, TarskHTTP.EncryptType.MD5));
        Assert.Empty(game.Counts);
    }

    /// <summary>
    /// The signature covers key and timestamp alone, so leaving out the device gives the same hash
    /// as in a form sent at that second.
    /// </summary>
    [Fact]
    public void A_page_address_is_signed_without_the_device()
    {
        using var game = new AccountGame(native: false);
        TarskUtils.Clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
        string sig = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(AccountGame.ClientKey + "1700000000")));
        Assert.Equal(
            game.Service.Url + "zrmodifypass?timestamp=1700000000&clientid=7358&sig=" + sig,
            TarskCore.Instance.http.getCompleteUrl(TarskConfig.modifyPasswordPage));
    }

    [Fact]
    public void Native_tags_are_unique_carry_no_form_and_fire_once()
    {
        using var game = new AccountGame(native: true);
        game.Service.AddAccount("ann@example.com", "pw-ann-1");
        var results = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // A for loop has one variable shared by its closures. Without this copy both callbacks
            // would read i after the loop and report 2.
            int n = i;
            TarskCore.Instance.authSystem.Login(new() { ["account"] = "ann@example.com", ["password"] = "pw-ann-1" }, _ => results.Add("ok" + n), (c, _) => results.Add("failed" + n));
        }
        game.StepUntil(() => results.Count == 2 && TarskHTTP.task == 0, "both logins");

        // Sorted first, because the two replies may come back in either order.
        Assert.Equal(["ok0", "ok1"], results.Order());
        Assert.Equal(2, game.NativeTags.Distinct().Count());
        Assert.All(game.NativeTags, t => Assert.Matches("^zerodedu[0-9]+$", t));

        // The same reply again, and one of a tag never sent: nothing fires and the count stays.
        int counts = game.Counts.Count;
        // The text is three labelled fields run together: code, reply and tag. The first call
        // repeats a tag whose callbacks have been used up, the second names an unknown one, and
        // both must end in the log line checked below.
        Com.Tarsk.Framework.Utils.Platform.OnHttpBack("HttpRetCode:0HttpRetData:{\"ret\":0,\"nid\":\"1\",\"token\":\"t\"}HttpExtData:" + game.NativeTags[0]);
        Com.Tarsk.Framework.Utils.Platform.OnHttpBack("HttpRetCode:0HttpRetData:{\"ret\":0}HttpExtData:zerodedu999");
        Assert.Equal(2, results.Count);
        Assert.Equal(counts, game.Counts.Count);
        Assert.Equal(2, game.LinesWith("TarskHttp OnBack non exist!!! retCode:0, url:, retData:").Length);
    }

    /// <summary>
    /// The exception leaves the success callback after the login has succeeded. Were it handled
    /// like a transport error, the failure callback would run as well and seen would hold two
    /// entries.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_and_never_gets_a_second_result()
    {
        using var game = new AccountGame(native: false);
        game.Service.AddAccount("ann@example.com", "pw-ann-1");
        var seen = new List<string>();
        TarskCore.Instance.authSystem.Login(
            new() { ["account"] = "ann@example.com", ["password"] = "pw-ann-1" },
            _ => { seen.Add("ok"); throw new InvalidOperationException("boom in the caller"); },
            (c, _) => seen.Add("failed"));
        game.Settle();
        Assert.Equal(["ok"], seen);
        Assert.Single(game.LinesWith("boom in the caller"));
    }

    /// <summary>
    /// Feeds reply texts straight to OnHttpBack, without a request. A ret of 0 is success, and a
    /// numeric nid reads as "7". A ret written as a string counts as its number, an unlisted 4321
    /// passes through, and a missing or null msg becomes empty text. A fractional, absent or
    /// repeated ret, an array and an empty reply give code 1.
    /// </summary>
    [Theory]
    [InlineData("{\"ret\":0,\"nid\":7,\"token\":\"t\"}", null, "7")]
    [InlineData("{\"ret\":\"1019\",\"msg\":\"busy\"}", 1019, "busy")]
    [InlineData("{\"ret\":1020}", 1020, "")]
    [InlineData("{\"ret\":1020,\"msg\":null}", 1020, "")]
    [InlineData("{\"ret\":4321,\"msg\":\"new code\"}", 4321, "new code")]
    [InlineData("{\"ret\":1.5}", 1, null)]
    [InlineData("{\"msg\":\"x\"}", 1, null)]
    [InlineData("[1,2]", 1, null)]
    [InlineData("", 1, null)]
    [InlineData("{\"ret\":0,\"ret\":1}", 1, null)]
    public void Replies_are_read_by_their_ret(string reply, int? code, string? text)
    {
        using var game = new AccountGame(native: false);
        JsonObject? ok = null;
        (ErrorCode, string)? failed = null;
        TarskCore.Instance.http.OnHttpBack(reply, o => ok = o, (c, m) => failed = (c, m));
        // A null code marks the success row, where text holds the expected nid. In the failure
        // rows a null text means the message is not compared.
        if (code is null)
        {
            Assert.Null(failed);
            Assert.Equal(text, TarskReply.Text(ok!, "nid"));
            return;
        }
        Assert.Null(ok);
        Assert.Equal((ErrorCode)code, failed!.Value.Item1);
        if (text is not null)
            Assert.Equal(text, failed.Value.Item2);
    }

    [Fact]
    public void Endpoint_addresses_follow_the_base_address_except_in_a_distribution_build()
    {
        using var game = new AccountGame(native: false);
        TarskConfig.remoteWebServer = "http://127.0.0.1:1/";
        Assert.Equal("http://127.0.0.1:1/v1/login", TarskConfig.loginAPI);
        Assert.Equal("http://127.0.0.1:1/zrresetpass_email_generator", TarskConfig.forgetPasswordPageByEmail);
        Assert.Equal("http://127.0.0.1:1/v1/takeovercode/takeover?", TarskConfig.AccountInherit);
        // Assigning an endpoint does not stick: the next read is again built from the base
        // address.
        TarskConfig.loginAPI = "http://elsewhere/";
        Assert.Equal("http://127.0.0.1:1/v1/login", TarskConfig.loginAPI);

        TarskConfig.ProductionServer = "https://prod.invalid/";
        GameManager.instance!.isDistVer = true;
        // In a distribution build this assignment has no effect, neither now nor later: once the
        // flag is off, the address still shows port 1, not 2.
        TarskConfig.remoteWebServer = "http://127.0.0.1:2/";
        Assert.Equal("https://prod.invalid/v1/genguest", TarskConfig.genguestAPI);
        GameManager.instance.isDistVer = false;
        Assert.Equal("http://127.0.0.1:1/v1/genguest", TarskConfig.genguestAPI);
    }

    [Theory]
    [InlineData(false, true, "no production address")]
    [InlineData(true, false, "no client key")]
    [InlineData(true, true, null)]
    public void A_distribution_build_sends_nothing_to_a_fallback_address_or_with_an_empty_key(bool production, bool key, string? refusal)
    {
        using var game = new AccountGame(native: false);
        game.Service.AddAccount("ann@example.com", "pw-ann-1");
        // Clears the address and key that the game had set, so that each row starts with neither
        // and adds only what its flags say.
        TarskConfig.Reset();
        // The test address leads to the working service, so a build that wrongly fell back to it
        // would leave an entry in Requests.
        TarskConfig.TestServer = game.Service.Url;
        if (production)
            TarskConfig.ProductionServer = game.Service.Url;
        if (key)
            TarskConfig.clientkey = AccountGame.ClientKey;
        GameManager.instance!.isDistVer = true;
        try
        {
            var outcome = Login(game, "ann@example.com", "pw-ann-1");

            if (refusal is null)
            {
                Assert.Equal(["ok"], outcome.Order);
                return;
            }
            Assert.Equal(["auth 1", "failed 1"], outcome.Order);
            Assert.Empty(game.Service.Requests);
            Assert.Empty(game.Counts);
            Assert.Contains(game.LinesWith(refusal), l => l.StartsWith("[E]", StringComparison.Ordinal));
        }
        finally
        {
            GameManager.instance!.isDistVer = false;
        }
    }

    [Fact]
    public void The_client_key_and_the_addresses_are_settings_of_the_game_project()
    {
        using var game = new Glix.Framework.Tests.Lua.LuaGame();
        // Written before Start, so that the running game finds the account settings in its project
        // file.
        File.WriteAllText(Path.Combine(game.Root, GameProject.FileName), """
            { "name": "Keyed", "version": "1.0.0", "scenes": ["scenes/start.scene"],
              "account": { "clientKey": "projectkey12", "testServer": "http://127.0.0.1:9/", "productionServer": "https://prod.invalid/" } }
            """);
        game.Start(loadFirstScene: false);
        // A value set in code takes precedence over the project's, so leftovers from earlier tests
        // have to go before the first read.
        TarskConfig.Reset();
        try
        {
            Assert.Equal(("projectkey12", "http://127.0.0.1:9/v1/login", "https://prod.invalid/"), (TarskConfig.clientkey, TarskConfig.loginAPI, TarskConfig.ProductionServer));
            // A value set in code (tests, tools) takes the place of the project's.
            TarskConfig.clientkey = "setincode123";
            Assert.Equal("setincode123", TarskConfig.clientkey);
        }
        finally
        {
            TarskConfig.Reset();
        }
    }

    /// <summary>
    /// The first row and the third share their first 17 digits and differ in the check character, X
    /// against 1. A small x counts as X. The other rows have 17 or 19 characters, a letter among
    /// the digits, or no text, and give false without throwing.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002X", true)]
    [InlineData("11010519491231002x", true)]
    [InlineData("110105194912310021", false)]
    [InlineData("11010519491231002", false)]
    [InlineData("11010519491231002X1", false)]
    [InlineData("1101051949123100AX", false)]
    [InlineData("", false)]
    public void Resident_identity_numbers_are_checked_by_their_last_character(string id, bool valid) =>
        Assert.Equal(valid, TarskUtils.IsIDNumberValidate(id));

    /// <summary>
    /// The prefix G_ counts in either case but only at the very start, an @ address is no guest
    /// even with it, and null gives false.
    /// </summary>
    [Theory]
    [InlineData("G_123456", true)]
    [InlineData("g_abc", true)]
    [InlineData("G_ann@example.com", false)]
    [InlineData("ann@example.com", false)]
    [InlineData("XG_1", false)]
    [InlineData(null, false)]
    public void Guest_accounts_are_told_by_prefix_unless_they_are_mail_addresses(string? account, bool guest) =>
        Assert.Equal(guest, TarskUtils.isGuestAccount(account));

    /// <summary>
    /// The Kind is ignored: a Local time one second past the epoch gives 1 in any time zone, where
    /// a conversion to UTC would shift it by the machine's offset.
    /// </summary>
    [Fact]
    public void Unix_time_counts_the_date_times_own_ticks()
    {
        Assert.Equal(0, TarskUtils.ToUnixTimestamp(new DateTime(1970, 1, 1, 0, 0, 0)));
        Assert.Equal(1, TarskUtils.ToUnixTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Local)));
    }
}
