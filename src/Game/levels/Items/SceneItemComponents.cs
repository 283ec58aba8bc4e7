using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Switches its objects on at the start.
public class ItemLayerIgnore : Component
{
    public List<SceneObject> ignoredObject = new();

    protected override void OnSceneStart()
    {
        foreach (var o in ignoredObject) o?.SetActive(true);
    }
}

/// Rewrites the object's rotation after every frame: with (ex, ey, ez) its world Euler angles, it becomes
/// (ez × (1 − axis.z) + axis.z × rotation.z, ey, ez). With axis.z = 1 the x angle is held at rotation.z.
public class FixRotation : Component
{
    public bool isActive = true;
    public Vector3 axis;
    public Vector3 rotation;

    public static Quaternion Fixed(Quaternion world, Vector3 axis, Vector3 rotation)
    {
        var e = Math3D.ToEuler(world);
        return Math3D.Euler(e.Z * (1f - axis.Z) + axis.Z * rotation.Z, e.Y, e.Z);
    }

    protected override void OnLateFrame()
    {
        if (isActive) Transform.Rotation = Fixed(Transform.Rotation, axis, rotation);
    }
}

/// An extra weapon or prop of a level: gone at once unless the more-weapons switch is on.
public class DisableIfNotAbtestMoreWeapon : Component
{
    public static bool MoreWeapons => ABTestHandler.instance is { } h && h.MORE_WEAPON;

    protected override void OnCreated()
    {
        if (!MoreWeapons) Destroy(SceneObject);
    }
}
