using System.Collections;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.Plugin;

/// <summary>The component of a plugin's adapter object: turns "OnCallback" messages into broadcasts on its handle.</summary>
public class BasePluginAdapter : Behaviour
{
    public const string CALLBACK_KEY = "callbackKey";

    public const string CALLBACK_DATA = "callbackData";

    protected IPluginHandle? _handle;

    public void Init(IPluginHandle handle) => _handle = handle;

    /// <summary>A message {"callbackKey", "callbackData"} from the Java side; anything else is ignored.</summary>
    public void OnCallback(string? text)
    {
        if (_handle is null)
            return;
        if (PlatformComponent.DecodeObject(text) is not Hashtable message || message[CALLBACK_KEY] is not { } keyValue)
            return;
        string key = PlatformComponent.Text(keyValue);
        string data = message.ContainsKey(CALLBACK_DATA) ? PlatformComponent.DataText(message[CALLBACK_DATA]) ?? string.Empty : string.Empty;
        // The data can carry account tokens: only the key is logged.
        EngineLog.Info(SceneObject.Name + " Callback Args :" + key);
        _handle.Broadcast(key, data);
    }
}
