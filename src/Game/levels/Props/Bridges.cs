using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// A plank bridge: its planks hold still (kinematic) while the path-finding grid is scanned over them, so the grid
/// finds them walkable, and hang free under the fighters once the grid is ready.
public sealed class Bridge : Component
{
    public Rigidbody?[] planks = Array.Empty<Rigidbody?>();

    /// Bound to the game manager's grid-scanned event: every plank from the last to the first stops being kinematic.
    public void OnAStarReady()
    {
        for (int i = planks.Length - 1; i >= 0; i--)
            if (planks[i] is { } plank && Alive(plank)) plank.IsKinematic = false;
    }
}

/// A pressure plate that turns a bridge: the player's body touching it presses it down and, once it is down, swings
/// the bridge another 90°; it comes back up when the last of the player's front boxes (layer 17) has left its zone.
public sealed class BridgeTrigger : Component
{
    public Transform? bridge;
    public bool isTriggered;
    /// The yaw the bridge turns to; it only grows, 90 per press.
    public float rotationY;
    public int nbPlayerTriggerEnter;
    /// The plate's heights under its parent, pressed and at rest.
    public float downHeight = 12.3f, upHeight = 12.75f;
    public float pressSeconds = 0.5f, turnSeconds = 1f;
    /// The zone whose layer-17 boxes are counted (a trigger on the plate).
    public BoxCollider? playerZone;

    // A handle: the pooled tween may serve another owner once this one has ended.
    TweenHandle _plate;
    Action? _turn;
    // The fighters' front boxes are triggers, and two triggers never report each other: the plate looks for them
    // itself after every physics step and counts arrivals and departures.
    Collider[] _inside = new Collider[8], _seen = new Collider[8];
    int _insideCount;

    protected override void OnCreated() => _turn = TurnBridge;

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.SceneObject is not { } other || other.Layer != LayersInt.Player_1 || isTriggered) return;
        Log.Debug("PlayerEnter");
        rotationY += 90f;
        isTriggered = true;
        _plate.Kill();
        _plate = Transform.TweenLocalMoveY(downHeight, pressSeconds).OnComplete(_turn);
    }

    void TurnBridge()
    {
        if (bridge is null || !Alive(bridge)) return;
        PropMotion.TurnLocal(bridge, Math3D.Euler(0f, rotationY, 0f), turnSeconds);
    }

    /// A layer-17 box came into the plate's zone.
    public void OnPlayerTriggerEnter() => nbPlayerTriggerEnter++;

    /// A layer-17 box left the zone; the last one out lets the plate back up.
    public void OnPlayerTriggerExit()
    {
        nbPlayerTriggerEnter--;
        Log.Debug("PlayerExit");
        if (nbPlayerTriggerEnter > 0) return;
        _plate.Kill();
        _plate = Transform.TweenLocalMoveY(upHeight, pressSeconds);
        isTriggered = false;
        nbPlayerTriggerEnter = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (playerZone is not { IsActiveAndEnabled: true } zone) return;
        var t = zone.Transform;
        var half = zone.Size * Vector3.Abs(t.LossyScale) * 0.5f;
        int n = Physics.OverlapBoxNonAlloc(t.TransformPoint(zone.Center), half, _seen, t.Rotation, 1 << LayersInt.PlayerTrigger, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
            if (Array.IndexOf(_inside, _seen[i], 0, _insideCount) < 0) OnPlayerTriggerEnter();
        for (int i = 0; i < _insideCount; i++)
            if (Array.IndexOf(_seen, _inside[i], 0, n) < 0) OnPlayerTriggerExit();
        (_inside, _seen) = (_seen, _inside);
        _insideCount = n;
    }
}

/// A ramp that tips when the player first touches its pad: the pad sinks, then the ramp tilts.
public sealed class RampeTrigger : Component
{
    public Transform? rampe;
    public bool isTriggered;
    public float downHeight = -0.05f, pressSeconds = 0.5f, tiltSeconds = 1f;
    /// The ramp's local rotation once tipped (Euler degrees).
    public Vector3 tilt = new(-20f, 180f, 0f);

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.SceneObject is not { } other || other.Layer != LayersInt.Player_1 || isTriggered) return;
        isTriggered = true;
        Transform.TweenLocalMoveY(downHeight, pressSeconds).OnComplete(Tip);
    }

    void Tip()
    {
        if (rampe is null || !Alive(rampe)) return;
        PropMotion.TurnLocal(rampe, Math3D.Euler(tilt.X, tilt.Y, tilt.Z), tiltSeconds);
    }
}
