using System.Text.Json;
using Glix.Engine;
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

    /// <summary>Sends a plugin's answer to its adapter as the Java side does, then lets the requests it starts finish.</summary>
    protected void AnswerFromPlugin(string adapter, string key, string data)
    {
        ObjectMessages.Send(adapter, "OnCallback", JsonSerializer.Serialize(new Dictionary<string, string> { ["callbackKey"] = key, ["callbackData"] = data }));
        Game.Host.Step();
        Game.Settle();
    }

    public void Dispose()
    {
        DisposeProvider();
        TarskCore.Instance.authSystem.OnAuthError = null;
        Game.Dispose();
        GC.SuppressFinalize(this);
    }

    protected abstract void DisposeProvider();

    /// <summary>A callback's result and how many times it came, so a missing or a second result shows.</summary>
    protected sealed class Result<T> where T : class
    {
        public int Calls { get; private set; }

        public T? Value { get; private set; }

        public void Set(T? v)
        {
            Calls++;
            Value = v;
        }
    }
}
