using Glix.Engine;

namespace Manager.ResourceCheck;

/// <summary>
/// The repair client's signing key: a setting of the game project, the member "repair" of its project file:
/// <code>"repair": { "clientKey": "...12 letters and digits..." }</code>
/// It must equal the key the repair service checks signatures with. The key travels in every request
/// ("clientkey") and signs it (sig = MD5(key + timestamp)), so the signature proves no more than that the
/// sender holds this key, which ships inside every build: it is only as secret as that key.
/// A value set here (tests, tools) takes the place of the project's.
/// </summary>
public static class RepairBuildSettings
{
    public const string Member = "repair";

    private static string? s_clientKey;

    /// <summary>The built-in client key, or the empty text when the project sets none.</summary>
    public static string ClientKey
    {
        get => s_clientKey ?? FromProject("clientKey") ?? string.Empty;
        set => s_clientKey = value;
    }

    private static string? FromProject(string name) =>
        EngineHost.Current?.Project?.Text(Member, name);

    internal static void Reset() => s_clientKey = null;
}
