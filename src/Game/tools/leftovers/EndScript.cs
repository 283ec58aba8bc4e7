using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Fennor;

/// An ending set piece: <see cref="DOIT"/> lays a held-still strip of 3 × 101 cubes in a black-and-white checkerboard
/// under this object, and <see cref="DOExplosion"/> blows every one of them away from the player with random spin and
/// lift. Nothing gathers the cubes afterwards.
public sealed class EndScript : Component
{
    /// The physics layer the cubes are put on; the scene must name it.
    public const string LayerName = "END";
    public const int Columns = 101, Rows = 3;

    public Material? cubeWhite;
    public Material? cubeBlack;
    /// The cubes of the last <see cref="DOIT"/>, in the order they were laid.
    public List<Rigidbody> list = new();
    public float force = 1000f;
    public float rot = 1000f;
    /// Draws the spin and the pushes.
    public Random random = CvRandom.Random;

    /// Lays a new board; the cubes of an earlier one stay where they are, out of the list.
    public void DOIT()
    {
        list = new List<Rigidbody>();
        int layer = Corvane.Engine.Layers.NameToLayer(LayerName);
        if (layer < 0) Log.Warning($"EndScript: no physics layer named \"{LayerName}\"; the cubes stay on the default layer.");
        var mesh = Primitives.Box(1f);
        for (int z = -1; z <= 1; z++)
            for (int x = -50; x <= 50; x++)
            {
                var cube = SceneObject.Scene!.Create("Cube");
                cube.SetActive(false);
                cube.Transform.SetParent(Transform, keepWorld: true);
                cube.Transform.LocalPosition = new Vector3(x, 0, z);
                var r = cube.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = ((x - z) & 1) == 0 ? cubeWhite : cubeBlack;
                cube.AddComponent<BoxCollider>().Size = Vector3.One;
                var body = cube.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                list.Add(body);
                if (layer >= 0) cube.Layer = layer;
                cube.SetActive(true);
            }
    }

    public void DOExplosion(Vector3 positionPlayer) => StartRoutine(CODOExplosion(positionPlayer));

    /// Every cube is set free and pushed: away from the player, along +x, up, and sideways, with two random spins.
    /// All pushes land in the same physics step.
    public IEnumerator CODOExplosion(Vector3 positionPlayer)
    {
        foreach (var body in list)
        {
            if (!Alive(body)) continue;
            var toPlayer = positionPlayer - body.Position;
            var d = toPlayer.Length() > 0.00001f ? Vector3.Normalize(toPlayer) : Vector3.Zero;
            body.IsKinematic = false;
            body.AddForce(-d * force);
            body.AddForce(new Vector3(force, 0, 0));
            body.AddTorque(Spin());
            body.AddForce(new Vector3(0, Range(0.3f * force, force), 0));
            body.AddForce(new Vector3(Range(-force, force), 0, 0));
            body.AddForce(new Vector3(0, 0, Range(-force, force)));
            body.AddTorque(Spin());
        }
        yield return null;
    }

    Vector3 Spin()
    {
        float x = Value(), y = Value(), z = Value();
        return new Vector3(x, y, z) * rot;
    }

    float Value() => (float)random.NextDouble();
    float Range(float min, float max) => (max - min) * Value() + min;
}
