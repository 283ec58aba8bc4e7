using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The swim ring a fighter wears on a water level: one of its ring models, held to the fighter's body by a fixed
/// joint, on the water layer, so it rests on the water's collider while the fighter's own parts (which never touch
/// that layer) hang below. Each time it hits the water it splashes, squashes, and bounces the fighter away from
/// the middle of the water. When its fighter dies it loses its collider and the body sinks.
public sealed class FloatRingParent : Component
{
    public const int SplashParticles = 50;
    public const float SquashScale = 1.25f, SquashSeconds = 0.25f, BounceSeconds = 1f;
    /// A ring lying still on the water bounces again after this long, as if a wave lifted it.
    public const float RestingBounceSeconds = 1.2f;
    /// The ring's scale on the fighter, relative to the template's.
    public const float ScaleOnBody = 4f;

    public List<SceneObject> floatRings = new();
    public ParticleSystem? particleSplash, particleRipples, particleHit;
    public Collider? collider;
    public int layerWater = LayersInt.Water;
    public GlobalFloat? bounceForce;
    public RagdollController? controller;
    public Vector3 localScale = Vector3.One;
    public TweenHandle scaleTween;
    /// The model shown (the first of the shuffled list at <see cref="Init"/>).
    public SceneObject? shown;
    Rigidbody? _body;
    /// A bounce off the water is under way: the ring carries its fighter until the bounce has died away.
    bool _carrying;
    /// Afloat: since the ring met the water it has stayed over it and has not been lifted clear of it (a respawn puts
    /// its fighter back on land). The water it met, the water's box, and when it last bounced.
    bool _afloat;
    SceneObject? _water;
    Vector3 _waterMin, _waterMax;
    float _lastBounce = float.NegativeInfinity;
    /// Higher than this above the water, a ring is out of it.
    public const float OutOfWaterHeight = 2.5f;
    /// A ring lying on the water is within this of its top (the controllers may hold a fighter a little above it).
    public const float OnWaterHeight = 1f;

    protected override void OnCreated()
    {
        int named = Corvane.Engine.Layers.NameToLayer("Water");
        layerWater = named >= 0 ? named : LayersInt.Water;
        foreach (var p in new[] { particleSplash, particleRipples, particleHit })
            if (p is not null) p.SceneObject.SetActive(false);
        SceneObject.Layer = layerWater;
        foreach (var ring in floatRings)
        {
            if (ring is null) continue;
            ring.Layer = layerWater;
            ring.SetActive(false);
        }
        CvRandom.Shuffle(floatRings);
        collider ??= GetComponent<Collider>();
        _body = GetComponent<Rigidbody>();
    }

    /// Puts the ring on the fighter part <paramref name="body"/>: one model shown, held by a fixed joint.
    public void Init(Transform body)
    {
        CvRandom.Shuffle(floatRings);
        shown = floatRings.FirstOrDefault(r => r is not null);
        shown?.SetActive(true);
        Transform.SetParent(body, true);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale *= ScaleOnBody;
        if (shown is not null) localScale = shown.Transform.LocalScale;
        Transform.LocalPosition = Vector3.Zero;
        var joint = SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = body.SceneObject.GetComponent<Rigidbody>();
        controller = body.SceneObject.GetComponentInParent<RagdollController>();
        var died = FighterAssets.Current.onRagdollControllerDied;
        var listener = SceneObject.AddComponent<RagdollControllerKfzEventListener>();
        listener.soGameEvent = died;
        listener.response.AddListener(_ => OnPlayerDead());
        if (listener.IsActiveAndEnabled) died.RegisterListener(listener);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.SceneObject is not { } water || water.Layer != layerWater) return;
        bool isWater = water.GetComponentInParent<FloatRingParent>() is null;
        if (isWater)
        {
            _afloat = true;
            _water = water;
            (_waterMin, _waterMax) = contact.Collider!.Bounds;
        }
        Bounce(water, contact.ContactCount > 0 ? contact.GetContact(0).Point : Transform.Position, isWater);
    }

    /// A splash where it touched, the fighter bounced away from the touched object's middle, and a squash.
    void Bounce(SceneObject water, Vector3 at, bool isWater)
    {
        if (particleHit is not null)
        {
            particleHit.Transform.Position = at;
            particleHit.SceneObject.SetActive(true);
            particleHit.Emit(SplashParticles);
        }
        _lastBounce = Time.Now;
        var away = Transform.Position - water.Transform.Position;
        var direction = away.Length() > 1e-5f ? Vector3.Normalize(away) : Vector3.Zero;
        if (controller is not null && Alive(controller))
            controller.TweenBodyPunchForce(direction * (bounceForce?.value ?? 0f), BounceSeconds, Ease.OutSine);
        // Off the water itself (not another ring): the fighter floats, with no ground under it, and the bounce lifts it.
        _carrying = isWater;
        if (isWater && controller is { isDead: false } f && _body is not null)
        {
            float up = f.bodyPunchForce.Y;
            Lift(_body, up);
            foreach (var part in f.Ragdoll_RB) if (part is not null && part.IsAlive) Lift(part, up);
        }
        Squash();
    }

    /// From the rest scale to 1.25 times it and back; a new squash starts again from rest.
    public void Squash()
    {
        if (shown is null) return;
        scaleTween.Kill();
        var model = shown.Transform;
        model.LocalScale = localScale;
        scaleTween = model.TweenScale(localScale * SquashScale, SquashSeconds).SetLoops(2, LoopType.Yoyo);
    }

    /// A fighter afloat lies limp in its ring: it does not swim, and only the bounces move it. The controllers add
    /// knock-back only to a fighter that stands on ground, and one in the water has none under it, so the ring
    /// carries the fighter by the knock-back itself, every part at once: lifted by its upward part when it bounces,
    /// and sideways at its speed while it lasts. A ring lying still on the water bounces again after a while, so whoever floats
    /// drifts on toward the edge (the bounce pushes away from the water's middle) instead of floating for ever.
    protected override void OnPhysicsStep()
    {
        if (!_carrying && !_afloat) return;
        if (controller is not { isDead: false } f || !Alive(f) || _body is null || !_body.IsAlive) return;
        var at = Transform.Position;
        float above = at.Y - _waterMax.Y;
        if (above > OutOfWaterHeight) { _afloat = _carrying = false; return; }
        // Past the edge there is nothing to float on.
        if (at.X < _waterMin.X || at.X > _waterMax.X || at.Z < _waterMin.Z || at.Z > _waterMax.Z) _afloat = false;
        var knock = f.bodyPunchForce;
        if (_carrying && knock.LengthSquared() < 1e-4f) _carrying = false;
        if (!_carrying && _afloat && above < OnWaterHeight && _water is not null && _water.IsAlive && Time.Now - _lastBounce > RestingBounceSeconds)
        {
            Bounce(_water, Transform.Position, true);
            knock = f.bodyPunchForce;
        }
        Carry(_body, knock, _carrying);
        foreach (var part in f.Ragdoll_RB) if (part is not null && part.IsAlive) Carry(part, knock, _carrying);
    }

    /// Sideways at the knock-back while a bounce lasts, else not at all; up and down are the physics'.
    static void Carry(Rigidbody body, Vector3 knock, bool bouncing)
    {
        var v = body.Velocity;
        body.Velocity = bouncing ? new Vector3(knock.X, v.Y, knock.Z) : new Vector3(0f, v.Y, 0f);
    }

    static void Lift(Rigidbody body, float up)
    {
        var v = body.Velocity;
        if (v.Y < up) body.Velocity = new Vector3(v.X, up, v.Z);
    }

    /// Bound to the fighter-died event: a dead fighter's ring stops floating; a living fighter's is left alone.
    public void OnPlayerDead()
    {
        if (controller is null || !controller.isDead || collider is null || !collider.IsAlive) return;
        Destroy(collider);
        collider = null;
    }
}
