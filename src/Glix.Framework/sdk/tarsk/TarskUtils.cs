using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Glix.Engine;
using NLua;

namespace Kestrune.SDKLibrary.TarskPlatform;

/// <summary>Small account utilities: the resident identity number check, the guest test, Unix time and a one-wait routine.</summary>
public static partial class TarskUtils
{
    /// <summary>ISO 7064 MOD 11-2 check values by remainder.</summary>
    public static readonly int[] IDChecksumMap = [1, 0, 10, 9, 8, 7, 6, 5, 4, 3, 2];

    private const long UnixEpochTicks = 621355968000000000;

    /// <summary>
    /// The clock of the account client: signature timestamps (UTC) and key-chain write times (local ticks).
    /// Tests put a fake clock here.
    /// </summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Now on the local clock, in ticks since 0001-01-01 local time.</summary>
    public static long LocalTicksNow => Clock.GetLocalNow().Ticks;

    [GeneratedRegex(@"^\d{17}[\dxX]$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();

    [GeneratedRegex(@"^\s*([A-Za-z0-9_-]+(\.\w+)*@(\w+\.)+\w{2,5})\s*$", RegexOptions.CultureInvariant)]
    private static partial Regex MailPattern();

    /// <summary>An 18-character resident identity number whose check character holds.</summary>
    public static bool IsIDNumberValidate(string? id)
    {
        // \d alone would also take other scripts' digits; the number is ASCII only.
        if (string.IsNullOrEmpty(id) || !IdPattern().IsMatch(id) || id.Take(17).Any(c => c is < '0' or > '9'))
            return false;
        int a = 0;
        for (int i = 0; i < 17; i++)
            a = (a + (id[i] - '0')) * 2 % 11;
        char last = id[17];
        int value = last is 'x' or 'X' ? 10 : last - '0';
        return value == IDChecksumMap[a];
    }

    /// <summary>A guest account: "G_" in any case, and not an e-mail address.</summary>
    public static bool isGuestAccount(string? account) =>
        account is not null
        && account.StartsWith("G_", StringComparison.OrdinalIgnoreCase)
        && !MailPattern().IsMatch(account);

    /// <summary>Seconds since 1970 of the date-time's own ticks (a local time is not converted).</summary>
    public static long ToUnixTimestamp(DateTime time) => (time.Ticks - UnixEpochTicks) / 10000000;

    /// <summary>
    /// A request form from a Lua table of text keys, for scripts that call the operations directly: keys in
    /// ordinal order (a Lua table has none of its own), values as text (integers as Lua writes them); other
    /// keys are skipped. Walked with Lua's next, so no metamethod runs.
    /// </summary>
    public static Dictionary<string, string?> Form(LuaTable? table)
    {
        var form = new SortedDictionary<string, string?>(StringComparer.Ordinal);
        if (table is not null)
        {
            var entries = table.GetEnumerator();
            while (entries.MoveNext())
            {
                if (entries.Key is not string key)
                    continue;
                form[key] = entries.Value switch
                {
                    null => null,
                    string text => text,
                    long l => l.ToString(CultureInfo.InvariantCulture),
                    double d => d.ToString("R", CultureInfo.InvariantCulture),
                    bool b => b ? "true" : "false",
                    var other => other.ToString(),
                };
            }
        }
        return new Dictionary<string, string?>(form, StringComparer.Ordinal);
    }

    /// <summary>Waits once on <paramref name="instruction"/> on the component's object, then calls back with <paramref name="state"/>.</summary>
    public static Routine WaitFor(Behaviour component, object? instruction, Action<object?>? callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.StartRoutine(Waiter(instruction, callback, state));
    }

    private static IEnumerator Waiter(object? instruction, Action<object?>? callback, object? state)
    {
        yield return instruction;
        callback?.Invoke(state);
    }
}
