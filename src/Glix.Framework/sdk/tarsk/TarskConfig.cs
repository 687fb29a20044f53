using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Kestrune.SDKLibrary.TarskPlatform;

/// <summary>
/// The in-house account service's addresses, endpoints, pages and client settings. The client key and the
/// service's base addresses are build settings of the game project, in the member "account" of its project
/// file; a value set here (tests, tools) takes the place of the project's:
/// <code>"account": { "clientKey": "12 ASCII chars", "testServer": "http://.../", "productionServer": "https://.../",
///             "privacyPolicy": "https://...", "childPolicy": "https://..." }</code>
/// Every endpoint is read when it is used, so a changed base address takes effect with the next request.
/// The endpoint setters exist for the bindings and change nothing.
/// </summary>
public static class TarskConfig
{
    public const string Member = "account";

    /// <summary>The client's identity towards the service, sent as "clientid".</summary>
    public const string clientid = "7358";

    public const float TargetHWRate = 16f / 9f;

    private static string? s_clientKey;
    private static string? s_testServer;
    private static string? s_productionServer;
    private static string? s_remoteWebServer;
    private static string? s_privacy;
    private static string? s_childPolicy;

    /// <summary>
    /// The 12-character key that signs every request. The signature is MD5 over the key and the timestamp
    /// only: it proves the request comes from a client holding the key, but binds no form field, so a form
    /// can be changed in transit without the service noticing. That is how the service speaks; keep it.
    /// </summary>
    public static string clientkey
    {
        get => s_clientKey ?? FromProject("clientKey") ?? string.Empty;
        set => s_clientKey = value;
    }

    /// <summary>Base address of the service's test installation (ends in "/"); without a setting, the development service that scripts/demo.sh starts.</summary>
    public static string TestServer
    {
        get => s_testServer ?? FromProject("testServer") ?? "http://127.0.0.1:7003/";
        set => s_testServer = value;
    }

    /// <summary>Base address of the production installation (ends in "/"); a distribution build always uses it.</summary>
    public static string ProductionServer
    {
        get => s_productionServer ?? FromProject("productionServer") ?? TestServer;
        set => s_productionServer = value;
    }

    /// <summary>The service's base address: the stored one, or in a distribution build always the production one.</summary>
    public static string remoteWebServer
    {
        get => IsDistribution ? ProductionServer : s_remoteWebServer ?? TestServer;
        set
        {
            if (!IsDistribution)
                s_remoteWebServer = value;
        }
    }

    public static string remoteServer => remoteWebServer + "v1/";

    public static string privatepolicy
    {
        get => s_privacy ?? FromProject("privacyPolicy") ?? string.Empty;
        set => s_privacy = value;
    }

    public static string childpolicy
    {
        get => s_childPolicy ?? FromProject("childPolicy") ?? string.Empty;
        set => s_childPolicy = value;
    }

    public static string loginAPI { get => remoteServer + "login"; set { } }
    public static string registerAccountAPI { get => remoteServer + "regaccount"; set { } }
    public static string registerMailByCodeAccountAPI { get => remoteServer + "regemailbycode"; set { } }
    public static string mailcodeAPI { get => remoteServer + "emailcoderaw"; set { } }
    public static string genguestAPI { get => remoteServer + "genguest"; set { } }
    public static string verifyPlatform { get => remoteServer + "3rdlogin/login"; set { } }
    public static string bindPlatform { get => remoteServer + "3rdlogin/bind"; set { } }
    public static string queryPlatforms { get => remoteServer + "3rdlogin/name"; set { } }
    public static string bindGuestAccountAPI { get => remoteServer + "bindguestaccount"; set { } }
    public static string bindGuestAccountByCode { get => remoteServer + "gamebindemail"; set { } }
    // The three takeover paths end with "?" and are still POSTs with the form in the body.
    public static string AccountInherit { get => remoteServer + "takeovercode/takeover?"; set { } }
    public static string GenInheritCode { get => remoteServer + "takeovercode/create?"; set { } }
    public static string showInheritCode { get => remoteServer + "takeovercode/index?"; set { } }
    public static string requestAnnounceAPI { get => remoteServer + "announcelist"; set { } }
    public static string requestCommonConfigAPI { get => remoteServer + "kvgameconfig"; set { } }
    public static string registerPhoneAPI { get => remoteServer + "regphone"; set { } }
    public static string verifyAPI { get => remoteServer + "verify"; set { } }
    public static string phonecodeAPI { get => remoteServer + "phonecode"; set { } }
    public static string bindGuestPhoneAPI { get => remoteServer + "bindguestphone"; set { } }
    public static string bindRealInfoAPI { get => remoteServer + "bindrealinfo"; set { } }
    public static string getRealInfoAPI { get => remoteServer + "getrealinfo"; set { } }
    public static string getrealconfigAPI { get => remoteServer + "getrealconfig"; set { } }

    public static string forgetPasswordPageByPhone { get => remoteWebServer + "zrresetpass_phone"; set { } }
    public static string forgetPasswordPageByEmail { get => remoteWebServer + "zrresetpass_email_generator"; set { } }
    public static string modifyPasswordPage { get => remoteWebServer + "zrmodifypass"; set { } }

    /// <summary>
    /// Why a distribution build must not send to the service, or null when it may. Such a build needs its
    /// own production address and client key: falling back to the test address and an empty key would send
    /// passwords and tokens to a test installation.
    /// </summary>
    public static string? DistributionRefusal
    {
        get
        {
            if (!IsDistribution)
                return null;
            if (s_productionServer is null && FromProject("productionServer") is null)
                return "no production address is set";
            return string.IsNullOrEmpty(clientkey) ? "no client key is set" : null;
        }
    }

    private static bool IsDistribution => GameManager.instance is { } gm && gm.isDistVer;

    private static string? FromProject(string name) =>
        EngineHost.Current?.Project?.Text(Member, name);

    /// <summary>Forgets every value set here (tests).</summary>
    internal static void Reset()
    {
        s_clientKey = null;
        s_testServer = null;
        s_productionServer = null;
        s_remoteWebServer = null;
        s_privacy = null;
        s_childPolicy = null;
    }
}
