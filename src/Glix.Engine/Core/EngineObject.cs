namespace Glix.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// </summary>
/// <remarks>
/// A destroyed object is "nothing" to every test of existence: it compares equal to <c>null</c> with
/// <c>==</c>, converts to <c>false</c>, and <see cref="Exists"/> returns false. This is the one mechanism the
/// framework uses to ask whether an engine object is still there. The C# reference itself stays valid, so
/// code that holds one can still read its name for a log line.
/// </remarks>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name;

    protected EngineObject(string? name)
    {
        _name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>The object's name; a clone is named "&lt;name&gt;(Clone)".</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int InstanceId { get; }

    /// <summary>True once the destruction took effect (after the frame's destroy phase).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True between a call to Destroy and the destroy phase that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Whether <paramref name="obj"/> is a live engine object.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Asks for the object's destruction. It takes effect in the frame's destroy phase, after the late steps
    /// and the render and before end-of-frame waits resume; until then the object still exists.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj) || obj!.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        World.Current.QueueDestroy(obj);
    }

    /// <summary>
    /// Destroys the object now, with its children, instead of in the frame's destroy phase: its disable and
    /// destroy moments run inside this call, and from its return it is nothing to every test of existence.
    /// For the few places that replace an object within one frame; everything else uses <see cref="Destroy(EngineObject?)"/>.
    /// </summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Exists(obj))
            return;
        World.Current.DestroyNow(obj!);
    }

    /// <summary>Asks for the object's destruction after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (delaySeconds <= 0)
        {
            Destroy(obj);
            return;
        }
        if (Exists(obj))
            World.Current.QueueDelayedDestroy(obj!, delaySeconds);
    }

    /// <summary>
    /// Copies a scene object (or the object of a component) with its whole tree, under
    /// <paramref name="parent"/> or at the root of the scene; the copy is named "&lt;name&gt;(Clone)".
    /// Every "created" moment of the copy runs inside this call, after all its components are attached.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        switch (original)
        {
            case SceneObject so:
                return (T)(EngineObject)ObjectTreeBuilder.Clone(so, parent);
            case Component c:
                var copy = ObjectTreeBuilder.Clone(c.SceneObject, parent);
                return (T)(EngineObject)(copy.GetComponent(c.GetType())
                    ?? throw new InvalidOperationException("clone lost its component " + c.GetType().Name));
            case Template t:
                return (T)(EngineObject)t.Instantiate(parent);
            default:
                throw new NotSupportedException("cannot instantiate a " + original.GetType().Name);
        }
    }

    /// <summary>Instantiates a template and returns its root object.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aLive = Exists(a), bLive = Exists(b);
        if (!aLive || !bLive)
            return aLive == bLive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => Exists(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !Exists(this);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Exists(this) ? $"{Name} ({GetType().Name})" : "null";
}
