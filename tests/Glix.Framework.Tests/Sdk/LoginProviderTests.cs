using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Framework.Tests.Sdk;

/// <summary>
/// The set-up the login providers' tests share: a game on the development account service, the codes its
/// error handler was told and the requests the service saw. A test class releases what it installed in
/// <see cref="DisposeProvider"/>, before the game goes.
/// </summary>
public abstract class LoginProviderTests : IDisposable
{
    protected LoginProviderTests() => TarskCore.Instance.authSystem.OnAuthError = (code, _) => AuthErrors.Add(code);

    protected AccountGame Game { get; } = new(native: true);

    protected List<int> AuthErrors { get; } = [];

    protected List<(string Path, Dictionary<string, string> Form)> Sent => [.. Game.Service.Requests];

    protected List<(string Path, Dictionary<string, string> Form)> SentTo(string path) =>
        [.. Game.Service.Requests.Where(r => r.Path.TrimEnd('?') == path)];

    public void Dispose()
    {
        DisposeProvider();
        TarskCore.Instance.authSystem.OnAuthError = null;
        Game.Dispose();
        GC.SuppressFinalize(this);
    }

    protected abstract void DisposeProvider();
}
