/*
 * Drives the static movie player from start to end and judges it by screen pixels, audio sources,
 * log lines and leftover files. A test writes its media under a private temporary folder, touches
 * Host to start the engine, calls Play, and then steps frames. Step keeps the decoder level with
 * frame time, and StepToFirstFrame gives the timed checks a fixed starting point. The player's
 * tool lookup and the engine log are static, so Dispose must put both back for the next test.
 */
using System.IO.Compression;

namespace Glix.Engine.Tests.Video;

/// <summary>
/// The full-screen movie player on a headless 100×100 host at 30 frames a second, decoding real files with
/// ffmpeg. Before each frame the test lets the decoder catch up when the player waits for it, so what is
/// shown depends on frame time alone.
/// </summary>
public sealed class FullScreenMovieTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>
    /// A fresh GUID for each test instance keeps files and cache checks of one run apart from those
    /// of another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "glix-test", "movie-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _log = new();
    private HeadlessHost? _host;

    public FullScreenMovieTests() => EngineLog.Output = _log;

    /// <summary>
    /// The host goes first, while the log is still captured and the files still exist. The
    /// recursive delete throws if the folder is missing, which holds here because each test creates
    /// something beneath it.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        FullScreenMovie.FindTool = FfmpegTools.FindOnPath;
        EngineLog.Output = Console.Out;
        Directory.Delete(_root, true);
    }

    private string Content => Path.Combine(_root, "game");

    private string Cache => Path.Combine(_root, "cache");

    /// <summary>
    /// Built on first use, so a test can lay out its files before the engine starts. Tests that
    /// write "_ = Host" do so only for this side effect, and it has to come before Play.
    /// </summary>
    private HeadlessHost Host => _host ??= new HeadlessHost(new EngineOptions
    {
        ContentPath = Directory.CreateDirectory(Content).FullName,
        PersistentDataPath = Path.Combine(_root, "data"),
        TemporaryCachePath = Cache,
        ScreenWidth = 100,
        ScreenHeight = 100,
    });

    /// <summary>
    /// Splitting on '\n' leaves a '\r' at the end of each line where the platform writes one, so
    /// exact comparisons must trim it.
    /// </summary>
    private string[] Lines => _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Pixels lie row by row: on the 100 wide screen, (50, 10) is index 1050.
    /// </summary>
    private Color32 Pixel(int x, int y)
    {
        var (w, _, pixels) = Host.Renderer.ReadScreenPixels();
        return pixels[y * w + x];
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            FullScreenMovie.WaitForDecoder(TimeSpan.FromSeconds(30));
            Host.Step();
        }
    }

    /// <summary>Steps until the first picture is on screen; answers the playback.</summary>
    private MoviePlayback StepToFirstFrame()
    {
        // Taken before stepping, so the playback can still be examined after it has ended and is
        // no longer the current one.
        var playback = FullScreenMovie.Current!;
        // The limit of 100 frames and the finished check turn a movie that never shows a picture
        // into a failed assertion instead of an endless loop.
        for (int i = 0; i < 100 && playback.FramesShown == 0 && !playback.IsFinished; i++)
            Step();
        Assert.Equal(1, playback.FramesShown);
        return playback;
    }

    [Fact]
    public void The_picture_fills_the_screen_on_the_background_frame_by_frame_and_ends_on_time()
    {
        MovieFiles.RedThenGreen(Path.Combine(Content, "assets", "common", "video", "m.mkv"));
        _ = Host;

        Assert.True(FullScreenMovie.Play("common/video/m.mkv", Color.Blue, FullScreenMovieControlMode.Hidden));
        var playback = StepToFirstFrame();

        // 40×20 scaled to 100×50 in the middle; the background above and below.
        Assert.Equal((Red, Blue, Blue), (Pixel(50, 50), Pixel(50, 10), Pixel(50, 90)));
        Assert.Contains(AudioRegistry.Current.Sources, s => s.SceneObject == playback.SceneObject && s.IsPlaying);

        // A picture lasts 0.1 s, which is three host frames. Red holds three pictures, so green is
        // due on the ninth step after the first frame.
        Step(8);
        Assert.Equal(Red, Pixel(50, 50));     // 0.27 s: the third frame
        Step();
        Assert.Equal(Green, Pixel(50, 50));   // 0.3 s: the fourth
        // Fourteen steps have now passed, 14/30 = 0.467 s. The fifteenth reaches the full 0.5 s.
        Step(5);
        Assert.True(FullScreenMovie.IsPlaying);   // 0.47 s: the last frame shows
        Step();
        Assert.False(FullScreenMovie.IsPlaying);  // 0.5 s: over
        Assert.False(EngineObject.Exists(playback.SceneObject));
        // Black rather than blue shows that the movie's background went away with it.
        Assert.Equal(Black, Pixel(50, 50));
        Assert.Equal(5, playback.FramesShown);
    }

    [Fact]
    public void Without_ffmpeg_the_player_says_so_in_one_line_and_ends_at_once()
    {
        MovieFiles.Grey(Path.Combine(Content, "assets", "m.mkv"), 1);
        _ = Host;
        // Only the player loses ffmpeg: MovieFiles does its own lookup. Dispose restores this
        // delegate.
        FullScreenMovie.FindTool = _ => null;

        Assert.False(FullScreenMovie.Play("m.mkv", Color.Black, FullScreenMovieControlMode.Hidden));

        // Comparing the whole log also proves that nothing else was written.
        Assert.Equal(["[W] movie player: ffmpeg is not on PATH, so m.mkv is not played"], Lines.Select(l => l.TrimEnd('\r')));
        Assert.False(FullScreenMovie.IsPlaying);
        Host.Step();
        Assert.Empty(AudioRegistry.Current.Sources);
        Assert.Equal(Black, Pixel(50, 50));
    }

    /// <summary>
    /// Each case names its own reason, so a path refused on the wrong ground still fails.
    /// </summary>
    [Theory]
    [InlineData("missing.mkv", "not found")]
    [InlineData("../outside.mkv", "leaves the streaming files")]
    [InlineData("ftp://host/m.mkv", "only http, https and file addresses are played")]
    public void A_path_that_cannot_be_played_is_refused_with_a_warning(string path, string reason)
    {
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(_root).FullName, "outside.mkv"), [1, 2, 3]);
        _ = Host;

        Assert.False(FullScreenMovie.Play(path, Color.Black, FullScreenMovieControlMode.Hidden));

        Assert.Contains(Lines, l => l.StartsWith("[W] movie player: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.False(FullScreenMovie.IsPlaying);
    }

    [Fact]
    public void A_file_that_is_no_movie_ends_with_a_warning()
    {
        var file = Path.Combine(Content, "assets", "junk.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not a movie at all");
        _ = Host;

        // Play accepts the file, since that its content is no movie comes out only in the frames
        // that follow.
        Assert.True(FullScreenMovie.Play(file, Color.Black, FullScreenMovieControlMode.Hidden));
        Step(3);

        Assert.False(FullScreenMovie.IsPlaying);
        Assert.Contains(Lines, l => l.StartsWith("[W] movie player: " + file + " cannot be played: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the control mode, the input and whether the movie must end.
    /// </summary>
    public static TheoryData<FullScreenMovieControlMode, string, bool> Inputs => new()
    {
        { FullScreenMovieControlMode.CancelOnInput, "touch", true },
        { FullScreenMovieControlMode.CancelOnInput, "key", true },
        { FullScreenMovieControlMode.Full, "escape", true },
        { FullScreenMovieControlMode.Minimal, "touch", false },   // controls would take the touch, not the movie
        { FullScreenMovieControlMode.Hidden, "touch", false },
        { FullScreenMovieControlMode.Hidden, "escape", false },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Input_ends_the_movie_only_where_the_control_mode_lets_it(FullScreenMovieControlMode mode, string input, bool ends)
    {
        // Two seconds is far longer than the frames stepped here, so a movie that has stopped was
        // ended by the input and not by its own length.
        MovieFiles.Grey(Path.Combine(Content, "assets", "m.mkv"), 2);
        _ = Host;
        FullScreenMovie.Play("m.mkv", Color.Black, mode);
        StepToFirstFrame();

        switch (input)
        {
            case "touch":
                Host.Input.PointerDown(50, 50);
                break;
            case "key":
                Host.Input.PressKey(Key.Space);
                break;
            // Any name other than "touch" or "key" presses Escape, so a misspelt row would test
            // that key.
            default:
                Host.Input.PressKey(Key.Escape);
                break;
        }
        Step();

        Assert.Equal(!ends, FullScreenMovie.IsPlaying);
    }

    [Fact]
    public void A_movie_inside_a_package_archive_plays_from_a_temporary_copy_that_goes_with_it()
    {
        // Made outside the content folder, so the player is given the movie only through the
        // archive entry named after the "!".
        var movie = Path.Combine(_root, "m.mkv");
        MovieFiles.Grey(movie, 0.3);
        var package = Path.Combine(_root, "game.glixpkg");
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
            zip.CreateEntryFromFile(movie, "assets/common/video/m.mkv");
        _ = Host;

        Assert.True(FullScreenMovie.Play(package + "!assets/common/video/m.mkv", Color.Black, FullScreenMovieControlMode.Hidden));
        StepToFirstFrame();
        Assert.Single(Directory.GetFiles(Cache, "movie-*.mkv"));

        // The 0.3 s movie needs about nine steps. Thirty leaves room and still stops the loop if
        // it never ends.
        for (int i = 0; i < 30 && FullScreenMovie.IsPlaying; i++)
            Step();

        Assert.False(FullScreenMovie.IsPlaying);
        // The pattern drops the extension so that a leftover of any type is caught.
        Assert.Empty(Directory.GetFiles(Cache, "movie-*"));
    }

    [Fact]
    public void A_sound_only_file_plays_its_sound_and_ends_after_its_length()
    {
        MovieFiles.Tone(Path.Combine(Content, "assets", "tone.wav"), 0.5);
        _ = Host;
        FullScreenMovie.Play("tone.wav", Color.Blue, FullScreenMovieControlMode.Hidden);

        int frames = 0;
        bool heard = false;
        // The condition is tested before each step, so the counter ends as the number of frames
        // run while the movie was playing.
        for (; frames < 100 && FullScreenMovie.IsPlaying; frames++)
        {
            Step();
            // Accumulated over the frames, because the source need not be there any more once the
            // movie has ended.
            heard |= AudioRegistry.Current.Sources.Any(s => s.SceneObject.Name == FullScreenMovie.ObjectName && s.IsPlaying);
        }

        Assert.True(heard);
        Assert.False(FullScreenMovie.IsPlaying);
        Assert.Equal(16, frames);   // the clock starts on the first frame: 15 steps of 1/30 s later the sound is over
    }

    [Fact]
    public void A_new_movie_ends_the_one_that_plays()
    {
        MovieFiles.Grey(Path.Combine(Content, "assets", "a.mkv"), 2);
        _ = Host;
        FullScreenMovie.Play("a.mkv", Color.Black, FullScreenMovieControlMode.Hidden);
        var first = StepToFirstFrame();

        FullScreenMovie.Play("a.mkv", Color.Black, FullScreenMovieControlMode.Hidden);
        // If the first playback were still current, this would return it at once, as it already
        // shows one picture. The NotSame check below catches that.
        var second = StepToFirstFrame();

        Assert.True(first.IsFinished);
        Assert.NotSame(first, second);
        Assert.False(EngineObject.Exists(first.SceneObject));
    }
}
