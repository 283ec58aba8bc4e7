/*
 * Builds a small demo scene in code: a camera, a checkered ground slab and a row of outlined
 * shapes, alternately boxes and spheres. Build creates it all in one pass and attaches two private
 * components that the engine then drives. LaunchCounter does its work once, on creation, while
 * Bobbing moves its shape in a coroutine begun at scene start.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;

namespace Corvane.Kerfuzz;

/// Stands in for the main game scene until the real one exists: a few bright toys hopping on a little island.
public static class PlaceholderBootScene
{
    static readonly Color Ink = new(0.13f, 0.1f, 0.2f);

    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0, 6, -10);
        // Pitched 28° down from 6 up and 10 back, the view's centre line meets y = 0 near z = 1.3,
        // just behind the row.
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 28f * MathF.PI / 180f);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.8f, 0.98f);
        camera.ClearFlags = CameraClearFlags.Gradient;
        camera.FieldOfView = 55;

        var groundLook = new Material(Color.White) { Name = "Ground" };
        groundLook.MainTexture = Texture2D.Generate(32, 32, (u, v) =>
            (u < 0.5f) ^ (v < 0.5f) ? new Color(0.56f, 0.86f, 0.66f) : new Color(0.64f, 0.91f, 0.72f), "Checker");
        groundLook.SetTextureScale("_MainTex", new Vector2(7, 5));
        var ground = scene.Create("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Primitives.RoundedBox(new Vector3(14, 2, 10), 0.5f, 3);
        gr.SharedMaterial = groundLook;
        gr.CastShadows = false;
        // The slab is 2 high, so a centre at y = -1 puts its top at y = 0.
        ground.Transform.Position = new Vector3(0, -1f, 0);

        scene.Create("Launch Counter").AddComponent<LaunchCounter>();

        var colours = new[] { new Color(1f, 0.36f, 0.42f), new Color(0.3f, 0.75f, 1f), new Color(0.5f, 0.9f, 0.45f), new Color(1f, 0.75f, 0.2f) };
        for (int i = 0; i < colours.Length; i++)
        {
            var o = scene.Create($"Shape {i}");
            var mesh = i % 2 == 0 ? Primitives.RoundedBox(Vector3.One, 0.18f, 3) : Primitives.Sphere(0.6f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = new Material(colours[i]);
            r.SharedMaterial.SetFloat("_OutlineWidth", 0.035f);
            r.SharedMaterial.SetColor("_OutlineColor", Ink);
            // Four shapes land at x = -4.5, -1.5, 1.5 and 4.5, centred on the slab; a fifth, at
            // 7.5, would miss its edge at 7.
            o.Transform.Position = new Vector3(-4.5f + i * 3f, 0.6f, 0);
            o.AddComponent<Bobbing>().Phase = i * 0.8f;
            o.AddComponent<BlobShadow>().Radius = 0.75f;
        }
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
            // Taken once: each frame offsets this fixed point, so the hops don't add up to a
            // drift.
            var basePos = Transform.Position;
            while (true)
            {
                float t = Time.Now + Phase;
                // The absolute value folds the sine into hops from 0 to 1.4 above the base, one
                // every π / 2.2 ≈ 1.43 s.
                Transform.Position = basePos + new Vector3(0, MathF.Abs(MathF.Sin(t * 2.2f)) * 1.4f, 0);
                Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 1.3f);
                // Hands control back until the next frame; without it the endless loop would hang
                // the game.
                yield return null;
            }
        }
    }
}
