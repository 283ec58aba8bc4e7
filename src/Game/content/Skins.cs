using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Engine.Input;

namespace Corvane.Kerfuzz;

/// The shipped primitive skins. Head pieces are placed around a head of radius 0.46 facing +z.
public static class Skins
{
    static readonly Color Black = new(0.12f, 0.12f, 0.15f), White = new(0.97f, 0.97f, 0.97f), Steel = new(0.7f, 0.74f, 0.8f),
        Red = new(0.9f, 0.2f, 0.2f), Gold = new(1f, 0.8f, 0.2f), Bone = new(0.96f, 0.92f, 0.8f), Leather = new(0.5f, 0.32f, 0.18f);

    static Mesh? _sphere, _box, _cyl, _capsule, _cap;
    static Mesh Sphere() => _sphere ??= Primitives.Sphere(0.5f, 16, 10);
    static Mesh Box() => _box ??= Primitives.RoundedBox(Vector3.One, 0.12f);
    static Mesh Cyl() => _cyl ??= Primitives.Cylinder(0.5f, 1f, 20);
    static Mesh Capsule() => _capsule ??= Primitives.Capsule(0.5f, 2f, 12, 4);
    static Mesh Cap() => _cap ??= Primitives.Sphere(0.5f, 20, 12);

    public static readonly IReadOnlyList<SkinLook> All = new[]
    {
        new SkinLook("Classic"),
        new SkinLook("Ninja")
            .Piece("Headband", SkinAnchor.Head, Cyl, Red, new(0, 0.27f, 0), scale: new(0.8f, 0.1f, 0.8f))
            .Piece("Knot", SkinAnchor.Head, Sphere, Red, new(0, 0.27f, -0.39f), scale: new(0.13f, 0.13f, 0.1f))
            .Piece("Tail left", SkinAnchor.Head, Box, Red, new(-0.09f, 0.12f, -0.46f), new(30, 0, 20), new(0.08f, 0.3f, 0.03f))
            .Piece("Tail right", SkinAnchor.Head, Box, Red, new(0.09f, 0.1f, -0.45f), new(30, 0, -20), new(0.08f, 0.3f, 0.03f))
            .Piece("Belt", SkinAnchor.Body, Cyl, Black, new(0, -0.3f, 0), scale: new(1.12f, 0.12f, 0.76f)),
        new SkinLook("Robot") { headColor = Steel, handColor = Steel }
            .Piece("Box head", SkinAnchor.Head, Box, Steel, new(0, 0.26f, -0.04f), scale: new(0.86f, 0.42f, 0.78f))
            .Piece("Ear left", SkinAnchor.Head, Box, Black, new(-0.47f, 0, 0), scale: new(0.1f, 0.3f, 0.3f))
            .Piece("Ear right", SkinAnchor.Head, Box, Black, new(0.47f, 0, 0), scale: new(0.1f, 0.3f, 0.3f))
            .Piece("Antenna", SkinAnchor.Head, Cyl, Black, new(0, 0.64f, 0), scale: new(0.05f, 0.4f, 0.05f))
            .Piece("Antenna light", SkinAnchor.Head, Sphere, Red, new(0, 0.86f, 0), scale: new(0.14f, 0.14f, 0.14f))
            .Piece("Chest panel", SkinAnchor.Body, Box, Steel, new(0, 0.05f, 0.33f), scale: new(0.5f, 0.4f, 0.1f)),
        new SkinLook("Pirate")
            .Piece("Hat brim", SkinAnchor.Head, Cyl, Black, new(0, 0.3f, 0), new(-8, 0, 0), new(1.4f, 0.07f, 1.1f))
            .Piece("Hat crown", SkinAnchor.Head, Cap, Black, new(0, 0.36f, 0), new(-8, 0, 0), new(0.95f, 0.65f, 0.85f))
            .Piece("Skull", SkinAnchor.Head, Sphere, White, new(0, 0.5f, 0.4f), scale: new(0.16f, 0.16f, 0.05f))
            .Piece("Sash", SkinAnchor.Body, Cyl, Red, new(0, -0.25f, 0), scale: new(1.12f, 0.14f, 0.76f)),
        new SkinLook("Astronaut") { handColor = White }
            .Piece("Helmet", SkinAnchor.Head, Sphere, new Color(0.7f, 0.88f, 1f, 0.3f), Vector3.Zero, scale: new(1.18f, 1.18f, 1.18f))
            .Piece("Collar", SkinAnchor.Head, Cyl, White, new(0, -0.46f, 0), scale: new(0.8f, 0.16f, 0.8f))
            .Piece("Backpack", SkinAnchor.Body, Box, White, new(0, 0.1f, -0.42f), scale: new(0.7f, 0.8f, 0.3f))
            .Piece("Badge", SkinAnchor.Body, Sphere, Red, new(0.25f, 0.2f, 0.35f), scale: new(0.14f, 0.14f, 0.05f)),
        new SkinLook("Zombie") { headColor = new Color(0.5f, 0.75f, 0.38f), handColor = new Color(0.5f, 0.75f, 0.38f) }
            .Piece("Stitch", SkinAnchor.Head, Box, Black, new(0.14f, 0.38f, 0.2f), new(30, 0, 0), new(0.3f, 0.04f, 0.04f))
            .Piece("Stitch across", SkinAnchor.Head, Box, Black, new(0.14f, 0.38f, 0.2f), new(30, 90, 0), new(0.14f, 0.04f, 0.04f))
            .Piece("Torn shirt", SkinAnchor.Body, Box, new Color(0.45f, 0.35f, 0.6f), new(0, 0.2f, 0.3f), new(0, 0, 12), new(0.75f, 0.5f, 0.12f)),
        new SkinLook("Chef")
            .Piece("Hat band", SkinAnchor.Head, Cyl, White, new(0, 0.36f, 0), scale: new(0.7f, 0.18f, 0.7f))
            .Piece("Hat", SkinAnchor.Head, Cyl, White, new(0, 0.58f, 0), scale: new(0.6f, 0.3f, 0.6f))
            .Piece("Puff", SkinAnchor.Head, Sphere, White, new(0, 0.78f, 0), scale: new(0.8f, 0.36f, 0.8f))
            .Piece("Apron", SkinAnchor.Body, Box, White, new(0, -0.1f, 0.32f), scale: new(0.7f, 0.8f, 0.08f)),
        new SkinLook("Viking")
            .Piece("Helmet", SkinAnchor.Head, Cap, Steel, new(0, 0.14f, 0), scale: new(1.0f, 0.7f, 1.0f))
            .Piece("Rim", SkinAnchor.Head, Cyl, Gold, new(0, 0.15f, 0), scale: new(1.0f, 0.08f, 1.0f))
            .Piece("Horn left", SkinAnchor.Head, Capsule, Bone, new(-0.52f, 0.42f, 0), new(0, 0, 35), new(0.17f, 0.27f, 0.17f))
            .Piece("Horn right", SkinAnchor.Head, Capsule, Bone, new(0.52f, 0.42f, 0), new(0, 0, -35), new(0.17f, 0.27f, 0.17f))
            .Piece("Belt", SkinAnchor.Body, Cyl, Leather, new(0, -0.3f, 0), scale: new(1.12f, 0.12f, 0.76f)),
    };

    /// The look of that name (any case), or the classic one.
    public static SkinLook Find(string? name) =>
        All.FirstOrDefault(l => string.Equals(l.name, name, StringComparison.OrdinalIgnoreCase)) ?? All[0];

    /// The look of a catalogue skin; none gives the classic look.
    public static SkinLook For(MavrinPackages.Skin? skin) => Find(skin?.ModelName);

    public const string BossSkinsPath = "BOSS SKINS";

    /// The bosses' skins in turn (five levels each), registered under "BOSS SKINS" unless something already is.
    public static BossSkins LoadBossSkins()
    {
        if (Resources.Load<BossSkins>(BossSkinsPath) is { } shipped) return shipped;
        var b = new BossSkins { Name = BossSkinsPath };
        foreach (var n in new[] { "Viking", "Robot", "Pirate", "Zombie" }) b.skins.Add(new MavrinPackages.Skin { Name = n, itemName = n });
        b.defaultSkin = new MavrinPackages.Skin { Name = "Classic", itemName = "Classic" };
        Resources.Register(BossSkinsPath, b);
        return b;
    }

    /// A uniformly random look, for computer fighters.
    public static SkinLook Random() => All[CvRandom.RandomRange(0, All.Count)];
}

/// Dresses the game manager's fighters as they appear: the player in the skin equipped in the catalogue, every
/// computer fighter in a random look; each also gets the key poses. With --dev, K puts the player in the next look.
public sealed class SkinsOnFighters : Component
{
    public GameManager? gameManager;
    readonly HashSet<RagdollController> _dressed = new();

    protected override void OnFrame()
    {
        if (gameManager is null) return;
        if (gameManager.player is { } p && Alive(p) && p.IsSetUp && _dressed.Add(p)) Dress(p, Skins.For(EquippedSkin() ?? gameManager.skinForPlayer), EquippedSkin());
        foreach (var o in gameManager.opponents)
            if (Alive(o) && o.IsSetUp && _dressed.Add(o)) Dress(o, BossSkin(o) is { } boss ? Skins.For(boss) : Skins.Random(), BossSkin(o));
        _dressed.RemoveWhere(f => !Alive(f));
        if (LaunchOptions.Current.Dev && Input.GetKeyDown(Key.K) && gameManager.player is { } me && Alive(me))
            SkinHelper.ApplySkin(me, NextLook(me.currentSkinLook));
    }

    protected override void OnCreated() => BonusLevel.loadBossSkins ??= Skins.LoadBossSkins;

    /// The bonus level's boss wears the boss skin of the level.
    MavrinPackages.Skin? BossSkin(RagdollController o) =>
        o.Name == "Boss" && gameManager?.level?.SceneObject.GetComponent<BonusLevel>() is { } bonus ? bonus.GetSkin() : null;

    static void Dress(RagdollController f, SkinLook look, MavrinPackages.Skin? skin)
    {
        SkinHelper.ApplySkin(f, look, skin);
        if (f.SceneObject.GetComponentInChildren<BodyPartAnimations>(true) is null) KeyPoseLibrary.Build(f);
    }

    /// The look after this one in the shipped order, wrapping round.
    public static SkinLook NextLook(SkinLook? look)
    {
        int i = look is null ? -1 : Skins.All.ToList().IndexOf(look);
        return Skins.All[(i + 1) % Skins.All.Count];
    }

    /// The catalogue skin marked in use, if any.
    public static MavrinPackages.Skin? EquippedSkin() =>
        Resources.LoadAll<MavrinPackages.Skin>(MavrinPackages.ItemManager.ResourcesPath).FirstOrDefault(s => s.isUsed);
}
