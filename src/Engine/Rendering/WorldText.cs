namespace Corvane.Engine.Rendering;

public enum WorldTextAlignment { Center, Left, Right }

/// Text placed in the world (name tags, damage numbers), drawn with a TrueType font, facing the camera by default.
public sealed class WorldText : Component
{
    public string Text = "";
    /// A TrueType file path, or null for the engine's default face.
    public string? Font;
    /// Height of a line in world units.
    public float Size = 0.5f;
    public Color Color = Color.White;
    public float Alpha = 1f;
    public Color OutlineColor = new(0.1f, 0.08f, 0.15f);
    /// Outline thickness as a fraction of the size (0 = none).
    public float Outline = 0.06f;
    public bool FaceCamera = true;
    public WorldTextAlignment Alignment = WorldTextAlignment.Center;

    protected internal override void OnActivated() => RenderWorld.Current.Texts.Add(this);
    protected internal override void OnDeactivated() => RenderWorld.Current.Texts.Remove(this);
}

/// A soft dark disc on the ground under its object; shrinks and fades as the object rises.
public sealed class BlobShadow : Component
{
    public float Radius = 0.6f;
    public float Opacity = 0.45f;
    /// Above this height over the ground the shadow is gone.
    public float FadeHeight = 6f;
    /// Offset from the object's position, world space (e.g. to sit under the pelvis, not the root).
    public System.Numerics.Vector3 Offset;

    protected internal override void OnActivated() => RenderWorld.Current.Shadows.Add(this);
    protected internal override void OnDeactivated() => RenderWorld.Current.Shadows.Remove(this);
}

/// Shows a texture (often a camera's render target) in a rectangle of the screen, over the 3-D scene.
public sealed class ScreenTexture : Component
{
    public Texture? Texture;
    public ViewRect Rect = new(0.7f, 0.05f, 0.25f, 0.3f);
    public Color Tint = Color.White;
    public Color BorderColor = Color.White;
    public float BorderPixels = 4f;
    public int Order;

    protected internal override void OnActivated() => RenderWorld.Current.ScreenTextures.Add(this);
    protected internal override void OnDeactivated() => RenderWorld.Current.ScreenTextures.Remove(this);
}
