using System.Collections;
using System.Globalization;
using System.Text.Json;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.SDK;

namespace Kestrune.SDKLibrary;

/// <summary>
/// The one facade through which Lua reaches the platform SDKs, a plain object made on first use by the
/// accessors. Calls name an SDK by its type number; the manager finds the registered SDK of that type with
/// the needed capability and calls it, or takes the missing path (the failure delegate with nothing, then
/// <see cref="SDKEventHandle.OnSDKNotFound"/>). Results reach Lua through <see cref="eventHandle"/>;
/// announcements and the common configuration as compact JSON text. Main thread only.
/// </summary>
public class SDKManager
{
    public const string obsAuthKey = "keychain.authDict";

    /// <summary>Set at the end of <see cref="Init"/>, cleared by <see cref="DeInit"/>.</summary>
    public bool isInited;

    /// <summary>Set by <see cref="Init"/> when an SDK asks for a per-frame tick; never cleared.</summary>
    public bool needUpdate;

    /// <summary>A slot Lua reads and writes; the framework never touches it.</summary>
    public int CurrentLoginSDK;

    /// <summary>The announcement client; every new manager replaces it, so a restart drops its cache and retry count.</summary>
    public static AnnounceSystem anceSystem = new();

    public SDKEventHandle eventHandle;

    private IAccountTransport? _countSource;

    // The one manager whose hooks are on the engine log and the request count. A manager dropped without
    // DeInit (the resource check drops it so) must not keep reporting beside its successor: every error
    // would be reported twice, and each one's report lines again by the other.
    private static SDKManager? s_hooked;

    // Error lines raised while the crash hook hands out a report: the hook drops them when they are delivered.
    private readonly List<string> _raisedWhileReporting = [];
    private bool _reporting;
    // The error reported last (without its time) and how often it came again since: an error raised every
    // frame is reported once, and its count is written when another error comes or the hook goes.
    private string? _lastReported;
    private int _repeats;

    public SDKManager()
    {
        SDKLoader.EnsureBuiltIns();
        anceSystem = new AnnounceSystem();
        eventHandle = new SDKEventHandle();
        // Native answers go to the handle of the manager the accessor answers when they arrive, so a
        // restarted manager's handle gets them.
        PlatformHooks.SdkEvent = static (name, text) => ioo.sdkManager.eventHandle.Dispatch(name, text);
        // Native replies of the account client's requests come back through the platform bridge.
        PlatformHooks.AccountClientBack = TarskPlatform.TarskHTTP.OnBack;
    }

    // ---- Lifecycle ----

    /// <summary>
    /// Runs once until <see cref="DeInit"/>: hooks the crash reporter and the request count, configures the
    /// configurable SDKs (a failed one is removed), initialises the rest and converts the old key chain.
    /// </summary>
    public void Init()
    {
        if (isInited)
            return;
        Hook();
        Debugger.Log("SDKManager.Init");
        Configure();
        SDKLoader.Foreach(InitSDK);
        TransferObsoleteKeyChain();
        isInited = true;
    }

    private static void Configure()
    {
        var config = GameConfig.SDKConfig;
        SDKLoader.Foreach<IConfigSDK>(sdk =>
        {
            string name = SDKTypeNames.Name(sdk.Type);
            Hashtable? part = null;
            if (config is not null && config.ContainsKey(name))
            {
                if (config[name] is Hashtable table)
                    part = table;
                else
                    Debugger.Log("SDK {0} config is:{1}", false, name, Kind(config[name]));
            }
            // The entries carry app tokens and keys: the line names the keys, never a value.
            Debugger.Log("SDK {0} setconfig :{1}", false, name, KeyNames(part));
            if (!sdk.SetConfig(part))
            {
                Debugger.LogError("sdk {0}: SetConfig Failure", name);
                SDKLoader.Uninstall(sdk.Type);
            }
        });
    }

    internal static string KeyNames(Hashtable? table) =>
        table is null ? "null" : "{" + string.Join(",", table.Keys.Cast<object>().Select(k => Convert.ToString(k, CultureInfo.InvariantCulture)).Order(StringComparer.Ordinal)) + "}";

    internal static string Kind(object? value) => value?.GetType().Name ?? "null";

    private void InitSDK(IBaseSDK sdk)
    {
        string name = SDKTypeNames.Name(sdk.Type);
        try
        {
            sdk.Init();
        }
        catch (Exception e)
        {
            // One broken SDK must not keep the others, and the game, from starting.
            Debugger.LogError("init sdk {0} failed: {1}", name, e.GetType().Name + ": " + e.Message);
            SDKLoader.Uninstall(sdk.Type);
            return;
        }
        Debugger.Log("init sdk {0} successful", false, name);
        if (sdk is IUpdateSDK)
        {
            needUpdate = true;
            Debugger.Log("SDKManager.NeedUpdateSDK:{0}", false, name);
        }
        if (sdk is IPopSDK pop)
        {
            var type = (int)sdk.Type;
            pop.PopMsg += (code, message) => eventHandle.OnSDKPopMsg?.Invoke(type, code, message);
        }
    }

    private static void TransferObsoleteKeyChain()
    {
        string text = Platform.KeyChainGet(obsAuthKey);
        if (string.IsNullOrEmpty(text))
            return;
        EngineLog.Info("start Obsolete KeyChain Transfer");
        try
        {
            var byType = new List<(SDKType Type, List<IinnerAuth> Records)>();
            foreach (var old in ReadObsoleteKeyChain(text))
            {
                var type = (SDKType)old.ConvertSDKType(out var record);
                if ((int)type < 1 || record is null)
                    continue;
                // The account only: the record's password stays out of the log.
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "KeyChain Transfer [{0}] : {1}", SDKTypeNames.Name(type), record.account));
                int at = byType.FindIndex(g => g.Type == type);
                if (at < 0)
                    byType.Add((type, [record]));
                else
                    byType[at].Records.Add(record);
            }
            foreach (var (type, records) in byType)
            {
                if (!SDKLoader.TryGetSDKInstance<ILoginSDK>(type, out var sdk) || sdk!.KeyChain is not { } chain)
                    continue;
                foreach (var record in records)
                    chain.Add(record);
            }
            Platform.KeyChainDelete(obsAuthKey);
        }
        catch (Exception e)
        {
            // The old store stays, so the transfer runs again at the next start.
            EngineLog.Error("KeyChain Transfer Error! " + e.Message + "\nStackTrace:" + e.StackTrace);
        }
    }

    private static readonly JsonSerializerOptions s_oldRecord = new() { IncludeFields = true };

    // The old store is one JSON object from account to record; its records in stored order.
    private static List<ObsoleteInnerAuth> ReadObsoleteKeyChain(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the old key chain is not a JSON object");
        var records = new List<ObsoleteInnerAuth>();
        foreach (var member in doc.RootElement.EnumerateObject())
            records.Add(member.Value.Deserialize<ObsoleteInnerAuth>(s_oldRecord) ?? throw new JsonException("an old key-chain record is null"));
        return records;
    }

    /// <summary>The per-frame tick of the SDKs that ask for one; nothing before <see cref="Init"/>.</summary>
    public void Update()
    {
        if (!isInited || !needUpdate)
            return;
        SDKLoader.Foreach<IUpdateSDK>(static sdk => sdk.Update());
    }

    /// <summary>De-initialises every SDK, destroys the plugin handles' adapters, unhooks and clears the initialised flag.</summary>
    public void DeInit()
    {
        SDKLoader.Foreach(static sdk =>
        {
            sdk.DeInit();
            if (sdk is IPluginSDK { PluginHandle: { } handle })
                handle.DeInit();
            if (sdk is IPopSDK pop)
                pop.PopMsg = null;
        });
        Unhook();
        isInited = false;
    }

    private void Hook()
    {
        if (s_hooked is not null && !ReferenceEquals(s_hooked, this))
            s_hooked.Unhook();
        s_hooked = this;
        EngineLog.LineLogged += OnLogMessage;
        EngineLog.LineLoggedAtOnce += OnLogMessageAtOnce;
        _countSource = AccountServices.Transport;
        if (_countSource is not null)
            _countSource.RunningCountChanged += OnHttpTaskChanged;
    }

    private void Unhook()
    {
        EngineLog.LineLogged -= OnLogMessage;
        EngineLog.LineLoggedAtOnce -= OnLogMessageAtOnce;
        if (_countSource is not null)
            _countSource.RunningCountChanged -= OnHttpTaskChanged;
        _countSource = null;
        _raisedWhileReporting.Clear();
        WriteRepeats();
        _lastReported = null;
        if (ReferenceEquals(s_hooked, this))
            s_hooked = null;
    }

    /// <summary>The SDK layer's quit step: only the count of a repeated error not written yet is written.</summary>
    public void quit() => WriteRepeats();

    // ---- Crash reports and the request count ----

    private void OnLogMessageAtOnce(string message, string stackTrace, LogType type)
    {
        if (_reporting && type is LogType.Error or LogType.Exception)
            _raisedWhileReporting.Add(message);
    }

    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception))
            return;
        // The very text the log handed out while a report ran: a report never reports itself.
        int raised = _raisedWhileReporting.FindIndex(m => ReferenceEquals(m, message));
        if (raised >= 0)
        {
            _raisedWhileReporting.RemoveAt(raised);
            return;
        }
        // The local time that begins a log line alone differs between repeats of an error.
        string error = Debugger.WithoutTime(message);
        if (error == _lastReported)
        {
            _repeats++;
            return;
        }
        WriteRepeats();
        _lastReported = error;
        string report = (type == LogType.Exception ? "[Exception]\nmessage:" : "[Error]\nmessage:") + message + "\nstackTrace:" + stackTrace;
        _reporting = true;
        try
        {
            ReportException(report);
        }
        finally
        {
            _reporting = false;
        }
    }

    // A warning, so that the count is no error to report in its turn.
    private void WriteRepeats()
    {
        if (_repeats > 0 && _lastReported is not null)
            EngineLog.Warning($"crash reports: the same error {_repeats} more times: {_lastReported}");
        _repeats = 0;
    }

    /// <summary>Hands the text to every crash reporter; dropped before <see cref="Init"/> and after <see cref="DeInit"/>.</summary>
    public void ReportException(string? exceptionString)
    {
        if (!isInited || exceptionString is null)
            return;
        SDKLoader.Foreach<ICrashReporter>(sdk =>
        {
            try
            {
                sdk.ReportException(exceptionString);
            }
            catch (Exception e)
            {
                // A warning: an error line here would be one more report.
                EngineLog.Warning("crash reporter " + SDKTypeNames.Name(sdk.Type) + " failed: " + e.Message);
            }
        });
    }

    /// <summary>The account client's running requests: the loading overlay shows while any runs.</summary>
    public void OnHttpTaskChanged(int count)
    {
        var ui = ioo.uiManager;
        if (ui is null)
            return;
        if (count > 0)
            ui.ShowLoading(0);
        else
            ui.HideLoading();
    }

    // ---- Lookups ----

    private bool Find<T>(int type, out T? sdk) where T : class => SDKLoader.TryGetSDKInstance((SDKType)type, out sdk);

    private void NotFound(int type) => eventHandle.OnSDKNotFound?.Invoke(type);

    private static string Name(int type) => SDKTypeNames.Name((SDKType)type);

    // ---- Accounts ----

    public void Login(int type)
    {
        if (Find<ILoginSDK>(type, out var sdk))
        {
            sdk!.Login(eventHandle.OnLogin);
            return;
        }
        eventHandle.OnLogin?.Invoke(null);
        NotFound(type);
    }

    /// <summary>Logs in again with the provider whose key chain holds the newest login; ties keep the earlier-registered one.</summary>
    public void TryAutoLogin()
    {
        Debugger.Log("SDKManager.TryAutoLogin");
        ILoginSDK? recent = null;
        long newest = 0;
        SDKLoader.Foreach<ILoginSDK>(sdk =>
        {
            long stamp = sdk.KeyChain?.RecentLoginTimestamp ?? 0;
            if (stamp <= 0)
                return;
            Debugger.LogWarning("TryAutoLogin timestamp {0} =>> {1}", SDKTypeNames.Name(sdk.Type), stamp);
            if (recent is null || stamp > newest)
            {
                recent = sdk;
                newest = stamp;
            }
        });
        if (recent is not null)
        {
            Debugger.Log("TryAutoLogin RecentInstance :{0}", false, SDKTypeNames.Name(recent.Type));
            recent.TryAutoLogin(eventHandle.OnLogin);
            return;
        }
        Debugger.Log("Dont Find Recent SDK!");
        eventHandle.OnLogin?.Invoke(null);
    }

    public void GuestLogin(int type)
    {
        if (Find<IGuestSDK>(type, out var sdk))
        {
            sdk!.GuestLogin(eventHandle.OnLogin);
            return;
        }
        eventHandle.OnLogin?.Invoke(null);
        NotFound(type);
    }

    public void GuestBind(int type, string? guestAccount, string? guestToken)
    {
        if (Find<IGuestSDK>(type, out var sdk))
        {
            sdk!.GuestBind(guestAccount, guestToken, eventHandle.OnAccountBind);
            return;
        }
        eventHandle.OnAccountBind?.Invoke(null);
        NotFound(type);
    }

    public void AccountBind(int type, string? id, string? token)
    {
        if (Find<ILoginSDK>(type, out var sdk))
        {
            sdk!.AccountBind(id, token, eventHandle.OnAccountBind);
            return;
        }
        eventHandle.OnAccountBind?.Invoke(null);
        NotFound(type);
    }

    public void GuestBindSucess(int type)
    {
        if (Find<IGuestSDK>(type, out var sdk))
            sdk!.BindSucess();
        else
            NotFound(type);
    }

    public void Register(int type)
    {
        if (Find<IRegisterSDK>(type, out var sdk))
            sdk!.Register(eventHandle.OnRegister);
        else
            NotFound(type);
    }

    /// <summary>The argument-less form does nothing.</summary>
    public void Logout()
    {
    }

    public void Logout(int type)
    {
        if (Find<ILoginSDK>(type, out var sdk))
            sdk!.Logout(eventHandle.OnLogout);
        else
            NotFound(type);
    }

    public void SetLoginServerAuth(bool serverAuth) => SDKLoader.Foreach<ILoginSDK>(sdk => sdk.ServerAuth = serverAuth);

    public void SetInheritMode(bool inheritMode) => SDKLoader.Foreach<IInheritSDK>(sdk => sdk.InheritMode = inheritMode);

    public void AccountInherit(int type, string? code, string? password)
    {
        if (Find<IInheritSDK>(type, out var sdk))
        {
            sdk!.AccountInherit(code, password, eventHandle.OnAccountInherit, eventHandle.OnLogin);
            return;
        }
        eventHandle.OnAccountInherit?.Invoke(null);
        NotFound(type);
    }

    public void GenInheritCode(int type, string? account, string? id, string? token, string? password)
    {
        if (Find<IInheritSDK>(type, out var sdk))
        {
            sdk!.GenInheritCode(account, id, token, password, eventHandle.OnGenInheritCode);
            return;
        }
        eventHandle.OnGenInheritCode?.Invoke(null);
        NotFound(type);
    }

    public string GetInheritCode(int type, string? account) =>
        Find<IInheritSDK>(type, out var sdk) ? sdk!.GetInheritCode(account) ?? string.Empty : string.Empty;

    /// <summary>Empties the provider's key chain; development builds only.</summary>
    public void ClearAccountCache(int type)
    {
        if (AppRuntime.IsDevelopmentBuild && Find<ILoginSDK>(type, out var sdk))
            sdk!.KeyChain?.Clear();
    }

    /// <summary>The platforms bound to the account; failures reach only the account client's error handler.</summary>
    public void QueryPlatforms(string? nid)
    {
        AccountServices.Transport.QueryPlatforms(nid, ret => eventHandle.OnQueryPlatforms?.Invoke(ret));
    }

    // ---- Sharing, tracking, reports ----

    public void Share(int type, string? imgPath, string? url, string? content)
    {
        if (Find<IShareSDK>(type, out var sdk))
            sdk!.Share(imgPath, url, content);
        else
            NotFound(type);
    }

    public void setUserInfo(string? info) => SDKLoader.Foreach<IPlatformSDK>(sdk => sdk.setUserInfo(info));

    /// <summary>
    /// Tracks an event with parameters given as comma-separated names and values paired by position. Needs
    /// <see cref="Init"/>; an empty token, unequal counts or a repeated name are logged as errors and track nothing.
    /// </summary>
    public void trackEvent(int type, string? eventToken, string? names, string? values)
    {
        if (!isInited)
            return;
        if (string.IsNullOrEmpty(eventToken))
        {
            Debugger.LogError("event track error: event token is invalid");
            return;
        }
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(names))
        {
            string[] keys = names.Split(',');
            string[] texts = (values ?? string.Empty).Split(',');
            if (keys.Length != texts.Length)
            {
                Debugger.LogError(eventToken + " event track error: event parameters length unequal");
                return;
            }
            for (int i = 0; i < keys.Length; i++)
            {
                if (!parameters.TryAdd(keys[i], texts[i]))
                {
                    Debugger.LogError(eventToken + " event track error: event parameter " + keys[i] + " repeated");
                    return;
                }
            }
        }
        if (!Find<ITrackSDK>(type, out var sdk))
            return;
        Debugger.Log("{0} trackEvent {1} =>{2},{3}", false, Name(type), eventToken, names, values);
        sdk!.trackEvent(eventToken, parameters);
    }

    public void trackPurchaseEvent(int type, string? eventToken, float price, string? currency, string? productID)
    {
        if (isInited && Find<ITrackSDK>(type, out var sdk))
            sdk!.trackPurchaseEvent(eventToken, price, currency, productID);
    }

    public void RequestTrackingAuthorization(int type)
    {
        Debugger.Log("RequestTrackingAuthorization SDK:{0}", false, Name(type));
        if (Find<ITrackingAuthorizationSDK>(type, out var sdk))
        {
            sdk!.RequestTrackingAuthorization(eventHandle.OnTrackingAuthorization);
            return;
        }
        eventHandle.OnTrackingAuthorization?.Invoke(-1);
        NotFound(type);
    }

    // ---- Support and device helpers ----

    public void ShowFAQ(int type, string? id)
    {
        Debugger.Log("ShowFaq SDK:{0} => {1}", false, Name(type), id);
        if (Find<IFAQSDK>(type, out var sdk))
            sdk!.ShowFAQ(id);
        else
            NotFound(type);
    }

    public void ShowElva(int type, string? jsonStr)
    {
        Debugger.Log("ShowElva SDK:{0} => {1}", false, Name(type), jsonStr);
        if (Find<IFAQSDK>(type, out var sdk))
            sdk!.ShowElva(jsonStr);
        else
            NotFound(type);
    }

    public void GetSIMProvidersName(int type)
    {
        Debugger.Log("Wurmtan SDK: call GetSIMProvidersName");
        if (Find<IWurmtanHelperSDK>(type, out var sdk))
            sdk!.GetSIMProvidersName(eventHandle.OnGetSIMProvidersNameBack);
        else
            NotFound(type);
    }

    public void GetNetworkState(int type)
    {
        Debugger.Log("Wurmtan SDK: call GetNetworkState");
        if (Find<IWurmtanHelperSDK>(type, out var sdk))
            sdk!.GetNetworkState(eventHandle.OnGetNetworkStateBack);
        else
            NotFound(type);
    }

    // Lua passes the type as an SDKType value or as its number.
    public void CheckPermissions(int type, string? permission) => CheckPermissions((SDKType)type, permission);

    public void RequestPermissions(int type, string? permission) => RequestPermissions((SDKType)type, permission);

    public void ShouldExplainPermissions(int type, string? permission) => ShouldExplainPermissions((SDKType)type, permission);

    public void HasPermissions(int type, string? permission) => HasPermissions((SDKType)type, permission);

    public void CheckPermissions(SDKType type, string? permission)
    {
        Debugger.Log("CheckPermissions SDK:{0} => {1}", false, SDKTypeNames.Name(type), permission);
        if (SDKLoader.TryGetSDKInstance<IRecordAudioSDK>(type, out var sdk))
            sdk!.CheckPermissions(permission, eventHandle.OncheckPermissionsBack);
        else
            Debugger.Log("CheckPermissions SDK: not Found!");
    }

    public void RequestPermissions(SDKType type, string? permission)
    {
        Debugger.Log("RequestPermissions SDK:{0} => {1}", false, SDKTypeNames.Name(type), permission);
        if (SDKLoader.TryGetSDKInstance<IRecordAudioSDK>(type, out var sdk))
        {
            sdk!.RequestPermissions(permission);
            return;
        }
        Debugger.Log("RequestPermissions SDK: not Found!");
        NotFound((int)type);
    }

    public void ShouldExplainPermissions(SDKType type, string? permission)
    {
        Debugger.Log("ShouldExplainPermissions SDK:{0} => {1}", false, SDKTypeNames.Name(type), permission);
        if (SDKLoader.TryGetSDKInstance<IRecordAudioSDK>(type, out var sdk))
            sdk!.ShouldExplainPermissions(permission, eventHandle.OnshouldExplainPermissionsBack);
        else
            Debugger.Log("ShouldExplainPermissions SDK: not Found!");
    }

    public void HasPermissions(SDKType type, string? permission)
    {
        Debugger.Log("HasPermissions SDK:{0} => {1}", false, SDKTypeNames.Name(type), permission);
        if (SDKLoader.TryGetSDKInstance<IRecordAudioSDK>(type, out var sdk))
            sdk!.HasPermissions(permission, eventHandle.OnhasPermissionsBack);
        else
            Debugger.Log("HasPermissions SDK: not Found!");
    }

    public int[] GetShareSDK() => TypesOf<IShareSDK>();

    public int[] GetLoginSDK() => TypesOf<ILoginSDK>();

    private static int[] TypesOf<T>() where T : class, IBaseSDK
    {
        var types = new List<int>();
        SDKLoader.Foreach<T>(sdk => types.Add((int)sdk.Type));
        types.Sort();
        return [.. types];
    }

    /// <summary>Lua cannot reach SDK objects: always false with nothing.</summary>
    public bool TryGetSDKInstance(int type, out IBaseSDK? instance)
    {
        instance = null;
        return false;
    }

    // ---- Announcements and the common configuration ----

    /// <summary>The announcements of a kind, as JSON text, to the Lua function of that dotted name.</summary>
    public virtual void RequestAnnounce(int type, string luaFunc) =>
        anceSystem.RequestAnnounce((AnnounceSystem.EType)type, reply => CallLua(luaFunc, reply));

    /// <summary>The common configuration, as JSON text, to the Lua function of that dotted name.</summary>
    public virtual void RequestCommonConfig(string luaFunc, bool skipCache) =>
        anceSystem.RequestCommonConfig(reply => CallLua(luaFunc, reply), skipCache);

    /// <summary>The announcements of a kind, as JSON text, to the callback; a null callback drops the reply.</summary>
    public virtual void RequestAnnounce(int type, Action<string?>? callback) =>
        anceSystem.RequestAnnounce((AnnounceSystem.EType)type, callback is null ? null : reply => CallBack(callback, reply));

    /// <summary>The common configuration, as JSON text, to the callback; a null callback drops the reply.</summary>
    public virtual void RequestCommonConfig(Action<string?>? callback, bool skipCache) =>
        anceSystem.RequestCommonConfig(callback is null ? null : reply => CallBack(callback, reply), skipCache);

    private static void CallBack(Action<string?> callback, JsonElement reply)
    {
        try
        {
            callback(AnnounceSystem.Compact(reply));
        }
        catch (Exception e)
        {
            // A failing callback (a Lua function among them) must not break the account client that delivered the reply.
            Debugger.LogError("SDKManager: the reply callback failed: " + e.Message);
        }
    }

    private static void CallLua(string? luaFunc, JsonElement reply)
    {
        if (string.IsNullOrEmpty(luaFunc))
            return;
        var lua = LuaScriptMgr.Instance;
        if (lua is null)
        {
            EngineLog.Warning("SDKManager: no Lua host for " + luaFunc);
            return;
        }
        try
        {
            lua.CallLuaFunction(luaFunc, AnnounceSystem.Compact(reply));
        }
        catch (Exception e)
        {
            // A failing Lua function must not break the account client that delivered the reply.
            Debugger.LogError("SDKManager: " + luaFunc + " failed: " + e.Message);
        }
    }
}
