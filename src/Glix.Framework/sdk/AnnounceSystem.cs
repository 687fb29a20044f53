using System.Text;
using System.Text.Json;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;

/// <summary>
/// Asks the account service for the announcements of a kind and for the game's common key/value
/// configuration. The configuration is cached for the life of the object; a failed configuration request
/// is retried at once, at most <see cref="kRetryMacCount"/> + 1 times. A failure reaches the callback as
/// {"ret": the code as text, "error": the message}. Main thread only.
/// </summary>
public class AnnounceSystem
{
    public const int kRetryMacCount = 3;

    /// <summary>The last successful configuration reply, or nothing.</summary>
    public JsonElement? CommonConfigCache;

    /// <summary>Failed configuration requests retried since the last success or final failure.</summary>
    public int retryCount;

    public enum EType
    {
        All = 0,
        LoginText = 1,
        LoginImage = 2,
        GameText = 3,
        GameImage = 4,
    }

    public void RequestAnnounce(EType type, Action<JsonElement>? callback)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("type", ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("platid", PlatId()),
        };
        Post(AccountApi.Announce, form, reply => callback?.Invoke(reply), (code, message) =>
        {
            EngineLog.Warning("RequestAnnounce failed errCode:" + ErrorName(code) + " " + message);
            callback?.Invoke(Failure(code, message));
        });
    }

    public void RequestCommonConfig(Action<JsonElement>? callback, bool skipCache)
    {
        if (!skipCache && CommonConfigCache is { } cached)
        {
            callback?.Invoke(cached);
            return;
        }
        var form = new List<KeyValuePair<string, string>> { new("platid", PlatId()) };
        Post(AccountApi.CommonConfig, form, reply =>
        {
            retryCount = 0;
            CommonConfigCache = reply;
            callback?.Invoke(reply);
        }, (code, message) =>
        {
            EngineLog.Warning("Request Common Config failed errCode:" + ErrorName(code) + " " + message);
            if (retryCount <= kRetryMacCount)
            {
                retryCount++;
                EngineLog.Info("Retry query " + retryCount + " times");
                RequestCommonConfig(callback, skipCache);
            }
            else if (callback is not null)
            {
                retryCount = 0;
                callback(Failure(code, message));
            }
        });
    }

    private static string PlatId() => GameConfig.PlatformType.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Post(AccountApi api, List<KeyValuePair<string, string>> form, Action<JsonElement> ok, Action<int, string> fail) =>
        AccountServices.Transport.Post(api, form, ok, fail);

    private static string ErrorName(int code) => AccountServices.Transport.ErrorName(code);

    /// <summary>{"ret": code as a JSON string, "error": message}.</summary>
    public static JsonElement Failure(int code, string? message)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("ret", code.ToString(System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("error", message);
            json.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        return doc.RootElement.Clone();
    }

    /// <summary>The reply as compact JSON: members in the order received, numbers as written.</summary>
    public static string Compact(JsonElement reply)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            reply.WriteTo(json);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
