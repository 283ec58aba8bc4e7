using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

public static partial class PropTemplates
{
    /// An escalator climbing along the prop's forward axis from the prop's position (level with the lower floor) to
    /// <see cref="EscalatorSettings.stairs"/> × rise above it. The stairs are made here from the settings; one more,
    /// hidden and without a collider, is the one that goes round: at the top of one running up (the last stair moves
    /// into the first one's place each step), at the bottom of one running down.
    static void BuildEscalator(SceneObject root, EscalatorSettings s)
    {
        var escalator = root.AddComponent<EscalatorPro>();
        escalator.speed = s.speed;
        escalator.reversed = s.reversed;
        float tread = s.width - 0.12f;
        var step = Look(Steel);
        var nose = Look(Yellow, 0f);
        int round = s.reversed ? 0 : s.stairs;
        for (int i = 0; i <= s.stairs; i++)
        {
            bool hidden = i == round;
            var o = Part(root, hidden ? "Stair (return)" : $"Stair {i}", LayersInt.Ground, new Vector3(0, i * s.stairRise - s.stairRise / 2f, (i + 0.5f) * s.stairSpacing));
            var stair = o.AddComponent<Stair>();
            stair.body = Body(o, 30f, kinematic: true);
            if (hidden || s.stairs == 0) continue;
            var size = new Vector3(tread, MathF.Max(s.stairRise, 0.05f), s.stairSpacing);
            stair.mesh = Draw(o, Primitives.Box(size - new Vector3(0, 0, 0.02f)), step);
            var col = o.AddComponent<BoxCollider>();
            col.Size = size;
            stair.col = col;
            Block(o, "Nose", LayersInt.Ground, new Vector3(0, size.Y / 2 + 0.005f, -s.stairSpacing / 2 + 0.06f), new Vector3(tread, 0.02f, 0.1f), nose, solid: false);
        }
        if (s.stairs == 0) return;
        // Balustrades along both sides and the truss below, sloping with the stairs.
        float run = s.stairs * s.stairSpacing, rise = s.stairs * s.stairRise;
        float length = MathF.Sqrt(run * run + rise * rise), slope = MathF.Atan2(rise, run) * 180f / MathF.PI;
        var side = Math3D.Euler(-slope, 0f, 0f);
        var glass = Look(Hex(0xBFEFFF));
        var rail = Look(Ink);
        foreach (float x in new[] { -s.width / 2 - 0.1f, s.width / 2 + 0.1f })
        {
            var wall = Block(root, "Balustrade", LayersInt.Walls, new Vector3(x, rise / 2 + 0.35f, run / 2), new Vector3(0.14f, 1.2f, length), glass, rotation: side);
            Block(wall, "Handrail", LayersInt.Walls, new Vector3(0, 0.66f, 0), new Vector3(0.22f, 0.12f, length + 0.2f), rail, solid: false, rounded: true);
        }
        Block(root, "Truss", LayersInt.Background, new Vector3(0, rise / 2 - 0.75f, run / 2), new Vector3(s.width, 0.9f, length), Look(Violet), solid: false, rotation: side);
    }

    /// A dark pad with three lit arrows: the arrows belong to the booster's trigger, and go out when it is used.
    static SceneObject BuildBooster(Transform parent)
    {
        var root = parent.SceneObject.CreateChild(Booster);
        Block(root, "Pad", LayersInt.Ground, new Vector3(0, 0.04f, 0), new Vector3(2.2f, 0.08f, 3.2f), Look(Hex(0x3C2F73)), rounded: true);
        var boost = Part(root, "Boost", LayersInt.IgnoreRaycast, Vector3.Zero);
        Trigger(boost, new Vector3(2.2f, 1.6f, 3.2f), new Vector3(0, 0.8f, 0));
        boost.AddComponent<BoosterScript>();
        var arrow = Glow(Yellow);
        for (int k = -1; k <= 1; k++)
            foreach (int side in new[] { -1, 1 })
                Block(boost, "Arrow", LayersInt.Background, new Vector3(side * 0.32f, 0.1f, k * 0.95f), new Vector3(0.85f, 0.03f, 0.2f), arrow,
                    solid: false, rotation: Math3D.Euler(0f, side * 35f, 0f));
        return root;
    }

    /// A big diamond (1 × 3 × 1) floating over a pedestal; touched, it flies off.
    static SceneObject BuildDiamond(Transform parent)
    {
        var root = parent.SceneObject.CreateChild(Diamond);
        Block(root, "Pedestal", LayersInt.Walls, new Vector3(0, 0.5f, 0), new Vector3(1.3f, 1f, 1.3f), Look(Pink), rounded: true);
        Block(root, "Pedestal top", LayersInt.Walls, new Vector3(0, 1.04f, 0), new Vector3(1.5f, 0.08f, 1.5f), Look(White), solid: false, rounded: true);
        var rest = Part(root, "Rest", LayersInt.Background, new Vector3(0, 2.75f, 0));
        var flyer = Part(root, "Diamond flyer", LayersInt.Background, rest.Transform.LocalPosition);
        // Wired while inactive: the container sets the gem up each time it wakes.
        flyer.SetActive(false);
        var gem = Part(flyer, "Gem", LayersInt.IgnoreRaycast, Vector3.Zero);
        var look = Look(Cyan);
        look.SetColor("_SpecColor", Color.White);
        Draw(gem, Octahedron(), look);
        var col = Trigger(gem, Vector3.One, Vector3.Zero);
        var container = flyer.AddComponent<DiamondContainer>();
        container.col = col;
        container.t = gem.Transform;
        container.parent = rest.Transform;
        gem.AddComponent<DiamondCollisionListener>().diamondContainer = container;
        flyer.SetActive(true);
        return root;
    }

    /// A ring wall, open toward the camera, filled with balls of six colours.
    static void BuildBallPit(SceneObject root, BallPitSettings s)
    {
        float ring = s.poolRadius + 0.15f;
        int segments = Math.Max(8, (int)MathF.Ceiling(2f * MathF.PI * ring / 0.9f));
        float segment = 2f * MathF.PI * ring / segments + 0.05f;
        float gapHalf = s.gap / (2f * ring);
        var pads = Bright.Select(c => Look(c)).ToArray();
        for (int i = 0; i < segments; i++)
        {
            float a = (i + 0.5f) * 2f * MathF.PI / segments;
            // Angles run from +x toward +z; the way in faces -z, the camera's side.
            float fromFront = MathF.Abs(MathF.IEEERemainder(a - 1.5f * MathF.PI, 2f * MathF.PI));
            if (fromFront < gapHalf) continue;
            var at = new Vector3(MathF.Cos(a) * ring, s.wallHeight / 2, MathF.Sin(a) * ring);
            float yaw = 90f - a * 180f / MathF.PI;
            Block(root, "Pit wall", LayersInt.Walls, at, new Vector3(segment, s.wallHeight, 0.3f), pads[i % 3 * 2 % pads.Length], rounded: true, rotation: Math3D.Euler(0f, yaw, 0f));
        }
        var floor = Part(root, "Pit floor", LayersInt.Background, new Vector3(0, 0.01f, 0));
        Draw(floor, Primitives.Cylinder(s.poolRadius, 0.02f, 40), Look(Hex(0xE9F6FF), 0f));

        var ballTemplate = SceneObject.CreateTemplate("Pit ball");
        ballTemplate.Layer = LayersInt.Background;
        Draw(ballTemplate, Primitives.Sphere(0.5f, 10, 7), Look(Red, 0.02f));
        var entity = ballTemplate.AddComponent<BallPoolEntity>();
        var pool = Part(root, "Balls", LayersInt.Background, new Vector3(0, s.ballRadius + s.poolHeight / 2f + 0.05f, 0)).AddComponent<BallPool>();
        pool.poolRadius = MathF.Max(0.01f, s.poolRadius - s.ballRadius);
        pool.poolHeight = s.poolHeight;
        pool.ballNumber = s.balls;
        pool.ballRadius = s.ballRadius;
        pool.ballPoolEntityTemplate = entity;
        foreach (var c in Bright) pool.ballMaterials.Add(Look(c, 0.02f));
    }

    /// Letter panels on posts, each turned to the camera, spelling <see cref="BillboardSettings.letters"/>.
    static void BuildBillboard(SceneObject root, BillboardSettings s)
    {
        var post = Look(Steel);
        int n = s.letters.Length;
        for (int k = 0; k < n; k++)
        {
            char c = s.letters[k];
            if (c == ' ') continue;
            float x = (k - (n - 1) / 2f) * s.spacing;
            if (s.height > 0.05f) Block(root, "Post", LayersInt.Background, new Vector3(x, s.height / 2, 0), new Vector3(0.14f, s.height, 0.14f), post, solid: false);
            var panel = Part(root, $"Letter {c}", LayersInt.Background, new Vector3(x, s.height + 0.65f, 0));
            Draw(panel, Primitives.RoundedBox(new Vector3(1.25f, 1.25f, 0.22f), 0.14f, 3), Look(Bright[k % Bright.Length]));
            panel.AddComponent<LookAtCamera>();
            var selector = panel.AddComponent<LetterSelector>();
            for (int l = 0; l < 26; l++)
            {
                // The panel's forward axis points at the camera: the letter sits on that face.
                var glyph = Part(panel, ((char)('A' + l)).ToString(), LayersInt.Background, new Vector3(0, -0.02f, 0.16f));
                var text = glyph.AddComponent<WorldText>();
                text.Text = ((char)('A' + l)).ToString();
                text.Size = 0.95f;
                text.Color = White;
                text.OutlineColor = Ink;
                text.Outline = 0.09f;
                selector.letters.Add(glyph);
            }
            selector.letter = (AlphabetLetter)(c - 'A');
            selector.SetLetter();
        }
    }

    /// Confetti drifting down from above the prop, on real time.
    static SceneObject BuildConfetti(Transform parent)
    {
        var root = parent.SceneObject.CreateChild(Confetti);
        root.Layer = LayersInt.Background;
        root.Transform.LocalRotation = Math3D.Euler(90f, 0f, 0f);
        var ps = root.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Box;
        ps.ShapeBoxSize = new Vector3(12f, 6f, 0.5f);
        ps.RateOverTime = 14f;
        ps.Looping = true;
        ps.Duration = 4f;
        ps.StartLifetime = new FloatRange(5f, 7f);
        ps.StartSpeed = new FloatRange(0.3f, 1f);
        ps.StartSize = new FloatRange(0.14f, 0.24f);
        ps.StartColorPalette = Bright;
        ps.StartRotation = new FloatRange(0, 360);
        ps.AngularVelocity = new FloatRange(-360, 360);
        ps.GravityModifier = 0.06f;
        ps.Drag = 0.4f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Sprite = ParticleSprite.Square;
        ps.ColorOverLifetime = new ColorGradient(Color.White, Color.White).AddAlpha(0.85f, 1f);
        ps.ColorOverLifetime.AlphaKeys[^1] = (1, 0);
        root.AddComponent<SimulateDeltaTime>();
        return root;
    }

    /// An octahedron of unit width and height with one normal per face (a cut stone).
    static Mesh Octahedron()
    {
        Vector3 top = new(0, 0.5f, 0), bottom = new(0, -0.5f, 0);
        Vector3[] ring = [new(0, 0, 0.5f), new(0.5f, 0, 0), new(0, 0, -0.5f), new(-0.5f, 0, 0)];
        var vertices = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        void Face(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (var p in new[] { a, b, c }) { tris.Add(vertices.Count); vertices.Add(p); normals.Add(n); uvs.Add(new Vector2(p.X + 0.5f, p.Y + 0.5f)); }
        }
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i]; var b = ring[(i + 1) % 4];
            Face(top, a, b);
            Face(bottom, b, a);
        }
        var mesh = new Mesh { Name = "Octahedron" };
        mesh.Set(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), tris.ToArray());
        return mesh;
    }
}
