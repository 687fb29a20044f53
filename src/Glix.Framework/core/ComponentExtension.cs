using Glix.Engine;

namespace Com.Tarsk.Framework;

/// <summary>Component helpers for the scripts.</summary>
public static class ComponentExtension
{
    /// <summary>The <typeparamref name="T"/> on the same scene object, added when there is none.</summary>
    public static T GetOrAddComponent<T>(this Component component) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        var existing = component.GetComponent<T>();
        return EngineObject.Exists(existing) ? existing! : component.SceneObject.AddComponent<T>();
    }
}
