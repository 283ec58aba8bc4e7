using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// One level as data: its blocks (ground, walls, decor), spawn spots, key spots, fall zones and props.
public sealed class LevelData
{
    public required string Name { get; init; }
    public bool Bonus { get; init; }
    /// Height fog: it starts at this height and is full at the end height below it.
    public float FogStart { get; init; } = -1f;
    public float FogEnd { get; init; } = -14f;
    public required List<BlockData> Blocks { get; init; }
    public required List<SpawnData> Spawns { get; init; }
    public List<float[]> KeySpots { get; init; } = new();
    public List<FallZoneData> FallZones { get; init; } = new();
    public List<PropData> Props { get; init; } = new();
    /// Curves with rows of parts laid along them and templates sown along them.
    public List<SplineData> Splines { get; init; } = new();
    /// A water level: every fighter created in it wears a swim ring.
    public bool FloatRing { get; init; }
    [JsonIgnore] public string Source { get; set; } = "";
}

public sealed class BlockData
{
    public string? Name { get; init; }
    /// "box", "roundedBox", "sphere" or "cylinder" (cylinders are decor: they never collide).
    public string Shape { get; init; } = "box";
    public required float[] Position { get; init; }
    public required float[] Size { get; init; }
    /// Euler degrees.
    public float[] Rotation { get; init; } = [0, 0, 0];
    public required int Layer { get; init; }
    public string? Tag { get; init; }
    public bool Collider { get; init; } = true;
    /// False: an invisible barrier, a collider with nothing drawn (holds fighters flung over a low wall).
    public bool Visible { get; init; } = true;
    /// "#RRGGBB": the authored colour, kept where the palette does not repaint.
    public string? Color { get; init; }
    /// Floating ground: a body held in place that tilts under its load and springs back (a box collider on layer 14).
    public bool Floating { get; init; }
}

public sealed class SpawnData
{
    public required float[] Position { get; init; }
    public float Yaw { get; init; }
    public bool Player { get; init; }
}

public sealed class FallZoneData
{
    public required float[] Position { get; init; }
    public required float[] Size { get; init; }
}

public sealed class PropData
{
    public required string Template { get; init; }
    public required float[] Position { get; init; }
    public float Yaw { get; init; }
    /// The prop's own numbers (reach, speeds, routes…), read strictly into the settings type its template names.
    public JsonElement? Settings { get; init; }
    /// An extra of the more-weapons switch: the prop is gone before play when the switch is off.
    public bool MoreWeapon { get; init; }
}

/// A prop's settings type may check its values after reading (ranges, lists long enough); each string is a problem.
public interface IPropSettings
{
    IEnumerable<string> Problems();
}

/// A level file that cannot be played: the file (or text) it came from and what is wrong with it.
public sealed class LevelFileException(string source, string problem) : Exception($"{source}: {problem}")
{
    public string File { get; } = source;
    public string Problem { get; } = problem;
}

/// A level list that leaves nothing to play: unreadable, or none of its main levels loads.
public sealed class LevelListException(string message) : Exception(message);

/// Reads, checks and builds level files.
public static class LevelFile
{
    public const string Folder = "levels";
    public const int MinOpponentSpots = 4;
    /// The largest level file that is read; the shipped ones are a few KiB.
    public const long MaxFileBytes = 1 << 20;
    /// Every coordinate and size of a level lies within this many metres of the origin; rotations and yaws within
    /// ±MaxDegrees. Beyond them a number is a typing slip or damage, and the physics would not survive it.
    public const float MaxCoordinate = 1000f, MaxDegrees = 720f;
    static readonly HashSet<string> Shapes = ["box", "roundedBox", "sphere", "cylinder"];
    static readonly HashSet<int> LevelLayers = [LayersInt.Background, LayersInt.Ground, LayersInt.Item, LayersInt.Walls];

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "assets", Folder);

    /// Reads and checks a level file; any problem throws with the file's name and what is wrong.
    public static LevelData Load(string path)
    {
        if (!SafeFile.TryReadAllText(path, MaxFileBytes, out var text, out var problem))
            throw new LevelFileException(path, problem == "missing" ? "the file is missing" : $"cannot read the level ({problem})");
        return Parse(text, path);
    }

    public static LevelData Parse(string json, string source)
    {
        LevelData? d;
        try { d = JsonSerializer.Deserialize<LevelData>(json, Options); }
        catch (JsonException e) { throw new LevelFileException(source, e.Message); }
        if (d is null) throw new LevelFileException(source, "the level is empty");
        d.Source = source;
        var problems = Validate(d);
        if (problems.Count > 0) throw new LevelFileException(source, string.Join("; ", problems));
        return d;
    }

    /// Everything that keeps a level from being played: bad vectors, unknown shapes, layers or templates,
    /// no ground, not exactly one player spot, too few opponent spots, a spot with no ground below it.
    public static List<string> Validate(LevelData d)
    {
        var p = new List<string>();
        void Vec(float[]? v, string where, bool positive = false, float bound = MaxCoordinate)
        {
            if (v is null || v.Length != 3) { p.Add($"{where} must have 3 numbers"); return; }
            if (v.Any(x => !float.IsFinite(x))) p.Add($"{where} must be finite");
            else if (positive && v.Any(x => x <= 0)) p.Add($"{where} must be positive");
            else if (v.FirstOrDefault(x => MathF.Abs(x) > bound) is var big && MathF.Abs(big) > bound)
                p.Add($"{where} holds {big.ToString(CultureInfo.InvariantCulture)}, outside ±{bound.ToString(CultureInfo.InvariantCulture)}");
        }
        void Num(float x, string where, float bound)
        {
            if (!float.IsFinite(x) || MathF.Abs(x) > bound) p.Add($"{where} {x.ToString(CultureInfo.InvariantCulture)} is outside ±{bound.ToString(CultureInfo.InvariantCulture)}");
        }
        Num(d.FogStart, "fogStart", MaxCoordinate);
        Num(d.FogEnd, "fogEnd", MaxCoordinate);
        for (int i = 0; i < d.Blocks.Count; i++)
        {
            var b = d.Blocks[i];
            string w = $"blocks[{i}]";
            if (!Shapes.Contains(b.Shape)) p.Add($"{w}.shape \"{b.Shape}\" is not one of {string.Join(", ", Shapes)}");
            if (b.Shape == "cylinder" && b.Collider) p.Add($"{w}: a cylinder is decor and needs \"collider\": false");
            if (!b.Visible && (!b.Collider || b.Shape is not ("box" or "roundedBox"))) p.Add($"{w}: an invisible block is a barrier and needs a box collider");
            if (!LevelLayers.Contains(b.Layer)) p.Add($"{w}.layer {b.Layer} is not 13, 14, 15 or 16");
            Vec(b.Position, $"{w}.position"); Vec(b.Size, $"{w}.size", true); Vec(b.Rotation, $"{w}.rotation", bound: MaxDegrees);
            if (b.Color is not null && !TryHex(b.Color, out _)) p.Add($"{w}.color \"{b.Color}\" is not #RRGGBB");
            if (b.Floating && (b.Layer != LayersInt.Ground || !b.Collider || !b.Visible || b.Shape is not ("box" or "roundedBox"))) p.Add($"{w}: floating ground needs a visible box or roundedBox with a collider on layer 14");
        }
        var ground = d.Blocks.Where(b => b.Layer == LayersInt.Ground && b.Collider && b.Shape is "box" or "roundedBox").ToList();
        if (ground.Count == 0) p.Add("no solid ground block on layer 14");
        int players = d.Spawns.Count(s => s.Player);
        if (players != 1) p.Add($"{players} player spots; a level needs exactly one");
        int opponents = d.Spawns.Count - players;
        int need = d.Bonus ? 1 : MinOpponentSpots;
        if (opponents < need) p.Add($"{opponents} opponent spots; a {(d.Bonus ? "bonus" : "main")} level needs at least {need}");
        for (int i = 0; i < d.Spawns.Count; i++)
        {
            var s = d.Spawns[i];
            Vec(s.Position, $"spawns[{i}].position");
            Num(s.Yaw, $"spawns[{i}].yaw", MaxDegrees);
            if (p.Count == 0 && GroundBelow(d, ToVector(s.Position)) is null) p.Add($"spawns[{i}] has no ground below it");
        }
        for (int i = 0; i < d.KeySpots.Count; i++) Vec(d.KeySpots[i], $"keySpots[{i}]");
        for (int i = 0; i < d.FallZones.Count; i++) { Vec(d.FallZones[i].Position, $"fallZones[{i}].position"); Vec(d.FallZones[i].Size, $"fallZones[{i}].size", true); }
        for (int i = 0; i < d.Props.Count; i++)
        {
            Vec(d.Props[i].Position, $"props[{i}].position");
            Num(d.Props[i].Yaw, $"props[{i}].yaw", MaxDegrees);
            if (!LevelProps.IsKnown(d.Props[i].Template)) p.Add($"props[{i}].template \"{d.Props[i].Template}\" is unknown (known: {string.Join(", ", LevelProps.Names)})");
            else foreach (var problem in LevelProps.SettingsProblems(d.Props[i])) p.Add($"props[{i}].settings: {problem}");
        }
        LevelSplines.Validate(d, p);
        return p;
    }

    /// The height of the highest solid ground top below a point (a ray from 1 above, 100 long), or null.
    public static float? GroundBelow(LevelData d, Vector3 at)
    {
        var origin = at + Vector3.UnitY;
        float? best = null;
        foreach (var b in d.Blocks)
        {
            if (b.Layer != LayersInt.Ground || !b.Collider || b.Shape is not ("box" or "roundedBox")) continue;
            var rot = Math3D.Euler(b.Rotation[0], b.Rotation[1], b.Rotation[2]);
            var inv = Quaternion.Conjugate(rot);
            var o = Vector3.Transform(origin - ToVector(b.Position), inv);
            var dir = Vector3.Transform(-Vector3.UnitY, inv);
            var half = ToVector(b.Size) / 2;
            if (Slab(o, dir, half, out float t) && t <= 100f)
            {
                float y = origin.Y - t;
                if (best is null || y > best) best = y;
            }
        }
        return best;
    }

    static bool Slab(Vector3 o, Vector3 dir, Vector3 half, out float tNear)
    {
        float t0 = 0, t1 = float.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? dir.X : k == 1 ? dir.Y : dir.Z, hk = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(dk) < 1e-7f) { if (ok < -hk || ok > hk) { tNear = 0; return false; } continue; }
            float a = (-hk - ok) / dk, b = (hk - ok) / dk;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) { tNear = 0; return false; }
        }
        tNear = t0;
        return true;
    }

    public static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);

    /// Mass of floating ground per cubic metre: an island of 12 × 2 × 10 weighs about ten fighters.
    public const float FloatingDensity = 1.2f;

    /// A body that cannot move but may tilt; its floating keeps it springing back to the rest rotation.
    static void FloatingBlock(SceneObject o, Vector3 size)
    {
        var body = o.AddComponent<Rigidbody>();
        body.Mass = MathF.Max(10f, FloatingDensity * size.X * size.Y * size.Z);
        body.UseGravity = false;
        body.AngularDrag = 3f;
        body.CanSleep = false;
        body.Constraints = RigidbodyConstraints.FreezePosition;
        o.AddComponent<FloatingGround>();
    }

    public static bool TryHex(string s, out Color c)
    {
        c = Color.White;
        if (s.Length != 7 || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        c = new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }

    static Color DefaultColor(int layer) => layer switch
    {
        LayersInt.Ground => new Color(1f, 0.86f, 0.5f),
        LayersInt.Walls => new Color(1f, 0.5f, 0.55f),
        LayersInt.Item => new Color(0.4f, 0.8f, 0.5f),
        _ => new Color(0.6f, 0.85f, 0.65f),
    };

    /// Builds the level in the scene: blocks first (the spots look for ground below them), then spots, keys,
    /// fall zones and props. Blocks of one colour and layer share one authored material.
    public static Level Build(Scene scene, LevelData d)
    {
        LayersInt.EnsureNames();
        LayersInt.EnsureWaterRows();
        var root = scene.Create("LEVEL " + d.Name);
        var level = root.AddComponent<Level>();
        level.data = d;
        level.isBonusLevel = d.Bonus;
        level.fogStartPos = d.FogStart;
        level.fogEndPos = d.FogEnd;
        if (d.Bonus) root.AddComponent<BonusLevel>();
        if (d.FloatRing) root.AddComponent<FloatRingLevel>();
        root.AddComponent<LevelItemBounds>().box = LevelItemBounds.Around(d);

        var materials = new Dictionary<(int, string), Material>();
        for (int i = 0; i < d.Blocks.Count; i++)
        {
            var b = d.Blocks[i];
            var o = root.CreateChild(b.Name ?? $"{b.Shape} {i}");
            o.Layer = b.Layer;
            if (b.Tag is not null) o.Tag = b.Tag;
            o.Transform.Position = ToVector(b.Position);
            o.Transform.Rotation = Math3D.Euler(b.Rotation[0], b.Rotation[1], b.Rotation[2]);
            var size = ToVector(b.Size);
            var key = (b.Layer, b.Color ?? "");
            if (!materials.TryGetValue(key, out var m))
            {
                var c = b.Color is not null && TryHex(b.Color, out var hex) ? hex : DefaultColor(b.Layer);
                materials[key] = m = new Material(c) { Name = $"{d.Name} {b.Layer} {b.Color}" };
            }
            if (!b.Visible)
            {
                o.AddComponent<BoxCollider>().Size = size;
                continue;
            }
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = m;
            switch (b.Shape)
            {
                case "sphere":
                    r.Mesh = Primitives.Sphere(0.5f, 20, 14);
                    o.Transform.LocalScale = size;
                    if (b.Collider) o.AddComponent<SphereCollider>().Radius = 0.5f;
                    break;
                case "cylinder":
                    r.Mesh = Primitives.Cylinder(size.X / 2, size.Y, 28);
                    break;
                case "roundedBox":
                    r.Mesh = Primitives.RoundedBox(size, MathF.Min(0.6f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.3f), 3);
                    if (b.Collider) o.AddComponent<BoxCollider>().Size = size;
                    break;
                default:
                    r.Mesh = Primitives.Box(size);
                    if (b.Collider) o.AddComponent<BoxCollider>().Size = size;
                    break;
            }
            o.AddComponent<BackgroundObject>();
            if (b.Floating) FloatingBlock(o, size);
        }

        // The spots cast rays at the ground as they wake: the blocks' shapes must be in the world by then.
        Physics.SyncTransforms();
        for (int i = 0; i < d.Spawns.Count; i++)
        {
            var s = d.Spawns[i];
            var o = root.CreateChild(s.Player ? "Player spot" : $"Opponent spot {i}");
            o.Transform.Position = ToVector(s.Position);
            o.SetActive(false);
            var spot = o.AddComponent<CharacterPositionAtStart>();
            spot.isPlayer = s.Player;
            spot.id = i;
            // The spot turns itself to face the camera when it wakes; the file's yaw, set after it, is the one that counts.
            o.AddComponent<SpawnYaw>().yaw = s.Yaw;
            o.Transform.Rotation = Math3D.Euler(0f, s.Yaw, 0f);
            o.SetActive(true);
        }
        for (int i = 0; i < d.KeySpots.Count; i++)
        {
            var o = root.CreateChild($"Key spot {i}");
            o.Transform.Position = ToVector(d.KeySpots[i]);
            o.AddComponent<KeyChestRoomPositionInLevel>();
        }
        for (int i = 0; i < d.FallZones.Count; i++)
        {
            var z = d.FallZones[i];
            var o = root.CreateChild($"Fall zone {i}");
            o.Transform.Position = ToVector(z.Position);
            var box = o.AddComponent<BoxCollider>();
            box.Size = ToVector(z.Size);
            box.IsTrigger = true;
            o.AddComponent<LevelFallZone>().box = box;
        }
        // The level is built during its scene's start: the rows along its curves are built now, so the fighters, the
        // shadow pass and the path grid find the road; their colliders follow a frame later.
        if (LevelSplines.Build(root, d) is { } generation && scene.IsRunning) generation.Generate();
        foreach (var prop in d.Props)
        {
            var o = LevelProps.Create(prop.Template, root.Transform);
            o.Transform.Position = ToVector(prop.Position);
            o.Transform.Rotation = Math3D.Euler(0f, prop.Yaw, 0f);
            LevelProps.ApplySettings(prop, o);
            // An item comes back to where the level put it, under the level root (where the fighters look for items);
            // the items inside a prop (a sign on its post, the second stick of nunchucks) under their own parents.
            foreach (var item in o.GetComponentsInChildren<Item>(true))
            {
                var t = item.Transform;
                item.Init(item.SceneObject == o ? root.Transform : t.Parent, t.Position, t.Rotation, t.LocalScale, false);
            }
            if (prop.MoreWeapon) o.AddComponent<DisableIfNotAbtestMoreWeapon>();
        }
        return level;
    }
}

/// Props a level file names by template: physical items on the item layer and decor on the background layer.
/// Decor props keep their own colours (trees stay green); only the level's blocks are painted from the palette.
/// Other code may add templates; a level file naming an unknown one does not load.
public static class LevelProps
{
    public static readonly Dictionary<string, Func<Transform, SceneObject>> Templates = new()
    {
        ["Crate"] = p => Physical(p, "Crate", Primitives.RoundedBox(new Vector3(1.2f), 0.12f, 2), new Color(0.85f, 0.6f, 0.35f), 3f, o => o.AddComponent<BoxCollider>().Size = new Vector3(1.2f)),
        ["Ball"] = p => Physical(p, "Ball", Primitives.Sphere(0.6f, 20, 14), new Color(1f, 0.4f, 0.45f), 1.5f, o => o.AddComponent<SphereCollider>().Radius = 0.6f),
        ["Barrel"] = p => Physical(p, "Barrel", Primitives.Cylinder(0.5f, 1.3f, 20), new Color(0.35f, 0.65f, 1f), 2.5f, o =>
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.Axis = CapsuleAxis.Y; c.Radius = 0.5f; c.Height = 1.3f;
        }),
        ["Club"] = p => GrabbableItem(p, ItemTemplates.Club),
        ["Bat"] = p => GrabbableItem(p, ItemTemplates.Bat),
        ["Box"] = p => GrabbableItem(p, ItemTemplates.Box),
        ["Chair"] = p => GrabbableItem(p, ItemTemplates.Chair),
        [WeaponTemplates.Pistol] = p => GrabbableItem(p, WeaponTemplates.Pistol),
        [WeaponTemplates.WaterPistol] = p => GrabbableItem(p, WeaponTemplates.WaterPistol),
        [WeaponTemplates.TriggerPistol] = p => GrabbableItem(p, WeaponTemplates.TriggerPistol),
        [WeaponTemplates.Crossbow] = p => GrabbableItem(p, WeaponTemplates.Crossbow),
        [WeaponTemplates.FoodLauncher] = p => GrabbableItem(p, WeaponTemplates.FoodLauncher),
        [WeaponTemplates.EnergyGauntlet] = p => GrabbableItem(p, WeaponTemplates.EnergyGauntlet),
        [WeaponTemplates.RocketLauncher] = p => GrabbableItem(p, WeaponTemplates.RocketLauncher),
        [WeaponTemplates.Fan] = p => GrabbableItem(p, WeaponTemplates.Fan),
        [MeleeTemplates.BigSword] = p => GrabbableItem(p, MeleeTemplates.BigSword),
        [MeleeTemplates.LightSaber] = p => GrabbableItem(p, MeleeTemplates.LightSaber),
        [MeleeTemplates.ChainSaw] = p => GrabbableItem(p, MeleeTemplates.ChainSaw),
        [MeleeTemplates.Glove] = p => GrabbableItem(p, MeleeTemplates.Glove),
        [MeleeTemplates.Grenade] = p => GrabbableItem(p, MeleeTemplates.Grenade),
        [MeleeTemplates.HarpoonGun] = p => GrabbableItem(p, MeleeTemplates.HarpoonGun),
        [SpecialItemTemplates.WaterJetpack] = p => GrabbableItem(p, SpecialItemTemplates.WaterJetpack),
        [SpecialItemTemplates.WaterJet] = p => GrabbableItem(p, SpecialItemTemplates.WaterJet),
        [SpecialItemTemplates.Nunchucks] = p => GrabbableItem(p, SpecialItemTemplates.Nunchucks),
        [SpecialItemTemplates.StreetLamp] = p => GrabbableItem(p, SpecialItemTemplates.StreetLamp),
        [SpecialItemTemplates.TrafficCone] = p => GrabbableItem(p, SpecialItemTemplates.TrafficCone),
        [SpecialItemTemplates.HingedSign] = SpecialItemTemplates.CreateHingedSign,
        [WeaponTemplates.Turret] = WeaponTemplates.CreateTurret,
        [WeaponTemplates.Pinata] = WeaponTemplates.CreatePinata,
        ["Tree"] = Tree,
        ["Rock"] = p => Decor(p, "Rock", Primitives.Sphere(0.5f, 14, 9), new Vector3(2.2f, 1.3f, 1.8f), new Color(0.8f, 0.78f, 0.85f)),
        ["Cloud"] = Cloud,
        [BreakableProps.Vase] = BreakableProps.MakeVase,
        [BreakableProps.Statue] = BreakableProps.MakeStatue,
        [BreakableProps.Barrels] = BreakableProps.MakeBarrels,
        [BreakableProps.BrickWall] = BreakableProps.MakeBrickWall,
        [BreakableProps.GlassKiosk] = BreakableProps.MakeGlassKiosk,
        [CrusherProp.Name] = CrusherProp.Make,
    };

    public static IEnumerable<string> Names => Templates.Keys;
    public static bool IsKnown(string name) => Templates.ContainsKey(name);

    /// Templates that take a "settings" object: its type and how the built prop takes it.
    static readonly Dictionary<string, (Type Type, Action<SceneObject, object> Apply)> s_settings = new();
    // The moving and reacting props (bridges, ship, escalator, ball pit…), added once the tables above exist.
    static readonly bool s_propTemplates = PropTemplates.Register();

    // Templates of the other parts of the game, with their settings types.
    static LevelProps()
    {
        BreakableProps.RegisterSettings();
        CrusherProp.RegisterSettings();
        TrafficProps.Register();
        WaterProps.Register();
        ShatterProps.Register();
    }

    static readonly JsonSerializerOptions SettingsOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        IncludeFields = true,
    };

    /// Lets a template take a "settings" object of type T (unknown keys refused); a prop without one gets new T().
    public static void RegisterSettings<T>(string template, Action<SceneObject, T> apply) where T : class, new() =>
        s_settings[template] = (typeof(T), (o, v) => apply(o, (T)v));

    public static bool TakesSettings(string template) => s_settings.ContainsKey(template);

    /// What is wrong with a prop's settings: present for a template that takes none, unreadable, or refused by the
    /// settings' own check.
    public static IEnumerable<string> SettingsProblems(PropData prop)
    {
        var problems = new List<string>();
        ReadSettings(prop, problems);
        return problems;
    }

    static object? ReadSettings(PropData prop, List<string>? problems)
    {
        if (!s_settings.TryGetValue(prop.Template, out var entry))
        {
            if (prop.Settings is not null) problems?.Add($"the template \"{prop.Template}\" takes no settings");
            return null;
        }
        object? value;
        if (prop.Settings is not { } json) value = Activator.CreateInstance(entry.Type);
        else
        {
            try { value = json.Deserialize(entry.Type, SettingsOptions); }
            catch (JsonException e) { problems?.Add(e.Message); return null; }
            if (value is null) { problems?.Add("must be an object"); return null; }
        }
        if (value is IPropSettings checkable) problems?.AddRange(checkable.Problems());
        return value;
    }

    /// Hands a built prop its settings (the defaults when the file gives none).
    public static void ApplySettings(PropData prop, SceneObject built)
    {
        if (!s_settings.TryGetValue(prop.Template, out var entry)) return;
        if (ReadSettings(prop, null) is { } value) entry.Apply(built, value);
    }

    public static SceneObject Create(string name, Transform parent) =>
        Templates.TryGetValue(name, out var make) ? make(parent) : throw new LevelFileException(parent.SceneObject.Name, $"unknown prop template \"{name}\"");

    static SceneObject Physical(Transform parent, string name, Mesh mesh, Color color, float mass, Action<SceneObject> collider)
    {
        var o = parent.SceneObject.CreateChild(name);
        o.Layer = LayersInt.Item;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color) { Name = name };
        collider(o);
        o.AddComponent<Rigidbody>().Mass = mass;
        o.AddComponent<LevelProp>();
        return o;
    }

    /// A grabbable item (club, bat, box, chair, a weapon) under the level root; the level places it.
    static SceneObject GrabbableItem(Transform parent, string name)
    {
        var item = ItemTemplates.Create(parent.SceneObject.Scene!, name, Vector3.Zero)!;
        item.Transform.SetParent(parent, false);
        return item.SceneObject;
    }

    static SceneObject Decor(Transform parent, string name, Mesh mesh, Vector3 scale, Color color)
    {
        var o = parent.SceneObject.CreateChild(name);
        o.Layer = LayersInt.Background;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color) { Name = name };
        return o;
    }

    static SceneObject Tree(Transform parent)
    {
        var o = parent.SceneObject.CreateChild("Tree");
        o.Layer = LayersInt.Background;
        var trunk = o.CreateChild("Trunk");
        trunk.Layer = LayersInt.Background;
        trunk.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var tr = trunk.AddComponent<MeshRenderer>();
        tr.Mesh = Primitives.Cylinder(0.25f, 2f, 12);
        tr.SharedMaterial = new Material(new Color(0.7f, 0.5f, 0.35f)) { Name = "Trunk" };
        var crown = trunk.CreateChild("Crown");
        crown.Layer = LayersInt.Background;
        crown.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        crown.Transform.LocalScale = new Vector3(2.2f, 2f, 2.2f);
        var cr = crown.AddComponent<MeshRenderer>();
        cr.Mesh = Primitives.Sphere(0.5f, 16, 10);
        cr.SharedMaterial = new Material(new Color(0.4f, 0.82f, 0.5f)) { Name = "Crown" };
        return o;
    }

    static SceneObject Cloud(Transform parent)
    {
        var o = parent.SceneObject.CreateChild("Cloud");
        o.Layer = LayersInt.Background;
        var m = new Material(Color.White) { Name = "Cloud" };
        m.SetColor("_SpecColor", Color.Black);
        for (int k = 0; k < 4; k++)
        {
            var puff = o.CreateChild("Puff");
            puff.Layer = LayersInt.Background;
            puff.Transform.LocalPosition = new Vector3(k * 2.2f - 3.3f, (k % 2) * 0.7f, 0);
            puff.Transform.LocalScale = new Vector3(3.6f + (k % 2) * 1.4f);
            var r = puff.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Sphere(0.5f, 14, 9);
            r.SharedMaterial = m;
            r.ReceiveShadows = false;
        }
        return o;
    }
}

/// Turns a spawn spot to the level file's yaw once the spot has settled on the ground.
public sealed class SpawnYaw : Component
{
    public float yaw;
    protected override void OnCreated() => Transform.Rotation = Math3D.Euler(0f, yaw, 0f);
}

/// A physical prop of a level; the theming pass paints it in the palette's item colour.
public sealed class LevelProp : Component
{
    public bool canChangeColor = true;
}

/// The shipped level list: assets/levels/list.json names the main and bonus level files in play order.
/// A level that cannot be played is left out with one line naming its file and what is wrong; the list plays on with
/// the levels that load. A list that cannot be read, or whose main levels all fail, leaves nothing to play.
public static class LevelList
{
    public const string FileName = "list.json";
    /// The largest list file that is read.
    public const long MaxFileBytes = 256 << 10;
    /// Exit code of a run that ends because no level can be played.
    public const int NoLevelExitCode = 3;
    /// Valid ranges of the list's numbers (a negative frequency means no bonus level; below 1, no restart).
    public const int MaxBonusFrequency = 1000, MaxRestartLevel = 100000;

    static string? _folder;

    /// Where the list and its levels are read from: the shipped folder unless a test or a tool points elsewhere
    /// (null puts it back).
    public static string? Folder
    {
        get => _folder ?? LevelFile.ShippedFolder;
        set => _folder = value;
    }

    public sealed class ListData
    {
        public required string Name { get; init; }
        public int LevelBonusFrequency { get; init; }
        public int RestartListAtLevel { get; init; } = -1;
        public required List<string?> Levels { get; init; }
        public List<string?> BonusLevels { get; init; } = new();
    }

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// Reads the list file of a folder; throws <see cref="LevelListException"/> naming the file and the reason.
    public static ListData Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!SafeFile.TryReadAllText(path, MaxFileBytes, out var text, out var problem))
            throw new LevelListException($"{path}: the level list cannot be read ({(problem == "missing" ? "the file is missing" : problem)})");
        try { return JsonSerializer.Deserialize<ListData>(text, Options) ?? throw new LevelListException($"{path}: the level list is empty"); }
        catch (JsonException e) { throw new LevelListException($"{path}: the level list is not valid ({e.Message})"); }
    }

    // Level files read and checked ahead on a worker thread, by path, each handed out once.
    sealed record ReadAhead(string Folder, Dictionary<string, (LevelData? Data, LevelFileException? Error)> Files);
    static Task<ReadAhead>? _ahead;

    /// Starts reading and checking the list's level files on a worker thread, for the next <see cref="Load"/> of
    /// that folder: a start-up has them ready when its game scene is built. What the worker cannot finish, the load
    /// does itself, with the same messages.
    public static void Prepare(string? folder = null)
    {
        string f = folder ?? Folder!;
        // The checks' tables are filled by class initialisers: run on this thread, in the game's order, not the worker's.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(LevelProps).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(LevelFile).TypeHandle);
        Interlocked.Exchange(ref _ahead, Task.Run(() => ReadFilesAhead(f)));
    }

    static ReadAhead ReadFilesAhead(string folder)
    {
        var files = new Dictionary<string, (LevelData?, LevelFileException?)>(StringComparer.Ordinal);
        ListData list;
        try { list = Read(folder); }
        catch (LevelListException) { return new(folder, files); }
        foreach (var name in list.Levels.Concat(list.BonusLevels))
        {
            if (string.IsNullOrWhiteSpace(name)) continue;
            var path = Path.Combine(folder, name);
            if (files.ContainsKey(path)) continue;
            try { files[path] = (LevelFile.Load(path), null); }
            catch (LevelFileException e) { files[path] = (null, e); }
        }
        return new(folder, files);
    }

    static Dictionary<string, (LevelData? Data, LevelFileException? Error)>? TakeAhead(string folder)
    {
        if (Interlocked.Exchange(ref _ahead, null) is not { } task) return null;
        try { return task.GetAwaiter().GetResult() is { } r && r.Folder == folder ? r.Files : null; }
        catch (Exception) { return null; }
    }

    /// The level list with one template per level that loads. Throws <see cref="LevelListException"/> when the list
    /// is unreadable or none of its main levels loads.
    public static LevelManager Load(string? folder = null)
    {
        folder ??= Folder!;
        var ahead = TakeAhead(folder);
        var listPath = Path.Combine(folder, FileName);
        var list = Read(folder);
        int frequency = InRange(listPath, "levelBonusFrequency", list.LevelBonusFrequency, -MaxBonusFrequency, MaxBonusFrequency, 0);
        int restart = InRange(listPath, "restartListAtLevel", list.RestartListAtLevel, -1, MaxRestartLevel, -1);
        var manager = new LevelManager { Name = list.Name, listName = list.Name, restartListAtLevel = restart };
        manager.levelBonusFrequency.value = frequency;
        AddAll(folder, listPath, "levels", list.Levels, manager.levels, ahead);
        AddAll(folder, listPath, "bonusLevels", list.BonusLevels, manager.bonusLevels, ahead);
        if (manager.levels.Count == 0)
            throw new LevelListException(list.Levels.Count == 0
                ? $"{listPath}: the level list names no main level"
                : $"{listPath}: none of its {list.Levels.Count} main levels can be played");
        return manager;
    }

    /// The list for this run, or none: then the run ends with the reason and <see cref="NoLevelExitCode"/>, rather
    /// than showing a game with no level in it.
    public static LevelManager? LoadForRun()
    {
        try { return Load(); }
        catch (LevelListException e)
        {
            Application.Fail($"No level can be played: {e.Message}. The game stops.", NoLevelExitCode);
            return null;
        }
    }

    static int InRange(string listPath, string key, int value, int min, int max, int fallback)
    {
        if (value >= min && value <= max) return value;
        Log.Error($"{listPath}: $.{key}: {value} is outside the allowed range [{min}, {max}]; keeps {fallback}");
        return fallback;
    }

    static void AddAll(string folder, string listPath, string key, List<string?> names, List<LevelInterface> into,
        Dictionary<string, (LevelData? Data, LevelFileException? Error)>? ahead)
    {
        for (int i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (string.IsNullOrWhiteSpace(name))
            {
                Log.Error($"{listPath}: $.{key}[{i}] names no level file; it is left out");
                continue;
            }
            var path = Path.Combine(folder, name);
            try { into.Add(Template(path, ahead)); }
            catch (LevelFileException e)
            {
                Log.Error($"Level {name} ({path}) is left out: {e.Problem}");
            }
        }
    }

    static Level Template(string path, Dictionary<string, (LevelData? Data, LevelFileException? Error)>? ahead)
    {
        LevelData d;
        if (ahead is not null && ahead.Remove(path, out var read)) d = read.Data ?? throw read.Error!;
        else d = LevelFile.Load(path);
        var t = SceneObject.CreateTemplate("LEVEL " + d.Name);
        var level = t.AddComponent<Level>();
        level.data = d;
        level.isBonusLevel = d.Bonus;
        return level;
    }
}
