using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Lunder;

/// A coin on the drawing plane: it pops in when placed and, once the stroke passes over it, shrinks away behind its
/// collect effect and adds a coin to the level's earnings.
public sealed class DrawingCoin : Component
{
    public const string SoundName = "SOUND COIN";
    public const float PopSeconds = 0.2f;

    /// The collect effect, shown once the coin is collected.
    public SceneObject? FX;
    /// The coin's visible model.
    public SceneObject? Visual;

    public void Appear()
    {
        SceneObject.SetActive(true);
        if (Visual is not null)
        {
            Tweens.Kill(Visual.Transform);
            Visual.Transform.LocalScale = Vector3.Zero;
            Visual.Transform.TweenScale(Vector3.One, PopSeconds);
        }
        FX?.SetActive(false);
    }

    /// The coin's object stays active: the effect plays where it was.
    public void Collect()
    {
        SoundManager.PlayFX(SoundName);
        Visual?.Transform.TweenScale(Vector3.Zero, PopSeconds);
        FX?.SetActive(true);
        if (RewardManager.instance is { } rewards) rewards.coinsEarned += 1;
        else Log.Warning("DrawingCoin: there is no reward manager; the coin is not counted.");
    }
}
