using System.Collections;
using System.Reflection;

namespace Glix.Engine;

/// <summary>
/// A component with moments and routines.
/// </summary>
/// <remarks>
/// Moments, in the order a behaviour sees them:
/// <list type="number">
/// <item><see cref="OnCreate"/> runs inside <see cref="SceneObject.AddComponent{T}"/> and inside instantiation
/// (after every component of the template is attached), or at the object's first activation when it was
/// created inactive.</item>
/// <item><see cref="OnEnable"/> runs right after, and again each time the behaviour becomes enabled and active.</item>
/// <item><see cref="OnStart"/> runs once, in the starts phase of the first frame in which the behaviour is
/// enabled and active, before its first <see cref="OnUpdate"/>.</item>
/// <item><see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> each frame while enabled and active.</item>
/// <item><see cref="OnDisable"/> when it stops being enabled and active; <see cref="OnDestroy"/> when the
/// destruction takes effect.</item>
/// </list>
/// <see cref="OnWillRenderObject"/> comes in the render phase, before each draw of a renderer of the same object;
/// <see cref="OnRenderImage"/> after a camera on the same object has drawn;
/// <see cref="OnTransformChildrenChanged"/> when the object's children change.
/// <see cref="OnPause"/> and <see cref="OnQuit"/> reach every live behaviour. The frame order is stated once on
/// <see cref="EngineHost.Step()"/>.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnableCalled;
    internal bool UpdateEligible;
    internal readonly bool HasUpdate;
    internal readonly bool HasLateUpdate;
    internal readonly bool HasWillRender;
    internal readonly bool HasRenderImage;
    internal List<Routine>? Routines;

    protected Behaviour()
    {
        var flags = World.GetOverrides(GetType());
        HasUpdate = flags.Update;
        HasLateUpdate = flags.LateUpdate;
        HasWillRender = flags.WillRender;
        HasRenderImage = flags.RenderImage;
    }

    /// <summary>Enabled behaviours on active objects get their moments and frame steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsAttached && !IsDestroyed)
                World.Current.OnBehaviourStateChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && SceneObject.ActiveInHierarchy && !IsDestroyed;

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// A renderer on this object is about to be drawn by <paramref name="camera"/>: once per camera that draws
    /// it, in the render phase, before the renderer reads its material. Only while enabled and active.
    /// </summary>
    protected internal virtual void OnWillRenderObject(Camera camera)
    {
    }

    /// <summary>
    /// The post-process moment of a camera on this object: the camera has drawn into <paramref name="source"/>
    /// (a temporary target the size of the camera's target), and this behaviour is to fill
    /// <paramref name="destination"/> (null: the screen, within the camera's viewport), usually with
    /// <see cref="Graphics.Blit(RenderTexture?, RenderTexture?, Material?, int)"/>. Several such behaviours run
    /// in component order, each one's destination the next one's source. Only while enabled and active.
    /// </summary>
    protected internal virtual void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
    }

    /// <summary>
    /// A child was added to this object's transform or left it (moved elsewhere or destroyed). Runs at once,
    /// inside the call that changed the children; only while enabled and active.
    /// </summary>
    protected internal virtual void OnTransformChildrenChanged()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnPause(bool paused)
    {
    }

    /// <summary>The application is quitting; runs before the destruction of everything.</summary>
    protected internal virtual void OnQuit()
    {
    }

    /// <summary>
    /// Starts a routine on this behaviour. Its first step runs at once, inside this call. It ends when it
    /// finishes, when it is stopped, or when this object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (!IsAttached || IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            EngineLog.Warning($"routine not started: {Name} is inactive or destroyed");
            routine.Stop();
            return routine;
        }
        (Routines ??= []).Add(routine);
        World.Current.Scheduler.Begin(routine);
        return routine;
    }

    /// <summary>Stops one routine of this behaviour; stopping a finished one does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this)
            return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour, its delayed invocations included.</summary>
    public void StopAllRoutines()
    {
        if (Routines is null)
            return;
        foreach (var r in Routines.ToArray())
            r.Stop();
        Routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time (0: next frame).</summary>
    public Routine Invoke(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(InvokeBody(action, delaySeconds, -1)).AsInvocation();
    }

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delaySeconds"/> (0: at once) and then every
    /// <paramref name="intervalSeconds"/> of scaled time until <see cref="CancelInvoke"/>.
    /// </summary>
    public Routine InvokeRepeating(Action action, float delaySeconds, float intervalSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(InvokeBody(action, delaySeconds, intervalSeconds)).AsInvocation();
    }

    /// <summary>Cancels every pending <see cref="Invoke"/> and <see cref="InvokeRepeating"/> of this behaviour.</summary>
    public void CancelInvoke()
    {
        if (Routines is null)
            return;
        foreach (var r in Routines.ToArray())
            if (r.IsInvocation)
                r.Stop();
    }

    private static IEnumerator InvokeBody(Action action, float delay, float interval)
    {
        if (delay > 0 || interval < 0)
            yield return delay > 0 ? Wait.Seconds(delay) : null;
        action();
        if (interval < 0)
            yield break;
        // One wait for every repeat: a repeating invocation allocates nothing per call.
        var every = interval > 0 ? Wait.Seconds(interval) : null;
        while (true)
        {
            yield return every;
            action();
        }
    }

    internal void RemoveRoutine(Routine routine) => Routines?.Remove(routine);
}

internal readonly record struct OverrideFlags(bool Update, bool LateUpdate, bool WillRender, bool RenderImage);

internal static class OverrideProbe
{
    public static OverrideFlags Probe(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool Overrides(string name, Type[]? parameters = null)
        {
            var method = type.GetMethod(name, flags, parameters ?? Type.EmptyTypes);
            return method?.GetBaseDefinition().DeclaringType != method?.DeclaringType;
        }
        var renderImage = type.GetMethod(nameof(Behaviour.OnRenderImage), flags, [typeof(RenderTexture), typeof(RenderTexture)]);
        return new OverrideFlags(Overrides(nameof(Behaviour.OnUpdate)), Overrides(nameof(Behaviour.OnLateUpdate)), Overrides(nameof(Behaviour.OnWillRenderObject), [typeof(Camera)]),
            renderImage is not null && renderImage.GetBaseDefinition().DeclaringType != renderImage.DeclaringType);
    }
}
