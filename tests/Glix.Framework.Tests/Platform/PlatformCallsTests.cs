/*
 * Checks what each Platform member asks of the Java side and how it turns the answer into its
 * result. A test gives the fake activity its answers, calls Platform, and then compares the result
 * or the recorded calls. No host is needed, as these calls return directly without waiting for a
 * frame. Device.Current, CredentialStore.Current and JavaBridge.Current are static, so whatever a
 * test replaces has to be put back.
 */
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;

namespace Glix.Framework.Tests.NativeBridge;

public sealed class PlatformCallsTests : IDisposable
{
    private readonly FakeJavaSide _java = new();
    private readonly NullDeviceServices _device = new();
    /// <summary>
    /// Read by a field initializer, so it holds the earlier services before the constructor body
    /// installs the recording ones.
    /// </summary>
    private readonly IDeviceServices _previousDevice = Device.Current;

    public PlatformCallsTests() => Device.Current = _device;

    public void Dispose()
    {
        Device.Current = _previousDevice;
        _java.Dispose();
    }

    /// <summary>
    /// Null and an empty text both count as no external folder. The temporary and the persistent
    /// path follow the same rule.
    /// </summary>
    [Theory]
    [InlineData("/sdcard/tmp", "/data/tmp", "/sdcard/tmp")]
    [InlineData("", "/data/tmp", "/data/tmp")]
    [InlineData(null, "/data/tmp", "/data/tmp")]
    public void Folders_fall_back_to_the_internal_one_when_the_external_answer_is_empty(string? external, string internalPath, string expected)
    {
        _java.AnswerActivity("getExternalTempPath", _ => external);
        _java.AnswerActivity("getTempPath", _ => internalPath);
        _java.AnswerActivity("getExternalPersistentPath", _ => external);
        _java.AnswerActivity("getPersistentPath", _ => internalPath);

        Assert.Equal(expected, Platform.TempPath);
        Assert.Equal(expected, Platform.PersistentPath);
    }

    [Fact]
    public void Optional_identifiers_read_as_empty_when_the_Java_side_fails_but_others_raise_the_failure()
    {
        // All three calls fail alike, yet only IMEI and AndroidID turn the failure into an empty
        // text. UUID passes the exception on, so its callers must be ready for it.
        _java.AnswerActivity("getIMEI", _ => throw new JavaException("java.lang.SecurityException"));
        _java.AnswerActivity("getAndroidID", _ => throw new JavaException("java.lang.SecurityException"));
        _java.AnswerActivity("getUUID", _ => throw new JavaException("java.lang.SecurityException"));

        Assert.Equal("", Platform.IMEI);
        Assert.Equal("", Platform.AndroidID);
        Assert.Throws<JavaException>(() => Platform.UUID);
    }

    [Fact]
    public void Version_texts_are_built_from_the_activity_answers()
    {
        // The system version and the build are integers on the Java side and the app version is a
        // text; 29 becomes "Android API Level 29", and "1.2.3" with 45 becomes "1.2.3(45)".
        _java.AnswerActivity("getSysVersion", _ => 29);
        _java.AnswerActivity("getAppVersion", _ => "1.2.3");
        _java.AnswerActivity("getAppBuild", _ => 45);

        Assert.Equal("Android API Level 29", Platform.SysVersionName);
        Assert.Equal("1.2.3(45)", Platform.AppFullVersion);
    }

    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("http://store.example/app", true)]
    [InlineData("", false)]
    [InlineData("market://details", false)]
    public void UpdateApp_opens_web_addresses_itself_and_asks_the_activity_otherwise(string url, bool opened)
    {
        Platform.UpdateApp(url);

        // Exactly one route is taken: an http or https address is opened through the device
        // services, while an empty or market address leads to one updateApp call.
        Assert.Equal(opened ? [url] : [], _device.OpenedUrls);
        Assert.Equal(opened ? 0 : 1, _java.CallsOf("updateApp").Count);
    }

    [Fact]
    public void Activity_arguments_keep_their_Java_types_and_order()
    {
        Platform.setSettingVisible(true);
        Platform.LaunchAppDetail("app", "market");
        Platform.SetHttpTimeout(7);

        Assert.Equal([true], _java.CallsOf("setSettingVisible").Single());
        Assert.Equal(["app", "market"], _java.CallsOf("launchAppDetail").Single());
        // The time-out must stay a boxed int, since a text or a long would be another argument
        // type to Java.
        Assert.IsType<int>(Assert.Single(_java.CallsOf("setHttpTimeout").Single()));
    }

    [Fact]
    public void Widget_calls_go_to_the_widget_class_with_integer_arguments()
    {
        // The answer is set for the widget class, not the activity, so "[3]" comes back only if
        // the call goes to that class. The list is returned as raw JSON text.
        _java.Answer(Platform.SmallWidgetApiWrapClass, "getAllWidgetIdListByAlarmTypeAndFunc", _ => "[3]");

        Platform.UpdateWidgetByIdAndType(3, 1);
        string ids = Platform.GetAllWidgetIdListByAlarmTypeAndFunc(1, 2, 9);

        Assert.Equal("[3]", ids);
        var update = Assert.Single(_java.Calls, c => c.Method == "updateWidgetByIdAndType");
        Assert.Equal(Platform.SmallWidgetApiWrapClass, update.Class);
        Assert.Equal([3, 1], update.Args);
    }

    [Fact]
    public void The_key_chain_is_the_secure_credential_store_under_raw_keys()
    {
        // The store is shared static state, so it is restored in the finally block even when an
        // assertion throws.
        var previous = CredentialStore.Current;
        var store = new MemoryCredentialStore();
        CredentialStore.Current = store;
        try
        {
            Platform.KeyChainSet("keychain.tarskAuthDict", "{\"a\":1}");
            Assert.Equal("{\"a\":1}", store.Get("keychain.tarskAuthDict"));
            Assert.Equal("{\"a\":1}", Platform.KeyChainGet("keychain.tarskAuthDict"));

            Platform.KeyChainDelete("keychain.tarskAuthDict");
            // Deleting a key that was never set must not throw, and reading a deleted key gives an
            // empty text.
            Platform.KeyChainDelete("never.set");
            Assert.Equal("", Platform.KeyChainGet("keychain.tarskAuthDict"));
        }
        finally
        {
            CredentialStore.Current = previous;
        }
    }

    [Fact]
    public void Platform_parameters_come_in_their_fixed_order()
    {
        // Only the version and the device type come from the activity; "1" and "android" appear
        // without any answer set for them. Keys and values are compared by position.
        _java.AnswerActivity("getAppVersion", _ => "2.0");
        _java.AnswerActivity("getDeviceType", _ => "Pixel");

        var p = Platform.GetPlatformParams();

        Assert.Equal(["platform", "clientversion", "systemsoftware", "systemhardware"], p.Keys);
        Assert.Equal(["1", "2.0", "android", "Pixel"], p.Values);
    }

    [Fact]
    public void GetIPv6_always_answers_the_host_for_IPv4()
    {
        // The port does not appear in the answer; only the host and the "&&ipv4" suffix do.
        Assert.Equal("game.example&&ipv4", Platform.GetIPv6("game.example", "8000"));
    }

    [Fact]
    public void UrlEncode_encodes_UTF8_and_writes_blanks_as_plus()
    {
        // The hex digits are lower case, and 合 becomes its three UTF-8 bytes, e5 90 88.
        Assert.Equal("a+b%26c%3d%e5%90%88", Platform.UrlEncode("a b&c=合"));
    }

    [Fact]
    public void A_local_address_of_the_asked_family_is_found_or_the_loopback_one()
    {
        // The address depends on the machine that runs the test, so only its family is checked;
        // the loopback address passes too.
        string v4 = Platform.GetLocalIp(Platform.LocalAddrType.IPv4);

        Assert.True(System.Net.IPAddress.TryParse(v4, out var address));
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, address!.AddressFamily);
    }

    [Fact]
    public void An_empty_method_name_is_refused_before_the_Java_side()
    {
        // The result is the default of the asked type, 0 for int. The fake records method calls
        // but not field reads, so the empty list shows that no method was invoked.
        int answer = PManager.CallFieldMethod<int>(FakeJavaSide.Activity, JavaBridge.CurrentActivityField, "", null);

        Assert.Equal(0, answer);
        Assert.Empty(_java.Calls);
    }

    [Fact]
    public void Dispatcher_arguments_are_one_string_array_of_class_method_and_texts()
    {
        // CallMethod puts the package prefix before the short class name and sends everything as
        // one array argument. CombineCallArgs alone adds no prefix, and null texts leave just the
        // class and the method.
        PPlatformManagerCall.CallMethod("googlepay.GoogleBillingClient", "googleBillingPay", "p", "o", "i", "a");

        var call = Assert.Single(_java.Calls);
        Assert.Equal((PPlatformManagerCall.ClazzName, "invoke"), (call.Class, call.Method));
        var array = Assert.IsType<string?[]>(Assert.Single(call.Args));
        Assert.Equal(["com.quillorbs.androidplugin.platform.dynamics.googlepay.GoogleBillingClient", "googleBillingPay", "p", "o", "i", "a"], array.Select(t => t!));
        Assert.Equal(["c", "m"], PPlatformManagerCall.CombineCallArgs("c", "m", null).Select(t => t!));
    }

    [Fact]
    public void With_no_Java_side_wired_a_call_fails_as_a_missing_library_would()
    {
        // Disposing the fake clears the bridge only if the fake is still the current one, so
        // unwiring it early does not disturb the clean-up.
        JavaBridge.Current = null;

        var e = Assert.Throws<JavaException>(() => Platform.DeviceName);
        Assert.Contains("no Java side", e.Message);
    }
}
