using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// An escalator of stairs that each move into the next one's place every <see cref="speed"/> seconds and then all
/// jump back to their own: the steps seem to run on, and whoever stands on one is carried a step each time.
public sealed class EscalatorPro : Component
{
    /// Seconds for one step move.
    public float speed = 0.15f;
    /// Runs the other way (each stair moves into the previous one's place).
    public bool reversed;
    public Stair[] allStair = Array.Empty<Stair>();

    Action? _cycle;

    protected override void OnCreated() => _cycle = Cycle;

    protected override void OnSceneStart()
    {
        var found = new List<Stair>();
        foreach (var s in SceneObject.GetComponentsInChildren<Stair>()) found.Add(s);
        allStair = found.ToArray();
        UpdateConnectedStair();
        LaunchAnimation();
    }

    /// Connects every stair to the next (or, reversed, the previous) one, round the ends, and records where each
    /// starts and where it moves to.
    public void UpdateConnectedStair()
    {
        Log.Info("update connected stairs");
        int n = allStair.Length;
        for (int i = 0; i < n; i++)
            allStair[i].connectedStair = allStair[reversed ? (i - 1 + n) % n : (i + 1) % n];
        foreach (var s in allStair)
        {
            s.startPos = s.Transform.Position;
            s.targetPos = s.connectedStair!.Transform.Position;
        }
    }

    /// Moves every stair to its target; the first one's arrival puts them all back and starts the next step.
    /// An escalator without stairs does nothing.
    public void LaunchAnimation()
    {
        if (allStair.Length == 0) return;
        for (int i = 0; i < allStair.Length; i++)
        {
            var s = allStair[i];
            if (s.body is null || !Alive(s.body)) continue;
            var move = s.body.TweenMovePosition(s.targetPos, speed).SetEase(Ease.Linear);
            if (i == 0) move.OnComplete(_cycle);
        }
    }

    void Cycle()
    {
        foreach (var s in allStair)
            if (s.body is { } b && Alive(b)) Tweens.Kill(b);
        foreach (var s in allStair)
            if (s.body is { } b && Alive(b)) b.Position = s.startPos;
        LaunchAnimation();
    }

    protected override void OnDestroyed()
    {
        foreach (var s in allStair)
            if (Alive(s) && s.body is { } b && Alive(b)) Tweens.Kill(b);
    }
}

/// One step of an <see cref="EscalatorPro"/>: a kinematic body with its look and collider.
public sealed class Stair : Component
{
    public Rigidbody? body;
    public Stair? connectedStair;
    public EscalatorPro? escalator;
    public MeshRenderer? mesh;
    public Collider? col;
    public Vector3 startPos, targetPos;

    protected override void OnSceneStart() => escalator = Transform.Parent?.SceneObject.GetComponent<EscalatorPro>();
}
