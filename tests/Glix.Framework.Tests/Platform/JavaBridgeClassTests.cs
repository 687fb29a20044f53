/*
 * Tests how Java answers find their listeners, first through the static PManager registry and then
 * through plugin handles with an adapter object of their own. PlatformComponent parses a JSON
 * message with callbackKey and callbackData and runs the PManager callback under that key.
 * PlatformPluginHandle gets the same kind of message through ObjectMessages, addressed to its
 * adapter by name, and a host step follows before the results are read. The fake Java side clears
 * the static callbacks when it is built, so keys such as "k" can be reused from test to test.
 */
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Kestrune.Overseas.Platform;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;

namespace Glix.Framework.Tests.NativeBridge;

public sealed class JavaBridgeClassTests : IDisposable
{
    private readonly FakeJavaSide _java = new();
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The fake Java side goes last, so the bridge stays wired while the host is torn down.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        _java.Dispose();
    }

    [Fact]
    public void A_second_callback_under_a_key_is_refused_and_the_first_keeps_running()
    {
        var got = new List<string>();
        PManager.RegisterCallback("k", t => got.Add("first " + t));
        PManager.RegisterCallback("k", t => got.Add("second " + t));

        PManager.InvokeCallback("k", "a");
        PManager.InvokeCallback("k", "b");

        Assert.Equal(["first a", "first b"], got);
        Assert.Contains(_log.Lines, l => l == "[W] PManager=>  RegisterCallback key:k is already exist. Pls check!!!!!!");
    }

    /// <summary>
    /// Absent data arrives as null, a number as its digits, a string without its quotes and an
    /// object as JSON text.
    /// </summary>
    [Theory]
    [InlineData("{\"callbackKey\":\"k\"}", null)]
    [InlineData("{\"callbackKey\":\"k\",\"callbackData\":5}", "5")]
    [InlineData("{\"callbackKey\":\"k\",\"callbackData\":\"text\"}", "text")]
    [InlineData("{\"callbackKey\":\"k\",\"callbackData\":{\"a\":1}}", "{\"a\":1}")]
    public void A_component_callback_hands_the_data_as_text(string message, string? expected)
    {
        var got = new List<string?>();
        PManager.RegisterCallback("k", got.Add);
        var component = new SceneObject("PlatformComponent").AddComponent<PlatformComponent>();

        component.OnCallback(message);

        Assert.Equal([expected], got);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"callbackData\":1}")]
    [InlineData("not json")]
    public void A_component_callback_without_a_key_runs_nothing(string message)
    {
        bool ran = false;
        PManager.RegisterCallback("k", _ => ran = true);
        var component = new SceneObject("PlatformComponent").AddComponent<PlatformComponent>();

        component.OnCallback(message);

        Assert.False(ran);
    }

    [Fact]
    public void The_platform_handle_names_its_adapter_after_itself_and_routes_callbacks_to_listeners()
    {
        var handle = new PlatformPluginHandle();
        var got = new List<string?>();
        // The second listener under the key is refused, so "again" is not in the result. A null
        // listener is not stored either, and is logged with the same "key repeat" warning.
        handle.AddListener("FBShareCallback", got.Add);
        handle.AddListener("FBShareCallback", _ => got.Add("again"));
        handle.AddListener("nothing", null);

        ObjectMessages.Send("PlatformAdapter", "OnCallback", "{\"callbackKey\":\"FBShareCallback\"}");
        ObjectMessages.Send("PlatformAdapter", "OnCallback", "{\"callbackData\":\"no key\"}");
        ObjectMessages.Send("PlatformAdapter", "OnCallback", "not json");
        ObjectMessages.Send("PlatformAdapter", "OnCallback", "{\"callbackKey\":\"unknown\"}");
        _host.Step();

        Assert.Equal("PlatformAdapter", handle.AdapterObj);
        Assert.Equal("PlatformDynamic", handle.AndroidClass);
        // Missing data arrives here as an empty text, while PlatformComponent hands on null. The
        // messages without a key or without JSON add no result and no error line.
        Assert.Equal([""], got);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("[E]", StringComparison.Ordinal));
        Assert.False(handle.HasListener("nothing"));
        Assert.Contains(_log.Lines, l => l == "[W] Platform plugin callback key repeat! key:nothing");
        Assert.Contains(_log.Lines, l => l == "[W] Platform not find plugin callback! key:unknown");
    }

    [Fact]
    public void A_plain_handle_takes_its_names_from_its_own_name()
    {
        var handle = new BasePluginHandle();

        Assert.Equal("NothingAdapter", handle.Adapter.Name);
        Assert.True(handle.Adapter.SurvivesSceneLoads);
    }
}
