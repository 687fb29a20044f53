using Glix.Engine;
using Glix.Toolkit;

namespace UiExt.ImageText;

/// <summary>One picture tag of a text: the symbol that stands for it (its sequence is the whole tag text).</summary>
public sealed class EmojiVO
{
    public FontSymbol symbol { get; set; } = new();
}

/// <summary>
/// Where a label finds the pictures inside its text: which tags a text holds, the symbol of the tag at an
/// index, and the one texture every picture is drawn from.
/// </summary>
public abstract class ImageProvider
{
    /// <summary>The label this provider serves; set when a label hands out its own provider.</summary>
    public TextLabel? label;

    /// <summary>
    /// The provider a label with pictures on and no provider of its own uses; null for none. The framework
    /// installs its shared provider here.
    /// </summary>
    public static Func<ImageProvider?>? sharedProvider { get; set; }

    /// <summary>The texture that holds all pictures.</summary>
    public virtual Texture2D? mainTexture => throw new NotImplementedException("this image provider names no texture");

    /// <summary>
    /// The atlas the pictures are sprites of, or null. A label with pictures counts as drawn from it: marking it
    /// changed lays such labels out again.
    /// </summary>
    public virtual SpriteAtlas? atlas => null;

    /// <summary>Whether <paramref name="text"/> holds at least one picture.</summary>
    public virtual bool HasEmojis(string? text) => false;

    /// <summary>The symbol of the picture whose tag starts at <paramref name="offset"/> within <paramref name="length"/> characters, or null.</summary>
    public virtual FontSymbol? MatchEmoji(string? text, int offset, int length) => null;

    /// <summary>The tags of <paramref name="text"/> by the index they start at.</summary>
    public virtual Dictionary<int, EmojiVO> GetAllEmojis(string? text) => [];

    /// <summary>The symbol of the tag at <paramref name="offset"/>, searched to the end of the text; null for an empty text.</summary>
    public FontSymbol? MatchEmoji(string? text, int offset)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        return MatchEmoji(text, offset, text.Length - offset);
    }
}
