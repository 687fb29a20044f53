using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Extension;

namespace Kestrune.SDKLibrary.TarskPlatform;

/// <summary>
/// The signed transport of the in-house account service: one form POST per operation, answered by a JSON
/// object whose "ret" decides success. Requests go through the host's native HTTP on a phone build, or
/// through a worker of its own with native HTTP off; either way the result reaches the callbacks on the
/// main thread, and the count of requests in flight (which drives the loading overlay) goes back down once
/// each request has ended.
/// </summary>
/// <remarks>
/// Forms, replies and signatures carry passwords, tokens and generated passwords: no line of this class
/// writes them. Lines name the step, the URL and at most a length.
/// </remarks>
public class TarskHTTP
{
    /// <summary>Every native request's tag begins with this; the native bridge routes such replies here.</summary>
    public const string TagPrefix = Platform.AccountClientTag;

    /// <summary>The signing scheme a caller asks for; every request is built and signed the same way.</summary>
    public enum EncryptType
    {
        MD5 = 0,
        AES = 1,
    }

    /// <summary>One native request waiting for its reply.</summary>
    public sealed class HttpState
    {
        public Action<JsonObject>? callback;
        public Action<ErrorCode, string>? onError;
        public TarskHTTP? http;
        public string url = string.Empty;
    }

    private const int ChunkSize = 1_000_000;
    private const int ConnectionsPerServer = 100;

    /// <summary>Raised on the main thread, inside the count's lock, with the new count of requests in flight.</summary>
    public static Action<int>? onHttpTaskChanged;

    /// <summary>Requests in flight; changed only under <see cref="monitor"/>.</summary>
    public static int task;

    public static readonly object monitor = new();

    /// <summary>Native requests waiting for their reply, under the MD5 text of their tag; each leaves at its first reply.</summary>
    public static Dictionary<string, HttpState>? httpStates;

    private static long s_sequence;
    private static readonly Lock s_clientsLock = new();
    private static readonly Dictionary<int, HttpMessageInvoker> s_clients = [];

    private IDeviceInfo? deviceInfo;

    /// <summary>Raised with the failure that kept a reply from being read.</summary>
    public event Action<Exception>? OnException;

    /// <summary>Where "device" comes from; when unset, the core's device extension.</summary>
    public IDeviceInfo? DeviceInfo
    {
        get => deviceInfo;
        set => deviceInfo = value;
    }

    /// <summary>Prepares the table of native requests. The worker path's handlers allow 100 connections per server and keep the standard certificate checks.</summary>
    public void Init() => httpStates ??= new Dictionary<string, HttpState>(StringComparer.Ordinal);

    /// <summary>Whole seconds since 1970-01-01 UTC on the account client's clock.</summary>
    public static long Timestamp => TarskUtils.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>MD5 as 32 lower-case hex characters.</summary>
    public static string CreateMD5Hash(byte[] input) => Convert.ToHexStringLower(MD5.HashData(input));

    /// <summary>
    /// Adds "device" (unless the caller gave one), "timestamp", "clientid" and "sig" to the caller's own
    /// table, in that order after the caller's entries. A caller's "timestamp" is refused.
    /// </summary>
    public virtual Dictionary<string, string?> PreEditParams(Dictionary<string, string?> param)
    {
        ArgumentNullException.ThrowIfNull(param);
        if (param.ContainsKey("timestamp"))
            throw new ArgumentException("the transport sets \"timestamp\" itself", nameof(param));
        var source = deviceInfo ?? TarskCore.Instance.DeviceInfo;
        if (source is not null && !param.ContainsKey("device"))
            param["device"] = source.UDID;
        string timestamp = Timestamp.ToString(CultureInfo.InvariantCulture);
        param["timestamp"] = timestamp;
        param["clientid"] = TarskConfig.clientid;
        param["sig"] = CreateMD5Hash(Encoding.UTF8.GetBytes(TarskConfig.clientkey + timestamp));
        return param;
    }

    /// <summary>The form body: non-empty entries in order as key=value, both percent-encoded (RFC 3986), joined by "&amp;".</summary>
    public virtual string ConvertDictionaryToString(Dictionary<string, string?> param)
    {
        ArgumentNullException.ThrowIfNull(param);
        var sb = new StringBuilder();
        foreach (var (key, value) in param)
        {
            if (string.IsNullOrEmpty(value))
                continue;
            if (sb.Length > 0)
                sb.Append('&');
            sb.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value));
        }
        return sb.ToString();
    }

    /// <summary>Returns its argument; the request path does not use it.</summary>
    public virtual byte[] PostEditForm(byte[] form) => form;

    /// <summary>
    /// Sends one signed POST. Without any network the failure callback runs at once with
    /// (<see cref="ErrorCode.RetErrNetException"/>, "") and nothing is counted or sent; the same, with an
    /// error line and the reason, in a distribution build without its own address or client key
    /// (<see cref="TarskConfig.DistributionRefusal"/>). A caller's
    /// "timestamp" or a URL that is not absolute throws before anything is counted.
    /// </summary>
    public virtual void SendHttpPostRequest(string url, Dictionary<string, string?> param, Action<JsonObject>? callback, Action<ErrorCode, string>? onError, EncryptType encryptType)
    {
        ArgumentNullException.ThrowIfNull(param);
        GC.Collect();
        if (Reachability.Current == NetworkReachability.None)
        {
            onError?.Invoke(ErrorCode.RetErrNetException, string.Empty);
            return;
        }
        if (TarskConfig.DistributionRefusal is { } refusal)
        {
            EngineLog.Error("TarskHttp request refused in a distribution build: " + refusal);
            onError?.Invoke(ErrorCode.RetErrNetException, refusal);
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address))
            throw new ArgumentException("the account service address is not absolute", nameof(url));
        PreEditParams(param);
        string body = ConvertDictionaryToString(param);
        // Straight to the engine log, ungated; the form never is logged.
        EngineLog.Info("TarskHttp request " + url);
        ModifyTaskCount(1);
        bool native = (GameConfig.androidNativeHttp && AppRuntime.Platform == RuntimePlatform.Android)
            || (GameConfig.iosNativeHttp && AppRuntime.Platform == RuntimePlatform.IPhonePlayer);
        if (native)
            SendNative(url, body, callback, onError);
        else
            SendOnWorker(address, body, callback, onError, GameConfig.httpTimeout);
    }

    private void SendNative(string url, string body, Action<JsonObject>? callback, Action<ErrorCode, string>? onError)
    {
        Init();
        // A sequence number, not the form: two equal requests in one second keep their own callbacks, and
        // no secret of the form travels in the tag or lands in a line about it.
        string tag = TagPrefix + Interlocked.Increment(ref s_sequence).ToString(CultureInfo.InvariantCulture);
        httpStates![MD5Helper.GetMd5Hash(tag)] = new HttpState { callback = callback, onError = onError, http = this, url = url };
        PlatformHooks.AccountClientBack ??= OnBack;
        try
        {
            Platform.HttpRequest(url, body, tag);
        }
        catch (Exception e)
        {
            // No reply will come for this tag: the request ends here, as a host failure would end it.
            httpStates.Remove(MD5Helper.GetMd5Hash(tag));
            ModifyTaskCount(-1);
            Debugger.LogWarning("TarskHttp native request failed: " + e.GetType().Name + ", url:" + url);
            onError?.Invoke(ErrorCode.RetErrNetException, e.Message);
        }
    }

    /// <summary>
    /// A native reply (from the native bridge, on the main thread). Only a tag still waiting lowers the
    /// count and fires; a repeated or unknown tag is logged and dropped. No reply text is logged, only its length.
    /// </summary>
    public static void OnBack(int retCode, string? retData, string? tag)
    {
        string key = MD5Helper.GetMd5Hash(tag ?? string.Empty);
        int length = retData?.Length ?? 0;
        if (httpStates is null || !httpStates.Remove(key, out var state))
        {
            Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "TarskHttp OnBack non exist!!! retCode:{0}, url:{1}, retData:{2}", retCode, string.Empty, Length(length)));
            return;
        }
        ModifyTaskCount(-1);
        if (retCode == 0)
        {
            (state.http ?? TarskCore.Instance.http).OnHttpBack(retData, state.callback, state.onError);
            return;
        }
        Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "TarskHttp OnBack Error !!! retCode:{0}, url:{1}, retData:{2}", retCode, state.url, Length(length)));
        Guard(() => state.onError?.Invoke(ErrorCode.RetErrNetException, retData ?? string.Empty));
    }

    // A callback's own failure is logged; the request has had its one result.
    private static void Guard(Action deliver)
    {
        try
        {
            deliver();
        }
        catch (Exception e)
        {
            Debugger.LogError("TarskHttp callback failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private static string Length(int length) => "(" + length.ToString(CultureInfo.InvariantCulture) + " characters)";

    private void SendOnWorker(Uri address, string body, Action<JsonObject>? callback, Action<ErrorCode, string>? onError, int timeoutSeconds)
    {
        byte[] form = Encoding.UTF8.GetBytes(body);
        MainThread.StartWorker(() =>
        {
            try
            {
                byte[]? reply = null;
                Exception? failure = null;
                try
                {
                    reply = Exchange(address, form, timeoutSeconds);
                }
                catch (Exception e)
                {
                    // Every failure ends the request with its callback; one left out (an address of a
                    // scheme the HTTP stack does not take) would leave the caller waiting for ever.
                    failure = e;
                }
                WaitForNextFrame();
                if (failure is null)
                {
                    MainThread.Post(() => OnHttpBack(reply!, callback, onError));
                }
                else
                {
                    bool web = failure is HttpRequestException or OperationCanceledException;
                    string line = (web ? "WebException " : string.Empty) + Describe(failure);
                    string message = failure is OperationCanceledException ? "The operation has timed out." : failure.Message;
                    MainThread.Post(() =>
                    {
                        Debugger.LogWarning(line);
                        Guard(() => onError?.Invoke(ErrorCode.RetErrNetException, message));
                    });
                }
            }
            finally
            {
                MainThread.Post(() => ModifyTaskCount(-1));
            }
        });
    }

    private static void WaitForNextFrame()
    {
        try
        {
            MainThread.NextFrame().Wait();
        }
        catch (AggregateException)
        {
            // The host went away; what is posted now runs when a host drains the queue again.
        }
    }

    // The failure's text with its inner failures; exceptions of the HTTP stack name the host, never the form.
    private static string Describe(Exception e)
    {
        var sb = new StringBuilder(e.GetType().FullName).Append(": ").Append(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            sb.Append(" ---> ").Append(inner.GetType().FullName).Append(": ").Append(inner.Message);
        return sb.ToString();
    }

    private static byte[] Exchange(Uri address, byte[] form, int timeoutSeconds)
    {
        var timeout = TimeSpan.FromMilliseconds(Math.Max(1, timeoutSeconds) * 1000);
        var client = Client(timeoutSeconds);
        using var request = new HttpRequestMessage(HttpMethod.Post, address)
        {
            Version = HttpVersion.Version10,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Content = new ByteArrayContent(form),
        };
        request.Headers.ConnectionClose = true;
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var cts = new CancellationTokenSource(timeout);
        using var response = client.Send(request, cts.Token);
        response.EnsureSuccessStatusCode();
        using var stream = response.Content.ReadAsStream(cts.Token);
        var collected = new List<byte>();
        var buffer = new byte[Math.Min(ChunkSize, 64 * 1024)];
        while (stream.CanRead)
        {
            cts.CancelAfter(timeout);
            int read = stream.ReadAsync(buffer, cts.Token).AsTask().GetAwaiter().GetResult();
            if (read < 1)
                break;
            collected.AddRange(buffer.AsSpan(0, read));
        }
        return [.. collected];
    }

    // One handler per time-out: its connect time-out is the request's, and it allows 100 connections per
    // server. Certificates are checked by the platform's standard rules; no callback overrides them.
    private static HttpMessageInvoker Client(int timeoutSeconds)
    {
        lock (s_clientsLock)
        {
            if (!s_clients.TryGetValue(timeoutSeconds, out var client))
            {
                var handler = new SocketsHttpHandler
                {
                    ConnectTimeout = TimeSpan.FromMilliseconds(Math.Max(1, timeoutSeconds) * 1000),
                    MaxConnectionsPerServer = ConnectionsPerServer,
                    AllowAutoRedirect = false,
                    UseCookies = false,
                    PooledConnectionLifetime = TimeSpan.Zero,
                };
                client = new HttpMessageInvoker(handler);
                s_clients[timeoutSeconds] = client;
            }
            return client;
        }
    }

    /// <summary>A reply's bytes, as UTF-8.</summary>
    public void OnHttpBack(byte[] reply, Action<JsonObject>? callback, Action<ErrorCode, string>? onError) =>
        OnHttpBack(Encoding.UTF8.GetString(reply), callback, onError);

    /// <summary>
    /// Reads a reply: "ret" 0 hands the whole object to <paramref name="callback"/>, another "ret" gives
    /// (ret, "msg" or ""), an unreadable reply gives (<see cref="ErrorCode.RetErrNetException"/>, the reason).
    /// A callback that throws is logged; it never causes a second result.
    /// </summary>
    public void OnHttpBack(string? reply, Action<JsonObject>? callback, Action<ErrorCode, string>? onError)
    {
        JsonObject obj;
        int ret;
        try
        {
            obj = TarskReply.Parse(reply);
            ret = TarskReply.Ret(obj);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            OnException?.Invoke(e);
            EngineLog.Info("TarskHttp unreadable reply of " + (reply?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters");
            EngineLog.Warning("TarskHttp reply error: " + e.Message);
            Guard(() => onError?.Invoke(ErrorCode.RetErrNetException, e.Message));
            return;
        }
        if (ret == 0)
            Guard(() => callback?.Invoke(obj));
        else
            Guard(() => onError?.Invoke((ErrorCode)ret, TarskReply.Text(obj, "msg") is { Length: > 0 } msg ? msg : string.Empty));
    }

    /// <summary>A signed page address: the URL, "?", then "timestamp", "clientid" and "sig" (no "device").</summary>
    public string getCompleteUrl(string url)
    {
        var param = PreEditParams([]);
        param.Remove("device");
        return url + "?" + ConvertDictionaryToString(param);
    }

    /// <summary>Changes the count of requests in flight and tells the listener, inside the lock. No floor at 0.</summary>
    public static void ModifyTaskCount(int delta)
    {
        lock (monitor)
        {
            task += delta;
            onHttpTaskChanged?.Invoke(task);
        }
    }

    /// <summary>Forgets waiting native requests and the count (tests).</summary>
    internal static void ResetForTests()
    {
        lock (monitor)
            task = 0;
        onHttpTaskChanged = null;
        httpStates?.Clear();
    }
}
