using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// Plays the player's side of a fight by itself: once the game runs, the player walks at the nearest living
/// opponent (its punches go off by themselves at close range). Used by the fight bench and for dev screenshots.
public sealed class ScriptedFight : Component
{
    public GameManager? gameManager;
    /// Seconds after the scene starts at which the start request is made (negative: never; play waits for a tap).
    public float startAfter = -1f;
    /// Whether the player is walked into the fight (off: only the start request is made).
    public bool walk = true;
    /// Opponents farther than this from the player's start (horizontally), or fallen below it, are not chased.
    public float arenaRadius = 8f;
    bool _touching, _started;
    float _since;

    protected override void OnFrame()
    {
        var gm = gameManager;
        if (gm is null || !Alive(gm)) return;
        _since += Time.UnscaledDeltaTime;
        if (!_started && startAfter >= 0f && _since >= startAfter && !gm.gameHasStarted)
        {
            _started = true;
            // As a tap on the start button: the button goes away and the start request is made.
            if (InterfaceTree.Current is { } tree) tree.start.OnClicked();
            else gm.OnClickedButtonStart();
        }
        if (!walk || !gm.gameHasStarted || gm.player is not PlayerThrower p || !Alive(p) || p.isDead || p.Root is null) return;
        var target = Nearest(gm, p.Root.Transform.Position, p.startPosition, arenaRadius);
        if (target is null)
        {
            if (_touching) { p.OnJoystickEnd(); _touching = false; }
            return;
        }
        if (!_touching) { p.OnJoystickStart(); _touching = true; }
        var d = target.Root!.Transform.Position - p.Root.Transform.Position;
        var flat = new Vector2(d.X, d.Z);
        p.OnJoystickMove(flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.Zero);
    }

    static RagdollController? Nearest(GameManager gm, Vector3 from, Vector3 start, float radius)
    {
        RagdollController? best = null;
        float bestD = float.MaxValue;
        foreach (var o in gm.opponents)
        {
            if (!Alive(o) || o.isDead || o.Root is null) continue;
            var at = o.Root.Transform.Position;
            // One knocked out of the arena is not followed into the void.
            if (at.Y < start.Y - 1f || new Vector2(at.X - start.X, at.Z - start.Z).Length() > radius) continue;
            float dd = Vector3.DistanceSquared(o.Root.Transform.Position, from);
            if (dd < bestD) { bestD = dd; best = o; }
        }
        return best;
    }
}
