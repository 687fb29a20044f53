using System.Runtime.InteropServices;
using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

public static partial class Platform
{
    // ---- Background music: the playlist lives in "ogg-wrap", the playback service on the Java side ----

    /// <summary>Adds a track to the playlist; the answer is the library's.</summary>
    public static int AddBackgroundMusic(string tag, int id, string name, string filepath, string iconpath, string key, float from, float to) =>
        OGG.PlayList_add(tag, id, name, filepath, iconpath, key, from, to);

    /// <summary>A lyric line of a track.</summary>
    public static void SetBackgroundMusicLyric(int idx, float from, float to, string content) => OGG.PlayList_set_lyric(idx, from, to, content);

    public static void SetBackgroundMusicConfig(string key, int value) => OGG.PlayList_setConfig(key, value);

    /// <summary>The file the playlist reports to.</summary>
    public static void SetBackgroundMusicReportFile(string path) => OGG.PlayList_setReportFile(path);

    /// <summary>Starts the playback service on a playlist track at a position in seconds.</summary>
    public static void PlayBackgroundMusic(int index, float position) =>
        JavaBridge.CallOnClass(PlaybackServiceWrapClass, "PlayBackgroundMusic", index, position);

    /// <summary>The playback service's state as text.</summary>
    public static string GetBackgroundMusicInfo() =>
        JavaBridge.CallOnClass<string>(PlaybackServiceWrapClass, "GetBackgroundMusicInfo") ?? string.Empty;

    /// <summary>Stops the playback service and, when <paramref name="clean"/>, empties the playlist.</summary>
    public static void StopBackgroundMusic(bool clean)
    {
        JavaBridge.CallOnClass(PlaybackServiceWrapClass, "StopBackgroundMusic");
        if (clean)
            OGG.PlayList_reset();
    }

    // ---- Keyed OGG streaming ----

    /// <summary>
    /// A streamed clip that decodes the keyed file through "ogg-wrap", named after the file without its
    /// extension; null when the library cannot open it (<paramref name="file_id"/> then holds its failure
    /// id, 0 or below). The engine pumps the clip on the main thread, so decoding follows the frames.
    /// </summary>
    public static AudioClip? CreateEncryptAucioClip(string path, string key, out int file_id)
    {
        int id = OGG.navOGG_open(path, key);
        file_id = id;
        if (id <= 0)
            return null;
        int rate = OGG.navOGG_getRate(id);
        int channels = OGG.navOGG_getNumChannels(id);
        long total = OGG.navOGG_getTotalSamples(id);
        var stream = new EncryptedStream(id);
        return AudioClip.CreateStream(Path.GetFileNameWithoutExtension(path), (int)Math.Min(total, int.MaxValue), channels, rate, stream.Read, stream.Seek);
    }

    /// <summary>
    /// Makes a keyed clip and sets it on the audio source, with a <see cref="BackgroundMusicManager"/> on the
    /// source's object that closes the decoder once the clip is no longer used. False while no engine runs,
    /// when the source's object is not active or when the file does not open.
    /// </summary>
    public static bool LoadEncryptAudioClip(AudioSource audioSource, string path, string key)
    {
        if (EngineHost.Current is null || !EngineObject.Exists(audioSource) || !audioSource.SceneObject.ActiveInHierarchy)
            return false;
        var clip = CreateEncryptAucioClip(path, key, out int id);
        if (clip is null)
            return false;
        var manager = audioSource.SceneObject.GetComponent<BackgroundMusicManager>();
        if (manager is not null)
            manager.release();
        else
            manager = audioSource.SceneObject.AddComponent<BackgroundMusicManager>();
        manager.id = id;
        manager.audioSource = audioSource;
        manager.audioClip = clip;
        audioSource.Clip = clip;
        return true;
    }

    /// <summary>The reader and position callbacks of one decoder's clip; they touch only their own id and buffers.</summary>
    internal sealed class EncryptedStream(int id)
    {
        private short[] _samples = [];

        public void Read(float[] data)
        {
            int wanted = data.Length;
            int filled = 0;
            IntPtr native = Marshal.AllocHGlobal(Math.Max(2, wanted * 2));
            try
            {
                while (filled < wanted)
                {
                    int bytes = OGG.navOGG_read(id, native, (wanted - filled) * 2);
                    if (bytes <= 0)
                        break;
                    int count = Math.Min(bytes / 2, wanted - filled);
                    if (_samples.Length < count)
                        _samples = new short[wanted];
                    Marshal.Copy(native, _samples, 0, count);
                    for (int i = 0; i < count; i++)
                        data[filled + i] = _samples[i] / 32768f;
                    filled += count;
                }
            }
            finally
            {
                Marshal.FreeHGlobal(native);
            }
            // Past the end of the stream, or after a failed read, the rest is silence, never stale samples.
            Array.Clear(data, filled, wanted - filled);
        }

        public void Seek(int frame) => OGG.navOGG_seek(id, frame);
    }

    /// <summary>
    /// Owns the decoder behind the keyed clip of the audio source on its object: when the source goes, its
    /// clip changes or this component is destroyed, the clip is detached (if the source still holds it) and
    /// the decoder is closed, exactly once.
    /// </summary>
    public sealed class BackgroundMusicManager : Behaviour
    {
        /// <summary>The decoder id of the audio library; 0 when none.</summary>
        public int id;

        public AudioSource? audioSource;

        public AudioClip? audioClip;

        public void release()
        {
            if (id <= 0)
                return;
            if (EngineObject.Exists(audioSource) && ReferenceEquals(audioSource!.Clip, audioClip))
                audioSource.Clip = null;
            audioSource = null;
            audioClip = null;
            int closing = id;
            id = 0;
            OGG.navOGG_close(closing);
        }

        protected override void OnUpdate()
        {
            if (id > 0 && (!EngineObject.Exists(audioSource) || !ReferenceEquals(audioSource!.Clip, audioClip)))
                release();
        }

        protected override void OnDestroy() => release();
    }
}
