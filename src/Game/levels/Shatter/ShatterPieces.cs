using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// What the shattering components share: a triangle's piece mesh and the physical piece made from it.
public static class ShatterPieces
{
    /// The thinnest a piece's box collider may be on any axis: a flat box has no volume, and so no inertia the
    /// physics can use.
    public const float MinColliderSize = 0.01f;

    /// The triangle and its reverse, so a piece is seen from both sides.
    static readonly int[] TwoSided = [0, 1, 2, 2, 1, 0];

    /// A piece mesh of three corners, drawn from both sides; with the source's vertex colours when it has them
    /// (they are what paints a model of several colours, as a texture would).
    public static Mesh BuildMesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[]? colors = null)
    {
        var m = new Mesh { Name = name };
        m.Set(vertices, normals, uvs, TwoSided, colors);
        return m;
    }

    /// The box that holds the mesh, raised to <see cref="MinColliderSize"/> on every axis.
    public static (Vector3 Center, Vector3 Size) ColliderBox(Mesh mesh)
    {
        var b = mesh.Bounds;
        return (b.Center, Vector3.Max(b.Size, new Vector3(MinColliderSize)));
    }

    /// A physical piece placed like <paramref name="source"/>: its world position and rotation and its local scale,
    /// with a renderer, a box collider around the mesh and a body.
    public static (SceneObject Piece, Rigidbody Body) Create(string name, Transform? parent, Transform source, Mesh mesh, Material? material, int layer)
    {
        var o = parent is not null ? parent.SceneObject.CreateChild(name) : source.SceneObject.Scene!.Create(name);
        o.Layer = layer;
        o.Transform.Position = source.Position;
        o.Transform.Rotation = source.Rotation;
        o.Transform.LocalScale = source.LocalScale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        var box = o.AddComponent<BoxCollider>();
        (box.Center, box.Size) = ColliderBox(mesh);
        return (o, o.AddComponent<Rigidbody>());
    }

    /// The corners of triangle i (the index of its first corner) of an index list, with zero UVs for a mesh without
    /// and colours only for a mesh with them.
    internal static void Corners(Mesh mesh, int[] triangles, int i, out Vector3[] v, out Vector3[] n, out Vector2[] uv, out Color[]? c)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        bool hasNormals = normals.Length == vertices.Length, hasUvs = uvs.Length == vertices.Length;
        v = new Vector3[3]; n = new Vector3[3]; uv = new Vector2[3];
        c = colors.Length == vertices.Length ? new Color[3] : null;
        for (int k = 0; k < 3; k++)
        {
            int at = triangles[i + k];
            v[k] = vertices[at];
            n[k] = hasNormals ? normals[at] : Vector3.UnitY;
            if (hasUvs) uv[k] = uvs[at];
            if (c is not null) c[k] = colors[at];
        }
    }
}

/// Destroys its object after a time (level time).
public sealed class DestroyAfterSeconds : Component
{
    public float seconds = 5f;

    protected override void OnSceneStart() => StartRoutine(Run());

    System.Collections.IEnumerator Run()
    {
        yield return Wait.Seconds(seconds);
        Destroy(SceneObject);
    }
}
