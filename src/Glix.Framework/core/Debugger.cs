using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

/// <summary>
/// The logging facade of the framework: information, warning and error lines to the engine log with the
/// local time, information lines only with forced logging or when the caller insists, and an optional
/// upload of every line to a log listener.
/// </summary>
/// <remarks>
/// Lines look like "2025-03-14 09:30:05 log text" ("warning", "error" for the higher levels). Callable from
/// worker threads: the engine log is thread-safe, and an upload asked for off the main thread is handed to
/// the main thread, where routines and scene objects live.
/// </remarks>
public static class Debugger
{
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Address of the log listener; set only by the scripts. While empty nothing is uploaded.</summary>
    public static string LOG_SERVER = string.Empty;

    /// <summary>
    /// An information line. Dropped, before anything is formatted, while a game manager exists whose
    /// forced logging is off and <paramref name="logAnyway"/> is false.
    /// </summary>
    public static void Log(string str, bool logAnyway = false, params object?[]? args)
    {
        var gm = CoreHooks.FindGameManager();
        if (gm is not null && !gm.forceLog && !logAnyway)
            return;
        str = Format(str, args);
        POST(str);
        EngineLog.Info(Line("log", str));
        FileUtils.WriteLog(str, 0);
    }

    /// <summary>
    /// A line for the developer of the game, such as a whole file the code read: written (as an information
    /// line) only in a development build, dropped otherwise before anything is formatted.
    /// </summary>
    public static void LogDebug(string str, params object?[]? args)
    {
        if (!AppRuntime.IsDevelopmentBuild)
            return;
        str = Format(str, args);
        EngineLog.Info(Line("debug", str));
    }

    public static void LogWarning(string str, params object?[]? args)
    {
        str = Format(str, args);
        POST("[WARNING] " + str);
        EngineLog.Warning(Line("warning", str));
        FileUtils.WriteLog(str, 1);
    }

    public static void LogError(string str, params object?[]? args)
    {
        str = Format(str, args);
        POST("[ERROR] " + str);
        EngineLog.Error(Line("error", str));
        FileUtils.WriteLog(str, 2);
    }

    /// <summary>
    /// Uploads one line when a listener is set and the game manager's object is active: one request per
    /// line, no retry, answer and failure ignored.
    /// </summary>
    public static void POST(string data)
    {
        if (string.IsNullOrEmpty(LOG_SERVER))
            return;
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => POST(data));
            return;
        }
        var gm = CoreHooks.FindGameManager();
        if (gm is null || !gm.SceneObject.ActiveInHierarchy)
            return;
        gm.StartRoutine(POST_LOG(data));
    }

    /// <summary>The routine that sends one line: the text URL-encoded as a form body, answer ignored.</summary>
    public static IEnumerator POST_LOG(string data)
    {
        using var request = WebRequest.Post(LOG_SERVER, data ?? string.Empty);
        yield return request.SendWebRequest();
    }

    private static string Format(string str, object?[]? args) =>
        args is { Length: > 0 } ? string.Format(CultureInfo.CurrentCulture, str, args) : str;

    private static string Line(string level, string text) =>
        CoreHooks.Clock.GetLocalNow().ToString(TimeFormat, CultureInfo.InvariantCulture) + " " + level + " " + text;

    /// <summary>A log line without the local time that <see cref="Line"/> puts first; any other text as it is.</summary>
    internal static string WithoutTime(string line) =>
        line.Length > TimeFormat.Length + 1 && line[4] == '-' && line[7] == '-' && line[10] == ' ' && line[13] == ':' && line[16] == ':'
            && line[TimeFormat.Length] == ' '
            ? line[(TimeFormat.Length + 1)..]
            : line;
}
