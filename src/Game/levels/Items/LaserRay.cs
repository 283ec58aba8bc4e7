using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// A red sight line along this object's forward axis while its item is held: as long as the distance to the first
/// thing it meets (100 when it meets nothing). The item's own colliders and its holders' are looked through (the
/// line starts inside them), and so are trigger volumes.
public class LaserRay : Component
{
    public const float Width = 0.05f, Reach = 100f;
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public LineRenderer? lineRenderer;
    public Item? item;

    static readonly RaycastHit[] s_hits = new RaycastHit[32];

    protected override void OnSceneStart()
    {
        if (lineRenderer is null) return;
        lineRenderer.StartWidth = lineRenderer.EndWidth = Width;
        lineRenderer.StartColor = Red;
        lineRenderer.EndColor = Red;
        lineRenderer.UseWorldSpace = false;
        if (lineRenderer.PositionCount != 2) lineRenderer.SetPositions(new[] { Vector3.Zero, Vector3.UnitZ });
        lineRenderer.Enabled = false;
    }

    protected override void OnFrame() => OnUpdate();

    public void OnUpdate()
    {
        if (lineRenderer is null) return;
        if (item is not { IsAlive: true, IsHeld: true } it)
        {
            if (lineRenderer.Enabled) lineRenderer.Enabled = false;
            return;
        }
        float length = Distance(it);
        // The line is drawn in this object's space: its far end is the hit point whatever the item's scale.
        float scale = Transform.LossyScale.Z;
        lineRenderer.SetPosition(0, Vector3.Zero);
        lineRenderer.SetPosition(1, Vector3.UnitZ * (scale > 1e-6f ? length / scale : length));
        if (!lineRenderer.Enabled) lineRenderer.Enabled = true;
    }

    /// Distance along the forward axis to the nearest collider that is neither the item's nor a holder's.
    public float Distance(Item it)
    {
        int n = Physics.RaycastNonAlloc(new Ray(Transform.Position, Transform.Forward), s_hits, float.PositiveInfinity,
            LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float best = Reach;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var h = s_hits[i];
            s_hits[i] = default;
            if (h.Collider is not { IsAlive: true } c || (found && h.Distance >= best)) continue;
            if (IsOwn(it, c.SceneObject)) continue;
            best = h.Distance;
            found = true;
        }
        return best;
    }

    static bool IsOwn(Item it, SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t == it.Transform) return true;
            foreach (var h in it.handList) if (h.Ragdoll_Player is { } f && t == f.Transform) return true;
        }
        return false;
    }
}
