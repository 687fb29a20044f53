using System.Globalization;

namespace Glix.Engine;

/// <summary>The state of a Sign in with Apple credential; the numbers are the client's.</summary>
public enum AppleCredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
    Transferred = 3,
}

/// <summary>What a sign-in asks the user to share.</summary>
[Flags]
public enum AppleLoginOptions
{
    None = 0,
    IncludeFullName = 1,
    IncludeEmail = 2,
}

/// <summary>A credential of a sign-in: the user's id. A password credential is only this.</summary>
public class AppleCredential
{
    public AppleCredential(string user) => User = user;

    public string User { get; }
}

/// <summary>An Apple ID credential: the user's id, the identity token and the user's full name.</summary>
public sealed class AppleIdCredential : AppleCredential
{
    public AppleIdCredential(string user, byte[]? identityToken, string? fullName)
        : base(user)
    {
        IdentityToken = identityToken;
        FullName = fullName;
    }

    /// <summary>The UTF-8 text of a JSON Web Token; null when the client gave none. A credential: never printed.</summary>
    public byte[]? IdentityToken { get; }

    /// <summary>The full name as the client formats it by default; empty or null when the user shared none.</summary>
    public string? FullName { get; }

    public override string ToString() =>
        "AppleIdCredential { User = " + User + ", IdentityToken = (" + (IdentityToken?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " bytes), FullName = " + FullName + " }";
}

/// <summary>A failed sign-in or credential query; code 1001 means the user cancelled.</summary>
public sealed class AppleError
{
    public const int Canceled = 1001;

    public AppleError(int code) => Code = code;

    public int Code { get; }
}

/// <summary>
/// One authentication manager of the Sign in with Apple client with its message scheduler. The client's
/// answers are held by the scheduler and delivered only by <see cref="Update"/>, on the main thread; the
/// owner runs it once per frame.
/// </summary>
public interface IAppleAuthManager
{
    /// <summary>Asks the user to sign in; exactly one of the two steps runs, from a later <see cref="Update"/>.</summary>
    void LoginWithAppleId(AppleLoginOptions options, Action<AppleCredential?> success, Action<AppleError> error);

    /// <summary>The state of <paramref name="userId"/>'s credential; exactly one of the two steps runs, from a later <see cref="Update"/>.</summary>
    void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error);

    /// <summary>Sets the step told (with the client's text) when the user revokes the credential.</summary>
    void SetCredentialsRevokedCallback(Action<string?>? callback);

    /// <summary>The scheduler's run: delivers the answers that are ready.</summary>
    void Update();
}

/// <summary>The Sign in with Apple client of the device.</summary>
public interface IAppleSignInClient
{
    /// <summary>Whether Sign in with Apple works on this device.</summary>
    bool IsSupported { get; }

    /// <summary>A new authentication manager with its own scheduler.</summary>
    IAppleAuthManager CreateManager();
}

/// <summary>
/// A device without Sign in with Apple: unsupported; a manager made anyway answers every sign-in and
/// credential query with the error <see cref="NotSupportedCode"/> at its next run.
/// </summary>
public sealed class AbsentAppleSignInClient : IAppleSignInClient
{
    /// <summary>The client's "unknown" error, what an unsupported device answers.</summary>
    public const int NotSupportedCode = 1000;

    public bool IsSupported => false;

    public IAppleAuthManager CreateManager() => new Manager();

    private sealed class Manager : IAppleAuthManager
    {
        private readonly Queue<Action> _pending = new();

        public void LoginWithAppleId(AppleLoginOptions options, Action<AppleCredential?> success, Action<AppleError> error)
        {
            ArgumentNullException.ThrowIfNull(error);
            _pending.Enqueue(() => error(new AppleError(NotSupportedCode)));
        }

        public void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error)
        {
            ArgumentNullException.ThrowIfNull(error);
            _pending.Enqueue(() => error(new AppleError(NotSupportedCode)));
        }

        public void SetCredentialsRevokedCallback(Action<string?>? callback)
        {
        }

        public void Update()
        {
            // Only what was pending when the run began: an answer's step may ask again.
            for (int n = _pending.Count; n > 0; n--)
                _pending.Dequeue()();
        }
    }
}
