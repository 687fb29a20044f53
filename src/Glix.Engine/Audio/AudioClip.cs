namespace Glix.Engine;

/// <summary>
/// A sound: float PCM samples (-1..1), channels interleaved, at <see cref="Frequency"/> frames per second.
/// A clip is either loaded (every sample in memory: from a WAV, OGG or MP3 file, or from samples) or streamed
/// (samples asked from a reader callback as they are played).
/// </summary>
/// <remarks>A "sample" in positions and lengths is one frame: one value per channel.</remarks>
public sealed class AudioClip : EngineObject
{
    /// <summary>The most channels a clip may have.</summary>
    public const int MaxChannels = 8;

    private readonly float[]? _data;
    private readonly Action<float[]>? _reader;
    private readonly Action<int>? _setPosition;

    private AudioClip(string name, int samples, int channels, int frequency, float[]? data, Action<float[]>? reader, Action<int>? setPosition)
        : base(name)
    {
        if (channels < 1 || channels > MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"an audio clip has 1..{MaxChannels} channels");
        if (frequency < 1 || frequency > 768_000)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the frequency must be 1..768000 Hz");
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = data;
        _reader = reader;
        _setPosition = setPosition;
    }

    /// <summary>Length in samples (frames).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Samples (frames) per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Whether the samples come from a reader as they are played.</summary>
    public bool IsStream => _reader is not null;

    /// <summary>A loaded clip of <paramref name="interleaved"/> samples (whole frames; a partial last frame is dropped).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "an audio clip has at least one channel");
        return new AudioClip(name, interleaved.Length / channels, channels, frequency, interleaved, null, null);
    }

    /// <summary>
    /// A streamed clip of <paramref name="lengthSamples"/> frames. While it plays, <paramref name="reader"/> is
    /// called with a buffer to fill with the next interleaved samples (it arrives zeroed, so what the reader
    /// leaves is silence); <paramref name="setPosition"/> is called with a frame when playback jumps there
    /// (a new start, a loop, a seek) before the next read.
    /// </summary>
    public static AudioClip CreateStream(string name, int lengthSamples, int channels, int frequency, Action<float[]> reader, Action<int>? setPosition = null)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new AudioClip(name, lengthSamples, channels, frequency, null, reader, setPosition);
    }

    /// <summary>Decodes a RIFF WAVE file (integer PCM of 8, 16, 24 or 32 bits, or 32/64-bit float).</summary>
    public static AudioClip FromWav(string name, byte[] file)
    {
        var (samples, channels, rate) = WavDecoder.Decode(file, name);
        return FromSamples(name, samples, channels, rate);
    }

    /// <summary>Decodes an Ogg Vorbis file.</summary>
    public static AudioClip FromOgg(string name, byte[] file)
    {
        var (samples, channels, rate) = CompressedAudioDecoder.DecodeOgg(file, name);
        return FromSamples(name, samples, channels, rate);
    }

    /// <summary>Decodes an MPEG audio (MP3) file.</summary>
    public static AudioClip FromMp3(string name, byte[] file)
    {
        var (samples, channels, rate) = CompressedAudioDecoder.DecodeMp3(file, name);
        return FromSamples(name, samples, channels, rate);
    }

    /// <summary>Decodes a WAV, OGG or MP3 file, told apart by its first bytes.</summary>
    public static AudioClip Load(string name, byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var head = file.AsSpan(0, Math.Min(12, file.Length));
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8))
            return FromWav(name, file);
        if (head.StartsWith("OggS"u8))
            return FromOgg(name, file);
        // An ID3 tag, or the eleven set bits of an MPEG frame header.
        if (head.StartsWith("ID3"u8) || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0))
            return FromMp3(name, file);
        throw new InvalidDataException($"{name}: not a WAV, OGG or MP3 file");
    }

    /// <summary>
    /// Copies samples from frame <paramref name="offsetSamples"/> on into <paramref name="buffer"/> (interleaved,
    /// as many as fit). False for a streamed clip, whose samples are not held.
    /// </summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (_data is null || offsetSamples < 0 || offsetSamples > Samples)
            return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(buffer.Length, Samples * Channels - start);
        Array.Copy(_data, start, buffer, 0, n);
        return true;
    }

    /// <summary>One value of a loaded clip; 0 past its end.</summary>
    internal float Sample(long frame, int channel) =>
        _data is not null && frame >= 0 && frame < Samples ? _data[frame * Channels + channel] : 0f;

    internal void ReadStream(float[] buffer)
    {
        Array.Clear(buffer);
        _reader!(buffer);
    }

    internal void SeekStream(int frame) => _setPosition?.Invoke(frame);
}
