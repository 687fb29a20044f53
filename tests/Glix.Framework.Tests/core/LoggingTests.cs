/*
 * Tests logging from the call to its destinations: the formatted line, the post to a log server,
 * the relay to a script callback and the game manager's log file, plus the memory report.
 * HeadlessHost stands in for the engine loop, and work raised on another thread reaches the main
 * thread when Step runs a frame. A fixed clock makes time stamps and file names predictable.
 * DebuggerTests receives posts on a loopback server, while FileLogTests reads the files that
 * GameManager writes. Hooks and Debugger settings are static, so each fixture restores them.
 */
using System.Net;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Core;

public sealed class DebuggerTests : IDisposable
{
    private static readonly DateTimeOffset s_now = new(2025, 3, 14, 9, 30, 5, 42, TimeSpan.Zero);
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly LoopbackHttpServer _server = new();

    public DebuggerTests()
    {
        CoreHooks.Reset();
        CoreHooks.Clock = new FixedClock(s_now);
        // The SDK registry logs its built-in SDKs once per process, when the first frame makes the SDK
        // manager; have that happen before these tests count the lines they send.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Kestrune.SDKLibrary.SDK.SDKLoader).TypeHandle);
    }

    public void Dispose()
    {
        // Cleared first, so that nothing logged while the host and server shut down is posted to
        // an address that is going away.
        Debugger.LOG_SERVER = string.Empty;
        _log.Dispose();
        _host.Dispose();
        _server.Dispose();
        CoreHooks.Reset();
    }

    /// <summary>
    /// Decodes the form bodies, so "%26" reads as "&amp;" again, and sorts them, because separate
    /// requests may arrive in any order. Expected lists must therefore be in ordinal order, not in
    /// call order.
    /// </summary>
    private string[] Uploaded => [.. _server.Requests.Select(r => WebUtility.UrlDecode(r.Body)).Order(StringComparer.Ordinal)];

    private static GameManager AddGameManager(bool forceLog)
    {
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.forceLog = forceLog;
        // Switched off before any frame runs, so these tests open no log file.
        gm._logToFile = false;
        return gm;
    }

    [Fact]
    public void Lines_carry_the_local_time_and_the_level_word()
    {
        // The true is Log's flag for passing the gate, not a format argument; {0} takes the 1.
        // LogWarning has no such flag, so its arguments follow the text directly.
        Debugger.Log("a {0}", true, 1);
        Debugger.LogWarning("w {0}{1}", 2, "x");
        Debugger.LogError("e");
        Assert.Equal(
            ["[I] 2025-03-14 09:30:05 log a 1", "[W] 2025-03-14 09:30:05 warning w 2x", "[E] 2025-03-14 09:30:05 error e"],
            _log.Lines.Where(l => l.StartsWith('[')).ToArray());
    }

    [Fact]
    public void Without_arguments_the_text_is_not_formatted()
    {
        // string.Format would throw on the lone brace, so a text without arguments has to be
        // passed on untouched.
        Debugger.Log("a { b");
        Debugger.LogError("c {0}");
        Assert.Equal(["[I] 2025-03-14 09:30:05 log a { b", "[E] 2025-03-14 09:30:05 error c {0}"], _log.Lines.Where(l => l.StartsWith('[')).ToArray());
    }

    /// <summary>
    /// With a game manager present, a line passes if either flag is set, and only false with false
    /// drops it.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]  // a game manager without forced logging drops the line
    [InlineData(false, true, true)]    // unless the caller insists
    [InlineData(true, false, true)]
    public void Information_lines_pass_the_gate_of_the_game_manager(bool forceLog, bool logAnyway, bool logged)
    {
        AddGameManager(forceLog);
        Debugger.Log("a {0}", logAnyway, 1);
        Assert.Equal(logged, _log.Text.Contains(" log a 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_game_manager_every_line_passes()
    {
        Debugger.Log("free");
        Assert.Contains(" log free", _log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_line_is_posted_as_a_form_with_its_level_prefix()
    {
        // Forced logging is off, yet the warning and the errors below are still posted: the gate
        // holds back only information lines.
        AddGameManager(forceLog: false);
        Debugger.LOG_SERVER = _server.Url;
        Debugger.Log("dropped");           // gated: neither logged nor posted
        Debugger.Log("i & j", true);
        Debugger.LogWarning("w");
        Debugger.LogError("e");
        Debugger.LogError("");
        // POST sends its text as it is, giving "", whereas LogError("") gives "[ERROR] ". Six
        // calls minus the gated one make the five requests awaited next.
        Debugger.POST("");                 // an empty body
        _server.WaitFor(5);
        Assert.Equal(["", "[ERROR] ", "[ERROR] e", "[WARNING] w", "i & j"], Uploaded);
        Assert.All(_server.Requests, r => Assert.Equal(("POST", "/log", "application/x-www-form-urlencoded"), (r.Method, r.Path, r.ContentType)));
    }

    [Fact]
    public void Nothing_is_posted_without_a_listener_or_with_the_game_manager_inactive()
    {
        var gm = AddGameManager(forceLog: true);
        Debugger.LogError("no listener");
        Debugger.LOG_SERVER = _server.Url;
        // An inactive game manager stops the posting only; the line still reaches the log.
        gm.SceneObject.SetActive(false);
        Debugger.LogError("inactive");
        Assert.Contains(" error inactive", _log.Text, StringComparison.Ordinal);

        gm.SceneObject.SetActive(true);
        // The absence of a request cannot be waited for, so a line that will be posted is sent
        // last and must turn up alone.
        Debugger.LogError("marker");
        _server.WaitFor(1);
        Assert.Equal(["[ERROR] marker"], Uploaded);
    }

    [Fact]
    public void A_post_asked_for_on_a_worker_is_sent_from_the_main_thread()
    {
        AddGameManager(forceLog: true);
        Debugger.LOG_SERVER = _server.Url;
        // The line is logged by the time Run returns, but its post waits for the frame that Step
        // runs on the main thread.
        Worker.Run(() => Debugger.LogError("from a worker"));
        Assert.Contains(" error from a worker", _log.Text, StringComparison.Ordinal);
        _host.Step();
        _server.WaitFor(1);
        Assert.Equal(["[ERROR] from a worker"], Uploaded);
    }

    [Fact]
    public void The_script_relay_is_subscribed_once_however_often_it_is_set()
    {
        var seen = new List<(string, int)>();
        DebuggerManager.InitLog((text, _, type) => seen.Add((text, type)));
        // If the second call subscribed again, the one warning would be relayed twice and the list
        // would hold two entries.
        DebuggerManager.InitLog((text, _, type) => seen.Add((text, type)));
        EngineLog.Warning("relayed");
        _host.Step();
        Assert.Equal([("relayed", (int)LogType.Warning)], seen);
        // Both the event and onLog are static; left in place, they would keep feeding this test's
        // list from later tests.
        EngineLog.LineLogged -= DebuggerManager.LogCall;
        DebuggerManager.onLog = null;
    }
}

public sealed class FileLogTests : IDisposable
{
    /// <summary>
    /// Kept in a field because tests move it forward: file names come from the time, so a second
    /// file needs a later instant to get a name of its own.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTimeOffset(2025, 3, 14, 9, 30, 5, 42, TimeSpan.Zero));
    private readonly HeadlessHost _host = new();

    public FileLogTests()
    {
        CoreHooks.Reset();
        CoreHooks.Clock = _clock;
    }

    public void Dispose()
    {
        _host.Dispose();
        CoreHooks.Reset();
    }

    private static string LogFolder => Path.Combine(AppRuntime.PersistentDataPath, "log");

    /// <summary>
    /// isDistVer must be set before the step, because the first frame starts the file log and a
    /// distribution build deletes older files at that point.
    /// </summary>
    private GameManager StartGameManager(bool distribution = false)
    {
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.isDistVer = distribution;
        _host.Step();
        return gm;
    }

    /// <summary>
    /// The game manager still holds the file open for writing. Sharing has to allow ReadWrite, or
    /// the open would clash with that writer on Windows.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void The_file_is_named_by_the_local_time_under_the_log_folder()
    {
        var gm = StartGameManager();
        // Date, time and milliseconds padded to three digits: 42 ms becomes "042".
        string expected = Path.Combine(LogFolder, "log_20250314_093005_042.obq");
        Assert.Equal(expected, gm.logSavePath);
        Assert.Equal([expected], Directory.GetFiles(LogFolder));
        Assert.Equal(AppRuntime.PersistentDataPath + "/log", GameManager.LogRoot);
    }

    [Fact]
    public void Every_main_thread_log_line_becomes_an_entry_ending_in_an_empty_line()
    {
        var gm = StartGameManager();
        EngineLog.Info("first");
        EngineLog.Warning("second");
        EngineLog.Error("third");
        // This exception was never thrown, so it has no stack trace that could add lines to the
        // entry.
        EngineLog.Exception(new InvalidOperationException("fourth"));
        _host.Step();
        Assert.Equal(
            "Log: first\n\nWarning: second\n\nError: third\n\nException: InvalidOperationException: fourth\n\n",
            ReadShared(gm.logSavePath).Replace(Environment.NewLine, "\n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_main_thread_line_is_in_the_file_when_the_call_returns_and_a_worker_line_when_delivered()
    {
        var gm = StartGameManager();
        // Read back without a Step in between: the entry must already be flushed, not buffered
        // until the frame ends.
        Debugger.LogError("the line that explains the crash");
        // No frame has ended: a process that dies now still leaves the line in the file.
        Assert.EndsWith("error the line that explains the crash\n\n", ReadShared(gm.logSavePath).Replace(Environment.NewLine, "\n", StringComparison.Ordinal), StringComparison.Ordinal);

        Worker.Run(() => EngineLog.Warning("from a worker"));
        // A line from another thread is written only when the next frame delivers it, so it must
        // still be missing here.
        Assert.DoesNotContain("from a worker", ReadShared(gm.logSavePath), StringComparison.Ordinal);
        _host.Step();
        Assert.Contains("Warning: from a worker\n", ReadShared(gm.logSavePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Switching_the_file_log_off_and_on_starts_a_new_file()
    {
        var gm = StartGameManager();
        string first = gm.logSavePath;
        gm.LogToFile = false;
        Assert.Null(gm.logFileWriter);
        Assert.Equal(string.Empty, gm.logSavePath);
        EngineLog.Info("while off");
        _host.Step();

        // One second later the name ends in 093006_042. At an unchanged time the new file would
        // get the name of the first.
        _clock.Now = _clock.Now.AddSeconds(1);
        gm.LogToFile = true;
        EngineLog.Info("after");
        _host.Step();
        Assert.NotEqual(first, gm.logSavePath);
        Assert.Equal(2, Directory.GetFiles(LogFolder).Length);
        // The first file was open but received nothing, and "while off" must appear in neither
        // file.
        Assert.Equal(string.Empty, ReadShared(first));
        Assert.StartsWith("Log: after\n", ReadShared(gm.logSavePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_distribution_build_keeps_only_the_file_of_this_launch()
    {
        var first = StartGameManager();
        string firstPath = first.logSavePath;
        EngineObject.Destroy(first.SceneObject);
        // The destroyed object closes its writer during this frame, which stands for the end of
        // the first launch.
        _host.Step();
        Assert.Null(first.logFileWriter);

        _clock.Now = _clock.Now.AddMinutes(1);
        var second = StartGameManager(distribution: true);
        Assert.False(File.Exists(firstPath));
        Assert.Equal([second.logSavePath], Directory.GetFiles(LogFolder));
    }

    [Fact]
    public void The_one_time_set_up_runs_once()
    {
        var gm = StartGameManager();
        string path = gm.logSavePath;
        _clock.Now = _clock.Now.AddSeconds(3);
        // The first frame already ran this set-up. A second run at the later time would switch to
        // a name with 093008, so the unchanged path shows that it did nothing.
        gm.initLog();
        Assert.Equal(path, gm.logSavePath);
    }

    [Fact]
    public void No_file_log_when_the_folder_cannot_be_made()
    {
        // A plain file in the folder's place makes creating the directory fail. It must be there
        // before the game manager starts, which then carries on with a warning and no writer.
        File.WriteAllText(LogFolder, "a file where the folder should be");
        using var log = new LogCapture();
        var gm = StartGameManager();
        Assert.Null(gm.logFileWriter);
        Assert.False(gm.StartWriteLog("x.obq"));
        Assert.Contains("[W] ", log.Text, StringComparison.Ordinal);
    }
}

public sealed class ProfilerUtilsTests
{
    [Fact]
    public void The_memory_report_is_one_line_of_six_counters_in_megabytes()
    {
        CoreHooks.Reset();
        // German writes decimals with a comma, so the pattern below, which demands a point and two
        // digits, fails if the report follows the current culture.
        using var culture = new CultureScope("de-DE");
        using var log = new LogCapture();
        ProfilerUtils.LogMemory(forceCollect: true);
        // The final newline is trimmed first, or Split would add an empty entry and break the
        // count of one heading plus six counters.
        string[] lines = log.Text.TrimEnd('\n').Split('\n');
        Assert.EndsWith(" log --------- LogMemory ---------", lines[0], StringComparison.Ordinal);
        string[] labels = ["TotalReservedMemory:", "TotalAllocatedMemory/usedHeapSize:", "TotalUnusedReservedMemory:", "DotNetHeapSize:", "DotNetUsedSize:", "TempAllocatorSize:"];
        Assert.Equal(labels.Length, lines.Length - 1);
        for (int i = 0; i < labels.Length; i++)
            Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(labels[i]) + @"\d+\.\d\d$", lines[i + 1]);
    }
}
