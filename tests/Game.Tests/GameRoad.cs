using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests;

/// The real road in a test: the boot chain into the game scene, then play started as the home screen starts it.
public static class GameRoad
{
    /// Boots and waits for the game scene's home screen; returns the level's game manager.
    public static LevelController Boot(EngineHost host)
    {
        GameScenes.RegisterAll();
        SceneManager.Load(GameScenes.Boot);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        host.RunFrames(2);
        return SceneObject.FindObjectOfType<LevelController>()!;
    }

    /// The screen point (top-left origin) at the middle of an interface control.
    public static System.Numerics.Vector2 ScreenOf(Component c)
    {
        var corners = new System.Numerics.Vector3[4];
        ((Corvane.Engine.UI.RectTransform)c.Transform).GetWorldCorners(corners);
        var mid = (corners[0] + corners[2]) * 0.5f;
        return new System.Numerics.Vector2(mid.X, Screen.Height - mid.Y);
    }

    /// A press and release on the control once it is the top-most thing under the pointer, as the player makes it.
    public static void Tap(EngineHost host, Component c)
    {
        var at = ScreenOf(c);
        Assert.True(host.RunUntil(() => Corvane.Engine.UI.UiModule.Current.Raycast(Corvane.Engine.UI.EventSystem.ToUiScreen(at)) is { } hit
            && (hit.SceneObject == c.SceneObject || hit.Transform.IsChildOf(c.Transform)), 60 * 5), $"nothing to tap at {c.SceneObject.Name}");
        host.PointerDown(at);
        host.RunFrame();
        host.PointerUp();
        host.RunFrame();
    }

    /// Boots into the saved level <paramref name="level"/> and starts play past the new-item card; returns the
    /// level's game manager.
    public static LevelController PlayLevel(EngineHost host, int level)
    {
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level);
        KeyValueStore.Default.Save();
        var gm = Boot(host);
        StartPastNewItem(host, gm);
        return gm;
    }

    /// Starts play from the home screen of a booted game; the new-item card it presents for a weapon the player has
    /// not met yet (a run saved at a later level) is closed first.
    public static void StartPastNewItem(EngineHost host, LevelController gm)
    {
        var tree = InterfaceTree.Current!;
        if (tree.newItemController.IsVisible) tree.newItemView.Close();
        InterfaceWiring.RequestStart(tree);
        Assert.True(host.RunUntil(() => gm.gameHasStarted, 600));
    }

    /// Boots, waits for the game scene and starts play; returns the level's game manager.
    public static LevelController BootAndStart(EngineHost host)
    {
        var gm = Boot(host);
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        Assert.True(host.RunUntil(() => gm.gameHasStarted, 600));
        return gm;
    }
}
