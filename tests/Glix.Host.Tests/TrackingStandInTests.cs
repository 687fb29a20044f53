using System.Collections;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Host.Sdk;
using Kestrune.SDKLibrary;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Host.Tests;

/// <summary>The attribution, support, crash-report and share SDKs against the desktop stand-ins and plugins.</summary>
public sealed class TrackingStandInTests : IDisposable
{
    private const string AppToken = "PlantedAppToken4417";
    /// <summary>
    /// Kept as strings because they are used three ways: joined with commas for the configuration,
    /// parsed as the expected numbers, and searched for in the log. They lie outside the 32-bit
    /// range and one is negative, so a narrower or unsigned parse would show.
    /// </summary>
    private static readonly string[] SecretParts = ["918273645501", "5566778899001", "-4433221100998", "7766554433221", "1122334455667"];
    private const string AppKey = "PLANTED_SUPPORT_KEY_3141";

    private readonly StringBuilder _logText = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the writer that was in use
    /// before the test's own replaces it.
    /// </summary>
    private readonly TextWriter _previousLog = EngineLog.Output;
    private HostFixture _f;

    public TrackingStandInTests()
    {
        SDKLoader.Reset();
        EngineLog.Output = new StringWriter(_logText);
        _f = new HostFixture();
    }

    public void Dispose()
    {
        // The host goes first, while the log still points at this test's text.
        _f.Dispose();
        EngineLog.Output = _previousLog;
        SDKLoader.Reset();
        Const.UserId = string.Empty;
    }

    private string Log => _logText.ToString();

    /// <summary>
    /// Counts lines, not occurrences: a line that holds the text twice counts once.
    /// </summary>
    private int Lines(string text) => Log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The script is read from the options when a host is built, so the host is replaced. Call this
    /// before an SDK's Init; the log text gathered so far is kept.
    /// </summary>
    private void UseScript(string script)
    {
        _f.Dispose();
        _f = new HostFixture(new DesktopHostOptions { SdkScript = SdkScript.Parse(script) });
    }

    private static AdjustImpl ConfiguredAdjust()
    {
        var sdk = new AdjustImpl();
        Assert.True(sdk.SetConfig(new Hashtable { ["AppToken"] = AppToken, ["SecretInfos"] = string.Join(",", SecretParts) }));
        return sdk;
    }

    [Fact]
    public void The_attribution_stand_in_records_every_call_and_logs_none_of_the_token_or_the_secret()
    {
        var sdk = ConfiguredAdjust();

        sdk.Init();
        sdk.trackEvent("evt01", new Dictionary<string, object> { ["a"] = "1", ["b"] = "2" });
        sdk.trackPurchaseEvent("buy01", 4.99f, "EUR", "gem.pack");
        // Looked up before DeInit, because the object is gone afterwards and the test needs a
        // reference to see that it was destroyed.
        var adapter = SceneObject.Find("Adjust");
        sdk.DeInit();
        _f.Engine.Step();

        var calls = _f.Desktop.Adjust.Calls;
        // Init accounts for the first two operations and the two tracking calls for the others;
        // DeInit records nothing.
        Assert.Equal(["addComponent", "start", "trackEvent", "trackEvent"], calls.Select(c => c.Operation));
        Assert.Equal("Adjust", calls[0].Receiver);
        Assert.Equal(SecretParts.Select(long.Parse), calls[1].Config!.AppSecret!);
        Assert.Equal(AppToken, calls[1].Config!.AppToken);
        // Several parameters travel as one pair, keys and values joined in the same order: a=1 and
        // b=2 become "a,b" and "1,2".
        Assert.Equal([new("a,b", "1,2")], calls[2].Event!.CallbackParameters);
        // The price goes in as a float. Plain widening would give about 4.98999977, so equality
        // with 4.99 needs a conversion that restores the decimal value.
        Assert.Equal(4.99, calls[3].Event!.Revenue);
        // The client's component was on the "Adjust" object, which DeInit took away.
        Assert.NotNull(adapter);
        Assert.False(EngineObject.Exists(adapter));
        // One log line per recorded call, so the search for secrets below runs over a log that
        // really was written.
        Assert.Equal(4, Lines("[adjust] "));
        foreach (string secret in SecretParts.Append(AppToken))
            Assert.DoesNotContain(secret, Log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_stand_ins_component_sits_on_the_Adjust_object()
    {
        var sdk = ConfiguredAdjust();

        sdk.Init();

        var adapter = SceneObject.Find("Adjust")!;
        Assert.NotNull(adapter.GetComponent<DesktopAdjust.Receiver>());
        Assert.True(adapter.SurvivesSceneLoads);
        sdk.DeInit();
    }

    [Fact]
    public void A_scripted_deferred_deep_link_reaches_the_handler_through_the_Adjust_object_on_a_later_frame()
    {
        UseScript("""{ "adjust": { "deferredDeeplink": ["glixdemo://promo/spring", "glixdemo://promo/summer"] } }""");
        var sdk = ConfiguredAdjust();

        sdk.Init();
        // Nothing may arrive inside Init itself; the link comes with the next step.
        Assert.Equal(0, Lines("Adjust deferred deeplink URL:"));
        _f.Engine.Step();
        Assert.Equal(1, Lines("Adjust deferred deeplink URL: glixdemo://promo/spring"));

        // A second start takes the next link of the list, so the script's order decides which
        // start gets which link.
        sdk.DeInit();
        sdk.Init();
        _f.Engine.Step();
        Assert.Equal(1, Lines("Adjust deferred deeplink URL: glixdemo://promo/summer"));
        sdk.DeInit();
    }

    [Fact]
    public void Without_a_script_no_deep_link_arrives()
    {
        var sdk = ConfiguredAdjust();

        sdk.Init();
        for (int i = 0; i < 3; i++)
            _f.Engine.Step();

        Assert.Equal(0, Lines("deferred deeplink"));
        sdk.DeInit();
    }

    [Fact]
    public void The_support_stand_in_records_init_FAQ_and_conversation_and_logs_no_key()
    {
        var sdk = new AIHelpImpl();
        Assert.True(sdk.SetConfig(new Hashtable { ["AppKey"] = AppKey, ["AppDomain"] = "support.example.com", ["AppId"] = "demo_app" }));

        sdk.Init();
        sdk.ShowFAQ("faq-3");
        sdk.ShowElva("""{ "account": "1001", "userName": "Ann" }""");

        var calls = _f.Desktop.AIHelp.Calls;
        // ShowElva alone makes the last three calls, in this order: user data and language are set
        // before the conversation opens.
        Assert.Equal(["init", "showSingleFaq", "updateUserInfo", "updateSdkLanguage", "showConversation"], calls.Select(c => c.Operation));
        Assert.Equal([AppKey, "support.example.com", "demo_app"], calls[0].Arguments);
        // The user name from the JSON text ends up in the welcome message. The comparison is by
        // value, since the expected object is a new one.
        Assert.Equal(new AIHelpConversationConfig(AIHelpConversationIntent.HumanSupport, "How can we help you, Ann?"), calls[4].Arguments[0]);
        Assert.Equal(5, Lines("[aihelp] "));
        Assert.DoesNotContain(AppKey, Log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_crash_report_reaches_the_plugin_after_the_user_id_of_its_time()
    {
        // Registered before the manager's Init, which is what brings the SDK into use.
        SDKLoader.Register(new FirebaseImpl());
        var manager = new SDKManager();
        manager.Init();
        _f.Engine.Step();

        // Set after Init and just before the error, so the id has to be picked up while running
        // and sent ahead of the report.
        Const.UserId = "7001";
        Debugger.LogError("inventory broke");
        for (int i = 0; i < 3; i++)
            _f.Engine.Step();
        manager.DeInit();

        var firebase = _f.Desktop.Plugins.Invocations.Where(c => c.ClassName == "FirebaseDynamic").ToArray();
        Assert.Equal(["setUserNid", "firebaseCrash"], firebase.Select(c => c.Method));
        Assert.Equal(["7001"], firebase[0].Args);
        Assert.Contains("error inventory broke", Assert.Single(_f.Desktop.Plugins.CrashReports), StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_run_of_crash_reports_keeps_the_dispatchers_records_bounded()
    {
        var handle = new Kestrune.SDKLibrary.Plugin.FirebasePluginHandle();
        // Five more than the dispatcher keeps, so the oldest five must drop out while the newest
        // stays last.
        int sent = Java.PluginDispatcher.KeptInvocations + 5;

        for (int i = 0; i < sent; i++)
            handle.FirebaseCrash("report " + i);

        var calls = _f.Desktop.Plugins.Invocations;
        Assert.Equal(Java.PluginDispatcher.KeptInvocations, calls.Count);
        Assert.Equal(["report " + (sent - 1)], calls[^1].Args);
        Assert.Equal(Java.PluginDispatcher.KeptCrashReports, _f.Desktop.Plugins.CrashReports.Count);
        // With reports numbered from 0 and the oldest dropped, the first one kept is sent minus
        // KeptCrashReports. That is 5 as long as both limits are equal; changing one of them alone
        // breaks this line.
        Assert.Equal("report 5", _f.Desktop.Plugins.CrashReports[0]);
    }

    [Fact]
    public void An_Instagram_share_is_answered_on_a_later_frame_and_the_answer_is_logged()
    {
        var sdk = new InstagramImpl();
        sdk.Init();

        sdk.Share("/shots/a.png", "https://example.test/p", "unused");
        Assert.Equal(0, Lines("Instagram share success!"));
        _f.Engine.Step();

        // The wrapper logs an answer with errorCode "-1" as a success.
        Assert.Equal(1, Lines("Instagram share success! ret:{\"errorCode\":\"-1\""));
        sdk.DeInit();
    }

    [Fact]
    public void Disposing_the_host_takes_its_stand_ins_out()
    {
        Assert.Same(_f.Desktop.Adjust, OutsideSdks.Find<IAdjustClient>());
        Assert.Same(_f.Desktop.AIHelp, OutsideSdks.Find<IAIHelpClient>());

        // Disposing the desktop part is enough to unregister both clients; the lookups then give
        // null instead of a disposed instance.
        _f.Desktop.Dispose();

        Assert.Null(OutsideSdks.Find<IAdjustClient>());
        Assert.Null(OutsideSdks.Find<IAIHelpClient>());
    }
}
