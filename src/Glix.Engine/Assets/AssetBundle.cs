namespace Glix.Engine;

/// <summary>
/// An opened asset bundle: a file of named assets of several kinds (see <see cref="AssetKind"/> and
/// BundleFormat.md). Assets are decoded when first loaded and the same object is answered for every later
/// load of the same asset, until it is unloaded.
/// </summary>
/// <remarks>
/// Opening never throws for bad input: a missing file, an empty file, a wrong signature, a truncated or
/// damaged table all give null. A single asset whose bytes do not decode loads as null and logs an error.
/// <see cref="Unload"/> closes the bundle; the bundle is then "nothing" and loads from it answer null.
/// A bundle is used from the main thread.
/// </remarks>
public sealed class AssetBundle : EngineObject
{
    private byte[]? _file;
    // The bundle's own length: the file may be the front of a longer array (a deciphered body with its padding).
    private readonly int _length;
    private readonly AssetEntry[] _entries;
    private readonly EngineObject?[] _loaded;

    private AssetBundle(byte[] file, int length, in BundleFormat.Parsed parsed, string? path) : base(parsed.Name)
    {
        _file = file;
        _length = length;
        _entries = parsed.Entries;
        _loaded = new EngineObject?[_entries.Length];
        Dependencies = parsed.Dependencies;
        SourcePath = path;
    }

    /// <summary>The fixed signature every bundle file begins with, as ASCII text.</summary>
    public const string SignatureText = "GLXAB";

    /// <summary>The version of the file format this engine reads and writes.</summary>
    public const int FormatVersion = BundleFormat.Version;

    /// <summary>Whether <paramref name="bytes"/> begin with the bundle signature (the cheap test before opening).</summary>
    public static bool HasSignature(ReadOnlySpan<byte> bytes) => bytes.StartsWith(BundleFormat.Signature);

    /// <summary>The file it was opened from; null when it was opened from memory.</summary>
    public string? SourcePath { get; }

    /// <summary>The direct dependencies the bundle was written with, in order.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Every asset of the table, in the order written.</summary>
    public IReadOnlyList<AssetEntry> Entries => _entries;

    /// <summary>The name of the main asset: the last component of the bundle's name.</summary>
    public string MainAssetName => BundleFormat.FileName(Name);

    /// <summary>The main asset, loaded; null when the bundle holds none.</summary>
    public EngineObject? MainAsset => LoadAsset(MainAssetName);

    /// <summary>
    /// Opens a bundle file. A path of the form package + "!assets/" + relative path is read from inside the
    /// package (see <see cref="PackageFiles"/>). Null when the file is missing or is not a bundle.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var bytes = PackageFiles.ReadPath(path);
        return bytes is null ? null : Open(bytes, path);
    }

    /// <summary>Opens a bundle held in memory (the bytes are copied). Null when the bytes are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[]? bytes) =>
        bytes is null ? null : Open((byte[])bytes.Clone(), null);

    /// <summary>
    /// Opens a bundle from the first <paramref name="length"/> bytes of an array the caller hands over and
    /// never touches again: nothing is copied, and assets may share the array. Null when those bytes are
    /// not a bundle.
    /// </summary>
    public static AssetBundle? LoadFromOwnedMemory(byte[] bytes, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, bytes.Length);
        return Open(bytes, length, null);
    }

    /// <summary>Opens bytes the caller hands over and never touches again.</summary>
    internal static AssetBundle? Open(byte[] file, string? path) => Open(file, file.Length, path);

    private static AssetBundle? Open(byte[] file, int length, string? path)
    {
        return BundleFormat.TryParse(file.AsSpan(0, length), out var parsed) ? new AssetBundle(file, length, parsed, path) : null;
    }

    public bool Contains(string name) => Find(name, null) >= 0;

    public string[] GetAllAssetNames() => [.. _entries.Select(e => e.Name)];

    /// <summary>
    /// The asset named <paramref name="name"/>, ignoring case; a name without its extension finds the one
    /// asset of that base name. Null when there is none, when the bundle was unloaded, or when it does not decode.
    /// </summary>
    public EngineObject? LoadAsset(string name) => LoadAt(Find(name, null));

    /// <summary>The asset of that name and kind; null when the bundle holds no such asset of that kind.</summary>
    public EngineObject? LoadAsset(string name, AssetKind kind) => LoadAt(Find(name, e => e.Kind == kind));

    /// <summary>The asset of that name whose loaded object is a <paramref name="type"/>.</summary>
    public EngineObject? LoadAsset(string name, Type type) => LoadAt(Find(name, e => Fits(e.Kind, type)));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Starts loading an asset; the request is done at the main-thread queue point of the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => AssetBundleRequest.Start(() => LoadAsset(name));

    public AssetBundleRequest LoadAssetAsync(string name, Type type) => AssetBundleRequest.Start(() => LoadAsset(name, type));

    /// <summary>Every asset of the bundle, loaded, in table order; assets that do not decode are left out.</summary>
    public EngineObject[] LoadAllAssets() => LoadAll(null);

    public EngineObject[] LoadAllAssets(Type type) => LoadAll(type);

    public T[] LoadAllAssets<T>() where T : EngineObject => [.. LoadAll(typeof(T)).Cast<T>()];

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is unloaded
    /// too and becomes "nothing" at once; without, those objects stay usable and only the bundle goes.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
            return;
        if (unloadAllLoadedObjects)
            foreach (var o in _loaded)
                if (o is not null)
                    UnloadAsset(o);
        Array.Clear(_loaded);
        _file = null;
        MarkDestroyed();
    }

    /// <summary>
    /// Unloads one asset object (a texture, a clip, a text asset ...): it becomes "nothing" at once. Scene
    /// objects and components are not assets; destroy them instead.
    /// </summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (!Exists(asset))
            return;
        if (asset is SceneObject or Component)
            throw new ArgumentException("scene objects and components are destroyed, not unloaded", nameof(asset));
        if (asset is AssetBundle b)
        {
            b.Unload(false);
            return;
        }
        (asset as IDisposable)?.Dispose();
        asset!.MarkDestroyed();
    }

    private EngineObject[] LoadAll(Type? type)
    {
        var list = new List<EngineObject>();
        for (int i = 0; i < _entries.Length; i++)
            if (type is null || Fits(_entries[i].Kind, type))
                if (LoadAt(i) is { } o)
                    list.Add(o);
        return [.. list];
    }

    private static bool Fits(AssetKind kind, Type type) => type.IsAssignableFrom(AssetDecoders.TypeOf(kind));

    private int Find(string name, Func<AssetEntry, bool>? filter)
    {
        if (string.IsNullOrEmpty(name) || _file is null)
            return -1;
        for (int i = 0; i < _entries.Length; i++)
            if (string.Equals(_entries[i].Name, name, StringComparison.OrdinalIgnoreCase) && (filter is null || filter(_entries[i])))
                return i;
        int found = -1;
        for (int i = 0; i < _entries.Length; i++)
            if (string.Equals(Path.GetFileNameWithoutExtension(_entries[i].Name), name, StringComparison.OrdinalIgnoreCase)
                && (filter is null || filter(_entries[i])))
            {
                // Two assets that share a base name make the short name ambiguous: neither is answered.
                if (found >= 0)
                    return -1;
                found = i;
            }
        return found;
    }

    private EngineObject? LoadAt(int index)
    {
        if (index < 0 || _file is null)
            return null;
        if (_loaded[index] is { } hit && Exists(hit))
            return hit;
        var e = _entries[index];
        // Decoders are outside code (image and audio libraries) that throw what they like; a bad asset is
        // the bundle's problem, reported here, and never the caller's exception.
        try
        {
            // A text asset that is most of the file shares the file's bytes; a small one among many takes a
            // copy, so that keeping it does not keep the whole bundle file alive.
            bool share = e.Size >= _length / 2;
            var asset = AssetDecoders.Decode(e.Kind, e.Name, _file.AsMemory(e.Offset, e.Size), share);
            _loaded[index] = asset;
            return asset;
        }
        catch (Exception ex)
        {
            EngineLog.Error($"bundle {Name}: asset {e.Name} ({e.Kind}) does not load: {ex.Message}");
            return null;
        }
    }
}
