using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>
/// Attribution and event tracking through the attribution client. The "Adjust" entry of the configuration
/// gives the app token and the app secret; <see cref="Init"/> starts the client with them, in the sandbox
/// outside distribution builds, and keeps the persistent scene object "Adjust" that carries the client's
/// component until <see cref="DeInit"/>.
/// </summary>
/// <remarks>The app token and the app secret never reach a log line, not even a part of the secret that does not parse.</remarks>
public class AdjustImpl : ITrackSDK, IConfigSDK, ITrackingAuthorizationSDK
{
    /// <summary>The values of the app secret: the secret id, then the four parts of the secret.</summary>
    public const int SECRET_LENGTH = 5;

    /// <summary>The name of the scene object that receives the client's messages.</summary>
    public const string AdapterName = "Adjust";

    private string appToken = string.Empty;
    private long[]? secretInfos;
    private AdjustEnvironment environment;
    private SceneObject? adapter;

    public SDKType Type => SDKType.Adjust;

    /// <summary>Sandbox or Production, as the last <see cref="SetConfig"/> chose by the build.</summary>
    public AdjustEnvironment Environment => environment;

    /// <summary>The scene object "Adjust" while the SDK is initialised.</summary>
    public SceneObject? Adapter => EngineObject.Exists(adapter) ? adapter : null;

    private static IAdjustClient Client => OutsideSdks.Get<IAdjustClient>("Adjust", static () => AbsentAdjustClient.Instance);

    public bool SetConfig(Hashtable? config)
    {
        appToken = string.Empty;
        secretInfos = null;
        if (config is null)
            return false;
        environment = GameManager.instance is { isDistVer: true } ? AdjustEnvironment.Production : AdjustEnvironment.Sandbox;
        if (config.ContainsKey("AppToken"))
            appToken = Text(config["AppToken"]);
        if (config.ContainsKey("SecretInfos"))
        {
            var values = new long[SECRET_LENGTH];
            string[] parts = Text(config["SecretInfos"]).Split(',');
            if (parts.Length < SECRET_LENGTH)
            {
                Debugger.LogError("[Adjust] Config Secrets length less {0}", SECRET_LENGTH);
                return false;
            }
            for (int i = 0; i < SECRET_LENGTH; i++)
            {
                if (!long.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]))
                {
                    // The index only: the text is a part of the secret.
                    Debugger.LogError("[Adjust] Config Secrets parse error at index {0}", i);
                    return false;
                }
            }
            secretInfos = values;
        }
        if (string.IsNullOrEmpty(appToken))
        {
            Debugger.LogError("[Adjust] appToken isNullOrEmpty!");
            return false;
        }
        if (secretInfos is null)
        {
            Debugger.LogError("[Adjust] secretInfos is null!");
            return false;
        }
        return true;
    }

    public void Init()
    {
        Debugger.Log("Adjust environment at this time is: " + environment, true);
        // A second start without a DeInit between must not leave the first object behind.
        EngineObject.Destroy(adapter);
        adapter = new SceneObject(AdapterName);
        SceneObject.SurviveSceneLoads(adapter);
        var client = Client;
        client.AddComponent(adapter);

        var config = new AdjustConfig(appToken, environment, allowSuppressLogLevel: true);
        if (secretInfos is { } s)
            config.SetAppSecret(s[0], s[1], s[2], s[3], s[4]);
        config.SetDeferredDeeplinkHandler(DeferredDeeplinkCallback, AdapterName);
        config.LogLevel = AdjustLogLevel.Verbose;
        client.Start(config);
    }

    public void DeInit()
    {
        EngineObject.Destroy(adapter);
        adapter = null;
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} Deinit success!", SDKTypeNames.Name(Type)));
    }

    /// <summary>One callback parameter: the parameter names joined by "," and their values, as text, joined in the same order.</summary>
    public void trackEvent(string token, Dictionary<string, object> parameters)
    {
        var adjustEvent = new AdjustEvent(token);
        var names = new List<string>();
        var values = new List<string>();
        foreach (var (name, value) in parameters ?? [])
        {
            names.Add(name);
            values.Add(Text(value));
        }
        adjustEvent.AddCallbackParameter(string.Join(",", names), string.Join(",", values));
        Client.TrackEvent(adjustEvent);
    }

    public void trackPurchaseEvent(string? token, float price, string? currency, string? productID)
    {
        string priceText = price.ToString(CultureInfo.InvariantCulture);
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "adjust trackPurchaseEvent token:{0} price:{1} currency:{2} productID:{3}", token, priceText, currency, productID));
        var adjustEvent = new AdjustEvent(token ?? string.Empty);
        // Widening the float itself would send 4.989999771118164 for 4.99: the revenue is the price as written.
        adjustEvent.SetRevenue(double.Parse(priceText, CultureInfo.InvariantCulture), currency ?? string.Empty);
        adjustEvent.AddCallbackParameter("recharge", priceText);
        Client.TrackEvent(adjustEvent);
    }

    /// <summary>The tracking authorisation is not asked for on this build: the answer is -1 at once.</summary>
    public void RequestTrackingAuthorization(Action<int>? OnTrackingAuthorization) => OnTrackingAuthorization?.Invoke(-1);

    // One handler for every instance: the client keeps it past the instance that started it.
    private static void DeferredDeeplinkCallback(string url) => EngineLog.Info("Adjust deferred deeplink URL: " + url);

    private static string Text(object? value) => value switch
    {
        null => string.Empty,
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}
