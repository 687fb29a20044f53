using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using NLua;
using NLua.Method;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>
/// Lua functions as delegates of any delegate type, and the <c>+</c> and <c>-</c> of delegates in Lua.
/// A delegate made here calls its Lua function with its arguments and converts the first result to the
/// delegate's return type.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> s_factories = new();
    // The compiled delegates' targets are closures: this remembers which Lua function each one calls.
    private static readonly ConditionalWeakTable<object, LuaFunction> s_functions = new();

    /// <summary>A delegate of <paramref name="delegateType"/> that calls <paramref name="function"/>.</summary>
    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var d = Factory(delegateType)(new LuaDelegateTarget(function));
        if (d.Target is { } target)
            s_functions.AddOrUpdate(target, function);
        return d;
    }

    internal static Func<LuaDelegateTarget, Delegate> Factory(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException(delegateType.FullName + " is not a delegate type", nameof(delegateType));
        return s_factories.GetOrAdd(delegateType, Build);
    }

    private static Func<LuaDelegateTarget, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var direct = Direct(invoke, parameters, target);
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression body = Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Invoke))!, args);
        if (invoke.ReturnType == typeof(void))
            body = Expression.Block(typeof(void), body);
        else
            body = Expression.Convert(
                Expression.Call(typeof(LuaDelegates).GetMethod(nameof(Result), BindingFlags.NonPublic | BindingFlags.Static)!, body, Expression.Constant(invoke.ReturnType)),
                invoke.ReturnType);
        if (direct is not null)
            body = Expression.IfThenElse(Expression.Property(target, nameof(LuaDelegateTarget.CallsDirectly)), direct, body);
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }

    // A callback that answers nothing, with at most four arguments: its arguments are pushed straight and
    // the function called protected through the reference the Lua function keeps, so a call allocates
    // nothing of its own (callbacks of every frame and every event).
    private static Expression? Direct(MethodInfo invoke, ParameterExpression[] parameters, ParameterExpression target)
    {
        if (invoke.ReturnType != typeof(void) || parameters.Length > 4 || parameters.Any(p => p.Type.IsByRef || p.Type.IsPointer || p.Type.IsByRefLike))
            return null;
        var state = Expression.Variable(typeof(IntPtr), "L");
        var body = new List<Expression> { Expression.Assign(state, Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Begin))!)) };
        var pushes = new List<Expression>();
        foreach (var p in parameters)
            pushes.Add(PushArgument(state, target, p));
        pushes.Add(Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.End))!, state, Expression.Constant(parameters.Length)));
        body.AddRange(pushes);
        return Expression.Block(typeof(void), [state], body);
    }

    private static Expression PushArgument(ParameterExpression state, ParameterExpression target, ParameterExpression value)
    {
        var t = value.Type;
        const BindingFlags Static = BindingFlags.NonPublic | BindingFlags.Static;
        if (t == typeof(bool))
            return Expression.Call(typeof(LuaThunks).GetMethod(nameof(LuaThunks.PushBoolean), Static)!, state, value);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
            return Expression.Call(typeof(LuaThunks).GetMethod(nameof(LuaThunks.PushInteger), Static)!, state, Expression.Convert(value, typeof(long)));
        if (t == typeof(double) || t == typeof(float))
            return Expression.Call(typeof(LuaThunks).GetMethod(nameof(LuaThunks.PushNumber), Static)!, state, Expression.Convert(value, typeof(double)));
        if (t == typeof(string))
            return Expression.Call(typeof(LuaThunks).GetMethod(nameof(LuaThunks.PushString), Static)!, state, value);
        return Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.PushObject))!, state, Expression.Convert(value, typeof(object)));
    }

    private static object? Result(object?[]? values, Type type)
    {
        object? first = values is { Length: > 0 } ? values[0] : null;
        return LuaValues.TryConvert(first, type, out var converted) ? converted : throw new InvalidCastException("a Lua callback answered a value that is not a " + type.Name);
    }

    /// <summary>
    /// <c>a + b</c> in Lua: one delegate calling the targets of a, then those of b. A Lua function on
    /// either side becomes a delegate of the other side's type.
    /// </summary>
    public static Delegate? Combine(object? a, object? b)
    {
        var type = (a as Delegate)?.GetType() ?? (b as Delegate)?.GetType()
            ?? throw new ArgumentException("+ needs a delegate on one side");
        return Delegate.Combine(AsDelegate(a, type), AsDelegate(b, type));
    }

    /// <summary>
    /// <c>a - b</c> in Lua: a without its last target that is b; b may be the Lua function a target was
    /// made from. Nothing is left as nil.
    /// </summary>
    public static Delegate? Remove(object? a, object? b)
    {
        if (a is not Delegate whole)
            throw new ArgumentException("- needs a delegate on its left");
        if (b is LuaFunction fn)
        {
            var list = whole.GetInvocationList();
            for (int i = list.Length - 1; i >= 0; i--)
                if (FunctionOf(list[i]) is { } f && f.Equals(fn))
                    return Delegate.Remove(whole, list[i]);
            return whole;
        }
        return Delegate.Remove(whole, AsDelegate(b, whole.GetType()));
    }

    private static LuaFunction? FunctionOf(Delegate d) => d.Target switch
    {
        null => null,
        LuaDelegate nl => nl.Function,
        { } target => s_functions.TryGetValue(target, out var fn) ? fn : null,
    };

    private static Delegate? AsDelegate(object? value, Type type) => value switch
    {
        null => null,
        Delegate d when type.IsInstanceOfType(d) => d,
        LuaFunction fn => Create(type, fn),
        _ => throw new ArgumentException("cannot combine a " + value.GetType().Name + " with a " + type.Name),
    };
}

/// <summary>The target of a delegate made from a Lua function.</summary>
public sealed class LuaDelegateTarget
{
    private static readonly System.Reflection.FieldInfo? s_reference = typeof(LuaBase).GetField("_Reference", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly System.Reflection.FieldInfo? s_lua = typeof(LuaBase).GetField("_lua", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly PropertyInfo? s_translator = typeof(NLua.Lua).GetProperty("Translator", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);

    private readonly int _reference;
    private readonly NLua.Lua? _lua;
    private readonly ObjectTranslator? _translator;

    internal LuaDelegateTarget(LuaFunction? function)
    {
        Function = function;
        if (function is not null && LuaThunks.Enabled && s_reference?.GetValue(function) is int reference && s_lua?.GetValue(function) is NLua.Lua lua
            && s_translator?.GetValue(lua) is ObjectTranslator translator)
        {
            _reference = reference;
            _lua = lua;
            _translator = translator;
        }
    }

    /// <summary>The Lua function called.</summary>
    public LuaFunction? Function { get; }

    /// <summary>Whether calls push their arguments straight (see <see cref="Begin"/>); otherwise they go through <see cref="Invoke"/>.</summary>
    public bool CallsDirectly => _lua is not null;

    /// <summary>Pushes the function for a direct call and answers its state.</summary>
    public IntPtr Begin()
    {
        var L = _lua!.State;
        ObjectDisposedException.ThrowIf(L is null || L.Handle == IntPtr.Zero, this);
        L.CheckStack(6);
        L.RawGetInteger(KeraLua.LuaRegistry.Index, _reference);
        return L.Handle;
    }

    /// <summary>Pushes an argument the translator's way.</summary>
    public void PushObject(IntPtr state, object? value) => LuaThunks.PushObject(_translator!, state, value);

    /// <summary>Calls the function pushed by <see cref="Begin"/> with its arguments; a Lua error is thrown as the translator throws it.</summary>
    public void End(IntPtr state, int arguments)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        if (L.PCall(arguments, 0, 0) == KeraLua.LuaStatus.OK)
            return;
        object? error = L.Type(-1) == KeraLua.LuaType.UserData ? LuaMemberChecks.RawObject(_translator!, L, -1) : L.ToString(-1, false);
        L.Pop(1);
        if (error is NLua.Exceptions.LuaScriptException e)
            throw e;
        throw new NLua.Exceptions.LuaScriptException(error?.ToString() ?? "Unknown Lua Error", string.Empty);
    }

    /// <summary>Calls the function with the arguments and answers its values.</summary>
    public object?[]? Invoke(object?[] args)
    {
        if (Function is null)
            return null;
        var values = Function.Call(args);
        return values.Length == 0 ? null : values;
    }
}
