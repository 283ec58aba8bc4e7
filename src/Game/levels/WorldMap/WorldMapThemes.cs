/*
 * Builds the world map's content in code. BuildData turns each entry of Themes into a data asset
 * with state records and a template object tree, which the level manager later copies under
 * itself. Template lays the ground, lets the theme's own method add scenery, then sets markers
 * along Path with the child objects that IWorldMapTheme moves and recolours. Scenery placed from
 * the Around list is tested with NearPath, and towers also with Crowded. Layouts come from index
 * arithmetic instead of random numbers, so they repeat from run to run.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz.WorldMap;

/// A theme's name and sky, put on the scene's look when the theme comes in.
public sealed class WorldMapThemeLook : Component
{
    /// <summary>
    /// A translation key, not the final text: WorldMapHeader passes it through Translate.
    /// </summary>
    public string title = "";
    public Color skyTop = Color.White, skyBottom = Color.White;

    protected override void OnCreated()
    {
        var s = RenderWorld.Current.Settings;
        s.GradientTop = skyTop;
        s.GradientBottom = skyBottom;
        // The finished level's fog is not the map's: no height fog, a far haze in the sky's lower colour.
        s.HeightFogStart = s.HeightFogEnd = -1000f;
        s.DistanceFogColor = skyBottom;
        // The ground's far corners, near (±18, 0, 25.5), lie about 48 units from the map camera at
        // (0, 27, -10), so a haze starting at 60 leaves the board clear.
        s.DistanceFogStart = 60f;
        s.DistanceFogEnd = 160f;
    }
}

/// The map's three themes, made from primitives: a meadow, a beach and a city, each with eight numbered markers
/// along a winding path over its own ground.
public static class WorldMapThemes
{
    /// <summary>
    /// Path needs at least this many places, since Template indexes it up to here. The settings'
    /// levelsByTheme is separate: it steers which theme and numbers are shown, not how many markers
    /// are built.
    /// </summary>
    public const int MarkersPerTheme = 8;
    /// The markers' places, from the one nearest the camera to the farthest.
    public static readonly Vector3[] Path =
    [
        new(-7.5f, 0, 0f), new(-1.5f, 0, 0.8f), new(4.8f, 0, 1.8f), new(8f, 0, 6.5f),
        new(2.5f, 0, 8.6f), new(-4f, 0, 9.6f), new(-7.5f, 0, 14f), new(-1.5f, 0, 16.5f),
    ];

    static readonly Color Gold = Color.FromBytes(255, 200, 61), Locked = Color.FromBytes(190, 184, 206);

    /// <summary>
    /// Name must differ between themes, because DOStart compares names to decide whether a theme
    /// already in the scene can stay. Path here is the colour of connectors not yet reached, not
    /// the list of places.
    /// </summary>
    record Theme(string Name, string Title, Color Ground, Color Rim, Color Path, Color Completed, Color SkyTop, Color SkyBottom, Action<SceneObject> Decorate);

    /// <summary>
    /// The order is the order of play, and DOStart wraps round it. With 8 levels per theme, level
    /// 17 gives (17 - 1) / 8 = 2, the city, and level 25 gives 3 % 3 = 0, the meadow again.
    /// </summary>
    static readonly Theme[] Themes =
    [
        new("THEME MEADOW", "MEADOW", Color.FromBytes(158, 227, 124), Color.FromBytes(112, 186, 92), Color.FromBytes(240, 230, 200), Color.FromBytes(62, 196, 112),
            Color.FromBytes(124, 200, 255), Color.FromBytes(227, 244, 255), Meadow),
        new("THEME BEACH", "BEACH", Color.FromBytes(255, 227, 163), Color.FromBytes(236, 196, 120), Color.FromBytes(255, 246, 226), Color.FromBytes(255, 122, 138),
            Color.FromBytes(111, 224, 210), Color.FromBytes(226, 255, 249), Beach),
        new("THEME CITY", "CITY", Color.FromBytes(201, 195, 221), Color.FromBytes(150, 142, 180), Color.FromBytes(92, 103, 132), Color.FromBytes(90, 168, 255),
            Color.FromBytes(183, 156, 255), Color.FromBytes(241, 234, 255), City),
    ];

    public static WorldMapData BuildData(int levelsByTheme)
    {
        var data = new WorldMapData { Name = "WORLD MAP DATA", levelsByTheme = levelsByTheme };
        foreach (var t in Themes)
        {
            var themeData = new WorldMapThemeData { Name = t.Name + " DATA" };
            // Record i belongs to marker i; UpdateLevels shows a marker without a record as
            // locked, so the two counts must match.
            for (int i = 0; i < MarkersPerTheme; i++) themeData.datas.Add(new IThemeData());
            // Data and template point at each other: the manager finds the template through the
            // data, and the theme finds its state records through datas.
            themeData.template = Template(t, themeData);
            data.themeDatas.Add(themeData);
        }
        return data;
    }

    static Material Look(Color c, float outline = 0.04f) => Looks.Flat(c, outline);

    /// <summary>
    /// Places are local to the parent. A null scale or turn leaves the new object's own value, and
    /// the renderer is returned so that Template can hand it to a marker for later recolouring.
    /// </summary>
    static MeshRenderer Solid(SceneObject parent, string name, Mesh mesh, Material m, Vector3 at, Vector3? scale = null, Quaternion? turn = null)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        if (scale is { } s) o.Transform.LocalScale = s;
        if (turn is { } q) o.Transform.LocalRotation = q;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return r;
    }

    static WorldMapTheme Template(Theme t, WorldMapThemeData data)
    {
        var root = SceneObject.CreateTemplate(t.Name);
        var theme = root.AddComponent<WorldMapTheme>();
        theme.datas = data;
        theme.matLocked = Look(Locked);
        theme.matCompleted = Look(t.Completed);
        theme.matCurrent = Look(Gold);
        theme.matGround = Look(t.Path, 0f);
        var look = root.AddComponent<WorldMapThemeLook>();
        look.title = t.Title;
        (look.skyTop, look.skyBottom) = (t.SkyTop, t.SkyBottom);

        // The box is 1.2 high and centred at -0.6, so its top lies at y = 0, the level on which
        // markers and scenery stand. The rim's top is at -0.7 and it reaches half a unit further
        // out on each side.
        var ground = Solid(root, "Ground", Primitives.RoundedBox(new Vector3(36, 1.2f, 34), 0.6f, 3), Look(t.Ground, 0f), new Vector3(0, -0.6f, 8.5f));
        ground.ReceiveShadows = true;
        Solid(root, "Ground rim", Primitives.RoundedBox(new Vector3(37, 1.4f, 35), 0.6f, 3), Look(t.Rim, 0f), new Vector3(0, -1.4f, 8.5f));
        t.Decorate(root);

        // Sizes that fit together: the stand, 1 high and scaled by 1.5, fills y 0 to 1.5; the
        // disc, 0.025 high and scaled by 12, fills 1.5 to 1.8 and rests on it.
        var stand = Primitives.Cylinder(0.5f, 1f, 24);
        var disc = Primitives.Cylinder(0.1f, 0.025f, 32);
        // The bar must stay 1 long in x, because DOUpdate sets its parent's x scale to the
        // distance between two markers.
        var bar = Primitives.Box(new Vector3(1f, 0.14f, 0.55f));
        var standLook = Look(Color.Lerp(t.Rim, Color.White, 0.25f), 0.03f);
        for (int i = 0; i < MarkersPerTheme; i++)
        {
            // Markers are created in Path order, and DOUpdate relies on that hierarchy order to
            // number and link them.
            var marker = root.CreateChild($"Level {i + 1}");
            marker.Transform.LocalPosition = Path[i];
            var level = marker.AddComponent<WorldMapLevel>();
            var top = IWorldMapTheme.CylinderOffset;
            Solid(marker, "Stand", stand, standLook, new Vector3(top.X, 0.75f, top.Z), new Vector3(1.9f, 1.5f, 1.9f));
            // The disc's mesh is small and scaled up: its pulse adds 2 to its scale, a sixth of its size.
            level.cylinderRenderer = Solid(marker, "Cylinder", disc, theme.matLocked, top, new Vector3(12f, 12f, 12f));
            // The empty parent sits at the marker and takes the turn and stretch. The bar, shifted
            // by 0.5 in x, then runs from 0 to 1 in its space, so it grows towards the next marker
            // and not both ways.
            var between = marker.CreateChild("Between");
            level.betweenLevel = between.Transform;
            level.rendererBetweenObstacle = Solid(between, "Between renderer", bar, theme.matGround, IWorldMapTheme.ConnectorOffset);
            var text = marker.CreateChild("Number");
            // Lies at y 1.85, just above the disc's top at 1.8, so the disc doesn't cover the
            // number.
            text.Transform.LocalPosition = new Vector3(top.X, top.Y + 0.2f, top.Z - 0.05f);
            var label = text.AddComponent<WorldText>();
            label.Size = 1.7f;
            label.Color = Color.White;
            label.OutlineColor = Looks.Ink;
            label.Outline = 0.12f;
            // DOUpdate lays the number flat with a turn of 90 degrees about x; turning to the
            // camera would work against that.
            label.FaceCamera = false;
            level.textLevel = label;
            level.particleCurrentLevel = Sparkles(marker, top + new Vector3(0, 0.3f, 0));
        }
        return theme;
    }

    static ParticleSystem Sparkles(SceneObject marker, Vector3 at)
    {
        var o = marker.CreateChild("Sparkles");
        o.Transform.LocalPosition = at;
        var p = o.AddComponent<ParticleSystem>();
        p.Looping = true;
        p.RateOverTime = 30f;
        p.StartLifetime = new FloatRange(0.7f, 1.2f);
        p.StartSpeed = new FloatRange(0.8f, 2f);
        p.StartSize = new FloatRange(0.4f, 0.75f);
        p.GravityModifier = -0.08f;
        p.Shape = ParticleShape.Hemisphere;
        p.ShapeRadius = 1.5f;
        p.Sprite = ParticleSprite.Circle;
        p.ColorOverLifetime = new ColorGradient(Color.White, new Color(1f, 1f, 1f, 0f));
        p.Seed = 7;
        // Starts switched off; ActivatePartice switches it on for the current marker, after
        // SetParticleColor has set its colours.
        o.SetActive(false);
        return p;
    }

    // ------------------------------------------------------------------ decor

    static readonly (float X, float Z)[] Around =
    [
        (-13f, -3f), (-12.5f, 5f), (-14f, 11.5f), (-12.5f, 19f), (-5f, 21.5f), (4.5f, 21f), (11.5f, 17f), (13.5f, 10.5f), (13f, 2f),
        (8.5f, -3.5f), (1.5f, -3.5f), (1.5f, 4.5f), (-3.5f, 14.5f), (4.5f, 13.5f), (-9.5f, -5f), (13.5f, 22.5f),
    ];

    static void Meadow(SceneObject root)
    {
        var trunk = Look(Color.FromBytes(180, 128, 90), 0.03f);
        var leaves = new[] { Look(Color.FromBytes(92, 200, 112), 0.03f), Look(Color.FromBytes(70, 176, 98), 0.03f) };
        var trunkMesh = Primitives.Cylinder(0.25f, 1.6f, 10);
        var crown = Primitives.Sphere(0.5f, 14, 9);
        for (int i = 0; i < Around.Length; i++)
        {
            var (x, z) = Around[i];
            if (NearPath(x, z, 2.6f)) continue;
            // Sizes cycle through 0.8, 0.9, 1.0 and 1.1. The heights below are multiplied by the
            // same s, which keeps the trunk's foot on the ground.
            float s = 0.8f + 0.1f * (i % 4);
            Solid(root, "Trunk", trunkMesh, trunk, new Vector3(x, 0.8f * s, z), new Vector3(s));
            Solid(root, "Crown", crown, leaves[i % 2], new Vector3(x, 2.1f * s, z), new Vector3(2.3f * s, 2f * s, 2.3f * s));
        }
        var flowerColors = new[] { Color.FromBytes(255, 122, 176), Color.FromBytes(255, 214, 110), Color.White };
        var bud = Primitives.Sphere(0.5f, 8, 6);
        for (int i = 0; i < 28; i++)
        {
            // A fixed scatter: i = 1 gives x = -15 + 7 = -8 and z = -6 + 24 = 18. The multipliers
            // share no factor with 30 and 29, so no two of the 28 flowers get the same x or the
            // same z.
            float x = -15 + (i * 37 % 30), z = -6 + (i * 53 % 29);
            if (NearPath(x, z, 2.5f)) continue;
            Solid(root, "Flower", bud, Look(flowerColors[i % 3], 0f), new Vector3(x, 0.15f, z), new Vector3(0.35f));
        }
        Solid(root, "Pond", Primitives.Cylinder(0.5f, 0.1f, 28), Look(Color.FromBytes(120, 200, 255), 0f), new Vector3(6.5f, 0.02f, 16.5f), new Vector3(6f, 1f, 4f));
    }

    static void Beach(SceneObject root)
    {
        Solid(root, "Sea", Primitives.Box(new Vector3(7, 0.2f, 34)), Look(Color.FromBytes(79, 195, 247), 0f), new Vector3(14.5f, 0.05f, 8.5f));
        var foam = Look(Color.White, 0f);
        // The strips alternate between x 11.3 and 11.8, along the sea's edge at x = 11, and lie
        // just above its surface at y = 0.15.
        for (int i = 0; i < 5; i++) Solid(root, "Foam", Primitives.Box(new Vector3(0.25f, 0.05f, 4.5f)), foam, new Vector3(11.3f + (i % 2) * 0.5f, 0.2f, -5 + i * 6.5f));
        var trunk = Look(Color.FromBytes(196, 146, 92), 0.03f);
        var frond = Look(Color.FromBytes(76, 190, 110), 0.03f);
        var trunkMesh = Primitives.Cylinder(0.18f, 3f, 10);
        var leaf = Primitives.Box(new Vector3(1.8f, 0.08f, 0.45f));
        for (int i = 0; i < Around.Length; i += 2)
        {
            var (x, z) = Around[i];
            // Pulls palms out of the sea and back onto the sand. It comes before the path test, so
            // the place tested is the one used.
            if (x > 10) x = 9.5f;
            if (NearPath(x, z, 2.6f)) continue;
            var palm = root.CreateChild("Palm");
            palm.Transform.LocalPosition = new Vector3(x, 0, z);
            palm.Transform.LocalRotation = Math3D.Euler(0, i * 47f, 8f);
            Solid(palm, "Trunk", trunkMesh, trunk, new Vector3(0, 1.5f, 0));
            for (int k = 0; k < 5; k++)
                Solid(palm, "Frond", leaf, frond, new Vector3(0, 3f, 0), null, Math3D.Euler(0, k * 72f, -18f));
        }
        var umbrella = new[] { Look(Color.FromBytes(255, 90, 106), 0.03f), Look(Color.FromBytes(90, 168, 255), 0.03f) };
        var cone = Primitives.Sphere(0.5f, 16, 8);
        // The third value picks the umbrella's colour. These places are set by hand and not tested
        // against the path, so check them when Path changes.
        foreach (var (x, z, k) in new[] { (-11f, 1.5f, 0), (1f, 4.5f, 1), (-10f, 20f, 1), (5f, 14f, 0) })
        {
            Solid(root, "Pole", Primitives.Cylinder(0.05f, 2f, 6), Look(Color.White, 0f), new Vector3(x, 1f, z));
            Solid(root, "Umbrella", cone, umbrella[k], new Vector3(x, 2f, z), new Vector3(2.4f, 0.6f, 2.4f));
        }
    }

    static void City(SceneObject root)
    {
        var road = Look(Color.FromBytes(120, 112, 150), 0f);
        Solid(root, "Avenue", Primitives.Box(new Vector3(3f, 0.06f, 34)), road, new Vector3(11.5f, 0.03f, 8.5f));
        Solid(root, "Avenue", Primitives.Box(new Vector3(36f, 0.06f, 3f)), road, new Vector3(0, 0.03f, 19.5f));
        var colors = new[] { Color.FromBytes(255, 155, 200), Color.FromBytes(255, 200, 61), Color.FromBytes(120, 220, 200), Color.FromBytes(150, 170, 255) };
        var windows = Look(Color.FromBytes(250, 248, 255), 0f);
        // One slot per candidate place is enough, as each adds at most one tower. Only the first
        // count slots are filled, hence the slice given to Crowded.
        Span<(float X, float Z, float W)> placed = stackalloc (float, float, float)[Around.Length];
        int count = 0;
        for (int i = 0; i < Around.Length; i++)
        {
            var (x, z) = Around[i];
            // Centres within 3 units of either avenue's middle line, x = 11.5 or z = 19.5, are
            // dropped.
            if (NearPath(x, z, 3.5f) || MathF.Abs(x - 11.5f) < 3f || MathF.Abs(z - 19.5f) < 3f) continue;
            // Under the PLAY button a tower's roof would stick out above it.
            if (MathF.Abs(x) < 4f && z < -2f) continue;
            float h = 2.5f + (i * 7 % 5) * 1.1f;
            var w = 2.6f + (i % 3) * 0.5f;
            // Towers stand a street apart: two nearly touching read as one broken block.
            if (Crowded(placed[..count], x, z, w)) continue;
            placed[count++] = (x, z, w);
            Solid(root, "Building", Primitives.Box(new Vector3(w, h, w)), Look(colors[i % colors.Length], 0.04f), new Vector3(x, h / 2, z));
            // Window bands stop half a unit below the roof: a height of 4.7 gets bands at 1, 2.1
            // and 3.2. They are 0.04 wider than the tower, so they show on its faces.
            for (float y = 1f; y < h - 0.5f; y += 1.1f)
                Solid(root, "Windows", Primitives.Box(new Vector3(w + 0.04f, 0.35f, w + 0.04f)), windows, new Vector3(x, y, z));
            Solid(root, "Roof", Primitives.Box(new Vector3(w + 0.3f, 0.25f, w + 0.3f)), Look(Color.FromBytes(92, 80, 130), 0f), new Vector3(x, h + 0.12f, z));
        }
        var trunk = Look(Color.FromBytes(180, 128, 90), 0.03f);
        var crown = Look(Color.FromBytes(92, 200, 112), 0.03f);
        foreach (var (x, z) in new[] { (-11f, 3f), (-10f, 10f), (7f, 12.5f), (1.5f, 12.5f) })
        {
            Solid(root, "Trunk", Primitives.Cylinder(0.15f, 1f, 8), trunk, new Vector3(x, 0.5f, z));
            Solid(root, "Crown", Primitives.Sphere(0.5f, 12, 8), crown, new Vector3(x, 1.4f, z), new Vector3(1.4f));
        }
    }

    /// <summary>
    /// Towers are squares along the axes, so a gap of 1.5 on one axis is enough, and both must fall
    /// short to count as crowded. Widths 2.6 and 3.6 need 4.6: (-13, -3) and (-9.5, -5) differ by
    /// 3.5 and 2, so the second is dropped.
    /// </summary>
    static bool Crowded(ReadOnlySpan<(float X, float Z, float W)> placed, float x, float z, float w)
    {
        foreach (var p in placed)
        {
            float apart = (p.W + w) / 2f + 1.5f;
            if (MathF.Abs(p.X - x) < apart && MathF.Abs(p.Z - z) < apart) return true;
        }
        return false;
    }

    /// <summary>
    /// True when the point is closer than clearance to a marker or to the straight line between two
    /// neighbours; y plays no part.
    /// </summary>
    static bool NearPath(float x, float z, float clearance)
    {
        foreach (var p in Path)
            if (new Vector2(p.X - x, p.Z - z).Length() < clearance) return true;
        // Markers alone would miss places beside a connector: (-3.5, 14.5) is over 2.8 from its
        // nearest marker but only about 1.1 from the line between the last two.
        for (int i = 0; i + 1 < Path.Length; i++)
        {
            var a = new Vector2(Path[i].X, Path[i].Z);
            var b = new Vector2(Path[i + 1].X, Path[i + 1].Z);
            var ab = b - a;
            // The share of the way from a to b at which the line is nearest, held to 0 to 1 so
            // that points past an end measure to that end. Two equal neighbours would give NaN,
            // which fails the comparison and leaves the marker test to decide.
            float t = Math.Clamp(Vector2.Dot(new Vector2(x, z) - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(a + ab * t, new Vector2(x, z)) < clearance) return true;
        }
        return false;
    }
}
