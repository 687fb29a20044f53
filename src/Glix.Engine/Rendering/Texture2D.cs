using StbImageSharp;

namespace Glix.Engine;

/// <summary>Pixel formats a texture can be asked for. Pixels are kept as <see cref="Color32"/> whatever the format.</summary>
public enum TextureFormat
{
    RGBA32,
    ARGB32,

    /// <summary>No alpha: every pixel stored reads back opaque.</summary>
    RGB24,
}

/// <summary>
/// A picture the engine can draw: a size and <see cref="Color32"/> pixels, bottom row first (see
/// <see cref="IRenderBackend"/> for the coordinates). Pixel changes reach the screen when <see cref="Apply"/>
/// uploads them to the back-end; a texture never uploaded is uploaded when it is first drawn.
/// </summary>
public sealed class Texture2D : EngineObject
{
    /// <summary>The largest width or height a texture may have.</summary>
    public const int MaxSize = 16384;

    private Color32[] _pixels;
    private IRenderBackend? _backend;
    private int _handle;
    private bool _uploadPending = true;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(string.Empty)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24)
            Array.Fill(_pixels, Color32.Black);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; }

    /// <summary>Whether a mip chain was asked for; drawing is unaffected (the engine samples the nearest texel).</summary>
    public bool MipChain { get; }

    /// <summary>The pixel at (x, y), coordinates clamped to the texture.</summary>
    public Color32 GetPixel(int x, int y) =>
        _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    // The pixels themselves, for engine code that only reads them.
    internal Color32[] PixelArray => _pixels;

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>Sets one pixel; a position outside the texture is ignored.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        _pixels[y * Width + x] = Store(color);
    }

    /// <summary>Sets every pixel from <paramref name="pixels"/>, bottom row first; it must hold width × height.</summary>
    public void SetPixels(ReadOnlySpan<Color32> pixels) => SetPixels(0, 0, Width, Height, pixels);

    /// <summary>Sets the block at (x, y) of the given size from <paramref name="pixels"/> (bottom row first).</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> pixels)
    {
        if (blockWidth < 0 || blockHeight < 0 || x < 0 || y < 0 || x + blockWidth > Width || y + blockHeight > Height)
            throw new ArgumentOutOfRangeException(nameof(blockWidth), $"block {x},{y} {blockWidth}×{blockHeight} is outside the {Width}×{Height} texture");
        if (pixels.Length < blockWidth * blockHeight)
            throw new ArgumentException($"{pixels.Length} pixels for a {blockWidth}×{blockHeight} block", nameof(pixels));
        for (int row = 0; row < blockHeight; row++)
        {
            var dst = _pixels.AsSpan((y + row) * Width + x, blockWidth);
            pixels.Slice(row * blockWidth, blockWidth).CopyTo(dst);
            if (Format == TextureFormat.RGB24)
                foreach (ref var p in dst)
                    p.A = 255;
        }
    }

    /// <summary>Changes the size; the pixels become transparent black (opaque black without alpha).</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        if (Format == TextureFormat.RGB24)
            Array.Fill(_pixels, Color32.Black);
        _uploadPending = true;
    }

    /// <summary>Uploads the pixels to the running host's back-end (or on first draw when there is none).</summary>
    public void Apply()
    {
        _uploadPending = true;
        if (GpuResources.CurrentBackend is { } backend)
            Prepare(backend);
    }

    /// <summary>
    /// Decodes a PNG or JPEG into this texture, which takes the picture's size, and applies it. False (and the
    /// texture unchanged) when the bytes are no picture this can decode.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (data is null || data.Length == 0)
            return false;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        // A damaged or hostile file may fail anywhere inside the decoder; every failure means "not a picture".
        catch (Exception)
        {
            return false;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Width > MaxSize || image.Height > MaxSize)
            return false;
        Width = image.Width;
        Height = image.Height;
        _pixels = FromTopDownRgba(image.Data, image.Width, image.Height, Format == TextureFormat.RGB24);
        Apply();
        return true;
    }

    /// <summary>The pixels as a PNG file (8-bit RGBA).</summary>
    public byte[] EncodeToPNG() => PngCodec.Encode(Width, Height, _pixels);

    /// <summary>
    /// Copies the <paramref name="source"/> rectangle of the active render target (<see cref="RenderTexture.Active"/>,
    /// or the screen as last drawn) into this texture at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// Parts outside either are skipped. Call <see cref="Apply"/> to show the result.
    /// </summary>
    /// <param name="recalculateMipMaps">Taken for callers that pass it; textures keep no mipmaps to recalculate.</param>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var backend = GpuResources.CurrentBackend ?? throw new InvalidOperationException("ReadPixels needs a running engine host");
        int sw, sh;
        Color32[] src;
        if (RenderTexture.Active is { } rt)
            (sw, sh, src) = (rt.Width, rt.Height, rt.ReadPixels());
        else
        {
            RenderPass.FlushQuads();
            (sw, sh, src) = backend.ReadScreenPixels();
        }
        int x0 = (int)source.XMin, y0 = (int)source.YMin;
        int w = (int)source.Width, h = (int)source.Height;
        for (int row = 0; row < h; row++)
        {
            int sy = y0 + row, dy = destY + row;
            if ((uint)sy >= (uint)sh || (uint)dy >= (uint)Height)
                continue;
            for (int col = 0; col < w; col++)
            {
                int sx = x0 + col, dx = destX + col;
                if ((uint)sx < (uint)sw && (uint)dx < (uint)Width)
                    _pixels[dy * Width + dx] = Store(src[sy * sw + sx]);
            }
        }
    }

    /// <summary>Whether <see cref="Prepare"/> would hand the back-end new pixels (or make the texture there first).</summary>
    internal bool NeedsUpload(IRenderBackend backend) => !ReferenceEquals(_backend, backend) || _handle == 0 || _uploadPending;

    internal int Prepare(IRenderBackend backend)
    {
        if (!ReferenceEquals(_backend, backend) || _handle == 0)
        {
            _backend = backend;
            _handle = backend.CreateTexture(Width, Height);
            GpuResources.For(backend).Track(this, _handle, isTarget: false);
            _uploadPending = true;
        }
        if (_uploadPending)
        {
            backend.UpdateTexture(_handle, Width, Height, _pixels);
            _uploadPending = false;
        }
        return _handle;
    }

    internal bool UsesHandle(IRenderBackend backend, int handle) => ReferenceEquals(_backend, backend) && _handle == handle;

    internal static Color32[] FromTopDownRgba(byte[] rgba, int width, int height, bool opaque)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int srcRow = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                int i = srcRow + x * 4;
                pixels[y * width + x] = new Color32(rgba[i], rgba[i + 1], rgba[i + 2], opaque ? (byte)255 : rgba[i + 3]);
            }
        }
        return pixels;
    }

    private Color32 Store(Color32 c)
    {
        if (Format == TextureFormat.RGB24)
            c.A = 255;
        return c;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} must be 1..{MaxSize} each way");
    }
}
