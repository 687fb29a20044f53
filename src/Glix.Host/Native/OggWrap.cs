using System.Globalization;
using System.Text;
using Glix.Engine;
using NVorbis;

namespace Glix.Host.Native;

/// <summary>
/// The audio library "ogg-wrap": keyed OGG decoders on NVorbis, handed out by id, and the background-music
/// playlist with lyrics (<see cref="Playlist"/>). Samples come out as signed 16-bit interleaved values;
/// positions count sample frames. A path may name a file inside the installed package (package +
/// "!assets/" + relative path).
/// </summary>
/// <remarks>
/// Open failures: -1 the file is missing or unreadable, -2 it is not a keyed OGG file, -3 the key is wrong,
/// -4 the OGG data does not decode. The other entry points answer -1 (or do nothing) for an unknown id.
/// Each decoder has its own lock, so the engine's audio pump and the main thread may share one.
/// </remarks>
public sealed class OggWrap : IOggWrapLibrary, IDisposable
{
    public const string LibraryName = "ogg-wrap";

    private readonly Dictionary<int, Decoder> _decoders = [];
    private int _lastId;

    /// <summary>The background-music playlist the playback service plays.</summary>
    public OggPlaylist Playlist { get; } = new();

    /// <summary>Decoders open now.</summary>
    public int OpenCount
    {
        get
        {
            lock (_decoders)
                return _decoders.Count;
        }
    }

    public int navOGG_open(string path, string key)
    {
        byte[]? file = ReadFile(path);
        if (file is null)
            return -1;
        switch (KeyedOgg.TryDecode(file, key, out var ogg))
        {
            case KeyedOggStatus.NotKeyed:
                return -2;
            case KeyedOggStatus.WrongKey:
                return -3;
        }
        VorbisReader reader;
        try
        {
            reader = Decoder.OpenReader(ogg!);
            if (reader.Channels < 1 || reader.SampleRate < 1)
            {
                reader.Dispose();
                return -4;
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or EndOfStreamException or IndexOutOfRangeException or InvalidOperationException)
        {
            return -4;
        }
        lock (_decoders)
        {
            int id = ++_lastId;
            _decoders[id] = new Decoder(ogg!, reader);
            return id;
        }
    }

    public long navOGG_getTotalSamples(int id) => With(id, -1L, d => d.Reader.TotalSamples);

    public int navOGG_getRate(int id) => With(id, -1, d => d.Reader.SampleRate);

    public int navOGG_getNumChannels(int id) => With(id, -1, d => d.Reader.Channels);

    public int navOGG_seek(int id, long position) => With(id, -1, d =>
    {
        d.Seek(position);
        return 0;
    });

    public long navOGG_tell(int id) => With(id, -1L, d => d.Position);

    public unsafe int navOGG_read(int id, IntPtr buffer, int size)
    {
        if (buffer == IntPtr.Zero || size <= 0)
            return 0;
        Decoder? d;
        lock (_decoders)
            _decoders.TryGetValue(id, out d);
        if (d is null)
            return -1;
        var target = new Span<short>((void*)buffer, size / 2);
        lock (d)
            return d.Read(target) * 2;
    }

    /// <summary>The next samples as floats (what <see cref="navOGG_read"/> gives, before the 16-bit step); the count read.</summary>
    public int ReadFloats(int id, Span<float> target)
    {
        Decoder? d;
        lock (_decoders)
            _decoders.TryGetValue(id, out d);
        if (d is null)
            return -1;
        lock (d)
            return d.ReadFloats(target);
    }

    public void navOGG_close(int id)
    {
        Decoder? d;
        lock (_decoders)
        {
            if (!_decoders.Remove(id, out d))
                return;
        }
        lock (d)
            d.Reader.Dispose();
    }

    public void navOGG_closeAll()
    {
        int[] ids;
        lock (_decoders)
            ids = [.. _decoders.Keys];
        foreach (int id in ids)
            navOGG_close(id);
    }

    public void PlayList_reset() => Playlist.Reset();

    public int PlayList_add(string tag, int id, string name, string filePath, string iconPath, string key, float from, float to) =>
        Playlist.Add(new PlaylistTrack(tag, id, name, filePath, iconPath, key, from, to));

    public void PlayList_set_lyric(int id, float from, float to, string content) => Playlist.SetLyric(id, from, to, content);

    public unsafe int PlayList_getTag(IntPtr buffer, int size)
    {
        string? tag = Playlist.CurrentTrack?.Tag;
        if (tag is null)
            return -1;
        byte[] bytes = Encoding.UTF8.GetBytes(tag);
        // The text and its closing NUL when they fit; the answer is the text's byte count either way.
        if (buffer != IntPtr.Zero && size > bytes.Length)
        {
            var target = new Span<byte>((void*)buffer, size);
            bytes.CopyTo(target);
            target[bytes.Length] = 0;
        }
        return bytes.Length;
    }

    public int PlayList_getID() => Playlist.CurrentTrack?.Id ?? -1;

    public int PlayList_getConfig(string key, int defaultValue) => Playlist.GetConfig(key, defaultValue);

    public int PlayList_setConfig(string key, int value) => Playlist.SetConfig(key, value);

    public int PlayList_closeReportFile() => Playlist.CloseReportFile();

    public int PlayList_setReportFile(string path) => Playlist.SetReportFile(path);

    public void Dispose()
    {
        navOGG_closeAll();
        Playlist.CloseReportFile();
    }

    private T With<T>(int id, T missing, Func<Decoder, T> body)
    {
        Decoder? d;
        lock (_decoders)
            _decoders.TryGetValue(id, out d);
        if (d is null)
            return missing;
        lock (d)
            return body(d);
    }

    private static byte[]? ReadFile(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        try
        {
            if (PackageFiles.TrySplit(path, out _, out _))
                return PackageFiles.ReadPath(path);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <remarks>
    /// Seeking decodes: forward from where the decoder is, backward from the start of the file. The
    /// decoding library's own seek lands hundreds of frames away from the frame asked for (and fails on a
    /// decoder that has not read yet), so it is not used; a position is always sample-exact.
    /// </remarks>
    private sealed class Decoder(byte[] ogg, VorbisReader reader)
    {
        private float[] _floats = [];
        private float[] _discard = [];

        public VorbisReader Reader { get; private set; } = reader;

        /// <summary>The next sample frame to be read.</summary>
        public long Position { get; private set; }

        public static VorbisReader OpenReader(byte[] ogg) => new(new MemoryStream(ogg, writable: false), closeOnDispose: true);

        public void Seek(long frame)
        {
            frame = Math.Clamp(frame, 0, Math.Max(0, Reader.TotalSamples));
            if (frame < Position)
            {
                Reader.Dispose();
                Reader = OpenReader(ogg);
                Position = 0;
            }
            int channels = Reader.Channels;
            if (_discard.Length == 0)
                _discard = new float[4096 * channels];
            while (Position < frame)
            {
                int frames = (int)Math.Min(frame - Position, 4096);
                if (ReadFloats(_discard.AsSpan(0, frames * channels)) <= 0)
                    break;
            }
        }

        /// <summary>Whole frames into <paramref name="target"/>; the count of 16-bit samples written.</summary>
        public int Read(Span<short> target)
        {
            int channels = Reader.Channels;
            int wanted = target.Length / channels * channels;
            if (wanted == 0)
                return 0;
            if (_floats.Length < wanted)
                _floats = new float[wanted];
            int got = ReadFloats(_floats.AsSpan(0, wanted));
            for (int i = 0; i < got; i++)
                target[i] = (short)Math.Clamp((int)MathF.Round(_floats[i] * 32768f), short.MinValue, short.MaxValue);
            return got;
        }

        public int ReadFloats(Span<float> target)
        {
            int channels = Reader.Channels;
            int wanted = target.Length / channels * channels;
            int total = 0;
            // The reader may stop short at a page boundary: ask until the span is full or the stream ends.
            while (total < wanted)
            {
                int n = Reader.ReadSamples(target[total..wanted]);
                if (n <= 0)
                    break;
                total += n;
            }
            Position += total / channels;
            return total;
        }
    }
}

/// <summary>A track of the background-music playlist: what the scripts added, as they added it.</summary>
public sealed record PlaylistTrack(string Tag, int Id, string Name, string FilePath, string IconPath, string Key, float From, float To);

/// <summary>A lyric line of a track: its text between two times in seconds.</summary>
public sealed record LyricLine(float From, float To, string Content);

/// <summary>
/// The background-music playlist: tracks in the order added (<see cref="Add"/> answers the new track's
/// index, which the playback service plays by), lyric lines by track id, integer settings and a report
/// file. Settings read by the playback service: "loop" (1: after the last track the first plays again)
/// and "volume" (0..100, default 100). The report file gets one line per playback event:
/// "time&lt;TAB&gt;event&lt;TAB&gt;track id&lt;TAB&gt;position in seconds", appended and flushed at once.
/// </summary>
public sealed class OggPlaylist
{
    private readonly object _lock = new();
    private readonly List<PlaylistTrack> _tracks = [];
    private readonly Dictionary<int, List<LyricLine>> _lyrics = [];
    private readonly Dictionary<string, int> _config = new(StringComparer.Ordinal);
    private StreamWriter? _report;
    private int _current = -1;

    public IReadOnlyList<PlaylistTrack> Tracks
    {
        get
        {
            lock (_lock)
                return [.. _tracks];
        }
    }

    /// <summary>The index of the track the playback service plays, or -1.</summary>
    public int Current
    {
        get
        {
            lock (_lock)
                return _current;
        }
        set
        {
            lock (_lock)
                _current = value;
        }
    }

    public PlaylistTrack? CurrentTrack
    {
        get
        {
            lock (_lock)
                return _current >= 0 && _current < _tracks.Count ? _tracks[_current] : null;
        }
    }

    public int Add(PlaylistTrack track)
    {
        lock (_lock)
        {
            _tracks.Add(track);
            return _tracks.Count - 1;
        }
    }

    public PlaylistTrack? Track(int index)
    {
        lock (_lock)
            return index >= 0 && index < _tracks.Count ? _tracks[index] : null;
    }

    public void SetLyric(int id, float from, float to, string content)
    {
        lock (_lock)
        {
            if (!_lyrics.TryGetValue(id, out var lines))
                _lyrics[id] = lines = [];
            lines.Add(new LyricLine(from, to, content ?? string.Empty));
        }
    }

    /// <summary>The lyric line of the track at <paramref name="seconds"/>, or null.</summary>
    public string? LyricAt(int id, float seconds)
    {
        lock (_lock)
            return _lyrics.TryGetValue(id, out var lines) ? lines.LastOrDefault(l => seconds >= l.From && seconds < l.To)?.Content : null;
    }

    public int GetConfig(string key, int defaultValue)
    {
        lock (_lock)
            return _config.GetValueOrDefault(key ?? string.Empty, defaultValue);
    }

    public int SetConfig(string key, int value)
    {
        lock (_lock)
            _config[key ?? string.Empty] = value;
        return 0;
    }

    /// <summary>Tracks and lyrics go; settings and the report file stay.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _tracks.Clear();
            _lyrics.Clear();
            _current = -1;
        }
    }

    public int SetReportFile(string path)
    {
        lock (_lock)
        {
            _report?.Dispose();
            _report = null;
            try
            {
                if (Path.GetDirectoryName(path) is { Length: > 0 } dir)
                    Directory.CreateDirectory(dir);
                _report = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return -1;
            }
        }
    }

    public int CloseReportFile()
    {
        lock (_lock)
        {
            if (_report is null)
                return -1;
            _report.Dispose();
            _report = null;
            return 0;
        }
    }

    /// <summary>Appends one event line to the report file, when one is set.</summary>
    public void Report(string what, int trackId, float position)
    {
        lock (_lock)
            _report?.WriteLine(string.Join('\t',
                DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture), what,
                trackId.ToString(CultureInfo.InvariantCulture), position.ToString("0.###", CultureInfo.InvariantCulture)));
    }
}
