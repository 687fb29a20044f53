namespace Glix.Engine;

/// <summary>What the user can do while a full-screen movie plays.</summary>
public enum FullScreenMovieControlMode
{
    /// <summary>Controls may be shown; Escape ends the movie.</summary>
    Full = 0,

    /// <summary>Minimal controls; Escape ends the movie.</summary>
    Minimal = 1,

    /// <summary>No controls; any touch or key press ends the movie.</summary>
    CancelOnInput = 2,

    /// <summary>No controls, and input does not end the movie.</summary>
    Hidden = 3,
}

/// <summary>
/// The full-screen movie player: plays a movie file's picture and sound over everything else in the window,
/// on the background colour where the picture does not cover the screen, until the movie ends (or input ends
/// it, as the control mode allows). The game keeps running underneath.
/// </summary>
/// <remarks>
/// Decoding is done by ffmpeg and ffprobe, looked up on PATH when a movie starts. Where they are missing the
/// player writes one warning line and ends at once. The picture is drawn by a camera of its own, after every
/// other camera, on the hidden object <see cref="ObjectName"/>, which survives scene loads while the movie
/// plays; the sound plays through an audio source on that object. A path is one of: a web address
/// ("http://", "https://"; "file://" for a local file), a full file path, a full path into the package
/// (package + "!assets/" + relative path), or a path relative to the streaming files
/// (<see cref="AppRuntime.StreamingAssetsPath"/>). A movie inside a package archive is copied to the
/// temporary cache folder while it plays. One movie plays at a time: a new one ends the one before.
/// Main thread only.
/// </remarks>
public static class FullScreenMovie
{
    /// <summary>The name of the player's object.</summary>
    public const string ObjectName = "FullScreenMovie";

    /// <summary>The layer the player's picture is drawn on, by its own camera alone.</summary>
    public const int MovieLayer = 31;

    /// <summary>Finds ffmpeg and ffprobe by name; tests put a lookup that finds nothing in its place.</summary>
    internal static Func<string, string?> FindTool { get; set; } = FfmpegTools.FindOnPath;

    /// <summary>Whether a movie is playing (also while it is still being opened).</summary>
    public static bool IsPlaying => Current is { } p && !p.IsFinished;

    internal static MoviePlayback? Current
    {
        get
        {
            var slot = HostLocal<Slot>.Get(static () => new Slot());
            if (slot.Playback is { } p && (p.IsFinished || !EngineObject.Exists(p)))
                slot.Playback = null;
            return slot.Playback;
        }
        private set => HostLocal<Slot>.Get(static () => new Slot()).Playback = value;
    }

    /// <summary>
    /// Starts playing <paramref name="path"/>. Answers false, after one warning line, when it cannot start:
    /// ffmpeg is not on PATH, the file does not exist, or the address is not a web or file address. Whether
    /// the file holds a playable movie is found out after the call; a movie that cannot be played ends with
    /// one warning line.
    /// </summary>
    public static bool Play(string path, Color background, FullScreenMovieControlMode controlMode)
    {
        ArgumentNullException.ThrowIfNull(path);
        Stop();
        string? ffmpeg = FindTool("ffmpeg");
        string? ffprobe = FindTool("ffprobe");
        if (ffmpeg is null || ffprobe is null)
        {
            EngineLog.Warning($"movie player: ffmpeg is not on PATH, so {path} is not played");
            return false;
        }
        var (input, tempFile) = Resolve(path);
        if (input is null)
            return false;
        var go = new SceneObject(ObjectName) { Hidden = true, Layer = MovieLayer };
        SceneObject.SurviveSceneLoads(go);
        var playback = go.AddComponent<MoviePlayback>();
        playback.Begin(path, input, tempFile, ffmpeg, ffprobe, background, controlMode);
        Current = playback;
        return true;
    }

    /// <summary>Ends the movie that plays, if any.</summary>
    public static void Stop()
    {
        Current?.Finish();
        Current = null;
    }

    /// <summary>
    /// Waits, for at most <paramref name="timeout"/>, until the decoder has something new when the movie is
    /// waiting for it; answers at once when it is not. Lets a headless run give the decoder time without
    /// stepping frames past it.
    /// </summary>
    internal static void WaitForDecoder(TimeSpan timeout) => Current?.WaitForDecoder(timeout);

    private static (MovieInput? Input, string? TempFile) Resolve(string path)
    {
        if (path.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(path, UriKind.Absolute, out var uri))
                return Refuse($"movie player: {path} is not a valid address");
            if (uri.Scheme is "http" or "https")
                return (MovieInput.Web(path), null);
            if (!uri.IsFile)
                return Refuse($"movie player: {path}: only http, https and file addresses are played");
            path = uri.LocalPath;
        }
        string full;
        if (Path.IsPathRooted(path))
        {
            full = path;
        }
        else
        {
            var relative = path.Replace('\\', '/');
            if (relative.Split('/').Contains(".."))
                return Refuse($"movie player: {path} leaves the streaming files");
            full = AppRuntime.StreamingAssetsPath.TrimEnd('/') + "/" + relative.TrimStart('/');
        }
        if (PackageFiles.TrySplit(full, out _, out _))
        {
            var bytes = PackageFiles.ReadPath(full);
            if (bytes is null)
                return Refuse($"movie player: {path} not found");
            var temp = Path.Combine(AppRuntime.TemporaryCachePath, "movie-" + Guid.NewGuid().ToString("N") + Path.GetExtension(full));
            try
            {
                Directory.CreateDirectory(AppRuntime.TemporaryCachePath);
                File.WriteAllBytes(temp, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Refuse($"movie player: {path} cannot be copied out of the package ({e.Message})");
            }
            return (MovieInput.File(temp), temp);
        }
        full = Path.GetFullPath(full);
        if (!File.Exists(full))
            return Refuse($"movie player: {path} not found");
        return (MovieInput.File(full), null);
    }

    private static (MovieInput?, string?) Refuse(string line)
    {
        EngineLog.Warning(line);
        return (null, null);
    }

    private sealed class Slot
    {
        public MoviePlayback? Playback;
    }
}
