using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Kerfuzz.App;

/// `--scene weapons-lab`: every shooting item on a rack, standing dummies down the range, a turret firing across
/// it, and the player on the mouse-drag joystick. Keys 1–8 hand a fresh copy of a weapon to the player's right
/// hand (dropping what it held); R stands fresh dummies up. The weapons, the turret and the hit effects are the
/// levels' own (the item templates and the game's pool manager).
public static class WeaponsLab
{
    public static readonly Vector3[] DummySpots = { new(-3.5f, 0, 6.5f), new(0.7f, 0, 6f), new(4.5f, 0, 7f), new(-0.5f, 0, 12.5f) };

    [DevScene("weapons-lab")]
    public static void Build(Scene scene)
    {
        LayersInt.EnsureNames();
        var s = RenderWorld.Current.Settings;
        s.GradientTop = new Color(0.45f, 0.62f, 1f);
        s.GradientBottom = new Color(0.95f, 0.86f, 1f);
        s.HeightFogColor = new Color(0.86f, 0.8f, 1f);
        s.HeightFogStart = -0.8f; s.HeightFogEnd = -10f;
        s.DistanceFogColor = new Color(0.9f, 0.86f, 1f);
        s.DistanceFogStart = 30f; s.DistanceFogEnd = 90f;

        var cam = scene.Create("Main Camera", tag: "MainCamera");
        // From behind the player's right shoulder: the weapon in its right hand and the shots down the range.
        cam.Transform.Position = new Vector3(6.5f, 14.5f, -16.5f);
        cam.Transform.Rotation = Math3D.LookRotation(Vector3.Normalize(new Vector3(-0.5f, 0.5f, 3f) - cam.Transform.Position), Vector3.UnitY);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 46f; camera.ClearFlags = CameraClearFlags.Gradient; camera.FarClip = 300f;

        var a = WeaponAssets.Current;
        Block(scene, "Range", LayersInt.Ground, new Vector3(0, -0.5f, 3f), new Vector3(26, 1, 24), new Color(0.62f, 0.9f, 0.78f), rounded: true);
        Block(scene, "Back wall", LayersInt.Walls, new Vector3(0, 1.25f, 15.5f), new Vector3(26, 2.5f, 1), new Color(1f, 0.6f, 0.68f));
        Block(scene, "Left wall", LayersInt.Walls, new Vector3(-13.5f, 0.75f, 3f), new Vector3(1, 1.5f, 24), new Color(1f, 0.6f, 0.68f));
        Block(scene, "Rack", LayersInt.Walls, new Vector3(-2.7f, 0.45f, -6.2f), new Vector3(15.5f, 0.9f, 1.6f), new Color(0.9f, 0.62f, 0.38f), rounded: true);
        Block(scene, "Turret stand", LayersInt.Walls, new Vector3(12.2f, 0.6f, 12.5f), new Vector3(1.8f, 1.2f, 1.8f), new Color(0.75f, 0.78f, 0.95f), rounded: true);

        var rackRoot = scene.Create("Rack weapons");
        for (int i = 0; i < WeaponTemplates.HandHeld.Length; i++)
        {
            float x = -9.2f + i * 1.85f;
            var w = ItemTemplates.Create(scene, WeaponTemplates.HandHeld[i], new Vector3(x, 0.9f, -6.25f), 0f)!;
            w.Transform.SetParent(rackRoot.Transform, true);
            var label = scene.Create("Label " + (i + 1)).AddComponent<WorldText>();
            label.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.Size = 0.9f; label.Color = new Color(1f, 0.92f, 0.35f); label.Outline = 0.1f;
            label.Transform.Position = new Vector3(x, 2.3f, -6.3f);
        }

        var turret = WeaponTemplates.CreateTurret(scene.Create("Turret mount").Transform);
        turret.Transform.Position = new Vector3(12.2f, 1.2f, 12.5f);
        turret.Transform.Rotation = Math3D.Euler(0f, -90f, 0f);

        var pool = CvPoolManager.Create(scene, null);
        FightState.Current.effects = pool;

        var player = FighterTemplate.Spawn<PlayerThrower>(scene, new Vector3(0, 0, -2.5f), 0, new PlayerColor("RED", new Color(1f, 0.38f, 0.38f)), "Player", isPlayer: true);
        player.driveItself = true;
        player.SetHealth(100000f);

        var o = scene.Create("Weapons lab");
        var joystick = o.AddComponent<CvJoystick>();
        var lab = o.AddComponent<WeaponsLabDriver>();
        lab.player = player;
        lab.joystick = joystick;
        lab.camera = cam.Transform;
        lab.SpawnDummies();

        var canvas = Ui.Canvas(scene, "CANVAS LAB", new Vector2(1920, 1080), 0.5f, 10);
        var hint = Ui.Label(canvas, "Keys", "DRAG TO MOVE  ·  1–8 TAKE A WEAPON  ·  R NEW DUMMIES", 30, Color.White,
            new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(1400, 50));
        hint.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.4f);
        _ = a;
        Log.Info("Weapons lab: 1–8 hand a weapon to the player, drag to walk, R for new dummies.");
    }

    internal static void Block(Scene scene, string name, int layer, Vector3 at, Vector3 size, Color color, bool rounded = false)
    {
        var b = scene.Create(name, layer);
        b.Transform.Position = at;
        b.AddComponent<BoxCollider>().Size = size;
        var r = b.AddComponent<MeshRenderer>();
        r.Mesh = rounded ? Primitives.RoundedBox(size, MathF.Min(0.5f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.3f), 3) : Primitives.Box(size);
        r.SharedMaterial = new Material(color) { Name = name };
    }
}

/// The lab's keys and camera: a weapon to the player's hand per key, fresh dummies on R, the camera on the
/// player. KERFUZZ_WEAPONS_LAB_DEMO=1 hands the crossbow, the gauntlet and the rocket launcher round by itself (for
/// screenshots); KERFUZZ_WEAPONS_LAB_DEMO=wN hands weapon N (1–8) alone.
public sealed class WeaponsLabDriver : Component
{
    static readonly Color[] DummyColors = { new(0.3f, 0.55f, 1f), new(1f, 0.8f, 0.25f), new(0.5f, 0.85f, 0.45f), new(0.75f, 0.5f, 1f) };
    static readonly Key[] WeaponKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8 };

    public PlayerThrower? player;
    public CvJoystick? joystick;
    public Transform? camera;
    public readonly List<RagdollController> dummies = new();
    static readonly string? DemoSetting = Environment.GetEnvironmentVariable("KERFUZZ_WEAPONS_LAB_DEMO");
    readonly bool _demo = DemoSetting == "1" || DemoSetting is ['w', >= '1' and <= '8'];
    Vector3 _cameraOffset;
    int _demoStep;

    protected override void OnSceneStart()
    {
        if (player is null || joystick is null) return;
        joystick.InitJoystick(player);
        joystick.EnableJoystick(true);
        if (camera is not null && player.Root is not null) _cameraOffset = camera.Position - player.Root.Transform.Position;
    }

    public void SpawnDummies()
    {
        foreach (var d in dummies) if (Alive(d)) Destroy(d.SceneObject);
        dummies.Clear();
        var scene = SceneObject.Scene!;
        for (int i = 0; i < WeaponsLab.DummySpots.Length; i++)
        {
            var d = FighterTemplate.Spawn<StandingFighter>(scene, WeaponsLab.DummySpots[i], 180f, new PlayerColor("DUMMY", DummyColors[i % DummyColors.Length]), $"Dummy {i + 1}");
            d.SetHealth(400f);
            dummies.Add(d);
        }
        // The weapons aim at whoever stands in the scene now.
        foreach (var it in SceneObject.FindObjectsOfType<Item>()) it.players = SceneObject.FindObjectsOfType<RagdollController>();
    }

    /// A fresh copy of the weapon in the player's right hand; what the hand held is dropped.
    public void Hand(int index)
    {
        if (player?.GrabRight is not { } hand || index < 0 || index >= WeaponTemplates.HandHeld.Length) return;
        // The copy in hand goes away (the rack keeps its own).
        if (hand.item is { } held)
        {
            hand.ThrowItem(Vector3.Zero, false, false);
            Destroy(held.SceneObject);
        }
        var w = ItemTemplates.Create(SceneObject.Scene!, WeaponTemplates.HandHeld[index], hand.Transform.Position - Vector3.UnitY * 0.3f, player.Root?.Transform.Rotation is { } q ? Math3D.ToEuler(q).Y : 0f);
        if (w is null) return;
        w.players = SceneObject.FindObjectsOfType<RagdollController>();
        w.grabTimer = 0f;
        hand.GrabItem(w.SceneObject, false);
        // Handed over ready to aim: the grab pose is taken at once.
        w.tweenOrientation.Complete();
        player.reachRight = true;
        Log.Info($"Weapons lab: {w.Name} in hand");
    }

    protected override void OnFrame()
    {
        if (player is null) return;
        for (int i = 0; i < WeaponKeys.Length; i++) if (Input.GetKeyDown(WeaponKeys[i])) Hand(i);
        if (Input.GetKeyDown(Key.R)) SpawnDummies();
        if (_demo) Demo();
        if (camera is not null && player.Root is not null)
            camera.Position = Vector3.Lerp(camera.Position, player.Root.Transform.Position + _cameraOffset, Math.Clamp(2f * Time.DeltaTime, 0f, 1f));
    }

    /// The crossbow, then the gauntlet, then the rocket launcher.
    void Demo()
    {
        float t = Time.TimeSinceLevelLoad;
        (float At, int Weapon)[] script = DemoSetting is ['w', var n] ? new[] { (0.6f, n - '1') } : new[] { (0.6f, 3), (3.2f, 5), (5.4f, 6) };
        if (_demoStep < script.Length && t >= script[_demoStep].At) Hand(script[_demoStep++].Weapon);
    }
}
