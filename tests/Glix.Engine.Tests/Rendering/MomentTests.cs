using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

/// <summary>The about-to-render and children-changed moments, and the unload of what destroyed textures held.</summary>
public sealed class MomentTests : RenderScene
{
    /// <summary>Narrows its sprite's clip rectangle each time the sprite is about to be drawn.</summary>
    private sealed class ClipFeeder : Behaviour
    {
        public int Calls;
        public float Right = 30;
        public readonly List<Camera> Cameras = [];

        protected internal override void OnWillRenderObject(Camera camera)
        {
            Calls++;
            Cameras.Add(camera);
            // World x from 10 to Right: centre c, half size h.
            float c = (10 + Right) / 2, h = (Right - 10) / 2;
            GetComponent<Renderer>()!.SharedMaterial!.SetVector("_ClipRange0", new Vector4(-c / h, 0, 1 / h, 0));
        }
    }

    private sealed class ChildWatcher : Behaviour
    {
        public int Changes;

        protected internal override void OnTransformChildrenChanged() => Changes++;
    }

    [Fact]
    public void The_about_to_render_moment_comes_before_each_cameras_draw_with_that_camera_and_its_changes_show_in_that_draw()
    {
        var sprite = Sprite("s", Solid(Red), 0, 0, Width, Height);
        sprite.SharedMaterial = new Material(Shader.Find("Unlit/Transparent Colored 1")!);
        var feeder = sprite.SceneObject.AddComponent<ClipFeeder>();

        var px = Frame();
        Assert.Equal(1, feeder.Calls);
        Assert.Equal(Red, At(px, 29, 10));
        Assert.Equal(Background, At(px, 30, 10));

        // Set before the frame, used by the moment inside it: a draw that read the material first would lag.
        feeder.Right = 40;
        px = Frame();
        Assert.Equal(Red, At(px, 39, 10));
        Assert.Equal(Background, At(px, 40, 10));

        // A second camera draws the renderer again: a second call in the frame, each with the camera drawing.
        var second = MakeCamera("second", Width, Height);
        second.Depth = 1;
        feeder.Cameras.Clear();
        Frame();
        Assert.Equal(4, feeder.Calls);
        Assert.Equal([MainCamera, second], feeder.Cameras);

        feeder.Enabled = false;
        Frame();
        Assert.Equal(4, feeder.Calls);
    }

    [Fact]
    public void Objects_without_a_renderer_or_with_one_that_is_not_drawn_get_no_about_to_render_moment()
    {
        var lone = new SceneObject("lone").AddComponent<ClipFeeder>();
        var hidden = Sprite("hidden", Solid(Red), 0, 0, 4, 4);
        hidden.SharedMaterial = new Material(Shader.Find(Shader.TransparentColoredName)!);
        var feeder = hidden.SceneObject.AddComponent<ClipFeeder>();
        hidden.Enabled = false;

        Frame();

        Assert.Equal((0, 0), (lone.Calls, feeder.Calls));
    }

    [Fact]
    public void Children_changed_reaches_the_old_and_the_new_parent_and_the_parent_of_a_destroyed_child()
    {
        var a = new SceneObject("a").AddComponent<ChildWatcher>();
        var b = new SceneObject("b").AddComponent<ChildWatcher>();
        var child = new SceneObject("child");

        child.Transform.SetParent(a.Transform, false);
        Assert.Equal((1, 0), (a.Changes, b.Changes));

        child.Transform.SetParent(b.Transform, false);
        Assert.Equal((2, 1), (a.Changes, b.Changes));

        // Setting the same parent again changes nothing.
        child.Transform.SetParent(b.Transform, false);
        Assert.Equal(1, b.Changes);

        EngineObject.Destroy(child);
        Assert.Equal(1, b.Changes);
        Host.Step();
        Assert.Equal(2, b.Changes);

        b.Enabled = false;
        new SceneObject("late").Transform.SetParent(b.Transform, false);
        Assert.Equal(2, b.Changes);
    }

    [Fact]
    public void Unloading_unused_assets_gives_back_the_handles_of_destroyed_textures_at_once()
    {
        var texture = Solid(Red);
        var sprite = Sprite("s", texture, 0, 0, 4, 4);
        Frame();
        int held = Host.Renderer.TextureCount;

        sprite.Texture = null;
        EngineObject.Destroy(texture);
        Host.Step();
        // The render pass of that frame ran before the destruction took effect: the handle is still held.
        Assert.Equal(held, Host.Renderer.TextureCount);

        Assert.Equal(1, UnusedAssets.Unload());
        Assert.Equal(held - 1, Host.Renderer.TextureCount);
        Assert.Equal(0, UnusedAssets.Unload());
    }
}
