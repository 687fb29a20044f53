using System.Numerics;
using System.Text;
using Com.Tarsk.Framework.Scene;
using Glix.Engine;
using Glix.Framework.Tests.UI;

namespace Glix.Framework.Tests.Scene;

/// <summary>
/// A map scene for tests: the UI game (UI camera on layer 5 only), a map camera of orthographic size 5 at
/// (0, 0, -10) with its constrained follower, "SceneRoot" with the scene manager, and the two templates: a
/// background 40 × 10 (a solid box behind the walkway), borders at x = ±18, "born" at (-5, -3), a trigger
/// "gate" at x = 3, and a player 1 wide and 2 high with "shadow" (local z 0.2), "idle" and "walk" under
/// its graphics. Lua records "stand x" for each new walk target and "enter gate player" / "exit ..." for
/// trigger notices.
/// </summary>
public sealed class MapScene : IDisposable
{
    public const int UILayer = 5;

    public const string SceneTemplate = """
        { "glixTree": 1, "objects": [ { "name": "scene1",
          "components": [ { "type": "Com.Tarsk.Framework.Scene.Scene", "fields": { "id": 7,
            "background": { "ref": "scene1/bg" }, "leftBorder": { "ref": "scene1/left" }, "rightBorder": { "ref": "scene1/right" },
            "triggers": { "ref": "scene1/triggers" }, "entrances": { "ref": "scene1/entrances" } } } ],
          "children": [
            { "name": "bg", "position": [0, 0, 5], "scale": [40, 10, 1], "components": [ { "type": "Glix.Engine.BoxCollider" } ] },
            { "name": "left", "position": [-18, 0, 0] },
            { "name": "right", "position": [18, 0, 0] },
            { "name": "triggers", "children": [
              { "name": "born", "position": [-5, -3, 0] },
              { "name": "gate", "position": [3, -3, 0], "components": [
                { "type": "Glix.Engine.BoxCollider", "fields": { "Size": [1, 4, 4], "IsTrigger": true } },
                { "type": "TriggerNotifier" } ] } ] },
            { "name": "entrances" } ] } ] }
        """;

    public const string PlayerTemplate = """
        { "glixTree": 1, "objects": [ { "name": "player", "position": [2, 0, 0],
          "components": [
            { "type": "Glix.Engine.CharacterController", "fields": { "Radius": 0.5, "Height": 2 } },
            { "type": "Com.Tarsk.Framework.Scene.RoleController", "fields": { "graphicsRoot": { "ref": "player/graphics" } } } ],
          "children": [ { "name": "graphics", "children": [
            { "name": "shadow", "position": [0, -1, 0.2] }, { "name": "idle" }, { "name": "walk" } ] } ] } ] }
        """;

    public MapScene(string? scene = SceneTemplate, string? player = PlayerTemplate, int width = 750, int height = 1334)
    {
        Game = new UIGame("""
            function SetRoleStandPos(x) rec(string.format('stand %.2f', x)) end
            function broadcastMsg(name, who, other)
              rec((name == 'OnEnterTrigger' and 'enter ' or name == 'OnExitTrigger' and 'exit ' or name) .. who .. ' ' .. other.SceneObject.Name)
            end
            """, width, height);
        if (scene is not null)
            Write("scene1", scene);
        if (player is not null)
            Write("player", player);
        Game.Camera.Camera!.CullingMask = 1 << UILayer;

        var camObject = new SceneObject("MapCamera") { Tag = "MapCamera" };
        camObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = camObject.AddComponent<Camera>();
        Camera.OrthographicSize = 5;
        Camera.Depth = -1;
        Follow = camObject.AddComponent<ConstrainedCamera>();
        Follow.min = new Vector3(-100, 0, -10);
        Follow.max = new Vector3(100, 0, -10);

        var root = new SceneObject("SceneRoot");
        Manager = root.AddComponent<SceneManager>();
        Manager.cam = Camera;
    }

    public UIGame Game { get; }

    public HeadlessHost Host => Game.Host;

    public Camera Camera { get; }

    public ConstrainedCamera Follow { get; }

    public SceneManager Manager { get; }

    public RoleController Player => Manager.RoleController ?? throw new InvalidOperationException("no player yet");

    public float PlayerX => Player.Transform.Position.X;

    public void Write(string name, string json)
    {
        string path = Path.Combine(Game.ProjectRoot, "k9", "Prefabs", "MapScenes", name + ".prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json, new UTF8Encoding(false));
    }

    /// <summary>Loads the scene and steps until the player is placed.</summary>
    public void Load()
    {
        Manager.LoadScene();
        Host.StepUntil(() => Manager.RoleController is not null, 20, "the player placed");
    }

    /// <summary>Presses the pointer over a world point of the map camera for one frame, then lifts it for one.</summary>
    public void Tap(float worldX, float worldY)
    {
        var screen = Camera.WorldToScreenPoint(new Vector3(worldX, worldY, 0));
        Host.Input.PointerDown(screen.X, screen.Y);
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();
    }

    public void Dispose() => Game.Dispose();
}
