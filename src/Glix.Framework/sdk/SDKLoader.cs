using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>
/// The registry of platform SDKs: one implementation object per <see cref="SDKType"/>, visited in
/// registration order. Removal is deferred: <see cref="Uninstall"/> only flags, and every visit and lookup
/// applies the flags first, so an action run during a visit may flag its own SDK. Main thread only.
/// </summary>
public static class SDKLoader
{
    private static Dictionary<SDKType, IBaseSDK>? m_sdkInstance;
    private static List<IBaseSDK>? m_order;
    private static List<SDKType>? m_removeList;

    // The built-in implementations, kept for the life of the process.
    private static readonly IBaseSDK? _tarsk;

    // Registers the built-in implementations; the SDK manager's constructor runs this before anything else.
    static SDKLoader()
    {
        Register(new FacebookImpl());
        _tarsk = Register(new TarskImpl());
    }

    /// <summary>Makes sure the built-in implementations are registered (the static initialisation has run).</summary>
    internal static void EnsureBuiltIns()
    {
    }

    /// <summary>
    /// Adds the instance under its type and answers it; null registers nothing. When the type is taken the
    /// first registration stays and the argument is answered.
    /// </summary>
    public static T? Register<T>(T? instance) where T : class, IBaseSDK
    {
        if (instance is null)
            return null;
        m_sdkInstance ??= [];
        m_order ??= [];
        if (m_sdkInstance.ContainsKey(instance.Type))
            return instance;
        m_sdkInstance.Add(instance.Type, instance);
        m_order.Add(instance);
        Debugger.Log("register sdk {0} successful", false, SDKTypeNames.Name(instance.Type));
        return instance;
    }

    /// <summary>Flags the type for removal at the next visit or lookup.</summary>
    public static void Uninstall(SDKType type)
    {
        if (m_sdkInstance is null)
            return;
        m_removeList ??= [];
        if (m_removeList.Contains(type))
            return;
        m_removeList.Add(type);
        Debugger.Log("flag remove sdk {0} successful", false, SDKTypeNames.Name(type));
    }

    public static void CheckRemove()
    {
        if (m_sdkInstance is null || m_removeList is not { Count: > 0 })
            return;
        foreach (var type in m_removeList)
        {
            if (m_sdkInstance.Remove(type, out var sdk))
            {
                m_order!.Remove(sdk);
                Debugger.Log("real remove sdk {0} successful", false, SDKTypeNames.Name(type));
            }
        }
        m_removeList.Clear();
    }

    public static void Foreach(Action<IBaseSDK>? action) => Foreach<IBaseSDK>(action);

    /// <summary>Every registered SDK that implements <typeparamref name="T"/>, in registration order.</summary>
    public static void Foreach<T>(Action<T>? action) where T : class
    {
        CheckRemove();
        if (m_order is null || action is null)
            return;
        // A snapshot: an action may register or flag while the visit runs.
        foreach (var sdk in m_order.ToArray())
        {
            if (sdk is T wanted)
                action(wanted);
        }
    }

    /// <summary>The SDK registered under <paramref name="type"/> when it implements <typeparamref name="T"/>.</summary>
    public static bool TryGetSDKInstance<T>(SDKType type, out T? instance) where T : class
    {
        CheckRemove();
        if (m_sdkInstance is not null && m_sdkInstance.TryGetValue(type, out var sdk) && sdk is T wanted)
        {
            instance = wanted;
            return true;
        }
        instance = null;
        return false;
    }

    /// <summary>Forgets every registration and flag (tests).</summary>
    internal static void Reset()
    {
        m_sdkInstance = null;
        m_order = null;
        m_removeList = null;
    }
}
