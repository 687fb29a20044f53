using System.Net;
using System.Text;

namespace Com.Tarsk.Framework.Net;

/// <summary>
/// How the HTTP clients turn a response body into text: the charset named by the Content-Type header, else
/// by the body (a page's meta tag), else the client's default; then URL-decoding, since the servers this
/// client talks to URL-encode their text. The code-page encodings (gbk, gb2312, big5, ...) are available.
/// </summary>
public static class HttpText
{
    private const string CharsetMark = "charset=";

    static HttpText() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>Makes the code-page encodings available (also done on first use of this class).</summary>
    public static void RegisterCodePages()
    {
        // The static constructor registers them.
    }

    /// <summary>The charset name of a Content-Type value: everything after "charset=", or null.</summary>
    public static string? FromContentType(string? contentType)
    {
        if (contentType is null)
            return null;
        int at = contentType.IndexOf(CharsetMark, StringComparison.OrdinalIgnoreCase);
        return at < 0 ? null : contentType[(at + CharsetMark.Length)..];
    }

    /// <summary>
    /// The charset a body names: the text after "charset=" up to the next double quote, without trailing '&gt;'
    /// and '"'; null when there is no "charset=" followed somewhere by a double quote.
    /// </summary>
    public static string? FromBody(byte[]? body)
    {
        if (body is null || body.Length == 0)
            return null;
        string text = Encoding.ASCII.GetString(body);
        int at = text.IndexOf(CharsetMark, StringComparison.OrdinalIgnoreCase);
        if (at < 0)
            return null;
        int start = at + CharsetMark.Length;
        int quote = text.IndexOf('"', start);
        if (quote < 0)
            return null;
        return text[start..quote].TrimEnd('>', '"');
    }

    /// <summary>The encoding of that name, or <paramref name="fallback"/> for an empty, unknown or unsupported name.</summary>
    public static Encoding Lookup(string? name, Encoding fallback)
    {
        if (string.IsNullOrWhiteSpace(name))
            return fallback;
        try
        {
            return Encoding.GetEncoding(name.Trim());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // Unknown names, and names the runtime knows but will not decode with (utf-7).
            return fallback;
        }
    }

    /// <summary>The body decoded with the detected charset, then URL-decoded.</summary>
    public static string Decode(byte[] body, string? contentType, Encoding fallback)
    {
        var encoding = Lookup(FromContentType(contentType) ?? FromBody(body), fallback);
        return WebUtility.UrlDecode(encoding.GetString(body));
    }
}

/// <summary>What the HTTP clients may write about a request to the log: never forms, replies or credentials.</summary>
internal static class HttpLog
{
    /// <summary>Scheme, host, port and path; the query and any user information are left out.</summary>
    public static string Address(string? url)
    {
        if (url is null)
            return "(null)";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return "(invalid url)";
        string left = uri.GetLeftPart(UriPartial.Path);
        return uri.UserInfo.Length == 0 ? left : left.Replace(uri.UserInfo + "@", string.Empty, StringComparison.Ordinal);
    }

    public static string Reason(Exception e) => e.GetBaseException().Message;
}
