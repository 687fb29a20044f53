namespace Glix.Tests.Shared;

/// <summary>
/// Display numbers for the X servers that window tests start with xvfb-run. Its own "-a" takes the lowest
/// free number, so runs started at the same moment (test projects and slices run side by side) pick the
/// same one and all but one find no display. Each process here starts at a number of its own and moves
/// on, skipping numbers that a running server holds.
/// </summary>
public static class XDisplays
{
    private const int First = 200, Count = 4000;
    private static int s_next = Random.Shared.Next(Count);

    public static int Next()
    {
        for (int i = 0; i < Count; i++)
        {
            int n = First + (int)((uint)Interlocked.Increment(ref s_next) % Count);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
                return n;
        }
        return First;
    }

    /// <summary>An xvfb-run command line with "-a" replaced by a server number of this process's own.</summary>
    public static string[] Wrapper(IReadOnlyList<string> wrapper) =>
        wrapper.Count > 0 && wrapper[0] == "xvfb-run"
            ? wrapper.SelectMany(a => a == "-a" ? new[] { "-n", Next().ToString(System.Globalization.CultureInfo.InvariantCulture) } : [a]).ToArray()
            : wrapper.ToArray();
}
