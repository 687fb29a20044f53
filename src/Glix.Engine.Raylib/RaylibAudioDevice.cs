using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Glix.Engine.Raylib;

/// <summary>
/// The sound card, through the raylib library: the enabled audio sources are mixed on the main thread, once
/// per frame, into one stereo float stream that the library plays. Play positions follow what was mixed, so
/// they move with the sound actually queued.
/// </summary>
/// <remarks>
/// On a machine without a sound device (<see cref="NativeDevices.MaySound"/>) nothing is opened, and when the
/// library opens nothing either <see cref="IsAvailable"/> stays false;
/// <see cref="AudioDevices.OpenOrSilent"/> then puts the silent device in its place.
/// </remarks>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Output frames per second.</summary>
    public const int OutputRate = 44100;

    // Two blocks are queued at a time: long enough to ride out a slow frame at 30 frames a second.
    private const int BlockFrames = 2048;

    private readonly float[] _mix = new float[BlockFrames * 2];
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _streamOpen;

    public bool IsAvailable => _streamOpen;

    public void Open()
    {
        if (_deviceOpen)
            return;
        // Asking the library without a device prints the sound system's errors line by line; without one,
        // stay closed and let the fallback's one line say so.
        if (!NativeDevices.MaySound())
            return;
        // A missing sound card is reported once, by whoever falls back to silence; the library's own
        // warnings about it would only repeat that.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
            return;
        _deviceOpen = true;
        RL.SetAudioStreamBufferSizeDefault(BlockFrames);
        _stream = RL.LoadAudioStream(OutputRate, 32, 2);
        RL.PlayAudioStream(_stream);
        _streamOpen = true;
    }

    public void Close()
    {
        if (_streamOpen)
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (_deviceOpen)
        {
            RL.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    public unsafe void Update(double unscaledDelta)
    {
        if (!_streamOpen)
            return;
        // Fill every block the library has finished playing; each block moves the sources on by its length.
        while (RL.IsAudioStreamProcessed(_stream))
        {
            Array.Clear(_mix);
            foreach (var source in AudioRegistry.Current.Snapshot())
                source.MixInto(_mix, BlockFrames, OutputRate);
            for (int i = 0; i < _mix.Length; i++)
                _mix[i] = Math.Clamp(_mix[i], -1f, 1f);
            fixed (float* p = _mix)
                RL.UpdateAudioStream(_stream, p, BlockFrames);
        }
    }

    public void Dispose() => Close();
}
