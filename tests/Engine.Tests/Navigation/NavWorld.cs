using System.Numerics;
using Corvane.Engine.Navigation;

namespace Corvane.Engine.Tests.Navigation;

/// A headless engine with a grid drawn as text: row r is z = r, column c is x = c, nodes one unit wide with
/// centres at (x + 0.5, h, z + 0.5). '.' is open ground, '#' an obstacle, ' ' no ground, a digit d ground at d × StepHeight.
sealed class NavWorld : IDisposable
{
    public const float StepHeight = 0.3f;
    public readonly EngineHost Host = new();
    public readonly PathfindingModule Nav;
    public readonly GridGraph Grid;
    readonly char[][] _map;

    public NavWorld(params string[] rows)
    {
        _map = rows.Select(r => r.ToCharArray()).ToArray();
        int w = rows.Max(r => r.Length);
        Nav = PathfindingModule.Current;
        Grid = new GridGraph
        {
            Width = w,
            Depth = rows.Length,
            NodeSize = 1f,
            Center = new Vector3(w / 2f, 0, rows.Length / 2f),
            MaxClimb = 0.5f,
            Probe = new HeightMapProbe(Height, ground => Cell(ground) == '#'),
        };
        Nav.Graph = Grid;
    }

    char Cell(Vector3 p)
    {
        int x = (int)MathF.Floor(p.X), z = (int)MathF.Floor(p.Z);
        if (z < 0 || z >= _map.Length || x < 0 || x >= _map[z].Length) return ' ';
        return _map[z][x];
    }

    float? Height(float x, float z)
    {
        char c = Cell(new Vector3(x, 0, z));
        if (c == ' ') return null;
        return char.IsDigit(c) ? (c - '0') * StepHeight : 0f;
    }

    public void Set(int x, int z, char c) => _map[z][x] = c;

    public static Vector3 At(int x, int z) => new(x + 0.5f, 0, z + 0.5f);

    public NavWorld Scanned()
    {
        Nav.Scan();
        return this;
    }

    /// Requests a path and runs frames until its callback; the path is claimed by the world so it can be read after.
    public PathResult Find(Vector3 from, Vector3 to, bool claim = true)
    {
        PathResult? got = null;
        Nav.RequestPath(from, to, p =>
        {
            got = p;
            if (claim) p.Claim(this);
        });
        Assert.True(Host.RunUntil(() => got is not null, 1000), "the request was never answered");
        return got!;
    }

    public PathResult Find((int x, int z) from, (int x, int z) to, bool claim = true) => Find(At(from.x, from.z), At(to.x, to.z), claim);

    /// Node index of a way-point.
    public int NodeOf(Vector3 p)
    {
        var (x, z) = Grid.Layout.CellOf(p);
        return Grid.Layout.Index(x, z);
    }

    public void Dispose() => Host.Dispose();
}
