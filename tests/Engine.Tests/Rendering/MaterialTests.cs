/*
 * Covers who owns material values: clones, materials shared by several renderers, per-renderer
 * instances and property blocks. A renderer's ResolveColor and ResolveFloat give the value in
 * effect, taking it from the property block if one sets it and otherwise from the material. The
 * sharing tests use two renderers on one material, so a change meant for one shows up as a leak on
 * the other.
 */
using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_clone_keeps_every_property_and_then_lives_its_own_life()
    {
        var tex = new Texture2D(2, 2);
        // The values differ from one another and cover floats, colours, textures, scale, offset,
        // keywords and the queue, so a kind of property left out of the clone shows up.
        var m = new Material(Color.Red) { Name = "Skin", RenderQueue = 2450 };
        m.SetFloat("_OutlineWidth", 0.04f);
        m.SetColor("_OccludedColor", Color.Blue.WithAlpha(0.5f));
        m.SetTexture("_Overlay", tex);
        m.SetTextureScale("_MainTex", new Vector2(4, 2));
        m.SetTextureOffset("_Overlay", new Vector2(0.5f, 0));
        m.EnableKeyword("_EMISSION");
        m.SetFloat("_Custom", 3);

        var c = m.Clone();
        Assert.NotSame(m, c);
        Assert.Equal(Color.Red, c.Color);
        Assert.Equal(0.04f, c.GetFloat("_OutlineWidth"));
        Assert.Equal(Color.Blue.WithAlpha(0.5f), c.GetColor("_OccludedColor"));
        // The texture is shared by reference: cloning a material does not duplicate its images.
        Assert.Same(tex, c.GetTexture("_Overlay"));
        Assert.Equal(new Vector2(4, 2), c.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0), c.GetTextureOffset("_Overlay"));
        Assert.True(c.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(2450, c.RenderQueue);
        Assert.Equal(3, c.GetFloat("_Custom"));

        // Edits one property of three different kinds on the clone. If a collection were shared
        // between the two, the matching check on the source material would fail.
        c.Color = Color.Green;
        c.DisableKeyword("_EMISSION");
        c.SetTextureScale("_MainTex", Vector2.One);
        Assert.Equal(Color.Red, m.Color);
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Vector2(4, 2), m.GetTextureScale("_MainTex"));
    }

    /// <summary>
    /// Names are matched with case, so "_color" is unknown although "_Color" exists. The material
    /// is new, so the known names must be there before anything is set.
    /// </summary>
    [Theory]
    [InlineData("_Color", true)]
    [InlineData("_BaseColor", true)]
    [InlineData("_SpecColor", true)]
    [InlineData("_OutlineColor", true)]
    [InlineData("_OutlineWidth", true)]
    [InlineData("_OccludedColor", true)]
    [InlineData("_Overlay", true)]
    [InlineData("_MainTex", true)]
    [InlineData("_HeightFogColor", true)]
    [InlineData("_HeightFogStart", true)]
    [InlineData("_HeightFogEnd", true)]
    [InlineData("_Nonsense", false)]
    [InlineData("_color", false)]
    public void The_lit_shader_properties_are_known_to_every_material(string name, bool expected)
    {
        Assert.Equal(expected, new Material().HasProperty(name));
    }

    [Fact]
    public void Editing_a_shared_material_changes_every_renderer_and_the_instance_only_its_own()
    {
        using var host = new EngineHost();
        var shared = new Material(Color.White) { Name = "Crate" };
        MeshRenderer a = null!, b = null!;
        host.LoadScene(s =>
        {
            a = s.Create("A").AddComponent<MeshRenderer>(); a.SharedMaterial = shared;
            b = s.Create("B").AddComponent<MeshRenderer>(); b.SharedMaterial = shared;
        });
        // Both renderers refer to the same object, so the edit reaches them without being assigned
        // again.
        shared.Color = Color.Yellow;
        Assert.Equal(Color.Yellow, a.ResolveColor("_Color"));
        Assert.Equal(Color.Yellow, b.ResolveColor("_Color"));

        // Reading Material gives the renderer its own copy and also puts it in place as
        // SharedMaterial. Later reads return that same copy. After this point edits to the shared
        // material no longer reach a, so the shared edit has to be checked first.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.Color = Color.Red;
        Assert.Equal(Color.Red, a.ResolveColor("_Color"));
        Assert.Equal(Color.Yellow, b.ResolveColor("_Color"));
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void A_property_block_overrides_its_renderer_only_and_clearing_it_restores_the_material()
    {
        using var host = new EngineHost();
        var shared = new Material(Color.White);
        // Unlike the default, this value lets the test see b still reading from the material while
        // a reads 0.1 from its block.
        shared.SetFloat("_OutlineWidth", 0.03f);
        MeshRenderer a = null!, b = null!;
        host.LoadScene(s =>
        {
            a = s.Create("A").AddComponent<MeshRenderer>(); a.SharedMaterial = shared;
            b = s.Create("B").AddComponent<MeshRenderer>(); b.SharedMaterial = shared;
        });
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Blue);
        block.SetFloat("_OutlineWidth", 0.1f);
        a.SetPropertyBlock(block);

        // The block is copied: later edits to it need another SetPropertyBlock.
        block.SetColor("_Color", Color.Green);
        Assert.Equal(Color.Blue, a.ResolveColor("_Color"));
        Assert.Equal(0.1f, a.ResolveFloat("_OutlineWidth"));
        Assert.Equal(Color.White, b.ResolveColor("_Color"));
        Assert.Equal(0.03f, b.ResolveFloat("_OutlineWidth"));
        // The override lives on the renderer, so the shared material itself must stay white.
        Assert.Equal(Color.White, shared.Color);

        // Reads into a fresh block, so the blue found there must come from the renderer and not
        // from the edited block above.
        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.True(read.TryGetColor("_Color", out var c) && c == Color.Blue);

        // Passing null removes the overrides, and the colour comes from the material again.
        a.SetPropertyBlock(null);
        Assert.Equal(Color.White, a.ResolveColor("_Color"));
    }
}
