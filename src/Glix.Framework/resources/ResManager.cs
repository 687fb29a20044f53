using System.Collections;
using System.Globalization;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The resource facade, a component of the game manager's object: logical names mapped to bundle paths
/// (<see cref="BundleUtils.ResPath"/>), typed loads (textures, bytes, text, Lua source, shaders), existence
/// tests for regular and on-demand resources, the shader directory of the shader list, and a file cache of
/// pictures fetched by URL. The Lua host's module loader takes every chunk from <see cref="LoadLuaBytes"/>.
/// Lua calls every operation.
/// </summary>
/// <remarks>
/// A load counts one reference in the bundle manager; <see cref="UnLoadAsset"/> releases it. Bytes and
/// text are read from the loaded text asset after its bundle was closed, so their bundle holds no file
/// while the reference lasts. Picture fetches run as routines on this component and stop with it.
/// Main thread only.
/// </remarks>
public class ResManager : Behaviour
{
    /// <summary>The shader list: the text asset of this bundle, JSON {shader name: "asset name,bundle path"}.</summary>
    /// The bundle path as stored (bundle paths are lower case), so every message names it one way.
    public const string ShaderListPath = "common/shaders/shaderlist.txt.bytes";

    /// <summary>Shader name to [asset name, bundle path].</summary>
    public Dictionary<string, string[]> shaderDict = new(StringComparer.Ordinal);

    private static BundleManager? Bundles => ioo.bundleManager;

    public void Init()
    {
        // Only a build makes the shader list, so a project folder (every editor run) has none: shaders are then
        // found by name, which is no fault to warn about. A list that is there but does not load still warns.
        if (!RemoteLoader.enable && !BundleUtils.FileExists(BundleUtils.RealPath(ShaderListPath)))
        {
            shaderDict = new Dictionary<string, string[]>(StringComparer.Ordinal);
            return;
        }
        InitShaders();
    }

    public string GetResPath(string res) => BundleUtils.RealPath(BundleUtils.ResPath(res));

    public EngineObject? LoadAsset(string path, string? tag = null) => Bundles?.LoadAsset(BundleUtils.ResPath(path, tag));

    public void LoadAssetAsync(string path, CallbackAsset? callback)
    {
        var bundles = Bundles;
        if (bundles is null)
        {
            callback?.Invoke(null);
            return;
        }
        bundles.LoadAssetAsync(BundleUtils.ResPath(path), callback);
    }

    public void UnLoadAsset(string path) => Bundles?.UnLoadAsset(BundleUtils.ResPath(path));

    // Fonts live on templates; the font component is read off one hidden, inactive copy per font name,
    // kept while any reference taken by LoadFont is held.
    private readonly Dictionary<string, (Glix.Toolkit.LabelFont Font, int Refs)> _fonts = new(StringComparer.Ordinal);

    private static string FontPath(string fontName) => "common/Fonts/" + fontName + ".prefab";

    /// <summary>
    /// The toolkit font component of the template "common/Fonts/{fontName}.prefab" (one reference taken), or
    /// nothing when the template is missing, is no template or carries no font.
    /// </summary>
    public Glix.Toolkit.LabelFont? LoadFont(string fontName)
    {
        string path = FontPath(fontName);
        if (LoadAsset(path) is not Template template)
            return null;
        if (_fonts.TryGetValue(fontName, out var held) && EngineObject.Exists(held.Font))
        {
            _fonts[fontName] = (held.Font, held.Refs + 1);
            return held.Font;
        }
        var copy = template.Instantiate();
        copy.SetActive(false);
        copy.Hidden = true;
        SceneObject.SurviveSceneLoads(copy);
        var font = copy.GetComponentInChildren<Glix.Toolkit.LabelFont>(true);
        if (font is null)
        {
            EngineObject.Destroy(copy);
            UnLoadAsset(path);
            return null;
        }
        _fonts[fontName] = (font, 1);
        return font;
    }

    /// <summary>Releases one reference of the font's template; the last one also drops the copy the font was read from.</summary>
    public void UnloadFont(string fontName)
    {
        UnLoadAsset(FontPath(fontName));
        if (!_fonts.TryGetValue(fontName, out var held))
            return;
        if (held.Refs > 1)
        {
            _fonts[fontName] = (held.Font, held.Refs - 1);
            return;
        }
        _fonts.Remove(fontName);
        if (EngineObject.Exists(held.Font))
            EngineObject.Destroy(held.Font.SceneObject.Transform.Root.SceneObject);
    }

    /// <summary>The object when it is exactly a 2D texture, else nothing.</summary>
    public Texture2D? LoadTexture(string path) => LoadAsset(path) is { } o && o.GetType() == typeof(Texture2D) ? (Texture2D)o : null;

    public void LoadTextureAsync(string path, CallbackTex2D? callback) =>
        LoadAssetAsync(path, o => callback?.Invoke(o is not null && o.GetType() == typeof(Texture2D) ? (Texture2D)o : null));

    /// <summary>
    /// The bytes of the text asset at the path. The bundle is closed at once; the reference stays until
    /// <see cref="UnLoadAsset"/>, which then unloads the text asset itself.
    /// </summary>
    public byte[]? LoadBytes(string path, string? tag = null)
    {
        var asset = LoadAsset(path, tag);
        UnloadAssetBundle(path, tag);
        return asset is TextAsset text && EngineObject.Exists(text) ? text.Bytes : null;
    }

    public string? LoadText(string path, string? tag = null)
    {
        var asset = LoadAsset(path, tag);
        UnloadAssetBundle(path, tag);
        return asset is TextAsset text && EngineObject.Exists(text) ? text.Text : null;
    }

    /// <summary>The bytes of the text asset, loaded asynchronously; the bundle is closed before the callback runs.</summary>
    public void LoadBytesAsync(string path, CallbackBytes? callback) =>
        LoadAssetAsync(path, o =>
        {
            UnloadAssetBundle(path, null);
            callback?.Invoke(o is TextAsset text && EngineObject.Exists(text) ? text.Bytes : null);
        });

    public void UnloadAssetBundle(string path, string? tag = null) => Bundles?.UnloadAssetBundle(BundleUtils.ResPath(path, tag));

    public string? LoadLua(string fileName) => LoadLuaBytes(fileName) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>
    /// The bytes of a Lua file: "Lua/{0}.lua" for a name without extension, else "Lua/{0}". In local debug
    /// (or Lua local debug) mode the file comes from the engine data folder (the project in the editor);
    /// otherwise from the Lua bundle of that name + ".bytes", which is released completely at once.
    /// </summary>
    public byte[]? LoadLuaBytes(string fileName)
    {
        string name = string.IsNullOrEmpty(Path.GetExtension(fileName))
            ? string.Format(CultureInfo.InvariantCulture, "Lua/{0}.lua", fileName)
            : "Lua/" + fileName;
        var gm = ioo.gameManager;
        if (gm is not null && (gm.IsLocalDebug || gm.IsLuaLocalDebug))
            return FileUtils.ReadBytes(AppRuntime.DataPath + "/" + name);
        string bundle = name + ".bytes";
        var bytes = LoadBytes(bundle);
        UnLoadAsset(bundle);
        return bytes;
    }

    /// <summary>The engine's sweep of unused assets (it has nothing to sweep: assets go with their bundles), then the bundle manager's.</summary>
    public void UnloadUnusedAssets() => Bundles?.UnloadUnusedAssets();

    public bool IsAssetBundleLoaded(string path, string? tag = null) => Bundles?.IsAssetBundleLoaded(BundleUtils.ResPath(path, tag)) ?? false;

    public AssetBundle? GetAssetBundle(string path, string? tag = null) => Bundles?.GetAssetBundle(BundleUtils.ResPath(path, tag));

    public bool ResExist(string path) => BundleUtils.IsAssetExists(BundleUtils.ResPath(path));

    /// <summary>
    /// Whether an on-demand resource is present and current: an installed file must match the current file
    /// list; any other path must be a bundle of the package. False means Lua must fetch it.
    /// </summary>
    public bool DynResExists(string path)
    {
        path = BundleUtils.ResPath(path);
        Debugger.Log("DynResExists relativePath:" + path, true);
        if (BundleUtils.isEditorModel)
            return File.Exists(BundleUtils.EditorPath(path));
        path = path.ToLowerInvariant();
        var updates = UpdateManager.Instance;
        if (updates.Exist(path))
        {
            bool latest = updates.CheckFileIsLastest(path);
            Debugger.Log("DynResExists UpdateManager CheckFileIsLastest:" + (latest ? "True" : "False"), true);
            return latest;
        }
        bool contained = Bundles?.ContainsResource(path) ?? false;
        Debugger.Log("DynResExists bundleManager ContainsResource:" + (contained ? "True" : "False"), true);
        return contained;
    }

    /// <summary>Reads the shader list into a new <see cref="shaderDict"/>; a missing or malformed list leaves it empty, logged.</summary>
    public void InitShaders()
    {
        var bytes = LoadBytes(ShaderListPath);
        UnLoadAsset(ShaderListPath);
        var dict = new Dictionary<string, string[]>(StringComparer.Ordinal);
        shaderDict = dict;
        if (bytes is null)
        {
            Debugger.LogWarning("no shader list " + ShaderListPath + ": shaders are found by name only");
            return;
        }
        // A damaged list is one warning and an empty directory: start-up goes on to the other managers and Lua.
        if (BundleUtils.DecodeJsonObject(Encoding.UTF8.GetString(bytes), "shader list " + ShaderListPath) is not Hashtable list)
            return;
        foreach (DictionaryEntry e in list)
            dict[e.Key.ToString()!] = (e.Value?.ToString() ?? string.Empty).Split(',');
        shaderDict = dict;
    }

    /// <summary>Loads the bundle at the path (one reference) and every asset in it, so its shaders are known by name.</summary>
    public void LoadAllShaders(string path)
    {
        LoadAsset(path);
        GetAssetBundle(path)?.LoadAllAssets();
    }

    /// <summary>Warms up every variant of the shader-variant collection at the path, then releases it.</summary>
    public void WarmUpShaders(string path)
    {
        var collection = LoadAsset(path) as ShaderVariantCollection;
        if (collection is not null)
        {
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "WarmUpShaders {0} shaderCount: {1}, isWarmedUp: {2}",
                path, collection.ShaderCount, collection.IsWarmedUp ? "true" : "false"), true);
            collection.WarmUp();
        }
        UnLoadAsset(path);
    }

    public bool IsNameExistInShaderDict(string name) => shaderDict.ContainsKey(name);

    /// <summary>
    /// A shader by name: one the engine knows, else the listed asset of its bundle when that bundle is open
    /// (it is not opened here), else the engine's scan of the shaders in memory.
    /// </summary>
    public Shader? LoadShader(string name)
    {
        var shader = Shader.Find(name);
        if (shader is null && shaderDict.TryGetValue(name, out var entry) && entry.Length >= 2)
            shader = GetAssetBundle(entry[1])?.LoadAsset(entry[0], typeof(Shader)) as Shader;
        shader ??= LoadShaderInResources(name);
        if (shader is null)
            Debugger.LogError("load shader failed: " + name);
        return shader;
    }

    /// <summary>A shader among those the engine holds in memory, warned about either way.</summary>
    public Shader? LoadShaderInResources(string name)
    {
        var shader = Shader.Find(name);
        EngineLog.Warning((shader is null ? "load shader in resources is null!! " : "load shader in resources !! ") + name);
        return shader;
    }

    // ---- Web pictures ----

    /// <summary>
    /// The cache file of a picture URL: a digest of the whole URL (spaces written "%20"), so two URLs never
    /// share a file even when their file names agree.
    /// </summary>
    public static string CacheFilePath(string url) => BundleUtils.UpdateCachePath + CacheFileName(url);

    private static string CacheFileName(string url) => MD5Helper.GetMd5Hash(url.Replace(" ", "%20", StringComparison.Ordinal)) + ".png";

    /// <summary>
    /// A picture by URL, from the cache folder when it was fetched before, else fetched and cached as PNG. A
    /// cached file that does not decode (torn by a crash, damaged on disk) is deleted and the picture fetched again.
    /// </summary>
    public void LoadOrDownloadTexture(string url, CallbackTex2D? callback)
    {
        string encoded = url.Replace(" ", "%20", StringComparison.Ordinal);
        string cache = CacheFilePath(url);
        StartRoutine(File.Exists(cache) ? LoadCached(encoded, cache, callback) : FetchAndCache(encoded, cache, callback));
    }

    // A cached picture is handed over on the next frame, as a fetch of the file would be.
    private IEnumerator LoadCached(string url, string cache, CallbackTex2D? callback)
    {
        yield return null;
        var bytes = FileUtils.ReadBytes(cache);
        var texture = new Texture2D(2, 2);
        if (bytes is not null && texture.LoadImage(bytes))
        {
            callback?.Invoke(texture);
            yield break;
        }
        Debugger.LogWarning("cached picture " + cache + " of " + url + " does not decode: fetched again");
        try
        {
            FileUtils.DeleteFile(cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The fetched picture replaces it.
        }
        yield return FetchAndCache(url, cache, callback);
    }

    // The picture reaches the cache through a temporary file and a rename: a crash never leaves half a picture there.
    private IEnumerator FetchAndCache(string url, string cache, CallbackTex2D? callback) =>
        WWWLoadTexture(url, texture =>
        {
            if (texture is not null)
            {
                if (!FileUtils.ReplaceFile(cache, texture.EncodeToPNG(), out var error))
                    Debugger.LogWarning("cannot cache the picture of " + url + " in " + cache + ": " + error);
                if (Directory.Exists(BundleUtils.UpdateCachePath))
                    Platform.SkipBackup(BundleUtils.UpdateCachePath);
            }
            callback?.Invoke(texture);
        });

    /// <summary>Fetches a picture; the callback receives the decoded texture, or nothing after a logged failure.</summary>
    public IEnumerator WWWLoadTexture(string url, CallbackTex2D callback)
    {
        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        while (!request.IsDone && string.IsNullOrEmpty(request.Error))
            yield return null;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "WWW load file:{0} error:{1}", url, request.Error));
            callback(null);
            yield break;
        }
        var data = request.DownloadHandler?.Data;
        var texture = new Texture2D(2, 2);
        if (data is not { Length: > 0 } || !texture.LoadImage(data))
        {
            // The two blanks are part of the log line as it always read.
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "WWW load file:{0}  bytes null", url));
            callback(null);
            yield break;
        }
        callback(texture);
    }

    /// <summary>
    /// Once the cache folder holds at least <paramref name="maxCount"/> files, deletes every cached picture
    /// but those of the URLs in <paramref name="ignores"/>: the cache is emptied down to the wanted pictures.
    /// </summary>
    public void ClearCache(string[]? ignores, int maxCount)
    {
        string dir = BundleUtils.UpdateCachePath;
        if (!Directory.Exists(dir))
            return;
        var files = Directory.GetFiles(dir);
        if (files.Length < maxCount)
            return;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var i in ignores ?? [])
        {
            keep.Add(CacheFileName(i));
            keep.Add(Path.GetFileName(i));
        }
        foreach (var f in files)
            if (!keep.Contains(Path.GetFileName(f)))
                File.Delete(f);
    }
}
