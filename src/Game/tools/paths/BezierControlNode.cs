using Corvane.Engine;

namespace Corvane.Tarrow;

/// A handle of a path node; its object's world position is the control point.
public sealed class BezierControlNode : Component
{
    /// Its colour in the authoring overlay.
    public Color color = new(0, 1, 0, 1);
}
