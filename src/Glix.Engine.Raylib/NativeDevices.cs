using System.Runtime.InteropServices;

namespace Glix.Engine.Raylib;

/// <summary>
/// Looks for the display and the sound device before the window library opens them: without a display its
/// window call crashes the process, and without a sound device its audio layer prints dozens of lines of
/// the sound system's errors before answering that nothing opened.
/// </summary>
public static class NativeDevices
{
    /// <summary>The advice that ends the one line of a window that cannot open.</summary>
    public const string NoWindowAdvice = "use --headless, or run under xvfb-run";

    /// <summary>
    /// Why no window can open, as "no display (...)", or null when a display answers (or when this is not a
    /// system whose windows go through an X display). The library draws through X only, so DISPLAY must be set
    /// and the display must accept a connection.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display (DISPLAY is not set)";
        return CanConnect() is false ? $"no display (cannot connect to DISPLAY {display})" : null;
    }

    // Opens and closes a connection to the display the window would use; null when the X library is not
    // there to ask (the window library then finds out itself).
    private static unsafe bool? CanConnect()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            var connection = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (connection == IntPtr.Zero)
                return false;
            ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>
    /// Whether a sound device may be there to open: a playback device of the kernel's sound system, or a
    /// sound server's socket (which plays without one, as in a container). False only when there is
    /// certainly none; other systems answer true and let the library try.
    /// </summary>
    public static bool MaySound()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*D*p").Any())
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
}
