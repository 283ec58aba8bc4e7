using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Kerfuzz.WorldMap;
using MavrinPackages;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Road;

/// With the world map on (--world-map), a won level goes on to the map and its PLAY button to the next level.
public sealed class WorldMapOnTheRoadTests : IDisposable
{
    readonly GameTestEnv _env = new("world-map-road", dev: true);
    EngineHost Host => _env.Host;

    public void Dispose() => _env.Dispose();

    WorldLevelManager WinIntoTheMap()
    {
        Host.TapKey(Key.W);
        var tree = InterfaceTree.Current!;
        Assert.True(Host.RunUntil(() => tree.success.container!.IsShown, 60 * 10));
        if (tree.claim.SceneObject.ActiveInHierarchy && !tree.claim.claiming) tree.claim.OnClickedClaim();
        else tree.successNext.OnClicked();
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.WorldMapIndex, 60 * 20));
        // The map fades in from the black the level left, under the sponsor card the level change may bring.
        var card = SceneObject.FindObjectOfType<SponsorPresenter>(includeInactive: true)!;
        Assert.True(Host.RunUntil(() => !card.IsCardOpen, 60 * 10));
        Host.RunSeconds(1);
        // The item the next level brings is presented over the map; the player shuts it first.
        if (tree.newItemController is { IsVisible: true }) tree.newItemView.Close();
        Host.RunSeconds(0.5);
        return SceneObject.FindObjectOfType<WorldLevelManager>()!;
    }

    LevelController Play(WorldLevelManager map)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)map.buttonPlay!).GetWorldCorners(corners);
        var mid = (corners[0] + corners[2]) / 2;
        Host.PointerDown(new Vector2(mid.X, Screen.Height - mid.Y));
        Host.RunFrame();
        Host.PointerUp();
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 60 * 10), $"still in {SceneManager.ActiveScene}");
        Host.RunFrames(2);
        return SceneObject.FindObjectOfType<LevelController>()!;
    }

    static int Forwarders => SceneObject.FindObjectsOfType<StartupForwarder>(includeInactive: true).Count;

    [Fact]
    public void After_each_win_the_map_shows_the_group_with_the_next_level_current_and_play_starts_it()
    {
        LaunchOptions.Current.WorldMap = true;
        var gm = GameRoad.Boot(Host);
        Assert.True(GameSceneAssets.Current.useWorldMap.value);
        Assert.Equal(1, Forwarders);

        for (int level = 2; level <= 3; level++)
        {
            var map = WinIntoTheMap();
            var theme = map.currentTheme!;
            Assert.Equal("THEME MEADOW", theme.SceneObject.Name);
            Assert.Equal(Enumerable.Range(1, 8), theme.levels.Select(l => l.level));
            Assert.True(theme.levels[level - 1].myData!.isCurrent);
            Assert.All(theme.levels.Take(level - 1), l => Assert.True(l.myData!.isCompleted));
            Assert.All(theme.levels.Skip(level), l => Assert.True(l.myData!.isLocked));

            gm = Play(map);
            Assert.Equal(level, gm.currentLevel);
            // The forwarding scene came again, and its forwarder with it: still one.
            Assert.Equal(1, Forwarders);
        }
    }
}
