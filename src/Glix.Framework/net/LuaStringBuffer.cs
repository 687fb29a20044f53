using System.Text;
using Com.Tarsk.Framework.LuaBridge;
using NLua;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// A byte string for Lua. Wherever it crosses into Lua (an argument of a call into Lua, a value written
/// to a Lua path, a result or field read by a script) it arrives as a Lua string holding exactly these
/// bytes: never re-encoded as text, so binary payloads survive.
/// </summary>
public sealed class LuaStringBuffer : ILuaGeneratedType
{
    /// <summary>The bytes; kept without copying when the buffer was made from an array.</summary>
    public byte[] bytes;

    /// <summary>Wraps the array itself, without copying it.</summary>
    public LuaStringBuffer(byte[] buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        bytes = buf;
    }

    /// <summary>The UTF-8 bytes of the text.</summary>
    public LuaStringBuffer(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        bytes = Encoding.UTF8.GetBytes(str);
    }

    // The bridge pushes what this answers in place of the object itself: a registry slot that holds the
    // bytes as a Lua string.
    LuaTable ILuaGeneratedType.LuaInterfaceGetLuaTable() => LuaEnv.RequireActive().RefBytes(bytes);
}
