using System.Collections;
using System.Globalization;
using System.Net;
using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.Overseas;
using Manager.ResourceCheck.Util;
using SysHttp = System.Net.Http;

namespace Manager.ResourceCheck;

/// <summary>A failure: a code (1 for transport and parse failures, else the service's "ret") and a text.</summary>
public delegate void CallbackIntString(int code, string? msg);

/// <summary>
/// The repair scene's signed form POSTs. Every request carries "device", "timestamp", "clientid", "clientkey"
/// and "sig" = MD5(client key + timestamp); the JSON reply's "ret" 0 goes to onSuccess as the whole object,
/// any other "ret" to onError with "msg". A request goes through the native HTTP when it is on for the
/// platform (its reply comes back through the repair host and is matched by its tag), else through a worker.
/// Every callback runs on the main thread.
/// </summary>
/// <remarks>
/// Each native request gets a tag of its own: identical requests sent in the same second never share one.
/// Its entry is removed when its reply arrives, so a repeated reply fires nothing. Log lines never carry
/// the form text nor the tag: both hold the client key.
/// </remarks>
public class HttpCenter
{
    public const string HTTP_NATIVE_PREFIX = "glixHttp";

    /// <summary>The default repair client id.</summary>
    public const string DefaultClientId = "1001";

    // Parts the tag is made of: prefix + Base64(url + form) + separator + a sequence number. '#' is no Base64 character.
    private const char TagSequenceMark = '#';

    private static HttpCenter? s_instance;
    private static long s_sequence;
    private static readonly Lazy<SysHttp.HttpClient> s_client = new(() => new SysHttp.HttpClient(new SysHttp.SocketsHttpHandler
    {
        // One connection per request, as the service's HTTP/1.0 clients have always talked to it.
        PooledConnectionLifetime = TimeSpan.Zero,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    /// <summary>Pending native requests by the MD5 of their tag.</summary>
    public static Dictionary<string, HttpNativeState>? httpSendList;

    public class HttpNativeState
    {
        public CallbackString? onSuccess;
        public CallbackIntString? onError;
    }

    public HttpCenter()
    {
        httpSendList ??= new Dictionary<string, HttpNativeState>(StringComparer.Ordinal);
    }

    public static HttpCenter Instance => s_instance ??= new HttpCenter();

    internal static void Reset()
    {
        s_instance = null;
        httpSendList = null;
    }

    /// <summary>Sends one signed POST of <paramref name="param"/>; the reply reaches a callback later, on the main thread.</summary>
    public void Request(string url, OrderedDictionary<string, string>? param, CallbackString? onSuccess, CallbackIntString? onError)
    {
        if (!Com.Tarsk.Framework.Utils.Util.NetAvailable)
        {
            onError?.Invoke(1, OverseasConfig.network_not_reachable);
            return;
        }
        var table = PreEditParams(param ?? []);
        string form = ResourceUtil.ConvertDictionaryToString(table);
        Debugger.Log("HttpCenter Request:" + url);
        byte[] body = Encoding.UTF8.GetBytes(form);
        if (UseNative())
        {
            string tag = HTTP_NATIVE_PREFIX + Base64.Encode(url + form) + TagSequenceMark
                + Interlocked.Increment(ref s_sequence).ToString(CultureInfo.InvariantCulture);
            httpSendList![MD5Helper.GetMd5Hash(tag)] = new HttpNativeState { onSuccess = onSuccess, onError = onError };
            Platform.HttpRequest(url, form, tag);
            return;
        }
        var request = BuildRequest(url);
        request.Content = new SysHttp.ByteArrayContent(body);
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        int timeoutSeconds = GameConfig.httpTimeout;
        MainThread.StartWorker(() => Exchange(request, timeoutSeconds, onSuccess, onError));
    }

    private static bool UseNative() => AppRuntime.Platform switch
    {
        RuntimePlatform.Android => GameConfig.androidNativeHttp,
        RuntimePlatform.IPhonePlayer => GameConfig.iosNativeHttp,
        _ => false,
    };

    /// <summary>Sets "device", "timestamp", "clientid", "clientkey" and "sig"; members already present keep their place.</summary>
    public OrderedDictionary<string, string> PreEditParams(OrderedDictionary<string, string> param)
    {
        ArgumentNullException.ThrowIfNull(param);
        string timestamp = ResourceUtil.GetTimeStamp().ToString(CultureInfo.InvariantCulture);
        string clientId = param.TryGetValue("clientid", out var id) && !string.IsNullOrEmpty(id) ? id : DefaultClientId;
        string clientKey = param.TryGetValue("clientkey", out var key) && !string.IsNullOrEmpty(key) ? key : RepairBuildSettings.ClientKey;
        param["device"] = Platform.UUID;
        param["timestamp"] = timestamp;
        param["clientid"] = clientId;
        param["clientkey"] = clientKey;
        param["sig"] = ResourceUtil.CreateMD5Hash(Encoding.UTF8.GetBytes(clientKey + timestamp));
        return param;
    }

    /// <summary>A POST as HTTP/1.0 without keep-alive; the body and time-out are the caller's.</summary>
    public SysHttp.HttpRequestMessage BuildRequest(string url)
    {
        var request = new SysHttp.HttpRequestMessage(SysHttp.HttpMethod.Post, url)
        {
            Version = HttpVersion.Version10,
            VersionPolicy = SysHttp.HttpVersionPolicy.RequestVersionExact,
        };
        request.Headers.ConnectionClose = true;
        return request;
    }

    private static void Exchange(SysHttp.HttpRequestMessage request, int timeoutSeconds, CallbackString? onSuccess, CallbackIntString? onError)
    {
        Action answer;
        try
        {
            using (request)
            using (var limit = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds), CoreHooks.Clock) : new CancellationTokenSource())
            using (var response = s_client.Value.Send(request, SysHttp.HttpCompletionOption.ResponseHeadersRead, limit.Token))
            {
                if ((int)response.StatusCode >= 400)
                    throw new SysHttp.HttpRequestException("The remote server returned an error: (" + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + ")", null, response.StatusCode);
                using var stream = response.Content.ReadAsStream(limit.Token);
                using var collected = new MemoryStream();
                stream.CopyTo(collected, 1_000_000);
                string text = Encoding.UTF8.GetString(collected.ToArray());
                answer = () => OnHttpBack(text, onSuccess, onError);
            }
        }
        catch (Exception e) when (e is SysHttp.HttpRequestException or OperationCanceledException or IOException)
        {
            answer = () =>
            {
                Debugger.LogWarning("WebException " + e);
                onError?.Invoke(1, string.Format(CultureInfo.CurrentCulture, OverseasConfig.web_exception, e.Message));
            };
        }
        catch (Exception e)
        {
            answer = () =>
            {
                Debugger.LogWarning(e.ToString());
                onError?.Invoke(1, string.Format(CultureInfo.CurrentCulture, OverseasConfig.net_exception, e.Message));
            };
        }
        // Handed to the main thread one frame later, as every worker result is.
        MainThread.NextFrame().ContinueWith(_ => MainThread.Post(answer), TaskScheduler.Default);
    }

    /// <summary>Interprets a reply: "ret" 0 gives onSuccess the object as JSON; another "ret" gives onError (ret, "msg").</summary>
    public static void OnHttpBack(string? text, CallbackString? onSuccess, CallbackIntString? onError)
    {
        Hashtable? reply;
        int ret;
        try
        {
            reply = MiniJSON.jsonDecode(text ?? string.Empty) as Hashtable ?? throw new FormatException("the reply is not a JSON object");
            if (!reply.ContainsKey("ret"))
                throw new FormatException("the reply has no ret");
            ret = int.Parse(ResourceUtil.Text(reply["ret"]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            onError?.Invoke(1, string.Format(CultureInfo.CurrentCulture, OverseasConfig.net_exception, e.Message));
            return;
        }
        if (ret == 0)
        {
            onSuccess?.Invoke(MiniJSON.jsonEncode(reply) ?? "{}");
            return;
        }
        string msg = reply["msg"] is { } m ? ResourceUtil.Text(m) : string.Empty;
        onError?.Invoke(ret, msg);
    }

    /// <summary>Completes the native request whose tag <paramref name="extData"/> is; its entry goes, so a second reply finds none.</summary>
    public static void OnNativeCallback(int retCode, string? retData, string? extData)
    {
        string tag = extData ?? string.Empty;
        string key = MD5Helper.GetMd5Hash(tag);
        if (httpSendList is null || !httpSendList.Remove(key, out var state))
        {
            Debugger.LogWarning("HttpCenter OnNativeCallback non exist!!! retCode:{0}, url:{1}, retData:{2}", retCode, Shown(tag), retData);
            return;
        }
        if (retCode == 0)
        {
            OnHttpBack(retData, state.onSuccess, state.onError);
            return;
        }
        Debugger.LogWarning("HttpCenter OnNativeCallback error!!! retCode:{0}, url:{1}, retData:{2}", retCode, Shown(tag), retData);
        state.onError?.Invoke(1, string.Format(CultureInfo.CurrentCulture, OverseasConfig.net_exception, retData));
    }

    // The request's URL and form without the client key; the sequence number is dropped.
    internal static string Shown(string tag)
    {
        string encoded = tag.Replace(HTTP_NATIVE_PREFIX, string.Empty, StringComparison.Ordinal);
        int mark = encoded.IndexOf(TagSequenceMark, StringComparison.Ordinal);
        if (mark >= 0)
            encoded = encoded[..mark];
        string text;
        try
        {
            text = Base64.Decode(encoded);
        }
        catch (FormatException)
        {
            return string.Empty;
        }
        return System.Text.RegularExpressions.Regex.Replace(text, "&?clientkey=[^&]*", string.Empty);
    }
}
