using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Host;
using Glix.Tests.Shared;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Client.Tests;

/// <summary>
/// The demo run in this process on a headless host, wired as the client wires a headless run (the desktop
/// host's Java side and credential store, the stand-ins' script, the account service's address, wifi), so a test can click it
/// through the engine's input and read its labels. The engine log is captured instead of printed.
/// </summary>
/// <remarks>
/// The framework's global accessors keep what they found for the process, so a process runs one of these:
/// the client tests run everything else as child processes.
/// </remarks>
internal sealed class DemoInProcess : IDisposable
{
    private readonly TextWriter _previousOutput = EngineLog.Output;
    private readonly StringWriter _log = new();
    private readonly DesktopHost _desktop;

    public DemoInProcess(string folder, string accountService, string? sdkScript = null)
    {
        DataFolder = Path.Combine(folder, "data");
        EngineLog.Output = TextWriter.Synchronized(_log);
        Reachability.Set(NetworkReachability.Wifi);
        TarskConfig.TestServer = accountService;
        // Scenes name the framework's components: its assembly is loaded before the first scene.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameManager).TypeHandle);
        _desktop = DesktopHost.Install(new DesktopHostOptions
        {
            SdkScript = sdkScript is null ? null : Glix.Host.Sdk.SdkScript.Parse(sdkScript),
            // Remembered accounts go to the sealed file, its key beside the run: never the user's keyring or configuration.
            CredentialKeyFolder = KeyFolder = Path.Combine(folder, "config"),
            SecretServiceBus = string.Empty,
        });
        Host = new HeadlessHost(new EngineOptions
        {
            ContentPath = RepoPaths.DemoProject,
            PersistentDataPath = DataFolder,
            TemporaryCachePath = Path.Combine(folder, "cache"),
            IsEditor = true,
            IsDevelopmentBuild = true,
            ScreenWidth = (int)(750 * Scale),
            ScreenHeight = (int)(1334 * Scale),
        }, new FixedStepClock(1.0 / 30));
    }

    // Half the design size: the layout is the same, and each frame draws a quarter of the pixels.
    private const float Scale = 0.5f;

    public HeadlessHost Host { get; }

    public string DataFolder { get; }

    /// <summary>Where the credential store keeps its key.</summary>
    public string KeyFolder { get; }

    /// <summary>Everything the engine log got so far.</summary>
    public string Log
    {
        get
        {
            lock (_log)
                return _log.ToString();
        }
    }

    /// <summary>How many characters the engine log got so far; reading it allocates nothing.</summary>
    public int LogLength
    {
        get
        {
            lock (_log)
                return _log.GetStringBuilder().Length;
        }
    }

    public static UIManager UI => ioo.uiManager!;

    /// <summary>A press and release at a point of the 750x1334 design screen (centre 0, 0; y up).</summary>
    public void Click(float x, float y)
    {
        Host.Input.PointerDown((375 + x) * Scale, (667 + y) * Scale);
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();
    }

    /// <summary>
    /// Steps until the condition holds. Loopback replies take real time while headless frames take almost
    /// none, so the bound is real time (30 s), not a count of frames.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        try
        {
            StepLoop.Until(condition, () => Host.Step(), () => Thread.Yield(), $"{what} not met within 30 s");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "\n" + string.Join("\n", Log.Split('\n').Where(l => !l.Contains(" log Lua Update frame", StringComparison.Ordinal) && !l.Contains(" log music: ", StringComparison.Ordinal)).TakeLast(60)), e);
        }
    }

    /// <summary>The text of a label under the top layer.</summary>
    public static string Text(string path) =>
        UI.Top!.Transform.Find(path)!.SceneObject.GetComponent<Glix.Toolkit.TextLabel>()!.text;

    public static bool Shown(string path) => UI.Top!.Transform.Find(path)!.SceneObject.ActiveInHierarchy;

    public void Dispose()
    {
        try
        {
            Host.Shutdown();
        }
        finally
        {
            Host.Dispose();
            _desktop.Dispose();
            TarskConfig.TestServer = null!;
            EngineLog.Output = _previousOutput;
        }
    }
}
