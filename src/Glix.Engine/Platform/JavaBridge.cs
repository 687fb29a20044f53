using System.Globalization;

namespace Glix.Engine;

/// <summary>
/// A reference to an object of the Java side. The bridge that made it is the only one that can read
/// <see cref="Instance"/>; everyone else passes it back unopened.
/// </summary>
public sealed class JavaObject(string className, object? instance)
{
    /// <summary>The fully qualified Java class name, dots between the parts.</summary>
    public string ClassName { get; } = className;

    /// <summary>What the bridge keeps behind the reference.</summary>
    public object? Instance { get; } = instance;

    public override string ToString() => ClassName;
}

/// <summary>A failure raised on the Java side (a missing class, method or field, or an exception thrown there).</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The call primitives of a Java side. Arguments and results are Java values: text (null allowed), a text
/// array, 32-bit integers, 64-bit integers, floats, flags and <see cref="JavaObject"/> references. Every
/// failure on the Java side reaches the caller as a <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Calls a static method of a class with the arguments in order and answers its result (null for void).</summary>
    object? CallStatic(string className, string method, object?[] args);

    /// <summary>Calls an instance method of an object.</summary>
    object? Call(JavaObject target, string method, object?[] args);

    /// <summary>Makes a new object of a class with the constructor that takes these arguments.</summary>
    JavaObject Construct(string className, object?[] args);

    /// <summary>The value of a static field.</summary>
    object? GetStatic(string className, string field);

    /// <summary>The value of an instance field.</summary>
    object? Get(JavaObject target, string field);
}

/// <summary>
/// The engine's way to the Java side of the host application: the forms the framework calls, on top of the
/// primitives of <see cref="Current"/>, which the client wires (tests wire a recording fake).
/// <para>Results are converted to the asked type: text as it comes (null stays null), numbers widened or
/// narrowed as Java would, a flag as given; a missing result of a value type is its default.</para>
/// <para>With no bridge wired every call fails with <see cref="JavaException"/>, as a call into a Java side
/// that is not there would.</para>
/// </summary>
public static class JavaBridge
{
    /// <summary>The Java class of the player that hosts the engine; its static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string PlayerClassName = "com.glix.engine.GlixPlayerActivity";

    /// <summary>The player class's static field that holds the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    private static IJavaBridge? s_current;

    /// <summary>The wired Java side, or null.</summary>
    public static IJavaBridge? Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value);
    }

    private static IJavaBridge Bridge => Current ?? throw new JavaException("java.lang.UnsatisfiedLinkError: no Java side is wired");

    /// <summary>Calls a static method with one argument: the texts as one Java string array.</summary>
    public static void CallStaticWithArray(string className, string method, string?[] texts) =>
        Bridge.CallStatic(className, method, [texts]);

    /// <summary>Calls a static method with each text as its own argument and answers its result.</summary>
    public static T? CallStatic<T>(string className, string method, params string?[] texts) =>
        Convert<T>(Bridge.CallStatic(className, method, [.. texts]));

    /// <summary>Calls a method on the class itself (a static method), no result.</summary>
    public static void CallOnClass(string className, string method, params object?[] args) =>
        Bridge.CallStatic(className, method, args);

    /// <summary>Calls a method on the class itself and answers its result.</summary>
    public static T? CallOnClass<T>(string className, string method, params object?[] args) =>
        Convert<T>(Bridge.CallStatic(className, method, args));

    /// <summary>Calls an instance method on an object, no result.</summary>
    public static void CallOnObject(JavaObject target, string method, params object?[] args) =>
        Bridge.Call(target, method, args);

    /// <summary>Calls an instance method on an object and answers its result.</summary>
    public static T? CallOnObject<T>(JavaObject target, string method, params object?[] args) =>
        Convert<T>(Bridge.Call(target, method, args));

    /// <summary>Makes a new object of a class.</summary>
    public static JavaObject Construct(string className, params object?[] args) => Bridge.Construct(className, args);

    /// <summary>Makes an object with the no-argument constructor and calls a method on it.</summary>
    public static T? CallOnNew<T>(string className, string method, params object?[] args)
    {
        var bridge = Bridge;
        return Convert<T>(bridge.Call(bridge.Construct(className, []), method, args));
    }

    /// <summary>Reads an object from a static field of a class and calls a method on it.</summary>
    public static void CallOnStaticField(string className, string field, string method, params object?[] args) =>
        Bridge.Call(StaticObject(className, field), method, args);

    /// <summary>Reads an object from a static field of a class, calls a method on it and answers its result.</summary>
    public static T? CallOnStaticField<T>(string className, string field, string method, params object?[] args) =>
        Convert<T>(Bridge.Call(StaticObject(className, field), method, args));

    /// <summary>The value of a static field.</summary>
    public static T? GetStaticField<T>(string className, string field) => Convert<T>(Bridge.GetStatic(className, field));

    /// <summary>The value of an instance field.</summary>
    public static T? GetField<T>(JavaObject target, string field) => Convert<T>(Bridge.Get(target, field));

    /// <summary>Makes an object with the no-argument constructor and answers the value of its field.</summary>
    public static T? GetFieldOfNew<T>(string className, string field)
    {
        var bridge = Bridge;
        return Convert<T>(bridge.Get(bridge.Construct(className, []), field));
    }

    private static JavaObject StaticObject(string className, string field) =>
        Bridge.GetStatic(className, field) as JavaObject
        ?? throw new JavaException($"java.lang.NullPointerException: {className}.{field} holds no object");

    private static T? Convert<T>(object? value)
    {
        if (value is null)
            return default;
        if (value is T same)
            return same;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target == typeof(string))
            return (T)(object)(System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
        if (value is IConvertible && (target.IsPrimitive || target == typeof(decimal)))
            return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        throw new JavaException($"java.lang.ClassCastException: {value.GetType().Name} cannot be cast to {target.Name}");
    }
}
