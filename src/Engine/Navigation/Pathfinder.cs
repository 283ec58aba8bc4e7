using System.Numerics;

namespace Corvane.Engine.Navigation;

/// The scene's path-finding object: holds the level's grid and makes it the module's active one while enabled.
public sealed class Pathfinder : Component
{
    /// The grid this object scans and searches (its first and only graph).
    public GridGraph Grid = new();

    /// The active path-finding object of the current runtime, if any.
    public static Pathfinder? Active => EngineRuntime.Current.FindModule<PathfindingModule>()?.ActivePathfinder;

    static PathfindingModule Module => PathfindingModule.Current;

    protected internal override void OnActivated()
    {
        var m = Module;
        m.ActivePathfinder = this;
        m.Graph = Grid;
    }

    protected internal override void OnDeactivated()
    {
        var m = EngineRuntime.Current.FindModule<PathfindingModule>();
        if (m is null || m.ActivePathfinder != this) return;
        m.ActivePathfinder = null;
        if (m.Graph == Grid) m.Graph = null;
    }

    /// Scans this grid over the coming frames (see <see cref="PathfindingModule.ScanAsync"/>).
    public IEnumerable<float> ScanAsync()
    {
        var m = Module;
        m.Graph = Grid;
        return m.ScanAsync();
    }

    public void StartScan()
    {
        var m = Module;
        m.Graph = Grid;
        m.StartScan();
    }

    public PathResult RequestPath(Vector3 from, Vector3 to, Action<PathResult> callback) => Module.RequestPath(from, to, callback);
}
