using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Ondrel;

/// Base of a road a scene lays out: its ends, its length and the line renderer that shows a stretch of it.
public class Road : Component
{
    public Transform? myTransform;
    public LineRenderer? line;
    public Vector3 direction;
    /// World positions of the first and last path point, taken when the points are gathered.
    public Vector3 startPosition, endPosition;
    /// The sampled length of the whole road.
    public float roadLength;
    public float roadPourcentCompletedByPlayer;

    public virtual void INIT() { }
}
