/*
 * Checks which pixels a clip panel lets through, by drawing sprites larger than the panel and
 * reading points just inside and just outside its edges. Panel builds the object and its
 * rectangle, and the inherited scene draws the frame. The rectangle is given in the panel's own
 * space, so parents, position and scale all shift what is clipped.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

public sealed class ClipPanelTests : RenderScene
{
    /// <summary>
    /// Without a parent the panel stays at the root; with one it keeps its local place, so x and y
    /// count from the parent.
    /// </summary>
    private static ClipPanel Panel(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent, false);
        var p = o.AddComponent<ClipPanel>();
        p.Rect = new Rect(x, y, w, h);
        return p;
    }

    [Fact]
    public void A_panel_clips_the_renderers_below_it_and_nothing_else()
    {
        var panel = Panel("panel", 10, 10, 20, 10);
        // Drawn at 0..4, wholly outside the panel's rectangle, so it would vanish if the panel
        // clipped its own object.
        var own = panel.SceneObject.AddComponent<SpriteRenderer>();
        own.Texture = Solid(Blue);
        own.SizeMode = SpriteSizeMode.WorldUnits;
        own.Size = new Vector2(4, 4);
        own.Pivot = Vector2.Zero;
        var child = Sprite("child", Solid(Red), 0, 0, 40, 40, panel.Transform);
        Sprite("grandchild", Solid(Green), 40, 0, 20, 40, child.Transform);
        Sprite("outside", Solid(Green), 0, 40, 8, 8);

        var px = Frame();

        Assert.Equal(Red, At(px, 10, 10));
        Assert.Equal(Red, At(px, 29, 19));
        Assert.Equal(Background, At(px, 9, 15));
        Assert.Equal(Background, At(px, 30, 15));
        Assert.Equal(Background, At(px, 15, 9));
        Assert.Equal(Background, At(px, 15, 20));
        // The grandchild (at 40..59) lies wholly outside the panel.
        Assert.Equal(Background, At(px, 45, 15));
        // The panel's own renderer and a renderer elsewhere in the tree are not clipped.
        Assert.Equal(Blue, At(px, 0, 0));
        Assert.Equal(Green, At(px, 1, 41));
    }

    [Fact]
    public void Nested_panels_clip_to_their_overlap()
    {
        var outer = Panel("outer", 0, 0, 20, 20);
        // The rectangles cover 0..20 and 10..30, which leaves 10..20 in both axes.
        var inner = Panel("inner", 10, 10, 20, 20, outer.Transform);
        Sprite("s", Solid(Red), 0, 0, 40, 40, inner.Transform);

        var px = Frame();

        Assert.Equal(Red, At(px, 10, 10));
        Assert.Equal(Red, At(px, 19, 19));
        Assert.Equal(Background, At(px, 20, 15));
        Assert.Equal(Background, At(px, 5, 5));
    }

    [Fact]
    public void A_panel_follows_its_transform_and_stops_clipping_when_disabled()
    {
        var panel = Panel("panel", 0, 0, 10, 10);
        panel.Transform.Position = new Vector3(20, 20, 0);
        // The rectangle becomes 20 wide and 10 high from (20, 20): x 20..40, y 20..30.
        panel.Transform.LocalScale = new Vector3(2, 1, 1);
        Sprite("s", Solid(Red), 0, 0, 64, 48, panel.Transform);

        var px = Frame();
        Assert.Equal(Red, At(px, 20, 20));
        Assert.Equal(Red, At(px, 39, 29));
        Assert.Equal(Background, At(px, 40, 25));
        Assert.Equal(Background, At(px, 25, 30));

        panel.Enabled = false;
        px = Frame();
        Assert.Equal(Red, At(px, 50, 40));
    }
}
