/*
 * Checks the attribution, support, crash-report and share SDK classes by what they send out. The
 * constructor installs recording clients in place of the outside ones, and a test then uses an SDK
 * class directly or goes through the manager: set the SDK configuration, register the class, call
 * Init. Results are read from the recorders, the game's log, the recorded Java calls, where
 * Firebase and Instagram end up, and the calls meant for scripts, which TakeCalls returns as text.
 * Configuration and user id are static, so Dispose puts them back.
 */
using System.Collections;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Framework.Tests.Sdk;

/// <summary>An attribution client that keeps what it is given; its component is <see cref="Marker"/>.</summary>
public sealed class RecordingAdjustClient : IAdjustClient
{
    public List<SceneObject> Receivers { get; } = [];

    /// <summary>
    /// Holds the configuration objects themselves, so a test can later call a handler stored in
    /// one, as the deep link test does.
    /// </summary>
    public List<AdjustConfig> Starts { get; } = [];

    public List<AdjustEvent> Events { get; } = [];

    /// <summary>
    /// Puts a component of a type used only here on the receiver, so that tests can find and count
    /// receivers by looking for Marker.
    /// </summary>
    public void AddComponent(SceneObject receiver)
    {
        receiver.AddComponent<Marker>();
        Receivers.Add(receiver);
    }

    public void Start(AdjustConfig config) => Starts.Add(config);

    public void TrackEvent(AdjustEvent adjustEvent) => Events.Add(adjustEvent);

    public sealed class Marker : Behaviour
    {
    }
}

/// <summary>A support client that notes each call as "operation:arguments".</summary>
public sealed class RecordingAIHelpClient : IAIHelpClient
{
    /// <summary>
    /// One list for all operations, so comparing it checks their order as well as their arguments.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void Init(string appKey, string domain, string appId) => Calls.Add($"init:{appKey},{domain},{appId}");

    /// <summary>
    /// Writes both the name and the number of the two enum values, as in Always(1002), so a change
    /// to either one fails the test.
    /// </summary>
    public void ShowSingleFaq(string faqId, AIHelpFaqConfig config) =>
        Calls.Add($"faq:{faqId},{config.ConversationMoment}({(int)config.ConversationMoment}),{config.Conversation.Intent}({(int)config.Conversation.Intent})");

    /// <summary>
    /// The brackets keep empty tags and custom data visible in the text; null and empty look the
    /// same there.
    /// </summary>
    public void UpdateUserInfo(AIHelpUserConfig user) =>
        Calls.Add($"user:{user.UserId},{user.UserName},{user.ServerId},[{user.UserTags}],[{user.CustomData}]");

    public void UpdateSdkLanguage(string language) => Calls.Add("language:" + language);

    public void ShowConversation(AIHelpConversationConfig config) => Calls.Add($"conversation:{config.Intent},{config.WelcomeMessage}");
}

/// <summary>The attribution, crash-report, support and share SDKs, through the SDK manager where Lua would reach them.</summary>
public sealed class TrackingSdkTests : IDisposable
{
    /// <summary>
    /// Package prefix that Dispatched cuts off, leaving a short class name such as FirebaseDynamic.
    /// </summary>
    private const string Dynamics = "com.quillorbs.androidplugin.platform.dynamics.";

    private readonly SdkGame _game = new();
    private readonly RecordingAdjustClient _adjust = new();
    private readonly RecordingAIHelpClient _aihelp = new();

    /// <summary>
    /// The test framework makes a new instance for each test case, so the recorders start empty.
    /// They are in place before a test creates or initialises an SDK.
    /// </summary>
    public TrackingSdkTests()
    {
        OutsideSdks.Install<IAdjustClient>(_adjust);
        OutsideSdks.Install<IAIHelpClient>(_aihelp);
    }

    /// <summary>
    /// One test has already removed both clients by the time this runs, so Remove has to accept a
    /// client that is no longer installed. The game is disposed last, after the static values are
    /// back.
    /// </summary>
    public void Dispose()
    {
        OutsideSdks.Remove<IAdjustClient>(_adjust);
        OutsideSdks.Remove<IAIHelpClient>(_aihelp);
        GameConfig.SetBuiltInValues();
        Const.UserId = string.Empty;
        _game.Dispose();
    }

    /// <summary>
    /// Builds the untyped table that SetConfig takes. A key given twice keeps its last value.
    /// </summary>
    private static Hashtable Table(params (string Key, object Value)[] entries)
    {
        var table = new Hashtable();
        foreach (var (key, value) in entries)
            table[key] = value;
        return table;
    }

    /// <summary>
    /// The text must be a JSON object, since another kind of value fails the cast. Call it before
    /// Manager.Init, which hands each SDK its own entry.
    /// </summary>
    private static void SetSdkConfig(string json) => GameConfig.SDKConfig = (Hashtable)MiniJSON.jsonDecode(json)!;

    /// <summary>
    /// Filters the log anew on each read, so errors logged between two reads are included.
    /// </summary>
    private string[] Errors => [.. _game.LogLines.Where(l => l.StartsWith("[E]", StringComparison.Ordinal))];

    /// <summary>
    /// Keeps only the invoke calls on the plugin manager and joins the string array in their first
    /// argument with "|". The cut goes by length alone, so it relies on the text beginning with the
    /// Dynamics prefix. A null element becomes empty text between two bars.
    /// </summary>
    private string[] Dispatched() =>
        [.. _game.Java.Calls.Where(c => c.Class == PPlatformManagerCall.ClazzName && c.Method == "invoke")
            .Select(c => string.Join("|", (string?[])c.Args[0]!)[Dynamics.Length..])];

    // ---- Adjust ----

    [Theory]
    [InlineData("11,22,33,44,55", null, new long[] { 11, 22, 33, 44, 55 })]
    [InlineData("11,22,33,44,55,66", null, new long[] { 11, 22, 33, 44, 55 })]           // entries after the fifth are ignored
    [InlineData("-9, 8,7 ,6,9223372036854775807", null, new long[] { -9, 8, 7, 6, long.MaxValue })]  // signed, 64-bit, spaces around
    [InlineData("11,22,33,44", "[Adjust] Config Secrets length less 5", null)]
    [InlineData("", "[Adjust] Config Secrets length less 5", null)]
    [InlineData("11,22,9x9y,44,55", "[Adjust] Config Secrets parse error at index 2", null)]
    [InlineData("11,22,33,44,9223372036854775808", "[Adjust] Config Secrets parse error at index 4", null)]  // one past the 64-bit range
    [InlineData("11,,33,44,55", "[Adjust] Config Secrets parse error at index 1", null)]
    public void The_app_secret_takes_the_first_five_integers_and_a_bad_list_names_only_the_count_or_the_index(string secrets, string? error, long[]? started)
    {
        // Used without the manager, so that the return value of SetConfig can be checked directly.
        var sdk = new AdjustImpl();

        bool ok = sdk.SetConfig(Table(("AppToken", "tok"), ("SecretInfos", secrets)));

        Assert.Equal(error is null, ok);
        if (error is null)
        {
            Assert.Empty(Errors);
            // The parsed numbers can be seen only in the configuration handed to the client, so
            // the accepted rows go on to Init: "11,22,33,44,55,66" must arrive as the five numbers
            // 11 to 55.
            sdk.Init();
            Assert.Equal(started, Assert.Single(_adjust.Starts).AppSecret);
            sdk.DeInit();
            return;
        }
        // Compares the end of the line, since the log puts its own text in front. The index counts
        // from zero: in "11,,33,44,55" the empty entry is index 1. Single also shows that the
        // check stops at the first bad entry.
        Assert.EndsWith(" error " + error, Assert.Single(Errors), StringComparison.Ordinal);
        // The part that failed is a piece of the secret: the line has its index, never its text.
        Assert.DoesNotContain("9x9y", _game.LogText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "[Adjust] appToken isNullOrEmpty!")]                   // the token is checked first
    [InlineData("", "[Adjust] appToken isNullOrEmpty!")]
    [InlineData("tok", "[Adjust] secretInfos is null!")]
    public void A_configuration_without_a_token_or_a_secret_fails_with_its_line(string? token, string error)
    {
        var table = new Hashtable();
        if (token is not null)
            table["AppToken"] = token;

        Assert.False(new AdjustImpl().SetConfig(table));
        // A null table is refused without a line: the single error expected below belongs to the
        // call before this one.
        Assert.False(new AdjustImpl().SetConfig(null));

        Assert.EndsWith(" error " + error, Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_configuration_forgets_the_first()
    {
        var sdk = new AdjustImpl();
        Assert.True(sdk.SetConfig(Table(("AppToken", "tok"), ("SecretInfos", "1,2,3,4,5"))));

        // The token is there but the secrets are not. If the object still held 1,2,3,4,5 from the
        // first call, this configuration would pass.
        Assert.False(sdk.SetConfig(Table(("AppToken", "tok"))));
        Assert.Single(_game.LinesWith("[Adjust] secretInfos is null!"));
    }

    [Theory]
    [InlineData(false, AdjustEnvironment.Sandbox, "Sandbox")]
    [InlineData(true, AdjustEnvironment.Production, "Production")]
    public void Init_starts_the_client_in_the_environment_of_the_build_with_a_verbose_log_and_the_Adjust_receiver(bool distribution, AdjustEnvironment environment, string name)
    {
        // The build flag is set before Init, which takes the client's environment from it.
        GameManager.instance!.isDistVer = distribution;
        GameManager.instance.forceLog = false;
        var sdk = new AdjustImpl();
        Assert.True(sdk.SetConfig(Table(("AppToken", "tok-42"), ("SecretInfos", "1,2,3,4,5"))));

        sdk.Init();

        var config = Assert.Single(_adjust.Starts);
        Assert.Equal(environment, config.Environment);
        Assert.Equal("tok-42", config.AppToken);
        Assert.True(config.AllowSuppressLogLevel);
        Assert.Equal(AdjustLogLevel.Verbose, config.LogLevel);
        Assert.Equal("Adjust", config.ReceiverObjectName);
        // Logged in every build, forced logging or not.
        Assert.Single(_game.LinesWith("Adjust environment at this time is: " + name));
        // The client's component sits on the persistent object the configuration names.
        var adapter = Assert.Single(_adjust.Receivers);
        // The object given to the client must be the one found under the configured receiver name,
        // because messages are addressed by name.
        Assert.Same(adapter, SceneObject.Find("Adjust"));
        Assert.NotNull(adapter.GetComponent<RecordingAdjustClient.Marker>());
        Assert.True(adapter.SurvivesSceneLoads);
    }

    [Fact]
    public void DeInit_destroys_the_Adjust_object_and_a_new_Init_makes_one_again()
    {
        var sdk = new AdjustImpl();
        Assert.True(sdk.SetConfig(Table(("AppToken", "tok"), ("SecretInfos", "1,2,3,4,5"))));
        sdk.Init();
        // Kept so that the old object can still be asked about once the name no longer finds it.
        var first = sdk.Adapter!;

        sdk.DeInit();
        // The checks on the destroyed object come after a step, which gives the engine the chance
        // to carry out the destruction.
        _game.Host.Step();

        Assert.False(EngineObject.Exists(first));
        Assert.Null(SceneObject.Find("Adjust"));
        Assert.Single(_game.LinesWith("Adjust Deinit success!"));

        // Two Inits in a row must leave one Marker, so a repeated Init may not add a second
        // receiver. It does start the client again: one start before DeInit and two after it make
        // the three counted below.
        sdk.Init();
        sdk.Init();
        _game.Host.Step();
        Assert.Single(SceneObject.FindAllOfType<RecordingAdjustClient.Marker>());
        Assert.Equal(3, _adjust.Starts.Count);
    }

    [Fact]
    public void The_deferred_deep_link_handler_logs_the_url()
    {
        var sdk = new AdjustImpl();
        Assert.True(sdk.SetConfig(Table(("AppToken", "tok"), ("SecretInfos", "1,2,3,4,5"))));
        sdk.Init();

        // Plays the part of the client, which would call the handler when a deferred link arrives.
        _adjust.Starts[0].DeferredDeeplinkHandler!("glixdemo://promo/spring");

        Assert.Single(_game.LinesWith("Adjust deferred deeplink URL: glixdemo://promo/spring"));
    }

    /// <summary>
    /// Columns are the names and values passed in, then the one name and value expected. The joined
    /// lists are not split: "a,b" with "1,2" stays a single parameter, and null turns into empty
    /// text.
    /// </summary>
    public static TheoryData<string?, string?, string, string> TrackedParameters => new()
    {
        { "a,b", "1,2", "a,b", "1,2" },
        { "level", "7", "level", "7" },
        { null, null, "", "" },    // no parameters: still one, empty, callback parameter
        { "", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(TrackedParameters))]
    public void An_event_carries_one_callback_parameter_of_the_joined_names_and_values(string? names, string? values, string name, string value)
    {
        // Configuration, registration, Init: the manager reads the table during Init, so both
        // earlier steps have to be done by then.
        SetSdkConfig("""{ "Adjust": { "AppToken": "tok", "SecretInfos": "1,2,3,4,5" } }""");
        SDKLoader.Register(new AdjustImpl());
        _game.Manager.Init();

        _game.Manager.trackEvent((int)SDKType.Adjust, "evt01", names, values);

        var tracked = Assert.Single(_adjust.Events);
        Assert.Equal("evt01", tracked.EventToken);
        Assert.Equal([new(name, value)], tracked.CallbackParameters);
        // A plain event must not set a revenue, or it would look like a purchase.
        Assert.Null(tracked.Revenue);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]   // a comma-decimal culture changes neither the parameter nor the log line
    public void A_purchase_carries_the_price_as_revenue_and_as_the_recharge_parameter(string culture)
    {
        // In place before the SDK starts and for the rest of the test. German formatting would
        // turn 4.99 into "4,99" in the parameter and in the log line.
        using var scope = new CultureScope(culture);
        SetSdkConfig("""{ "Adjust": { "AppToken": "tok", "SecretInfos": "1,2,3,4,5" } }""");
        SDKLoader.Register(new AdjustImpl());
        _game.Manager.Init();

        _game.Manager.trackPurchaseEvent((int)SDKType.Adjust, "buy01", 4.99f, "USD", "gem.pack.1");

        var tracked = Assert.Single(_adjust.Events);
        Assert.Equal("buy01", tracked.EventToken);
        // The price as written, not the float widened to 4.989999771118164.
        Assert.Equal(4.99, tracked.Revenue);
        Assert.Equal("USD", tracked.Currency);
        Assert.Equal([new("recharge", "4.99")], tracked.CallbackParameters);
        Assert.Single(_game.LinesWith("adjust trackPurchaseEvent token:buy01 price:4.99 currency:USD productID:gem.pack.1"));
    }

    [Fact]
    public void Tracking_authorisation_answers_minus_one_at_once()
    {
        SetSdkConfig("""{ "Adjust": { "AppToken": "tok", "SecretInfos": "1,2,3,4,5" } }""");
        SDKLoader.Register(new AdjustImpl());
        _game.Manager.Init();

        _game.Manager.RequestTrackingAuthorization((int)SDKType.Adjust);

        // No step comes between request and check, so the answer has to be given within the call.
        Assert.Equal("OnTrackingAuthorization:-1", _game.TakeCalls());
    }

    [Fact]
    public void The_manager_drops_an_SDK_whose_configuration_fails_and_keeps_the_others()
    {
        // Adjust gets four secrets where five are needed, so its SetConfig fails, while the AIHelp
        // entry is complete. Both are registered, and the failure of one must not keep the other
        // from starting.
        SetSdkConfig("""{ "Adjust": { "AppToken": "tok", "SecretInfos": "1,2,3,4" }, "AIHelp": { "AppKey": "k", "AppDomain": "d", "AppId": "i" } }""");
        SDKLoader.Register(new AIHelpImpl());
        SDKLoader.Register(new AdjustImpl());
        _game.Manager.Init();

        Assert.Empty(_adjust.Starts);
        Assert.Null(SceneObject.Find("Adjust"));
        Assert.Equal(["init:k,d,i"], _aihelp.Calls);
        _game.Manager.trackEvent((int)SDKType.Adjust, "evt", "a", "1");
        _game.Manager.RequestTrackingAuthorization((int)SDKType.Adjust);
        Assert.Empty(_adjust.Events);
        // A dropped SDK still gets the request answered with -1, so a waiting script is not left
        // hanging, and NotFound follows. The trackEvent call before it leaves no text of its own.
        Assert.Equal("OnTrackingAuthorization:-1|NotFound:51", _game.TakeCalls());
        Assert.Single(_game.LinesWith("sdk Adjust: SetConfig Failure"));
    }

    [Fact]
    public void On_a_device_without_the_clients_every_call_does_nothing_and_the_absence_is_logged_at_most_once()
    {
        // Takes out what the constructor installed, to act as a device that has neither client.
        // SetConfig must still succeed there, because it only checks the values.
        OutsideSdks.Remove<IAdjustClient>(_adjust);
        OutsideSdks.Remove<IAIHelpClient>(_aihelp);
        var adjust = new AdjustImpl();
        var aihelp = new AIHelpImpl();
        Assert.True(adjust.SetConfig(Table(("AppToken", "tok"), ("SecretInfos", "1,2,3,4,5"))));
        Assert.True(aihelp.SetConfig(Table(("AppKey", "k"), ("AppDomain", "d"), ("AppId", "i"))));

        // The second round calls Init again after DeInit and repeats every call, which would show
        // an absence line that is written per call instead of once.
        for (int i = 0; i < 2; i++)
        {
            adjust.Init();
            adjust.trackEvent("evt", []);
            adjust.trackPurchaseEvent("buy", 1f, "USD", "p");
            aihelp.Init();
            aihelp.ShowFAQ("1");
            aihelp.ShowElva("""{ "account": "1" }""");
            adjust.DeInit();
        }

        Assert.Empty(Errors);
        Assert.True(_game.LinesWith("Adjust is not available on this device").Length <= 1);
        Assert.True(_game.LinesWith("AIHelp is not available on this device").Length <= 1);
        Assert.Empty(_adjust.Starts);
        Assert.Empty(_aihelp.Calls);
    }

    // ---- AIHelp ----

    [Theory]
    [InlineData("{}", "[AIHelp] appKey isNullOrEmpty!")]
    [InlineData("""{ "AppKey": "k" }""", "[AIHelp] appDomain isNullOrEmpty!")]             // and nothing about the id
    [InlineData("""{ "AppKey": "k", "AppDomain": "", "AppId": "i" }""", "[AIHelp] appDomain isNullOrEmpty!")]
    [InlineData("""{ "AppKey": "k", "AppDomain": "d" }""", "[AIHelp] appId isNullOrEmpty!")]
    [InlineData("""{ "AppDomain": "d", "AppId": "i" }""", "[AIHelp] appKey isNullOrEmpty!")]
    public void The_support_configuration_is_checked_key_domain_id_and_stops_at_the_first_gap(string json, string error)
    {
        // The order of the checks shows in the row with only AppKey: domain and id are both
        // missing, yet the one error names the domain.
        Assert.False(new AIHelpImpl().SetConfig((Hashtable)MiniJSON.jsonDecode(json)!));

        Assert.EndsWith(" error " + error, Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_complete_support_configuration_initialises_the_client_with_key_domain_and_id()
    {
        var sdk = new AIHelpImpl();
        // The id is a JSON number here and has to reach the client as the text 77.
        Assert.True(sdk.SetConfig((Hashtable)MiniJSON.jsonDecode("""{ "AppKey": "k1", "AppDomain": "d1", "AppId": 77 }""")!));
        Assert.False(new AIHelpImpl().SetConfig(null));

        sdk.Init();
        sdk.DeInit();

        // DeInit adds nothing to this list: it writes its log line and makes no call on the
        // client.
        Assert.Equal(["init:k1,d1,77"], _aihelp.Calls);
        Assert.Single(_game.LinesWith("AIHelp Deinit success!"));
    }

    [Fact]
    public void A_FAQ_page_always_offers_a_conversation_with_human_support()
    {
        SetSdkConfig("""{ "AIHelp": { "AppKey": "k", "AppDomain": "d", "AppId": "i" } }""");
        SDKLoader.Register(new AIHelpImpl());
        _game.Manager.Init();

        // The caller passes only the page id. The moment Always and the intent HumanSupport are
        // supplied by the SDK class.
        _game.Manager.ShowFAQ((int)SDKType.AIHelp, "faq-12");

        Assert.Equal(["init:k,d,i", "faq:faq-12,Always(1002),HumanSupport(2)"], _aihelp.Calls);
    }

    /// <summary>
    /// ShowElva reads a player object and makes three client calls in this order: user, language,
    /// conversation. Without a language it uses en, and without welcomeMsg it builds the greeting
    /// from userName, so "{}" gives a greeting with no name. Numbers such as server 3 are passed on
    /// as text.
    /// </summary>
    [Theory]
    [InlineData("""{ "account": "1001", "userName": "Ann" }""",
        "user:1001,Ann,,[],[]", "language:en", "conversation:HumanSupport,How can we help you, Ann?")]
    [InlineData("""{ "account": 1001, "userName": "Bo", "server": 3, "welcomeMsg": "Hej!", "language": "sv" }""",
        "user:1001,Bo,3,[],[]", "language:sv", "conversation:HumanSupport,Hej!")]            // numbers as written
    [InlineData("{}", "user:,,,[],[]", "language:en", "conversation:HumanSupport,How can we help you, ?")]
    public void A_conversation_opens_for_the_player_with_a_greeting_and_a_language(string json, string user, string language, string conversation)
    {
        // Neither configured nor initialised: the list below holds no init entry, so ShowElva
        // works without either step.
        var sdk = new AIHelpImpl();

        sdk.ShowElva(json);

        Assert.Equal([user, language, conversation], _aihelp.Calls);
    }

    /// <summary>
    /// Text that does not parse, an array and null are treated alike: one error line, no exception,
    /// and no user, language or conversation call.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData(null)]
    public void A_player_text_that_is_no_JSON_object_is_an_error_and_opens_nothing(string? json)
    {
        new AIHelpImpl().ShowElva(json);

        Assert.Empty(_aihelp.Calls);
        Assert.Contains("[AIHelp] ShowElva: the player's text is not", Assert.Single(Errors), StringComparison.Ordinal);
    }

    // ---- Firebase ----

    [Fact]
    public void Each_crash_report_sends_the_user_id_of_its_time_first()
    {
        SDKLoader.Register(new FirebaseImpl());
        _game.Manager.Init();
        _game.Host.Step();

        Const.UserId = "7001";
        Debugger.LogError("inventory broke");
        // Stepping before the id changes lets the first report go out while 7001 is current. Each
        // report must carry the id of its own time.
        _game.Host.Step();
        Const.UserId = "7002";
        Debugger.LogError("shop broke");
        _game.Host.Step();

        string[] calls = Dispatched();
        // Two errors give two pairs of calls, the user id and then the crash text, so the id is in
        // place when the crash arrives.
        Assert.Equal(4, calls.Length);
        Assert.Equal("FirebaseDynamic|setUserNid|7001", calls[0]);
        Assert.StartsWith("FirebaseDynamic|firebaseCrash|[Error]\nmessage:", calls[1], StringComparison.Ordinal);
        Assert.Contains("error inventory broke", calls[1], StringComparison.Ordinal);
        Assert.Equal("FirebaseDynamic|setUserNid|7002", calls[2]);
        Assert.Contains("error shop broke", calls[3], StringComparison.Ordinal);
        Assert.Equal(2, _game.LinesWith("firebase ReportException,exceptionString[Error]").Length);
    }

    [Fact]
    public void An_error_repeated_every_frame_is_reported_once_and_then_counted()
    {
        SDKLoader.Register(new FirebaseImpl());
        _game.Manager.Init();
        _game.Host.Step();

        // The same text is logged on 40 frames: the first is reported and the other 39 only add to
        // a count, which ends up in a single log line.
        for (int frame = 0; frame < 40; frame++)
        {
            Debugger.LogError("sys/Start.lua:50: boom");
            _game.Host.Step();
        }
        // Another text must get a report of its own at once, so holding back repeats cannot hide a
        // new error.
        Debugger.LogError("sys/Start.lua:60: another");
        _game.Host.Step();

        // Leaves out the setUserNid calls that go ahead of the reports, so the length counts
        // reports only.
        var reports = Dispatched().Where(c => c.Contains("firebaseCrash", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, reports.Length);
        Assert.Contains("boom", reports[0], StringComparison.Ordinal);
        Assert.Contains("another", reports[1], StringComparison.Ordinal);
        Assert.Single(_game.LinesWith("the same error 39 more times: "));
        Assert.Equal(2, _game.LinesWith("firebase ReportException,exceptionString[Error]").Length);
    }

    [Fact]
    public void Without_Init_a_report_sends_nothing_and_DeInit_logs_its_line()
    {
        var sdk = new FirebaseImpl();

        // Called before Init, so there is no plugin handle. The report must be dropped without an
        // exception and without creating a handle.
        sdk.ReportException("early");
        Assert.Null(sdk.PluginHandle);
        sdk.DeInit();

        Assert.Empty(Dispatched());
        Assert.Single(_game.LinesWith("Firebase Deinit success!"));
    }

    // ---- Instagram ----

    [Fact]
    public void A_share_goes_to_the_plugin_and_its_answer_only_to_the_log()
    {
        SDKLoader.Register(new InstagramImpl());
        _game.Manager.Init();

        _game.Manager.Share((int)SDKType.Instagram, "/shots/a.png", "https://example.test/p", "unused text");
        // Stands in for the plugin's answer. The message finds its object by name, and callbackKey
        // has to equal the key passed with the share call, the last part of the dispatched text
        // below.
        ObjectMessages.Send("InstagramAdapter", "OnCallback", """{ "callbackKey": "InstagramShareCallback", "callbackData": "posted" }""");
        _game.Host.Step();

        // The path and the link go to the plugin, but the caller's fourth argument does not
        // appear.
        Assert.Equal(["InstagramDynamic|instagramShare|/shots/a.png|https://example.test/p|InstagramShareCallback"], Dispatched());
        Assert.Single(_game.LinesWith("[xrdebug] Instagram share is now implemented in ios&android native code!"));
        Assert.Single(_game.LinesWith("Instagram share success! ret:posted"));
        // The result of the share is not passed on to scripts; the log line is its only trace.
        Assert.Equal(string.Empty, _game.TakeCalls());
        Assert.Equal([(int)SDKType.Instagram], _game.Manager.GetShareSDK());
    }

    [Fact]
    public void Restarts_leave_one_share_adapter_that_answers_once()
    {
        SDKLoader.Register(new InstagramImpl());
        _game.Manager.Init();
        // Restart returns the manager to use from then on. Three Inits with two restarts between
        // them explain the two Deinit lines checked at the end.
        _game.Restart().Init();
        _game.Restart().Init();
        _game.Host.Step();

        // The predicate narrows by object name, because the adapter type alone does not say which
        // SDK it belongs to. A leftover adapter from an earlier round would make this two and
        // could log the answer twice.
        Assert.Single(SceneObject.FindAllOfType<BasePluginAdapter>(), a => a.SceneObject.Name == "InstagramAdapter");
        ObjectMessages.Send("InstagramAdapter", "OnCallback", """{ "callbackKey": "InstagramShareCallback", "callbackData": "1" }""");
        _game.Host.Step();
        Assert.Single(_game.LinesWith("Instagram share success! ret:1"));
        Assert.Equal(2, _game.LinesWith("Instagram Deinit success!").Length);
    }
}
