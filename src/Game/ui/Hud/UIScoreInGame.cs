using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// The running score during play: it shows when play starts, counts each gain with a punch and says where it stands,
/// so the floating "+N" texts rise toward it; it leaves when play ends.
public class UIScoreInGame : Component
{
    public Text? text;
    public CanvasGroup? canvasGroup;
    public GlobalInt? score;
    public GlobalVector3? textScorePosition;
    bool _punching;

    protected override void OnCreated()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        Show(score?.value ?? 0);
    }

    void Show(int value)
    {
        if (text is not null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    void Publish()
    {
        if (text is not null) textScorePosition?.Set(text.Transform.Position);
    }

    public void OnGameHasStarted(bool isStarted)
    {
        Show(score?.value ?? 0);
        Publish();
        if (canvasGroup is not { } g) return;
        Tweens.Kill(g);
        g.TweenFade(isStarted ? 1f : 0f, isStarted ? 0.3f : 0.5f).SetDelay(isStarted ? 0f : 0.8f).SetUpdate(true);
    }

    public void OnScoreUpdated(int value)
    {
        Show(value);
        Publish();
        if (_punching || text is null) return;
        _punching = true;
        var t = text.Transform;
        t.LocalScale = Vector3.One;
        t.TweenScale(1.2f, 0.1f).SetLoops(2, LoopType.Yoyo).SetUpdate(true).OnKill(() =>
        {
            // However it ends (a level change kills every tween), the next gain may punch again.
            _punching = false;
            if (t.IsAlive) t.LocalScale = Vector3.One;
        });
    }
}
