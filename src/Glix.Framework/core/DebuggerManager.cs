using Glix.Engine;

namespace Com.Tarsk.Framework;

/// <summary>Relays every engine log line to one script callback.</summary>
public static class DebuggerManager
{
    /// <summary>A log line: its text, its stack and its type as an integer.</summary>
    public delegate void OnLog(string condition, string stackTrace, int logType);

    public static OnLog? onLog;

    /// <summary>Sets the callback; the relay is subscribed exactly once however often this is called.</summary>
    public static void InitLog(OnLog call)
    {
        onLog = call;
        EngineLog.LineLogged -= LogCall;
        EngineLog.LineLogged += LogCall;
    }

    public static void LogCall(string condition, string stackTrace, LogType type) =>
        onLog?.Invoke(condition, stackTrace, (int)type);
}
