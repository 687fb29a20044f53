/*
 * Drives the SDK manager through its life on a headless game. A test registers fake SDKs, calls
 * Init, acts, and then reads the fakes' journals, the log lines or the notes that Lua's delegates
 * left. xUnit builds a new instance of the class for each test case, so each has its own SdkGame
 * and starts with an empty registry and credential store. Lines meant for crash reporters wait in
 * a queue until Host.Step, so where a test steps decides which manager state they meet.
 */
using System.Collections;
using System.Text.Json;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Framework.Tests.Sdk;

/// <summary>Configuration, initialisation, automatic login, tracking, crash reports and the key-chain transfer.</summary>
public sealed class SdkManagerLifecycleTests : IDisposable
{
    private readonly SdkGame _game = new();

    public void Dispose()
    {
        // The SDK configuration is static and outlives the game. Without this call a table set by
        // SetSdkConfig would still be there for the next test.
        GameConfig.SetBuiltInValues();
        _game.Dispose();
    }

    /// <summary>
    /// Must run before Init, which hands each SDK its entry. The text has to be a JSON object,
    /// because a decoded array would fail the cast to Hashtable.
    /// </summary>
    private static void SetSdkConfig(string json) => GameConfig.SDKConfig = (Hashtable)MiniJSON.jsonDecode(json)!;

    [Fact]
    public void An_SDK_whose_configuration_fails_is_left_out_of_every_lookup_and_never_initialised()
    {
        var failing = SDKLoader.Register(new FullSdk(SDKType.Facebook) { ConfigResult = false })!;
        var good = SDKLoader.Register(new FullSdk(SDKType.Tarsk))!;

        _game.Manager.Init();

        // The journal ends at SetConfig, which shows that Init was not tried after the failed
        // configuration.
        Assert.Equal(["SetConfig"], failing.Journal);
        Assert.Equal(["SetConfig", "Init"], good.Journal);
        // 1 is the number of SDKType.Tarsk. Facebook, number 2, would be listed here too had its
        // configuration succeeded.
        Assert.Equal([1], _game.Manager.GetLoginSDK());
        Assert.Equal([1], _game.Manager.GetShareSDK());
        Assert.False(SDKLoader.TryGetSDKInstance<IBaseSDK>(SDKType.Facebook, out _));
        Assert.Single(_game.LinesWith("sdk Facebook: SetConfig Failure"));
        Assert.True(_game.Manager.isInited);
    }

    [Fact]
    public void Configuration_entries_are_logged_by_key_names_and_a_text_entry_gives_nothing()
    {
        // Covers three cases: Adjust has an object, AIHelp has plain text, and Tarsk, registered
        // below, has no entry.
        SetSdkConfig("""{ "Adjust": { "appToken": "tok-123456", "secret": "s3cr3t-value" }, "AIHelp": "key-abcdef" }""");
        var adjust = SDKLoader.Register(new FullSdk(SDKType.Adjust))!;
        var aihelp = SDKLoader.Register(new FullSdk(SDKType.AIHelp))!;
        var other = SDKLoader.Register(new FullSdk(SDKType.Tarsk))!;

        _game.Manager.Init();

        Assert.Equal("tok-123456", adjust.Configs.Single()!["appToken"]);
        // Single also proves that SetConfig was called once, with null, for the text entry as for
        // the absent one. A bad entry does not skip the SDK.
        Assert.Null(aihelp.Configs.Single());
        Assert.Null(other.Configs.Single());
        Assert.Single(_game.LinesWith("SDK Adjust setconfig :{appToken,secret}"));
        Assert.Single(_game.LinesWith("SDK AIHelp config is:String"));
        Assert.Single(_game.LinesWith("SDK AIHelp setconfig :null"));
        // The log may show key names and the kind of an entry, but none of the configured values.
        foreach (string secret in new[] { "tok-123456", "s3cr3t-value", "key-abcdef" })
            Assert.DoesNotContain(secret, _game.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void An_SDK_whose_Init_throws_is_logged_and_removed_and_the_others_still_start()
    {
        var broken = SDKLoader.Register(new FullSdk(SDKType.Facebook) { InitFailure = new InvalidOperationException("no native library") })!;
        var good = SDKLoader.Register(new FullSdk(SDKType.Tarsk))!;

        _game.Manager.Init();

        Assert.True(_game.Manager.isInited);
        Assert.Equal(1, good.Inits);
        // The predicate makes Single demand one error line that holds both the SDK's name and the
        // exception's message.
        Assert.Single(_game.LinesWith("[E]"), l => l.Contains("init sdk Facebook failed", StringComparison.Ordinal) && l.Contains("no native library", StringComparison.Ordinal));
        Assert.Equal([1], _game.Manager.GetLoginSDK());
        _game.Manager.DeInit();
        // A removed SDK is no longer the manager's to shut down, so DeInit must not reach it.
        Assert.Equal(0, broken.DeInits);
    }

    [Fact]
    public void DeInit_destroys_the_plugin_adapters_and_clears_the_pop_hooks()
    {
        var handle = new Kestrune.SDKLibrary.Plugin.FBPluginHandle();
        var sdk = SDKLoader.Register(new FullSdk(SDKType.Facebook) { PluginHandle = handle })!;
        _game.Manager.Init();
        Assert.NotNull(sdk.PopMsg);

        _game.Manager.DeInit();
        // Runs one frame before the check, so the adapter may disappear at the end of the frame
        // rather than inside DeInit.
        _game.Host.Step();

        Assert.False(EngineObject.Exists(handle.Adapter));
        Assert.Null(sdk.PopMsg);
        Assert.False(_game.Manager.isInited);
    }

    [Fact]
    public void A_manager_dropped_without_DeInit_stops_reporting_once_its_successor_is_inited()
    {
        var reporter = SDKLoader.Register(new FullSdk(SDKType.Firebase))!;
        // The reporter logs an error of its own during each report. If the dropped manager still
        // listened as well, it could pass that line on and the count would rise above one.
        reporter.WhileReporting = () => EngineLog.Error("reporter failed");
        _game.Manager.Init();
        // The resource check drops the manager without de-initialising it.
        Com.Tarsk.Framework.Utils.ioo.Reset();
        Com.Tarsk.Framework.Utils.ioo.sdkManager.Init();

        EngineLog.Error("once");
        // Several frames give a line that feeds itself time to come round again.
        for (int i = 0; i < 4; i++)
            _game.Host.Step();
        // This successor is not the manager that SdkGame holds, so SdkGame.Dispose would not
        // de-initialise it.
        Com.Tarsk.Framework.Utils.ioo.sdkManager.DeInit();

        Assert.Single(reporter.Reports);
    }

    [Fact]
    public void Init_runs_once_and_the_frame_tick_reaches_update_SDKs_only_while_inited()
    {
        var sdk = SDKLoader.Register(new FullSdk(SDKType.Tarsk))!;
        // Of the three Update calls only the one between Init and DeInit counts, which gives
        // Updates == 1. The second Init in a row changes nothing, so Inits stays 1 as well.
        _game.Manager.Update();
        _game.Manager.Init();
        _game.Manager.Init();
        _game.Manager.Update();
        _game.Manager.DeInit();
        _game.Manager.Update();

        Assert.Equal(1, sdk.Inits);
        Assert.Equal(1, sdk.Updates);
        Assert.Equal(1, sdk.DeInits);
        Assert.True(_game.Manager.needUpdate);
        Assert.Single(_game.LinesWith("SDKManager.NeedUpdateSDK:Tarsk"));
    }

    [Theory]
    [InlineData(0L, 0L, 0L, "OnLogin:nil", "")]          // no records anywhere
    [InlineData(5L, 9L, 7L, "OnLogin:auto4", "GamePlayer")] // the newest wins
    [InlineData(9L, 9L, 0L, "OnLogin:auto2", "Facebook")]   // a tie keeps the earlier-registered SDK
    public void TryAutoLogin_uses_the_provider_with_the_newest_login(long facebook, long gamePlayer, long tarsk, string notes, string recent)
    {
        // A timestamp of 0 stands for an SDK without a key chain. With 5, 9 and 7 the newest is
        // GamePlayer, whose number is 4, so Lua notes "OnLogin:auto4".
        var sdks = new[] { (SDKType.Facebook, facebook), (SDKType.GamePlayer, gamePlayer), (SDKType.Tarsk, tarsk) }
            .Select(p => SDKLoader.Register(new FullSdk(p.Item1) { KeyChain = p.Item2 > 0 ? new FakeKeyChain { RecentLoginTimestamp = p.Item2 } : null })!)
            .ToArray();
        _game.Manager.Init();

        _game.Run("mgr:TryAutoLogin()");

        Assert.Equal(notes, _game.TakeCalls());
        // Counts the SDKs that were asked to log in: one when a record exists, otherwise none. The
        // losing providers must not be tried.
        Assert.Equal(recent.Length == 0 ? 0 : 1, sdks.Count(s => s.Journal.Contains("TryAutoLogin")));
        if (recent.Length == 0)
            Assert.Single(_game.LinesWith("Dont Find Recent SDK!"));
        else
            Assert.Single(_game.LinesWith("TryAutoLogin RecentInstance :" + recent));
    }

    [Theory]
    [InlineData("level,score", "3,40", "level=3;score=40", null)]
    [InlineData("", "1,2", "", null)]                                      // no names: no parameters, whatever the values
    [InlineData("a,b", "1", null, "ev event track error: event parameters length unequal")]
    [InlineData("a", null, "a=", null)]                                     // no values text counts as one empty value
    [InlineData("a,a", "1,2", null, "ev event track error: event parameter a repeated")]
    public void trackEvent_pairs_names_and_values_or_logs_why_it_tracks_nothing(string names, string? values, string? tracked, string? error)
    {
        var sdk = SDKLoader.Register(new FullSdk(SDKType.Adjust))!;
        _game.Manager.Init();

        // Names and values are split at commas and paired by position: "level,score" with "3,40"
        // gives level=3 and score=40, while "a,b" with "1" is two names against one value and is
        // refused as a whole.
        _game.Manager.trackEvent(51, "ev", names, values);

        if (tracked is null)
        {
            Assert.Empty(sdk.Tracked);
            // A null tracked column means that nothing may reach the SDK, and the error column
            // then holds the end of the one error line.
            Assert.Single(_game.LinesWith("[E]"), l => l.EndsWith(error!, StringComparison.Ordinal));
        }
        else
        {
            var (token, parameters) = Assert.Single(sdk.Tracked);
            Assert.Equal("ev", token);
            Assert.Equal(tracked, string.Join(";", parameters.Select(p => p.Key + "=" + p.Value)));
        }
    }

    [Fact]
    public void trackEvent_does_nothing_before_Init_and_checks_the_token_after()
    {
        var sdk = SDKLoader.Register(new FullSdk(SDKType.Adjust))!;

        // Before Init even the token check is skipped, so the empty token leaves no log line.
        _game.Manager.trackEvent(51, "", "a", "1");
        Assert.Empty(_game.LinesWith("event token is invalid"));
        _game.Manager.Init();
        _game.Manager.trackEvent(51, "", "a", "1");
        // The token is good here but type 3 is not registered. The call tracks nothing and adds no
        // second token error, as the Single below shows.
        _game.Manager.trackEvent(3, "ev", "a", "1");

        Assert.Single(_game.LinesWith("event track error: event token is invalid"));
        Assert.Empty(sdk.Tracked);
    }

    [Fact]
    public void Error_and_exception_lines_reach_the_crash_reporters_only_while_the_manager_is_inited()
    {
        var reporter = SDKLoader.Register(new FullSdk(SDKType.Firebase))!;
        EngineLog.Error("before init");
        // Delivers the early line while no manager listens. Left in the queue, it would arrive
        // after Init and be counted as a third report.
        _game.Host.Step();
        _game.Manager.Init();

        EngineLog.Info("an info line");
        EngineLog.Warning("a warning");
        Debugger.LogError("broken {0}", "thing");
        EngineLog.Exception(new InvalidOperationException("thrown"));
        // Has to come before DeInit, since the lines raised above are handed out only in a step.
        _game.Host.Step();
        _game.Manager.DeInit();
        EngineLog.Error("after deinit");
        _game.Host.Step();

        // The two are the error and the exception, in the order they were raised. The info line
        // and the warning are not reported.
        Assert.Equal(2, reporter.Reports.Count);
        Assert.StartsWith("[Error]\nmessage:", reporter.Reports[0], StringComparison.Ordinal);
        Assert.Contains("error broken thing\nstackTrace:", reporter.Reports[0], StringComparison.Ordinal);
        Assert.StartsWith("[Exception]\nmessage:InvalidOperationException: thrown\nstackTrace:", reporter.Reports[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_raised_while_a_report_is_handed_out_are_not_reported_again()
    {
        var reporter = SDKLoader.Register(new FullSdk(SDKType.Firebase))!;
        // Each report raises a new error line. Without suppression every step would produce
        // another report, and the four steps below would show it.
        reporter.WhileReporting = () => EngineLog.Error("reporter failed");
        _game.Manager.Init();

        EngineLog.Error("first");
        for (int i = 0; i < 4; i++)
            _game.Host.Step();
        // Shows that the suppression ends with the report: a later, unrelated error still gets
        // through as the second entry.
        EngineLog.Error("second");
        _game.Host.Step();

        Assert.Equal(2, reporter.Reports.Count);
        Assert.Contains("message:first", reporter.Reports[0], StringComparison.Ordinal);
        Assert.Contains("message:second", reporter.Reports[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Pop_messages_reach_only_the_event_handle_of_the_manager_inited_after_a_restart()
    {
        var sdk = SDKLoader.Register(new FullSdk(SDKType.GamePlayer))!;
        _game.Manager.Init();
        // Keeps the first manager's handle alive in a Lua global and marks its notes with "old:",
        // so a message sent to the wrong handle would be visible.
        _game.Lua.DoString("old = mgr.eventHandle old.OnSDKPopMsg = function(t, c, m) rec('old:' .. m) end", "keep");
        sdk.PopMsg!(1, "first");
        Assert.Equal("old:first", _game.TakeCalls());

        // Init on the new manager points the SDK's PopMsg at the new handle. Restart also refills
        // the handle and starts a new calls list.
        _game.Restart().Init();
        sdk.PopMsg!(2, "second");

        // Type 4 is GamePlayer and 2 is the code passed above. No "old:" entry may appear,
        // although Lua still holds the old handle.
        Assert.Equal("Pop:4,2,second", _game.TakeCalls());
    }

    [Fact]
    public void Native_answers_reach_the_handle_of_the_current_manager()
    {
        // This note is lost on purpose of the check: Restart runs the fill chunk, which replaces
        // the calls list, so only answers after it are compared. Init is not needed for native
        // answers to arrive.
        PlatformHooks.SdkEvent!("OnNotchBack", "n1");
        _game.Restart();
        PlatformHooks.SdkEvent!("OnNotchBack", "n2");
        PlatformHooks.SdkEvent!("OnRecharge", """{"orderID":"o-1","rechargeType":4}""");

        Assert.Equal("Notch:n2|OnRecharge:o-1", _game.TakeCalls());
    }

    [Theory]
    [InlineData("{\"orderID\":\"secret-order-77\"")]               // not JSON
    [InlineData("""["secret-order-77"]""")]                        // not an object
    [InlineData("""{"orderID":"secret-order-77","rechargeType":"x4"}""")] // a type that is no integer
    public void An_unreadable_purchase_is_logged_by_its_failure_and_reaches_no_delegate(string purchase)
    {
        PlatformHooks.SdkEvent!("OnRecharge", purchase);

        // Not even "OnRecharge:nil" is noted, so the delegate was not called with an empty result.
        Assert.Equal(string.Empty, _game.TakeCalls());
        Assert.Single(_game.LinesWith("[E]"), l => l.Contains("OnRecharge", StringComparison.Ordinal));
        Assert.DoesNotContain("secret-order-77", _game.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_well_formed_old_key_chain_is_moved_into_the_providers_and_deleted()
    {
        var chain = new FakeKeyChain();
        SDKLoader.Register(new FullSdk(SDKType.Tarsk) { KeyChain = chain });
        // Has to be stored before Init, which runs the transfer.
        CredentialStore.Current.Set(Kestrune.SDKLibrary.SDKManager.obsAuthKey, """
            { "x": { "type": 1, "OpenID": "guest-1", "KeyString": "pw-guest-secret", "timestamp": "5" },
              "y": { "type": 9, "OpenID": "other", "KeyString": "pw-other", "timestamp": "6" },
              "z": { "type": 2, "OpenID": "acc-2", "KeyString": "pw-acc-secret", "timestamp": "7" } }
            """);

        _game.Manager.Init();

        // The records of type 1 and 2 move in the order of the text, and the one of type 9 is left
        // out.
        Assert.Equal(["guest-1", "acc-2"], chain.Records.Select(r => r.account));
        Assert.Equal(string.Empty, Platform.KeyChainGet(Kestrune.SDKLibrary.SDKManager.obsAuthKey));
        Assert.Single(_game.LinesWith("KeyChain Transfer [Tarsk] : guest-1"));
        // Each KeyString above begins with "pw-", so this one check covers all three.
        Assert.DoesNotContain("pw-", _game.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_old_key_chain_stays_and_is_tried_again_at_the_next_start()
    {
        CredentialStore.Current.Set(Kestrune.SDKLibrary.SDKManager.obsAuthKey, "{ not json");

        _game.Manager.Init();
        // The second start finds the same text because the failed transfer left it in place. Hence
        // two start lines and two error lines below.
        _game.Restart().Init();

        Assert.Equal("{ not json", Platform.KeyChainGet(Kestrune.SDKLibrary.SDKManager.obsAuthKey));
        Assert.Equal(2, _game.LinesWith("[E] KeyChain Transfer Error! ").Length);
        Assert.Equal(2, _game.LinesWith("start Obsolete KeyChain Transfer").Length);
    }
}
