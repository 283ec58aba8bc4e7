using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Lunder;

/// An emoji that pops up over the race: one of the player's when the player takes the lead, one of the opponents'
/// when an opponent leads or finishes first, one of the start's when the race starts. A pop grows in, holds for
/// two seconds and shrinks away (2.5 s in all); a new pop ends the running one at once.
public sealed class SmileyManager : Component
{
    public const float PopSeconds = 2.5f;

    public SmileyConfig? Config;
    public SpriteRenderer? SpriteRenderer;
    /// Scaled by the pop and turned towards the camera; carries the sprite.
    public Transform? AnimatedTr;
    /// Draws the emoji of each pop.
    public Random random = CvRandom.Random;

    TweenHandle _anim;
    bool _playerReachedLine;
    Camera? _mainCamera;

    public bool IsPopping => _anim.IsActive;
    public bool PlayerReachedLine => _playerReachedLine;

    protected override void OnCreated()
    {
        if (AnimatedTr is not null) AnimatedTr.LocalScale = Vector3.Zero;
        _mainCamera = Camera.Main;
    }

    protected override void OnFrame()
    {
        if (AnimatedTr is null) return;
        if (!Alive(_mainCamera)) _mainCamera = Camera.Main;
        if (_mainCamera is null) return;
        var to = _mainCamera.Transform.Position - AnimatedTr.Position;
        if (to.LengthSquared() > 1e-8f) AnimatedTr.Rotation = Math3D.LookRotation(to, Vector3.UnitY);
    }

    /// Rank 1: the player leads; rank 2: an opponent does; any other rank changes nothing.
    public void OnRankChanged(int rank)
    {
        if (rank == 1) OnPlayerGetFirst();
        else if (rank == 2) OnOpponentGetFirst();
    }

    public void OnPlayerGetFirst() => Pop(Config?.PlayerGetFirstSmileys);
    public void OnOpponentGetFirst() => Pop(Config?.OpponentGetFirstSmileys);
    public void OnGameStarted() => Pop(Config?.GameStartedSmileys);

    /// The player's own finish pops nothing; an opponent finishing before the player pops an opponent's emoji.
    public void OnFinished(bool isPlayer)
    {
        if (isPlayer) _playerReachedLine = true;
        else if (!_playerReachedLine) OnOpponentGetFirst();
    }

    void Pop(List<Sprite>? list)
    {
        if (list is null || list.Count == 0)
        {
            Log.Warning($"SmileyManager on '{SceneObject.Name}' has no emoji for this occasion; nothing pops.");
            return;
        }
        ChangeSpriteAndAnimated(list[random.Next(list.Count)]);
    }

    void ChangeSpriteAndAnimated(Sprite s)
    {
        if (SpriteRenderer is null || AnimatedTr is null)
        {
            Log.Warning($"SmileyManager on '{SceneObject.Name}' needs a sprite renderer and a transform to animate.");
            return;
        }
        if (_anim.IsActive) _anim.Complete(withCallbacks: false);
        SpriteRenderer.Sprite = s;
        AnimatedTr.LocalScale = Vector3.Zero;
        var seq = Tweens.Sequence();
        seq.Append(AnimatedTr.TweenScale(new Vector3(1.1f), 0.2f).SetEase(Ease.InBack));
        seq.Append(AnimatedTr.TweenScale(Vector3.One, 0.1f).SetEase(Ease.OutBack));
        seq.AppendInterval(2f);
        seq.Append(AnimatedTr.TweenScale(Vector3.Zero, 0.2f));
        _anim = seq;
    }
}
