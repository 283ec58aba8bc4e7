using Corvane.Engine;

/// Makes its scene a bounce back to the boot scene: when created it loads scene 0 (the engine starts the new scene
/// at the next frame).
public sealed class FakeScene : Component
{
    protected override void OnCreated() => SceneManager.Load(0);
}
