using Corvane.Kerfuzz;
using Box = Corvane.Kerfuzz.OverheadLayout.Box;

namespace Corvane.Kerfuzz.Tests.Interface;

public sealed class OverheadLayoutTests
{
    public static TheoryData<Box[], Box[], float[], bool[]> Cases => new()
    {
        // Apart: nobody moves.
        { new[] { new Box(100, 100, 80, 20), new Box(300, 100, 80, 20) }, Array.Empty<Box>(), new[] { 100f, 100f }, new[] { false, false } },
        // Overlapping: the lower one stays, the upper one rises above it.
        { new[] { new Box(100, 110, 80, 20), new Box(120, 100, 80, 20) }, Array.Empty<Box>(), new[] { 100f + 20 + OverheadLayout.Gap, 100f }, new[] { false, false } },
        // Three in a stack, each rising above the one under it.
        { new[] { new Box(100, 100, 80, 20), new Box(100, 101, 80, 20), new Box(100, 102, 80, 20) }, Array.Empty<Box>(),
            new[] { 100f, 124f, 148f }, new[] { false, false, false } },
        // Inside the HUD: pushed down below it.
        { new[] { new Box(100, 500, 80, 20) }, new[] { new Box(100, 450, 300, 200) }, new[] { 450f - 20 - OverheadLayout.Gap }, new[] { false } },
        // Rising into the HUD is no way out: the upper label goes below the lower one instead.
        { new[] { new Box(100, 430, 80, 20), new Box(100, 420, 80, 20) }, new[] { new Box(100, 445, 300, 100) },
            new[] { 420f - 20 - OverheadLayout.Gap, 420f }, new[] { false, false } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Labels_keep_clear_of_each_other_and_of_the_hud(Box[] boxes, Box[] obstacles, float[] ys, bool[] hidden)
    {
        var placed = OverheadLayout.Solve(boxes, obstacles);
        Assert.Equal(ys, placed.Select(b => b.Y).ToArray());
        Assert.Equal(hidden, placed.Select(b => b.Hidden).ToArray());
        for (int i = 0; i < placed.Count; i++)
            for (int j = 0; j < placed.Count; j++)
                if (i != j && !placed[i].Hidden && !placed[j].Hidden) Assert.False(placed[i].Overlaps(placed[j]));
    }

    [Fact]
    public void A_label_under_two_stacked_hud_pieces_ends_below_both()
    {
        var hud = new[] { new Box(100, 500, 300, 100), new Box(100, 390, 300, 100) };
        var placed = OverheadLayout.Solve(new[] { new Box(100, 560, 80, 20) }, hud);
        Assert.False(placed[0].Hidden);
        Assert.True(placed[0].Top < 390f);
        Assert.All(hud, h => Assert.False(placed[0].Overlaps(h)));
    }
}
