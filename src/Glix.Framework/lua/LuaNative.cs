using System.Runtime.InteropServices;
using KeraLua;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>
/// Where the outside Lua C modules live. They are the Debian packages lua-lpeg, lua-filesystem and
/// lua-socket; a module whose file is missing is not registered, so requiring it fails with Lua's own
/// "module not found" error naming it.
/// </summary>
public static class LuaNativeModules
{
    /// <summary>The folder of Debian's Lua 5.4 C modules.</summary>
    public const string DebianModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.4";

    /// <summary>The LPeg module file ("lpeg").</summary>
    public static string? LpegFile { get; set; } = DebianModuleFolder + "/lpeg.so";

    /// <summary>The LuaFileSystem module file ("lfs").</summary>
    public static string? LfsFile { get; set; } = DebianModuleFolder + "/lfs.so";

    /// <summary>The LuaSocket core module file.</summary>
    public static string? SocketCoreFile { get; set; } = DebianModuleFolder + "/socket/core.so";

    /// <summary>
    /// The protobuf codec module file ("protobuf.c"). No package of this machine provides one, so it is
    /// unset and "protobuf.c" is not registered until a build configures a file.
    /// </summary>
    public static string? ProtobufFile { get; set; }
}

/// <summary>Process-wide native set-up of the Lua runtime and the loading of C modules.</summary>
internal static class LuaNative
{
    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;
    private const string LuaLibraryFile = "liblua54.so";

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, IntPtr> s_libraries = new(StringComparer.Ordinal);
    // Delegates over native entry points; kept for the life of the process with the libraries.
    private static readonly Dictionary<(string, string), LuaFunction> s_openers = [];
    private static bool s_globalDone;

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen(IntPtr file, int mode);

    private static string? s_guardFailure;

    /// <summary>
    /// Makes the symbols of the Lua library visible to every library loaded after it, and puts the error
    /// guard (<see cref="LuaErrorGuard"/>) between the bindings and Lua. The C modules are not linked against
    /// any Lua library: they expect the host to provide Lua's API, which the runtime's own loading (local
    /// visibility) does not. Promoting the library to global visibility once, before the first state exists,
    /// is what lets them load. Off Linux, or when the file is not found, nothing happens.
    /// </summary>
    /// <exception cref="InvalidOperationException">The error guard could not be installed on Linux.</exception>
    public static void EnsureGlobalSymbols()
    {
        lock (s_lock)
        {
            if (!s_globalDone)
            {
                s_globalDone = true;
                if (OperatingSystem.IsLinux())
                {
                    string? path = FindLuaLibrary();
                    if (path is not null)
                    {
                        IntPtr name = Marshal.StringToCoTaskMemUTF8(path);
                        try
                        {
                            DlOpen(name, RtldNow | RtldGlobal);
                        }
                        finally
                        {
                            Marshal.FreeCoTaskMem(name);
                        }
                    }
                    s_guardFailure = LuaErrorGuard.Install(path);
                }
            }
            if (s_guardFailure is not null)
                throw new InvalidOperationException("the Lua host cannot start: " + s_guardFailure);
        }
    }

    // Before any type of the framework is used: the guard must be in place before the bindings bind their
    // first call into Lua, whoever makes it.
#pragma warning disable CA2255 // The guard has to bind before any code of the framework calls into Lua.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void InstallEarly()
    {
        try
        {
            EnsureGlobalSymbols();
        }
        catch (InvalidOperationException)
        {
            // Reported when a Lua environment is made.
        }
    }
#pragma warning restore CA2255

    private static string? FindLuaLibrary()
    {
        var dirs = new List<string>();
        if (AppContext.GetData("NATIVE_DLL_SEARCH_DIRECTORIES") is string list)
            dirs.AddRange(list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        dirs.Add(AppContext.BaseDirectory);
        dirs.Add(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native"));
        foreach (var dir in dirs)
        {
            var candidate = Path.Combine(dir, LuaLibraryFile);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// The opener <paramref name="symbol"/> of the C module in <paramref name="file"/>, or null when the
    /// file is missing or has no such entry point. Each library is loaded once per process.
    /// </summary>
    public static LuaFunction? Opener(string? file, string symbol)
    {
        if (string.IsNullOrEmpty(file))
            return null;
        lock (s_lock)
        {
            if (s_openers.TryGetValue((file, symbol), out var known))
                return known;
            if (!s_libraries.TryGetValue(file, out var handle))
            {
                if (!File.Exists(file) || !NativeLibrary.TryLoad(file, out handle))
                    return null;
                s_libraries[file] = handle;
            }
            if (!NativeLibrary.TryGetExport(handle, symbol, out var entry))
                return null;
            var opener = Marshal.GetDelegateForFunctionPointer<LuaFunction>(entry);
            s_openers[(file, symbol)] = opener;
            return opener;
        }
    }
}
