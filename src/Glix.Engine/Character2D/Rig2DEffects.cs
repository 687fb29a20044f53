namespace Glix.Engine.Character2D;

/// <summary>
/// Blinks both eyes at random intervals: open, closing, closed, opening, open again, written to the eye
/// parameters as 1 (open) to 0 (closed).
/// </summary>
public sealed class Rig2DEyeBlink
{
    private enum State { First, Interval, Closing, Closed, Opening }

    private readonly Random _random;
    private State _state = State.First;
    private long _stateStart;
    private long _nextBlink;

    public Rig2DEyeBlink(Random? random = null) => _random = random ?? new Random(0);

    public string EyeLeftParam { get; set; } = "PARAM_EYE_L_OPEN";

    public string EyeRightParam { get; set; } = "PARAM_EYE_R_OPEN";

    /// <summary>The mean time between blinks.</summary>
    public int IntervalMSec { get; set; } = 4000;

    public int ClosingMSec { get; set; } = 100;

    public int ClosedMSec { get; set; } = 50;

    public int OpeningMSec { get; set; } = 150;

    public void UpdateParam(Rig2DModel model) => UpdateParam(model, Rig2DKit.TimeMSec);

    internal void UpdateParam(Rig2DModel model, long now)
    {
        ArgumentNullException.ThrowIfNull(model);
        float open = 1;
        switch (_state)
        {
            case State.First:
            case State.Interval:
                if (_state == State.First)
                    ScheduleNext(now);
                _state = State.Interval;
                if (now >= _nextBlink)
                    Enter(State.Closing, now);
                break;
            case State.Closing:
                open = 1 - Progress(now, ClosingMSec);
                if (open <= 0)
                    Enter(State.Closed, now);
                break;
            case State.Closed:
                open = 0;
                if (Progress(now, ClosedMSec) >= 1)
                    Enter(State.Opening, now);
                break;
            case State.Opening:
                open = Progress(now, OpeningMSec);
                if (open >= 1)
                {
                    _state = State.Interval;
                    ScheduleNext(now);
                }
                break;
        }
        model.SetParamFloat(EyeLeftParam, open);
        model.SetParamFloat(EyeRightParam, open);
    }

    private void Enter(State s, long now)
    {
        _state = s;
        _stateStart = now;
    }

    private float Progress(long now, int length) => length <= 0 ? 1 : Math.Clamp((now - _stateStart) / (float)length, 0, 1);

    private void ScheduleNext(long now) => _nextBlink = now + (long)(_random.NextDouble() * (2 * IntervalMSec - 1));
}

/// <summary>
/// Pendulums hanging from the model (hair, ribbons): each one's pivot follows source parameters, the bob
/// swings under gravity and air resistance, and its angle is written to target parameters. JSON:
/// <code>
/// { "pendulums": [ { "length": 0.2, "resistance": 0.5,
///     "sources": [ { "id": "PARAM_ANGLE_X", "type": "x", "scale": 0.01, "weight": 1 } ],
///     "targets": [ { "id": "PARAM_HAIR_FRONT", "type": "angle", "scale": 1, "weight": 1 } ] } ] }
/// </code>
/// A source moves the pivot sideways ("x"), up and down ("y") or tilts its rest angle in degrees ("angle");
/// a target receives the swing angle in degrees ("angle") or its speed in degrees per second ("velocity"),
/// times its scale. Length is in metres of the simulation, not canvas units.
/// </summary>
public sealed class Rig2DPhysics
{
    private const float Gravity = 9.8f;

    private readonly Pendulum[] _pendulums;
    private long _lastTime = -1;

    private Rig2DPhysics(Pendulum[] pendulums) => _pendulums = pendulums;

    public static Rig2DPhysics Load(string json)
    {
        Rig2DKit.Require("loading physics");
        ArgumentNullException.ThrowIfNull(json);
        using var doc = Rig2DJson.Parse(json, "the physics file");
        var list = new List<Pendulum>();
        foreach (var p in Rig2DJson.Array(doc.RootElement, "pendulums"))
        {
            float length = Rig2DJson.Float(p, "length", 0.2f);
            if (length <= 0)
                throw new FormatException("a pendulum needs a positive length");
            list.Add(new Pendulum(length, Rig2DJson.Float(p, "resistance", 0.5f), Links(p, "sources"), Links(p, "targets")));
        }
        return new Rig2DPhysics([.. list]);

        static Link[] Links(System.Text.Json.JsonElement p, string name) =>
            [.. Rig2DJson.Array(p, name).Select(l => new Link(
                Rig2DJson.String(l, "id") ?? throw new FormatException("a pendulum link has no id"),
                Rig2DJson.String(l, "type") ?? (name == "sources" ? "x" : "angle"),
                Rig2DJson.Float(l, "scale", 1), Rig2DJson.Float(l, "weight", 1)))];
    }

    public int PendulumCount => _pendulums.Length;

    public void UpdateParam(Rig2DModel model) => UpdateParam(model, Rig2DKit.TimeMSec);

    internal void UpdateParam(Rig2DModel model, long now)
    {
        ArgumentNullException.ThrowIfNull(model);
        float dt = _lastTime < 0 ? 0 : Math.Clamp((now - _lastTime) / 1000f, 0, 0.1f);
        _lastTime = now;
        foreach (var p in _pendulums)
            p.Step(model, dt);
    }

    private sealed record Link(string Id, string Type, float Scale, float Weight);

    private sealed class Pendulum(float length, float resistance, Link[] sources, Link[] targets)
    {
        private float _angle;
        private float _velocity;
        private float _pivotX;
        private float _pivotVX;
        private bool _started;

        public void Step(Rig2DModel model, float dt)
        {
            float pivotX = 0, pivotY = 0, rest = 0;
            foreach (var s in sources)
            {
                float v = model.GetParamFloat(s.Id) * s.Scale * s.Weight;
                switch (s.Type)
                {
                    case "y": pivotY += v; break;
                    case "angle": rest += v * MathF.PI / 180; break;
                    default: pivotX += v; break;
                }
            }
            if (!_started || dt <= 0)
            {
                _pivotX = pivotX;
                _started = true;
                Write(model);
                return;
            }
            // The pivot's sideways acceleration swings the bob the other way.
            float vx = (pivotX - _pivotX) / dt;
            float ax = (vx - _pivotVX) / dt;
            _pivotX = pivotX;
            _pivotVX = vx;
            float accel = -(Gravity / length) * MathF.Sin(_angle - rest) - ax / length * MathF.Cos(_angle) - resistance * _velocity;
            _velocity += accel * dt;
            _angle += _velocity * dt;
            _angle = Math.Clamp(_angle, -MathF.PI / 2, MathF.PI / 2);
            Write(model);
        }

        private void Write(Rig2DModel model)
        {
            foreach (var t in targets)
            {
                float v = t.Type == "velocity" ? _velocity : _angle;
                model.SetParamFloat(t.Id, v * 180 / MathF.PI * t.Scale, t.Weight);
            }
        }
    }
}

/// <summary>
/// Groups of parts of which one shows at a time (an arm raised or lowered): the part whose own parameter
/// (named like the part) is 0.5 or more is chosen, else the one showing most; it fades in over
/// <see cref="FadeMSec"/> while the others fade out so that no two add up past full. JSON:
/// <code>{ "fade": 0.5, "groups": [ ["PARTS_ARM_DOWN", "PARTS_ARM_UP"] ] }</code>
/// </summary>
public sealed class Rig2DPose
{
    private readonly string[][] _groups;
    private long _lastTime = -1;

    private Rig2DPose(string[][] groups, int fade)
    {
        _groups = groups;
        FadeMSec = fade;
    }

    public int FadeMSec { get; set; }

    public static Rig2DPose Load(string json)
    {
        Rig2DKit.Require("loading a pose");
        ArgumentNullException.ThrowIfNull(json);
        using var doc = Rig2DJson.Parse(json, "the pose file");
        var groups = Rig2DJson.Array(doc.RootElement, "groups")
            .Select(g => g.EnumerateArray().Select(p => p.GetString() ?? throw new FormatException("a pose group lists a part that is no name")).ToArray())
            .ToArray();
        return new Rig2DPose(groups, (int)MathF.Round(Rig2DJson.Float(doc.RootElement, "fade", 0.5f) * 1000));
    }

    public void UpdateParam(Rig2DModel model) => UpdateParam(model, Rig2DKit.TimeMSec);

    internal void UpdateParam(Rig2DModel model, long now)
    {
        ArgumentNullException.ThrowIfNull(model);
        bool first = _lastTime < 0;
        float step = first || FadeMSec <= 0 ? 1 : Math.Clamp((now - _lastTime) / (float)FadeMSec, 0, 1);
        _lastTime = now;
        foreach (var group in _groups)
        {
            int chosen = -1;
            for (int i = 0; i < group.Length && chosen < 0; i++)
                if (model.GetParamFloat(group[i]) >= 0.5f)
                    chosen = i;
            if (chosen < 0)
            {
                float best = -1;
                for (int i = 0; i < group.Length; i++)
                    if (model.GetPartsOpacity(group[i]) > best)
                        (best, chosen) = (model.GetPartsOpacity(group[i]), i);
            }
            if (chosen < 0)
                continue;
            float shown = first ? 1 : Math.Min(1, model.GetPartsOpacity(group[chosen]) + step);
            model.SetPartsOpacity(group[chosen], shown);
            for (int i = 0; i < group.Length; i++)
            {
                if (i == chosen)
                    continue;
                float other = first ? 0 : Math.Max(0, model.GetPartsOpacity(group[i]) - step);
                model.SetPartsOpacity(group[i], Math.Min(other, 1 - shown));
            }
        }
    }
}
