using System.Text;

namespace Glix.Engine;

/// <summary>The kind of a log line.</summary>
public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>A subscriber of <see cref="EngineLog.LineLogged"/>.</summary>
public delegate void LogLineHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine log. Callable from any thread. Each line is written at once to <see cref="Output"/> as
/// "[I] text", "[W] text" or "[E] text" (an exception adds its stack below), and queued for the
/// subscribers of <see cref="LineLogged"/>. The event is raised only on the main thread, once per queued
/// line and in the order the lines were logged, whichever threads they came from: the host delivers the
/// queue once per frame, so a subscriber never runs inside the call that logged.
/// <see cref="LineLoggedAtOnce"/> is for subscribers that must keep the last lines when the process dies.
/// <para>Stack: empty for information and warnings; for errors the caller's stack; for exceptions the
/// exception's own stack (the caller's when it was never thrown).</para>
/// </summary>
public static class EngineLog
{
    private static readonly object s_lock = new();
    private static readonly Queue<(string Message, string Stack, LogType Type, bool Told)> s_pending = new();
    private static TextWriter s_output = Console.Out;
    private static int s_errorCount;

    // Set while the main thread runs the subscribers of LineLoggedAtOnce: a line they log waits for the delivery.
    [ThreadStatic]
    private static bool t_tellingAtOnce;

    /// <summary>Raised on the main thread for every line; a subscriber that throws is reported on <see cref="Output"/> and the others still run.</summary>
    public static event LogLineHandler? LineLogged;

    /// <summary>
    /// Raised on the main thread for every line, as early as that can be: inside the call that logged, for a
    /// line logged on the main thread, and at the next delivery for a line from another thread (or logged by a
    /// subscriber of this event, so one that logs cannot recurse). For subscribers that must not lose the lines
    /// of the frame in which the process dies, such as a file log; a subscriber that throws is reported on
    /// <see cref="Output"/> and the others still run.
    /// </summary>
    public static event LogLineHandler? LineLoggedAtOnce;

    /// <summary>Where lines are written; standard output unless set. Writes are serialised, so any writer will do.</summary>
    public static TextWriter Output
    {
        get
        {
            lock (s_lock)
                return s_output;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock)
                s_output = value;
        }
    }

    /// <summary>
    /// How many error and exception lines were logged, from any thread, since start-up (or the last reset).
    /// Counted when the line is logged, not when it is delivered, so lines of the last frame count too.
    /// </summary>
    public static int ErrorCount => Volatile.Read(ref s_errorCount);

    public static void Info(string message) => Log(message, string.Empty, LogType.Info);

    public static void Warning(string message) => Log(message, string.Empty, LogType.Warning);

    public static void Error(string message) => Log(message, CallerStack(), LogType.Error);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string message = $"{exception.GetType().Name}: {exception.Message}";
        string stack = exception.StackTrace ?? CallerStack();
        if (exception.InnerException is { } inner)
            stack = $"{stack}\n--- inner: {inner}";
        Log(message, stack, LogType.Exception);
    }

    /// <summary>
    /// Raises <see cref="LineLogged"/> for the lines queued so far. Called by the host once per frame on the
    /// main thread; anywhere else it does nothing. Lines logged by a subscriber wait for the next call, so a
    /// subscriber that logs cannot keep the loop going.
    /// </summary>
    internal static void DeliverPending()
    {
        if (MainThread.IsAttached && !MainThread.IsMainThread)
            return;
        int count;
        lock (s_lock)
            count = s_pending.Count;
        for (int i = 0; i < count; i++)
        {
            (string Message, string Stack, LogType Type, bool Told) line;
            lock (s_lock)
            {
                if (!s_pending.TryDequeue(out line))
                    return;
            }
            if (!line.Told)
                Raise(LineLoggedAtOnce, line.Message, line.Stack, line.Type);
            Raise(LineLogged, line.Message, line.Stack, line.Type);
        }
    }

    private static void Raise(LogLineHandler? handlers, string message, string stack, LogType type)
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((LogLineHandler)d)(message, stack, type);
            }
            catch (Exception e)
            {
                WriteLine($"[E] log subscriber failed: {e}");
            }
        }
    }

    /// <summary>Forgets queued lines and subscribers and writes to standard output again.</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_pending.Clear();
            s_output = Console.Out;
            s_errorCount = 0;
        }
        LineLogged = null;
        LineLoggedAtOnce = null;
    }

    private static void Log(string? message, string stack, LogType type)
    {
        message ??= string.Empty;
        string text = type switch
        {
            LogType.Info => "[I] " + message,
            LogType.Warning => "[W] " + message,
            LogType.Exception when stack.Length > 0 => $"[E] {message}\n{stack}",
            _ => "[E] " + message,
        };
        bool atOnce = MainThread.IsMainThread && !t_tellingAtOnce;
        // One lock for the write and the queue, so the subscribers see lines in the order of the output.
        lock (s_lock)
        {
            WriteLineLocked(text);
            s_pending.Enqueue((message, stack, type, atOnce));
            if (type is LogType.Error or LogType.Exception)
                s_errorCount++;
        }
        if (!atOnce)
            return;
        t_tellingAtOnce = true;
        try
        {
            Raise(LineLoggedAtOnce, message, stack, type);
        }
        finally
        {
            t_tellingAtOnce = false;
        }
    }

    private static void WriteLine(string text)
    {
        lock (s_lock)
            WriteLineLocked(text);
    }

    private static void WriteLineLocked(string text)
    {
        try
        {
            s_output.WriteLine(text);
            s_output.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed output must not turn logging into a failure of the caller; the subscribers still get the line.
        }
    }

    private static string CallerStack()
    {
        string[] lines = Environment.StackTrace.Split('\n');
        var sb = new StringBuilder();
        foreach (string raw in lines)
        {
            string line = raw.TrimEnd('\r');
            // Frames of the stack capture and of this class say nothing about where the line came from.
            if (sb.Length == 0 && (line.Contains("System.Environment.get_StackTrace", StringComparison.Ordinal)
                    || line.Contains("Glix.Engine.EngineLog.", StringComparison.Ordinal)))
                continue;
            if (sb.Length > 0)
                sb.Append('\n');
            sb.Append(line);
        }
        return sb.ToString();
    }
}
