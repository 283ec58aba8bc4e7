using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Rendering;

/// A flat quad in the world showing an atlas sprite or a texture (a writable <see cref="Texture2D"/>, whose
/// <see cref="Texture.Filter"/> decides between smooth and point sampling, or a camera's render target).
/// It lies in its object's local x–y plane, or faces the camera. Drawn after the scene's ribbons, particles and
/// world text, back to front, blended.
public sealed class SpriteRenderer : Component
{
    /// An atlas sprite; ignored while <see cref="Texture"/> is set.
    public Sprite? Sprite;
    /// A whole texture shown instead of the sprite.
    public Texture? Texture;
    /// Multiplies the image (straight alpha).
    public Color Color = Color.White;
    /// Width and height in world units before the object's scale.
    public Vector2 Size = Vector2.One;
    /// The point of the image (0..1 from its bottom-left corner) that sits on the object's position.
    public Vector2 Pivot = new(0.5f);
    /// Turns the quad to the camera (its up stays the camera's up); otherwise it lies in the object's x–y plane.
    public bool FaceCamera;
    /// Off: drawn over everything in the scene, as a marker that must not be hidden.
    public bool DepthTest = true;

    /// Whether there is anything to draw.
    public bool HasImage => Texture is { IsDestroyed: false } || (Texture is null && Sprite is not null);

    /// Size from the image's own pixels at the given pixels per world unit (sprites default to their own density).
    public void SetNativeSize(float? pixelsPerUnit = null)
    {
        if (Texture is { } t) Size = new Vector2(t.Width, t.Height) / (pixelsPerUnit ?? 100f);
        else if (Sprite is { } s) Size = s.Size / (pixelsPerUnit ?? s.PixelsPerUnit);
    }

    /// The quad's corners in world space: bottom-left, bottom-right, top-right, top-left. The camera's axes are used
    /// only when the sprite faces the camera.
    public void GetCorners(Vector3 cameraRight, Vector3 cameraUp, Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are written.", nameof(corners));
        var t = Transform;
        var scale = t.LossyScale;
        var right = (FaceCamera ? cameraRight : t.Right) * (Size.X * scale.X);
        var up = (FaceCamera ? cameraUp : t.Up) * (Size.Y * scale.Y);
        var o = t.Position;
        var left = -Pivot.X * right; var rightEdge = (1 - Pivot.X) * right;
        var bottom = -Pivot.Y * up; var top = (1 - Pivot.Y) * up;
        corners[0] = o + left + bottom;
        corners[1] = o + rightEdge + bottom;
        corners[2] = o + rightEdge + top;
        corners[3] = o + left + top;
    }

    /// The world box the quad can cover: its corners, or for a camera-facing sprite every way it may turn.
    public Bounds Bounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            if (!FaceCamera)
            {
                GetCorners(Vector3.UnitX, Vector3.UnitY, c);
                var b = new Bounds(c[0], c[0]);
                for (int i = 1; i < 4; i++) b.Encapsulate(c[i]);
                return b;
            }
            GetCorners(Vector3.UnitX, Vector3.UnitY, c);
            var p = Transform.Position;
            float r = 0;
            foreach (var v in c) r = MathF.Max(r, Vector3.Distance(v, p));
            return new Bounds(p - new Vector3(r), p + new Vector3(r));
        }
    }

    protected internal override void OnActivated() => RenderWorld.Current.Sprites.Add(this);
    protected internal override void OnDeactivated() => RenderWorld.Current.Sprites.Remove(this);
}
