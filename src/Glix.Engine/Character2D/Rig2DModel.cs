using System.Numerics;
using System.Text.Json;

namespace Glix.Engine.Character2D;

/// <summary>
/// The runtime of one 2D character: parameters, parts with opacity, a tree of deformers and textured
/// rectangles on them. Parameters drive everything: each deformer's offset, angle and scale and each
/// rectangle's opacity are keyed linearly by up to two parameters. Deformers are affine, so every drawn
/// rectangle stays a parallelogram.
/// </summary>
/// <remarks>
/// The model file, JSON:
/// <code>
/// { "canvas": { "width": 512, "height": 512 },
///   "parameters": [ { "id": "PARAM_ANGLE_X", "min": -30, "max": 30, "default": 0 } ],
///   "parts": [ { "id": "PARTS_FACE", "opacity": 1 } ],
///   "deformers": [ { "id": "HEAD", "parent": "BODY", "params": ["PARAM_ANGLE_X"], "keys": [[-30, 30]],
///                    "forms": [ { "x": 0, "y": -120, "angle": -10, "scale": 1 }, { "x": 0, "y": -120, "angle": 10 } ] } ],
///   "drawables": [ { "id": "D_FACE", "deformer": "HEAD", "part": "PARTS_FACE", "texture": 0, "order": 500,
///                    "rect": [-50, -100, 100, 100], "uv": [0, 0, 1, 1],
///                    "opacity": { "params": ["PARAM_EYE_L_OPEN"], "keys": [[0, 1]], "values": [0, 1] } } ] }
/// </code>
/// The canvas has its origin at the top-left with y growing downwards. A deformer's form places its origin
/// in its parent's space (the canvas for a root): scaled, then turned by the angle in degrees, then moved.
/// Forms (and keyed values) are listed with the first parameter's keys varying fastest; between keys values
/// are interpolated linearly, outside them held at the end key. A parent is listed before its children.
/// A rectangle is x, y, width, height in its deformer's space; uv is x, y, width, height of the texture
/// (from its bottom-left). Drawing goes by "order", lower first, ties in listing order.
/// </remarks>
public sealed class Rig2DModel
{
    /// <summary>The one render mode: the model draws inside the engine's render of its object.</summary>
    public const int RenderModeImmediate = 0;

    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private readonly List<string> _paramIds = [];
    private readonly List<float> _min = [];
    private readonly List<float> _max = [];
    private readonly List<float> _default = [];
    private float[] _values = [];
    private float[] _saved = [];

    private readonly Dictionary<string, int> _partIndex = new(StringComparer.Ordinal);
    private readonly List<string> _partIds = [];
    private readonly List<float> _partOpacity = [];

    private readonly Deformer[] _deformers;
    private readonly Drawable[] _drawables;
    private readonly int[] _drawOrder;
    private readonly Dictionary<string, int> _drawableIndex = new(StringComparer.Ordinal);
    private Texture2D?[] _textures = [];

    private Rig2DModel(JsonElement root)
    {
        var canvas = root.TryGetProperty("canvas", out var c) ? c : default;
        CanvasWidth = Rig2DJson.Float(canvas, "width", 0);
        CanvasHeight = Rig2DJson.Float(canvas, "height", 0);
        if (CanvasWidth <= 0 || CanvasHeight <= 0)
            throw new FormatException("the model's canvas needs a positive width and height");

        foreach (var p in Rig2DJson.Array(root, "parameters"))
        {
            string id = Rig2DJson.String(p, "id") ?? throw new FormatException("a parameter has no id");
            AddParam(id, Rig2DJson.Float(p, "min", float.MinValue), Rig2DJson.Float(p, "max", float.MaxValue), Rig2DJson.Float(p, "default", 0));
        }
        foreach (var p in Rig2DJson.Array(root, "parts"))
        {
            string id = Rig2DJson.String(p, "id") ?? throw new FormatException("a part has no id");
            if (_partIndex.ContainsKey(id))
                throw new FormatException("the part " + id + " is listed twice");
            _partIndex[id] = _partIds.Count;
            _partIds.Add(id);
            _partOpacity.Add(Math.Clamp(Rig2DJson.Float(p, "opacity", 1), 0, 1));
        }

        var deformerIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var deformers = new List<Deformer>();
        foreach (var d in Rig2DJson.Array(root, "deformers"))
        {
            string id = Rig2DJson.String(d, "id") ?? throw new FormatException("a deformer has no id");
            if (deformerIndex.ContainsKey(id))
                throw new FormatException("the deformer " + id + " is listed twice");
            int parent = -1;
            if (Rig2DJson.String(d, "parent") is { Length: > 0 } parentId && !deformerIndex.TryGetValue(parentId, out parent))
                throw new FormatException("the deformer " + id + " names the parent " + parentId + ", which is not listed before it");
            var grid = KeyGrid.Read(d, this, "deformer " + id);
            var forms = new List<Form>();
            foreach (var f in Rig2DJson.Array(d, "forms"))
                forms.Add(new Form(Rig2DJson.Float(f, "x", 0), Rig2DJson.Float(f, "y", 0), Rig2DJson.Float(f, "angle", 0), Rig2DJson.Float(f, "scale", 1)));
            if (forms.Count == 0)
                forms.Add(new Form(0, 0, 0, 1));
            if (forms.Count != grid.Count)
                throw new FormatException("the deformer " + id + " has " + forms.Count + " forms for " + grid.Count + " key combinations");
            deformerIndex[id] = deformers.Count;
            deformers.Add(new Deformer(id, parent, grid, [.. forms]));
        }
        _deformers = [.. deformers];

        var drawables = new List<Drawable>();
        foreach (var d in Rig2DJson.Array(root, "drawables"))
        {
            string id = Rig2DJson.String(d, "id") ?? throw new FormatException("a drawable has no id");
            if (_drawableIndex.ContainsKey(id))
                throw new FormatException("the drawable " + id + " is listed twice");
            int deformer = -1;
            if (Rig2DJson.String(d, "deformer") is { Length: > 0 } defId && !deformerIndex.TryGetValue(defId, out deformer))
                throw new FormatException("the drawable " + id + " names the unknown deformer " + defId);
            int part = -1;
            if (Rig2DJson.String(d, "part") is { Length: > 0 } partId && !_partIndex.TryGetValue(partId, out part))
                throw new FormatException("the drawable " + id + " names the unknown part " + partId);
            var rect = d.TryGetProperty("rect", out var r) ? Rig2DJson.Floats(r, "rect") : [];
            if (rect.Length != 4)
                throw new FormatException("the drawable " + id + " needs a rect of x, y, width, height");
            var uv = d.TryGetProperty("uv", out var u) ? Rig2DJson.Floats(u, "uv") : [0, 0, 1, 1];
            if (uv.Length != 4)
                throw new FormatException("the drawable " + id + " needs a uv of x, y, width, height");
            KeyGrid grid;
            float[] opacity;
            if (d.TryGetProperty("opacity", out var o) && o.ValueKind == JsonValueKind.Object)
            {
                grid = KeyGrid.Read(o, this, "drawable " + id);
                opacity = o.TryGetProperty("values", out var v) ? Rig2DJson.Floats(v, "values") : [];
                if (opacity.Length != grid.Count)
                    throw new FormatException("the drawable " + id + " has " + opacity.Length + " opacity values for " + grid.Count + " key combinations");
            }
            else
            {
                grid = KeyGrid.None;
                opacity = [Rig2DJson.Float(d, "opacity", 1)];
            }
            _drawableIndex[id] = drawables.Count;
            drawables.Add(new Drawable(id, deformer, part, (int)Rig2DJson.Float(d, "texture", 0), (int)Rig2DJson.Float(d, "order", 0),
                new Rect(rect[0], rect[1], rect[2], rect[3]), new Rect(uv[0], uv[1], uv[2], uv[3]), grid, opacity));
        }
        _drawables = [.. drawables];
        _drawOrder = [.. Enumerable.Range(0, _drawables.Length).OrderBy(i => _drawables[i].Order)];
        _saved = (float[])_values.Clone();
        Update();
    }

    /// <summary>Reads a model file (throws <see cref="FormatException"/> on a malformed one).</summary>
    /// <exception cref="InvalidOperationException">The kit was not initialised.</exception>
    public static Rig2DModel Load(string json)
    {
        Rig2DKit.Require("loading a model");
        ArgumentNullException.ThrowIfNull(json);
        using var doc = Rig2DJson.Parse(json, "the model file");
        return new Rig2DModel(doc.RootElement);
    }

    public float CanvasWidth { get; }

    public float CanvasHeight { get; }

    /// <summary>Always <see cref="RenderModeImmediate"/>: this kit has no deferred drawing.</summary>
    public int RenderMode => RenderModeImmediate;

    /// <summary>Set by <see cref="Release"/>: a released model draws nothing.</summary>
    public bool IsReleased { get; private set; }

    public int ParamCount => _paramIds.Count;

    public int DrawableCount => _drawables.Length;

    // ----- parameters -----

    private int AddParam(string id, float min, float max, float value)
    {
        if (_paramIndex.TryGetValue(id, out int existing))
            return existing;
        int i = _paramIds.Count;
        _paramIndex[id] = i;
        _paramIds.Add(id);
        _min.Add(Math.Min(min, max));
        _max.Add(Math.Max(min, max));
        _default.Add(value);
        Array.Resize(ref _values, i + 1);
        _values[i] = Math.Clamp(value, _min[i], _max[i]);
        Array.Resize(ref _saved, i + 1);
        _saved[i] = _values[i];
        return i;
    }

    // A parameter the model file does not list is made on first write, unbounded: scripts may drive their own.
    internal int ParamIndex(string id, bool create) =>
        _paramIndex.TryGetValue(id, out int i) ? i : create ? AddParam(id, float.MinValue, float.MaxValue, 0) : -1;

    /// <summary>The parameter's value; 0 for one that was never listed nor written.</summary>
    public float GetParamFloat(string id)
    {
        int i = ParamIndex(id, false);
        return i < 0 ? 0 : _values[i];
    }

    /// <summary>Moves the parameter towards <paramref name="value"/> by <paramref name="weight"/> (1: sets it), within its range.</summary>
    public void SetParamFloat(string id, float value, float weight = 1)
    {
        int i = ParamIndex(id, true);
        Write(i, _values[i] * (1 - weight) + value * weight);
    }

    /// <summary>Adds <paramref name="value"/> × <paramref name="weight"/> to the parameter, within its range.</summary>
    public void AddToParamFloat(string id, float value, float weight = 1)
    {
        int i = ParamIndex(id, true);
        Write(i, _values[i] + value * weight);
    }

    /// <summary>Multiplies the parameter by 1 + (<paramref name="value"/> - 1) × <paramref name="weight"/>, within its range.</summary>
    public void MultParamFloat(string id, float value, float weight = 1)
    {
        int i = ParamIndex(id, true);
        Write(i, _values[i] * (1 + (value - 1) * weight));
    }

    private void Write(int i, float v) => _values[i] = float.IsNaN(v) ? _values[i] : Math.Clamp(v, _min[i], _max[i]);

    /// <summary>Keeps every parameter's value for <see cref="LoadParam"/>.</summary>
    public void SaveParam() => Array.Copy(_values, _saved, _values.Length);

    /// <summary>Restores what <see cref="SaveParam"/> kept (the defaults before any save).</summary>
    public void LoadParam() => Array.Copy(_saved, _values, _values.Length);

    // ----- parts -----

    /// <summary>The part's opacity (0..1); 0 for an unknown part.</summary>
    public float GetPartsOpacity(string id) => _partIndex.TryGetValue(id, out int i) ? _partOpacity[i] : 0;

    /// <summary>Sets a part's opacity (clamped to 0..1); an unknown part is ignored.</summary>
    public void SetPartsOpacity(string id, float opacity)
    {
        if (_partIndex.TryGetValue(id, out int i))
            _partOpacity[i] = Math.Clamp(opacity, 0, 1);
    }

    public bool HasPart(string id) => _partIndex.ContainsKey(id);

    // ----- drawables -----

    /// <summary>The index of a drawable by id, or -1.</summary>
    public int GetDrawableIndex(string id) => _drawableIndex.TryGetValue(id, out int i) ? i : -1;

    /// <summary>The four corners of a drawable in canvas units, as of the last <see cref="Update"/>: top-left, top-right, bottom-right, bottom-left.</summary>
    public ReadOnlySpan<Vector2> GetDrawableCorners(int index) => _drawables[index].Corners;

    /// <summary>A drawable's opacity (its keyed opacity times its part's), as of the last <see cref="Update"/>.</summary>
    public float GetDrawableOpacity(int index) => _drawables[index].Alpha;

    /// <summary>The axis-aligned bounds of a drawable's corners in canvas units: (left, top, right, bottom).</summary>
    public (float Left, float Top, float Right, float Bottom) GetDrawableBounds(int index)
    {
        var c = _drawables[index].Corners;
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        foreach (var p in c)
        {
            l = MathF.Min(l, p.X);
            t = MathF.Min(t, p.Y);
            r = MathF.Max(r, p.X);
            b = MathF.Max(b, p.Y);
        }
        return (l, t, r, b);
    }

    /// <summary>Binds texture number <paramref name="index"/>, which drawables name by "texture".</summary>
    public void SetTexture(int index, Texture2D? texture)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _textures.Length)
            Array.Resize(ref _textures, index + 1);
        _textures[index] = texture;
    }

    public Texture2D? GetTexture(int index) => index >= 0 && index < _textures.Length ? _textures[index] : null;

    /// <summary>Recomputes deformers and drawables from the current parameters and part opacities.</summary>
    public void Update()
    {
        for (int i = 0; i < _deformers.Length; i++)
        {
            var d = _deformers[i];
            var form = Blend(d.Grid, d.Forms);
            var local = Matrix3x2.CreateScale(form.Scale) * Matrix3x2.CreateRotation(form.Angle * MathF.PI / 180) * Matrix3x2.CreateTranslation(form.X, form.Y);
            d.World = d.Parent < 0 ? local : local * _deformers[d.Parent].World;
        }
        foreach (var d in _drawables)
        {
            var m = d.Deformer < 0 ? Matrix3x2.Identity : _deformers[d.Deformer].World;
            var r = d.Rect;
            d.Corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
            d.Corners[1] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
            d.Corners[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
            d.Corners[3] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
            float opacity = d.Grid.Count == 1 ? d.Opacity[0] : BlendValue(d.Grid, d.Opacity);
            d.Alpha = Math.Clamp(opacity, 0, 1) * (d.Part < 0 ? 1 : _partOpacity[d.Part]);
        }
    }

    /// <summary>
    /// Draws every drawable with a bound texture and some opacity, in draw order, through
    /// <paramref name="canvasToWorld"/> (canvas units to world). Only inside a renderer's draw.
    /// </summary>
    public void Draw(RenderContext context, in Matrix4x4 canvasToWorld)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (IsReleased)
            return;
        foreach (int i in _drawOrder)
        {
            var d = _drawables[i];
            var texture = GetTexture(d.Texture);
            if (d.Alpha <= 0 || texture is null || texture.IsDestroyed)
                continue;
            var tint = new Color32(255, 255, 255, (byte)Math.Clamp((int)(d.Alpha * 255 + 0.5f), 0, 255));
            context.DrawQuad(texture, canvasToWorld, d.Corners[3], d.Corners[2], d.Corners[1], d.Corners[0], d.Uv, tint);
        }
    }

    /// <summary>Lets go of the textures; the model draws nothing afterwards.</summary>
    public void Release()
    {
        IsReleased = true;
        _textures = [];
    }

    private Form Blend(KeyGrid grid, Form[] forms)
    {
        if (grid.Count == 1)
            return forms[0];
        Span<int> idx = stackalloc int[4];
        Span<float> w = stackalloc float[4];
        int n = grid.Weights(_values, idx, w);
        float x = 0, y = 0, a = 0, s = 0;
        for (int k = 0; k < n; k++)
        {
            var f = forms[idx[k]];
            x += f.X * w[k];
            y += f.Y * w[k];
            a += f.Angle * w[k];
            s += f.Scale * w[k];
        }
        return new Form(x, y, a, s);
    }

    private float BlendValue(KeyGrid grid, float[] values)
    {
        Span<int> idx = stackalloc int[4];
        Span<float> w = stackalloc float[4];
        int n = grid.Weights(_values, idx, w);
        float v = 0;
        for (int k = 0; k < n; k++)
            v += values[idx[k]] * w[k];
        return v;
    }

    private readonly record struct Form(float X, float Y, float Angle, float Scale);

    private sealed class Deformer(string id, int parent, KeyGrid grid, Form[] forms)
    {
        public string Id { get; } = id;
        public int Parent { get; } = parent;
        public KeyGrid Grid { get; } = grid;
        public Form[] Forms { get; } = forms;
        public Matrix3x2 World;
    }

    private sealed class Drawable(string id, int deformer, int part, int texture, int order, Rect rect, Rect uv, KeyGrid grid, float[] opacity)
    {
        public string Id { get; } = id;
        public int Deformer { get; } = deformer;
        public int Part { get; } = part;
        public int Texture { get; } = texture;
        public int Order { get; } = order;
        public Rect Rect { get; } = rect;
        public Rect Uv { get; } = uv;
        public KeyGrid Grid { get; } = grid;
        public float[] Opacity { get; } = opacity;
        public readonly Vector2[] Corners = new Vector2[4];
        public float Alpha;
    }

    // Up to two parameters with their key values: where the current values fall gives at most four
    // (combination, weight) pairs, the first parameter's keys varying fastest.
    internal sealed class KeyGrid
    {
        public static readonly KeyGrid None = new([], []);

        private readonly int[] _params;
        private readonly float[][] _keys;

        private KeyGrid(int[] parameters, float[][] keys)
        {
            _params = parameters;
            _keys = keys;
            Count = 1;
            foreach (var k in keys)
                Count *= k.Length;
        }

        public int Count { get; }

        public static KeyGrid Read(JsonElement e, Rig2DModel model, string what)
        {
            var ids = Rig2DJson.Array(e, "params").Select(p => p.GetString() ?? throw new FormatException(what + " has a parameter that is no name")).ToArray();
            if (ids.Length > 2)
                throw new FormatException(what + " is keyed by " + ids.Length + " parameters; at most two");
            var keys = Rig2DJson.Array(e, "keys").Select(k => Rig2DJson.Floats(k, "keys")).ToArray();
            if (keys.Length != ids.Length)
                throw new FormatException(what + " lists " + keys.Length + " key lists for " + ids.Length + " parameters");
            foreach (var k in keys)
            {
                if (k.Length == 0)
                    throw new FormatException(what + " has an empty key list");
                for (int i = 1; i < k.Length; i++)
                    if (k[i] <= k[i - 1])
                        throw new FormatException(what + " has keys that do not increase");
            }
            if (ids.Length == 0)
                return None;
            return new KeyGrid([.. ids.Select(id => model.ParamIndex(id, true))], keys);
        }

        public int Weights(float[] values, Span<int> indices, Span<float> weights)
        {
            int n = 1;
            indices[0] = 0;
            weights[0] = 1;
            int stride = 1;
            for (int p = 0; p < _params.Length; p++)
            {
                var keys = _keys[p];
                Segment(keys, values[_params[p]], out int lo, out float t);
                int hi = Math.Min(lo + 1, keys.Length - 1);
                int m = n;
                for (int k = 0; k < m; k++)
                {
                    indices[m + k] = indices[k] + hi * stride;
                    weights[m + k] = weights[k] * t;
                    indices[k] += lo * stride;
                    weights[k] *= 1 - t;
                }
                n = m * 2;
                stride *= keys.Length;
            }
            return n;
        }

        private static void Segment(float[] keys, float v, out int lo, out float t)
        {
            if (keys.Length == 1 || v <= keys[0])
            {
                lo = 0;
                t = 0;
                return;
            }
            if (v >= keys[^1])
            {
                lo = keys.Length - 1;
                t = 0;
                return;
            }
            lo = 0;
            while (v > keys[lo + 1])
                lo++;
            t = (v - keys[lo]) / (keys[lo + 1] - keys[lo]);
        }
    }
}
