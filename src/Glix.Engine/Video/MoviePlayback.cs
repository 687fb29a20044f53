using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Glix.Engine;

/// <summary>
/// One movie being played, on the player's own object: opens the decoder on a worker, then each frame shows
/// the frame that is due by unscaled time since the first frame arrived, and ends when the picture (or, for a
/// sound-only file, the sound) has run out.
/// </summary>
internal sealed class MoviePlayback : Behaviour
{
    // Above every camera a game sets up.
    private const float CameraDepth = 1_000_000f;

    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly object _lock = new();
    private string _path = string.Empty;
    private string? _tempFile;
    private FullScreenMovieControlMode _mode;
    private Task<(MovieDecoder? Decoder, string? Reason)>? _opening;
    private Process? _probe;
    private MovieDecoder? _opened;
    private MovieDecoder? _decoder;
    private Camera? _camera;
    private MovieFrameRenderer? _renderer;
    private AudioSource? _audio;
    private Texture2D? _texture;
    private bool _clockRunning;
    private long _elapsedTicks;
    private long _shown = -1;
    private bool _stopped;

    public bool IsFinished { get; private set; }

    /// <summary>Frames shown so far.</summary>
    internal long FramesShown => _shown + 1;

    internal Texture2D? Picture => _texture;

    public void Begin(string path, MovieInput input, string? tempFile, string ffmpeg, string ffprobe, Color background, FullScreenMovieControlMode mode)
    {
        _path = path;
        _tempFile = tempFile;
        _mode = mode;
        _camera = SceneObject.AddComponent<Camera>();
        _camera.Depth = CameraDepth;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = background;
        _camera.CullingMask = 1 << FullScreenMovie.MovieLayer;
        _renderer = SceneObject.AddComponent<MovieFrameRenderer>();
        _renderer.Camera = _camera;
        int maxWidth = Math.Max(1, ScreenInfo.Width), maxHeight = Math.Max(1, ScreenInfo.Height);
        _opening = Task.Run(() =>
        {
            var decoder = MovieDecoder.Open(ffmpeg, ffprobe, input, maxWidth, maxHeight, TrackProbe, out var reason);
            lock (_lock)
            {
                if (!_stopped)
                {
                    _opened = decoder;
                    return (decoder, reason);
                }
            }
            decoder?.Dispose();
            return ((MovieDecoder?)null, (string?)null);
        });
    }

    private void TrackProbe(Process p)
    {
        lock (_lock)
        {
            _probe = p;
            if (_stopped)
                KillQuietly(p);
        }
    }

    internal void WaitForDecoder(TimeSpan timeout)
    {
        if (IsFinished)
            return;
        if (_opening is { IsCompleted: false } opening)
        {
            opening.Wait(timeout);
            return;
        }
        if (_decoder is not { } d)
            return;
        bool starved = d.Info.HasVideo
            ? !d.HasFrame && !d.VideoEnded
            : !d.AudioDecodeDone && _elapsedTicks >= DecodedSoundTicks(d);
        if (starved)
            d.WaitForProgress(timeout);
    }

    protected internal override void OnUpdate()
    {
        if (IsFinished)
            return;
        if (CancelledByInput())
        {
            Finish();
            return;
        }
        if (_decoder is null)
        {
            if (_opening is not { IsCompleted: true } opening)
                return;
            var (decoder, reason) = opening.Result;
            if (decoder is null)
            {
                EngineLog.Warning($"movie player: {_path} cannot be played: {reason ?? "it was stopped"}");
                Finish();
                return;
            }
            _decoder = decoder;
            if (decoder.Info.HasVideo)
                _texture = new Texture2D(decoder.Width, decoder.Height);
            _renderer!.Picture = _texture;
        }
        var dec = _decoder;
        if (!_clockRunning)
        {
            // The clock starts with the first picture, so a slow start does not skip the opening frames.
            if (dec.Info.HasVideo && !dec.HasFrame && !dec.VideoEnded)
                return;
            StartClock(dec);
        }
        else
        {
            _elapsedTicks += World.Current.Clock.UnscaledDeltaTicks;
        }
        if (dec.Info.HasVideo ? ShowDueFrame(dec) : SoundDone(dec))
        {
            // A stream that broke off part way ends the movie early; say why.
            if (dec.FirstError is { } error)
                EngineLog.Warning($"movie player: {_path}: {error}");
            Finish();
        }
    }

    private void StartClock(MovieDecoder dec)
    {
        _clockRunning = true;
        _elapsedTicks = 0;
        if (!dec.Info.HasAudio)
            return;
        int length = dec.Info.Duration > 0
            ? (int)Math.Min(int.MaxValue, Math.Ceiling(dec.Info.Duration * MovieDecoder.SampleRate))
            : int.MaxValue;
        var clip = AudioClip.CreateStream(Path.GetFileNameWithoutExtension(_path), Math.Max(1, length), MovieDecoder.Channels,
            MovieDecoder.SampleRate, dec.ReadSound);
        _audio = SceneObject.AddComponent<AudioSource>();
        _audio.Clip = clip;
        _audio.Play();
    }

    /// <summary>Shows the latest frame that is due; true when the picture has run out.</summary>
    private bool ShowDueFrame(MovieDecoder dec)
    {
        long due = (long)Math.Floor(FrameTicks.ToSeconds(_elapsedTicks) * dec.FrameRate + 1e-9);
        byte[]? latest = null;
        while (_shown < due && dec.TryTakeFrame(out var frame))
        {
            if (latest is not null)
                dec.Recycle(latest);
            latest = frame;
            _shown++;
        }
        if (latest is not null)
        {
            _texture!.SetPixels(MemoryMarshal.Cast<byte, Color32>(latest.AsSpan()));
            _texture.Apply();
            dec.Recycle(latest);
        }
        return _shown < due && dec.VideoEnded;
    }

    private bool SoundDone(MovieDecoder dec)
    {
        if (dec.AudioEnded)
            return true;
        // A silent device never reads the samples: the sound is over once its length has passed.
        if (dec.Info.Duration > 0 && _elapsedTicks >= FrameTicks.FromSeconds(dec.Info.Duration))
            return true;
        return dec.AudioDecodeDone && _elapsedTicks >= DecodedSoundTicks(dec);
    }

    private static long DecodedSoundTicks(MovieDecoder dec) =>
        FrameTicks.FromSeconds((double)dec.AudioFramesDecoded / MovieDecoder.SampleRate);

    private bool CancelledByInput()
    {
        if (_mode == FullScreenMovieControlMode.Hidden)
            return false;
        if (_mode != FullScreenMovieControlMode.CancelOnInput)
            return InputState.GetKeyDown(Key.Escape);
        for (int i = 0; i < InputState.TouchCount; i++)
            if (InputState.GetTouch(i).Phase == TouchPhase.Began)
                return true;
        return s_keys.Any(InputState.GetKeyDown);
    }

    /// <summary>Ends the movie: stops the decoder and takes the player's object away.</summary>
    public void Finish()
    {
        if (IsFinished)
            return;
        IsFinished = true;
        Release();
        // The object goes after this frame's render: the picture must not be drawn in it.
        if (_camera is not null)
            _camera.Enabled = false;
        if (Exists(SceneObject))
            Destroy(SceneObject);
    }

    protected internal override void OnDestroy()
    {
        IsFinished = true;
        Release();
    }

    private void Release()
    {
        Process? probe;
        MovieDecoder? opened;
        lock (_lock)
        {
            _stopped = true;
            probe = _probe;
            opened = _opened;
            _opened = null;
        }
        if (probe is not null)
            KillQuietly(probe);
        _audio?.Stop();
        opened?.Dispose();
        _decoder = null;
        if (_texture is not null)
            Destroy(_texture);
        if (_tempFile is not null)
        {
            // The decoder may hold the file a moment longer; a leftover in the cache folder is harmless.
            try
            {
                File.Delete(_tempFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            _tempFile = null;
        }
    }

    private static void KillQuietly(Process p)
    {
        try
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
        }
    }
}

/// <summary>Draws the movie's current frame, as large as fits the screen with its shape kept, for the player's own camera only.</summary>
internal sealed class MovieFrameRenderer : Renderer
{
    public Camera? Camera { get; set; }

    public Texture2D? Picture { get; set; }

    protected internal override void Draw(RenderContext context)
    {
        if (!ReferenceEquals(context.Camera, Camera) || !Exists(Picture))
            return;
        var camera = context.Camera;
        float viewHeight = 2 * camera.OrthographicSize;
        float viewWidth = viewHeight * camera.Aspect;
        float scale = Math.Min(viewWidth / Picture!.Width, viewHeight / Picture.Height);
        float w = Picture.Width * scale, h = Picture.Height * scale;
        context.DrawTexture(Picture, Transform.LocalToWorldMatrix, new Rect(-w / 2, -h / 2, w, h), new Rect(0, 0, 1, 1), Color.White);
    }
}
