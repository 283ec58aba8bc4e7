using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The water jet's particles: a fighter they hit (not one holding the jet) is shoved away from the jet and, on
/// about one hit in ten (the shared "waterjet" deck: a draw of 9 or less), hurt for 0.5 to 15; a pinata part loses
/// 2; a loose item is pushed.
public class WaterJet : Component
{
    public const string Deck = "waterjet";
    public const int HurtAtMost = 9;
    public const float MinDamage = 0.5f, MaxDamage = 15f, ShoveSeconds = 0.5f, PinataDamage = 2f;

    public Item? item;
    public float waterForce = 20f;
    public float waterForceUp = 5f;
    /// The spray whose hits this answers (the one on this object when not set).
    public ParticleSystem? particles;

    [NonSerialized] Action<ParticleCollision>? _onHit;
    [NonSerialized] readonly List<RagdollController> _attackers = new();

    protected override void OnCreated()
    {
        particles ??= GetComponent<ParticleSystem>();
        if (particles is not null) particles.Collided += _onHit ??= OnParticleCollision;
    }

    protected override void OnDestroyed()
    {
        if (particles is not null && _onHit is not null) particles.Collided -= _onHit;
    }

    public void OnParticleCollision(ParticleCollision hit) => OnParticleCollision(hit.SceneObject);

    /// One particle met the object (layers are the object's).
    public void OnParticleCollision(SceneObject other)
    {
        if (item is not { IsAlive: true } it || other is null || !other.IsAlive) return;
        var from = it.Transform.Position;
        switch (other.Layer)
        {
            case LayersInt.Player_1 or LayersInt.Opponent:
            {
                var f = other.GetComponentInParent<RagdollController>(true);
                if (f is null || f.Root is null || HeldBy(it, f)) return;
                var root = f.Root.Transform.Position;
                var d = Direction(from, root);
                if (CvRandom.GetRandom100(Deck) <= HurtAtMost)
                {
                    _attackers.Clear();
                    foreach (var h in it.handList) if (h.Ragdoll_Player is { } a) _attackers.Add(a);
                    f.ReceiveDamage(root, d, CvRandom.RandomRange(MinDamage, MaxDamage), it.collisionForce, _attackers, false, null);
                }
                f.TweenBodyPunchForce(d * waterForce + Vector3.UnitY * waterForceUp, ShoveSeconds, Ease.OutSine);
                break;
            }
            case LayersInt.Pinata:
                other.GetComponentInParent<PinataPart>(true)?.DODamage(PinataDamage);
                break;
            case LayersInt.Item:
                if (other.GetComponentInParent<Item>(true) is { } target && target != it && target.rigidbody is { IsAlive: true } rb)
                    rb.AddForce((Direction(from, target.Transform.Position) * waterForce + Vector3.UnitY * waterForceUp) * 0.5f, ForceMode.Impulse);
                break;
        }
    }

    static bool HeldBy(Item it, RagdollController f)
    {
        foreach (var h in it.handList) if (h.Ragdoll_Player == f) return true;
        return false;
    }

    static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
    }
}
