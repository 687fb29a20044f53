using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;

namespace Glix.Framework.Tests.NativeBridge;

/// <summary>
/// A Java side that records every call and answers from a table of (class, method) → answer; a call with
/// no answer returns nothing (a void method). The current activity is the object of the player class's
/// static field. Installing it resets the bridge's static state; disposing unwires it.
/// </summary>
public sealed class FakeJavaSide : IJavaBridge, IDisposable
{
    public const string Activity = JavaBridge.PlayerClassName;

    private readonly Dictionary<(string, string), Func<object?[], object?>> _answers = [];
    private readonly JavaObject _activity = new(Activity, "activity");

    public FakeJavaSide()
    {
        JavaBridge.Current = this;
        PlatformHooks.Reset();
        CoreHooks.Reset();
        PManager.callbacks.Clear();
        Platform.handle = null;
        Platform.safeAreaJson = null;
        Device.Orientation = DeviceOrientation.Unknown;
    }

    public List<(string Class, string Method, object?[] Args)> Calls { get; } = [];

    /// <summary>Calls of one method, any class.</summary>
    public List<object?[]> CallsOf(string method) => [.. Calls.Where(c => c.Method == method).Select(c => c.Args)];

    public void Answer(string className, string method, Func<object?[], object?> answer) => _answers[(className, method)] = answer;

    public void AnswerActivity(string method, Func<object?[], object?> answer) => Answer(Activity, method, answer);

    public object? CallStatic(string className, string method, object?[] args) => Run(className, method, args);

    public object? Call(JavaObject target, string method, object?[] args) => Run(target.ClassName, method, args);

    public JavaObject Construct(string className, object?[] args) => new(className, null);

    public object? GetStatic(string className, string field) =>
        className == Activity && field == JavaBridge.CurrentActivityField ? _activity : throw new JavaException("java.lang.NoSuchFieldError: " + field);

    public object? Get(JavaObject target, string field) => throw new JavaException("java.lang.NoSuchFieldError: " + field);

    private object? Run(string className, string method, object?[] args)
    {
        Calls.Add((className, method, args));
        return _answers.TryGetValue((className, method), out var answer) ? answer(args) : null;
    }

    public void Dispose()
    {
        if (ReferenceEquals(JavaBridge.Current, this))
            JavaBridge.Current = null;
        PlatformHooks.Reset();
        CoreHooks.Reset();
        Platform.handle = null;
        Device.Orientation = DeviceOrientation.Unknown;
    }
}
