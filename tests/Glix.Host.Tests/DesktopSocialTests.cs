/*
 * Checks the Facebook and Apple sign-in clients that the desktop host installs, both with their
 * default behaviour and with answers scripted in JSON. Host parses the script into the fixture's
 * options, and a script entry then decides what a request answers. Facebook replies are collected
 * through Answer, which steps engine frames until the callback has run. Apple replies follow
 * another path: they wait in the manager until its Update is called, so the engine's frames alone
 * do not deliver them.
 */
using System.Text;
using Glix.Engine;
using Glix.Host.Sdk;

namespace Glix.Host.Tests;

/// <summary>The desktop stand-ins of the Facebook and Sign in with Apple clients, by default and scripted.</summary>
public sealed class DesktopSocialTests
{
    /// <summary>
    /// The default "{}" scripts nothing, so a test that passes no text sees the default answers.
    /// </summary>
    private static HostFixture Host(string script = "{}") =>
        new(new DesktopHostOptions { SdkScript = SdkScript.Parse(script) }, initBridge: false);

    /// <summary>
    /// Sends a request and returns what its callback received. Null is a valid answer, for example
    /// a scripted null graph reply, so the separate flag tells "answered with null" from "not
    /// answered yet".
    /// </summary>
    private static T Answer<T>(HostFixture host, Action<Action<T>> ask) where T : class?
    {
        T? got = null;
        bool answered = false;
        ask(r =>
        {
            got = r;
            answered = true;
        });
        // Never in the call itself: on a later frame.
        Assert.False(answered);
        host.StepUntil(() => answered, 5, "the answer");
        return got!;
    }

    [Fact]
    public void The_host_installs_both_stand_ins_and_takes_them_away_again()
    {
        IFacebookClient facebook;
        IAppleSignInClient apple;
        using (var host = Host())
        {
            // Both clients are looked up while the host lives and must be the host's own
            // instances; after the using block ends, the same lookups must find nothing.
            facebook = OutsideSdks.Find<IFacebookClient>()!;
            apple = OutsideSdks.Find<IAppleSignInClient>()!;
            Assert.Same(host.Desktop.Facebook, facebook);
            Assert.Same(host.Desktop.AppleSignIn, apple);
        }
        Assert.Null(OutsideSdks.Find<IFacebookClient>());
        Assert.Null(OutsideSdks.Find<IAppleSignInClient>());
    }

    [Fact]
    public void A_default_login_keeps_one_user_per_data_folder_with_a_fresh_token_each_time()
    {
        using var host = Host();
        var facebook = host.Desktop.Facebook;
        // Init's success callback has no argument, so null is passed on to fit Answer, which only
        // needs to know that it ran.
        Answer<object?>(host, done => facebook.Init(() => done(null), _ => { }));
        Assert.True(facebook.IsInitialized);

        var first = Answer<FacebookLoginResult>(host, r => facebook.LogInWithReadPermissions(["public_profile", "email"], r));
        Assert.True(facebook.IsLoggedIn);
        // A fresh client instance makes the second login, so the equal user id must come from the
        // data folder and not from the first client's memory. It also keeps this login out of the
        // first client's Calls, checked below.
        var second = Answer<FacebookLoginResult>(host, r => new DesktopFacebook(SdkScript.Empty).LogInWithReadPermissions(null, r));
        Assert.True(string.IsNullOrEmpty(first.Error));
        Assert.False(first.Cancelled);
        Assert.False(string.IsNullOrEmpty(first.RawResult));
        Assert.Equal(first.AccessToken!.UserId, second.AccessToken!.UserId);
        Assert.NotEqual(first.AccessToken.TokenString, second.AccessToken.TokenString);
        Assert.Equal(first.AccessToken.UserId, File.ReadAllText(Path.Combine(AppRuntime.PersistentDataPath, DesktopFacebook.UserFileName)));
        Assert.DoesNotContain(first.AccessToken.TokenString, first.ToString(), StringComparison.Ordinal);

        var graph = Answer<FacebookGraphResult?>(host, r => facebook.API("me", FacebookHttpMethod.Get, r, new Dictionary<string, string> { ["fields"] = "name" }));
        Assert.Equal("Desktop Player", graph!.ResultDictionary!["name"]);
        // Each call is recorded as its name and arguments joined by colons, with the permissions
        // joined by commas. The token must not appear in these records, nor in the result's
        // ToString.
        Assert.Equal(["init", "login:public_profile,email", "api:me:Get:fields=name"], facebook.Calls);
        Assert.All(facebook.Calls, c => Assert.DoesNotContain(first.AccessToken.TokenString, c, StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns after the answer are the expected error, the cancelled flag, whether raw text is
    /// present and whether a token is present.
    /// </summary>
    [Theory]
    [InlineData("""{ "cancelled": true }""", "", true, false, false)]
    [InlineData("""{ "error": "CONNECTION_FAILURE: TigonError(3)" }""", "CONNECTION_FAILURE: TigonError(3)", false, false, false)]
    [InlineData("""{ "raw": "" }""", "", false, false, true)]
    [InlineData("""{ "noToken": true }""", "", false, true, false)]
    public void A_scripted_login_answers_as_written(string answer, string error, bool cancelled, bool raw, bool token)
    {
        // The row's answer goes first in the list and an empty object second, for example [ {
        // "cancelled": true }, {} ], so the first login is the scripted one and the next one
        // succeeds.
        using var host = Host("""{ "facebook": { "login": [ """ + answer + """, {} ] } }""");
        var facebook = host.Desktop.Facebook;
        var result = Answer<FacebookLoginResult>(host, r => facebook.LogInWithReadPermissions(null, r));
        Assert.Equal(error, result.Error ?? string.Empty);
        Assert.Equal(cancelled, result.Cancelled);
        Assert.Equal(raw, !string.IsNullOrEmpty(result.RawResult));
        Assert.Equal(token, result.AccessToken is not null);
        // Holds for the row with empty raw text too: that result carries a token, yet the client
        // does not count as logged in.
        Assert.False(facebook.IsLoggedIn);
        // The list's last answer, a default success, serves every later call.
        Assert.NotNull(Answer<FacebookLoginResult>(host, r => facebook.LogInWithReadPermissions(null, r)).AccessToken);
    }

    [Theory]
    [InlineData("""{ "null": true }""", "null")]
    [InlineData("""{ "error": "OAuthException" }""", "error:OAuthException")]
    [InlineData("""{ "cancelled": true }""", "cancelled")]
    [InlineData("""{ "raw": "" }""", "raw:")]
    [InlineData("""{ "noName": true }""", "no name")]
    [InlineData("""{ "name": "" }""", "name:")]
    [InlineData("""{ "name": "Ann" }""", "name:Ann")]
    public void A_scripted_graph_reply_answers_as_written(string answer, string expected)
    {
        using var host = Host("""{ "facebook": { "graph": """ + answer + """ } }""");
        var graph = Answer<FacebookGraphResult?>(host, r => host.Desktop.Facebook.API("me", FacebookHttpMethod.Get, r, null));
        // The order of the arms matters. Error, cancellation and empty raw text are taken before
        // the dictionary is looked at, and the missing-name arm comes before the last one, which
        // reads "name" and would throw without it.
        string seen = graph switch
        {
            null => "null",
            { Error: { Length: > 0 } e } => "error:" + e,
            { Cancelled: true } => "cancelled",
            { RawResult: "" } => "raw:",
            { ResultDictionary: { } d } when !d.ContainsKey("name") => "no name",
            _ => "name:" + graph.ResultDictionary!["name"],
        };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Events_and_purchases_are_recorded()
    {
        using var host = Host();
        var facebook = host.Desktop.Facebook;
        // No frame is stepped here: events and purchases are recorded within the call. Amounts are
        // written with a decimal point, so 4.99f reads "4.99".
        facebook.LogAppEvent("Purchased", 3.5f, new() { ["fb_num_items"] = "3.5" });
        facebook.LogPurchase(4.99f, "USD", new() { ["fb_content_id"] = "gems" });
        Assert.Equal(["event:Purchased:3.5:fb_num_items=3.5", "purchase:4.99:USD:fb_content_id=gems"], facebook.Calls);
    }

    [Fact]
    public void Sign_in_with_Apple_is_unsupported_by_default_and_answers_an_error()
    {
        using var host = Host();
        var apple = host.Desktop.AppleSignIn;
        Assert.False(apple.IsSupported);
        var manager = apple.CreateManager();
        AppleError? error = null;
        // A credential fails the test at once. If no error arrives either, error stays null and
        // its code cannot match.
        manager.LoginWithAppleId(AppleLoginOptions.IncludeFullName, _ => Assert.Fail("a credential"), e => error = e);
        manager.Update();
        Assert.Equal(AbsentAppleSignInClient.NotSupportedCode, error?.Code);
    }

    [Fact]
    public void Scripted_Apple_answers_wait_for_the_scheduler_run()
    {
        // The lists are used up in order: five signIn entries for the five logins below, and three
        // credentialState entries for the three state queries.
        using var host = Host("""
            { "apple": { "supported": true,
                "signIn": [ { "user": "u1", "identityToken": "tok-1", "fullName": "Ann" }, { "error": 1001 }, { "user": "u2", "identityToken": null }, { "password": true, "user": "u3" }, { "none": true } ],
                "credentialState": [ { "state": 0 }, { "state": 3 }, { "error": 1000 } ] } }
            """);
        var apple = host.Desktop.AppleSignIn;
        Assert.True(apple.IsSupported);
        var manager = apple.CreateManager();
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Each outcome becomes one short text so that content and order can be compared
            // together. A null identity token is shown as "-", which keeps it apart from an empty
            // one, and a credential of another type counts as a password.
            manager.LoginWithAppleId(AppleLoginOptions.IncludeFullName | AppleLoginOptions.IncludeEmail, c => seen.Add(c switch
            {
                null => "none",
                AppleIdCredential a => a.User + ":" + (a.IdentityToken is null ? "-" : Encoding.UTF8.GetString(a.IdentityToken)) + ":" + a.FullName,
                _ => "password:" + c.User,
            }), e => seen.Add("error:" + e.Code));
        }
        for (int i = 0; i < 3; i++)
            manager.GetCredentialState("u1", s => seen.Add("state:" + s), e => seen.Add("state error:" + e.Code));

        for (int i = 0; i < 3; i++)
            host.Engine.Step();
        // Three frames have passed and nothing was delivered, which shows that only the manager's
        // own Update runs the callbacks.
        Assert.Empty(seen);
        manager.Update();
        // One Update delivers all eight answers in the order they were requested. Scripted state 0
        // reads as Revoked and 3 as Transferred.
        Assert.Equal(["u1:tok-1:Ann", "error:1001", "u2:-:", "password:u3", "none", "state:Revoked", "state:Transferred", "state error:1000"], seen);

        // The revocation comes before a callback is set, so it has to be kept until the next
        // Update can hand it over.
        apple.Revoke("revoked by the user");
        string? revoked = null;
        manager.SetCredentialsRevokedCallback(t => revoked = t);
        manager.Update();
        Assert.Equal("revoked by the user", revoked);
    }
}
