using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Glix.Engine;
using NLua;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>
/// Which types Lua reaches and how: the public types of the framework, the engine layer and the UI toolkit (and of
/// any assembly added with <see cref="AddAssembly"/>), plus the vector types of the engine's API.
/// </summary>
public static partial class LuaBindings
{
    private const int NamespaceKind = 1;
    private const int TypeKind = 2;

    private static readonly Lock s_lock = new();
    private static readonly List<Assembly> s_assemblies =
        [typeof(LuaBindings).Assembly, typeof(EngineObject).Assembly, typeof(Glix.Toolkit.UITools).Assembly];
    private static readonly Type[] s_extraTypes = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4)];
    private static Index? s_index;

    /// <summary>Makes the public types of another assembly reachable from environments made after this call.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            if (s_assemblies.Contains(assembly))
                return;
            s_assemblies.Add(assembly);
            s_index = null;
        }
    }

    private sealed class Index
    {
        public readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
        public readonly HashSet<string> Namespaces = new(StringComparer.Ordinal);
        public readonly SortedSet<string> Roots = new(StringComparer.Ordinal);
        public readonly SortedSet<string> Bare = new(StringComparer.Ordinal);
        public readonly List<Type> Delegates = [];
        public readonly List<Assembly> Assemblies = [];
    }

    private static Index Current()
    {
        lock (s_lock)
            return s_index ??= Build();
    }

    private static Index Build()
    {
        var index = new Index();
        foreach (var asm in s_assemblies)
        {
            index.Assemblies.Add(asm);
            foreach (var t in asm.GetExportedTypes())
                Add(index, t);
        }
        index.Assemblies.Add(typeof(Vector3).Assembly);
        foreach (var t in s_extraTypes)
            Add(index, t);
        return index;
    }

    private static void Add(Index index, Type t)
    {
        if (t.IsGenericTypeDefinition || t.Name.Contains('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            return;
        if (typeof(Delegate).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(MulticastDelegate))
            index.Delegates.Add(t);
        // Nested types are reached through their outer type.
        if (t.IsNested)
            return;
        if (string.IsNullOrEmpty(t.Namespace))
        {
            index.Bare.Add(t.Name);
            index.Types[t.Name] = t;
            return;
        }
        index.Types[t.FullName!] = t;
        var parts = t.Namespace.Split('.');
        index.Roots.Add(parts[0]);
        for (int i = 1; i <= parts.Length; i++)
            index.Namespaces.Add(string.Join('.', parts, 0, i));
    }

    /// <summary>1 for a namespace, 2 for a type, 0 for neither (what a namespace table looks up on first use).</summary>
    public static int Kind(string fullName)
    {
        var index = Current();
        if (index.Namespaces.Contains(fullName))
            return NamespaceKind;
        return index.Types.ContainsKey(fullName) ? TypeKind : 0;
    }

    /// <summary>The reachable type of a full (or bare) name, or null.</summary>
    public static Type? Find(string fullName) => Current().Types.GetValueOrDefault(fullName);

    /// <summary>
    /// The static method names of a type that have generic definitions, each as "name:1" when the type also
    /// has a non-generic method of that name and "name:0" when not; separated by ";".
    /// </summary>
    public static string GenericNames(string fullName)
    {
        var type = Find(fullName);
        if (type is null)
            return string.Empty;
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static);
        var names = methods.Where(m => m.IsGenericMethodDefinition).Select(m => m.Name).Distinct(StringComparer.Ordinal);
        return string.Join(';', names.Select(n => n + ":" + (methods.Any(m => m.Name == n && !m.IsGenericMethodDefinition) ? "1" : "0")));
    }

    /// <summary>Whether a value is a <see cref="Type"/> (the first argument of a generic helper's non-generic form).</summary>
    public static bool IsType(object? value) => value is Type;

    /// <summary>
    /// Calls the static generic method <paramref name="name"/> of <paramref name="fullName"/>: its leading
    /// arguments are the type arguments, the rest its parameters. Answers the result (when not void)
    /// followed by the out and ref parameters, as an array that the Lua side unpacks.
    /// </summary>
    public static object?[] InvokeGeneric(string fullName, string name, params object?[] args)
    {
        var type = Find(fullName) ?? throw new ArgumentException("unknown type " + fullName);
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (method.Name != name || !method.IsGenericMethodDefinition)
                continue;
            int arity = method.GetGenericArguments().Length;
            if (args.Length < arity || !args.Take(arity).All(a => a is Type))
                continue;
            MethodInfo closed;
            try
            {
                closed = method.MakeGenericMethod([.. args.Take(arity).Cast<Type>()]);
            }
            catch (ArgumentException)
            {
                // A constraint the type arguments break: another overload may fit.
                continue;
            }
            if (!TryBind(closed.GetParameters(), args.AsSpan(arity), out var call))
                continue;
            object? result;
            try
            {
                result = closed.Invoke(null, call);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
            var values = new List<object?>();
            if (closed.ReturnType != typeof(void))
                values.Add(result);
            var ps = closed.GetParameters();
            for (int i = 0; i < ps.Length; i++)
                if (ps[i].ParameterType.IsByRef)
                    values.Add(call[i]);
            return [.. values];
        }
        throw new ArgumentException("no generic form of " + fullName + "." + name + " takes these arguments");
    }

    private static bool TryBind(ParameterInfo[] ps, ReadOnlySpan<object?> given, out object?[] call)
    {
        call = new object?[ps.Length];
        int g = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.IsOut)
                continue;
            if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                var element = p.ParameterType.GetElementType()!;
                var rest = Array.CreateInstance(element, Math.Max(0, given.Length - g));
                for (int k = 0; g < given.Length; k++, g++)
                {
                    if (!LuaValues.TryConvert(given[g], element, out var item))
                        return false;
                    rest.SetValue(item, k);
                }
                call[i] = rest;
                continue;
            }
            if (g < given.Length)
            {
                if (!LuaValues.TryConvert(given[g++], p.ParameterType, out call[i]))
                    return false;
            }
            else if (p.HasDefaultValue)
            {
                call[i] = p.DefaultValue;
            }
            else
            {
                return false;
            }
        }
        return g == given.Length;
    }

    /// <summary>Names of one kind for the set-up chunk: "roots" or "bare", separated by ";".</summary>
    public static string Names(string kind)
    {
        var index = Current();
        return string.Join(';', kind == "roots" ? index.Roots : index.Bare);
    }

    private static readonly KeraLua.LuaFunction s_staticMember = StaticMember;

    // (class, key): the compiled call of a static method of a common shape; true for any other member that
    // is only methods, a constant (an enum's value) or a nested type, whose value never changes, so the
    // class table may keep it (an enum value read every frame is then one object, not a new box and userdata each time);
    // false for the rest, and then, as a second result, the compiled read of a static field or property
    // when there is one, which Lua calls for each read instead of asking the translator.
    private static int StaticMember(IntPtr state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        if (L.Type(2) != KeraLua.LuaType.String || LuaMemberChecks.Translator(L) is not { } translator
            || LuaMemberChecks.RawObject(translator, L, 1) is not ProxyType proxy)
        {
            L.PushBoolean(false);
            return 1;
        }
        var type = proxy.UnderlyingSystemType;
        string name = L.ToString(2, false) ?? string.Empty;
        if (LuaThunks.Static(translator, type, name) is { } call)
        {
            L.PushCFunction(call);
            return 1;
        }
        var members = type.GetMember(name, BindingFlags.Public | BindingFlags.Static);
        bool constant = members.Length > 0 && members.All(m => m is MethodInfo or FieldInfo { IsLiteral: true } or Type);
        L.PushBoolean(constant);
        if (constant || LuaThunks.StaticRead(translator, type, name) is not { } read)
            return 1;
        L.PushCFunction(read);
        return 2;
    }

    private static readonly KeraLua.LuaFunction s_memberReader = MemberReader;

    // (object, key): the compiled read of a field or property of the object's type, or false.
    private static int MemberReader(IntPtr state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        if (L.Type(2) == KeraLua.LuaType.String && LuaMemberChecks.Translator(L) is { } translator
            && LuaMemberChecks.RawObject(translator, L, 1) is { } target
            && LuaThunks.Read(translator, target.GetType(), L.ToString(2, false) ?? string.Empty) is { } getter)
        {
            L.PushCFunction(getter.Function);
            return 1;
        }
        L.PushBoolean(false);
        return 1;
    }

    internal static void Install(LuaEnv env)
    {
        var index = Current();
        var lua = env.Interpreter;
        using (var load = lua.GetFunction("luanet.load_assembly"))
        {
            foreach (var asm in index.Assemblies)
                load.Call(asm.GetName().Name);
        }
        lua.RegisterFunction("__glix_kind", typeof(LuaBindings).GetMethod(nameof(Kind)));
        lua.RegisterFunction("__glix_generic_names", typeof(LuaBindings).GetMethod(nameof(GenericNames)));
        lua.RegisterFunction("__glix_istype", typeof(LuaBindings).GetMethod(nameof(IsType)));
        lua.RegisterFunction("__glix_generic", typeof(LuaBindings).GetMethod(nameof(InvokeGeneric)));
        lua.RegisterFunction("__glix_names", typeof(LuaBindings).GetMethod(nameof(Names)));
        lua.RegisterFunction("__glix_combine", typeof(LuaDelegates).GetMethod(nameof(LuaDelegates.Combine)));
        lua.RegisterFunction("__glix_remove", typeof(LuaDelegates).GetMethod(nameof(LuaDelegates.Remove)));
        env.Register("__glix_static", s_staticMember);
        env.Register("__glix_reader", s_memberReader);
        LuaErrorGuard.OpenBindings(env.State.Handle);
        lua.DoString(BindingsChunk, "glix.bindings");
        using var patch = env.GetFunction("__glix_patch_delegate");
        foreach (var type in index.Delegates)
            patch!.Call(LuaDelegates.Factory(type)(new LuaDelegateTarget(null)));
        lua.DoString("__glix_patch_delegate = nil", "glix.bindings");
    }
}
