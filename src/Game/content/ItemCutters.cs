using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Gives destroyable items their cutter: planes through them, so a broken item falls apart in capped pieces.
public static class ItemCutters
{
    /// Cuts of the crate: two slanted planes through its middle, four pieces.
    public static readonly (Vector3 Point, Vector3 Normal)[] CratePlanes =
    {
        (new Vector3(0.05f, 0.02f, 0f), new Vector3(1f, 0.35f, 0.2f)),
        (new Vector3(0f, -0.04f, 0.03f), new Vector3(-0.25f, 1f, 0.5f)),
    };

    /// Cuts of the chair: across the seat and the back, and down through the legs.
    public static readonly (Vector3 Point, Vector3 Normal)[] ChairPlanes =
    {
        (new Vector3(0.02f, 0f, 0f), new Vector3(1f, 0.15f, 0.1f)),
        (new Vector3(0f, 0.35f, 0f), new Vector3(0.1f, 1f, -0.3f)),
    };

    /// Caps show the wood's pale inside.
    public static readonly Color WoodCap = new(1f, 0.88f, 0.62f);

    /// Adds a cutter to the item with the planes (in the item's own coordinates). The item's own look moves to a child:
    /// the item's object goes when it breaks, and only what hangs below it can be cut loose.
    public static MeshCutterComponent Give(Item item, (Vector3 Point, Vector3 Normal)[] planes, Color? cap = null)
    {
        var o = item.SceneObject;
        if (o.GetComponent<MeshRenderer>() is { } own)
        {
            var look = o.CreateChild("Look");
            look.Layer = o.Layer;
            look.Tag = o.Tag;
            var r = look.AddComponent<MeshRenderer>();
            r.Mesh = own.Mesh;
            r.SharedMaterials = own.SharedMaterials;
            r.CastShadows = own.CastShadows;
            r.ReceiveShadows = own.ReceiveShadows;
            EngineObject.DestroyImmediate(own);
        }
        var cutter = o.AddComponent<MeshCutterComponent>();
        cutter.ObjectContainer = o.Transform;
        cutter.separation = 0.03f;
        cutter.capColor = cap ?? WoodCap;
        cutter.pieceCollisionGroup = FighterGroups.Next();
        foreach (var (point, normal) in planes) MeshCutterPlane.Create(o.Transform, point, normal);
        item.meshCutterComp = cutter;
        return cutter;
    }
}
