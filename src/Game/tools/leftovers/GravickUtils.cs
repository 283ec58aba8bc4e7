using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

/// Vector and panel helpers taken over with the night-mode button.
public static class GravickUtils
{
    /// The saved night-mode flag, as <see cref="Corvane.Gravick.ButtonNightMode.isNightMode"/> reads and writes it.
    public static bool isNightMode
    {
        get => Corvane.Gravick.ButtonNightMode.isNightMode;
        set => Corvane.Gravick.ButtonNightMode.isNightMode = value;
    }

    /// Component by component; a zero component gives an infinity (or not-a-number for 0/0).
    public static Vector3 Divide(Vector3 a, Vector3 b) => new(a.X / b.X, a.Y / b.Y, a.Z / b.Z);

    /// Whether the target is behind the observer, beside it or at its place: the direction to it makes no acute angle
    /// with the observer's forward direction.
    public static bool IsBehind(Transform target, Transform transform) =>
        Vector3.Dot(Direction(transform.Position, target.Position), transform.Forward) <= 0;

    /// The same for an observer at a point that faces away from the world origin (a layout around the origin).
    public static bool IsBehind(Vector3 target, Vector3 transform) =>
        Vector3.Dot(Direction(transform, target), transform) <= 0;

    static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    public static void Enable(CanvasGroup c)
    {
        c.Alpha = 1; c.Interactable = true; c.BlocksRaycasts = true;
    }

    public static void Disable(CanvasGroup c)
    {
        c.Alpha = 0; c.Interactable = false; c.BlocksRaycasts = false;
    }
}
