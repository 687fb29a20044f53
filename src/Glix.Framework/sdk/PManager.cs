using Glix.Engine;

namespace Kestrune.SDKLibrary.Core;

/// <summary>
/// Guarded calls into the Java side and the table of callbacks that the Java side answers by key. A key is
/// free text or the call key: the Java class name, "&amp;" and the method name. Main thread only; the
/// table has no lock and is never emptied.
/// </summary>
public static class PManager
{
    /// <summary>The scene object that receives the Java side's callbacks.</summary>
    public const string callbackObj = "PlatformComponent";

    public static readonly Dictionary<string, Action<string?>> callbacks = new(StringComparer.Ordinal);

    /// <summary>The key a callback of a call is registered under.</summary>
    public static string CallKey(string className, string methodName) => className + "&" + methodName;

    public static bool SafeCheck(string? className, string? methodName)
    {
        if (string.IsNullOrEmpty(className))
        {
            EngineLog.Error("PManager=> SafeCheck class name is null");
            return false;
        }
        if (string.IsNullOrEmpty(methodName))
        {
            // Two blanks after "SafeCheck": the line is matched as it stands.
            EngineLog.Error("PManager=> SafeCheck  class:" + className + ", but method name is null");
            return false;
        }
        return true;
    }

    public static bool SafeCheckWithRegister(string? className, string? methodName, Action<string?>? callback, bool save)
    {
        if (!SafeCheck(className, methodName))
            return false;
        if (!save)
            return true;
        if (callback is not null)
            RegisterCallback(CallKey(className!, methodName!), callback);
        return true;
    }

    public static void RegisterCallback(string? className, string? methodName, Action<string?>? callback)
    {
        if (!string.IsNullOrEmpty(className) && !string.IsNullOrEmpty(methodName))
            RegisterCallback(CallKey(className, methodName), callback);
    }

    public static void RegisterCallback(string? key, Action<string?>? callback)
    {
        if (callback is null || string.IsNullOrEmpty(key))
            return;
        if (callbacks.ContainsKey(key))
        {
            EngineLog.Warning("PManager=>  RegisterCallback key:" + key + " is already exist. Pls check!!!!!!");
            return;
        }
        EngineLog.Info("PManager=>  RegisterCallback key:" + key);
        callbacks.Add(key, callback);
    }

    public static bool IsContainCallback(string? key) => !string.IsNullOrEmpty(key) && callbacks.ContainsKey(key);

    /// <summary>Runs the key's callback with <paramref name="text"/>; the registration stays.</summary>
    public static void InvokeCallback(string key, string? text)
    {
        if (!callbacks.TryGetValue(key, out var callback))
        {
            EngineLog.Warning("PManager=>  invokeCallback key:" + key + " has no callback");
            return;
        }
        EngineLog.Info("PManager=>  invokeCallback  method: " + key);
        callback(text);
    }

    public static void RemoveCallback(string key) => callbacks.Remove(key);

    /// <summary>A static method with one argument, the texts as one Java string array.</summary>
    public static void CallStaticMethod(string? className, string? methodName, string?[] args)
    {
        if (SafeCheck(className, methodName))
            PAndroidInterface.CallStaticMethod(className!, methodName!, args);
    }

    /// <summary>A static method with each text as its own argument; the type's default when the check fails.</summary>
    public static T? CallStaticMethod<T>(string? className, string? methodName, string?[] args) =>
        SafeCheck(className, methodName) ? PAndroidInterface.CallStaticMethod<T>(className!, methodName!, args) : default;

    /// <summary>A method on the class itself.</summary>
    public static void CallMethod(string? className, string? methodName, Action<string?>? callback, params object?[] args)
    {
        if (SafeCheckWithRegister(className, methodName, callback, true))
            PAndroidInterface.CallMethod(className!, methodName!, args);
    }

    /// <summary>A method on a new object made with the no-argument constructor.</summary>
    public static T? CallMethod<T>(string? className, string? methodName, Action<string?>? callback, params object?[] args) =>
        SafeCheckWithRegister(className, methodName, callback, true) ? PAndroidInterface.CallMethod<T>(className!, methodName!, args) : default;

    /// <summary>A method on the object held in a static field of the class.</summary>
    public static void CallFieldMethod(string? className, string fieldName, string? methodName, Action<string?>? callback, params object?[] args)
    {
        if (SafeCheckWithRegister(className, methodName, callback, true))
            PAndroidInterface.CallMethod(className!, fieldName, methodName!, args);
    }

    /// <summary>A method on the object held in a static field of the class; false, 0, 0.0 or nothing when the check fails.</summary>
    public static T? CallFieldMethod<T>(string? className, string fieldName, string? methodName, Action<string?>? callback, params object?[] args) =>
        SafeCheckWithRegister(className, methodName, callback, true) ? PAndroidInterface.CallMethod<T>(className!, fieldName, methodName!, args) : default;
}
