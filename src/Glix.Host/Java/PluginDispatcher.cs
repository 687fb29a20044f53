using System.Collections.Concurrent;

namespace Glix.Host.Java;

/// <summary>An answer a plugin sends back: an "OnCallback" message to an adapter object under a key.</summary>
public sealed record PluginReply(string AdapterObject, string Key, string? Data);

/// <summary>
/// The plugin dispatcher "com.quillorbs.androidplugin.platform.PlatformManager": its static "invoke" takes
/// one string array (class, method, text arguments) and runs that method of a class of the dynamics
/// package. On the desktop the store-billing classes go to the <see cref="DesktopStore"/>; the other
/// plugins (sharing, crash reports and events, game-service logins) record the call and answer as a phone
/// without that service would, unless a test scripts an answer with <see cref="Script"/>; the game services
/// sign-in takes its answers from the SDK script (<see cref="Sdk.DesktopGamePlayer"/>).
/// </summary>
public sealed class PluginDispatcher : JavaClass
{
    public const string ClassName = "com.quillorbs.androidplugin.platform.PlatformManager";

    public const string DynamicsPackage = "com.quillorbs.androidplugin.platform.dynamics.";

    private readonly DesktopStore _store;
    private readonly Sdk.DesktopGamePlayer _gamePlayer;
    private readonly ConcurrentDictionary<(string, string), Func<string[], IReadOnlyList<PluginReply>>> _scripts = new();
    private readonly ConcurrentQueue<JavaCall> _invocations = new();
    private readonly ConcurrentQueue<string> _crashReports = new();

    public PluginDispatcher(DesktopStore store, Sdk.SdkScript? sdkScript = null) : base(ClassName)
    {
        _store = store;
        _gamePlayer = new Sdk.DesktopGamePlayer(sdkScript);
        Static("invoke", a => Invoke(a.Expect(1).Texts(0)));
    }

    /// <summary>How many dispatched calls are kept: each crash report is one, so the record is bounded like <see cref="CrashReports"/>.</summary>
    public const int KeptInvocations = 1000;

    /// <summary>The last dispatched calls, in order: the short class name (after the dynamics package), the method and the texts.</summary>
    public IReadOnlyList<JavaCall> Invocations => [.. _invocations];

    /// <summary>The game services plugin, answered from the script's "gamePlayer" section.</summary>
    public Sdk.DesktopGamePlayer GamePlayer => _gamePlayer;

    /// <summary>How many crash texts are kept: a long session that logs errors must not grow without end.</summary>
    public const int KeptCrashReports = 1000;

    /// <summary>The last crash texts handed to "FirebaseDynamic.firebaseCrash", in order; kept for tests and never logged.</summary>
    public IReadOnlyList<string> CrashReports => [.. _crashReports];

    /// <summary>Makes the answers of a plugin method those of <paramref name="answer"/> (called with the method's texts).</summary>
    public void Script(string shortClassName, string method, Func<string[], IReadOnlyList<PluginReply>> answer) =>
        _scripts[(shortClassName, method)] = answer;

    private void Invoke(string[] call)
    {
        if (call.Length < 2)
            throw new Glix.Engine.JavaException("java.lang.ArrayIndexOutOfBoundsException: the dispatcher needs a class and a method");
        string fullName = call[0];
        string method = call[1];
        string[] args = call[2..];
        if (!fullName.StartsWith(DynamicsPackage, StringComparison.Ordinal))
            throw new Glix.Engine.JavaException("java.lang.ClassNotFoundException: " + fullName);
        string shortName = fullName[DynamicsPackage.Length..];
        _invocations.Enqueue(new JavaCall(shortName, method, args));
        while (_invocations.Count > KeptInvocations)
            _invocations.TryDequeue(out _);
        var replies = _scripts.TryGetValue((shortName, method), out var script) ? script(args) : Default(shortName, method, args);
        foreach (var reply in replies)
            AdapterMessages.SendCallback(reply.AdapterObject, reply.Key, reply.Data);
    }

    private IReadOnlyList<PluginReply> Default(string shortName, string method, string[] a)
    {
        switch (shortName, method)
        {
            case ("googlepay.GoogleBillingClient", "googleBillingPay"):
                Need(a, 4, shortName, method);
                PayBack(_store.Purchase(new StorePurchaseRequest("google", a[0], a[1], a[2], a[3], 0)));
                return [];
            case ("googlepay.GoogleBillingClient", "googleBillingQueryPurchases"):
                return [new PluginReply(AdapterMessages.PlatformAdapter, "OnQueryBack", OwnedJson("google"))];
            case ("googlepay.GoogleBillingClient", "googleBillingConsume"):
                Need(a, 1, shortName, method);
                AdapterMessages.Log("store: consume " + (_store.Consume(a[0]) ? "done" : "found no such purchase"));
                return [];
            case ("onestore.OnestoreDynamic", "pay"):
                Need(a, 4, shortName, method);
                int type = int.TryParse(a[0], System.Globalization.CultureInfo.InvariantCulture, out int t) ? t : 0;
                PayBack(_store.Purchase(new StorePurchaseRequest("onestore", a[1], a[2], a[3], string.Empty, type)));
                return [];
            case ("onestore.OnestoreDynamic", "finishPay"):
                Need(a, 1, shortName, method);
                AdapterMessages.Log("store: finish " + (_store.Finish(a[0]) ? "done" : "found no such purchase"));
                return [];
            case ("FacebookDynamic", "share"):
                Need(a, 2, shortName, method);
                return [Unavailable("FacebookAdapter", a[1], "Facebook")];
            case ("InstagramDynamic", "instagramShare"):
                Need(a, 3, shortName, method);
                return [Unavailable("InstagramAdapter", a[2], "Instagram")];
            case ("GamePlayerDynamic", "gamePlayerSignIn"):
                Need(a, 2, shortName, method);
                return [_gamePlayer.SignIn(a[0], a[1])];
            case ("GamePlayerDynamic", "gamePlayerInit"):
                Need(a, 1, shortName, method);
                _gamePlayer.Init(a[0]);
                return [];
            case ("GamePlayerDynamic", "gamePlayerSignOut"):
                _gamePlayer.SignOut();
                return [];
            case ("FirebaseDynamic", "setUserNid"):
            case ("FirebaseDynamic", "firebaseLogEvent"):
                AdapterMessages.Log($"{shortName}.{method}: recorded");
                return [];
            case ("FirebaseDynamic", "firebaseCrash"):
                Need(a, 1, shortName, method);
                _crashReports.Enqueue(a[0]);
                while (_crashReports.Count > KeptCrashReports)
                    _crashReports.TryDequeue(out _);
                AdapterMessages.Log($"{shortName}.{method}: crash report recorded");
                return [];
            default:
                throw new Glix.Engine.JavaException($"java.lang.NoSuchMethodException: {DynamicsPackage}{shortName}.{method}");
        }
    }

    private static void PayBack(string purchaseJson) =>
        Glix.Engine.ObjectMessages.Send(AdapterMessages.PlatformAdapter, "OnPayBack", purchaseJson);

    private string OwnedJson(string store) =>
        System.Text.Json.JsonSerializer.Serialize(_store.Owned.Where(p => p.Store == store).Select(p => p.PurchaseData).ToArray());

    private static PluginReply Unavailable(string adapter, string key, string service)
    {
        AdapterMessages.Log(service + " is not available on the desktop");
        return new PluginReply(adapter, key, AdapterMessages.Json(("errorCode", "-1"), ("msg", service + " is not available on this device")));
    }

    private static void Need(string[] args, int count, string shortName, string method)
    {
        if (args.Length < count)
            throw new Glix.Engine.JavaException($"java.lang.ArrayIndexOutOfBoundsException: {shortName}.{method} takes {count} texts");
    }
}
