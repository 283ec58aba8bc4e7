using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz.App;

/// `--scene growth-lab`: fighters grown through the timed growth to scales 1, 1.5 and 2, and a player that
/// cheers with "ArmsUp" every few seconds. G grows the player one step ("SIZE UP!"), H shrinks it one,
/// D fades the largest fighter as on death. KERFUZZ_GROWTH_LAB_DEMO=1 presses G by itself 2 s in.
public static class GrowthLab
{
    [DevScene("growth-lab")]
    public static void Build(Scene scene)
    {
        if (Corvane.Engine.Layers.NameToLayer("Ground") < 0) Corvane.Engine.Layers.SetName(14, "Ground");
        var cam = scene.Create("Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0.8f, 6.2f, -16.5f);
        cam.Transform.Rotation = Math3D.Euler(12f, 0f, 0f);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.62f, 0.8f, 0.96f);

        var floor = scene.Create("Floor", 14);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.Box(new Vector3(60, 1, 60));
        fr.SharedMaterial = new Material(new Color(0.5f, 0.78f, 0.5f));

        var small = Fighter<StandingFighter>(scene, new Vector3(-7.5f, 0, 0), "Scale 1", new Color(0.3f, 0.55f, 0.95f), "Ninja", false);
        var mid = Fighter<StandingFighter>(scene, new Vector3(-3f, 0, 0), "Scale 1.5", new Color(0.35f, 0.85f, 0.45f), "Viking", false);
        var big = Fighter<StandingFighter>(scene, new Vector3(3.5f, 0, 0), "Scale 2", new Color(0.95f, 0.75f, 0.3f), "Robot", false);
        var player = Fighter<PlayerThrower>(scene, new Vector3(8.5f, 0, -3f), "Player", new Color(0.95f, 0.35f, 0.35f), "Chef", true);
        player.driveItself = true;

        var keys = scene.Create("Lab keys").AddComponent<GrowthLabKeys>();
        keys.mid = mid; keys.big = big; keys.player = player; keys.small = small;
        Log.Info("Growth lab: G grows the player, H shrinks it, D fades the big fighter.");
    }

    static T Fighter<T>(Scene scene, Vector3 feet, string name, Color color, string look, bool isPlayer) where T : RagdollController, new()
    {
        var f = FighterTemplate.Spawn<T>(scene, feet, 180f, new PlayerColor(name.ToUpperInvariant(), color), name, isPlayer);
        SkinHelper.ApplySkin(f, Skins.Find(look));
        FaceExpression.Attach(f);
        return f;
    }
}

/// Grows the lab's fighters a moment after the start (so the timed growth is what puts them at their scale),
/// plays the player's cheer every few seconds and answers the lab's keys.
public sealed class GrowthLabKeys : Component
{
    public RagdollController? small, mid, big;
    public PlayerThrower? player;
    bool _grown, _demoDone;
    readonly bool _demo = Environment.GetEnvironmentVariable("KERFUZZ_GROWTH_LAB_DEMO") == "1";
    float _nextCheer = 2.2f;

    protected override void OnFrame()
    {
        if (!_grown && Time.Now >= 0.6f)
        {
            _grown = true;
            mid?.ChangeBodyScale(1.5f, 0.4f, Ease.OutBack);
            big?.ChangeBodyScale(2f, 0.4f, Ease.OutBack);
        }
        if (player is { } p && Time.Now >= _nextCheer)
        {
            _nextCheer = Time.Now + 3f;
            p.PlayAnimation("ArmsUp");
        }
        bool demo = _demo && !_demoDone && Time.Now >= 2.0f;
        if (demo) _demoDone = true;
        if (player is { } g && (demo || Input.GetKeyDown(Key.G)) && g.StepBodyScale(true)) g.ShowSizeUp();
        if (player is { } h && Input.GetKeyDown(Key.H)) h.StepBodyScale(false);
        if (big is { } b && Input.GetKeyDown(Key.D)) b.FadeColor(1f, 0f, -0.5f, -0.5f);
    }
}
