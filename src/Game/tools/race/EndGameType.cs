namespace Corvane.Lunder;

/// The finish built into a race level.
public enum EndGameType
{
    Default = 0,
    Chest = 1,
    Jump = 2,
    Podium = 3,
}
