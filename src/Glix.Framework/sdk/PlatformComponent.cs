using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Kestrune.SDKLibrary.Core;

/// <summary>
/// Receives the Java side's "OnCallback" messages {"callbackKey", "callbackData"} on the scene object
/// "PlatformComponent" and runs the callback registered under the key (<see cref="PManager"/>).
/// </summary>
public class PlatformComponent : Behaviour
{
    public const string CALLBACKKEY = "callbackKey";

    public const string CALLBACKDATA = "callbackData";

    protected override void OnCreate() => SceneObject.SurviveSceneLoads(SceneObject);

    /// <summary>
    /// The receiving object "PlatformComponent": no scene provides it, so start-up makes it (persistent)
    /// unless one exists; the existing or new component is answered.
    /// </summary>
    public static PlatformComponent EnsureSceneObject()
    {
        if (SceneObject.Find(PManager.callbackObj) is { } existing && existing.GetComponent<PlatformComponent>() is { } component)
            return component;
        return new SceneObject(PManager.callbackObj).AddComponent<PlatformComponent>();
    }

    public void OnCallback(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            EngineLog.Info("====OnJavaCallback error args");
            return;
        }
        try
        {
            // The text can carry account tokens: it is never logged.
            EngineLog.Info("====OnJavaCallback");
            if (MiniJSON.jsonDecode(text) is Hashtable message && message[CALLBACKKEY] is { } key)
            {
                string? data = message.ContainsKey(CALLBACKDATA) ? DataText(message[CALLBACKDATA]) : null;
                PManager.InvokeCallback(Text(key), data);
                return;
            }
            EngineLog.Info("====OnJavaCallback error args, callbackKey is null");
        }
        catch (Exception e)
        {
            // Nothing of a broken callback reaches the scripts.
            Console.WriteLine(e);
        }
    }

    /// <summary>The JSON object of a text, or null for anything else (a malformed text included).</summary>
    internal static Hashtable? DecodeObject(string? text)
    {
        try
        {
            return MiniJSON.jsonDecode(text) as Hashtable;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    internal static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    /// <summary>The text of a callback's data: a text as it is, a number or flag as its text, an object or list as its JSON.</summary>
    internal static string? DataText(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "true" : "false",
        Hashtable or ArrayList => MiniJSON.jsonEncode(value),
        _ => Text(value),
    };
}
