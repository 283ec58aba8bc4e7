/*
 * Covers scene loads by build index, the saved win/lose balance, the start lists, the camera rig
 * base and the cached transform of the base component. The constructor gives the test its own
 * store file in a temporary folder and registers scenes 0 to 4, and Dispose undoes this. Tests
 * build small scenes through _host.LoadScene, then run frames or call the components directly and
 * look at the result.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.GameManager;

public sealed class SceneComponentTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-scene-" + Guid.NewGuid().ToString("N"));

    public SceneComponentTests()
    {
        Directory.CreateDirectory(_dir);
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
        for (int i = 0; i <= 4; i++)
        {
            // The lambda captures n, a new variable on each pass. Capturing i would make every
            // scene object read the loop's final value, 5.
            int n = i;
            SceneCatalog.Register(n, "Scene " + n, s => s.Create("IN " + n));
        }
    }

    public void Dispose()
    {
        // The host goes first, so nothing in the engine is still running when the store is reset
        // and its folder is deleted.
        _host.Dispose();
        KeyValueStore.ResetDefault();
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData("reload", 3)]
    [InlineData("next", 4)]
    [InlineData("previous", 2)]
    [InlineData("first", 0)]
    [InlineData("given", 1)]
    public void Scene_loads_by_build_index_replace_the_active_scene_once_ready(string kind, int expected)
    {
        // Starting from scene 3 keeps both neighbours, 2 and 4, inside the registered range 0 to
        // 4.
        SceneManager.Load(3);
        var load = kind switch
        {
            "reload" => CvSceneManager.ReLoadScene(),
            "next" => CvSceneManager.LoadNextScene(),
            "previous" => CvSceneManager.LoadPreviousScene(),
            "first" => CvSceneManager.LoadFirstScene(),
            _ => CvSceneManager.LoadScene(1),
        };
        // Holding activation back shows that the old scene stays active while the load waits; one
        // frame after the flag is set, the new scene takes over.
        load.AllowActivation = false;
        _host.RunFrames(2);
        Assert.Equal(3, SceneManager.ActiveScene!.BuildIndex);
        // In the reload case both scenes have build index 3, so the instances must be compared to
        // tell them apart.
        Assert.NotSame(load.Scene, SceneManager.ActiveScene);
        load.AllowActivation = true;
        _host.RunFrame();
        Assert.Same(load.Scene, SceneManager.ActiveScene);
        Assert.Equal(expected, SceneManager.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void The_win_lose_balance_moves_by_one_per_level_and_is_saved()
    {
        var balance = new GlobalSavedInt { Name = "WIN_LOSE_RATIO" };
        _host.LoadScene(s => s.Create("RATIO").AddComponent<WinLoseRatioManager>().winLoseRatioSO = balance);
        var m = WinLoseRatioManager.instance!;
        // The steps are +1, -1, +1, -1, -1, which end at -1. The balance may go below zero.
        foreach (bool win in new[] { true, false, true, false, false }) m.OnSuccess(1, win, 0);
        Assert.Equal(-1, WinLoseRatioManager.GetRatio());
        // The store key is the prefix GlobalPlayerPrefsInt_ followed by the Name given above;
        // changing either loses the saved value.
        Assert.Equal(-1, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_WIN_LOSE_RATIO"));
    }

    [Fact]
    public void Start_lists_switch_their_objects_on_and_off_as_named()
    {
        SceneObject on = null!, off = null!;
        _host.LoadScene(s =>
        {
            on = s.Create("TO ACTIVATE");
            on.SetActive(false);
            off = s.Create("TO DEACTIVATE");
            var o = s.Create("LISTS");
            o.AddComponent<ObjectsToActivateAtStart>().toActivate.Add(on);
            // The null stands for an empty slot in the list, which must not stop the objects
            // around it from being switched.
            o.AddComponent<ObjectsToDesactivateAtStart>().toDesactivate.AddRange(new[] { off, null });
        });
        _host.RunFrame();
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    /// <summary>
    /// Records which hook the base class calls and in what order, so the test can compare the whole
    /// sequence.
    /// </summary>
    sealed class Rig : IMainCameraParent
    {
        public readonly List<string> Calls = new();
        public override void OnGameOver() => Calls.Add("over");
        public override void OnSuccess() => Calls.Add("success");
    }

    [Fact]
    public void The_camera_rig_base_turns_a_finished_level_into_success_or_game_over()
    {
        Rig rig = null!;
        var upgraded = new CvGameEvent();
        int raised = 0;
        var l = new CvGameEventListener();
        l.response.AddListener(() => raised++);
        upgraded.RegisterListener(l);
        _host.LoadScene(s => { rig = s.Create("RIG").AddComponent<Rig>(); rig.OnAnimCamUpgradeUICompleted = upgraded; });
        rig.OnLevelCompleted(5, false, 0);
        rig.OnLevelCompleted(6, true, 10);
        // The upgrade hook raises OnAnimCamUpgradeUICompleted, which the listener counts; it adds
        // nothing to Calls.
        rig.OnUpgradeCompetence("SPEED");
        Assert.Equal(new[] { "over", "success" }, rig.Calls);
        Assert.Equal(1, raised);
    }

    sealed class Plain : CvComponent { }

    [Fact]
    public void The_base_component_caches_its_transform_and_notices_when_it_is_gone()
    {
        Plain c = null!;
        _host.LoadScene(s => c = s.Create("PLAIN").AddComponent<Plain>());
        Assert.Same(c.Transform, c.transform);
        Assert.False(c.transformIsNull);
        c.SetActive(false);
        Assert.False(c.SceneObject.ActiveSelf);
        // Destroys the object without waiting for a frame, so transformIsNull can be read straight
        // away even though c is still referenced.
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.True(c.transformIsNull);
    }
}
