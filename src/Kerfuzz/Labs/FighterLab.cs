using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz.App;

/// `--scene fighter-lab`: three fighters standing on their drives on a floor and a raised platform with a drop.
/// P pushes the fighter nearest the camera (it catches itself with alternating steps); O shoves the platform's
/// fighter off the edge (it goes limp, lands, and gets up after its delay).
public static class FighterLab
{
    [DevScene("fighter-lab")]
    public static void Build(Scene scene)
    {
        if (Corvane.Engine.Layers.NameToLayer("Ground") < 0) Corvane.Engine.Layers.SetName(14, "Ground");
        var cam = scene.Create("Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0, 6.5f, -15f);
        cam.Transform.Rotation = Math3D.Euler(14f, 0f, 0f);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.6f, 0.78f, 0.95f);

        Ground(scene, "Floor", new Vector3(0, 0, 0), new Vector3(40, 1, 40), new Color(0.45f, 0.75f, 0.45f));
        Ground(scene, "Platform", new Vector3(5f, 2.5f, 1f), new Vector3(5, 2.5f, 5), new Color(0.95f, 0.75f, 0.4f));

        var red = FighterTemplate.Spawn<StandingFighter>(scene, new Vector3(-4.5f, 0, 0), 180, new PlayerColor("RED", new Color(0.95f, 0.35f, 0.35f)), "Red fighter", isPlayer: true);
        var blue = FighterTemplate.Spawn<StandingFighter>(scene, new Vector3(0f, 0, -2f), 200, new PlayerColor("BLUE", new Color(0.3f, 0.55f, 0.95f)), "Blue fighter");
        var green = FighterTemplate.Spawn<StandingFighter>(scene, new Vector3(5f, 2.5f, 1f), 270, new PlayerColor("GREEN", new Color(0.35f, 0.85f, 0.45f)), "Green fighter");

        var keys = scene.Create("Lab keys").AddComponent<FighterLabKeys>();
        keys.Fighters.AddRange(new RagdollController[] { red, blue, green });
        keys.OnPlatform = green;
        keys.Camera = cam.Transform;
        Log.Info("Fighter lab: P pushes the nearest fighter, O shoves the green fighter off the platform.");
    }

    static void Ground(Scene scene, string name, Vector3 top, Vector3 size, Color color)
    {
        var o = scene.Create(name, 14);
        o.Transform.Position = top - new Vector3(0, size.Y / 2, 0);
        o.AddComponent<BoxCollider>().Size = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(size);
        r.SharedMaterial = new Material(color);
    }
}

/// The lab's keys, and a push that lasts a few physics steps so the fighter has to step to catch itself.
public sealed class FighterLabKeys : Component
{
    public readonly List<RagdollController> Fighters = new();
    public RagdollController? OnPlatform;
    public Transform? Camera;
    RagdollController? _pushed;
    Vector3 _push;
    int _pushSteps;

    /// Velocity added to every part of a pushed fighter, per physics step, over <see cref="PushSteps"/> steps.
    public float PushPerStep = 0.25f;
    public int PushSteps = 10;

    /// KERFUZZ_FIGHTER_LAB_DEMO=push or =shove presses that key by itself one second in (for screenshots).
    readonly string? _demo = Environment.GetEnvironmentVariable("KERFUZZ_FIGHTER_LAB_DEMO");

    protected override void OnFrame()
    {
        if (_demo is not null && !_demoDone && Time.Now >= 1f)
        {
            _demoDone = true;
            if (_demo == "push" && Nearest() is { } n) Push(n, n.Root!.Transform.Forward * PushPerStep);
            if (_demo == "shove") Shove();
        }
        if (Input.GetKeyDown(Key.P) && Nearest() is { } f) Push(f, f.Root!.Transform.Forward * PushPerStep);
        if (Input.GetKeyDown(Key.O)) Shove();
    }

    bool _demoDone;

    public void Shove()
    {
        if (OnPlatform is not { } g) return;
        // Harder on the upper body than on the legs, so the fighter topples over the edge instead of hopping down.
        for (int i = 0; i < g.Ragdoll_RB.Length; i++)
            g.Ragdoll_RB[i]?.AddForce(i is >= 7 and <= 12 ? new Vector3(-2f, 1f, 0f) : new Vector3(-8f, 2f, 0f), ForceMode.VelocityChange);
        Log.Info("Fighter lab: shoved the green fighter off the platform.");
    }

    public void Push(RagdollController f, Vector3 perStep)
    {
        _pushed = f; _push = perStep; _pushSteps = PushSteps;
        Log.Info($"Fighter lab: pushing {f.Name}.");
    }

    protected override void OnPhysicsStep()
    {
        if (_pushSteps <= 0 || _pushed is null) return;
        _pushSteps--;
        foreach (var rb in _pushed.Ragdoll_RB) rb?.AddForce(_push, ForceMode.VelocityChange);
    }

    RagdollController? Nearest()
    {
        RagdollController? best = null;
        float bestD = float.MaxValue;
        var from = Camera?.Position ?? Vector3.Zero;
        foreach (var f in Fighters)
        {
            if (f.Root is null) continue;
            float d = Vector3.DistanceSquared(f.Root.Transform.Position, from);
            if (d < bestD) { bestD = d; best = f; }
        }
        return best;
    }
}
