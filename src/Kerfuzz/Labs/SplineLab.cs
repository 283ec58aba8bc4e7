/*
 * Lays a three-node road and a two-node fence as curves, hangs rows of template parts on them, and
 * lets keys alter the result while the scene runs. Build wires everything once, then hands the
 * road, its rows, the sower and the status text to SplineLabKeys, which reads the keys each frame.
 * Changed row fields are followed by FastInit; moved road nodes by Refresh, then FastInit on the
 * road's rows, then Sow.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.App.Labs;

/// `--scene spline-lab`: level geometry laid along curves, as a level file lays it: a climbing road with kerbs, guard
/// rails on both sides and bollards sown along it, and a row of posts, wall panels and bollards on a second curve
/// whose order can be changed. 1–4 pick the row's order (ORDER, YOYO, RANDOM, STARTEND), S stretches its parts to the
/// curve's end, [ and ] shift them, H lifts the road's middle node (the rows are built again), B drops a ball on the
/// road (it rolls on the road's colliders).
public static class SplineLab
{
    [DevScene("spline-lab")]
    public static void Build(Scene scene)
    {
        LayersInt.EnsureNames();
        EngineRuntime.Current.AutoSimulation = true;
        LabStage.Sky(Color.FromBytes(183, 156, 255), Color.FromBytes(241, 234, 255), Color.FromBytes(214, 203, 255), farFogStart: 45f);
        LabStage.Camera(scene, new Vector3(0, 16f, -20f), new Vector3(0, 1.5f, 5f));

        LabStage.Ground(scene, "Ground", new Vector3(40, 1, 26), new Vector3(0, 0, 4f), Color.FromBytes(142, 227, 192));

        var templates = SplineTemplates.Current;
        var road = scene.Create("Road").AddComponent<Spline>();
        // The second vector is a point in the same space as the first, not an offset: here the
        // curve leaves (-16, 0.02, -2) towards (-11, 0.02, -4), a handle of (5, 0, -2).
        road.AddNode(new SplineNode(new Vector3(-16, 0.02f, -2), new Vector3(-11, 0.02f, -4)));
        road.AddNode(new SplineNode(new Vector3(-3, 2f, 2), new Vector3(2, 2.8f, 4)));
        road.AddNode(new SplineNode(new Vector3(11, 3f, 12), new Vector3(14, 3f, 15)));
        var deck = Row(road, "Deck", [templates.Get(SplineTemplates.Road)], TEMPLATE_MODE.ORDER, 1 << LayersInt.Ground);
        Row(road, "Left rail", [templates.Get(SplineTemplates.Rail)], TEMPLATE_MODE.ORDER, 1 << LayersInt.Walls);
        // Same curve and template as the left rail; the half turn about the vertical is what sets
        // it apart.
        Row(road, "Right rail", [templates.Get(SplineTemplates.Rail)], TEMPLATE_MODE.ORDER, 1 << LayersInt.Walls).rotation = new Vector3(0, 180, 0);
        var sower = road.SceneObject.CreateChild("Bollards").AddComponent<TemplateAlongSpline>();
        sower.template = templates.Get(SplineTemplates.Bollard);
        sower.spacing = 3f;
        sower.offset = 1.6f;

        var fence = scene.Create("Fence").AddComponent<Spline>();
        fence.AddNode(new SplineNode(new Vector3(-17, 0, 12), new Vector3(-12, 0, 15)));
        fence.AddNode(new SplineNode(new Vector3(3, 0, 15.5f), new Vector3(7, 0, 15f)));
        var row = Row(fence, "Parade", [templates.Get(SplineTemplates.Post), templates.Get(SplineTemplates.Wall), templates.Get(SplineTemplates.Bollard)], TEMPLATE_MODE.YOYO, 1 << LayersInt.Walls);

        // Both curves become children of this object before the generation component is added to
        // it.
        var generation = scene.Create("Generation");
        road.SceneObject.Transform.SetParent(generation.Transform);
        fence.SceneObject.Transform.SetParent(generation.Transform);
        generation.AddComponent<SplineMeshGeneration>();

        var keys = scene.Create("Lab keys").AddComponent<SplineLabKeys>();
        keys.road = road;
        keys.deck = deck;
        keys.row = row;
        keys.sower = sower;
        keys.status = LabStage.Panel(scene, "SPLINE LAB", "1-4 order   S stretch   [ ] shift   H lift   B ball", status: true);
        Log.Info("Spline lab: 1-4 the parade's order, S stretch, [ ] shift, H lifts the road, B drops a ball.");
    }

    /// <summary>
    /// Hangs the row under the spline's own object, which is how the H key later finds the road's
    /// rows. The collider argument is a bit mask (1 &lt;&lt; layer), not a layer number.
    /// </summary>
    static MeshAlongSplineV2 Row(Spline spline, string name, SceneObject?[] parts, TEMPLATE_MODE mode, int colliderMask)
    {
        var m = spline.SceneObject.CreateChild(name).AddComponent<MeshAlongSplineV2>();
        m.spline = spline;
        m.meshTemplate.AddRange(parts);
        m.templateMode = mode;
        m.stretchMeshes = true;
        m.layerForColliders = colliderMask;
        m.copyLayerFromTemplate = true;
        return m;
    }

}

/// The spline lab's keys and status line.
public sealed class SplineLabKeys : Component
{
    /// <summary>
    /// Build fills these after adding the component. Without row or road the keys do nothing, while
    /// sower and status may be null.
    /// </summary>
    public Spline? road;
    public MeshAlongSplineV2? deck, row;
    public TemplateAlongSpline? sower;
    public Text? status;
    bool _lifted;

    protected override void OnSceneStart() => sower?.Sow();

    protected override void OnFrame()
    {
        if (row is null || road is null) return;
        // Gathers the row's changes, so several keys in one frame cost a single rebuild.
        bool rebuildRow = false;
        // Keys 1 to 4 become enum values 0 to 3 by a plain cast, so reordering TEMPLATE_MODE would
        // change what each key picks.
        for (int k = 0; k < 4; k++)
            if (Input.GetKeyDown(Key.Alpha1 + k)) { row.templateMode = (TEMPLATE_MODE)k; rebuildRow = true; }
        if (Input.GetKeyDown(Key.S)) { row.stretchMeshes = !row.stretchMeshes; rebuildRow = true; }
        if (Input.GetKeyDown(Key.LeftBracket)) { row.meshShift -= 0.5f; rebuildRow = true; }
        if (Input.GetKeyDown(Key.RightBracket)) { row.meshShift += 0.5f; rebuildRow = true; }
        if (rebuildRow) row.FastInit(true);
        if (Input.GetKeyDown(Key.H))
        {
            _lifted = !_lifted;
            // The middle node is found by its place in Build's order. Position and handle move
            // together, keeping the slope through the node: heights 2 and 2.8 become 5 and 5.8,
            // and the next press takes 3 off again.
            var n = road.nodes[1];
            float dy = _lifted ? 3f : -3f;
            n.Position += new Vector3(0, dy, 0);
            n.Direction += new Vector3(0, dy, 0);
            // The curve is refreshed first, so that the rows and bollards are laid on its new
            // shape. The fence hangs on another spline and is left alone.
            road.Refresh();
            foreach (var m in road.SceneObject.GetComponentsInChildren<MeshAlongSplineV2>()) m.FastInit(true);
            sower?.Sow();
        }
        if (Input.GetKeyDown(Key.B)) DropBall();
        if (status is not null)
            status.Value = string.Create(CultureInfo.InvariantCulture,
                $"parade: {row.templateMode}  stretch {(row.stretchMeshes ? "on" : "off")}  shift {row.meshShift:0.0}  slots {row.templateIndex.Count}   road {road.Length:0.0} m");
    }

    void DropBall()
    {
        // Drops from 1.5 above a point 92% along the road, near its end at height 3; on a 40 m
        // road that is 36.8 m.
        var at = road!.GetSampleAtDistance(road.Length * 0.92f).Location + new Vector3(0, 1.5f, 0);
        var ball = SceneObject.Scene!.Create("Ball", LayersInt.Item);
        ball.Transform.Position = at;
        var r = ball.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Sphere(0.45f, 18, 12);
        r.SharedMaterial = new Material(Color.FromBytes(255, 95, 162));
        // Matches the drawn sphere's radius, so the ball touches the road where it appears to.
        ball.AddComponent<SphereCollider>().Radius = 0.45f;
        ball.AddComponent<Rigidbody>().Mass = 1f;
        ball.AddComponent<DestroyAfterSeconds>().seconds = 12f;
    }
}
