using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glix.Engine;

/// <summary>
/// What a renderer draws with: a shader, the render queue the renderer draws in, and named float, vector and
/// texture properties with the shader keywords that are on. A material is made from a shader, copied from
/// another material (shader, properties, keywords and queue), or loaded as an asset.
/// </summary>
/// <remarks>
/// The asset form is <c>{"name": "Glow", "shader": "UI/Default", "properties": {"_Color": [1, 0.5, 0, 1], "_Width": 2, "_MainTex": "textures/glow.png"}}</c>:
/// its numbers become float (one value) and vector (several) properties, and its texts stay in
/// <see cref="Texts"/> (texture paths are the loader's to resolve). The shader of a loaded material is looked
/// up by name when first asked for.
/// Properties the engine itself reads while drawing ("_MainTex", "_Tex2", "_FlipValue", "_ClipRange0".."2")
/// are also kept in fields, so drawing reads no dictionary.
/// </remarks>
public sealed class Material : EngineObject
{
    private const string MainTexName = "_MainTex";
    private const string Tex2Name = "_Tex2";
    private const string FlipValueName = "_FlipValue";

    private static readonly IReadOnlyDictionary<string, float[]> s_noNumbers = new Dictionary<string, float[]>();
    private static readonly IReadOnlyDictionary<string, string> s_noTexts = new Dictionary<string, string>();

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly string _shaderName;
    private Shader? _shader;
    private bool _shaderLooked;
    private int _renderQueue = -1;

    // Counts property changes: a picture a pass program made from a texture is made again only after one.
    internal int Version;
    private Texture2D? _processedSource;
    private Texture2D? _processed;
    private int _processedVersion = -1;

    // The picture this material's image program (a blur, the old film) makes of a renderer's texture,
    // kept until the texture or a property changes. The texture itself for a drawing program.
    internal Texture2D? Processed(Texture2D? texture)
    {
        if (texture is null || Shader?.Program is not (PassPrograms.Blur3 or PassPrograms.OldFilm or PassPrograms.BlurSize) || !Shader.IsSupported)
            return texture;
        if (ReferenceEquals(texture, _processedSource) && _processedVersion == Version && _processed is { IsDestroyed: false })
            return _processed;
        var pixels = texture.GetPixels32();
        var result = new Color32[pixels.Length];
        PassPrograms.Run(Shader.Program, 0, this, new PixelSource(pixels, texture.Width, new PixelRect(0, 0, texture.Width, texture.Height)), result, texture.Width, texture.Height);
        if (_processed is null || _processed.IsDestroyed || _processed.Width != texture.Width || _processed.Height != texture.Height)
        {
            _processed?.MarkDestroyed();
            _processed = new Texture2D(texture.Width, texture.Height) { Name = Name + " (processed)" };
        }
        _processed.SetPixels(result);
        _processed.Apply();
        (_processedSource, _processedVersion) = (texture, Version);
        return _processed;
    }

    // The properties drawing reads, kept beside the dictionaries.
    internal Texture2D? MainTextureField;
    internal Texture2D? SecondTexture;
    internal float FlipValue = 1;
    internal readonly Vector4[] ClipRanges = new Vector4[Shader.MaxClipCount];

    /// <summary>A material drawn with <paramref name="shader"/>, named like it, in the shader's queue.</summary>
    public Material(Shader shader) : base(shader?.Name)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        _shaderLooked = true;
        _shaderName = shader.Name;
        Numbers = s_noNumbers;
        Texts = s_noTexts;
    }

    /// <summary>A copy of <paramref name="source"/>: its name, shader, queue, properties and keywords.</summary>
    public Material(Material source) : base(source?.Name)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source.Shader;
        _shaderLooked = true;
        _shaderName = source.ShaderName;
        _renderQueue = source._renderQueue;
        Numbers = source.Numbers;
        Texts = source.Texts;
        CopyPropertiesFromMaterial(source);
        foreach (var k in source._keywords)
            _keywords.Add(k);
    }

    /// <summary>A loaded material record; its shader is found by <paramref name="shaderName"/> when first asked for.</summary>
    public Material(string name, string shaderName, IReadOnlyDictionary<string, float[]> numbers, IReadOnlyDictionary<string, string> texts) : base(name)
    {
        _shaderName = shaderName ?? string.Empty;
        Numbers = numbers;
        Texts = texts;
        foreach (var (key, v) in numbers)
        {
            if (v.Length == 1)
                SetFloat(key, v[0]);
            else if (v.Length > 1)
                SetVector(key, new Vector4(v[0], v[1], v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0));
        }
    }

    /// <summary>The name of the shader: the record's, or the assigned shader's.</summary>
    public string ShaderName => _shader?.Name ?? _shaderName;

    /// <summary>Number properties as loaded; a single number is an array of one.</summary>
    public IReadOnlyDictionary<string, float[]> Numbers { get; }

    /// <summary>Text properties as loaded (texture paths, keywords).</summary>
    public IReadOnlyDictionary<string, string> Texts { get; }

    /// <summary>The shader; a loaded material looks its shader's name up the first time (null when nothing answers it).</summary>
    public Shader? Shader
    {
        get
        {
            if (!_shaderLooked)
            {
                _shaderLooked = true;
                _shader = Shader.Find(_shaderName);
            }
            return _shader;
        }
        set
        {
            _shader = value;
            _shaderLooked = true;
        }
    }

    /// <summary>
    /// The queue a renderer with this material draws in: the one given, or the shader's
    /// (<see cref="Shader.TransparentQueue"/> without one). Writing -1 goes back to the shader's.
    /// </summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader?.RenderQueue ?? Shader.TransparentQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>The "_MainTex" property.</summary>
    public Texture2D? MainTexture
    {
        get => MainTextureField;
        set => SetTexture(MainTexName, value);
    }

    /// <summary>The engine's hide flags, kept for the code that reads them.</summary>
    public int HideFlags { get; set; }

    /// <summary>The shader keywords that are on, in no particular order.</summary>
    public string[] ShaderKeywords
    {
        get => [.. _keywords];
        set
        {
            _keywords.Clear();
            foreach (var k in value ?? [])
                if (!string.IsNullOrEmpty(k))
                    _keywords.Add(k);
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword))
            _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword ?? string.Empty);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword ?? string.Empty);

    /// <summary>
    /// Makes this material the one immediate quads (<see cref="GL"/>) draw with; <paramref name="pass"/> is
    /// the pass the shader's program runs. False when the shader names no known program; quads then draw
    /// untextured in their vertex colour.
    /// </summary>
    public bool SetPass(int pass)
    {
        // A refused pass leaves no earlier material active: the quads then draw plain.
        bool supported = Shader is { IsSupported: true };
        GL.PassMaterial = supported ? this : null;
        return supported;
    }

    /// <summary>Whether any property, of any kind, is named <paramref name="name"/>.</summary>
    public bool HasProperty(string name) =>
        name is not null && (_floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name));

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_floats.TryGetValue(name, out var old) || old != value)
            Version++;
        _floats[name] = value;
        if (name == FlipValueName)
            FlipValue = value;
    }

    /// <summary>The float property, or 0 when unset.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_vectors.TryGetValue(name, out var old) || old != value)
            Version++;
        _vectors[name] = value;
        int clip = ClipRangeIndex(name);
        if (clip >= 0)
            ClipRanges[clip] = value;
    }

    /// <summary>The vector property, or zero when unset.</summary>
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Texture2D? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_textures.TryGetValue(name, out var old) || !ReferenceEquals(old, value))
            Version++;
        _textures[name] = value;
        if (name == MainTexName)
            MainTextureField = value;
        else if (name == Tex2Name)
            SecondTexture = value;
    }

    /// <summary>The texture property, or null when unset.</summary>
    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Copies every float, vector and texture property of <paramref name="source"/> over this material's.</summary>
    /// <remarks>Writing a property that exists already allocates nothing, so copying the same set again each frame is free.</remarks>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
            return;
        foreach (var (k, v) in source._floats)
            SetFloat(k, v);
        foreach (var (k, v) in source._vectors)
            SetVector(k, v);
        foreach (var (k, v) in source._textures)
            SetTexture(k, v);
    }

    private static int ClipRangeIndex(string name) =>
        name.Length == 11 && name.StartsWith("_ClipRange", StringComparison.Ordinal) && name[10] is >= '0' and <= '2' ? name[10] - '0' : -1;

    internal static Material Parse(string assetName, ReadOnlySpan<byte> bytes)
    {
        var o = AssetJson.Object(bytes, "material");
        var numbers = new Dictionary<string, float[]>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (o["properties"] is { } props)
        {
            if (props is not JsonObject po)
                throw new FormatException("material: \"properties\" must be an object");
            foreach (var (key, v) in po)
                switch (v)
                {
                    case JsonValue jv when jv.GetValueKind() == JsonValueKind.Number:
                        numbers[key] = [jv.GetValue<float>()];
                        break;
                    case JsonValue jv when jv.GetValueKind() == JsonValueKind.String:
                        texts[key] = jv.GetValue<string>();
                        break;
                    case JsonArray a when a.All(x => x?.GetValueKind() == JsonValueKind.Number):
                        numbers[key] = [.. a.Select(x => x!.GetValue<float>())];
                        break;
                    default:
                        throw new FormatException($"material: property {key} must be a number, an array of numbers or a text");
                }
        }
        return new Material(AssetJson.Text(o, "name", "material") ?? Path.GetFileNameWithoutExtension(assetName),
            AssetJson.Text(o, "shader", "material") ?? string.Empty, numbers, texts);
    }
}
