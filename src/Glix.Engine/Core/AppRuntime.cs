namespace Glix.Engine;

/// <summary>The platform the engine reports. The build described is the phone one, so Android unless told otherwise.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    LinuxPlayer,
    LinuxEditor,
}

/// <summary>The running application: platform identity, run flags, folders and quitting.</summary>
public static class AppRuntime
{
    private static EngineOptions Options => EngineHost.Current?.Options ?? EngineOptions.Default;

    public static RuntimePlatform Platform => Options.Platform;

    /// <summary>Running in the editor: content comes from the project folder.</summary>
    public static bool IsEditor => Options.IsEditor;

    public static bool IsDevelopmentBuild => Options.IsDevelopmentBuild;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The engine data folder: the game project folder in editor mode, the package in a player.</summary>
    public static string DataPath => EngineHost.Current?.Content.Root ?? string.Empty;

    /// <summary>
    /// Streaming files: "&lt;project&gt;/assets" in editor mode and for a package folder;
    /// package + "!assets" for a package file, read through the in-package reader.
    /// </summary>
    public static string StreamingAssetsPath => EngineHost.Current?.StreamingAssetsPath ?? string.Empty;

    public static string PersistentDataPath => Options.PersistentDataPath;

    public static string TemporaryCachePath => Options.TemporaryCachePath;

    public static string Version => EngineHost.Current?.Project?.Version ?? "1.0.0";

    public static string Identifier => EngineHost.Current?.Project?.Identifier ?? "com.glix.game";

    public static string ProductName => EngineHost.Current?.Project?.Name ?? "Game";

    public static bool IsQuitting => EngineHost.Current?.QuitRequested ?? false;

    public static bool IsPaused => EngineHost.Current?.IsPaused ?? false;

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    public static void Quit() => EngineHost.Current?.RequestQuit();
}

/// <summary>How a host runs: folders, flags and identity.</summary>
public sealed record EngineOptions
{
    public static readonly EngineOptions Default = new();

    /// <summary>The game project folder (editor) or the package (player); null for a bare host.</summary>
    public string? ContentPath { get; init; }

    public string PersistentDataPath { get; init; } = Path.Combine(Path.GetTempPath(), "glix", "data");

    public string TemporaryCachePath { get; init; } = Path.Combine(Path.GetTempPath(), "glix", "cache");

    public bool IsEditor { get; init; }

    public bool IsDevelopmentBuild { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public int ScreenWidth { get; init; } = 750;

    public int ScreenHeight { get; init; } = 1334;

    /// <summary>Load the first scene of the build list on the first frame.</summary>
    public bool LoadFirstScene { get; init; } = true;
}
