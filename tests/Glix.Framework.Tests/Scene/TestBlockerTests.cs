using System.Numerics;
using Glix.Engine;
using Glix.Framework.Tests.UI;

namespace Glix.Framework.Tests.Scene;

public sealed class TestBlockerTests : IDisposable
{
    private readonly UIGame _game = new();

    public void Dispose() => _game.Dispose();

    private SceneObject Box(string name, Transform? parent, Vector3 size, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    [Fact]
    public void A_held_pointer_logs_the_ui_colliders_under_it_once_a_second_else_the_nearest_world_one()
    {
        _game.Camera.Camera!.CullingMask = 1 << 5;
        var panel = Box("Panel", _game.Gui, new Vector3(100000, 100000, 0), 5);
        Box("Button", panel.Transform, new Vector3(100000, 100000, 0), 5);
        // The main camera looks elsewhere: the world is probed along the UI camera's ray.
        var world = new SceneObject("World") { Tag = Camera.MainCameraTag };
        world.Transform.Position = new Vector3(5000, 0, -10);
        world.AddComponent<Camera>();
        Box("far", null, new Vector3(100, 100, 1)).Transform.Position = new Vector3(0, 0, 50);
        Box("near", null, new Vector3(100, 100, 1)).Transform.Position = new Vector3(0, 0, 5);
        new SceneObject("probe").AddComponent<TestBlocker>();

        _game.Host.Input.PointerDown(300, 300);
        _game.Host.Step(40);
        Assert.Single(_game.LinesWith("log UI Root/Gui/Panel/Button"));
        Assert.Single(_game.LinesWith("log UI Root/Gui/Panel"), l => l.EndsWith("/Panel", StringComparison.Ordinal));
        Assert.Empty(_game.LinesWith("log near"));

        EngineObject.Destroy(panel);
        _game.Host.Step(30);
        Assert.Single(_game.LinesWith("log near"));
        Assert.Empty(_game.LinesWith("log far"));
    }
}
