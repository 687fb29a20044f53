/*
 * Runs MusicManager over real audio bundles to check loading, switching and retrying of tracks.
 * PlayMusic only starts a request, so each test step advances the host until the wanted state is
 * reached before asserting. The reference counts in BundleManager show which track's bundle is
 * held.
 */
using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Glix.Framework.Tests.Resources;

/// <summary>The music manager on the real resource facade and bundle manager, with audio bundles in a package.</summary>
public sealed class MusicBundleTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The bundle goes by its full path but the clip by the bare track name, which is what
    /// PlayMusic takes.
    /// </summary>
    private void AddTrack(string name) =>
        _fx.AddFile("common/audios/music/" + name, new AssetBundleWriter("common/audios/music/" + name)
            .Add(AssetKind.AudioClip, name, Clips.Wav(8000)).ToArray());

    [Fact]
    public void A_track_plays_from_its_bundle_and_one_that_failed_to_open_is_opened_again_on_the_next_request()
    {
        AddTrack("theme");
        var bundles = _fx.Manager();
        _fx.HostObject.AddComponent<ResManager>();
        var source = _fx.HostObject.AddComponent<AudioSource>();
        var music = _fx.HostObject.AddComponent<MusicManager>();

        music.PlayMusic("theme");
        _fx.Host.StepUntil(() => music.IsPlayingMusic("theme"), 10, "theme plays");
        Assert.Equal("theme", source.Clip!.Name);
        Assert.Equal(1, bundles.assetRef["common/audios/music/theme"]);

        music.PlayMusic("later");   // its bundle is not there yet
        _fx.Host.StepUntil(() => !bundles.isLoading("common/audios/music/later"), 10, "the failed load ends");
        Assert.True(music.IsPlayingMusic("theme"));
        // With no entry left behind, the same request can succeed once the bundle exists.
        Assert.False(bundles.loadedList.ContainsKey("common/audios/music/later"));

        AddTrack("later");
        music.PlayMusic("later");
        _fx.Host.StepUntil(() => music.IsPlayingMusic("later"), 10, "later plays");
        // Switching tracks releases the old bundle: its count is removed, not left at 0.
        Assert.False(bundles.assetRef.ContainsKey("common/audios/music/theme"));
        Assert.Equal(1, bundles.assetRef["common/audios/music/later"]);
    }
}
