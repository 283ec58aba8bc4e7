using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Tarrow;

/// A node of a Bezier path. Its first handle below it shapes the segment that leaves the node, its last handle the
/// segment that arrives; positions are read afresh by every operation of the path.
public sealed class BezierNode : Component
{
    bool nodeTypeChanged;
    public NodeType nodeType;
    /// Shapes the segment leaving this node.
    public BezierControlNode? controlPointStart;
    /// Shapes the segment arriving at this node.
    public BezierControlNode? controlPointEnd;
    Vector3 lastPosition, lastStartPosition, lastEndPosition;

    /// Whether the author changed the node type since the flag was last read (authoring tools only).
    public bool NodeTypeChanged => nodeTypeChanged;

    public void NodeTypeValueChanged() => nodeTypeChanged = true;

    /// The world position of the start handle; a node without one acts as its own handle.
    public Vector3 StartHandlePosition => EngineObject.Alive(controlPointStart) ? controlPointStart!.Transform.Position : Transform.Position;

    /// The world position of the end handle; a node without one acts as its own handle.
    public Vector3 EndHandlePosition => EngineObject.Alive(controlPointEnd) ? controlPointEnd!.Transform.Position : Transform.Position;

    protected override void OnCreated()
    {
        lastPosition = Transform.Position;
        var handles = SceneObject.GetComponentsInChildren<BezierControlNode>(includeInactive: true);
        if (handles.Count > 0)
        {
            controlPointStart = handles[0];
            controlPointEnd = handles[^1];
        }
        lastStartPosition = StartHandlePosition;
        lastEndPosition = EndHandlePosition;
        // The authoring overlay is a developer's view, never part of a normal run.
        if (LaunchOptions.Current.Dev) SceneObject.AddComponent<BezierNodeOverlay>();
    }
}
