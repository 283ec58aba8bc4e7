using System.Numerics;
using Corvane.Engine;

namespace Corvane.Ondrel;

/// One point of a road: its world position is the point. The portion that starts here keeps its samples.
public sealed class RoadPathPoint : Component
{
    /// The samples of the portion from this point to the next, both ends included; none on the last point.
    public List<Vector3>? segmentsPositions;
    /// The straight lengths between consecutive samples; none on the last point.
    public List<float>? segmentsLength;
    /// The sum of <see cref="segmentsLength"/>.
    public float splinePortionLength;
}
