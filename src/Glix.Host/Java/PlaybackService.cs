using System.Globalization;
using Glix.Engine;
using Glix.Host.Native;

namespace Glix.Host.Java;

/// <summary>
/// The background-music playback service "com.quillorbs.androidplugin.PlaybackServiceWrap": it plays the
/// tracks of the "ogg-wrap" playlist through the audio device, on an audio source of a hidden scene object
/// "PlaybackService" that survives scene loads. A track plays from its start time (plus the position
/// asked) to its end time (to the end of the file when the end time is not after the start); then the
/// next track plays, and after the last one the first again when the playlist setting "loop" is 1.
/// </summary>
public sealed class PlaybackService : JavaClass
{
    public const string ClassName = "com.quillorbs.androidplugin.PlaybackServiceWrap";

    public const string ObjectName = "PlaybackService";

    private readonly OggWrap _library;
    private SceneObject? _object;
    private AudioSource? _source;
    private int _decoder;
    private PlaylistTrack? _track;
    private int _index = -1;

    public PlaybackService(OggWrap library) : base(ClassName)
    {
        _library = library;
        Static("PlayBackgroundMusic", a => Play(a.Expect(2).Int(0), a.Float(1)));
        Static("GetBackgroundMusicInfo", a => Info());
        Static("StopBackgroundMusic", a => Stop());
    }

    /// <summary>The audio source that plays, while a track plays.</summary>
    public AudioSource? Source => EngineObject.Exists(_source) ? _source : null;

    public bool IsPlaying => Source is { IsPlaying: true } && _track is not null;

    /// <summary>Plays the playlist's track <paramref name="index"/> from <paramref name="position"/> seconds into it.</summary>
    public void Play(int index, float position)
    {
        StopTrack(report: false);
        var track = _library.Playlist.Track(index);
        if (track is null)
        {
            AdapterMessages.Log("PlayBackgroundMusic: the playlist has no track " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        int id = _library.navOGG_open(track.FilePath, track.Key);
        if (id <= 0)
        {
            AdapterMessages.Log("PlayBackgroundMusic: track " + track.Id.ToString(CultureInfo.InvariantCulture) + " does not open (" + id.ToString(CultureInfo.InvariantCulture) + ")");
            _library.Playlist.Report("error", track.Id, position);
            return;
        }
        int rate = _library.navOGG_getRate(id);
        int channels = _library.navOGG_getNumChannels(id);
        long total = _library.navOGG_getTotalSamples(id);
        var clip = AudioClip.CreateStream(track.Name, (int)Math.Min(total, int.MaxValue), channels, rate,
            buffer => _library.ReadFloats(id, buffer),
            frame => _library.navOGG_seek(id, frame));
        var source = EnsureSource();
        source.Volume = Math.Clamp(_library.Playlist.GetConfig("volume", 100), 0, 100) / 100f;
        source.Loop = false;
        source.Clip = clip;
        source.Play();
        source.Time = Math.Max(0, track.From + position);
        _decoder = id;
        _track = track;
        _index = index;
        _library.Playlist.Current = index;
        _library.Playlist.Report("play", track.Id, position);
    }

    public void Stop() => StopTrack(report: true);

    /// <summary>The service's state: {"state", "index", "id", "tag", "name", "position", "lyric"}.</summary>
    public string Info()
    {
        var track = _track;
        if (track is null || Source is null)
            return AdapterMessages.Json(("state", "stopped"), ("index", -1));
        float position = Position();
        return AdapterMessages.Json(
            ("state", Source.IsPlaying ? "playing" : "paused"),
            ("index", _index),
            ("id", track.Id),
            ("tag", track.Tag),
            ("name", track.Name),
            ("position", position),
            ("lyric", _library.Playlist.LyricAt(track.Id, position)));
    }

    /// <summary>Once per frame: moves to the next track when this one reached its end.</summary>
    internal void Tick()
    {
        var track = _track;
        var source = Source;
        if (track is null || source is null)
            return;
        bool ended = !source.IsPlaying || (track.To > track.From && source.Time >= track.To);
        if (!ended)
            return;
        _library.Playlist.Report("end", track.Id, Position());
        int next = _index + 1;
        if (next >= _library.Playlist.Tracks.Count)
        {
            if (_library.Playlist.GetConfig("loop", 0) != 1)
            {
                StopTrack(report: false);
                return;
            }
            next = 0;
        }
        Play(next, 0);
    }

    private float Position() => _track is { } t && Source is { } s ? Math.Max(0, s.Time - t.From) : 0;

    private void StopTrack(bool report)
    {
        if (report && _track is { } t)
            _library.Playlist.Report("stop", t.Id, Position());
        if (Source is { } source)
        {
            source.Stop();
            source.Clip = null;
        }
        if (_decoder > 0)
            _library.navOGG_close(_decoder);
        _decoder = 0;
        _track = null;
        _index = -1;
        _library.Playlist.Current = -1;
    }

    private AudioSource EnsureSource()
    {
        if (!EngineObject.Exists(_object) || !EngineObject.Exists(_source))
        {
            _object = new SceneObject(ObjectName) { Hidden = true };
            SceneObject.SurviveSceneLoads(_object);
            _source = _object.AddComponent<AudioSource>();
            _object.AddComponent<PlaybackDriver>().Service = this;
        }
        return _source!;
    }
}

/// <summary>Ticks the playback service once per frame.</summary>
internal sealed class PlaybackDriver : Behaviour
{
    public PlaybackService? Service { get; set; }

    protected override void OnUpdate() => Service?.Tick();
}
