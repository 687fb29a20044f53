using NLua.Exceptions;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>The text of an error for the log.</summary>
public static class LuaErrors
{
    /// <summary>
    /// Lua's message for a Lua error; for a framework exception raised inside a call from Lua, that
    /// exception's own text (the bridge wraps it); any other exception as it prints.
    /// </summary>
    public static string Text(Exception e) => e switch
    {
        LuaScriptException { IsNetException: true, InnerException: { } inner } => inner.ToString(),
        LuaException lua => lua.Message,
        _ => e.ToString(),
    };
}
