/*
 * Checks how test flags get their values and how the handler spreads them through the game. The
 * first tests register flags in the running, validated, cancelled and unused folders and let
 * CvABTests decide them from the cohort text. The later ones build an ABTestHandler in a scene,
 * give it the cohort through the launch options and read its switches and the settings it writes.
 * Launch options, editor mode and the key-value store are global, so the constructor replaces the
 * options and the store, and Dispose puts the options and editor mode back.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class ABTestTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _file = Path.Combine(Path.GetTempPath(), "kerfuzz-ab-" + Guid.NewGuid().ToString("N") + ".json");
    /// <summary>
    /// Taken by the field initialiser, which runs before the constructor body replaces the options.
    /// </summary>
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;

    public ABTestTests()
    {
        KeyValueStore.Default = new KeyValueStore(_file);
        LaunchOptions.Current = new LaunchOptions();
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        CvEnvironment.isEditor = false;
        _host.Dispose();
        // The pattern also catches files whose names merely begin with the store's, not only the
        // store itself.
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(_file) + "*")) File.Delete(f);
    }

    /// <summary>
    /// Registers a flag under its folder, which decides how it is treated; the status text can
    /// overrule that.
    /// </summary>
    static GlobalBool Flag(string folder, string name, string status = "")
    {
        var f = new GlobalBool { Name = name, textInfo = status };
        Resources.Register(folder + "/" + name, f);
        return f;
    }

    /// <summary>
    /// Registers the cohort before creating the tests object, so call it after the flags are in
    /// place.
    /// </summary>
    static CvABTests Tests(string cohort)
    {
        Resources.Register("COHORT", new GlobalString { value = cohort });
        return new CvABTests();
    }

    /// <summary>
    /// An empty cohort turns nothing on, although an empty text is contained in any name. "103"
    /// matches two names and leaves the 120 one off.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("TIMER", "ABT_103_TIMER")]
    [InlineData("103", "ABT_103_TIMER ABT_103_SNOWBALL")]
    [InlineData("timer", "")]                       // case-sensitive
    [InlineData("ZZZ", "")]
    public void Running_tests_are_on_exactly_when_their_name_contains_the_cohort(string cohort, string expectedOn)
    {
        var timer = Flag(CvABTests.RunningFolder, "ABT_103_TIMER", "ACTIVE");
        // Has no status text, yet still follows the cohort like the active ones.
        var snow = Flag(CvABTests.RunningFolder, "ABT_103_SNOWBALL", "");
        var cam = Flag(CvABTests.RunningFolder, "ABT_120_ZOOM_OUT_PLAY", "ACTIVE");
        var validated = Flag(CvABTests.ValidatedFolder, "ABT_115_BOSS_FIGHT");
        var canceled = Flag(CvABTests.CanceledFolder, "ABT_120_NO_SHOP");
        var unused = Flag(CvABTests.NotUsedFolder, "ABT_115_ADAPTIVE_DIFFICULTY");
        // Both start out on, so finding them off below proves that the start-up wrote them.
        canceled.value = unused.value = true;

        var tests = Tests(cohort);
        tests.INIT_AT_START();

        var on = new[] { timer, snow, cam }.Where(f => f.value).Select(f => f.Name);
        Assert.Equal(expectedOn.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(n => n), on.OrderBy(n => n));
        Assert.True(validated.value);
        Assert.Equal("VALIDATED", validated.textInfo);
        Assert.False(canceled.value);
        Assert.Equal("CANCELLED", canceled.textInfo);
        Assert.False(unused.value);
        Assert.False(tests.enableABTest);
    }

    /// <summary>
    /// VALIDATED switches the flag on even for a cohort that does not match; CANCELLED and INACTIVE
    /// switch it off even for one that does. These three also leave the running set. Any other text
    /// in the table keeps the flag running and lets the cohort decide.
    /// </summary>
    [Theory]
    [InlineData("VALIDATED", "OTHER", true, false)]
    [InlineData("VALIDATED", "ABT", true, false)]
    [InlineData("CANCELLED", "ABT", false, false)]
    [InlineData("INACTIVE", "ABT", false, false)]
    [InlineData("ACTIVE", "ABT", true, true)]
    [InlineData("ACTIVE", "OTHER", false, true)]
    [InlineData("something else", "ABT", true, true)]
    public void A_status_text_overrules_the_running_folder(string status, string cohort, bool expectedOn, bool staysRunning)
    {
        var flag = Flag(CvABTests.RunningFolder, "ABT_110_FLAG", status);
        var tests = Tests(cohort);
        tests.INIT_AT_START();
        Assert.Equal(expectedOn, flag.value);
        Assert.Equal(staysRunning, tests.GetRunningAbTest().Contains(flag));
    }

    [Fact]
    public void Entry_lists_and_analytics_names_follow_the_sets()
    {
        Flag(CvABTests.RunningFolder, "B test one", "ACTIVE");
        Flag(CvABTests.RunningFolder, "A_two", "ACTIVE");
        Flag(CvABTests.ValidatedFolder, "C_val");
        var tests = Tests("one");
        tests.SAVE();
        Assert.True(tests.enableABTest);
        // Validated flags are listed before running ones, and the running ones keep their order of
        // registration.
        Assert.Equal(new[] { "C_val", "B test one", "A_two" }, tests.allABTests.Select(e => e.cond.Name));
        // The progression names have underscores for spaces; the other list keeps the names as
        // they are.
        Assert.Equal(new[] { "B_test_one", "A_two" }, tests._RunningABTestsForProgressionAnalytics);
        Assert.Equal(new[] { "B test one", "A_two" }, tests._RunningABTestsForMavrinZorbel);
        Assert.True(tests.IsABTestValidated("C_val"));
        Assert.False(tests.IsABTestValidated("A_two"));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), tests.allABTests[0].GetColorSO);
        // A missing set has to give an empty list instead of an exception.
        tests.RunningABTests = null!;
        Assert.Empty(tests._RunningABTestsForProgressionAnalytics);
    }

    /// <summary>
    /// Stands in for the game's tuning switches and records the skin choices, so a test can see
    /// that the handler made one.
    /// </summary>
    sealed class Tuning : ITuningSwitches
    {
        public bool THROW_OPPONENT { get; set; }
        public readonly List<bool> SkinChoices = new();
        public void RegisterIfNone() { }
        public void ChooseDefaultSkin(bool onlyFatGuy) => SkinChoices.Add(onlyFatGuy);
    }

    ABTestHandler BuildHolder(string cohort, Tuning? tuning = null, LevelManagerInterface? levels = null, MenuManagerSettings? menu = null,
        Func<CvABTests>? register = null)
    {
        // Set before the flags are registered and before the handler wakes, so both can find it.
        LaunchOptions.Current.Cohort = cohort;
        var tests = (register ?? ABTestCatalog.Register)();
        ABTestHandler holder = null!;
        _host.LoadScene(s =>
        {
            var o = new SceneObject(ABTestHandler.ObjectName, null, s);
            // Kept inactive while its fields are filled in; an active object would start the
            // component without them.
            o.SetActive(false);
            holder = o.AddComponent<ABTestHandler>();
            holder._CvABTests = tests;
            holder._GlobalVariables = tuning;
            holder._LevelManagerSO = levels;
            holder._MenuManagerSettings = menu;
            holder.OnABTestInitialized = new CvGameEvent();
            holder.BindFromResources();
            o.SetActive(true);
        });
        return holder;
    }

    [Fact]
    public void The_holder_publishes_itself_two_frames_after_it_starts()
    {
        var holder = BuildHolder("");
        Assert.Null(ABTestHandler.instance);
        Assert.False(ABTestHandler.isInit);
        _host.RunFrames(1);
        Assert.Null(ABTestHandler.instance);
        // Three frames have now run; after the first one the instance was still null.
        _host.RunFrames(2);
        Assert.Same(holder, ABTestHandler.instance);
        Assert.True(ABTestHandler.isInit);
    }

    [Fact]
    public void The_cohort_from_the_command_line_turns_on_exactly_its_running_flags()
    {
        var levels = new LevelManagerInterface();
        var menu = new MenuManagerSettings();
        var holder = BuildHolder("ZOOM_OUT", null, levels, menu);
        int raised = 0;
        var listener = new CvGameEventListener();
        listener.response.AddListener(() => raised++);
        holder.OnABTestInitialized!.RegisterListener(listener);

        holder.UpdateCohort();

        Assert.Equal("ZOOM_OUT", holder.currentCohort);
        Assert.Equal("ABTEST HANDLER ZOOM_OUT", holder.SceneObject.Name);
        Assert.True(holder.ZOOM_OUT_PLAY && holder.ZOOM_OUT_START);
        Assert.False(holder.TIMER || holder.SNOWBALL || holder.NO_SHOP || holder.ADAPTIVE_DIFFICULTY);
        // Validated flags are on whatever the cohort says.
        Assert.True(holder.BONUS_LEVEL && holder.BOSS_FIGHT && holder.CHEST_ROOM && holder.WHEEL_OF_FORTUNE && holder.FLAG);
        Assert.True(holder.SHOW_BONUS_LEVEL);
        Assert.False(levels.noBonusLevel);
        Assert.Equal(PROGRESSION_BAR_TYPE.GRID_STEP_BONUS, menu.PROGRESSION_BAR_TYPE);
        // One update of the cohort must announce itself once, not once per flag.
        Assert.Equal(1, raised);
        var running = holder.AllSwitches().Where(s => s.On).Select(s => s.Name).ToList();
        Assert.Contains("ZOOM_OUT_PLAY", running);
        Assert.DoesNotContain("TIMER", running);
    }

    [Fact]
    public void Without_bonus_levels_the_list_and_the_menu_hide_them()
    {
        var levels = new LevelManagerInterface();
        var menu = new MenuManagerSettings();
        var holder = BuildHolder("", null, levels, menu, () =>
        {
            // Set to true on purpose: the cancelled folder has to win over the stored value. The
            // boss flag starts on as well, and the empty cohort turns it off.
            Flag(CvABTests.CanceledFolder, "ABT_103_BONUS_LEVEL").value = true;
            Flag(CvABTests.RunningFolder, "ABT_115_BOSS_FIGHT", "ACTIVE").value = true;
            return Tests("");
        });
        holder.Setup();
        Assert.False(holder.SHOW_BONUS_LEVEL);
        Assert.True(levels.noBonusLevel);
        Assert.Equal(PROGRESSION_BAR_TYPE.NOTHING, menu.PROGRESSION_BAR_TYPE);
    }

    [Fact]
    public void The_control_group_keeps_its_flags_off_after_every_scene_load_and_subscribes_once()
    {
        var holder = BuildHolder("CONTRE_ABTEST");
        holder.UpdateCohort();
        holder.UpdateCohort();              // the QA tool runs it again
        Assert.True(holder._CONTRE_ABTEST!.value);
        // Switched on behind the handler's back, so that the next scene load has something to
        // undo.
        holder._ABT_103_TIMER!.value = true;
        int passes = holder.controlGroupPasses;
        _host.LoadScene(_ => { }, "Next");
        // A second subscription from the repeated update would make this 4 instead of 2.
        Assert.Equal(passes + 2, holder.controlGroupPasses);   // one load, one active-scene change
        Assert.False(holder._ABT_103_TIMER.value);
        Assert.True(holder.BOSS_FIGHT);     // validated flags are not the control group's
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    public void The_tuning_throw_switch_is_forced_off_outside_the_editor(bool editor, bool throwAfter, bool wallAfter)
    {
        // Set before the handler is built, so that the whole start-up sees the same mode.
        CvEnvironment.isEditor = editor;
        var tuning = new Tuning { THROW_OPPONENT = true };
        var holder = BuildHolder("", tuning);
        Assert.True(holder.THROW_OBJECTS);
        holder.Setup();
        Assert.Equal(throwAfter, tuning.THROW_OPPONENT);
        Assert.Equal(wallAfter, holder.DESTRUCTIBLE_WALL);
        Assert.True(holder.THROW_OBJECTS);  // validated flag
        Assert.NotEmpty(tuning.SkinChoices);
    }

    [Fact]
    public void The_haptic_cap_follows_its_switch()
    {
        var holder = BuildHolder("HAPTIC");
        holder.UpdateCohort();
        Assert.Equal(0.05f, HapticHelper.hapticCap);
        // The cohort is read again on each update, so changing the option is enough to bring the
        // cap back to 0.02.
        LaunchOptions.Current.Cohort = "";
        holder.UpdateCohort();
        Assert.Equal(0.02f, HapticHelper.hapticCap);
    }
}
