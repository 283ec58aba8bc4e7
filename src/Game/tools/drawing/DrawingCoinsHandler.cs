using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Lunder;

/// Puts a few coins at random places on the drawing plane after each stroke of the drawing phase and collects the
/// coins that the stroke being drawn passes over. The start button opens the drawing phase, the end of its countdown
/// closes it; a finish line clears the coins still out.
public sealed class DrawingCoinsHandler : Component
{
    const float minX = -2.5f, maxX = 2.5f, minY = -1.5f, maxY = 1.5f;
    /// A coin this close to the stroke's newest segment is collected.
    public const float CollectDistance = 0.5f;
    /// Placements tested against the coins already out before one is taken as it falls.
    public const int RetryBudget = 5;

    /// The coins to place, used from the start of the list; at least two.
    public List<DrawingCoin> Coins = new();
    /// The stroke being drawn, in world positions on a plane parallel to the coins'.
    public LineRenderer? Drawing;
    /// Draws the number of coins and their places.
    public Random random = CvRandom.Random;

    bool _isActive;
    bool _isDrawing;
    readonly List<DrawingCoin> _currentCoins = new();

    /// The coins out on the plane, in placement order.
    public IReadOnlyList<DrawingCoin> CurrentCoins => _currentCoins;
    /// Whether the end of a stroke places coins.
    public bool IsActive => _isActive;
    public bool IsDrawing => _isDrawing;

    protected override void OnCreated()
    {
        foreach (var c in Coins) c?.SceneObject.SetActive(false);
    }

    /// The drawing phase starts: from now on each stroke's end brings coins.
    public void OnStartClicked() => _isActive = true;

    public void OnDrawingStart() => _isDrawing = true;

    public void OnDrawingEnded()
    {
        _isDrawing = false;
        if (_isActive) AddNewCoinsIfNeeded();
    }

    public void OnCountdownEnded() => _isActive = false;

    /// Any racer's arrival hides the coins still out; collected ones keep their effect until placed again.
    public void OnPlayerReachedFinishLine(bool isPlayer)
    {
        foreach (var c in _currentCoins) c.SceneObject.SetActive(false);
        _currentCoins.Clear();
    }

    /// Two to all of the coins, each up to five times kept clear of the others by half a unit, then taken as it falls.
    void AddNewCoinsIfNeeded()
    {
        if (_currentCoins.Count > 0) return;
        int n = Coins.Count < 2 ? Coins.Count : random.Next(2, Coins.Count + 1);
        int budget = RetryBudget;
        for (int i = 0; i < n; i++)
        {
            var coin = Coins[i];
            if (coin is null) continue;
            Vector3 at;
            while (true)
            {
                at = new Vector3(Between(minX, maxX), Between(minY, maxY), 0);
                budget--;
                if (budget < 0 || !TooClose(at)) break;
            }
            coin.Transform.LocalPosition = at;
            coin.Appear();
            _currentCoins.Add(coin);
            budget = RetryBudget;
        }
    }

    float Between(float lo, float hi) => lo + (hi - lo) * (float)random.NextDouble();

    bool TooClose(Vector3 at)
    {
        foreach (var c in _currentCoins)
            if (Vector3.DistanceSquared(c.Transform.LocalPosition, at) < CollectDistance * CollectDistance) return true;
        return false;
    }

    protected override void OnFrame()
    {
        if (_currentCoins.Count == 0 || !_isDrawing || Drawing is null || Drawing.PositionCount < 2) return;
        var positions = Drawing.Positions;
        var last = positions[^1];
        var before = positions[^2];
        var a = new Vector2(last.X, last.Y);
        var b = new Vector2(before.X, before.Y);
        for (int i = 0; i < _currentCoins.Count; i++)
        {
            var coin = _currentCoins[i];
            var p = coin.Transform.Position;
            bool first = false, second = false;
            var projection = Vector2.Zero;
            float d = Geometry.NearestPointOnSegment(a, b, new Vector2(p.X, p.Y), ref first, ref second, ref projection);
            if (d > CollectDistance) continue;
            coin.Collect();
            _currentCoins.RemoveAt(i);
            i--;
        }
    }
}
