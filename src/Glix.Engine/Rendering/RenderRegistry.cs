namespace Glix.Engine;

/// <summary>
/// The cameras, renderers and clip panels that are enabled on active objects, for the render pass. Components
/// add themselves when enabled and remove themselves when disabled or destroyed. One registry per host.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private int _clipPanels;

    private RenderRegistry()
    {
    }

    /// <summary>The running host's registry.</summary>
    public static RenderRegistry Current => HostLocal<RenderRegistry>.Get(static () => new RenderRegistry());

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled renderers, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    internal int ClipPanelCount => _clipPanels;

    internal RenderTexture? ActiveTarget { get; set; }

    // Each component keeps its own "registered" flag, so enabling twice or disabling then destroying
    // changes the lists once.
    internal void Add(Camera c, ref bool registered)
    {
        if (registered)
            return;
        registered = true;
        _cameras.Add(c);
    }

    internal void Remove(Camera c, ref bool registered)
    {
        if (!registered)
            return;
        registered = false;
        _cameras.Remove(c);
    }

    internal void Add(Renderer r, ref bool registered)
    {
        if (registered)
            return;
        registered = true;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r, ref bool registered)
    {
        if (!registered)
            return;
        registered = false;
        _renderers.Remove(r);
    }

    internal void AddClipPanel(ref bool registered)
    {
        if (registered)
            return;
        registered = true;
        _clipPanels++;
    }

    internal void RemoveClipPanel(ref bool registered)
    {
        if (!registered)
            return;
        registered = false;
        _clipPanels--;
    }
}
