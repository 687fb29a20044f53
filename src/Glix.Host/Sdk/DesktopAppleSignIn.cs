using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Glix.Engine;

namespace Glix.Host.Sdk;

/// <summary>
/// The desktop's Sign in with Apple client: unsupported, as on a device without it, unless the script says
/// otherwise. Each manager holds its answers until its scheduler runs (<see cref="IAppleAuthManager.Update"/>),
/// as the real client does; the provider's per-frame tick runs it.
/// </summary>
/// <remarks>
/// <para>Script section "apple" (see <see cref="SdkScript"/>):</para>
/// <list type="bullet">
/// <item>"supported": <c>true</c> makes Sign in with Apple available.</item>
/// <item>"signIn", one answer per call: <c>{ "user": "...", "identityToken": "...", "fullName": "..." }</c> an Apple ID
/// credential (each member optional: the default user is <c>DefaultUser</c>, the default token a fresh random
/// one, the default name empty; <c>"identityToken": null</c> gives none); <c>{ "password": true, "user": "..." }</c> a
/// credential that is not an Apple ID one; <c>{ "none": true }</c> a success without a credential;
/// <c>{ "error": 1001 }</c> an error with that code (1001: the user cancelled).</item>
/// <item>"credentialState", one answer per call: <c>{ "state": 0 }</c> to <c>3</c> (Revoked, Authorized, NotFound,
/// Transferred; Authorized by default); <c>{ "error": 1000 }</c> a failed query.</item>
/// </list>
/// <para>Calls are recorded in <see cref="Calls"/>; no token reaches them or the log.</para>
/// </remarks>
public sealed class DesktopAppleSignIn : ScriptedStandIn, IAppleSignInClient
{
    public const string Section = "apple";

    /// <summary>The user of a sign-in the script gives no user for.</summary>
    public const string DefaultUser = "000000.0123456789abcdef0123456789abcdef.0000";

    private readonly List<Manager> _managers = [];

    public DesktopAppleSignIn(SdkScript script)
        : base(script, Section)
    {
    }

    public bool IsSupported => Script.Section(Section)?["supported"]?.GetValue<bool>() == true;

    /// <summary>What was asked, in order: "manager", "signIn:options", "credentialState:user", "revokedCallback", "run:answers delivered".</summary>
    public IReadOnlyList<string> Calls => RecordedCalls;

    public IAppleAuthManager CreateManager()
    {
        Record("manager");
        var manager = new Manager(this);
        lock (_managers)
            _managers.Add(manager);
        return manager;
    }

    /// <summary>Tells every manager's revoked callback, at its next run, that the user revoked the credential.</summary>
    public void Revoke(string text)
    {
        lock (_managers)
        {
            foreach (var m in _managers)
                m.Hold(() => m.Revoked?.Invoke(text));
        }
    }

    private static string FreshToken()
    {
        static string Part(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string header = Part("{\"kid\":\"desktop\",\"alg\":\"RS256\"}");
        string payload = Part("{\"iss\":\"desktop\",\"nonce\":\"" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + "\"}");
        string signature = Convert.ToBase64String(RandomNumberGenerator.GetBytes(64)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return header + "." + payload + "." + signature;
    }

    private sealed class Manager : IAppleAuthManager
    {
        private readonly DesktopAppleSignIn _client;
        private readonly Queue<Action> _pending = new();

        public Manager(DesktopAppleSignIn client) => _client = client;

        public Action<string?>? Revoked { get; private set; }

        public void Hold(Action answer)
        {
            lock (_pending)
                _pending.Enqueue(answer);
        }

        public void LoginWithAppleId(AppleLoginOptions options, Action<AppleCredential?> success, Action<AppleError> error)
        {
            ArgumentNullException.ThrowIfNull(success);
            ArgumentNullException.ThrowIfNull(error);
            _client.Record("signIn:" + ((int)options).ToString(CultureInfo.InvariantCulture));
            if (!TryAnswer("signIn", error, out var answer))
                return;
            if (answer?["none"]?.GetValue<bool>() == true)
            {
                Hold(() => success(null));
                return;
            }
            string user = answer?["user"]?.GetValue<string>() ?? DefaultUser;
            if (answer?["password"]?.GetValue<bool>() == true)
            {
                Hold(() => success(new AppleCredential(user)));
                return;
            }
            // A member given as null means "none"; a missing one the default.
            string? token = answer is not null && answer.ContainsKey("identityToken") ? answer["identityToken"]?.GetValue<string>() : FreshToken();
            string? fullName = answer?["fullName"]?.GetValue<string>() ?? string.Empty;
            var credential = new AppleIdCredential(user, token is null ? null : Encoding.UTF8.GetBytes(token), fullName);
            Hold(() => success(credential));
        }

        public void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error)
        {
            ArgumentNullException.ThrowIfNull(success);
            ArgumentNullException.ThrowIfNull(error);
            _client.Record("credentialState:" + userId);
            if (!TryAnswer("credentialState", error, out var answer))
                return;
            var state = (AppleCredentialState)(answer?["state"]?.GetValue<int>() ?? (int)AppleCredentialState.Authorized);
            Hold(() => success(state));
        }

        // The call's scripted answer; false, with the error held for the next run, when the client is
        // unsupported or the script answers an error.
        private bool TryAnswer(string operation, Action<AppleError> error, out JsonObject? answer)
        {
            answer = null;
            if (!_client.IsSupported)
            {
                Hold(() => error(new AppleError(AbsentAppleSignInClient.NotSupportedCode)));
                return false;
            }
            answer = _client.NextAnswer(operation);
            if (answer?["error"] is { } code)
            {
                int c = code.GetValue<int>();
                Hold(() => error(new AppleError(c)));
                return false;
            }
            return true;
        }

        public void SetCredentialsRevokedCallback(Action<string?>? callback)
        {
            _client.Record("revokedCallback");
            Revoked = callback;
        }

        public void Update()
        {
            // Only what was held when the run began: an answer's step may ask again, for the next run.
            Action[] ready;
            lock (_pending)
            {
                ready = [.. _pending];
                _pending.Clear();
            }
            if (ready.Length > 0)
                _client.Record("run:" + ready.Length.ToString(CultureInfo.InvariantCulture));
            foreach (var answer in ready)
                answer();
        }
    }
}
