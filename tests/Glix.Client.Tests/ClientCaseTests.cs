/*
 * Runs the built client once for each named row of a table and checks how the process ends. A
 * row's Arrange prepares files in the test's temporary folder and gives the arguments, environment
 * and signal; the theory runs the client with them, compares the exit code, then hands folder and
 * output to the row's Check. Exit code 2 goes with a refused start, 1 with errors logged during
 * the run, and a signal has a code of its own.
 */
namespace Glix.Client.Tests;

/// <summary>
/// The client run as a new user runs it: each row sets up a case, runs the built client as a process and
/// looks at its exit code, its output and what it left on disk.
/// </summary>
public sealed class ClientCaseTests : IDisposable
{
    private readonly string _dir = ClientProcess.TempDir("client-case");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Both delegates get the same folder, so Check can rebuild the paths that Arrange used. In Env
    /// a null value means that the variable is to be unset.
    /// </summary>
    private sealed record Case(
        Func<string, (string[] Args, Dictionary<string, string?>? Env, ClientProcess.Signal? Signal)> Arrange,
        int ExitCode,
        Action<string, ClientProcess.Result> Check);

    /// <summary>
    /// Keeps a run out of the user's real folders. The two per-user cases leave it out, because the
    /// default places are what they test.
    /// </summary>
    private static string[] Folders(string dir) => ["--data", Path.Combine(dir, "data"), "--cache", Path.Combine(dir, "cache")];

    // Lua that stores a preference every frame and never saves it: only the quit saves the store.
    private const string StorePreference = "Glix.Engine.Preferences.SetInt(\"frames_seen\", frames)";

    /// <summary>
    /// Copies the demo before changing it, so other tests can go on using the shared project.
    /// Without the optional parts the copy runs as it is.
    /// </summary>
    private static string Demo(string dir, string folder = "game", string? updateLine = null, (string File, string Text)? append = null)
    {
        var root = ClientProcess.CopyDemo(Path.Combine(dir, folder));
        if (updateLine is not null)
        {
            var start = Path.Combine(root, "Lua", "sys", "Start.lua");
            const string head = "function Update(deltaTime, unscaledDeltaTime)\n  frames = frames + 1\n";
            var text = File.ReadAllText(start);
            // Replace returns the text unchanged when it finds nothing; without this check a
            // reworded Start.lua would let the case run without its extra line.
            Assert.Contains(head, text);
            // The line goes in after the increment, so it sees the current frame's count: `frames
            // == 5` holds in one frame only.
            File.WriteAllText(start, text.Replace(head, head + "  " + updateLine + "\n"));
        }
        if (append is { } a)
            File.AppendAllText(Path.Combine(root, a.File), a.Text);
        return root;
    }

    /// <summary>
    /// Lets a row name just the parts it needs; without a signal the client ends by itself.
    /// </summary>
    private static (string[], Dictionary<string, string?>?, ClientProcess.Signal?) Args(string[] args,
        Dictionary<string, string?>? env = null, ClientProcess.Signal? signal = null) => (args, env, signal);

    /// <summary>
    /// Only the keys pass through xUnit as theory data. The Arrange delegates run inside the test,
    /// so building this table touches no files.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        // The window library crashes without a display; the client must say so first.
        ["a window run without a display"] = new(
            d => Args(["--project", ClientProcess.DemoProject, "--frames", "3", .. Folders(d)], new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }),
            2,
            (_, r) =>
            {
                // Compares the whole of stderr, so a crash message after the client's own line
                // would fail too.
                Assert.Equal(["glix: cannot open a window: no display (DISPLAY is not set); use --headless, or run under xvfb-run"], r.ErrLines);
                Assert.Empty(r.OutLines);
            }),
        // Used to run black frames and exit 0.
        ["an empty folder"] = new(
            d => Args(["--project", Directory.CreateDirectory(Path.Combine(d, "empty")).FullName, "--headless", "--frames", "3", .. Folders(d)]),
            2,
            (d, r) =>
            {
                Assert.Equal([$"glix: {Path.Combine(d, "empty")}: not a game project (it has no glix-project.json)"], r.ErrLines);
                Assert.Empty(r.OutLines);
                // The refusal has to come before any folder is made.
                Assert.False(Directory.Exists(Path.Combine(d, "data")), "a refused run made its data folder");
            }),
        ["a file that is no package"] = new(
            d =>
            {
                File.WriteAllText(Path.Combine(d, "notes.txt"), "not a package");
                return Args(["--project", Path.Combine(d, "notes.txt"), "--headless", "--frames", "3", .. Folders(d)]);
            },
            2,
            (d, r) => Assert.Equal([$"glix: {Path.Combine(d, "notes.txt")}: not a game package"], r.ErrLines)),
        // A check built on --frames must not pass a game whose Lua fails.
        ["a Lua error at run time"] = new(
            d => Args(["--project", Demo(d, updateLine: "if frames == 5 then error('boom at five') end"), "--headless", "--frames", "10", "--fixed-step", "0.0333", .. Folders(d)]),
            1,
            (_, r) =>
            {
                // Exactly one such line: the error is raised in frame 5 alone, and the game runs
                // on to frame 10.
                Assert.Single(r.OutLines, l => l.StartsWith("[E] ", StringComparison.Ordinal) && l.Contains("sys/Start.lua:", StringComparison.Ordinal) && l.Contains("boom at five", StringComparison.Ordinal));
                // The summary is the last line and is itself logged as an error; with a count of
                // one it says "line", not "lines".
                Assert.Equal("[E] glix: ran 10 frames, 1 error line logged", r.OutLines[^1]);
            }),
        ["a Lua file that does not compile"] = new(
            d => Args(["--project", Demo(d, append: ("Lua/game/Ticker.lua", "\nx = = 1\n")), "--headless", "--frames", "10", "--fixed-step", "0.0333", .. Folders(d)]),
            1,
            (_, r) =>
            {
                Assert.Contains(r.OutLines, l => l.StartsWith("[E] ", StringComparison.Ordinal) && l.Contains("game/Ticker.lua:", StringComparison.Ordinal));
                // One broken file can cause further errors in code that needs it, so the count is
                // left open.
                Assert.Matches(@"^\[E\] glix: ran 10 frames, \d+ error lines? logged$", r.OutLines[^1]);
            }),
        ["SIGTERM"] = SignalCase(ClientProcess.SigTerm, "SIGTERM", 143),
        ["SIGINT"] = SignalCase(ClientProcess.SigInt, "SIGINT", 130),
        // The folder's own name is not what names the folders: a copy under another name shares them.
        ["per-user folders under XDG_DATA_HOME and XDG_CACHE_HOME"] = new(
            d => Args(["--project", Demo(d, folder: "some-other-name"), "--headless", "--frames", "3", "--fixed-step", "0.0333"],
                new() { ["XDG_DATA_HOME"] = Path.Combine(d, "xdg-data"), ["XDG_CACHE_HOME"] = Path.Combine(d, "xdg-cache"), ["HOME"] = Path.Combine(d, "home") }),
            0,
            (d, r) =>
            {
                // The folder is named com.glix.demo although the project lies in
                // "some-other-name".
                Assert.True(File.Exists(Path.Combine(d, "xdg-data", "glix", "com.glix.demo", "preferences.txt")), r.StdOut);
                Assert.True(Directory.Exists(Path.Combine(d, "xdg-cache", "glix", "com.glix.demo")));
                // Nothing but "glix" may appear at the top of the data folder.
                Assert.Equal(["glix"], Directory.GetFileSystemEntries(Path.Combine(d, "xdg-data")).Select(Path.GetFileName));
                Assert.False(Directory.Exists(Path.Combine(d, "home")), "the home folder was used although XDG folders were set");
            }),
        ["per-user folders under the home folder"] = new(
            d => Args(["--project", Demo(d), "--headless", "--frames", "3", "--fixed-step", "0.0333"],
                new() { ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null, ["HOME"] = Path.Combine(d, "home") }),
            0,
            (d, r) =>
            {
                // With both XDG variables unset, the places fall back to .local/share and .cache
                // under HOME.
                Assert.True(File.Exists(Path.Combine(d, "home", ".local", "share", "glix", "com.glix.demo", "preferences.txt")), r.StdOut);
                Assert.True(Directory.Exists(Path.Combine(d, "home", ".cache", "glix", "com.glix.demo")));
            }),
    };

    // The first signal quits as the end of a run does: the quit moments, Lua's quit hook, the preferences saved.
    private static Case SignalCase(int number, string name, int exitCode) => new(
        d => Args(["--project", Demo(d, updateLine: StorePreference), "--headless", .. Folders(d)],
            signal: new(number, "Lua Update frame 3")),
        exitCode,
        (d, r) =>
        {
            Assert.Contains("[I] 2", r.StdOut);
            Assert.Contains(r.OutLines, l => l.Contains("Lua GameManager.OnApplicationQuit after ", StringComparison.Ordinal));
            Assert.Contains(r.OutLines, l => l.Contains("Lua GameManager.OnDestroy", StringComparison.Ordinal));
            // No --frames is given, so the signal is what ends this run; the code is not zero even
            // though no error was logged.
            Assert.Matches($@"^\[I\] glix: quit on {name} after \d+ frames, no errors$", r.OutLines[^1]);
            var preferences = File.ReadAllText(Path.Combine(d, "data", "preferences.txt"));
            // The signal waits for the log line of frame 3, so a lower count would mean an old
            // value was saved: the pattern takes 3 to 9 or any number of two or more digits, such
            // as 12, but not 2.
            Assert.Matches(@"i frames_seen=([3-9]|\d\d+)\n", preferences);
        });

    public static TheoryData<string> Cases() => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_client_ends_each_case_with_its_exit_code_and_lines(string name)
    {
        var c = s_cases[name];
        // Must come before the run, since it creates the files that the arguments point to.
        var (args, env, signal) = c.Arrange(_dir);

        var r = ClientProcess.Run(args, environment: env, signal: signal);

        // The exit code is compared before the row's own checks, with all output in the message,
        // since a wrong code usually explains the rest. For a signal it is 128 plus the signal's
        // number: 143 for SIGTERM (15), 130 for SIGINT (2).
        Assert.True(r.ExitCode == c.ExitCode, $"{name}: exit code {r.ExitCode}\n{r.StdOut}{r.StdErr}");
        c.Check(_dir, r);
    }
}
