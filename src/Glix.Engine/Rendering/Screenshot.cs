namespace Glix.Engine;

/// <summary>Pictures of the screen.</summary>
public static class Screenshot
{
    /// <summary>The last drawn frame of <paramref name="backend"/> as a PNG file.</summary>
    public static byte[] Capture(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        RenderPass.FlushQuads();
        var (w, h, pixels) = backend.ReadScreenPixels();
        return PngCodec.Encode(w, h, pixels);
    }
}
