using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The crossbow's bolt: it sticks in whatever it strikes. In the ground, a wall or an item it shrinks away over
/// 2 s; in a fighter (or a carried item) it rides along until its life call, 10 s after the shot, starts the shrink.
public class CrossBowBolt : Projectile
{
    public float damage = 20f;
    public float force = 100f;
    public float bulletLife = 10f;
    public RagdollController? boltFromThisPlayer;
    public TrailRenderer? trailRenderer;

    [NonSerialized] bool _stuck;
    public bool IsStuck => _stuck;

    public void FireBolt(Vector3 direction, float speed, RagdollController? player)
    {
        boltFromThisPlayer = player;
        Launch(direction, speed);
        ScheduleEnd(bulletLife);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (_stuck || !IsAlive || contact.SceneObject is not { } other) return;
        int layer = other.Layer;
        var point = contact.ContactCount > 0 ? contact.GetContact(0).Point : Transform.Position;
        if (layer is LayersInt.Ground or LayersInt.Item or LayersInt.Walls) DestroyBullet();
        else if (IsFighterLayer(layer) && FighterOf(other) is { } fighter && ImpactSpeed > MinHitSpeed)
        {
            var at = rigidbody is { IsAlive: true } rb ? rb.Position : Transform.Position;
            fighter.ReceiveDamage(at, savedFireDirection, damage, force, Attackers(boltFromThisPlayer), false, null);
        }
        Stick(other, point);
    }

    /// Stays where it struck: in a fighter's part or an item it moves with what it struck.
    void Stick(SceneObject struck, Vector3 point)
    {
        _stuck = true;
        if (IsFighterLayer(struck.Layer) || struck.Layer == LayersInt.Item) Transform.SetParent(struck.Transform, true);
        Transform.Position = point;
        if (collider is not null) collider.Enabled = false;
        if (rigidbody is { IsAlive: true } rb)
        {
            rb.IsKinematic = true;
            DestroyImmediate(rb);
        }
        rigidbody = null;
        if (trailRenderer is not null) { trailRenderer.Emitting = false; trailRenderer.Clear(); trailRenderer.Enabled = false; }
    }
}
