using System.Text;
using System.Text.Json.Nodes;
using Com.Tarsk.Framework.Utils;
using Glix.Host.Native;

namespace Glix.Content;

/// <summary>
/// The encrypted-bundle containers of a package, written with the client's own container layout
/// (<see cref="EncryptedBundle"/>) and the same cipher library ("mylib"), so what the tool writes the client
/// opens. The key texts and the derivation text are the game project's build settings, the member "cipher"
/// of its project file (the client reads the same member):
/// <code>"cipher": { "derivationText": "...", "bundleKey": "...32 ASCII...", "luaKey": "...32 ASCII..." }</code>
/// With "cipher" every Lua bundle is a container; a project without it ships its Lua bundles plain. Bundles
/// under a "/card_h/" folder become containers when the project asks with
/// <c>"content": { "encryptCardBundles": true }</c>.
/// </summary>
internal sealed class ContentCipher
{
    private const int KeyTextLength = 32;

    private readonly byte[]? _luaKey;
    private readonly byte[]? _bundleKey;
    private readonly bool _cardBundles;

    private ContentCipher(byte[]? luaKey, byte[]? bundleKey, bool cardBundles)
    {
        _luaKey = luaKey;
        _bundleKey = bundleKey;
        _cardBundles = cardBundles;
    }

    /// <summary>The containers a project asks for; its settings are checked here, naming the project file.</summary>
    public static ContentCipher FromProject(JsonObject project, string source)
    {
        bool cardBundles = project["content"] is JsonObject content && content["encryptCardBundles"] is JsonNode flag
            && (flag.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False
                ? flag.GetValue<bool>()
                : throw new ContentException($"{source}: \"content.encryptCardBundles\" must be true or false"));
        if (project[PlatformBuildSettings.Member] is null)
        {
            if (cardBundles)
                throw new ContentException($"{source}: \"content.encryptCardBundles\" needs \"cipher\" with \"derivationText\" and \"bundleKey\"");
            return new ContentCipher(null, null, false);
        }
        if (project[PlatformBuildSettings.Member] is not JsonObject cipher)
            throw new ContentException($"{source}: \"cipher\" must be an object");
        string derivation = Text(cipher, "derivationText", source)
            ?? throw new ContentException($"{source}: \"cipher.derivationText\" is missing");
        var luaText = KeyText(cipher, "luaKey", source) ?? throw new ContentException($"{source}: \"cipher.luaKey\" is missing");
        var bundleText = KeyText(cipher, "bundleKey", source);
        if (cardBundles && bundleText is null)
            throw new ContentException($"{source}: \"content.encryptCardBundles\" needs \"cipher.bundleKey\"");
        var derivationBytes = Encoding.UTF8.GetBytes(derivation);
        return new ContentCipher(
            Mylib.DeriveKey(derivationBytes, Encoding.UTF8.GetBytes(luaText)),
            bundleText is null ? null : Mylib.DeriveKey(derivationBytes, Encoding.UTF8.GetBytes(bundleText)),
            cardBundles);
    }

    private static string? Text(JsonObject cipher, string name, string source) => cipher[name] switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string? s) && s.Length > 0 => s,
        _ => throw new ContentException($"{source}: \"cipher.{name}\" must be a text"),
    };

    private static string? KeyText(JsonObject cipher, string name, string source)
    {
        var text = Text(cipher, name, source);
        if (text is not null && (text.Length != KeyTextLength || text.Any(c => c > 0x7E || c < 0x20)))
            throw new ContentException($"{source}: \"cipher.{name}\" must be {KeyTextLength} printable ASCII characters");
        return text;
    }

    /// <summary>The key a bundle of that name is enciphered with, or null when it is written plain.</summary>
    public byte[]? KeyFor(string bundleName)
    {
        if (!EncryptedBundle.IsCandidate(bundleName))
            return null;
        if (EncryptedBundle.UsesLuaKey(bundleName))
            return _luaKey;
        return _cardBundles ? _bundleKey : null;
    }

    /// <summary>The file a bundle is stored as: a container when the project asks for one, else the bundle itself.</summary>
    public byte[] Store(string bundleName, byte[] bundle) =>
        KeyFor(bundleName) is { } key ? Wrap(bundle, Path.GetFileName(bundleName), key) : bundle;

    /// <summary>A container of <paramref name="bundle"/> that belongs to the file <paramref name="fileName"/>.</summary>
    public static byte[] Wrap(byte[] bundle, string fileName, byte[] key)
    {
        var name = Encoding.UTF8.GetBytes(fileName);
        if (name.Length > byte.MaxValue)
            throw new ContentException($"{fileName}: a container's file name holds at most {byte.MaxValue} bytes");
        var padded = new byte[(bundle.Length + 7) / 8 * 8];
        bundle.CopyTo(padded, 0);
        var body = Mylib.Encrypt(key, padded, (int)Platform.BlowfishMode.CBC);
        var file = new byte[body.Length + name.Length + EncryptedBundle.TrailerLength];
        body.CopyTo(file, 0);
        for (int i = 0; i < name.Length; i++)
            file[body.Length + i] = (byte)(name[i] ^ EncryptedBundle.NameMask);
        file[body.Length + name.Length] = (byte)name.Length;
        EncryptedBundle.EndMarker.CopyTo(file, file.Length - EncryptedBundle.EndMarker.Length);
        return file;
    }

    /// <summary>The bundle inside a container of this project, or null when it has no key for it.</summary>
    public byte[]? Unwrap(string bundleName, byte[] file)
    {
        var key = EncryptedBundle.UsesLuaKey(bundleName) ? _luaKey : _bundleKey;
        if (key is null)
            return null;
        var body = file[..EncryptedBundle.BodyLength(file)];
        return EncryptedBundle.WithoutPadding(Mylib.Decrypt(key, body, (int)Platform.BlowfishMode.CBC));
    }
}
