using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Glix.Engine;

/// <summary>What the probe found in a movie: the picture stream (when there is one), whether it has sound, and its length.</summary>
internal sealed record MovieInfo(int VideoStream, int Width, int Height, double FrameRate, int AudioStream, double Duration)
{
    public bool HasVideo => VideoStream >= 0;

    public bool HasAudio => AudioStream >= 0;
}

/// <summary>Where ffmpeg and ffprobe are: the first folder of PATH that holds them.</summary>
internal static class FfmpegTools
{
    public static string? FindOnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            foreach (var name in new[] { tool, tool + ".exe" })
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate))
                    return candidate;
            }
        }
        return null;
    }
}

/// <summary>
/// Decodes one movie with ffmpeg: one process writes the picture as raw RGBA frames (bottom row first, at a
/// fixed frame rate), another the sound as 48 kHz stereo float samples. Reader threads keep a few frames and
/// about two seconds of sound ahead; the main thread takes them without ever waiting.
/// </summary>
internal sealed class MovieDecoder : IDisposable
{
    public const int SampleRate = 48_000;
    public const int Channels = 2;

    private const int QueuedFrames = 3;
    private readonly object _lock = new();
    private readonly List<Process> _processes = [];
    private readonly BlockingCollection<byte[]> _frames = new(QueuedFrames);
    private readonly ConcurrentBag<byte[]> _freeFrames = [];
    private readonly SampleRing _sound = new(SampleRate * Channels * 2);
    private readonly CancellationTokenSource _cancel = new();
    private readonly AutoResetEvent _progress = new(false);
    private string? _firstError;
    private bool _disposed;

    private MovieDecoder(MovieInfo info, int width, int height)
    {
        Info = info;
        Width = width;
        Height = height;
    }

    public MovieInfo Info { get; }

    /// <summary>The size of the decoded frames.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The decoded frame rate.</summary>
    public double FrameRate => Info.FrameRate;

    /// <summary>The picture stream has ended and every decoded frame was taken.</summary>
    public bool VideoEnded => _frames.IsCompleted;

    /// <summary>Whether a frame is waiting.</summary>
    public bool HasFrame => _frames.Count > 0;

    /// <summary>The sound stream has ended and every sample was read.</summary>
    public bool AudioEnded => _sound.Ended;

    /// <summary>The sound process has written its last sample (read or not).</summary>
    public bool AudioDecodeDone => _sound.WriterDone;

    /// <summary>Sample frames the sound process has written so far.</summary>
    public long AudioFramesDecoded => _sound.Written / Channels;

    /// <summary>The first line ffmpeg wrote to its error output, if any.</summary>
    public string? FirstError => Volatile.Read(ref _firstError);

    /// <summary>
    /// Probes <paramref name="input"/> and starts the decoders, with the picture no larger than
    /// <paramref name="maxWidth"/> × <paramref name="maxHeight"/>. Blocks while ffprobe runs: call it on a worker.
    /// Null, with the reason, when the movie cannot be played.
    /// </summary>
    public static MovieDecoder? Open(string ffmpeg, string ffprobe, MovieInput input, int maxWidth, int maxHeight,
        Action<Process> started, out string? reason)
    {
        var info = Probe(ffprobe, input, started, out reason);
        if (info is null)
            return null;
        if (!info.HasVideo && !info.HasAudio)
        {
            reason = "it has no picture or sound";
            return null;
        }
        var (w, h) = info.HasVideo ? Fit(info.Width, info.Height, maxWidth, maxHeight) : (0, 0);
        var decoder = new MovieDecoder(info, w, h);
        try
        {
            if (info.HasVideo)
                decoder.StartVideo(ffmpeg, input);
            else
                decoder._frames.CompleteAdding();
            if (info.HasAudio)
                decoder.StartAudio(ffmpeg, input);
            else
                decoder._sound.End();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            decoder.Dispose();
            reason = "ffmpeg does not start (" + e.Message + ")";
            return null;
        }
        return decoder;
    }

    /// <summary>The picture size, scaled down (never up) to fit the given size, keeping its shape.</summary>
    internal static (int Width, int Height) Fit(int width, int height, int maxWidth, int maxHeight)
    {
        maxWidth = Math.Clamp(maxWidth, 1, Texture2D.MaxSize);
        maxHeight = Math.Clamp(maxHeight, 1, Texture2D.MaxSize);
        double scale = Math.Min(1.0, Math.Min((double)maxWidth / width, (double)maxHeight / height));
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxWidth), Math.Clamp((int)Math.Round(height * scale), 1, maxHeight));
    }

    /// <summary>Takes the next frame (RGBA, bottom row first); give it back with <see cref="Recycle"/>.</summary>
    public bool TryTakeFrame(out byte[] frame) => _frames.TryTake(out frame!);

    public void Recycle(byte[] frame)
    {
        if (frame.Length == Width * Height * 4)
            _freeFrames.Add(frame);
    }

    /// <summary>Fills <paramref name="buffer"/> with the next samples there are; what is missing stays as it was (silence).</summary>
    public void ReadSound(float[] buffer) => _sound.Read(buffer);

    /// <summary>Waits until a reader thread has made progress, or the time is up.</summary>
    public bool WaitForProgress(TimeSpan timeout) => _progress.WaitOne(timeout);

    private static MovieInfo? Probe(string ffprobe, MovieInput input, Action<Process> started, out string? reason)
    {
        reason = null;
        var args = new List<string> { "-v", "error" };
        args.AddRange(input.InputOptions);
        args.AddRange(["-show_entries", "stream=index,codec_type,width,height,avg_frame_rate,r_frame_rate:stream_disposition=attached_pic:format=duration", "-of", "json", input.Argument]);
        string output, error;
        int code;
        try
        {
            using var p = Start(ffprobe, args);
            started(p);
            var err = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            error = err.GetAwaiter().GetResult();
            code = p.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            reason = "ffprobe does not run (" + e.Message + ")";
            return null;
        }
        if (code != 0)
        {
            var first = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            reason = first ?? "ffprobe ended with " + code.ToString(CultureInfo.InvariantCulture);
            return null;
        }
        try
        {
            return ParseProbe(output);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            reason = "the probe's answer is unreadable (" + e.Message + ")";
            return null;
        }
    }

    internal static MovieInfo ParseProbe(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        int video = -1, audio = -1, width = 0, height = 0;
        double rate = 0;
        if (root.TryGetProperty("streams", out var streams))
        {
            foreach (var s in streams.EnumerateArray())
            {
                string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? string.Empty : string.Empty;
                int index = s.GetProperty("index").GetInt32();
                // A cover picture inside a sound file is a one-frame "video" stream: not a movie's picture.
                bool cover = s.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) && a.GetInt32() != 0;
                if (type == "video" && video < 0 && !cover && s.TryGetProperty("width", out var w) && s.TryGetProperty("height", out var h)
                    && w.GetInt32() > 0 && h.GetInt32() > 0)
                {
                    video = index;
                    width = w.GetInt32();
                    height = h.GetInt32();
                    rate = Rate(s, "avg_frame_rate");
                    if (rate <= 0)
                        rate = Rate(s, "r_frame_rate");
                }
                else if (type == "audio" && audio < 0)
                {
                    audio = index;
                }
            }
        }
        double duration = root.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var du)
            && double.TryParse(du.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
        // An unknown or absurd rate (a still picture says 90000/1) plays at 30 frames a second.
        if (!(rate >= 1 && rate <= 60))
            rate = 30;
        return new MovieInfo(video, width, height, rate, audio, duration);
    }

    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var v) || v.GetString() is not { } text)
            return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0)
            return n / den;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    private void StartVideo(string ffmpeg, MovieInput input)
    {
        var args = new List<string> { "-nostdin", "-v", "error" };
        args.AddRange(input.InputOptions);
        args.AddRange(["-i", input.Argument, "-map", "0:" + Info.VideoStream.ToString(CultureInfo.InvariantCulture), "-an", "-sn",
            "-vf", string.Create(CultureInfo.InvariantCulture, $"fps={Info.FrameRate:0.######},scale={Width}:{Height},vflip"),
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        var p = Track(Start(ffmpeg, args));
        StartThread("movie picture", () => ReadFrames(p.StandardOutput.BaseStream));
    }

    private void StartAudio(string ffmpeg, MovieInput input)
    {
        var args = new List<string> { "-nostdin", "-v", "error" };
        args.AddRange(input.InputOptions);
        args.AddRange(["-i", input.Argument, "-map", "0:" + Info.AudioStream.ToString(CultureInfo.InvariantCulture), "-vn", "-sn",
            "-f", "f32le", "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
        var p = Track(Start(ffmpeg, args));
        StartThread("movie sound", () => ReadSamples(p.StandardOutput.BaseStream));
    }

    private Process Track(Process p)
    {
        lock (_lock)
        {
            if (_disposed)
            {
                Kill(p);
                throw new InvalidOperationException("the movie was stopped");
            }
            _processes.Add(p);
        }
        p.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
                Interlocked.CompareExchange(ref _firstError, e.Data.Trim(), null);
        };
        p.BeginErrorReadLine();
        return p;
    }

    private static Process Start(string tool, List<string> args)
    {
        var info = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException(tool + " did not start");
    }

    private static void StartThread(string name, Action body) =>
        new Thread(() => body()) { IsBackground = true, Name = name }.Start();

    private void ReadFrames(Stream output)
    {
        int size = Width * Height * 4;
        try
        {
            while (!_cancel.IsCancellationRequested)
            {
                var frame = _freeFrames.TryTake(out var free) ? free : new byte[size];
                if (!ReadFull(output, frame))
                    break;
                _frames.Add(frame, _cancel.Token);
                _progress.Set();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        finally
        {
            _frames.CompleteAdding();
            _progress.Set();
        }
    }

    private void ReadSamples(Stream output)
    {
        var bytes = new byte[16 * 1024];
        int held = 0;
        try
        {
            while (!_cancel.IsCancellationRequested)
            {
                int n = output.Read(bytes, held, bytes.Length - held);
                if (n <= 0)
                    break;
                held += n;
                int whole = held / sizeof(float) * sizeof(float);
                if (!_sound.Write(MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole)), _cancel.Token))
                    break;
                // A sample split across two reads waits for its other bytes.
                Array.Copy(bytes, whole, bytes, 0, held - whole);
                held -= whole;
                _progress.Set();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        finally
        {
            _sound.End();
            _progress.Set();
        }
    }

    private static bool ReadFull(Stream s, byte[] buffer)
    {
        int at = 0;
        while (at < buffer.Length)
        {
            int n = s.Read(buffer, at, buffer.Length - at);
            if (n <= 0)
                return false;
            at += n;
        }
        return true;
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
        }
        p.Dispose();
    }

    public void Dispose()
    {
        Process[] processes;
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            processes = [.. _processes];
            _processes.Clear();
        }
        _cancel.Cancel();
        _sound.End();
        foreach (var p in processes)
            Kill(p);
        _progress.Set();
    }
}

/// <summary>How a movie is named to ffmpeg: the input argument and the options that limit what it may open.</summary>
internal sealed record MovieInput(string Argument, IReadOnlyList<string> InputOptions)
{
    /// <summary>A local file, read through the file protocol alone (so a name like "concat:..." stays a file name).</summary>
    public static MovieInput File(string fullPath) => new("file:" + fullPath, ["-protocol_whitelist", "file"]);

    /// <summary>A web address; the protocols a web stream needs and no local ones.</summary>
    public static MovieInput Web(string url) => new(url, ["-protocol_whitelist", "http,https,tcp,tls,crypto"]);
}

/// <summary>A bounded queue of float samples: one writer that waits while it is full, one reader that never waits.</summary>
internal sealed class SampleRing(int capacity)
{
    private readonly float[] _buffer = new float[capacity];
    private readonly object _lock = new();
    private int _start;
    private int _count;
    private bool _ended;

    public long Written { get; private set; }

    /// <summary>The writer has finished (or was stopped) and every sample was read.</summary>
    public bool Ended
    {
        get
        {
            lock (_lock)
                return _ended && _count == 0;
        }
    }

    public bool WriterDone
    {
        get
        {
            lock (_lock)
                return _ended;
        }
    }

    /// <summary>Adds the samples, waiting for room; false when the ring was ended meanwhile.</summary>
    public bool Write(ReadOnlySpan<float> samples, CancellationToken cancel)
    {
        int at = 0;
        lock (_lock)
        {
            while (at < samples.Length)
            {
                while (_count == _buffer.Length && !_ended && !cancel.IsCancellationRequested)
                    Monitor.Wait(_lock, 100);
                if (_ended || cancel.IsCancellationRequested)
                    return false;
                int end = (_start + _count) % _buffer.Length;
                int n = Math.Min(samples.Length - at, Math.Min(_buffer.Length - _count, _buffer.Length - end));
                samples.Slice(at, n).CopyTo(_buffer.AsSpan(end, n));
                _count += n;
                at += n;
                Written += n;
            }
        }
        return true;
    }

    public void Read(float[] destination)
    {
        lock (_lock)
        {
            int at = 0;
            while (at < destination.Length && _count > 0)
            {
                int n = Math.Min(destination.Length - at, Math.Min(_count, _buffer.Length - _start));
                Array.Copy(_buffer, _start, destination, at, n);
                _start = (_start + n) % _buffer.Length;
                _count -= n;
                at += n;
            }
            Monitor.PulseAll(_lock);
        }
    }

    public void End()
    {
        lock (_lock)
        {
            _ended = true;
            Monitor.PulseAll(_lock);
        }
    }
}
