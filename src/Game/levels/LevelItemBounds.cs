using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Brings back any item that leaves a generous box around the level's blocks. Fall zones catch what drops out of a
/// level, but an item shoved hard enough (the conveyor pushes items 500 times harder than body parts: one step sends
/// a light item off at tens of kilometres a second) flies past every one of them and would be lost for the level.
public sealed class LevelItemBounds : Component
{
    /// Room around the blocks: sideways, below and above.
    public const float SideMargin = 60f, BelowMargin = 60f, AboveMargin = 200f;
    /// Physics steps between two looks for new items (weapons and props made during play).
    public const int RefreshSteps = 60;

    public Bounds box;
    readonly List<Item> _items = new();
    int _steps;

    /// The box around the blocks of a level file, with the margins.
    public static Bounds Around(LevelData d)
    {
        if (d.Blocks.Count == 0) return new Bounds(-new Vector3(SideMargin, BelowMargin, SideMargin), new Vector3(SideMargin, AboveMargin, SideMargin));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in d.Blocks)
        {
            var rot = Math3D.Euler(b.Rotation[0], b.Rotation[1], b.Rotation[2]);
            var half = LevelFile.ToVector(b.Size) / 2;
            var centre = LevelFile.ToVector(b.Position);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
                var p = centre + Vector3.Transform(corner, rot);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        min -= new Vector3(SideMargin, BelowMargin, SideMargin);
        max += new Vector3(SideMargin, AboveMargin, SideMargin);
        return new Bounds(min, max);
    }

    protected override void OnPhysicsStep()
    {
        if (_steps-- <= 0)
        {
            _steps = RefreshSteps;
            SceneObject.FindObjectsOfType(_items);
        }
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!Alive(item) || item.isDestroy || item.handList.Count > 0) continue;
            if (!box.Contains(item.Transform.Position)) item.Respawn();
        }
    }
}
