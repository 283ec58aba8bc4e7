using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// A rope held at its ends by two joints that weaken while fighters stand in its triggers, until they tear.
public sealed class RopeBreak : Component
{
    public ConfigurableJoint? startJoint, endJoint;
    /// Break force lost per stay report of a fighter's collider.
    public const float BreakForceStep = 100f;

    protected override void OnCreated()
    {
        var colliders = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
                Physics.IgnoreCollision(colliders[i], colliders[j]);
    }

    protected override void OnOverlapStay(Collider other)
    {
        int layer = other.SceneObject.Layer;
        if (layer != LayersInt.Player_1 && layer != LayersInt.Opponent) return;
        Weaken(startJoint);
        Weaken(endJoint);
    }

    /// Once at 0 or below a joint is lowered no further: the physics tears it as soon as its load exceeds that.
    static void Weaken(ConfigurableJoint? joint)
    {
        if (joint is null || !Alive(joint) || !(joint.BreakForce > 0f)) return;
        joint.BreakForce -= BreakForceStep;
    }
}
