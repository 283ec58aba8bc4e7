namespace Corvane.Engine.Rendering;

/// Layers of one size in one texture, 8-bit RGBA, no mipmaps of their own. A material samples it through "_MainTex";
/// each renderer picks its layer with the float "_TextureIndex" (its material's, or its property block's).
/// The backend draws the chosen layer as a plain 2-D texture, so one array can show a different picture per renderer
/// while every renderer shares one material.
public sealed class Texture2DArray : Texture
{
    /// The property that names the layer a renderer draws.
    public const string IndexProperty = "_TextureIndex";

    readonly int _w, _h;
    readonly Texture2D[] _layers;

    public override int Width => _w;
    public override int Height => _h;
    public int Depth => _layers.Length;

    public Texture2DArray(int width, int height, int depth)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("Texture sizes must be positive.");
        if (depth <= 0) throw new ArgumentException("A texture array needs at least one layer.", nameof(depth));
        _w = width; _h = height;
        _layers = new Texture2D[depth];
        for (int i = 0; i < depth; i++) _layers[i] = new Texture2D(width, height) { Name = $"{Name} [{i}]" };
    }

    /// The pixels of a layer (row 0 at the top); call <see cref="Apply"/> after editing them.
    public Color[] GetPixels(int layer) => Layer(layer).Pixels;

    /// Copies a texture of the same size into a layer, as 8-bit RGBA (each channel rounded to 1/255).
    public void CopyFrom(Texture2D source, int layer)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.Width != _w || source.Height != _h)
            throw new ArgumentException($"A {source.Width}×{source.Height} texture does not fit a {_w}×{_h} layer.", nameof(source));
        var into = Layer(layer).Pixels;
        var from = source.Pixels;
        for (int i = 0; i < from.Length; i++) into[i] = Quantize(from[i]);
    }

    /// Marks every layer changed so the backend uploads them again.
    public void Apply()
    {
        foreach (var l in _layers)
        {
            l.Wrap = Wrap; l.Filter = Filter;
            l.Apply();
        }
    }

    /// The layer a "_TextureIndex" value names: rounded to the nearest whole number and kept inside the array.
    public int LayerIndex(float index)
    {
        if (!float.IsFinite(index)) return 0;
        return System.Math.Clamp((int)MathF.Round(index), 0, _layers.Length - 1);
    }

    /// The layer as a 2-D texture: what the backend draws for a renderer whose index names it.
    public Texture2D LayerTexture(float index) => _layers[LayerIndex(index)];

    Texture2D Layer(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length)
            throw new ArgumentException($"Layer {layer} is outside 0–{_layers.Length - 1}.", nameof(layer));
        return _layers[layer];
    }

    static Color Quantize(Color c) => new(Q(c.R), Q(c.G), Q(c.B), Q(c.A));
    static float Q(float v) => MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f) / 255f;
}
