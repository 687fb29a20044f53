using System.Numerics;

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
    // The drawing order, with each renderer's slot and sort key at the same index.
    private Renderer[] _drawOrder = new Renderer[64];
    private int[] _drawSlots = new int[64];
    private DrawKey[] _drawKeys = new DrawKey[64];
    private int _drawCount;
    private long _nextSequence;
    // The keys are read afresh only when something they are made of may have changed: a renderer came or
    // went or changed its queue, the hierarchy changed, or some renderer has a material (whose queue, or
    // its shader's, can change without the renderer knowing).
    private bool _keysStale = true;
    private long _keysHierarchyVersion = -1;
    private int _keysWithMaterial;
    // Each registered renderer keeps a slot for as long as it is registered: its record of what it drew.
    private int _slotCount;
    private readonly Stack<int> _freeSlots = new();
    // The last camera mappings seen, each with a number that is never given to another mapping.
    private readonly Matrix4x4[] _mappings = new Matrix4x4[8];
    private readonly int[] _mappingIds = new int[8];
    private int _lastMappingId;
    private int _nextMappingEntry;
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
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotCount++;
        if (slot == Records.Length)
            Array.Resize(ref Records, slot * 2);
        Records[slot] = default;
        (r.DrawRegistry, r.DrawSlot) = (this, slot);
        r.Transform.AddRenderer(r);
        if (_drawCount == _drawOrder.Length)
        {
            // New arrays: a pass still walking the old ones sees them as they were.
            Array.Resize(ref _drawOrder, _drawCount * 2);
            Array.Resize(ref _drawSlots, _drawCount * 2);
            Array.Resize(ref _drawKeys, _drawCount * 2);
        }
        _drawOrder[_drawCount] = r;
        _drawSlots[_drawCount++] = slot;
        _keysStale = true;
    }

    internal void Remove(Renderer r, ref bool registered)
    {
        if (!registered)
            return;
        registered = false;
        _renderers.Remove(r);
        r.Transform.RemoveRenderer(r);
        int slot = r.DrawSlot;
        Records[slot] = default;
        _freeSlots.Push(slot);
        r.DrawRegistry = null;
        int i = Array.IndexOf(_drawOrder, r, 0, _drawCount);
        if (i < 0)
            return;
        _drawCount--;
        Array.Copy(_drawOrder, i + 1, _drawOrder, i, _drawCount - i);
        Array.Copy(_drawSlots, i + 1, _drawSlots, i, _drawCount - i);
        Array.Copy(_drawKeys, i + 1, _drawKeys, i, _drawCount - i);
        _drawOrder[_drawCount] = null!;
    }

    /// <summary>
    /// What each registered renderer drew, by its slot: a plain sprite's quad in one camera's pixels, kept
    /// while nothing it was made from changed. A record whose mapping is 0 is stale.
    /// </summary>
    internal SpriteDraw[] Records = new SpriteDraw[64];

    /// <summary>Marks the record in <paramref name="slot"/> stale: the renderer draws afresh next time.</summary>
    internal void MarkStale(int slot) => Records[slot].Mapping = 0;

    /// <summary>A renderer's sort key may have changed: the next frame reads every key again.</summary>
    internal void MarkOrderStale() => _keysStale = true;

    /// <summary>
    /// A number for a camera's world-to-pixels mapping: the same matrix gets the same number while it is
    /// among the last few seen, a new matrix a number never given before. Never 0.
    /// </summary>
    internal int MappingId(in Matrix4x4 worldToPixels)
    {
        for (int i = 0; i < _mappings.Length; i++)
            if (_mappingIds[i] != 0 && _mappings[i] == worldToPixels)
                return _mappingIds[i];
        int id = ++_lastMappingId;
        if (id <= 0)
        {
            // After two billion mappings the numbers start again: forget every record and mapping.
            Array.Clear(_mappingIds);
            for (int s = 0; s < _slotCount; s++)
                Records[s].Mapping = 0;
            id = _lastMappingId = 1;
        }
        int entry = _nextMappingEntry;
        _nextMappingEntry = (entry + 1) % _mappings.Length;
        (_mappings[entry], _mappingIds[entry]) = (worldToPixels, id);
        return id;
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
    /// (renderers on one object). The keys are read again only when one may have changed, and the order is
    /// sorted again only when a key moved out of order, so a steady frame costs nothing here.
    /// </summary>
    internal DrawList SortedRenderers()
    {
        var world = World.Current;
        world.EnsureHierarchyOrder();
        var items = _drawOrder;
        var slots = _drawSlots;
        int n = _drawCount;
        if (_keysStale || _keysWithMaterial > 0 || world.HierarchyVersion != _keysHierarchyVersion)
        {
            (_keysStale, _keysHierarchyVersion) = (false, world.HierarchyVersion);
            var keys = _drawKeys;
            int withMaterial = 0;
            bool sorted = true;
            for (int i = 0; i < n; i++)
            {
                var r = items[i];
                keys[i] = new DrawKey(r.RenderQueue, r.Transform.Order, r.EnableSequence);
                if (r.HasMaterial)
                    withMaterial++;
                if (i > 0 && keys[i].CompareTo(keys[i - 1]) < 0)
                    sorted = false;
            }
            _keysWithMaterial = withMaterial;
            if (!sorted)
            {
                Array.Sort(keys, items, 0, n);
                for (int i = 0; i < n; i++)
                    slots[i] = items[i].DrawSlot;
            }
        }
        return new DrawList(items, slots, n);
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

/// <summary>
/// The renderers in drawing order and, at the same index, each one's slot in <see cref="RenderRegistry.Records"/>:
/// views of the registry's own arrays, so a renderer disabled while a pass walks them shifts the rest (and
/// leaves a null at the end) in both.
/// </summary>
internal readonly ref struct DrawList(Renderer[] renderers, int[] slots, int length)
{
    public ReadOnlySpan<Renderer> Renderers { get; } = new(renderers, 0, length);

    public ReadOnlySpan<int> Slots { get; } = new(slots, 0, length);

    public int Length => Renderers.Length;
}

/// <summary>
/// What a plain sprite (no material, property-block tint, clip or about-to-render moment) drew for one
/// camera mapping: enough to draw it again, and to cull it, without visiting its objects.
/// </summary>
internal struct SpriteDraw
{
    // The quad as the context hands it to the back-end: corners, the whole texture, the sprite's colour.
    public TexturedQuad Drawn;
    public Vector3 Position;
    public int Layer;
    // The camera mapping the quad is in (see RenderRegistry.MappingId); 0: stale.
    public int Mapping;
    public Texture2D Texture;
    // The texture's size when the quad was made: the sprite's size follows it.
    public int TextureWidth;
    public int TextureHeight;
}

/// <summary>What drawing one camera reuses from frame to frame: the renderers' context and the clip rectangles.</summary>
internal sealed class RenderPassState
{
    public readonly RenderContext Context = new();

    public readonly Dictionary<ClipPanel, PixelRect> Clips = [];
}
