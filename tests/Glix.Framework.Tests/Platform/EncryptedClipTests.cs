/*
 * Checks how Platform turns an encrypted music file into a streaming clip and when it closes the
 * decoder behind it. FakeOgg stands in for the native library: it hands out ids from 1 upwards,
 * serves samples from an array and records seeks, closes and playlist calls. The clip's owner is a
 * BackgroundMusicManager component on the audio source's object, so the lifetime tests step a
 * HeadlessHost to let it notice a replaced clip or a destroyed object.
 */
using System.Runtime.InteropServices;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Glix.Framework.Tests.NativeBridge;

public sealed class EncryptedClipTests : IDisposable
{
    private readonly FakeOgg _ogg = new();
    private readonly HeadlessHost _host = new();

    public EncryptedClipTests() => NativeLibraries.Register(OGG.LibraryName, _ogg);

    /// <summary>
    /// The host goes first, so the library is still registered while the host shuts down.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        NativeLibraries.Unregister(OGG.LibraryName, _ogg);
    }

    [Fact]
    public void A_clip_takes_its_name_and_shape_from_the_decoder()
    {
        var clip = Platform.CreateEncryptAucioClip("/music/theme.kogg", "key", out int id);

        Assert.NotNull(clip);
        Assert.Equal(1, id);
        Assert.Equal(("theme", 6, 2, 22050, true), (clip!.Name, clip.Samples, clip.Channels, clip.Frequency, clip.IsStream));
    }

    /// <summary>
    /// An OpenAnswer of 0 normally means success in FakeOgg; the key "wrong" is what makes it
    /// return the 0 as a failure.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    public void A_file_that_does_not_open_gives_no_clip_and_the_library_s_id(int failure)
    {
        _ogg.OpenAnswer = failure;

        Assert.Null(Platform.CreateEncryptAucioClip("/music/x.kogg", "wrong", out int id));
        Assert.Equal(failure, id);
    }

    [Fact]
    public void The_reader_asks_until_the_buffer_is_full_and_zeroes_what_the_decoder_did_not_give()
    {
        // Three samples per answer, seven in all: the reader must ask three times, then see the end.
        _ogg.Samples = [16384, -32768, 32767, 0, -1, 8192, 100];
        _ogg.MaxBytesPerRead = 6;
        var stream = new Platform.EncryptedStream(1);
        // Filled with 9 so that the zeros expected at the end must have been written by Read.
        var buffer = Enumerable.Repeat(9f, 10).ToArray();

        stream.Read(buffer);

        Assert.Equal([0.5f, -1f, 32767 / 32768f, 0f, -1 / 32768f, 0.25f, 100 / 32768f, 0f, 0f, 0f], buffer);
        // Ten floats need 20 bytes of 16-bit samples. Two answers of 6 bytes leave 14 and then 8,
        // the last sample takes 2 more and leaves 6, and the request for those 6 returns 0, which
        // ends the loop.
        Assert.Equal([20, 14, 8, 6], _ogg.ReadSizes);
    }

    [Fact]
    public void Seeking_the_clip_seeks_the_decoder()
    {
        var stream = new Platform.EncryptedStream(4);

        stream.Seek(1234);

        Assert.Equal([(4, 1234L)], _ogg.Seeks);
    }

    [Fact]
    public void Loading_twice_on_one_source_closes_the_first_decoder_before_the_second_clip_is_set()
    {
        var source = new SceneObject("music").AddComponent<AudioSource>();

        Assert.True(Platform.LoadEncryptAudioClip(source, "/a.kogg", "k"));
        var first = source.Clip;
        Assert.True(Platform.LoadEncryptAudioClip(source, "/b.kogg", "k"));

        // The first load got id 1 and the second id 2, so a lone 1 means that the decoder now in
        // use was left open.
        Assert.Equal([1], _ogg.Closed);
        Assert.NotSame(first, source.Clip);
        Assert.Equal("b", source.Clip!.Name);
        Assert.Single(source.SceneObject.GetComponents<Platform.BackgroundMusicManager>());
    }

    [Fact]
    public void Replacing_the_clip_closes_the_decoder_on_the_next_frame_once()
    {
        var source = new SceneObject("music").AddComponent<AudioSource>();
        Platform.LoadEncryptAudioClip(source, "/a.kogg", "k");
        // This step lets the component run once with its own clip still in place, before the clip
        // is swapped.
        _host.Step();

        source.Clip = AudioClip.FromSamples("other", new float[8], 1, 8000);
        // Assigning a clip closes nothing by itself; the component finds the change on its next
        // frame.
        Assert.Empty(_ogg.Closed);
        _host.Step();
        _host.Step();
        // Destroying the object after the decoder was closed must not close id 1 a second time.
        EngineObject.Destroy(source.SceneObject);
        _host.Step();

        Assert.Equal([1], _ogg.Closed);
        Assert.Equal("other", source.Clip!.Name);
    }

    [Fact]
    public void Destroying_the_object_detaches_the_clip_and_closes_the_decoder_once()
    {
        var source = new SceneObject("music").AddComponent<AudioSource>();
        Platform.LoadEncryptAudioClip(source, "/a.kogg", "k");
        // Fetched before the destroy so that release can be called once more afterwards. An id of
        // 0 means there is nothing left to close, which makes the repeated call harmless.
        var manager = source.SceneObject.GetComponent<Platform.BackgroundMusicManager>()!;

        EngineObject.Destroy(source.SceneObject);
        _host.Step();
        manager.release();

        Assert.Equal([1], _ogg.Closed);
        Assert.Equal(0, manager.id);
    }

    [Fact]
    public void An_inactive_object_gets_no_clip_and_opens_nothing()
    {
        var obj = new SceneObject("music");
        var source = obj.AddComponent<AudioSource>();
        obj.SetActive(false);

        Assert.False(Platform.LoadEncryptAudioClip(source, "/a.kogg", "k"));
        // The refusal comes before the file is opened, so no decoder is left without an owner to
        // close it.
        Assert.Equal(0, _ogg.Opened);
    }

    [Fact]
    public void Background_music_calls_reach_the_playlist_and_the_playback_service_in_order()
    {
        using var java = new FakeJavaSide();

        Assert.Equal(7, Platform.AddBackgroundMusic("tag", 3, "name", "/f.kogg", "/i.png", "key", 1.5f, 9f));
        Platform.StopBackgroundMusic(true);

        Assert.Equal(("tag", 3, "name", "/f.kogg", "/i.png", "key", 1.5f, 9f), _ogg.Added.Single());
        // Single also shows that adding a track made no call to the Java side; stopping makes one
        // there and resets the playlist once.
        Assert.Equal((Platform.PlaybackServiceWrapClass, "StopBackgroundMusic"), (java.Calls.Single().Class, java.Calls.Single().Method));
        Assert.Equal(1, _ogg.Resets);
    }

    private sealed class FakeOgg : IOggWrapLibrary
    {
        public int OpenAnswer;
        public int Opened;
        public short[] Samples = [];
        public int MaxBytesPerRead = int.MaxValue;
        /// <summary>
        /// Counts samples, not bytes, and is shared by all ids, so reads through two decoders would
        /// continue from each other.
        /// </summary>
        private int _position;
        public List<int> ReadSizes { get; } = [];
        public List<int> Closed { get; } = [];
        public List<(int, long)> Seeks { get; } = [];
        public List<(string, int, string, string, string, string, float, float)> Added { get; } = [];
        public int Resets;

        /// <summary>
        /// A non-zero OpenAnswer is returned as it is. Otherwise Opened serves as both the count of
        /// opens and the next id, so ids are never reused within a test.
        /// </summary>
        public int navOGG_open(string path, string key)
        {
            if (OpenAnswer != 0 || key == "wrong")
                return OpenAnswer;
            return ++Opened;
        }

        public long navOGG_getTotalSamples(int id) => 6;

        public int navOGG_getRate(int id) => 22050;

        public int navOGG_getNumChannels(int id) => 2;

        /// <summary>
        /// Records the request without moving _position, so a seek does not change what the next
        /// read returns.
        /// </summary>
        public int navOGG_seek(int id, long position)
        {
            Seeks.Add((id, position));
            return 0;
        }

        public long navOGG_tell(int id) => _position;

        /// <summary>
        /// Answers in whole 16-bit samples, limited by the request, by MaxBytesPerRead and by what
        /// is left. With a limit of 6 and seven samples it gives 3, 3 and 1 samples, returned as 6,
        /// 6 and 2 bytes, and then 0 for the end.
        /// </summary>
        public int navOGG_read(int id, IntPtr buffer, int size)
        {
            ReadSizes.Add(size);
            int n = Math.Min(Math.Min(size, MaxBytesPerRead) / 2, Samples.Length - _position);
            if (n <= 0)
                return 0;
            Marshal.Copy(Samples, _position, buffer, n);
            _position += n;
            return n * 2;
        }

        public void navOGG_close(int id) => Closed.Add(id);

        public void navOGG_closeAll()
        {
        }

        public void PlayList_reset() => Resets++;

        /// <summary>
        /// The fixed 7 lets a test see that the library's answer is passed back to the caller.
        /// </summary>
        public int PlayList_add(string tag, int id, string name, string filePath, string iconPath, string key, float from, float to)
        {
            Added.Add((tag, id, name, filePath, iconPath, key, from, to));
            return 7;
        }

        public void PlayList_set_lyric(int id, float from, float to, string content)
        {
        }

        public int PlayList_getTag(IntPtr buffer, int size) => 0;

        public int PlayList_getID() => 0;

        public int PlayList_getConfig(string key, int defaultValue) => defaultValue;

        public int PlayList_setConfig(string key, int value) => 0;

        public int PlayList_closeReportFile() => 0;

        public int PlayList_setReportFile(string path) => 0;
    }
}
