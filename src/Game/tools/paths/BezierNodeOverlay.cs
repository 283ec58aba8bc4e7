/*
 * Makes a path node and its handles visible by creating separate scene objects for them and moving
 * these to follow. OnSceneStart reads the node's handles once and builds the spheres and lines
 * through Sphere and Line. OnLateFrame then copies the current positions onto them, and
 * OnDestroyed removes them. A part whose source is missing stays null, and the later steps skip
 * it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Tarrow;

/// The authoring overlay of one path node (developer runs only): a white sphere of radius 0.35 at the node, a sphere
/// of radius 0.25 in each handle's colour, and a line from the node to each handle in that handle's colour.
public sealed class BezierNodeOverlay : Component
{
    /// <summary>
    /// One mesh serves all overlays; the first sphere built creates it, and size comes from each
    /// object's scale.
    /// </summary>
    static Mesh? _sphere;
    BezierNode? _node;
    LineRenderer? _toStart, _toEnd;
    Transform? _nodeSphere, _startSphere, _endSphere;

    protected override void OnSceneStart()
    {
        _node = GetComponent<BezierNode>();
        if (_node is null) return;
        _nodeSphere = Sphere("Node overlay", 0.35f, Color.White);
        _toStart = Line("Start handle line", _node.controlPointStart);
        _toEnd = Line("End handle line", _node.controlPointEnd);
        if (_node.controlPointStart is { } s) _startSphere = Sphere("Start handle overlay", 0.25f, s.color);
        // A node with a single handle has it as both start and end, so a second sphere would cover
        // the first.
        if (_node.controlPointEnd is { } e && e != _node.controlPointStart) _endSphere = Sphere("End handle overlay", 0.25f, e.color);
        // Places everything at once, since new lines start with both ends at zero.
        OnLateFrame();
    }

    protected override void OnLateFrame()
    {
        if (_node is null) return;
        var p = _node.Transform.Position;
        if (_nodeSphere is not null) _nodeSphere.Position = p;
        // If the handle is destroyed later, this position falls back to the node's, so the sphere
        // moves there and its line shrinks to nothing.
        if (_startSphere is not null) _startSphere.Position = _node.StartHandlePosition;
        if (_endSphere is not null) _endSphere.Position = _node.EndHandlePosition;
        if (_toStart is not null) { _toStart.SetPosition(0, p); _toStart.SetPosition(1, _node.StartHandlePosition); }
        if (_toEnd is not null) { _toEnd.SetPosition(0, p); _toEnd.SetPosition(1, _node.EndHandlePosition); }
    }

    protected override void OnDestroyed()
    {
        foreach (var t in new[] { _nodeSphere, _startSphere, _endSphere })
            if (t is not null) EngineObject.Destroy(t.SceneObject);
        if (_toStart is not null) EngineObject.Destroy(_toStart.SceneObject);
        if (_toEnd is not null) EngineObject.Destroy(_toEnd.SceneObject);
    }

    // The overlay lives beside the path, not under it, so it never joins the path's own hierarchy.
    Transform Sphere(string name, float radius, Color color)
    {
        var o = SceneObject.Scene!.Create(name);
        // The mesh has radius 0.5, so scale is the diameter: 0.35 gives 0.7, and 0.5 * 0.7 = 0.35.
        o.Transform.LocalScale = new Vector3(radius * 2);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = _sphere ??= Primitives.Sphere(0.5f, 16, 10);
        var m = new Material(color * 0.6f) { Name = "Path overlay" };
        m.SetColor("_EmissionColor", color * 0.5f);
        m.EnableKeyword("_EMISSION");
        r.SharedMaterial = m;
        r.CastShadows = false;
        return o.Transform;
    }

    LineRenderer? Line(string name, BezierControlNode? handle)
    {
        if (handle is null) return null;
        var o = SceneObject.Scene!.Create(name);
        var l = o.AddComponent<LineRenderer>();
        l.StartWidth = l.EndWidth = 0.06f;
        l.ColorGradient = ColorGradient.Solid(handle.color);
        // Two placeholder points, so that OnLateFrame can set indices 0 and 1.
        l.AddPosition(Vector3.Zero);
        l.AddPosition(Vector3.Zero);
        return l;
    }
}
