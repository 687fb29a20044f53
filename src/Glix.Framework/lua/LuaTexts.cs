using System.Globalization;
using NLua;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>Lua sequences of texts as managed arrays, for operations whose callers hand a table of texts.</summary>
public static class LuaTexts
{
    /// <summary>
    /// The values at 1, 2, … up to the first nil, each as text (numbers in invariant form, as Lua's tostring
    /// writes integers); an empty array for nil.
    /// </summary>
    public static string[] ToArray(LuaTable? table)
    {
        if (table is null)
            return [];
        var list = new List<string>();
        for (long i = 1; ; i++)
        {
            var value = table[i];
            if (value is null)
                break;
            list.Add(value switch
            {
                string s => s,
                long l => l.ToString(CultureInfo.InvariantCulture),
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                bool b => b ? "true" : "false",
                _ => value.ToString() ?? string.Empty,
            });
        }
        return [.. list];
    }
}
