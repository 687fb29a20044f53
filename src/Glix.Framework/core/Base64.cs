using System.Text;

namespace Com.Tarsk.Framework.Utils;

/// <summary>Standard Base64 (with "=" padding, no line breaks) of UTF-8 text and of bytes.</summary>
public static class Base64
{
    public static string Encode(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(content));
    }

    public static string EncodeBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The decoded bytes read as UTF-8 text; invalid Base64 throws.</summary>
    public static string Decode(string content) => Encoding.UTF8.GetString(DecodeToBytes(content));

    public static byte[] DecodeToBytes(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Convert.FromBase64String(content);
    }
}
