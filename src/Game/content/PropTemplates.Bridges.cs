using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

public static partial class PropTemplates
{
    const float PlankThickness = 0.16f;

    /// Planks hinged to each other and to both banks, kinematic until the grid is scanned (the grid sees them as
    /// ground), then free to sag and sway.
    static void BuildPlankBridge(SceneObject root, PlankBridgeSettings s)
    {
        var bridge = root.AddComponent<Bridge>();
        var planks = new Rigidbody?[s.planks];
        var ends = Arc(s.planks, s.length, s.sag);
        Material[] wood = [Look(Wood), Look(WoodLight)];
        var rope = Look(Rope, 0.02f);
        for (int i = 0; i < s.planks; i++)
        {
            var (centre, rotation, span) = Span(ends[i]);
            // The arc runs along the planks' tops, level with the banks.
            var plank = Part(root, $"Plank {i}", LayersInt.Ground, centre - new Vector3(0, PlankThickness / 2, 0), rotation);
            var size = new Vector3(s.width, PlankThickness, span * 0.94f);
            Draw(plank, Primitives.RoundedBox(size, 0.04f, 2), wood[i % 2]);
            plank.AddComponent<BoxCollider>().Size = new Vector3(s.width, PlankThickness, span);
            var rb = Body(plank, s.plankMass, kinematic: true);
            // Damped, so a fighter landing on it sets it swinging but not bouncing on and on.
            rb.Drag = 1.5f;
            rb.AngularDrag = 3f;
            planks[i] = rb;
            // Side ropes ride on the planks, so they sag with them.
            foreach (float x in new[] { -s.width / 2 + 0.06f, s.width / 2 - 0.06f })
            {
                Block(plank, "Side rope", LayersInt.Background, new Vector3(x, 0.12f, 0), new Vector3(0.07f, 0.07f, span), rope, solid: false);
                if (!s.rails) continue;
                var rail = Part(plank, "Rail", LayersInt.Walls, new Vector3(x, 0.8f, 0));
                rail.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 1.4f, span);
            }
            Hinge(plank, i == 0 ? null : planks[i - 1], -span / 2);
            if (i == s.planks - 1) Hinge(plank, null, span / 2);
        }
        bridge.planks = planks;
        BankPosts(root, s.width, s.length, Look(Wood));
    }

    static void Hinge(SceneObject plank, Rigidbody? to, float z)
    {
        var h = plank.AddComponent<HingeJoint>();
        h.ConnectedBody = to;
        h.Anchor = new Vector3(0, PlankThickness / 2, z);
        h.Axis = Vector3.UnitX;
    }

    static void BankPosts(SceneObject root, float width, float length, Material m)
    {
        var cap = Look(Red);
        foreach (float z in new[] { -0.25f, length + 0.25f })
            foreach (float x in new[] { -width / 2 - 0.15f, width / 2 + 0.15f })
            {
                var post = Block(root, "Post", LayersInt.Background, new Vector3(x, 0.45f, z), new Vector3(0.22f, 0.9f, 0.22f), m, solid: false, rounded: true);
                Block(post, "Cap", LayersInt.Background, new Vector3(0, 0.5f, 0), new Vector3(0.28f, 0.12f, 0.28f), cap, solid: false, rounded: true);
            }
    }

    /// A plate on the ground and, <see cref="PlateBridgeSettings.bridgeOffset"/> away, a bridge on a pillar lying
    /// across (along x); each press of the plate swings the bridge another 90°.
    static void BuildPlateBridge(SceneObject root, PlateBridgeSettings s)
    {
        var plate = Block(root, "Plate", LayersInt.Ground, new Vector3(0, s.upHeight, 0), new Vector3(1.8f, 0.3f, 1.8f), Look(Red), rounded: true);
        Block(plate, "Button", LayersInt.Ground, new Vector3(0, 0.17f, 0), new Vector3(0.9f, 0.06f, 0.9f), Glow(Yellow), solid: false, rounded: true);
        // A frame round the plate's pit in the ground.
        var frame = Look(Yellow);
        foreach (var (at, frameSize) in new[] { (new Vector3(0, 0.02f, 1.05f), new Vector3(2.4f, 0.08f, 0.3f)), (new Vector3(0, 0.02f, -1.05f), new Vector3(2.4f, 0.08f, 0.3f)),
                                           (new Vector3(1.05f, 0.02f, 0), new Vector3(0.3f, 0.08f, 1.8f)), (new Vector3(-1.05f, 0.02f, 0), new Vector3(0.3f, 0.08f, 1.8f)) })
            Block(root, "Plate frame", LayersInt.Background, at, frameSize, frame, solid: false);
        var zone = Part(plate, "Player zone", LayersInt.IgnoreRaycast, Vector3.Zero);
        var trigger = plate.AddComponent<BridgeTrigger>();
        trigger.upHeight = s.upHeight;
        trigger.downHeight = s.downHeight;
        trigger.playerZone = Trigger(zone, new Vector3(2.8f, 2.6f, 2.8f), new Vector3(0, 1.3f, 0));

        var deck = Part(root, "Turning bridge", LayersInt.Ground, V(s.bridgeOffset));
        var size = new Vector3(s.bridgeLength, 0.3f, s.bridgeWidth);
        Draw(deck, Primitives.RoundedBox(size, 0.08f, 2), Look(Blue));
        deck.AddComponent<BoxCollider>().Size = size;
        Body(deck, 20f, kinematic: true);
        var stripe = Look(White, 0f);
        for (int k = -1; k <= 1; k += 2)
            Block(deck, "Edge stripe", LayersInt.Ground, new Vector3(0, 0.155f, k * (s.bridgeWidth / 2 - 0.18f)), new Vector3(s.bridgeLength - 0.4f, 0.02f, 0.12f), stripe, solid: false);
        var pillar = Part(deck.Parent!, "Pillar", LayersInt.Background, V(s.bridgeOffset) + new Vector3(0, -6.2f, 0));
        Draw(pillar, Primitives.Cylinder(0.7f, 12f, 20), Look(Steel));
        trigger.bridge = deck.Transform;
    }

    /// A plank that tips up once the player treads on the pad in its middle.
    static void BuildTippingRamp(SceneObject root, TippingRampSettings s)
    {
        // The hinge at the prop's far end; the plank lies back toward -z and its free end rises when it tips.
        var ramp = Part(root, "Ramp", LayersInt.Ground, new Vector3(0, 0.08f, s.length / 2), Math3D.Euler(0f, 180f, 0f));
        ramp.Tag = "Slope";
        var size = new Vector3(s.width, 0.16f, s.length);
        var plank = Part(ramp, "Plank", LayersInt.Ground, new Vector3(0, 0, s.length / 2));
        plank.Tag = "Slope";
        Draw(plank, Primitives.RoundedBox(size, 0.05f, 2), Look(Yellow));
        plank.AddComponent<BoxCollider>().Size = size;
        var stripes = Look(Ink, 0f);
        for (int k = 0; k < 3; k++)
            Block(plank, "Stripe", LayersInt.Ground, new Vector3(0, 0.085f, s.length * (0.3f + 0.18f * k) - s.length / 2), new Vector3(s.width - 0.3f, 0.02f, 0.16f), stripes, solid: false);
        Body(ramp, 10f, kinematic: true);
        var slot = Part(plank, "Pad slot", LayersInt.Ground, new Vector3(0, 0.08f, -s.length * 0.12f));
        var pad = Block(slot, "Pad", LayersInt.Ground, Vector3.Zero, new Vector3(1.1f, 0.1f, 1.1f), Glow(Red), rounded: true);
        var trigger = pad.AddComponent<RampeTrigger>();
        trigger.rampe = ramp.Transform;
        trigger.downHeight = s.padDownHeight;
        trigger.tilt = V(s.tilt);
        Block(root, "Hinge", LayersInt.Background, new Vector3(0, 0.12f, s.length / 2), new Vector3(s.width + 0.3f, 0.24f, 0.3f), Look(Steel), solid: false, rounded: true);
    }

    /// A rope bridge of planks on joints: the joints at the banks weaken while fighters stand on its middle, and tear.
    static void BuildRopeBridge(SceneObject root, RopeBridgeSettings s)
    {
        var ends = Arc(s.planks, s.length, s.sag);
        var wood = Look(WoodLight);
        var rope = Look(Rope, 0.02f);
        Rigidbody? previous = null;
        ConfigurableJoint? first = null, last = null;
        for (int i = 0; i < s.planks; i++)
        {
            var (centre, rotation, span) = Span(ends[i]);
            var plank = Part(root, $"Plank {i}", LayersInt.Ground, centre - new Vector3(0, PlankThickness / 2, 0), rotation);
            Draw(plank, Primitives.RoundedBox(new Vector3(s.width, PlankThickness, span * 0.8f), 0.04f, 2), wood);
            plank.AddComponent<BoxCollider>().Size = new Vector3(s.width, PlankThickness, span * 0.9f);
            var rb = Body(plank, s.plankMass, kinematic: false);
            rb.AngularDrag = 0.8f;
            rb.Drag = 0.1f;
            foreach (float x in new[] { -s.width / 2 - 0.04f, s.width / 2 + 0.04f })
                Block(plank, "Rope", LayersInt.Background, new Vector3(x, 0.02f, 0), new Vector3(0.09f, 0.09f, span), rope, solid: false);
            var link = RopeLink(plank, previous, -span / 2, previous is null ? s.startBreakForce : s.linkBreakForce);
            first ??= link;
            if (i == s.planks - 1) last = RopeLink(plank, null, span / 2, s.endBreakForce);
            previous = rb;
        }
        // Fighters' feet on the middle of the bridge wear the end joints down. The trigger comes first, so the rope
        // sets it apart from its planks with the rest.
        root.Layer = LayersInt.IgnoreRaycast;
        Trigger(root, new Vector3(s.width, 0.5f, s.length * 0.6f), new Vector3(0, -s.sag + 0.2f, s.length / 2));
        var ropeBreak = root.AddComponent<RopeBreak>();
        ropeBreak.startJoint = first;
        ropeBreak.endJoint = last;
        BankPosts(root, s.width, s.length, Look(Wood));
    }

    static ConfigurableJoint RopeLink(SceneObject plank, Rigidbody? to, float z, float breakForce)
    {
        var j = plank.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = to;
        j.Anchor = new Vector3(0, PlankThickness / 2, z);
        // Twist about the bridge's length stays small (the planks do not roll over); swings are free within a cone.
        j.Axis = Vector3.UnitZ;
        j.TwistMin = -8f;
        j.TwistMax = 8f;
        j.SwingLimit = 40f;
        j.BreakForce = breakForce;
        return j;
    }
}
