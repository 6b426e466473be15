/*
 * Checks how a renderer's property block overrides its material and tint, and that blocks are
 * passed by copy in both directions. Tests fill a PropertyBlock, hand it over with
 * SetPropertyBlock, and look at the outcome through the Effective values, ResolveFloat or
 * ReadBack. Setting a block replaces the previous overrides as a whole, so changing one property
 * means reading, editing and setting back.
 */
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Rendering;

public sealed class PropertyBlockTests
{
    /// <summary>
    /// A white tint multiplies to no change, so the default leaves the material's own colour
    /// showing.
    /// </summary>
    private static MeshRenderer Renderer(Material? material = null, Color? tint = null)
    {
        var r = new SceneObject("Body").AddComponent<MeshRenderer>();
        r.material = material;
        r.color = tint ?? Color.White;
        return r;
    }

    [Fact]
    public void Reading_and_setting_copy_so_a_block_changed_later_does_not_reach_the_renderer()
    {
        new RenderScene();
        var r = Renderer();
        var block = new PropertyBlock();
        block.SetColor("_Color", Color.Red);
        r.SetPropertyBlock(block);
        // The renderer took a copy at SetPropertyBlock, so reusing the block for another colour
        // must not leak into it.
        block.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Red, r.EffectiveColor);

        var read = new PropertyBlock();
        r.GetPropertyBlock(read);
        // GetPropertyBlock fills the caller's block with a copy too; this edit has no effect until
        // the block is set back.
        read.SetColor("_Color", Color.Green);
        Assert.Equal(Color.Red, r.EffectiveColor);
        Assert.Equal(Color.Red, ReadBack(r).GetColor("_Color"));
    }

    [Fact]
    public void Setting_replaces_every_override_at_once()
    {
        new RenderScene();
        var r = Renderer();
        var first = new PropertyBlock();
        first.SetColor("_Color", Color.Red);
        first.SetFloat("_Glow", 2f);
        r.SetPropertyBlock(first);

        var second = new PropertyBlock();
        second.SetColor("_Emission", Color.White);
        r.SetPropertyBlock(second);

        var now = ReadBack(r);
        // The second block names neither property, so both must go: nothing is merged with the
        // first.
        Assert.False(now.HasColor("_Color"));
        Assert.False(now.HasFloat("_Glow"));
        Assert.Equal(Color.White, r.EffectiveEmission);
        // With the red override gone, the colour falls back to the white tint.
        Assert.Equal(Color.White, r.EffectiveColor);
    }

    [Fact]
    public void Read_change_and_set_back_keeps_the_other_overrides()
    {
        new RenderScene();
        var r = Renderer();
        var setup = new PropertyBlock();
        setup.SetColor("_Color", Color.Red);
        setup.SetFloat("_Glow", 0.25f);
        r.SetPropertyBlock(setup);

        // how a tween writes one property: copy the renderer's overrides, change one, give the block back
        var mpb = new PropertyBlock();
        r.GetPropertyBlock(mpb);
        mpb.SetFloat("_Glow", 0.8f);
        r.SetPropertyBlock(mpb);

        Assert.Equal(Color.Red, r.EffectiveColor);
        // The fallback passed is 0, so 0.8 can only come from the block.
        Assert.Equal(0.8f, r.ResolveFloat("_Glow", 0f));
    }

    [Fact]
    public void Without_overrides_the_material_and_tint_show_and_an_empty_block_removes_them()
    {
        new RenderScene();
        var material = new Material { color = new Color(0.5f, 1f, 1f), emission = new Color(0.2f, 0f, 0f) };
        var r = Renderer(material, new Color(1f, 0.5f, 1f));
        // Material and tint multiply per channel: 0.5 * 1, 1 * 0.5, 1 * 1. The black override
        // below replaces this product and is not multiplied by it.
        Assert.Equal(new Color(0.5f, 0.5f, 1f), r.EffectiveColor);
        Assert.Equal(new Color(0.2f, 0f, 0f), r.EffectiveEmission);

        var block = new PropertyBlock();
        block.SetColor("_Color", Color.Black);
        r.SetPropertyBlock(block);
        Assert.True(r.HasPropertyBlock);
        Assert.Equal(Color.Black, r.EffectiveColor);
        // A second renderer on the same material still shows the material's colour, so the
        // override lives on the renderer and never writes to the shared material.
        Assert.Equal(material.color, Renderer(material).EffectiveColor);

        r.SetPropertyBlock(new PropertyBlock());
        Assert.False(r.HasPropertyBlock);
        Assert.Equal(new Color(0.5f, 0.5f, 1f), r.EffectiveColor);
        // The block goes back on first, so that passing null has something to remove.
        r.SetPropertyBlock(block);
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
    }

    [Fact]
    public void A_renderer_copied_from_a_template_keeps_its_own_overrides()
    {
        var scene = new RenderScene();
        var proto = SceneObject.CreatePrototype("Proto");
        proto.AddComponent(new MeshRenderer());
        // Both instances come from the same prototype, so an override shared through it would turn
        // the second one red as well.
        var a = scene.Engine.Instantiate(new ObjectTemplate("T", proto)).GetComponent<MeshRenderer>()!;
        var b = scene.Engine.Instantiate(new ObjectTemplate("T", proto)).GetComponent<MeshRenderer>()!;
        var block = new PropertyBlock();
        block.SetColor("_Color", Color.Red);
        a.SetPropertyBlock(block);
        Assert.Equal(Color.Red, a.EffectiveColor);
        Assert.Equal(Color.White, b.EffectiveColor);
    }

    private static PropertyBlock ReadBack(Renderer r)
    {
        // A new block starts without overrides, so whatever is found in it came from the renderer.
        var b = new PropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }
}
