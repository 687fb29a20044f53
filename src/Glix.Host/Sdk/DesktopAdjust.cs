using System.Collections.Concurrent;
using Glix.Engine;

namespace Glix.Host.Sdk;

/// <summary>One call the desktop attribution client received: the operation and what it was given, as given.</summary>
public sealed record DesktopAdjustCall(string Operation, AdjustConfig? Config = null, AdjustEvent? Event = null, string? Receiver = null);

/// <summary>
/// The attribution client on the desktop: nothing leaves the machine. Every call is recorded in
/// <see cref="Calls"/> ("addComponent", "start", "trackEvent") and logged in one short line that names the
/// operation and never the app token, the app secret, an event token or a parameter value.
/// <para>Script section "adjust", operation "deferredDeeplink": a URL text (an array: one per start). After a
/// start, that URL reaches the configuration's deferred deep-link handler on a later frame, through the
/// client's component on the receiving object the configuration names, as an install through a link would.</para>
/// <code>
/// { "adjust": { "deferredDeeplink": "glixdemo://promo/spring" } }
/// </code>
/// </summary>
public sealed class DesktopAdjust : IAdjustClient
{
    public const string Section = "adjust";

    private readonly SdkScript _script;
    private readonly ConcurrentQueue<DesktopAdjustCall> _calls = new();
    private volatile AdjustConfig? _started;

    public DesktopAdjust(SdkScript script) => _script = script;

    /// <summary>Every call, in order.</summary>
    public IReadOnlyList<DesktopAdjustCall> Calls => [.. _calls];

    /// <summary>The configuration of the last start; null before the first.</summary>
    public AdjustConfig? Started => _started;

    public void AddComponent(SceneObject receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        receiver.AddComponent<Receiver>().Client = this;
        _calls.Enqueue(new DesktopAdjustCall("addComponent", Receiver: receiver.Name));
        Log("component added to " + receiver.Name);
    }

    public void Start(AdjustConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _started = config;
        _calls.Enqueue(new DesktopAdjustCall("start", Config: config));
        Log("started (" + config + ")");
        if (_script.Next(Section, "deferredDeeplink") is { } link && config.ReceiverObjectName is { } receiver)
            ObjectMessages.Send(receiver, nameof(Receiver.ReceiveDeferredDeeplink), link.ToString());
    }

    public void TrackEvent(AdjustEvent adjustEvent)
    {
        ArgumentNullException.ThrowIfNull(adjustEvent);
        _calls.Enqueue(new DesktopAdjustCall("trackEvent", Event: adjustEvent));
        Log(adjustEvent.Revenue is not null
            ? $"event tracked with a revenue in {adjustEvent.Currency} and {adjustEvent.CallbackParameters.Count} callback parameter(s)"
            : $"event tracked with {adjustEvent.CallbackParameters.Count} callback parameter(s)");
    }

    private static void Log(string text) => EngineLog.Info("[adjust] " + text);

    /// <summary>The client's component on the receiving object: the client's messages arrive here.</summary>
    public sealed class Receiver : Behaviour
    {
        internal DesktopAdjust? Client { get; set; }

        /// <summary>A deferred deep link: handed to the handler of the configuration that started the client.</summary>
        public void ReceiveDeferredDeeplink(string? url)
        {
            if (Client?.Started?.DeferredDeeplinkHandler is { } handler)
                handler(url ?? string.Empty);
        }
    }
}
