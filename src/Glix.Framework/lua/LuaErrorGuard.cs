using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLuaState = KeraLua.Lua;
using LuaCFunction = KeraLua.LuaFunction;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>
/// Keeps Lua errors from unwinding through .NET frames. Lua raises an error with a long jump; a jump out of
/// a .NET callback skips the runtime's frames, which .NET does not support on Linux (the process aborts at
/// a later collection). The translator raises its errors that way, and lets some exceptions escape its
/// callbacks altogether, which kills the process at once.
/// </summary>
/// <remarks>
/// <para>The guard is the native library "libglixlua.so" (lua/native/glixlua.c, built with the project).
/// The Lua bindings' P/Invokes are bound to it instead of Lua's library. It pushes every .NET function
/// behind a C trampoline that calls <see cref="Invoke"/>, which catches every exception and keeps it as the
/// call's error; while such a call runs, lua_error only keeps the error, and the API functions that could
/// raise on their own run protected. The trampoline raises the kept error once the .NET frames have
/// returned, so what Lua sees is unchanged: pcall answers false and the error, an unprotected error fails
/// the chunk.</para>
/// <para>Installed once per process, before the first Lua state, by <see cref="LuaNative.EnsureGlobalSymbols"/>,
/// which also hands the library's entry points to the compiled calls (<see cref="LuaThunks"/>). On Linux a
/// missing or broken library stops the Lua host from starting, with the reason; off Linux (where the build
/// makes no library) calls are not guarded.</para>
/// </remarks>
internal static unsafe class LuaErrorGuard
{
    public const string LibraryFile = "libglixlua.so";
    private const string LuaLibraryName = "lua54";

    private static readonly Lock s_lock = new();
    private static IntPtr s_library;
    private static delegate* unmanaged<IntPtr, void> s_keepError;
    private static delegate* unmanaged<int> s_pending;
    private static delegate* unmanaged<IntPtr, void> s_openBindings;
    private static Action<KeraLuaState, object>? s_throwError;

    /// <summary>Whether calls from Lua into .NET run behind the guard.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Binds the Lua bindings to the guard library. Must run before the bindings make their first call into
    /// Lua; answers the reason when the library is missing or does not start.
    /// </summary>
    public static string? Install(string? luaLibrary)
    {
        lock (s_lock)
        {
            if (Installed)
                return null;
            if (!OperatingSystem.IsLinux())
                return "the Lua error guard is built for Linux only";
            if (luaLibrary is null)
                return "Lua's library was not found";
            string? file = Find();
            if (file is null)
                return LibraryFile + " was not found beside " + typeof(LuaErrorGuard).Assembly.GetName().Name + ".dll";
            if (!NativeLibrary.TryLoad(file, out s_library))
                return LibraryFile + " could not be loaded";
            var init = (delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, delegate* unmanaged[Cdecl]<IntPtr, IntPtr>, int>)
                NativeLibrary.GetExport(s_library, "glix_lua_init");
            s_keepError = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(s_library, "glix_lua_keep_error");
            s_pending = (delegate* unmanaged<int>)NativeLibrary.GetExport(s_library, "glix_lua_pending");
            s_openBindings = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(s_library, "glix_lua_open_bindings");
            if (init(&Invoke, &Wrap) == 0)
                return LibraryFile + " did not find Lua's library";
            NativeLibrary.SetDllImportResolver(typeof(KeraLuaState).Assembly, Resolve);
            s_throwError = TranslatorErrorValue();
            LuaThunks.Bind(s_library);
            Installed = true;
            return null;
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LuaLibraryName ? s_library : IntPtr.Zero;

    private static string? Find()
    {
        foreach (var dir in new[] { Path.GetDirectoryName(typeof(LuaErrorGuard).Assembly.Location), AppContext.BaseDirectory })
        {
            if (string.IsNullOrEmpty(dir))
                continue;
            var candidate = Path.Combine(dir, LibraryFile);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    // The translator's own error value (a script exception carrying the position in the script), so an
    // exception the guard catches reads as the ones the translator reports itself.
    private static Action<KeraLuaState, object>? TranslatorErrorValue()
    {
        var method = typeof(NLua.ObjectTranslator).GetMethod("ThrowError", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(KeraLuaState), typeof(object)]);
        if (method is null)
            return null;
        var throwError = (Action<NLua.ObjectTranslator, KeraLuaState, object>)method.CreateDelegate(typeof(Action<NLua.ObjectTranslator, KeraLuaState, object>));
        return (state, error) => throwError(LuaMemberChecks.Translator(state) ?? throw new InvalidOperationException("no translator for this state"), state, error);
    }

    // The one entry point of every guarded function. Nothing may leave it but its result.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Invoke(IntPtr state, IntPtr handle)
    {
        try
        {
            if (handle == IntPtr.Zero)
                return 0;
            return Unsafe.As<LuaCFunction>(GCHandle.FromIntPtr(handle).Target!)(state);
        }
        catch (Exception e)
        {
            KeepException(state, e);
            return 0;
        }
    }

    /// <summary>Sets the global the bindings' set-up takes the native index function of objects from (nothing without the guard).</summary>
    internal static void OpenBindings(IntPtr state)
    {
        if (Installed)
            s_openBindings(state);
    }

    /// <summary>Keeps the value on top (popped) as the error of the running call from Lua; raised when it returns.</summary>
    internal static void KeepTop(IntPtr state) => s_keepError(state);

    /// <summary>Keeps a message as the error of the running call from Lua, as the translator reports its own.</summary>
    internal static void KeepMessage(IntPtr state, string message) => Keep(state, message);

    /// <summary>Keeps an exception as the error of the running call from Lua; raised when the call returns.</summary>
    internal static void KeepException(IntPtr state, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner })
            e = inner;
        Keep(state, e);
    }

    private static void Keep(IntPtr state, object error)
    {
        string text = error is Exception e ? e.GetType().FullName + ": " + e.Message : (string)error;
        try
        {
            var L = KeraLuaState.FromIntPtr(state);
            int top = L.GetTop();
            if (s_throwError is not null)
            {
                // The translator pushes its error value (and may "raise" it, which the guard turns into keeping).
                s_throwError(L, error);
                if (s_pending() != 0)
                    return;
                if (L.GetTop() > top)
                {
                    s_keepError(state);
                    return;
                }
            }
            L.PushString(text);
            s_keepError(state);
        }
        catch (Exception)
        {
            try
            {
                KeraLuaState.FromIntPtr(state).PushString(text);
                s_keepError(state);
            }
            catch (Exception)
            {
                // Nothing is left to report with; the call answers no results.
            }
        }
    }

    // Answers the handle of a pushed .NET function, or zero for a function in native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Wrap(IntPtr function)
    {
        try
        {
            // A pointer made from a delegate gives that delegate back; any other pointer a stub of the
            // delegate type itself, which calls native code.
            var target = Marshal.GetDelegateForFunctionPointer<LuaCFunction>(function);
            if (target.Method.DeclaringType == typeof(LuaCFunction))
                return IntPtr.Zero;
            target = LuaMemberChecks.Instead(target) ?? target;
            // The delegate stays alive as long as the process: its pointer is never handed out again.
            return GCHandle.ToIntPtr(GCHandle.Alloc(target));
        }
        catch (Exception)
        {
            return IntPtr.Zero;
        }
    }
}
