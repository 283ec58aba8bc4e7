using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.App.Labs;

/// `--scene shatter-lab`: the level props that shatter, on a plaza: an ice wall and a glass pane that burst a second
/// after the start, two crystal statues that break into all their triangles when clicked, and rubble that fades once
/// knocked and at rest. R builds the plaza again, K knocks the rubble, Space breaks the next statue.
/// KERFUZZ_SHATTER_LAB_DEMO=1 breaks a statue and knocks the rubble by itself just after the walls burst.
public static class ShatterLab
{

    [DevScene("shatter-lab")]
    public static void Build(Scene scene)
    {
        LayersInt.EnsureNames();
        EngineRuntime.Current.AutoSimulation = true;
        LabStage.Sky(Color.FromBytes(124, 200, 255), Color.FromBytes(227, 244, 255), Color.FromBytes(184, 226, 255));
        LabStage.Camera(scene, new Vector3(0, 7.5f, -13f), new Vector3(0, 1.2f, 1.5f));

        LabStage.Ground(scene, "Plaza", new Vector3(22, 1, 14), new Vector3(0, 0, 1f), Color.FromBytes(255, 214, 110));
        var pillar = scene.Create("Pillar", LayersInt.Background);
        pillar.Transform.Position = new Vector3(0, -8f, 1f);
        var pr = pillar.AddComponent<MeshRenderer>();
        pr.Mesh = Primitives.Cylinder(3f, 14f, 28);
        pr.SharedMaterial = new Material(Color.FromBytes(240, 200, 170));

        var keys = scene.Create("Lab keys").AddComponent<ShatterLabKeys>();
        keys.demo = Environment.GetEnvironmentVariable("KERFUZZ_SHATTER_LAB_DEMO") == "1";
        Prop(scene, new Vector3(-5.2f, 0, 3.5f), 12f, o => ShatterProps.BuildFracture(o, new FractureSettings { size = [4.2f, 2.8f, 0.4f], cells = [10, 6], color = "#8FDFFF" }));
        Prop(scene, new Vector3(0.4f, 0, 4.6f), 0f, o => ShatterProps.BuildFracture(o, new FractureSettings { size = [3.2f, 2.3f, 0.08f], cells = [8, 6], color = "#CFEFFF" }));
        keys.statues.Add(Prop(scene, new Vector3(5.2f, 0, 3.2f), 20f, o => ShatterProps.BuildStructure(o, new StructureSettings { color = "#C77DFF", scale = 1.3f })));
        keys.statues.Add(Prop(scene, new Vector3(-1.8f, 0, -1.2f), -30f, o => ShatterProps.BuildStructure(o, new StructureSettings { color = "#4FD1FF", scale = 1.1f })));
        keys.rubble = Prop(scene, new Vector3(3.6f, 0.1f, -1.8f), 0f, o => ShatterProps.BuildRubble(o, new RubbleSettings { count = 7, spread = 1.2f, seed = 4 }));

        LabStage.Panel(scene, "SHATTER LAB", "click a statue   SPACE break one   K knock   R again", status: false);
        Log.Info("Shatter lab: click a statue (or Space), K knocks the rubble, R builds the plaza again.");
    }

    static SceneObject Prop(Scene scene, Vector3 at, float yaw, Action<SceneObject> build)
    {
        var o = scene.Create("Prop");
        o.Transform.Position = at;
        o.Transform.Rotation = Math3D.Euler(0, yaw, 0);
        build(o);
        return o;
    }
}

/// The shatter lab's keys.
public sealed class ShatterLabKeys : Component
{
    public readonly List<SceneObject> statues = new();
    public SceneObject? rubble;
    public bool demo;
    bool _demoDone;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.R)) { SceneManager.LoadBuilt("shatter-lab", ShatterLab.Build); return; }
        bool demoNow = demo && !_demoDone && Time.TimeSinceLevelLoad >= 1.15f;
        if (demoNow) _demoDone = true;
        if (Input.GetKeyDown(Key.Space) || demoNow)
            foreach (var s in statues)
                if (s.ActiveSelf) { MeshTriangulator.Triangulate(s.Transform); break; }
        if ((Input.GetKeyDown(Key.K) || demoNow) && rubble is not null && rubble.IsAlive) Knock();
    }

    void Knock()
    {
        foreach (var stone in rubble!.GetComponentsInChildren<RubbleStone>())
        {
            stone.knocked = true;
            var body = stone.SceneObject.GetComponent<Rigidbody>()!;
            body.CanSleep = true;
            body.AddForce(new Vector3(CvRandom.RandomRange(-2f, 2f), 3.5f, CvRandom.RandomRange(-2f, 2f)), ForceMode.VelocityChange);
        }
    }
}
