namespace Corvane.Kerfuzz;

/// A breakable prop's "settings" in a level file: how fast a fighter must strike it, how far its halves part and how
/// long its pieces last (a life drawn between the two timers: half of it waiting, then the shrink).
public sealed class BreakableSettings : IPropSettings
{
    public float minimumSpeedToBreak = 5f;
    public float separation = 0.04f;
    public float minDestroyTimer = 4f;
    public float maxDestroyTimer = 8f;
    public float scaleDuration = 2f;

    public IEnumerable<string> Problems()
    {
        var problems = SettingChecks.Range("minimumSpeedToBreak", minimumSpeedToBreak, 0f, 100f)
            .Concat(SettingChecks.Range("separation", separation, 0f, 1f))
            .Concat(SettingChecks.Range("minDestroyTimer", minDestroyTimer, 0f, 60f))
            .Concat(SettingChecks.Range("maxDestroyTimer", maxDestroyTimer, 0f, 60f))
            .Concat(SettingChecks.Range("scaleDuration", scaleDuration, 0f, 30f));
        return maxDestroyTimer < minDestroyTimer ? problems.Append("maxDestroyTimer is below minDestroyTimer") : problems;
    }
}
