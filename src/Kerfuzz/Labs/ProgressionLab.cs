using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.App.Labs;

/// The play-time widgets on the real road: the boot chain into the real game scene, with keys for every widget.
/// 1–5 choose the bar type (bar, icon bar, grid, strip, level only) and rebuild the interface; I increments the
/// progression, J increments it as perfect, O forces it a step further; X is a fever gain; S gives 50 points;
/// B uses a heart (three on a boss level, or after the first B); C opens the continue popup; U presents the next
/// new item (the saved list forgotten); R runs the rank bar over 400 points; 6–9 play the sample control's
/// explosion, upward explosion, fountain (on and off) and screen explosion; W wins, L loses.
/// KERFUZZ_LAB_SHOT=fever|continue|new-item|rank-bar|bar-icon|grid plays a short script for that screenshot.
public static class ProgressionLab
{
    [DevScene("progression-lab")]
    public static void Build(Scene scene)
    {
        string? shot = Environment.GetEnvironmentVariable("KERFUZZ_LAB_SHOT");
        // The continue offer begins on level 2, the bat on level 3.
        if (shot == "continue") FrameworkAssets.Current.currentLevel.currentLevel = 2;
        else if (shot == "new-item") FrameworkAssets.Current.currentLevel.currentLevel = 3;
        LabRoad.Start(scene, BuildLevel);
    }

    static void BuildLevel(Scene scene)
    {
        GameScene.Build(scene);
        var o = scene.Create("PROGRESSION LAB");
        var keys = o.AddComponent<ProgressionLabKeys>();
        keys.script = Environment.GetEnvironmentVariable("KERFUZZ_LAB_SHOT");
        keys.control = BuildControl(scene);
        if (keys.script is null) BuildHint(scene);
    }

    static void BuildHint(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "CANVAS LAB", new Vector2(1920, 1080), 0.5f, 90);
        var hint = Ui.Label(canvas, "Keys", "1–5 BAR TYPE · I/J STEP · O FORCE · X FEVER · S POINTS · B HEART · C CONTINUE · U NEW ITEM · R RANK · 6–9 EFFECTS · W/L",
            24, Color.White, new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(1880, 40));
        hint.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.5f);
    }

    /// The sample control with its four effects, on the arena's middle.
    static Control BuildControl(Scene scene)
    {
        var o = scene.Create("CONTROL");
        o.Transform.Position = new Vector3(0f, 0.5f, 2f);
        var c = o.AddComponent<Control>();
        c.explosion = Effect(o, "Explosion", 50, 6f, new Color(1f, 0.75f, 0.2f), Vector3.Zero, looping: false);
        c.explosionUp = Effect(o, "Explosion Up", 40, 9f, new Color(1f, 0.4f, 0.3f), new Vector3(-90f, 0f, 0f), looping: false, cone: true);
        c.fountain = Effect(o, "Fountain", 0, 7f, new Color(0.45f, 0.8f, 1f), new Vector3(-90f, 0f, 0f), looping: true, cone: true);
        c.screenExplosion = Effect(o, "Screen Explosion", 120, 14f, new Color(1f, 0.9f, 0.5f), Vector3.Zero, looping: false);
        return c;
    }

    static ParticleSystem Effect(SceneObject parent, string name, int burst, float speed, Color color, Vector3 euler, bool looping, bool cone = false)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalRotation = Math3D.Euler(euler.X, euler.Y, euler.Z);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Shape = cone ? ParticleShape.Cone : ParticleShape.Sphere;
        ps.ShapeAngle = 18f;
        ps.ShapeRadius = 0.3f;
        ps.Looping = looping;
        ps.Duration = looping ? 1f : 1.5f;
        ps.RateOverTime = looping ? 60f : 0f;
        if (burst > 0) ps.Bursts.Add(new ParticleBurst(0f, burst, burst + burst / 2));
        ps.StartLifetime = new FloatRange(0.6f, 1.2f);
        ps.StartSpeed = new FloatRange(speed * 0.6f, speed);
        ps.StartSize = new FloatRange(0.15f, 0.3f);
        ps.StartColorMin = color;
        ps.StartColorMax = Color.Lerp(color, Color.White, 0.5f);
        ps.ColorOverLifetime = new ColorGradient(Color.White, Color.White.WithAlpha(0));
        ps.GravityModifier = 0.8f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Sprite = ParticleSprite.Glow;
        return ps;
    }
}

/// The lab's keys and screenshot scripts, on the real game manager and interface.
public sealed class ProgressionLabKeys : Component
{
    static readonly Key[] BarKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5 };
    static readonly PROGRESSION_BAR_TYPE[] BarTypes =
    {
        PROGRESSION_BAR_TYPE.BAR, PROGRESSION_BAR_TYPE.BAR_ICON, PROGRESSION_BAR_TYPE.GRIDS,
        PROGRESSION_BAR_TYPE.GRID_STEP_BONUS, PROGRESSION_BAR_TYPE.NOTHING,
    };

    public string? script;
    public Control? control;
    int _forced;

    static GameManager? Gm => GameManager.instance;
    static InterfaceTree? Tree => InterfaceTree.Current;

    protected override void OnSceneStart()
    {
        if (script is not null) StartRoutine(Script(script));
    }

    protected override void OnFrame()
    {
        if (Gm is not { } gm || Tree is not { } tree) return;
        for (int i = 0; i < BarKeys.Length; i++)
            if (Input.GetKeyDown(BarKeys[i])) { ChooseBar(BarTypes[i]); return; }
        if (Input.GetKeyDown(Key.I)) gm.IncrementProgression();
        else if (Input.GetKeyDown(Key.J)) gm.IncrementProgression(true);
        else if (Input.GetKeyDown(Key.O))
        {
            _forced++;
            gm.ForceProgression(_forced);
            gm.ForceProgression(_forced / 10f);
        }
        else if (Input.GetKeyDown(Key.X)) gm.AddFeverAmount();
        else if (Input.GetKeyDown(Key.S)) gm.AddPoint(50);
        else if (Input.GetKeyDown(Key.B))
        {
            if (!IMenuManager.CanUseMunition()) IMenuManager.InitMunitionPanel(GameManager.BossLevelHearts);
            else IMenuManager.UseOneMunition();
        }
        else if (Input.GetKeyDown(Key.C)) OpenContinue(tree);
        else if (Input.GetKeyDown(Key.U)) PresentNewItem(tree);
        else if (Input.GetKeyDown(Key.R)) IMenuManager.ShowProgression(400f, () => Log.Info("LAB: rank bar done"));
        else if (Input.GetKeyDown(Key.Alpha6)) control?.UseExplosion();
        else if (Input.GetKeyDown(Key.Alpha7)) control?.UseExplosionUp();
        else if (Input.GetKeyDown(Key.Alpha8)) control?.UseFountain();
        else if (Input.GetKeyDown(Key.Alpha9)) control?.UseScreenExplosion();
        else if (!LaunchOptions.Current.Dev && Input.GetKeyDown(Key.W)) gm.DevWin();
        else if (!LaunchOptions.Current.Dev && Input.GetKeyDown(Key.L)) gm.DevLose();
    }

    /// A new bar type needs a new interface: the persistent one goes and, once it is gone, the level is built again
    /// around the next.
    void ChooseBar(PROGRESSION_BAR_TYPE type)
    {
        Log.Info($"LAB: bar type {type}");
        FrameworkAssets.Current.menuManagerSettings.PROGRESSION_BAR_TYPE = type;
        if (Tree is { } tree)
        {
            Destroy(tree.root);
            Destroy(tree.menu.SceneObject.Root);
        }
        StartRoutine(ReloadNextFrame());
    }

    static IEnumerator ReloadNextFrame()
    {
        yield return null;
        SceneManager.Load(BootChain.MainIndex);
    }

    static void OpenContinue(InterfaceTree tree)
    {
        tree.gameOver.canShowContinue = true;
        CvZorbel.ShowPopupContinue(ok => Log.Info("LAB: continue answered " + ok));
    }

    static void PresentNewItem(InterfaceTree tree)
    {
        tree.events.newItemsPresented.Value = new List<string>();
        tree.newItems.OnHomeScreen(int.MaxValue);
    }

    // ------------------------------------------------------------------ screenshot scripts

    IEnumerator Script(string name)
    {
        var gm = Gm;
        var tree = Tree;
        if (gm is null || tree is null) yield break;
        yield return Wait.RealSeconds(0.5f);
        if (name == "new-item") yield break;
        if (tree.newItemController.IsVisible) tree.newItemView.Close();
        if (name == "rank-bar")
        {
            SUtil.cumulatedScore = 899;
            SUtil.currentRanking = 1;
        }
        InterfaceWiring.RequestStart(tree);
        yield return Wait.Until(() => gm.gameHasStarted);
        // As a real touch would, playing takes the hint away.
        foreach (var hint in SceneObject.FindObjectsOfType<UITutoContainer>()) hint.ForceHideTuto();
        foreach (var o in gm.opponents) o.isAnimating = true;
        Log.Info($"LAB: play started at frame {Time.FrameCount}");
        switch (name)
        {
            case "fever":
                // The texts follow the game's clock here, so the picture can hold still on the moment.
                tree.menu.tweenIndependantTimeScale = false;
                yield return Wait.RealSeconds(0.5f);
                for (int i = 0; i < 4; i++)
                {
                    gm.AddPoint(25);
                    gm.AddFeverAmount();
                    yield return Wait.RealSeconds(0.2f);
                }
                yield return Wait.Until(() => gm.feverCount > 0);
                Log.Info($"LAB: fever at frame {Time.FrameCount}");
                yield return Wait.Frames(2);
                Freeze();
                break;
            case "continue":
                yield return Wait.RealSeconds(0.8f);
                Hurt(gm, 0.4f);
                gm.player?.ReceiveDamage(gm.player.Root!.Transform.Position, Vector3.UnitY, 100000f, 0f, null, false, null);
                yield return Wait.Until(() => tree.continueScreen.SceneObject.ActiveSelf);
                Log.Info($"LAB: continue popup at frame {Time.FrameCount}");
                break;
            case "rank-bar":
                yield return Wait.RealSeconds(0.5f);
                gm.AddPoint(400);
                gm.DevWin();
                yield return Wait.Until(() => tree.success.container?.IsShown == true);
                Log.Info($"LAB: success panel at frame {Time.FrameCount}");
                break;
            case "bar-icon":
                // The clock already at 33 s: the first marker falls.
                gm.playStartTime -= 33f;
                yield return Wait.RealSeconds(1f);
                Hurt(gm, 0.3f);
                gm.AddPoint(230);
                Log.Info($"LAB: icon bar at frame {Time.FrameCount}");
                yield return Wait.RealSeconds(1f);
                Freeze();
                break;
            case "grid":
                yield return Wait.RealSeconds(0.6f);
                Hurt(gm, 0.5f);
                gm.AddPoint(310);
                Log.Info($"LAB: grid at frame {Time.FrameCount}");
                yield return Wait.RealSeconds(1.2f);
                Freeze();
                break;
        }
    }

    /// The moment holds still for the picture: the game's clock stops.
    static void Freeze()
    {
        Time.TimeScale = 0f;
        Log.Info($"LAB: held still at frame {Time.FrameCount}");
    }

    /// Every opponent loses a share of its health (as the player's blows would take it).
    static void Hurt(GameManager gm, float share)
    {
        foreach (var o in gm.opponents)
            if (Alive(o) && !o.isDead) o.UpdateHealth(-share * o._energyDefault);
    }
}
