using System.Numerics;
using System.Runtime.InteropServices;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// One car of a spawner's pool: on a trip or parked at its spawner.
public sealed class Cars : Component
{
    public bool isRunning;
    public Rigidbody? rigidbody;
    /// The end of this car's trip, made once so a departure allocates nothing.
    internal Action? arrived;

    protected override void OnCreated() => rigidbody ??= GetComponent<Rigidbody>();
}

/// A way-point marker under a <see cref="PathCar"/> or a <see cref="RaceCar"/>.
public sealed class PathPoint : Component { }

/// One route a car may take: world positions in order.
public sealed class PathCar : Component
{
    public List<Vector3> points = new();

    /// Level building: the world positions of the path's way-point markers, in hierarchy order.
    public void GetPoints()
    {
        points = new List<Vector3>();
        foreach (var p in GetComponentsInChildren<PathPoint>(true))
            if (p.SceneObject != SceneObject) points.Add(p.Transform.Position);
    }
}

/// Where an idle car rests; it carries no behaviour.
public sealed class CarIdle : Component
{
    public Vector3 basePos;
}

/// Sends the cars of its pool along its routes at random intervals while play runs: each trip a random free car,
/// a random route and a random duration, on a Catmull-Rom curve turning only about the vertical. A finished trip
/// parks the car back at the spawner. It steps on the game manager's play-only frame event and stops its trips
/// when play ends.
public sealed class CarSpawner : Component
{
    public const int SamplesPerSegment = 10;

    public PathCar[] paths = Array.Empty<PathCar>();
    public List<Cars> cars = new();
    public float minTimeBeforeNextCarSpawn = 2f, maxTimeBeforeNextCarSpawn = 5f;
    public float minTravelTime = 1f, maxTravelTime = 10f;
    public float currentTimeWaited, timeToWait, travelTime;

    protected override void OnCreated()
    {
        var events = GameSceneAssets.Current;
        EventBindings.Bind(SceneObject, events.soUpdate, OnUpdate);
        EventBindings.Bind(SceneObject, events.gameHasStarted, OnGameStarted);
    }

    protected override void OnSceneStart()
    {
        currentTimeWaited = 0f;
        timeToWait = CvRandom.RandomRange(minTimeBeforeNextCarSpawn, maxTimeBeforeNextCarSpawn);
    }

    /// Level building: every route among the spawner's children.
    public void GetPathChild() => paths = GetComponentsInChildren<PathCar>(true).ToArray();

    /// Bound to the play-only frame event: counts the wait and sends a free car when it is over.
    public void OnUpdate()
    {
        currentTimeWaited += Time.DeltaTime;
        if (!(currentTimeWaited > timeToWait)) return;
        timeToWait = CvRandom.RandomRange(minTimeBeforeNextCarSpawn, maxTimeBeforeNextCarSpawn);
        var car = PickFreeCar();
        // Every draw found a car on the road: nothing leaves, and the time waited carries on.
        if (car is null) return;
        if (paths.Length == 0 || car.rigidbody is not { IsAlive: true } body)
        {
            currentTimeWaited = 0f;
            return;
        }
        car.isRunning = true;
        travelTime = CvRandom.RandomRange(minTravelTime, maxTravelTime);
        var route = paths[CvRandom.RandomRange(0, paths.Length)];
        if (route.points.Count == 0) { car.isRunning = false; currentTimeWaited = 0f; return; }
        car.arrived ??= () => Park(car);
        body.TweenPath(CollectionsMarshal.AsSpan(route.points), travelTime, PathType.CatmullRom, PathMode.Full3D, false, SamplesPerSegment)
            .SetEase(Ease.Linear)
            .SetLookAhead(0.01f, AxisConstraint.X | AxisConstraint.Z)
            .OnComplete(car.arrived);
        currentTimeWaited = 0f;
    }

    /// Up to one draw per car; the first drawn car that is not on a trip.
    Cars? PickFreeCar()
    {
        for (int attempt = 0; attempt < cars.Count; attempt++)
        {
            var c = cars[CvRandom.RandomRange(0, cars.Count)];
            if (c is not null && !c.isRunning) return c;
        }
        return null;
    }

    /// A finished trip: the car is free again and waits at the spawner.
    void Park(Cars car)
    {
        if (!Alive(this) || !Alive(car)) return;
        car.isRunning = false;
        if (car.rigidbody is not { IsAlive: true } body) return;
        Tweens.Kill(body);
        Place(body, Transform.Position);
    }

    /// Play ended: every trip stops where it is; the cars stay marked as running.
    public void OnGameStarted(bool hasStarted)
    {
        if (hasStarted) return;
        foreach (var c in cars)
            if (c?.rigidbody is { IsAlive: true } body) Tweens.Kill(body);
    }

    /// Puts a body at a position at once; the move asked for last step is replaced, so it does not sweep back.
    public static void Place(Rigidbody body, Vector3 position)
    {
        body.Transform.Position = position;
        body.MovePosition(position);
    }
}
