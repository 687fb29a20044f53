/*
 * Runs small scenes through a headless host and checks which render queue, material copy and
 * pixels result when effects share the screen with widgets. A test builds panels, boxes and
 * sprites with the static helpers, attaches ChangeRenderQueue, UIEffectClip or UICullTransition,
 * steps the host by whole frames, and then reads component fields or the rendered picture. Scene
 * objects are never passed to the host, which the field initialiser creates before any of them.
 * The camera set up in the constructor makes world and pixel coordinates equal, and the pixel
 * assertions depend on that.
 */
using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>Renderers and widget materials meeting the toolkit's draw order and clipping, on a 1:1 pixel camera.</summary>
public sealed class EffectTests : IDisposable
{
    private const int W = 120, H = 90;
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up when the camera object
    /// is created. xUnit makes a new instance for each test case, so no scene is shared between
    /// cases.
    /// </summary>
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = W, ScreenHeight = H });

    public EffectTests()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // OrthographicSize is half the visible height: 45 shows 90 world units on 90 pixels. With
        // the camera centred on (60, 45), world (0, 0) is the bottom left corner of the picture,
        // so changing size or position alone would shift the sampled pixels.
        camera.OrthographicSize = H / 2f;
        camera.Transform.Position = new Vector3(W / 2f, H / 2f, -10);
        camera.BackgroundColor = Color.Black;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// All four texels are equal, so sampling at any point, filtered or not, gives exactly this
    /// colour and pixels can be compared for equality.
    /// </summary>
    private static Texture2D Solid(Color32 c)
    {
        var t = new Texture2D(2, 2);
        t.SetPixels([c, c, c, c]);
        t.Apply();
        return t;
    }

    private static WidgetPanel Panel(string name, Vector3 position)
    {
        var panel = new SceneObject(name).AddComponent<WidgetPanel>();
        panel.Transform.Position = position;
        return panel;
    }

    /// <summary>
    /// Callers pass a fresh texture for each box, so two boxes on one panel land in two draw calls,
    /// ordered by depth. The position is the box's centre in the panel's space: size 20 at (20, 20)
    /// covers 10 to 30 on both axes.
    /// </summary>
    private static TextureWidget Box(WidgetPanel panel, Texture2D texture, Vector2 at, int size, int depth)
    {
        var go = new SceneObject("box" + depth);
        go.Transform.SetParent(panel.Transform, false);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var w = go.AddComponent<TextureWidget>();
        w.texture = texture;
        w.SetDimensions(size, size);
        w.depth = depth;
        return w;
    }

    // A sprite with a material of its own, centred on (x, y).
    private static SpriteRenderer Effect(string name, Color32 color, Vector2 at, float size, Transform? parent = null)
    {
        var go = new SceneObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        // The world position is set after parenting, so the sprite lands on the given pixel
        // wherever its parent stands: (60, 45) stays (60, 45) under a panel at (40, 30).
        go.Transform.Position = new Vector3(at, 0);
        var s = go.AddComponent<SpriteRenderer>();
        s.Texture = Solid(color);
        s.SizeMode = SpriteSizeMode.WorldUnits;
        s.Size = new Vector2(size, size);
        s.SharedMaterial = new Material(Shader.Find(Shader.TransparentColoredName)!) { Name = "fx" };
        return s;
    }

    /// <summary>
    /// Rows are stored from the bottom up, so y counts as it does in the world. The width comes
    /// from the picture itself, and x must stay below it or the index runs into the next row.
    /// </summary>
    private Color32 Pixel(int x, int y)
    {
        var (width, _, pixels) = _host.Renderer.ReadScreenPixels();
        return pixels[y * width + x];
    }

    // ---- material helpers ----

    [Fact]
    public void A_material_copy_is_named_dynamic_and_a_copy_is_not_copied_again()
    {
        var source = new Material(Shader.Find(Shader.TransparentColoredName)!) { Name = "glow", RenderQueue = 3100 };
        source.SetFloat("_Width", 2);
        source.EnableKeyword("SOFT");
        var clip = Shader.Find("Unlit/Transparent Colored 1")!;

        // The copy takes over queue, float and keyword from the source but gets the shader passed
        // in, while the source keeps its own, as the later check of the source's shader name
        // shows.
        var copy = Util.CreateMaterial(source, clip)!;
        Assert.NotSame(source, copy);
        Assert.Equal(("glow (Dynamic)", Util.DynamicMaterialHideFlags, 3100, 2f), (copy.Name, copy.HideFlags, copy.RenderQueue, copy.GetFloat("_Width")));
        Assert.True(copy.IsKeywordEnabled("SOFT"));
        Assert.Same(clip, copy.Shader);
        Assert.Equal(Shader.TransparentColoredName, source.Shader!.Name);

        // Without a shader the copy keeps the source's; a copy given again is answered itself.
        Assert.Same(source.Shader, Util.CreateMaterial(source, null)!.Shader);
        var flip = Shader.Find(Shader.TransparentFlipName)!;
        // Recognising its own copy keeps repeated calls from piling up materials and "(Dynamic)"
        // suffixes. The shader argument still takes effect, on the same instance.
        Assert.Same(copy, Util.CreateMaterial(copy, flip));
        Assert.Same(flip, copy.Shader);
    }

    [Fact]
    public void A_failed_copy_logs_and_answers_null()
    {
        using var log = new LogCapture();
        // With neither a source nor a shader there is nothing to build from, so the result is null
        // and an error line is logged instead of an exception thrown.
        Assert.Null(Util.CreateMaterial(null, null));
        Assert.Contains(log.Lines, l => l.StartsWith("[E]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_render_material_is_the_shared_one_else_the_first_that_exists()
    {
        var sprite = new SceneObject("s").AddComponent<SpriteRenderer>();
        Assert.Null(Util.GetRenderMaterial(sprite));
        var second = new Material(Shader.Find(Shader.TransparentColoredName)!);
        // The first slot is deliberately null: the shared material is then missing, and the lookup
        // has to walk the array to reach the second entry.
        sprite.SharedMaterials = [null, second];
        Assert.Same(second, Util.GetRenderMaterial(sprite));
        var first = new Material(second);
        sprite.SharedMaterial = first;
        Assert.Same(first, Util.GetRenderMaterial(sprite));
        Assert.Null(Util.GetRenderMaterial(null));
    }

    // ---- ChangeRenderQueue ----

    // A particle effect whose particles stay where they are born: a 10 × 10 square centred on (x, y).
    private static ParticleSystem Sparks(Vector2 at)
    {
        // With a start speed of 0 the particles stay stacked on the emitter, which makes the pixel
        // at its centre predictable.
        var ps = new SceneObject("sparks").AddComponent<ParticleSystem>();
        ps.Transform.Position = new Vector3(at, 0);
        ps.Texture = Solid(Green);
        ps.StartSpeed = 0;
        ps.StartSize = 10;
        ps.EmissionRate = 30;
        ps.SharedMaterial = new Material(Shader.Find(Shader.TransparentColoredName)!) { Name = "fx" };
        return ps;
    }

    [Theory]
    [InlineData(true, false, 3002)]    // in front of the reference drawn in 3001
    [InlineData(false, false, 3000)]   // behind it
    [InlineData(true, true, 3002)]     // a particle effect, as in a list of rewards
    [InlineData(false, true, 3000)]
    public void An_effect_follows_its_reference_widgets_draw_call(bool cover, bool particles, int queue)
    {
        // The blue box takes queue 3000 and the red reference 3001, so the effect goes to 3001 + 1
        // or 3001 - 1. The blue box does not overlap the effect, so sharing queue 3000 with it
        // cannot change the sampled pixel.
        var panel = Panel("panel", Vector3.Zero);
        Box(panel, Solid(Blue), new Vector2(20, 20), 20, 0);
        var reference = Box(panel, Solid(Red), new Vector2(80, 40), 30, 1);
        Renderer effect = particles ? Sparks(new Vector2(80, 40)) : Effect("fx", Green, new Vector2(80, 40), 10);
        // Taken before the component is added, because adding it swaps the renderer's shared
        // material for the dynamic copy and this reference would otherwise be lost.
        var original = effect.SharedMaterial;
        var change = effect.SceneObject.AddComponent<ChangeRenderQueue>();
        change.cover = cover;
        change.referObject = reference;

        _host.Step(2);

        Assert.Equal(3001, change.GetRefRenderQueue());
        Assert.Equal((queue, queue), (effect.RenderQueue, change.renderQueue));
        // The renderer draws a copy; its own material keeps its queue.
        Assert.Same(change.dynamicMat, effect.SharedMaterial);
        Assert.Equal("fx (Dynamic)", change.dynamicMat!.Name);
        Assert.Equal(Shader.TransparentQueue, original!.RenderQueue);
        Assert.Equal(cover ? Green : Red, Pixel(80, 40));
    }

    [Fact]
    public void The_first_drawn_widget_of_the_list_is_the_reference_when_the_single_one_is_not_drawn()
    {
        var panel = Panel("panel", Vector3.Zero);
        Box(panel, Solid(Blue), new Vector2(20, 20), 20, 0);
        var undrawn = new SceneObject("loose").AddComponent<TextureWidget>();
        // An inactive object is not drawn by a panel, so this widget has no draw call whose queue
        // could be followed.
        undrawn.SceneObject.SetActive(false);
        var drawn = Box(panel, Solid(Red), new Vector2(80, 40), 30, 1);
        var change = Effect("fx", Green, new Vector2(80, 40), 10).SceneObject.AddComponent<ChangeRenderQueue>();
        change.referObject = undrawn;
        // A null entry must be skipped without failing, then the undrawn widget, so the third
        // entry decides: its queue 3001 gives the effect 3002. Cover is left at its default, which
        // this result shows to be in front.
        change.referObjects = [null!, undrawn, drawn];

        _host.Step(2);

        Assert.Equal(3001, change.GetRefRenderQueue());
        Assert.Equal(3002, change.renderQueue);
    }

    [Fact]
    public void Without_a_drawn_reference_an_enabled_effect_uses_its_queue_and_late_updates_leave_it()
    {
        var effect = Effect("fx", Green, new Vector2(80, 40), 10);
        // The object is switched off while the component is added, so enabling happens only after
        // renderQueue holds 2500. On an active object the component would start before the value
        // is set.
        effect.SceneObject.SetActive(false);
        var change = effect.SceneObject.AddComponent<ChangeRenderQueue>();
        change.renderQueue = 2500;
        effect.SceneObject.SetActive(true);

        // Read before any frame has run: enabling alone applies the queue. The frames that follow
        // find no reference, reported as -1, and must not write a queue derived from that -1.
        Assert.Equal(2500, effect.RenderQueue);
        _host.Step(3);
        Assert.Equal(-1, change.GetRefRenderQueue());
        Assert.Equal((2500, 2500), (effect.RenderQueue, change.renderQueue));
    }

    [Fact]
    public void No_renderer_or_no_material_gives_no_copy_and_a_destroyed_effect_destroys_its_copy()
    {
        var bare = new SceneObject("bare").AddComponent<ChangeRenderQueue>();
        Assert.Null(bare.RebuildMaterial());
        // Here a renderer exists but has no material, the second way in which there is nothing to
        // copy.
        var plain = new SceneObject("plain").AddComponent<SpriteRenderer>().SceneObject.AddComponent<ChangeRenderQueue>();
        Assert.Null(plain.RebuildMaterial());

        var change = Effect("fx", Green, new Vector2(80, 40), 10).SceneObject.AddComponent<ChangeRenderQueue>();
        // The copy exists as soon as the component is added to an active object. The component
        // owns it, so destroying just the component, with the sprite left alive, has to destroy
        // the copy as well.
        var copy = change.dynamicMat;
        Assert.True(EngineObject.Exists(copy));
        EngineObject.Destroy(change);
        _host.Step();
        Assert.False(EngineObject.Exists(copy));
    }

    // ---- UIEffectClip ----

    [Theory]
    [InlineData("Unlit/Transparent Colored 2", 1, "Unlit/Transparent Colored 1")]   // the old count goes
    [InlineData("Unlit/Transparent Colored", 1, "Unlit/Transparent Colored 1")]
    [InlineData("Unlit/Transparent Colored", 3, "Unlit/Transparent Colored 3")]
    [InlineData("Legacy Shaders/Particles/Additive 9", 2, "Particles/Additive 2")]
    [InlineData("Particles/Alpha (Shader)", 1, "Particles/Alpha 1")]              // the text form's type suffix
    [InlineData("FX 10", 1, "FX 10 1")]                                               // a two-digit number is part of the name
    [InlineData("A 0", 1, "A 0 1")]                                                   // 0 is no clip count
    [InlineData("A 5", 2, "A 2")]
    public void The_clip_shader_name_replaces_the_clip_count(string shader, int clips, string expected) =>
        Assert.Equal(expected, UIEffectClip.ClipShaderName(shader, clips));

    /// <summary>
    /// The region is centred at (40 + 10, 30) and is 40 by 20, so it covers world x 30 to 70 and y
    /// 20 to 40. The sprite covers x 20 to 100 and y 5 to 85, past every side of the region, so a
    /// black pixel just outside the region can only come from clipping.
    /// </summary>
    private (WidgetPanel Panel, SpriteRenderer Effect, UIEffectClip Clip) ClippedEffect(PanelClipping clipping, string shaderName)
    {
        var panel = Panel("list", new Vector3(40, 30, 0));
        panel.clipping = clipping;
        panel.baseClipRegion = new Vector4(10, 0, 40, 20);
        panel.clipSoftness = new Vector2(4, 5);
        var effect = Effect("fx", Green, new Vector2(60, 45), 80, panel.Transform);
        effect.SharedMaterial!.Shader = Shader.Find(shaderName);
        var clip = effect.SceneObject.AddComponent<UIEffectClip>();
        return (panel, effect, clip);
    }

    [Fact]
    public void An_effect_under_a_clipping_panel_draws_with_the_clip_shader_and_the_panels_rectangle()
    {
        // The expected range maps world positions to -1 to 1 across the region: x / 20 - 2.5 gives
        // -1 at 30 and 1 at 70, and y / 10 - 3 gives -1 at 20 and 1 at 40.
        var (panel, effect, clip) = ClippedEffect(PanelClipping.SoftClip, "Unlit/Transparent Colored 2");

        _host.Step();

        Assert.Same(panel, clip.panel);
        Assert.Same(clip.dynamicMat, effect.SharedMaterial);
        Assert.Equal("Unlit/Transparent Colored 1", clip.dynamicMat!.Shader!.Name);
        // Clip range (10, 0, 20, 10) in the panel's space; the panel at (40, 30), scale 1.
        Assert.Equal(new Vector4(-40f / 20 - 10f / 20, -30f / 10, 1f / 20, 1f / 10), clip.dynamicMat.GetVector("_ClipRange0"));
        // Half the region's size over the softness: 20 / 4 = 5 and 10 / 5 = 2. The last two
        // values, 0 and 1, go with a panel that is not rotated.
        Assert.Equal(new Vector4(20f / 4, 10f / 5, 0, 1), clip.dynamicMat.GetVector("_ClipArgs0"));
        // The region is world x 30..70 and y 20..40.
        Assert.Equal(Green, Pixel(30, 20));
        Assert.Equal(Green, Pixel(69, 39));
        Assert.Equal(Black, Pixel(29, 30));
        Assert.Equal(Black, Pixel(70, 30));
        Assert.Equal(Black, Pixel(50, 40));

        // The panel scrolls: the next draw clips to the moved region.
        panel.clipOffset = new Vector2(20, 0);
        _host.Step();
        Assert.Equal(Green, Pixel(89, 30));
        Assert.Equal(Black, Pixel(49, 30));
    }

    [Fact]
    public void Under_a_panel_that_does_not_clip_the_effect_keeps_its_material_and_gets_no_clip_values()
    {
        var (_, effect, clip) = ClippedEffect(PanelClipping.None, Shader.TransparentColoredName);
        var own = effect.SharedMaterial;

        _host.Step();

        Assert.Null(clip.dynamicMat);
        Assert.Same(own, effect.SharedMaterial);
        Assert.False(own!.HasProperty("_ClipRange0"));
        // This pixel lies just inside the sprite's lower left corner at (20, 5) and far outside
        // the panel's region, so green proves that nothing was clipped.
        Assert.Equal(Green, Pixel(21, 6));
    }

    [Fact]
    public void A_panel_that_stops_clipping_gets_no_new_clip_values()
    {
        var (panel, _, clip) = ClippedEffect(PanelClipping.Clip, Shader.TransparentColoredName);
        _host.Step();
        var sent = clip.dynamicMat!.GetVector("_ClipRange0");

        panel.clipping = PanelClipping.None;
        // Moving the panel would change the range if it were still sent, so an equal vector shows
        // that sending stopped and not merely that the result stayed the same.
        panel.Transform.Position = new Vector3(0, 0, 0);
        _host.Step();

        Assert.Equal(sent, clip.dynamicMat.GetVector("_ClipRange0"));
    }

    [Fact]
    public void A_missing_clip_shader_is_logged_and_the_copy_keeps_the_renderers_shader()
    {
        // "Legacy Shaders/" goes from the name, and nothing answers "Smoke 1".
        var smoke = new Shader("Legacy Shaders/Smoke", string.Empty);
        using var log = new LogCapture();
        var (_, effect, clip) = ClippedEffect(PanelClipping.Clip, Shader.TransparentColoredName);
        // The shader is swapped after the component is added but before the first frame. The
        // logged name comes from this shader, so the clip shader is looked up during the frame and
        // not when the component is added.
        effect.SharedMaterial!.Shader = smoke;

        _host.Step();

        Assert.Contains(log.Lines, l => l.Contains("Smoke 1 not found!", StringComparison.Ordinal));
        Assert.Same(smoke, clip.dynamicMat!.Shader);
        Assert.Same(clip.dynamicMat, effect.SharedMaterial);
    }

    // ---- UICullTransition ----

    private (TextureWidget Widget, UICullTransition Cull) Cull()
    {
        var panel = Panel("panel", Vector3.Zero);
        var widget = Box(panel, Solid(Red), new Vector2(60, 45), 20, 0);
        var cull = widget.SceneObject.AddComponent<UICullTransition>();
        cull.TransitionTexture = Solid(Blue);
        return (widget, cull);
    }

    [Fact]
    public void The_transition_material_flips_the_widget_to_the_second_texture()
    {
        var (widget, cull) = Cull();
        _host.Step();

        Assert.Equal(UICullTransition.ShaderName, widget.shader!.Name);
        Assert.Same(cull.cachedMaterial, widget.material);
        Assert.Same(cull.transitionTexture, widget.material!.GetTexture("_Tex2"));
        Assert.Equal(Red, Pixel(60, 45));

        cull.CullValue = 0;
        // The property setter writes the field, the cached value and the material at once, so all
        // three read 0 before a frame has run.
        Assert.Equal((0f, 0f, 0f), (cull.cullValue, cull.cachedCullValue, widget.material.GetFloat("_FlipValue")));
        _host.Step();
        Assert.Equal(Blue, Pixel(60, 45));

        // An animation writes the field: the next frame applies it.
        cull.cullValue = 0.5f;
        _host.Step();
        Assert.Equal(0.5f, cull.cachedCullValue);
        // The first frame only notices that the field differs from the cached value and updates
        // it; the second frame draws the result.
        _host.Step();
        // Half of 255 is 127.5, which comes out as 128 on the red channel and 127 on the blue one.
        Assert.Equal(new Color32(128, 0, 127, 255), Pixel(60, 45));
    }

    [Fact]
    public void Writing_the_current_values_again_leaves_the_widget_in_its_panel()
    {
        var (widget, cull) = Cull();
        _host.Step();
        var panel = widget.panel;

        // The cull value starts at 1, so this write and the texture write below change nothing. A
        // real change takes the widget out of its panel until the next frame, which would cost a
        // needless rebuild here.
        cull.CullValue = 1;
        cull.TransitionTexture = cull.transitionTexture;
        Assert.Same(panel, widget.panel);

        cull.CullValue = 0.25f;
        // The widget has no panel between the change and the next frame, so code reading
        // widget.panel right after a write has to allow for null.
        Assert.Null(widget.panel);
        _host.Step();
        Assert.Same(panel, widget.panel);
    }
}
