namespace Glix.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> on its object, with volume, pitch, looping and muting, plus any number of
/// one-shot sounds on top. The audio device moves the play position once per frame; a clip that is not
/// looped stops at its end and its position goes back to 0. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Positions are kept in 1/<see cref="FrameTicks.PerSecond"/> of a sample, so a fixed frame step
    /// moves them by an exact whole number and a clip ends on the frame its length says.</summary>
    internal const long SubSamples = FrameTicks.PerSecond;

    private readonly List<AudioVoice> _oneShots = [];
    private readonly AudioVoice _main = new();
    private bool _registered;
    private bool _playing;
    private bool _paused;
    private float _volume = 1;
    private float _pitch = 1;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _main.Clip;
        set
        {
            if (ReferenceEquals(value, _main.Clip))
                return;
            StopMain();
            _main.Clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    /// <summary>Playback speed: 1 is normal, 2 twice as fast (and an octave up). 0..3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 3);
    }

    public bool Loop { get; set; }

    /// <summary>Silent, while the position keeps moving.</summary>
    public bool Mute { get; set; }

    /// <summary>Playing and not paused: the clip, or a one-shot sound.</summary>
    public bool IsPlaying => !_paused && (_playing || _oneShots.Count > 0);

    /// <summary>The clip's play position in seconds.</summary>
    public float Time
    {
        get => Exists(_main.Clip) ? (float)((double)_main.Position / SubSamples / _main.Clip!.Frequency) : 0f;
        set
        {
            if (Exists(_main.Clip))
                TimeSamples = (int)Math.Clamp(Math.Floor(value * (double)_main.Clip!.Frequency), 0, int.MaxValue);
        }
    }

    /// <summary>The clip's play position in samples (frames); set within 0..length − 1.</summary>
    public int TimeSamples
    {
        get => (int)(_main.Position / SubSamples);
        set
        {
            if (!Exists(_main.Clip))
                return;
            int frame = Math.Clamp(value, 0, Math.Max(0, _main.Clip!.Samples - 1));
            _main.Seek(frame);
        }
    }

    /// <summary>Plays the clip from its start (also when it is already playing).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"cannot play a disabled audio source ({Name})");
            return;
        }
        if (!Exists(_main.Clip))
            return;
        _main.Seek(0);
        _playing = true;
        _paused = false;
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        _oneShots.Clear();
        _paused = false;
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_playing || _oneShots.Count > 0)
            _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <paramref name="volumeScale"/> times the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!Exists(clip))
            return;
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"cannot play a disabled audio source ({Name})");
            return;
        }
        var voice = new AudioVoice { Clip = clip, VolumeScale = Math.Max(0, volumeScale) };
        voice.Seek(0);
        _oneShots.Add(voice);
    }

    protected internal override void OnEnable() => AudioRegistry.Current.Add(this, ref _registered);

    protected internal override void OnDisable()
    {
        Stop();
        AudioRegistry.Current.Remove(this, ref _registered);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        AudioRegistry.Current.Remove(this, ref _registered);
    }

    /// <summary>Moves every playing voice on by <paramref name="seconds"/> without producing sound.</summary>
    internal void Advance(double seconds)
    {
        if (_paused)
            return;
        long ticks = FrameTicks.FromSeconds(seconds);
        if (_playing && !_main.AdvanceTime(ticks, _pitch, Loop))
            StopMain();
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!_oneShots[i].AdvanceTime(ticks, _pitch, loop: false))
                _oneShots.RemoveAt(i);
    }

    /// <summary>Adds <paramref name="frames"/> stereo frames at <paramref name="outputRate"/> into <paramref name="stereo"/>, moving the voices on.</summary>
    internal void MixInto(Span<float> stereo, int frames, int outputRate)
    {
        if (_paused)
            return;
        float gain = Mute ? 0 : _volume;
        if (_playing && !_main.Mix(stereo, frames, outputRate, _pitch, gain, Loop))
            StopMain();
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!_oneShots[i].Mix(stereo, frames, outputRate, _pitch, gain * _oneShots[i].VolumeScale, loop: false))
                _oneShots.RemoveAt(i);
    }

    private void StopMain()
    {
        _playing = false;
        _main.Position = 0;
        _main.Cursor = null;
    }
}

/// <summary>One sound being played: a clip, a position in sub-samples and, for a streamed clip, its read buffer.</summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    public long Position;
    public float VolumeScale = 1;
    public StreamCursor? Cursor;

    public void Seek(int frame)
    {
        Position = frame * AudioSource.SubSamples;
        if (Clip is { IsStream: true } clip)
        {
            Cursor ??= new StreamCursor(clip);
            Cursor.Seek(frame);
        }
    }

    /// <summary>Moves on by <paramref name="ticks"/> of frame time at <paramref name="pitch"/>; false when a clip that does not loop ended.</summary>
    public bool AdvanceTime(long ticks, float pitch, bool loop) =>
        EngineObject.Exists(Clip) && Advance((long)Math.Round(ticks * (double)Clip!.Frequency * pitch), loop);

    /// <summary>Moves on by <paramref name="step"/> sub-samples; false when a clip that does not loop ended (or went away).</summary>
    public bool Advance(long step, bool loop)
    {
        if (!EngineObject.Exists(Clip) || Clip!.Samples == 0)
            return false;
        long length = Clip.Samples * AudioSource.SubSamples;
        Position += step;
        if (Position < length)
            return true;
        if (!loop)
            return false;
        Position %= length;
        Cursor?.Seek((int)(Position / AudioSource.SubSamples));
        return true;
    }

    /// <summary>Mixes into stereo output with linear interpolation; false when a clip that does not loop ended.</summary>
    public bool Mix(Span<float> stereo, int frames, int outputRate, float pitch, float gain, bool loop)
    {
        if (!EngineObject.Exists(Clip) || Clip!.Samples == 0)
            return false;
        var clip = Clip;
        long step = (long)Math.Round(clip.Frequency * (double)pitch * AudioSource.SubSamples / outputRate);
        int right = clip.Channels > 1 ? 1 : 0;
        if (clip.IsStream && Cursor is null)
        {
            Cursor = new StreamCursor(clip);
            Cursor.Seek((int)(Position / AudioSource.SubSamples));
        }
        for (int i = 0; i < frames; i++)
        {
            long frame = Position / AudioSource.SubSamples;
            float t = (float)(Position % AudioSource.SubSamples) / AudioSource.SubSamples;
            long next = frame + 1 < clip.Samples ? frame + 1 : frame;
            float l = Lerp(Read(clip, frame, 0), Read(clip, next, 0), t);
            float r = right == 0 ? l : Lerp(Read(clip, frame, right), Read(clip, next, right), t);
            stereo[i * 2] += l * gain;
            stereo[i * 2 + 1] += r * gain;
            if (!Advance(step, loop))
                return false;
        }
        return true;
    }

    private float Read(AudioClip clip, long frame, int channel) =>
        Cursor is { } c ? c.Get(frame, channel) : clip.Sample(frame, channel);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>
/// The read-ahead of a streamed clip: a block of frames asked from its reader, refilled as playback moves on.
/// The last frame of a block is kept in front of the next one, so interpolation can look one frame ahead.
/// </summary>
internal sealed class StreamCursor(AudioClip clip)
{
    private const int BlockFrames = 4096;
    private readonly float[] _read = new float[BlockFrames * clip.Channels];
    private readonly float[] _buffer = new float[(BlockFrames + 1) * clip.Channels];
    private long _start;
    private int _count;

    public void Seek(int frame)
    {
        clip.SeekStream(frame);
        _start = frame;
        _count = 0;
    }

    public float Get(long frame, int channel)
    {
        if (frame < _start)
            Seek((int)frame);
        while (frame >= _start + _count)
            Refill();
        return _buffer[(frame - _start) * clip.Channels + channel];
    }

    private void Refill()
    {
        int ch = clip.Channels;
        int keep = _count > 0 ? 1 : 0;
        if (keep == 1)
        {
            Array.Copy(_buffer, (_count - 1) * ch, _buffer, 0, ch);
            _start += _count - 1;
        }
        clip.ReadStream(_read);
        Array.Copy(_read, 0, _buffer, keep * ch, _read.Length);
        _count = keep + BlockFrames;
    }
}
