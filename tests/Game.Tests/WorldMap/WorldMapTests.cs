/*
 * Opens the world map on saved levels and on hand-built data, and checks the theme, the markers'
 * looks and the handover to the next scene. Open loads the real map scene for a saved level, while
 * Manager sets up a bare level manager whose data and level the test hands in. Both register the
 * next scene first, because the map loads it; frames run by the host then carry the map forward.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Kerfuzz.WorldMap;

namespace Corvane.Kerfuzz.Tests.WorldMap;

/// The world map shows the group of eight the current level belongs to and lets the next scene in on PLAY, once.
public sealed class WorldMapTests : IDisposable
{
    readonly GameTestEnv _env = new("world-map");
    EngineHost Host => _env.Host;
    /// <summary>
    /// Counts builds of the next scene, not switches to it: 1 while that scene is inactive means it
    /// is loaded and held back.
    /// </summary>
    int _nextBuilt;

    public void Dispose() => _env.Dispose();

    void RegisterNextScene() => SceneCatalog.Register(IWorldLevelManager.NextSceneIndex, "Next", s => { _nextBuilt++; s.Create("NEXT SCENE"); });

    bool NextSceneIsActive => SceneManager.ActiveScene?.BuildIndex == IWorldLevelManager.NextSceneIndex;

    /// The real map scene for a saved level, with the run's fade.
    WorldLevelManager Open(int level)
    {
        RegisterNextScene();
        // The saved level has to be in place before the map scene is built, as it decides which
        // group is shown.
        FrameworkAssets.Current.currentLevel.currentLevel = level;
        Host.LoadScene(s => { PersistentServices.Ensure(s); WorldMapScene.Build(s); }, "World map");
        Host.RunFrames(2);
        return SceneObject.FindObjectOfType<WorldLevelManager>()!;
    }

    /// <summary>
    /// In groups of eight, current is (level - 1) % 8 and first is level - current: level 20 gives
    /// 3 and 17. The themes repeat after three groups, so 25 is meadow again.
    /// </summary>
    [Theory]
    [InlineData(1, "THEME MEADOW", 1, 0)]
    [InlineData(8, "THEME MEADOW", 1, 7)]
    [InlineData(9, "THEME BEACH", 9, 0)]
    [InlineData(10, "THEME BEACH", 9, 1)]
    [InlineData(20, "THEME CITY", 17, 3)]
    [InlineData(25, "THEME MEADOW", 25, 0)]
    public void The_map_shows_the_level_s_group_of_eight_numbered_with_its_states(int level, string theme, int first, int current)
    {
        var m = Open(level);
        var t = m.currentTheme!;
        Assert.Equal(theme, t.SceneObject.Name);
        Assert.Single(m.SceneObject.GetComponentsInChildren<IWorldMapTheme>());
        Assert.Equal(Enumerable.Range(first, 8), t.levels.Select(l => l.level));
        Assert.Equal(Enumerable.Range(first, 8).Select(n => n.ToString()), t.levels.Select(l => l.textLevel!.Text));
        for (int i = 0; i < 8; i++)
        {
            var l = t.levels[i];
            // Exactly one of the three states holds for each marker: for level 10, marker 0 is
            // completed, 1 is current and 2 to 7 are locked.
            Assert.Equal((i < current, i == current, i > current), (l.myData!.isCompleted, l.myData.isCurrent, l.myData.isLocked));
            var look = i < current ? t.matCompleted : i == current ? t.matCurrent : t.matLocked;
            Assert.Same(look, l.cylinderRenderer!.SharedMaterial);
            Assert.Equal(i == current, l.particleCurrentLevel!.SceneObject.ActiveInHierarchy);
            Assert.Equal(i == current, Tweens.IsTweening(l.cylinderRenderer.Transform));
            // The connector to the next marker is done once that marker is reached; the last has none.
            if (i < 7) Assert.Same(i + 1 <= current ? t.matCompleted : t.matGround, l.rendererBetweenObstacle!.SharedMaterial);
            Assert.Equal(i < 7, l.betweenLevel!.SceneObject.ActiveSelf);
        }
        // The connector reaches the next marker.
        var a = t.levels[0];
        // The connector's X scale is its length, so it must equal the gap between the two markers,
        // to three decimals.
        Assert.Equal(Vector3.Distance(a.Transform.Position, t.levels[1].Transform.Position), a.betweenLevel!.LocalScale.X, 3);
        // Behind the map the next scene waits.
        Assert.Equal(1, _nextBuilt);
        Assert.False(NextSceneIsActive);
    }

    [Fact]
    public void Play_shrinks_the_button_fades_and_lets_the_next_scene_in_and_a_second_click_changes_nothing()
    {
        var m = Open(3);
        var button = m.buttonPlay!.SceneObject.GetComponent<Button>()!;
        Host.RunSeconds(1);
        Click(button);
        Assert.False(m.Enabled);
        Host.RunSeconds(0.15);
        Assert.True(Tweens.IsTweening(m.buttonPlay));
        Assert.NotEqual(1f, m.buttonPlay.LocalScale.X);
        Click(button);
        // The fade that the first click began ends on time: the second did not start it again.
        Host.RunSeconds(0.25);
        Assert.True(NextSceneIsActive);
        Assert.Equal(1, _nextBuilt);
    }

    void Click(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre.
        var mid = (corners[0] + corners[2]) / 2;
        // Corners count y up from the bottom and the pointer counts it down from the top: with a
        // height of 720, y 100 becomes 620.
        Host.PointerDown(new Vector2(mid.X, Screen.Height - mid.Y));
        // A frame between press and release lets the button see them as two separate events.
        Host.RunFrame();
        Host.PointerUp();
        Host.RunFrame();
    }

    WorldLevelManager Manager(IWorldMapData data, int level, Action<SceneObject>? more = null)
    {
        RegisterNextScene();
        WorldLevelManager m = null!;
        Host.LoadScene(s =>
        {
            var o = s.Create("MANAGER");
            // Runs before the manager is added, so whatever it places under the object is already
            // there when the manager starts.
            more?.Invoke(o);
            m = o.AddComponent<WorldLevelManager>();
            m.worldMapData = data;
            m.currentLevel = new GlobalInt(level);
        });
        Host.RunFrames(1);
        return m;
    }

    [Fact]
    public void Without_theme_data_the_map_goes_straight_on_to_the_next_scene()
    {
        Manager(new WorldMapData(), 5);
        Host.RunFrames(2);
        Assert.True(NextSceneIsActive);
    }

    [Fact]
    public void Markers_without_a_state_record_get_a_fresh_one_and_show_locked()
    {
        var data = WorldMapThemes.BuildData(8);
        var meadow = data.themeDatas[0];
        // Leaves records for markers 0 to 2. Level 7 would be marker 6, yet without a record that
        // marker shows locked, not current.
        meadow.datas.RemoveRange(3, 5);
        var t = Manager(data, 7).currentTheme!;
        Assert.All(t.levels.Take(3), l => Assert.True(l.myData!.isCompleted));
        Assert.All(t.levels.Skip(3), l =>
        {
            Assert.True(l.myData!.isLocked);
            Assert.Same(t.matLocked, l.cylinderRenderer!.SharedMaterial);
        });
        // The fresh records stay with the markers and are not added to the theme's list.
        Assert.Equal(3, meadow.datas.Count);
    }

    [Fact]
    public void A_theme_already_on_the_map_stays_and_becomes_the_current_one()
    {
        var data = WorldMapThemes.BuildData(8);
        var beach = data.themeDatas[1].template!.SceneObject;
        SceneObject placed = null!;
        var m = Manager(data, 12, o => { placed = SceneObject.Instantiate(beach, o.Transform); placed.Name = beach.Name; });
        Assert.Same(placed, m.currentTheme!.SceneObject);
        Assert.Single(m.SceneObject.GetComponentsInChildren<IWorldMapTheme>());
        // Level 12 is the fourth in the group from 9 to 16, hence index 3.
        Assert.True(m.currentTheme.levels[3].myData!.isCurrent);
    }
}
