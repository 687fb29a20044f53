using System.Globalization;
using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using NLua;
using KeraLuaState = KeraLua.Lua;

/// <summary>
/// The Lua host: the one owner of the Lua environment in which the game's rules and screens run. It
/// takes every chunk from the resource facade through its module loader, registers the C modules, runs
/// the start files and forwards the frame to Lua. Main thread only; the game manager makes one per launch.
/// </summary>
/// <remarks>
/// Every Lua error (syntax or run time) in a file, a text or a called function reaches the caller as an
/// exception carrying Lua's message. A file runs at most once per host: <see cref="fileList"/> records
/// every name that reached the loader, exactly as given, so "ui.main" and "ui/main" are two entries.
/// </remarks>
public class LuaScriptMgr : ILuaScriptHost
{
    /// <summary>The fixed time step "FixedUpdate" would get; nothing in the framework calls it.</summary>
    public const float FixedTimeStep = 0.02f;

    /// <summary>Every name that reached the module loader, as given (ordinal, case-sensitive).</summary>
    public HashSet<string> fileList;

    private LuaEnv? luaEnv;

    public LuaFunctionRef? updateFunc;
    public LuaFunctionRef? lateUpdateFunc;
    public LuaFunctionRef? fixedUpdateFunc;
    public LuaFunctionRef? levelLoaded;

    /// <summary>The host's number as decimal text, given by the game manager ("1" for its first host).</summary>
    public string name = string.Empty;

    /// <summary>The one host; set by the constructor, cleared by <see cref="Destroy"/> of that host.</summary>
    public static LuaScriptMgr? Instance { get; private set; }

    /// <summary>The environment; null after <see cref="Destroy"/>.</summary>
    public LuaEnv? lua => luaEnv;

    /// <summary>
    /// Makes the host: the bootstrap chunk runs before "hostlua.gettime" is published and before the C
    /// modules are registered. <see cref="Instance"/> is set first, so a host whose bootstrap fails stays
    /// the host.
    /// </summary>
    protected LuaScriptMgr()
    {
        Debugger.Log("LuaScriptMgr New");
        Instance = this;
        luaEnv = new LuaEnv();
        fileList = new HashSet<string>(StringComparer.Ordinal);
        luaEnv.OpenLibs();
        luaEnv.AddLoader(Loader);
        luaEnv.Register("luaL_GetRegistryValue", s_getRegistryValue);
        luaEnv.DoString("require \"sys/bootstrap\"", "chunk");
        luaEnv.Register("hostlua.gettime", s_gettime);
        if (Const.UsePbc)
            RegisterModule("protobuf.c", LuaNativeModules.ProtobufFile, "luaopen_protobuf_c", configured: false);
        if (Const.UseLpeg)
            RegisterModule("lpeg", LuaNativeModules.LpegFile, "luaopen_lpeg", configured: true);
        RegisterModule("lfs", LuaNativeModules.LfsFile, "luaopen_lfs", configured: true);
        OpenSocketCore();
    }

    private static readonly KeraLua.LuaFunction s_getRegistryValue = luaL_GetRegistryValue;
    private static readonly KeraLua.LuaFunction s_gettime = gettime;

    /// <summary>Makes the host unless one exists ("duplicate LuaScriptMgr.Instance" on the engine's error log).</summary>
    public static LuaScriptMgr? CreateInstance()
    {
        if (Instance is not null)
        {
            EngineLog.Error("duplicate LuaScriptMgr.Instance");
            return null;
        }
        return new LuaScriptMgr();
    }

    private void RegisterModule(string module, string? file, string symbol, bool configured)
    {
        var opener = LuaNative.Opener(file, symbol);
        if (opener is null)
        {
            // Without a file for it the module stays unregistered: require reports it by name.
            if (configured || file is not null)
                Debugger.LogWarning("Lua module " + module + " is not available: " + (file ?? "no file configured"));
            return;
        }
        Env.RegisterBuiltin(module, opener);
    }

    private void OpenSocketCore()
    {
        var opener = LuaNative.Opener(LuaNativeModules.SocketCoreFile, "luaopen_socket_core");
        if (opener is null)
        {
            Debugger.LogWarning("Lua module socket.core is not available: " + (LuaNativeModules.SocketCoreFile ?? "no file configured"));
            return;
        }
        // Opened as the module "socket" (and the global of that name), as scripts and the remote
        // debugger expect the core to be found.
        Env.OpenModule("socket", opener, global: true);
    }

    private LuaEnv Env => luaEnv ?? throw new ObjectDisposedException(nameof(LuaScriptMgr), "the Lua host was destroyed");

    /// <summary>Runs "sys/Init.lua" and "sys/Start", then looks up the per-frame functions once.</summary>
    public void Start()
    {
        DoFile("sys/Init.lua");
        DoFile("sys/Start");
        updateFunc = Env.GetFunction("Update");
        lateUpdateFunc = Env.GetFunction("LateUpdate");
        fixedUpdateFunc = Env.GetFunction("FixedUpdate");
        levelLoaded = Env.GetFunction("OnLevelWasLoaded");
    }

    /// <summary>
    /// The module loader of <c>require</c> and <see cref="DoFile"/>: records the name as given, turns it
    /// into a path (a trailing ".lua" dropped, dots to slashes, ".lua" appended; the caller gets that back
    /// as the chunk's name) and answers the bytes from the resource facade, or null.
    /// </summary>
    public byte[]? Loader(ref string name)
    {
        fileList.Add(name);
        string path = name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
        path = path.Replace('.', '/') + ".lua";
        name = path;
        return ioo.resManager?.LoadLuaBytes(path);
    }

    /// <summary>
    /// Runs a file once per host: a name already in <see cref="fileList"/> runs nothing, and a name whose
    /// load failed stays recorded. Answers the chunk's values, or null.
    /// </summary>
    public object?[]? DoFile(string fileName) => Env.DoFileOnce(fileName, fileList, Loader);

    /// <summary>Runs a text as a chunk in the global environment and answers its values, or null.</summary>
    public object?[]? DoString(string str, string chunkname) => LuaEnv.OrNull(Env.DoString(str, chunkname));

    void ILuaScriptHost.DoString(string chunk, string chunkName) => DoString(chunk, chunkName);

    object? ILuaScriptHost.DoFileForTable(string name)
    {
        var values = DoFile(name);
        if (values is null || values[0] is null)
            return null;
        return values[0] as LuaTable ?? throw new InvalidCastException(name + " did not answer a table");
    }

    /// <summary>
    /// Calls the function at a dotted path with the arguments and answers its values; null when there is
    /// no such function or it returned none. The reference is released in every case.
    /// </summary>
    public object?[]? CallLuaFunction(string name, params object?[]? args)
    {
        using var fn = Env.GetFunction(name);
        return fn?.Call(args);
    }

    /// <summary>A reference to the function at a dotted path, or null; the caller releases it.</summary>
    public LuaFunctionRef? GetLuaFunction(string name) => Env.GetFunction(name);

    public T? GetInPath<T>(string path) => Env.Get<T>(path);

    public object? GetInPath(string path) => Env.GetObject(path);

    public void SetInPath(string path, object? value) => Env.Set(path, value);

    public T? Get<T>(string key) => LuaValues.To<T>(Env.GetGlobal(key));

    public object? Get(string key) => Env.GetGlobal(key);

    public void Set(string key, object? value) => Env.SetGlobal(key, value);

    /// <summary>A full Lua garbage collection; the texts are ignored.</summary>
    public void LuaGC(params string[]? param) => Env.FullGC();

    /// <summary>Calls "Update"(scaled, unscaled frame step in seconds) when it exists.</summary>
    public void Update() => updateFunc?.Call(FrameTime.Delta, FrameTime.UnscaledDelta);

    /// <summary>Calls "LateUpdate"() when it exists; the environment ticks in every case, even when it raises.</summary>
    public void LateUpdate()
    {
        try
        {
            lateUpdateFunc?.Call();
        }
        finally
        {
            luaEnv?.Tick();
        }
    }

    public void FixedUpdate() => fixedUpdateFunc?.Call(FixedTimeStep);

    public void OnLevelLoaded(int level) => levelLoaded?.Call(level);

    /// <summary>Releases the four function references and empties <see cref="fileList"/>.</summary>
    public void Clear()
    {
        SafeRelease(ref updateFunc);
        SafeRelease(ref lateUpdateFunc);
        SafeRelease(ref fixedUpdateFunc);
        SafeRelease(ref levelLoaded);
        fileList.Clear();
    }

    /// <summary>Runs the start files again (the set of run files was emptied) and looks the functions up again.</summary>
    public void Reload()
    {
        Clear();
        Start();
    }

    /// <summary>Ends the host: its environment is closed and every operation but a new host's creation is unusable.</summary>
    public void Destroy()
    {
        Clear();
        luaEnv?.Dispose();
        luaEnv = null;
        if (ReferenceEquals(Instance, this))
            Instance = null;
        Debugger.Log("Lua module destroy");
    }

    public static void SafeRelease(ref LuaFunctionRef? func)
    {
        func?.Dispose();
        func = null;
    }

    /// <summary>Frees a registry reference of this host's environment when it is greater than 0 and sets it to -1.</summary>
    public void SafeUnRef(ref int reference)
    {
        if (reference <= 0)
            return;
        luaEnv?.Unref(reference);
        reference = -1;
    }

    /// <summary>
    /// Connects the game scripts' remote debugger: "lib/LuaRemoteDebug" is required and called with the
    /// address and port, and a repeating one-second timer of the scripts polls its socket.
    /// </summary>
    public void ConnectRemoteDebugger(string ip, int port)
    {
        OpenSocketCore();
        DoString("package.loaded['socket.core'] = package.loaded['socket']", "chunk");
        DoString("local breakSocketHandle, xpCall = require(\"lib/LuaRemoteDebug\")(" + QuoteLua(ip) + ","
            + port.ToString(CultureInfo.InvariantCulture)
            + ")local timer = Timer.New(function() breakSocketHandle() end, 1, -1, false); timer: Start()", "chunk");
    }

    /// <summary>
    /// The text as a double-quoted Lua string literal; every byte but letters, digits, '.', ':', '-' and
    /// '_' is written as a decimal escape, so no text can end the literal or change the chunk around it.
    /// </summary>
    public static string QuoteLua(string? text)
    {
        var sb = new StringBuilder("\"");
        foreach (byte b in Encoding.UTF8.GetBytes(text ?? string.Empty))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-' or '_')
                sb.Append(c);
            else
                sb.Append('\\').Append(b.ToString("D3", CultureInfo.InvariantCulture));
        }
        return sb.Append('"').ToString();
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

    /// <summary>Lua "hostlua.gettime"(): the engine's unscaled time since start-up, in seconds.</summary>
    public static int gettime(IntPtr L)
    {
        KeraLuaState.FromIntPtr(L).PushNumber(FrameTime.UnscaledTime);
        return 1;
    }

    /// <summary>The value at a stack index as a number.</summary>
    public static double GetNumber(IntPtr L, int stackPos) => KeraLuaState.FromIntPtr(L).ToNumber(stackPos);

    /// <summary>The Lua string at a stack index as raw bytes, in a new buffer.</summary>
    public static LuaStringBuffer GetStringBuffer(IntPtr L, int stackPos) =>
        new(KeraLuaState.FromIntPtr(L).ToBuffer(stackPos, false) ?? []);
}

/// <summary>A value as a Lua-side inspection tool describes it.</summary>
public class LuaValueInfo
{
    public string name = string.Empty;
    public string valueType = string.Empty;
    public string valueStr = string.Empty;
    public bool isValue;
}

/// <summary>A search hit of a Lua-side inspection tool.</summary>
public class SearchValueInfo
{
    public object? value;
    public string key = string.Empty;
    public LuaValueInfo? luaValueInfo;
}
