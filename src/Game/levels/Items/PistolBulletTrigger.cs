using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The trigger pistol's bullet: a trigger that flies through until it meets something. A fighter is hit and
/// splashed; anything else ends it at once. It has no life timer of its own.
public class PistolBulletTrigger : Projectile
{
    public const float VanishSeconds = 0.1f;
    public const int SplashCount = 10;

    public float damage = 25f;
    public float force = 25f;
    public RagdollController? playerGrabbingThisItem;
    public bool wallCollision;
    public ParticleSystem? splash;

    [NonSerialized] bool _spent;

    public void FireBullet(Vector3 direction, float speed, RagdollController? player)
    {
        playerGrabbingThisItem = player;
        Launch(direction, speed);
        wallCollision = false;
    }

    protected override void OnOverlapEnter(Collider other)
    {
        if (_spent || !IsAlive || other?.SceneObject is not { } o) return;
        if (!IsFighterLayer(o.Layer))
        {
            _spent = true;
            wallCollision = true;
            Destroy(SceneObject);
            return;
        }
        _spent = true;
        var at = Transform.Position;
        FighterOf(o)?.ReceiveDamage(at, savedFireDirection, damage, force, Attackers(playerGrabbingThisItem), false, null);
        if (splash is not null) Effects.Play(splash.SceneObject, at, emit: SplashCount);
        if (collider is not null) collider.Enabled = false;
        if (rigidbody is { IsAlive: true } rb) rb.IsKinematic = true;
        var self = SceneObject;
        destroyTween.Kill();
        destroyTween = Tweens.DelayedCall(VanishSeconds, () => { if (Alive(self)) Destroy(self); }, true);
    }
}
