using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz.App;

/// `--scene traffic-lab` and `--scene water-lab`: a shipped level built by the level loader the game uses, with the
/// player on the mouse-drag joystick and dummies standing on the other spots. The lab stands in for the game manager's
/// relays: the play-only frame event and the physics-step relay run as if play had started.
/// traffic-lab: 1 the street (cars every few seconds, the race car), 2 the station (train, conveyor), 3 the highway
/// (the road under the truck). Both: P pushes the dummy nearest the player hard (into the traffic or the water),
/// O throws every dummy up and away, R builds the level again.
public static class TrafficAndWaterLabs
{
    static string _trafficLevel = "street.json";

    [DevScene("traffic-lab")]
    public static void BuildTraffic(Scene scene) => Build(scene, _trafficLevel, traffic: true);

    [DevScene("water-lab")]
    public static void BuildWater(Scene scene) => Build(scene, "lagoon.json", traffic: false);

    static void Build(Scene scene, string file, bool traffic)
    {
        LevelData data;
        try { data = LevelFile.Load(Path.Combine(LevelFile.ShippedFolder, file)); }
        catch (LevelFileException e) { Log.Error($"Lab: {e.Message}"); return; }
        var level = LevelFile.Build(scene, data);
        Paint(level, LevelAssets.Current.palettes, NumberOf(file));

        var cam = scene.Create("Camera", tag: "MainCamera");
        cam.Transform.Rotation = Math3D.Euler(38f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.FarClip = 300f;
        camera.ClearFlags = CameraClearFlags.Gradient;

        var o = scene.Create("Lab driver");
        var joystick = o.AddComponent<CvJoystick>();
        var driver = o.AddComponent<TrafficAndWaterLabDriver>();
        driver.joystick = joystick;
        driver.camera = cam.Transform;
        driver.data = data;
        driver.traffic = traffic;
        Log.Info(traffic
            ? $"Traffic lab ({data.Name}): drag to walk; 1 street, 2 station, 3 highway; P pushes a dummy, O throws them all, R rebuilds."
            : "Water lab: drag to walk; P pushes a dummy into the water, O throws them all, R rebuilds.");
    }

    /// The level's look as the theming pass gives it: the gradient, fog and water from a palette of the level list.
    static void Paint(Level level, ColorManager palette, int levelNumber)
    {
        Color C(string key) => palette.GetColor(levelNumber, key);
        var s = RenderWorld.Current.Settings;
        s.GradientTop = C("background_color");
        s.GradientBottom = C("ground_fog");
        s.HeightFogColor = s.DistanceFogColor = C("ground_fog");
        s.HeightFogStart = level.fogStartPos;
        s.HeightFogEnd = level.fogEndPos;
        s.DistanceFogStart = 35f;
        s.DistanceFogEnd = 110f;
        GameManager.PaintWater(level, C("ground_fog"), C("background_color"));
    }

    /// The level number at which the game plays a shipped level file (its palette is that level's); 1 when the list
    /// does not hold it.
    static int NumberOf(string file)
    {
        try
        {
            var list = LevelList.Load();
            for (int n = 1; n <= LevelOverride.HighestLevel(list); n++)
                if ((list.GetLevel(n, LevelManager.ListName) as Level)?.data?.Source is { } source && Path.GetFileName(source) == file) return n;
        }
        catch (LevelListException e) { Log.Warning($"Lab: {e.Message}; the first level's colours"); }
        return 1;
    }

    public static void ShowTrafficLevel(string file)
    {
        _trafficLevel = file;
        SceneManager.LoadBuilt("traffic-lab", BuildTraffic);
    }

    public static void Rebuild(bool traffic)
    {
        if (traffic) SceneManager.LoadBuilt("traffic-lab", BuildTraffic);
        else SceneManager.LoadBuilt("water-lab", BuildWater);
    }
}

/// The lab's relays, camera and keys.
public sealed class TrafficAndWaterLabDriver : Component
{
    public LevelData? data;
    public PlayerThrower? player;
    public CvJoystick? joystick;
    public Transform? camera;
    public bool traffic;
    public readonly List<RagdollController> dummies = new();
    readonly Vector3 _cameraOffset = new(0f, 14f, -17f);

    /// KERFUZZ_LAB_DEMO=1 throws every dummy two seconds in (for screenshots).
    readonly bool _demo = Environment.GetEnvironmentVariable("KERFUZZ_LAB_DEMO") is { Length: > 0 };
    bool _demoDone;

    /// The fighters come once the level's own hooks run (the swim-ring level gives them their rings).
    void SpawnFighters()
    {
        var scene = SceneObject.Scene!;
        var spots = data!.Spawns;
        var me = spots.First(s => s.Player);
        player = FighterTemplate.Spawn<PlayerThrower>(scene, LevelFile.ToVector(me.Position), me.Yaw,
            new PlayerColor("RED", new Color(0.95f, 0.35f, 0.35f)), "Player", isPlayer: true);
        player.driveItself = true;
        player.SetHealth(1000f);
        var colours = new[] { new Color(0.3f, 0.55f, 0.95f), new Color(0.95f, 0.85f, 0.3f), new Color(0.4f, 0.85f, 0.5f), new Color(0.8f, 0.45f, 0.95f) };
        int k = 0;
        foreach (var s in spots.Where(s => !s.Player))
        {
            var d = FighterTemplate.Spawn<StandingFighter>(scene, LevelFile.ToVector(s.Position), s.Yaw, new PlayerColor($"DUMMY {k + 1}", colours[k % colours.Length]), $"Dummy {k + 1}");
            d.SetHealth(1000f);
            dummies.Add(d);
            k++;
        }
    }

    protected override void OnSceneStart()
    {
        if (data is null || joystick is null) return;
        SpawnFighters();
        if (player is null) return;
        joystick.InitJoystick(player);
        joystick.EnableJoystick(true);
        // Play "starts" at once: the road places what it shows when play starts.
        GameSceneAssets.Current.gameHasStarted.Raise(true);
        if (camera is not null && player.Root is not null) camera.Position = player.Root.Transform.Position + _cameraOffset;
    }

    protected override void OnPhysicsStep() => FrameworkAssets.Current.onFixedUpdate.Raise(true);

    protected override void OnFrame()
    {
        GameSceneAssets.Current.soUpdate.Raise();
        if (Input.GetKeyDown(Key.R)) TrafficAndWaterLabs.Rebuild(traffic);
        if (traffic)
        {
            if (Input.GetKeyDown(Key.Alpha1)) TrafficAndWaterLabs.ShowTrafficLevel("street.json");
            if (Input.GetKeyDown(Key.Alpha2)) TrafficAndWaterLabs.ShowTrafficLevel("station.json");
            if (Input.GetKeyDown(Key.Alpha3)) TrafficAndWaterLabs.ShowTrafficLevel("highway.json");
        }
        if (player?.Root is not { } me) return;
        if (_demo && !_demoDone && Time.TimeSinceLevelLoad > 2f) { _demoDone = true; foreach (var d in dummies) Push(d, 10f, 9f); }
        if (Input.GetKeyDown(Key.P)) Push(Nearest(me.Transform.Position), 14f, 6f);
        if (Input.GetKeyDown(Key.O)) foreach (var d in dummies) Push(d, 10f, 9f);
        if (camera is not null)
            camera.Position = Vector3.Lerp(camera.Position, me.Transform.Position + _cameraOffset, Math.Clamp(2.5f * Time.DeltaTime, 0f, 1f));
    }

    RagdollController? Nearest(Vector3 at) =>
        dummies.Where(d => Alive(d) && d.Root is not null).OrderBy(d => Vector3.Distance(d.Root!.Transform.Position, at)).FirstOrDefault();

    /// A shove away from the player (out of the level's middle when it stands on the player), and up.
    void Push(RagdollController? f, float out_, float up)
    {
        if (f?.Root is null || player?.Root is null) return;
        var away = f.Root.Transform.Position - player.Root.Transform.Position;
        away.Y = 0;
        if (away.LengthSquared() < 0.01f) away = f.Root.Transform.Position with { Y = 0 };
        if (away.LengthSquared() < 0.01f) away = Vector3.UnitX;
        var v = Vector3.Normalize(away) * out_ + Vector3.UnitY * up;
        f.ActivateRagdoll();
        foreach (var rb in f.Ragdoll_RB) if (rb is not null) rb.Velocity = v;
    }
}
