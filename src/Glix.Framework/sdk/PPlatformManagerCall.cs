namespace Kestrune.SDKLibrary.Core;

/// <summary>
/// Calls through the Java plugin dispatcher: its static "invoke" takes one string array of the class to run,
/// the method and the method's text arguments.
/// </summary>
public static class PPlatformManagerCall
{
    public const string ClazzName = "com.quillorbs.androidplugin.platform.PlatformManager";

    public const string DynamicPackageName = "com.quillorbs.androidplugin.platform.dynamics.";

    /// <summary>A class of the dispatcher's dynamics package, by its short name ("googlepay.GoogleBillingClient").</summary>
    public static void CallMethod(string className, string methodName, params string?[]? args) =>
        CallInvokeMethod(CombineCallArgs(DynamicPackageName + className, methodName, args));

    public static void Call(string className, string methodName, params string?[]? args) =>
        CallInvokeMethod(CombineCallArgs(className, methodName, args));

    public static void CallMethodFullName(string className, string methodName, params string?[]? args) =>
        CallInvokeMethod(CombineCallArgs(className, methodName, args));

    public static string?[] CombineCallArgs(string className, string methodName, string?[]? args)
    {
        if (args is null)
            return [className, methodName];
        var all = new string?[args.Length + 2];
        all[0] = className;
        all[1] = methodName;
        args.CopyTo(all, 2);
        return all;
    }

    public static void CallInvokeMethod(string?[] args) => PManager.CallStaticMethod(ClazzName, "invoke", args);

    public static void AddListener(string key, Action<string?>? callback)
    {
        if (callback is not null)
            PManager.RegisterCallback(key, callback);
    }
}
