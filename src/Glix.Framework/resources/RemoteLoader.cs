using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// Lets a development build run without the game's bundles on the device: a bundle file that is missing
/// locally is fetched from a development file server into a per-version cache folder and opened from
/// there. The bundle manager switches it on when no manifest bundle is found locally. Lua reads and sets
/// <see cref="enable"/> and <see cref="remoteURL"/> and calls every operation.
/// </summary>
/// <remarks>
/// Fetched files are code and content that nobody checked, so nothing is fetched outside a development
/// build of the engine, nor in a distribution build of the game, whatever the switch says. A fetch blocks
/// the calling thread until the whole file has arrived.
/// </remarks>
public static class RemoteLoader
{
    /// <summary>The development file server's host: a setting, as only the path below is fixed.</summary>
    public static string DevelopmentHost = "localhost";

    /// <summary>The path of the latest content on the development file server.</summary>
    public const string ContentPath = "/share/veruvivo_re/update/veruvivo_re_Latest";

    /// <summary>The base of every fetch.</summary>
    public static string remoteURL = "https://" + DevelopmentHost + ContentPath;

    /// <summary>Fetching allowed (still only in development builds).</summary>
    public static bool enable;

    /// <summary>Backing field of <see cref="LuaScriptRoot"/>.</summary>
    public static string luaRoot = string.Empty;

    private const int ChunkSize = 4096;

    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient());

    /// <summary>The application's version text: the cache folder's name, so a new version starts with an empty cache.</summary>
    public static string version => AppRuntime.Version;

    public static string platform => "android";

    /// <summary>The Lua source root of the project; "Assets/Lua" until set.</summary>
    public static string LuaScriptRoot
    {
        get
        {
            if (string.IsNullOrEmpty(luaRoot))
                luaRoot = "Assets/Lua";
            return luaRoot;
        }
        set => luaRoot = value;
    }

    public static string MakeTempFilePath(string filename) => Path.Combine(AppRuntime.TemporaryCachePath, version + "/" + filename);

    /// <summary>The address of a file; <paramref name="lower"/> lower-cases the file name only, never the base.</summary>
    public static string MakeRequestURL(string filename, bool lower) =>
        remoteURL + "/" + platform + "/" + (lower ? filename.ToLowerInvariant() : filename);

    /// <summary>The local copy of a bundle file, fetched when it is not cached yet; nothing when fetching is not allowed or fails.</summary>
    public static string? GetCachedFilePath(string filename, bool lower)
    {
        if (!MayFetch())
            return null;
        string cache = MakeTempFilePath(filename);
        if (File.Exists(cache))
            return cache;
        string url = MakeRequestURL(filename, lower);
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "load from remote {0}", url));
        return Fetch(url, cache);
    }

    /// <summary>The local copy of a plain Lua source file, fetched when it is not cached yet; nothing when not allowed or failed.</summary>
    public static string? GetRawLuaPath(string filename)
    {
        if (!MayFetch())
            return null;
        string cache = MakeTempFilePath("RawLua/" + filename);
        if (File.Exists(cache))
            return cache;
        string url = remoteURL + "/" + version + "/" + "RawLua/" + filename;
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "load rawlua from remote {0}", url));
        return Fetch(url, cache);
    }

    /// <summary><see cref="LuaScriptRoot"/> with every "Lua" replaced by <paramref name="filename"/>.</summary>
    public static string GetSelectLuaScriptRootPath(string filename) => LuaScriptRoot.Replace("Lua", filename, StringComparison.Ordinal);

    private static bool MayFetch() =>
        enable && !string.IsNullOrEmpty(remoteURL) && AppRuntime.IsDevelopmentBuild && !(CoreHooks.FindGameManager()?.isDistVer ?? false);

    private static string? Fetch(string url, string cache)
    {
        // Lua sets the base address: one that is no http(s) address is its mistake, reported, not thrown at it.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Debugger.LogWarning("the development file server address is malformed, nothing is fetched: " + url);
            return null;
        }
        string temp = cache + ".tmp";
        try
        {
            using var response = s_client.Value.Send(new HttpRequestMessage(HttpMethod.Get, address), HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            using (var body = response.Content.ReadAsStream())
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var buffer = new byte[ChunkSize];
                int n;
                while ((n = body.Read(buffer, 0, buffer.Length)) > 0)
                    file.Write(buffer, 0, n);
            }
            File.Move(temp, cache, overwrite: true);
            return cache;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException or InvalidOperationException)
        {
            Debugger.LogError(cache + "\n" + url + "\n" + e.Message);
            return null;
        }
    }

    /// <summary>Back to the defaults (tests).</summary>
    internal static void Reset()
    {
        enable = false;
        remoteURL = "https://" + DevelopmentHost + ContentPath;
        luaRoot = string.Empty;
    }
}
