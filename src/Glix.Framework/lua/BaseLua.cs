using System.Collections;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework;

/// <summary>
/// Binds a UI layer's root object to the Lua global table named exactly like the object: it publishes the
/// layer's transform and object into that table (N.transform, N.gameObject) and calls N.OnInit, N.Start
/// and N.Destroy. A layer whose table does not exist stays inert; each call tests for it again.
/// </summary>
public class BaseLua : Behaviour
{
    public string resPath = string.Empty;
    public bool isPop;
    public bool isValid;

    /// <summary>The resource path the layer was made from.</summary>
    public string ResPath
    {
        get => resPath;
        set => resPath = value;
    }

    /// <summary>The layer is a pop-up over the layers below it.</summary>
    public bool IsPop
    {
        get => isPop;
        set => isPop = value;
    }

    /// <summary>Bound, a Lua host exists, and the global named like the object holds a table.</summary>
    public bool IsValid
    {
        get
        {
            if (!isValid)
                return false;
            var env = ioo.luaMgr?.lua;
            return env is not null && !env.IsDisposed && env.GlobalIsTable(SceneObject.Name);
        }
    }

    /// <summary>Binds and initialises the layer; called by the UI manager after it placed the layer.</summary>
    public void OnInit(string text, bool pop)
    {
        resPath = text;
        isValid = true;
        isPop = pop;
        try
        {
            if (!IsValid)
                return;
            var lua = ioo.luaMgr!;
            string n = SceneObject.Name;
            lua.CallLuaFunction("GameManager.OnWillInit", pop);
            lua.SetInPath(n + ".transform", Transform);
            lua.SetInPath(n + ".gameObject", SceneObject);
            ioo.uiManager?.TrySetPanelLanguage(SceneObject);
            CallMethod("OnInit");
        }
        catch (Exception e)
        {
            Debugger.LogError(LuaErrors.Text(e));
        }
    }

    /// <summary>Calls N.func() and answers its values; nothing when unbound, when N has no such function, or on an error (logged).</summary>
    public object?[]? CallMethod(string func)
    {
        try
        {
            if (!IsValid)
                return null;
            string path = SceneObject.Name + "." + func;
            Debugger.Log("host2lua: " + path);
            return ioo.luaMgr!.CallLuaFunction(path);
        }
        catch (Exception e)
        {
            Debugger.LogError(LuaErrors.Text(e));
            return null;
        }
    }

    protected override void OnStart() => Start();

    /// <summary>Drops every "(Clone)" from the object's name, then N.Start(); the UI manager calls it again when the layer returns to the top.</summary>
    public void Start()
    {
        SceneObject.Name = SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        CallMethod("Start");
    }

    /// <summary>
    /// The destroy step, at most once per binding: N.Destroy(), N.transform and N.gameObject set to nil,
    /// the binding cleared and a full Lua collection, so the panel's Lua objects go at once.
    /// </summary>
    public void Destroy()
    {
        if (!IsValid)
            return;
        CallMethod("Destroy");
        var lua = ioo.luaMgr!;
        string n = SceneObject.Name;
        lua.SetInPath(n + ".transform", null);
        lua.SetInPath(n + ".gameObject", null);
        isValid = false;
        lua.LuaGC();
    }

    protected override void OnDestroy() => Destroy();

    /// <summary>Calls <paramref name="func"/> on the next frame (delay 0) or after delay seconds of scaled time; nothing on an inactive layer.</summary>
    public void DelayCall(Callback? func, float delay)
    {
        if (func is null || !SceneObject.ActiveInHierarchy)
            return;
        StartRoutine(DelayRoutine(func, delay));
    }

    private static IEnumerator DelayRoutine(Callback func, float delay)
    {
        yield return delay == 0 ? null : Wait.Seconds(delay);
        func();
    }

    public void CancelAllCall() => StopAllRoutines();
}
