using Com.Tarsk.Framework.Utils;
using Glix.Engine;

/// <summary>A stage marker of a map scene; Lua reads its data.</summary>
public class StageItem : Behaviour
{
    public int mainlineID = 10101;
    public string customEvent = string.Empty;
    public Template? customPrefab;
    public string[] args = [];
    public Color markColor = new(0, 0, 1, 0.5f);
}

/// <summary>On a trigger collider: tells Lua "broadcastMsg" when a walker enters it and when it leaves.</summary>
public class TriggerNotifier : Behaviour, ITriggerHandler
{
    public void OnTriggerEnter(BoxCollider other) => Notify("OnEnterTrigger", other);

    public void OnTriggerExit(BoxCollider other) => Notify("OnExitTrigger", other);

    private void Notify(string eventName, BoxCollider other)
    {
        var lua = ioo.luaMgr;
        if (lua is null || ioo.sceneManager is null)
            return;
        lua.CallLuaFunction("broadcastMsg", eventName, SceneObject.Name, other.Transform);
    }
}

/// <summary>Used while editing map scenes only; it does nothing in the running game.</summary>
public class TransFollowInEditor : Behaviour
{
    public List<Transform> followChildren = [];
}
