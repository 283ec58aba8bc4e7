using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// A fighter without controls, as if its level had started: it stands where it is put, steps when pushed,
/// and gets up by itself after <see cref="RagdollController.maxWaitBeforeGettingUp"/> seconds knocked out.
/// Labs, tests and benchmarks use it; the level's fighters are driven by their controllers through the relays.
public class StandingFighter : RagdollController
{
    protected override void OnFrame() => DoUpdate(true);
    protected override void OnPhysicsStep() => DoFixedUpdate(true);

    public override void DoUpdate(bool hasStarted)
    {
        base.DoUpdate(hasStarted);
        if (IsSetUp && isRagdoll && !balanced && unconsciousTimer > maxWaitBeforeGettingUp) RestartPlayer();
    }
}
