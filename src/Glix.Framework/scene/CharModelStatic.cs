using System.Numerics;
using Glix.Engine;
using Glix.Engine.Character2D;

/// <summary>
/// The live character models and what belongs to all of them: one touch routed to every proxy, the
/// description file of each model template, and the kit's global start and release. Main thread only.
/// </summary>
/// <remarks>The set and the path map live for the whole process; tests reset them with <see cref="ResetForTests"/>.</remarks>
public static class CharModelStatic
{
    /// <summary>Model template name (without "(Clone)") → description path.</summary>
    public static Dictionary<string, string> modelJsonDic = new(StringComparer.Ordinal);

    /// <summary>The live proxies, no order.</summary>
    public static HashSet<CharModelProxy> allWorkingSet = [];

    public static void AddModel(CharModelProxy model) => allWorkingSet.Add(model);

    public static void RemoveModel(CharModelProxy model) => allWorkingSet.Remove(model);

    /// <summary>Hands a click at a screen position to every live proxy; each decides whether it was hit.</summary>
    public static void ClickEvent(Vector2 pos)
    {
        if (allWorkingSet.Count == 0)
            return;
        // A proxy's click callback may destroy proxies (its own too): walk the members of the call's start.
        foreach (var proxy in allWorkingSet.ToArray())
            if (EngineObject.Exists(proxy))
                proxy.ClickEvent(pos.X, pos.Y);
    }

    public static void Dragging(Vector2 pos)
    {
        if (allWorkingSet.Count == 0)
            return;
        foreach (var proxy in allWorkingSet.ToArray())
            if (EngineObject.Exists(proxy))
                proxy.Dragging(pos);
    }

    public static void DragEnd()
    {
        if (allWorkingSet.Count == 0)
            return;
        foreach (var proxy in allWorkingSet.ToArray())
            if (EngineObject.Exists(proxy))
                proxy.DragEnd();
    }

    /// <summary>Records (or replaces) the description path of a model template.</summary>
    public static void setJsonPath(string name, string path) => modelJsonDic[name] = path;

    /// <summary>The recorded description path, or null for a template never recorded.</summary>
    public static string? getJsonPath(string name) => name is not null && modelJsonDic.TryGetValue(name, out var p) ? p : null;

    /// <summary>Starts the character kit; models load only after this.</summary>
    public static void Init() => Rig2DKit.Init();

    public static void DeInit() => Rig2DKit.Dispose();

    internal static void ResetForTests()
    {
        modelJsonDic = new Dictionary<string, string>(StringComparer.Ordinal);
        allWorkingSet = [];
        Rig2DKit.Dispose();
    }
}

/// <summary>Switches touch on named models: the collider of the model's object.</summary>
public class charModelManager
{
    /// <summary>Model template name → its proxy.</summary>
    public Dictionary<string, CharModelProxy> m_Models = new(StringComparer.Ordinal);

    /// <summary>Has no effect: models are made by their templates, not through this manager.</summary>
    public void Init(string name, string jsonName, Transform parent, Glix.Toolkit.UIListener.ObjectDelegate finished)
    {
    }

    /// <summary>Enables (true) or disables the mesh collider of the named model's object; nothing for an unknown name or an object without one.</summary>
    public void TouchOpen(string name, bool ret)
    {
        if (name is null || !m_Models.TryGetValue(name, out var proxy) || !EngineObject.Exists(proxy))
            return;
        if (CharModelQuad.Collider(proxy.SceneObject) is { } collider)
            collider.Enabled = ret;
    }
}
