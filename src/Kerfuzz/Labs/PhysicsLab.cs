using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz.App;

/// `--scene physics-lab`: a rag-doll standing on its drives (K: limp / standing), boxes that drop and stack (B: more),
/// a trigger pad that turns green while something is on it and logs its enter and exit counts, and a probing ray with its hit.
public static class PhysicsLab
{
    [DevScene("physics-lab")]
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0, 2.1f, -6.5f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 9f * MathF.PI / 180f);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.55f, 0.68f, 0.82f);

        var floor = scene.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        Visual(floor, Primitives.Box(new Vector3(30, 1, 30)), new Color(0.42f, 0.6f, 0.38f));

        var doll = PrimitiveRagdoll.Build(scene, Vector3.Zero, "Ragdoll");

        var pad = scene.Create("Trigger pad");
        pad.Transform.Position = new Vector3(-2.6f, 0.35f, 0.8f);
        var padCollider = pad.AddComponent<BoxCollider>();
        padCollider.Size = new Vector3(1.2f, 0.7f, 1.2f);
        padCollider.IsTrigger = true;
        // The volume is drawn as the plate it stands on, so what passes through stays visible.
        var plate = pad.CreateChild("Plate");
        plate.Transform.LocalPosition = new Vector3(0, -0.33f, 0);
        pad.AddComponent<TriggerPad>().Look = Visual(plate, Primitives.Box(new Vector3(1.3f, 0.04f, 1.3f)), TriggerPad.Idle);

        var shuttle = scene.Create("Shuttle");
        shuttle.Transform.Position = new Vector3(-4.6f, 0.26f, 0.8f);
        shuttle.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        Visual(shuttle, Primitives.Box(new Vector3(0.5f)), new Color(0.85f, 0.8f, 0.25f));
        shuttle.AddComponent<Rigidbody>().IsKinematic = true;
        shuttle.AddComponent<Shuttle>();

        var probe = scene.Create("Ray probe");
        probe.Transform.Position = new Vector3(4.6f, 3.4f, 0.2f);
        var beam = scene.Create("Ray");
        Visual(beam, Primitives.Box(Vector3.One), new Color(1f, 0.2f, 0.2f));
        var marker = scene.Create("Ray hit");
        Visual(marker, Primitives.Sphere(0.13f, 12, 8), new Color(1f, 0.95f, 0.2f));
        var p = probe.AddComponent<RayProbe>();
        p.Beam = beam.Transform; p.Marker = marker.Transform;

        var lab = scene.Create("Lab controls");
        var controls = lab.AddComponent<LabControls>();
        controls.Doll = doll;
        controls.Scene = scene;
        Log.Info("Physics lab: K toggles the rag-doll's drives, B drops more boxes.");
    }

    internal static MeshRenderer Visual(SceneObject o, Mesh mesh, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color);
        return r;
    }
}

/// Keys of the lab, and the falling boxes.
public sealed class LabControls : Component
{
    public PrimitiveRagdoll? Doll;
    public Scene? Scene;
    int _boxes;
    static readonly Color[] Palette = { new(0.8f, 0.35f, 0.3f), new(0.3f, 0.5f, 0.85f), new(0.9f, 0.65f, 0.2f), new(0.55f, 0.35f, 0.75f) };

    protected override void OnSceneStart() => DropBoxes(5);

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.K) && Doll is not null)
        {
            Doll.Limp = !Doll.Limp;
            Log.Info(Doll.Limp ? "Rag-doll: drives limp (spring 25)." : "Rag-doll: drives back on.");
        }
        if (Input.GetKeyDown(Key.B)) DropBoxes(3);
    }

    void DropBoxes(int n)
    {
        if (Scene is null) return;
        for (int i = 0; i < n; i++, _boxes++)
        {
            var box = Scene.Create($"Box {_boxes + 1}");
            // Each box starts above the last, with a small sideways offset so the stack looks hand-made.
            box.Transform.Position = new Vector3(2.4f + 0.04f * ((_boxes % 3) - 1), 0.5f + 0.75f * _boxes, 0.3f);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            PhysicsLab.Visual(box, Primitives.Box(new Vector3(0.6f)), Palette[_boxes % Palette.Length]);
            box.AddComponent<Rigidbody>().Mass = 2f;
        }
    }
}

/// Green while anything is inside; logs every entry and exit with its count.
public sealed class TriggerPad : Component
{
    public static readonly Color Idle = new(0.55f, 0.6f, 0.7f), Occupied = new(0.2f, 0.9f, 0.3f);
    public MeshRenderer? Look;
    public int Enters, Exits, Inside;

    protected override void OnOverlapEnter(Collider other)
    {
        Enters++; Inside++;
        if (Look?.SharedMaterial is { } m) m.Color = Occupied;
        Log.Info($"Trigger pad: '{other.Name}' entered (enters {Enters}, exits {Exits}).");
    }

    protected override void OnOverlapExit(Collider other)
    {
        Exits++; Inside = Math.Max(0, Inside - 1);
        if (Inside == 0 && Look?.SharedMaterial is { } m) m.Color = Idle;
        Log.Info($"Trigger pad: '{other.Name}' left (enters {Enters}, exits {Exits}).");
    }
}

/// A kinematic box sliding back and forth through the trigger pad.
public sealed class Shuttle : Component
{
    public float From = -4.6f, To = -0.9f, Period = 4f;
    float _t;

    protected override void OnPhysicsStep()
    {
        _t += Time.FixedDeltaTime;
        float s = 0.5f - 0.5f * MathF.Cos(_t / Period * 2 * MathF.PI);
        var rb = GetComponent<Rigidbody>()!;
        var p = rb.Position;
        rb.MovePosition(new Vector3(From + (To - From) * s, p.Y, p.Z));
    }
}

/// Casts a sweeping ray at the box stack and draws it as a thin stretched box with a marker at the hit.
public sealed class RayProbe : Component
{
    public Transform? Beam, Marker;
    public float Length = 12f;

    protected override void OnLateFrame()
    {
        if (Beam is null || Marker is null) return;
        var origin = Transform.Position;
        var aim = new Vector3(2.4f + 1.3f * MathF.Sin((float)Time.Now * 0.7f), 0, 0.3f);
        var ray = new Ray(origin, aim - origin);
        bool hit = Physics.Raycast(ray, out var h, Length);
        float len = hit ? h.Distance : Length;
        Beam.Position = ray.GetPoint(len / 2);
        Beam.Rotation = FromZ(ray.Direction);
        Beam.LocalScale = new Vector3(0.025f, 0.025f, len);
        Marker.SceneObject.SetActive(hit);
        if (hit) Marker.Position = h.Point;
    }

    static Quaternion FromZ(Vector3 d)
    {
        var axis = Vector3.Cross(Vector3.UnitZ, d);
        float dot = Math.Clamp(d.Z, -1f, 1f);
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
