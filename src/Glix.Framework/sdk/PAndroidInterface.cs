using Glix.Engine;

namespace Kestrune.SDKLibrary.Core;

/// <summary>
/// The call primitives into the Java side: the one place where the SDK layer reaches the engine's
/// <see cref="JavaBridge"/>. A failure on the Java side reaches the caller as a <see cref="JavaException"/>.
/// </summary>
public static class PAndroidInterface
{
    /// <summary>A static method with one argument, the texts as one Java string array.</summary>
    public static void CallStaticMethod(string className, string methodName, string?[] args) =>
        JavaBridge.CallStaticWithArray(className, methodName, args);

    /// <summary>A static method with each text as its own argument, answering its result.</summary>
    public static T? CallStaticMethod<T>(string className, string methodName, string?[] args) =>
        JavaBridge.CallStatic<T>(className, methodName, args);

    /// <summary>A method on the class itself.</summary>
    public static void CallMethod(string className, string methodName, object?[] args) =>
        JavaBridge.CallOnClass(className, methodName, args);

    /// <summary>An instance method of an object.</summary>
    public static void CallMethod(JavaObject target, string methodName, object?[] args) =>
        JavaBridge.CallOnObject(target, methodName, args);

    /// <summary>A method on a new object made with the no-argument constructor, answering its result.</summary>
    public static T? CallMethod<T>(string className, string methodName, object?[] args) =>
        JavaBridge.CallOnNew<T>(className, methodName, args);

    /// <summary>An instance method of an object, answering its result.</summary>
    public static T? CallMethod<T>(JavaObject target, string methodName, object?[] args) =>
        JavaBridge.CallOnObject<T>(target, methodName, args);

    /// <summary>A method on the object held in a static field of the class.</summary>
    public static void CallMethod(string className, string fieldName, string methodName, object?[] args) =>
        JavaBridge.CallOnStaticField(className, fieldName, methodName, args);

    /// <summary>A method on the object held in a static field of the class, answering its result.</summary>
    public static T? CallMethod<T>(string className, string fieldName, string methodName, object?[] args) =>
        JavaBridge.CallOnStaticField<T>(className, fieldName, methodName, args);

    public static T? GetStaticField<T>(string className, string fieldName) => JavaBridge.GetStaticField<T>(className, fieldName);

    /// <summary>The field of a new object made with the no-argument constructor.</summary>
    public static T? GetField<T>(string className, string fieldName) => JavaBridge.GetFieldOfNew<T>(className, fieldName);
}
