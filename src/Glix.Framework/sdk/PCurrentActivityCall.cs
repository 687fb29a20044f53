using Glix.Engine;

namespace Kestrune.SDKLibrary.Core;

/// <summary>
/// Calls on the current activity, the object in the player class's static field "currentActivity". A
/// callback given here is registered under the player class name, "&amp;" and the method name.
/// </summary>
public static class PCurrentActivityCall
{
    public const string CLAZZNAME = JavaBridge.PlayerClassName;

    public const string FIELDNAME = JavaBridge.CurrentActivityField;

    public static void CallMethod(string methodName, params object?[] args) =>
        PManager.CallFieldMethod(CLAZZNAME, FIELDNAME, methodName, null, args);

    public static void CallMethod(string methodName, Action<string?>? callback, params object?[] args) =>
        PManager.CallFieldMethod(CLAZZNAME, FIELDNAME, methodName, callback, args);

    /// <summary>The typed form, for flags, 32-bit integers, floats and texts.</summary>
    public static T? CallMethod<T>(string methodName, params object?[] args) =>
        PManager.CallFieldMethod<T>(CLAZZNAME, FIELDNAME, methodName, null, args);

    public static T? CallMethod<T>(string methodName, Action<string?>? callback, params object?[] args) =>
        PManager.CallFieldMethod<T>(CLAZZNAME, FIELDNAME, methodName, callback, args);
}
