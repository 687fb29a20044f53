using Com.Tarsk.Framework.LuaBridge;
using NLua;

/// <summary>Lua sequences as the .NET lists the debugger's operations take: scripts pass a table of lines where C# passes a list.</summary>
internal static class LuaLists
{
    /// <summary>The table's texts at 1, 2, … as a list; null for nil, so an absent table stays absent.</summary>
    public static List<string>? Strings(LuaTable? table) => table is null ? null : [.. LuaTexts.ToArray(table)];
}
