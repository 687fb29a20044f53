namespace Glix.Engine;

/// <summary>
/// The outside native libraries, by the name a caller loads them with. The client registers what ships
/// beside it; tests register fakes. Looking up a library that is not there fails as loading a missing
/// shared library does, and one that lacks the asked entry points fails as a missing entry point does.
/// </summary>
public static class NativeLibraries
{
    private static readonly Dictionary<string, object> s_libraries = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="library"/> the one loaded under <paramref name="name"/>, replacing any earlier one.</summary>
    public static void Register(string name, object library)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(library);
        lock (s_libraries)
            s_libraries[name] = library;
    }

    /// <summary>Removes the library registered under <paramref name="name"/>, when it is the given one (or any, when none is given).</summary>
    public static void Unregister(string name, object? library = null)
    {
        lock (s_libraries)
        {
            if (s_libraries.TryGetValue(name, out var present) && (library is null || ReferenceEquals(present, library)))
                s_libraries.Remove(name);
        }
    }

    /// <summary>The entry points <typeparamref name="T"/> of the library <paramref name="name"/>.</summary>
    /// <exception cref="DllNotFoundException">No library of that name is registered.</exception>
    /// <exception cref="EntryPointNotFoundException">The library does not have those entry points.</exception>
    public static T Get<T>(string name) where T : class
    {
        object? library;
        lock (s_libraries)
            s_libraries.TryGetValue(name, out library);
        if (library is null)
            throw new DllNotFoundException($"Unable to load shared library '{name}'");
        return library as T ?? throw new EntryPointNotFoundException($"'{name}' has no entry points {typeof(T).Name}");
    }

    public static bool IsRegistered(string name)
    {
        lock (s_libraries)
            return s_libraries.ContainsKey(name);
    }
}

/// <summary>
/// The entry points of the cipher library "mylib": key derivation and Blowfish. Byte arrays stand for the
/// address of their first byte (null for a null address); the library writes into the arrays it is given.
/// </summary>
public interface ICipherLibrary
{
    /// <summary>A probe with no other role.</summary>
    int _MyTest(int i);

    /// <summary>Writes <paramref name="len2"/> + 2 × <paramref name="len1"/> bytes of key derived from the derivation text p1 and the key text p2 into <paramref name="outBytes"/>.</summary>
    void _GetDllVersion(byte[]? p1, int len1, byte[]? p2, int len2, byte[]? outBytes);

    /// <summary>Enciphers <paramref name="n"/> bytes (a multiple of 8); the input and output may be the same array.</summary>
    void _BlowfishEncrypt(byte[]? ucKey, uint keyLen, byte[]? inBytes, byte[]? outBytes, uint n, int iMode);

    /// <summary>Deciphers <paramref name="n"/> bytes (a multiple of 8); the input and output may be the same array.</summary>
    void _BlowfishDecrypt(byte[]? ucKey, uint keyLen, byte[]? inBytes, byte[]? outBytes, uint n, int iMode);
}

/// <summary>
/// The entry points of the audio-decoding library "ogg-wrap": keyed OGG decoders handed out by id (0 or
/// below is a failure), signed 16-bit interleaved samples, positions in sample frames; and the
/// background-music playlist with lyrics that the playback service plays. Texts are copies the library may
/// use only during the call; a buffer is the address of memory the caller owns.
/// </summary>
public interface IOggWrapLibrary
{
    int navOGG_open(string path, string key);

    long navOGG_getTotalSamples(int id);

    int navOGG_getRate(int id);

    int navOGG_getNumChannels(int id);

    int navOGG_seek(int id, long position);

    long navOGG_tell(int id);

    /// <summary>Writes up to <paramref name="size"/> bytes of samples at <paramref name="buffer"/>; answers the bytes written, 0 or less when nothing more comes.</summary>
    int navOGG_read(int id, IntPtr buffer, int size);

    void navOGG_close(int id);

    void navOGG_closeAll();

    void PlayList_reset();

    int PlayList_add(string tag, int id, string name, string filePath, string iconPath, string key, float from, float to);

    void PlayList_set_lyric(int id, float from, float to, string content);

    int PlayList_getTag(IntPtr buffer, int size);

    int PlayList_getID();

    int PlayList_getConfig(string key, int defaultValue);

    int PlayList_setConfig(string key, int value);

    int PlayList_closeReportFile();

    int PlayList_setReportFile(string path);
}

/// <summary>
/// The entry points of the transfer library "libhttp2": a context runs transfers on threads of its own; a
/// request is made for a URL, configured with options numbered as libcurl numbers them, started on a
/// context and polled. Handles are pointer-sized, 0 for none. Texts are copies the library may use only
/// during the call; a pointer value is an address the caller owns for as long as the option needs it.
/// Pointers the library answers stay valid until the request is released.
/// </summary>
public interface IHttp2Library
{
    /// <summary>A new context; 0 when none can be made.</summary>
    IntPtr http2_init();

    /// <summary>A context option of a number value; 0 when accepted.</summary>
    int http2_setoptL(IntPtr context, int key, long value);

    /// <summary>A context option of a pointer value; 0 when accepted.</summary>
    int http2_setoptS(IntPtr context, int key, IntPtr value);

    /// <summary>The context's requests started and not finished yet.</summary>
    int http2_request_count(IntPtr context);

    /// <summary>Stops the context's transfers and frees it; returns after its threads have ended when <paramref name="wait_for_thread_exit"/> is not 0.</summary>
    void http2_release(IntPtr context, int wait_for_thread_exit);

    /// <summary>A new request for the URL; 0 when the URL cannot be fetched.</summary>
    IntPtr http2_create_request(string url);

    /// <summary>Stops the request when it runs and frees it, with every pointer it answered.</summary>
    void http2_request_release(IntPtr request);

    /// <summary>Stops a running request; it ends as aborted.</summary>
    void http2_request_abort(IntPtr request);

    /// <summary>The response body goes to this file (parent folders made), appended when <paramref name="append"/> is 1, else replacing it; 0 when accepted.</summary>
    int http2_request_set_output_file(IntPtr request, string path, int append);

    /// <summary>The response body is kept in memory; answers the address of a two-field block (address of the bytes, 64-bit count), filled once the request is done.</summary>
    IntPtr http2_request_create_output_buffer(IntPtr request);

    /// <summary>The response header lines are kept in memory; answers a block as <see cref="http2_request_create_output_buffer"/> does.</summary>
    IntPtr http2_request_create_reasponse_header_buffer(IntPtr request);

    /// <summary>A request option of a number value; 0 when accepted.</summary>
    int http2_request_setoptL(IntPtr request, int key, long value);

    /// <summary>A request option of a pointer value (a NUL-terminated UTF-16 text for text options); 0 when accepted.</summary>
    int http2_request_setoptS(IntPtr request, int key, IntPtr value);

    /// <summary>A number info of the request; 0 when it has none.</summary>
    long http2_request_get_infoL(IntPtr request, int key);

    /// <summary>A text info of the request as a NUL-terminated UTF-8 text; 0 when it has none.</summary>
    IntPtr http2_request_get_infoS(IntPtr request, int key);

    /// <summary>Not 0 once the request has finished, however it ended.</summary>
    int http2_request_is_done(IntPtr request);

    /// <summary>How the request ended, numbered as libcurl numbers its results: 0 for a complete transfer.</summary>
    int http2_request_result(IntPtr request);

    /// <summary>A NUL-terminated UTF-8 text of why the request failed; 0 when it did not.</summary>
    IntPtr http2_request_strerror(IntPtr request);

    /// <summary>Request header lines ("Name: value", one a line) sent with the request; 0 when accepted.</summary>
    int http2_request_set_header(IntPtr request, string headers);

    /// <summary>Starts the request on the context's threads; 0 when it started.</summary>
    int http2_request_start(IntPtr request, IntPtr context);
}
