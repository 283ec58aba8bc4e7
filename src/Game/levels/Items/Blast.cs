using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// An explosion's push and damage, shared by the rocket and the grenade: every collider within the radius (all
/// layers, triggers too) is visited once; the body on its object is pushed from <see cref="Depth"/> below the
/// centre, and a fighter above it takes the damage, so a fighter is hurt once for each of its colliders in the
/// sphere.
public static class Blast
{
    public const float Depth = 2f;
    const int MaxVisited = 256;

    static readonly Collider[] s_inBlast = new Collider[MaxVisited];

    /// <paramref name="attacker"/> is credited with the blows; <paramref name="skip"/> (the bomb's own collider) is
    /// left out.
    public static void Explode(Vector3 at, float radius, float force, float damage, RagdollController? attacker, Collider? skip = null)
    {
        var from = at - Vector3.UnitY * Depth;
        var attackers = attacker is not null && attacker.IsAlive ? new List<RagdollController>(1) { attacker } : null;
        int n = Physics.OverlapSphereNonAlloc(at, radius, s_inBlast, LayerMask.Everything, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = s_inBlast[i];
            s_inBlast[i] = null!;
            if (c is null || !c.IsAlive || c == skip) continue;
            c.SceneObject.GetComponent<Rigidbody>()?.AddExplosionForce(force, from, radius);
            c.SceneObject.GetComponentInParent<RagdollController>(true)?.ReceiveDamage(at, Vector3.UnitY, damage, 1f, attackers, false, null);
        }
    }
}
