using Corvane.Engine;
using Corvane.Internal;
using System.Numerics;

namespace Corvane.Kerfuzz;

/// The ground marker of a special item: every frame it lies flat on the ground or wall below (within 10), at the
/// item's x and z; over a hole it stays where it was. The item hides it at the first grab.
public class ParticleSpecialItem : CvComponent
{
    public const float Reach = 10f, Lift = 0.05f;
    const int Mask = (1 << LayersInt.Ground) | (1 << LayersInt.Walls);

    public Item? myItem;
    public RaycastHit hitInfo;

    protected override void OnCreated()
    {
        myItem ??= GetComponentInParent<Item>(true);
        if (myItem is null) SceneObject.SetActive(false);
    }

    protected override void OnFrame() => ONUpdate(FightState.Current.GameHasStarted);

    public void ONUpdate(bool started)
    {
        if (myItem is not { IsAlive: true } it) return;
        if (!Physics.Raycast(Transform.Position + Vector3.UnitY, -Vector3.UnitY, out hitInfo, Reach, Mask, QueryTriggerInteraction.Ignore)) return;
        var p = it.Transform.Position;
        Transform.SetPositionAndRotation(new Vector3(p.X, hitInfo.Point.Y + Lift, p.Z), Math3D.Euler(-90f, 0f, 0f));
    }
}
