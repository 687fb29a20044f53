namespace Glix.Toolkit;

/// <summary>When a component that binds a value recomputes it. The numbers are what Lua and templates pass.</summary>
public enum UpdateCondition
{
    OnStart = 0,
    OnUpdate = 1,
    OnLateUpdate = 2,
    OnFixedUpdate = 3,
}
