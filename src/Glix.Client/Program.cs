using Glix.Engine;
using Glix.Engine.Raylib;
using Glix.Host;

namespace Glix.Client;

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
        catch (Exception e) when (e is FormatException or ObjectTreeException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("glix: " + e.Message);
            return 2;
        }
    }
}

/// <summary>Builds the host the options ask for and runs the game on it.</summary>
internal static class ClientRun
{
    public static int Run(ClientOptions o)
    {
        var project = Path.GetFullPath(o.Project!);
        string game = Path.GetFileNameWithoutExtension(project.TrimEnd(Path.DirectorySeparatorChar));
        var (width, height) = o.Size ?? (750, 1334);
        // A project folder that was never built has no bundles to play: it can only run as in the editor.
        bool isPackage = File.Exists(project) || File.Exists(Path.Combine(project, "assets", "StreamingAssets"));
        bool editor = o.Editor || !isPackage;
        var engine = new EngineOptions
        {
            ContentPath = project,
            PersistentDataPath = Path.GetFullPath(o.Data ?? DefaultFolder(Environment.SpecialFolder.LocalApplicationData, game, "data")),
            TemporaryCachePath = Path.GetFullPath(o.Cache ?? DefaultFolder(Environment.SpecialFolder.LocalApplicationData, game, "cache")),
            IsEditor = editor,
            IsDevelopmentBuild = o.Development || editor,
            ScreenWidth = width,
            ScreenHeight = height,
        };
        Reachability.Set(o.Reachability ?? NetworkReachability.Wifi);
        IFrameClock clock = o.FixedStep is { } step ? new FixedStepClock(step) : new StopwatchClock();

        string title = "Glix - " + game;
        // Scenes name the framework's components; make sure its assembly is loaded before the first scene.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Com.Tarsk.Framework.Manager.GameManager).TypeHandle);
        // The phone's Java side and native libraries, done on the desktop; wired before the engine starts.
        using var desktop = DesktopHost.Install(new DesktopHostOptions
        {
            Clipboard = o.Headless ? null : new RaylibClipboard(),
        });
        using EngineHost host = o.Headless ? new HeadlessHost(engine, clock)
            : o.Size is null ? RaylibWindowHost.Fitted(engine, clock, title, width, height)
            : new RaylibWindowHost(engine, clock, title);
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
        host.Shutdown();
        EngineLog.Info($"glix: ran {frames} frames");
        return 0;
    }

    private static string DefaultFolder(Environment.SpecialFolder root, string game, string kind) =>
        Path.Combine(Environment.GetFolderPath(root, Environment.SpecialFolderOption.Create), "glix", game, kind);
}
