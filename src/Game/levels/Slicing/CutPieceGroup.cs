using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// Marks a copy made from a fighter's part: its body joins that fighter's collision group.
public sealed class CutPieceGroup : Component
{
    public int collisionGroup;
}
