using System.Globalization;
using Glix.Engine;

namespace Glix.Host.Java;

/// <summary>One call made into the desktop Java side, as it was made.</summary>
public sealed record JavaCall(string ClassName, string Method, IReadOnlyList<object?> Args);

/// <summary>
/// The desktop's Java side: Java classes by their fully qualified name, each a <see cref="JavaClass"/>
/// that does on the desktop what the phone's class does. Every call is recorded (<see cref="Calls"/>), so a
/// test can see what the framework asked for. Unknown classes, methods and fields fail as Java fails.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    private readonly Dictionary<string, JavaClass> _classes = new(StringComparer.Ordinal);
    private readonly List<JavaCall> _calls = [];

    public void Register(JavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (_classes)
            _classes[javaClass.Name] = javaClass;
    }

    /// <summary>The registered class of that name, or null.</summary>
    public JavaClass? Find(string className)
    {
        lock (_classes)
            return _classes.GetValueOrDefault(className);
    }

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (_calls)
                return [.. _calls];
        }
    }

    public object? CallStatic(string className, string method, object?[] args)
    {
        Record(className, method, args);
        return Class(className).CallStatic(method, args);
    }

    public object? Call(JavaObject target, string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        Record(target.ClassName, method, args);
        return Instance(target).Call(method, args);
    }

    public JavaObject Construct(string className, object?[] args)
    {
        Record(className, "<init>", args);
        return Class(className).Construct(args);
    }

    public object? GetStatic(string className, string field) => Class(className).GetStatic(field);

    public object? Get(JavaObject target, string field)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Instance(target).Get(field);
    }

    private JavaClass Class(string className) =>
        Find(className) ?? throw new JavaException("java.lang.ClassNotFoundException: " + className);

    private static IJavaInstance Instance(JavaObject target) =>
        target.Instance as IJavaInstance ?? throw new JavaException("java.lang.IllegalArgumentException: not an object of this Java side: " + target.ClassName);

    private void Record(string className, string method, object?[] args)
    {
        lock (_calls)
            _calls.Add(new JavaCall(className, method, [.. args]));
    }
}

/// <summary>An object of the desktop Java side.</summary>
public interface IJavaInstance
{
    object? Call(string method, object?[] args);

    object? Get(string field);
}

/// <summary>
/// A Java class of the desktop: its static methods and fields and its constructor. Methods are looked up
/// by name in a table the class fills; a missing one fails as Java's NoSuchMethodError.
/// </summary>
public abstract class JavaClass(string name)
{
    private readonly Dictionary<string, Func<JavaArgs, object?>> _statics = new(StringComparer.Ordinal);

    /// <summary>The fully qualified name.</summary>
    public string Name { get; } = name;

    protected void Static(string method, Func<JavaArgs, object?> body) => _statics[method] = body;

    protected void Static(string method, Action<JavaArgs> body) => _statics[method] = a =>
    {
        body(a);
        return null;
    };

    public virtual object? CallStatic(string method, object?[] args) =>
        _statics.TryGetValue(method, out var body)
            ? body(new JavaArgs(Name, method, args))
            : throw new JavaException($"java.lang.NoSuchMethodError: {Name}.{method}");

    public virtual object? GetStatic(string field) => throw new JavaException($"java.lang.NoSuchFieldError: {Name}.{field}");

    public virtual JavaObject Construct(object?[] args) => throw new JavaException($"java.lang.InstantiationException: {Name}");
}

/// <summary>An object whose methods are looked up by name in a table it fills.</summary>
public abstract class JavaInstance(string className) : IJavaInstance
{
    private readonly Dictionary<string, Func<JavaArgs, object?>> _methods = new(StringComparer.Ordinal);

    public string ClassName { get; } = className;

    protected void Method(string method, Func<JavaArgs, object?> body) => _methods[method] = body;

    protected void Method(string method, Action<JavaArgs> body) => _methods[method] = a =>
    {
        body(a);
        return null;
    };

    public object? Call(string method, object?[] args) =>
        _methods.TryGetValue(method, out var body)
            ? body(new JavaArgs(ClassName, method, args))
            : throw new JavaException($"java.lang.NoSuchMethodError: {ClassName}.{method}");

    public virtual object? Get(string field) => throw new JavaException($"java.lang.NoSuchFieldError: {ClassName}.{field}");
}

/// <summary>The arguments of one call, read by position and Java type; a wrong count or type fails as Java would.</summary>
public readonly struct JavaArgs(string className, string method, object?[] args)
{
    public int Count => args.Length;

    public object? this[int index] => args[index];

    public string? Text(int index) => At(index) switch
    {
        null => null,
        string s => s,
        var v => throw Mismatch(index, "String", v),
    };

    public string[] Texts(int index) => At(index) switch
    {
        string?[] a => [.. a.Select(s => s ?? string.Empty)],
        var v => throw Mismatch(index, "String[]", v),
    };

    public int Int(int index) => At(index) switch
    {
        int i => i,
        var v => throw Mismatch(index, "int", v),
    };

    public long Long(int index) => At(index) switch
    {
        long l => l,
        int i => i,
        var v => throw Mismatch(index, "long", v),
    };

    public float Float(int index) => At(index) switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        var v => throw Mismatch(index, "float", v),
    };

    public bool Bool(int index) => At(index) switch
    {
        bool b => b,
        var v => throw Mismatch(index, "boolean", v),
    };

    /// <summary>Fails unless exactly <paramref name="count"/> arguments were passed.</summary>
    public JavaArgs Expect(int count) =>
        args.Length == count ? this : throw new JavaException($"java.lang.NoSuchMethodError: {className}.{method} with {args.Length.ToString(CultureInfo.InvariantCulture)} arguments");

    private object? At(int index) =>
        index < args.Length ? args[index] : throw new JavaException($"java.lang.NoSuchMethodError: {className}.{method} with {args.Length.ToString(CultureInfo.InvariantCulture)} arguments");

    private JavaException Mismatch(int index, string type, object? value) =>
        new($"java.lang.NoSuchMethodError: {className}.{method}: argument {index.ToString(CultureInfo.InvariantCulture)} is {value?.GetType().Name ?? "null"}, not {type}");
}
