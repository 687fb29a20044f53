using System.Text;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.DevServer;
using Glix.Engine;
using Glix.Framework.Tests.Lua;
using Glix.Framework.Tests.NativeBridge;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Framework.Tests.Sdk;

/// <summary>A credential store that counts writes and can be made to fail its reads or its writes.</summary>
public sealed class CountingStore : ICredentialStore
{
    private readonly MemoryCredentialStore _inner = new();

    public int Writes { get; private set; }

    public bool FailReads { get; set; }

    public bool FailWrites { get; set; }

    public string? Get(string key) => FailReads ? throw new IOException("store locked") : _inner.Get(key);

    public void Set(string key, string value)
    {
        if (FailWrites)
            throw new IOException("store full");
        Writes++;
        _inner.Set(key, value);
    }

    public void Delete(string key) => _inner.Delete(key);

    /// <summary>Puts a text in place without counting it as a write of the code under test.</summary>
    public void Seed(string key, string value) => _inner.Set(key, value);

    public string? Peek(string key) => _inner.Get(key);
}

/// <summary>
/// A headless game with a Lua host, the development account service in-process on a loopback port, and the
/// account client pointed at it with a test client key. The Java side's "httpRequest" is answered the way
/// the desktop host answers it: a real POST, then the native reply on the main thread (-1 when nothing came).
/// </summary>
public sealed class AccountGame : IDisposable
{
    public const string ClientKey = "glixtestkey1";

    private readonly LuaGame _game = new();
    private readonly System.Net.Http.HttpClient _nativeClient = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly StringWriter _serviceOutput = new();

    public AccountGame(bool native = true)
    {
        TarskHTTP.ResetForTests();
        TarskConfig.Reset();
        CredentialStore.Current = Store;
        _game.Start(loadFirstScene: false);
        var go = new SceneObject("GameManager");
        go.AddComponent<GameManager>().forceLog = true;
        go.AddComponent<ResManager>();
        _game.WithEmptyStartFiles();
        Lua = LuaScriptMgr.CreateInstance()!;
        Service = AccountService.StartAsync(new AccountServiceOptions(0, ClientKey), _serviceOutput).GetAwaiter().GetResult();
        TarskConfig.clientkey = ClientKey;
        TarskConfig.remoteWebServer = Service.Url;
        GameConfig.androidNativeHttp = native;
        // Long time-outs on both transports: an answer slowed by a machine busy with other test runs is no
        // failure. A test of a stalled service sets short ones (ShortTimeOuts).
        GameConfig.httpTimeout = 30;
        _game.Java.AnswerActivity("getUUID", _ => DeviceId);
        _game.Java.AnswerActivity("httpRequest", args =>
        {
            NativeTags.Add((string)args[2]!);
            _ = NativeExchange((string)args[0]!, (string)args[1]!, (string)args[2]!);
            return null;
        });
        TarskHTTP.onHttpTaskChanged = n => Counts.Add(n);
    }

    public AccountService Service { get; }

    /// <summary>How long the native side waits for the service's answer before it answers -1.</summary>
    public TimeSpan NativeTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Time-outs of a few seconds on both transports, for a service that never answers.</summary>
    public void ShortTimeOuts()
    {
        GameConfig.httpTimeout = 2;
        NativeTimeout = TimeSpan.FromSeconds(3);
    }

    public LuaScriptMgr Lua { get; }

    public CountingStore Store { get; } = new();

    public HeadlessHost Host => _game.Host!;

    /// <summary>The fake Java side, for answers a test adds.</summary>
    public FakeJavaSide Java => _game.Java;

    public string DeviceId { get; set; } = "device-1";

    /// <summary>Every value the request count took, in order.</summary>
    public List<int> Counts { get; } = [];

    public List<string> NativeTags { get; } = [];

    public string LogText => _game.Log.Text;

    public string ServiceOutput => _serviceOutput.ToString();

    public string[] LinesWith(string text) => _game.LinesWith(text);

    private async Task NativeExchange(string url, string body, string tag)
    {
        string code, reply = string.Empty;
        try
        {
            using var timeout = new CancellationTokenSource(NativeTimeout);
            using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
            using var response = await _nativeClient.PostAsync(url, content, timeout.Token).ConfigureAwait(false);
            reply = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            code = response.IsSuccessStatusCode ? "0" : ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            code = "-1";
        }
        string message = "HttpRetCode:" + code + "HttpRetData:" + reply + "HttpExtData:" + tag;
        MainThread.Post(() => Platform.OnHttpBack(message));
    }

    /// <summary>The status of a GET (the password pages).</summary>
    public static int Get(string url)
    {
        using var web = new System.Net.Http.HttpClient();
        return (int)web.GetAsync(url).GetAwaiter().GetResult().StatusCode;
    }

    /// <summary>Steps frames, letting I/O run between them, until <paramref name="done"/> holds (30 s at most).</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps until no request is in flight, then a few frames more.</summary>
    public void Settle()
    {
        StepUntil(() => TarskHTTP.task == 0, "the requests to end");
        for (int i = 0; i < 3; i++)
            Host.Step();
    }

    public void Dispose()
    {
        Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _nativeClient.Dispose();
        TarskHTTP.ResetForTests();
        TarskConfig.Reset();
        TarskUtils.Clock = TimeProvider.System;
        Reachability.Set(NetworkReachability.Wifi);
        CredentialStore.Current = new MemoryCredentialStore();
        GameConfig.SetBuiltInValues();
        PlatformHooks.Reset();
        _game.Dispose();
    }
}
