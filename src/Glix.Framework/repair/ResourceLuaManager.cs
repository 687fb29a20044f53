using System.Globalization;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Manager.ResourceCheck;
using KeraLuaState = KeraLua.Lua;

/// <summary>
/// The repair scene's own Lua state: the standard libraries and the bindings, a module loader over the
/// encrypted containers, the host function "luaL_GetRegistryValue" and the socket core, nothing more. It
/// shares no globals with the game's state and is driven by the repair host, not by the game manager.
/// Lua runs "logic/ResourceCheck/ResourceLuaManager" and gets "OnStart"(root), then "OnUpdate"(dt, unscaled
/// dt) each frame, "OnLateUpdate"() late in it and "OnDestroy"() at the end. Main thread only.
/// </summary>
public class ResourceLuaManager
{
    public const string MainChunk = "logic/ResourceCheck/ResourceLuaManager";

    private static ResourceLuaManager? s_instance;
    private static readonly KeraLua.LuaFunction s_getRegistryValue = luaL_GetRegistryValue;

    public LuaEnv? mLuaEnv;
    public LuaFunctionRef? updateFunc;
    public LuaFunctionRef? lateUpdateFunc;
    public LuaFunctionRef? fixedUpdateFunc;
    public LuaFunctionRef? destroyFunc;

    /// <summary>Every module name that reached the loader, as given; <see cref="DoFile"/> runs none of them again.</summary>
    public HashSet<string> mFileList = new(StringComparer.Ordinal);

    public bool IsLocalDebug;
    public ResouceLuaLoader resouceLuaLoader;

    public ResourceLuaManager()
    {
        IsLocalDebug = true;
        mLuaEnv = new LuaEnv();
        mLuaEnv.OpenLibs();
        mLuaEnv.AddLoader(Loader);
        mLuaEnv.Register("luaL_GetRegistryValue", s_getRegistryValue);
        OpenSocketCore(mLuaEnv);
        resouceLuaLoader = new ResouceLuaLoader();
    }

    public static ResourceLuaManager Instance => s_instance ??= new ResourceLuaManager();

    private static void OpenSocketCore(LuaEnv env)
    {
        var opener = LuaNative.Opener(LuaNativeModules.SocketCoreFile, "luaopen_socket_core");
        if (opener is null)
        {
            Debugger.LogWarning("Lua module socket.core is not available: " + (LuaNativeModules.SocketCoreFile ?? "no file configured"));
            return;
        }
        env.OpenModule("socket", opener, global: true);
    }

    private LuaEnv Env => mLuaEnv ?? throw new ObjectDisposedException(nameof(ResourceLuaManager), "the repair Lua state was destroyed");

    /// <summary>Runs the main chunk, takes the frame functions and calls "OnStart"(root).</summary>
    public void Start(SceneObject? root)
    {
        DoFile(MainChunk);
        updateFunc = Env.GetFunction("OnUpdate");
        lateUpdateFunc = Env.GetFunction("OnLateUpdate");
        fixedUpdateFunc = Env.GetFunction("OnFixedUpdate");
        destroyFunc = Env.GetFunction("OnDestroy");
        CallLuaFunction("OnStart", root);
    }

    public void Update() => updateFunc?.Call(FrameTime.Delta, FrameTime.UnscaledDelta);

    public void LateUpdate()
    {
        try
        {
            lateUpdateFunc?.Call();
        }
        finally
        {
            mLuaEnv?.Tick();
        }
    }

    public void FixedUpdate() => fixedUpdateFunc?.Call(LuaScriptMgr.FixedTimeStep);

    /// <summary>Runs a module once: nothing for a name the loader saw before or one without bytes.</summary>
    public object?[]? DoFile(string fileName) => Env.DoFileOnce(fileName, mFileList, Loader);

    public object?[]? DoString(string text, string chunkname) => LuaEnv.OrNull(Env.DoString(text, chunkname));

    public LuaFunctionRef? GetLuaFunction(string name) => Env.GetFunction(name);

    /// <summary>Calls the function at a dotted path; null when it is missing. The reference is released after the call.</summary>
    public object?[]? CallLuaFunction(string name, params object?[]? args)
    {
        using var fn = Env.GetFunction(name);
        return fn?.Call(args);
    }

    /// <summary>
    /// The module loader: records the name as asked, rewrites it (a trailing ".lua" dropped, dots to slashes,
    /// ".lua" appended) and answers the chunk from the resource manager when there is one, else from the containers.
    /// </summary>
    public byte[]? Loader(ref string name)
    {
        // Straight to the engine log: this line is never filtered.
        EngineLog.Info("Loader:{ " + name + " }");
        mFileList.Add(name);
        string path = name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
        name = path.Replace('.', '/') + ".lua";
        var res = ioo.resManager;
        return res is not null ? res.LoadLuaBytes(name) : LoadLuaBytes(name);
    }

    /// <summary>The chunk of "Lua/" + name: a plain file in local debug, else the container + ".bytes".</summary>
    public byte[]? LoadLuaBytes(string fileName)
    {
        string path = string.IsNullOrEmpty(Path.GetExtension(fileName))
            ? string.Format(CultureInfo.InvariantCulture, "Lua/{0}.lua", fileName)
            : "Lua/" + fileName;
        var gm = ioo.gameManager;
        // In the editor the engine data folder is the game project, whose Lua files are plain: no game
        // manager is left in the repair scene to say it runs in local debug.
        if ((gm is not null && (gm.IsLocalDebug || gm.IsLuaLocalDebug)) || (gm is null && AppRuntime.IsEditor))
            return FileUtils.ReadBytes(AppRuntime.DataPath + "/" + path);
        path += ".bytes";
        Debugger.Log("Start Load Lua bytes:" + path);
        return resouceLuaLoader.LoadBytes(path, null);
    }

    /// <summary>Lua "luaL_GetRegistryValue"(key): the registry's value under the key, read raw; nothing for nil.</summary>
    public static int luaL_GetRegistryValue(IntPtr L)
    {
        var state = KeraLuaState.FromIntPtr(L);
        if (state.IsNoneOrNil(1))
            return 0;
        state.PushCopy(1);
        state.RawGet(KeraLua.LuaRegistry.Index);
        return 1;
    }

    /// <summary>The engine's unscaled time in seconds; reached through the bindings, not a global.</summary>
    public static int gettime(IntPtr L)
    {
        KeraLuaState.FromIntPtr(L).PushNumber(FrameTime.UnscaledTime);
        return 1;
    }

    /// <summary>Empties the loaded-name set and releases the four function references.</summary>
    public void Clear()
    {
        mFileList.Clear();
        LuaScriptMgr.SafeRelease(ref updateFunc);
        LuaScriptMgr.SafeRelease(ref lateUpdateFunc);
        LuaScriptMgr.SafeRelease(ref fixedUpdateFunc);
        LuaScriptMgr.SafeRelease(ref destroyFunc);
    }

    /// <summary>"OnDestroy"(), then the state is closed and forgotten. The spelling is the scripts'.</summary>
    public void Destory()
    {
        try
        {
            destroyFunc?.Call();
        }
        finally
        {
            Clear();
            mLuaEnv?.Dispose();
            mLuaEnv = null;
            if (ReferenceEquals(s_instance, this))
                s_instance = null;
        }
    }

    internal static void Reset()
    {
        s_instance?.Destory();
        s_instance = null;
    }
}
