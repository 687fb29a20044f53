namespace Glix.Engine;

/// <summary>How the engine draws the quads of a renderer whose material uses a shader.</summary>
public enum ShaderDraw
{
    /// <summary>Texels times the tint, blended as source alpha over one minus source alpha.</summary>
    Colored,

    /// <summary>
    /// Texels that already hold colour times alpha: texel times tint, added over the target scaled by one
    /// minus the source alpha. The tint is taken as given, so a premultiplied tint is the caller's business.
    /// </summary>
    Premultiplied,

    /// <summary>
    /// A cross-fade between the material's second texture ("_Tex2") and the quad's own texture by the
    /// material's "_FlipValue": 0 shows only the second texture, 1 (the default) only the quad's own. The
    /// second texture is laid over the quad with the quad's texture coordinates. Drawn as the second texture
    /// and then the own one at the flip value's opacity, which is the exact cross-fade for opaque texels.
    /// </summary>
    Flip,
}

/// <summary>
/// A shader: a name, how the engine draws with it and the render queue its materials start in. The engine
/// has no shader compiler: a shader asset's source is kept as a record, and what a shader does on screen is
/// one of the <see cref="ShaderDraw"/> modes, which both back-ends draw the same way.
/// </summary>
/// <remarks>
/// <see cref="Find"/> is the registry by name. Besides the shaders loaded from bundles it answers the
/// built-in ones: "Unlit/Transparent Colored", "Unlit/Premultiplied Colored" and "Vellomark/Transparent Flip",
/// and the programs of <see cref="PassPrograms"/> ("Particles/Alpha Blended", "blur3", "oldfilm", "blursize");
/// and for any shader it knows, its clip variants, named like it followed by a blank and 1, 2 or 3. A clip
/// variant draws like its base but only where every one of the material's clip rectangles "_ClipRange0" ..
/// "_ClipRange{n-1}" lets it: a vector (x, y, z, w) keeps the world points p with |p.x·z + x| ≤ 1 and
/// |p.y·w + y| ≤ 1, and an unset (zero) rectangle keeps everything. The edge is hard: "_ClipArgs0", the
/// softness, is kept on the material for the code that reads it.
/// </remarks>
public sealed class Shader : EngineObject
{
    /// <summary>The queue of transparent geometry, where materials start.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>The largest clip count a clip variant may have.</summary>
    public const int MaxClipCount = 3;

    public const string TransparentColoredName = "Unlit/Transparent Colored";
    public const string PremultipliedColoredName = "Unlit/Premultiplied Colored";
    public const string TransparentFlipName = "Vellomark/Transparent Flip";

    /// <summary>Texture times tint, alpha-blended: what particles and immediate quads draw with.</summary>
    public const string ParticlesAlphaBlendedName = "Particles/Alpha Blended";

    private static readonly List<WeakReference<Shader>> s_known = [];
    private static readonly Dictionary<string, Shader> s_builtIn = new(StringComparer.Ordinal);
    private readonly Shader?[] _clipVariants = new Shader?[MaxClipCount + 1];

    /// <summary>A shader asset: drawn as <see cref="ShaderDraw.Colored"/>, found by name while it lives.</summary>
    public Shader(string name, string source) : this(name, source, ShaderDraw.Colored, 0, null)
    {
        lock (s_known)
        {
            s_known.RemoveAll(w => !w.TryGetTarget(out var s) || !Exists(s));
            s_known.Add(new WeakReference<Shader>(this));
        }
    }

    private Shader(string name, string source, ShaderDraw draw, int clipCount, Shader? baseShader) : base(name)
    {
        Source = source;
        Draw = draw;
        ClipCount = clipCount;
        BaseShader = baseShader;
        Program = baseShader?.Program ?? PassPrograms.Named(name) ?? PassPrograms.NamedIn(source);
    }

    /// <summary>
    /// The built-in program this shader runs: its own name when that is a built-in one, else the first
    /// program a line of its source names. Null for a shader that names none.
    /// </summary>
    public string? Program { get; }

    /// <summary>
    /// Whether the engine can run this shader: it names a known program. A shader naming none is kept (its
    /// materials still draw as <see cref="ShaderDraw.Colored"/>) but copies and image effects reject it.
    /// </summary>
    public bool IsSupported => Program is not null;

    public string Source { get; }

    /// <summary>How the engine draws with this shader.</summary>
    public ShaderDraw Draw { get; }

    /// <summary>How many clip rectangles of the material this shader applies (0 for a shader that does not clip).</summary>
    public int ClipCount { get; }

    /// <summary>The shader a clip variant was made from; null for one that is not a variant.</summary>
    public Shader? BaseShader { get; }

    /// <summary>The queue a material made from this shader draws in until it is given its own.</summary>
    public int RenderQueue => TransparentQueue;

    /// <summary>Whether this is one of the engine's built-in shaders (or a clip variant of one).</summary>
    public bool IsBuiltIn { get; private init; }

    /// <summary>
    /// A shader named <paramref name="name"/> (exact), or null: a loaded shader asset, a built-in shader, or
    /// a clip variant of either (the name of a shader, a blank and 1, 2 or 3).
    /// </summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        lock (s_known)
        {
            if (FindExact(name) is { } exact)
                return exact;
            // "<base> n" names the clip variant of <base> with n clip rectangles.
            if (name.Length > 2 && name[^2] == ' ' && name[^1] is >= '1' and <= '3'
                && FindExact(name[..^2]) is { ClipCount: 0 } baseShader)
                return baseShader.ClipVariant(name[^1] - '0');
            return null;
        }
    }

    /// <summary>This shader's variant with <paramref name="clipCount"/> clip rectangles (this shader itself for 0).</summary>
    public Shader ClipVariant(int clipCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(clipCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(clipCount, MaxClipCount);
        var root = BaseShader ?? this;
        if (clipCount == 0)
            return root;
        lock (s_known)
        {
            var v = root._clipVariants[clipCount];
            if (v is null || v.IsDestroyed)
                root._clipVariants[clipCount] = v = new Shader(root.Name + " " + clipCount, root.Source, root.Draw, clipCount, root) { IsBuiltIn = root.IsBuiltIn };
            return v;
        }
    }

    private static Shader? FindExact(string name)
    {
        foreach (var w in s_known)
            if (w.TryGetTarget(out var s) && Exists(s) && s.Name == name)
                return s;
        ShaderDraw draw;
        switch (name)
        {
            case TransparentColoredName:
                draw = ShaderDraw.Colored;
                break;
            case PremultipliedColoredName:
                draw = ShaderDraw.Premultiplied;
                break;
            case TransparentFlipName:
                draw = ShaderDraw.Flip;
                break;
            default:
                if (PassPrograms.Named(name) is null)
                    return null;
                draw = ShaderDraw.Colored;
                break;
        }
        // Built-ins live for the process; one destroyed by a caller is made again.
        if (!s_builtIn.TryGetValue(name, out var builtIn) || builtIn.IsDestroyed)
            s_builtIn[name] = builtIn = new Shader(name, string.Empty, draw, 0, null) { IsBuiltIn = true };
        return builtIn;
    }

    internal static Shader Parse(string assetName, ReadOnlySpan<byte> bytes)
    {
        var o = AssetJson.Object(bytes, "shader");
        return new Shader(AssetJson.Text(o, "name", "shader") ?? Path.GetFileNameWithoutExtension(assetName),
            AssetJson.Text(o, "source", "shader") ?? string.Empty);
    }
}
