using System.Globalization;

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

    public IEnumerable<string> Problems()
    {
        foreach (var p in PropSettingChecks.Range("reach", reach, 0.5f, 50f)) yield return p;
        foreach (var p in PropSettingChecks.Range("force", force, 0f, 1000f)) yield return p;
        foreach (var p in PropSettingChecks.Range("damage", damage, 0f, 1000f)) yield return p;
        foreach (var p in PropSettingChecks.Range("damagePeriod", damagePeriod, 0.02f, 60f)) yield return p;
        foreach (var p in PropSettingChecks.Range("spin", spin, -720f, 720f)) yield return p;
    }
}

/// Range checks shared by the props' settings.
public static class PropSettingChecks
{
    public static IEnumerable<string> Range(string key, float value, float min, float max)
    {
        if (!(value >= min && value <= max))
            yield return $"{key} {value.ToString(CultureInfo.InvariantCulture)} is outside [{min.ToString(CultureInfo.InvariantCulture)}, {max.ToString(CultureInfo.InvariantCulture)}]";
    }
}
