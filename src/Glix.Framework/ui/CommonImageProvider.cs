using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace UiExt.ImageText;

/// <summary>
/// The shared picture provider of labels: a tag "{#i=" + name + "}" stands for the picture
/// "Icon_image/" + name + ".png". Pictures that exist are packed, when first needed, into one run-time atlas
/// kept on a hidden object that survives scene loads, so every picture of every label draws from one texture.
/// The tags of the last text are kept, so the many lookups of one layout pass match the text once.
/// </summary>
public sealed class CommonImageProvider : ImageProvider
{
    /// <summary>The folder of the pictures; the spelling is part of the interface.</summary>
    public const string k9IamgePath = "Icon_image/";

    /// <summary>A tag: "{#i=", one or more word characters (letters of any script, digits, underscores), "}".</summary>
    public const string pattern = @"\{#i=\w+\}";

    public const string fileExtension = ".png";

    /// <summary>The name of the hidden object that carries the atlas.</summary>
    public const string AtlasObjectName = "ImageTextAtlasGameObject";

    // Over this many sprites the atlas starts over with the pictures of the text at hand.
    private const int MaxSprites = 50;

    private static readonly Regex s_tag = new(pattern, RegexOptions.CultureInvariant);
    private static CommonImageProvider? mInstance;

    /// <summary>Diagnostic lines on.</summary>
    public static bool showLog;

    /// <summary>The run-time atlas of all pictures.</summary>
    public SpriteAtlas? mAtlas;

    /// <summary>The tags of the last text, by the index each starts at.</summary>
    public Dictionary<int, EmojiVO> mEmojis = [];

    /// <summary>The text <see cref="mEmojis"/> belongs to.</summary>
    public string? mLastMatchText;

    /// <summary>The carrier of <see cref="mAtlas"/>.</summary>
    public SceneObject? mAtlasObject;

    // How many times a text was matched against the pattern: what "matched once per text" is checked by.
    internal int MatchRuns;

    /// <summary>The shared provider, made on first use.</summary>
    public static CommonImageProvider instance => mInstance ??= new CommonImageProvider();

    /// <summary>The atlas texture, or null without an atlas.</summary>
    public override Texture2D? mainTexture => EngineObject.Exists(mAtlas) && EngineObject.Exists(mAtlas!.texture) ? mAtlas.texture : null;

    /// <inheritdoc/>
    public override SpriteAtlas? atlas => EngineObject.Exists(mAtlas) ? mAtlas : null;

#pragma warning disable CA2255 // Labels of the toolkit find the framework's provider without referencing the framework.
    [ModuleInitializer]
    internal static void InstallShared() => sharedProvider = static () => instance;
#pragma warning restore CA2255

    /// <summary>True for null or an empty sequence.</summary>
    public static bool IsNullOrEmpty<T>(IEnumerable<T>? sequence) => sequence is null || !sequence.Any();

    /// <summary>Logs "[ImageText] :" and <paramref name="content"/> while <see cref="showLog"/> is on.</summary>
    public static void LogImage(string content)
    {
        if (showLog)
            Debugger.Log("[ImageText] :" + content);
    }

    /// <summary>
    /// The tags of <paramref name="text"/> whose picture exists (as a resource, or as a file under the data
    /// folder's "Builds"), by start index; the pictures not yet in the atlas are packed into it. The same text
    /// again answers the kept map.
    /// </summary>
    public override Dictionary<int, EmojiVO> GetAllEmojis(string? text)
    {
        text ??= string.Empty;
        if (!EngineObject.Exists(mAtlasObject) || !EngineObject.Exists(mAtlas))
        {
            CreateAtlasObject();
            mLastMatchText = null;
        }
        else if (string.Equals(text, mLastMatchText, StringComparison.Ordinal))
        {
            return mEmojis;
        }
        mEmojis.Clear();
        mLastMatchText = text;
        MatchRuns++;
        bool matched = false;
        for (var m = s_tag.Match(text); m.Success; m = m.NextMatch())
        {
            matched = true;
            string name = m.Value.Replace("{#i=", string.Empty, StringComparison.Ordinal).Replace("}", string.Empty, StringComparison.Ordinal);
            if (!PictureExists(k9IamgePath + name + fileExtension))
                continue;
            mEmojis[m.Index] = new EmojiVO { symbol = new FontSymbol { sequence = m.Value, spriteName = name } };
        }
        if (matched)
            CreateDynamicAtlas(mEmojis.Values);
        return mEmojis;
    }

    /// <summary>The validated symbol of the tag that starts at <paramref name="offset"/>, when it fits in <paramref name="length"/> characters.</summary>
    public override FontSymbol? MatchEmoji(string? text, int offset, int length)
    {
        if (!GameConfig.OpenImageFunction || string.IsNullOrEmpty(text) || length <= 0)
            return null;
        var all = GetAllEmojis(text);
        if (all.Count == 0 || !all.TryGetValue(offset, out var emoji))
            return null;
        if (length < emoji.symbol.sequence.Length)
            return null;
        if (emoji.symbol.Validate(mAtlas))
        {
            LogImage(" emoji.symbol.Validate exist");
            return emoji.symbol;
        }
        LogImage(" emoji.symbol.Validate == null !!!");
        return null;
    }

    /// <summary>Whether <paramref name="text"/> holds a tag whose picture exists.</summary>
    public override bool HasEmojis(string? text)
    {
        if (!GameConfig.OpenImageFunction || string.IsNullOrEmpty(text))
            return false;
        // The kept tags answer for the last text without running the pattern again.
        if (EngineObject.Exists(mAtlas) && string.Equals(text, mLastMatchText, StringComparison.Ordinal))
            return mEmojis.Count > 0;
        // Every tag starts so: a text without it cannot match, and most texts are such.
        if (!text.Contains("{#i=", StringComparison.Ordinal) || !s_tag.IsMatch(text))
            return false;
        return GetAllEmojis(text).Count > 0;
    }

    // Test-only: forget the shared provider (its carrier goes with the host that made it).
    internal static void Reset() => mInstance = null;

    private static bool PictureExists(string path)
    {
        if (ioo.resManager is { } res && res.ResExist(path))
            return true;
        return File.Exists(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/Builds/{1}", AppRuntime.DataPath, BundleUtils.ResPath(path)));
    }

    private void CreateAtlasObject()
    {
        mAtlasObject = new SceneObject(AtlasObjectName) { Hidden = true };
        mAtlas = mAtlasObject.AddComponent<SpriteAtlas>();
        if (EngineHost.Current is not null)
            SceneObject.SurviveSceneLoads(mAtlasObject);
    }

    // Packs the pictures of the tags that the atlas does not hold yet.
    private void CreateDynamicAtlas(ICollection<EmojiVO> tags)
    {
        if (!GameConfig.OpenImageFunction)
            return;
        if (mAtlas is null)
        {
            LogImage(" mAtlas == null");
            return;
        }
        if (tags.Count == 0)
        {
            LogImage(" tempList.Count == 0");
            return;
        }
        if (mAtlas.spriteList.Count > MaxSprites)
            mAtlas.spriteList.Clear();
        var missing = new List<string>();
        foreach (var tag in tags)
        {
            string name = tag.symbol.spriteName;
            if (mAtlas.GetSprite(name) is null && !missing.Contains(name))
                missing.Add(name);
        }
        if (missing.Count == 0)
        {
            LogImage(" loadTexList.Count == 0");
            return;
        }
        var textures = new List<Texture2D>();
        var res = ioo.resManager;
        foreach (var name in missing)
        {
            if (res is null)
                break;
            if (res.LoadAsset(k9IamgePath + name + fileExtension) is Texture2D tex)
            {
                // Bundles name a texture by its lower-cased file name; the sprite must answer to the tag's name.
                tex.Name = name;
                textures.Add(tex);
            }
        }
        UiAtlasMaker.atlasTrimming = false;
        UiAtlasMaker.atlasPMA = mAtlas.premultipliedAlpha;
        UiAtlasMaker.enginePacking = false;
        UiAtlasMaker.atlasPadding = 1;
        UiAtlasMaker.allow4096 = missing.Count > 100;
        foreach (var tex in textures)
            UiAtlasMaker.AddOrUpdate(mAtlas, tex);
    }
}
