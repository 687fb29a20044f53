using System.Buffers.Binary;
using System.Text;
using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// The encrypted-bundle container: the file form of the bundles under a "/card_h/" folder and of every Lua
/// bundle (paths beginning with "lua/"). Read front to back, a container of S bytes holding a name of L bytes is:
/// <list type="table">
/// <item><term>0, S - 9 - L bytes</term><description>the body: the whole bundle file, zero-padded to a multiple
/// of 8 and enciphered with Blowfish CBC under the key of its kind (the Lua key for "lua/" paths, the bundle key otherwise)</description></item>
/// <item><term>S - 9 - L, L bytes</term><description>the file name the container belongs to (the last
/// component of its relative path), UTF-8, each byte XORed with <see cref="NameMask"/></description></item>
/// <item><term>S - 9, 1 byte</term><description>L</description></item>
/// <item><term>S - 8, 8 bytes</term><description><see cref="EndMarker"/>, which tells a container from a plain bundle file</description></item>
/// </list>
/// The trailer names the file, so a container copied or renamed to another path is refused. The content
/// tool writes containers with these same constants.
/// </summary>
public static class EncryptedBundle
{
    /// <summary>The byte every name byte is XORed with.</summary>
    public const byte NameMask = 0xA7;

    private static readonly byte[] s_endMarker = [0x47, 0x4C, 0x58, 0x43, 0x00, 0x01, 0xE7, 0x5A];

    /// <summary>The last 8 bytes of every container (a copy).</summary>
    public static byte[] EndMarker => (byte[])s_endMarker.Clone();

    /// <summary>The trailer after the name: the length byte and the end marker.</summary>
    public const int TrailerLength = 9;

    /// <summary>Whether a relative bundle path (lower-cased) may be stored as a container.</summary>
    public static bool IsCandidate(string relativePath) =>
        relativePath.Contains("/card_h/", StringComparison.Ordinal) || relativePath.StartsWith("lua/", StringComparison.Ordinal);

    /// <summary>Whether a relative bundle path takes the Lua key rather than the bundle key.</summary>
    public static bool UsesLuaKey(string relativePath) => relativePath.StartsWith("lua/", StringComparison.Ordinal);

    /// <summary>Whether the bytes end with the container's end marker.</summary>
    public static bool IsContainer(byte[]? file) => Util.BytesEndsWith(file, s_endMarker);

    /// <summary>
    /// The unscrambled name in the trailer of a container.
    /// </summary>
    /// <exception cref="InvalidDataException">The trailer's name is longer than the file holds.</exception>
    public static string ReadName(byte[] file)
    {
        int length = file[^TrailerLength];
        int start = file.Length - TrailerLength - length;
        if (start < 0)
            throw new InvalidDataException($"container trailer names {length} bytes but the file holds {file.Length}");
        var name = new byte[length];
        for (int i = 0; i < length; i++)
            name[i] = (byte)(file[start + i] ^ NameMask);
        return Encoding.UTF8.GetString(name);
    }

    /// <summary>Whether the trailer names <paramref name="fileName"/>: <see cref="ReadName"/> compared, without making the name.</summary>
    /// <exception cref="InvalidDataException">The trailer's name is longer than the file holds.</exception>
    public static bool BelongsTo(byte[] file, string fileName)
    {
        int length = file[^TrailerLength];
        int start = file.Length - TrailerLength - length;
        if (start < 0)
            throw new InvalidDataException($"container trailer names {length} bytes but the file holds {file.Length}");
        var stored = file.AsSpan(start, length);
        int expected = Encoding.UTF8.GetByteCount(fileName);
        if (expected != length)
            return false;
        Span<byte> name = length <= 256 ? stackalloc byte[length] : new byte[length];
        Encoding.UTF8.GetBytes(fileName, name);
        for (int i = 0; i < length; i++)
            if ((byte)(stored[i] ^ NameMask) != name[i])
                return false;
        return true;
    }

    /// <summary>The length of the enciphered body of a container.</summary>
    public static int BodyLength(byte[] file) => file.Length - TrailerLength - file[^TrailerLength];

    /// <summary>
    /// Deciphers a container's body with <paramref name="key"/> and opens the bundle it holds; null when the
    /// engine refuses the result (a wrong key or a damaged body). The body was padded to whole blocks, so
    /// the bundle is opened as long as its own header says it is, without the padding.
    /// </summary>
    public static AssetBundle? OpenBody(byte[] file, byte[] key)
    {
        int bodyLength = BodyLength(file);
        byte[] plain = Platform.BlowfishDecrypt(key, key.Length, file, bodyLength, Platform.BlowfishMode.CBC);
        // The deciphered array is the bundle's own: opened where it lies, without the padding.
        return AssetBundle.LoadFromOwnedMemory(plain, BundleLength(plain));
    }

    /// <summary>The deciphered bytes cut to the bundle length their header declares, when they hold a bundle header.</summary>
    public static byte[] WithoutPadding(byte[] plain)
    {
        int length = BundleLength(plain);
        return length < plain.Length ? plain[..length] : plain;
    }

    // The length a bundle header declares when it is shorter than the bytes; otherwise all of them.
    private static int BundleLength(byte[] plain)
    {
        const int lengthOffset = 8;
        if (plain.Length < lengthOffset + 4 || !AssetBundle.HasSignature(plain))
            return plain.Length;
        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(plain.AsSpan(lengthOffset));
        return declared < plain.Length ? (int)declared : plain.Length;
    }
}
