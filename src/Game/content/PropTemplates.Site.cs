/*
 * Builds three level props under the root it is given: a windmill, a fan zone that drops balls,
 * and a tower crane. Register hooks these builders up by template name, so they run with the
 * prop's settings. Positions are local to the parent, so moving a tower, stand or chain link
 * carries along what hangs on it. The builders only assemble and wire objects; later movement
 * comes from the components they attach, such as ConstantRotation, FanZoneCounter, rigidbodies and
 * joints.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

public static partial class PropTemplates
{
    /// A windmill whose sails face the camera (-z) and turn on the physics step.
    static void BuildWindmill(SceneObject root, WindmillSettings s)
    {
        var tower = Part(root, "Tower", LayersInt.Walls, new Vector3(0, 3f, 0));
        Draw(tower, Primitives.Cylinder(0.9f, 6f, 20), Look(White));
        // The windmill's only collider. Its flat sides lie 0.15 inside the drawn radius of 0.9,
        // while its corners reach about 1.06 and stick out a little.
        tower.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 6f, 1.5f);
        Block(tower, "Band", LayersInt.Walls, new Vector3(0, 1.2f, 0), new Vector3(1.9f, 0.3f, 1.9f), Look(Red), solid: false, rounded: true);
        var cap = Part(tower, "Cap", LayersInt.Walls, new Vector3(0, 3.2f, 0));
        // The scale stretches the 0.5 sphere to a radius of 1.05 across and 0.7 up, so the cap
        // overhangs the tower. Anything parented to the cap would be stretched too, which is why
        // the sails hang on the tower.
        cap.Transform.LocalScale = new Vector3(2.1f, 1.4f, 2.1f);
        Draw(cap, Primitives.Sphere(0.5f, 18, 10), Look(Red));
        // Local to the tower's middle, so the axle is 3 + 2.6 = 5.6 above the root; with spars 3
        // long, the tips pass 2.6 above it at their lowest.
        var sails = Part(tower, "Sails", LayersInt.Background, new Vector3(0, 2.6f, -1.05f));
        // Wired while inactive, so its first waking already draws the direction.
        sails.SetActive(false);
        Block(sails, "Hub", LayersInt.Background, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.4f), Look(Yellow), solid: false, rounded: true);
        for (int k = 0; k < 4; k++)
        {
            var arm = Part(sails, "Arm", LayersInt.Background, Vector3.Zero, Math3D.Euler(0f, 0f, k * 90f));
            Block(arm, "Spar", LayersInt.Background, new Vector3(0, 1.5f, -0.05f), new Vector3(0.12f, 3f, 0.08f), Look(Wood), solid: false);
            // Even arms are red and odd ones white, so opposite sails match. The 0.3 shift sets
            // the sail to one side of its spar.
            Block(arm, "Sail", LayersInt.Background, new Vector3(0.3f, 1.8f, -0.02f), new Vector3(0.55f, 2.2f, 0.04f), Look(k % 2 == 0 ? Red : White), solid: false);
        }
        var turn = sails.AddComponent<ConstantRotation>();
        turn.axis = Vector3.UnitZ;
        turn.rotSpeed = s.speed;
        turn.randomizeDirection = s.randomizeDirection;
        turn.rot = true;
        sails.SetActive(true);
    }

    /// A marked square on the ground with a fan on a stand at its back and a chute above it: the player walking in
    /// sets the fan turning and a ball drops out of the chute.
    static void BuildFanZone(SceneObject root, FanZoneSettings s)
    {
        // Needs three numbers in the settings, since V reads indexes 0 to 2.
        var size = V(s.size);
        Block(root, "Zone mark", LayersInt.Background, new Vector3(0, 0.02f, 0), new Vector3(size.X, 0.03f, size.Z), Look(Yellow, 0f), solid: false);
        // Its top is at 0.05 and the yellow square's at 0.035, so the two don't flicker against
        // each other. Being 0.5 smaller leaves a yellow border 0.25 wide on each side, and needs a
        // zone wider and deeper than 0.5.
        Block(root, "Zone inner", LayersInt.Background, new Vector3(0, 0.035f, 0), new Vector3(size.X - 0.5f, 0.03f, size.Z - 0.5f), Look(Hex(0xFFF1B0), 0f), solid: false);

        var stand = Part(root, "Fan stand", LayersInt.Walls, new Vector3(0, 0, size.Z / 2 + 0.8f));
        Block(stand, "Foot", LayersInt.Walls, new Vector3(0, 0.1f, 0), new Vector3(1f, 0.2f, 1f), Look(Steel), rounded: true);
        Block(stand, "Pole", LayersInt.Walls, new Vector3(0, 1.2f, 0), new Vector3(0.16f, 2.2f, 0.16f), Look(Steel), solid: false);
        var head = Block(stand, "Fan head", LayersInt.Walls, new Vector3(0, 2.4f, 0), new Vector3(0.5f, 0.5f, 0.6f), Look(Blue), solid: false, rounded: true);
        // The head reaches 0.3 forward, so at -0.4 the blades turn just in front of it, on the
        // side facing the zone.
        var blades = Part(head, "Blades", LayersInt.Background, new Vector3(0, 0, -0.4f));
        for (int k = 0; k < 3; k++)
        {
            var arm = Part(blades, "Blade arm", LayersInt.Background, Vector3.Zero, Math3D.Euler(0f, 0f, k * 120f));
            Block(arm, "Blade", LayersInt.Background, new Vector3(0, 0.55f, 0), new Vector3(0.38f, 0.9f, 0.05f), Look(Cyan), solid: false, rounded: true);
        }
        var fan = blades.AddComponent<ConstantRotation>();
        fan.axis = Vector3.UnitZ;
        fan.rotSpeed = s.fanSpeed;

        var chute = Part(root, "Chute", LayersInt.Background, new Vector3(0, s.dropHeight + 0.8f, 0));
        Draw(chute, Primitives.Cylinder(0.6f, 1.2f, 18), Look(Orange));
        var dropper = Part(root, "Dropper", LayersInt.Background, new Vector3(0, s.dropHeight, 0)).AddComponent<Instantiater>();
        // Made as a template rather than a child of the root; the dropper receives it below as the
        // thing to drop.
        var ball = SceneObject.CreateTemplate("Dropped ball");
        ball.Layer = LayersInt.Item;
        Draw(ball, Primitives.Sphere(0.45f, 18, 12), Look(Pink));
        ball.AddComponent<SphereCollider>().Radius = 0.45f;
        ball.AddComponent<Rigidbody>().Mass = 1.5f;
        dropper.template = ball;

        var zone = Part(root, "Zone", LayersInt.IgnoreRaycast, Vector3.Zero);
        // The centre is raised by half the height, so the box stands on the ground and spans 0 to
        // size.Y.
        Trigger(zone, size, new Vector3(0, size.Y / 2, 0));
        var trigger = zone.AddComponent<TriggerObject>();
        trigger.TriggerTags = [Tags.Player];
        var counter = zone.AddComponent<FanZoneCounter>();
        // Both references are set before the listeners are added, so the counter is complete by
        // the time an enter or exit can reach it.
        counter.fan = fan;
        counter.dropper = dropper;
        trigger.OnEnter = new CvAction();
        trigger.OnEnter.AddListener(counter.OnPlayerEnter);
        trigger.OnExit = new CvAction();
        trigger.OnExit.AddListener(counter.OnPlayerExit);
    }

    /// A tower crane whose jib holds a hanging chain with a wrecking ball; the chain's joints are weighed alike.
    static void BuildCrane(SceneObject root, CraneSettings s)
    {
        var yellow = Look(Yellow);
        Block(root, "Mast", LayersInt.Walls, new Vector3(0, s.height / 2, 0), new Vector3(0.7f, s.height, 0.7f), yellow);
        // Whole heights strictly below the truncated mast height: 6 and 6.5 both give rungs at 1
        // to 5, and a mast under 2 gets none.
        for (int k = 1; k < (int)s.height; k++)
            Block(root, "Mast rung", LayersInt.Walls, new Vector3(0, k, 0), new Vector3(0.78f, 0.08f, 0.78f), Look(Orange), solid: false);
        // Spans x from -1.5 to 5.9 with its underside at the mast's top, so the chain, at 5.4 and
        // that same height, starts right below the jib near its tip.
        Block(root, "Jib", LayersInt.Walls, new Vector3(2.2f, s.height + 0.25f, 0), new Vector3(7.4f, 0.5f, 0.5f), yellow, solid: false);
        Block(root, "Counterweight", LayersInt.Walls, new Vector3(-1.1f, s.height - 0.2f, 0), new Vector3(1f, 0.8f, 0.8f), Look(Steel), solid: false, rounded: true);
        Block(root, "Cab", LayersInt.Walls, new Vector3(0.7f, s.height - 0.5f, 0), new Vector3(0.8f, 0.8f, 0.8f), Look(Blue), solid: false, rounded: true);

        var chain = Part(root, "Chain", LayersInt.Item, new Vector3(5.4f, s.height, 0));
        chain.AddComponent<NormalizeMass>();
        var linkLook = Look(Ink, 0.02f);
        const float pitch = 0.5f;
        var holder = chain;
        Rigidbody? above = null;
        // Runs links + 1 times, the last pass making the ball. With 4 links, link 0 is centred
        // 0.25 below the chain's origin, the next three 0.5 lower each, and the ball another 0.7,
        // at 2.45.
        for (int i = 0; i <= s.links; i++)
        {
            bool hook = i == s.links;
            float drop = hook ? pitch / 2 + 0.45f : pitch;
            var link = Part(holder, hook ? "Wrecking ball" : $"Link {i}", LayersInt.Item, new Vector3(0, -(i == 0 ? pitch / 2 : drop), 0));
            if (hook)
            {
                Draw(link, Primitives.Sphere(0.45f, 18, 12), Look(Orange));
                link.AddComponent<SphereCollider>().Radius = 0.45f;
            }
            else
            {
                // Every second link is turned a quarter about its length, as in a real chain. Only
                // this drawn child turns; turning the link itself would also turn its joint and
                // all the links nested below.
                var look = Part(link, "Look", LayersInt.Item, Vector3.Zero, Math3D.Euler(0f, i % 2 * 90f, 0f));
                Draw(look, Primitives.RoundedBox(new Vector3(0.16f, pitch, 0.07f), 0.03f, 2), linkLook);
                var c = link.AddComponent<CapsuleCollider>();
                c.Radius = 0.08f; c.Height = pitch;
            }
            var rb = Body(link, hook ? 6f : 0.6f, kinematic: false);
            rb.AngularDrag = 0.5f;
            var j = link.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = above;
            // The anchor is the link's top end or the top of the ball, which falls exactly on the
            // lower end of the link above: for the ball, 0.7 down and 0.45 back up is 0.25 below
            // that link's centre.
            j.Anchor = new Vector3(0, hook ? 0.45f : pitch / 2, 0);
            j.Axis = Vector3.UnitY;
            // Moved on only after the joint is wired, or the link would be joined to itself. The
            // first joint gets null, as no link hangs above it.
            above = rb;
            // The next link becomes a child of this one, so its drop is measured from here and not
            // from the chain's origin.
            holder = link;
        }
    }
}
