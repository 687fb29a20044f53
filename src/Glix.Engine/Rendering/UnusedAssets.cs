namespace Glix.Engine;

/// <summary>The engine's unload of assets nothing uses any more.</summary>
public static class UnusedAssets
{
    /// <summary>
    /// Gives the running host's back-end every texture and render target whose engine object was destroyed
    /// (or collected), now rather than at the next render pass; answers how many were given back. Without a
    /// running host there is nothing to give back.
    /// </summary>
    public static int Unload()
    {
        var backend = GpuResources.CurrentBackend;
        return backend is null ? 0 : GpuResources.For(backend).Sweep(backend);
    }
}
