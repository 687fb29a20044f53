using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Com.Tarsk.Framework.Utils;
using NLua;
using KeraLuaState = KeraLua.Lua;
using LuaCFunction = KeraLua.LuaFunction;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>
/// Compiled calls for the common shapes of calls from Lua: a method or constructor with one overload and at
/// most six parameters of number, boolean, string, object or delegate type, and reads and writes of fields and
/// properties. Each is compiled once per member and translator and reads its arguments straight off the
/// Lua stack.
/// </summary>
/// <remarks>
/// A call whose arguments are not exactly of the expected Lua types (a number for a string parameter, a
/// float for an integer one, the wrong count, a value of another type) goes to the translator's own call
/// of the same member, so every conversion, overload rule and error stays the translator's. Thunks are
/// pushed as C functions and so run behind the error guard: an exception of the called member becomes the
/// same Lua error the translator would raise.
/// </remarks>
internal static unsafe class LuaThunks
{
    public const int MaxArguments = 6;

    private const int TypeNil = 0;
    private const int TypeBoolean = 1;
    private const int TypeNumber = 3;
    private const int TypeString = 4;
    private const int TypeTable = 5;
    private const int TypeFunction = 6;
    private const int TypeUserData = 7;

    internal enum Kind : byte { Number, Single, Int32, Int64, UInt64, Int16, Byte, Boolean, String, Object, Delegate, Enum, Lines }

    private static readonly ConditionalWeakTable<ObjectTranslator, Dictionary<(Type, string, bool), LuaCFunction?>> s_methods = new();
    private static readonly ConditionalWeakTable<ObjectTranslator, Dictionary<(Type, string), Getter?>> s_getters = new();
    private static readonly ConditionalWeakTable<ObjectTranslator, Dictionary<(Type, string), Setter?>> s_setters = new();
    private static readonly ConditionalWeakTable<ObjectTranslator, Dictionary<(Type, string), LuaCFunction?>> s_staticReads = new();
    private static readonly ConditionalWeakTable<ObjectTranslator, Dictionary<Type, LuaCFunction?>> s_constructors = new();

    private static readonly Type? s_wrapperType = typeof(ObjectTranslator).Assembly.GetType("NLua.Method.LuaMethodWrapper");
    private static readonly ConstructorInfo? s_wrapperCtor = s_wrapperType?.GetConstructor(
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(ObjectTranslator), typeof(ProxyType), typeof(string), typeof(BindingFlags)]);
    private static readonly FieldInfo? s_invokeField = s_wrapperType?.GetField("InvokeFunction", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly Func<ObjectTranslator, KeraLuaState, int, LuaFunction?> s_getFunction = (Func<ObjectTranslator, KeraLuaState, int, LuaFunction?>)
        typeof(ObjectTranslator).GetMethod("GetFunction", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(KeraLuaState), typeof(int)])!
            .CreateDelegate(typeof(Func<ObjectTranslator, KeraLuaState, int, LuaFunction?>));
    private static readonly Action<ObjectTranslator, KeraLuaState, object?> s_push = (Action<ObjectTranslator, KeraLuaState, object?>)
        typeof(ObjectTranslator).GetMethod("Push", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(KeraLuaState), typeof(object)])!
            .CreateDelegate(typeof(Action<ObjectTranslator, KeraLuaState, object?>));

    // Lua's API, called straight through its entry points. The reads and the pushes of numbers, booleans
    // and nil neither allocate nor call back into .NET, so they skip the runtime's transition; reading and
    // pushing strings keep it (they can allocate, and so run a collection step and its finalizers).
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, int> s_gettop;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> s_type;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> s_isinteger;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, double> s_tonumberx;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, long> s_tointegerx;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> s_toboolean;
    private static delegate* unmanaged<IntPtr, int, nuint*, byte*> s_tolstring;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void> s_pushnumber;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, long, void> s_pushinteger;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> s_pushboolean;
    private static delegate* unmanaged<IntPtr, byte*, nuint, IntPtr> s_pushlstring;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, void> s_pushnil;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void*> s_touserdata;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, long, int> s_rawgeti;
    private static delegate* unmanaged<IntPtr, int, void> s_settop;

    // The translator's table of the objects its userdata stand for (the userdata hold the key).
    private static readonly FieldInfo? s_objectsField = typeof(ObjectTranslator).GetField("_objects", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly ConditionalWeakTable<ObjectTranslator, Dictionary<int, object>> s_objects = new();

    /// <summary>Whether thunks are made (the Lua library's entry points were found).</summary>
    public static bool Enabled { get; internal set; }

    /// <summary>Takes Lua's entry points from the library the bindings are bound to.</summary>
    internal static void Bind(IntPtr library)
    {
        if (s_wrapperCtor is null || s_invokeField is null)
            return;
        s_gettop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int>)NativeLibrary.GetExport(library, "lua_gettop");
        s_type = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(library, "lua_type");
        s_isinteger = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(library, "lua_isinteger");
        s_tonumberx = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, double>)NativeLibrary.GetExport(library, "lua_tonumberx");
        s_tointegerx = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, long>)NativeLibrary.GetExport(library, "lua_tointegerx");
        s_toboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(library, "lua_toboolean");
        s_tolstring = (delegate* unmanaged<IntPtr, int, nuint*, byte*>)NativeLibrary.GetExport(library, "lua_tolstring");
        s_pushnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void>)NativeLibrary.GetExport(library, "lua_pushnumber");
        s_pushinteger = (delegate* unmanaged[SuppressGCTransition]<IntPtr, long, void>)NativeLibrary.GetExport(library, "lua_pushinteger");
        s_pushboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(library, "lua_pushboolean");
        s_pushlstring = (delegate* unmanaged<IntPtr, byte*, nuint, IntPtr>)NativeLibrary.GetExport(library, "lua_pushlstring");
        s_pushnil = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void>)NativeLibrary.GetExport(library, "lua_pushnil");
        s_touserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void*>)NativeLibrary.GetExport(library, "lua_touserdata");
        s_rawgeti = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, long, int>)NativeLibrary.GetExport(library, "lua_rawgeti");
        s_settop = (delegate* unmanaged<IntPtr, int, void>)NativeLibrary.GetExport(library, "lua_settop");
        Enabled = s_objectsField?.FieldType == typeof(Dictionary<int, object>);
    }

    // One compiled member per translator and key, made on first ask; a refused shape is kept as null too.
    private static TValue? Kept<TKey, TValue>(ConditionalWeakTable<ObjectTranslator, Dictionary<TKey, TValue?>> tables, ObjectTranslator translator,
        TKey key, Func<TValue?> make) where TKey : notnull where TValue : class
    {
        var table = tables.GetOrCreateValue(translator);
        lock (table)
        {
            if (!table.TryGetValue(key, out var value))
                table[key] = value = make();
            return value;
        }
    }

    /// <summary>The compiled call of a static method, or null when its shape is not one of the common ones.</summary>
    public static LuaCFunction? Static(ObjectTranslator translator, Type type, string name) => Method(translator, type, name, true);

    /// <summary>The compiled call of an instance method (called as obj:Name(...)), or null.</summary>
    public static LuaCFunction? Instance(ObjectTranslator translator, Type type, string name) => Method(translator, type, name, false);

    /// <summary>The compiled read of an instance field or property, or null.</summary>
    public static Getter? Read(ObjectTranslator translator, Type type, string name)
    {
        if (!Enabled || type.IsValueType)
            return null;
        return Kept(s_getters, translator, (type, name), () => MakeGetter(translator, type, name));
    }

    /// <summary>
    /// The compiled read of a static field or property, as a C function that takes no arguments and pushes
    /// the value, or null when the class has no such readable member.
    /// </summary>
    public static LuaCFunction? StaticRead(ObjectTranslator translator, Type type, string name)
    {
        if (!Enabled)
            return null;
        return Kept(s_staticReads, translator, (type, name), () => MakeStaticRead(translator, type, name));
    }

    private static LuaCFunction? MakeStaticRead(ObjectTranslator translator, Type type, string name)
    {
        if (type.ContainsGenericParameters || type.GetMember(name, BindingFlags.Static | BindingFlags.Public) is not [var member]
            || !Readable(member))
            return null;
        var state = Expression.Parameter(typeof(IntPtr), "L");
        return Expression.Lambda<LuaCFunction>(Push(translator, state, Access(member, null)), state).Compile();
    }

    /// <summary>The compiled write of an instance field or property, or null.</summary>
    public static Setter? Write(ObjectTranslator translator, Type type, string name)
    {
        if (!Enabled || type.IsValueType)
            return null;
        return Kept(s_setters, translator, (type, name), () => MakeSetter(translator, type, name));
    }

    /// <summary>
    /// The compiled call of a class's constructor (called as Class(...), the class at 1), or null when the
    /// class has not exactly one public constructor of a common shape.
    /// </summary>
    public static LuaCFunction? Constructor(ObjectTranslator translator, Type type, LuaCFunction fallback)
    {
        if (!Enabled || type.IsValueType || type.IsAbstract)
            return null;
        return Kept(s_constructors, translator, type, () => MakeConstructor(translator, type, fallback));
    }

    private static LuaCFunction? MakeConstructor(ObjectTranslator translator, Type type, LuaCFunction fallback)
    {
        if (type.GetConstructors() is not [var constructor] || !Shape(constructor.GetParameters(), out var kinds, out var types)
            || kinds.Contains(Kind.Lines))
            return null;
        var parameters = constructor.GetParameters();
        return CompileCall(translator, kinds, types, 2, null, fallback, (state, _) =>
        {
            var args = new Expression[kinds.Length];
            for (int i = 0; i < kinds.Length; i++)
                args[i] = ReadArgument(translator, state, 2 + i, kinds[i], parameters[i].ParameterType);
            return Push(translator, state, Expression.Convert(Expression.New(constructor, args), typeof(object)));
        });
    }

    private static Setter? MakeSetter(ObjectTranslator translator, Type type, string name)
    {
        if (type.GetMember(name, BindingFlags.Instance | BindingFlags.Public) is not [var member])
            return null;
        Type valueType = member switch
        {
            FieldInfo { IsInitOnly: false, IsLiteral: false } f => f.FieldType,
            PropertyInfo { CanWrite: true } p when p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic => p.PropertyType,
            _ => typeof(void),
        };
        if (valueType == typeof(void) || KindOf(valueType) is not { } kind || kind == Kind.Lines)
            return null;
        var state = Expression.Parameter(typeof(IntPtr), "L");
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Convert(target, type);
        Expression access = member is FieldInfo field ? Expression.Field(typed, field) : Expression.Property(typed, (PropertyInfo)member);
        var assign = Expression.Assign(access, ReadArgument(translator, state, 3, kind, valueType));
        var write = Expression.Lambda<Action<IntPtr, object>>(assign, state, target).Compile();
        return new Setter(translator, kind, valueType, write);
    }

    /// <summary>A compiled member write of the value at stack index 3 (obj, key, value), taken only when the value fits exactly.</summary>
    internal sealed class Setter(ObjectTranslator translator, Kind kind, Type type, Action<IntPtr, object> write)
    {
        private readonly Dictionary<int, object> _objects = ObjectsOf(translator);

        public bool TrySet(IntPtr state, object target)
        {
            if (s_gettop(state) != 3 || !ArgumentFits(_objects, state, 3, kind, type))
                return false;
            write(state, target);
            return true;
        }
    }

    private static bool Shape(ParameterInfo[] parameters, out Kind[] kinds, out Type[] types)
    {
        kinds = new Kind[parameters.Length];
        types = new Type[parameters.Length];
        if (parameters.Length > MaxArguments)
            return false;
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p.ParameterType.IsByRef || p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute)) || KindOf(p.ParameterType) is not { } kind)
                return false;
            kinds[i] = kind;
            types[i] = p.ParameterType;
        }
        return true;
    }

    private static LuaCFunction? Method(ObjectTranslator translator, Type type, string name, bool isStatic)
    {
        if (!Enabled)
            return null;
        return Kept(s_methods, translator, (type, name, isStatic), () => MakeMethod(translator, type, name, isStatic));
    }

    private static LuaCFunction? MakeMethod(ObjectTranslator translator, Type type, string name, bool isStatic)
    {
        var binding = isStatic ? BindingFlags.Static : BindingFlags.Instance;
        var members = type.GetMember(name, binding | BindingFlags.Public);
        // Of overloads, the one that takes lines is compiled: the translator never makes that type, so a
        // table there is the call meant for it, and every other call stays the translator's choice.
        var method = members is [MethodInfo single] ? single
            : members.All(m => m is MethodInfo) && members.Cast<MethodInfo>().Where(TakesLines).ToArray() is [var lines] ? lines
            : null;
        if (method is null || method.ContainsGenericParameters || (!isStatic && type.IsValueType))
            return null;
        if (!Returns(method.ReturnType) || !Shape(method.GetParameters(), out var kinds, out var types))
            return null;
        // The translator's own call of the same member, for every call the thunk does not take.
        var wrapper = s_wrapperCtor!.Invoke([translator, new ProxyType(type), name, binding]);
        var fallback = (LuaCFunction)s_invokeField!.GetValue(wrapper)!;
        int first = isStatic ? 1 : 2;
        return CompileCall(translator, kinds, types, first, isStatic ? null : type, fallback, (state, self) =>
        {
            var args = new Expression[kinds.Length];
            var parameters = method.GetParameters();
            var taken = new List<(ParameterExpression, LinesArgument)>();
            for (int i = 0; i < kinds.Length; i++)
            {
                if (kinds[i] == Kind.Lines)
                {
                    // The lines are the argument's own until the call returns; a call made meanwhile takes others.
                    var holder = new LinesArgument();
                    var lines = Expression.Variable(typeof(TextLines), "lines" + i);
                    taken.Add((lines, holder));
                    args[i] = Expression.Assign(lines, Expression.Call(Expression.Constant(holder), typeof(LinesArgument).GetMethod(nameof(LinesArgument.Take))!,
                        state, Expression.Constant(first + i)));
                    continue;
                }
                args[i] = ReadArgument(translator, state, first + i, kinds[i], parameters[i].ParameterType);
            }
            var call = Expression.Call(self, method, args);
            Expression result = method.ReturnType == typeof(void) ? Expression.Block(call, Expression.Constant(0)) : Push(translator, state, call);
            if (taken.Count == 0)
                return result;
            var gives = taken.Select(t => (Expression)Expression.Call(Expression.Constant(t.Item2), typeof(LinesArgument).GetMethod(nameof(LinesArgument.Give))!, t.Item1));
            return Expression.Block(typeof(int), taken.Select(t => t.Item1), Expression.TryFinally(result, Expression.Block(typeof(void), gives)));
        });
    }

    private static bool TakesLines(MethodInfo method) => method.GetParameters().Any(p => p.ParameterType == typeof(TextLines));

    // The lines of one parameter of a compiled call, kept between calls so a call reads into buffers it had.
    private sealed class LinesArgument
    {
        private readonly Stack<TextLines> _free = new();

        public TextLines Take(IntPtr L, int index)
        {
            var lines = _free.TryPop(out var kept) ? kept : new TextLines();
            ReadLines(L, index, lines);
            return lines;
        }

        public void Give(TextLines lines)
        {
            if (lines is not null)
                _free.Push(lines);
        }
    }

    // Whether the value at index is a table whose values at 1, 2, … up to the first missing one are all texts, numbers or booleans.
    private static bool LinesFit(IntPtr L, int index)
    {
        if (s_type(L, index) != TypeTable)
            return false;
        int top = s_gettop(L);
        bool fits = true;
        for (long i = 1; fits; i++)
        {
            int type = s_rawgeti(L, index, i);
            if (type == TypeNil)
                break;
            fits = type is TypeString or TypeNumber or TypeBoolean;
            s_settop(L, top);
        }
        s_settop(L, top);
        return fits;
    }

    // The table's values at 1, 2, … as text: integers and floats as the bridge's text of a table writes them.
    private static void ReadLines(IntPtr L, int index, TextLines lines)
    {
        lines.Clear();
        int top = s_gettop(L);
        for (long i = 1; ; i++)
        {
            int type = s_rawgeti(L, index, i);
            if (type == TypeNil)
                break;
            if (type == TypeString)
            {
                nuint length;
                byte* text = s_tolstring(L, -1, &length);
                lines.Add(new ReadOnlySpan<byte>(text, (int)length));
            }
            else if (type == TypeNumber && s_isinteger(L, -1) != 0)
                lines.Add(s_tointegerx(L, -1, null), null, 20);
            else if (type == TypeNumber)
                lines.Add(s_tonumberx(L, -1, null), "R", 32);
            else
                lines.Add(s_toboolean(L, -1) != 0 ? "true" : "false");
            s_settop(L, top);
        }
        s_settop(L, top);
    }

    private static Getter? MakeGetter(ObjectTranslator translator, Type type, string name)
    {
        if (type.GetMember(name, BindingFlags.Instance | BindingFlags.Public) is not [var member] || !Readable(member))
            return null;
        var state = Expression.Parameter(typeof(IntPtr), "L");
        var target = Expression.Parameter(typeof(object), "target");
        var body = Push(translator, state, Access(member, Expression.Convert(target, type)));
        var read = Expression.Lambda<Func<IntPtr, object, int>>(body, state, target).Compile();
        return new Getter(read, () =>
        {
            // The read as a C function of the object (its one argument), which is checked as a call's receiver is.
            var self = Expression.Variable(type, "self");
            var invalid = Expression.Throw(Expression.New(typeof(InvalidOperationException).GetConstructor([typeof(string)])!,
                Expression.Constant("Trying to index an invalid object reference")), typeof(int));
            var test = Expression.NotEqual(Expression.Assign(self, Receiver(translator, state, type)), Expression.Constant(null, type));
            return Expression.Lambda<LuaCFunction>(Expression.Block(typeof(int), [self],
                Expression.Condition(test, Push(translator, state, Access(member, self)), invalid)), state).Compile();
        });
    }

    // Whether a compiled read takes the member: a field, or a public property without index parameters,
    // of a type a read can push.
    private static bool Readable(MemberInfo member)
    {
        var valueType = member switch
        {
            FieldInfo f => f.FieldType,
            PropertyInfo { CanRead: true } p when p.GetIndexParameters().Length == 0 && p.GetMethod!.IsPublic => p.PropertyType,
            _ => null,
        };
        return valueType is not null && valueType != typeof(void) && Returns(valueType);
    }

    // The read of a readable field or property of the target (null for a static member).
    private static Expression Access(MemberInfo member, Expression? target) => member switch
    {
        FieldInfo f => Expression.Field(target, f),
        PropertyInfo p => Expression.Property(target, p),
        _ => throw new InvalidOperationException(),
    };

    /// <summary>A compiled member read: pushes the member's value of the target.</summary>
    internal sealed class Getter(Func<IntPtr, object, int> read, Func<LuaCFunction> makeFunction)
    {
        private LuaCFunction? _function;

        public int Push(IntPtr state, object target) => read(state, target);

        /// <summary>
        /// The read as a C function of the object (its one argument), compiled on first use. A userdata the
        /// translator no longer knows (or a value of another type) reads as its own error would.
        /// </summary>
        public LuaCFunction Function => _function ??= makeFunction();
    }

    // The call of a member of one of the common shapes, compiled into one function: when the stack holds
    // exactly the values it reads (the receiver at 1 for an instance call), it calls straight; otherwise it
    // leaves the call to the translator.
    private static LuaCFunction CompileCall(ObjectTranslator translator, Kind[] kinds, Type[] types, int first, Type? receiver,
        LuaCFunction fallback, Func<ParameterExpression, ParameterExpression?, Expression> makeCall)
    {
        const BindingFlags Static = BindingFlags.NonPublic | BindingFlags.Static;
        var state = Expression.Parameter(typeof(IntPtr), "L");
        var variables = new List<ParameterExpression>();
        Expression test = Expression.Equal(Expression.Call(typeof(LuaThunks).GetMethod(nameof(GetTop), Static)!, state),
            Expression.Constant(kinds.Length + first - 1));
        ParameterExpression? self = null;
        if (receiver is not null)
        {
            self = Expression.Variable(receiver, "self");
            variables.Add(self);
            test = Expression.AndAlso(test,
                Expression.NotEqual(Expression.Assign(self, Receiver(translator, state, receiver)), Expression.Constant(null, receiver)));
        }
        var fits = typeof(LuaThunks).GetMethod(nameof(ArgumentFits), Static)!;
        for (int i = 0; i < kinds.Length; i++)
            test = Expression.AndAlso(test, Expression.Call(fits, Expression.Constant(ObjectsOf(translator)), state, Expression.Constant(first + i),
                Expression.Constant(kinds[i]), Expression.Constant(types[i], typeof(Type))));
        var slow = new Fallback(translator, fallback);
        var body = Expression.Condition(test, makeCall(state, self),
            Expression.Call(Expression.Constant(slow), typeof(Fallback).GetMethod(nameof(Fallback.Invoke))!, state));
        return Expression.Lambda<LuaCFunction>(Expression.Block(typeof(int), variables, body), state).Compile();
    }

    // The object at 1 as the given type, or null (not a userdata, one the translator no longer knows, or of
    // another type).
    private static Expression Receiver(ObjectTranslator translator, ParameterExpression state, Type type) =>
        Expression.TypeAs(Expression.Call(typeof(LuaThunks).GetMethod(nameof(RawObjectIn), BindingFlags.NonPublic | BindingFlags.Static)!,
            Expression.Constant(ObjectsOf(translator)), state, Expression.Constant(1)), type);

    private static int GetTop(IntPtr L) => s_gettop(L);

    // The translator's own call of a member, for the calls the compiled one does not take.
    private sealed class Fallback(ObjectTranslator translator, LuaCFunction fallback)
    {
        public int Invoke(IntPtr state)
        {
            // The translator's call answers a failure as its error value on top, for its caller to raise.
            int results = fallback(state);
            int top = s_gettop(state);
            if (results > 0 && s_type(state, top) == TypeUserData
                && LuaMemberChecks.RawObject(translator, KeraLuaState.FromIntPtr(state), top) is NLua.Exceptions.LuaScriptException)
            {
                LuaErrorGuard.KeepTop(state);
                return 0;
            }
            return results;
        }
    }

    // Whether the value at index is exactly of the Lua type the compiled call reads for the kind.
    private static bool ArgumentFits(Dictionary<int, object> objects, IntPtr L, int index, Kind kind, Type type)
    {
        int luaType = s_type(L, index);
        return kind switch
        {
            Kind.Number or Kind.Single => luaType == TypeNumber,
            Kind.Int64 => luaType == TypeNumber && s_isinteger(L, index) != 0,
            Kind.UInt64 => IntegerIn(L, index, luaType, 0, long.MaxValue),
            Kind.Lines => LinesFit(L, index),
            Kind.Int32 => IntegerIn(L, index, luaType, int.MinValue, int.MaxValue),
            Kind.Int16 => IntegerIn(L, index, luaType, short.MinValue, short.MaxValue),
            Kind.Byte => IntegerIn(L, index, luaType, byte.MinValue, byte.MaxValue),
            Kind.Boolean => luaType == TypeBoolean,
            Kind.String => luaType == TypeString,
            Kind.Delegate => luaType is TypeNil or TypeFunction || (luaType == TypeUserData && type.IsInstanceOfType(RawObjectIn(objects, L, index))),
            // An enum's value as Lua holds it (Engine.Key.M); a number is left to the translator's conversion.
            Kind.Enum => luaType == TypeUserData && type.IsInstanceOfType(RawObjectIn(objects, L, index)),
            _ => luaType == TypeNil || (luaType == TypeUserData && type.IsInstanceOfType(RawObjectIn(objects, L, index))),
        };
    }

    private static bool IntegerIn(IntPtr L, int index, int type, long min, long max)
    {
        if (type != TypeNumber || s_isinteger(L, index) == 0)
            return false;
        long value = s_tointegerx(L, index, null);
        return value >= min && value <= max;
    }

    // Reads the value at index as the parameter type (its Lua type already checked by the compiled call).
    private static Expression ReadArgument(ObjectTranslator translator, ParameterExpression state, int at, Kind kind, Type type)
    {
        const BindingFlags Static = BindingFlags.NonPublic | BindingFlags.Static;
        var index = Expression.Constant(at);
        return kind switch
        {
            Kind.Number => Expression.Call(typeof(LuaThunks).GetMethod(nameof(ReadNumber), Static)!, state, index),
            Kind.Single => Expression.Convert(Expression.Call(typeof(LuaThunks).GetMethod(nameof(ReadNumber), Static)!, state, index), typeof(float)),
            Kind.Int32 or Kind.Int64 or Kind.UInt64 or Kind.Int16 or Kind.Byte => Expression.Convert(
                Expression.Call(typeof(LuaThunks).GetMethod(nameof(ReadInteger), Static)!, state, index), type),
            Kind.Boolean => Expression.Call(typeof(LuaThunks).GetMethod(nameof(ReadBoolean), Static)!, state, index),
            Kind.String => Expression.Call(typeof(LuaThunks).GetMethod(nameof(ReadString), Static)!, state, index),
            Kind.Delegate => Expression.Convert(Expression.Call(typeof(LuaThunks).GetMethod(nameof(ReadDelegate), Static)!,
                Expression.Constant(translator), state, index, Expression.Constant(type)), type),
            _ => Expression.Convert(Expression.Call(typeof(LuaThunks).GetMethod(nameof(RawObjectIn), Static)!,
                Expression.Constant(ObjectsOf(translator)), state, index), type),
        };
    }

    // Pushes a value as the translator would, the common types straight; answers 1 (the result count).
    private static Expression Push(ObjectTranslator translator, ParameterExpression state, Expression value)
    {
        var t = value.Type;
        string? pusher = t == typeof(bool) ? nameof(PushBoolean)
            : t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ? nameof(PushInteger)
            : t == typeof(double) || t == typeof(float) ? nameof(PushNumber)
            : t == typeof(string) ? nameof(PushString)
            : null;
        Expression push = pusher is null
            ? Expression.Call(typeof(LuaThunks).GetMethod(nameof(PushObject), BindingFlags.NonPublic | BindingFlags.Static)!,
                Expression.Constant(translator), state, Expression.Convert(value, typeof(object)))
            : Expression.Call(typeof(LuaThunks).GetMethod(pusher, BindingFlags.NonPublic | BindingFlags.Static)!, state,
                pusher == nameof(PushInteger) ? Expression.Convert(value, typeof(long))
                : pusher == nameof(PushNumber) ? Expression.Convert(value, typeof(double)) : value);
        return Expression.Block(push, Expression.Constant(1));
    }

    private static Kind? KindOf(Type t) =>
        t == typeof(double) ? Kind.Number
        : t == typeof(float) ? Kind.Single
        : t == typeof(int) ? Kind.Int32
        : t == typeof(long) ? Kind.Int64
        : t == typeof(ulong) ? Kind.UInt64
        : t == typeof(TextLines) ? Kind.Lines
        : t == typeof(short) ? Kind.Int16
        : t == typeof(byte) ? Kind.Byte
        : t == typeof(bool) ? Kind.Boolean
        : t == typeof(string) ? Kind.String
        // A Lua function becomes a delegate of the parameter's type; nil stays null.
        : typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) && !t.ContainsGenericParameters ? Kind.Delegate
        : t.IsEnum ? Kind.Enum
        // Objects the translator hands over as they are; Lua values, byte strings and value types
        // take conversions of the translator's own.
        : !t.IsValueType && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) && !typeof(LuaBase).IsAssignableFrom(t)
            && t != typeof(LuaStringBuffer) && !t.IsArray && !t.IsPointer && !t.IsGenericParameter ? Kind.Object
        : null;

    private static bool Returns(Type t) => t == typeof(void) || !t.IsByRef && !t.IsPointer && !t.IsByRefLike;

    private static double ReadNumber(IntPtr L, int index) => s_tonumberx(L, index, null);

    // A delegate argument: nil is null, a Lua function a delegate of the parameter's type, a delegate object itself.
    private static object? ReadDelegate(ObjectTranslator translator, IntPtr L, int index, Type type)
    {
        int luaType = s_type(L, index);
        if (luaType == TypeNil)
            return null;
        if (luaType == TypeFunction)
            return LuaDelegates.Create(type, s_getFunction(translator, KeraLuaState.FromIntPtr(L), index)!);
        return RawObject(translator, L, index);
    }

    private static long ReadInteger(IntPtr L, int index) => s_tointegerx(L, index, null);

    private static bool ReadBoolean(IntPtr L, int index) => s_toboolean(L, index) != 0;

    private static string ReadString(IntPtr L, int index)
    {
        nuint length;
        byte* text = s_tolstring(L, index, &length);
        return KeptString(text, (int)length);
    }

    // Texts read from Lua before: Lua keeps one copy of each short string, so a script's names and keys
    // arrive at the same address call after call. A kept text is used only when its bytes match as well,
    // so an address that Lua has since given to another string never answers with the old text. Each
    // address has a set of four places; a text found moves one place forward, and a new one takes the
    // last, so the texts read every frame stay while texts read once pass through.
    private const int KeptSets = 256;
    private const int KeptWays = 4;
    private const int MaxKeptLength = 64;
    private static readonly KeptText?[] s_keptStrings = new KeptText?[KeptSets * KeptWays];

    private sealed class KeptText(nint address, byte[] bytes, string text)
    {
        public readonly nint Address = address;
        public readonly byte[] Bytes = bytes;
        public readonly string Text = text;
    }

    private static string KeptString(byte* text, int length)
    {
        var bytes = new ReadOnlySpan<byte>(text, length);
        if (length > MaxKeptLength)
            return Encoding.UTF8.GetString(bytes);
        if (length == 0)
            return string.Empty;
        ulong mix = ((ulong)(nint)text ^ (ulong)length) * 0x9E3779B97F4A7C15UL;
        int first = (int)(mix >> 56) % KeptSets * KeptWays;
        // Entries are never changed, only replaced, so a thread that reads a place sees a whole one.
        for (int way = 0; way < KeptWays; way++)
        {
            var kept = Volatile.Read(ref s_keptStrings[first + way]);
            if (kept is null || kept.Address != (nint)text || !bytes.SequenceEqual(kept.Bytes))
                continue;
            if (way > 0)
            {
                var ahead = Volatile.Read(ref s_keptStrings[first + way - 1]);
                Volatile.Write(ref s_keptStrings[first + way - 1], kept);
                Volatile.Write(ref s_keptStrings[first + way], ahead);
            }
            return kept.Text;
        }
        string made = Encoding.UTF8.GetString(bytes);
        Volatile.Write(ref s_keptStrings[first + KeptWays - 1], new KeptText((nint)text, bytes.ToArray(), made));
        return made;
    }

    // What the translator reads as the raw object of a value: the object its userdata's key names, or null.
    private static object? RawObject(ObjectTranslator translator, IntPtr L, int index) => RawObjectIn(ObjectsOf(translator), L, index);

    private static object? RawObjectIn(Dictionary<int, object> objects, IntPtr L, int index)
    {
        if (s_type(L, index) != TypeUserData)
            return null;
        int* key = (int*)s_touserdata(L, index);
        if (key is null)
            return null;
        return objects.TryGetValue(*key, out var value) ? value : null;
    }

    private static Dictionary<int, object> ObjectsOf(ObjectTranslator translator) =>
        s_objects.GetValue(translator, static t => (Dictionary<int, object>)s_objectsField!.GetValue(t)!);

    internal static void PushBoolean(IntPtr L, bool value) => s_pushboolean(L, value ? 1 : 0);

    internal static void PushInteger(IntPtr L, long value) => s_pushinteger(L, value);

    internal static void PushNumber(IntPtr L, double value) => s_pushnumber(L, value);

    internal static void PushString(IntPtr L, string? value)
    {
        if (value is null)
        {
            s_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(value, buffer);
            PushLString(L, buffer[..n]);
            return;
        }
        PushLString(L, Encoding.UTF8.GetBytes(value));
    }

    /// <summary>Pushes the bytes as a Lua string straight from the span: no array is made for them.</summary>
    internal static void PushBytes(KeraLuaState L, ReadOnlySpan<byte> bytes)
    {
        if (s_pushlstring == null)
        {
            L.PushBuffer(bytes.ToArray());
            return;
        }
        PushLString(L.Handle, bytes);
    }

    private static void PushLString(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            s_pushlstring(L, p, (nuint)bytes.Length);
    }

    internal static void PushObject(ObjectTranslator translator, IntPtr L, object? value) => s_push(translator, KeraLuaState.FromIntPtr(L), value);
}
