using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// Per-renderer material properties that override the shared material's for one renderer without copying
/// the material. A renderer keeps a copy of the block it is given (<see cref="Renderer.SetPropertyBlock"/>);
/// its "_Color" tints every quad the renderer draws.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// <summary>No property set.</summary>
    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void SetFloat(string name, float value) => _floats[name ?? throw new ArgumentNullException(nameof(name))] = value;

    public void SetVector(string name, Vector4 value) => _vectors[name ?? throw new ArgumentNullException(nameof(name))] = value;

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    public void SetTexture(string name, Texture2D? value) => _textures[name ?? throw new ArgumentNullException(nameof(name))] = value;

    /// <summary>The float, or 0 when unset.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>The vector, or zero when unset.</summary>
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    private static bool SameKeys<T>(Dictionary<string, T> mine, Dictionary<string, T> theirs)
    {
        if (mine.Count != theirs.Count)
            return false;
        foreach (var key in mine.Keys)
            if (!theirs.ContainsKey(key))
                return false;
        return true;
    }

    // Writing existing keys allocates nothing, so a renderer given the same block every frame stays free.
    internal void CopyFrom(MaterialPropertyBlock source)
    {
        if (ReferenceEquals(source, this))
            return;
        if (!SameKeys(_floats, source._floats) || !SameKeys(_vectors, source._vectors) || !SameKeys(_textures, source._textures))
            Clear();
        foreach (var (k, v) in source._floats)
            _floats[k] = v;
        foreach (var (k, v) in source._vectors)
            _vectors[k] = v;
        foreach (var (k, v) in source._textures)
            _textures[k] = v;
    }
}
