using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// What a destructible wall is made of; nothing reads it yet.
public sealed class DestructibleWall : Component
{
    public bool canBeDestroy;
    public MeshCutterComponent? meshCutterComp;
    public List<Collider> myCollider = new();
    public Corvane.Engine.Rendering.MeshRenderer? myRenderer;
    public HingeJoint? myJoint;
    public Collider? childCollider;
    public float minimumSpeedToBreak = 5f;
    public float life = 50f;
    public bool hasBeenCuted;
    public float damageMultiplier = 1f;
}
