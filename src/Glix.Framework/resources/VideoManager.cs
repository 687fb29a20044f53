using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// Plays a movie full screen through the engine's movie player, taking the file from the update or download
/// folder when a hot update or a download installed it there, and from the package's streaming files
/// otherwise. A component of the game manager's object, without state; Lua calls it.
/// </summary>
public class VideoManager : Behaviour
{
    /// <summary>The folder of the movies, relative to the content.</summary>
    public const string VideoFolder = "common/video/";

    internal IMediaResources Resources { get; set; } = FacadeMediaResources.Instance;

    /// <summary>Starts the movie player; replaced in tests.</summary>
    internal Func<string, Color, FullScreenMovieControlMode, bool> Player { get; set; } = FullScreenMovie.Play;

    /// <summary>Plays <paramref name="path"/> on black, with no controls and no way for input to stop it.</summary>
    public void PlayFullScreenVideo(string path) => PlayFullScreenVideo(path, Color.Black, FullScreenMovieControlMode.Hidden);

    /// <summary>
    /// Plays <paramref name="path"/>: a web address (anything with "://") as it is; otherwise the movie
    /// "common/video/" + path, from the full path of its installed copy when there is one, else by that
    /// relative path inside the package's streaming files. Logs the path it plays; nothing is reported back.
    /// </summary>
    public void PlayFullScreenVideo(string path, Color bgColor, FullScreenMovieControlMode controlMode)
    {
        ArgumentNullException.ThrowIfNull(path);
        string chosen = path;
        if (!path.Contains("://", StringComparison.Ordinal))
        {
            string relative = VideoFolder + path;
            chosen = Resources.IsInstalled(relative) ? Resources.GetResPath(relative) : relative;
        }
        EngineLog.Info("Play Video at path:" + chosen);
        Player(chosen, bgColor, controlMode);
    }
}
