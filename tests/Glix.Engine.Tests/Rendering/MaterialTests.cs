/*
 * Covers the shader registry, materials as holders of properties, and what a material changes in
 * the drawn picture. Shaders are looked up by name, and a number at the end of the name asks for a
 * variant with that many clip rectangles. The drawing tests put a material on a sprite, draw a
 * frame and compare single pixels, with expected values that follow from the blend or clip
 * formula. Materials are shared by reference, so changing one after it was assigned changes the
 * next frame.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

public sealed class MaterialTests : RenderScene
{
    [Theory]
    [InlineData("Unlit/Transparent Colored", 0, ShaderDraw.Colored)]
    [InlineData("Unlit/Premultiplied Colored", 0, ShaderDraw.Premultiplied)]
    [InlineData("Vellomark/Transparent Flip", 0, ShaderDraw.Flip)]
    [InlineData("Unlit/Transparent Colored 1", 1, ShaderDraw.Colored)]
    [InlineData("Unlit/Premultiplied Colored 3", 3, ShaderDraw.Premultiplied)]
    [InlineData("Vellomark/Transparent Flip 2", 2, ShaderDraw.Flip)]
    public void The_registry_answers_the_built_in_shaders_and_their_clip_variants(string name, int clipCount, ShaderDraw draw)
    {
        var shader = Shader.Find(name);

        Assert.NotNull(shader);
        Assert.Equal((name, clipCount, draw), (shader.Name, shader.ClipCount, shader.Draw));
        // One instance per name: materials compare shaders by reference.
        Assert.Same(shader, Shader.Find(name));
    }

    /// <summary>
    /// The last two rows have no known base shader behind them; the lookup answers null there too
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Unlit/Transparent Colored 4")]     // past the largest clip count
    [InlineData("Unlit/Transparent Colored 0")]     // no variant without clipping
    [InlineData("Unlit/Transparent Colored 1 1")]   // a variant has no variants
    [InlineData("Unlit/Transparent Colored1")]      // the digit needs its blank
    [InlineData("Nowhere/Shader 1")]
    [InlineData("")]
    public void Names_that_are_no_shader_answer_nothing(string name) => Assert.Null(Shader.Find(name));

    [Fact]
    public void A_loaded_shader_has_clip_variants_while_it_lives()
    {
        // Constructing the shader is enough for the lookup to know it; the variant is asked for by
        // name without being registered.
        var asset = new Shader("Test/Glow", "void main() {}");

        var variant = Shader.Find("Test/Glow 2");

        Assert.NotNull(variant);
        Assert.Same(asset, variant.BaseShader);
        Assert.Equal(2, variant.ClipCount);
        EngineObject.Destroy(asset);
        // The name is looked up again after a frame step, when the destroyed shader must no longer
        // supply variants.
        Host.Step();
        Assert.Null(Shader.Find("Test/Glow 2"));
    }

    [Fact]
    public void A_copy_carries_shader_queue_properties_and_keywords_and_changes_apart_from_its_source()
    {
        var texture = Solid(Red);
        var source = new Material(Shader.Find(Shader.TransparentFlipName)!) { RenderQueue = 3100 };
        source.SetFloat("_FlipValue", 0.25f);
        source.SetVector("_ClipRange0", new Vector4(1, 2, 3, 4));
        source.SetTexture("_Tex2", texture);
        source.EnableKeyword("GLOW");

        var copy = new Material(source);
        // Both changes are made on the copy, so the checks on the source below would fail if the
        // two shared their properties or keywords.
        copy.SetFloat("_FlipValue", 0.75f);
        copy.DisableKeyword("GLOW");

        Assert.Same(source.Shader, copy.Shader);
        Assert.Equal(3100, copy.RenderQueue);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_ClipRange0"));
        Assert.Same(texture, copy.GetTexture("_Tex2"));
        Assert.Equal((0.25f, 0.75f), (source.GetFloat("_FlipValue"), copy.GetFloat("_FlipValue")));
        Assert.True(source.IsKeywordEnabled("GLOW"));
        Assert.False(copy.IsKeywordEnabled("GLOW"));
    }

    [Fact]
    public void A_material_starts_in_its_shaders_queue_and_goes_back_to_it_on_minus_one()
    {
        var m = new Material(Shader.Find(Shader.TransparentColoredName)!);
        Assert.Equal(Shader.TransparentQueue, m.RenderQueue);
        m.RenderQueue = 2000;
        Assert.Equal(2000, m.RenderQueue);
        // Minus one is not kept as a queue number: reading it back gives the shader's own queue.
        m.RenderQueue = -1;
        Assert.Equal(Shader.TransparentQueue, m.RenderQueue);
    }

    [Fact]
    public void A_renderer_with_a_material_draws_in_the_materials_queue()
    {
        // The two sprites cover the same square, so the pixel shows whichever has the higher queue
        // and is drawn last.
        var red = Sprite("red", Solid(Red), 0, 0, 20, 20);
        red.RenderQueue = 10;
        var green = Sprite("green", Solid(Green), 0, 0, 20, 20);
        green.RenderQueue = 20;
        var material = new Material(Shader.Find(Shader.TransparentColoredName)!) { RenderQueue = 5 };

        // The material's 5 takes the place of green's own 20 and falls below red's 10, so red now
        // covers green.
        green.SharedMaterial = material;
        Assert.Equal(5, green.RenderQueue);
        Assert.Equal(Red, At(Frame(), 10, 10));

        // The renderer isn't touched here; it reads the queue from the material it shares, and 30
        // puts it over red again.
        material.RenderQueue = 30;
        Assert.Equal(Green, At(Frame(), 10, 10));

        // Without its material the renderer is back in its own queue; writing the queue writes the material's.
        green.SharedMaterial = null;
        // The renderer's own number was kept aside while the material was in charge.
        Assert.Equal(20, green.RenderQueue);
        green.SharedMaterial = material;
        // Since this writes to the material, it would move every renderer that shares it.
        green.RenderQueue = 1;
        Assert.Equal(1, material.RenderQueue);
        Assert.Equal(Red, At(Frame(), 10, 10));
    }

    [Theory]
    [InlineData("Unlit/Transparent Colored", false)]       // a shader without clipping ignores the rectangle
    [InlineData("Unlit/Transparent Colored 1", true)]
    [InlineData("Unlit/Premultiplied Colored 3", true)]
    [InlineData("Vellomark/Transparent Flip 1", true)]
    public void Clip_variants_draw_only_inside_the_clip_rectangle(string shaderName, bool clips)
    {
        var sprite = Sprite("s", Solid(Red), 0, 0, Width, Height);
        // A clip range holds offset and scale: a point is inside while world × scale + offset is
        // within -1..1. For x, 10 × 0.1 - 2 = -1 and 30 × 0.1 - 2 = 1, so the offset is minus the
        // centre divided by the half size.
        var material = new Material(Shader.Find(shaderName)!);
        // World x in 10..30 and y in 5..25: centre (20, 15), half size 10.
        material.SetVector("_ClipRange0", new Vector4(-2, -1.5f, 0.1f, 0.1f));
        sprite.SharedMaterial = material;

        var px = Frame();

        Assert.Equal(Red, At(px, 10, 5));
        Assert.Equal(Red, At(px, 29, 24));
        // A shader without clipping paints the whole sprite, so the outside points are red for it.
        var outside = clips ? Background : Red;
        Assert.Equal(outside, At(px, 9, 15));
        Assert.Equal(outside, At(px, 30, 15));
        Assert.Equal(outside, At(px, 15, 4));
        Assert.Equal(outside, At(px, 15, 25));
    }

    [Fact]
    public void A_two_clip_variant_draws_in_the_overlap_and_an_unset_rectangle_keeps_everything()
    {
        var sprite = Sprite("s", Solid(Red), 0, 0, Width, Height);
        var material = new Material(Shader.Find("Unlit/Transparent Colored 2")!);
        sprite.SharedMaterial = material;

        // The shader has two clip rectangles, but neither is set yet, so nothing is cut away.
        Assert.Equal(Red, At(Frame(), 60, 40));

        material.SetVector("_ClipRange0", new Vector4(-2, -1.5f, 0.1f, 0.1f));   // x 10..30, y 5..25
        material.SetVector("_ClipRange1", new Vector4(-5, -5, 0.2f, 0.2f));      // x 20..30, y 20..30
        var px = Frame();
        Assert.Equal(Red, At(px, 20, 20));
        Assert.Equal(Red, At(px, 29, 24));
        // This point is inside the first rectangle only and the next one inside the second only,
        // so either rectangle being ignored would show.
        Assert.Equal(Background, At(px, 19, 22));
        Assert.Equal(Background, At(px, 25, 25));
    }

    [Theory]
    [InlineData(1f, 255, 0, 0)]       // the widget's own texture
    [InlineData(0f, 0, 0, 255)]       // only the second texture
    [InlineData(0.5f, 128, 0, 127)]
    [InlineData(0.25f, 64, 0, 191)]
    public void The_flip_shader_cross_fades_the_second_texture_into_the_own_one(float flip, int r, int g, int b)
    {
        var sprite = Sprite("s", Solid(Red), 0, 0, 20, 20);
        var material = new Material(Shader.Find(Shader.TransparentFlipName)!);
        material.SetTexture("_Tex2", Solid(Blue));
        material.SetFloat("_FlipValue", flip);
        sprite.SharedMaterial = material;

        // The flip value is the weight of the sprite's own texture. At 0.25 red is 255 × 0.25 =
        // 63.75, rounded to 64, and blue takes the remaining 191.
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, 255), At(Frame(), 10, 10));
    }

    [Fact]
    public void The_flip_shader_without_a_second_texture_draws_the_own_one()
    {
        var sprite = Sprite("s", Solid(Red), 0, 0, 20, 20);
        var material = new Material(Shader.Find(Shader.TransparentFlipName)!);
        // Zero would give the second texture the full weight, so red here shows that the value is
        // ignored when there is none.
        material.SetFloat("_FlipValue", 0);
        sprite.SharedMaterial = material;

        Assert.Equal(Red, At(Frame(), 10, 10));
    }

    [Theory]
    [InlineData(null, 69, 10, 15)]                                 // straight alpha darkens premultiplied colour again
    [InlineData(Shader.PremultipliedColoredName, 133, 10, 15)]     // source + target × (1 − alpha)
    public void Premultiplied_texels_are_added_over_the_target(string? shaderName, int r, int g, int b)
    {
        // Red is 128 at alpha 128. Straight alpha multiplies it once more, 128 × 128 / 255 ≈ 64,
        // while premultiplied blending adds it whole; the target adds 5 in both cases, giving 69
        // and 133. Green and blue come from the target alone and so are equal.
        var sprite = Sprite("s", Solid(new Color32(128, 0, 0, 128)), 0, 0, 20, 20);
        // A null name leaves the sprite without a material, which is the straight alpha case.
        if (shaderName is not null)
            sprite.SharedMaterial = new Material(Shader.Find(shaderName)!);

        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, 255), At(Frame(), 10, 10));
    }

    [Fact]
    public void A_destroyed_material_draws_as_none()
    {
        var sprite = Sprite("s", Solid(Red), 0, 0, Width, Height);
        var material = new Material(Shader.Find("Unlit/Transparent Colored 1")!);
        material.SetVector("_ClipRange0", new Vector4(-2, -1.5f, 0.1f, 0.1f));
        sprite.SharedMaterial = material;
        // The point lies outside the clip rectangle, x 10..30 and y 5..25, so the material is seen
        // at work before it is destroyed.
        Assert.Equal(Background, At(Frame(), 40, 40));

        EngineObject.Destroy(material);
        // One frame passes after the destroy and its picture is not looked at; the next one must
        // show the sprite unclipped.
        Frame();
        Assert.Equal(Red, At(Frame(), 40, 40));
    }

    [Fact]
    public void A_loaded_material_turns_its_numbers_into_properties_and_finds_its_shader_by_name()
    {
        // The length of the array decides the kind of property: one number is read back as a
        // float, four as a vector. The shader is given by name and must resolve to the same
        // instance the registry answers.
        var m = new Material("glow", Shader.TransparentFlipName,
            new Dictionary<string, float[]> { ["_FlipValue"] = [0.5f], ["_ClipRange0"] = [1, 2, 3, 4] },
            new Dictionary<string, string>());

        Assert.Equal(0.5f, m.GetFloat("_FlipValue"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_ClipRange0"));
        Assert.Same(Shader.Find(Shader.TransparentFlipName), m.Shader);
    }
}
