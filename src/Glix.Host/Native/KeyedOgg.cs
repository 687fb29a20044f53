using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Glix.Host.Native;

/// <summary>What opening a keyed OGG file found.</summary>
public enum KeyedOggStatus
{
    Opened,
    NotKeyed,
    WrongKey,
}

/// <summary>
/// The keyed OGG file of "ogg-wrap", version 1: the 4 bytes "GXKO", the version byte 1, a 16-byte random
/// salt, an 8-byte key check, then the OGG file XORed with a key stream. The content tool writes these
/// files with <see cref="Encode"/>; the library opens them with <see cref="TryDecode"/>.
/// <list type="bullet">
/// <item>Key check: the first 8 bytes of HMAC-SHA256(key, "glix ogg-wrap check v1" ‖ salt), so a wrong key
/// is refused before any decoding.</item>
/// <item>Key stream: AES-256 in counter mode under HMAC-SHA256(key, "glix ogg-wrap stream v1" ‖ salt); the
/// counter block of stream offset o is 8 zero bytes and o / 16 as a big-endian 64-bit number.</item>
/// </list>
/// The key is the UTF-8 bytes of the key text. This keeps music out of casual reach; it does not
/// authenticate the audio.
/// </summary>
public static class KeyedOgg
{
    public const byte Version = 1;
    public const int SaltBytes = 16;
    public const int CheckBytes = 8;
    public const int HeaderBytes = 4 + 1 + SaltBytes + CheckBytes;

    private static readonly byte[] s_checkLabel = Encoding.ASCII.GetBytes("glix ogg-wrap check v1");
    private static readonly byte[] s_streamLabel = Encoding.ASCII.GetBytes("glix ogg-wrap stream v1");

    public static ReadOnlySpan<byte> Magic => "GXKO"u8;

    /// <summary>The keyed file of an OGG file under <paramref name="key"/>; a fresh salt unless one is given.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> ogg, string key, byte[]? salt = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        salt ??= RandomNumberGenerator.GetBytes(SaltBytes);
        if (salt.Length != SaltBytes)
            throw new ArgumentException($"the salt has {SaltBytes} bytes", nameof(salt));
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        var file = new byte[HeaderBytes + ogg.Length];
        Magic.CopyTo(file);
        file[4] = Version;
        salt.CopyTo(file, 5);
        Check(keyBytes, salt).CopyTo(file.AsSpan(5 + SaltBytes));
        ogg.CopyTo(file.AsSpan(HeaderBytes));
        Xor(keyBytes, salt, file.AsSpan(HeaderBytes));
        return file;
    }

    /// <summary>The OGG file inside a keyed file, when it is one and the key is right.</summary>
    public static KeyedOggStatus TryDecode(ReadOnlySpan<byte> file, string key, out byte[]? ogg)
    {
        ogg = null;
        if (file.Length < HeaderBytes || !file.StartsWith(Magic) || file[4] != Version)
            return KeyedOggStatus.NotKeyed;
        byte[] keyBytes = Encoding.UTF8.GetBytes(key ?? string.Empty);
        byte[] salt = file.Slice(5, SaltBytes).ToArray();
        if (!CryptographicOperations.FixedTimeEquals(Check(keyBytes, salt), file.Slice(5 + SaltBytes, CheckBytes)))
            return KeyedOggStatus.WrongKey;
        ogg = file[HeaderBytes..].ToArray();
        Xor(keyBytes, salt, ogg);
        return KeyedOggStatus.Opened;
    }

    private static byte[] Check(byte[] key, byte[] salt) => Mac(key, s_checkLabel, salt)[..CheckBytes];

    private static byte[] Mac(byte[] key, byte[] label, byte[] salt)
    {
        var message = new byte[label.Length + salt.Length];
        label.CopyTo(message, 0);
        salt.CopyTo(message, label.Length);
        return HMACSHA256.HashData(key, message);
    }

    private static void Xor(byte[] key, byte[] salt, Span<byte> data)
    {
        if (data.Length == 0)
            return;
        using var aes = Aes.Create();
        aes.Key = Mac(key, s_streamLabel, salt);
        int blocks = (data.Length + 15) / 16;
        var counters = new byte[blocks * 16];
        for (int i = 0; i < blocks; i++)
            BinaryPrimitives.WriteInt64BigEndian(counters.AsSpan(i * 16 + 8), i);
        byte[] stream = aes.EncryptEcb(counters, PaddingMode.None);
        for (int i = 0; i < data.Length; i++)
            data[i] ^= stream[i];
    }
}
