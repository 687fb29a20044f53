/*
 * Hashes local files and sends multipart POSTs. The upload entry points funnel into one path:
 * UploadFile reads the file and calls UploadFileBytes, which, like UploadString and UploadBytes,
 * checks its arguments, wraps the payload in a single Section and passes it to UploadSetions,
 * which starts the Upload routine. A refused argument reaches the result callback before the entry
 * point returns, while a started upload reports from its routine. Each routine builds its own form
 * and request, so uploads share no state here.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Glix.Engine;
using libplugins;

/// <summary>
/// File size and MD5 digest of local files, and multipart/form-data uploads of a file, a text or bytes with
/// progress reports. Uploads run as frame-stepped routines on the main thread; both callbacks run there.
/// </summary>
public static class HttpUtils
{
    /// <summary>Upload progress, 0 to 1.</summary>
    public delegate void ProgressCallback(float progress);

    /// <summary>The end of an upload: response code (or an argument code, -1..-12), done, network error, HTTP error, message.</summary>
    public delegate void ResultCallback(long code, bool isDone, bool isNetworkError, bool isHttpError, string? message);

    /// <summary>One part of a multipart body.</summary>
    public sealed class Section
    {
        public Section(string name, byte[] data, string? contentType)
        {
            Name = name;
            Data = data;
            ContentType = contentType;
        }

        public Section(string name, byte[] data, string fileName, string? contentType)
            : this(name, data, contentType) => FileName = fileName;

        public string Name { get; }

        public byte[] Data { get; }

        /// <summary>
        /// Decides the kind of part: null makes Upload add a plain data field, anything else a file
        /// part.
        /// </summary>
        public string? FileName { get; }

        public string? ContentType { get; }
    }

    /// <summary>How often progress is reported while an upload runs, in seconds of real time.</summary>
    public const float ProgressInterval = 0.1f;

    /// <summary>Size and lower-case hexadecimal MD5 of a file: 0, or -1 for an empty path, -2 for a missing file.</summary>
    public static int GetFileDigest(string? path, out long fileSize, out string? md5)
    {
        // Set before the checks, so every early return leaves a size of 0 and a null digest.
        fileSize = 0;
        md5 = null;
        if (string.IsNullOrEmpty(path))
            return -1;
        if (!File.Exists(path))
            return -2;
        // A file that exists but cannot be opened throws; only an empty path and a missing file
        // become codes.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        fileSize = file.Length;
        // Reading Length does not move the stream, so the hash covers the file from its first
        // byte, read as a stream rather than loaded whole.
        md5 = BytesToString(MD5.HashData(file));
        return 0;
    }

    /// <summary>As the path form with dir + "/" + fileName; -10 for an empty folder, -11 for an empty file name.</summary>
    public static int GetFileDigest(string? dir, string? fileName, out long fileSize, out string? md5)
    {
        fileSize = 0;
        md5 = null;
        if (string.IsNullOrEmpty(dir))
            return -10;
        if (string.IsNullOrEmpty(fileName))
            return -11;
        // The joined path is never empty here, so this call adds only 0 and -2 to the codes above;
        // "a" and "b.txt" give "a/b.txt".
        return GetFileDigest(dir + "/" + fileName, out fileSize, out md5);
    }

    /// <summary>Lower-case hexadecimal, two digits a byte.</summary>
    public static string BytesToString(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// The file is checked before the address: a missing file with an empty url reports -12, not
    /// -1.
    /// </summary>
    public static void UploadFile(string? dir, string? fileName, string? url, Dictionary<string, string>? headers, string? sectionName, string? contentType,
        ProgressCallback? progressCall, ResultCallback resultCall)
    {
        if (string.IsNullOrEmpty(dir))
        {
            Refuse(resultCall, -10, "dir is invalid");
            return;
        }
        if (string.IsNullOrEmpty(fileName))
        {
            Refuse(resultCall, -11, "filename is invalid");
            return;
        }
        string path = dir + "/" + fileName;
        if (!File.Exists(path))
        {
            Refuse(resultCall, -12, "file is not exist");
            return;
        }
        // Reads the whole file into memory on the calling thread, and a read failure throws to the
        // caller instead of reaching resultCall. An empty file gets this far and is then refused
        // with -2.
        UploadFileBytes(url, headers, File.ReadAllBytes(path), fileName, sectionName, contentType, progressCall, resultCall);
    }

    public static void UploadFileBytes(string? url, Dictionary<string, string>? headers, byte[]? bytes, string? fileName, string? sectionName, string? contentType,
        ProgressCallback? progressCall, ResultCallback resultCall)
    {
        if (string.IsNullOrEmpty(url))
        {
            Refuse(resultCall, -1, "url is invalid");
            return;
        }
        if (bytes is null || bytes.Length == 0)
        {
            Refuse(resultCall, -2, "bytes is invalid");
            return;
        }
        if (string.IsNullOrEmpty(fileName))
        {
            Refuse(resultCall, -3, "filename is invalid");
            return;
        }
        // Only a null section name is replaced by "file"; an empty one is passed on as given.
        UploadSetions(url, headers, [new Section(sectionName ?? "file", bytes, fileName, contentType)], progressCall, resultCall);
    }

    public static void UploadString(string? url, Dictionary<string, string>? headers, string? data, string? sectionName, string? contentType,
        ProgressCallback? progressCall, ResultCallback resultCall) =>
        UploadString(url, headers, data, sectionName, contentType, Encoding.UTF8, progressCall, resultCall);

    public static void UploadString(string? url, Dictionary<string, string>? headers, string? data, string? sectionName, string? contentType, Encoding? encoding,
        ProgressCallback? progressCall, ResultCallback resultCall)
    {
        if (string.IsNullOrEmpty(url))
        {
            Refuse(resultCall, -1, "url is invalid");
            return;
        }
        if (string.IsNullOrEmpty(data))
        {
            Refuse(resultCall, -2, "data is invalid");
            return;
        }
        // A null encoding means UTF-8, under which "é" is sent as two bytes. With no file name the
        // text goes out as a plain field.
        UploadSetions(url, headers, [new Section(sectionName ?? "data", (encoding ?? Encoding.UTF8).GetBytes(data), contentType)], progressCall, resultCall);
    }

    public static void UploadBytes(string? url, Dictionary<string, string>? headers, byte[]? bytes, string? sectionName, string? contentType,
        ProgressCallback? progressCall, ResultCallback resultCall)
    {
        if (string.IsNullOrEmpty(url))
        {
            Refuse(resultCall, -1, "url is invalid");
            return;
        }
        if (bytes is null || bytes.Length == 0)
        {
            Refuse(resultCall, -2, "bytes is invalid");
            return;
        }
        UploadSetions(url, headers, [new Section(sectionName ?? "data", bytes, contentType)], progressCall, resultCall);
    }

    /// <summary>Uploads the sections as one multipart/form-data POST; returns at once. The name's spelling is part of the Lua interface.</summary>
    public static void UploadSetions(string url, Dictionary<string, string>? headers, List<Section> sections, ProgressCallback? progressCall, ResultCallback? resultCall)
    {
        // Checked here because Upload is an iterator: its body does not run until the routine is
        // first stepped, so a check inside it would not throw at the call that creates it. The
        // sections are likewise read at that first step.
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(sections);
        RoutineRunner.CreateRoutine(Upload(url, headers, sections, progressCall, resultCall));
    }

    private static IEnumerator Upload(string url, Dictionary<string, string>? headers, List<Section> sections, ProgressCallback? progressCall, ResultCallback? resultCall)
    {
        var form = new MultipartForm();
        foreach (var s in sections)
        {
            if (s.FileName is null)
                form.AddData(s.Name, s.Data, s.ContentType);
            else
                form.AddFile(s.Name, s.Data, s.FileName, s.ContentType);
        }
        // Body and content type must come from the same form, since a multipart content type names
        // the boundary that separates the parts in the body.
        var request = new WebRequest(url, WebRequest.MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(form.Encode(), form.ContentType));
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
                request.SetRequestHeader(name, value);
        }
        // Keeps the request open across the yields and disposes it after the result callback has
        // returned, or if a callback throws.
        using (request)
        {
            request.SendWebRequest();
            while (true)
            {
                // Tested before progress is reported, so a final progress of 1 is not guaranteed.
                // An upload taking 0.35 s is polled at about 0, 0.1, 0.2, 0.3 and 0.4 s: four
                // progress calls, then the result.
                if (request.IsDone || request.IsHttpError || request.IsNetworkError)
                {
                    resultCall?.Invoke(request.ResponseCode, request.IsDone, request.IsNetworkError, request.IsHttpError, request.Error);
                    yield break;
                }
                progressCall?.Invoke(request.UploadProgress);
                yield return Wait.RealSeconds(ProgressInterval);
            }
        }
    }

    /// <summary>
    /// Reports not done with both error flags set, so a handler testing either one sees the
    /// failure; the negative code tells it from an HTTP status. A refusal needs a callback and
    /// throws on null, whereas a started upload accepts none.
    /// </summary>
    private static void Refuse(ResultCallback resultCall, long code, string message)
    {
        ArgumentNullException.ThrowIfNull(resultCall);
        resultCall(code, false, true, true, message);
    }
}
