using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// The programs a material pass runs when one picture is copied into another (<see cref="Graphics.Blit(RenderTexture?, RenderTexture?, Material?, int)"/>):
/// each destination pixel is worked out from the source pixels in managed code, the same in both back-ends,
/// and the result is written to the destination as it is.
/// </summary>
/// <remarks>
/// The programs, by name:
/// <list type="bullet">
/// <item>"Unlit/Transparent Colored", "Unlit/Premultiplied Colored", "Vellomark/Transparent Flip": a copy,
/// times the material's "_Color" when it has one.</item>
/// <item>"Particles/Alpha Blended": the texel times the tint, "_TintColor" or else "_Color" (white when neither).</item>
/// <item>"blur3": pass 0 halves the texel offsets of four taps around each point (a box filter for a
/// smaller target), pass 1 a seven-tap vertical blur and pass 2 the same horizontally, with taps
/// "_Parameter".x source pixels apart.</item>
/// <item>"oldfilm": a sepia tone ("_SepiaColor" times the luminance) darkened by a vignette ("_VignetteTex"
/// sampled, or a radial fall-off without one) by "_VignetteAmount", times the optional "_ScratchesTex"
/// and "_DustTex" shifted by their speeds times "_RandomValue", mixed with the picture by "_EffectAmount".</item>
/// <item>"blursize": the average of nine taps "_blurSizeXY" × 10 source pixels apart (0: a copy).</item>
/// </list>
/// A shader asset runs the program that a line of its source names, so content shaders keep their own names.
/// </remarks>
public static class PassPrograms
{
    public const string Blur3 = "blur3";
    public const string OldFilm = "oldfilm";
    public const string BlurSize = "blursize";

    private static readonly string[] s_names =
    [
        Shader.TransparentColoredName, Shader.PremultipliedColoredName, Shader.TransparentFlipName,
        Shader.ParticlesAlphaBlendedName, Blur3, OldFilm, BlurSize,
    ];

    // A Gaussian of seven taps; the weights add up to one.
    private static readonly float[] s_gauss = [0.0205f, 0.0855f, 0.232f, 0.324f, 0.232f, 0.0855f, 0.0205f];

    /// <summary>Every program the engine runs.</summary>
    public static IReadOnlyList<string> Names => s_names;

    /// <summary>The program called exactly <paramref name="name"/>, or null.</summary>
    public static string? Named(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        foreach (var n in s_names)
            if (n == name)
                return n;
        return null;
    }

    /// <summary>The first program that a line of <paramref name="source"/> names (the line, trimmed, or a quoted name in it).</summary>
    public static string? NamedIn(string? source)
    {
        if (string.IsNullOrEmpty(source))
            return null;
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            if (Named(line) is { } exact)
                return exact;
            foreach (var n in s_names)
                if (line.Contains('"' + n + '"', StringComparison.Ordinal))
                    return n;
        }
        return null;
    }

    /// <summary>
    /// Runs pass <paramref name="pass"/> of <paramref name="program"/> (null: a plain copy) over the source and
    /// fills <paramref name="destination"/> (<paramref name="width"/> × <paramref name="height"/>, bottom row first).
    /// </summary>
    public static void Run(string? program, int pass, Material? material, in PixelSource source, Span<Color32> destination, int width, int height)
    {
        // The material's properties are read once, not per pixel.
        var p = new PassParameters(program, material);
        if (source.Width == width && source.Height == height && p.Tint == Vector4.One
            && program is not (Blur3 or OldFilm or BlurSize))
        {
            // A copy at the same size: the rows as they are.
            source.CopyTo(destination);
            return;
        }
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width;
                destination[y * width + x] = ToColor32(Shade(program, pass, p, source, u, v, width, height));
            }
        }
    }

    private static Vector4 Shade(string? program, int pass, in PassParameters m, in PixelSource src, float u, float v, int dw, int dh)
    {
        switch (program)
        {
            case null:
                return src.Sample(u, v);
            case Blur3:
                return Blur(pass, m, src, u, v, dw, dh);
            case OldFilm:
                return Film(m, src, u, v);
            case BlurSize:
                {
                    float d = m.BlurSize * 10;
                    if (d == 0)
                        return src.Sample(u, v);
                    var sum = Vector4.Zero;
                    for (int j = -1; j <= 1; j++)
                        for (int i = -1; i <= 1; i++)
                            sum += src.SampleOffset(u, v, i * d, j * d);
                    return sum / 9;
                }
            default:
                // The particle program and the drawing ones: texel times tint.
                return src.Sample(u, v) * m.Tint;
        }
    }

    private static Vector4 Blur(int pass, in PassParameters m, in PixelSource src, float u, float v, int dw, int dh)
    {
        if (pass <= 0)
        {
            // Four taps a quarter of the way across each destination pixel: a box over the source texels it covers.
            float ox = src.Width / (float)dw / 4, oy = src.Height / (float)dh / 4;
            return (src.SampleOffset(u, v, -ox, -oy) + src.SampleOffset(u, v, ox, -oy)
                + src.SampleOffset(u, v, -ox, oy) + src.SampleOffset(u, v, ox, oy)) / 4;
        }
        float step = m.Parameter.X;
        var sum = Vector4.Zero;
        for (int k = -3; k <= 3; k++)
            sum += s_gauss[k + 3] * (pass == 1 ? src.SampleOffset(u, v, 0, k * step) : src.SampleOffset(u, v, k * step, 0));
        return sum;
    }

    private static Vector4 Film(in PassParameters m, in PixelSource src, float u, float v)
    {
        var c = src.Sample(u, v);
        float lum = c.X * 0.299f + c.Y * 0.587f + c.Z * 0.114f;
        var sepia = m.Sepia;
        float vignette;
        if (m.Vignette is { } vt)
            vignette = Luma(SampleTexture(vt, u, v));
        else
        {
            float dx = u - 0.5f, dy = v - 0.5f;
            vignette = Math.Clamp(1 - (dx * dx + dy * dy) * 2, 0, 1);
        }
        float shade = 1 + (vignette - 1) * m.VignetteAmount;
        if (m.Scratches is { } st)
            shade *= Luma(SampleTexture(st, u + m.ScratchesShift.X, v + m.ScratchesShift.Y));
        if (m.Dust is { } dt)
            shade *= Luma(SampleTexture(dt, u + m.DustShift.X, v + m.DustShift.Y));
        var filmed = new Vector4(lum * sepia.X * shade, lum * sepia.Y * shade, lum * sepia.Z * shade, c.W);
        return Vector4.Lerp(c, filmed, m.EffectAmount);
    }

    private static float Luma(Vector4 c) => c.X * 0.299f + c.Y * 0.587f + c.Z * 0.114f;

    // The nearest texel of a texture at (u, v), repeating outside 0..1.
    private static Vector4 SampleTexture(Texture2D t, float u, float v)
    {
        int x = (int)MathF.Floor((u - MathF.Floor(u)) * t.Width);
        int y = (int)MathF.Floor((v - MathF.Floor(v)) * t.Height);
        return PixelSource.ToVector(t.GetPixel(x, y));
    }

    // What the programs read of a material, looked up once per run.
    private readonly struct PassParameters
    {
        public readonly Vector4 Tint;
        public readonly Vector4 Parameter;
        public readonly float BlurSize;
        public readonly Vector4 Sepia;
        public readonly float VignetteAmount;
        public readonly float EffectAmount;
        public readonly Texture2D? Vignette;
        public readonly Texture2D? Scratches;
        public readonly Texture2D? Dust;
        public readonly Vector2 ScratchesShift;
        public readonly Vector2 DustShift;

        public PassParameters(string? program, Material? m)
        {
            Tint = Vector4.One;
            if (m is null)
                return;
            if (program == Shader.ParticlesAlphaBlendedName && m.HasProperty("_TintColor"))
                Tint = m.GetVector("_TintColor");
            else if (program is not (null or PassPrograms.Blur3 or PassPrograms.OldFilm or PassPrograms.BlurSize) && m.HasProperty("_Color"))
                Tint = m.GetVector("_Color");
            Parameter = m.GetVector("_Parameter");
            BlurSize = m.GetFloat("_blurSizeXY");
            Sepia = m.HasProperty("_SepiaColor") ? m.GetVector("_SepiaColor") : Vector4.One;
            VignetteAmount = Math.Clamp(m.GetFloat("_VignetteAmount"), 0, 1);
            EffectAmount = Math.Clamp(m.GetFloat("_EffectAmount"), 0, 1);
            Vignette = Live(m.GetTexture("_VignetteTex"));
            Scratches = Live(m.GetTexture("_ScratchesTex"));
            Dust = Live(m.GetTexture("_DustTex"));
            float random = m.GetFloat("_RandomValue");
            ScratchesShift = new Vector2(m.GetFloat("_ScratchesXSpeed"), m.GetFloat("_ScratchesYSpeed")) * random;
            DustShift = new Vector2(m.GetFloat("_DustXSpeed"), m.GetFloat("_DustYSpeed")) * random;
        }

        private static Texture2D? Live(Texture2D? t) => t is { IsDestroyed: false } ? t : null;
    }

    private static Color32 ToColor32(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);
}

/// <summary>
/// The pixels a pass reads: a region of a picture (bottom row first). Samples take the nearest texel and
/// clamp at the region's edges, so a blur near a border does not bleed in what lies outside.
/// </summary>
public readonly struct PixelSource
{
    private readonly Color32[] _pixels;
    private readonly int _stride;
    private readonly PixelRect _region;

    public PixelSource(Color32[] pixels, int stride, PixelRect region)
    {
        _pixels = pixels;
        _stride = stride;
        _region = region;
    }

    /// <summary>The region's width in pixels.</summary>
    public int Width => _region.Width;

    public int Height => _region.Height;

    /// <summary>The texel whose area holds (u, v) of the region, as 0..1 channels.</summary>
    public Vector4 Sample(float u, float v) => SampleOffset(u, v, 0, 0);

    /// <summary>The texel at (u, v) moved by (dx, dy) source pixels.</summary>
    public Vector4 SampleOffset(float u, float v, float dx, float dy)
    {
        int x = Math.Clamp((int)MathF.Floor(u * _region.Width + dx), 0, _region.Width - 1) + _region.X;
        int y = Math.Clamp((int)MathF.Floor(v * _region.Height + dy), 0, _region.Height - 1) + _region.Y;
        return ToVector(_pixels[y * _stride + x]);
    }

    // The region's rows, bottom first, into a buffer of Width × Height.
    internal void CopyTo(Span<Color32> destination)
    {
        for (int y = 0; y < _region.Height; y++)
            _pixels.AsSpan((_region.Y + y) * _stride + _region.X, _region.Width).CopyTo(destination.Slice(y * _region.Width, _region.Width));
    }

    internal static Vector4 ToVector(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
