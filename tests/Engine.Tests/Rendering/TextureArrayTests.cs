/*
 * Checks that a texture array on a shared material is resolved to a layer for each renderer, by
 * the index in that renderer's property block. It also checks what a layer accepts and how colours
 * are stored. Layers are filled from ordinary textures with CopyFrom and read back with GetPixels.
 */
using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Rendering;

public class TextureArrayTests
{
    [Fact]
    public void Renderers_sharing_one_material_draw_the_layer_their_own_index_names()
    {
        using var host = new EngineHost();
        var array = new Texture2DArray(4, 4, 3);
        // Only red varies, 0, 0.5 and 1, which is enough to tell the layers apart.
        for (int i = 0; i < 3; i++)
            array.CopyFrom(Texture2D.Generate(4, 4, (_, _) => new Color(i / 2f, 0.5f, 1f)), i);
        array.Apply();
        var shared = new Material();
        shared.SetTexture("_MainTex", array);
        var block = new MaterialPropertyBlock();
        var drawn = new List<Texture?>();
        host.LoadScene(s =>
        {
            // Covers exact, fractional and out-of-range indices: 1.4 rounds to 1, 9 is held to the
            // last layer 2, and -3 to layer 0.
            foreach (float index in new[] { 2f, 0f, 1.4f, 9f, -3f })
            {
                var r = s.Create("Cube").AddComponent<MeshRenderer>();
                r.SharedMaterial = shared;
                r.GetPropertyBlock(block);
                block.SetFloat(Texture2DArray.IndexProperty, index);
                r.SetPropertyBlock(block);
                drawn.Add(r.ResolveTexture("_MainTex"));
            }
        });
        // Indices round to a layer and stay inside the array.
        Assert.Equal(new[] { 2, 0, 1, 2, 0 }.Select(i => (Texture)array.LayerTexture(i)), drawn);
        // Green 0.5 is 127.5 in eight bits and is stored as 128, so it does not come back as 0.5.
        Assert.Equal(new Color(1f, 128 / 255f, 1f), array.GetPixels(2)[5]);
        Assert.NotEqual(array.GetPixels(0)[0], array.GetPixels(1)[0]);
    }

    [Fact]
    public void A_layer_takes_only_a_texture_of_its_size_and_keeps_eight_bits_a_channel()
    {
        var array = new Texture2DArray(2, 2, 1);
        // Refused in turn: a source of another width, a layer index equal to the layer count, and
        // an array without layers.
        Assert.Throws<ArgumentException>(() => array.CopyFrom(new Texture2D(3, 2), 0));
        Assert.Throws<ArgumentException>(() => array.CopyFrom(new Texture2D(2, 2), 1));
        Assert.Throws<ArgumentException>(() => new Texture2DArray(2, 2, 0));
        var src = new Texture2D(2, 2);
        src.SetPixel(0, 0, new Color(0.1234f, 2f, -1f, 0.5f));
        array.CopyFrom(src, 0);
        var p = array.GetPixels(0)[0];
        // 0.1234 * 255 is about 31.47, stored as 31; 2 and -1 are clamped to 1 and 0.
        Assert.Equal(31 / 255f, p.R, 5);
        Assert.Equal(1f, p.G);
        Assert.Equal(0f, p.B);
    }
}
