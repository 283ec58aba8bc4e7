using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.UI;

public enum RenderMode
{
    /// Units are screen pixels (times the scaler's factor), drawn over everything.
    ScreenSpaceOverlay,
    /// Laid out like an overlay, drawn by an orthographic interface camera (same picture, its own sorting).
    ScreenSpaceCamera,
    /// A rectangle in the 3-D world (health bars over fighters), projected by the camera.
    WorldSpace,
}

/// Turns world positions into screen pixels (x right, y up from the bottom-left, z = distance in front of the camera).
public interface IWorldToScreen
{
    Vector3 WorldToScreen(Vector3 world);
}

/// A pinhole projection built from a camera's transform and field of view (the engine's left-handed world).
public sealed class CameraProjection : IWorldToScreen
{
    readonly Func<Camera?> _camera;
    public CameraProjection(Func<Camera?> camera) => _camera = camera;

    /// Projects through <see cref="Camera.Main"/>.
    public static CameraProjection Main { get; } = new(() => Camera.Main);

    public Vector3 WorldToScreen(Vector3 world)
    {
        var cam = _camera();
        float w = Screen.Width, h = Screen.Height;
        if (cam is null) return new Vector3(world.X, world.Y, 1);
        var p = Vector3.Transform(world, cam.Transform.WorldToLocal);
        float f = h / 2 / MathF.Tan(cam.FieldOfView * Math3D.Deg2Rad / 2);
        float z = MathF.Max(p.Z, 1e-4f);
        return new Vector3(w / 2 + p.X / z * f, h / 2 + p.Y / z * f, p.Z);
    }
}

/// The root of a tree of interface elements: how it maps to the screen and where it sorts among other canvases.
public sealed class Canvas : Component
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    /// Higher draws later (on top) and is hit first. Values beyond 30000 are fine.
    public int SortingOrder;
    /// A nested canvas with this set sorts on its own instead of drawing inside its parent canvas.
    public bool OverrideSorting;
    /// The interface camera of a screen-camera canvas (informational: such canvases are drawn orthographically).
    public Camera? WorldCamera;
    /// World-space canvases: the projection to the screen; <see cref="CameraProjection.Main"/> when null.
    public IWorldToScreen? Projection;
    /// Screen pixels per canvas unit for screen canvases; set by a <see cref="CanvasScaler"/> when there is one.
    public float ScaleFactor = 1f;
    public float ReferencePixelsPerUnit = 100f;

    internal int RegistrationIndex;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform.");

    /// The nearest canvas above this one, if any.
    public Canvas? ParentCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// The order this canvas is drawn at: its own when root or overriding, else its parent's.
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// Maps a point in world space (for screen canvases: canvas space, which is screen pixels) to screen pixels.
    public Vector3 ToScreen(Vector3 world)
    {
        var root = RootCanvas;
        if (root.RenderMode != RenderMode.WorldSpace) return world;
        return (root.Projection ?? CameraProjection.Main).WorldToScreen(world);
    }

    protected internal override void OnActivated() => UiModule.Current.Register(this);
    protected internal override void OnDeactivated() => UiModule.Current.Unregister(this);

    /// Places a root screen canvas over the whole screen at the current scale.
    internal void FitScreen()
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        GetComponent<CanvasScaler>()?.UpdateScale(this);
        float s = ScaleFactor > 0 ? ScaleFactor : 1;
        var rt = RectTransform;
        float w = Screen.Width, h = Screen.Height;
        if (rt.AnchorMin != new Vector2(0.5f) || rt.AnchorMax != new Vector2(0.5f) || rt.Pivot != new Vector2(0.5f))
            rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), rt.AnchoredPosition, rt.SizeDelta);
        var size = new Vector2(w / s, h / s);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pos = new Vector3(w / 2, h / 2, 0);
        if (rt.Parent is null)
        {
            if (rt.LocalPosition != pos) rt.AnchoredPosition3D = pos;
            if (rt.LocalScale != new Vector3(s)) rt.LocalScale = new Vector3(s);
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        }
        else
        {
            if (Vector3.DistanceSquared(rt.Position, pos) > 1e-6f) rt.Position = pos;
            rt.Rotation = Quaternion.Identity;
            var ps = rt.Parent.LossyScale;
            rt.LocalScale = new Vector3(s / ps.X, s / ps.Y, s / ps.Z);
        }
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// Scales a screen canvas so a layout made for a reference resolution keeps its proportions.
public sealed class CanvasScaler : Component
{
    public ScaleMode Mode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080, 1920);
    /// 0 matches the width, 1 the height, between blends them (in log space, so halving and doubling balance).
    public float MatchWidthOrHeight;
    /// The factor for <see cref="ScaleMode.ConstantPixelSize"/>.
    public float ScaleFactor = 1f;

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        float m = System.Math.Clamp(match, 0, 1);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    internal void UpdateScale(Canvas canvas)
    {
        if (!Enabled) return;
        canvas.ScaleFactor = Mode == ScaleMode.ConstantPixelSize
            ? ScaleFactor
            : ComputeScale(new Vector2(Screen.Width, Screen.Height), ReferenceResolution, MatchWidthOrHeight);
    }
}

/// Fades and gates a whole subtree: alpha multiplies down the tree; interactable and blocks-raycasts combine with parents
/// unless <see cref="IgnoreParentGroups"/> starts afresh here.
public sealed class CanvasGroup : Component
{
    float _alpha = 1;
    public float Alpha { get => _alpha; set => _alpha = System.Math.Clamp(value, 0, 1); }
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    /// The alpha, interactable and blocking state that applies at an object, from every group above it.
    public static (float Alpha, bool Interactable, bool Blocks) StateAt(SceneObject obj)
    {
        float alpha = 1; bool inter = true, blocks = true;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            bool stop = false;
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || !g.Enabled) continue;
                alpha *= g._alpha;
                inter &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, inter, blocks);
    }
}
