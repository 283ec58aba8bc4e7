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
    /// Water colliders the ring touches now, the last of them, and when it last bounced.
    int _touching;
    SceneObject? _water;
    float _lastBounce = float.NegativeInfinity;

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
        if (isWater) { _touching++; _water = water; }
        Bounce(water, contact.ContactCount > 0 ? contact.GetContact(0).Point : Transform.Position, isWater);
    }

    protected override void OnContactExit(Contact contact)
    {
        if (contact.SceneObject is { } water && water.Layer == layerWater && water.GetComponentInParent<FloatRingParent>() is null)
            _touching = Math.Max(0, _touching - 1);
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
        // Off the water itself (not another ring): the fighter floats, with no ground under it.
        _carrying = isWater;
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
    /// knock-back only to a fighter that stands on ground, and one in the water has none under it, so while a bounce
    /// lasts the ring carries the fighter by the knock-back itself, every part at once: sideways at the knock-back's
    /// speed, upward at least at it. A ring lying still on the water bounces again after a while, so whoever floats
    /// drifts on toward the edge (the bounce pushes away from the water's middle) instead of floating for ever.
    protected override void OnPhysicsStep()
    {
        if (!_carrying && _touching == 0) return;
        if (controller is not { isDead: false } f || !Alive(f) || _body is null || !_body.IsAlive) return;
        var knock = f.bodyPunchForce;
        if (_carrying && knock.LengthSquared() < 1e-4f) _carrying = false;
        if (!_carrying && _touching > 0 && _water is not null && _water.IsAlive && Time.Now - _lastBounce > RestingBounceSeconds)
        {
            Bounce(_water, Transform.Position, true);
            knock = f.bodyPunchForce;
        }
        var sideways = _carrying ? knock : Vector3.Zero;
        Carry(_body, sideways);
        foreach (var part in f.Ragdoll_RB) if (part is not null && part.IsAlive) Carry(part, sideways);
    }

    static void Carry(Rigidbody body, Vector3 knock)
    {
        var v = body.Velocity;
        body.Velocity = new Vector3(knock.X, MathF.Max(v.Y, knock.Y), knock.Z);
    }

    /// Bound to the fighter-died event: a dead fighter's ring stops floating; a living fighter's is left alone.
    public void OnPlayerDead()
    {
        if (controller is null || !controller.isDead || collider is null || !collider.IsAlive) return;
        Destroy(collider);
        collider = null;
    }
}
