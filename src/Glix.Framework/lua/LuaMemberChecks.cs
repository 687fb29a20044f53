using System.Collections.Concurrent;
using System.Reflection;
using KeraLua;
using NLua;
using NLua.Exceptions;
using KeraLuaState = KeraLua.Lua;
using LuaCFunction = KeraLua.LuaFunction;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>
/// Member reads and writes from Lua that the translator would let fail silently, made errors like any other:
/// a property getter that throws (the translator drops its error and answers nil) and a field or property
/// set with a value that does not convert to the member's type (the translator stores nothing, or the
/// type's default). The error guard pushes these in place of the translator's own index functions.
/// </summary>
internal static class LuaMemberChecks
{
    private static readonly LuaCFunction s_index = state => ObjectIndex(state);
    private static readonly LuaCFunction s_classIndex = state => Index(state, MetaFunctions.ClassIndexFunction);
    private static readonly LuaCFunction s_newIndex = state => NewIndex(state, MetaFunctions.NewIndexFunction, BindingFlags.Instance);
    private static readonly LuaCFunction s_classNewIndex = state => NewIndex(state, MetaFunctions.ClassNewIndexFunction, BindingFlags.Static);
    private static readonly LuaCFunction s_construct = Construct;

    private static readonly ConcurrentDictionary<(Type, string, BindingFlags), Type?> s_memberTypes = new();

    private static readonly Func<KeraLuaState, ObjectTranslator?> s_find = FindTranslator();
    private static readonly Func<ObjectTranslator, KeraLuaState, int, object?> s_rawObject =
        Open<Func<ObjectTranslator, KeraLuaState, int, object?>>("GetRawNetObject", typeof(KeraLuaState), typeof(int));
    private static readonly Func<ObjectTranslator, KeraLuaState, int, Type, object?> s_asType =
        Open<Func<ObjectTranslator, KeraLuaState, int, Type, object?>>("GetAsType", typeof(KeraLuaState), typeof(int), typeof(Type));

    /// <summary>The checked function to push in place of one of the translator's, or null.</summary>
    public static LuaCFunction? Instead(LuaCFunction function)
    {
        if (ReferenceEquals(function, MetaFunctions.IndexFunction))
            return s_index;
        if (ReferenceEquals(function, MetaFunctions.ClassIndexFunction))
            return s_classIndex;
        if (ReferenceEquals(function, MetaFunctions.NewIndexFunction))
            return s_newIndex;
        if (ReferenceEquals(function, MetaFunctions.ClassNewIndexFunction))
            return s_classNewIndex;
        if (ReferenceEquals(function, MetaFunctions.CallConstructorFunction))
            return s_construct;
        return null;
    }

    // Members of objects: the compiled call or read where the member has one of the common shapes, the
    // translator's otherwise. A method is answered as cacheable (the index function keeps it per type).
    private static int ObjectIndex(IntPtr state)
    {
        var L = KeraLuaState.FromIntPtr(state);
        if (LuaThunks.Enabled && L.GetTop() == 2 && L.Type(2) == LuaType.String && s_find(L) is { } translator
            && s_rawObject(translator, L, 1) is { } target)
        {
            string name = L.ToString(2, false) ?? string.Empty;
            var type = target.GetType();
            if (LuaThunks.Instance(translator, type, name) is { } call)
            {
                L.PushCFunction(call);
                L.PushBoolean(true);
                return 2;
            }
            if (LuaThunks.Read(translator, type, name) is { } getter)
            {
                getter.Push(state, target);
                L.PushBoolean(false);
                return 2;
            }
        }
        return Index(state, MetaFunctions.IndexFunction);
    }

    // A value the translator pushed while reading, and did not answer, is an error it dropped: the getter's.
    private static int Index(IntPtr state, LuaCFunction original)
    {
        var L = KeraLuaState.FromIntPtr(state);
        int top = L.GetTop();
        int results = original(state);
        int left = L.GetTop() - results;
        for (int i = top + 1; i <= left; i++)
        {
            if (L.Type(i) == LuaType.UserData && s_find(L) is { } translator && s_rawObject(translator, L, i) is LuaScriptException)
            {
                L.PushCopy(i);
                LuaErrorGuard.KeepTop(state);
                return 0;
            }
        }
        return results;
    }

    // Class(...): the compiled call of the class's one constructor where it has a common shape.
    private static int Construct(IntPtr state)
    {
        var L = KeraLuaState.FromIntPtr(state);
        if (LuaThunks.Enabled && s_find(L) is { } translator && s_rawObject(translator, L, 1) is ProxyType proxy
            && LuaThunks.Constructor(translator, proxy.UnderlyingSystemType, MetaFunctions.CallConstructorFunction) is { } construct)
            return construct(state);
        return MetaFunctions.CallConstructorFunction(state);
    }

    private static int NewIndex(IntPtr state, LuaCFunction original, BindingFlags binding)
    {
        var L = KeraLuaState.FromIntPtr(state);
        if (L.Type(2) == LuaType.String && L.Type(3) != LuaType.Nil && s_find(L) is { } translator)
        {
            object? target = s_rawObject(translator, L, 1);
            Type? type = binding == BindingFlags.Static ? (target as ProxyType)?.UnderlyingSystemType : target?.GetType();
            string name = L.ToString(2, false) ?? string.Empty;
            if (binding == BindingFlags.Instance && target is not null && LuaThunks.Write(translator, type!, name) is { } setter
                && setter.TrySet(state, target))
                return 0;
            if (type is not null && MemberType(type, name, binding) is { } memberType && s_asType(translator, L, 3, memberType) is null)
            {
                LuaErrorGuard.KeepMessage(state, $"cannot set {type.FullName}.{name}: a {L.TypeName(L.Type(3))} value does not convert to {memberType.FullName}");
                return 0;
            }
        }
        return original(state);
    }

    // The type a value set on the member must convert to; null where the translator decides alone.
    private static Type? MemberType(Type type, string name, BindingFlags binding) =>
        s_memberTypes.GetOrAdd((type, name, binding), static key =>
        {
            var (type, name, binding) = key;
            return type.GetMember(name, binding | BindingFlags.Public).FirstOrDefault() switch
            {
                FieldInfo { IsInitOnly: false, IsLiteral: false } field => field.FieldType,
                PropertyInfo { CanWrite: true } property => property.PropertyType,
                _ => null,
            };
        });

    private static Func<KeraLuaState, ObjectTranslator?> FindTranslator()
    {
        var pool = typeof(ObjectTranslator).Assembly.GetType("NLua.ObjectTranslatorPool", throwOnError: true)!;
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic;
        object instance = pool.GetProperty("Instance", Any | BindingFlags.Static)!.GetValue(null)!;
        var find = pool.GetMethod("Find", Any | BindingFlags.Instance, [typeof(KeraLuaState)])!;
        return (Func<KeraLuaState, ObjectTranslator?>)find.CreateDelegate(typeof(Func<KeraLuaState, ObjectTranslator?>), instance);
    }

    private static T Open<T>(string name, params Type[] parameters) where T : Delegate =>
        (T)typeof(ObjectTranslator).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance, parameters)!
            .CreateDelegate(typeof(T));

    /// <summary>The object a translator's userdata stands for (what the translator reads as the raw object).</summary>
    internal static object? RawObject(ObjectTranslator translator, KeraLuaState L, int index) => s_rawObject(translator, L, index);

    /// <summary>The translator of a state (for the guard's error values).</summary>
    internal static ObjectTranslator? Translator(KeraLuaState L) => s_find(L);
}
