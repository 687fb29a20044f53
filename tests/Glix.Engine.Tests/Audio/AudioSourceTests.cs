/*
 * Checks AudioSource playback in two ways: by stepping a HeadlessHost, whose silent device moves
 * the position by frame time, and by calling MixInto directly and looking at the samples. At 30
 * frames a second and 8000 samples a second, a frame is worth about 267 samples, from which the
 * expected positions follow. Warnings are caught by pointing the static EngineLog.Output at a
 * writer, which Dispose must undo for later tests.
 */
namespace Glix.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly StringWriter _log = new();
    private readonly HeadlessHost _host = new();   // 30 frames a second

    /// <summary>
    /// Field initialisers run before this body, so the host is already built when the log is
    /// redirected and its start-up output does not reach _log.
    /// </summary>
    public AudioSourceTests() => EngineLog.Output = _log;

    public void Dispose()
    {
        // The host goes first, while the log is still redirected, so what it writes on closing
        // stays out of the console.
        _host.Dispose();
        EngineLog.Output = Console.Out;
    }

    /// <summary>A one-second mono clip at 8000 Hz.</summary>
    private static AudioClip OneSecond(string name = "second") => AudioClip.FromSamples(name, new float[8000], 1, 8000);

    private static AudioSource Source(AudioClip? clip = null)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip ?? OneSecond();
        return s;
    }

    [Theory]
    [InlineData(false, 1f, 29, true, 7733)]   // a frame before the end: still playing
    [InlineData(false, 1f, 30, false, 0)]     // exactly one second: ended, back at the start
    [InlineData(true, 1f, 45, true, 4000)]    // looping: round once and half way again
    [InlineData(false, 2f, 15, false, 0)]     // twice as fast: done in half a second
    [InlineData(false, 0.5f, 30, true, 4000)] // half as fast: half way after a second
    public void The_silent_device_moves_the_position_by_the_frame_step_and_ends_the_clip_on_time(
        bool loop, float pitch, int frames, bool playing, int timeSamples)
    {
        var s = Source();
        s.Loop = loop;
        s.Pitch = pitch;
        s.Play();

        // The position is the time passed times pitch times 8000: 29 frames give 7733.3, cut to
        // 7733, and 45 looping frames give 12000 - 8000 = 4000.
        _host.Step(frames);

        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(timeSamples, s.TimeSamples);
    }

    [Fact]
    public void Pausing_holds_the_position_and_stopping_returns_it_to_the_start()
    {
        var s = Source();
        s.Play();
        _host.Step(6);
        s.Pause();
        _host.Step(6);
        Assert.False(s.IsPlaying);
        // Six frames are 0.2 s; the six spent paused add nothing. Three more after UnPause make
        // 0.3 s, or 2400 samples.
        Assert.Equal(0.2f, s.Time);

        s.UnPause();
        _host.Step(3);
        Assert.True(s.IsPlaying);
        Assert.Equal(2400, s.TimeSamples);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);
    }

    [Fact]
    public void Setting_the_time_seeks_and_changing_the_clip_stops()
    {
        var s = Source();
        s.Play();
        s.Time = 0.75f;
        _host.Step(3);
        // 0.75 s is sample 6000, and three frames add 800.
        Assert.Equal(6800, s.TimeSamples);
        s.TimeSamples = 100_000;
        // A seek past the end is held to the last sample, 7999 of 8000.
        Assert.Equal(7999, s.TimeSamples);

        s.Clip = OneSecond("other");

        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_a_disabled_source_does_not_start()
    {
        var s = Source();
        s.Play();
        _host.Step();

        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // Play on a disabled source does not throw; it logs a warning with the scene object's name
        // and leaves the source stopped.
        s.Play();
        _host.Step();

        Assert.False(s.IsPlaying);
        Assert.Contains("[W] cannot play a disabled audio source (speaker)", _log.ToString());
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_without_moving_it_and_ends_by_itself()
    {
        var s = Source();
        var blip = AudioClip.FromSamples("blip", new float[800], 1, 8000);   // 0.1 s
        s.PlayOneShot(blip, 0.5f);
        // IsPlaying covers one-shots too, although Play was never called. The blip lasts three
        // frames, so it still sounds after two and is over after the third.
        Assert.True(s.IsPlaying);

        _host.Step(2);
        Assert.True(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);

        _host.Step();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_destroyed_clip_ends_its_playback()
    {
        var clip = OneSecond();
        var s = Source(clip);
        s.Play();
        EngineObject.Destroy(clip);

        // The clip has 28 frames left at this point, so only its destruction can explain the stop.
        _host.Step(2);

        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Mixing_resamples_with_interpolation_and_applies_volume_and_mute()
    {
        // A mono ramp at half the output rate: every other output frame falls between two samples.
        var ramp = AudioClip.FromSamples("ramp", [0f, 0.25f, 0.5f, 0.75f], 1, 22050);
        var s = Source(ramp);
        s.Volume = 0.5f;
        s.Play();
        var mix = new float[8];

        // Each output frame moves 22050 / 44100 = 0.5 samples, so positions 0, 0.5, 1 and 1.5 give
        // 0, 0.125, 0.25 and 0.375. Volume halves them, and the mono value goes to both channels.
        s.MixInto(mix, 4, 44100);

        Assert.Equal([0f, 0f, 0.0625f, 0.0625f, 0.125f, 0.125f, 0.1875f, 0.1875f], mix);
        Assert.Equal(2, s.TimeSamples);

        s.Mute = true;
        // Without this, a muted source that leaves the buffer alone would still show the first
        // call's samples.
        Array.Clear(mix);
        s.MixInto(mix, 4, 44100);
        Assert.All(mix, v => Assert.Equal(0f, v));
        Assert.False(s.IsPlaying);   // the position kept moving and reached the end
    }

    [Fact]
    public void A_stream_is_read_in_order_from_zeroed_buffers_and_rewound_when_it_loops()
    {
        var positions = new List<int>();
        // The frame the reader gives next. Both callbacks share it, so a rewind also changes the
        // data that follows.
        int next = 0;
        var stream = AudioClip.CreateStream("stream", 10_000, 2, 44100, buffer =>
        {
            Assert.All(buffer, v => Assert.Equal(0f, v));
            // Fill only half: what the reader leaves must play as silence.
            for (int i = 0; i < buffer.Length / 2; i += 2)
            {
                buffer[i] = next++ % 10_000 / 10_000f;
                buffer[i + 1] = -buffer[i];
            }
        }, p =>
        {
            positions.Add(p);
            next = p;
        });
        var s = Source(stream);
        s.Loop = true;
        s.Play();
        // 12,000 stereo frames against a stream of 10,000, so the mix passes the end once and
        // stops 2000 frames into the second round. The rates are equal, so no interpolation blurs
        // the values.
        var mix = new float[2 * 12_000];

        s.MixInto(mix, 12_000, 44100);

        Assert.Equal(0f, mix[0]);
        Assert.Equal(1 / 10_000f, mix[2]);
        Assert.Equal(-1 / 10_000f, mix[3]);
        Assert.Equal(0f, mix[2 * 3000]);    // the unfilled half of the first block
        Assert.Equal([0, 0], positions);    // the start, then the loop back
        Assert.Equal(2000, s.TimeSamples);
        Assert.True(stream.IsStream);
        // A stream keeps no samples to copy out, so GetData answers false.
        Assert.False(stream.GetData(new float[2], 0));
    }

    [Fact]
    public void Opening_a_device_that_finds_no_hardware_falls_back_to_silence_with_one_warning()
    {
        var missing = new MissingDevice();

        var device = AudioDevices.OpenOrSilent(missing);

        Assert.IsType<SilentAudioDevice>(device);
        Assert.True(device.IsAvailable);
        // The rejected device is disposed by OpenOrSilent, so the caller is left with only the
        // returned one to look after.
        Assert.True(missing.Disposed);
        var lines = _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("[W] no sound device available", lines[0]);
    }

    /// <summary>
    /// Reports missing hardware through IsAvailable alone: Open returns normally, so the fallback
    /// cannot depend on an exception.
    /// </summary>
    private sealed class MissingDevice : IAudioDevice
    {
        public bool Disposed { get; private set; }

        public bool IsAvailable => false;

        public void Open()
        {
        }

        public void Close()
        {
        }

        public void Update(double unscaledDelta)
        {
        }

        public void Dispose() => Disposed = true;
    }
}
