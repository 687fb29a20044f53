namespace Glix.Client;

/// <summary>
/// The per-user folders of a game, keyed by the game's identifier as a phone keys an app's data by its
/// package, so a project folder and the package built from it share their data wherever each lies:
/// data under the user's data folder, cache under the user's cache folder, both "glix/&lt;identifier&gt;".
/// </summary>
internal static class UserFolders
{
    /// <summary>Reads an environment variable; tests pass their own.</summary>
    public delegate string? Environment(string name);

    public static string Data(string identifier, Environment env) =>
        Path.Combine(Base(env, "XDG_DATA_HOME", ".local/share"), "glix", identifier);

    public static string Cache(string identifier, Environment env) =>
        Path.Combine(Base(env, "XDG_CACHE_HOME", ".cache"), "glix", identifier);

    /// <summary>
    /// Why <paramref name="identifier"/> cannot name a folder, or null when it can. It becomes one path
    /// segment, so separators, "." and ".." and anything beyond a package name's letters are refused.
    /// </summary>
    public static string? CheckIdentifier(string identifier)
    {
        bool plain = identifier.Length is > 0 and <= 200 && identifier[0] != '.'
            && identifier.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
        return plain ? null : $"the identifier '{identifier}' cannot name a folder (letters, digits, '.', '_' and '-' only)";
    }

    // The base folders' rules: a variable that is set to an absolute path wins; an empty or relative one
    // is ignored, and the default lies under the home folder.
    private static string Base(Environment env, string variable, string underHome)
    {
        var set = env(variable);
        if (!string.IsNullOrEmpty(set) && Path.IsPathRooted(set))
            return set;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            throw new ClientException($"no {variable} and no home folder: pass --data and --cache");
        return Path.Combine(home, underHome);
    }
}
