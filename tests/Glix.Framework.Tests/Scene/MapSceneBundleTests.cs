/*
 * Loads the map scene from asset bundles rather than loose template files and checks that the
 * result is the same. The test packs both MapScene templates into bundles, writes the manifest and
 * starts the resource managers, then builds by hand the camera, follower and scene manager that
 * MapScene otherwise supplies. Loading takes several frames, so it steps until the player appears.
 */
using System.Numerics;
using System.Text;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Scene;
using Glix.Engine;
using Glix.Framework.Tests.Resources;

namespace Glix.Framework.Tests.Scene;

/// <summary>The map scene's two templates loaded from bundles of a package in a temporary folder.</summary>
public sealed class MapSceneBundleTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void AddTemplate(string name, string json) =>
        _f.AddFile($"k9/prefabs/mapscenes/{name}.prefab",
            new AssetBundleWriter($"k9/prefabs/mapscenes/{name}.prefab").Add(AssetKind.Template, name + ".prefab", Encoding.UTF8.GetBytes(json)).ToArray());

    [Fact]
    public void The_scene_and_the_player_come_out_of_their_bundles_and_the_player_stands_at_born()
    {
        AddTemplate("scene1", MapScene.SceneTemplate);
        AddTemplate("player", MapScene.PlayerTemplate);
        _f.WriteManifest();
        _f.Manager();
        _f.HostObject.AddComponent<ResManager>().Init();
        var cam = new SceneObject("MapCamera").AddComponent<Camera>();
        cam.SceneObject.AddComponent<ConstrainedCamera>();
        var manager = new SceneObject("SceneRoot").AddComponent<SceneManager>();
        manager.cam = cam;

        manager.LoadScene();
        _f.StepUntilIo(() => manager.RoleController is not null, "the player placed");
        // These extra frames would let a wrong walk target show itself: the template puts the
        // player at x = 2, while born is at x = -5.
        _f.Host.Step(3);

        Assert.Equal(7, manager.Scene!.id);
        Assert.Equal(new Vector3(-5, -3, 0), manager.RoleController!.Transform.Position);
        Assert.Equal(-5, manager.RoleController.targetPos);
        Assert.Same(manager.RoleController.Transform, cam.SceneObject.GetComponent<ConstrainedCamera>()!.target);
    }
}
