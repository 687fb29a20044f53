using Glix.Engine;
using Glix.Toolkit;

/// <summary>Puts the toolkit tween of its object back to its beginning whenever the object is disabled.</summary>
public class AnimationReseter : Behaviour
{
    protected override void OnDisable() => GetComponent<UITween>()?.ResetToBeginning();
}
