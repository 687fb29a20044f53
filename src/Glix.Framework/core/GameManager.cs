using System.Globalization;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The root component of the framework on the scene object "GameManager": it holds the build flags and
/// keeps the per-launch file log.
/// </summary>
/// <remarks>
/// The file log is "log_yyyyMMdd_HHmmss_fff.obq" (local time) under <see cref="LogRoot"/>: UTF-8, opened
/// for appending, flushed after every entry so nothing is lost when the process dies. Each line the engine
/// log delivers on the main thread becomes "Type: message", a line feed and the writer's line end.
/// </remarks>
public class GameManager : Behaviour
{
    /// <summary>Distribution channels.</summary>
    public enum CHANNEL_TYPE
    {
        IOS_MAIN = 97,
        ANDROID_MAIN = 98,
        ANDROID_HARDCORE = 99,
        ANDROID_OTHER = 100,
        ANDROID_OTHER_BACKUP = 101,
    }

    /// <summary>Information lines are written even when the caller does not insist.</summary>
    public bool forceLog;

    /// <summary>Distribution build: old log files are deleted at start.</summary>
    public bool isDistVer;

    /// <summary>The file log was set up.</summary>
    public bool isInitLog;

    public string logSavePath = string.Empty;

    public string logFilename = string.Empty;

    public TextWriter? logFileWriter;

    public bool _logToFile = true;

    /// <summary>The first game manager created; cleared when that one is destroyed.</summary>
    public static GameManager? instance;

    /// <summary>The folder of the file logs.</summary>
    public static string LogRoot => AppRuntime.PersistentDataPath + "/log";

    /// <summary>Switching on stores the switch and opens a new file; switching off closes the file.</summary>
    public bool LogToFile
    {
        get => _logToFile;
        set
        {
            _logToFile = value;
            if (value)
                StartWriteLog(string.Empty);
            else
                StopWriteLog();
        }
    }

    protected override void OnCreate()
    {
        if (!Exists(instance))
            instance = this;
    }

    protected override void OnStart() => initLog();

    protected override void OnDestroy()
    {
        StopWriteLog();
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>One-time set-up of the file log; a distribution build first clears the old files.</summary>
    public void initLog()
    {
        if (isInitLog)
            return;
        if (isDistVer)
            FileUtils.ClearDirectory(LogRoot);
        if (_logToFile)
            StartWriteLog(string.Empty);
        isInitLog = true;
    }

    /// <summary>Opens a log file (a generated name when the given one is blank); false when it cannot.</summary>
    public bool StartWriteLog(string? logFileName)
    {
        if (!_logToFile)
            return false;
        if (logFileWriter is not null)
            StopWriteLog();
        string root = LogRoot;
        if (!FileUtils.MakeSureDirExist(root))
            return false;
        if (string.IsNullOrWhiteSpace(logFileName))
            logFileName = "log" + CoreHooks.Clock.GetLocalNow().ToString("_yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture) + ".obq";
        string path = Path.Combine(root, logFileName);
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            logFileWriter = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be opened must not stop the start-up it would have recorded.
            Debugger.LogWarning(e.ToString());
            return false;
        }
        logSavePath = path;
        EngineLog.LineLogged += HandleFileLog;
        return true;
    }

    public void StopWriteLog()
    {
        logSavePath = string.Empty;
        if (logFileWriter is null)
            return;
        EngineLog.LineLogged -= HandleFileLog;
        logFileWriter.Flush();
        logFileWriter.Dispose();
        logFileWriter = null;
    }

    /// <summary>Writes one entry for a line of the engine log; stacks are not written.</summary>
    public void HandleFileLog(string logString, string stackTrace, LogType type)
    {
        logFileWriter?.WriteLine(TypeName(type) + ": " + logString + "\n");
    }

    private static string TypeName(LogType type) => type switch
    {
        LogType.Info => "Log",
        _ => type.ToString(),
    };
}
