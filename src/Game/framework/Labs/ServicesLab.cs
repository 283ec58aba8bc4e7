/*
 * Builds a small playable test scene in code and runs its per-frame logic. Build creates the
 * camera, ground, pool manager, sound, player block, coin template and eight coin spots, then
 * hands the references to a ServicesLabDriver placed on the joystick's own object. At scene start
 * the driver listens to the joystick and turns its touch handling on; from then on the joystick's
 * events only store a move vector. Each frame applies that vector to the block, collects live
 * coins within reach and respawns those whose wait is over.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Internal;

/// A developer scene of the framework services: drag the mouse to steer a block through the floating joystick,
/// collect spinning coins (pooled, with "SOUND COIN" and a counted haptic), and watch them come back from the pool.
/// The executable registers it as a dev scene.
public static class ServicesLab
{
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0f, 14f, -12f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 1f));
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.16f, 0.2f, 0.3f);

        var ground = scene.Create("Ground", layer: 14);
        Draw(ground, Primitives.Plane(24, 24), new Color(0.35f, 0.62f, 0.42f));

        var handler = scene.Create(ABTestHandler.ObjectName);
        handler.AddComponent<ABTestHandler>();
        scene.Create("POOL MANAGER").AddComponent<ICvPoolManager>();

        var sound = SoundService(scene);

        var player = scene.Create("Player");
        Draw(player, Primitives.Box(new Vector3(1f, 1.6f, 1f)), new Color(0.95f, 0.45f, 0.3f));
        player.Transform.Position = new Vector3(0, 0.8f, 0);

        var coin = SceneObject.CreateTemplate("COIN 3D");
        var coinShape = coin.CreateChild("shape");
        Draw(coinShape, Primitives.Sphere(0.5f), new Color(1f, 0.82f, 0.2f));
        coinShape.Transform.LocalScale = new Vector3(0.24f, 0.24f, 0.06f);
        var coinTemplate = coin.AddComponent<Coin3D>();
        coinTemplate.prepoolTotal = 8;

        for (int i = 0; i < 8; i++)
        {
            // Spreads the spots evenly on a circle of radius 6: i = 2 gives a quarter turn, so the
            // spot lies at about (0, 1.2, 6).
            float a = i / 8f * MathF.Tau;
            var spot = scene.Create($"Coin spot {i}");
            spot.Transform.Position = new Vector3(MathF.Cos(a) * 6f, 1.2f, MathF.Sin(a) * 6f);
            // The spot stays inactive while its component is added, so the template is already
            // assigned when the spot becomes active.
            spot.SetActive(false);
            var s = spot.AddComponent<Coin3DSelfSpawn>();
            s.template = coinTemplate;
            spot.SetActive(true);
        }

        var joystickObject = scene.Create("Joystick");
        var joystick = joystickObject.AddComponent<CvJoystickInterface>();
        var lab = joystickObject.AddComponent<ServicesLabDriver>();
        lab.player = player.Transform;
        lab.joystick = joystick;
        lab.coinTemplate = coinTemplate;
        lab.sound = sound;
    }

    /// A sound service with every synthesised sound, switched on for a lab (it waits for the switch holder).
    public static SoundManager SoundService(Scene scene)
    {
        var soundObject = scene.Create("SoundManager");
        // Kept inactive until the switch is set and Init has run, so activation comes last.
        soundObject.SetActive(false);
        var sound = soundObject.AddComponent<SoundManager>();
        sound.USE_SOUNDS = new GlobalBool(true);
        sound.Init();
        soundObject.SetActive(true);
        return sound;
    }

    static void Draw(SceneObject o, Mesh mesh, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color);
    }
}

/// Moves the lab's block from the joystick and collects the coins it reaches; collected spots refill after 3 s.
public sealed class ServicesLabDriver : Component
{
    public Transform? player;
    public CvJoystickInterface? joystick;
    public Coin3D? coinTemplate;
    public SoundManager? sound;
    public float speed = 6f;
    public int collected;

    /// <summary>
    /// Last vector the joystick sent; it persists between swipe reports, so a finger held still
    /// keeps the block moving until touch-up zeroes it.
    /// </summary>
    Vector2 _move;
    bool _soundOn;
    readonly List<(Vector3 Position, float At)> _refill = new();

    protected override void OnSceneStart()
    {
        if (joystick is null) return;
        joystick.onMove.AddListener(v => _move = v);
        joystick.onMoveEnd.AddListener(() => _move = Vector2.Zero);
        // The joystick subscribes to no gestures until this call.
        joystick.EnableJoystick(true);
        sound?.OnABTestInitialized();
    }

    protected override void OnFrame()
    {
        // Waits for the sound manager instance, then sets the flag once, so a later change to it
        // is not overwritten every frame.
        if (!_soundOn && SoundManager.instance is not null)
        {
            SoundManager.isActivate = true;   // on for the lab, without touching the saved choice
            _soundOn = true;
        }
        if (player is null || coinTemplate is null) return;
        // Joystick up (+y) becomes world +z. In STATIC and DRAG modes the vector is at most 1
        // long, so the block moves at most 6 units per second.
        player.Position += new Vector3(_move.X, 0, _move.Y) * speed * Time.DeltaTime;

        foreach (var c in coinTemplate.GetAllObjects())
        {
            if (!c.IsAlive || !c.SceneObject.ActiveInHierarchy) continue;
            var p = c.Transform.Position;
            // Compares ground positions only, since coins and block sit at different heights.
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(player.Position.X, player.Position.Z)) > 1.1f) continue;
            ((Coin3D)c).OnCollect();
            SoundManager.PlayFX("SOUND COIN");
            collected++;
            Log.Info($"+1$ ({collected})");
            _refill.Add((p, Time.Now + 3f));
        }

        // Runs after the loop above, so nothing is spawned during that enumeration; going
        // backwards keeps the remaining indices valid after RemoveAt.
        for (int i = _refill.Count - 1; i >= 0; i--)
        {
            if (Time.Now < _refill[i].At) continue;
            var c = coinTemplate.GetPooledInstance<Coin3D>(_refill[i].Position);
            if (c is not null) c.Transform.LocalScale = new Vector3(Coin3DSpawnable.CoinScale);
            _refill.RemoveAt(i);
        }
    }
}
