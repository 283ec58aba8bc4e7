using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The water levels' assets of one run: the swim-ring template and the strength of its bounce.
public sealed class WaterAssets : EngineModule
{
    /// How hard a ring bounces its fighter off the water (a knock-back velocity, units a second).
    public readonly GlobalFloat bounceForce = new(5f) { Name = "SWIM RING BOUNCE FORCE" };
    FloatRingParent? _template;

    public static WaterAssets Current => EngineRuntime.Current.GetModule<WaterAssets>();

    /// Three striped rings, a splash, a box collider as flat as the ring on the water layer, a light body. Built at a
    /// quarter of its size: the fighter's <see cref="FloatRingParent.Init"/> scales it by 4.
    public FloatRingParent FloatRingTemplate()
    {
        if (_template is { IsAlive: true }) return _template;
        var o = SceneObject.CreateTemplate("FLOAT RING");
        o.Layer = LayersInt.Water;
        o.Transform.LocalScale = new Vector3(1f / FloatRingParent.ScaleOnBody);
        const float radius = 0.82f, tube = 0.3f;
        var ring = o.AddComponent<FloatRingParent>();
        foreach (var (a, b, name) in new[]
        {
            (new Color(1f, 0.27f, 0.3f), Color.White, "Red ring"),
            (new Color(1f, 0.8f, 0.15f), new Color(0.2f, 0.55f, 1f), "Yellow ring"),
            (new Color(0.2f, 0.85f, 0.55f), Color.White, "Green ring"),
        })
        {
            var model = o.CreateChild(name);
            var r = model.AddComponent<MeshRenderer>();
            r.Mesh = StripedTorus(radius, tube, a, b);
            r.SharedMaterial = PrimitiveLook.Material(Color.White, 0.03f);
            r.CastShadows = false;
            ring.floatRings.Add(model);
        }
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f * (radius + tube), 2f * tube, 2f * (radius + tube));
        box.Material = new PhysicsMaterial(0.05f, 0.35f) { Name = "Swim ring" };
        ring.collider = box;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1.5f;
        body.AngularDrag = 2f;
        body.CanSleep = false;
        ring.bounceForce = bounceForce;
        ring.particleHit = Splash(o);
        _template = ring;
        return ring;
    }

    /// A ring striped round its length: six bands of each colour, in the vertex colours so one material serves all.
    public static Mesh StripedTorus(float radius, float tube, Color a, Color b)
    {
        const int segments = 36, sides = 12, bands = 12;
        var m = Primitives.Torus(radius, tube, segments, sides);
        var colors = new Color[m.Vertices.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            var v = m.Vertices[i];
            float angle = MathF.Atan2(v.X, v.Z) / MathF.Tau + 0.5f;
            colors[i] = ((int)MathF.Floor(angle * bands + 0.001f) & 1) == 0 ? a : b;
        }
        m.Colors = colors;
        return m;
    }

    static ParticleSystem Splash(SceneObject parent)
    {
        var o = parent.CreateChild("Splash");
        var p = o.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = 0.6f;
        p.RateOverTime = 0f;
        p.StartLifetime = new FloatRange(0.4f, 0.8f);
        p.StartSpeed = new FloatRange(3f, 7f);
        p.StartSize = new FloatRange(0.12f, 0.3f);
        p.StartColorMin = new Color(0.85f, 0.95f, 1f);
        p.StartColorMax = Color.White;
        p.GravityModifier = 1.4f;
        p.SimulationSpace = ParticleSpace.World;
        p.Shape = ParticleShape.Hemisphere;
        p.ShapeRadius = 0.6f;
        p.PlayOnEnable = false;
        p.MaxParticles = 200;
        return p;
    }
}

/// The water levels' props: the water itself and the shark. Floating ground is a level block marked "floating".
public static class WaterProps
{
    public const string Water = "SwimmingWater", Shark = "Shark";

    public sealed class WaterSettings : IPropSettings
    {
        /// Width (x) and depth (z) of the surface.
        public float[] size = [60f, 60f];
        /// Width and depth of the part the rings float on (none: the whole surface); a line of buoys marks its edge,
        /// where the floating ends and whoever drifts past it sinks.
        public float[]? floatArea;
        /// Thickness of the collider under the surface the rings rest on.
        public float thickness = 20f;
        public int cells = 36;
        public float waveHeight = 0.28f, waveLength = 9f, waveSpeed = 1.6f;

        public IEnumerable<string> Problems()
        {
            if (size is not { Length: 2 } || !size.All(x => float.IsFinite(x) && x > 0 && x <= 2 * LevelFile.MaxCoordinate)) yield return "size must be two positive numbers";
            if (floatArea is not null && (floatArea.Length != 2 || !floatArea.All(x => float.IsFinite(x) && x > 0 && x <= 2 * LevelFile.MaxCoordinate))) yield return "floatArea must be two positive numbers";
            if (!(thickness > 0 && thickness <= 200)) yield return "thickness must be above 0 and at most 200";
            if (cells is < 1 or > 200) yield return "cells must be from 1 to 200";
            if (!(waveHeight >= 0 && waveHeight <= 5)) yield return "waveHeight must be from 0 to 5";
            if (!(waveLength > 0.5f && waveLength <= 200)) yield return "waveLength must be above 0.5 and at most 200";
            if (!float.IsFinite(waveSpeed) || MathF.Abs(waveSpeed) > 50) yield return "waveSpeed must be within ±50";
        }
    }

    public sealed class SharkSettings : IPropSettings
    {
        /// The route's world points, in order; the shark swims it as a closed curve.
        public List<float[]> route = new();
        public float lapSeconds = 50f;

        public IEnumerable<string> Problems()
        {
            foreach (var p in TrafficProps.RouteProblems("route", route)) yield return p;
            if (!(lapSeconds > 0 && lapSeconds <= 3600)) yield return "lapSeconds must be above 0 and at most 3600";
        }
    }

    public static void Register()
    {
        LevelProps.Templates[Water] = p => Empty(p, Water, LayersInt.Water);
        LevelProps.RegisterSettings<WaterSettings>(Water, BuildWater);
        LevelProps.Templates[Shark] = p => Empty(p, Shark, LayersInt.Water);
        LevelProps.RegisterSettings<SharkSettings>(Shark, BuildShark);
    }

    static SceneObject Empty(Transform parent, string name, int layer)
    {
        var o = parent.SceneObject.CreateChild(name);
        o.Layer = layer;
        return o;
    }

    /// The surface at the prop's height and, below it, the collider the rings rest on (its middle is where a ring's
    /// bounce pushes away from).
    static void BuildWater(SceneObject o, WaterSettings s)
    {
        var surface = o.CreateChild("Surface");
        surface.Layer = LayersInt.Water;
        surface.SetActive(false);
        var water = surface.AddComponent<LowPolyWater>();
        water.Size = new Vector2(s.size[0], s.size[1]);
        water.Cells = s.cells;
        water.WaveHeight = s.waveHeight;
        water.WaveLength = s.waveLength;
        water.WaveSpeed = s.waveSpeed;
        surface.SetActive(true);
        var area = s.floatArea is { Length: 2 } f ? new Vector2(f[0], f[1]) : new Vector2(s.size[0], s.size[1]);
        var body = o.CreateChild("Water body");
        body.Layer = LayersInt.Water;
        body.Transform.LocalPosition = new Vector3(0, -s.thickness / 2f, 0);
        var box = body.AddComponent<BoxCollider>();
        box.Size = new Vector3(area.X, s.thickness, area.Y);
        box.Material = new PhysicsMaterial(0.05f, 0.3f) { Name = "Water" };
        if (area.X < s.size[0] || area.Y < s.size[1]) Buoys(o, area);
    }

    /// Red and white buoys every few metres round the edge of the floating part.
    static void Buoys(SceneObject o, Vector2 area)
    {
        var line = o.CreateChild("Buoys");
        line.Layer = LayersInt.Background;
        const float spacing = 6f;
        var red = new Color(1f, 0.3f, 0.3f);
        void Buoy(float x, float z, int i)
        {
            var b = line.CreateChild("Buoy");
            b.Transform.LocalPosition = new Vector3(x, 0.1f, z);
            PrimitiveLook.Part(b, "Float", PrimitiveLook.SmallSphere(), Vector3.Zero, (i & 1) == 0 ? red : Color.White, new Vector3(0.9f, 0.7f, 0.9f));
            PrimitiveLook.Part(b, "Top", PrimitiveLook.Cone(0.22f, 0.6f, 8), new Vector3(0, 0.55f, 0), (i & 1) == 0 ? Color.White : red);
        }
        int nx = Math.Max(1, (int)(area.X / spacing)), nz = Math.Max(1, (int)(area.Y / spacing));
        int k = 0;
        for (int i = 0; i <= nx; i++)
        {
            float x = -area.X / 2 + i * area.X / nx;
            Buoy(x, -area.Y / 2, k++);
            Buoy(x, area.Y / 2, k++);
        }
        for (int j = 1; j < nz; j++)
        {
            float z = -area.Y / 2 + j * area.Y / nz;
            Buoy(-area.X / 2, z, k++);
            Buoy(area.X / 2, z, k++);
        }
    }

    /// A grey-blue shark with a fin above the water and a tail, swimming with its nose along x; its kinematic body
    /// on the water layer shoves the swim rings it meets.
    static void BuildShark(SceneObject o, SharkSettings s)
    {
        var shark = o.AddComponent<Kerfuzz.Shark>();
        shark.lapSeconds = s.lapSeconds;
        for (int i = 0; i < s.route.Count; i++)
        {
            var marker = o.CreateChild($"Route {i}");
            marker.Transform.Position = LevelFile.ToVector(s.route[i]);
            shark.sharkPositions.Add(marker.Transform);
        }
        var model = o.CreateChild("Shark model");
        model.Layer = LayersInt.Water;
        var skin = new Color(0.45f, 0.56f, 0.7f);
        var belly = new Color(0.92f, 0.94f, 0.98f);
        PrimitiveLook.Part(model, "Body", PrimitiveLook.Sphere(), new Vector3(0, -0.35f, 0), skin, new Vector3(4.2f, 1.3f, 1.5f));
        PrimitiveLook.Part(model, "Belly", PrimitiveLook.Sphere(), new Vector3(0.2f, -0.62f, 0), belly, new Vector3(3.4f, 0.8f, 1.2f));
        PrimitiveLook.Part(model, "Fin", PrimitiveLook.Cone(0.55f, 1.5f), new Vector3(-0.1f, 0.55f, 0), skin, new Vector3(1.1f, 1f, 0.35f),
            Math3D.Euler(0f, 0f, 18f));
        PrimitiveLook.Part(model, "Tail", PrimitiveLook.Cone(0.5f, 1.3f), new Vector3(-2.3f, 0.05f, 0), skin, new Vector3(0.35f, 1f, 1f),
            Math3D.Euler(0f, 0f, 35f));
        foreach (float z in new[] { -0.55f, 0.55f })
            PrimitiveLook.Part(model, "Eye", PrimitiveLook.Sphere(), new Vector3(1.55f, -0.15f, z), new Color(0.1f, 0.1f, 0.15f), new Vector3(0.16f), outline: 0f);
        var col = model.AddComponent<CapsuleCollider>();
        col.Axis = CapsuleAxis.X; col.Radius = 0.8f; col.Height = 4.6f; col.Center = new Vector3(0, -0.3f, 0);
        var body = model.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 50f;
        shark.sharkTransform = model.Transform;
    }
}
