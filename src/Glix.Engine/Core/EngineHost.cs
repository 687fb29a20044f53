namespace Glix.Engine;

/// <summary>The back-ends a host runs on.</summary>
public sealed class EngineBackends
{
    public required IFrameClock Clock { get; init; }

    public required IRenderBackend Renderer { get; init; }

    public required IInputBackend Input { get; init; }

    public required IAudioDevice Audio { get; init; }
}

/// <summary>
/// Owns the frame loop and the engine's process-wide state. One host runs at a time; it is
/// <see cref="Current"/> from construction to disposal.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private bool _disposed;
    private bool _firstFrame = true;

    /// <summary>Opens a content path that is not a folder (the package file); set by the asset layer.</summary>
    public static Func<string, IContentSource?>? PackageOpener { get; set; } = PackageContent.OpenShared;

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current { get; private set; }

    protected EngineHost(EngineOptions options, EngineBackends backends)
    {
        if (Current is not null)
            throw new InvalidOperationException("another engine host is running; dispose it first");
        Options = options;
        Backends = backends;
        Clock = backends.Clock;
        World = new World(Clock);
        Content = OpenContent(options.ContentPath);
        Project = GameProject.Read(Content);
        Assets = PackageAssetResolver.IsPackage(Content, options.IsEditor)
            ? PackageAssetResolver.For(Content, InstalledFolder)
            : new ContentAssetResolver(Content);
        StreamingAssetsPath = Content is FolderContent || options.ContentPath is null
            ? Path.Combine(Content.Root, "assets")
            : Content.Root + "!assets";

        Current = this;
        Directory.CreateDirectory(options.PersistentDataPath);
        Directory.CreateDirectory(options.TemporaryCachePath);
        ObjectMessages.Reset();
        Scenes.Reset();
        // Keys and the pointer held under the last host are not held under this one: its first frame
        // compares against nothing, so what is held then is "down".
        InputState.Reset();
        MainThread.Attach(Thread.CurrentThread);
        Preferences.Attach(new PreferenceStore(Path.Combine(options.PersistentDataPath, PreferencesFileName)));
        ScreenInfo.Update(Backends.Renderer.ScreenWidth, Backends.Renderer.ScreenHeight,
            new Rect(0, 0, Backends.Renderer.ScreenWidth, Backends.Renderer.ScreenHeight));
        if (Clock.TargetFrameRate == -1)
            Clock.TargetFrameRate = 30;
    }

    /// <summary>The preference file under the persistent data folder.</summary>
    public const string PreferencesFileName = "preferences.txt";

    public EngineOptions Options { get; }

    public EngineBackends Backends { get; }

    public IFrameClock Clock { get; }

    internal World World { get; }

    public IContentSource Content { get; }

    public GameProject? Project { get; }

    /// <summary>Resolves asset paths of scenes and templates.</summary>
    public IAssetResolver Assets { get; set; }

    public string StreamingAssetsPath { get; }

    /// <summary>
    /// Where the first start installs a small package's content (the persistent data folder's "update/"): a
    /// streaming file (bundle or scene) that the package lacks is read from there.
    /// </summary>
    public string InstalledFolder => Path.Combine(Options.PersistentDataPath, "update");

    // Written by a signal handler's thread as well as the main thread; read by the frame loop.
    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;

    public bool IsPaused { get; private set; }

    internal List<SceneLoadOperation> PendingSceneLoads { get; } = [];

    /// <summary>Every object at the root of the scene, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => World.Roots;

    private static IContentSource OpenContent(string? path)
    {
        if (path is null)
            return new FolderContent(Path.Combine(Path.GetTempPath(), "glix", "empty"));
        if (Directory.Exists(path))
            return new FolderContent(path);
        if (File.Exists(path))
            return PackageOpener?.Invoke(path) ?? throw new InvalidOperationException($"{path}: not a game project folder or package");
        throw new DirectoryNotFoundException($"{path}: no such game project folder or package");
    }

    /// <summary>
    /// Asks the frame loop to stop: <see cref="RunFrames"/> returns before the next frame, never inside one.
    /// Callable from any thread, such as a signal handler's; the quit itself (<see cref="Shutdown"/>) then
    /// runs on the thread that runs the frames.
    /// </summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Runs one frame, in this order, always:
    /// <list type="number">
    /// <item>the clocks move on; a scene load asked for before this frame takes effect;</item>
    /// <item>input is read;</item>
    /// <item>the main-thread queue of the threading helper runs, then messages to named objects are
    /// delivered, then log lines from other threads reach the log subscribers;</item>
    /// <item>starts; the physics step (trigger notices); each-frame steps; routines waiting for the next frame or for time (and for operations);
    /// late steps;</item>
    /// <item>render (and the audio device's mix);</item>
    /// <item>deferred destroys;</item>
    /// <item>end-of-frame waits.</item>
    /// </list>
    /// </summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The main thread's context is current for the whole frame, so an await begun in any step (a
        // socket read started from a per-frame pump, a delay) resumes on the main thread between frames.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.SynchronizationContext);
        try
        {
            StepFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void StepFrame()
    {
        Clock.BeginFrame();
        if (_firstFrame)
        {
            _firstFrame = false;
            if (Options.LoadFirstScene && Project is { Scenes.Count: > 0 } && PendingSceneLoads.Count == 0)
                Scenes.Load(0);
        }
        Scenes.ApplyPending(this);

        InputState.BeginFrame(Backends.Input.Poll());
        ScreenInfo.Update(Backends.Renderer.ScreenWidth, Backends.Renderer.ScreenHeight, SafeArea());

        MainThread.Drain();
        ObjectMessages.Deliver(Clock.FrameCount);
        EngineLog.DeliverPending();

        World.RunStarts();
        Physics.Step();
        World.RunUpdates();
        World.Scheduler.RunFrame();
        World.RunLateUpdates();

        RenderPass.Render(Backends.Renderer);
        Backends.Audio.Update(FrameTicks.ToSeconds(Clock.UnscaledDeltaTicks));

        World.RunDestroys();
        World.Scheduler.RunEndOfFrame();
        EngineLog.DeliverPending();
        AfterFrame();
    }

    /// <summary>The safe area of the screen; the whole screen unless a back-end knows better.</summary>
    protected virtual Rect SafeArea() => new(0, 0, Backends.Renderer.ScreenWidth, Backends.Renderer.ScreenHeight);

    private long _nextFrameDue;

    /// <summary>
    /// Called at the end of each frame. A clock that follows the wall clock is paced to the target frame
    /// rate here; a fixed-step clock never waits.
    /// </summary>
    protected virtual void AfterFrame()
    {
        if (Clock is not StopwatchClock || Clock.TargetFrameRate <= 0)
            return;
        long step = FrameTicks.PerSecond / Clock.TargetFrameRate;
        long now = Clock.RealTicks;
        _nextFrameDue = Math.Max(_nextFrameDue + step, now - step);
        long wait = _nextFrameDue - now;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(FrameTicks.ToSeconds(wait)));
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails with its text and the frames used.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            Step();
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException($"{what ?? "condition"} not met after {maxFrames} frames");
    }

    /// <summary>
    /// Runs frames until the application quits, the window closes or <paramref name="maxFrames"/> ran;
    /// returns the frames run. The application is not ended: see <see cref="Shutdown"/>.
    /// </summary>
    public int RunFrames(int? maxFrames = null)
    {
        int n = 0;
        while (!QuitRequested && !Backends.Renderer.CloseRequested && (maxFrames is null || n < maxFrames))
        {
            Step();
            n++;
        }
        return n;
    }

    /// <summary>Runs frames as <see cref="RunFrames"/> does, then ends the application.</summary>
    public void Run(int? maxFrames = null)
    {
        RunFrames(maxFrames);
        Shutdown();
    }

    /// <summary>Tells every behaviour the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
            return;
        IsPaused = paused;
        World.BroadcastPause(paused);
    }

    private bool _shutDown;

    /// <summary>The quit moments, then the destruction of every object, then the preferences are saved.</summary>
    public void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        _quitRequested = true;
        World.BroadcastQuit();
        World.DestroyAll();
        // A clean quit keeps what was set; only a process that dies loses unsaved preferences.
        Preferences.Save();
        EngineLog.DeliverPending();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        Shutdown();
        _disposed = true;
        Preferences.Detach();
        Backends.Audio.Dispose();
        Backends.Renderer.Dispose();
        MainThread.Reset();
        if (ReferenceEquals(Current, this))
            Current = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// A host with no display and no sound device: a fixed-step clock that never sleeps, the software
/// renderer (pixels can be read back), scripted input and the silent audio device.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(EngineOptions? options = null, double step = 1.0 / 30)
        : this(options ?? TempOptions(), new FixedStepClock(step))
    {
    }

    /// <summary>A headless host on any clock (a <see cref="StopwatchClock"/> runs in real time).</summary>
    public HeadlessHost(EngineOptions options, IFrameClock clock)
        : base(options, new EngineBackends
        {
            Clock = clock,
            Renderer = new NullRenderBackend(options.ScreenWidth, options.ScreenHeight),
            Input = new NullInputBackend(),
            Audio = new SilentAudioDevice(),
        })
    {
        FixedClock = clock as FixedStepClock;
    }

    /// <summary>The fixed-step clock, when the host runs on one.</summary>
    public FixedStepClock? FixedClock { get; }

    public NullRenderBackend Renderer => (NullRenderBackend)Backends.Renderer;

    public NullInputBackend Input => (NullInputBackend)Backends.Input;

    /// <summary>Options with fresh temporary data and cache folders.</summary>
    public static EngineOptions TempOptions(string? contentPath = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "glix-test", Guid.NewGuid().ToString("N"));
        return new EngineOptions
        {
            ContentPath = contentPath,
            PersistentDataPath = Path.Combine(root, "data"),
            TemporaryCachePath = Path.Combine(root, "cache"),
        };
    }
}
