using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glix.Engine;

/// <summary>
/// Base of everything a camera draws. Within a camera, renderers are drawn by <see cref="RenderQueue"/>
/// (lower first) and, within a queue, in hierarchy order (depth-first, parents before children, earlier
/// siblings first), so later ones cover earlier ones. A <see cref="ClipPanel"/> above a renderer in the
/// hierarchy clips it. A renderer with a material is drawn as the material's shader draws (see
/// <see cref="ShaderDraw"/> and <see cref="Shader"/>'s clip variants), in the material's queue; a material
/// whose shader runs an image program ("blur3", "oldfilm", "blursize" of <see cref="PassPrograms"/>) draws
/// the renderer's texture as pass 0 of that program makes it, made again when the texture or a property of
/// the material changes. A property block's "_Color" (<see cref="SetPropertyBlock"/>) tints every quad.
/// </summary>
/// <remarks>A subclass that overrides <see cref="OnEnable"/>, <see cref="OnDisable"/> or <see cref="OnDestroy"/> calls the base.</remarks>
public abstract class Renderer : Behaviour
{
    private bool _registered;

    // When it was last enabled: orders the renderers of one object.
    internal long EnableSequence;

    // The registry this renderer is drawn from and its slot there, while registered.
    internal RenderRegistry? DrawRegistry;
    internal int DrawSlot;

    /// <summary>Something the renderer draws changed: what its last draw left for the next frame is stale.</summary>
    internal void DrawChanged() => DrawRegistry?.MarkStale(DrawSlot);

    // Something its sort key is made of changed.
    private void OrderChanged()
    {
        DrawChanged();
        DrawRegistry?.MarkOrderStale();
    }

    private int _renderQueue;
    private Material?[] _materials = [];

    /// <summary>
    /// Draw order across renderers: lower queues are drawn first. A renderer with a material draws in the
    /// material's queue: reading and writing this reads and writes <see cref="Material.RenderQueue"/>.
    /// </summary>
    public int RenderQueue
    {
        get => DrawMaterial is { } m ? m.RenderQueue : _renderQueue;
        set
        {
            if (DrawMaterial is { } m)
                m.RenderQueue = value;
            _renderQueue = value;
            OrderChanged();
        }
    }

    /// <summary>
    /// The material the renderer draws with (the first of <see cref="SharedMaterials"/>), or null: drawn as
    /// "Unlit/Transparent Colored". Assigning replaces the first material; the material is shared, not copied.
    /// </summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                if (value is null)
                    return;
                _materials = new Material?[1];
            }
            _materials[0] = value;
            OrderChanged();
        }
    }

    /// <summary>Every material slot of the renderer; the engine draws with the first. Reading gives a copy of the array.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            OrderChanged();
        }
    }

    // Whether the first slot holds a material, destroyed or not: the sort key then follows the material's queue.
    internal bool HasMaterial => _materials.Length > 0 && _materials[0] is not null;

    private MaterialPropertyBlock? _block;

    // The property block's "_Color", read by the draw: one field, so a steady frame reads no dictionary.
    internal Color? BlockTint;

    /// <summary>
    /// Gives the renderer its own copy of <paramref name="block"/>'s properties (null or empty: none). Its
    /// "_Color" tints every quad the renderer draws, over the renderer's own colours.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        DrawChanged();
        if (block is null || block.IsEmpty)
        {
            _block?.Clear();
            BlockTint = null;
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
        BlockTint = _block.HasVector("_Color") ? _block.GetColor("_Color") : null;
    }

    /// <summary>Copies the renderer's properties into <paramref name="block"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.Clear();
        if (_block is not null)
            block.CopyFrom(_block);
    }

    /// <summary>Whether the renderer holds property-block properties.</summary>
    public bool HasPropertyBlock => _block is { IsEmpty: false };

    // The material drawing uses: a destroyed one counts as none.
    internal Material? DrawMaterial => _materials.Length > 0 && _materials[0] is { IsDestroyed: false } m ? m : null;

    protected internal override void OnEnable() => RenderRegistry.Current.Add(this, ref _registered);

    protected internal override void OnDisable() => RenderRegistry.Current.Remove(this, ref _registered);

    protected internal override void OnDestroy() => RenderRegistry.Current.Remove(this, ref _registered);

    /// <summary>Draws this renderer for one camera.</summary>
    protected internal abstract void Draw(RenderContext context);
}

/// <summary>
/// What a renderer draws with: one camera's mapping from world to target pixels, the camera's viewport, the
/// clip rectangle of the panels above the renderer and the renderer's material, whose shader decides how
/// each quad reaches the back-end.
/// </summary>
/// <remarks>One context is reused for every camera of every frame: it is valid only inside the draw it is passed to.</remarks>
public sealed class RenderContext
{
    private IRenderBackend _backend = null!;
    private Matrix4x4 _worldToPixels;
    private Matrix4x4 _quadLocalToWorld;
    private Matrix4x4 _quadLocalToPixels;
    private bool _quadMatrixValid;

    internal RenderContext()
    {
    }

    public Camera Camera { get; private set; } = null!;

    /// <summary>The material of the renderer being drawn (null: none, drawn as "Unlit/Transparent Colored").</summary>
    public Material? Material { get; private set; }

    private ShaderDraw _shaderDraw;

    // The renderer's property-block tint, applied to every quad it draws; null: none.
    private Color? _blockTint;

    internal void SetRendererTint(Color? tint) => _blockTint = tint;

    // The camera's viewport in target pixels, for quads given in viewport units.
    internal PixelRect Viewport { get; set; }

    // An immediate quad, corners already in target pixels, drawn as the active material's shader draws.
    internal void DrawImmediate(Texture2D? texture, in Quad quad, Rect uv, Color32 tint)
    {
        if (texture is not null && texture.IsDestroyed)
            texture = null;
        int handle = Handle(texture);
        Flush();
        _backend.DrawQuad(handle, quad, uv, tint, null, QuadBlend.Alpha);
    }

    private Color32 Tinted(Color32 tint) => _blockTint is { } b ? (Color32)((Color)tint * b) : tint;

    /// <summary>The clip rectangle, in target pixels, for the renderer being drawn; null when nothing clips it.</summary>
    public PixelRect? Clip { get; internal set; }

    internal void Begin(IRenderBackend backend, Camera camera, Matrix4x4 worldToPixels)
    {
        _backend = backend;
        Camera = camera;
        _worldToPixels = worldToPixels;
        _quadMatrixValid = false;
        Clip = null;
        Material = null;
        _blockTint = null;
        _shaderDraw = ShaderDraw.Colored;
    }

    // Sets up the draw of one renderer: its material, and the clip of the panels above it narrowed by the
    // clip rectangles of a clipping shader. Answers the clip (empty: nothing of the renderer shows).
    internal PixelRect? BeginRenderer(Material? material, PixelRect? clip)
    {
        Material = material;
        var shader = material?.Shader;
        _shaderDraw = shader?.Draw ?? ShaderDraw.Colored;
        if (shader is { ClipCount: > 0 })
            for (int i = 0; i < shader.ClipCount; i++)
                if (MaterialClip(material!.ClipRanges[i]) is { } rect)
                    clip = clip is { } c ? c.Intersect(rect) : rect;
        Clip = clip;
        return clip;
    }

    // The pixels a clip rectangle (x, y, z, w) keeps: world points with |p.x·z + x| <= 1 and |p.y·w + y| <= 1.
    // An unset rectangle keeps everything (null).
    private PixelRect? MaterialClip(Vector4 range)
    {
        if (range == Vector4.Zero)
            return null;
        const float Far = 1e6f;
        if (!Axis(range.X, range.Z, out float x0, out float x1) || !Axis(range.Y, range.W, out float y0, out float y1))
            return new PixelRect(0, 0, 0, 0);
        float px0 = float.MaxValue, py0 = float.MaxValue, px1 = float.MinValue, py1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = WorldToPixel(new Vector3(i is 1 or 2 ? x1 : x0, i >= 2 ? y1 : y0, 0));
            px0 = MathF.Min(px0, p.X);
            py0 = MathF.Min(py0, p.Y);
            px1 = MathF.Max(px1, p.X);
            py1 = MathF.Max(py1, p.Y);
        }
        return PixelRect.FromBounds(px0, py0, px1, py1);

        // The world interval of one axis; false when no point passes.
        static bool Axis(float offset, float scale, out float lo, out float hi)
        {
            if (scale == 0)
            {
                (lo, hi) = (-Far, Far);
                return MathF.Abs(offset) <= 1;
            }
            float a = (-1 - offset) / scale, b = (1 - offset) / scale;
            (lo, hi) = (Math.Clamp(MathF.Min(a, b), -Far, Far), Math.Clamp(MathF.Max(a, b), -Far, Far));
            return true;
        }
    }

    // Lets go of the camera and back-end, so a context kept between frames holds nothing alive.
    internal void End()
    {
        _runLength = 0;
        _backend = null!;
        Camera = null!;
        Clip = null;
        Material = null;
    }

    /// <summary>
    /// Draws <paramref name="texture"/> (null: plain white) over <paramref name="localRect"/>, a rectangle in the
    /// space that <paramref name="localToWorld"/> maps to the world, taking its <paramref name="uv"/> part.
    /// A destroyed texture draws nothing.
    /// </summary>
    public void DrawTexture(Texture2D? texture, Matrix4x4 localToWorld, Rect localRect, Rect uv, Color32 tint)
    {
        if (texture is not null && texture.IsDestroyed)
            return;
        Emit(texture, MapRect(localRect, localToWorld * _worldToPixels), uv, tint);
    }

    /// <summary>
    /// Draws <paramref name="texture"/> over <paramref name="localRect"/> on <paramref name="transform"/> as
    /// <see cref="DrawTexture(Texture2D?, Matrix4x4, Rect, Rect, Color32)"/> does, with the corners in target
    /// pixels kept in <paramref name="cache"/> from one draw to the next while the transform, the rectangle
    /// and the camera's mapping stay as they were.
    /// </summary>
    internal void DrawTexture(Texture2D texture, Transform transform, Rect localRect, Rect uv, Color32 tint, ref CachedQuad cache)
    {
        if (texture.IsDestroyed)
            return;
        Emit(texture, QuadOf(transform, localRect, ref cache), uv, tint);
    }

    // The corners of a rectangle on a transform in target pixels, kept in the cache while they hold.
    internal ref readonly Quad QuadOf(Transform transform, Rect localRect, ref CachedQuad cache)
    {
        long stamp = transform.WorldStamp;
        if (!cache.Valid || cache.Stamp != stamp || !cache.Local.Equals(localRect) || cache.WorldToPixels != _worldToPixels)
        {
            cache.Quad = MapRect(localRect, transform.LocalToWorldMatrix * _worldToPixels);
            (cache.Valid, cache.Stamp, cache.Local, cache.WorldToPixels) = (true, stamp, localRect, _worldToPixels);
        }
        return ref cache.Quad;
    }

    // Sets up the draw of a renderer without material, property-block tint or clip: what BeginRenderer and
    // SetRendererTint set for one.
    internal void BeginPlainRenderer()
    {
        Material = null;
        _shaderDraw = ShaderDraw.Colored;
        Clip = null;
        _blockTint = null;
    }

    // A quad of such a renderer as Emit hands it over (Submit without clip, alpha blended).
    internal void SubmitPlain(int texture, in TexturedQuad quad)
    {
        if (_runLength > 0 && (texture != _runTexture || _runBlend != QuadBlend.Alpha || _runClip is not null || _runLength == _run.Length))
            Flush();
        if (_runLength == 0)
            (_runTexture, _runClip, _runBlend) = (texture, null, QuadBlend.Alpha);
        // A plain assignment goes through a copy on the stack whose halves overlap, which stalls the read
        // back; the block copy moves the quad straight across.
        ref var into = ref _run[_runLength++];
        Unsafe.CopyBlockUnaligned(
            ref Unsafe.As<TexturedQuad, byte>(ref into), ref Unsafe.As<TexturedQuad, byte>(ref Unsafe.AsRef(in quad)), (uint)Unsafe.SizeOf<TexturedQuad>());
    }


    /// <summary>
    /// Draws <paramref name="texture"/> (null: plain white) on the parallelogram whose corners, in the space that
    /// <paramref name="localToWorld"/> maps to the world, are given bottom-left, bottom-right, top-right, top-left;
    /// <paramref name="uv"/> is laid from the bottom-left to the top-right corner. A destroyed texture draws nothing.
    /// </summary>
    public void DrawQuad(Texture2D? texture, in Matrix4x4 localToWorld, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft, Rect uv, Color32 tint)
    {
        if (texture is not null && texture.IsDestroyed)
            return;
        ref readonly var m = ref LocalToPixels(localToWorld);
        var quad = new Quad(Map(bottomLeft.X, bottomLeft.Y, m), Map(bottomRight.X, bottomRight.Y, m), Map(topRight.X, topRight.Y, m), Map(topLeft.X, topLeft.Y, m));
        Emit(texture, quad, uv, tint);
    }

    // A local rectangle's corners in target pixels, bottom-left, bottom-right, top-right, top-left.
    private static Quad MapRect(Rect r, in Matrix4x4 m) => new(
        Map(r.X, r.Y, m),
        Map(r.X + r.Width, r.Y, m),
        Map(r.X + r.Width, r.Y + r.Height, m),
        Map(r.X, r.Y + r.Height, m));

    // A renderer drawing many quads passes the same matrix for each: map it to pixels once.
    private ref readonly Matrix4x4 LocalToPixels(in Matrix4x4 localToWorld)
    {
        if (!_quadMatrixValid || localToWorld != _quadLocalToWorld)
        {
            _quadLocalToWorld = localToWorld;
            _quadLocalToPixels = localToWorld * _worldToPixels;
            _quadMatrixValid = true;
        }
        return ref _quadLocalToPixels;
    }

    /// <summary>
    /// Draws <paramref name="texture"/> (null: plain white) on the triangle whose corners are given in the space
    /// that <paramref name="localToWorld"/> maps to the world, each with its texture coordinate. A destroyed
    /// texture draws nothing.
    /// </summary>
    public void DrawTriangle(Texture2D? texture, in Matrix4x4 localToWorld, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 tint)
    {
        if (texture is not null && texture.IsDestroyed)
            return;
        ref readonly var m = ref LocalToPixels(localToWorld);
        var triangle = new Triangle(Map(a.X, a.Y, m), Map(b.X, b.Y, m), Map(c.X, c.Y, m), uvA, uvB, uvC);
        int handle = Handle(texture);
        Flush();
        _backend.DrawTriangle(handle, triangle, Tinted(tint), Clip);
    }

    // Hands one quad to the back-end as the material's shader draws it.
    private void Emit(Texture2D? texture, in Quad quad, Rect uv, Color32 tint)
    {
        tint = Tinted(tint);
        if (Material is { } m && texture is not null)
            texture = m.Processed(texture);
        switch (_shaderDraw)
        {
            case ShaderDraw.Premultiplied:
                Submit(Handle(texture), quad, uv, tint, QuadBlend.Premultiplied);
                return;
            case ShaderDraw.Flip:
                var second = Material!.SecondTexture;
                float f = Material.FlipValue;
                if (second is null || second.IsDestroyed || f >= 1)
                    break;
                Submit(Handle(second), quad, uv, tint, QuadBlend.Alpha);
                if (f > 0)
                {
                    var faded = tint;
                    faded.A = (byte)Math.Clamp((int)(tint.A * f + 0.5f), 0, 255);
                    Submit(Handle(texture), quad, uv, faded, QuadBlend.Alpha);
                }
                return;
        }
        Submit(Handle(texture), quad, uv, tint, QuadBlend.Alpha);
    }

    // The quads handed over so far that share a texture, clip and blend, passed to the back-end as one run
    // when the next quad differs, before any other call that draws or reads, and at the end of the camera.
    private readonly TexturedQuad[] _run = new TexturedQuad[128];
    private int _runLength;
    private int _runTexture;
    private PixelRect? _runClip;
    private QuadBlend _runBlend;

    private void Submit(int texture, in Quad quad, Rect uv, Color32 tint, QuadBlend blend)
    {
        // A run stops at the buffer's length, small enough to stay in the cache between its writing and reading.
        if (_runLength > 0 && (texture != _runTexture || blend != _runBlend || Clip != _runClip || _runLength == _run.Length))
            Flush();
        (_runTexture, _runClip, _runBlend) = (texture, Clip, blend);
        _run[_runLength++] = new TexturedQuad(quad, uv, tint);
    }

    /// <summary>Passes the quads of the current run to the back-end.</summary>
    internal void Flush()
    {
        if (_runLength == 0)
            return;
        int n = _runLength;
        _runLength = 0;
        _backend.DrawQuads(_runTexture, _run.AsSpan(0, n), _runClip, _runBlend);
    }

    // A texture whose pixels go to the back-end now would change under quads of the run still held: they go first.
    internal int Handle(Texture2D? texture)
    {
        if (texture is null)
            return 0;
        if (texture.NeedsUpload(_backend))
            Flush();
        return texture.Prepare(_backend);
    }

    /// <summary>Where a world point lands in target pixels.</summary>
    public Vector2 WorldToPixel(Vector3 world)
    {
        var p = Vector3.Transform(world, _worldToPixels);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 Map(float x, float y, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>A renderer's quad in target pixels, with what it was made from: valid while all of that holds.</summary>
internal struct CachedQuad
{
    public bool Valid;
    public long Stamp;
    public Rect Local;
    public Matrix4x4 WorldToPixels;
    public Quad Quad;
}
