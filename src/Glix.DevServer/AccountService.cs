/*
 * Runs a loopback HTTP server that answers a game client's account requests and can play faults
 * for tests. Endpoint records each POST, plays a configured fault or checks the signature, then
 * runs Handle under one lock and sends back the JSON object it returns. Handle works on in-memory
 * dictionaries of accounts, login tokens, takeover codes and mail codes, and its helpers rely on
 * that lock being held. Of these, only accounts reach the state file, which the constructor reads
 * and SaveState rewrites. Construct the service, then call StartAsync, which sets Url;
 * DisposeAsync releases waiting requests before it stops the server.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Glix.DevServer;

/// <summary>What the account service is started with.</summary>
/// <param name="Port">Loopback port; 0 picks a free one.</param>
/// <param name="ClientKey">The game project's client key; every request's "sig" is MD5(key + timestamp).</param>
/// <param name="StateFile">Where accounts are kept between runs (PBKDF2 hashes, never passwords); null keeps them in memory.</param>
/// <param name="SeedFolder">"announcements.json" (an array of objects with "type") and "kvgameconfig.json" (an object); null serves none.</param>
public sealed record AccountServiceOptions(int Port, string ClientKey, string? StateFile = null, string? SeedFolder = null)
{
    /// <summary>The client id every request must carry.</summary>
    public string ClientId { get; init; } = "7358";

    /// <summary>How far a request's timestamp may lie from the service's clock.</summary>
    public TimeSpan Window { get; init; } = TimeSpan.FromSeconds(300);

    /// <summary>
    /// The clock that Signed compares timestamps with; a test can put in its own provider to make a
    /// request stale without waiting.
    /// </summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>A fault the service plays on the next requests, for tests of the client's failure paths.</summary>
public enum AccountFault
{
    /// <summary>
    /// Normal service; Endpoint also falls back to this for a request whose path is not the one in
    /// FaultPath.
    /// </summary>
    None,
    /// <summary>Answers {"ret": <see cref="AccountService.FaultRet"/>, "msg": "fault"}.</summary>
    Ret,
    /// <summary>Answers an HTML page with status 200.</summary>
    Html,
    /// <summary>Answers status 500.</summary>
    Status500,
    /// <summary>Answers the real success with the member <see cref="AccountService.FaultMember"/> left out.</summary>
    MissingMember,
    /// <summary>Answers the real success with the member <see cref="AccountService.FaultMember"/> set to null.</summary>
    NullMember,
    /// <summary>Holds the request without answering until the service stops.</summary>
    Stall,
    /// <summary>Closes the connection without an answer.</summary>
    Drop,
}

/// <summary>
/// The in-house account service for development, on the loopback interface: the client's endpoints under
/// "v1/" (signed form POSTs answered by JSON objects whose "ret" is 0 on success), the two password pages,
/// and announcements and key/value configuration from seed files. Accounts, guests ("G_" + digits), login
/// tokens, binds, single-use takeover codes and mail codes live here; mail goes to <see cref="Mailbox"/>.
/// Passwords are kept only as PBKDF2 hashes. The output names requests and accounts, never a secret.
/// </summary>
public sealed class AccountService : IAsyncDisposable
{
    /// <summary>
    /// Used both to make and to verify hashes. SaveState records the count but LoadState does not
    /// read it, so after changing it, hashes already in a state file no longer match their
    /// passwords.
    /// </summary>
    private const int HashIterations = 20_000;

    private readonly AccountServiceOptions _options;
    private readonly TextWriter _log;
    /// <summary>
    /// Guards the account, token, takeover and mail code dictionaries and the id counter. Handle
    /// runs wholly inside it, so a check such as "account exists" and the insert that follows
    /// cannot be split by another request.
    /// </summary>
    private readonly Lock _lock = new();
    /// <summary>
    /// Keyed by account name, case-sensitive. Lookups by id scan the values instead, so an id
    /// should sit on one account at a time.
    /// </summary>
    private readonly Dictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    /// <summary>
    /// Login token to account id, not name: when a guest's id moves to an e-mail account, the
    /// guest's tokens go on working for that account. Tokens are not saved, so a restart ends the
    /// sessions.
    /// </summary>
    private readonly Dictionary<string, string> _tokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Takeover> _takeovers = new(StringComparer.Ordinal);
    /// <summary>
    /// The latest unused code for each mail address. A new request overwrites the older code, and
    /// letter case in the address does not matter.
    /// </summary>
    private readonly Dictionary<string, string> _lastCodes = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<MailMessage> _mailbox = new();
    /// <summary>
    /// Cancelled once, on disposal; it ends stalled requests and form reads still in progress.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private WebApplication? _web;
    /// <summary>
    /// The last id given out. NewAccount increments it before use, so the first account of an empty
    /// service gets 100001.
    /// </summary>
    private long _nextNid = 100000;

    /// <summary>
    /// Loads the saved accounts at once, so a state file that is not valid JSON fails here, before
    /// any port is opened.
    /// </summary>
    public AccountService(AccountServiceOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
        LoadState();
    }

    /// <summary>The base address, ending in "/"; endpoints are under "v1/".</summary>
    public string Url { get; private set; } = string.Empty;

    /// <summary>Mail the service sent: (address, code), oldest first.</summary>
    public IReadOnlyCollection<MailMessage> Mailbox => _mailbox;

    /// <summary>
    /// Stays in force for later requests until it is set back to None. The two password pages do
    /// not play faults.
    /// </summary>
    public AccountFault Fault { get; set; }

    /// <summary>
    /// The "ret" value sent while Fault is AccountFault.Ret.
    /// </summary>
    public int FaultRet { get; set; } = 1019;

    /// <summary>
    /// The reply member that MissingMember removes or NullMember blanks. If the reply lacks it,
    /// removal changes nothing, while NullMember adds it with a null value.
    /// </summary>
    public string FaultMember { get; set; } = "token";

    /// <summary>The endpoint path (under "v1/") the fault is played on; null plays it on every endpoint.</summary>
    public string? FaultPath { get; set; }

    /// <summary>Requests served, by endpoint path (tests check what was sent).</summary>
    public ConcurrentQueue<(string Path, Dictionary<string, string> Form)> Requests { get; } = new();

    /// <summary>Each request's protocol and "Connection" header, in arrival order.</summary>
    public ConcurrentQueue<(string Protocol, string Connection)> Wire { get; } = new();

    public static async Task<AccountService> StartAsync(AccountServiceOptions options, TextWriter log)
    {
        var service = new AccountService(options, log);
        await service.StartAsync().ConfigureAwait(false);
        return service;
    }

    /// <summary>
    /// Builds and starts the web server. Url stays empty until this has completed.
    /// </summary>
    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, _options.Port));
        var web = builder.Build();
        // The catch-all route is needed because some endpoint names contain a slash, such as
        // "3rdlogin/login".
        web.MapPost("/v1/{**path}", Endpoint);
        web.MapGet("/zrresetpass_email_generator", (HttpContext c) => Page(c, "Reset your password"));
        web.MapGet("/zrmodifypass", (HttpContext c) => Page(c, "Change your password"));
        await web.StartAsync().ConfigureAwait(false);
        _web = web;
        // Read after the start because with port 0 the real port is known only once the server is
        // listening.
        string address = web.Urls.First();
        Url = address.EndsWith('/') ? address : address + "/";
        Write("account service on " + Url);
    }

    /// <summary>
    /// The cancel must come first: a stalled request waits on _stop alone, and StopAsync would
    /// otherwise wait for it until the shutdown timeout.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_web is not null)
        {
            await _web.StopAsync().ConfigureAwait(false);
            await _web.DisposeAsync().ConfigureAwait(false);
        }
        _stop.Dispose();
    }

    /// <summary>Registers an account directly (tests and the demo's seeds); false when it exists.</summary>
    public bool AddAccount(string account, string password)
    {
        lock (_lock)
        {
            if (_accounts.ContainsKey(account))
                return false;
            _accounts[account] = NewAccount(account, password, guest: false);
            SaveState();
            return true;
        }
    }

    public bool HasAccount(string account)
    {
        lock (_lock)
            return _accounts.ContainsKey(account);
    }

    /// <summary>Forgets an account, as if it had been deleted on the service.</summary>
    public void RemoveAccount(string account)
    {
        // Login tokens of the account stay in _tokens, but Session refuses them because no account
        // carries their id any more.
        lock (_lock)
        {
            _accounts.Remove(account);
            SaveState();
        }
    }

    /// <summary>
    /// Handles each POST under "v1/". The faults in the switch answer before the signature check
    /// and before Handle, so they change no account state. MissingMember and NullMember alter the
    /// finished reply instead, so the request has already taken effect, for example by issuing a
    /// token.
    /// </summary>
    private async Task Endpoint(HttpContext context, string path)
    {
        // Field names are case-sensitive, which matters because endpoints differ in spelling, such
        // as "Email" and "email". A request without a form body leaves this empty and then fails
        // the signature check.
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        if (context.Request.HasFormContentType)
        {
            foreach (var (k, v) in await context.Request.ReadFormAsync(_stop.Token).ConfigureAwait(false))
                form[k] = v.ToString();
        }
        // Recorded before faults and signature checks, so tests also see requests that were
        // refused or never answered. The path is kept as routed, including a trailing "?" that the
        // matching below trims off.
        Requests.Enqueue((path, form));
        Wire.Enqueue((context.Request.Protocol, context.Request.Headers.Connection.ToString()));
        var fault = FaultPath is null || FaultPath == path.TrimEnd('?') ? Fault : AccountFault.None;
        switch (fault)
        {
            case AccountFault.Html:
                await Reply(context, 200, "<html><body>maintenance</body></html>", "text/html").ConfigureAwait(false);
                return;
            case AccountFault.Status500:
                await Reply(context, 500, "{\"ret\":1000}", "application/json").ConfigureAwait(false);
                return;
            case AccountFault.Stall:
                try
                {
                    // Ends only through cancellation; the exception is swallowed so that shutdown
                    // does not report the stalled request as an error.
                    await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
                return;
            case AccountFault.Drop:
                context.Abort();
                return;
            case AccountFault.Ret:
                await Json(context, new JsonObject { ["ret"] = FaultRet, ["msg"] = "fault" }).ConfigureAwait(false);
                return;
        }
        JsonObject reply;
        if (!Signed(form))
        {
            Write("v1/" + path + ": bad signature or stale timestamp");
            reply = Fail(1002, "bad signature");
        }
        else
        {
            // No await happens inside the lock; the reply is built here and sent after the lock is
            // released, so a slow client does not hold up others.
            lock (_lock)
                reply = Handle(path.TrimEnd('?'), form);
        }
        // A reply with a non-zero "ret" is left whole, since these two faults distort only
        // successes.
        if (fault == AccountFault.MissingMember && reply["ret"]?.GetValue<int>() == 0)
            reply.Remove(FaultMember);
        if (fault == AccountFault.NullMember && reply["ret"]?.GetValue<int>() == 0)
            reply[FaultMember] = null;
        await Json(context, reply).ConfigureAwait(false);
    }

    /// <summary>
    /// Checks client id, timestamp and signature in that order. Endpoint passes the POST form, and
    /// Page passes the same three values from the query string.
    /// </summary>
    private bool Signed(Dictionary<string, string> form)
    {
        if (form.GetValueOrDefault("clientid") != _options.ClientId)
            return false;
        string timestamp = form.GetValueOrDefault("timestamp") ?? string.Empty;
        // NumberStyles.None accepts digits only, so a sign, a space or an empty text is refused.
        // The number is therefore never negative, and the subtraction below cannot overflow.
        if (!long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out long seconds))
            return false;
        long now = _options.Time.GetUtcNow().ToUnixTimeSeconds();
        // The limit is inclusive and works both ways: with the default window, a timestamp 300
        // seconds early or late passes and one 301 seconds off fails.
        if (Math.Abs(now - seconds) > (long)_options.Window.TotalSeconds)
            return false;
        // The digest covers the timestamp text as sent, not the parsed number, and is lower-case
        // hex, so a signature in upper-case hex does not match.
        string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(_options.ClientKey + timestamp)));
        // The comparison takes the same time wherever the texts differ; a missing or shorter
        // signature has another length and gives false.
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(form.GetValueOrDefault("sig") ?? string.Empty));
    }

    /// <summary>
    /// Runs one endpoint and returns its reply; the caller must hold _lock. Failures are told by
    /// "ret" and "msg" in the object, not by the HTTP status or an exception. Checks come before
    /// changes in each case, so a refused request leaves the accounts as they were.
    /// </summary>
    private JsonObject Handle(string path, Dictionary<string, string> f)
    {
        // A missing field reads as an empty string, so the length checks below cover both absent
        // and empty values.
        string F(string name) => f.GetValueOrDefault(name) ?? string.Empty;
        switch (path)
        {
            case "login":
            {
                if (!_accounts.TryGetValue(F("account"), out var a))
                    return Fail(1020, "account does not exist");
                if (!a.Verify(F("password")))
                    return Fail(1009, "wrong password");
                Write("login " + a.Name);
                return Ok(("nid", a.Nid), ("token", IssueToken(a.Nid)));
            }
            case "genguest":
            {
                if (F("device").Length == 0)
                    return Fail(1002, "no device");
                string name;
                // The upper bound is exclusive, so the number runs from 100000000 to 999999998 and
                // has nine digits. The loop draws again when the name is taken.
                do
                    name = "G_" + RandomNumberGenerator.GetInt32(100000000, 999999999).ToString(CultureInfo.InvariantCulture);
                while (_accounts.ContainsKey(name));
                string password = Secret(12);
                _accounts[name] = NewAccount(name, password, guest: true);
                SaveState();
                Write("guest " + name);
                // The only time the generated password is given out; afterwards just its hash
                // remains.
                return Ok(("account", name), ("password", password));
            }
            case "regaccount":
            case "regemailbycode":
            {
                string account = F("account");
                if (account.Length == 0 || F("password").Length == 0)
                    return Fail(1002, "account and password needed");
                if (_accounts.ContainsKey(account))
                    return Fail(1007, "account exists");
                // Checked last because TakeCode uses up the code: a request refused for a taken
                // name leaves the code valid for another try.
                if (path == "regemailbycode" && !TakeCode(F("email"), F("code")))
                    return Fail(1006, "wrong code");
                var a = NewAccount(account, F("password"), guest: false);
                _accounts[account] = a;
                SaveState();
                Write("registered " + account);
                return Ok(("authstatus", "2"), ("nid", a.Nid));
            }
            case "emailcoderaw":
            {
                string mail = F("Email");
                if (mail.Length == 0)
                    return Fail(1002, "no address");
                // Six digits, 100000 to 999998, since the upper bound is exclusive.
                string code = RandomNumberGenerator.GetInt32(100000, 999999).ToString(CultureInfo.InvariantCulture);
                _lastCodes[mail] = code;
                _mailbox.Enqueue(new MailMessage(mail, code));
                Write("mail code sent to " + mail);
                return Ok();
            }
            case "3rdlogin/login":
            {
                // The prefix and provider type are part of the name, so equal ids from two
                // providers give separate accounts.
                string name = "3rd:" + F("accounttype") + ":" + F("openid");
                if (F("openid").Length == 0)
                    return Fail(1003, "no provider account");
                if (!_accounts.TryGetValue(name, out var a))
                {
                    // The first login creates the account. Its random password is not returned, so
                    // the client comes back through the provider rather than "login".
                    a = NewAccount(name, Secret(16), guest: false);
                    _accounts[name] = a;
                }
                a.DisplayName = F("displayname");
                SaveState();
                Write("provider login " + name);
                return Ok(("nid", a.Nid), ("token", IssueToken(a.Nid)));
            }
            case "3rdlogin/bind":
            {
                if (!Session(F("nid"), F("ntoken"), out var a))
                    return Fail(1004, "session");
                // Accepts either spelling of the field and prefers "openid" when both are filled.
                string openid = F("openid").Length > 0 ? F("openid") : F("openId");
                a.Binds.Add(new Bind(F("accounttype"), openid, F("displayname")));
                SaveState();
                return Ok();
            }
            case "3rdlogin/name":
            {
                var owner = _accounts.Values.FirstOrDefault(x => x.Nid == F("nid"));
                if (owner is null)
                    return Fail(1020, "account does not exist");
                var list = new JsonArray();
                // The first row describes the account itself; the rows after it are its binds,
                // which show the provider id when they have no display name.
                list.Add(new JsonObject { ["Platform"] = "1", ["AccountType"] = owner.Guest ? "3" : "2", ["Name"] = owner.Name, ["IsGuest"] = owner.Guest ? "1" : "0" });
                foreach (var b in owner.Binds)
                    list.Add(new JsonObject { ["Platform"] = "1", ["AccountType"] = b.AccountType, ["Name"] = b.DisplayName.Length > 0 ? b.DisplayName : b.OpenId, ["IsGuest"] = "0" });
                return new JsonObject { ["ret"] = 0, ["bindlist"] = list };
            }
            case "bindguestaccount":
            {
                if (!_accounts.TryGetValue(F("gaccount"), out var g) || !g.Guest)
                    return Fail(1020, "guest does not exist");
                if (!g.Verify(F("gpassword")))
                    return Fail(1009, "wrong guest password");
                string account = F("account");
                if (account.Length == 0 || F("password").Length == 0)
                    return Fail(1002, "account and password needed");
                if (_accounts.ContainsKey(account))
                    return Fail(1007, "account exists");
                // The guest's progress moves to the e-mail account: it keeps the guest's id.
                var a = NewAccount(account, F("password"), guest: false);
                // Replaces the id NewAccount has just drawn, which is then skipped. For example, a
                // guest with id 100001 bound to a new account leaves that account at 100001, and
                // 100002 goes unused.
                a.Nid = g.Nid;
                _accounts.Remove(g.Name);
                _accounts[account] = a;
                SaveState();
                Write("guest " + g.Name + " bound to " + account);
                return Ok();
            }
            case "gamebindemail":
            {
                var g = _accounts.Values.FirstOrDefault(x => x.Guest && x.Nid == F("GID"));
                // The token must belong to the guest's own id, so knowing the id alone is not
                // enough to bind it.
                if (g is null || !Session(F("GID"), F("Token"), out _))
                    return Fail(1004, "session");
                if (!_accounts.TryGetValue(F("email"), out var a))
                    return Fail(1020, "account does not exist");
                // Comes after the other checks so that a failed bind does not use up the code.
                if (!TakeCode(F("email"), F("Code")))
                    return Fail(1006, "wrong code");
                // The existing account gives up its own id for the guest's. Removing the guest
                // next leaves the id on one account, which the lookups by id depend on.
                a.Nid = g.Nid;
                _accounts.Remove(g.Name);
                SaveState();
                Write("guest " + g.Name + " bound to " + a.Name + " by code");
                return Ok();
            }
            case "takeovercode/create":
            {
                if (!Session(F("nid"), F("token"), out var a))
                    return Fail(1004, "session");
                if (F("password").Length == 0)
                    return Fail(1002, "password needed");
                // Upper case for display; the takeover endpoint upper-cases its input as well, so
                // the player may type the code in either case.
                string code = Secret(8).ToUpperInvariant();
                _takeovers[code] = new Takeover(a.Name, Hash.Make(F("password")));
                Write("takeover code for " + a.Name);
                // Ok first sets a numeric "ret", then the pair given here overwrites it, so this
                // reply carries the string "0".
                return Ok(("code", code), ("ret", "0"));
            }
            case "takeovercode/takeover":
            {
                // A wrong password leaves the code in place; only a matching pair goes on to use
                // it up.
                if (!_takeovers.TryGetValue(F("code").ToUpperInvariant(), out var t) || !t.Password.Verify(F("password")))
                    return Fail(1006, "wrong code or password");
                _takeovers.Remove(F("code").ToUpperInvariant());
                // The code holds the account's name, so it fails here if that account was removed
                // or bound away after the code was made.
                if (!_accounts.TryGetValue(t.Account, out var a))
                    return Fail(1020, "account does not exist");
                string fresh = Secret(12);
                // The old password stops working, and the loop below drops the account's tokens,
                // so devices logged in before must log in with the new password.
                a.Password = Hash.Make(fresh);
                // ToList copies the matching keys first, so the removals do not touch the
                // dictionary while it is being enumerated.
                foreach (var token in _tokens.Where(p => p.Value == a.Nid).Select(p => p.Key).ToList())
                    _tokens.Remove(token);
                SaveState();
                Write("takeover of " + a.Name);
                return Ok(("account", a.Name), ("password", fresh));
            }
            case "takeovercode/index":
                return Session(F("nid"), F("token"), out _) ? Ok() : Fail(1004, "session");
            case "announcelist":
                return AnnounceList(F("type"));
            case "kvgameconfig":
                // A missing seed file, or one whose root is not an object, gives an empty "data"
                // object rather than a failure.
                return new JsonObject { ["ret"] = 0, ["data"] = Seed("kvgameconfig.json") as JsonObject ?? new JsonObject() };
            default:
                return Fail(1000, "unknown endpoint");
        }
    }

    private JsonObject AnnounceList(string type)
    {
        var list = new JsonArray();
        if (Seed("announcements.json") is JsonArray all)
        {
            foreach (var entry in all)
            {
                // A type left out counts as "1" on both sides, so a request without a type gets
                // the entries marked "1" and those with no mark. ToString lets the number 2 and
                // the text "2" both match a request for "2".
                if (entry is JsonObject o && (o["type"]?.ToString() ?? "1") == (type.Length == 0 ? "1" : type))
                    list.Add(o.DeepClone());
            }
        }
        return new JsonObject { ["ret"] = 0, ["list"] = list };
    }

    /// <summary>
    /// Reads the file anew on each call, so edits to the seeds show without a restart. Null means
    /// no folder or no such file; broken JSON throws.
    /// </summary>
    private JsonNode? Seed(string name)
    {
        if (_options.SeedFolder is null)
            return null;
        string path = Path.Combine(_options.SeedFolder, name);
        return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) : null;
    }

    /// <summary>
    /// Checks a mail code and removes it on success, so it works once. A wrong code leaves the
    /// stored one valid.
    /// </summary>
    private bool TakeCode(string mail, string code)
    {
        if (code.Length == 0 || !_lastCodes.TryGetValue(mail, out var last) || last != code)
            return false;
        _lastCodes.Remove(mail);
        return true;
    }

    /// <summary>
    /// True only when the token is known, was issued for this id and an account still has that id.
    /// On false the out value is null and must not be used.
    /// </summary>
    private bool Session(string nid, string token, out Account account)
    {
        account = null!;
        if (!_tokens.TryGetValue(token, out var owner) || owner != nid)
            return false;
        var found = _accounts.Values.FirstOrDefault(a => a.Nid == nid);
        if (found is null)
            return false;
        account = found;
        return true;
    }

    private string IssueToken(string nid)
    {
        string token = Secret(32);
        _tokens[token] = nid;
        return token;
    }

    /// <summary>
    /// Draws a new id and hashes the password, but does not store the account: the caller adds it
    /// to _accounts and saves. Call it with _lock held, as the counter is not atomic.
    /// </summary>
    private Account NewAccount(string name, string password, bool guest) =>
        new() { Name = name, Nid = (++_nextNid).ToString(CultureInfo.InvariantCulture), Password = Hash.Make(password), Guest = guest };

    private static string Secret(int length)
    {
        // Leaves out l, o, 0 and 1, which are easily misread. The 32 characters give 5 bits each,
        // so a 32-character token has 160 random bits.
        const string Alphabet = "abcdefghijkmnpqrstuvwxyz23456789";
        return RandomNumberGenerator.GetString(Alphabet, length);
    }

    /// <summary>
    /// Builds a success reply with string members; a member named "ret" replaces the default 0.
    /// </summary>
    private static JsonObject Ok(params (string Name, string Value)[] members)
    {
        var o = new JsonObject { ["ret"] = 0 };
        foreach (var (n, v) in members)
            o[n] = v;
        return o;
    }

    private static JsonObject Fail(int ret, string msg) => new() { ["ret"] = ret, ["msg"] = msg };

    /// <summary>
    /// Sends status 200 for failures too; the client has to read "ret" to tell them apart.
    /// </summary>
    private static async Task Json(HttpContext context, JsonObject reply) =>
        await Reply(context, 200, reply.ToJsonString(), "application/json").ConfigureAwait(false);

    private static async Task Reply(HttpContext context, int status, string text, string type)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = type + "; charset=utf-8";
        await context.Response.WriteAsync(text).ConfigureAwait(false);
    }

    /// <summary>
    /// Shows a password page only for a link with a valid signature; a stale or altered link gets
    /// status 403.
    /// </summary>
    private IResult Page(HttpContext context, string title)
    {
        var q = context.Request.Query;
        var form = new Dictionary<string, string>
        {
            ["clientid"] = q["clientid"].ToString(),
            ["timestamp"] = q["timestamp"].ToString(),
            ["sig"] = q["sig"].ToString(),
        };
        if (!Signed(form))
            return Results.Text("<html><body>link expired</body></html>", "text/html; charset=utf-8", statusCode: 403);
        return Results.Text("<html><body><h1>" + title + "</h1><form method=\"post\"><input name=\"email\"></form></body></html>", "text/html; charset=utf-8");
    }

    private void Write(string line)
    {
        // Locks the writer itself, because Endpoint also logs outside _lock. Handle calls this
        // while holding _lock, so nothing inside may take _lock in turn.
        lock (_log)
            _log.WriteLine("account: " + line);
    }

    // ---- State file: accounts with PBKDF2 hashes ----

    private void LoadState()
    {
        if (_options.StateFile is null || !File.Exists(_options.StateFile))
            return;
        var root = JsonNode.Parse(File.ReadAllText(_options.StateFile)) as JsonObject;
        // A root without an "accounts" array starts the service with no accounts. An entry lacking
        // name, nid, salt or hash throws instead, while a missing "guest" counts as false.
        if (root?["accounts"] is not JsonArray list)
            return;
        foreach (var node in list.OfType<JsonObject>())
        {
            var a = new Account
            {
                Name = node["name"]!.GetValue<string>(),
                Nid = node["nid"]!.GetValue<string>(),
                Guest = node["guest"]?.GetValue<bool>() ?? false,
                Password = new Hash(node["salt"]!.GetValue<string>(), node["hash"]!.GetValue<string>()),
            };
            _accounts[a.Name] = a;
            // Raises the counter to the highest saved id so that new accounts do not reuse one:
            // with 100007 in the file, the next is 100008. An id that is not plain digits is
            // ignored here.
            if (long.TryParse(a.Nid, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > _nextNid)
                _nextNid = n;
        }
    }

    /// <summary>
    /// Rewrites the whole file from _accounts; call it with _lock held, since it enumerates the
    /// dictionary and uses a fixed temporary name. Does nothing when accounts are kept in memory.
    /// </summary>
    private void SaveState()
    {
        if (_options.StateFile is null)
            return;
        var list = new JsonArray();
        foreach (var a in _accounts.Values)
            list.Add(new JsonObject { ["name"] = a.Name, ["nid"] = a.Nid, ["guest"] = a.Guest, ["salt"] = a.Password.Salt, ["hash"] = a.Password.Value });
        string text = new JsonObject { ["kdf"] = "PBKDF2-SHA256", ["iterations"] = HashIterations, ["accounts"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        string temp = _options.StateFile + ".tmp";
        File.WriteAllText(temp, text);
        // The text is complete in the temporary file before it takes the old one's place, so a
        // failed write leaves the previous state readable.
        File.Move(temp, _options.StateFile, overwrite: true);
    }

    private sealed class Account
    {
        public string Name = string.Empty;
        public string Nid = string.Empty;
        public Hash Password = null!;
        public bool Guest;
        public string DisplayName = string.Empty;
        public readonly List<Bind> Binds = [];

        public bool Verify(string password) => Password.Verify(password);
    }

    private sealed record Bind(string AccountType, string OpenId, string DisplayName);

    /// <summary>
    /// A pending takeover: the account's name and the hash of the password chosen for the code,
    /// which is separate from the account's own password.
    /// </summary>
    private sealed record Takeover(string Account, Hash Password);

    /// <summary>
    /// Salt and derived key, both as Base64 text, in the form the state file stores them.
    /// </summary>
    private sealed record Hash(string Salt, string Value)
    {
        public static Hash Make(string password)
        {
            // A fresh salt for each hash, so two accounts with the same password get different
            // values.
            byte[] salt = RandomNumberGenerator.GetBytes(16);
            return new Hash(Convert.ToBase64String(salt), Derive(password, salt));
        }

        /// <summary>
        /// Derives the key again with the stored salt and compares the bytes in constant time. Salt
        /// and Value must be valid Base64, or this throws.
        /// </summary>
        public bool Verify(string password) =>
            CryptographicOperations.FixedTimeEquals(Convert.FromBase64String(Value), Convert.FromBase64String(Derive(password, Convert.FromBase64String(Salt))));

        private static string Derive(string password, byte[] salt) =>
            Convert.ToBase64String(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, HashIterations, HashAlgorithmName.SHA256, 32));
    }
}

/// <summary>A mail the service sent: the address and the code in it.</summary>
public sealed record MailMessage(string Address, string Code);
