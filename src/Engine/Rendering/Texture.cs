namespace Corvane.Engine.Rendering;

public enum TextureWrap { Repeat, Clamp }
public enum TextureFilter { Bilinear, Point }

/// Something a material or the UI can sample: pixels made in code, or a camera's render target.
public abstract class Texture
{
    public string Name { get; set; } = "Texture";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public bool IsDestroyed { get; private set; }

    /// Backend-owned GPU data.
    public object? GpuHandle { get; set; }

    /// Frees the GPU copy at the next frame.
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        RenderWorld.Current.ReleasedTextures.Add(this);
    }
}

/// A texture whose pixels live in memory (row 0 at the top); edit them and call <see cref="Apply"/>.
public sealed class Texture2D : Texture
{
    readonly int _w, _h;
    public Color[] Pixels { get; }
    public int Version { get; private set; }
    public override int Width => _w;
    public override int Height => _h;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("Texture sizes must be positive.");
        _w = width; _h = height;
        Pixels = new Color[width * height];
        Array.Fill(Pixels, Color.White);
    }

    public Color GetPixel(int x, int y) => Pixels[y * _w + x];
    public void SetPixel(int x, int y, Color c) => Pixels[y * _w + x] = c;

    /// Marks the pixels changed so the backend uploads them again.
    public void Apply() => Version++;

    /// Fills every pixel from a function of its centre in 0..1 texture space.
    public static Texture2D Generate(int width, int height, Func<float, float, Color> at, string name = "Generated")
    {
        var t = new Texture2D(width, height) { Name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.Pixels[y * width + x] = at((x + 0.5f) / width, (y + 0.5f) / height);
        t.Apply();
        return t;
    }
}

/// A target a camera draws into (shop preview, item popup); the UI shows it like any texture.
public sealed class RenderTexture : Texture
{
    readonly int _w, _h;
    public override int Width => _w;
    public override int Height => _h;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("Render texture sizes must be positive.");
        _w = width; _h = height;
        Wrap = TextureWrap.Clamp;
    }
}
