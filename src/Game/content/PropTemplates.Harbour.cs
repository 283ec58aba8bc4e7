using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

public static partial class PropTemplates
{
    /// Deck height of the ship above its waterline (the prop's position).
    public const float ShipDeck = 1.6f;

    /// A container ship, bow along the prop's forward axis, that glides to its berth as the level starts and lowers
    /// the ramp on its port side (-x) there.
    static void BuildContainerShip(SceneObject root, ContainerShipSettings s)
    {
        var berth = Part(root, "Berth", LayersInt.Background, V(s.arrival));
        var ship = Part(root, "Ship", LayersInt.Ground, Vector3.Zero);
        Body(ship, 400f, kinematic: true);
        var sail = ship.AddComponent<ContainerShip>();
        sail.arrivalPos = berth.Transform;
        sail.moveDuration = s.moveDuration;
        sail.rampeLowered = V(s.rampLowered);

        // The hull: red below, white above, the deck on top is ground.
        Block(ship, "Hull", LayersInt.Ground, new Vector3(0, ShipDeck / 2 - 0.6f, 0), new Vector3(6f, ShipDeck + 1.2f, 16f), Look(Red));
        Block(ship, "Hull band", LayersInt.Ground, new Vector3(0, ShipDeck - 0.45f, 0), new Vector3(6.06f, 0.5f, 16.06f), Look(White), solid: false);
        // A square turned 45° at the front end makes a pointed bow.
        float side = 3f * MathF.Sqrt(2f);
        Block(ship, "Bow", LayersInt.Ground, new Vector3(0, ShipDeck / 2 - 0.6f, 8f), new Vector3(side, ShipDeck + 1.2f, side), Look(Red), rotation: Math3D.Euler(0f, 45f, 0f));
        Block(ship, "Bow band", LayersInt.Ground, new Vector3(0, ShipDeck - 0.45f, 8f), new Vector3(side + 0.06f, 0.5f, side + 0.06f), Look(White), solid: false, rotation: Math3D.Euler(0f, 45f, 0f));
        Block(ship, "Deck", LayersInt.Ground, new Vector3(0, ShipDeck + 0.02f, 0), new Vector3(5.6f, 0.04f, 15.6f), Look(Hex(0x8EC7FF), 0f), solid: false);

        // The bridge house at the stern and the containers forward; the middle stays clear by the ramp.
        var house = Block(ship, "Bridge house", LayersInt.Walls, new Vector3(0, ShipDeck + 1.3f, -6.2f), new Vector3(5f, 2.6f, 3f), Look(White), rounded: true);
        Block(house, "Windows", LayersInt.Walls, new Vector3(0, 0.55f, 1.52f), new Vector3(4.2f, 0.6f, 0.06f), Look(Blue, 0f), solid: false);
        Block(house, "Funnel", LayersInt.Walls, new Vector3(0, 1.9f, -0.6f), new Vector3(1f, 1.4f, 1f), Look(Yellow), solid: false, rounded: true);
        int k = 0;
        foreach (var (x, z, level) in new[] { (-1.35f, 4.4f, 0), (1.35f, 4.4f, 0), (1.35f, 4.4f, 1), (-1.35f, 7.3f, 0), (1.35f, 7.3f, 0), (-1.35f, 7.3f, 1) })
        {
            var size = new Vector3(2.5f, 1.3f, 2.8f);
            var box = Block(ship, "Container", LayersInt.Walls, new Vector3(x, ShipDeck + 0.65f + level * 1.3f, z), size, Look(Bright[(k++ + 2) % Bright.Length]), rounded: true);
            for (int r = -2; r <= 2; r++)
                Block(box, "Rib", LayersInt.Walls, new Vector3(0, 0, r * 0.5f), new Vector3(size.X + 0.04f, size.Y - 0.2f, 0.08f), Look(White, 0f), solid: false);
        }

        // The ramp: hinged at the deck's edge, raised upright while sailing.
        var ramp = Part(ship, "Ramp", LayersInt.Ground, new Vector3(-3f, ShipDeck, 0f), Math3D.Euler(90f, 90f, 0f));
        ramp.Tag = "Slope";
        var board = Part(ramp, "Ramp board", LayersInt.Ground, new Vector3(0, -0.08f, -1.75f));
        board.Tag = "Slope";
        Draw(board, Primitives.RoundedBox(new Vector3(2.6f, 0.16f, 3.5f), 0.05f, 2), Look(Yellow));
        board.AddComponent<BoxCollider>().Size = new Vector3(2.6f, 0.16f, 3.5f);
        for (int r = 0; r < 5; r++)
            Block(board, "Tread", LayersInt.Ground, new Vector3(0, 0.09f, -1.4f + r * 0.7f), new Vector3(2.3f, 0.03f, 0.12f), Look(Ink, 0f), solid: false);
        sail.rampe = ramp.Transform;
    }

    /// Open water: a flat blue sheet reaching <see cref="WaterSettings.size"/> around the prop's position (nothing
    /// to stand on; fall zones below it take whoever goes in). Kept out of the palette, as decor is.
    static void BuildWater(SceneObject root, WaterSettings s)
    {
        root.Layer = LayersInt.Water;
        var sheet = Part(root, "Water surface", LayersInt.Water, Vector3.Zero);
        var m = Look(Hex(0x1F7FE8), 0f);
        m.SetColor("_SpecColor", Color.White);
        Draw(sheet, Primitives.Box(new Vector3(s.size[0], 0.1f, s.size[1])), m).ReceiveShadows = true;
        var foam = Look(Hex(0xBFE9FF), 0f);
        for (int k = 0; k < s.ripples; k++)
        {
            float x = ((k * 37) % 100 / 100f - 0.5f) * s.size[0] * 0.8f, z = ((k * 61) % 100 / 100f - 0.5f) * s.size[1] * 0.8f;
            Block(root, "Ripple", LayersInt.Water, new Vector3(x, 0.06f, z), new Vector3(1.6f + k % 3 * 0.6f, 0.02f, 0.12f), foam, solid: false);
        }
    }

    /// A scaffolding tower: four legs, braces and a deck on top; the body's place is its deck, so its height in the
    /// level is the deck's.
    static void BuildScaffolding(SceneObject root, ScaffoldingSettings s)
    {
        root.Transform.Position += new Vector3(0, s.height, 0);
        root.Layer = LayersInt.Walls;
        float w = s.width, h = s.height;
        var pole = Look(Yellow);
        foreach (float x in new[] { -w / 2, w / 2 })
            foreach (float z in new[] { -w / 2, w / 2 })
                Block(root, "Leg", LayersInt.Walls, new Vector3(x, -h / 2, z), new Vector3(0.12f, h, 0.12f), pole);
        var brace = Look(Orange);
        float diagonal = MathF.Sqrt(w * w + h * h), angle = MathF.Atan2(w, h) * 180f / MathF.PI;
        foreach (float z in new[] { -w / 2, w / 2 })
            Block(root, "Brace", LayersInt.Walls, new Vector3(0, -h / 2, z), new Vector3(0.07f, diagonal, 0.07f), brace, solid: false, rotation: Math3D.Euler(0f, 0f, (z < 0 ? 1 : -1) * angle));
        foreach (float x in new[] { -w / 2, w / 2 })
            Block(root, "Brace", LayersInt.Walls, new Vector3(x, -h / 2, 0), new Vector3(0.07f, diagonal, 0.07f), brace, solid: false, rotation: Math3D.Euler((x < 0 ? 1 : -1) * angle, 0f, 0f));
        for (int r = 1; r < 3; r++)
            Block(root, "Ledger", LayersInt.Walls, new Vector3(0, -h * r / 3f, -w / 2), new Vector3(w, 0.08f, 0.08f), pole, solid: false);
        Block(root, "Deck", LayersInt.Walls, new Vector3(0, -0.08f, 0), new Vector3(w + 0.3f, 0.16f, w + 0.3f), Look(Blue), rounded: true);
        Block(root, "Toe board", LayersInt.Walls, new Vector3(0, 0.2f, -(w + 0.3f) / 2 + 0.04f), new Vector3(w + 0.3f, 0.4f, 0.06f), Look(Red), solid: false);
        var rb = Body(root, s.mass, kinematic: false);
        // Top-heavy, as a loaded scaffold is: a fighter barging into it knocks it over.
        rb.CenterOfMass = new Vector3(0, -0.35f * h, 0);
        var scaffolding = root.AddComponent<Scaffolding>();
        scaffolding.myRigidbody = rb;
        scaffolding.pushHeight = s.pushHeight;
        scaffolding.force = s.force;
    }
}
