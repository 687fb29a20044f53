using System.Diagnostics;

namespace Glix.Tests.Shared;

/// <summary>Steps frames until a condition holds, bounded in real time.</summary>
public static class StepLoop
{
    /// <summary>
    /// Calls <paramref name="step"/> and then <paramref name="pause"/> until <paramref name="done"/> holds;
    /// throws a <see cref="TimeoutException"/> saying <paramref name="failure"/> once 30 seconds of real time
    /// have gone by (the bound is for a machine busy with other test runs; real sockets and workers may be
    /// involved, and a headless frame takes almost no time, so a count of frames would be no bound).
    /// </summary>
    public static void Until(Func<bool> done, Action step, Action pause, string failure)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException(failure);
            step();
            pause();
        }
    }
}
