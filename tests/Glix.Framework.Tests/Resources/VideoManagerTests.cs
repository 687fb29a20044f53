/*
 * Plays videos through a manager whose resource lookup and movie player are both replaced, and
 * checks the path, colour and control mode that reach the player. The constructor wires in the two
 * replacements before a test plays anything. The recorder adds a tuple to _played, and the tests
 * compare that list with a single expected entry.
 */
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Resources;

/// <summary>Which path the video manager hands the engine's movie player, with the player replaced by a recorder.</summary>
public sealed class VideoManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order before the constructor body, so the host exists by the time
    /// the scene object is created there.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly RecordingResources _res = new();
    private readonly List<(string Path, Color Background, FullScreenMovieControlMode Mode)> _played = [];
    private readonly VideoManager _video;

    public VideoManagerTests()
    {
        _video = new SceneObject("GameManager").AddComponent<VideoManager>();
        _video.Resources = _res;
        _video.Player = (p, c, m) =>
        {
            _played.Add((p, c, m));
            return true;
        };
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData("https://cdn.example/intro.mp4", "https://cdn.example/intro.mp4")]   // an address plays unchanged
    [InlineData("intro.mp4", "common/video/intro.mp4")]                              // not installed: from the package
    [InlineData("patched.mp4", "/data/update/common/video/patched.mp4")]             // installed by a hot update
    public void The_movie_plays_from_its_address_its_installed_copy_or_the_package(string path, string expected)
    {
        // Registered in all three cases, under the name with its common/video/ prefix; the address
        // and intro.mp4 must not match it.
        _res.Installed.Add("common/video/patched.mp4");

        _video.PlayFullScreenVideo(path);

        Assert.Equal([(expected, Color.Black, FullScreenMovieControlMode.Hidden)], _played);
        Assert.Contains(_log.Lines, l => l == "[I] Play Video at path:" + expected);
    }

    [Fact]
    public void The_colour_and_control_mode_are_passed_on()
    {
        _video.PlayFullScreenVideo("intro.mp4", Color.Blue, FullScreenMovieControlMode.CancelOnInput);

        Assert.Equal([("common/video/intro.mp4", Color.Blue, FullScreenMovieControlMode.CancelOnInput)], _played);
    }
}
