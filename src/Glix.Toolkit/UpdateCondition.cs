namespace Glix.Toolkit;

/// <summary>When a layout helper recomputes: once when it starts, or in each frame's step, late step or fixed step.</summary>
public enum UpdateCondition
{
    OnStart = 0,
    OnUpdate = 1,
    OnLateUpdate = 2,
    OnFixedUpdate = 3,
}
