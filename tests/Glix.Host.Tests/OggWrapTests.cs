/*
 * Checks opening, reading, seeking and closing of keyed OGG files through OggWrap. The constructor
 * encodes the fixture with KeyedOgg into a temporary folder, and the tests open that copy by path
 * and key. A successful open gives a positive id which the later calls take, while a failure gives
 * 0 or a negative code. Samples come back through the Read helper, which lends the decoder
 * unmanaged memory and copies out 16-bit values.
 */
using System.Runtime.InteropServices;
using Glix.Host.Native;

namespace Glix.Host.Tests;

/// <summary>
/// Against Fixtures/tone.ogg: one second of two sine tones, stereo at 22050 Hz, made once with
/// "sox -n -r 22050 -c 2 -C 0 tone.ogg synth 1 sine 440 sine 660 gain -6".
/// </summary>
public sealed class OggWrapTests : IDisposable
{
    /// <summary>
    /// Has to be a constant, since an InlineData attribute below uses it.
    /// </summary>
    private const string Key = "test music key";
    /// <summary>
    /// A new GUID for each test case keeps cases from sharing or deleting one another's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glix-ogg-" + Guid.NewGuid().ToString("N"));
    private readonly OggWrap _lib = new();
    private readonly string _keyed;

    public OggWrapTests()
    {
        Directory.CreateDirectory(_folder);
        _keyed = Path.Combine(_folder, "tone.kogg");
        File.WriteAllBytes(_keyed, KeyedOgg.Encode(File.ReadAllBytes(Fixture), Key));
    }

    public static string Fixture => Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg");

    public void Dispose()
    {
        // The tests leave decoders open, so the library goes first; on Windows a file handle still
        // held would make the folder delete fail.
        _lib.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_decoder_reports_the_fixture_s_rate_channels_and_length()
    {
        int id = _lib.navOGG_open(_keyed, Key);

        Assert.True(id > 0);
        // The length counts sample frames, not single samples: one second is 22050, although it
        // holds 44100 values over two channels.
        Assert.Equal((22050, 2, 22050L), (_lib.navOGG_getRate(id), _lib.navOGG_getNumChannels(id), _lib.navOGG_getTotalSamples(id)));
    }

    /// <summary>
    /// A stereo frame takes 4 bytes, so 4096 and 1000 are whole frames, while 6 ends each read in
    /// the middle of a frame.
    /// </summary>
    [Theory]
    [InlineData(4096)]
    [InlineData(1000)]
    [InlineData(6)]
    public void Chunked_reads_give_the_same_samples_as_one_read_and_then_the_end(int chunkBytes)
    {
        // Asks for 400 bytes more than the 88200 the audio fills, so the length check below also
        // shows that the read stops at the end.
        short[] whole = ReadAll(_lib.navOGG_open(_keyed, Key), 22050 * 2 * 2 + 400);
        int id = _lib.navOGG_open(_keyed, Key);

        var chunked = new List<short>();
        while (true)
        {
            short[] part = Read(id, chunkBytes, out int bytes);
            if (bytes <= 0)
                break;
            chunked.AddRange(part);
        }

        Assert.Equal(22050 * 2, whole.Length);
        Assert.Equal(whole, chunked);
        // Rules out silence, which would pass the comparisons above. The cast matters because
        // Math.Abs on a short throws for -32768.
        Assert.Contains(whole, s => Math.Abs((int)s) > 8000);
    }

    [Theory]
    [InlineData(0, true)]       // back to the start
    [InlineData(600, true)]     // back, but not to the start
    [InlineData(11025, true)]   // forward
    [InlineData(22049, true)]   // the last frame
    [InlineData(11025, false)]  // before anything was read
    public void Seeking_goes_to_exactly_that_sample_frame(long frame, bool readFirst)
    {
        short[] whole = ReadAll(_lib.navOGG_open(_keyed, Key), 22050 * 4);
        int id = _lib.navOGG_open(_keyed, Key);
        // 4000 bytes are 1000 frames, which makes 0 and 600 backward seeks and 11025 and 22049
        // forward ones.
        if (readFirst)
            Read(id, 4000, out _);

        _lib.navOGG_seek(id, frame);

        Assert.Equal(frame, _lib.navOGG_tell(id));
        // Room for 16 frames, but from frame 22049 only one is left: two values come back and the
        // position becomes 22050.
        short[] after = Read(id, 64, out _);
        Assert.NotEmpty(after);
        // Left and right values alternate, so frame n starts at index 2n.
        Assert.Equal(whole.Skip((int)frame * 2).Take(after.Length), after);
        Assert.Equal(frame + after.Length / 2, _lib.navOGG_tell(id));
    }

    [Fact]
    public void Two_decoders_of_one_file_keep_their_own_positions()
    {
        int a = _lib.navOGG_open(_keyed, Key);
        int b = _lib.navOGG_open(_keyed, Key);
        short[] firstOfA = Read(a, 400, out _);
        // Moves the first decoder on once more, so a position shared with the second would show in
        // the comparison below.
        Read(a, 400, out _);

        Assert.NotEqual(a, b);
        Assert.Equal(firstOfA, Read(b, 400, out _));
    }

    [Fact]
    public void A_closed_decoder_answers_nothing_more()
    {
        int id = _lib.navOGG_open(_keyed, Key);
        _lib.navOGG_close(id);
        // Closing the same id twice must do no harm.
        _lib.navOGG_close(id);

        Read(id, 64, out int bytes);
        Assert.True(bytes <= 0);
        Assert.Equal(0, _lib.OpenCount);
    }

    /// <summary>
    /// A key that does not fit gives -3 and a missing file -1. The open count must stay 0, so a
    /// failed open leaves no decoder behind.
    /// </summary>
    [Theory]
    [InlineData("wrong key", true, -3)]
    [InlineData("", true, -3)]
    [InlineData(Key, false, -1)]
    public void A_wrong_key_or_a_missing_file_gives_an_id_of_0_or_below(string key, bool fileExists, int expected)
    {
        string path = fileExists ? _keyed : Path.Combine(_folder, "missing.kogg");

        int id = _lib.navOGG_open(path, key);

        Assert.Equal(expected, id);
        Assert.Equal(0, _lib.OpenCount);
    }

    [Fact]
    public void A_plain_OGG_file_is_not_a_keyed_one()
    {
        Assert.Equal(-2, _lib.navOGG_open(Fixture, Key));
    }

    [Fact]
    public void A_keyed_file_with_damaged_audio_is_refused()
    {
        byte[] file = File.ReadAllBytes(_keyed);
        // Keeps the whole header but only 40 bytes after it. The exact code is left open; the test
        // asks only that no valid id comes back.
        var damaged = file.Take(KeyedOgg.HeaderBytes + 40).ToArray();
        string path = Path.Combine(_folder, "damaged.kogg");
        File.WriteAllBytes(path, damaged);

        Assert.True(_lib.navOGG_open(path, Key) <= 0);
    }

    [Fact]
    public void The_keyed_file_hides_the_OGG_bytes_and_differs_with_each_salt()
    {
        byte[] ogg = File.ReadAllBytes(Fixture);
        byte[] one = KeyedOgg.Encode(ogg, Key);
        byte[] two = KeyedOgg.Encode(ogg, Key);

        // OggS is the marker that starts each page of an OGG stream.
        Assert.DoesNotContain("OggS", System.Text.Encoding.ASCII.GetString(one));
        // Same input and same key, so the difference comes from the salt; the decode below shows
        // that the file still opens.
        Assert.NotEqual(one, two);
        Assert.Equal(KeyedOggStatus.Opened, KeyedOgg.TryDecode(two, Key, out var back));
        Assert.Equal(ogg, back);
    }

    private short[] ReadAll(int id, int bytes) => Read(id, bytes, out _);

    /// <summary>
    /// Gives the byte count as the decoder returned it, zero or negative included, and an empty
    /// array in those cases. The samples are copied out before the unmanaged buffer is freed.
    /// </summary>
    private short[] Read(int id, int bytes, out int got)
    {
        IntPtr buffer = Marshal.AllocHGlobal(bytes);
        try
        {
            got = _lib.navOGG_read(id, buffer, bytes);
            var samples = new short[Math.Max(0, got / 2)];
            if (got > 0)
                Marshal.Copy(buffer, samples, 0, samples.Length);
            return samples;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }
}
