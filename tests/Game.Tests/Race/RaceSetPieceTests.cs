/*
 * Checks the pieces that end a race: the selector that picks a finish, the stadium with its
 * spectators and confetti, the jump, the chest and the podium. Select and Stadium build the two
 * larger scenes, while Group and Poses give spectators recognisable poses and read them back. The
 * stadium publishes itself through a static Instance when Setup runs, so the order of Setup and
 * the objects that depend on it matters. Stadium leaves Setup to the test, which can change the
 * level first.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Lunder;

namespace Corvane.Kerfuzz.Tests.Race;

public sealed class RaceSetPieceTests : IDisposable
{
    readonly GameTestEnv _env = new("race-set-pieces");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    sealed class Finish
    {
        public SceneObject wall = null!, line = null!, chest = null!, jump = null!, podium = null!;
        public EndGameStadiumManager stadium = null!;
    }

    /// The finish pieces and a stadium published by its set-up, then a selector of the given type.
    Finish Select(EndGameType type)
    {
        var f = new Finish();
        Host.LoadScene(s =>
        {
            f.wall = s.Create("Wall"); f.line = s.Create("Line"); f.chest = s.Create("Chest"); f.jump = s.Create("Jump"); f.podium = s.Create("Podium");
            f.stadium = s.Create("Stadium").AddComponent<EndGameStadiumManager>();
        });
        // The selector below is handed the finish pieces but no stadium, so Setup runs first to
        // publish it. Both arguments may be null.
        f.stadium.Setup(null, null);
        var o = new SceneObject("Selector", null, SceneManager.ActiveScene);
        // The selector acts when it becomes active, so it is kept off until its pieces and type
        // are set. Switching it on earlier would make it choose with empty fields.
        o.SetActive(false);
        var sel = o.AddComponent<EndGameSelector>();
        (sel.DefaultWall, sel.DefaultArrivalLine, sel.ChestEndGame, sel.JumpEndGame, sel.PodiumEndGame) = (f.wall, f.line, f.chest, f.jump, f.podium);
        sel._endGameType = type;
        o.SetActive(true);
        return f;
    }

    /// <summary>
    /// The columns follow the parameters. The arrival line is shared by the default, chest and
    /// podium finishes, the wall belongs to the default alone, and the jump drops both and is the
    /// one type that keeps the stadium.
    /// </summary>
    [Theory]
    [InlineData(EndGameType.Default, true, true, false, false, false, false)]
    [InlineData(EndGameType.Chest, false, true, true, false, false, false)]
    [InlineData(EndGameType.Jump, false, false, false, true, false, true)]
    [InlineData(EndGameType.Podium, false, true, false, false, true, false)]
    public void The_selector_shows_the_finish_of_its_type_and_keeps_the_stadium_for_the_jump_only(
        EndGameType type, bool wall, bool line, bool chest, bool jump, bool podium, bool stadium)
    {
        var f = Select(type);
        Assert.Equal((wall, line, chest, jump, podium, stadium),
            (f.wall.ActiveSelf, f.line.ActiveSelf, f.chest.ActiveSelf, f.jump.ActiveSelf, f.podium.ActiveSelf, f.stadium.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Every_level_ends_with_the_default_finish_whatever_its_selector_holds()
    {
        Select(EndGameType.Podium);
        Assert.Equal(EndGameType.Podium, SceneObject.FindObjectOfType<EndGameSelector>()!.EndGameType);
        // The static query ignores the selector in the scene: that one holds Podium, yet the
        // answer is Default.
        Assert.Equal(EndGameType.Default, EndGameSelector.GetCurrentEnding());
    }

    (EndGameStadiumManager Stadium, SceneObject Outer, Level Level) Stadium(int savedLevel)
    {
        EndGameStadiumManager st = null!;
        SceneObject outer = null!;
        Level level = null!;
        Host.LoadScene(s =>
        {
            st = s.Create("Stadium").AddComponent<EndGameStadiumManager>();
            st.CurrentLevel = new CurrentLevel { Name = "TestLevel" };
            // The saved level number is supplied as the default of a saved integer, which Setup
            // reads through CurrentLevel.
            st.CurrentLevel.m_currentLevel = new GlobalSavedInt { Name = "TestLevel", defaultValue = savedLevel };
            outer = st.SceneObject.CreateChild("Outer stand");
            // The null entry checks that Setup passes over an empty slot in the list.
            st.ToDisableInSingleLane = new SceneObject?[] { outer, null };
            st.random = new Random(4);
            for (int i = 0; i < 3; i++)
            {
                var figure = st.SceneObject.CreateChild("Spectator");
                var body = figure.CreateChild("Body");
                // AnimatedPeople is an array, so adding a renderer means building a longer one.
                st.AnimatedPeople = st.AnimatedPeople.Append(body.AddComponent<MeshRenderer>()).ToArray();
            }
            st.ConfettisParticles = new ParticleSystem?[] { st.SceneObject.CreateChild("Confetti").AddComponent<ParticleSystem>() };
            level = s.Create("Level").AddComponent<Level>();
        });
        return (st, outer, level);
    }

    /// <summary>
    /// Either condition is enough. Level 1 without a bonus and a bonus at level 6 both give a
    /// single lane, while a plain level 6 keeps the outer stands.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 6, true)]
    [InlineData(false, 6, false)]
    public void A_bonus_level_or_level_1_runs_on_a_single_lane_and_hides_the_outer_stands(bool bonus, int savedLevel, bool singleLane)
    {
        var (st, outer, level) = Stadium(savedLevel);
        // The flag has to be set before Setup, which reads it to decide on the lanes.
        level.isBonusLevel = bonus;
        st.Setup(level, level.Transform);
        Assert.Equal(singleLane, st.IsSingleLane);
        Assert.Equal(!singleLane, outer.ActiveSelf);
        Assert.Same(st, EndGameStadiumManager.Instance);
    }

    [Fact]
    public void Set_up_turns_the_confetti_off_and_gives_each_spectator_a_colour_of_its_own()
    {
        var (st, _, level) = Stadium(3);
        st.Setup(level, level.Transform);
        Assert.False(st.ConfettisParticles[0]!.SceneObject.ActiveSelf);
        var colours = st.AnimatedPeople.Select(r => r!.ResolveColor("_Color")).ToList();
        Assert.All(colours, c => Assert.Equal(1f, c.A));
        Assert.Equal(3, colours.Distinct().Count());
        // The spectators are coloured through one shared property block, which still holds the
        // colour of the last. Three distinct colours above show that each renderer keeps its own
        // values; if they all referred to the block, they would all resolve to that last colour.
        Assert.True(MaterialParamUtils.pixelPropBlock.TryGetColor("_Color", out var last));
        Assert.Equal(colours[^1], last);
    }

    static List<Transform?> Group(int n)
    {
        // Position, scale and rotation all encode the starting place: person 2 has x = 2, scale 3
        // and a yaw of 20 degrees. A pose can therefore be traced to its first owner after it
        // moves.
        var people = new List<Transform?>();
        for (int i = 0; i < n; i++)
        {
            var t = new SceneObject("Spectator " + i, null, SceneManager.ActiveScene).Transform;
            t.LocalPosition = new Vector3(i, 0, 0);
            t.LocalScale = new Vector3(1 + i);
            t.LocalRotation = Math3D.Euler(0, 10 * i, 0);
            people.Add(t);
        }
        return people;
    }

    /// <summary>
    /// Gives, for each person in list order, the number of the place whose pose they now hold.
    /// </summary>
    static int[] Poses(List<Transform?> people) => people.Select(t => (int)MathF.Round(t!.LocalPosition.X)).ToArray();

    [Fact]
    public void A_wave_step_moves_five_poses_two_places_along_and_five_steps_bring_them_home()
    {
        Host.LoadScene(_ => { });
        var people = Group(5);
        EndGameStadiumManager.IterateThroughList(people);
        // Person i takes the pose that person (i + 2) % 5 held before the step, so person 3 gets
        // pose 0 and person 4 gets pose 1. Those two were overwritten earlier in list order, so
        // the step must work from the old poses.
        Assert.Equal(new[] { 2, 3, 4, 0, 1 }, Poses(people));
        // Scale and rotation must travel with the position: pose 2 brings scale 1 + 2 and a yaw of
        // 2 * 10 degrees.
        Assert.Equal(new Vector3(3), people[0]!.LocalScale);
        Assert.True(Math3D.Angle(Math3D.Euler(0, 20, 0), people[0]!.LocalRotation) < 0.01f);
        // Four more steps make ten places in all, two full rounds of five, so everyone is home.
        for (int i = 0; i < 4; i++) EndGameStadiumManager.IterateThroughList(people);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Poses(people));
    }

    /// <summary>
    /// For two people a shift of two places would lead home anyway. An empty list must pass through
    /// without an error.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Groups_of_two_spectators_or_fewer_never_move(int n)
    {
        Host.LoadScene(_ => { });
        var people = Group(n);
        EndGameStadiumManager.IterateThroughList(people);
        Assert.Equal(Enumerable.Range(0, n).ToArray(), Poses(people));
    }

    [Fact]
    public void Two_finishes_start_one_wave_and_after_a_new_set_up_the_next_finish_starts_another()
    {
        var (once, _, level) = Stadium(3);
        var twice = new SceneObject("Second stadium", null, SceneManager.ActiveScene).AddComponent<EndGameStadiumManager>();
        // Both stadiums get seven people in the same starting poses, so any difference later comes
        // from the number of finish calls. With seven, a shift of two repeats only after seven
        // steps.
        once._anim1People.AddRange(Group(7));
        twice._anim1People.AddRange(Group(7));
        once.Setup(level, null);
        twice.Setup(level, null);

        once.OnFinishLineReached(true);
        twice.OnFinishLineReached(true);
        // This second call must be ignored, whoever finished. A second wave running alongside the
        // first would move these people further than those of the other stadium.
        twice.OnFinishLineReached(false);
        Assert.True(once.ConfettisParticles[0]!.SceneObject.ActiveSelf);
        Host.RunSeconds(0.5);
        Assert.Equal(Poses(once._anim1People), Poses(twice._anim1People));
        // Equal poses alone would also hold if nobody had moved, so movement is checked as well.
        Assert.NotEqual(Enumerable.Range(0, 7).ToArray(), Poses(once._anim1People));

        // A new Setup stops the wave and leaves the people in the poses they had reached. It also
        // clears the record of the finish, so the next call can start a wave again.
        once.Setup(level, null);
        Assert.False(once.WaveRunning);
        var stopped = Poses(once._anim1People);
        Host.RunSeconds(0.2);
        Assert.Equal(stopped, Poses(once._anim1People));
        once.OnFinishLineReached(true);
        Host.RunSeconds(0.2);
        Assert.NotEqual(stopped, Poses(once._anim1People));
    }

    [Fact]
    public void A_bonus_level_hides_the_listed_objects_that_still_exist()
    {
        var (st, _, _) = Stadium(3);
        var banner = st.SceneObject.CreateChild("Banner");
        var gone = st.SceneObject.CreateChild("Gone");
        st.objectsToDsableIfNewLevelBonus.AddRange(new[] { banner, gone, null });
        // The object is destroyed but its entry stays in the list, next to a plain null. The call
        // must skip both and still reach the banner.
        EngineObject.DestroyImmediate(gone);
        st.DisableIfNewLevelBonus(true);
        Assert.False(banner.ActiveSelf);
        // The argument sets the state both ways: false shows the listed objects again.
        st.DisableIfNewLevelBonus(false);
        Assert.True(banner.ActiveSelf);
    }

    [Fact]
    public void Authoring_staggers_the_spectators_along_one_clip()
    {
        var (st, _, _) = Stadium(3);
        var figures = Enumerable.Range(0, 4).Select(i => st.SceneObject.CreateChild("Figure " + i).CreateChild("Body").Transform).ToList<Transform?>();
        var times = new List<float>();
        // The clip records each sample time and moves the first child of the object it is given.
        // The list holds the Body transforms, so the last assertion holds only if the clip is
        // sampled on each Body's parent.
        var clip = new PoseClip { Length = 2f, Sample = (figure, t) => { times.Add(t); figure.Transform.GetChild(0).LocalPosition = new Vector3(0, t, 0); } };
        st.OrganizeAnimations(figures, clip);
        // Figure i of 4 is sampled at i * 2 / 4 seconds, so the last stands at 1.5 and not at the
        // clip's end.
        Assert.Equal(new[] { 0f, 0.5f, 1f, 1.5f }, times);
        Assert.Equal(1.5f, figures[3]!.LocalPosition.Y);
    }

    [Fact]
    public void The_jump_sets_its_blocks_up_and_hides_its_clouds_and_boost()
    {
        EndGameJump jump = null!;
        var blocks = new List<EndGameJumpArrival>();
        Material shared = new(Color.White);
        Host.LoadScene(s =>
        {
            var o = s.Create("Jump");
            // The jump sets up its blocks when it becomes active, so the arrivals must be listed
            // before that.
            o.SetActive(false);
            jump = o.AddComponent<EndGameJump>();
            jump.Clouds = o.CreateChild("Clouds");
            jump.BoostFX = o.CreateChild("Boost");
            foreach (int coins in new[] { 12, 40 })
            {
                var b = o.CreateChild("Block");
                var a = b.AddComponent<EndGameJumpArrival>();
                a.BlocRenderer = b.AddComponent<MeshRenderer>();
                // Both blocks start from one material, so the checks below can tell whether
                // colouring a block changes the material itself.
                a.BlocRenderer.SharedMaterial = shared;
                a.CoinText = b.CreateChild("Label", new RectTransform()).AddComponent<Text>();
                blocks.Add(a);
                jump.Arrivals.Add(new EndGameJump.ArrivalDatas { Arrival = a, Coins = coins, InactiveColor = new Color(0.2f, 0.4f, 0.9f), ActiveColor = Color.Yellow });
            }
            o.SetActive(true);
        });
        Assert.False(jump.Clouds!.ActiveSelf);
        Assert.False(jump.BoostFX!.ActiveSelf);
        Assert.Equal("12  <sprite name=\"CoinUI\">", blocks[0].CoinText!.Value);
        Assert.Equal(40, blocks[1].CoinValue);
        Assert.Same(jump, blocks[1].EndGameJump);
        Assert.Equal(new Color(0.2f, 0.4f, 0.9f), blocks[0].BlocRenderer!.Material!.Color);
        // The block got its colour through a material of its own. Writing to the shared one would
        // have recoloured every block that uses it.
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void The_chest_waits_hidden_and_the_podium_stages_start_hidden()
    {
        EndGameChest chest = null!;
        EndGamePodium podium = null!;
        Host.LoadScene(s =>
        {
            var c = s.Create("Chest");
            chest = c.AddComponent<EndGameChest>();
            chest.Chest = c.CreateChild("Model").Transform;
            chest.GoldPile = c.CreateChild("Gold").Transform;
            chest.ChestCollider = c.AddComponent<BoxCollider>();
            var p = s.Create("Podium");
            p.SetActive(false);
            podium = p.AddComponent<EndGamePodium>();
            podium.FirstElements.Add(p.CreateChild("First"));
            podium.SecondElements.Add(p.CreateChild("Second"));
            podium.OnTouchFX.Add(p.CreateChild("FX"));
            p.SetActive(true);
        });
        // The chest was active while its fields were assigned, so its hiding is checked after a
        // frame.
        Host.RunFrame();
        // The chest and gold are hidden by a scale of zero while their objects stay active, so the
        // collider has to be switched off separately. The podium's parts are hidden by
        // deactivation.
        Assert.Equal(Vector3.Zero, chest.Chest!.LocalScale);
        Assert.Equal(Vector3.Zero, chest.GoldPile!.LocalScale);
        Assert.False(chest.ChestCollider!.Enabled);
        Assert.All(podium.FirstElements.Concat(podium.SecondElements).Concat(podium.OnTouchFX), o => Assert.False(o!.ActiveSelf));
    }

    /// <summary>
    /// Both parts must fit: the language is Chinese and the culture is exactly zh, with no region
    /// or script after it. Passing them as strings keeps the result independent of the machine's
    /// own settings.
    /// </summary>
    [Theory]
    [InlineData("Chinese", "zh", true)]
    [InlineData("Chinese", "zh-CN", false)]
    [InlineData("Chinese", "zh-Hant", false)]
    [InlineData("English", "en-GB", false)]
    public void Only_a_system_reporting_plain_Chinese_switches_the_stadiums_effect_off(string language, string culture, bool off) =>
        Assert.Equal(off, EndGameStadiumManager.IsPlainChinese(language, culture));
}
