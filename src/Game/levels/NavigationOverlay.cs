/*
 * Draws a toggled debug view of opponent navigation in the scene, refreshed in the late frame
 * while it is visible. Each refresh passes the pathfinder's grid to ShowGrid, then each thinking
 * opponent to ShowFighter. The grid tiles are one mesh, rebuilt only when the scan version
 * changes, while path lines and state texts are updated on every refresh. The scene objects are
 * created on first need as children of this one, then kept and switched on or off.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Developer view of the opponents' navigation: the scanned grid as faint tiles (green walkable, red blocked), each
/// opponent's held path as a line and its state as text above its head. Off until toggled.
public sealed class NavigationOverlay : Component
{
    /// <summary>
    /// A grid with more nodes than this gets no tiles, though paths and texts still show. At the
    /// limit, with every node shown, the mesh has 64000 vertices and 96000 indices.
    /// </summary>
    public const int MaxGridNodes = 16000;
    static readonly Color Walkable = new(0.3f, 1f, 0.4f, 0.6f), Blocked = new(1f, 0.25f, 0.25f, 0.8f);

    public GameManager? gameManager;
    public bool visible;

    SceneObject? _grid;
    int _gridVersion = -1;
    readonly List<(OpponentThrower Fighter, LineRenderer Line, WorldText Text)> _marks = new();
    readonly List<Vector3> _points = new();

    public void Toggle()
    {
        visible = !visible;
        // Hiding has to happen here because OnLateFrame returns early once visible is false.
        // Showing needs no work, as the next late frame switches the objects back on.
        if (!visible) { _grid?.SetActive(false); foreach (var m in _marks) { m.Line.SceneObject.SetActive(false); m.Text.SceneObject.SetActive(false); } }
    }

    protected override void OnLateFrame()
    {
        if (!visible || gameManager is null) return;
        ShowGrid(gameManager.pathfinder?.Grid);
        foreach (var o in gameManager.thinkingOpponents) ShowFighter(o);
    }

    void ShowGrid(GridGraph? g)
    {
        if (g is null || !g.IsScanned || g.NodeCount > MaxGridNodes) { _grid?.SetActive(false); return; }
        if (_grid is null || _gridVersion != g.ScanVersion)
        {
            // The old tiles must go before _grid is overwritten, since this field is the only
            // handle kept to them.
            if (_grid is not null) Destroy(_grid);
            _grid = SceneObject.CreateChild("NAV GRID");
            var r = _grid.AddComponent<MeshRenderer>();
            r.Mesh = GridMesh(g);
            r.SharedMaterial = new Material(new Color(1f, 1f, 1f, 0.35f)) { Name = "Nav grid", RenderQueue = 3000 };
            r.CastShadows = r.ReceiveShadows = false;
            _gridVersion = g.ScanVersion;
        }
        _grid.SetActive(true);
    }

    /// One tile per walkable node and per blocked node beside one (walls and edges), a little smaller than the node
    /// and just above its ground; blocked nodes out in the void would only float in the air.
    static Mesh GridMesh(GridGraph g)
    {
        var shown = new List<int>();
        int w = g.Layout.Width, n = g.NodeCount;
        // Node indices run row by row along x: with a width of 50, node 103 is x = 3, z = 2.
        for (int i = 0; i < n; i++)
            if (g.IsWalkable(i) || BesideWalkable(g, i % w, i / w)) shown.Add(i);
        var v = new Vector3[shown.Count * 4];
        var nr = new Vector3[shown.Count * 4];
        var uv = new Vector2[shown.Count * 4];
        var c = new Color[shown.Count * 4];
        var t = new int[shown.Count * 6];
        // Half a tile's side: a tile spans 84% of its node, which leaves a gap between neighbours.
        float h = g.Layout.NodeSize * 0.42f;
        for (int s = 0; s < shown.Count; s++)
        {
            int i = shown[s];
            var p = g.NodePosition(i) + new Vector3(0, 0.06f, 0);
            int k = s * 4;
            v[k] = p + new Vector3(-h, 0, -h); v[k + 1] = p + new Vector3(h, 0, -h);
            v[k + 2] = p + new Vector3(h, 0, h); v[k + 3] = p + new Vector3(-h, 0, h);
            var col = g.IsWalkable(i) ? Walkable : Blocked;
            for (int j = 0; j < 4; j++) { nr[k + j] = Vector3.UnitY; c[k + j] = col; }
            uv[k] = new(0, 0); uv[k + 1] = new(1, 0); uv[k + 2] = new(1, 1); uv[k + 3] = new(0, 1);
            int q = s * 6;
            // Both triangles share the diagonal from k to k + 2 and wind the same way, matching
            // the upward normals; swapping two indices would turn a triangle over.
            t[q] = k; t[q + 1] = k + 2; t[q + 2] = k + 1; t[q + 3] = k; t[q + 4] = k + 3; t[q + 5] = k + 2;
        }
        var m = new Mesh { Name = "Nav grid" };
        m.Set(v, nr, uv, t, c);
        return m;
    }

    static bool BesideWalkable(GridGraph g, int x, int z)
    {
        // Diagonal neighbours count too. For nodes on the rim, x + dx or z + dz falls one outside
        // the grid, so this relies on IsWalkable accepting such coordinates.
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                if (g.IsWalkable(x + dx, z + dz)) return true;
        return false;
    }

    void ShowFighter(OpponentThrower o)
    {
        // Find returns a default tuple when nothing matches, so a null Fighter means this opponent
        // has no mark yet.
        var mark = _marks.Find(m => m.Fighter == o);
        if (mark.Fighter is null)
        {
            var lineObject = SceneObject.CreateChild($"NAV PATH {o.Name}");
            var line = lineObject.AddComponent<LineRenderer>();
            line.StartWidth = line.EndWidth = 0.2f;
            var c = o.color;
            line.ColorGradient = new ColorGradient(new Color(c.R, c.G, c.B, 0.9f), new Color(1f, 1f, 1f, 0.9f));
            var textObject = SceneObject.CreateChild($"NAV STATE {o.Name}");
            var text = textObject.AddComponent<WorldText>();
            text.Size = 0.45f;
            mark = (o, line, text);
            _marks.Add(mark);
        }
        bool show = Alive(o) && o.SceneObject.ActiveInHierarchy && Alive(o.Root);
        mark.Line.SceneObject.SetActive(show);
        mark.Text.SceneObject.SetActive(show);
        if (!show) return;

        _points.Clear();
        // Starts one waypoint back so the line includes the stretch being walked: waypoint 5
        // starts at 4, and waypoint 0 stays at 0. With no path, or a recycled one, the list stays
        // empty and the line gets no points.
        if (o.playerPath is { IsRecycled: false } path)
            for (int i = Math.Max(0, o.currentWaypoint - 1); i < path.Waypoints.Count; i++) _points.Add(path.Waypoints[i] + new Vector3(0, 0.15f, 0));
        mark.Line.SetPositions(_points);
        var head = o.HeadOrRoot.Transform.Position;
        mark.Text.Transform.Position = head + new Vector3(0, 1.1f, 0);
        mark.Text.Text = o.isDead ? "DEAD" : o.usePathfinding && o.playerPath is not null ? o.opponentState.ToString() : $"{o.opponentState} (straight)";
        mark.Text.Color = o.opponentState switch
        {
            OPPONENT_STATE.ATTACK => new Color(1f, 0.45f, 0.4f),
            OPPONENT_STATE.ESCAPE => new Color(0.5f, 0.8f, 1f),
            OPPONENT_STATE.SEARCH_ITEM => new Color(1f, 0.85f, 0.35f),
            _ => Color.White,
        };
    }
}
