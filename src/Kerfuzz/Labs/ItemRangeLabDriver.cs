using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Kerfuzz.App;

/// The keys and camera of a lab where items are handed to the player: a fresh copy of item N in the player's right
/// hand on key N (1–9, then 0), fresh standing dummies on R, the camera following the player at its start offset.
/// The player walks on the mouse-drag joystick.
public abstract class ItemRangeLabDriver : Component
{
    static readonly Color[] DummyColors = { new(0.3f, 0.55f, 1f), new(1f, 0.8f, 0.25f), new(0.5f, 0.85f, 0.45f), new(0.75f, 0.5f, 1f), new(0.3f, 0.85f, 0.85f) };
    static readonly Key[] ItemKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0 };

    public PlayerThrower? player;
    public CvJoystick? joystick;
    public Transform? camera;
    public readonly List<RagdollController> dummies = new();
    Vector3 _cameraOffset;

    /// The item templates the keys hand over, in key order.
    protected abstract IReadOnlyList<string> Kinds { get; }
    protected abstract IReadOnlyList<Vector3> DummySpots { get; }
    /// The lab's name in its log lines.
    protected abstract string LabName { get; }

    /// A lab's sky and fog (a gradient from <paramref name="top"/> to <paramref name="bottom"/>, fog of
    /// <paramref name="fog"/>) and its main camera at <paramref name="cameraAt"/> looking at <paramref name="lookAt"/>.
    public static Transform Stage(Scene scene, Color top, Color bottom, Color fog, Vector3 cameraAt, Vector3 lookAt, float fieldOfView)
    {
        LayersInt.EnsureNames();
        var s = RenderWorld.Current.Settings;
        s.GradientTop = top;
        s.GradientBottom = bottom;
        s.HeightFogColor = fog;
        s.HeightFogStart = -0.8f; s.HeightFogEnd = -10f;
        s.DistanceFogColor = Color.Lerp(fog, bottom, 0.5f);
        s.DistanceFogStart = 30f; s.DistanceFogEnd = 90f;

        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Transform.Position = cameraAt;
        cam.Transform.Rotation = Math3D.LookRotation(Vector3.Normalize(lookAt - cameraAt), Vector3.UnitY);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView; camera.ClearFlags = CameraClearFlags.Gradient; camera.FarClip = 300f;
        return cam.Transform;
    }

    /// Sets a lab up: the game's pool manager for the hit effects, the player standing at <paramref name="playerAt"/>
    /// (all but unhurtable), the driver with its dummies, and the keys' hint along the bottom of the screen.
    public static T Install<T>(Scene scene, string name, Transform camera, Vector3 playerAt, string hint) where T : ItemRangeLabDriver, new()
    {
        FightState.Current.effects = CvPoolManager.Create(scene, null);
        var player = FighterTemplate.Spawn<PlayerThrower>(scene, playerAt, 0, new PlayerColor("RED", new Color(1f, 0.38f, 0.38f)), "Player", isPlayer: true);
        player.driveItself = true;
        player.SetHealth(100000f);

        var o = scene.Create(name);
        var joystick = o.AddComponent<CvJoystick>();
        var lab = o.AddComponent<T>();
        lab.player = player;
        lab.joystick = joystick;
        lab.camera = camera;
        lab.SpawnDummies();

        var canvas = Ui.Canvas(scene, "CANVAS LAB", new Vector2(1920, 1080), 0.5f, 10);
        var label = Ui.Label(canvas, "Keys", hint, 30, Color.White, new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(1400, 50));
        label.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.4f);
        return lab;
    }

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
        for (int i = 0; i < DummySpots.Count; i++)
        {
            var d = FighterTemplate.Spawn<StandingFighter>(scene, DummySpots[i], 180f, new PlayerColor("DUMMY", DummyColors[i % DummyColors.Length]), $"Dummy {i + 1}");
            d.SetHealth(400f);
            dummies.Add(d);
        }
        // The items aim at whoever stands in the scene now.
        foreach (var it in SceneObject.FindObjectsOfType<Item>()) it.players = SceneObject.FindObjectsOfType<RagdollController>();
    }

    /// A fresh copy of item <paramref name="index"/> in the player's right hand; the copy held before goes away
    /// (the stands keep their own).
    public Item? Hand(int index)
    {
        if (player?.GrabRight is not { } hand || index < 0 || index >= Kinds.Count) return null;
        if (hand.item is { } held)
        {
            hand.ThrowItem(Vector3.Zero, false, false);
            Destroy(held.SceneObject);
        }
        var w = ItemTemplates.Create(SceneObject.Scene!, Kinds[index], hand.Transform.Position - Vector3.UnitY * 0.3f, player.Root?.Transform.Rotation is { } q ? Math3D.ToEuler(q).Y : 0f);
        if (w is null) return null;
        w.players = SceneObject.FindObjectsOfType<RagdollController>();
        w.grabTimer = 0f;
        hand.GrabItem(w.SceneObject, false);
        // Handed over ready to use: the grab pose is taken at once.
        w.tweenOrientation.Complete();
        player.reachRight = true;
        Log.Info($"{LabName}: {w.Name} in hand");
        return w;
    }

    protected override void OnFrame()
    {
        if (player is null) return;
        for (int i = 0; i < ItemKeys.Length && i < Kinds.Count; i++) if (Input.GetKeyDown(ItemKeys[i])) Hand(i);
        if (Input.GetKeyDown(Key.R)) SpawnDummies();
        Demo();
        if (camera is not null && player.Root is not null)
            camera.Position = Vector3.Lerp(camera.Position, player.Root.Transform.Position + _cameraOffset, Math.Clamp(2f * Time.DeltaTime, 0f, 1f));
    }

    /// The lab's scripted moments, when its demo is on; called every frame.
    protected virtual void Demo() { }
}
