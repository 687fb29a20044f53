using Glix.Engine;

/// <summary>
/// The entry points of the audio-decoding library "ogg-wrap": keyed OGG decoders (ids of 0 or below are
/// failures; signed 16-bit interleaved samples; positions in sample frames) and the background-music
/// playlist with lyrics that the host's playback service plays. Each is a direct call into the library,
/// which is loaded by its name on first use; the meaning of the playlist's results is the library's.
/// </summary>
public static class OGG
{
    public const string LibraryName = "ogg-wrap";

    private static IOggWrapLibrary Lib => NativeLibraries.Get<IOggWrapLibrary>(LibraryName);

    public static int navOGG_open(string path, string key) => Lib.navOGG_open(path, key);

    public static long navOGG_getTotalSamples(int id) => Lib.navOGG_getTotalSamples(id);

    public static int navOGG_getRate(int id) => Lib.navOGG_getRate(id);

    public static int navOGG_getNumChannels(int id) => Lib.navOGG_getNumChannels(id);

    public static int navOGG_seek(int id, long position) => Lib.navOGG_seek(id, position);

    public static long navOGG_tell(int id) => Lib.navOGG_tell(id);

    /// <summary>Up to <paramref name="size"/> bytes of samples into the buffer; the bytes written, 0 or less when nothing more comes.</summary>
    public static int navOGG_read(int id, IntPtr buffer, int size) => Lib.navOGG_read(id, buffer, size);

    public static void navOGG_close(int id) => Lib.navOGG_close(id);

    public static void navOGG_closeAll() => Lib.navOGG_closeAll();

    public static void PlayList_reset() => Lib.PlayList_reset();

    public static int PlayList_add(string tag, int id, string name, string filePath, string iconPath, string key, float from, float to) =>
        Lib.PlayList_add(tag, id, name, filePath, iconPath, key, from, to);

    public static void PlayList_set_lyric(int id, float from, float to, string content) => Lib.PlayList_set_lyric(id, from, to, content);

    public static int PlayList_getTag(IntPtr buffer, int size) => Lib.PlayList_getTag(buffer, size);

    public static int PlayList_getID() => Lib.PlayList_getID();

    public static int PlayList_getConfig(string key, int defaultValue) => Lib.PlayList_getConfig(key, defaultValue);

    public static int PlayList_setConfig(string key, int value) => Lib.PlayList_setConfig(key, value);

    public static int PlayList_closeReportFile() => Lib.PlayList_closeReportFile();

    public static int PlayList_setReportFile(string path) => Lib.PlayList_setReportFile(path);
}
