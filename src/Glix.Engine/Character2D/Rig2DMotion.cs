using System.Text.Json;

namespace Glix.Engine.Character2D;

/// <summary>
/// Something a motion queue plays on a model: it writes parameters (and part opacities) with a weight that
/// rises over <see cref="FadeInMSec"/> after its start and falls over <see cref="FadeOutMSec"/> before its end.
/// </summary>
public abstract class Rig2DMotion
{
    public int FadeInMSec { get; set; } = 1000;

    public int FadeOutMSec { get; set; } = 1000;

    /// <summary>A looping motion never ends by itself; it ends when it is replaced or stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Length of one run in milliseconds (a looping motion repeats it; 0: endless).</summary>
    public abstract int DurationMSec { get; }

    /// <summary>Writes the motion's values at <paramref name="timeMSec"/> after its start with <paramref name="weight"/> (0..1).</summary>
    protected internal abstract void Apply(Rig2DModel model, long timeMSec, float weight);
}

/// <summary>
/// A motion of key curves. JSON:
/// <code>
/// { "duration": 2.0, "loop": false, "fadeIn": 0.3, "fadeOut": 0.3,
///   "curves": [ { "id": "PARAM_ANGLE_X", "keys": [[0, 0], [1, 30], [2, 0]] },
///               { "id": "PARTS_ARM_A", "target": "part", "keys": [[0, 1]] } ] }
/// </code>
/// Times and fades are in seconds; values are interpolated linearly between keys and held outside them.
/// A curve's target is a parameter (the default) or a part's opacity ("part"). Without "duration" the
/// motion lasts until its last key.
/// </summary>
public sealed class Rig2DKeyMotion : Rig2DMotion
{
    private readonly Curve[] _curves;
    private readonly int _duration;

    private Rig2DKeyMotion(Curve[] curves, int duration)
    {
        _curves = curves;
        _duration = duration;
    }

    public override int DurationMSec => _duration;

    /// <summary>Reads a motion file (throws <see cref="FormatException"/> on a malformed one).</summary>
    public static Rig2DKeyMotion Load(string json)
    {
        Rig2DKit.Require("loading a motion");
        ArgumentNullException.ThrowIfNull(json);
        using var doc = Rig2DJson.Parse(json, "the motion file");
        var root = doc.RootElement;
        var curves = new List<Curve>();
        float last = 0;
        foreach (var c in Rig2DJson.Array(root, "curves"))
        {
            string id = Rig2DJson.String(c, "id") ?? throw new FormatException("a motion curve has no id");
            bool part = Rig2DJson.String(c, "target") == "part";
            var times = new List<float>();
            var values = new List<float>();
            foreach (var k in Rig2DJson.Array(c, "keys"))
            {
                var pair = Rig2DJson.Floats(k, "keys");
                if (pair.Length != 2)
                    throw new FormatException("a key of the curve " + id + " is not [time, value]");
                if (times.Count > 0 && pair[0] < times[^1])
                    throw new FormatException("the keys of the curve " + id + " go back in time");
                times.Add(pair[0]);
                values.Add(pair[1]);
            }
            if (times.Count == 0)
                throw new FormatException("the curve " + id + " has no keys");
            last = MathF.Max(last, times[^1]);
            curves.Add(new Curve(id, part, [.. times], [.. values]));
        }
        float duration = Rig2DJson.Float(root, "duration", last);
        return new Rig2DKeyMotion([.. curves], (int)MathF.Round(duration * 1000))
        {
            Loop = Rig2DJson.Bool(root, "loop", false),
            FadeInMSec = (int)MathF.Round(Rig2DJson.Float(root, "fadeIn", 1) * 1000),
            FadeOutMSec = (int)MathF.Round(Rig2DJson.Float(root, "fadeOut", 1) * 1000),
        };
    }

    protected internal override void Apply(Rig2DModel model, long timeMSec, float weight)
    {
        float t = timeMSec / 1000f;
        foreach (var c in _curves)
        {
            float v = c.At(t);
            if (c.Part)
                model.SetPartsOpacity(c.Id, model.GetPartsOpacity(c.Id) * (1 - weight) + v * weight);
            else
                model.SetParamFloat(c.Id, v, weight);
        }
    }

    private sealed record Curve(string Id, bool Part, float[] Times, float[] Values)
    {
        public float At(float t)
        {
            if (t <= Times[0])
                return Values[0];
            for (int i = 1; i < Times.Length; i++)
                if (t <= Times[i])
                {
                    float span = Times[i] - Times[i - 1];
                    return span <= 0 ? Values[i] : Values[i - 1] + (Values[i] - Values[i - 1]) * (t - Times[i - 1]) / span;
                }
            return Values[^1];
        }
    }
}

/// <summary>How an expression combines its value with a parameter.</summary>
public enum Rig2DExpressionCalc
{
    /// <summary>Adds the value.</summary>
    Add,

    /// <summary>Multiplies by the value.</summary>
    Multiply,

    /// <summary>Replaces the parameter by the value.</summary>
    Overwrite,
}

/// <summary>
/// A held change of parameters laid over the motions: it plays until it is replaced. JSON:
/// <code>
/// { "fadeIn": 0.5, "fadeOut": 0.5,
///   "params": [ { "id": "PARAM_MOUTH_FORM", "value": 1, "calc": "add" }, { "id": "PARAM_EYE_L_OPEN", "value": 0.5, "calc": "mult" },
///               { "id": "PARAM_BROW", "value": -1, "calc": "set" } ] }
/// </code>
/// "calc" is "add" (the default), "mult" or "set".
/// </summary>
public sealed class Rig2DExpression : Rig2DMotion
{
    private readonly (string Id, float Value, Rig2DExpressionCalc Calc)[] _params;

    private Rig2DExpression((string, float, Rig2DExpressionCalc)[] parameters)
    {
        _params = parameters;
        Loop = true;
    }

    public override int DurationMSec => 0;

    public static Rig2DExpression Load(string json)
    {
        Rig2DKit.Require("loading an expression");
        ArgumentNullException.ThrowIfNull(json);
        using var doc = Rig2DJson.Parse(json, "the expression file");
        var root = doc.RootElement;
        var list = new List<(string, float, Rig2DExpressionCalc)>();
        foreach (var p in Rig2DJson.Array(root, "params"))
        {
            string id = Rig2DJson.String(p, "id") ?? throw new FormatException("an expression parameter has no id");
            var calc = Rig2DJson.String(p, "calc") switch
            {
                null or "add" => Rig2DExpressionCalc.Add,
                "mult" => Rig2DExpressionCalc.Multiply,
                "set" => Rig2DExpressionCalc.Overwrite,
                var other => throw new FormatException("the expression parameter " + id + " has the unknown calc " + other),
            };
            list.Add((id, Rig2DJson.Float(p, "value", calc == Rig2DExpressionCalc.Multiply ? 1 : 0), calc));
        }
        return new Rig2DExpression([.. list])
        {
            FadeInMSec = (int)MathF.Round(Rig2DJson.Float(root, "fadeIn", 0.5f) * 1000),
            FadeOutMSec = (int)MathF.Round(Rig2DJson.Float(root, "fadeOut", 0.5f) * 1000),
        };
    }

    protected internal override void Apply(Rig2DModel model, long timeMSec, float weight)
    {
        foreach (var (id, value, calc) in _params)
        {
            switch (calc)
            {
                case Rig2DExpressionCalc.Add:
                    model.AddToParamFloat(id, value, weight);
                    break;
                case Rig2DExpressionCalc.Multiply:
                    model.MultParamFloat(id, value, weight);
                    break;
                default:
                    model.SetParamFloat(id, value, weight);
                    break;
            }
        }
    }
}

/// <summary>
/// Plays motions on a model. Each start gets a number; a new start fades out every motion already playing
/// (each over its own fade-out). A motion is finished when its time is up; finished ones leave the queue
/// at the next update.
/// </summary>
public class Rig2DMotionQueue
{
    private readonly List<Entry> _entries = [];
    private int _nextNumber;

    /// <summary>Starts <paramref name="motion"/>; answers its number, or -1 for no motion.</summary>
    public int StartMotion(Rig2DMotion? motion) => StartMotion(motion, Rig2DKit.TimeMSec);

    internal int StartMotion(Rig2DMotion? motion, long now)
    {
        if (motion is null)
            return -1;
        foreach (var e in _entries)
            e.FadeOut(now);
        var entry = new Entry(motion, ++_nextNumber, now);
        _entries.Add(entry);
        return entry.Number;
    }

    /// <summary>Applies every playing motion; answers whether any wrote the model.</summary>
    public bool UpdateParam(Rig2DModel model) => UpdateParam(model, Rig2DKit.TimeMSec);

    internal virtual bool UpdateParam(Rig2DModel model, long now)
    {
        ArgumentNullException.ThrowIfNull(model);
        _entries.RemoveAll(e => e.Finished);
        bool changed = false;
        foreach (var e in _entries)
        {
            if (e.EndTime < 0 && !e.Motion.Loop && e.Motion.DurationMSec > 0)
                e.EndTime = e.Start + e.Motion.DurationMSec;
            if (e.EndTime >= 0 && now >= e.EndTime)
            {
                e.Finished = true;
                continue;
            }
            long t = now - e.Start;
            if (e.Motion.Loop && e.Motion.DurationMSec > 0)
                t %= e.Motion.DurationMSec;
            float w = 1;
            if (e.Motion.FadeInMSec > 0)
                w *= Math.Clamp((now - e.Start) / (float)e.Motion.FadeInMSec, 0, 1);
            if (e.EndTime >= 0 && e.Motion.FadeOutMSec > 0)
                w *= Math.Clamp((e.EndTime - now) / (float)e.Motion.FadeOutMSec, 0, 1);
            e.Motion.Apply(model, t, w);
            changed = true;
        }
        return changed;
    }

    /// <summary>Whether every started motion has finished.</summary>
    public bool IsFinished()
    {
        foreach (var e in _entries)
            if (!e.Finished)
                return false;
        return true;
    }

    /// <summary>Whether the motion of that number has finished (an unknown number has).</summary>
    public bool IsFinished(int number)
    {
        foreach (var e in _entries)
            if (e.Number == number)
                return e.Finished;
        return true;
    }

    /// <summary>Ends every motion at once.</summary>
    public virtual void StopAllMotions()
    {
        foreach (var e in _entries)
            e.Finished = true;
    }

    private sealed class Entry(Rig2DMotion motion, int number, long start)
    {
        public Rig2DMotion Motion { get; } = motion;
        public int Number { get; } = number;
        public long Start { get; } = start;
        public long EndTime = -1;
        public bool Finished;

        public void FadeOut(long now)
        {
            long end = now + Motion.FadeOutMSec;
            if (EndTime < 0 || end < EndTime)
                EndTime = end;
        }
    }
}

/// <summary>
/// A motion queue with priorities. A caller first reserves a priority (<see cref="ReserveMotion"/>), which
/// fails unless it is above both the reserved and the playing one, then starts with it. The playing
/// priority returns to 0 when every motion has finished.
/// </summary>
public sealed class Rig2DMotionManager : Rig2DMotionQueue
{
    public int CurrentPriority { get; private set; }

    public int ReservePriority { get; private set; }

    public bool ReserveMotion(int priority)
    {
        if (priority <= ReservePriority || priority <= CurrentPriority)
            return false;
        ReservePriority = priority;
        return true;
    }

    public void SetReservePriority(int priority) => ReservePriority = priority;

    /// <summary>Starts a motion with its priority; a start with the reserved priority uses up the reservation.</summary>
    public int StartMotionPrio(Rig2DMotion? motion, int priority)
    {
        if (priority == ReservePriority)
            ReservePriority = 0;
        CurrentPriority = priority;
        return StartMotion(motion);
    }

    internal override bool UpdateParam(Rig2DModel model, long now)
    {
        bool changed = base.UpdateParam(model, now);
        if (IsFinished())
            CurrentPriority = 0;
        return changed;
    }

    public override void StopAllMotions()
    {
        base.StopAllMotions();
        CurrentPriority = 0;
    }
}
