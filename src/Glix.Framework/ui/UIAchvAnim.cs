using Glix.Engine;
using Glix.Toolkit;

/// <summary>An achievement panel's entrance: when enabled, plays forward every toolkit tween in it but the first.</summary>
public class UIAchvAnim : Behaviour
{
    protected override void OnEnable()
    {
        // Hierarchy order, inactive ones included: the first is the object's own first tween when it has one.
        var tweens = GetComponentsInChildren<UITween>(true);
        for (int i = 1; i < tweens.Length; i++)
            tweens[i].PlayForward();
    }
}
