using System.Globalization;
using NLua;

/// <summary>
/// Lua sequences as the .NET lists the debugger's operations take: scripts pass a table of lines where C#
/// passes a list. Each value is taken as its text (numbers in the invariant culture); the sequence ends at
/// the first nil.
/// </summary>
internal static class LuaLists
{
    public static List<string>? Strings(LuaTable? table)
    {
        if (table is null)
            return null;
        var list = new List<string>();
        for (long i = 1; table[i] is { } value; i++)
            list.Add(value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
        return list;
    }
}
