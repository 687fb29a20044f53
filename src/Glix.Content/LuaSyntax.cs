using KeraLua;

namespace Glix.Content;

/// <summary>
/// Compiles the project's Lua files without running them, so a script that would fail to load in the
/// client is refused by the build. The chunk is loaded as the client's module loader loads it: the bytes
/// as stored, under the name "@path", so the message reads "path:line: message" as it would at run time.
/// </summary>
internal sealed class LuaSyntax : IDisposable
{
    // Compiling needs no libraries: nothing of the chunk runs.
    private readonly Lua _lua = new(openLibs: false);

    public static bool IsLua(string projectPath) => projectPath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase);

    /// <summary>Throws a <see cref="ContentException"/> with Lua's own message when the chunk does not compile.</summary>
    public void Check(string projectPath, byte[] bytes)
    {
        var status = _lua.LoadBuffer(bytes, "@" + projectPath);
        string? message = status == LuaStatus.OK ? null : _lua.ToString(-1, false);
        _lua.SetTop(0);
        if (status != LuaStatus.OK)
            throw new ContentException(message ?? $"{projectPath}: does not compile ({status})");
    }

    public void Dispose() => _lua.Dispose();
}
