using System.Numerics;

namespace Corvane.Ondrel;

/// A point of the road and its distance along it.
[Serializable]
public sealed class LineSegmentPoint
{
    public Vector3 pos;
    public float distance;

    public LineSegmentPoint() { }
    public LineSegmentPoint(Vector3 pos, float distance) { this.pos = pos; this.distance = distance; }
}
