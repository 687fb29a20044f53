using System.Globalization;

namespace Glix.Engine;

/// <summary>Where the attribution client sends what it records.</summary>
public enum AdjustEnvironment
{
    /// <summary>The test side of the service: what development builds use.</summary>
    Sandbox = 0,

    /// <summary>The live side: what distribution builds use.</summary>
    Production = 1,
}

/// <summary>How much the attribution client writes to the log.</summary>
public enum AdjustLogLevel
{
    Verbose = 1,
    Debug = 2,
    Info = 3,
    Warn = 4,
    Error = 5,
    Assert = 6,
    Suppress = 7,
}

/// <summary>
/// What the attribution client is started with: the app token, the environment, whether the log may be
/// suppressed entirely, the app secret, the deferred deep-link handler with the name of the scene object
/// that receives the client's messages, and the log level.
/// </summary>
/// <remarks>The app token and the app secret prove that events come from this application: nothing here
/// turns them into text (<see cref="ToString"/> leaves them out).</remarks>
public sealed class AdjustConfig
{
    private long[]? _appSecret;

    public AdjustConfig(string appToken, AdjustEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken ?? string.Empty;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }

    public AdjustEnvironment Environment { get; }

    public bool AllowSuppressLogLevel { get; }

    /// <summary>The secret id and the four parts of the secret, in that order; null until set.</summary>
    public IReadOnlyList<long>? AppSecret => _appSecret;

    public AdjustLogLevel LogLevel { get; set; } = AdjustLogLevel.Info;

    /// <summary>Run with the URL of a deep link that arrived with the install; null when none is wanted.</summary>
    public Action<string>? DeferredDeeplinkHandler { get; private set; }

    /// <summary>The scene object whose component (<see cref="IAdjustClient.AddComponent"/>) receives the client's messages.</summary>
    public string? ReceiverObjectName { get; private set; }

    public void SetAppSecret(long secretId, long info1, long info2, long info3, long info4) =>
        _appSecret = [secretId, info1, info2, info3, info4];

    public void SetDeferredDeeplinkHandler(Action<string> handler, string receiverObjectName)
    {
        DeferredDeeplinkHandler = handler;
        ReceiverObjectName = receiverObjectName;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}, log level {1}", Environment, LogLevel);
}

/// <summary>One event to track: its token, its callback parameters in the order added, and an optional revenue.</summary>
public sealed class AdjustEvent
{
    private readonly List<KeyValuePair<string, string>> _callbackParameters = [];

    public AdjustEvent(string eventToken) => EventToken = eventToken ?? string.Empty;

    public string EventToken { get; }

    /// <summary>Name and value texts the service hands back to the game's server with the event.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callbackParameters;

    /// <summary>The amount of the revenue; null when the event carries none.</summary>
    public double? Revenue { get; private set; }

    /// <summary>The currency of <see cref="Revenue"/>; null when the event carries none.</summary>
    public string? Currency { get; private set; }

    public void AddCallbackParameter(string name, string value) =>
        _callbackParameters.Add(new(name ?? string.Empty, value ?? string.Empty));

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency ?? string.Empty;
    }
}

/// <summary>
/// The attribution and event-tracking client, an outside package. The game starts it once with a
/// configuration and tracks events through it; its component sits on the scene object named in the
/// configuration, which receives the client's messages (a deferred deep link among them).
/// </summary>
public interface IAdjustClient
{
    /// <summary>Puts the client's message-receiving component on <paramref name="receiver"/>.</summary>
    void AddComponent(SceneObject receiver);

    void Start(AdjustConfig config);

    void TrackEvent(AdjustEvent adjustEvent);
}

/// <summary>A device without the attribution client: nothing is started, attached or tracked.</summary>
public sealed class AbsentAdjustClient : IAdjustClient
{
    public static AbsentAdjustClient Instance { get; } = new();

    public void AddComponent(SceneObject receiver)
    {
    }

    public void Start(AdjustConfig config)
    {
    }

    public void TrackEvent(AdjustEvent adjustEvent)
    {
    }
}
