using System.Globalization;
using Corvane.Engine;

namespace Corvane.Internal.TestApp;

/// The colour texts of the creative-test panel: CSS hex notation read leniently about "#", written as RRGGBB.
public static class HexColor
{
    /// Every "#" is dropped, then #RGB, #RGBA, #RRGGBB or #RRGGBBAA (either case) is read; alpha is 1 when not given.
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is null) return false;
        var digits = text.Replace("#", "", StringComparison.Ordinal);
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        Span<float> c = stackalloc float[4];
        c[3] = 1f;
        bool shortForm = digits.Length <= 4;
        int channels = shortForm ? digits.Length : digits.Length / 2;
        for (int i = 0; i < channels; i++)
        {
            int v;
            if (shortForm)
            {
                if (!Digit(digits[i], out int d)) return false;
                v = d * 17;   // a single digit doubled: f -> ff
            }
            else
            {
                if (!Digit(digits[2 * i], out int hi) || !Digit(digits[2 * i + 1], out int lo)) return false;
                v = hi * 16 + lo;
            }
            c[i] = v / 255f;
        }
        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// Six upper-case digits RRGGBB without "#"; each channel rounded from channel × 255 (halves to even), clamped.
    public static string Format(Color c) => string.Create(CultureInfo.InvariantCulture, $"{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}");

    static int Byte(float f) => Math.Clamp((int)MathF.Round(f * 255f, MidpointRounding.ToEven), 0, 255);

    static bool Digit(char ch, out int d)
    {
        d = ch switch
        {
            >= '0' and <= '9' => ch - '0',
            >= 'a' and <= 'f' => ch - 'a' + 10,
            >= 'A' and <= 'F' => ch - 'A' + 10,
            _ => -1,
        };
        return d >= 0;
    }
}
