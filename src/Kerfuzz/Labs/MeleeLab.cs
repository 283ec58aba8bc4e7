using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Kerfuzz.App;

/// `--scene melee-lab`: the melee weapons, the grenade, the harpoon gun, the water items and the crossbow on stands,
/// standing dummies in a row, a street lamp, a hinged sign and cones among them, and the player on the mouse-drag
/// joystick. Keys 1–9 and 0 hand a fresh copy of an item to the player's right hand (dropping what it held), R
/// stands fresh dummies up. The items and effects are the levels' own (the item templates, the pool manager).
public static class MeleeLab
{
    /// What the keys hand over, in key order (1–9, then 0).
    public static readonly string[] Items =
    {
        MeleeTemplates.BigSword, MeleeTemplates.LightSaber, MeleeTemplates.ChainSaw, MeleeTemplates.Glove, MeleeTemplates.Grenade,
        MeleeTemplates.HarpoonGun, SpecialItemTemplates.WaterJetpack, SpecialItemTemplates.WaterJet, SpecialItemTemplates.Nunchucks,
        WeaponTemplates.Crossbow,
    };

    public static readonly Vector3[] DummySpots = { new(-4.5f, 0, 7f), new(-1.5f, 0, 7.5f), new(1.5f, 0, 7.5f), new(4.5f, 0, 7f), new(0f, 0, 12f) };

    [DevScene("melee-lab")]
    public static void Build(Scene scene)
    {
        var cam = ItemRangeLabDriver.Stage(scene, new Color(1f, 0.72f, 0.55f), new Color(1f, 0.92f, 0.8f), new Color(1f, 0.86f, 0.74f),
            new Vector3(1.5f, 14.5f, -17f), new Vector3(0f, 0.3f, 2.6f), 50f);

        var wood = new Color(0.96f, 0.78f, 0.52f);
        WeaponsLab.Block(scene, "Floor", LayersInt.Ground, new Vector3(0, -0.5f, 3f), new Vector3(26, 1, 24), wood, rounded: true);
        for (int i = 0; i < 6; i++)
            WeaponsLab.Block(scene, "Mat", LayersInt.Background, new Vector3(-7.5f + i * 3f, 0.01f, 8.5f), new Vector3(2.8f, 0.02f, 5.5f),
                i % 2 == 0 ? new Color(0.55f, 0.8f, 0.6f) : new Color(0.5f, 0.74f, 0.56f));
        var red = new Color(0.95f, 0.42f, 0.38f);
        WeaponsLab.Block(scene, "Back wall", LayersInt.Walls, new Vector3(0, 1.25f, 15.5f), new Vector3(26, 2.5f, 1), red);
        WeaponsLab.Block(scene, "Left wall", LayersInt.Walls, new Vector3(-13.5f, 0.75f, 3f), new Vector3(1, 1.5f, 24), red);
        WeaponsLab.Block(scene, "Right wall", LayersInt.Walls, new Vector3(13.5f, 0.75f, 3f), new Vector3(1, 1.5f, 24), red);

        var stands = scene.Create("Stands");
        for (int i = 0; i < Items.Length; i++)
        {
            float x = -9.9f + i * 2.2f;
            WeaponsLab.Block(scene, "Stand", LayersInt.Walls, new Vector3(x, 0.35f, -6.2f), new Vector3(1.6f, 0.7f, 1.6f), new Color(0.72f, 0.5f, 0.34f), rounded: true);
            var it = ItemTemplates.Create(scene, Items[i], new Vector3(x, 0.7f, -6.2f), Items[i] == MeleeTemplates.HarpoonGun || Items[i] == WeaponTemplates.Crossbow ? 0f : 90f)!;
            it.Transform.SetParent(stands.Transform, true);
            var label = scene.Create("Label " + KeyName(i)).AddComponent<WorldText>();
            label.Text = KeyName(i);
            label.Size = 0.9f; label.Color = new Color(1f, 0.95f, 0.4f); label.Outline = 0.1f;
            label.Transform.Position = new Vector3(x, 2.4f, -6.3f);
        }

        var props = scene.Create("Props");
        foreach (var x in new[] { -11.5f, 11.5f })
        {
            var lamp = SpecialItemTemplates.CreateStreetLamp(scene, new Vector3(x, 0, 10f), 180f);
            lamp.Transform.SetParent(props.Transform, true);
        }
        var sign = SpecialItemTemplates.CreateHingedSign(props.Transform);
        sign.Transform.Position = new Vector3(8.5f, 0, 12.5f);
        foreach (var (x, z) in new[] { (-8f, 2f), (-7.2f, 3.1f), (8f, 2.5f), (9f, 1.6f) })
            SpecialItemTemplates.CreateTrafficCone(scene, new Vector3(x, 0, z), x * 10f).Transform.SetParent(props.Transform, true);

        ItemRangeLabDriver.Install<MeleeLabDriver>(scene, "Melee lab", cam, new Vector3(0, 0, -1.5f), "DRAG TO MOVE  ·  1–9, 0 TAKE AN ITEM  ·  R NEW DUMMIES");
        Log.Info("Melee lab: 1–9 and 0 hand an item to the player, drag to walk, R for new dummies.");
    }

    public static string KeyName(int index) => index == 9 ? "0" : (index + 1).ToString(CultureInfo.InvariantCulture);
}

/// The lab's keys and camera. KERFUZZ_MELEE_LAB_DEMO=1 plays a short scene for the screenshot: the player skewers a
/// dummy on the sword and lobs a grenade into the row of dummies.
public sealed class MeleeLabDriver : ItemRangeLabDriver
{
    readonly bool _demo = Environment.GetEnvironmentVariable("KERFUZZ_MELEE_LAB_DEMO") == "1";
    int _demoStep;

    protected override IReadOnlyList<string> Kinds => MeleeLab.Items;
    protected override IReadOnlyList<Vector3> DummySpots => MeleeLab.DummySpots;
    protected override string LabName => "Melee lab";

    Item? _demoItem;

    /// The grenade lobbed into the row, then the sword, skewering the dummy in front.
    protected override void Demo()
    {
        if (!_demo) return;
        float t = Time.TimeSinceLevelLoad;
        switch (_demoStep)
        {
            case 0 when t >= 0.5f:
                _demoItem = Hand(4);
                _demoStep++;
                break;
            case 1 when t >= 1.4f:
                player!.GrabRight?.ThrowItem(Vector3.Normalize(new Vector3(-0.35f, 0.9f, 1f)) * 1f, false, false);
                if (_demoItem?.rigidbody is { } rb) rb.Velocity = new Vector3(-2.2f, 5.5f, 6.5f);
                _demoStep++;
                break;
            case 2 when t >= 2.4f:
                _demoItem = Hand(0);
                _demoStep++;
                break;
            case 3 when t >= 3.2f:
                // The blade's stroke meets the dummy in front of the player.
                var victim = dummies.Count > 2 ? dummies[2] : null;
                if (victim is not null && _demoItem is not null && victim.Root is not null)
                    _demoItem.CheckOnCollisionEnter(victim.Root, null, victim.Root.GetComponent<Collider>());
                _demoStep++;
                break;
            case 4 when t >= 3.6f:
                // Side on to the camera, the skewered dummy shows hanging from the blade.
                player!.savedDirection = new Vector3(-1f, 0f, 0.25f);
                _demoStep++;
                break;
        }
    }
}
