namespace Glix.Engine;

/// <summary>
/// A skeletal animation component with nothing to animate: scenes and scripts can name it in fields and
/// read its states, but no skeleton runtime is behind it, so it never moves anything.
/// </summary>
public sealed class BoneAnimation : Behaviour
{
    /// <summary>The animation states, track order; empty until something adds one.</summary>
    public List<BoneAnimationState> states = [];
}

/// <summary>One track of a <see cref="BoneAnimation"/>: the animation it plays, its time and speed.</summary>
public sealed class BoneAnimationState
{
    public string animationName = string.Empty;
    public bool loop;
    public float time;
    public float timeScale = 1;
}
