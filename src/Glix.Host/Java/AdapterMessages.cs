using System.Text.Json;
using Glix.Engine;

namespace Glix.Host.Java;

/// <summary>The answers the Java side sends to the framework's receiving objects, as engine messages.</summary>
public static class AdapterMessages
{
    /// <summary>The adapter object of the platform plugin handle.</summary>
    public const string PlatformAdapter = "PlatformAdapter";

    /// <summary>The method every adapter answers through.</summary>
    public const string OnCallback = "OnCallback";

    /// <summary>Sends {"callbackKey": key, "callbackData": data} to an adapter object ("callbackData" left out when null).</summary>
    public static void SendCallback(string adapterObject, string key, string? data) =>
        ObjectMessages.Send(adapterObject, OnCallback, CallbackText(key, data));

    public static string CallbackText(string key, string? data)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("callbackKey", key);
            if (data is not null)
                json.WriteString("callbackData", data);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A JSON object text of the pairs, in order; texts as strings, numbers and flags as themselves.</summary>
    public static string Json(params (string Name, object? Value)[] members)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (name, value) in members)
            {
                json.WritePropertyName(name);
                JsonSerializer.Serialize(json, value, value?.GetType() ?? typeof(object));
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A line of the desktop Java side in the engine log.</summary>
    internal static void Log(string text) => EngineLog.Info("[java] " + text);
}
