using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;

namespace Corvane.Kerfuzz;

// Paths on the level's grid, following them, the straight-line fallback, steering and the escape point.
public partial class OpponentThrower
{
    Action<PathResult>? _onPathDone;
    // This fighter's own request in flight, whether the held path is one of its own, and a recycled one of its own
    // to carry the next request (nobody else keeps them, so they are reused rather than made anew).
    PathResult? _asked, _sparePath;
    bool _holdsOwnPath;

    /// The level's grid has been scanned: paths may be asked for from now on.
    public void ScanIsReady()
    {
        scanIsReady = true;
        nextScanTimer = Now + scanEveryNSeconds;
    }

    /// Where the fighter walks this frame: a requested path when one is due, the held path's way-points, or the
    /// target itself; then the walking direction turns toward that point.
    void Navigate(float now)
    {
        usePathfinding = !(opponentState == OPPONENT_STATE.ATTACK && isGroundSlope);
        if (usePathfinding && !balanced) usePathfinding = false;
        var root = Root!.Transform;

        if (usePathfinding && scanIsReady && now > nextScanTimer && canSearchNewPath)
        {
            bool asked = false;
            switch (opponentState)
            {
                case OPPONENT_STATE.WAIT:
                    usePathfinding = false;
                    nextScanTimer = now + scanEveryNSeconds;
                    break;
                case OPPONENT_STATE.ATTACK:
                    if (attackTarget is not null && attackTarget.IsAlive) asked = RequestPath(root.Position, attackTarget.Position);
                    break;
                case OPPONENT_STATE.ESCAPE:
                    asked = RequestPath(root.Position, escapeTarget);
                    break;
                case OPPONENT_STATE.SEARCH_ITEM:
                    if (itemTarget is not null && itemTarget.IsAlive) asked = RequestPath(root.Position, itemTarget.Position);
                    break;
            }
            if (asked)
            {
                canSearchNewPath = false;
                currentWaypoint = 0;
                nextScanTimer = now + scanEveryNSeconds;
            }
        }

        if (usePathfinding && playerPath is { IsRecycled: false } path && path.Waypoints.Count > 0)
        {
            var w = path.Waypoints;
            while (currentWaypoint < w.Count && Vector3.Distance(root.Position, w[currentWaypoint]) < nextWaypointDistance)
            {
                if (currentWaypoint + 1 < w.Count) currentWaypoint++;
                else { nextScanTimer = now; break; }
            }
            if (currentWaypoint >= 0 && currentWaypoint < w.Count)
                pathTargetPosition += (w[currentWaypoint] - pathTargetPosition) * Math.Clamp(15f * Time.DeltaTime, 0f, 1f);
        }

        // Straight at the target while no path leads there: before the grid is scanned, off the grid's use
        // (limp, or on a slope in attack) and until the first path of the fight has come back.
        if (!usePathfinding || !scanIsReady || playerPath is null)
        {
            if (opponentState == OPPONENT_STATE.ATTACK && attackTarget is not null && attackTarget.IsAlive) pathTargetPosition = attackTarget.Position;
            else if (opponentState == OPPONENT_STATE.SEARCH_ITEM && itemTarget is not null && itemTarget.IsAlive) pathTargetPosition = itemTarget.Position;
        }

        Steer(root.Position);
    }

    void Steer(Vector3 from)
    {
        var to = pathTargetPosition - from;
        var d = to.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(to);
        var w = new Vector3(d.X, 0f, d.Z);
        if (!useControls)
        {
            // Back from a respawn at the start: controls on again, standing, already facing the goal.
            useControls = true;
            ResetPlayerPose();
            PlayerGetUpJumping();
            moveDirection = w;
        }
        moveDirection = PlayerThrower.SlerpVector(moveDirection, w, Math.Clamp(6f * Time.DeltaTime, 0f, 1f));
    }

    /// Asks for a path unless the held one already answers it (the same start and goal nodes on the same scan):
    /// a fighter at its path's end next to its target would otherwise ask on every due frame and get the same
    /// path back. Not asking leaves the request due, so a change of node is answered at once.
    bool RequestPath(Vector3 from, Vector3 to)
    {
        var nav = PathfindingModule.Current;
        if (nav.RepeatsPath(playerPath, from, to)) return false;
        _onPathDone ??= OnPathSearched;
        _asked = nav.RequestPath(from, to, _onPathDone, _sparePath);
        _sparePath = null;
        return true;
    }

    /// The completion callback of every request: a failed search only allows the next request.
    public void OnPathSearched(PathResult path)
    {
        bool own = path == _asked;
        if (own) _asked = null;
        var held = playerPath;
        if (path.Error) OnPathFailed(path);
        else OnPathComplete(path);
        if (playerPath == path && held != path) _holdsOwnPath = own;
        // Not taken: the module recycles it after this call, ready for the next request.
        else if (own && playerPath != path) _sparePath = path;
    }

    public void OnPathFailed(PathResult path) => canSearchNewPath = true;

    /// Takes a finished path: claimed and held in place of the previous one, smoothed, and followed from the
    /// first way-point the fighter is not already standing by.
    public void OnPathComplete(PathResult path)
    {
        canSearchNewPath = true;
        if (!Alive(this) || Root is null || !Root.IsAlive || path is null || path.IsRecycled || path.Waypoints.Count == 0) return;
        path.Claim(this);
        if (path.Error) { path.Release(this); return; }
        if (playerPath is { } old && old != path && !old.IsRecycled)
        {
            old.Release(this);
            if (_holdsOwnPath && old.IsRecycled) _sparePath = old;
            _holdsOwnPath = false;
        }
        playerPath = path;
        var w = path.Waypoints;
        if (w.Count == 1) w.Add(w[0]);
        pathTargetPosition = w[0];
        currentWaypoint = 0;
        SmoothPath(path);
        var at = Root.Transform.Position;
        while (currentWaypoint + 1 < w.Count && Vector3.Distance(at, w[currentWaypoint]) < nextWaypointDistance) currentWaypoint++;
        pathTargetPosition = w[currentWaypoint];
    }

    /// Pulls the path tight along its corridor, then rounds its corners (only while the game is played).
    public void SmoothPath(PathResult pathToSmooth)
    {
        if (pathToSmooth is null || !FightState.Current.GameHasStarted) return;
        funnelPathModifier?.Apply(pathToSmooth);
        simplePathModifier?.Apply(pathToSmooth);
    }

    /// A point on the ground 0 to <paramref name="MaxRadius"/> away (at least <paramref name="minRadius"/> scaled by
    /// a random point of the unit disc), found by casting a sphere down; the fighter's own position after 10 misses.
    public Vector3 SearchEmptyPlaceToEscape(float minRadius, float MaxRadius)
    {
        newEmptyPlacePos = new List<Vector3>();
        var p = Root?.Transform.Position ?? Transform.Position;
        for (int i = 0; i < 10; i++)
        {
            var u = InsideUnitCircle();
            float r = R(0f, MaxRadius - minRadius);
            var candidate = new Vector3(p.X + u.X * (r + minRadius), p.Y, p.Z + u.Y * (r + minRadius));
            newEmptyPlacePos.Add(candidate);
            if (Physics.SphereCast(candidate + Vector3.UnitY * 1000f, sphereCastRadius, -Vector3.UnitY, out hit, 1500f, respawnLayerMask)
                && hit.SceneObject?.Layer == GroundLayerNumber)
                return hit.Point;
        }
        return p;
    }

    Vector2 InsideUnitCircle()
    {
        float a = R(0f, MathF.PI * 2f), r = MathF.Sqrt(R(0f, 1f));
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}
