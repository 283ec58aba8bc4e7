using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A ball pit: balls placed in a cylinder at the start, then moved by a small simulation of their own once per frame
/// (no physics bodies): each ball steps with gravity, stops against the level's colliders (fighters included) and
/// pushes the balls it runs into apart.
public sealed class BallPool : Component
{
    /// Pushes hand on a push to at most this depth; a dense pit would otherwise chain them round and round.
    public const int MaxPushDepth = 8;
    /// Pushes allowed in one frame per ball of the pit, so a pit packed solid stays cheap; the rest wait a frame.
    public const int PushesPerBall = 24;
    /// Where the balls stop short of a collider they meet.
    public const float Skin = 0.01f;

    public float poolHeight = 2f, poolRadius = 5f;
    public BallPoolEntity? ballPoolEntityTemplate;
    public int ballNumber = 10;
    public float ballRadius = 1f;
    /// Added to a ball's displacement every frame, times the frame's duration.
    public Vector3 gravity = new(0f, -0.17f, 0f);
    public int maxGenerationRandomTry = 100;
    /// Local start positions; drawn at the start when empty.
    public List<Vector3> entitiesPosition = new();
    public List<BallPoolEntity> entities = new();
    /// Looks handed round the balls in turn (their colours); none keeps the template's.
    public List<Material> ballMaterials = new();
    /// What the balls stop against: the level and the fighters, never triggers.
    public int collisionMask = (1 << LayersInt.Default) | (1 << LayersInt.Player_1) | (1 << LayersInt.Opponent) | (1 << LayersInt.Background)
        | (1 << LayersInt.Ground) | (1 << LayersInt.Item) | (1 << LayersInt.Walls);
    /// The draws of the generation; the run's seeded source when none is given.
    public Random? random;

    readonly List<BallPoolEntity> _nearest = new();
    readonly List<BallPoolEntity>[] _pushLists = new List<BallPoolEntity>[MaxPushDepth + 1];

    /// Pushes of one ball by another since the frame's step began (a ball pushing itself moves nothing and is not
    /// counted).
    public int pushesLastFrame { get; private set; }

    protected override void OnSceneStart()
    {
        if (entitiesPosition.Count == 0) GeneratePositions();
        CreateBalls();
    }

    /// Draws up to <see cref="ballNumber"/> local positions at least two radii apart; when one ball needs
    /// <see cref="maxGenerationRandomTry"/> redraws, it and the rest are left out.
    public void GeneratePositions()
    {
        var r = random ?? CvRandom.Random;
        entitiesPosition.Clear();
        float min = 2f * ballRadius;
        for (int b = 0; b < ballNumber; b++)
        {
            var candidate = Draw(r);
            int redraws = 0;
            while (Overlaps(candidate, min))
            {
                candidate = Draw(r);
                if (++redraws >= maxGenerationRandomTry) return;
            }
            entitiesPosition.Add(candidate);
        }
    }

    Vector3 Draw(Random r)
    {
        // A point of the unit disc, even over its area.
        float radius = MathF.Sqrt((float)r.NextDouble()), angle = (float)r.NextDouble() * 2f * MathF.PI;
        float height = ((float)r.NextDouble() - 0.5f) * poolHeight;
        return new Vector3(MathF.Cos(angle) * radius * poolRadius, height, MathF.Sin(angle) * radius * poolRadius);
    }

    bool Overlaps(Vector3 candidate, float min)
    {
        foreach (var p in entitiesPosition)
            if (Vector3.Distance(p, candidate) < min) return true;
        return false;
    }

    void CreateBalls()
    {
        if (ballPoolEntityTemplate is null) { Log.Warning($"BallPool '{Name}' has no ball template; it stays empty."); return; }
        for (int i = 0; i < entitiesPosition.Count; i++)
        {
            var ball = SceneObject.Instantiate(ballPoolEntityTemplate, Transform);
            ball.Transform.LocalPosition = entitiesPosition[i];
            ball.Transform.LocalScale *= 2f * ballRadius;
            ball.ballPool = this;
            ball.radius = ballRadius;
            ball.lastPos = ball.at = ball.Transform.Position;
            if (ballMaterials.Count > 0 && ball.SceneObject.GetComponentInChildren<MeshRenderer>() is { } look)
                look.SharedMaterial = ballMaterials[i % ballMaterials.Count];
            entities.Add(ball);
        }
    }

    protected override void OnFrame()
    {
        pushesLastFrame = 0;
        foreach (var ball in entities) ball.Simulate(GetNearestBalls(ball));
    }

    /// Every ball (the ball itself included) whose centre lies closer than three of its radii, in creation order.
    /// The list is the pool's own, filled again at each call.
    public List<BallPoolEntity> GetNearestBalls(BallPoolEntity ball) => Nearest(ball, _nearest);

    List<BallPoolEntity> Nearest(BallPoolEntity ball, List<BallPoolEntity> into)
    {
        into.Clear();
        var at = ball.at;
        float reach = 3f * ball.radius, reach2 = reach * reach;
        foreach (var b in entities)
            if (Vector3.DistanceSquared(b.at, at) < reach2) into.Add(b);
        return into;
    }

    /// The neighbours of a ball pushed at a depth, in a list of that depth (the pushes above it still walk theirs).
    internal List<BallPoolEntity> NearestForPush(BallPoolEntity ball, int depth) => Nearest(ball, _pushLists[depth] ??= new List<BallPoolEntity>());

    internal bool TakePush()
    {
        if (pushesLastFrame >= PushesPerBall * Math.Max(1, entities.Count)) return false;
        pushesLastFrame++;
        return true;
    }

    /// Where a ball moving from <paramref name="from"/> toward <paramref name="to"/> ends against the level: where
    /// it first touches a collider (a skin off it), or moved out of one it started inside. False when it met none.
    internal bool Collide(Vector3 from, Vector3 to, float radius, out Vector3 end)
    {
        end = to;
        var way = to - from;
        float length = way.Length();
        if (length < 1e-5f) return false;
        var direction = way / length;
        if (!Physics.SphereCast(from, radius, direction, out var hit, length, collisionMask, QueryTriggerInteraction.Ignore)) return false;
        if (hit.Distance > 0f && hit.Normal != Vector3.Zero)
            end = from + direction * hit.Distance + hit.Normal * Skin;
        // Started inside (a fighter stepped into the ball, or a push put it into the floor): out the shortest way.
        else if (hit.Collider is { } inside && inside.SpherePenetration(from, radius, out var outward, out var depth))
            end = from + outward * (depth + Skin);
        else end = from;
        return true;
    }
}

/// One ball of a <see cref="BallPool"/>.
public sealed class BallPoolEntity : Component
{
    public BallPool? ballPool;
    public float radius = 1f;
    /// The position at the previous step, and the displacement of that step.
    public Vector3 lastPos, velocity;
    public bool hasBeenSimulated;
    /// Where the ball is, kept beside its transform: the pit reads every ball's place many times a frame.
    internal Vector3 at;

    protected override void OnCreated() => at = Transform.Position;
    protected override void OnSceneStart() => lastPos = at = Transform.Position;

    void Place(Vector3 p)
    {
        at = p;
        Transform.Position = p;
    }

    /// One step: the last displacement again plus gravity, stopped by the level; the balls in the way are pushed.
    public void Simulate(List<BallPoolEntity> closeBalls)
    {
        if (hasBeenSimulated || ballPool is not { } pool) return;
        hasBeenSimulated = true;
        var p = at;
        velocity = p - lastPos;
        lastPos = p;
        // A ball that meets the level stops dead there: what it kept of its speed (a push, a fall) would otherwise
        // send it on through the next frames, and a ball moved out of the floor would fly up.
        if (pool.Collide(p, p + velocity + pool.gravity * Time.DeltaTime, radius, out var candidate)) lastPos = candidate;
        var from = lastPos;
        for (int i = 0; i < closeBalls.Count; i++)
        {
            var b = closeBalls[i];
            if (Vector3.Distance(b.at, candidate) >= radius + b.radius) continue;
            // Pushed by itself, a ball stays where it is, so its neighbours are the ones just found.
            if (b == this) PushNeighbours(this, at, closeBalls, 1);
            else b.Simulate(this);
        }
        // A push that came back round to this ball is overwritten by its step, and so is what it did to its past.
        lastPos = from;
        Place(candidate);
    }

    /// Pushed by <paramref name="fromBall"/>: moves a full sum of radii straight away from it, pushing in turn the
    /// balls it would land on. Pushes ignore the level and the stepped mark.
    public void Simulate(BallPoolEntity fromBall) => Push(fromBall, 1);

    void Push(BallPoolEntity fromBall, int depth)
    {
        if (ballPool is not { } pool || (fromBall != this && !pool.TakePush())) return;
        var q = at;
        var away = q - fromBall.at;
        var direction = away.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(away);
        var candidate = q + direction * (radius + fromBall.radius);
        if (depth < BallPool.MaxPushDepth) PushNeighbours(fromBall, candidate, pool.NearestForPush(this, depth), depth);
        // The push moves the ball but gives it no speed: its last position moves with it. Kept as speed, a push of a
        // whole diameter would send the ball on a diameter a frame, and through a packed pit the pushes would go on
        // and on, and up into the air.
        lastPos += candidate - q;
        Place(candidate);
    }

    /// Pushes the balls of <paramref name="near"/>, other than <paramref name="fromBall"/>, that lie on
    /// <paramref name="candidate"/>.
    void PushNeighbours(BallPoolEntity fromBall, Vector3 candidate, List<BallPoolEntity> near, int depth)
    {
        for (int i = 0; i < near.Count; i++)
        {
            var b = near[i];
            if (b != fromBall && Vector3.Distance(b.at, candidate) < radius + b.radius) b.Push(this, depth + 1);
        }
    }

    protected override void OnLateFrame() => hasBeenSimulated = false;
}
