using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Breaks an object into every one of its triangles: two-sided physical pieces on the "ObstacleExploded" layer,
/// thrown up and out from below the object's middle, each gone after <see cref="destroySeconds"/>. The object itself
/// is switched off for good.
public static class MeshTriangulator
{
    public const string LayerName = "ObstacleExploded";
    public const float MinForce = 50f, ExplosionRadius = 50f;
    public static float destroySeconds = 5f;
    public static float explosionForce = 1500f;

    /// The pieces made by the last break.
    public static int LastPieceCount { get; private set; }

    public static void Triangulate(Transform objTransform)
    {
        int layer = Corvane.Engine.Layers.NameToLayer(LayerName);
        if (layer < 0)
        {
            Log.Warning($"MeshTriangulator: no layer named {LayerName}; the pieces go to layer 0");
            layer = 0;
        }
        LastPieceCount = Split(objTransform, layer, _ => true, "MeshTriangulator");
    }

    /// Splits the object's mesh; <paramref name="keep"/> decides per triangle, before anything is copied.
    internal static int Split(Transform objTransform, int layer, Func<int, bool> keep, string who)
    {
        ArgumentNullException.ThrowIfNull(objTransform);
        var source = objTransform.SceneObject;
        var renderer = source.GetComponent<MeshRenderer>();
        if (renderer?.Mesh is not { } mesh)
        {
            Log.Warning($"{who} on '{source.Name}': no mesh to split");
            return 0;
        }
        source.SetActive(false);
        int made = 0;
        var centre = objTransform.Position;
        var origin = new System.Numerics.Vector3(centre.X, 0f, centre.Z);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            var material = renderer.MaterialFor(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if (!keep(i)) continue;
                ShatterPieces.Corners(mesh, tris, i, out var v, out var n, out var uv, out var c);
                string name = "Tiangle" + (s + i / 3).ToString(CultureInfo.InvariantCulture);
                var piece = ShatterPieces.BuildMesh(name, v, n, uv, c);
                var (o, body) = ShatterPieces.Create(name, null, objTransform, piece, material, layer);
                body.ContinuousCollision = true;
                body.UseGravity = true;
                body.AddExplosionForce(CvRandom.RandomRange(MinForce, explosionForce), origin, ExplosionRadius);
                o.AddComponent<DestroyAfterSeconds>().seconds = destroySeconds;
                made++;
            }
        }
        return made;
    }
}

/// The same break keeping about three triangles in ten (the "MeshTriangulator" deck at 29 or less), its pieces on
/// layer 0. Nothing in the game calls it.
public static class MeshTriangulatorIO
{
    public const string Deck = "MeshTriangulator";
    public const int KeepUpTo = 29;
    public static float destroySeconds = 5f;
    public static float explosionForce = 1500f;

    public static int Triangulate(Transform objTransform) =>
        MeshTriangulator.Split(objTransform, 0, _ => CvRandom.GetRandom100(Deck) <= KeepUpTo, "MeshTriangulatorIO");
}
