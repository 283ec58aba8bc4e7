using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// A ship that glides to its berth when the level starts, carrying whatever stands on it, and lowers its ramp there.
public sealed class ContainerShip : Component
{
    public Transform? rampe;
    public Transform? arrivalPos;
    public float moveDuration = 2f;
    /// The ramp's local rotation once lowered (Euler degrees), reached in <see cref="rampeSeconds"/>.
    public Vector3 rampeLowered = new(-20f, 90f, 0f);
    public float rampeSeconds = 1f;

    protected override void OnSceneStart()
    {
        if (arrivalPos is null || !Alive(arrivalPos)) { Log.Warning($"ContainerShip '{Name}' has no arrival point; it stays where it is."); return; }
        // The library's default ease: the ship slows into the berth.
        PropMotion.MoveTo(Transform, arrivalPos.Position, moveDuration).OnComplete(IsArrived);
    }

    /// Lowers the ramp, as on arrival.
    public void IsArrived()
    {
        if (rampe is null || !Alive(rampe)) return;
        PropMotion.TurnLocal(rampe, Math3D.Euler(rampeLowered.X, rampeLowered.Y, rampeLowered.Z), rampeSeconds);
    }
}
