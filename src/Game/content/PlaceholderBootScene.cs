using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;

namespace Corvane.Kerfuzz;

/// Stands in for the boot scene until the real boot road exists: a few bright shapes moved by a routine.
public static class PlaceholderBootScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 28f * MathF.PI / 180f);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.8f, 0.98f);

        var ground = scene.Create("Ground");
        ground.AddComponent<MeshRenderer>().Set(Primitives.Box(new Vector3(14, 0.4f, 10)), new Color(0.98f, 0.85f, 0.55f));
        ground.Transform.Position = new Vector3(0, -0.2f, 0);

        scene.Create("Launch Counter").AddComponent<LaunchCounter>();

        var colours = new[] { new Color(1f, 0.36f, 0.42f), new Color(0.3f, 0.75f, 1f), new Color(0.5f, 0.9f, 0.45f), new Color(1f, 0.75f, 0.2f) };
        for (int i = 0; i < colours.Length; i++)
        {
            var o = scene.Create($"Shape {i}");
            var mesh = i % 2 == 0 ? Primitives.Box(Vector3.One) : Primitives.Sphere(0.6f);
            o.AddComponent<MeshRenderer>().Set(mesh, colours[i]);
            o.Transform.Position = new Vector3(-4.5f + i * 3f, 0.6f, 0);
            o.AddComponent<Bobbing>().Phase = i * 0.8f;
        }
    }

    static void Set(this MeshRenderer r, Mesh mesh, Color c)
    {
        r.Mesh = mesh;
        r.SharedMaterial = new Material(c);
    }

    /// Counts launches in the key-value store, so a run shows where its saves went.
    sealed class LaunchCounter : Component
    {
        protected override void OnCreated()
        {
            if (!KeyValueStore.HasDefault) return;
            var store = KeyValueStore.Default;
            store.SetInt(LaunchCountKey, store.GetInt(LaunchCountKey) + 1);
            MavrinPackages.SaveCheckpoint.Run();
            Log.Debug($"Launch {store.GetInt(LaunchCountKey)}");
        }
    }

    public const string LaunchCountKey = "LAUNCH_COUNT";

    /// Hops and turns forever, so the window visibly runs.
    sealed class Bobbing : Component
    {
        public float Phase;

        protected override void OnSceneStart() => StartRoutine(Hop());

        IEnumerator Hop()
        {
            var basePos = Transform.Position;
            while (true)
            {
                float t = Time.Now + Phase;
                Transform.Position = basePos + new Vector3(0, MathF.Abs(MathF.Sin(t * 2.2f)) * 1.4f, 0);
                Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 1.3f);
                yield return null;
            }
        }
    }
}
