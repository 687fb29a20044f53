using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Lua;
using Glix.Framework.Tests.NativeBridge;
using Kestrune.SDKLibrary;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Framework.Tests.Sdk;

/// <summary>
/// A headless game with a Lua host, an empty SDK registry and a manager that Lua reaches as the global
/// "mgr" and whose event handle Lua fills: every delegate notes "name:value" in the Lua list "calls".
/// Disposing puts the registry and the account seams back.
/// </summary>
public sealed class SdkGame : IDisposable
{
    public const string FillHandle = """
        calls = {}
        function rec(s) calls[#calls + 1] = s end
        function text(v) if v == nil then return 'nil' end return tostring(v) end
        local h = mgr.eventHandle
        h.OnSDKNotFound = function(t) rec('NotFound:' .. text(t)) end
        h.OnSDKPopMsg = function(t, code, msg) rec('Pop:' .. text(t) .. ',' .. text(code) .. ',' .. text(msg)) end
        h.OnLogin = function(r) rec('OnLogin:' .. (r and r.nid or 'nil')) end
        h.OnRegister = function(r) rec('OnRegister:' .. (r and r.nid or 'nil')) end
        h.OnQueryPlatforms = function(r) rec('OnQueryPlatforms:' .. (r and r.ret or 'nil')) end
        h.OnAccountBind = function(r) rec('OnAccountBind:' .. (r and r.ret or 'nil')) end
        h.OnRecharge = function(r) rec('OnRecharge:' .. (r and r.orderID or 'nil')) end
        h.OnLogout = function() rec('OnLogout') end
        h.OnGenInheritCode = function(r) rec('OnGenInheritCode:' .. (r and r.code or 'nil')) end
        h.OnAccountInherit = function(r) rec('OnAccountInherit:' .. (r and r.account or 'nil')) end
        h.OnTrackingAuthorization = function(s) rec('OnTrackingAuthorization:' .. text(s)) end
        h.OnGetSIMProvidersNameBack = function(s) rec('SIM:' .. text(s)) end
        h.OnGetNetworkStateBack = function(s) rec('Net:' .. text(s)) end
        h.OncheckPermissionsBack = function(s) rec(text(s)) end
        h.OnshouldExplainPermissionsBack = function(s) rec(text(s)) end
        h.OnhasPermissionsBack = function(s) rec(text(s)) end
        h.OnNotchBack = function(s) rec('Notch:' .. text(s)) end
        """;

    private readonly LuaGame _game = new();

    public SdkGame(bool development = false)
    {
        SDKLoader.Reset();
        AccountServices.Reset();
        CredentialStore.Current = new MemoryCredentialStore();
        _game.WithEmptyStartFiles();
        try
        {
            _game.Start(loadFirstScene: false, development: development);
            // The Lua host reads its files through the resource manager of the game manager's object.
            var go = new SceneObject("GameManager");
            go.AddComponent<GameManager>().forceLog = true;
            go.AddComponent<ResManager>();
            Lua = LuaScriptMgr.CreateInstance()!;
            Manager = ioo.sdkManager;
            Lua.Set("mgr", Manager);
            Lua.DoString(FillHandle, "fill");
            // Lines still queued from earlier tests are delivered now, before any manager listens.
            Host.Step();
        }
        catch
        {
            _game.Dispose();
            throw;
        }
    }

    public LuaScriptMgr Lua { get; }

    public SDKManager Manager { get; private set; }

    public HeadlessHost Host => _game.Host!;

    public FakeJavaSide Java => _game.Java;

    public string[] LogLines => _game.Log.Lines;

    public string LogText => _game.Log.Text;

    public string[] LinesWith(string text) => _game.LinesWith(text);

    /// <summary>The entries of the Lua list "calls", joined by "|", and the list emptied.</summary>
    public string TakeCalls()
    {
        var text = (string)Lua.DoString("local t = table.concat(calls, '|') calls = {} return t", "take")![0]!;
        return text;
    }

    public object?[]? Run(string chunk) => Lua.DoString(chunk, "test");

    /// <summary>The restart path: the current manager de-initialised and dropped, a new one made and handed to Lua as "mgr".</summary>
    public SDKManager Restart()
    {
        // What the restart paths do to the manager: de-initialise it and forget it.
        Manager.DeInit();
        ioo.Reset();
        Manager = ioo.sdkManager;
        Lua.Set("mgr", Manager);
        Lua.DoString(FillHandle, "fill");
        return Manager;
    }

    public void Dispose()
    {
        Manager.DeInit();
        _game.Dispose();
        SDKLoader.Reset();
        AccountServices.Reset();
        CredentialStore.Current = new MemoryCredentialStore();
    }
}
