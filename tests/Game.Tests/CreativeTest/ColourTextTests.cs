/*
 * Checks how hex texts become colours and colours become hex texts, through static calls that need
 * no running engine host. The panel's reader answers null for an unreadable text, while the
 * swatch's reader answers a fully transparent colour.
 */
using Corvane.Engine;
using Corvane.Internal.TestApp;

namespace Corvane.Kerfuzz.Tests.CreativeTest;

/// The hex colour texts of the panel and of its swatches.
public sealed class ColourTextTests
{
    /// <summary>
    /// Leading # signs are dropped and short forms double each digit, so 0f08 gives 0, 255, 0, 136.
    /// Without alpha digits alpha is 255; five digits fit no form.
    /// </summary>
    [Theory]
    [InlineData("", false, 0, 0, 0, 0)]
    [InlineData("##ff0000", true, 255, 0, 0, 255)]
    [InlineData("#ff0000", true, 255, 0, 0, 255)]
    [InlineData("ff0000", true, 255, 0, 0, 255)]
    [InlineData("f00", true, 255, 0, 0, 255)]
    [InlineData("FF8000", true, 255, 128, 0, 255)]
    [InlineData("00ff0080", true, 0, 255, 0, 128)]
    [InlineData("0f08", true, 0, 255, 0, 136)]
    [InlineData("zz", false, 0, 0, 0, 0)]
    [InlineData("ff00", true, 255, 255, 0, 0)]
    [InlineData("ff000", false, 0, 0, 0, 0)]
    public void The_panel_reads_a_text_as_a_colour_or_as_none(string text, bool present, int r, int g, int b, int a)
    {
        var c = CreativeTestCanvas.GetColorFromString(text);
        Assert.Equal(present, c.HasValue);
        if (present) Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c!.Value);
    }

    [Theory]
    [InlineData("ff0000", 1f, 0f, 0f, 1f)]
    [InlineData("ff000080", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("zz", 0f, 0f, 0f, 0f)]
    public void A_swatch_shows_the_colour_or_nothing(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), CreativeInputColor.GetColorFromString(text));

    /// <summary>
    /// Channels are clamped, then rounded: 0.002 * 255 = 0.51 gives 01, and 1.4 gives FF. Alpha is
    /// left out.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "FF8000")]
    [InlineData(0f, 1f, 0f, "00FF00")]
    [InlineData(1.4f, -0.2f, 0.002f, "FF0001")]
    public void A_colour_is_written_as_six_upper_case_digits(float r, float g, float b, string text) =>
        Assert.Equal(text, HexColor.Format(new Color(r, g, b, 0.3f)));
}
