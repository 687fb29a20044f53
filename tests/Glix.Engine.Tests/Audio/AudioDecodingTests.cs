/*
 * Checks that WAV, Ogg Vorbis and MP3 bytes decode to the right samples, channels, rate and
 * length, and that damaged input is refused with InvalidDataException. WAV input is put together
 * chunk by chunk with WavFile, so a test can bend one detail and compare exact floats. The
 * compressed formats are lossy, so their fixture files are judged by the strength of known tones,
 * measured by Power, and by length.
 */
namespace Glix.Engine.Tests.Audio;

public sealed class AudioDecodingTests
{
    /// <summary>
    /// Reads from the Fixtures folder beside the test assembly, so a new fixture must be copied to
    /// the build output.
    /// </summary>
    private static byte[] Fixture(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", file));

    /// <summary>
    /// Rows hold the format tag (1 for integer PCM, 3 for IEEE float), the bits per sample,
    /// little-endian data and the expected floats. Integers are divided by half their range: 16-bit
    /// 0x4000 is 16384 / 32768 = 0.5, and 8-bit 0xC0 is (192 - 128) / 128 = 0.5.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> Encodings => new()
    {
        // 8-bit samples are unsigned around 128.
        { 1, 8, [0x00, 0x80, 0xC0], [-1f, 0f, 0.5f] },
        { 1, 16, [0x00, 0x80, 0x00, 0x00, 0x00, 0x40], [-1f, 0f, 0.5f] },
        // 24-bit: the sign comes from the third byte.
        { 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF], [-1f, 0.5f, -1f / 8388608] },
        { 1, 32, [0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x40], [-1f, 0.5f] },
        { 3, 32, [.. BitConverter.GetBytes(-0.25f), .. BitConverter.GetBytes(0.75f)], [-0.25f, 0.75f] },
        { 3, 64, [.. BitConverter.GetBytes(-0.25), .. BitConverter.GetBytes(0.125)], [-0.25f, 0.125f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_sample_encoding_becomes_floats_from_minus_one_to_one(ushort format, ushort bits, byte[] data, float[] expected)
    {
        var wav = new WavFile().Chunk("fmt ", WavFile.Format(format, 1, 8000, bits)).Chunk("data", data).Build();

        var clip = AudioClip.FromWav("w", wav);

        var samples = new float[clip.Samples];
        Assert.True(clip.GetData(samples, 0));
        Assert.Equal(expected, samples);
        Assert.Equal((1, 8000), (clip.Channels, clip.Frequency));
    }

    [Fact]
    public void Extra_chunks_padding_an_extensible_header_and_an_overstated_data_size_are_read_through()
    {
        var data = new byte[] { 0x00, 0x40, 0x00, 0xC0, 0x00, 0x20, 0x00, 0xE0, 0x01 };   // two stereo frames and a stray byte
        var wav = new WavFile()
            .Chunk("LIST", [1, 2, 3])    // an odd size: the next chunk starts after a pad byte
            .Chunk("fmt ", WavFile.ExtensibleFormat(1, 2, 44100, 16))
            .Chunk("data", data, declaredSize: 0xFFFFFFFF)
            .Build();

        var clip = AudioClip.FromWav("w", wav);

        var samples = new float[4];
        clip.GetData(samples, 0);
        // Samples counts frames, not single values. The declared size is cut to the 9 bytes
        // present, and at 4 bytes a frame these make 2 frames with the stray byte dropped.
        Assert.Equal((2, 44100, 2), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal([0.5f, -0.5f, 0.25f, -0.25f], samples);
        Assert.Equal(2f / 44100, clip.Length);
    }

    /// <summary>
    /// Each row has one defect. "data first" holds both needed chunks in the wrong order, and
    /// "block mismatch" declares 2 bytes a frame where two 16-bit channels take 4.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "not RIFF", [.. "RIFX"u8, 0, 0, 0, 0, .. "WAVE"u8] },
        { "too short", [.. "RIFF"u8] },
        { "no format", new WavFile().Chunk("data", [0, 0]).Build() },
        { "no data", new WavFile().Chunk("fmt ", WavFile.Format(1, 1, 8000, 16)).Build() },
        { "data first", new WavFile().Chunk("data", [0, 0]).Chunk("fmt ", WavFile.Format(1, 1, 8000, 16)).Build() },
        { "short format", new WavFile().Chunk("fmt ", [1, 0, 1, 0]).Chunk("data", [0, 0]).Build() },
        { "compressed", new WavFile().Chunk("fmt ", WavFile.Format(2, 1, 8000, 4)).Chunk("data", [0, 0]).Build() },
        { "12 bits", new WavFile().Chunk("fmt ", WavFile.Format(1, 1, 8000, 12, blockAlign: 2)).Chunk("data", [0, 0]).Build() },
        { "block mismatch", new WavFile().Chunk("fmt ", WavFile.Format(1, 2, 8000, 16, blockAlign: 2)).Chunk("data", [0, 0]).Build() },
        { "no channels", new WavFile().Chunk("fmt ", WavFile.Format(1, 0, 8000, 16, blockAlign: 0)).Chunk("data", [0, 0]).Build() },
        { "zero rate", new WavFile().Chunk("fmt ", WavFile.Format(1, 1, 0, 16)).Chunk("data", [0, 0]).Build() },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_damaged_wav_is_refused_with_an_error_naming_the_file(string why, byte[] wav)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("sounds/bad.wav", wav));

        // The row's label appears only in the failure message; the rule checked is that the error
        // begins with the clip name and a colon.
        Assert.True(e.Message.StartsWith("sounds/bad.wav: ", StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    // Left 440 Hz, right 880 Hz, 0.3 s at 22050 Hz, made with sox and encoded with oggenc and ffmpeg.
    [Theory]
    [InlineData("tone-440-880.ogg")]
    [InlineData("tone-440-880.mp3")]
    public void Compressed_fixtures_decode_to_their_tones_on_the_right_channels(string file)
    {
        var clip = AudioClip.Load(file, Fixture(file));

        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        // 0.3 s at 22050 Hz is 6615 frames. Only a lower bound is checked because MP3 works in
        // whole frames and may add padding.
        Assert.True(clip.Samples >= 6615, $"{clip.Samples} samples, fewer than the 0.3 s encoded");
        var samples = new float[clip.Samples * 2];
        clip.GetData(samples, 0);
        double left440 = Power(samples, 0, 440), left880 = Power(samples, 0, 880);
        double right440 = Power(samples, 1, 440), right880 = Power(samples, 1, 880);
        // The factor of 20 leaves room for coding loss, yet swapped or mixed channels would fail.
        Assert.True(left440 > 20 * left880, $"left: {left440} at 440 Hz, {left880} at 880 Hz");
        Assert.True(right880 > 20 * right440, $"right: {right880} at 880 Hz, {right440} at 440 Hz");
    }

    [Fact]
    public void Vorbis_keeps_the_exact_length_it_was_given()
    {
        var clip = AudioClip.FromOgg("tone", Fixture("tone-440-880.ogg"));

        Assert.Equal(6615, clip.Samples);
    }

    /// <summary>
    /// The first three begin with the mark of a known format and fail further in; the last has no
    /// known mark at all.
    /// </summary>
    [Theory]
    [InlineData("RIFF\0\0\0\0WAVEfmt ")]
    [InlineData("OggS garbage after")]
    [InlineData("ID3 and no frames")]
    [InlineData("plain text")]
    public void Files_that_cannot_be_decoded_are_refused_as_invalid_data(string text)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.Load("x", System.Text.Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Load_tells_the_formats_apart_by_their_first_bytes()
    {
        // One channel at 8000 Hz, followed by the three samples 1, 2 and 3.
        var wav = AudioClip.Load("a", WavFile.Pcm16(1, 8000, 1, 2, 3));
        var ogg = AudioClip.Load("b", Fixture("tone-440-880.ogg"));

        Assert.Equal((1, 8000, 3), (wav.Channels, wav.Frequency, wav.Samples));
        Assert.Equal(6615, ogg.Samples);
    }

    // Goertzel: the signal's power at one frequency.
    private static double Power(float[] interleaved, int channel, double frequency)
    {
        // Must equal the fixtures' sample rate, or the tones would be sought at the wrong
        // frequencies.
        const int rate = 22050;
        double w = 2 * Math.PI * frequency / rate, k = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        // Starts at the channel's own offset and steps by 2, so it works on stereo data only.
        for (int i = channel; i < interleaved.Length; i += 2)
        {
            double s = interleaved[i] + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        // Gives the squared magnitude without regard to phase. It is not divided by the length, so
        // compare only results from equally long signals.
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }
}
