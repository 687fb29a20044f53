using System.Text;

/// <summary>
/// XXTEA (the Corrected Block TEA) over bytes and UTF-8 text, for the scripts. The data is packed
/// little-endian into 32-bit words with a trailing length word; the key is cut or zero-padded to 16 bytes.
/// </summary>
/// <remarks>Like every helper that ships its keys with the client, this is obfuscation, not protection of a user's secrets.</remarks>
public static class XYZ3DRotator
{
    public const uint delta = 0x9E3779B9;

    public static readonly UTF8Encoding utf8 = new(false);

    public static byte[] Rotate(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0)
            return data;
        return ToByteArray(Rotate(ToUInt32Array(data, true), ToUInt32Array(FixKey(key), false)), false)!;
    }

    public static byte[] Rotate(string data, byte[] key) => Rotate(Encode(data), key);

    public static byte[] Rotate(byte[] data, string key) => Rotate(data, Encode(key));

    public static byte[] Rotate(string data, string key) => Rotate(Encode(data), Encode(key));

    /// <summary>Deciphers; nothing when the length word does not fit the data.</summary>
    public static byte[]? Reversal(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0)
            return data;
        return ToByteArray(Reversal(ToUInt32Array(data, false), ToUInt32Array(FixKey(key), false)), true);
    }

    public static byte[]? Reversal(byte[] data, string key) => Reversal(data, Encode(key));

    /// <summary>A key of exactly 16 bytes as it is; a shorter one padded with zeros, a longer one cut to 16.</summary>
    public static byte[] FixKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 16)
            return key;
        var fixedKey = new byte[16];
        Array.Copy(key, fixedKey, Math.Min(16, key.Length));
        return fixedKey;
    }

    /// <summary>Packs bytes little-endian into words; with <paramref name="includeLength"/> a length word follows.</summary>
    public static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        ArgumentNullException.ThrowIfNull(data);
        int length = data.Length;
        int words = (length + 3) / 4;
        var result = new uint[includeLength ? words + 1 : words];
        for (int i = 0; i < length; i++)
            result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (includeLength)
            result[words] = (uint)length;
        return result;
    }

    /// <summary>
    /// Unpacks words into bytes. With <paramref name="includeLength"/> the last word is the byte count, which
    /// must leave at most three padding bytes; otherwise the answer is nothing.
    /// </summary>
    public static byte[]? ToByteArray(uint[] data, bool includeLength)
    {
        ArgumentNullException.ThrowIfNull(data);
        long n = (long)data.Length << 2;
        if (includeLength)
        {
            long m = (int)data[^1];
            if (m < 0 || m < n - 7 || m > n - 4)
                return null;
            n = m;
        }
        var result = new byte[n];
        for (int i = 0; i < n; i++)
            result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        return result;
    }

    public static uint MX(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));

    /// <summary>Enciphers the words in place and answers them; fewer than two words are left as they are.</summary>
    public static uint[] Rotate(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1)
            return v;
        uint z = v[n], y, sum = 0;
        int q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum = unchecked(sum + delta);
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + MX(sum, y, z, p, e, k));
            }
            y = v[0];
            z = v[n] = unchecked(v[n] + MX(sum, y, z, p, e, k));
        }
        return v;
    }

    /// <summary>Deciphers the words in place and answers them; fewer than two words are left as they are.</summary>
    public static uint[] Reversal(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1)
            return v;
        uint z, y = v[0];
        int q = 6 + 52 / (n + 1);
        uint sum = unchecked((uint)q * delta);
        while (q-- > 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - MX(sum, y, z, p, e, k));
            }
            z = v[n];
            y = v[0] = unchecked(v[0] - MX(sum, y, z, p, e, k));
            sum = unchecked(sum - delta);
        }
        return v;
    }

    private static byte[] Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return utf8.GetBytes(text);
    }
}
