using System.Numerics;

namespace Corvane.Engine.Rendering;

public enum ParticleSpace { Local, World }
public enum ParticleShape { Point, Sphere, Hemisphere, Cone, Box }
public enum ParticleSprite { SoftCircle, Circle, Square, Glow }
/// What a particle does when its path meets a collider.
public enum ParticleCollisionResponse { Die, Bounce }

/// One particle meeting a collider: the collider, its object, where, the surface normal there and the particle's
/// world velocity just before.
public readonly record struct ParticleCollision(ParticleSystem System, Collider Collider, SceneObject SceneObject, Vector3 Point, Vector3 Normal, Vector3 Velocity);

/// A burst of particles at a time in the cycle; repeated <see cref="Cycles"/> times (0 = every interval forever).
public sealed class ParticleBurst
{
    public float Time;
    public int MinCount, MaxCount;
    public int Cycles = 1;
    public float Interval = 0.5f;

    public ParticleBurst() { }
    public ParticleBurst(float time, int min, int max, int cycles = 1, float interval = 0.5f)
    {
        if (min < 0 || max < min) throw new ArgumentException("A burst's counts need 0 <= min <= max.");
        Time = time; MinCount = min; MaxCount = max; Cycles = cycles; Interval = interval;
    }
}

public struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Lifetime;
    public float StartSize, Size;
    public Color StartColor, Color;
    public float Rotation, AngularVelocity;
    /// World position where the particle's path was last tested for collisions.
    public Vector3 TestedFrom;
    /// 0 at birth, 1 at death.
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// Emits, moves and ages particles; the backend draws them as camera-facing sprites in one batch per system.
public sealed class ParticleSystem : Component
{
    // ---- main ----
    public float Duration = 5f;
    public bool Looping = true;
    public FloatRange StartLifetime = new(1f, 1f);
    public FloatRange StartSpeed = new(5f, 5f);
    public FloatRange StartSize = new(0.2f, 0.2f);
    public Color StartColorMin = Color.White, StartColorMax = Color.White;
    /// When set, each particle takes one of these colours (confetti) instead of a blend of min and max.
    public Color[]? StartColorPalette;
    public FloatRange StartRotation = 0f;
    public FloatRange AngularVelocity = 0f;
    public float GravityModifier;
    /// Fraction of speed lost per second (air drag).
    public float Drag;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public bool PlayOnEnable = true;
    public float SimulationSpeed = 1f;
    /// Runs on real time, unaffected by the time scale (popups during a pause).
    public bool UseUnscaledTime;
    public int MaxParticles = 1000;
    /// Fixed seed for repeatable runs; 0 picks a fresh one at each play.
    public int Seed;

    // ---- emission ----
    public float RateOverTime = 10f;
    public readonly List<ParticleBurst> Bursts = new();

    // ---- shape ----
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 0.5f;
    /// Half-angle of the cone in degrees; the cone opens along the object's +z.
    public float ShapeAngle = 25f;
    public Vector3 ShapeBoxSize = Vector3.One;

    // ---- over life ----
    public ColorGradient? ColorOverLifetime;
    public FloatCurve? SizeOverLifetime;

    // ---- trails ----
    /// Draws each particle as a streak behind it, as long as the path it covered in <see cref="TrailSeconds"/>.
    public bool Trails;
    public float TrailSeconds = 0.08f;
    public float TrailWidth = 0.5f;

    // ---- look ----
    public ParticleSprite Sprite = ParticleSprite.SoftCircle;
    public bool Additive;

    // ---- collision ----
    /// Each simulation step, the path every particle covered is tested against the colliders of
    /// <see cref="CollisionMask"/> (a ray, or a sphere of <see cref="CollisionRadius"/> swept along it).
    public bool Collision;
    public int CollisionMask = LayerMask.DefaultRaycastLayers;
    /// 0 tests a ray; above, a sphere of this radius.
    public float CollisionRadius;
    public bool CollideWithTriggers;
    public ParticleCollisionResponse CollisionResponse = ParticleCollisionResponse.Die;
    /// Share of its speed a bouncing particle keeps (reflected off the surface).
    public float Bounciness = 0.5f;
    /// The most path tests in one step, over all the particles; the others wait their turn, and their next test
    /// covers the whole path since their last one.
    public int MaxCollisionTestsPerStep = 128;
    /// Raised once for each particle hit, after the step (a handler may emit or change the system).
    public event Action<ParticleCollision>? Collided;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _time, _emitCarry;
    int[] _burstDone = Array.Empty<int>();
    bool _playing, _emitting;
    Random _random = new(1);
    bool _randomReady;
    int _collisionCursor;
    [NonSerialized] readonly List<ParticleCollision> _hits = new();

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// Seconds into the current cycle.
    public float CycleTime => _time;

    /// Playing and still due to emit, or some particle alive, here or (with children) in a child system.
    /// (It stands in for the object-liveness property; a destroyed system is never alive. Use <see cref="EngineObject.Alive"/> for plain liveness.)
    public new bool IsAlive(bool withChildren = true)
    {
        if (Destroyed) return false;
        if (_emitting || _count > 0) return true;
        if (!withChildren) return false;
        foreach (var c in Children()) if (c.IsAlive(false)) return true;
        return false;
    }

    IEnumerable<ParticleSystem> Children()
    {
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(true))
            if (ps != this) yield return ps;
    }

    public void Play(bool withChildren = true)
    {
        if (!_randomReady || !_playing) ResetRandom();
        if (!_playing) { _time = 0; _emitCarry = 0; Array.Clear(_burstDone); }
        _playing = true; _emitting = true;
        if (withChildren) foreach (var c in Children()) c.Play(false);
    }

    /// Stops emitting; live particles finish their lives unless <paramref name="clear"/>.
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = false; _emitting = false;
        if (clear) _count = 0;
        if (withChildren) foreach (var c in Children()) c.Stop(false, clear);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) foreach (var c in Children()) c.Clear(false);
    }

    /// Emits <paramref name="count"/> particles now, playing or not.
    public void Emit(int count)
    {
        if (!_randomReady) ResetRandom();
        for (int i = 0; i < count; i++) Spawn();
    }

    /// Emits <paramref name="count"/> particles now, all starting at <paramref name="position"/> (world space)
    /// instead of a point of the shape; the shape still gives their directions.
    public void Emit(int count, Vector3 position)
    {
        if (!_randomReady) ResetRandom();
        for (int i = 0; i < count; i++) Spawn(position);
    }

    void ResetRandom()
    {
        _random = Seed != 0 ? new Random(Seed) : EngineRuntime.Current.NewRandom();
        _randomReady = true;
    }

    protected internal override void OnActivated()
    {
        RenderWorld.Current.Particles.Add(this);
        if (_burstDone.Length != Bursts.Count) _burstDone = new int[Bursts.Count];
        if (PlayOnEnable) { _playing = false; Play(false); }
    }

    protected internal override void OnDeactivated()
    {
        RenderWorld.Current.Particles.Remove(this);
        _playing = false; _emitting = false; _count = 0;
    }

    protected internal override void OnFrame()
    {
        float dt = (UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime) * SimulationSpeed;
        Simulate(dt);
    }

    /// Advances the system by <paramref name="dt"/> seconds: emission first, then motion and ageing.
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_emitting) RunEmission(dt);
        Step(dt);
        if (Collision && _count > 0) Collide();
    }

    void RunEmission(float dt)
    {
        if (_burstDone.Length != Bursts.Count) _burstDone = new int[Bursts.Count];
        float from = _time, to = _time + dt;
        EmitBetween(from, System.Math.Min(to, Duration));
        if (to >= Duration)
        {
            if (Looping)
            {
                // Wrap into the next cycle; bursts start over.
                Array.Clear(_burstDone);
                _time = to - Duration;
                if (Duration > 0) EmitBetween(0, _time);
                else _time = 0;
            }
            else { _time = Duration; _emitting = false; _playing = false; }
        }
        else _time = to;
    }

    void EmitBetween(float from, float to)
    {
        if (RateOverTime > 0)
        {
            _emitCarry += RateOverTime * System.Math.Max(0, to - from);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();
        }
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            while (burst.Cycles <= 0 || _burstDone[b] < burst.Cycles)
            {
                float at = burst.Time + _burstDone[b] * System.Math.Max(burst.Interval, 1e-3f);
                // Reached bursts fire once each, even when a long frame skipped past several.
                if (at > to) break;
                int count = _random.Next(burst.MinCount, burst.MaxCount + 1);
                for (int i = 0; i < count; i++) Spawn();
                _burstDone[b]++;
            }
        }
    }

    void Spawn(Vector3? worldStart = null)
    {
        if (_count >= MaxParticles) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, System.Math.Min(MaxParticles, System.Math.Max(16, _particles.Length * 2)));
        var r = _random;
        var (pos, dir) = ShapePoint(r);
        float speed = StartSpeed.Pick(r);
        var p = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            Lifetime = System.Math.Max(1e-3f, StartLifetime.Pick(r)),
            StartSize = StartSize.Pick(r),
            Rotation = StartRotation.Pick(r),
            AngularVelocity = AngularVelocity.Pick(r),
        };
        p.StartColor = StartColorPalette is { Length: > 0 } pal ? pal[r.Next(pal.Length)] : Color.Lerp(StartColorMin, StartColorMax, (float)r.NextDouble());
        p.Size = p.StartSize; p.Color = p.StartColor;
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformDirection(p.Velocity);
        }
        if (worldStart is { } at) p.Position = SimulationSpace == ParticleSpace.World ? at : Transform.InverseTransformPoint(at);
        p.TestedFrom = WorldPosition(p);
        _particles[_count++] = p;
    }

    (Vector3 Pos, Vector3 Dir) ShapePoint(Random r)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var d = RandomUnit(r);
                if (Shape == ParticleShape.Hemisphere && d.Z < 0) d.Z = -d.Z;
                return (d * ShapeRadius * MathF.Cbrt((float)r.NextDouble()), d);
            }
            case ParticleShape.Cone:
            {
                float a = ShapeAngle * MathF.PI / 180f;
                float th = (float)r.NextDouble() * MathF.Tau, rr = MathF.Sqrt((float)r.NextDouble());
                var baseP = new Vector3(MathF.Cos(th) * rr * ShapeRadius, MathF.Sin(th) * rr * ShapeRadius, 0);
                // Directions fan out with the distance from the axis, as a cone with its tip behind the base.
                float tilt = rr * a;
                var d = new Vector3(MathF.Cos(th) * MathF.Sin(tilt), MathF.Sin(th) * MathF.Sin(tilt), MathF.Cos(tilt));
                return (baseP, d);
            }
            case ParticleShape.Box:
            {
                var p = new Vector3((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f) * ShapeBoxSize;
                return (p, Vector3.UnitZ);
            }
            default:
                return (Vector3.Zero, RandomUnit(r));
        }
    }

    static Vector3 RandomUnit(Random r)
    {
        float z = (float)r.NextDouble() * 2 - 1, th = (float)r.NextDouble() * MathF.Tau, s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(th), s * MathF.Sin(th), z);
    }

    void Step(float dt)
    {
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0) g = Transform.InverseTransformDirection(g);
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float t = p.NormalizedAge;
            p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f);
            p.Color = ColorOverLifetime is { } col ? p.StartColor * col.Evaluate(t) : p.StartColor;
            _particles[w++] = p;
        }
        _count = w;
    }

    /// Tests the paths of up to <see cref="MaxCollisionTestsPerStep"/> particles, taking turns round the list;
    /// hits are answered (die or bounce), then reported.
    void Collide()
    {
        if (EngineRuntime.Current.FindModule<PhysicsWorld>() is null) return;
        var triggers = CollideWithTriggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
        int tests = System.Math.Min(_count, System.Math.Max(0, MaxCollisionTestsPerStep));
        int start = _collisionCursor % _count;
        bool died = false;
        for (int k = 0; k < tests; k++)
        {
            int i = (start + k) % _count;
            ref var p = ref _particles[i];
            var to = WorldPosition(p);
            var path = to - p.TestedFrom;
            float length = path.Length();
            if (length < 1e-6f) continue;
            var dir = path / length;
            bool hitSomething = CollisionRadius > 0f
                ? Physics.SphereCast(p.TestedFrom, CollisionRadius, dir, out var hit, length, CollisionMask, triggers)
                : Physics.Raycast(p.TestedFrom, dir, out hit, length, CollisionMask, triggers);
            if (!hitSomething || hit.Collider is not { } c || c.OwnerOrNull is not { } owner)
            {
                p.TestedFrom = to;
                continue;
            }
            var velocity = WorldVelocity(p);
            _hits.Add(new ParticleCollision(this, c, owner, hit.Point, hit.Normal, velocity));
            if (CollisionResponse == ParticleCollisionResponse.Die)
            {
                p.Age = p.Lifetime;
                died = true;
                continue;
            }
            // Off the surface, reflected: the next path starts outside what it met.
            var n = hit.Normal.LengthSquared() > 1e-10f ? Vector3.Normalize(hit.Normal) : -dir;
            var bounced = (velocity - 2f * Vector3.Dot(velocity, n) * n) * Bounciness;
            var at = hit.Point + n * (CollisionRadius + 0.01f);
            p.Position = SimulationSpace == ParticleSpace.World ? at : Transform.InverseTransformPoint(at);
            p.Velocity = SimulationSpace == ParticleSpace.World ? bounced : Transform.InverseTransformDirection(bounced);
            p.TestedFrom = at;
        }
        _collisionCursor = start + tests;
        if (died)
        {
            int w = 0;
            for (int i = 0; i < _count; i++) if (_particles[i].Age < _particles[i].Lifetime) _particles[w++] = _particles[i];
            _count = w;
        }
        if (_hits.Count == 0) return;
        try
        {
            var handler = Collided;
            if (handler is not null) foreach (var h in _hits) handler(h);
        }
        finally { _hits.Clear(); }
    }

    /// A particle's position in world space.
    public Vector3 WorldPosition(in Particle p) => SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);
    public Vector3 WorldVelocity(in Particle p) => SimulationSpace == ParticleSpace.World ? p.Velocity : Transform.TransformDirection(p.Velocity);
}
