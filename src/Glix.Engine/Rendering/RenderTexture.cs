namespace Glix.Engine;

/// <summary>Colour formats a render target can be asked for; pixels are kept as <see cref="Color32"/> whatever the format.</summary>
public enum RenderTextureFormat
{
    ARGB32,
    Default,
}

/// <summary>How a picture is sampled when drawn larger or smaller; kept for the callers that set it.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>
/// An off-screen target a <see cref="Camera"/> can draw into (see <see cref="Camera.TargetTexture"/>), read back
/// with <see cref="ReadPixels"/>. It starts transparent black. Its pixels live in the back-end.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    private IRenderBackend? _backend;
    private int _handle;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) : base(string.Empty)
    {
        Depth = depth;
        Format = format;
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}×{height} must be 1..{Texture2D.MaxSize} each way");
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of the depth buffer asked for; drawing is by render order, so nothing reads it.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>
    /// A target of the given size from the host's pool: a released one of the same size and format, or a new
    /// one. Give it back with <see cref="ReleaseTemporary"/>; what it held before is not cleared.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        TemporaryTargets.Current.Get(width, height, depthBuffer, format);

    /// <summary>Gives a target from <see cref="GetTemporary"/> back to the pool; anything else is left alone (with a warning).</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => TemporaryTargets.Current.Release(texture);

    /// <summary>
    /// The target that <see cref="Texture2D.ReadPixels"/> reads from; null for the screen. It belongs to the
    /// running host and starts as null with every host.
    /// </summary>
    public static RenderTexture? Active
    {
        get => RenderRegistry.Current.ActiveTarget is { } rt && Exists(rt) ? rt : null;
        set => RenderRegistry.Current.ActiveTarget = value;
    }

    /// <summary>The pixels as last drawn, bottom row first; needs a running host.</summary>
    public Color32[] ReadPixels()
    {
        var backend = GpuResources.CurrentBackend ?? throw new InvalidOperationException("ReadPixels needs a running engine host");
        RenderPass.FlushQuads();
        return backend.ReadTargetPixels(Prepare(backend));
    }

    // The pixels into a caller's buffer of at least Width × Height.
    internal void ReadPixelsInto(IRenderBackend backend, Color32[] into)
    {
        RenderPass.FlushQuads();
        backend.ReadTargetPixels(Prepare(backend), into);
    }

    internal int Prepare(IRenderBackend backend)
    {
        if (!ReferenceEquals(_backend, backend) || _handle == 0)
        {
            _backend = backend;
            _handle = backend.CreateRenderTarget(Width, Height);
            GpuResources.For(backend).Track(this, _handle, isTarget: true);
        }
        return _handle;
    }

    internal bool UsesHandle(IRenderBackend backend, int handle) => ReferenceEquals(_backend, backend) && _handle == handle;
}
