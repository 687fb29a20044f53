using System.Globalization;
using System.Text.Json;

namespace Glix.Engine;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition resets when it uses it.</summary>
    Trigger,
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,

    /// <summary>A bool or trigger is not set.</summary>
    IfNot,

    /// <summary>An int or float is above the threshold.</summary>
    Greater,

    /// <summary>An int or float is below the threshold.</summary>
    Less,

    /// <summary>An int equals the threshold.</summary>
    Equals,

    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A parameter of a controller and its starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default);

/// <summary>One condition of a transition.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// A move to another state: taken when every condition holds and, with an exit time, once the state has
/// played that part of its clip (1 = once through). A transition without conditions needs an exit time.
/// </summary>
public sealed record AnimatorTransition(string To, IReadOnlyList<AnimatorCondition> Conditions, float? ExitTime);

/// <summary>A call made when a clip's time passes <see cref="Time"/>: the method named <see cref="Function"/> with the text <see cref="Parameter"/>.</summary>
public sealed record AnimationEvent(float Time, string Function, string Parameter);

/// <summary>A curve that drives one float member of a component on the animator's object or a child of it.</summary>
public sealed record AnimationCurveBinding(string Path, string Component, string Member, FloatCurve Curve);

/// <summary>A clip: float curves on component members and events at times.</summary>
public sealed record AnimationClipData(string Name, float Length, bool Loop, IReadOnlyList<AnimationCurveBinding> Curves,
    IReadOnlyList<AnimationEvent> Events);

/// <summary>A state: the clip it plays (none for an empty state), at what speed, and where it may go.</summary>
public sealed record AnimatorStateData(string Name, AnimationClipData? Clip, float Speed, IReadOnlyList<AnimatorTransition> Transitions);

/// <summary>
/// Keys of (time, value), evaluated by straight lines between neighbouring keys and held flat before the
/// first key and after the last.
/// </summary>
public sealed class FloatCurve
{
    private readonly (float Time, float Value)[] _keys;

    public FloatCurve(IEnumerable<(float Time, float Value)> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    /// <summary>A straight line from (0, <paramref name="from"/>) to (<paramref name="duration"/>, <paramref name="to"/>).</summary>
    public static FloatCurve Linear(float from, float to, float duration = 1) => new([(0, from), (duration, to)]);

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    /// <summary>The time of the last key, 0 without keys.</summary>
    public float Duration => _keys.Length == 0 ? 0 : _keys[^1].Time;

    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
            return 0;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (time > t1)
                continue;
            var (t0, v0) = _keys[i - 1];
            return t1 == t0 ? v1 : v0 + (v1 - v0) * (time - t0) / (t1 - t0);
        }
        return _keys[^1].Value;
    }
}

/// <summary>
/// The states, clips, parameters and transitions an <see cref="Animator"/> runs, read from a JSON text
/// (the format is described in AnimatorFormat.md beside this file).
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorStateData> _states;

    private AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorStateData> states,
        string defaultState, IReadOnlyList<AnimatorTransition> anyState)
    {
        Name = name;
        Parameters = parameters;
        States = states;
        DefaultState = defaultState;
        AnyStateTransitions = anyState;
        _states = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorStateData> States { get; }

    /// <summary>The state the animator enters at its first step.</summary>
    public string DefaultState { get; }

    /// <summary>Transitions tried before the current state's own, from whichever state is playing.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    public AnimatorStateData? FindState(string name) => _states.GetValueOrDefault(name);

    /// <summary>Reads a controller from a text asset; the asset's name names it.</summary>
    public static AnimatorController FromAsset(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Parse(asset.Text, asset.Name);
    }

    /// <summary>Reads a controller from its JSON text; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static AnimatorController Parse(string json, string name = "controller")
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(doc.RootElement, name);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{name}: not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException($"{name}: {e.Message}", e);
        }
    }

    private static AnimatorController Read(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{name}: the controller is not a JSON object");

        var parameters = new List<AnimatorParameter>();
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateArray())
            {
                var pname = Text(p, "name", name, "parameter");
                var type = Text(p, "type", name, "parameter " + pname) switch
                {
                    "float" => AnimatorParameterType.Float,
                    "int" => AnimatorParameterType.Int,
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    var t => throw new FormatException($"{name}: parameter {pname} has unknown type \"{t}\""),
                };
                float def = p.TryGetProperty("default", out var d)
                    ? d.ValueKind switch { JsonValueKind.True => 1, JsonValueKind.False => 0, _ => d.GetSingle() }
                    : 0;
                if (parameters.Exists(x => x.Name == pname))
                    throw new FormatException($"{name}: parameter {pname} is declared twice");
                parameters.Add(new AnimatorParameter(pname, type, def));
            }

        var clips = new Dictionary<string, AnimationClipData>(StringComparer.Ordinal);
        if (root.TryGetProperty("clips", out var cs))
            foreach (var c in cs.EnumerateObject())
                clips[c.Name] = ReadClip(c.Name, c.Value, name);

        var states = new List<AnimatorStateData>();
        if (!root.TryGetProperty("states", out var ss) || ss.GetArrayLength() == 0)
            throw new FormatException($"{name}: the controller has no states");
        foreach (var s in ss.EnumerateArray())
        {
            var sname = Text(s, "name", name, "state");
            AnimationClipData? clip = null;
            if (s.TryGetProperty("clip", out var cref))
            {
                var cname = cref.GetString() ?? "";
                if (!clips.TryGetValue(cname, out clip))
                    throw new FormatException($"{name}: state {sname} plays the unknown clip \"{cname}\"");
            }
            float speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1;
            if (states.Exists(x => x.Name == sname))
                throw new FormatException($"{name}: state {sname} is declared twice");
            states.Add(new AnimatorStateData(sname, clip, speed, ReadTransitions(s, name, "state " + sname, parameters)));
        }
        var anyState = ReadTransitions(root, name, "anyState", parameters, "anyState");
        foreach (var t in states.SelectMany(s => s.Transitions).Concat(anyState))
            if (!states.Exists(s => s.Name == t.To))
                throw new FormatException($"{name}: a transition goes to the unknown state \"{t.To}\"");

        string def0 = root.TryGetProperty("defaultState", out var ds) ? ds.GetString() ?? "" : states[0].Name;
        if (!states.Exists(s => s.Name == def0))
            throw new FormatException($"{name}: the default state \"{def0}\" is not a state");
        return new AnimatorController(name, parameters, states, def0, anyState);
    }

    private static AnimationClipData ReadClip(string clipName, JsonElement c, string name)
    {
        var curves = new List<AnimationCurveBinding>();
        float last = 0;
        if (c.TryGetProperty("curves", out var cv))
            foreach (var k in cv.EnumerateArray())
            {
                var keys = new List<(float, float)>();
                foreach (var pair in k.GetProperty("keys").EnumerateArray())
                {
                    if (pair.GetArrayLength() != 2)
                        throw new FormatException($"{name}: clip {clipName} has a key that is not [time, value]");
                    keys.Add((pair[0].GetSingle(), pair[1].GetSingle()));
                }
                var curve = new FloatCurve(keys);
                last = MathF.Max(last, curve.Duration);
                curves.Add(new AnimationCurveBinding(
                    k.TryGetProperty("path", out var path) ? path.GetString() ?? "" : "",
                    Text(k, "component", name, "a curve of clip " + clipName),
                    Text(k, "member", name, "a curve of clip " + clipName),
                    curve));
            }
        var events = new List<AnimationEvent>();
        if (c.TryGetProperty("events", out var ev))
            foreach (var e in ev.EnumerateArray())
            {
                float time = e.GetProperty("time").GetSingle();
                last = MathF.Max(last, time);
                events.Add(new AnimationEvent(time, Text(e, "function", name, "an event of clip " + clipName),
                    e.TryGetProperty("parameter", out var p) ? p.GetString() ?? "" : ""));
            }
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        float length = c.TryGetProperty("length", out var len) ? len.GetSingle() : last;
        bool loop = c.TryGetProperty("loop", out var lp) && lp.GetBoolean();
        return new AnimationClipData(clipName, length, loop, curves, events);
    }

    private static List<AnimatorTransition> ReadTransitions(JsonElement owner, string name, string where,
        List<AnimatorParameter> parameters, string property = "transitions")
    {
        var list = new List<AnimatorTransition>();
        if (!owner.TryGetProperty(property, out var ts))
            return list;
        foreach (var t in ts.EnumerateArray())
        {
            var to = Text(t, "to", name, "a transition of " + where);
            float? exit = t.TryGetProperty("exitTime", out var et) ? et.GetSingle() : null;
            var conditions = new List<AnimatorCondition>();
            if (t.TryGetProperty("conditions", out var cs))
                foreach (var c in cs.EnumerateArray())
                {
                    var pname = Text(c, "parameter", name, "a condition of " + where);
                    var p = parameters.Find(x => x.Name == pname)
                        ?? throw new FormatException($"{name}: a condition of {where} tests the unknown parameter \"{pname}\"");
                    var mode = c.TryGetProperty("mode", out var m) ? Mode(m.GetString(), name, where) : DefaultMode(p, name, where);
                    bool numeric = p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int;
                    if (numeric == mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot
                        || p.Type == AnimatorParameterType.Float && mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual)
                        throw new FormatException($"{name}: a condition of {where} compares the {p.Type} parameter {pname} with \"{mode}\"");
                    float threshold = c.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0;
                    conditions.Add(new AnimatorCondition(pname, mode, threshold));
                }
            if (conditions.Count == 0 && exit is null)
                throw new FormatException($"{name}: a transition of {where} to {to} has neither conditions nor an exit time");
            list.Add(new AnimatorTransition(to, conditions, exit));
        }
        return list;
    }

    private static AnimatorConditionMode DefaultMode(AnimatorParameter p, string name, string where) =>
        p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger
            ? AnimatorConditionMode.If
            : throw new FormatException($"{name}: a condition of {where} on {p.Name} needs a mode");

    private static AnimatorConditionMode Mode(string? text, string name, string where) => text switch
    {
        "if" => AnimatorConditionMode.If,
        "ifNot" => AnimatorConditionMode.IfNot,
        "greater" => AnimatorConditionMode.Greater,
        "less" => AnimatorConditionMode.Less,
        "equals" => AnimatorConditionMode.Equals,
        "notEqual" => AnimatorConditionMode.NotEqual,
        _ => throw new FormatException($"{name}: a condition of {where} has the unknown mode \"{text}\""),
    };

    private static string Text(JsonElement e, string property, string name, string what) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{name}: {what} has no \"{property}\" text"));
}
