using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Kerfuzz;

/// A harpoon of the harpoon gun (<see cref="SpireThrower"/>). Loaded, it turns toward the line that crosses the
/// most selected fighters; fired, it flies on a body of its own, skewering every living fighter its shaft passes
/// through on its anchors (each dies at once) until they are all used. Meeting the ground or a wall it tilts into
/// it and stops reacting; one that skewered nobody shrinks away. After its flight time it reacts to nothing more.
public class Spire : Component
{
    public const float AimLift = 1f, LandPitch = 60f, LandSeconds = 0.5f;

    /// Template of the body a skewered fighter hangs from: a rigid body with a <see cref="SmoothFollow"/>.
    public SceneObject? spireFollow;
    public List<Collider> frontColliders = new(), backColliders = new();
    /// The shaft: the collider that meets fighters.
    public Collider? centerCollider;
    public SpireThrower? thrower;
    public float maxLifeTime = 2f;
    public bool isLaunch;
    public Rigidbody? rigidbody;
    public float mass = 1f;
    public bool wallCollision;
    public float aimDistance = 10f;
    public Transform? ImpaleAnchors;
    public List<Transform> anchors = new();
    public int impaledPlayer;
    public bool hasKilledPlayer;
    public bool isLanded;
    public List<Collider> ignoredColliders = new();
    public List<HingeJoint> _joints = new();

    const int AimMask = (1 << LayersInt.PlayerTrigger) | (1 << LayersInt.OpponentTrigger);
    static readonly RaycastHit[] s_aimHits = new RaycastHit[64];
    static readonly List<RagdollRootHelper> s_crossed = new();
    [NonSerialized] readonly List<Collider> _scratch = new();
    [NonSerialized] TweenHandle _life, _tilt, _shrink;
    [NonSerialized] Action? _endFlight;

    protected override void OnSceneStart() => TakeAnchors();

    void TakeAnchors()
    {
        if (anchors.Count > 0 || ImpaleAnchors is null) return;
        foreach (var a in ImpaleAnchors.Children) anchors.Add(a);
    }

    /// Front, back, then centre colliders.
    public List<Collider> GetColliders()
    {
        var list = new List<Collider>(frontColliders.Count + backColliders.Count + 1);
        list.AddRange(frontColliders);
        list.AddRange(backColliders);
        if (centerCollider is not null) list.Add(centerCollider);
        return list;
    }

    public List<Collider> TipAndTail()
    {
        var list = new List<Collider>(frontColliders.Count + backColliders.Count);
        list.AddRange(frontColliders);
        list.AddRange(backColliders);
        return list;
    }

    public void SetCollidersToTrigger(bool enable)
    {
        foreach (var c in frontColliders) if (c is not null) c.IsTrigger = enable;
        foreach (var c in backColliders) if (c is not null) c.IsTrigger = enable;
    }

    protected override void OnFrame()
    {
        if (!isLaunch && Alive(thrower) && thrower!.playerSelection.Count > 0) DOAimRaycast();
    }

    /// Turns toward the direction (to 1 above a selected fighter) whose ray crosses the trigger volumes of the most
    /// distinct fighters; a later direction wins only with more, and with none crossed the harpoon keeps its aim.
    public void DOAimRaycast()
    {
        if (!Alive(thrower)) return;
        var from = Transform.Position;
        var best = Transform.Forward;
        int bestCount = 0;
        foreach (var f in thrower!.playerSelection)
        {
            if (f is null || !f.IsAlive || f.Root is null) continue;
            var d = f.Root.Transform.Position + Vector3.UnitY * AimLift - from;
            if (d.Length() <= 1e-5f) continue;
            d = Vector3.Normalize(d);
            int count = Crossed(from, d);
            if (count > bestCount) { bestCount = count; best = d; }
        }
        // Turning the loaded harpoon moves its colliders against the hand's body, which rebuilds that body's shapes:
        // it is turned only when the aim is off by more than a hair.
        if (Vector3.Dot(Transform.Forward, best) < AimTolerance) Transform.LookAt(from + best * aimDistance);
    }

    /// Cosine of the largest aim error left uncorrected (a quarter of a degree).
    public static readonly float AimTolerance = MathF.Cos(0.25f * MathF.PI / 180f);

    /// How many distinct fighters' trigger volumes the ray crosses within the aim distance.
    int Crossed(Vector3 from, Vector3 dir)
    {
        int n = Physics.RaycastNonAlloc(new Ray(from, dir), s_aimHits, aimDistance, AimMask, QueryTriggerInteraction.Collide);
        s_crossed.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = s_aimHits[i].Collider;
            var h = c is not null && c.IsAlive ? c.SceneObject.GetComponentInParent<RagdollRootHelper>(true) : null;
            s_aimHits[i] = default;
            if (h is not null && !s_crossed.Contains(h)) s_crossed.Add(h);
        }
        int count = s_crossed.Count;
        s_crossed.Clear();
        return count;
    }

    public void Launch(float speed)
    {
        Tweens.Kill(Transform);
        if (Alive(thrower)) Transform.LocalScale = thrower!.GetBaseSpireScale();
        Transform.SetParent(null, true);
        if (Transform.Children.Count > 0) Transform.Children[0].TweenLocalMove(Transform.Children[0].LocalPosition with { Z = -1.6f }, 0.2f).SetUpdate(true);
        DOAimRaycast();
        rigidbody = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        rigidbody.Mass = mass;
        rigidbody.ContinuousCollision = true;
        rigidbody.Velocity = Transform.Forward * speed;
        isLaunch = true;
        wallCollision = false;
        if (centerCollider is not null) centerCollider.Enabled = true;
        for (int i = 0; i < frontColliders.Count; i++) if (frontColliders[i] is { } c) c.Enabled = i == 0;
        foreach (var c in backColliders) if (c is not null) c.Enabled = false;
        TakeAnchors();
        _life.Kill();
        // Tied to the harpoon; the gun may be gone by the end of the flight.
        _life = Tweens.DelayedCall(maxLifeTime, _endFlight ??= EndFlight, true).SetTarget(this);
    }

    void EndFlight()
    {
        if (!isLanded && Alive(thrower)) thrower!.OnSpireDone();
        isLanded = true;
    }

    protected override void OnOverlapEnter(Collider other)
    {
        // Loaded, it rides on its gun: only a fired harpoon reacts.
        if (!isLaunch || isLanded || other is null || !other.IsAlive || ignoredColliders.Contains(other)) return;
        var o = other.SceneObject;
        int layer = o.Layer;
        if (layer is LayersInt.Ground or LayersInt.Walls)
        {
            wallCollision = true;
            if (Alive(thrower)) thrower!.OnSpireDone();
            isLanded = true;
            SpireLand();
            return;
        }
        if (layer is not (LayersInt.Player_1 or LayersInt.Opponent) || wallCollision) return;
        TakeAnchors();
        if (impaledPlayer >= anchors.Count) return;
        hasKilledPlayer = true;
        var fighter = o.GetComponentInParent<RagdollController>(true);
        if (fighter is null || !fighter.IsAlive || fighter.isDead) return;
        _scratch.Clear();
        fighter.SceneObject.GetComponentsInChildren(_scratch, true);
        ignoredColliders.AddRange(_scratch);
        var mine = GetColliders();
        var joint = Impale.Hang(fighter, spireFollow, Transform, _ => impaledPlayer < anchors.Count ? anchors[impaledPlayer++] : null, _scratch, mine);
        if (joint is null) return;
        _joints.Add(joint);
        fighter.OnDie();
    }

    /// Stuck in the ground or a wall: still, tilted into it, touching nothing; one that holds nobody shrinks away.
    public void SpireLand()
    {
        if (rigidbody is { IsAlive: true } rb) rb.IsKinematic = true;
        var e = Math3D.ToEuler(Transform.Rotation);
        _tilt = Transform.TweenRotation(new Vector3(LandPitch, e.Y, e.Z), LandSeconds).SetUpdate(true);
        foreach (var c in GetColliders()) if (c is not null) c.Enabled = false;
        if (impaledPlayer > 0) return;
        var o = SceneObject;
        _shrink = Transform.TweenScale(Vector3.Zero, LandSeconds).SetDelay(LandSeconds).SetUpdate(true).OnComplete(() => Destroy(o));
    }

    protected override void OnDestroyed()
    {
        _life.Kill(); _tilt.Kill(); _shrink.Kill();
        // A joint left on a fighter after its follow body went would tie that fighter to the world.
        foreach (var j in _joints) if (Alive(j)) Destroy(j);
        _joints.Clear();
    }
}
