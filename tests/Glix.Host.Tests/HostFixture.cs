using System.Text.Json;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;

namespace Glix.Host.Tests;

/// <summary>
/// A game project in a temporary folder, a headless engine host running it and the desktop host wired in,
/// as the client wires them; the native bridge is started when asked. Everything is undone on disposal.
/// </summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture(DesktopHostOptions? options = null, string? configText = null, bool initBridge = true)
    {
        ProjectFolder = Path.Combine(Path.GetTempPath(), "glix-host-test", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ProjectFolder);
        File.WriteAllText(Path.Combine(ProjectFolder, GameProject.FileName), JsonSerializer.Serialize(new
        {
            name = "Host Test",
            version = "2.3.4",
            build = 234,
            identifier = "com.glix.hosttest",
            scenes = Array.Empty<string>(),
            cipher = new { derivationText = "a key derivation text of exactly 43 letters", bundleKey = "0123456789abcdef0123456789ABCDEF", luaKey = "fedcba9876543210FEDCBA9876543210" },
        }));
        if (configText is not null)
            File.WriteAllText(Path.Combine(ProjectFolder, "config.cfg"), configText);
        Engine = new HeadlessHost(HeadlessHost.TempOptions(ProjectFolder) with { IsEditor = true });
        // The credential store's key stays out of the user's own configuration, and a secret service only
        // where a test asks for one.
        options ??= new DesktopHostOptions();
        options.CredentialKeyFolder ??= KeyFolder;
        options.SecretServiceBus ??= string.Empty;
        Desktop = DesktopHost.Install(options);
        PlatformHooks.Reset();
        CoreHooks.Reset();
        PManager.callbacks.Clear();
        GameConfig.SetBuiltInValues();
        if (initBridge)
            Platform.Init();
    }

    public string ProjectFolder { get; }

    /// <summary>Where the credential store keeps its key: beside the project, outside the data folder.</summary>
    public string KeyFolder => Path.Combine(ProjectFolder, "config");

    public HeadlessHost Engine { get; }

    public DesktopHost Desktop { get; }

    /// <summary>Steps frames until <paramref name="condition"/> holds, yielding to other threads between frames; at most <paramref name="frames"/>.</summary>
    public void StepUntil(Func<bool> condition, int frames = 300, string what = "condition")
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
                return;
            Engine.Step();
            if (!condition())
                Thread.Yield();
        }
        Assert.True(condition(), what + " not met after " + frames + " frames");
    }

    /// <summary>Waits, at most 10 seconds, until native HTTP has finished its exchanges; the replies then arrive on later frames.</summary>
    public void WaitForHttp()
    {
        var idle = Desktop.Http.WhenIdle();
        Assert.True(SpinWait.SpinUntil(() => idle.IsCompleted, TimeSpan.FromSeconds(30)), "native http still busy");
    }

    public void Dispose()
    {
        Platform.handle = null;
        PlatformHooks.Reset();
        CoreHooks.Reset();
        GameConfig.SetBuiltInValues();
        Desktop.Dispose();
        Engine.Dispose();
        Directory.Delete(ProjectFolder, recursive: true);
    }
}
