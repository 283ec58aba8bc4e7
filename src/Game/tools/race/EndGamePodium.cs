using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Lunder;

/// The podium finish: its two stages and touch effects start hidden; its dance and camera tweens end with it.
public sealed class EndGamePodium : Component
{
    public List<SceneObject?> FirstElements = new();
    public List<SceneObject?> SecondElements = new();
    public List<SceneObject?> OnTouchFX = new();

    public TweenHandle _happySequenceDance;
    public TweenHandle _happySequenceCamera;

    protected override void OnCreated()
    {
        foreach (var o in FirstElements) o?.SetActive(false);
        foreach (var o in SecondElements) o?.SetActive(false);
        foreach (var o in OnTouchFX) o?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_happySequenceDance.IsActive) _happySequenceDance.Kill();
        if (_happySequenceCamera.IsActive) _happySequenceCamera.Kill();
    }
}
