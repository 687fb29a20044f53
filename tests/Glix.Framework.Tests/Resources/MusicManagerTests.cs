/*
 * Drives MusicManager through loads that finish only when the test says so. A case asks for a
 * track or a sound, then calls Complete on the recording resources, which runs the manager's
 * callback on the spot, and compares the audio source before and after. Reference counts matter as
 * much as what is heard: a load counts from the moment it is asked for, so a late, failed or
 * replaced one has to be given back. UITools.SoundEnabled and the stored preferences live outside
 * the manager, so cases that touch them check both sides.
 */
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Glix.Toolkit;

namespace Glix.Framework.Tests.Resources;

/// <summary>
/// The music manager on a headless host: its audio source is the engine's, whose clip, looping, volume and
/// play state the tests read; loads go to <see cref="RecordingResources"/>, which the tests answer in the
/// order each case needs and which counts references per path.
/// </summary>
public sealed class MusicManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly RecordingResources _res = new();
    private readonly AudioSource _source;
    private readonly MusicManager _music;

    /// <summary>
    /// The toolkit's switch is static, so it is set here and again in Dispose; otherwise a case
    /// that turns sound off would silence later ones. Resources is assigned before the first call
    /// so that loads reach the recorder.
    /// </summary>
    public MusicManagerTests()
    {
        UITools.SoundEnabled = true;
        var go = new SceneObject("Music");
        _source = go.AddComponent<AudioSource>();
        _music = go.AddComponent<MusicManager>();
        _music.Resources = _res;
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        UITools.SoundEnabled = true;
    }

    /// <summary>
    /// The path a track name is loaded from: M("a") is common/Audios/music/a.
    /// </summary>
    private static string M(string name) => "common/Audios/music/" + name;

    /// <summary>
    /// Sounds and voices sit one folder higher, without the music part: S("x") is common/Audios/x.
    /// </summary>
    private static string S(string name) => "common/Audios/" + name;

    /// <summary>
    /// Brings a track to the playing state by asking for it and answering the load, which leaves
    /// one reference on its path. The request has to reach the resources, since Complete fails when
    /// nothing is pending, so this does not suit a track that already plays or music that is
    /// switched off.
    /// </summary>
    private AudioClip Play(string name)
    {
        var clip = Clips.Make(name);
        _music.PlayMusic(name);
        _res.Complete(M(name), clip);
        return clip;
    }

    // ---- music ----

    [Fact]
    public void A_new_track_plays_looped_once_it_arrives_and_the_old_one_plays_until_then()
    {
        var a = Play("a");
        _music.PlayMusic("b");

        Assert.Same(a, _source.Clip);
        Assert.True(_music.IsPlayingMusic("a"));   // b is still loading

        var b = Clips.Make("b");
        _res.Complete(M("b"), b);

        Assert.Equal((b, true, true), (_source.Clip, _source.Loop, _source.IsPlaying));
        Assert.True(_music.IsPlayingMusic("b"));
        Assert.False(_music.IsPlayingMusic("a"));
        // The swap gives back a's reference, while b keeps the one counted when it was asked for.
        Assert.Equal((0, 1), (_res.Refs(M("a")), _res.Refs(M("b"))));
    }

    [Fact]
    public void Asking_for_the_track_that_plays_loads_nothing()
    {
        Play("a");
        _music.PlayMusic("a");
        // Empty and null names return before any load, so the single request left is the one Play
        // made.
        _music.PlayMusic("");
        _music.PlayMusic(null);

        Assert.Equal([M("a")], _res.Requests);
    }

    [Fact]
    public void Two_quick_requests_for_one_new_track_leave_it_playing_with_one_reference()
    {
        var a = Clips.Make("a");
        _music.PlayMusic("a");
        _music.PlayMusic("a");   // not yet the playing track: loaded a second time
        // The count is 2 by now, one per request. Both answers arrive, and the manager must give
        // one reference back to end at 1.
        _res.Complete(M("a"), a);
        _res.Complete(M("a"), a);

        Assert.True(_music.IsPlayingMusic("a"));
        Assert.Equal(1, _res.Refs(M("a")));
    }

    [Fact]
    public void A_load_that_arrives_after_a_later_request_is_given_back_and_not_played()
    {
        _music.PlayMusic("a");
        _music.PlayMusic("b");
        var b = Clips.Make("b");
        _res.Complete(M("b"), b);        // b was already loaded: it answers first
        // This late answer has to bring a's count from 1 to 0 without touching the source, which
        // already plays b.
        _res.Complete(M("a"), Clips.Make("a"));

        Assert.Same(b, _source.Clip);
        Assert.True(_music.IsPlayingMusic("b"));
        Assert.Equal((0, 1), (_res.Refs(M("a")), _res.Refs(M("b"))));
    }

    [Theory]
    [InlineData(false)]   // StopMusic
    [InlineData(true)]    // the player switched music off
    public void A_track_still_loading_when_the_music_stops_never_starts(bool switchOff)
    {
        _music.PlayMusic("a");
        if (switchOff)
            _music.MusicEnabled = false;
        else
            _music.StopMusic();
        // The stop came while the load was pending, with its reference already at 1. The answer
        // arrives all the same, and the manager has to unload it instead of playing it.
        _res.Complete(M("a"), Clips.Make("a"));

        Assert.Null(_source.Clip);
        Assert.False(_music.IsPlaying());
        Assert.Equal(0, _res.Refs(M("a")));
    }

    [Theory]
    [InlineData(false, "common/Audios/music/b is null")]
    [InlineData(true, "common/Audios/music/b is not a valid audioclip")]
    public void A_track_that_fails_to_load_leaves_the_old_one_playing_and_is_tried_again(bool wrongType, string error)
    {
        var a = Play("a");
        _music.PlayMusic("b");
        // A null answer and an object of another type have different error texts, but both must
        // give b's reference back.
        _res.Complete(M("b"), wrongType ? new TextAsset("b", []) : null);

        Assert.Contains("[E] " + error, _log.Lines);
        Assert.Same(a, _source.Clip);
        Assert.True(_music.IsPlayingMusic("a"));
        Assert.Equal((1, 0), (_res.Refs(M("a")), _res.Refs(M("b"))));

        // A failed name is not remembered as the current track, so asking again loads again: two
        // requests for b.
        _music.PlayMusic("b");
        Assert.Equal(2, _res.Requests.Count(p => p == M("b")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Setting_the_music_switch_either_way_stops_and_releases_the_track(bool on)
    {
        Play("a");

        // Assigning the switch stops the track even when music was on already; what differs is the
        // stored value and whether the next PlayMusic is obeyed.
        _music.MusicEnabled = on;

        Assert.False(_music.IsPlaying());
        Assert.Null(_source.Clip);
        Assert.Equal(0, _res.Refs(M("a")));
        Assert.Equal(on ? 1 : 0, Preferences.GetInt(Util.GetAppKey("music")));
        // The stop also forgot the track, so with music on this loads it anew: Play's request and
        // this one make 2.
        _music.PlayMusic("a");
        Assert.Equal(on ? 2 : 1, _res.Requests.Count);   // switched off: the request is ignored
    }

    [Fact]
    public void StopMusic_twice_releases_the_track_once()
    {
        Play("a");
        _music.StopMusic();
        // The recorder subtracts without a floor, so a second release would show as a count of -1.
        _music.StopMusic();

        Assert.Equal(0, _res.Refs(M("a")));
    }

    [Fact]
    public void Pause_holds_the_music_and_Clear_stops_it()
    {
        Play("a");
        _music.PauseMusic();
        Assert.False(_music.IsPlaying());
        _music.UnPauseMusic();
        Assert.True(_music.IsPlaying());

        // Clear goes further than a pause: it gives the track's reference back too.
        _music.Clear();
        Assert.False(_music.IsPlaying());
        Assert.Equal(0, _res.Refs(M("a")));
    }

    [Fact]
    public void Without_an_audio_source_the_music_calls_do_nothing_and_the_volume_is_1()
    {
        // This object carries the manager alone. Resources is still set, so an empty request list
        // shows that PlayMusic gave up before loading, not that it had nowhere to load from.
        var bare = new SceneObject("bare").AddComponent<MusicManager>();
        bare.Resources = _res;

        bare.PlayMusic("a");
        bare.PauseMusic();
        bare.StopMusic();

        Assert.Empty(_res.Requests);
        Assert.False(bare.IsPlaying());
        Assert.Equal(1f, bare.GetVolume());
        // The answer is the fixed 1, not the 0.2 asked for.
        Assert.Equal(1f, bare.SetVolume(0.2f, 0));
    }

    [Fact]
    public void A_source_added_after_the_first_look_is_found_later()
    {
        var go = new SceneObject("late");
        var late = go.AddComponent<MusicManager>();
        late.Resources = _res;
        // The first look finds nothing. That miss must not be remembered, or the source added next
        // would stay unseen.
        Assert.Null(late.audioSource);

        var source = go.AddComponent<AudioSource>();

        Assert.Same(source, late.audioSource);
    }

    // ---- volume ----

    [Fact]
    public void SetVolume_at_once_answers_the_old_volume_then_the_new_one()
    {
        // The answer is the volume before the call, so the new value shows up only in the answer
        // to the next call.
        Assert.Equal(1f, _music.SetVolume(0.5f, 0));
        Assert.Equal(0.5f, _source.Volume);
        Assert.Equal(0.5f, _music.SetVolume(0.5f, 0));
    }

    [Fact]
    public void SetVolume_over_time_answers_the_old_volume_and_fades_on_the_frames_that_follow()
    {
        Assert.Equal(1f, _music.SetVolume(0.5f, 1));
        Assert.Equal(1f, _source.Volume);

        // Thirty steps make up a fade of length 1, and it is linear: after 15 the volume is 1 -
        // 0.5 * 15 / 30 = 0.75, after 15 more it is 0.5.
        _host.Step(15);
        Assert.Equal(0.75f, _source.Volume);
        _host.Step(15);
        Assert.Equal(0.5f, _source.Volume);
    }

    [Fact]
    public void SetVolume_at_once_during_a_fade_is_not_undone_by_the_fade()
    {
        _music.SetVolume(0f, 1);
        _host.Step(3);
        // The fade towards 0 is 3 frames in. A duration of 0 has to end it, or the next 3 frames
        // would pull the volume away from 0.8.
        _music.SetVolume(0.8f, 0);
        _host.Step(3);

        Assert.Equal(0.8f, _source.Volume);
    }

    // ---- sound effects ----

    [Fact]
    public void A_sound_on_a_source_plays_at_its_volume_and_reports_its_length()
    {
        var cue = new SceneObject("cue").AddComponent<AudioSource>();
        var lengths = new List<float>();
        _music.PlaySound(cue, "sfx/click.wav", lengths.Add, 0.25f);
        Assert.Empty(lengths);

        // 4000 samples at 8 kHz give the 0.5 seconds that the callback receives once the load is
        // answered.
        var clip = Clips.Make("click", 0.5f);
        _res.Complete(S("sfx/click.wav"), clip);

        Assert.Equal((clip, 0.25f, true), (cue.Clip, cue.Volume, cue.IsPlaying));
        Assert.Equal([0.5f], lengths);
        Assert.True(_music.IsPlayingSound("sfx/click.wav"));
        Assert.False(_music.IsPlayingSound("sfx/other.wav"));
    }

    [Fact]
    public void Each_sound_that_arrives_releases_the_one_before_and_StopSound_the_last()
    {
        var cue = new SceneObject("cue").AddComponent<AudioSource>();
        _music.PlaySound(cue, "x", null, 1);
        _res.Complete(S("x"), Clips.Make("x"));
        _music.PlaySound(cue, "y", null, 1);
        Assert.Equal(1, _res.Refs(S("x")));   // held until y arrives
        _res.Complete(S("y"), Clips.Make("y"));
        Assert.Equal((0, 1), (_res.Refs(S("x")), _res.Refs(S("y"))));

        // When the sound was given a source, stopping halts that source and clears its clip as
        // well as releasing y.
        _music.StopSound();

        Assert.Equal(0, _res.Refs(S("y")));
        Assert.False(cue.IsPlaying);
        Assert.Null(cue.Clip);
    }

    [Fact]
    public void A_sound_without_a_source_plays_once_through_the_toolkit_and_StopSound_only_releases_it()
    {
        float? length = null;
        _music.PlaySound(null, "boom", v => length = v, 0.5f);
        _res.Complete(S("boom"), Clips.Make("boom", 2));

        // With no source passed, the toolkit plays the clip on an object of its own. Single throws
        // unless exactly one source has that name.
        var player = AudioRegistry.Current.Sources.Single(s => s.SceneObject.Name == UITools.SoundObjectName);
        Assert.True(player.IsPlaying);
        Assert.Equal(2f, length);
        Assert.False(_music.IsPlayingSound("boom"));   // there is no sound source to ask

        // The manager has no source to halt here, so it can only give the reference back while the
        // toolkit's player runs on.
        _music.StopSound();

        Assert.True(player.IsPlaying);
        Assert.Equal(0, _res.Refs(S("boom")));
    }

    [Theory]
    [InlineData(false, "common/Audios/x is null")]
    [InlineData(true, "common/Audios/x is not a valid audioclip")]
    public void A_sound_that_fails_to_load_is_logged_and_its_callback_is_not_called(bool wrongType, string error)
    {
        var cue = new SceneObject("cue").AddComponent<AudioSource>();
        bool called = false;
        _music.PlaySound(cue, "x", _ => called = true, 1);
        // The callback is not run with a zero length on failure; a caller that waits for it hears
        // nothing, and only the log tells.
        _res.Complete(S("x"), wrongType ? new TextAsset("x", []) : null);

        Assert.Contains("[E] " + error, _log.Lines);
        Assert.False(called);
        Assert.False(cue.IsPlaying);
    }

    [Fact]
    public void Sounds_are_not_even_loaded_while_sound_is_off()
    {
        // The setter passes the value on to the toolkit's static switch as well.
        _music.SoundEnabled = false;
        _music.PlaySound(null, "x", null, 1);

        Assert.Empty(_res.Requests);
        Assert.False(UITools.SoundEnabled);
    }

    // ---- switches ----

    [Theory]
    [InlineData(null, true)]   // nothing stored: on
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]     // on exactly when 1
    public void A_switch_is_on_exactly_when_its_stored_value_is_1(int? stored, bool on)
    {
        // The three switches follow one rule, so they get the same value. A null skips the write
        // and leaves the keys absent, which must not read like a stored 0.
        foreach (var key in new[] { "music", "sound", "voice" })
            if (stored is { } v)
                Preferences.SetInt(Util.GetAppKey(key), v);

        Assert.Equal((on, on, on), (_music.MusicEnabled, _music.SoundEnabled, _music.VoiceEnabled));
    }

    [Fact]
    public void Init_makes_the_toolkits_sound_switch_follow_the_stored_one_and_leaves_the_music_alone()
    {
        Play("a");
        // This goes past the property, so the toolkit's switch stays on until Init reads the
        // store. Init must not assign the music switch on its way, as that would stop the track.
        Preferences.SetInt(Util.GetAppKey("sound"), 0);

        _music.Init();

        Assert.False(UITools.SoundEnabled);
        Assert.True(_music.IsPlayingMusic("a"));
        _music.SoundEnabled = true;
        Assert.True(UITools.SoundEnabled);
        Assert.Equal(1, Preferences.GetInt(Util.GetAppKey("sound")));
    }

    [Fact]
    public void The_voice_switch_is_only_stored()
    {
        _music.VoiceEnabled = false;

        // The default of 1 gives the 0 its meaning: were the key missing, this would answer 1.
        Assert.Equal(0, Preferences.GetInt(Util.GetAppKey("voice"), 1));
        Assert.True(UITools.SoundEnabled);
    }

    // ---- voices ----

    [Fact]
    public void A_voice_loads_once_per_key_and_an_object_that_is_no_clip_is_tried_again()
    {
        _res.Assets[S("v/hello")] = new TextAsset("hello", []);
        _music.AddVoice("hi", "v/hello");
        Assert.Null(_music.GetVoice("hi"));

        var clip = Clips.Make("hello");
        _res.Assets[S("v/hello")] = clip;
        // The text asset was not kept under "hi", so this call loads again and gets the clip. The
        // next one finds the key filled and loads nothing, which leaves 2 requests.
        _music.AddVoice("hi", "v/hello");
        _music.AddVoice("hi", "v/hello");

        Assert.Same(clip, _music.GetVoice("hi"));
        Assert.Equal(2, _res.Requests.Count);
        Assert.Null(_music.GetVoice("nobody"));
    }

    [Fact]
    public void Clear_empties_the_voices_without_releasing_them()
    {
        _res.Assets[S("v/hello")] = Clips.Make("hello");
        _music.AddVoice("hi", "v/hello");

        _music.Clear();

        Assert.Null(_music.GetVoice("hi"));
        // The count stays at 1, unlike that of the music track, which Clear does give back.
        Assert.Equal(1, _res.Refs(S("v/hello")));
    }
}
