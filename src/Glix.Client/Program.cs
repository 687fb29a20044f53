using Glix.Engine;
using Glix.Engine.Raylib;
using Glix.Host;

namespace Glix.Client;

/// <summary>A run refused for its input; the message is the one line the client prints.</summary>
internal sealed class ClientException(string message) : Exception(message);

internal static class Program
{
    public static int Main(string[] args)
    {
        var options = ClientOptions.Parse(args, out var error);
        if (options.Help)
        {
            Console.Out.WriteLine(ClientOptions.Usage);
            return 0;
        }
        if (error is not null)
        {
            Console.Error.WriteLine("glix: " + error);
            return 2;
        }
        try
        {
            return ClientRun.Run(options);
        }
        catch (Exception e) when (e is ClientException or FormatException or ObjectTreeException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("glix: " + e.Message);
            return 2;
        }
    }
}

/// <summary>Builds the host the options ask for and runs the game on it.</summary>
internal static class ClientRun
{
    /// <summary>Exit code of a run that logged error lines.</summary>
    public const int ErrorsLogged = 1;

    /// <summary>
    /// Runs the game; answers 0, <see cref="ErrorsLogged"/> when any error line was logged, or 130 / 143
    /// after a clean quit on SIGINT / SIGTERM. The last line says how the run ended and how many errors it logged.
    /// </summary>
    public static int Run(ClientOptions o)
    {
        using var signals = new QuitSignals(() => EngineHost.Current?.RequestQuit());
        int frames;
        if (o.BtViewer is { } source)
        {
            frames = BtViewerRun.Play(o, source, signals);
        }
        else
        {
            var project = Path.GetFullPath(o.Project!);
            frames = Play(o, project, ReadProject(project), signals);
        }

        int errors = EngineLog.ErrorCount;
        string ending = signals.Received is { } signal
            ? $"glix: quit on {QuitSignals.Name(signal)} after {frames} frames"
            : $"glix: ran {frames} frames";
        if (errors == 0)
            EngineLog.Info(ending + ", no errors");
        else
            EngineLog.Error($"{ending}, {errors} error line{(errors == 1 ? "" : "s")} logged");
        if (signals.Received is not null)
            return signals.ExitCode;
        return errors == 0 ? 0 : ErrorsLogged;
    }

    /// <summary>The project file of a project folder or package; a path that holds none is refused.</summary>
    internal static GameProject ReadProject(string project)
    {
        var content = Directory.Exists(project)
            ? new FolderContent(project)
            : EngineHost.PackageOpener?.Invoke(project) ?? throw new ClientException($"{project}: not a game package");
        return GameProject.Read(content)
            ?? throw new ClientException($"{project}: not a game project (it has no {GameProject.FileName})");
    }

    // The host lives only in here, so whatever its disposal logs comes before the run's last line.
    private static int Play(ClientOptions o, string project, GameProject game, QuitSignals signals)
    {
        string name = Path.GetFileNameWithoutExtension(project.TrimEnd(Path.DirectorySeparatorChar));
        var (width, height) = o.Size ?? (750, 1334);
        // A project folder that was never built has no bundles to play: it can only run as in the editor.
        bool isPackage = File.Exists(project) || File.Exists(Path.Combine(project, "assets", "StreamingAssets"));
        bool editor = o.Editor || !isPackage;
        if ((o.Data is null || o.Cache is null) && UserFolders.CheckIdentifier(game.Identifier) is { } bad)
            throw new ClientException($"{Path.Combine(project, GameProject.FileName)}: {bad}; pass --data and --cache");
        var engine = new EngineOptions
        {
            ContentPath = project,
            PersistentDataPath = Path.GetFullPath(o.Data ?? UserFolders.Data(game.Identifier, Environment.GetEnvironmentVariable)),
            TemporaryCachePath = Path.GetFullPath(o.Cache ?? UserFolders.Cache(game.Identifier, Environment.GetEnvironmentVariable)),
            IsEditor = editor,
            IsDevelopmentBuild = o.Development || editor,
            ScreenWidth = width,
            ScreenHeight = height,
        };
        Reachability.Set(o.Reachability ?? NetworkReachability.Wifi);
        if (o.AccountService is { } accountService)
            Kestrune.SDKLibrary.TarskPlatform.TarskConfig.TestServer = accountService;
        IFrameClock clock = o.FixedStep is { } step ? new FixedStepClock(step) : new StopwatchClock();

        string title = "Glix - " + name;
        // Scenes name the framework's components; make sure its assembly is loaded before the first scene.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Com.Tarsk.Framework.Manager.GameManager).TypeHandle);
        // The phone's Java side and native libraries, done on the desktop; wired before the engine starts.
        Glix.Host.Sdk.SdkScript? sdkScript;
        try
        {
            sdkScript = o.SdkScript is { } scriptPath ? Glix.Host.Sdk.SdkScript.Load(scriptPath) : null;
        }
        catch (Glix.Host.Sdk.SdkScriptException e)
        {
            throw new ClientException("--sdk-script " + e.Message);
        }
        using var desktop = DesktopHost.Install(new DesktopHostOptions
        {
            Clipboard = o.Headless ? null : new RaylibClipboard(),
            SdkScript = sdkScript,
        });
        using EngineHost host = o.Headless ? new HeadlessHost(engine, clock)
            : o.Size is null ? RaylibWindowHost.Fitted(engine, clock, title, width, height)
            : new RaylibWindowHost(engine, clock, title);
        // A signal that came while the host was being made finds no host to ask.
        if (signals.Received is not null)
            host.RequestQuit();
        EngineLog.Info($"glix: {(o.Headless ? "headless" : "window")} run of {project} "
            + $"({host.Backends.Renderer.ScreenWidth}x{host.Backends.Renderer.ScreenHeight}{(editor ? ", editor" : "")})");
        if (editor && !o.Editor)
            EngineLog.Info("glix: the project folder is not a built package, so it runs in editor mode");
        int frames = host.RunFrames(o.Frames);
        if (o.Screenshot is not null)
        {
            File.WriteAllBytes(o.Screenshot, Screenshot.Capture(host.Backends.Renderer));
            EngineLog.Info($"glix: screenshot {o.Screenshot}");
        }
        // The same end for every way the loop stops: the frame count, the window, the game, or a signal.
        host.Shutdown();
        return frames;
    }
}
