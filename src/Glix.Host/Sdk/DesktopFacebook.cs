using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Glix.Engine;

namespace Glix.Host.Sdk;

/// <summary>
/// The desktop's Facebook client. By default every login succeeds for one user whose id is kept in
/// <see cref="UserFileName"/> of the persistent data folder, with a fresh random token each time, and the
/// Graph query "me" answers the name "Desktop Player". Every answer comes on a later frame.
/// </summary>
/// <remarks>
/// <para>Script section "facebook" (see <see cref="SdkScript"/>); each operation takes one answer object per call:</para>
/// <list type="bullet">
/// <item>"init": <c>{ "initialized": false }</c> leaves the client uninitialised after <c>Init</c>.</item>
/// <item>"login": <c>{ "cancelled": true }</c>; <c>{ "error": "CONNECTION_FAILURE: TigonError(3)" }</c> (any text);
/// <c>{ "raw": "" }</c> an empty raw reply; <c>{ "noToken": true }</c> no access token; <c>{ "userId": "...", "token": "..." }</c>
/// a success with that identity.</item>
/// <item>"graph": <c>{ "null": true }</c> no reply object; <c>{ "error": "..." }</c>; <c>{ "cancelled": true }</c>;
/// <c>{ "raw": "" }</c>; <c>{ "noName": true }</c> a reply without "name"; <c>{ "name": "..." }</c> that name (the empty text too).</item>
/// </list>
/// <para>Calls are recorded in <see cref="Calls"/>; no token reaches them or the log.</para>
/// </remarks>
public sealed class DesktopFacebook : ScriptedStandIn, IFacebookClient
{
    public const string Section = "facebook";

    /// <summary>The file of the persistent data folder that keeps the desktop user's id.</summary>
    public const string UserFileName = "desktop-facebook-user.txt";

    public const string DefaultName = "Desktop Player";

    public DesktopFacebook(SdkScript script)
        : base(script, Section)
    {
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn { get; private set; }

    /// <summary>What was asked, in order: "init", "activate", "login:permissions", "logout", "api:query:fields", "event:...", "purchase:...".</summary>
    public IReadOnlyList<string> Calls => RecordedCalls;

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        Record("init");
        bool initialized = Script.Next(Section, "init")?["initialized"]?.GetValue<bool>() ?? true;
        MainThread.Post(() =>
        {
            IsInitialized = initialized;
            onInitComplete();
        });
    }

    public void ActivateApp() => Record("activate");

    public void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<FacebookLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Record("login:" + string.Join(",", permissions ?? []));
        var result = LoginAnswer(NextAnswer("login"));
        MainThread.Post(() =>
        {
            if (result.AccessToken is not null && !string.IsNullOrEmpty(result.RawResult))
                IsLoggedIn = true;
            callback(result);
        });
    }

    public void LogOut()
    {
        Record("logout");
        IsLoggedIn = false;
    }

    public void API(string query, FacebookHttpMethod method, Action<FacebookGraphResult?> callback, IDictionary<string, string>? formData)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Record("api:" + query + ":" + method + ":" + string.Join(",", (formData ?? new Dictionary<string, string>()).Select(p => p.Key + "=" + p.Value)));
        var result = GraphAnswer(NextAnswer("graph"));
        MainThread.Post(() => callback(result));
    }

    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters) =>
        Record("event:" + logEvent + ":" + (valueToSum?.ToString(CultureInfo.InvariantCulture) ?? "-") + ":" + Parameters(parameters));

    public void LogPurchase(float logPurchase, string? currency, Dictionary<string, object> parameters) =>
        Record("purchase:" + logPurchase.ToString(CultureInfo.InvariantCulture) + ":" + currency + ":" + Parameters(parameters));

    private static FacebookLoginResult LoginAnswer(JsonObject? answer)
    {
        if (answer?["error"]?.GetValue<string>() is { } error)
            return new FacebookLoginResult(error, false, null, null);
        if (answer?["cancelled"]?.GetValue<bool>() == true)
            return new FacebookLoginResult(null, true, null, null);
        string userId = answer?["userId"]?.GetValue<string>() ?? StoredUserId();
        string token = answer?["token"]?.GetValue<string>() ?? FreshToken();
        var raw = new JsonObject { ["user_id"] = userId, ["access_token"] = token, ["granted_permissions"] = "public_profile,email" }.ToJsonString();
        if (answer?["raw"]?.GetValue<string>() is { } scriptedRaw)
            raw = scriptedRaw;
        bool noToken = answer?["noToken"]?.GetValue<bool>() == true;
        return new FacebookLoginResult(null, false, raw, noToken ? null : new FacebookAccessToken(userId, token));
    }

    private static FacebookGraphResult? GraphAnswer(JsonObject? answer)
    {
        if (answer?["null"]?.GetValue<bool>() == true)
            return null;
        if (answer?["error"]?.GetValue<string>() is { } error)
            return new FacebookGraphResult(error, false, null, null);
        if (answer?["cancelled"]?.GetValue<bool>() == true)
            return new FacebookGraphResult(null, true, null, null);
        string name = answer?["name"]?.GetValue<string>() ?? DefaultName;
        bool noName = answer?["noName"]?.GetValue<bool>() == true;
        var members = new Dictionary<string, object?>(StringComparer.Ordinal) { ["id"] = StoredUserId() };
        if (!noName)
            members["name"] = name;
        var raw = new JsonObject();
        foreach (var (k, v) in members)
            raw[k] = (string?)v;
        string rawText = answer?["raw"]?.GetValue<string>() ?? raw.ToJsonString();
        return new FacebookGraphResult(null, false, rawText, members);
    }

    // One user per data folder, so a second run logs in as the same player.
    private static string StoredUserId()
    {
        string path = Path.Combine(AppRuntime.PersistentDataPath, UserFileName);
        try
        {
            string stored = File.ReadAllText(path).Trim();
            if (stored.Length > 0)
                return stored;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
        }
        string id = "10" + RandomNumberGenerator.GetInt32(100_000_000, 999_999_999).ToString(CultureInfo.InvariantCulture) + RandomNumberGenerator.GetInt32(1000, 9999).ToString(CultureInfo.InvariantCulture);
        Directory.CreateDirectory(AppRuntime.PersistentDataPath);
        string temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, overwrite: true);
        return id;
    }

    private static string FreshToken() => "EAAD" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    private static string Parameters(Dictionary<string, object>? parameters) =>
        string.Join(",", (parameters ?? []).Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
}
