/*
 * Runs the plugin handles and the static Java call helpers against a headless host, a fake Java
 * side that records calls, and a log capture. Outgoing operations are checked as the string array
 * passed to the dispatcher: target class, method name, then arguments. Incoming answers are
 * simulated as messages to a handle's adapter object, found by name, and reach the listeners
 * registered on that handle. The host, fake and capture are created afresh for each test and must
 * exist before a handle is built.
 */
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Support;
using Kestrune.Overseas.Platform;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;

namespace Glix.Framework.Tests.Sdk;

/// <summary>The per-SDK handles: their adapter objects and the dispatcher arrays each operation sends.</summary>
public sealed class PluginHandleTests : IDisposable
{
    /// <summary>
    /// Prefix of the target class in each dispatched array. A handle's own AndroidClass is the
    /// short name without it.
    /// </summary>
    private const string Dynamics = "com.quillorbs.androidplugin.platform.dynamics.";

    private readonly HeadlessHost _host = new();
    private readonly FakeJavaSide _java = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Releases in the reverse order of creation, so the host goes last.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _java.Dispose();
        _host.Dispose();
    }

    /// <summary>The string arrays handed to the dispatcher's "invoke", each joined by "|".</summary>
    private string[] Dispatched() =>
        [.. _java.Calls.Where(c => c.Class == PPlatformManagerCall.ClazzName && c.Method == "invoke").Select(c => string.Join("|", (string?[])c.Args[0]!))];

    /// <summary>
    /// Each row holds a label, an operation and the expected array joined by "|"; an empty text
    /// means nothing is dispatched. Handles are built inside the lambdas, so they come into being
    /// during the test, when its host is running, and not while the rows are listed. Arguments are
    /// not all forwarded: Pay leaves out its leading 4, Onestore_Pay sends the 4 but leaves out
    /// "acc", and the share rows append a callback key.
    /// </summary>
    public static TheoryData<string, Action, string> Operations => new()
    {
        { "FB share", () => new FBPluginHandle().Share("/a.png", "https://x"), Dynamics + "FacebookDynamic|share|/a.png|FBShareCallback" },
        { "Firebase nid", () => new FirebasePluginHandle().SetUserNid("n1"), Dynamics + "FirebaseDynamic|setUserNid|n1" },
        { "Firebase crash", () => new FirebasePluginHandle().FirebaseCrash("boom"), Dynamics + "FirebaseDynamic|firebaseCrash|boom" },
        { "Firebase event", () => new FirebasePluginHandle().FirebaseAnalyticsLogEvent("lvl", "k", "3"), Dynamics + "FirebaseDynamic|firebaseLogEvent|lvl|k|3" },
        { "GamePlayer init", () => new GamePlayerPluginHandle().GamePlayerInit("web-id"), Dynamics + "GamePlayerDynamic|gamePlayerInit|web-id" },
        { "GamePlayer login", () => new GamePlayerPluginHandle().GamePlayerLogin("ok", "ko"), Dynamics + "GamePlayerDynamic|gamePlayerSignIn|ok|ko" },
        { "GamePlayer logout", () => new GamePlayerPluginHandle().GamePlayerLogout(), Dynamics + "GamePlayerDynamic|gamePlayerSignOut" },
        { "Instagram share", () => new InstagramPluginHandle().InstagramShare("/b.png", "u"), Dynamics + "InstagramDynamic|instagramShare|/b.png|u|InstagramShareCallback" },
        { "Pay", () => new PlatformPluginHandle().Pay(4, "gem", "o1", "info", "acc"), Dynamics + "googlepay.GoogleBillingClient|googleBillingPay|gem|o1|info|acc" },
        { "Query", () => new PlatformPluginHandle().GoogleQueryInventory(), Dynamics + "googlepay.GoogleBillingClient|googleBillingQueryPurchases" },
        { "Consume", () => new PlatformPluginHandle().GoogleConsume("receipt"), Dynamics + "googlepay.GoogleBillingClient|googleBillingConsume|receipt" },
        { "Onestore pay", () => new PlatformPluginHandle().Onestore_Pay(4, "gem", "o2", "info", "acc"), Dynamics + "onestore.OnestoreDynamic|pay|4|gem|o2|info" },
        { "Onestore finish", () => new PlatformPluginHandle().Onestore_FinishTransaction("t9"), Dynamics + "onestore.OnestoreDynamic|finishPay|t9" },
        { "GameCenter login", () => new GameCenterPluginHandle().Login(), "" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_array_to_the_dispatcher(string name, Action operation, string array)
    {
        // The label only tells the rows apart; the discard marks it as deliberately unused.
        _ = name;
        operation();

        // Comparing the full list also catches a second dispatch, not just a wrong one.
        Assert.Equal(array.Length == 0 ? [] : [array], Dispatched());
    }

    [Theory]
    [InlineData(typeof(FBPluginHandle), SDKType.Facebook, "FacebookAdapter", "FacebookDynamic")]
    [InlineData(typeof(FirebasePluginHandle), SDKType.Firebase, "FirebaseAdapter", "FirebaseDynamic")]
    [InlineData(typeof(GameCenterPluginHandle), SDKType.GameCenter, "GameCenterAdapter", "GameCenterDynamic")]
    [InlineData(typeof(GamePlayerPluginHandle), SDKType.GamePlayer, "GamePlayerAdapter", "GamePlayerDynamic")]
    [InlineData(typeof(InstagramPluginHandle), SDKType.Instagram, "InstagramAdapter", "InstagramDynamic")]
    [InlineData(typeof(PlatformPluginHandle), SDKType.Nothing, "PlatformAdapter", "PlatformDynamic")]
    public void A_handle_makes_a_persistent_adapter_object_named_after_it(Type handleType, SDKType sdk, string adapter, string androidClass)
    {
        // Dynamic lets one test body read the same members from any of the handle types, resolved
        // at run time. The casts below give the assertions static types again.
        dynamic handle = Activator.CreateInstance(handleType)!;
        SceneObject obj = handle.Adapter;

        Assert.Equal(sdk, (SDKType)handle.SDK);
        Assert.Equal(adapter, obj.Name);
        Assert.Equal(androidClass, (string)handle.AndroidClass);
        // Messages are addressed by object name, so the lookup has to return the very object the
        // handle holds, and it must still be there after a scene change.
        Assert.Same(obj, SceneObject.Find(adapter));
        Assert.True(obj.SurvivesSceneLoads);
    }

    [Fact]
    public void A_callback_message_without_data_runs_the_listener_with_the_empty_text()
    {
        // The handle comes first because building it creates the FacebookAdapter object that the
        // message is sent to.
        var handle = new FBPluginHandle();
        var got = new List<string?>();
        handle.AddListener(FBHandleKeys.ShareCallback, got.Add);

        ObjectMessages.Send("FacebookAdapter", "OnCallback", """{"callbackKey":"FBShareCallback"}""");
        // The host is stepped before the assertion, so a message that waits for the next step has
        // been handled.
        _host.Step();

        // The list accepts null, so this tells an empty text apart from a null and also proves
        // that the listener ran just once.
        Assert.Equal([string.Empty], got);
    }

    [Fact]
    public void Game_center_operations_only_log_their_key()
    {
        var handle = new GameCenterPluginHandle();

        handle.Login();
        handle.AccountBind();
        handle.Logout();

        Assert.Contains("[I] GameCenter call plugin interface [Login]! args:GameCenterLoginCallback", _log.Lines);
        Assert.Contains("[I] GameCenter call plugin interface [AccountBind]! args:GameCenterAccountBindCallback", _log.Lines);
        Assert.Contains("[I] GameCenter call plugin interface [Logout]! args:GameCenterLogoutCallback", _log.Lines);
        // Covers the whole Java side, not only the dispatcher: these operations leave nothing but
        // log lines, with the callback key as the argument.
        Assert.Empty(_java.Calls);
    }

    [Fact]
    public void The_crash_text_is_an_information_line_and_the_share_url_is_logged_but_not_sent()
    {
        // The text itself begins with "[Error]", yet the line must be logged at information level,
        // so no line may start with "[E]".
        new FirebasePluginHandle().FirebaseCrash("[Error]\nmessage:x");
        new FBPluginHandle().Share("/a.png", "https://x");

        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("[E]", StringComparison.Ordinal));
        Assert.Contains("[I] Facebook call plugin interface [share]! args:/a.png https://x FBShareCallback", _log.Lines);
    }

    [Fact]
    public void A_typed_activity_call_with_no_method_name_answers_its_default_without_a_Java_call()
    {
        // An empty method name stops the call before it reaches Java. The caller gets the default
        // of the type, 0 for int, and an error line instead of an exception.
        int answer = PCurrentActivityCall.CallMethod<int>(string.Empty);

        Assert.Equal(0, answer);
        Assert.Empty(_java.Calls);
        Assert.Contains(_log.Lines, l => l == "[E] PManager=> SafeCheck  class:" + PCurrentActivityCall.CLAZZNAME + ", but method name is null");
    }

    [Fact]
    public void The_receiving_object_is_made_once_and_survives_scene_loads()
    {
        var first = PlatformComponent.EnsureSceneObject();
        var second = PlatformComponent.EnsureSceneObject();

        Assert.Same(first, second);
        // The object must carry exactly this name, since messages find their receiver by name.
        Assert.Equal(PManager.callbackObj, first.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
    }
    [Fact]
    public void The_call_primitives_reach_the_Java_side_and_pass_its_failures_on()
    {
        _java.Answer("a.B", "count", _ => 7);
        // The prepared failure must come back to the caller as a JavaException with its message
        // intact, neither swallowed nor wrapped in another type.
        _java.AnswerActivity("explode", _ => throw new JavaException("java.lang.IllegalStateException: boom"));

        int count = PAndroidInterface.CallMethod<int>("a.B", "count", ["x"]);
        // The null in third place is not passed on as an argument: the Java side sees only 1 and
        // "two".
        PManager.CallMethod("a.B", "ping", null, 1, "two");
        var failure = Assert.Throws<JavaException>(() => PCurrentActivityCall.CallMethod("explode"));

        Assert.Equal(7, count);
        Assert.Equal(["x"], _java.CallsOf("count").Single());
        Assert.Equal([1, "two"], _java.CallsOf("ping").Single());
        Assert.Contains("boom", failure.Message, StringComparison.Ordinal);
        // Null arguments add no element. A null element would show up as a trailing separator,
        // "c|m|".
        Assert.Equal("c|m", string.Join("|", PPlatformManagerCall.CombineCallArgs("c", "m", null)));
    }
}
