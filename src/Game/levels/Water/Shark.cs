using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// A shark circling the level from its start: its model swims a closed top-down Catmull-Rom curve through the route's
/// points, one lap in <see cref="lapSeconds"/>, forever, turned after every step so that its local x axis (the
/// model's nose) points along the way it moved.
public sealed class Shark : Component
{
    public const int SamplesPerSegment = 10;

    public List<Transform> sharkPositions = new();
    public Transform? sharkTransform;
    /// Not used; kept with the route's data.
    public Transform? toLookAt;
    /// The model's position at the last update.
    public Vector3 vector3ToLookAt;
    public float lapSeconds = 50f;
    Vector3[] _route = Array.Empty<Vector3>();

    protected override void OnSceneStart()
    {
        if (sharkTransform is null || sharkPositions.Count == 0)
        {
            Log.Warning($"Shark {Name}: no model or no route; it stays where it is");
            return;
        }
        int n = 0;
        _route = new Vector3[sharkPositions.Count];
        foreach (var t in sharkPositions) if (t is not null) _route[n++] = t.Position;
        if (n == 0) return;
        // The curve starts where the model is: it starts on the route's first point and the path runs through the
        // rest and back, so a route of two points is swum there and back.
        sharkTransform.Position = _route[0];
        vector3ToLookAt = sharkTransform.Position;
        var through = n > 1 ? _route.AsSpan(1, n - 1) : _route.AsSpan(0, 1);
        Tweens.Runner.Path(sharkTransform, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, through, lapSeconds,
                PathType.CatmullRom, PathMode.TopDown, true, resolution: SamplesPerSegment)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .OnUpdate(Turn);
    }

    /// Faces the way the model moved since the last update; without movement the rotation stays as it is.
    public void Turn()
    {
        if (sharkTransform is null) return;
        var now = sharkTransform.Position;
        var from = now - vector3ToLookAt;
        if (from.LengthSquared() > 1e-10f)
        {
            // Looking back at where it was, then a quarter turn: its x axis points along the motion.
            sharkTransform.LookAt(vector3ToLookAt);
            sharkTransform.Rotation = sharkTransform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        }
        vector3ToLookAt = now;
    }
}
