namespace Glix.Engine;

/// <summary>
/// Copies between pictures through a material pass: the destination gets, pixel for pixel, what the pass
/// program of the material's shader (<see cref="PassPrograms"/>) makes of the source, scaled to fit. The
/// destination's previous contents are replaced, alpha included.
/// </summary>
/// <remarks>
/// A null destination is the screen: inside a camera's post-process moment (<see cref="Behaviour.OnRenderImage"/>)
/// the camera's viewport, elsewhere the whole screen. A material whose shader names no known program
/// (<see cref="Shader.IsSupported"/>) copies nothing and logs one warning per shader.
/// </remarks>
public static class Graphics
{
    /// <summary>The screen's part that a blit to the screen fills; set by the render pass for a post-process moment.</summary>
    internal static PixelRect? ScreenRegion { get; set; }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> through pass <paramref name="pass"/> of <paramref name="material"/> (-1: the first).</summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        if (!EngineObject.Exists(source))
        {
            EngineLog.Warning("Blit: no source");
            return;
        }
        var backend = GpuResources.CurrentBackend ?? throw new InvalidOperationException("Blit needs a running engine host");
        var scratch = Scratch.Current;
        int n = source!.Width * source.Height;
        if (scratch.Source.Length < n)
            scratch.Source = new Color32[n];
        source.ReadPixelsInto(backend, scratch.Source);
        Copy(scratch.Source, source.Width, source.Height, destination, material, pass);
    }

    /// <summary>Copies a texture into <paramref name="destination"/> through a material pass.</summary>
    public static void Blit(Texture2D? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        if (!EngineObject.Exists(source))
        {
            EngineLog.Warning("Blit: no source");
            return;
        }
        Copy(source!.PixelArray, source.Width, source.Height, destination, material, pass);
    }

    /// <summary>Copies through a material pass with the pass number second, as image effects write it.</summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination, int pass, Material? material) =>
        Blit(source, destination, material, pass);

    private static void Copy(Color32[] pixels, int width, int height, RenderTexture? destination, Material? material, int pass)
    {
        var backend = GpuResources.CurrentBackend ?? throw new InvalidOperationException("Blit needs a running engine host");
        string? program = null;
        if (material is not null)
        {
            var shader = material.Shader;
            if (shader is null || !shader.IsSupported)
            {
                string name = shader?.Name ?? material.ShaderName;
                if (Scratch.Current.Warned.Add(name))
                    EngineLog.Warning($"Blit: shader \"{name}\" is not supported; nothing copied");
                return;
            }
            program = shader.Program;
        }
        int target;
        PixelRect region;
        PixelRect sourceRegion = new(0, 0, width, height);
        if (EngineObject.Exists(destination))
        {
            target = destination!.Prepare(backend);
            region = new PixelRect(0, 0, destination.Width, destination.Height);
        }
        else
        {
            target = 0;
            region = (ScreenRegion ?? new PixelRect(0, 0, backend.ScreenWidth, backend.ScreenHeight))
                .Intersect(new PixelRect(0, 0, backend.ScreenWidth, backend.ScreenHeight));
            // A source as large as the screen (a camera's picture) gives the same part of itself.
            if (width == backend.ScreenWidth && height == backend.ScreenHeight)
                sourceRegion = region;
        }
        if (region.IsEmpty)
            return;
        var scratch = Scratch.Current;
        int n = region.Width * region.Height;
        if (scratch.Result.Length < n)
            scratch.Result = new Color32[n];
        var result = scratch.Result.AsSpan(0, n);
        PassPrograms.Run(program, pass, material, new PixelSource(pixels, width, sourceRegion), result, region.Width, region.Height);
        Write(backend, target, region, result);
    }

    // Replaces the region of a target with the pixels: the region is cleared to transparent black and the
    // picture added premultiplied, which leaves every channel exactly as given in both back-ends.
    private static void Write(IRenderBackend backend, int target, PixelRect region, ReadOnlySpan<Color32> pixels)
    {
        var texture = Scratch.Current.TextureOf(region.Width, region.Height);
        texture.SetPixels(pixels);
        texture.Apply();
        RenderPass.FlushQuads();
        int handle = texture.Prepare(backend);
        backend.BeginTarget(target, region, Color32.Clear);
        backend.DrawQuad(handle, Quad.FromRect(region.X, region.Y, region.Width, region.Height), new Rect(0, 0, 1, 1), Color32.White, null, QuadBlend.Premultiplied);
        backend.EndTarget();
    }

    private sealed class Scratch
    {
        // One upload texture per size in use: copies between a few sizes each frame make none anew.
        private readonly Dictionary<(int, int), Texture2D> _textures = [];

        public Texture2D TextureOf(int width, int height)
        {
            if (_textures.TryGetValue((width, height), out var t) && !t.IsDestroyed)
                return t;
            if (_textures.Count >= 8)
            {
                // Sizes come and go (a blur at a new size): start over rather than keep every one.
                foreach (var old in _textures.Values)
                    old.MarkDestroyed();
                _textures.Clear();
            }
            return _textures[(width, height)] = new Texture2D(width, height) { Name = "blit" };
        }

        // Buffers reused by every copy: the source's pixels and the pass's result.
        public Color32[] Source = [];
        public Color32[] Result = [];

        // Shaders already warned about under this host.
        public readonly HashSet<string> Warned = new(StringComparer.Ordinal);

        public static Scratch Current => HostLocal<Scratch>.Get(static () => new Scratch());
    }
}
