using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// The cipher texts of the build: the key-derivation text of "mylib" and the key texts of the asset
/// bundles and of the Lua bundles. They are settings of the game project, in the member "cipher" of its
/// project file, and must equal the texts the content was enciphered with:
/// <code>"cipher": { "derivationText": "...43 characters...", "bundleKey": "...32...", "luaKey": "...32..." }</code>
/// A value set here (tests, tools) takes the place of the project's.
/// </summary>
public static class PlatformBuildSettings
{
    public const string Member = "cipher";

    private static string? s_derivationText;
    private static string? s_bundleKey;
    private static string? s_luaKey;

    /// <summary>The key-derivation text (43 ASCII characters in a shipped build), or null when the project sets none.</summary>
    public static string? DerivationText
    {
        get => s_derivationText ?? FromProject("derivationText");
        set => s_derivationText = value;
    }

    /// <summary>The key text of the asset bundles (32 ASCII characters), or null.</summary>
    public static string? BundleKey
    {
        get => s_bundleKey ?? FromProject("bundleKey");
        set => s_bundleKey = value;
    }

    /// <summary>The key text of the Lua bundles (32 ASCII characters), or null.</summary>
    public static string? LuaKey
    {
        get => s_luaKey ?? FromProject("luaKey");
        set => s_luaKey = value;
    }

    private static string? FromProject(string name) =>
        EngineHost.Current?.Project?.Text(Member, name);

    /// <summary>Forgets every value set here (tests).</summary>
    internal static void Reset()
    {
        s_derivationText = null;
        s_bundleKey = null;
        s_luaKey = null;
    }
}
