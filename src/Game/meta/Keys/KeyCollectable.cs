using System.Numerics;
using Corvane.Engine;

namespace MavrinPackages;

/// A chest-room key lying in a level. The pickup itself (trigger, looks, sound) comes with the chest room;
/// until then a key only knows how to be re-armed and placed.
public class KeyCollectable : Component
{
    public bool isCollected;
    public Collider? keyCollider;

    /// Re-arms the key (not collected, collider on), parents it and places it at a world position.
    public KeyCollectable Init(Transform? parent, Vector3 position)
    {
        isCollected = false;
        if (keyCollider is not null) keyCollider.Enabled = true;
        Transform.SetParent(parent, true);
        Transform.Position = position;
        return this;
    }
}
