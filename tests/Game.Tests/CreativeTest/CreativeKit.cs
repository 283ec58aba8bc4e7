using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.TestApp;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.CreativeTest;

/// The real game on the boot road (developer mode unless told otherwise), with the creative-test tool's handles.
public sealed class CreativeKit : IDisposable
{
    public GameTestEnv Env { get; }
    public EngineHost Host => Env.Host;

    /// A level whose file has background blocks as well as ground (the platforms).
    public const int LevelWithBackdrop = 3;

    public CreativeKit(string name, bool dev = true) => Env = new GameTestEnv(name, dev);

    public void Dispose() => Env.Dispose();

    /// Boots into the game scene's home screen (play not started), once the fade has let go of the screen.
    public LevelController Boot()
    {
        GameScenes.RegisterAll();
        SceneManager.Load(GameScenes.Boot);
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == Corvane.Internal.BootChain.MainIndex, 2000));
        Host.RunSeconds(1);
        return Manager;
    }

    public LevelController BootAndStart() => GameRoad.BootAndStart(Host);

    public static LevelController Manager => SceneObject.FindObjectOfType<LevelController>()!;

    public static InterfaceTree Tree => InterfaceTree.Current!;

    /// The tap area over the "LEVEL n" label the home screen shows.
    public static ButtonEventHandler VisibleUnlockArea =>
        Tree.root.GetComponentsInChildren<ButtonEventHandler>(includeInactive: true).Single(h => h.SceneObject.ActiveInHierarchy);

    public static ButtonTestAppUAMavrin? TestButton => Tree.root.GetComponentInChildren<ButtonTestAppUAMavrin>(includeInactive: true);

    /// Presses and releases at a control's centre, as a player's click (screen canvases: world units are pixels).
    public void Click(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        var m = (corners[0] + corners[2]) / 2;
        Host.PointerDown(new Vector2(m.X, Screen.Height - m.Y));
        Host.RunFrame();
        Host.PointerUp();
        Host.RunFrame();
    }

    /// The panel through its button (made at the first press, shown again later).
    public CreativeTestCanvas OpenPanel()
    {
        TestButton!.ActivateTestAppObjects();
        Host.RunFrame();
        return CreativeTestCanvas.Instance!;
    }

    /// Loads the next level scene through the game's reload and waits for its game manager.
    public LevelController NextLevelScene(LevelController current)
    {
        Assert.True(Host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } next && next != current && next.IsAlive, 60 * 10));
        Host.RunFrames(2);
        return Manager;
    }
}
