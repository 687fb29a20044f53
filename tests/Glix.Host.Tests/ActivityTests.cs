/*
 * Exercises the static Platform calls on the desktop host, with a HostFixture supplying the engine
 * and folders for the length of each test. Calls that answer through a callback follow one path:
 * the test registers a hook or variable, makes the call, steps engine frames and only then
 * asserts. The HTTP tests put a local server at the far end, call WaitForHttp and then step until
 * the reply reaches a list. PlatformHooks, GameConfig and EngineLog are static state shared by the
 * process, so these tests rely on not running in parallel.
 */
using System.Text;
using System.Text.Json;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Host.Java;
using Glix.Tests.Shared;
using Microsoft.Extensions.Time.Testing;

namespace Glix.Host.Tests;

public sealed class ActivityTests
{
    [Fact]
    public void The_configuration_is_read_from_the_package_and_reaches_GameConfig_on_a_later_frame()
    {
        // AppToken is planted so the log check at the end has a known text to look for; the value
        // must stay unusual enough not to turn up in the log by chance.
        using var f = new HostFixture(configText: "{\"ChannelID\":100,\"SDK\":{\"Adjust\":{\"AppToken\":\"s3cr3t\"}}}");
        var log = new StringWriter();
        // The log writer is static, so it is put back in the finally block. Without that, a failed
        // assert would leave later tests writing into this StringWriter.
        var previous = EngineLog.Output;
        EngineLog.Output = log;
        try
        {
            GameConfig.Load();
            // Load only starts the read. Checking for false before the step proves that the result
            // arrives on a frame and not inside the call.
            Assert.False(GameConfig.LoadFinished);

            f.Engine.Step();

            Assert.True(GameConfig.LoadFinished);
            Assert.Equal(100, GameConfig.ChannelID);
            Assert.NotNull(GameConfig.SDKConfig!["Adjust"]);
            Assert.DoesNotContain("s3cr3t", log.ToString());
        }
        finally
        {
            EngineLog.Output = previous;
        }
    }

    [Fact]
    public void A_file_missing_from_the_package_answers_the_empty_text()
    {
        using var f = new HostFixture();
        // Starts as null so that the empty string at the end proves the callback ran; a callback
        // that never came would leave null and fail.
        string? text = null;

        Platform.ReadFile("absent.cfg", t => text = t);
        f.Engine.Step();

        Assert.Equal("", text);
    }

    [Fact]
    public void App_identity_comes_from_the_game_project_and_folders_from_the_run()
    {
        using var f = new HostFixture();

        Assert.Equal("2.3.4", Platform.AppVersion);
        Assert.Equal("234", Platform.AppBuild);
        Assert.Equal("2.3.4(234)", Platform.AppFullVersion);
        Assert.Equal("com.glix.hosttest", Platform.AppDisplayName);
        Assert.Equal(AppRuntime.TemporaryCachePath, Platform.TempPath);
        Assert.Equal(AppRuntime.PersistentDataPath, Platform.PersistentPath);
        Assert.Equal(Environment.MachineName, Platform.DeviceName);
        // Memory figures differ from machine to machine, so only their relation and a positive
        // amount can be checked.
        Assert.True(Platform.getTotalMemory() >= Platform.getAvailableMemory());
        Assert.True(Platform.getAvailableMemory() > 0);
    }

    [Fact]
    public void The_device_id_is_kept_in_the_persistent_data_folder()
    {
        using var f = new HostFixture();
        string id = Platform.UUID;

        Assert.True(Guid.TryParse(id, out _));
        // The second read must give the same id as the first, and the file must hold exactly that
        // text, without even a trailing newline.
        Assert.Equal(id, Platform.UUID);
        Assert.Equal(id, Platform.IDFA);
        Assert.Equal(id, File.ReadAllText(Path.Combine(AppRuntime.PersistentDataPath, DeviceId.FileName)));
    }

    [Fact]
    public void Phone_only_services_answer_as_a_phone_without_them()
    {
        using var f = new HostFixture();
        string? iconAnswer = null;
        // Events with other names leave iconAnswer as it was, so only the icon reply can set it.
        PlatformHooks.SdkEvent = (name, text) => iconAnswer = name == "OnChangeIconBack" ? text : iconAnswer;

        Assert.Equal("", Platform.IMEI);
        Assert.False(Platform.IsAppInstalled("com.other.app"));
        // These two calls have no assert of their own; the test only needs them to return without
        // throwing.
        Platform.DoRealName();
        Platform.LaunchAppDetail("app", "market");
        Platform.ChangeAppIconWithIconName("winter");
        f.Engine.Step();

        // If no icon event came within the single frame, iconAnswer is still null and Parse
        // throws, which fails the test.
        using var doc = JsonDocument.Parse(iconAnswer!);
        Assert.False(doc.RootElement.GetProperty("success").GetBoolean());
        Assert.Equal("winter", doc.RootElement.GetProperty("iconName").GetString());
    }

    [Fact]
    public void The_clipboard_is_the_window_s()
    {
        var clipboard = new MemoryClipboard();
        using var f = new HostFixture(new DesktopHostOptions { Clipboard = clipboard });

        // The non-ASCII character shows that the text survives both directions unchanged.
        Platform.ClipBoardSet("copied 合");

        Assert.Equal("copied 合", clipboard.GetText());
        Assert.Equal("copied 合", Platform.ClipBoardGet());
    }

    [Fact]
    public void The_safe_area_is_the_window_s_in_pixels()
    {
        using var f = new HostFixture();
        f.Engine.Step();

        using var doc = JsonDocument.Parse(Platform.GetSafeArea());

        Assert.Equal(ScreenInfo.Width, doc.RootElement.GetProperty("width").GetSingle());
        Assert.Equal(ScreenInfo.Height, doc.RootElement.GetProperty("screenHeight").GetInt32());
    }

    [Fact]
    public void Quit_asks_the_application_to_quit()
    {
        using var f = new HostFixture();

        Platform.quit();

        Assert.True(AppRuntime.IsQuitting);
    }

    [Fact]
    public void A_native_request_to_a_loopback_server_comes_back_through_OnHttpBack()
    {
        // Only a POST is echoed. Any other method gets 405, so a request sent with the wrong
        // method could not produce the expected echo.
        using var server = new LoopbackHttpServer((line, body) => line.StartsWith("POST ", StringComparison.Ordinal) ? (200, "echo:" + body) : (405, ""));
        using var f = new HostFixture();
        var events = new List<(int, string)>();
        // The hook is set before the request so the reply cannot be missed. The request takes its
        // id as the text "9001", and the event hands it back as the number 9001.
        PlatformHooks.AddNetworkEvent = (id, bytes) => events.Add((id, Encoding.UTF8.GetString(bytes)));

        Platform.HttpRequest(server.Url + "api", "a=1&b=合", "9001");
        f.WaitForHttp();
        f.StepUntil(() => events.Count > 0, what: "the reply");

        // Assert.Single also rules out a second delivery. The echoed character shows that the form
        // travels as UTF-8 both ways.
        Assert.Equal((9001, "echo:a=1&b=合"), Assert.Single(events));
        Assert.Equal("POST /api HTTP/1.1", server.Requests.Single().RequestLine);
    }

    [Fact]
    public void An_HTTP_error_status_reaches_the_scripts_as_its_code()
    {
        using var server = new LoopbackHttpServer((_, _) => (503, "busy"));
        using var f = new HostFixture();
        var events = new List<(int, string)>();
        PlatformHooks.AddNetworkEvent = (id, bytes) => events.Add((id, Encoding.UTF8.GetString(bytes)));

        Platform.HttpRequest(server.Url, "", "9002");
        f.WaitForHttp();
        f.StepUntil(() => events.Count > 0, what: "the reply");

        // The server's body "busy" is dropped: for a 503 the event carries the status as text in
        // place of the body.
        Assert.Equal((9002, "503"), Assert.Single(events));
    }

    [Fact]
    public void A_request_not_answered_within_the_time_out_fails_with_code_minus_one()
    {
        var time = new FakeTimeProvider();
        // A null reply leaves the request open, and the fake clock stands still until advanced, so
        // the time-out depends on the test and not on real waiting.
        using var server = new LoopbackHttpServer((_, _) => null);
        using var f = new HostFixture(new DesktopHostOptions { TimeProvider = time });
        var events = new List<(int, string)>();
        PlatformHooks.AddNetworkEvent = (id, bytes) => events.Add((id, Encoding.UTF8.GetString(bytes)));
        Platform.SetHttpTimeout(3);

        Platform.HttpRequest(server.Url, "x", "9003");
        // The clock may move only once the request is under way; advancing earlier could use up
        // the seconds before the time-out starts counting. The 30 s limit here is real time.
        Assert.True(SpinWait.SpinUntil(() => server.RequestCount > 0, TimeSpan.FromSeconds(30)), "the request did not arrive");
        time.Advance(TimeSpan.FromSeconds(2));
        f.Engine.Step();
        // At 2 of 3 seconds nothing may have failed yet; the next advance reaches exactly 3 and
        // must end the request with "-1".
        Assert.Empty(events);
        time.Advance(TimeSpan.FromSeconds(1));
        f.WaitForHttp();
        f.StepUntil(() => events.Count > 0, what: "the failure");

        Assert.Equal((9003, "-1"), Assert.Single(events));
    }

    /// <summary>
    /// By the HTTP standard 307 and 308 repeat the method and body at the new address, which would
    /// resend the form, while clients commonly turn a 302 into a GET. None of them may be followed.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public void A_redirect_is_answered_as_its_status_and_the_form_goes_nowhere_else(int status)
    {
        using var server = new RedirectServer(status);
        using var f = new HostFixture();
        var events = new List<(int, string)>();
        PlatformHooks.AddNetworkEvent = (id, bytes) => events.Add((id, Encoding.UTF8.GetString(bytes)));

        Platform.HttpRequest(server.Url + RedirectServer.From, "account=a&password=secret", "9010");
        f.WaitForHttp();
        f.StepUntil(() => events.Count > 0, what: "the reply");

        Assert.Equal((9010, status.ToString(System.Globalization.CultureInfo.InvariantCulture)), Assert.Single(events));
        Assert.Empty(server.Arrived);
    }

    [Fact]
    public void Replies_go_to_the_object_the_repair_scene_names()
    {
        using var server = new LoopbackHttpServer((_, body) => (200, body));
        using var f = new HostFixture();
        var received = new List<string>();
        // The receiver is found by the names given to SetHttpCallback, so the object must be
        // called "ResourceCheck" and carry a method named OnHttpBack.
        new SceneObject("ResourceCheck").AddComponent<Receiver>().Got = received;

        Platform.SetHttpCallback("ResourceCheck", "OnHttpBack");
        Platform.HttpRequest(server.Url, "q", "glixHttpAAAA");
        f.WaitForHttp();
        f.StepUntil(() => received.Count > 0, what: "the reply");

        // The whole reply arrives as one text: the server's status 200 becomes code 0, then comes
        // the echoed body "q", then the request's own id, which need not be a number here.
        Assert.Equal("HttpRetCode:0HttpRetData:qHttpExtData:glixHttpAAAA", Assert.Single(received));
    }

    private sealed class Receiver : Behaviour
    {
        public List<string>? Got { get; set; }

        public void OnHttpBack(string text) => Got?.Add(text);
    }
}
