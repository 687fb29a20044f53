/*
 * Drives Platform from the Java side's point of view: the constructor runs Platform.Init, which
 * creates the "PlatformAdapter" object, and each test then sends that object the messages Java
 * would send. Sent messages wait until the host steps a frame, so a test sends, steps and then
 * asserts. Answers come out through ReadFile callbacks, GameConfig, the log, or the PlatformHooks
 * delegates that fill _sdkEvents. Some tests call Platform.OnLogBack or Platform.Update directly
 * and need no frame for the result.
 */
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Kestrune.Overseas.Platform;

namespace Glix.Framework.Tests.NativeBridge;

/// <summary>The receiving half of the bridge, with the Java side's answers sent as engine messages.</summary>
public sealed class PlatformCallbackTests : IDisposable
{
    private readonly FakeJavaSide _java = new();
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly List<(string Name, string? Text)> _sdkEvents = [];

    /// <summary>
    /// Field initializers run before this body, and building FakeJavaSide resets PlatformHooks. The
    /// SdkEvent hook must therefore be set here, after the fake exists, or it would be lost. Init
    /// comes last because it already calls the Java side.
    /// </summary>
    public PlatformCallbackTests()
    {
        PlatformBuildSettings.DerivationText = new string('d', 43);
        PlatformHooks.SdkEvent = (name, text) => _sdkEvents.Add((name, text));
        GameConfig.SetBuiltInValues();
        Platform.Init();
    }

    /// <summary>
    /// Build settings and GameConfig are static and outlive this instance. They are put back here
    /// because the constructor changes the first and a test loads a ChannelID into the second.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        _java.Dispose();
        PlatformBuildSettings.Reset();
        GameConfig.SetBuiltInValues();
    }

    /// <summary>
    /// Serializing the data makes it a quoted, escaped JSON string, so data that is itself JSON,
    /// such as "[]", arrives as text and not as an array. The key is inserted as it stands and must
    /// hold no quote or backslash.
    /// </summary>
    private static void Answer(string key, string data) =>
        ObjectMessages.Send("PlatformAdapter", "OnCallback", "{\"callbackKey\":\"" + key + "\",\"callbackData\":" + System.Text.Json.JsonSerializer.Serialize(data) + "}");

    [Fact]
    public void Init_makes_the_persistent_adapter_and_tells_the_built_in_time_out()
    {
        var adapter = SceneObject.Find("PlatformAdapter");
        Assert.NotNull(adapter);
        Assert.True(adapter!.SurvivesSceneLoads);
        Assert.NotNull(adapter.GetComponent<PlatformPluginAdapter>());
        // The constructor's Init made this call, with the time-out of 5 that is in force before
        // any configuration is loaded.
        Assert.Equal([5], _java.CallsOf("setHttpTimeout").Single());
        foreach (var key in new[] { "OnHttpBack", "OnNotchBack", "OnPermissionsBack", "OnSafeAreaChangedBack", "OnPayBack", "OnQueryBack", "OnChangeIconBack", "OnLogBack" })
            Assert.True(Platform.handle!.HasListener(key), key);
    }

    [Fact]
    public void Every_caller_waiting_on_one_path_gets_the_answer_of_a_single_read()
    {
        var got = new List<string>();
        Platform.ReadFile("config.cfg", t => got.Add("first:" + t));
        Platform.ReadFile("config.cfg", t => got.Add("second:" + t));

        // The second caller joins the pending read instead of starting another. The callback key
        // is "OnReadFileBack." plus the path, which keeps answers for different paths apart.
        var read = Assert.Single(_java.CallsOf("readFile"));
        Assert.Equal(["config.cfg", "OnReadFileBack.config.cfg"], read);
        Answer("OnReadFileBack.config.cfg", "{\"SDK\":{\"secret\":\"s3cr3t\"}}");
        // Sending only queues the answer; the callbacks run in the next frame, in the order the
        // callers asked.
        Assert.Empty(got);

        _host.Step();

        Assert.Equal(["first:{\"SDK\":{\"secret\":\"s3cr3t\"}}", "second:{\"SDK\":{\"secret\":\"s3cr3t\"}}"], got);
        Assert.False(Platform.handle!.HasListener("OnReadFileBack.config.cfg"));
        // The file holds SDK secrets: the log names the path and the length only.
        Assert.DoesNotContain("s3cr3t", _log.Text);
    }

    [Fact]
    public void A_path_read_again_after_its_answer_is_asked_for_anew()
    {
        string? first = null, second = null;
        Platform.ReadFile("a.txt", t => first = t);
        Answer("OnReadFileBack.a.txt", "one");
        _host.Step();
        // The first answer removed the listener, so this read registers again and reaches Java a
        // second time. "two" shows that the first text was not kept as a cached result.
        Platform.ReadFile("a.txt", t => second = t);
        Answer("OnReadFileBack.a.txt", "two");
        _host.Step();

        Assert.Equal(("one", "two"), (first, second));
        Assert.Equal(2, _java.CallsOf("readFile").Count);
    }

    [Fact]
    public void A_read_the_Java_side_refused_does_not_leave_later_callers_waiting()
    {
        // The exception passes through ReadFile to its caller. If the refused read stayed
        // registered as pending, the next read of b.txt would join it instead of asking Java
        // again.
        _java.AnswerActivity("readFile", _ => throw new JavaException("java.io.IOException"));
        Assert.Throws<JavaException>(() => Platform.ReadFile("b.txt", _ => { }));

        _java.AnswerActivity("readFile", _ => null);
        string? text = null;
        Platform.ReadFile("b.txt", t => text = t);
        Answer("OnReadFileBack.b.txt", "ok");
        _host.Step();

        Assert.Equal("ok", text);
    }

    [Fact]
    public void The_configuration_answer_reaches_GameConfig_on_a_later_frame()
    {
        // Load only starts the read of config.cfg; LoadFinished turns true when the answer is
        // delivered. The channel is a text in the file and is read as the number 100.
        GameConfig.Load();
        Answer("OnReadFileBack.config.cfg", "{\"ChannelID\":\"100\"}");
        Assert.False(GameConfig.LoadFinished);

        _host.Step();

        Assert.True(GameConfig.LoadFinished);
        Assert.Equal(100, GameConfig.ChannelID);
    }

    /// <summary>
    /// Level 2 is an error, 1 a warning and 0 information, and a missing level counts as 0. With
    /// forced logging off, information needs "anyway":"1". The "{0}" in the first message must
    /// survive, so the text may not be used as a format string.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"x {0} y\",\"level\":\"2\"}", "[E]", "error x {0} y")]
    [InlineData("{\"msg\":\"careful\",\"level\":\"1\"}", "[W]", "warning careful")]
    [InlineData("{\"msg\":\"forced\",\"level\":\"0\",\"anyway\":\"1\"}", "[I]", "log forced")]
    [InlineData("{\"msg\":\"default level\",\"anyway\":\"1\"}", "[I]", "log default level")]
    public void Native_log_lines_are_written_at_their_level_unchanged(string json, string prefix, string end)
    {
        using var gm = new ForcedLogOff();
        Platform.OnLogBack(json);

        string line = Assert.Single(_log.Lines, l => l.Contains(end, StringComparison.Ordinal));
        Assert.StartsWith(prefix, line);
        Assert.EndsWith(end, line);
    }

    /// <summary>
    /// Information without "anyway", an unknown level, an empty text, broken JSON and a JSON array
    /// are each dropped without an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"quiet\",\"level\":\"0\"}")]
    [InlineData("{\"msg\":\"odd\",\"level\":\"7\"}")]
    [InlineData("{\"msg\":\"\",\"level\":\"2\"}")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void Native_log_lines_without_a_known_level_text_or_forcing_write_nothing(string json)
    {
        using var gm = new ForcedLogOff();
        // The game manager's own start-up line is not the native log's.
        int before = _log.Lines.Length;
        Platform.OnLogBack(json);

        Assert.DoesNotContain(_log.Lines.Skip(before), l => l.Contains(" log ", StringComparison.Ordinal) || l.Contains(" error ", StringComparison.Ordinal) || l.Contains(" warning ", StringComparison.Ordinal));
    }

    [Fact]
    public void Purchase_results_reach_the_event_handle_unchanged()
    {
        const string purchase = "{\"errCode\":\"0\",\"productID\":\"gem\",\"extension\":\"x\"}";
        // A payment result is the bare message to OnPayBack, while the inventory answer comes in
        // the callbackKey envelope. Both end in the SdkEvent hook under other names, OnRecharge
        // and OnQueryInventoryBack, with the text untouched.
        ObjectMessages.Send("PlatformAdapter", "OnPayBack", purchase);
        Answer("OnQueryBack", "[]");
        _host.Step();

        Assert.Equal([("OnRecharge", purchase), ("OnQueryInventoryBack", "[]")], _sdkEvents);
    }

    [Fact]
    public void Native_http_replies_arrive_through_the_adapter()
    {
        var events = new List<int>();
        PlatformHooks.AddNetworkEvent = (id, _) => events.Add(id);
        // The number after HttpExtData is the event id under which the reply is queued.
        ObjectMessages.Send("PlatformAdapter", "OnHttpBack", "HttpRetCode:0HttpRetData:okHttpExtData:9100");
        _host.Step();

        Assert.Equal([9100], events);
    }

    [Fact]
    public void After_Destroy_the_adapter_is_gone_and_answers_are_lost()
    {
        Platform.Destroy();
        // One frame runs after Destroy before the message is sent, and another after it, so a
        // message that still found a receiver would have been delivered by then.
        _host.Step();
        ObjectMessages.Send("PlatformAdapter", "OnPayBack", "{}");
        _host.Step();

        Assert.Null(SceneObject.Find("PlatformAdapter"));
        Assert.Empty(_sdkEvents);
    }

    [Fact]
    public void Held_upside_down_under_a_portrait_screen_the_safe_area_is_fetched_and_sent_every_frame()
    {
        int asked = 0;
        // The counter gives each answer its own number, so the events show that every Update
        // fetched a fresh area and did not resend the stored one.
        _java.AnswerActivity("getSafeArea", _ => "{\"n\":" + (++asked) + "}");
        Device.Orientation = DeviceOrientation.PortraitUpsideDown;

        for (int i = 0; i < 3; i++)
            Platform.Update();

        Assert.Equal(3, asked);
        Assert.Equal([("OnSafeAreaChangedBack", "{\"n\":1}"), ("OnSafeAreaChangedBack", "{\"n\":2}"), ("OnSafeAreaChangedBack", "{\"n\":3}")], _sdkEvents);
        Assert.Equal("{\"n\":3}", Platform.safeAreaJson);
        // A stored area answers without asking the activity.
        Assert.Equal("{\"n\":3}", Platform.GetSafeArea());
        Assert.Equal(3, asked);
    }

    [Theory]
    [InlineData(DeviceOrientation.Portrait)]
    [InlineData(DeviceOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.FaceUp)]
    [InlineData(DeviceOrientation.Unknown)]
    public void Other_device_positions_leave_the_safe_area_alone(DeviceOrientation orientation)
    {
        _host.Step();
        Device.Orientation = orientation;

        Platform.Update();

        Assert.Empty(_java.CallsOf("getSafeArea"));
        Assert.Empty(_sdkEvents);
    }

    [Fact]
    public void Store_calls_carry_their_arguments_and_are_skipped_before_Init()
    {
        // The two stores pass on different parts of the same arguments: Onestore sends the leading
        // 4 as text and drops the account, Google drops the 4 and sends the account.
        Platform.Onestore_Pay(4, "gem", "order-1", "info", "account");
        Platform.Pay(4, "gem", "order-2", "info", "account");

        // Each "invoke" call has a single argument that is itself the string array, hence a[0].
        var arrays = _java.CallsOf("invoke").Select(a => ((string?[])a[0]!).Select(t => t ?? "<null>").ToArray()).ToList();
        Assert.Equal(["com.quillorbs.androidplugin.platform.dynamics.onestore.OnestoreDynamic", "pay", "4", "gem", "order-1", "info"], arrays[0]);
        Assert.Equal(["com.quillorbs.androidplugin.platform.dynamics.googlepay.GoogleBillingClient", "googleBillingPay", "gem", "order-2", "info", "account"], arrays[1]);

        // Without a handle the store call returns quietly, so the count stays at the two calls
        // made above.
        Platform.handle = null;
        Platform.GoogleQueryInventory();
        Assert.Equal(2, _java.CallsOf("invoke").Count);
    }

    /// <summary>A game manager whose forced logging is off, so information lines need "anyway".</summary>
    private sealed class ForcedLogOff : IDisposable
    {
        private readonly SceneObject _object = new("GameManager");

        /// <summary>
        /// The using scope in a test ends before the class is disposed, so the manager is destroyed
        /// while the host still exists.
        /// </summary>
        public ForcedLogOff() => _object.AddComponent<Com.Tarsk.Framework.Manager.GameManager>().forceLog = false;

        public void Dispose() => EngineObject.Destroy(_object);
    }
}
