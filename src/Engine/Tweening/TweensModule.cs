namespace Corvane.Engine.Tweening;

/// Gives each engine runtime its own tween runner, advanced in the frame's tween stage and at the
/// end of every physics step; a runtime reset (the headless host between tests) drops every tween.
public sealed class TweensModule : EngineModule
{
    public TweenRunner Runner { get; } = new() { Random = EngineRuntime.Current.NewRandom() };

    public override void FrameAdvance(float deltaTime, float unscaledDeltaTime) => Runner.Update(deltaTime, unscaledDeltaTime);

    public override void PhysicsStepEnd(float step) => Runner.UpdatePhysics(step);

    public override void Shutdown() => Runner.Clear();
}

public static partial class Tweens
{
    /// The current runtime's runner.
    public static TweenRunner Runner => EngineRuntime.Current.GetModule<TweensModule>().Runner;
}
