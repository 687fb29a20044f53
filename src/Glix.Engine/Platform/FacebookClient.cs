using System.Globalization;

namespace Glix.Engine;

/// <summary>The access token of a Facebook login: the user's id and the token text.</summary>
public sealed class FacebookAccessToken
{
    public FacebookAccessToken(string userId, string tokenString)
    {
        UserId = userId;
        TokenString = tokenString;
    }

    public string UserId { get; }

    /// <summary>A credential: never printed (see <see cref="ToString"/>).</summary>
    public string TokenString { get; }

    public override string ToString() =>
        "FacebookAccessToken { UserId = " + UserId + ", TokenString = (" + TokenString.Length.ToString(CultureInfo.InvariantCulture) + " characters) }";
}

/// <summary>What a Facebook login answered: an error text, the user's cancel, the raw reply and the access token.</summary>
public sealed class FacebookLoginResult
{
    public FacebookLoginResult(string? error, bool cancelled, string? rawResult, FacebookAccessToken? accessToken)
    {
        Error = error;
        Cancelled = cancelled;
        RawResult = rawResult;
        AccessToken = accessToken;
    }

    /// <summary>Empty or null when there was no error.</summary>
    public string? Error { get; }

    public bool Cancelled { get; }

    /// <summary>The reply as the service sent it; it carries the token, so it is never printed.</summary>
    public string? RawResult { get; }

    /// <summary>Null when the login gave none.</summary>
    public FacebookAccessToken? AccessToken { get; }

    public override string ToString() =>
        "FacebookLoginResult { Error = " + Error + ", Cancelled = " + (Cancelled ? "true" : "false") + ", RawResult = (" +
        (RawResult?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters), AccessToken = " + (AccessToken?.ToString() ?? "none") + " }";
}

/// <summary>What a Graph request answered: an error text, a cancel, the raw reply and its members.</summary>
public sealed class FacebookGraphResult
{
    public FacebookGraphResult(string? error, bool cancelled, string? rawResult, IReadOnlyDictionary<string, object?>? resultDictionary)
    {
        Error = error;
        Cancelled = cancelled;
        RawResult = rawResult;
        ResultDictionary = resultDictionary;
    }

    public string? Error { get; }

    public bool Cancelled { get; }

    public string? RawResult { get; }

    /// <summary>The reply's members; null when the reply had none.</summary>
    public IReadOnlyDictionary<string, object?>? ResultDictionary { get; }
}

/// <summary>The methods of a Graph request.</summary>
public enum FacebookHttpMethod
{
    Get = 0,
    Post = 1,
    Delete = 2,
}

/// <summary>
/// The Facebook client of the device: login, the Graph API, app events and purchases. Every answer comes on
/// the main thread, on a later frame than the call.
/// </summary>
public interface IFacebookClient
{
    /// <summary>True once <see cref="Init"/> has completed and the client can be used.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the client; <paramref name="onInitComplete"/> runs when it is done (successfully or not, see <see cref="IsInitialized"/>).</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);

    /// <summary>Sends the app-activation event.</summary>
    void ActivateApp();

    /// <summary>True while a user is logged in.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Logs a user in, asking for <paramref name="permissions"/> (none: the default ones).</summary>
    void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<FacebookLoginResult> callback);

    void LogOut();

    /// <summary>A Graph API request; the callback gets null when no reply object came.</summary>
    void API(string query, FacebookHttpMethod method, Action<FacebookGraphResult?> callback, IDictionary<string, string>? formData);

    /// <summary>Logs an app event with an optional value to sum and parameters.</summary>
    void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters);

    /// <summary>Logs a purchase of <paramref name="logPurchase"/> in <paramref name="currency"/>.</summary>
    void LogPurchase(float logPurchase, string? currency, Dictionary<string, object> parameters);
}

/// <summary>
/// A phone without the Facebook client: it never becomes initialised, no user is logged in, every login
/// and Graph request answers the error <see cref="NotAvailable"/> on a later frame, and events go nowhere.
/// </summary>
public sealed class AbsentFacebookClient : IFacebookClient
{
    public const string NotAvailable = "Facebook is not available on this device";

    public bool IsInitialized => false;

    public bool IsLoggedIn => false;

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        MainThread.Post(onInitComplete);
    }

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<FacebookLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        MainThread.Post(() => callback(new FacebookLoginResult(NotAvailable, false, null, null)));
    }

    public void LogOut()
    {
    }

    public void API(string query, FacebookHttpMethod method, Action<FacebookGraphResult?> callback, IDictionary<string, string>? formData)
    {
        ArgumentNullException.ThrowIfNull(callback);
        MainThread.Post(() => callback(new FacebookGraphResult(NotAvailable, false, null, null)));
    }

    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters)
    {
    }

    public void LogPurchase(float logPurchase, string? currency, Dictionary<string, object> parameters)
    {
    }
}
