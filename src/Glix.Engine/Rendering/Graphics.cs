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
        var pixels = source!.ReadPixels();
        Copy(pixels, source.Width, source.Height, destination, material, pass);
    }

    /// <summary>Copies a texture into <paramref name="destination"/> through a material pass.</summary>
    public static void Blit(Texture2D? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        if (!EngineObject.Exists(source))
        {
            EngineLog.Warning("Blit: no source");
            return;
        }
        Copy(source!.GetPixels32(), source.Width, source.Height, destination, material, pass);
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
        var result = new Color32[region.Width * region.Height];
        PassPrograms.Run(program, pass, material, new PixelSource(pixels, width, sourceRegion), result, region.Width, region.Height);
        Write(backend, target, region, result);
    }

    // Replaces the region of a target with the pixels: the region is cleared to transparent black and the
    // picture added premultiplied, which leaves every channel exactly as given in both back-ends.
    private static void Write(IRenderBackend backend, int target, PixelRect region, Color32[] pixels)
    {
        var scratch = Scratch.Current;
        if (scratch.Texture is null || scratch.Texture.IsDestroyed || scratch.Texture.Width != region.Width || scratch.Texture.Height != region.Height)
        {
            // The old one is given back to the back-end at the next sweep, not when it is collected.
            scratch.Texture?.MarkDestroyed();
            scratch.Texture = new Texture2D(region.Width, region.Height) { Name = "blit" };
        }
        scratch.Texture.SetPixels(pixels);
        scratch.Texture.Apply();
        int handle = scratch.Texture.Prepare(backend);
        backend.BeginTarget(target, region, Color32.Clear);
        backend.DrawQuad(handle, Quad.FromRect(region.X, region.Y, region.Width, region.Height), new Rect(0, 0, 1, 1), Color32.White, null, QuadBlend.Premultiplied);
        backend.EndTarget();
    }

    private sealed class Scratch
    {
        public Texture2D? Texture;

        // Shaders already warned about under this host.
        public readonly HashSet<string> Warned = new(StringComparer.Ordinal);

        public static Scratch Current => HostLocal<Scratch>.Get(static () => new Scratch());
    }
}
