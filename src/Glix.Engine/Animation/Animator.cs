using System.Numerics;
using System.Collections.Concurrent;
using System.Reflection;
using Expr = System.Linq.Expressions.Expression;

namespace Glix.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: one state at a time, its clip's curves written to component
/// members each frame (scaled time) and its events sent as messages to this object, and moves between
/// states on transitions over the parameters.
/// </summary>
/// <remarks>
/// The animator does nothing until its first frame step, which reads the controller, enters the default
/// state (or the one asked for by <see cref="Play"/> before) at time 0 and sets <see cref="IsInitialized"/>;
/// later steps advance time. Parameters set before that are kept. Events whose time the clip passes in a
/// step (the start and end of the step included the first time, the start excluded after) call
/// <see cref="SceneObject.SendMessage"/> with the event's function name and its text. Per step, after the
/// clip moved: the any-state transitions, then the state's own, are tried in order and the first that
/// holds is taken, resetting the triggers its conditions used; the new state starts at time 0, its curves
/// applied and its events at time 0 sent at once. One transition per step.
/// </remarks>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly List<Binding> _bindings = [];
    private AnimatorController? _controller;
    private AnimatorStateData? _state;
    private string? _requested;
    private float _time;
    private int _cycle;

    /// <summary>The controller's JSON text; read at the first step when <see cref="Controller"/> is not set.</summary>
    public TextAsset? ControllerAsset { get; set; }

    /// <summary>What the animator plays; setting it starts over from the default state at the next step.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            IsInitialized = false;
            _state = null;
        }
    }

    /// <summary>A multiplier on every state's speed.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Set by the first frame step that found a controller.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The state playing, or null before the first step.</summary>
    public string? CurrentStateName => _state?.Name;

    /// <summary>Seconds of clip time played in the current state (before a looping clip wraps).</summary>
    public float StateTime => _time;

    /// <summary>The state's time over its clip's length: 1 once played through (0 for a state without a clip).</summary>
    public float NormalizedTime => _state?.Clip is { Length: > 0 } c ? _time / c.Length : 0;

    public bool IsInState(string name) => _state?.Name == name;

    /// <summary>
    /// Enters <paramref name="state"/> at <paramref name="normalizedTime"/> of its clip, at once when
    /// initialised, else at the first step. An unknown state is logged and ignored.
    /// </summary>
    public void Play(string state, float normalizedTime = 0)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!IsInitialized)
        {
            _requested = state;
            return;
        }
        var s = _controller!.FindState(state);
        if (s is null)
        {
            EngineLog.Warning($"Animator {Name}: no state {state}");
            return;
        }
        Enter(s, normalizedTime * (s.Clip?.Length ?? 0));
    }

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);

    /// <summary>Sets a trigger: it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);

    public float GetFloat(string name) => Get(name);

    public int GetInteger(string name) => (int)Get(name);

    public bool GetBool(string name) => Get(name) != 0;

    /// <summary>
    /// Steps the animator by <paramref name="deltaTime"/> seconds now, whether enabled or not (a first call
    /// initialises it); 0 applies the current pose without advancing time.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!IsInitialized)
            Initialize();
        if (!IsInitialized || _state is null)
            return;
        Advance(deltaTime * Speed * _state.Speed);
        if (deltaTime > 0)
            TryTransition();
    }

    protected internal override void OnUpdate()
    {
        if (!IsInitialized)
        {
            Initialize();
            return;
        }
        if (_state is null)
            return;
        Advance(FrameTime.Delta * Speed * _state.Speed);
        TryTransition();
    }

    private void Initialize()
    {
        if (_controller is null && Exists(ControllerAsset))
        {
            try
            {
                _controller = AnimatorController.FromAsset(ControllerAsset!);
            }
            catch (FormatException e)
            {
                EngineLog.Error($"Animator {Name}: {e.Message}");
                ControllerAsset = null;
            }
        }
        if (_controller is null)
            return;
        foreach (var p in _controller.Parameters)
            _values.TryAdd(p.Name, p.Default);
        IsInitialized = true;
        var start = _requested is not null ? _controller.FindState(_requested) : null;
        if (_requested is not null && start is null)
            EngineLog.Warning($"Animator {Name}: no state {_requested}");
        _requested = null;
        Enter(start ?? _controller.FindState(_controller.DefaultState)!, 0);
    }

    private void Enter(AnimatorStateData state, float time)
    {
        _state = state;
        _time = time;
        _cycle = state.Clip is { Loop: true, Length: > 0 } c ? (int)MathF.Floor(time / c.Length) : 0;
        ResolveBindings();
        Apply();
        if (state.Clip is { } clip)
            SendEvents(clip, time, time, inclusiveStart: true);
    }

    private void Advance(float delta)
    {
        var state = _state!;
        var clip = state.Clip;
        float from = _time;
        _time += delta;
        if (clip is null)
            return;
        if (clip.Loop && clip.Length > 0)
        {
            // Events of every cycle the step crossed, in order. The cycle count is kept rather than derived
            // from the time, so a time that lands exactly on a cycle's end is not counted in two cycles.
            float start = MathF.Max(0, from - _cycle * clip.Length);
            bool inclusive = false;
            while (true)
            {
                float cycleEnd = (_cycle + 1) * clip.Length;
                SendEvents(clip, start, MathF.Min(_time, cycleEnd) - _cycle * clip.Length, inclusive);
                if (_time < cycleEnd || !ReferenceEquals(state, _state))
                    break;
                _cycle++;
                start = 0;
                inclusive = true;
            }
        }
        else
        {
            SendEvents(clip, from, MathF.Min(_time, clip.Length), inclusiveStart: false);
        }
        // An event handler may have played another state: that one's curves were applied on entering it.
        if (ReferenceEquals(state, _state))
            Apply();
    }

    private void SendEvents(AnimationClipData clip, float from, float to, bool inclusiveStart)
    {
        var state = _state;
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > to)
                break;
            if (e.Time < from || e.Time == from && !inclusiveStart)
                continue;
            SceneObject.SendMessage(e.Function, e.Parameter);
            // A handler that played another state or destroyed the object ends this clip's events.
            if (!ReferenceEquals(state, _state) || IsDestroyed)
                return;
        }
    }

    private void TryTransition()
    {
        if (Try(_controller!.AnyStateTransitions))
            return;
        Try(_state!.Transitions);

        bool Try(IReadOnlyList<AnimatorTransition> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.ExitTime is { } exit && NormalizedTime < exit)
                    continue;
                if (!AllHold(t.Conditions))
                    continue;
                foreach (var c in t.Conditions)
                    if (Kind(c.Parameter) == AnimatorParameterType.Trigger)
                        _values[c.Parameter] = 0;
                Enter(_controller!.FindState(t.To)!, 0);
                return true;
            }
            return false;
        }
    }

    private bool AllHold(IReadOnlyList<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i]))
                return false;
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        float v = _values.GetValueOrDefault(c.Parameter);
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => (int)v == (int)c.Threshold,
            AnimatorConditionMode.NotEqual => (int)v != (int)c.Threshold,
            _ => false,
        };
    }

    private AnimatorParameterType? Kind(string name)
    {
        var parameters = _controller?.Parameters;
        if (parameters is null)
            return null;
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].Name == name)
                return parameters[i].Type;
        return null;
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        var kind = _controller is null ? null : Kind(name);
        if (_controller is not null && kind is null)
        {
            EngineLog.Warning($"Animator {Name}: no parameter {name}");
            return;
        }
        if (kind is not null && kind != type && !(kind == AnimatorParameterType.Bool && type == AnimatorParameterType.Trigger))
        {
            EngineLog.Warning($"Animator {Name}: parameter {name} is a {kind}, not a {type}");
            return;
        }
        _values[name] = value;
    }

    private float Get(string name) => _values.GetValueOrDefault(name);

    private void Apply()
    {
        var clip = _state?.Clip;
        if (clip is null)
            return;
        float t = clip.Loop && clip.Length > 0 ? _time - _cycle * clip.Length : MathF.Min(_time, clip.Length);
        for (int i = 0; i < _bindings.Count; i++)
            _bindings[i].Write(clip.Curves[i].Curve.Evaluate(t));
    }

    private void ResolveBindings()
    {
        _bindings.Clear();
        if (_state?.Clip is not { } clip)
            return;
        foreach (var c in clip.Curves)
            _bindings.Add(Binding.Resolve(this, c));
    }

    // One curve's target: a float field or property, or one axis (".x" ... ".w") of a vector member, written
    // through a setter compiled once, so a playing clip allocates nothing per frame.
    private sealed class Binding
    {
        private static readonly Binding None = new(null, null);
        private readonly object? _target;
        private readonly Action<object, float>? _write;

        private Binding(object? target, Action<object, float>? write)
        {
            _target = target;
            _write = write;
        }

        public static Binding Resolve(Animator owner, AnimationCurveBinding curve)
        {
            var t = curve.Path.Length == 0 ? owner.Transform : owner.Transform.Find(curve.Path);
            var component = t?.SceneObject.GetComponent(curve.Component);
            if (component is null)
            {
                EngineLog.Warning($"Animator {owner.Name}: no {curve.Component} at \"{curve.Path}\"");
                return None;
            }
            var write = Setters.GetOrAdd((component.GetType(), curve.Member), static key => Compile(key.Item1, key.Item2));
            if (write is null)
            {
                EngineLog.Warning($"Animator {owner.Name}: {curve.Component} has no float member {curve.Member}");
                return None;
            }
            return new Binding(component, write);
        }

        public void Write(float value)
        {
            if (_target is null || _target is EngineObject { IsDestroyed: true })
                return;
            _write!(_target, value);
        }

        private static readonly ConcurrentDictionary<(Type, string), Action<object, float>?> Setters = new();

        // (object target, float v) => ((T)target).Member = v, or for an axis:
        // { var m = ((T)target).Member; m.X = v; ((T)target).Member = m; }
        private static Action<object, float>? Compile(Type type, string path)
        {
            string member = path;
            string? axis = null;
            int dot = path.LastIndexOf('.');
            if (dot > 0)
            {
                axis = path[(dot + 1)..] switch { "x" => "X", "y" => "Y", "z" => "Z", "w" => "W", _ => null };
                if (axis is null)
                    return null;
                member = path[..dot];
            }
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
            var field = type.GetField(member, flags);
            var property = field is null ? type.GetProperty(member, flags) : null;
            var memberType = field is { IsInitOnly: false } ? field.FieldType
                : property is { CanRead: true, CanWrite: true } && property.GetSetMethod() is not null ? property.PropertyType : null;
            if (memberType is null)
                return null;
            bool fits = axis is null ? memberType == typeof(float)
                : memberType == typeof(Vector2) && axis is "X" or "Y" || memberType == typeof(Vector3) && axis != "W" || memberType == typeof(Vector4);
            if (!fits)
                return null;

            var target = Expr.Parameter(typeof(object), "target");
            var value = Expr.Parameter(typeof(float), "value");
            var typed = Expr.Convert(target, type);
            Expr access = field is not null
                ? Expr.Field(typed, field)
                : Expr.Property(typed, property!);
            Expr body;
            if (axis is null)
            {
                body = Expr.Assign(access, value);
            }
            else
            {
                var copy = Expr.Variable(memberType, "copy");
                body = Expr.Block([copy],
                    Expr.Assign(copy, access),
                    Expr.Assign(Expr.Field(copy, axis), value),
                    Expr.Assign(access, copy));
            }
            return Expr.Lambda<Action<object, float>>(body, target, value).Compile();
        }
    }
}
