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
    /// Connects to the display the window would use, and keeps the connection until
    /// disposed: hold it while the window library opens its own. An X server started for one program (as
    /// xvfb-run starts one) resets when its last client leaves and refuses connections while it resets, so a
    /// look that connected and left at once could make the library's connection a moment later fail, and the
    /// library then crashes the process.
    /// </summary>
    /// <remarks>
    /// <paramref name="problem"/> is why no window can open, as "no display (...)", or null when a display
    /// answers (or when this is not a system whose windows go through an X display). The library draws through
    /// X only, so DISPLAY must be set and the display must accept a connection.
    /// </remarks>
    public static IDisposable? ConnectDisplay(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display (DISPLAY is not set)";
            return null;
        }
        var connection = XConnection.Open(out bool refused);
        if (refused)
            problem = $"no display (cannot connect to DISPLAY {display})";
        return connection;
    }

    // A connection to the display the window would use; Open answers null (and refused false) when the X
    // library is not there to ask, and the window library then finds out itself.
    private sealed unsafe class XConnection : IDisposable
    {
        private IntPtr _library;
        private IntPtr _display;
        private delegate* unmanaged<IntPtr, int> _close;

        public static XConnection? Open(out bool refused)
        {
            refused = false;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
                return null;
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                NativeLibrary.Free(x11);
                return null;
            }
            var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (display == IntPtr.Zero)
            {
                refused = true;
                NativeLibrary.Free(x11);
                return null;
            }
            return new XConnection { _library = x11, _display = display, _close = (delegate* unmanaged<IntPtr, int>)close };
        }

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
                _close(_display);
            _display = IntPtr.Zero;
            if (_library != IntPtr.Zero)
                NativeLibrary.Free(_library);
            _library = IntPtr.Zero;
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
