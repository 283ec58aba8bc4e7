using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz.App;

/// `--scene fight-lab`: the player fighter on the mouse-drag joystick, two standing dummies with health, and
/// the first levels' items around. Walking into a dummy punches it; a club hits harder; boxes and balls are
/// thrown when the drag ends. Every change of a dummy's health is logged; a dead dummy fades grey and drops coins.
public static class FightLab
{
    [DevScene("fight-lab")]
    public static void Build(Scene scene)
    {
        if (Corvane.Engine.Layers.NameToLayer("Ground") < 0) Corvane.Engine.Layers.SetName(14, "Ground");
        var cam = scene.Create("Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0, 11f, -14f);
        cam.Transform.Rotation = Math3D.Euler(35f, 0f, 0f);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.6f, 0.78f, 0.95f);

        var floor = scene.Create("Floor", 14);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.Box(new Vector3(40, 1, 40));
        fr.SharedMaterial = new Material(new Color(0.45f, 0.75f, 0.45f));

        var player = FighterTemplate.Spawn<PlayerThrower>(scene, new Vector3(0, 0, -4f), 0, new PlayerColor("RED", new Color(0.95f, 0.35f, 0.35f)), "Player", isPlayer: true);
        player.driveItself = true;
        var blue = FighterTemplate.Spawn<StandingFighter>(scene, new Vector3(-0.4f, 0, 0.2f), 180, new PlayerColor("BLUE", new Color(0.3f, 0.55f, 0.95f)), "Blue dummy");
        var yellow = FighterTemplate.Spawn<StandingFighter>(scene, new Vector3(4.5f, 0, 2f), 200, new PlayerColor("YELLOW", new Color(0.95f, 0.85f, 0.3f)), "Yellow dummy");
        foreach (var f in new RagdollController[] { player, blue, yellow }) f.SetHealth(100f);

        ItemTemplates.CreateClub(scene, new Vector3(0.3f, 0, -2.4f), 90f);
        ItemTemplates.CreateBat(scene, new Vector3(-4.5f, 0, -1.5f), -20f);
        ItemTemplates.CreateChair(scene, new Vector3(3f, 0, -3.5f), 20f);
        ItemTemplates.CreateBox(scene, new Vector3(1.8f, 0, -2.2f));
        ItemTemplates.CreateBox(scene, new Vector3(2.6f, 0, -1.5f), 15f);
        ItemTemplates.CreateBall(scene, new Vector3(-1.8f, 0, -2.3f));
        ItemTemplates.CreateBall(scene, new Vector3(-6f, 0, 1f));
        ItemTemplates.CreateCrate(scene, new Vector3(-4f, 0, 3f), 10f);

        var joystickObject = scene.Create("Joystick");
        var joystick = joystickObject.AddComponent<CvJoystick>();
        var driver = joystickObject.AddComponent<FightLabDriver>();
        driver.player = player;
        driver.joystick = joystick;
        driver.camera = cam.Transform;
        driver.dummies.AddRange(new RagdollController[] { blue, yellow });
        Log.Info("Fight lab: drag with the mouse to walk; walk into a dummy to punch it, over an item to pick it up, release to drop or throw.");
    }
}

/// Binds the joystick to the player, keeps the camera on it and logs every change of the fighters' health.
/// KERFUZZ_FIGHT_LAB_DEMO=1 walks the player over the club to the blue dummy and knocks the yellow one out (for screenshots).
public sealed class FightLabDriver : Component
{
    public PlayerThrower? player;
    public CvJoystick? joystick;
    public Transform? camera;
    public readonly List<RagdollController> dummies = new();
    readonly Dictionary<RagdollController, float> _health = new();
    readonly bool _demo = Environment.GetEnvironmentVariable("KERFUZZ_FIGHT_LAB_DEMO") is { Length: > 0 };
    int _demoHits;
    Vector3 _cameraOffset;

    protected override void OnSceneStart()
    {
        if (player is null || joystick is null) return;
        joystick.InitJoystick(player);
        joystick.EnableJoystick(true);
        if (camera is not null && player.Root is not null) _cameraOffset = camera.Position - player.Root.Transform.Position;
    }

    protected override void OnFrame()
    {
        if (player is null) return;
        foreach (var f in dummies.Append(player))
        {
            float e = f.energy;
            if (_health.TryGetValue(f, out var before) && before != e)
                Log.Info($"Fight lab: {f.Name} took {before - e:0.#} damage (health {e:0.#}){(f.isDead ? ", dead" : "")}");
            _health[f] = e;
        }
        LogHand(player.GrabLeft, ref _leftHeld);
        LogHand(player.GrabRight, ref _rightHeld);
        if (_demo) Demo();
        if (camera is not null && player.Root is not null)
            camera.Position = Vector3.Lerp(camera.Position, player.Root.Transform.Position + _cameraOffset, Math.Clamp(3f * Time.DeltaTime, 0f, 1f));
    }

    string? _leftHeld, _rightHeld;

    void LogHand(HandContact? hand, ref string? held)
    {
        string? now = hand is { isGrabbingItem: true } ? hand.item?.Name ?? hand.playerGrabbed?.Name : null;
        if (now == held) return;
        Log.Info(now is not null ? $"Fight lab: {(hand!.Left ? "left" : "right")} hand grabbed {now}" : $"Fight lab: {(hand!.Left ? "left" : "right")} hand let go of {held}");
        held = now;
    }

    void Demo()
    {
        float t = Time.TimeSinceLevelLoad;
        // Walk over the club (it is picked up), stop before the blue dummy and keep the finger down so the club
        // swings at it; lift the finger at 4 s (the club drops).
        if (t > 0.5f && t < 1.45f)
        {
            if (!player!.isTouchDown) player.OnJoystickStart();
            player.OnJoystickMove(new Vector2(0f, 0.6f));
        }
        else if (t >= 1.45f && t < 4f) player!.StopMoving();
        else if (t >= 4f && player!.isTouchDown) player.OnJoystickEnd();
        // The yellow dummy is knocked out by a dozen blows from the player so its grey fade shows.
        if (dummies.Count > 1 && _demoHits < 12 && t > 1f + _demoHits * 0.2f)
        {
            _demoHits++;
            var y = dummies[1];
            y.ReceiveDamage(y.Root!.Transform.Position, Vector3.UnitX, 40f, 8f, new List<RagdollController> { player! }, false, null);
        }
    }
}
