using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Scene;

/// <summary>
/// The side-view map scene, on the object "SceneRoot": loads the scene and player templates, places the
/// player at the scene's "born" marker and keeps the map camera fitted to the background and following the
/// player.
/// </summary>
public class SceneManager : Behaviour
{
    public const string ScenePrefab = "Prefabs/MapScenes/scene1.prefab";
    public const string PlayerPrefab = "Prefabs/MapScenes/player.prefab";

    public Camera? cam;
    public Scene? scene;
    public RoleController? roleController;
    public SceneObject? sceneUI;

    public Camera? Camera => cam;

    public Scene? Scene
    {
        get => scene;
        set
        {
            scene = value;
            OnSceneChanged();
        }
    }

    public RoleController? RoleController
    {
        get => roleController;
        set
        {
            roleController = value;
            OnSceneChanged();
        }
    }

    public SceneObject? SceneUI
    {
        get => sceneUI;
        set => sceneUI = value;
    }

    private ConstrainedCamera? Follow => Exists(cam) ? cam!.GetComponent<ConstrainedCamera>() : null;

    /// <summary>Loads the scene, then the player; returns at once, the work finishes in the two load callbacks.</summary>
    public void LoadScene()
    {
        var res = ioo.resManager;
        if (res is null)
        {
            Debugger.LogError("SceneManager.LoadScene: no resource manager");
            return;
        }
        res.LoadAssetAsync(ScenePrefab, OnSceneLoaded);
    }

    private void OnSceneLoaded(EngineObject? asset)
    {
        if (asset is null || IsDestroyed)
        {
            Debugger.LogError("SceneManager.LoadScene: {0} did not load", ScenePrefab);
            return;
        }
        var go = Util.InitObject(asset, Transform, "scene");
        scene = go.GetComponent<Scene>();
        if (scene is null)
        {
            Debugger.LogError("SceneManager.LoadScene: {0} has no Scene component", ScenePrefab);
            return;
        }
        if (BornPoint(scene) is null)
        {
            Debugger.LogError("SceneManager.LoadScene: {0} has no \"born\" under its triggers", ScenePrefab);
            return;
        }
        ioo.resManager?.LoadAssetAsync(PlayerPrefab, OnPlayerLoaded);
    }

    private static Transform? BornPoint(Scene s) => Exists(s.triggers) ? s.triggers!.Find("born") : null;

    private void OnPlayerLoaded(EngineObject? asset)
    {
        if (asset is null || IsDestroyed || !Exists(scene))
        {
            Debugger.LogError("SceneManager.LoadScene: {0} did not load", PlayerPrefab);
            return;
        }
        var born = BornPoint(scene!);
        if (born is null)
        {
            Debugger.LogError("SceneManager.LoadScene: the scene lost its \"born\" marker");
            return;
        }
        // The player's controller registers itself and fits the camera while it is being made.
        var go = Util.InitObject(asset, Transform, "player");
        go.Transform.LocalPosition = born.LocalPosition;
        roleController = go.GetComponent<RoleController>();
        // It stands where it was placed, so it does not walk back to where the template had it.
        roleController?.StandStill();
        Follow?.Init(go.Transform, scene!.background);
    }

    public void SetCameraPosition(System.Numerics.Vector3 pos) => Follow?.SetPosition(pos);

    public void OnSceneChanged()
    {
        if (!Exists(scene) || !Exists(roleController))
            return;
        Follow?.Init(roleController!.Transform, scene!.background);
        roleController!.OnSceneChanged();
    }
}

/// <summary>The root component of a map scene template; every field is set in the template.</summary>
public class Scene : Behaviour
{
    public int id;
    public Transform? background;
    public Transform? leftBorder;
    public Transform? rightBorder;
    public Transform? triggers;
    public Transform? entrances;
}
