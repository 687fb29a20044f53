namespace Glix.Engine;

/// <summary>How the screen is turned. A desktop window reports only the two upright forms.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>
/// The screen as the game sees it: the size in pixels of the window (or of the headless render target), the
/// safe area in the same pixels (y up, origin bottom-left), the orientation derived from the size, the
/// density and the sleep setting. The host refreshes it in the input phase of every frame, so it holds still
/// for the rest of the frame. Main thread.
/// </summary>
public static class ScreenInfo
{
    /// <summary>The <see cref="SleepTimeout"/> value that keeps the screen on.</summary>
    public const int SleepNever = -1;

    /// <summary>The <see cref="SleepTimeout"/> value that leaves dimming to the system's setting.</summary>
    public const int SleepSystemSetting = -2;

    // Android's baseline density: the build described is the phone one.
    private const float DefaultDpi = 160;

    public static int Width { get; private set; }

    public static int Height { get; private set; }

    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen on a desktop.</summary>
    public static Rect SafeArea { get; private set; }

    /// <summary>Portrait when the screen is at least as high as it is wide, else landscape (left).</summary>
    public static ScreenOrientation Orientation =>
        Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Pixels per inch.</summary>
    public static float Dpi { get; internal set; } = DefaultDpi;

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="SleepNever"/> or <see cref="SleepSystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SleepSystemSetting;

    /// <summary>Whether the screen is kept on: <see cref="SleepTimeout"/> is <see cref="SleepNever"/>.</summary>
    public static bool NeverSleep
    {
        get => SleepTimeout == SleepNever;
        set => SleepTimeout = value ? SleepNever : SleepSystemSetting;
    }

    internal static void Update(int width, int height, Rect safeArea)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        SafeArea = safeArea;
    }

    internal static void Reset()
    {
        Update(0, 0, default);
        Dpi = DefaultDpi;
        SleepTimeout = SleepSystemSetting;
    }
}
