/*
 * Follows a widget's texture, material and shader into the draw calls its panel builds, and on to
 * the pixels. Tests place boxes on a panel through the Scene helpers, step the host so the panel
 * fills its draw calls, then inspect panel.drawCalls or read a pixel. A change made to a widget or
 * material shows after a further step at the earliest.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>Widgets' materials and shaders reaching their draw calls, and the draw calls drawing through them.</summary>
public sealed class DrawCallMaterialTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 160, ScreenHeight = 120 });

    /// <summary>
    /// The host is a field initialiser and so already runs when the camera is made. Both use 160 by
    /// 120, which lets positions in the tests be read as pixels.
    /// </summary>
    public DrawCallMaterialTests() => Scene.PixelCamera(160, 120);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_draw_call_draws_a_material_of_its_own_that_holds_its_texture_and_queue()
    {
        var red = Scene.Solid(Red);
        var panel = Scene.Panel("panel", 0);
        Scene.Box(panel, red, new Vector2(40, 40), 20, 20);
        // Another texture at the next depth cannot join the first box, which gives the panel a
        // second draw call to compare with.
        Scene.Box(panel, Scene.Solid(Blue), new Vector2(100, 40), 20, 20, depth: 1);

        _host.Step();

        var dc = panel.drawCalls[0];
        Assert.NotNull(dc.dynamicMaterial);
        Assert.Same(dc.dynamicMaterial, dc.SharedMaterial);
        Assert.Same(red, dc.dynamicMaterial.MainTexture);
        Assert.Equal(Shader.TransparentColoredName, dc.shader?.Name);
        // Render queues start at 3000 and rise by one per draw call, which keeps them in depth
        // order.
        Assert.Equal([3000, 3001], panel.drawCalls.Select(d => d.dynamicMaterial!.RenderQueue));
        Assert.NotSame(dc.dynamicMaterial, panel.drawCalls[1].dynamicMaterial);
    }

    [Fact]
    public void Widgets_on_one_texture_split_into_draw_calls_where_their_materials_differ()
    {
        var red = Scene.Solid(Red);
        var panel = Scene.Panel("panel", 0);
        var flip = new Material(Shader.Find(Shader.TransparentFlipName)!);
        Scene.Box(panel, red, new Vector2(20, 40), 10, 10, depth: 0);
        var withMaterial = Scene.Box(panel, red, new Vector2(40, 40), 10, 10, depth: 1);
        withMaterial.material = flip;
        // The outer boxes share texture and shader, but the one between them in depth does not
        // match. Joining the outer two would break the drawing order, hence three draw calls of
        // one widget each.
        Scene.Box(panel, red, new Vector2(60, 40), 10, 10, depth: 2);

        _host.Step();
        Assert.Equal([1, 1, 1], panel.drawCalls.Select(d => d.widgets.Count));
        Assert.Same(flip, panel.drawCalls[1].baseMaterial);
        Assert.Equal(Shader.TransparentFlipName, panel.drawCalls[1].shader?.Name);

        // Without the material the three join again.
        withMaterial.material = null;
        _host.Step();
        Assert.Single(panel.drawCalls);
    }

    [Fact]
    public void A_change_to_the_widgets_material_reaches_the_screen_when_the_widget_is_marked_changed()
    {
        var panel = Scene.Panel("panel", 0);
        var box = Scene.Box(panel, Scene.Solid(Red), new Vector2(80, 60), 20, 20);
        var flip = new Material(Shader.Find(Shader.TransparentFlipName)!);
        flip.SetTexture("_Tex2", Scene.Solid(Blue));
        // At 1 the flip material shows the main texture, red; at 0 it shows _Tex2, blue.
        flip.SetFloat("_FlipValue", 1);
        box.material = flip;
        _host.Step();
        Assert.Equal(Red, Scene.Pixel(_host, 80, 60));

        flip.SetFloat("_FlipValue", 0);
        _host.Step();
        // The draw call draws its own copy: nothing shows until the widget asks for a refill.
        Assert.Equal(Red, Scene.Pixel(_host, 80, 60));

        // Marking the widget makes the panel refill the draw call, and the new _FlipValue is
        // copied with it.
        box.MarkAsChanged();
        _host.Step();
        Assert.Equal(Blue, Scene.Pixel(_host, 80, 60));
    }

    [Fact]
    public void A_widget_on_a_premultiplied_atlas_is_drawn_with_the_premultiplied_shader()
    {
        var atlas = new SceneObject("atlas").AddComponent<SpriteAtlas>();
        // The colour is already multiplied: full red at half cover is stored as 128 with alpha
        // 128.
        atlas.texture = Scene.Solid(new Color32(128, 0, 0, 128));
        atlas.premultipliedAlpha = true;
        atlas.spriteList.Add(new AtlasSprite { name = "half", x = 0, y = 0, width = 4, height = 4 });
        var panel = Scene.Panel("panel", 0);
        var go = new SceneObject("sprite");
        go.Transform.SetParent(panel.Transform, false);
        go.Transform.LocalPosition = new Vector3(80, 60, 0);
        var sprite = go.AddComponent<SpriteWidget>();
        sprite.atlas = atlas;
        sprite.spriteName = "half";
        sprite.SetDimensions(20, 20);

        _host.Step();

        // The widget sets no material or shader itself; the atlas flag alone has to select this
        // one.
        Assert.Equal(Shader.PremultipliedColoredName, sprite.shader?.Name);
        Assert.Equal(Shader.PremultipliedColoredName, panel.drawCalls[0].shader?.Name);
        // Half-covering red added over black: 128, not the 64 of blending the premultiplied colour again.
        Assert.Equal(new Color32(128, 0, 0, 255), Scene.Pixel(_host, 80, 60));
    }

    [Fact]
    public void A_widget_taken_out_of_its_panel_comes_back_in_the_next_update()
    {
        var panel = Scene.Panel("panel", 0);
        var box = Scene.Box(panel, Scene.Solid(Red), new Vector2(80, 60), 20, 20);
        _host.Step();

        box.RemoveFromPanel();
        // Removal clears the panel reference at once. The box is still a child of the panel's
        // transform, and the next step attaches it again.
        Assert.Null(box.panel);
        _host.Step();

        Assert.Same(panel, box.panel);
        Assert.Equal(Red, Scene.Pixel(_host, 80, 60));
    }
}
