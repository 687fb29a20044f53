using System.Collections;
using System.Globalization;
using NLua;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>Lua sequences of texts as managed arrays, for operations whose callers hand a table of texts.</summary>
public static class LuaTexts
{
    /// <summary>
    /// The values at 1, 2, … up to the first missing one, each as text (integers as Lua's tostring writes them);
    /// an empty array for nil.
    /// </summary>
    public static string[] ToArray(LuaTable? table) =>
        [.. Values(table).Select(value => value switch
        {
            string s => s,
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            _ => value.ToString() ?? string.Empty,
        })];

    /// <summary>The values at 1, 2, … up to the first missing one, as the bridge hands them over; empty for nil.</summary>
    public static object[] Values(LuaTable? table)
    {
        if (table is null)
            return [];
        // The table is walked with Lua's next, which calls no metamethod: a metamethod that raised would
        // unwind through these managed frames.
        var byIndex = new Dictionary<long, object>();
        var entries = table.GetEnumerator();
        while (entries.MoveNext())
        {
            long? key = entries.Key switch
            {
                long l => l,
                double d when d == Math.Floor(d) && d is >= 1 and <= long.MaxValue => (long)d,
                _ => null,
            };
            if (key is { } k && entries.Value is { } v)
                byIndex[k] = v;
        }
        var list = new List<object>(byIndex.Count);
        for (long i = 1; byIndex.TryGetValue(i, out var value); i++)
            list.Add(value);
        return [.. list];
    }
}
