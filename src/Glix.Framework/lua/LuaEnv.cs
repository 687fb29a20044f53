using System.Text;
using Com.Tarsk.Framework.Utils;
using KeraLua;
using NLua;
using NLua.Exceptions;
using KeraLuaState = KeraLua.Lua;
using LuaCFunction = KeraLua.LuaFunction;
using NLuaInterpreter = NLua.Lua;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>A host's module loader: the name as asked in, the chunk's name out, and its bytes or null.</summary>
internal delegate byte[]? ChunkLoader(ref string name);

/// <summary>
/// One Lua environment: a Lua 5.4 state with its object translator, custom module loaders, protected
/// access to dotted global paths, C modules opened on request and a per-frame tick. Main thread only.
/// </summary>
/// <remarks>
/// <para>Every failure raised in Lua (syntax or run time) reaches the caller as a
/// <see cref="LuaScriptException"/> carrying Lua's message; nothing here lets a Lua error unwind through
/// native frames of its own.</para>
/// <para>After <see cref="OpenLibs"/> the bindings are in place: every public type of the framework and of
/// the engine layer is reached by its full dotted name (namespaces are nested tables, filled on first use)
/// and a type without a namespace by its bare name; <c>typeof(T)</c> gives the <see cref="Type"/> object.
/// Lua functions become delegates of any delegate type they are passed as, and delegates combine with
/// <c>+</c> and <c>-</c> (targets called in order). A static generic helper also takes its type arguments
/// as leading <see cref="Type"/> arguments: <c>Util.Add(typeof(T), go)</c>. Out parameters come back as
/// extra results, and <see cref="LuaStringBuffer"/> values arrive as Lua strings of their raw bytes.</para>
/// </remarks>
public sealed class LuaEnv : IDisposable
{
    /// <summary>
    /// A module loader: answers the chunk for a module name, or null when it has none. It may rewrite
    /// <paramref name="filepath"/>; what it leaves there names the chunk.
    /// </summary>
    public delegate byte[]? CustomLoader(ref string filepath);

    private const string GetPathKey = "glix.getpath";
    private const string SetPathKey = "glix.setpath";
    private const string GetKeyKey = "glix.getkey";
    private const string SetKeyKey = "glix.setkey";
    private const string OpenModuleKey = "glix.openmodule";

    private static readonly Dictionary<int, LuaEnv> s_envs = [];
    private static readonly LuaCFunction s_searcher = Searcher;
    private static int s_nextId;
    private static LuaEnv? s_active;

    private readonly NLuaInterpreter _lua;
    private readonly List<CustomLoader> _loaders = [];
    // Host functions pushed as C functions must outlive the state.
    private readonly List<LuaCFunction> _pinned = [];
    private readonly int _id;
    private bool _bound;

    /// <summary>Creates the state; the bindings come with <see cref="OpenLibs"/>.</summary>
    public LuaEnv()
    {
        LuaNative.EnsureGlobalSymbols();
        // The translator compiles helper chunks that capture base functions when it is made, so the
        // standard libraries must be open by then.
        _lua = new NLuaInterpreter(true);
        _lua.State.Encoding = Encoding.UTF8;
        _id = ++s_nextId;
        s_envs[_id] = this;
    }

    /// <summary>The environment a call from the framework is running in right now, or null.</summary>
    public static LuaEnv? Active => s_active;

    /// <summary>The object translator and its interpreter.</summary>
    public NLuaInterpreter Interpreter => _lua;

    /// <summary>The raw Lua state.</summary>
    public KeraLuaState State => _lua.State;

    public bool IsDisposed { get; private set; }

    /// <summary>Per-frame ticks run so far.</summary>
    public long TickCount { get; private set; }

    /// <summary>Full garbage collections asked for through <see cref="FullGC"/>.</summary>
    public int FullCollections { get; private set; }

    internal static LuaEnv RequireActive() =>
        s_active ?? throw new InvalidOperationException("a byte string can only cross into Lua during a call of a Lua environment");

    /// <summary>
    /// Opens the standard libraries (already open since creation; opening again changes nothing), then
    /// installs the helpers and the type bindings.
    /// </summary>
    public void OpenLibs()
    {
        ThrowIfDisposed();
        State.OpenLibs();
        if (_bound)
            return;
        _bound = true;
        using var scope = Enter();
        _lua.DoString(HelpersChunk, "glix.helpers");
        LuaBindings.Install(this);
    }

    // Path walks and module opening run as Lua functions under a protected call, so a failing __index of
    // a script's table is an error the caller sees, not an abort of the process.
    private const string HelpersChunk = """
        local reg = debug.getregistry()
        local type, select = type, select
        local function walk(path)
          local v = _G
          for part in string.gmatch(path, "[^%.]+") do
            local t = type(v)
            if t ~= "table" and t ~= "userdata" then return nil end
            v = v[part]
            if v == nil then return nil end
          end
          return v
        end
        reg["glix.getpath"] = walk
        reg["glix.getkey"] = function(key) return _G[key] end
        reg["glix.setkey"] = function(key, value) _G[key] = value end
        reg["glix.setpath"] = function(path, value)
          local parent, key = string.match(path, "^(.*)%.([^%.]+)$")
          if parent == nil then _G[path] = value return end
          local t = walk(parent)
          if t == nil then
            t = _G
            for part in string.gmatch(parent, "[^%.]+") do
              local nxt = t[part]
              if nxt == nil then nxt = {} t[part] = nxt end
              t = nxt
            end
          end
          t[key] = value
        end
        reg["glix.openmodule"] = function(name, opener, global)
          local m = opener(name)
          if m == nil then m = true end
          package.loaded[name] = m
          if global then _G[name] = m end
        end
        """;

    /// <summary>Adds a module loader after the preload table and before Lua's own searchers.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        if (_loaders.Count == 0)
            InstallSearcher();
        _loaders.Add(loader);
    }

    private void InstallSearcher()
    {
        var L = State;
        L.GetGlobal("package");
        L.GetField(-1, "searchers");
        // Shift the searchers from position 2 up by one, then put ours at 2 (after package.preload).
        int n = (int)L.Length(-1);
        for (int i = n; i >= 2; i--)
        {
            L.RawGetInteger(-1, i);
            L.RawSetInteger(-2, i + 1);
        }
        L.PushInteger(_id);
        L.PushCClosure(s_searcher, 1);
        L.RawSetInteger(-2, 2);
        L.Pop(2);
    }

    /// <summary>
    /// Runs the custom loaders for a module name; the bytes of the first that answers, with the name it
    /// left, or null.
    /// </summary>
    public byte[]? Load(ref string name)
    {
        foreach (var loader in _loaders)
        {
            string candidate = name;
            var bytes = loader(ref candidate);
            if (bytes is not null)
            {
                name = candidate;
                return bytes;
            }
        }
        return null;
    }

    // package.searchers entry: (chunk, name) when a loader has the module, the reason as a text when none
    // has it; a chunk that does not compile is raised as require's own error would be.
    private static int Searcher(IntPtr state)
    {
        var L = KeraLuaState.FromIntPtr(state);
        string name = L.ToString(1, false) ?? string.Empty;
        int id = (int)L.ToInteger(KeraLuaState.UpValueIndex(1));
        if (!s_envs.TryGetValue(id, out var env) || env.IsDisposed)
        {
            L.PushString("no custom loader for '" + name + "'");
            return 1;
        }
        byte[]? bytes;
        string chunkName = name;
        try
        {
            bytes = env.Load(ref chunkName);
        }
        catch (Exception e)
        {
            // The loaders are framework code: their failure becomes require's error, never a crash.
            return RaiseFromLua(L, "error loading module '" + name + "': " + e.Message);
        }
        if (bytes is null)
        {
            L.PushString("no file '" + chunkName + "' in the custom loaders");
            return 1;
        }
        if (L.LoadBuffer(bytes, "@" + chunkName) != LuaStatus.OK)
        {
            string message = L.ToString(-1, false) ?? "syntax error";
            L.Pop(1);
            return RaiseFromLua(L, "error loading module '" + name + "' from custom loader:\n\t" + message);
        }
        L.PushString(chunkName);
        return 2;
    }

    // Answers a function that raises the message when require calls it: the error is raised by Lua itself.
    private static int RaiseFromLua(KeraLuaState L, string message)
    {
        // require calls the loader with (name, extra): the extra is the message raised.
        L.LoadString("local _, message = ... error(message, 0)", "=glix");
        L.PushString(message);
        return 2;
    }

    /// <summary>Runs a chunk and answers its values (an empty array when it returns none).</summary>
    public object[] DoString(string chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        using var scope = Enter();
        return _lua.DoString(chunk, chunkName);
    }

    /// <summary>Runs a chunk of bytes (the text is not re-encoded) and answers its values.</summary>
    public object[] DoString(byte[] chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        using var scope = Enter();
        return _lua.DoString(chunk, chunkName);
    }

    /// <summary>
    /// Runs a module once for a Lua host: nothing for a name in <paramref name="ran"/> or one whose bytes the
    /// loader does not find. Answers the chunk's values, or null when it gave none.
    /// </summary>
    internal object?[]? DoFileOnce(string fileName, ICollection<string> ran, ChunkLoader loader)
    {
        if (ran.Contains(fileName))
            return null;
        string chunkName = fileName;
        var bytes = loader(ref chunkName);
        if (bytes is null)
            return null;
        return OrNull(DoString(bytes, "@" + chunkName));
    }

    /// <summary>A chunk's values, or null when it gave none (the answer of the hosts' DoString).</summary>
    internal static object?[]? OrNull(object[] values) => values.Length == 0 ? null : values;

    /// <summary>The function at a dotted global path, or null when there is none (or it is not a function).</summary>
    public LuaFunctionRef? GetFunction(string path)
    {
        ThrowIfDisposed();
        if (!PushPath(path))
            return null;
        var L = State;
        if (L.Type(-1) != LuaType.Function)
        {
            L.Pop(1);
            return null;
        }
        return new LuaFunctionRef(this, L.Ref(LuaRegistry.Index));
    }

    /// <summary>The value at a dotted global path as the translator reads it, or null.</summary>
    public object? GetObject(string path)
    {
        ThrowIfDisposed();
        if (!PushPath(path))
            return null;
        return _lua.Pop();
    }

    /// <summary>The value of one key of the global table (a name, not a path), or null.</summary>
    public object? GetGlobal(string key)
    {
        ThrowIfDisposed();
        if (!PushVia(GetKeyKey, key))
            return null;
        return _lua.Pop();
    }

    /// <summary>Whether one key of the global table holds a table.</summary>
    public bool GlobalIsTable(string key)
    {
        ThrowIfDisposed();
        if (!PushVia(GetKeyKey, key))
            return false;
        bool table = State.Type(-1) == LuaType.Table;
        State.Pop(1);
        return table;
    }

    /// <summary>Writes one key of the global table.</summary>
    public void SetGlobal(string key, object? value) => SetVia(SetKeyKey, key, value);

    /// <summary>The value at a dotted global path converted to <typeparamref name="T"/>; the default when absent.</summary>
    public T? Get<T>(string path) => LuaValues.To<T>(GetObject(path));

    /// <summary>Writes a value at a dotted global path; missing tables on the way are created.</summary>
    public void Set(string path, object? value) => SetVia(SetPathKey, path, value);

    private void SetVia(string helper, string path, object? value)
    {
        ThrowIfDisposed();
        using var scope = Enter();
        var L = State;
        int top = L.GetTop();
        L.GetField(LuaRegistry.Index, helper);
        L.PushString(path);
        _lua.Push(value);
        var status = L.PCall(2, 0, 0);
        if (status != LuaStatus.OK)
            throw PopError(top);
    }

    /// <summary>Sets a host function (a raw C function) at a dotted global path.</summary>
    public void Register(string path, LuaCFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        ThrowIfDisposed();
        _pinned.Add(function);
        var L = State;
        int top = L.GetTop();
        L.GetField(LuaRegistry.Index, SetPathKey);
        L.PushString(path);
        L.PushCFunction(function);
        if (L.PCall(2, 0, 0) != LuaStatus.OK)
            throw PopError(top);
    }

    /// <summary>Registers a C module in package.preload: it is opened when Lua first requires it.</summary>
    public void RegisterBuiltin(string name, LuaCFunction opener)
    {
        ArgumentNullException.ThrowIfNull(opener);
        ThrowIfDisposed();
        _pinned.Add(opener);
        var L = State;
        L.GetGlobal("package");
        L.GetField(-1, "preload");
        L.PushCFunction(opener);
        L.SetField(-2, name);
        L.Pop(2);
    }

    /// <summary>
    /// Opens a C module at once: its table is stored in package.loaded under <paramref name="name"/> and,
    /// when <paramref name="global"/> is set, in the global of that name.
    /// </summary>
    public void OpenModule(string name, LuaCFunction opener, bool global)
    {
        ArgumentNullException.ThrowIfNull(opener);
        ThrowIfDisposed();
        _pinned.Add(opener);
        var L = State;
        int top = L.GetTop();
        L.GetField(LuaRegistry.Index, OpenModuleKey);
        L.PushString(name);
        L.PushCFunction(opener);
        L.PushBoolean(global);
        if (L.PCall(3, 0, 0) != LuaStatus.OK)
            throw PopError(top);
    }

    /// <summary>A full garbage collection.</summary>
    public void FullGC()
    {
        ThrowIfDisposed();
        State.GarbageCollector(LuaGC.Collect, 0);
        FullCollections++;
    }

    /// <summary>
    /// The per-frame tick: one incremental step of Lua's collector, so userdata that scripts dropped
    /// release their engine objects without waiting for a full collection.
    /// </summary>
    public void Tick()
    {
        ThrowIfDisposed();
        State.GarbageCollector(LuaGC.Step, 0);
        TickCount++;
    }

    /// <summary>A registry slot holding the bytes as a Lua string, as the translator pushes a table.</summary>
    internal LuaTable RefBytes(byte[] bytes)
    {
        ThrowIfDisposed();
        State.PushBuffer(bytes);
        return new LuaTable(State.Ref(LuaRegistry.Index), _lua);
    }

    /// <summary>
    /// A new Lua table of texts: entries 1..n are <paramref name="list"/> in order and each text of
    /// <paramref name="map"/> indexes its value (a null value leaves the key out). Filled with raw sets, so
    /// nothing in it can raise a Lua error.
    /// </summary>
    internal LuaTable NewTextTable(IReadOnlyList<string> list, IEnumerable<KeyValuePair<string, string?>> map)
    {
        ThrowIfDisposed();
        var state = State;
        state.NewTable();
        for (int i = 0; i < list.Count; i++)
        {
            state.PushString(list[i]);
            state.RawSetInteger(-2, i + 1);
        }
        foreach (var (key, value) in map)
        {
            if (value is null)
                continue;
            state.PushString(key);
            state.PushString(value);
            state.RawSet(-3);
        }
        return new LuaTable(state.Ref(LuaRegistry.Index), _lua);
    }

    internal void Unref(int reference)
    {
        if (!IsDisposed && reference > 0)
            State.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>Pushes the value at a path (protected); false, with nothing pushed, when it is absent.</summary>
    internal bool PushPath(string path) => PushVia(GetPathKey, path);

    private bool PushVia(string helper, string path)
    {
        var L = State;
        int top = L.GetTop();
        L.GetField(LuaRegistry.Index, helper);
        L.PushString(path);
        if (L.PCall(1, 1, 0) != LuaStatus.OK)
            throw PopError(top);
        if (L.IsNil(-1))
        {
            L.SetTop(top);
            return false;
        }
        return true;
    }

    /// <summary>The error value on top of the stack as an exception; the stack is put back to <paramref name="top"/>.</summary>
    internal Exception PopError(int top)
    {
        object? error = _lua.Pop();
        State.SetTop(top);
        return error switch
        {
            LuaScriptException e => e,
            Exception e => new LuaScriptException(e, string.Empty),
            null => new LuaScriptException("unknown Lua error", string.Empty),
            _ => new LuaScriptException(error.ToString() ?? "unknown Lua error", string.Empty),
        };
    }

    /// <summary>Marks this environment as the one running until the scope ends (nesting is kept).</summary>
    internal ActiveScope Enter()
    {
        var previous = s_active;
        s_active = this;
        return new ActiveScope(previous);
    }

    internal readonly struct ActiveScope(LuaEnv? previous) : IDisposable
    {
        public void Dispose() => s_active = previous;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    /// <summary>Closes the state; every reference into it is dead afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        s_envs.Remove(_id);
        if (ReferenceEquals(s_active, this))
            s_active = null;
        _lua.Dispose();
        _pinned.Clear();
    }
}
