using System.Globalization;

namespace Corvane.Kerfuzz;

/// Range checks shared by the props' settings.
public static class PropSettingChecks
{
    public static IEnumerable<string> Range(string key, float value, float min, float max)
    {
        if (!(value >= min && value <= max))
            yield return $"{key} {value.ToString(CultureInfo.InvariantCulture)} is outside [{min.ToString(CultureInfo.InvariantCulture)}, {max.ToString(CultureInfo.InvariantCulture)}]";
    }

    /// Every key whose value lies outside its range, as problems.
    public static IEnumerable<string> Ranges(params (string Key, float Value, float Min, float Max)[] checks) =>
        checks.SelectMany(c => Range(c.Key, c.Value, c.Min, c.Max));
}
