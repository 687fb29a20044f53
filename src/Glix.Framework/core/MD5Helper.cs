using System.Security.Cryptography;
using System.Text;

namespace Com.Tarsk.Framework.Utils;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits; texts are hashed as their UTF-8 bytes.</summary>
/// <remarks>
/// Every call hashes with its own state, so the helper is safe on worker threads: the signing code and the
/// CRC and repair checks may hash at the same time.
/// </remarks>
public static class MD5Helper
{
    public static string GetMd5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return GetMd5Hash(Encoding.UTF8.GetBytes(input));
    }

    public static string GetMd5Hash(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(input));
    }

    /// <summary>Hashes <paramref name="input"/> from its current position to its end.</summary>
    public static string GetMd5Hash(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(input));
    }

    /// <summary>Whether the digest of <paramref name="input"/> equals <paramref name="hash"/>, ignoring case.</summary>
    public static bool VerifyMd5Hash(string input, string hash) =>
        string.Equals(GetMd5Hash(input), hash, StringComparison.OrdinalIgnoreCase);

    public static bool VerifyMd5Hash(byte[] input, string hash) =>
        string.Equals(GetMd5Hash(input), hash, StringComparison.OrdinalIgnoreCase);
}
