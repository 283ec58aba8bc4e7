using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// A second item joined to this one (the other stick of the nunchucks): while this one is held the other counts as
/// held by the same hands (it hurts as a held item does) and no hand grabs it on its own.
public class ItemsLink : ItemActivation
{
    public const string Untagged = "Untagged";

    public Item? linkedItem;
    public string _savedTag = Untagged;
    /// Bodies put back where they were when the item respawns.
    public Rigidbody[] rigidbodiesToSave = Array.Empty<Rigidbody>();
    public SavedTransform[] _savedTransforms = Array.Empty<SavedTransform>();

    [Serializable]
    public sealed class SavedTransform
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public Transform? Parent;
    }

    [NonSerialized] Vector3 _startPosition;

    protected override void OnCreated()
    {
        base.OnCreated();
        Remember();
    }

    /// The linked item's tag and the saved bodies' poses, taken at creation (and by a template that sets them
    /// after its item came to life).
    public void Remember()
    {
        if (linkedItem is not null) _savedTag = linkedItem.SceneObject.Tag;
        _startPosition = item?.startPosition ?? Transform.Position;
        _savedTransforms = new SavedTransform[rigidbodiesToSave.Length];
        for (int i = 0; i < rigidbodiesToSave.Length; i++)
        {
            var t = rigidbodiesToSave[i]?.Transform;
            _savedTransforms[i] = t is null ? new SavedTransform() : new SavedTransform { Position = t.Position, Rotation = t.Rotation, Scale = t.LocalScale, Parent = t.Parent };
        }
    }

    public override void Activate()
    {
        base.Activate();
        if (linkedItem is not { IsAlive: true } other || item is null) return;
        other.SceneObject.Tag = Untagged;
        // One list for both: a hand on this item is a hand on the other.
        other.handList = item.handList;
    }

    public override void Deactivate()
    {
        base.Deactivate();
        if (linkedItem is not { IsAlive: true } other || item is null) return;
        other.SceneObject.Tag = _savedTag;
        other.handList = item.handList;
    }

    /// The saved bodies come back with the item: kinematic while they are placed, at their saved pose moved by as
    /// much as the item moved from its start (it comes back 10 above it).
    public override void OnRespawn()
    {
        base.OnRespawn();
        var moved = item is not null ? item.Transform.Position - _startPosition : Vector3.Zero;
        for (int i = 0; i < rigidbodiesToSave.Length && i < _savedTransforms.Length; i++)
        {
            if (rigidbodiesToSave[i] is not { IsAlive: true } rb) continue;
            var s = _savedTransforms[i];
            bool kinematic = rb.IsKinematic;
            rb.IsKinematic = true;
            rb.Transform.SetParent(s.Parent, false);
            rb.Transform.LocalScale = s.Scale;
            rb.Transform.SetPositionAndRotation(s.Position + moved, s.Rotation);
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = kinematic;
        }
    }
}
