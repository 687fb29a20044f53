/// <summary>
/// The clock of the debugger's connections and of the scripts' string-message client: heartbeat delays,
/// refusal retries and time-outs read it, as monotonic time, so tests can move it by hand.
/// </summary>
internal static class DebuggerClock
{
    public static TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Seconds between two timestamps of <see cref="Time"/>.</summary>
    public static double SecondsSince(long timestamp) => Time.GetElapsedTime(timestamp).TotalSeconds;

    public static void Reset() => Time = TimeProvider.System;
}
