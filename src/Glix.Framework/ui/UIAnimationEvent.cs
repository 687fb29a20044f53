using System.Collections;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

/// <summary>
/// Forwards an animation event to Lua a frame later: "broadcastMsgTo"(layer, function, parameter, this
/// object), where the layer is <see cref="panel"/>, else the layer that holds this object, else the root layer.
/// </summary>
public class UIAnimationEvent : Behaviour
{
    private const string DefaultCallback = "OnAnimationEvent";

    /// <summary>The layer to address.</summary>
    public SceneObject? panel;

    /// <summary>The Lua function inside the layer; empty means "OnAnimationEvent".</summary>
    public string? callback;

    /// <summary>The animation event: starts the forwarding.</summary>
    public void OnAnimationEvent(string? param) => StartRoutine(Forward(param));

    private IEnumerator Forward(string? param)
    {
        if (ioo.luaMgr is null)
            yield break;
        yield return null;
        if (string.IsNullOrEmpty(callback))
            callback = DefaultCallback;
        var ui = ioo.uiManager;
        if (!Exists(panel))
            panel = ui?.GetUIOfObject(SceneObject);
        if (!Exists(panel) || !HasLayerChild(ui?.UIParent, panel!.Name))
            panel = ui?.Root;
        ioo.luaMgr?.CallLuaFunction("broadcastMsgTo", panel, callback, param, SceneObject);
    }

    private static bool HasLayerChild(Transform? parent, string name)
    {
        if (parent is null)
            return false;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).SceneObject.Name == name && !parent.GetChild(i).IsDestroyed)
                return true;
        return false;
    }
}
