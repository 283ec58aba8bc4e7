namespace Corvane.Engine;

/// An engine subsystem that takes part in the frame (input, physics, tweens, rendering…).
/// One instance lives per runtime, created on first use through <see cref="EngineRuntime.GetModule{T}"/>,
/// so resetting the runtime resets the module's state too.
public abstract class EngineModule
{
    /// Modules run in ascending order within each stage.
    public virtual int Order => 0;

    /// Stage 1: poll devices.
    public virtual void PollInput() { }
    /// Stage 4, inside each physics step after the components' physics hooks: advance the world (only when automatic simulation is on).
    public virtual void PhysicsWorldStep(float step) { }
    /// Stage 4, after the world step: dispatch queued contacts and overlaps.
    public virtual void AfterPhysicsWorldStep() { }
    /// Stage 4, at the end of each physics step (tweens that update on the physics step).
    public virtual void PhysicsStepEnd(float step) { }
    /// Stage 7: tweens and delayed calls.
    public virtual void FrameAdvance(float deltaTime, float unscaledDeltaTime) { }
    /// Stage 8, after the late-frame hooks: layout and other work that needs the frame's final state.
    public virtual void AfterLateFrame() { }
    /// Stage 9: drawing.
    public virtual void Render() { }
    /// Stage 10, after end-of-frame routines and deferred destroys.
    public virtual void EndOfFrame() { }
    /// The runtime is going away.
    public virtual void Shutdown() { }
}
