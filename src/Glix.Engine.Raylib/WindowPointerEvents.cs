using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Glix.Engine.Raylib;

/// <summary>
/// The left button's presses and releases and the wheel's steps as the windowing layer delivers them, counted
/// between two polls. The library keeps only whether the button is down now and whether it was at the last
/// frame, so a press and release that both arrive between two frames (a touchpad tap, a quick click) leave no
/// trace in it, and several wheel steps in one frame count as one. The windowing layer inside the library
/// reports every event to a callback; this class puts its own callbacks in front of the library's and passes
/// every event on, so the library sees what it saw before.
/// </summary>
/// <remarks>
/// The windowing layer is linked into the library without exported names, so its two callback setters are
/// found by name in the library file's symbol table and called at the library's load address plus their
/// offset. When the file has no such table (a stripped build) nothing is hooked and <see cref="Hooked"/> is
/// false: the back-end then reads the button's state once a frame, as the library offers it. Main thread only:
/// the callbacks run inside the library's event poll at the end of a frame.
/// </remarks>
internal static unsafe class WindowPointerEvents
{
    private static delegate* unmanaged<nint, int, int, int, void> s_nextButton;
    private static delegate* unmanaged<nint, double, double, void> s_nextScroll;
    private static int s_edges;
    // Where the pointer was at each of the last edges, in the library's window pixels (y down).
    private static readonly Vector2[] s_edgeAt = new Vector2[16];
    private static double s_wheel;

    /// <summary>Whether the callbacks are in place.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>Why they are not, when they are not.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Puts the callbacks in front of the library's for its open window; once.</summary>
    public static void Hook()
    {
        if (Hooked)
            return;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "InitWindow");
            if (DlAddr(anchor, out var info) == 0 || info.FileName == 0)
            {
                Problem = "the library's file was not found";
                return;
            }
            string file = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = LocalSymbols(File.ReadAllBytes(file), "InitWindow", "glfwSetMouseButtonCallback", "glfwSetScrollCallback");
            if (symbols is null || info.LoadBase + (nint)symbols["InitWindow"] != anchor)
            {
                Problem = $"{file} has no symbol table for its window events";
                return;
            }
            var setButton = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
                (info.LoadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setScroll = (delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, delegate* unmanaged<nint, double, double, void>>)
                (info.LoadBase + (nint)symbols["glfwSetScrollCallback"]);
            var window = (nint)RL.GetWindowHandle();
            if (window == 0)
            {
                Problem = "no window";
                return;
            }
            s_nextButton = setButton(window, &OnButton);
            s_nextScroll = setScroll(window, &OnScroll);
            Hooked = true;
        }
        // A file that is not what it claims (a table cut short) is as good as none: the button is read per frame.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
            or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Problem = e.Message;
        }
    }

    /// <summary>
    /// Hands the left button's presses and releases since the last call to <paramref name="into"/>, each at
    /// where the pointer was (window pixels, y up).
    /// </summary>
    public static void TakeButtonEdges(PointerButtonReplay into)
    {
        int height = RL.GetScreenHeight();
        int n = Math.Min(s_edges, s_edgeAt.Length);
        // More than the buffer holds: the oldest are dropped (the replay mends the parity from the real state).
        int skip = s_edges - n;
        for (int i = 0; i < n; i++)
        {
            var at = s_edgeAt[(skip + i) % s_edgeAt.Length];
            into.Add(new Vector2(at.X, height - at.Y));
        }
        s_edges = 0;
    }

    /// <summary>Vertical wheel steps since the last call (positive up).</summary>
    public static float TakeWheel()
    {
        float w = (float)s_wheel;
        s_wheel = 0;
        return w;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Button 0 is the left; action 1 a press, 0 a release (2, a repeat, never comes for buttons).
        if (button == 0 && action is 0 or 1)
        {
            // The library's own cursor callback has seen every move delivered before this event.
            var at = RL.GetMousePosition();
            s_edgeAt[s_edges % s_edgeAt.Length] = new Vector2(at.X, at.Y);
            s_edges++;
        }
        if (s_nextButton != null)
            s_nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double x, double y)
    {
        s_wheel += y;
        if (s_nextScroll != null)
            s_nextScroll(window, x, y);
    }

    /// <summary>
    /// The offsets from the load address of the named functions in an ELF64 little-endian shared object's
    /// symbol table (local symbols included), or null when the file has no such table or lacks one of them.
    /// </summary>
    internal static Dictionary<string, ulong>? LocalSymbols(byte[] elf, params string[] names)
    {
        ReadOnlySpan<byte> f = elf;
        if (f.Length < 64 || !(f[0] == 0x7F && f[1] == (byte)'E' && f[2] == (byte)'L' && f[3] == (byte)'F') || f[4] != 2 || f[5] != 1)
            return null;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = f.Slice((int)(shoff + (long)s * shentsize), 64);
            // SHT_SYMTAB: the full table, which a stripped file no longer has.
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2)
                continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strtab = f.Slice((int)(shoff + (long)link * shentsize), 64);
            long strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x18..]);
            for (long e = offset; e + 24 <= offset + size && entsize >= 24; e += entsize)
            {
                var sym = f.Slice((int)e, 24);
                // STT_FUNC with a defined value.
                if ((sym[4] & 0xF) != 2)
                    continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0)
                    continue;
                var nameStart = f[(int)(strOffset + BinaryPrimitives.ReadUInt32LittleEndian(sym))..];
                string name = System.Text.Encoding.ASCII.GetString(nameStart[..nameStart.IndexOf((byte)0)]);
                if (wanted.Contains(name))
                    found[name] = value;
            }
        }
        return found.Count == wanted.Count ? found : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint LoadBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);
}
