using System.Globalization;
using Corvane.Engine;

namespace Corvane.Internal;

/// The developer's KERFUZZ_LEVEL=n: with --dev the run plays level n instead of the saved one. The value is
/// checked (a whole number from 1 to the highest level the list can reach) and refused with a line otherwise;
/// the saved progress is never rewritten by it, only by a level won past it.
public static class LevelOverride
{
    public const string EnvironmentVariable = "KERFUZZ_LEVEL";

    /// Reads the override once per run and hands an accepted level to the current level. Returns the level played
    /// instead of the saved one, or null.
    public static int? Apply(string? value, bool dev, CurrentLevel current, LevelManagerInterface list)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (!dev)
        {
            Log.Warning($"{EnvironmentVariable}={value} is ignored: it needs --dev");
            return null;
        }
        int highest = HighestLevel(list);
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > highest)
        {
            Log.Warning($"{EnvironmentVariable}={value} is ignored: it must be a level number from 1 to {highest}; playing the saved level {current.currentLevel}");
            return null;
        }
        int saved = current.currentLevel;
        current.overrideLevel = n;
        Log.Info($"{EnvironmentVariable}={n}: this run plays level {n}; the saved level {saved} changes only when a level is won past it");
        return n;
    }

    /// The first level number by which every entry the list can reach has been played once: numbers above it only
    /// repeat entries.
    public static int HighestLevel(LevelManagerInterface list)
    {
        int main = list.levels.Count, bonus = list.bonusLevels.Count;
        if (main == 0) return 0;
        int frequency = Math.Abs(list.noBonusLevel ? 0 : list.levelBonusFrequency.value);
        long span = 2L * (main + bonus) * (frequency + 1) + Math.Max(list.restartListAtLevel, 0) + main;
        int limit = (int)Math.Min(span, 1_000_000);
        var seen = new HashSet<(bool, int)>();
        int last = 1;
        for (int level = 1; level <= limit; level++)
            if (seen.Add(list.Pick(level))) last = level;
        return last;
    }
}
