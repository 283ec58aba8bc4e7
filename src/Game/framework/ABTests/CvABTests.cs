/*
 * Resolves each A/B flag to on or off. SAVE loads the flags from their folders and gives validated
 * ones true and cancelled or unused ones false, while running tests follow the player's cohort in
 * UpdateMavrinAbTest. INIT_AT_START is the entry used by ABTestHandler.Setup: it calls SAVE,
 * resets the values and ends in CheckRemoteABtest, which applies the status texts and then the
 * cohort. The flags are shared objects, so changing a value here changes the switch the game
 * reads.
 */
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Internal;

/// Decides every A/B flag from its resource folder, its status text and the player's cohort.
public class CvABTests : SOSingleton<CvABTests>
{
    /// <summary>
    /// ABTestCatalog registers under these folder names and SAVE and BindFromResources load by
    /// them, so they must stay the same for all three.
    /// </summary>
    public const string RunningFolder = "ABTEST_RUNNING";
    public const string ValidatedFolder = "ABTEST_VALIDATED";
    public const string CanceledFolder = "ABTEST_CANCELED";
    public const string NotUsedFolder = "ABTEST_NOT_USED";
    public const string CohortPath = "COHORT";

    public const string VALIDATED = "VALIDATED";
    public const string CANCELLED = "CANCELLED";
    public const string ACTIVE = "ACTIVE";
    public const string INACTIVE = "INACTIVE";

    /// <summary>
    /// A list entry around a flag. Text and colour are read from the flag each time, so they follow
    /// its current value: green when on, grey when off.
    /// </summary>
    public sealed class RunningAbtestClass
    {
        public float alpha = 1f;
        public GlobalBool cond;
        public RunningAbtestClass(GlobalBool cond) { this.cond = cond; }
        public string info => cond.textInfo;
        public Color GetColorSO => cond.value ? new Color(0f, 1f, 0f, 1f) : new Color(0.5f, 0.5f, 0.5f, 1f);
    }

    public bool enableABTest;
    public bool forceCohortInEditor;
    public GlobalBool[] RunningABTests = Array.Empty<GlobalBool>();
    public GlobalBool[] ToDisableIfContreABTest = Array.Empty<GlobalBool>();
    public GlobalBool[] ValidatedABTests = Array.Empty<GlobalBool>();
    public GlobalBool[] CanceledABTests = Array.Empty<GlobalBool>();
    public GlobalBool[] notUsed = Array.Empty<GlobalBool>();
    public List<RunningAbtestClass> allABTests = new();
    public MavrinSettings? settings;
    public GlobalString? currentCohort;

    /// The game-analytics SDK's first custom-dimension list.
    public static List<string> CustomDimensions01 { get; set; } = new();

    /// <summary>
    /// Reloads the four folders and rebuilds the lists, discarding earlier values. The status text
    /// of running flags is left as registered, since CheckRemoteABtest still needs it.
    /// </summary>
    public void SAVE()
    {
        currentCohort ??= Resources.Load<GlobalString>(CohortPath);
        RunningABTests = Resources.LoadAll<GlobalBool>(RunningFolder).ToArray();
        ValidatedABTests = Resources.LoadAll<GlobalBool>(ValidatedFolder).ToArray();
        CanceledABTests = Resources.LoadAll<GlobalBool>(CanceledFolder).ToArray();
        notUsed = Resources.LoadAll<GlobalBool>(NotUsedFolder).ToArray();

        foreach (var f in ValidatedABTests) { f.value = true; f.textInfo = VALIDATED; }
        foreach (var f in CanceledABTests) { f.value = false; f.textInfo = CANCELLED; }
        foreach (var f in notUsed) { f.value = false; f.textInfo = ""; }

        allABTests = new List<RunningAbtestClass>();
        foreach (var f in RunningABTests) { f.value = false; allABTests.Add(new RunningAbtestClass(f)); }
        foreach (var f in ValidatedABTests) { f.value = true; allABTests.Add(new RunningAbtestClass(f)); }
        foreach (var f in CanceledABTests) { f.value = false; allABTests.Add(new RunningAbtestClass(f)); }
        foreach (var f in notUsed) { f.value = false; allABTests.Add(new RunningAbtestClass(f)); }
        enableABTest = RunningABTests.Length > 0;
        // Arguments are swapped in the comparison, which sorts names in descending order:
        // ABT_130_QUESTS comes before ABT_102_MONOCHROME.
        allABTests.Sort((a, b) => string.CompareOrdinal(b.cond.Name, a.cond.Name));

        // Matches by name, so a flag of the same name from another folder gets the value too. The
        // cancelled pass comes second and wins where a name is in both; running flags are decided
        // anew by the cohort below.
        foreach (var f in ValidatedABTests)
            foreach (var e in allABTests) if (e.cond.Name == f.Name) e.cond.value = true;
        foreach (var f in CanceledABTests)
            foreach (var e in allABTests) if (e.cond.Name == f.Name) e.cond.value = false;

        settings ??= Resources.Load<MavrinSettings>(MavrinSettings.ResourcePath);
        UpdateMavrinAbTest();
    }

    public void UpdateMavrinAbTest()
    {
        Log.Debug("UpdateMavrinAbTest 1");
        currentCohort ??= Resources.Load<GlobalString>(CohortPath);
        string cohort = currentCohort?.value ?? "";
        Log.Debug("UpdateMavrinAbTest 2");
        // A test is on when its name contains the cohort text, case included. Cohort ABT_103_TIMER
        // turns on that one test, while ABT_125 would turn on BAR_ICON, GRIDS and INCREMENTAL. The
        // length check matters because an empty text is contained in every name and would start
        // all tests.
        foreach (var f in RunningABTests)
            if (f != null) f.value = cohort.Length > 0 && f.Name.Contains(cohort, StringComparison.Ordinal);
        Log.Debug("UpdateMavrinAbTest 3");
        settings ??= Resources.Load<MavrinSettings>(MavrinSettings.ResourcePath);
        Log.Debug("UpdateMavrinAbTest 4");
        if (settings != null)
        {
            // Fresh empty lists drop whatever test names the settings held.
            settings.androidAbTests = new List<string>();
            settings.iosAbTests = new List<string>();
        }
        Log.Debug("UpdateMavrinAbTest 5");
        Log.Debug("UpdateMavrinAbTest 6");
    }

    public void INIT_AT_START()
    {
        SAVE();
        settings ??= Resources.Load<MavrinSettings>(MavrinSettings.ResourcePath);
        foreach (var f in ValidatedABTests) if (f != null) f.value = true;
        foreach (var f in notUsed) if (f != null) f.value = false;
        foreach (var f in CanceledABTests) if (f != null) f.value = false;
        foreach (var f in RunningABTests) if (f != null) f.value = false;
        // SAVE sets this to true when there are running tests; after start it is false either way.
        enableABTest = false;
        CheckRemoteABtest();
    }

    public void CheckRemoteABtest()
    {
        foreach (var f in RunningABTests) if (f != null) UpdateRemoteConfigInGlobalBool(f);
        foreach (var f in notUsed) if (f != null) UpdateRemoteConfigInGlobalBool(f);
        // Flags with a settled status leave the list, so the cohort step cannot overwrite them:
        // one marked VALIDATED stays on. That step has to be last, because the status step above
        // turns ACTIVE flags off.
        RunningABTests = RunningABTests.Where(f => f != null && f.textInfo is not (VALIDATED or CANCELLED or INACTIVE)).ToArray();
        UpdateMavrinAbTest();
    }

    /// <summary>
    /// Sets the value from the status text; a text not listed here leaves the flag as it was.
    /// </summary>
    public void UpdateRemoteConfigInGlobalBool(GlobalBool flag)
    {
        switch (flag.textInfo)
        {
            case null or "" or ACTIVE or INACTIVE or CANCELLED: flag.value = false; break;
            case VALIDATED: flag.value = true; break;
        }
    }

    public void UpdateForceCohort(GlobalBool flag) => MavrinCohort.Force(flag.Name);

    public GlobalBool[] GetRunningAbTest() => RunningABTests;
    public GlobalBool[] GetToDisableIfContreABTest() => ToDisableIfContreABTest;

    public List<string> _RunningABTestsForMavrinZorbel => RunningABTests.Select(f => f.Name).ToList();

    /// <summary>
    /// Spaces become underscores in the names handed to analytics.
    /// </summary>
    public List<string> _RunningABTestsForProgressionAnalytics =>
        RunningABTests == null ? new List<string>() : RunningABTests.Select(f => f.Name.Replace(' ', '_')).ToList();

    /// <summary>
    /// UpdateCohort empties this list, so call this after it.
    /// </summary>
    public void UpdateCustomDimensions() => CustomDimensions01 = _RunningABTestsForProgressionAnalytics;

    public string ABTestCohort() => CvAnalytics.GetPlayerTestGroup();

    /// <summary>
    /// Answers false for each name until SAVE has loaded the validated flags.
    /// </summary>
    public bool IsABTestValidated(string name) => ValidatedABTests.Any(f => f != null && f.Name == name);

    /// <summary>
    /// Compares the whole name with the cohort, unlike the flag values: with cohort ABT_125 the
    /// GRIDS flag goes on, yet ABT_125_GRIDS gives false here.
    /// </summary>
    public bool IsAbTestCohortOrIsValidated(string name) => name == ABTestCohort() || IsABTestValidated(name);

    public bool IsDebugCohort() => false;

    public GlobalBool? GetCohort() => null;
}
