using KeraLua;
using NLua.Exceptions;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>
/// A reference to a Lua function held in the registry of its environment. Calls are protected: a Lua
/// error comes back as a <see cref="LuaScriptException"/> with Lua's message. Dispose releases the slot.
/// </summary>
public sealed class LuaFunctionRef : IDisposable
{
    private readonly LuaEnv _env;
    private int _reference;

    internal LuaFunctionRef(LuaEnv env, int reference)
    {
        _env = env;
        _reference = reference;
    }

    /// <summary>False once released or once its environment is gone.</summary>
    public bool IsAlive => _reference > 0 && !_env.IsDisposed;

    /// <summary>Calls the function; its values, or null when it returned none.</summary>
    public object?[]? Call(params object?[]? args)
    {
        var L = Prepare(out int top);
        using var scope = _env.Enter();
        int n = args?.Length ?? 0;
        for (int i = 0; i < n; i++)
            _env.Interpreter.Push(args![i]);
        if (L.PCall(n, -1, 0) != LuaStatus.OK)
            throw _env.PopError(top);
        int count = L.GetTop() - top;
        if (count == 0)
            return null;
        var values = new object?[count];
        for (int i = count - 1; i >= 0; i--)
            values[i] = _env.Interpreter.Pop();
        return values;
    }

    /// <summary>Calls the function with no arguments, ignoring its values (the per-frame path).</summary>
    public void Call()
    {
        var L = Prepare(out int top);
        using var scope = _env.Enter();
        if (L.PCall(0, 0, 0) != LuaStatus.OK)
            throw _env.PopError(top);
    }

    /// <summary>Calls the function with two numbers, ignoring its values (the per-frame path).</summary>
    public void Call(double a, double b)
    {
        var L = Prepare(out int top);
        using var scope = _env.Enter();
        L.PushNumber(a);
        L.PushNumber(b);
        if (L.PCall(2, 0, 0) != LuaStatus.OK)
            throw _env.PopError(top);
    }

    /// <summary>Calls the function with one number, ignoring its values.</summary>
    public void Call(double a)
    {
        var L = Prepare(out int top);
        using var scope = _env.Enter();
        L.PushNumber(a);
        if (L.PCall(1, 0, 0) != LuaStatus.OK)
            throw _env.PopError(top);
    }

    private KeraLua.Lua Prepare(out int top)
    {
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        var L = _env.State;
        top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _reference);
        return L;
    }

    /// <summary>Releases the registry slot; calling it again does nothing.</summary>
    public void Dispose()
    {
        if (_reference <= 0)
            return;
        _env.Unref(_reference);
        _reference = -1;
    }
}
