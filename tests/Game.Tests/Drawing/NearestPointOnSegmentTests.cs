using System.Numerics;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Drawing;

public sealed class NearestPointOnSegmentTests
{
    [Theory]
    // Along the middle: the distance to the projection, which is written.
    [InlineData(0f, 0f, 10f, 0f, 5f, 0.3f, 0.3f, false, false)]
    // Within the first 5 % from A: measured to A.
    [InlineData(10f, 0f, 0f, 0f, 9.6f, 0.35f, 0.53151f, true, false)]
    // Beyond 95 %: measured to B.
    [InlineData(0f, 0f, 10f, 0f, 9.7f, 0.4f, 0.5f, false, true)]
    // Past either end the projection stops at the end.
    [InlineData(0f, 0f, 10f, 0f, -3f, 4f, 5f, true, false)]
    // A segment of no length (the pointer resting) is its one point.
    [InlineData(2f, 2f, 2f, 2f, 2.3f, 2.4f, 0.5f, true, false)]
    public void The_distance_to_a_segment_treats_its_last_five_percent_at_each_end_as_the_end(
        float ax, float ay, float bx, float by, float px, float py, float distance, bool firstEnd, bool secondEnd)
    {
        bool first = !firstEnd, second = !secondEnd;
        var projection = new Vector2(-99);
        float d = Geometry.NearestPointOnSegment(new(ax, ay), new(bx, by), new(px, py), ref first, ref second, ref projection);
        Assert.Equal(distance, d, 3);
        Assert.Equal(firstEnd, first);
        Assert.Equal(secondEnd, second);
        if (!firstEnd && !secondEnd) Assert.Equal(new Vector2(px, 0), projection);
        else Assert.Equal(new Vector2(-99), projection);
    }
}
