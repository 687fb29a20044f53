using System.Runtime.CompilerServices;

namespace Glix.Engine;

/// <summary>
/// One instance of <typeparamref name="T"/> per running host (and one for code that runs with no host), so
/// registries start empty with every host and a test's leftovers never reach the next test.
/// </summary>
internal static class HostLocal<T> where T : class
{
    private static readonly ConditionalWeakTable<EngineHost, T> s_perHost = [];
    private static T? s_detached;

    public static T Get(Func<T> create)
    {
        var host = EngineHost.Current;
        if (host is null)
            return s_detached ??= create();
        if (!s_perHost.TryGetValue(host, out var value))
        {
            value = create();
            s_perHost.Add(host, value);
        }
        return value;
    }
}

/// <summary>
/// The back-end resources (textures, render targets) that engine objects made on one back-end. A resource is
/// given back once its object is destroyed or collected; the render pass sweeps at the start of each frame.
/// </summary>
internal sealed class GpuResources
{
    private static readonly ConditionalWeakTable<IRenderBackend, GpuResources> s_byBackend = [];
    private readonly List<(WeakReference<EngineObject> Owner, int Handle, bool IsTarget)> _entries = [];

    public static GpuResources For(IRenderBackend backend) => s_byBackend.GetValue(backend, _ => new GpuResources());

    public static IRenderBackend? CurrentBackend => EngineHost.Current?.Backends.Renderer;

    public void Track(EngineObject owner, int handle, bool isTarget) =>
        _entries.Add((new WeakReference<EngineObject>(owner), handle, isTarget));

    /// <summary>Gives back every resource whose object is gone or no longer uses it.</summary>
    public int Sweep(IRenderBackend backend)
    {
        int released = 0;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var (owner, handle, isTarget) = _entries[i];
            if (owner.TryGetTarget(out var o) && !o.IsDestroyed && StillUses(o, backend, handle))
                continue;
            if (isTarget)
                backend.ReleaseRenderTarget(handle);
            else
                backend.ReleaseTexture(handle);
            _entries.RemoveAt(i);
            released++;
        }
        return released;
    }

    private static bool StillUses(EngineObject o, IRenderBackend backend, int handle) => o switch
    {
        Texture2D t => t.UsesHandle(backend, handle),
        RenderTexture r => r.UsesHandle(backend, handle),
        _ => false,
    };
}
