using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>Moves its object from <see cref="from"/> to <see cref="to"/>, in local space unless <see cref="worldSpace"/>.</summary>
public sealed class PositionTween : UITween
{
    public Vector3 from;

    public Vector3 to;

    public bool worldSpace;

    /// <summary>The object's position in the tween's space.</summary>
    public Vector3 Value
    {
        get => worldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (worldSpace)
                Transform.Position = value;
            else
                Transform.LocalPosition = value;
        }
    }

    /// <summary>Moves <paramref name="go"/> from where it is to <paramref name="position"/> over <paramref name="seconds"/>.</summary>
    public static PositionTween Begin(SceneObject go, float seconds, Vector3 position, bool worldSpace = false) =>
        Begin<PositionTween>(go, seconds, t =>
        {
            t.worldSpace = worldSpace;
            t.from = t.Value;
            t.to = position;
        });

    protected override void Apply(float value, bool isFinished) => Value = Vector3.Lerp(from, to, value);
}
