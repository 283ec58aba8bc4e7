using Corvane.Engine;
using Corvane.Engine.Storage;

namespace Corvane.Internal;

/// The saved level number, never below 1.
public class CurrentLevel : SOSingleton<CurrentLevel>
{
    public GlobalSavedInt m_currentLevel = new() { Name = "CurrentLevel" };
    public int temp = 1;

    /// The level this run plays instead of the saved one (a developer override, <see cref="LevelOverride"/>);
    /// it is never saved by itself.
    public int? overrideLevel;

    public int currentLevel
    {
        get
        {
            if (overrideLevel is { } played) return temp = played;
            temp = m_currentLevel.value;
            if (temp > 0) return temp;
            temp = 1;
            m_currentLevel.value = 1;
            MavrinPackages.SaveCheckpoint.Run();
            return 1;
        }
        // Compared with what is stored, not with the last read: a write before any read
        // (temp still 1) must still reach the store when it holds another level.
        set
        {
            if (overrideLevel is not null)
            {
                // The run follows the new level; the saved progress only ever moves forward, past a won level.
                overrideLevel = value;
                temp = value;
                if (value > m_currentLevel.value) m_currentLevel.value = value;
                return;
            }
            if (KeyValueStore.Default.HasKey(m_currentLevel.NAME) && m_currentLevel.value == value)
            {
                temp = value;
                return;
            }
            m_currentLevel.value = value;
            temp = value;
        }
    }

    public void DOReset()
    {
        m_currentLevel.SetDefaultValue(1);
        m_currentLevel.value = 1;
        MavrinPackages.SaveCheckpoint.Run();
    }
}

/// Base of level data assets.
public abstract class LevelDatasSOBase : Asset { }

/// The root of one level template.
public class LevelInterface : Component
{
    public LevelDatasSOBase? levelDatas;
    public bool isBonusLevel;
}

/// The level list: maps a level number to a template, inserting bonus levels and wrapping around.
public class LevelManagerInterface : SOSingleton<LevelManagerInterface>
{
    public List<LevelInterface> levels = new();
    public List<LevelInterface> bonusLevels = new();
    public GlobalInt levelBonusFrequency = new();
    public GlobalInt newItemFrequency = new();
    public bool noBonusLevel;
    [Range(-1, 100000)] public int restartListAtLevel = -1;
    public LevelInterface? lastLevelPlayed;

    public static Color GetButtonColor() => new(0f, 0f, 0f, 1f);

    public virtual LevelInterface? GetLevel(int currentLevel, string levelListName)
    {
        var pick = Pick(currentLevel);
        lastLevelPlayed = pick.Bonus ? bonusLevels[pick.Index] : levels[pick.Index];
        return lastLevelPlayed;
    }

    /// Which entry a level number plays: a bonus entry, or a main entry (0-based).
    public (bool Bonus, int Index) Pick(int currentLevel) => Pick(currentLevel, levels.Count, bonusLevels.Count,
        noBonusLevel ? 0 : levelBonusFrequency.value, restartListAtLevel);

    public static (bool Bonus, int Index) Pick(int currentLevel, int mainCount, int bonusCount, int frequency, int restartAt)
    {
        if (mainCount <= 0) throw new InvalidOperationException("The level list has no main level.");
        int i = currentLevel - 1;
        int main = i;
        if (bonusCount > 0 && frequency != 0)
        {
            int q = i / frequency;
            int r = i - q * frequency;
            if (r == frequency - 1) return (true, Wrap(q, bonusCount));
            main = i - q;
        }
        if (main < mainCount) return (false, Wrap(main, mainCount));
        if (restartAt < 1) return (false, Wrap(main, mainCount));
        // Every pass after the first runs from the restart entry to the end, so play never
        // falls back to the first, easiest levels.
        int start = Math.Min(restartAt, mainCount) - 1;
        int cycle = mainCount - start;
        return (false, start + (main - mainCount) % cycle);
    }

    static int Wrap(int i, int n) => ((i % n) + n) % n;

    public virtual void ValidateLevels() => levelsIsOk();
    public virtual bool levelsIsOk() => true;

    public List<LevelInterface> GetAllLevels() => new(levels);
    public List<LevelInterface> GetAllBonusLevels() => new(bonusLevels);
    public List<LevelInterface> GetAllLevelsAndBonusLevels() => levels.Concat(bonusLevels).ToList();

    public static bool isPlaying => true;
}

public static class LevelManagerUtils
{
    public static T GetLevelFromPath<T>(List<T> list, int realNumInList) => SUtil.Get(list, realNumInList);
}
