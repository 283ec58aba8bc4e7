using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

/// A texture-array demonstration: at scene start the source textures become the layers of one array on a shared
/// material, and each renderer is told, through its own parameters, a random layer to show.
public sealed class Texture2dArrayTest : Component
{
    public const int Size = 256;

    public Material? material;
    public Texture2D?[] textures = Array.Empty<Texture2D?>();
    public MeshRenderer?[] renderers = Array.Empty<MeshRenderer?>();
    /// Draws the layer of each renderer.
    public Random random = CvRandom.Random;

    /// The array made at scene start.
    public Texture2DArray? Array2D { get; private set; }

    protected override void OnSceneStart()
    {
        if (material is null || textures.Length == 0)
        {
            Log.Warning("Texture2dArrayTest needs a material and at least one texture.");
            return;
        }
        var array = new Texture2DArray(Size, Size, textures.Length) { Name = "Texture2dArrayTest" };
        for (int i = 0; i < textures.Length; i++)
        {
            if (textures[i] is not { } t || t.Width != Size || t.Height != Size)
            {
                Log.Warning($"Texture2dArrayTest: texture {i} is not {Size}×{Size}; its layer stays white.");
                continue;
            }
            array.CopyFrom(t, i);
        }
        array.Apply();
        Array2D = array;
        material.SetTexture("_MainTex", array);
        var block = GameUtils.matPropBlock;
        foreach (var r in renderers)
        {
            if (r is null) continue;
            r.GetPropertyBlock(block);
            block.SetFloat(Texture2DArray.IndexProperty, random.Next(0, textures.Length));
            r.SetPropertyBlock(block);
        }
    }
}
