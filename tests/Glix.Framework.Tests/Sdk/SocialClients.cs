/*
 * Scripted Facebook and Apple sign-in clients for tests, which set the next answer, let the code
 * under test call in, and then read the noted calls. Neither client answers inside the call: the
 * Facebook one posts its callback to MainThread, the Apple one queues it until a manager's Update.
 * An answer is picked when the call is made, so changing the script afterwards affects later calls
 * only. A small helper filters the keys of account forms.
 */
using Glix.Engine;

namespace Glix.Framework.Tests.Sdk;

/// <summary>
/// A Facebook client whose next login and Graph answers the test sets; answers come on a later frame, as
/// from the real client. Calls are noted in order.
/// </summary>
public sealed class ScriptedFacebook : IFacebookClient
{
    public bool IsInitialized { get; set; } = true;

    public bool IsLoggedIn { get; set; }

    /// <summary>Whether <see cref="Init"/> leaves the client initialised.</summary>
    public bool InitSucceeds { get; set; } = true;

    public FacebookLoginResult NextLogin { get; set; } = Success("fb-user-1", "FbPlantedToken-1");

    public FacebookGraphResult? NextGraph { get; set; } = Named("Ann");

    public List<string> Calls { get; } = [];

    public List<(string Name, float? Value, Dictionary<string, object> Parameters)> Events { get; } = [];

    public List<(float Amount, string? Currency, Dictionary<string, object> Parameters)> Purchases { get; } = [];

    /// <summary>
    /// The user and token are put both in the raw JSON and in the token object, so either way of
    /// reading gives the same values. They are joined in unescaped and must hold no quotes.
    /// </summary>
    public static FacebookLoginResult Success(string user, string token) =>
        new(null, false, "{\"user_id\":\"" + user + "\",\"access_token\":\"" + token + "\"}", new FacebookAccessToken(user, token));

    /// <summary>
    /// A null name leaves the key out of the members, while the raw text still carries an empty
    /// name.
    /// </summary>
    public static FacebookGraphResult Named(string? name)
    {
        var members = new Dictionary<string, object?> { ["id"] = "1" };
        if (name is not null)
            members["name"] = name;
        return new FacebookGraphResult(null, false, "{\"name\":\"" + name + "\"}", members);
    }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        Calls.Add("init");
        MainThread.Post(() =>
        {
            // The state is set just before the callback, so the callback sees the outcome. It also
            // runs when InitSucceeds is false, and then finds the client not initialised.
            IsInitialized = InitSucceeds;
            onInitComplete();
        });
    }

    public void ActivateApp() => Calls.Add("activate");

    public void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<FacebookLoginResult> callback)
    {
        Calls.Add("login:" + string.Join(",", permissions ?? []));
        var result = NextLogin;
        MainThread.Post(() => callback(result));
    }

    public void LogOut() => Calls.Add("logout");

    public void API(string query, FacebookHttpMethod method, Action<FacebookGraphResult?> callback, IDictionary<string, string>? formData)
    {
        Calls.Add("api:" + query + ":" + method + ":" + string.Join(",", (formData ?? new Dictionary<string, string>()).Select(p => p.Key + "=" + p.Value)));
        var result = NextGraph;
        MainThread.Post(() => callback(result));
    }

    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters) => Events.Add((logEvent, valueToSum, parameters));

    public void LogPurchase(float logPurchase, string? currency, Dictionary<string, object> parameters) => Purchases.Add((logPurchase, currency, parameters));
}

/// <summary>
/// A Sign in with Apple client whose answers the test sets; each manager holds them until its
/// <see cref="IAppleAuthManager.Update"/> runs, as the real scheduler does.
/// </summary>
public sealed class ScriptedApple : IAppleSignInClient
{
    /// <summary>
    /// The queue belongs to the client, so its managers share it and Update on any of them delivers
    /// what is waiting.
    /// </summary>
    private readonly Queue<Action> _pending = new();

    public bool IsSupported { get; set; } = true;

    /// <summary>The next sign-in's answer: a credential (null: a success without one), or an error code.</summary>
    public (AppleCredential? Credential, int? Error) NextSignIn { get; set; } = (Credential("001234.planted.0001", "AppleIdPlantedToken-1", "Ann Apple"), null);

    public (AppleCredentialState State, int? Error) NextState { get; set; } = (AppleCredentialState.Authorized, null);

    public List<string> Calls { get; } = [];

    public Action<string?>? Revoked { get; private set; }

    public int Pending => _pending.Count;

    /// <summary>
    /// A null token stays null, while an empty one becomes an empty byte array.
    /// </summary>
    public static AppleIdCredential Credential(string user, string? token, string? fullName) =>
        new(user, token is null ? null : System.Text.Encoding.UTF8.GetBytes(token), fullName);

    public IAppleAuthManager CreateManager() => new Manager(this);

    private sealed class Manager(ScriptedApple client) : IAppleAuthManager
    {
        public void LoginWithAppleId(AppleLoginOptions options, Action<AppleCredential?> success, Action<AppleError> error)
        {
            client.Calls.Add("signIn:" + (int)options);
            var (credential, code) = client.NextSignIn;
            // An error code wins over a credential. With (null, null) success is called with null,
            // a success without a credential.
            client._pending.Enqueue(code is { } c ? () => error(new AppleError(c)) : () => success(credential));
        }

        public void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error)
        {
            client.Calls.Add("state:" + userId);
            var (state, code) = client.NextState;
            client._pending.Enqueue(code is { } c ? () => error(new AppleError(c)) : () => success(state));
        }

        public void SetCredentialsRevokedCallback(Action<string?>? callback) => client.Revoked = callback;

        public void Update()
        {
            // The count is taken before the first callback runs, so answers queued by a callback
            // wait for the next Update. With two waiting and the first adding a third, two run
            // now.
            for (int n = client._pending.Count; n > 0; n--)
                client._pending.Dequeue()();
        }
    }
}

/// <summary>
/// Filtering is by name alone, so a caller's own key with one of these four names is hidden as
/// well.
/// </summary>
public static class AccountForms
{
    /// <summary>The members a caller put in a form, in order: without those the transport adds.</summary>
    public static IEnumerable<string> OwnKeys(Dictionary<string, string> form) =>
        form.Keys.Where(k => k is not ("clientid" or "timestamp" or "sig" or "device"));
}
