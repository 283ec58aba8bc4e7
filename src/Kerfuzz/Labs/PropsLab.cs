using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Navigation;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz.App.Labs;

/// `--scene props-lab`: one of each level prop on a floor (assets/levels/labs/props-lab.json, built by the level
/// builder and wired as the game wires a level), the player's fighter on the mouse-drag joystick to push them around,
/// the path grid scanned as in the game (the plank bridge drops when it is done). Keys: V switches between the
/// overview and a camera following the player, R reloads the lab. KERFUZZ_PROPS_LAB_DEMO=1 walks the player through
/// the ball pit and onto the booster by itself.
public static class PropsLab
{
    public static string LayoutFile => Path.Combine(LevelFile.ShippedFolder, "labs", "props-lab.json");

    [DevScene("props-lab")]
    public static void Build(Scene scene)
    {
        LayersInt.EnsureNames();
        var s = RenderWorld.Current.Settings;
        s.GradientTop = new Color(0.45f, 0.72f, 1f);
        s.GradientBottom = new Color(0.9f, 0.96f, 1f);
        s.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.45f));

        LevelData data;
        try { data = LevelFile.Load(LayoutFile); }
        catch (LevelFileException e) { Log.Error($"Props lab: {e.Message}"); return; }
        var level = LevelFile.Build(scene, data);
        var gridReady = new CvGameEvent { Name = "aStarScanIsReady" };
        LevelPropWiring.Wire(level.SceneObject, gridReady, LabRelays.PhysicsStep(scene));

        var camObj = scene.Create("Main Camera", tag: "MainCamera");
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Gradient;
        cam.FieldOfView = 46f;
        cam.FarClip = 300f;

        var spot = data.Spawns.First(x => x.Player);
        var player = FighterTemplate.Spawn<PlayerThrower>(scene, LevelFile.ToVector(spot.Position), spot.Yaw,
            new PlayerColor("RED", new Color(0.95f, 0.35f, 0.4f)), "Player", isPlayer: true);
        player.driveItself = true;

        var lab = scene.Create("Props lab");
        var joystick = lab.AddComponent<CvJoystick>();
        var driver = lab.AddComponent<PropsLabDriver>();
        driver.player = player;
        driver.joystick = joystick;
        driver.camera = cam.Transform;
        var scan = lab.AddComponent<PropsLabGridScan>();
        scan.level = level;
        scan.gridReady = gridReady;
        Log.Info("Props lab: drag to walk the fighter; V overview or follow camera, R reloads.");
    }
}

/// Scans the lab's path grid over frames as the game does, then raises the grid-ready event.
public sealed class PropsLabGridScan : Component
{
    public Level? level;
    public CvGameEvent? gridReady;

    protected override void OnSceneStart()
    {
        if (level is null) return;
        var pathfinder = SceneObject.CreateChild("PATHFINDER").AddComponent<Pathfinder>();
        GameManager.ConfigureGrid(pathfinder.Grid, GameManager.GetBounds(level.SceneObject, LayersInt.Ground));
        StartRoutine(Scan(pathfinder));
    }

    IEnumerator Scan(Pathfinder pathfinder)
    {
        foreach (var _ in pathfinder.ScanAsync()) yield return Wait.Frame;
        Log.Info("Props lab: grid scanned; the plank bridge hangs free.");
        gridReady?.Raise();
    }
}

/// Binds the joystick to the player, moves the camera (overview or following) and takes the lab's keys.
public sealed class PropsLabDriver : Component
{
    public PlayerThrower? player;
    public CvJoystick? joystick;
    public Transform? camera;
    public bool follow;
    static readonly Vector3 Overview = new(0f, 20.5f, -24f), OverviewTarget = new(0f, 0f, 3.2f);
    static readonly Vector3 FollowOffset = new(0f, 9f, -12f);
    readonly bool _demo = Environment.GetEnvironmentVariable("KERFUZZ_PROPS_LAB_DEMO") is { Length: > 0 };

    protected override void OnSceneStart()
    {
        if (player is not null && joystick is not null)
        {
            joystick.InitJoystick(player);
            joystick.EnableJoystick(true);
        }
        PlaceCamera(1f);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.V)) follow = !follow;
        if (Input.GetKeyDown(Key.R)) SceneManager.LoadBuilt("props-lab", PropsLab.Build);
        if (_demo) Demo();
        PlaceCamera(Math.Clamp(3f * Time.DeltaTime, 0f, 1f));
    }

    void PlaceCamera(float blend)
    {
        if (camera is null) return;
        Vector3 at, target;
        if (follow && player?.Root is { } root) { target = root.Transform.Position; at = target + FollowOffset; }
        else { at = Overview; target = OverviewTarget; }
        camera.Position = Vector3.Lerp(camera.Position, at, blend);
        camera.LookAt(target);
    }

    // Through the ball pit's way in, across it and out toward the booster.
    void Demo()
    {
        if (player is null) return;
        float t = Time.TimeSinceLevelLoad;
        Vector2? dir = t switch
        {
            < 1f => null,
            < 3.2f => new Vector2(0.55f, 0.25f),
            < 5.4f => new Vector2(0.1f, 0.7f),
            < 7f => new Vector2(-0.7f, -0.2f),
            _ => null,
        };
        if (dir is { } d)
        {
            if (!player.isTouchDown) player.OnJoystickStart();
            player.OnJoystickMove(d);
        }
        else if (player.isTouchDown) player.OnJoystickEnd();
    }
}
