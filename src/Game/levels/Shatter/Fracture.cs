using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Splits its object's mesh into its triangles: about three in ten become small two-sided physical pieces under one
/// debris object, thrown out by an explosion from the object; the object's renderer goes off and the debris goes
/// away a little later. Started by <see cref="Trigger"/>.
public sealed class Fracture : Component
{
    /// The deck that decides which triangles become pieces: a value of <see cref="KeepFrom"/> or more keeps one.
    public const string Deck = "SplitMesh";
    public const int KeepFrom = 70;
    /// Real seconds between the split and the removal of the debris (drawn as whole seconds from 2 up to 3, which
    /// is always 2).
    public const float DebrisSeconds = 2f;

    public bool UseGravity = true;
    /// Settings of a per-piece removal that nothing starts (the debris goes as a whole).
    public bool DestroyParticles = true;
    public float DestroyParticlesAfterSeconds = 1f;
    public float Force = 20f;
    public float Radius = 30f;
    /// Played at the split, by a copy made where the object stands.
    public AudioSource? Audio;
    public SceneObject? Debris;
    public MeshRenderer? Renderer;

    /// Pieces made by the last split.
    public int PieceCount { get; private set; }

    public void Trigger()
    {
        Debris = SceneObject.Scene!.Create(SceneObject.Name + " debris");
        SplitMesh();
    }

    public void SplitMesh()
    {
        Renderer ??= SceneObject.GetComponent<MeshRenderer>();
        if (Renderer?.Mesh is not { } mesh)
        {
            Log.Warning($"Fracture on '{SceneObject.Name}': no mesh to split");
            return;
        }
        Debris ??= SceneObject.Scene!.Create(SceneObject.Name + " debris");
        PieceCount = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            var material = Renderer.MaterialFor(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // The deck is asked first: a triangle it drops costs no copy and no mesh.
                if (CvRandom.GetRandom100(Deck) < KeepFrom) continue;
                ShatterPieces.Corners(mesh, tris, i, out var v, out var n, out var uv, out var c);
                BuildTriangle(material, v, n, uv, "Triangle" + (i / 3).ToString(System.Globalization.CultureInfo.InvariantCulture), c);
            }
        }
        Renderer.Enabled = false;

        if (Audio is not null && Alive(Audio))
        {
            var sound = SceneObject.Instantiate(Audio.SceneObject);
            sound.Transform.Position = Transform.Position;
            sound.Transform.Rotation = Quaternion.Identity;
            var source = sound.GetComponent<AudioSource>()!;
            source.Play();
            sound.AddComponent<DestroyAfterSeconds>().seconds = source.Clip?.Length ?? 0f;
        }

        var debris = Debris;
        Tweens.DelayedCall(DebrisSeconds, () => { if (Alive(debris)) Destroy(debris); }, ignoreTimeScale: true);
    }

    /// One kept triangle as a physical piece under <see cref="Debris"/>.
    public void BuildTriangle(Material? material, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, string name, Color[]? colors = null)
    {
        var mesh = ShatterPieces.BuildMesh(name, vertices, normals, uvs, colors);
        var (_, body) = ShatterPieces.Create(name, Debris?.Transform, Transform, mesh, material, 0);
        body.UseGravity = UseGravity;
        body.AddExplosionForce(Force, Transform.Position, Radius);
        PieceCount++;
    }

    /// The per-piece removal the settings describe: wait, clear the piece's mesh, destroy the piece.
    public IEnumerator DestroyParticle(SceneObject piece)
    {
        yield return Wait.Seconds(DestroyParticlesAfterSeconds);
        if (!Alive(piece)) yield break;
        if (piece.GetComponent<MeshRenderer>() is { Mesh: { } m } r) { m.Destroy(); r.Mesh = null; }
        Destroy(piece);
    }
}

/// Splits the <see cref="Fracture"/> beside it one second (level time) after the scene starts.
public sealed class Trigger : Component
{
    public const float DelaySeconds = 1f;

    protected override void OnSceneStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return Wait.Seconds(DelaySeconds);
        if (SceneObject.GetComponent<Fracture>() is { } fracture) fracture.Trigger();
        else Log.Warning($"Trigger on '{SceneObject.Name}': no Fracture beside it");
    }
}
