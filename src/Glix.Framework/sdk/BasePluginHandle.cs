using Glix.Engine;
using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.Plugin;

/// <summary>
/// A plugin handle with its adapter: a persistent scene object named <see cref="AdapterObj"/> whose
/// <typeparamref name="T"/> component turns the Java side's messages into <see cref="Broadcast"/> calls.
/// </summary>
public class BasePluginHandle<T> : IPluginHandle where T : BasePluginAdapter, new()
{
    protected readonly SceneObject _adapter;
    protected readonly Dictionary<string, Action<string?>?> _handles = new(StringComparer.Ordinal);

    public BasePluginHandle()
    {
        // The name follows the concrete handle, so each plugin's answers reach its own adapter.
#pragma warning disable CA2214
        _adapter = new SceneObject(AdapterObj);
#pragma warning restore CA2214
        SceneObject.SurviveSceneLoads(_adapter);
        _adapter.AddComponent<T>().Init(this);
    }

    /// <summary>The SDK the handle serves; none in the base.</summary>
    public virtual SDKType SDK => SDKType.Nothing;

    /// <summary>The handle's name: the name of <see cref="SDK"/> ("Nothing" for a handle of no SDK).</summary>
    public virtual string Name => SDKTypeNames.Name(SDK);

    /// <summary>The plugin's Java class in the dispatcher's dynamics package.</summary>
    public virtual string AndroidClass => Name + "Dynamic";

    /// <summary>The name of the adapter object the Java side sends its messages to.</summary>
    public virtual string AdapterObj => Name + "Adapter";

    /// <summary>The adapter object (gone after <see cref="DeInit"/>).</summary>
    public SceneObject Adapter => _adapter;

    public virtual void Broadcast(string key, string? args)
    {
        Debugger.Log(AdapterObj + " OnBroadcast Key:" + key);
        if (_handles.TryGetValue(key, out var callback))
        {
            callback?.Invoke(args);
            return;
        }
        EngineLog.Warning(Name + " not find plugin callback! key:" + key);
    }

    public virtual void AddListener(string key, Action<string?>? callback)
    {
        if (callback is null || _handles.ContainsKey(key))
        {
            EngineLog.Warning(Name + " plugin callback key repeat! key:" + key);
            return;
        }
        _handles.Add(key, callback);
    }

    public virtual void RemoveListener(string key) => _handles.Remove(key);

    /// <summary>Whether a listener is registered under <paramref name="key"/>.</summary>
    public bool HasListener(string key) => _handles.ContainsKey(key);

    public virtual void DeInit() => EngineObject.Destroy(_adapter);
}

/// <summary>A plugin handle whose adapter is the plain one.</summary>
public class BasePluginHandle : BasePluginHandle<BasePluginAdapter>
{
}
