namespace Corvane.Kerfuzz;

/// A crusher prop's "settings" in a level file: its reach, the pull per unit inside it, the damage of a hit and the
/// contact time between hits.
public sealed class CrusherSettings : IPropSettings
{
    public float reach = 8f;
    public float force = 4f;
    public float damage = 10f;
    public float damagePeriod = 0.5f;
    /// Turns of the drum, degrees per second.
    public float spin = 120f;

    public IEnumerable<string> Problems() =>
        SettingChecks.Range("reach", reach, 0.5f, 50f)
        .Concat(SettingChecks.Range("force", force, 0f, 1000f))
        .Concat(SettingChecks.Range("damage", damage, 0f, 1000f))
        .Concat(SettingChecks.Range("damagePeriod", damagePeriod, 0.02f, 60f))
        .Concat(SettingChecks.Range("spin", spin, -720f, 720f));
}
