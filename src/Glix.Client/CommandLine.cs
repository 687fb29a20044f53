/*
 * Turns the command-line arguments into one immutable ClientOptions record and reports the first
 * thing wrong with them. Parse walks the arguments once, and each option replaces the record with
 * a changed copy; the viewer options go through BtViewerSource for their own checks. Errors do not
 * stop the walk: every place that reports one assigns it only if none is set yet. Once the
 * arguments are read without error, CheckPaths tests them against each other and the file system.
 * Callers must look at the error before using the record, which is returned even when parsing
 * failed.
 */
using System.Globalization;
using Glix.Engine;

namespace Glix.Client;

/// <summary>The client's command line.</summary>
internal sealed record ClientOptions
{
    public string? Project { get; init; }
    public string? Data { get; init; }
    public string? Cache { get; init; }
    public bool Editor { get; init; }
    public bool Development { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? FixedStep { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null unless --size was given; each side is then from 1 to 16384.
    /// </summary>
    public (int Width, int Height)? Size { get; init; }
    public NetworkReachability? Reachability { get; init; }
    public bool Help { get; init; }
    /// <summary>
    /// Set by --bt-viewer and --bt-replay alike, so the later of the two on the command line wins.
    /// </summary>
    public BtViewerSource? BtViewer { get; init; }
    /// <summary>
    /// Stored with a slash at its end, whichever way it was typed.
    /// </summary>
    public string? AccountService { get; init; }
    public string? SdkScript { get; init; }

    public const string Usage = """
        usage: glix [options]
          --project PATH       game project folder, or a built package (file or folder)
          --data DIR           persistent data folder (default: $XDG_DATA_HOME, else ~/.local/share,
                               then glix/IDENTIFIER: the "identifier" of the project file)
          --cache DIR          temporary cache folder (default: $XDG_CACHE_HOME, else ~/.cache,
                               then glix/IDENTIFIER)
          --editor             run as in the editor: Lua and assets come from the project folder
                               (a project folder that was never built always runs so)
          --development        run as a development build
          --headless           no window and no sound device
          --frames N           quit after N frames, then exit 0 (1 when error lines were logged)
          --fixed-step SECONDS step every clock by SECONDS per frame, without sleeping
          --screenshot FILE    write a PNG of the last frame
          --size WxH           window size (default: the 750x1334 design aspect, fitted to the screen)
          --reachability none|mobile|wifi
                               the network reachability the game sees (default wifi)
          --bt-viewer ADDRESS:PORT
                               open the behaviour-tree viewer on a game that serves the debugger
                               (no --project needed; with --headless each frame is printed as text)
          --bt-replay AGENT[@UPDATER]
                               step through AGENT's debugger records of the --project game with the
                               arrow keys (with UPDATER: that updater's recording)
          --account-service URL
                               the account service a development run talks to (an absolute
                               http(s) address; a distribution build ignores it)
          --sdk-script FILE    what the desktop stand-ins of outside SDKs (social logins, tracking,
                               support) answer: a JSON object of sections, one per SDK
          --help               this text
        """;

    /// <summary>Parses <paramref name="args"/>; a bad argument gives a one-line error.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new ClientOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's index past it, so it is not read again
            // as an option. It does not look at what it takes: "--data --headless" makes
            // "--headless" the folder. Null means the arguments ran out.
            string? Value()
            {
                if (i + 1 < args.Count)
                    return args[++i];
                return null;
            }
            switch (a)
            {
                case "--project": o = o with { Project = Value() ?? Missing(a, ref error) }; break;
                case "--data": o = o with { Data = Value() ?? Missing(a, ref error) }; break;
                case "--cache": o = o with { Cache = Value() ?? Missing(a, ref error) }; break;
                case "--sdk-script": o = o with { SdkScript = Value() ?? Missing(a, ref error) }; break;
                case "--screenshot": o = o with { Screenshot = Value() ?? Missing(a, ref error) }; break;
                case "--editor": o = o with { Editor = true }; break;
                case "--development": o = o with { Development = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--bt-viewer":
                    var live = Value();
                    // A null value skips Live, so a missing value and a malformed one give
                    // different messages: Missing reports the first below, and Fail passes on the
                    // text Live wrote.
                    o = o with { BtViewer = live is null ? null : BtViewerSource.Live(live, out var liveError) ?? Fail(liveError, ref error) };
                    if (live is null)
                        Missing(a, ref error);
                    break;
                case "--bt-replay":
                    var replay = Value();
                    o = o with { BtViewer = replay is null ? null : BtViewerSource.Replay(replay, out var replayError) ?? Fail(replayError, ref error) };
                    if (replay is null)
                        Missing(a, ref error);
                    break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None allows digits only, so "+5" and " 5" are refused, and so
                    // is 0. A missing value arrives as null, fails the parse and gets the same
                    // message.
                    if (int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                        o = o with { Frames = n };
                    else
                        error ??= $"--frames needs a positive whole number, got '{f}'";
                    break;
                case "--fixed-step":
                    var s = Value();
                    // The invariant culture makes "0.02" mean the same everywhere, and exponents
                    // such as "2e-2" work too. NaN fails the comparison with 0, and steps above 10
                    // seconds are refused.
                    if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double step) && step > 0 && step <= 10)
                        o = o with { FixedStep = step };
                    else
                        error ??= $"--fixed-step needs a number of seconds above 0, got '{s}'";
                    break;
                case "--size":
                    // A missing value becomes an empty text, which splits into one part and so
                    // fails like any malformed size. "1280x720" and "1280X720" both give 1280 and
                    // 720.
                    var sz = Value() ?? "";
                    var parts = sz.Split('x', 'X');
                    if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w)
                        && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h) && w is > 0 and <= 16384 && h is > 0 and <= 16384)
                        o = o with { Size = (w, h) };
                    else
                        error ??= $"--size needs WIDTHxHEIGHT, got '{sz}'";
                    break;
                case "--account-service":
                    var url = Value();
                    // Uri puts the scheme in lower case, so "HTTP" passes as well. An accepted
                    // address gets a closing slash if it has none, so one ending in "/api" is kept
                    // as "/api/".
                    if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                        error ??= $"--account-service needs an absolute http(s) address, got '{url}'";
                    else
                        o = o with { AccountService = url.EndsWith('/') ? url : url + "/" };
                    break;
                case "--reachability":
                    var r = Value();
                    // The type is nullable so that an unknown word and a missing value can both
                    // come out as null, which the test below turns into the error.
                    NetworkReachability? value = r switch
                    {
                        "none" => NetworkReachability.None,
                        "mobile" => NetworkReachability.MobileData,
                        "wifi" => NetworkReachability.Wifi,
                        _ => null,
                    };
                    if (value is null)
                        error ??= $"--reachability needs none, mobile or wifi, got '{r}'";
                    o = o with { Reachability = value };
                    break;
                default:
                    error ??= $"unknown option '{a}' (see --help)";
                    break;
            }
        }
        // Paths are checked only when the arguments were sound, so a syntax error is not hidden by
        // a path message, and --help works without a project.
        if (error is null && !o.Help)
            error = o.CheckPaths();
        return o;
    }

    /// <summary>
    /// Keeps the first error and returns null, so it can stand on the right of ?? in the
    /// expressions above; Missing does the same for text values.
    /// </summary>
    private static BtViewerSource? Fail(string? message, ref string? error)
    {
        error ??= message;
        return null;
    }

    private static string? Missing(string option, ref string? error)
    {
        error ??= $"{option} needs a value";
        return null;
    }

    private string? CheckPaths()
    {
        // A live viewer gets its data over the network and may run without a project. A replay
        // falls through to the next test, because its records are found from the project folder.
        if (BtViewer is { IsReplay: false } && Project is null)
            return null;
        if (Project is null)
            return "--project is required: a game project folder or a built package";
        if (!Directory.Exists(Project) && !File.Exists(Project))
            return $"--project {Project}: no such folder or file";
        // The path is known to exist by now, so if it is not a folder it must be a file, as the
        // message says.
        if (Editor && !Directory.Exists(Project))
            return $"--editor needs a project folder, and {Project} is a file";
        if (SdkScript is not null && !File.Exists(SdkScript))
            return $"--sdk-script {SdkScript}: no such file";
        // The full path is taken first, so a bare "shot.png" is checked against the current folder
        // rather than an empty name. A root path has no parent folder, gives null and skips the
        // test.
        if (Screenshot is not null && Path.GetDirectoryName(Path.GetFullPath(Screenshot)) is { } dir && !Directory.Exists(dir))
            return $"--screenshot {Screenshot}: the folder {dir} does not exist";
        return null;
    }
}
