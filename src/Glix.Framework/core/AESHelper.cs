using System.Security.Cryptography;
using System.Text;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// AES-128 in ECB mode with PKCS7 padding over UTF-8 text, with Base64 cipher text, for the scripts.
/// </summary>
/// <remarks>
/// This is obfuscation, not protection: ECB shows repeated blocks, and the key ships inside every copy of
/// the client. Never use it for a user's secrets (passwords, tokens, payment data). The key is a setting
/// that a build may change before the first use; its default is the value every existing build shares.
/// </remarks>
public static class AESHelper
{
    /// <summary>The key every build shares unless it sets another.</summary>
    public const string DefaultKey = "gX7q2Lm9Vb4Tz1Rk";

    /// <summary>A 6-digit text kept beside the key; the two operations do not use it.</summary>
    public const string DefaultSource = "302715";

    private static string s_key = DefaultKey;

    /// <summary>The key text: 16 ASCII characters, whose bytes are the 128-bit key.</summary>
    public static string AES_AESKEY
    {
        get => s_key;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Encoding.UTF8.GetByteCount(value) != 16)
                throw new ArgumentException("the AES key must be 16 bytes of UTF-8 text", nameof(value));
            s_key = value;
        }
    }

    public static string AES_SOORCE { get; set; } = DefaultSource;

    /// <summary>Enciphers the UTF-8 bytes of <paramref name="data"/>; answers Base64. The name is part of the interface.</summary>
    public static string Entrypt(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var aes = CreateCipher();
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(data), PaddingMode.PKCS7));
    }

    /// <summary>Deciphers Base64 cipher text; bad Base64, a wrong key or damaged padding throw.</summary>
    public static string Decrypt(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var aes = CreateCipher();
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(data), PaddingMode.PKCS7));
    }

    private static Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(s_key);
        return aes;
    }
}
