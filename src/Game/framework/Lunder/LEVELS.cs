/*
 * Groups main and bonus level templates, and keys such groups by text.
 */
using Corvane.Internal;

namespace Corvane.Lunder;

/// A pair of template lists: main levels and bonus levels.
[Serializable]
public sealed class LEVELS
{
    public List<LevelInterface> levels;
    public List<LevelInterface> levelBonus;

    public LEVELS()
    {
        levels = new List<LevelInterface>();
        levelBonus = new List<LevelInterface>();
    }

    /// <summary>
    /// Copies both lists but not their elements, so the two objects share the same LevelInterface
    /// instances.
    /// </summary>
    public LEVELS(LEVELS other)
    {
        levels = new List<LevelInterface>(other.levels);
        levelBonus = new List<LevelInterface>(other.levelBonus);
    }
}

[Serializable]
public sealed class DicLEVELS : Dictionary<string, LEVELS> { }
