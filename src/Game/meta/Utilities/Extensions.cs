using System.Globalization;
using System.Numerics;
using Corvane.Engine;

namespace MavrinPackages;

public static class ExtensionMethodsDouble
{
    public static readonly string[] StringUnits =
    {
        "", "k", "m", "b", "t", "q", "Q", "u", "U", "s", "S", "p", "P", "o", "O", "n", "N", "d", "D", "g", "G",
        "h", "H", "l", "L", "i", "I", "j", "J", "n", "N", "c", "C", "x", "X", "w", "W", "y", "Y", "z", "Z",
    };

    /// A short number text for counters and prices: 999 → "999", 1000 → "1.00k", 12345 → "12.3k", 1234567 → "1.23m".
    /// Rounds to a whole number first, then keeps three digits without rounding them.
    public static string ToShortString(this double value)
    {
        if (double.IsPositiveInfinity(value)) return "Inf";
        // Below one, negative and not-a-number all show as nothing owned.
        if (!(value >= 1d)) return "0";
        string s = new BigInteger(Math.Round(value, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);
        int count = s.Length;
        if (count < 4) return s;
        string head = s[..3];
        int lead = count % 3;
        if (lead != 0) head = head[..lead] + "." + head[lead..];
        int unit = (count - 1) / 3;
        string suffix;
        if (unit < StringUnits.Length) suffix = StringUnits[unit];
        else
        {
            int k = unit - StringUnits.Length;
            suffix = new string(new[] { (char)('a' + k / 26), (char)('a' + k % 26) });
        }
        return head + suffix;
    }
}

public static class ExtensionMethodsList
{
    /// The source of the picks; tests fix its seed.
    public static Random Random { get; set; } = new();

    /// An element at a uniform random index; the default value (logged) for an empty list.
    public static T? GetRandomValue<T>(this IList<T> list)
    {
        if (list is null || list.Count == 0)
        {
            Log.Error("GetRandomValue: the list is empty.");
            return default;
        }
        return list[Random.Next(list.Count)];
    }
}

public static class Arithmetic
{
    /// Maps value from [fromMin, fromMax] onto [toMin, toMax], unclamped.
    public static float Remap(float value, float fromMin, float fromMax, float toMin, float toMax) =>
        (value - fromMin) * (toMax - toMin) / (fromMax - fromMin) + toMin;

    /// As <see cref="Remap(float,float,float,float,float)"/>, snapped down to whole steps of the target range.
    public static float Remap(float value, float fromMin, float fromMax, float toMin, float toMax, float step) =>
        MathF.Floor((value - fromMin) * (toMax - toMin) / ((fromMax - fromMin) * step)) * step + toMin;

    public static int IntPower(int @base, int exponent) => (int)Math.Pow(@base, exponent);
}
