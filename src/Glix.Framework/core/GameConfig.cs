using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

/// <summary>
/// The start-up configuration: platform and payment identities, channel, per-SDK settings, network
/// time-outs and switches. Built-in values chosen by the running platform, overwritten early in start-up
/// by the JSON object "config.cfg" of the installed package. Nothing is written back: every launch starts
/// from the built-in values.
/// </summary>
/// <remarks>
/// "config.cfg" is one JSON object; every member is optional and replaces the built-in value:
/// "Platform" (any value, its text), "PlatformType", "RechargeType", "PlatformSubType", "ChannelID" (whole
/// numbers, as JSON numbers or texts) and "SDK" (one object per SDK type name). Other members are ignored.
/// The file carries SDK secrets, so its text never reaches the log.
/// </remarks>
public static class GameConfig
{
    public const string configFile = "config.cfg";

    public static bool loadFinished;
    public static string platform = string.Empty;
    public static int platformType;
    public static int rechargeType;
    public static int platformSubType;
    public static int channelID;
    private static Hashtable? _sdkConfig;
    private static string _frameworkVersion = string.Empty;
    public static bool iosNativeHttp = true;
    public static bool androidNativeHttp = true;
    public static int httpTimeout = 5;
    public static int tcpSendTimeout = 1;
    public static int tcpReceiveTimeout = 2;
    public static bool OpenImageFunction = true;
    public static bool EnglishText;

    static GameConfig() => SetBuiltInValues();

    public static bool LoadFinished => loadFinished;

    public static string Platform => platform;

    /// <summary>The login platform type; 0 reads as 1.</summary>
    public static int PlatformType
    {
        get => platformType == 0 ? 1 : platformType;
        set => platformType = value;
    }

    /// <summary>The payment type; 0 reads as 6.</summary>
    public static int RechargeType
    {
        get => rechargeType == 0 ? 6 : rechargeType;
        set => rechargeType = value;
    }

    public static int PlatformSubType
    {
        get => platformSubType;
        set => platformSubType = value;
    }

    public static int ChannelID => channelID;

    /// <summary>The "SDK" object of the configuration, one member per SDK type name, or nothing.</summary>
    public static Hashtable? SDKConfig
    {
        get => _sdkConfig;
        set => _sdkConfig = value;
    }

    /// <summary>The in-house account service serves platform types 1 and 2.</summary>
    public static bool IsZerodEDU => PlatformType is 1 or 2;

    /// <summary>The application version; the default first operand of <c>Util.CompareVersion</c>.</summary>
    public static string frameworkVersion => _frameworkVersion;

    /// <summary>Asks the native side for "config.cfg"; the answer arrives in <see cref="LoadCallback"/>.</summary>
    public static void Load()
    {
        loadFinished = false;
        Debugger.Log("LoadConfig " + configFile);
        CoreHooks.ReadPackageFile?.Invoke(configFile, LoadCallback);
    }

    /// <summary>
    /// Applies an answer. A member that is not a 32-bit whole number throws at that member: the members
    /// before it stay applied, the later ones are not.
    /// </summary>
    public static void LoadCallback(string? str)
    {
        // First, so the launcher stops waiting whatever the answer holds.
        loadFinished = true;
        if (string.IsNullOrEmpty(str))
        {
            Debugger.LogError("LoadCallback null: " + configFile + " gave no text, the built-in settings stand");
            return;
        }
        if (Decode(str) is not Hashtable config)
        {
            Debugger.LogError("LoadCallback pobjConfig null: " + configFile + " is no JSON object, the built-in settings stand");
            // The text holds SDK secrets: only its length goes to the log.
            Debugger.LogError("LoadCallback config text length:" + str.Length.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (config.ContainsKey("Platform"))
            platform = Convert.ToString(config["Platform"], CultureInfo.InvariantCulture) ?? string.Empty;
        if (config.ContainsKey("PlatformType"))
            platformType = WholeNumber(config["PlatformType"]);
        if (config.ContainsKey("RechargeType"))
            rechargeType = WholeNumber(config["RechargeType"]);
        if (config.ContainsKey("PlatformSubType"))
            platformSubType = WholeNumber(config["PlatformSubType"]);
        if (config.ContainsKey("SDK"))
        {
            if (config["SDK"] is Hashtable sdk)
            {
                _sdkConfig = sdk;
            }
            else
            {
                Debugger.Log("GameConfig SDK content is:{0}", false, config["SDK"]);
                _sdkConfig = null;
            }
        }
        if (config.ContainsKey("ChannelID"))
            channelID = WholeNumber(config["ChannelID"]);
    }

    /// <summary>Sets the HTTP time-out and, where HTTP goes through the native side, tells it too.</summary>
    public static void SetHttpTimeout(int seconds)
    {
        httpTimeout = seconds;
        bool ios = AppRuntime.Platform == RuntimePlatform.IPhonePlayer;
        bool android = AppRuntime.Platform == RuntimePlatform.Android;
        if ((ios && iosNativeHttp) || (android && androidNativeHttp))
            CoreHooks.SetNativeHttpTimeout?.Invoke(seconds);
    }

    /// <summary>An even positive payment type becomes the odd one below it, its sandbox variant.</summary>
    public static void ResetSandBoxRecharge()
    {
        if (rechargeType > 0 && rechargeType % 2 == 0)
            rechargeType--;
    }

    // Malformed text is an answer that is not a JSON object, like any other.
    private static object? Decode(string str)
    {
        try
        {
            return MiniJSON.jsonDecode(str);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    // The decoded value's text parsed as a 32-bit decimal integer: the JSON number 2 and the text "2" agree.
    private static int WholeNumber(object? value) =>
        int.Parse(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The values of class set-up, chosen by the running platform.</summary>
    internal static void SetBuiltInValues()
    {
        bool ios = AppRuntime.Platform == RuntimePlatform.IPhonePlayer;
        loadFinished = false;
        platform = ios ? "ios" : "android";
        platformType = ios ? 1 : 2;
        rechargeType = ios ? 2 : 4;
        platformSubType = 0;
        channelID = (int)(ios ? GameManager.CHANNEL_TYPE.IOS_MAIN : GameManager.CHANNEL_TYPE.ANDROID_MAIN);
        _sdkConfig = null;
        _frameworkVersion = AppRuntime.Version;
        iosNativeHttp = true;
        androidNativeHttp = true;
        httpTimeout = 5;
        tcpSendTimeout = 1;
        tcpReceiveTimeout = 2;
        OpenImageFunction = true;
        EnglishText = false;
    }
}
