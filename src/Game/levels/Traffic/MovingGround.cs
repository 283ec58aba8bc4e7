using System.Numerics;
using System.Runtime.InteropServices;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A race car lapping its circuit from the start of the level: a Catmull-Rom curve through its way-points, one lap in
/// <see cref="speed"/> seconds, facing along the curve; each lap goes on from where the last one ended (a circuit
/// that ends at its start is closed).
public sealed class RaceCar : Component
{
    public List<Vector3> paths = new();
    /// Seconds a lap.
    public float speed = 10f;
    public Rigidbody? myRigidbody;

    protected override void OnSceneStart()
    {
        myRigidbody ??= GetComponent<Rigidbody>();
        if (myRigidbody is null || paths.Count == 0)
        {
            Log.Warning($"RaceCar {Name}: no body or no circuit; it stays where it is");
            return;
        }
        myRigidbody.TweenPath(CollectionsMarshal.AsSpan(paths), speed, PathType.CatmullRom, PathMode.Full3D, false, CarSpawner.SamplesPerSegment)
            .SetEase(Ease.Linear)
            .SetLookAhead(0.01f)
            .SetLoops(-1, LoopType.Incremental);
    }

    /// Level building: the world positions of the way-point markers under the car, in hierarchy order.
    public void GetPathChild()
    {
        paths = new List<Vector3>();
        foreach (var p in GetComponentsInChildren<PathPoint>(true)) paths.Add(p.Transform.Position);
    }
}

/// A train rushing along its forward axis by a fixed distance every physics step (so its speed does not follow the
/// drawing rate), put back at its start once it is more than <see cref="maxDistance"/> from it.
public sealed class Metro : Component
{
    public float maxDistance = 200f;
    /// Distance per physics step (at 60 steps a second, 10 is 600 units a second).
    public float speed = 10f;
    public Vector3 startPos;
    public Rigidbody? rigidBody;

    protected override void OnSceneStart()
    {
        startPos = Transform.Position;
        rigidBody ??= GetComponent<Rigidbody>();
    }

    protected override void OnPhysicsStep()
    {
        if (rigidBody is not { IsAlive: true } body) return;
        var at = body.Position;
        body.MovePosition(at + Transform.Forward * speed);
        if (Vector3.Distance(at, startPos) > maxDistance) CarSpawner.Place(body, startPos);
    }
}

/// A scrolling road: its parts (segments 180 long, one behind the other along the road's z) move by
/// <see cref="speed"/> every physics step along the road's forward axis; a part that passes the limit goes beside
/// the part farthest from it, so the road never ends.
public sealed class Road : Component
{
    public const float SegmentLength = 180f;

    public float minLimiteZ = -270f, maxLimiteZ = 540f;
    /// Distance per physics step; the sign gives the direction.
    public float speed = 10f;
    public List<Rigidbody> roadParts = new();
    /// Made once play starts, riding on the part farthest ahead.
    public SceneObject? toSpawnOnStart;
    Vector3[] _positions = Array.Empty<Vector3>();

    protected override void OnCreated() =>
        EventBindings.Bind(SceneObject, GameSceneAssets.Current.gameHasStarted, started => { if (started) OnGameStarted(); });

    protected override void OnPhysicsStep()
    {
        var forward = Transform.Forward;
        if (_positions.Length != roadParts.Count) _positions = new Vector3[roadParts.Count];
        for (int i = 0; i < roadParts.Count; i++)
        {
            var part = roadParts[i];
            if (part is null || !part.IsAlive) continue;
            var t = part.Transform;
            var local = t.LocalPosition;
            if (speed < 0f && local.Z < minLimiteZ) t.LocalPosition = roadParts[Farthest(i)].Transform.LocalPosition + new Vector3(0, 0, SegmentLength);
            else if (speed > 0f && local.Z > maxLimiteZ) t.LocalPosition = roadParts[Farthest(i)].Transform.LocalPosition - new Vector3(0, 0, SegmentLength);
            part.MovePosition(t.Position + forward * speed);
        }
    }

    int Farthest(int from)
    {
        for (int i = 0; i < roadParts.Count; i++) _positions[i] = (roadParts[i] is { IsAlive: true } p ? p : roadParts[from]).Transform.Position;
        return Farthest(_positions, from);
    }

    /// The part at the greatest distance from part <paramref name="from"/>; on equal distances the first in list order.
    public static int Farthest(ReadOnlySpan<Vector3> positions, int from)
    {
        int best = from;
        float most = -1f;
        for (int i = 0; i < positions.Length; i++)
        {
            float d = Vector3.Distance(positions[i], positions[from]);
            if (d > most) { most = d; best = i; }
        }
        return best;
    }

    /// Play started: the spawn-on-start object rides on the part with the greatest local z (the first such in order).
    public void OnGameStarted()
    {
        if (toSpawnOnStart is null || roadParts.Count == 0) return;
        Rigidbody? last = null;
        foreach (var p in roadParts)
            if (p is { IsAlive: true } && (last is null || p.Transform.LocalPosition.Z > last.Transform.LocalPosition.Z)) last = p;
        if (last is null) return;
        var made = SceneObject.Instantiate(toSpawnOnStart, last.Transform, false);
        made.SetActive(true);
    }
}

/// A conveyor zone: whatever enters it with a body of its own on the entering collider's object gets one shove
/// along the world's forward axis, 500 times harder when it is an item. An item shoved that hard leaves the level at
/// once; the level's item bounds put it back (<see cref="LevelItemBounds"/>).
public sealed class CarryByBackground : Component
{
    public const float ItemFactor = 500f;
    public float carryStrength = 5000f;

    protected override void OnOverlapEnter(Collider other) => Carry(other);

    public void Carry(Collider other)
    {
        if (other.GetComponent<Rigidbody>() is not { } body) return;
        var force = Vector3.UnitZ * carryStrength;
        if (other.SceneObject.Layer == LayersInt.Item) force *= ItemFactor;
        body.AddForce(force, ForceMode.Force);
    }
}
