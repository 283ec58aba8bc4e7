using System.Numerics;

namespace Corvane.Engine.Rendering;

public enum CameraClearFlags
{
    /// Fill the viewport with <see cref="Camera.BackgroundColor"/>.
    SolidColor,
    /// Draw the scene's vertical two-colour gradient behind everything.
    Gradient,
    /// Keep the colour drawn so far, start a fresh depth buffer (overlay cameras).
    DepthOnly,
    /// Clear nothing.
    Nothing,
}

/// A normalised rectangle of the screen (or target texture): x and y from the top-left, 0..1.
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static ViewRect Full => new(0, 0, 1, 1);
}

/// A view of the world from its object's transform, looking along +z with +y up.
/// Screen points are pixels with y down from the top; viewport points are 0..1 across the camera's rectangle,
/// also y down; the z of either is the distance in front of the camera along its forward axis.
public class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f, FarClip = 1000f;
    public bool Orthographic;
    /// Half the view's height in world units when orthographic.
    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    /// Cameras draw in ascending depth; later ones draw over earlier ones.
    public float Depth;
    /// Layers this camera draws (bit n = layer n).
    public int CullingMask = -1;
    public ViewRect Rect = ViewRect.Full;
    /// Draw into this texture instead of the screen.
    public RenderTexture? TargetTexture;

    public bool ClearsToColor
    {
        get => ClearFlags == CameraClearFlags.SolidColor;
        set => ClearFlags = value ? CameraClearFlags.SolidColor : CameraClearFlags.Gradient;
    }

    /// The camera tagged "MainCamera", else the first enabled camera that draws to the screen.
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderWorld.Current.Cameras)
            {
                if (c.SceneObject.Tag == "MainCamera") return c;
                if (c.TargetTexture is null) first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current.Cameras;

    /// Whether the first active camera drawn to a screen of this size (in <paramref name="byDepth"/>, sorted by
    /// depth) covers all of it and clears or paints every pixel itself (a colour or the gradient). When it does, the
    /// window needs no clear of its own before the cameras draw: on a software rasteriser that is a pass over
    /// every pixel saved.
    public static bool FirstScreenCameraFills(IReadOnlyList<Camera> byDepth, int width, int height)
    {
        foreach (var cam in byDepth)
        {
            if (!cam.IsActiveAndEnabled || cam.TargetTexture is not null) continue;
            var r = cam.Rect;
            bool full = (int)MathF.Round(r.X * width) <= 0 && (int)MathF.Round(r.Y * height) <= 0 &&
                        (int)MathF.Round((r.X + r.Width) * width) >= width && (int)MathF.Round((r.Y + r.Height) * height) >= height;
            return full && cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Gradient;
        }
        return false;
    }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnActivated()
    {
        var list = RenderWorld.Current.Cameras;
        list.Add(this);
        SortByDepth(list);
    }

    protected internal override void OnDeactivated() => RenderWorld.Current.Cameras.Remove(this);

    /// Stable: cameras of equal depth keep the order they were enabled in.
    public static void SortByDepth(List<Camera> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i]; int j = i - 1;
            while (j >= 0 && list[j].Depth > c.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    // ---- geometry ----
    /// Size in pixels of what the camera draws into: its target texture, else the screen.
    public (int Width, int Height) TargetSize => TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    /// The camera's rectangle in target pixels (top-left origin).
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            return (r.X * w, r.Y * h, System.Math.Max(1e-3f, r.Width * w), System.Math.Max(1e-3f, r.Height * h));
        }
    }

    public float Aspect { get { var p = PixelRect; return p.Width / p.Height; } }

    /// World to camera space (x right, y up, z forward), ignoring the camera's scale.
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// Half-extents of the view at one unit in front (perspective) or of the whole view (orthographic).
    (float X, float Y) HalfExtents()
    {
        float hy = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f);
        return (hy * Aspect, hy);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        var (hx, hy) = HalfExtents();
        float d = Orthographic ? 1f : (MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z);
        float nx = v.X / (d * hx), ny = v.Y / (d * hy);
        return new Vector3((nx + 1) / 2, (1 - ny) / 2, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (hx, hy) = HalfExtents();
        float nx = viewport.X * 2 - 1, ny = 1 - viewport.Y * 2;
        float d = Orthographic ? 1f : viewport.Z;
        var local = new Vector3(nx * hx * d, ny * hy * d, viewport.Z);
        return Vector3.Transform(local, CameraToWorld);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// The ray from the near plane through the screen point (pixels, y down).
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        if (Orthographic) return new Ray(near, Transform.Forward);
        var far = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    // ---- what the GL backend draws with ----
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// Mirrored (GL, right-handed) world to GL camera space (looking down −z), row-vector convention:
    /// undo the world mirror, apply the engine view, flip z.
    public Matrix4x4 MirroredView => MirrorZ * WorldToCamera * MirrorZ;

    /// GL's clip-space projection (depth −1..1), row-vector convention, for the given aspect.
    public Matrix4x4 GlProjection(float aspect)
    {
        float n = NearClip, f = FarClip;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float t = 1 / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var s = ViewportToScreenPoint(new Vector3(viewport, 0));
        return ScreenPointToRay(new Vector2(s.X, s.Y));
    }
}
