namespace Glix.Engine;

/// <summary>
/// The cameras, renderers and clip panels that are enabled on active objects, for the render pass. Components
/// add themselves when enabled and remove themselves when disabled or destroyed. One registry per host.
/// </summary>
/// <remarks>
/// Besides the lists in enabling order it keeps the renderers in drawing order and the buffers of the render
/// pass, so that a frame in which nothing changed sorts nothing and allocates nothing.
/// </remarks>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameraOrder = [];
    private Renderer[] _drawOrder = new Renderer[64];
    private DrawKey[] _drawKeys = new DrawKey[64];
    private int _drawCount;
    private long _nextSequence;
    private int _clipPanels;
    private RenderPassState? _spareState;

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
        r.EnableSequence = _nextSequence++;
        if (_drawCount == _drawOrder.Length)
        {
            Array.Resize(ref _drawOrder, _drawCount * 2);
            // The keys are scratch, written afresh by every sort.
            _drawKeys = new DrawKey[_drawOrder.Length];
        }
        _drawOrder[_drawCount++] = r;
    }

    internal void Remove(Renderer r, ref bool registered)
    {
        if (!registered)
            return;
        registered = false;
        _renderers.Remove(r);
        int i = Array.IndexOf(_drawOrder, r, 0, _drawCount);
        if (i < 0)
            return;
        _drawCount--;
        Array.Copy(_drawOrder, i + 1, _drawOrder, i, _drawCount - i);
        _drawOrder[_drawCount] = null!;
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

    /// <summary>
    /// The renderers in drawing order: render queue, then hierarchy order, then the order they were enabled
    /// (renderers on one object). The keys are read afresh each call; the order is only sorted again when a
    /// key moved out of order, so a steady frame costs one pass over the renderers.
    /// </summary>
    internal ReadOnlySpan<Renderer> SortedRenderers()
    {
        World.Current.EnsureHierarchyOrder();
        var items = _drawOrder;
        var keys = _drawKeys;
        int n = _drawCount;
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            var r = items[i];
            keys[i] = new DrawKey(r.RenderQueue, r.Transform.Order, r.EnableSequence);
            if (i > 0 && keys[i].CompareTo(keys[i - 1]) < 0)
                sorted = false;
        }
        if (!sorted)
            Array.Sort(keys, items, 0, n);
        return new ReadOnlySpan<Renderer>(items, 0, n);
    }

    /// <summary>The enabled cameras in drawing order: by depth, equal depths in the order they were enabled.</summary>
    internal List<Camera> CamerasInDepthOrder()
    {
        var list = _cameraOrder;
        list.Clear();
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            // Insertion keeps equal depths in enabling order; there are a handful of cameras at most.
            int at = list.Count;
            while (at > 0 && list[at - 1].Depth > c.Depth)
                at--;
            list.Insert(at, c);
        }
        return list;
    }

    /// <summary>The buffers for drawing one camera; a nested draw (a camera rendered from inside a draw) gets its own.</summary>
    internal RenderPassState RentState()
    {
        var state = _spareState ?? new RenderPassState();
        _spareState = null;
        return state;
    }

    internal void ReturnState(RenderPassState state) => _spareState = state;

    private readonly record struct DrawKey(int Queue, long Order, long Sequence) : IComparable<DrawKey>
    {
        public int CompareTo(DrawKey other)
        {
            if (Queue != other.Queue)
                return Queue < other.Queue ? -1 : 1;
            if (Order != other.Order)
                return Order < other.Order ? -1 : 1;
            return Sequence.CompareTo(other.Sequence);
        }
    }
}

/// <summary>What drawing one camera reuses from frame to frame: the renderers' context and the clip rectangles.</summary>
internal sealed class RenderPassState
{
    public readonly RenderContext Context = new();

    public readonly Dictionary<ClipPanel, PixelRect> Clips = [];
}
