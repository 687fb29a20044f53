using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Glix.Engine;

/// <summary>The body a <see cref="WebRequest"/> sends. One handler serves one request.</summary>
public abstract class UploadHandler : IDisposable
{
    private protected UploadHandler(byte[] data, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        ContentType = contentType;
    }

    public byte[] Data { get; }

    /// <summary>The "Content-Type" of the body, unless the request sets that header itself.</summary>
    public string? ContentType { get; set; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Sends the given bytes as they are.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    public UploadHandlerRaw(byte[] data, string? contentType = null)
        : base(data, contentType)
    {
    }
}

/// <summary>Form fields sent as "application/x-www-form-urlencoded": name=value pairs in the order added, UTF-8, percent-encoded.</summary>
public sealed class WebForm
{
    public const string MediaType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Adds a field; a name may be added more than once.</summary>
    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new(name, value ?? string.Empty));
    }

    public byte[] Encode()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (sb.Length > 0)
                sb.Append('&');
            sb.Append(WebUtility.UrlEncode(name)).Append('=').Append(WebUtility.UrlEncode(value));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }
}

/// <summary>One part of a <see cref="MultipartForm"/>: a data section, or a file section when <see cref="FileName"/> is set.</summary>
public sealed record MultipartSection(string Name, byte[] Data, string? ContentType, string? FileName = null);

/// <summary>
/// A "multipart/form-data" body (RFC 7578): data sections (a name, bytes, an optional content type) and
/// file sections (the same with a file name; "application/octet-stream" unless a type is given). Names
/// and file names are quoted with '"', CR and LF percent-encoded, so no value can break the framing.
/// The boundary is 40 random letters and digits unless one is given.
/// </summary>
public sealed class MultipartForm
{
    private const string BoundaryChars = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    private readonly List<MultipartSection> _sections = [];

    public MultipartForm()
        : this(GenerateBoundary())
    {
    }

    public MultipartForm(string boundary)
    {
        ArgumentException.ThrowIfNullOrEmpty(boundary);
        if (boundary.Length > 70 || boundary.Any(c => c is < ' ' or > '~' or '"'))
            throw new ArgumentException("a boundary is 1 to 70 printable ASCII characters without '\"'", nameof(boundary));
        Boundary = boundary;
    }

    public string Boundary { get; }

    /// <summary>"multipart/form-data; boundary=..." for the "Content-Type" header.</summary>
    public string ContentType => $"multipart/form-data; boundary={Boundary}";

    public IReadOnlyList<MultipartSection> Sections => _sections;

    public static string GenerateBoundary() => RandomNumberGenerator.GetString(BoundaryChars, 40);

    /// <summary>A text section, encoded as UTF-8 and typed "text/plain; charset=utf-8" unless told otherwise.</summary>
    public void AddField(string name, string value, string contentType = "text/plain; charset=utf-8") =>
        AddData(name, Encoding.UTF8.GetBytes(value ?? string.Empty), contentType);

    public void AddData(string name, byte[] data, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        _sections.Add(new MultipartSection(name, data, contentType));
    }

    public void AddFile(string name, byte[] data, string fileName, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(fileName);
        _sections.Add(new MultipartSection(name, data, contentType ?? "application/octet-stream", fileName));
    }

    public void Add(MultipartSection section)
    {
        ArgumentNullException.ThrowIfNull(section);
        _sections.Add(section);
    }

    public byte[] Encode()
    {
        using var body = new MemoryStream();
        foreach (var s in _sections)
        {
            var head = new StringBuilder();
            head.Append("--").Append(Boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(Quote(s.Name)).Append('"');
            if (s.FileName is not null)
                head.Append("; filename=\"").Append(Quote(s.FileName)).Append('"');
            head.Append("\r\n");
            if (!string.IsNullOrEmpty(s.ContentType))
                head.Append("Content-Type: ").Append(StripLineBreaks(s.ContentType)).Append("\r\n");
            head.Append("\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(s.Data);
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes($"--{Boundary}--\r\n"));
        return body.ToArray();
    }

    private static string Quote(string s) =>
        s.Replace("\"", "%22", StringComparison.Ordinal)
            .Replace("\r", "%0D", StringComparison.Ordinal)
            .Replace("\n", "%0A", StringComparison.Ordinal);

    private static string StripLineBreaks(string s) =>
        s.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);
}
