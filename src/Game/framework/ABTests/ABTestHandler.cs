/*
 * Holds the game's feature switches as references to shared flag assets and pushes the resolved
 * values into the level, menu, haptic and tuning settings. BindFromResources points the fields at
 * the registered flags, UpdateCohort stores the player's test group and calls Setup, and Setup
 * lets CvABTests decide each flag before it derives anything from them. The holder survives scene
 * loads and publishes itself through the static instance a few frames after its scene starts.
 * While the control-group flag is on, the running tests are cleared again at each scene change.
 */
using System.Collections;
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Internal;

/// Base of the persistent holder of the feature switches.
public abstract class ABTestHandlerInterface : Component
{
    public bool remoteConfigDone;
    public CvGameEvent? OnABTestInitialized;
    public CvABTests? _CvABTests;
    public ITuningSwitches? _GlobalVariables;
    public GlobalString? COHORT;

    /// <summary>
    /// Makes this holder's CvABTests the shared instance if there is none yet, so a second holder
    /// does not replace the one in use.
    /// </summary>
    protected override void OnCreated()
    {
        Log.Debug("ABTestHandlerInterface Awake");
        if (CvABTests.instance == null && _CvABTests != null) _CvABTests.INIT();
        _GlobalVariables?.RegisterIfNone();
    }

    protected override void OnSceneStart() => Log.Debug("ABTestHandlerInterface Start");

    /// <summary>
    /// Reads the player's test group and resolves the flags for it. The text goes into COHORT
    /// before Setup runs, because CvABTests compares flag names with the cohort asset; the other
    /// way round, the flags would follow the previous cohort.
    /// </summary>
    public virtual void UpdateCohort()
    {
        string cohort = CvAnalytics.GetPlayerTestGroup();
        if (COHORT != null) COHORT.value = cohort;
        Log.Debug("ABTestHandlerInterface UpdateCohort ==> COHORT = " + cohort);
        SceneObject.Name = SceneObject.Name + " " + cohort;
        // Starts an empty list, so dimensions of an earlier cohort do not carry over;
        // CvABTests.UpdateCustomDimensions fills it.
        CvABTests.CustomDimensions01 = new List<string>();
        Setup();
    }

    /// <summary>
    /// Has CvABTests resolve the flags, preferring the one assigned here over the shared instance.
    /// With neither, the flags keep their values.
    /// </summary>
    public virtual void Setup()
    {
        (_CvABTests ?? CvABTests.instance)?.INIT_AT_START();
    }
}

/// The game's feature switches over shared flag assets, resolved by <see cref="CvABTests"/>.
public class ABTestHandler : ABTestHandlerInterface
{
    public const string ObjectName = "ABTEST HANDLER";

    public LevelManagerInterface? _LevelManagerSO;
    public MenuManagerSettings? _MenuManagerSettings;
    public GlobalSavedBool? _USE_VIDEO_CAPTURE;
    /// <summary>
    /// The cohort text as it was at the last Setup; a later change of COHORT does not show here
    /// until Setup runs again.
    /// </summary>
    public string currentCohort = "";
    /// <summary>
    /// Kept in FrameworkState.Current, like instance. It turns true once PublishAfterFrames has set
    /// instance, and false again when the published holder is destroyed.
    /// </summary>
    public static bool isInit { get => FrameworkState.Current.AbTestIsInit; private set => FrameworkState.Current.AbTestIsInit = value; }
    public GlobalBool? _CONTRE_ABTEST;

    /// <summary>
    /// The fields from here on refer to shared assets, so a value set by CvABTests is seen at once
    /// without copying. BindFromResources matches the underscored ones by field name: after a
    /// rename that no longer fits the registered name, an unassigned field stays null and its
    /// switch reads as off.
    /// </summary>
    public GlobalBool? _ABT_102_MONOCHROME;
    public GlobalBool? Change_Color_Background;
    public GlobalBool? keep_texture;
    public GlobalBool? Change_Color_Item;
    public GlobalBool? _ABT_103_DEAD_ITEM;
    public GlobalBool? _ABT_103_THROW_OBJECTS;
    public GlobalBool? _ABT_103_TIMER;
    public GlobalBool? _ABT_103_SNOWBALL;
    public GlobalBool? _ABT_103_HAPTIC_PLUS;
    public GlobalBool? _ABT_103_BONUS_LEVEL;
    public GlobalBool? _ABT_103_CAM_FAR;
    public GlobalBool? _ABT_103_LESS_COINS;
    public GlobalBool? _ABT_103_TWO_OPPONENTS;
    public GlobalBool? _ABT_103_FOUR_OPPONENTS;
    public GlobalBool? _ABT_103_MULTI_GRAB_ITEM;
    public GlobalBool? _ABT_105_MORE_DAMAGES;
    public GlobalBool? _ABT_110_FLAG;
    public GlobalBool? _ABT_120_DESTRUCTIBLE_WALL;
    public GlobalBool? _ABT_110_OPPONENT_SKIN;
    public GlobalBool? _ABT_120_ZOOM_OUT_PLAY;
    public GlobalBool? _ABT_120_ZOOM_OUT_START;
    public GlobalBool? _ABT_120_WHEEL_OF_FORTUNE;
    public GlobalBool? _ABT_120_HIDE_SHOP_ICON;
    public GlobalBool? _ABT_120_NO_SHOP;
    public GlobalBool? _ABT_115_ADAPTIVE_DIFFICULTY;
    public GlobalBool? _ABT_115_BOSS_FIGHT;
    public GlobalBool? _ABT_115_CHEST_ROOM;
    public GlobalBool? _ABT_115_DEAD_WHEN_FALL;
    public GlobalBool? _ABT_115_MORE_DAMAGES_2;
    public GlobalBool? _ABT_115_MORE_WEAPON;
    public GlobalBool? _ABT_115_ONLY_FAT_GUY;
    public GlobalBool? _ABT_115_PROGRESSION_SKIN_END;
    public GlobalBool? _ABT_115_TAP_RELEASE_ITEM;
    public GlobalBool? _ABT_116_ADAPTIVE_DIFFICULTY2;
    public GlobalBool? _ABT_116_ADAPTIVE_DIFFICULTY3;
    public GlobalBool? _ABT_110_THREE_OPPONENTS;
    public GlobalBool? _ABT_121_GRAB_ALL_1_HAND;
    public GlobalBool? _ABT_125_INCREMENTAL;
    public GlobalBool? _ABT_125_BAR_ICON;
    public GlobalBool? _ABT_125_GRIDS;
    /// The quests' flag, read through QUESTS.
    public GlobalBool? _ABT_130_QUESTS;
    public bool KEY_CHESTTOOM_FREQ;
    public GlobalBool? _ONE_OPPONENT_ONLY;
    public CvZorbelSettings? _cvZorbelSettings;
    /// The meta test (the home screen's free chest) is validated: on in this build.
    public static bool testingMeta = true;
    /// The quests' switch: the validated quests flag of the holder in use.
    public static bool QUESTS => instance?._ABT_130_QUESTS is { value: true };
    /// Plain flags a scene may set; off unless it does.
    public bool DAILY_GIFT = true;
    public bool USE_SOUNDS = true;
    public bool RV_START;
    public GlobalBool? MODE_BEAT_THEM_ALL;
    public List<GlobalBool> list_MODE_BEAT_THEM_ALL = new();

    /// <summary>
    /// Null until PublishAfterFrames has run, so callers in the first frames must allow for that,
    /// as QUESTS does.
    /// </summary>
    public static ABTestHandler? instance { get => FrameworkState.Current.AbTestHandler; private set => FrameworkState.Current.AbTestHandler = value; }

    /// Frames the holder waits after its scene starts before it publishes itself.
    public const int FramesBeforeReady = 2;

    /// <summary>
    /// True while this holder listens to the scene events; it keeps subscribing and unsubscribing
    /// in pairs.
    /// </summary>
    bool _sceneHandlersOn;

    /// <summary>
    /// A flag that was not bound counts as off, so the switches below can be read before binding.
    /// </summary>
    static bool On(GlobalBool? f) => f != null && f.value;

    public bool MONOCHROME => On(_ABT_102_MONOCHROME);
    public bool DEAD_ITEM => On(_ABT_103_DEAD_ITEM);
    /// <summary>
    /// On through either the flag or the tuning switch. Outside the editor Setup clears the tuning
    /// switch, which leaves the flag to decide.
    /// </summary>
    public bool THROW_OBJECTS => On(_ABT_103_THROW_OBJECTS) || (_GlobalVariables?.THROW_OPPONENT ?? false);
    public bool TIMER => On(_ABT_103_TIMER);
    public bool SNOWBALL => On(_ABT_103_SNOWBALL);
    public bool HAPTIC_PLUS => On(_ABT_103_HAPTIC_PLUS);
    public bool BONUS_LEVEL => On(_ABT_103_BONUS_LEVEL);
    public bool CAM_FAR => On(_ABT_103_CAM_FAR);
    public bool LESS_COINS => On(_ABT_103_LESS_COINS);
    public bool TWO_OPPONENTS => On(_ABT_103_TWO_OPPONENTS);
    public bool FOUR_OPPONENTS => On(_ABT_103_FOUR_OPPONENTS);
    public bool MULTI_GRAB_ITEM => On(_ABT_103_MULTI_GRAB_ITEM);
    public bool MORE_DAMAGES => On(_ABT_105_MORE_DAMAGES);
    public bool FLAG => On(_ABT_110_FLAG);
    public bool DESTRUCTIBLE_WALL => On(_ABT_120_DESTRUCTIBLE_WALL);
    public bool OPPONENT_SKIN => On(_ABT_110_OPPONENT_SKIN);
    public bool ZOOM_OUT_PLAY => On(_ABT_120_ZOOM_OUT_PLAY);
    public bool ZOOM_OUT_START => On(_ABT_120_ZOOM_OUT_START);
    public bool WHEEL_OF_FORTUNE => On(_ABT_120_WHEEL_OF_FORTUNE);
    public bool HIDE_SHOP_ICON => On(_ABT_120_HIDE_SHOP_ICON);
    public bool NO_SHOP => On(_ABT_120_NO_SHOP);
    public bool ADAPTIVE_DIFFICULTY => On(_ABT_115_ADAPTIVE_DIFFICULTY);
    public bool BOSS_FIGHT => On(_ABT_115_BOSS_FIGHT);
    public bool CHEST_ROOM => On(_ABT_115_CHEST_ROOM);
    public bool DEAD_WHEN_FALL => On(_ABT_115_DEAD_WHEN_FALL);
    public bool MORE_DAMAGES_2 => On(_ABT_115_MORE_DAMAGES_2);
    public bool MORE_WEAPON => On(_ABT_115_MORE_WEAPON);
    public bool ONLY_FAT_GUY => On(_ABT_115_ONLY_FAT_GUY);
    public bool PROGRESSION_SKIN_END => On(_ABT_115_PROGRESSION_SKIN_END);
    public bool TAP_RELEASE_ITEM => On(_ABT_115_TAP_RELEASE_ITEM);
    public bool ADAPTIVE_DIFFICULTY_2 => On(_ABT_116_ADAPTIVE_DIFFICULTY2);
    public bool ADAPTIVE_DIFFICULTY_3 => On(_ABT_116_ADAPTIVE_DIFFICULTY3);
    public bool THREE_OPPONENTS => On(_ABT_110_THREE_OPPONENTS);
    public bool GRAB_ALL_1_HAND => On(_ABT_121_GRAB_ALL_1_HAND);
    /// The tabbed upgrade panel replaces the row of upgrade buttons.
    public bool INCREMENTAL => On(_ABT_125_INCREMENTAL);
    public bool BAR_ICON => On(_ABT_125_BAR_ICON);
    public bool GRIDS => On(_ABT_125_GRIDS);
    public bool ONE_OPPONENT_ONLY => On(_ONE_OPPONENT_ONLY);
    /// <summary>
    /// A boss fight is enough to show bonus levels, even with the bonus-level flag off.
    /// </summary>
    public bool SHOW_BONUS_LEVEL => BOSS_FIGHT || BONUS_LEVEL;
    public bool USE_VIDEO_CAPTURE => _USE_VIDEO_CAPTURE != null && _USE_VIDEO_CAPTURE.value;
    /// <summary>
    /// Gives an empty array when there is no CvABTests at all, so ApplyControlGroup can loop over
    /// it without a check.
    /// </summary>
    public GlobalBool[] CONTREABTEST_LIST_TO_DISABLE => (_CvABTests ?? CvABTests.instance)?.GetToDisableIfContreABTest() ?? Array.Empty<GlobalBool>();

    /// Every switch with its value, for the developer log.
    public IEnumerable<(string Name, bool On)> AllSwitches()
    {
        // Picks the switches by their spelling: a public bool property whose name has no
        // lower-case letter. MONOCHROME is listed and isInit is not; DAILY_GIFT is a field, so it
        // is left out. A new switch needs an upper-case name to show in the log.
        foreach (var p in typeof(ABTestHandler).GetProperties())
            if (p.PropertyType == typeof(bool) && p.GetIndexParameters().Length == 0 && p.Name.ToUpperInvariant() == p.Name)
                yield return (p.Name, (bool)p.GetValue(this)!);
    }

    /// Points every flag field at the registered flag of the same name (field name without its
    /// leading "_"), the way the boot scene wires them.
    public void BindFromResources()
    {
        COHORT ??= Resources.Load<GlobalString>(CvABTests.CohortPath);
        string[] folders = { CvABTests.RunningFolder, CvABTests.ValidatedFolder, CvABTests.CanceledFolder, CvABTests.NotUsedFolder };
        foreach (var field in typeof(ABTestHandler).GetFields())
        {
            // The type must be exactly GlobalBool and the name must start with an underscore, so
            // _USE_VIDEO_CAPTURE (a GlobalSavedBool) and keep_texture are left as they are.
            if (field.FieldType != typeof(GlobalBool) || !field.Name.StartsWith('_')) continue;
            string name = field.Name[1..];
            // The first folder that has the name wins, in the order of the array above.
            // _ABT_103_TIMER, for example, looks for ABT_103_TIMER and finds it in the running
            // folder. A field without a match keeps what it had.
            foreach (string folder in folders)
                if (Resources.Load<GlobalBool>(folder + "/" + name) is { } flag) { field.SetValue(this, flag); break; }
        }
    }

    protected override void OnCreated()
    {
        if (!CvEnvironment.isEditor && _USE_VIDEO_CAPTURE != null) _USE_VIDEO_CAPTURE.value = false;
        base.OnCreated();
        // Starting values for the time before the cohort is known; Setup overwrites all three.
        if (Change_Color_Background != null) Change_Color_Background.value = true;
        if (keep_texture != null) keep_texture.value = false;
        if (Change_Color_Item != null) Change_Color_Item.value = true;
        if (!CvEnvironment.isEditor && MODE_BEAT_THEM_ALL != null) MODE_BEAT_THEM_ALL.value = false;
        // Spreads the mode to its dependent flags. Outside the editor the mode was switched off
        // just above, so this runs in the editor alone.
        if (On(MODE_BEAT_THEM_ALL))
            foreach (var f in list_MODE_BEAT_THEM_ALL) if (f != null) f.value = MODE_BEAT_THEM_ALL!.value;
        SceneObject.KeepAcrossLoads();
        remoteConfigDone = false;
    }

    protected override void OnSceneStart()
    {
        base.OnSceneStart();
        // The window keeps the size the player gave it; only the skin choice follows the switches.
        _GlobalVariables?.ChooseDefaultSkin(ONLY_FAT_GUY);
        // Publishing is delayed, but the skin choice above is not: it uses the flag values of this
        // moment, and Setup repeats it once they are resolved.
        StartRoutine(PublishAfterFrames());
    }

    IEnumerator PublishAfterFrames()
    {
        yield return Wait.Frames(FramesBeforeReady);
        // Set before isInit, so code that sees isInit true also finds the instance.
        instance = this;
        isInit = true;
    }

    /// <summary>
    /// The scene events are static and would keep calling a destroyed holder, so it unsubscribes
    /// first. The shared state is cleared just when this is the published holder; destroying a
    /// duplicate leaves the one in use alone.
    /// </summary>
    protected override void OnDestroyed()
    {
        UnsubscribeSceneHandlers();
        if (instance == this)
        {
            instance = null;
            isInit = false;
        }
    }

    /// <summary>
    /// Resolves the flags, then copies their results into the settings. base.Setup must come before
    /// the derived values, or they would be computed from the flags of the previous run.
    /// </summary>
    public override void Setup()
    {
        currentCohort = COHORT?.value ?? "";
        base.Setup();

        // These are copies, not links: a flag changed later reaches the level manager and the
        // progression bar at the next Setup.
        if (_LevelManagerSO != null) _LevelManagerSO.noBonusLevel = !SHOW_BONUS_LEVEL;
        if (_MenuManagerSettings != null) _MenuManagerSettings.PROGRESSION_BAR_TYPE = BarType(BAR_ICON, GRIDS, SHOW_BONUS_LEVEL);

        if (Change_Color_Background != null) Change_Color_Background.value = MONOCHROME;
        if (keep_texture != null) keep_texture.value = true;
        if (Change_Color_Item != null) Change_Color_Item.value = false;

        ApplyControlGroup();
        // Setup runs again from the QA tool: subscribe once, or every later load would clear twice.
        if (!_sceneHandlersOn)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
            _sceneHandlersOn = true;
        }

        // Read after ApplyControlGroup, so a control-group player gets the lower cap even if the
        // haptic test had been on.
        HapticHelper.hapticCap = HAPTIC_PLUS ? 0.05f : 0.02f;

        // The tuning switch brings the destructible wall with it. The next block turns both off
        // outside the editor, so the pair lasts in the editor alone.
        if (_GlobalVariables != null && _GlobalVariables.THROW_OPPONENT && _ABT_120_DESTRUCTIBLE_WALL != null)
            _ABT_120_DESTRUCTIBLE_WALL.value = true;
        if (!CvEnvironment.isEditor)
        {
            if (_GlobalVariables != null) _GlobalVariables.THROW_OPPONENT = false;
            if (_ABT_120_DESTRUCTIBLE_WALL != null) _ABT_120_DESTRUCTIBLE_WALL.value = false;
        }

        Log.Debug("  OnABTestInitialized.Raise();  - abtest handler start");
        // Raised after the flags and settings above are final, so listeners can read them.
        OnABTestInitialized?.Raise();
        _GlobalVariables?.ChooseDefaultSkin(ONLY_FAT_GUY);
    }

    /// The progression widget of the run: the icon bar or the grid under their tests (the icon bar when both run),
    /// else the strip toward the bonus level when bonus levels are shown, else the level number alone.
    public static PROGRESSION_BAR_TYPE BarType(bool barIcon, bool grids, bool showBonusLevel) =>
        barIcon ? PROGRESSION_BAR_TYPE.BAR_ICON
        : grids ? PROGRESSION_BAR_TYPE.GRIDS
        : showBonusLevel ? PROGRESSION_BAR_TYPE.GRID_STEP_BONUS : PROGRESSION_BAR_TYPE.NOTHING;

    /// How often the control-group clearing ran (once per Setup, scene load and active-scene change).
    internal int controlGroupPasses;

    void ApplyControlGroup()
    {
        // Counted before the check, so the number also grows for players outside the control
        // group.
        controlGroupPasses++;
        if (!On(_CONTRE_ABTEST)) return;
        // Runs again on scene changes, so a running test that was switched on in between goes off
        // again.
        foreach (var f in CONTREABTEST_LIST_TO_DISABLE) if (f != null) f.value = false;
    }

    void OnSceneLoaded(Scene s) => ApplyControlGroup();
    void OnActiveSceneChanged(Scene? from, Scene to) => ApplyControlGroup();

    void UnsubscribeSceneHandlers()
    {
        if (!_sceneHandlersOn) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        _sceneHandlersOn = false;
    }

}
