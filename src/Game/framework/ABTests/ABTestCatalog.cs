/*
 * Builds the A/B flags in memory and registers each under a folder that tells its status. Register
 * makes a GlobalBool for each name in the four lists, then the cohort text, the SDK settings and
 * last the CvABTests asset it returns. Flag values are not set here: CvABTests works them out
 * later from the same folders, so Register has to run before CvABTests.SAVE or
 * ABTestHandler.BindFromResources can find these flags.
 */
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Internal;

/// The game's A/B flag assets and the folder that states each one's status (see docs/features.md).
public static class ABTestCatalog
{
    public static readonly string[] Validated =
    {
        "ABT_103_BONUS_LEVEL", "ABT_115_BOSS_FIGHT", "ABT_115_CHEST_ROOM", "ABT_120_WHEEL_OF_FORTUNE", "ABT_110_FLAG",
        "ABT_103_THROW_OBJECTS", "ABT_103_DEAD_ITEM", "ABT_110_OPPONENT_SKIN", "ABT_115_MORE_WEAPON",
        "ABT_115_PROGRESSION_SKIN_END", "ABT_115_DEAD_WHEN_FALL", "ABT_110_THREE_OPPONENTS", "ABT_121_GRAB_ALL_1_HAND",
        "ABT_130_QUESTS",
    };

    public static readonly string[] Running =
    {
        "ABT_102_MONOCHROME", "ABT_103_TIMER", "ABT_103_SNOWBALL", "ABT_103_HAPTIC_PLUS", "ABT_103_CAM_FAR",
        "ABT_103_LESS_COINS", "ABT_103_FOUR_OPPONENTS", "ABT_103_MULTI_GRAB_ITEM", "ABT_105_MORE_DAMAGES",
        "ABT_120_ZOOM_OUT_PLAY", "ABT_120_ZOOM_OUT_START", "ABT_115_TAP_RELEASE_ITEM",
        "ABT_116_ADAPTIVE_DIFFICULTY2", "ABT_116_ADAPTIVE_DIFFICULTY3", "ABT_125_BAR_ICON", "ABT_125_GRIDS", "ABT_125_INCREMENTAL", "CONTRE_ABTEST",
    };

    public static readonly string[] Canceled =
    {
        "ABT_120_HIDE_SHOP_ICON", "ABT_120_NO_SHOP", "ABT_115_MORE_DAMAGES_2", "ABT_115_ONLY_FAT_GUY",
        "ABT_120_DESTRUCTIBLE_WALL", "ABT_103_TWO_OPPONENTS",
    };

    public static readonly string[] NotUsed = { "ABT_115_ADAPTIVE_DIFFICULTY", "ONE_OPPONENT_ONLY" };

    /// The boss-fight flag: a run with --no-boss-fight files it as cancelled, so its bonus levels have no boss.
    public const string BossFightFlag = "ABT_115_BOSS_FIGHT";

    /// Registers the flags in their folders, the "COHORT" text, the SDK settings and the A/B settings asset.
    public static CvABTests Register()
    {
        // Keeps the flags by name so that the control-group list below points at the very objects
        // that are registered; clearing copies would change nothing in the game.
        var flags = new Dictionary<string, GlobalBool>(StringComparer.Ordinal);
        void File(string folder, string[] names, string status)
        {
            foreach (string n in names)
            {
                var f = new GlobalBool { Name = n, textInfo = status };
                flags[n] = f;
                Resources.Register(folder + "/" + n, f);
                AssetRegistry.Register(f);
            }
        }
        bool noBoss = Corvane.Kerfuzz.LaunchOptions.Current.NoBossFight;
        File(CvABTests.RunningFolder, Running, CvABTests.ACTIVE);
        // With NoBossFight set, the boss flag moves to the cancelled list. Left in both folders,
        // BindFromResources would pick the validated one, because it searches that folder first.
        File(CvABTests.ValidatedFolder, noBoss ? Validated.Where(n => n != BossFightFlag).ToArray() : Validated, CvABTests.VALIDATED);
        File(CvABTests.CanceledFolder, noBoss ? Canceled.Append(BossFightFlag).ToArray() : Canceled, CvABTests.CANCELLED);
        File(CvABTests.NotUsedFolder, NotUsed, "");

        var cohort = new GlobalString { Name = CvABTests.CohortPath };
        Resources.Register(CvABTests.CohortPath, cohort);
        AssetRegistry.Register(cohort);

        // Settings already registered under this path are kept.
        if (Resources.Load<MavrinSettings>(MavrinSettings.ResourcePath) == null)
        {
            var sdk = new MavrinSettings();
            Resources.Register(MavrinSettings.ResourcePath, sdk);
            AssetRegistry.Register(sdk);
        }

        // CONTRE_ABTEST stays out of the list: ApplyControlGroup works while that flag is on, so
        // clearing it would stop the later passes. The lookup by name throws on a missing key, so
        // Running must be filed first.
        var tests = new CvABTests
        {
            Name = "CvABTests",
            // The control group plays without any running test.
            ToDisableIfContreABTest = Running.Where(n => n != "CONTRE_ABTEST").Select(n => flags[n]).ToArray(),
        };
        AssetRegistry.Register(tests);
        return tests;
    }
}
