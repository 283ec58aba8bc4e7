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
        // From behind the player's right shoulder: the weapon in its right hand and the shots down the range.
        var cam = ItemRangeLabDriver.Stage(scene, new Color(0.45f, 0.62f, 1f), new Color(0.95f, 0.86f, 1f), new Color(0.86f, 0.8f, 1f),
            new Vector3(6.5f, 14.5f, -16.5f), new Vector3(-0.5f, 0.5f, 3f), 46f);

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

        ItemRangeLabDriver.Install<WeaponsLabDriver>(scene, "Weapons lab", cam, new Vector3(0, 0, -2.5f), "DRAG TO MOVE  ·  1–8 TAKE A WEAPON  ·  R NEW DUMMIES");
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
public sealed class WeaponsLabDriver : ItemRangeLabDriver
{
    static readonly string? DemoSetting = Environment.GetEnvironmentVariable("KERFUZZ_WEAPONS_LAB_DEMO");
    readonly bool _demo = DemoSetting == "1" || DemoSetting is ['w', >= '1' and <= '8'];
    int _demoStep;

    protected override IReadOnlyList<string> Kinds => WeaponTemplates.HandHeld;
    protected override IReadOnlyList<Vector3> DummySpots => WeaponsLab.DummySpots;
    protected override string LabName => "Weapons lab";

    /// The crossbow, then the gauntlet, then the rocket launcher.
    protected override void Demo()
    {
        if (!_demo) return;
        float t = Time.TimeSinceLevelLoad;
        (float At, int Weapon)[] script = DemoSetting is ['w', var n] ? new[] { (0.6f, n - '1') } : new[] { (0.6f, 3), (3.2f, 5), (5.4f, 6) };
        if (_demoStep < script.Length && t >= script[_demoStep].At) Hand(script[_demoStep++].Weapon);
    }
}
