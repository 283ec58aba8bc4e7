/*
 * Provides the common base of the progress widgets and a plain fill bar built on it. The base
 * keeps the step and the completed flag, scales the bar container in when play starts and out when
 * it ends, and fades and pulses the score text. Init resets a widget for a level and calls the
 * virtual Setup, which applies the colours. In the fill bar, Increment, DecrementProgression and
 * ForceProgression change a target fill, AnimFill shows it directly or by a tween, and
 * TestCompletion then decides whether to raise the completion event.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

public class ProgressBarSettings : SOSingleton<ProgressBarSettings>
{
    public bool useTweenToAnimProgressionBar;
    public Color colorCircle;
    public Color colorCircleOutline;
}

/// Common base of the progression widgets: level text, score text and the bar container's
/// scale-in at the start of play and scale-out at its end.
public abstract class UIProgression : CvComponent
{
    public GlobalObject? uiProgressionBarRoundLeftGO, uiProgressionBarRoundRightGO;
    public CvGameEvent? barTweenScaleInStart, barTweenScaleInEnd, barTweenScaleOutStart, barTweenScaleOutEnd;
    public GlobalInt? score;
    public GlobalBool? displayTextScore;
    public GlobalVector3? textScoreAnchoredPosition, textScorePosition;
    public CvGameEvent? progressionCompletedEvent;
    public bool completed;
    public CanvasGroup? canvasGroup;
    public RectTransform? containerBar;
    public Text? textLevel, textScore;
    public int currentStep;
    public int steps;
    /// <summary>
    /// True while the score pulse runs, so that OnScoreUpdated does not start a second one over it.
    /// </summary>
    public bool tweenScaleTextScoreIsTweening;

    protected static MenuManagerSettings Menu => MenuManagerSettings.instance ?? DefaultMenu;
    static readonly MenuManagerSettings DefaultMenu = new();

    public virtual void Init(int currentLevel, int steps)
    {
        completed = false;
        currentStep = 0;
        this.steps = steps;
        if (textLevel is not null)
        {
            textLevel.Value = "LEVEL " + currentLevel.ToString(CultureInfo.InvariantCulture);
            // The end of a game shrinks this text to zero, so Init has to restore its scale.
            textLevel.Transform.LocalScale = Vector3.One;
        }
        // This runs the widget's own override before the rest of its Init, so a Setup may rely
        // only on what is set up to here.
        Setup();
    }

    public virtual void HideTextScore() => FadeScore(0f);
    public virtual void ShowTextScore() => FadeScore(1f);

    void FadeScore(float alpha)
    {
        if (textScore is null) return;
        textScore.SceneObject.SetActive(true);
        Tweens.Kill(textScore);
        Tweens.Kill(textScore.Transform);
        textScore.Transform.LocalScale = Vector3.One;
        textScore.TweenFade(alpha, 0.3f).SetUpdate(true);
    }

    public virtual void Setup()
    {
        if (textLevel is not null) textLevel.Color = Menu.textLevelColor;
        if (textScore is not null) textScore.Color = Menu.textScoreColor;
    }

    /// <summary>
    /// These do nothing unless a widget overrides them, and the argument type picks the overload:
    /// ForceProgression(2) on a FillImage lands in the empty int version, while
    /// ForceProgression(0.5f) moves the bar.
    /// </summary>
    public virtual void Increment(float pourcentToAdd) { }
    public virtual void Increment(bool isPerfect) { }
    public virtual void Increment() { }
    public virtual void ForceProgression(float currentProgression) { }
    public virtual void ForceProgression(int currentProgressionInt) { }
    public virtual void DecrementProgression(int amount) { }
    public virtual void DecrementProgression(float amount) { }
    public virtual void OnLevelCompleted(int level, bool success, int score) { }
    public virtual void DOSetupForBonusLevel() { }

    public virtual void OnGameManagerStarted()
    {
        if (containerBar is null) return;
        // Only X is flattened, because the scale-in tweens X alone. A scale-out leaves the
        // container at zero on all axes, so this has to run before the next start to bring Y and Z
        // back.
        containerBar.LocalScale = Menu.showProgressionWhenGameHasStarted ? new Vector3(0f, 1f, 1f) : Vector3.One;
    }

    public virtual void OnGameHasStarted(bool isStarted)
    {
        if (!Menu.showProgressionWhenGameHasStarted || containerBar is null) return;
        var bar = containerBar;
        if (isStarted)
        {
            barTweenScaleInStart?.Raise();
            // Starts after 0.15 s and ends at 0.65 s; the completion sets the exact scale before
            // it raises barTweenScaleInEnd.
            bar.TweenScaleX(1f, 0.5f).SetEase(Ease.OutBounce).SetDelay(0.15f).OnComplete(() =>
            {
                bar.LocalScale = Vector3.One;
                barTweenScaleInEnd?.Raise();
            });
        }
        else
        {
            textLevel?.Transform.TweenScale(0f, 0.5f).SetEase(Ease.InBack).SetDelay(0.15f);
            barTweenScaleOutStart?.Raise();
            bar.TweenScale(0f, 0.5f).SetEase(Ease.InBack).SetDelay(0.15f).OnComplete(() =>
            {
                bar.LocalScale = Vector3.Zero;
                barTweenScaleOutEnd?.Raise();
            });
        }
    }

    protected override void OnCreated()
    {
        if (textScore is null) return;
        textScore.Value = (score?.value ?? 0).ToString(CultureInfo.InvariantCulture);
        textScore.SceneObject.SetActive(displayTextScore?.value == true);
        var ap = textScore.RectTransform.AnchoredPosition;
        textScoreAnchoredPosition?.Set(new Vector3(ap.X, ap.Y, 0f));
        textScorePosition?.Set(textScore.Transform.Position);
        // The text starts transparent and DOOnStart fades it in. With IS_NOTHING set the alpha is
        // left as it is, since DOOnStart then returns without fading.
        if (!Menu.IS_NOTHING) Cg.SetAlpha(textScore, 0f);
    }

    protected override void OnActivated() => OnGameManagerStarted();

    public void On_TouchStart()
    {
        if (textScore is null) return;
        if (displayTextScore?.value == true) textScore.TweenFade(1f, 1f);
        else textScore.SceneObject.SetActive(false);
    }

    public void DOOnStart()
    {
        if (Menu.IS_NOTHING || textScore is null) return;
        // Cleared by hand because the pulse is killed next: a flag left true would hold back later
        // pulses.
        tweenScaleTextScoreIsTweening = false;
        Tweens.Kill(textScore);
        Tweens.Kill(textScore.Transform);
        textScore.Transform.LocalScale = Vector3.One;
        textScore.TweenFade(1f, 0.3f).SetUpdate(true);
    }

    public void OnScoreUpdated()
    {
        if (Menu.IS_NOTHING || textScore is null) return;
        textScore.Value = (score?.value ?? 0).ToString(CultureInfo.InvariantCulture);
        // The text is already up to date here; only a new pulse is held back while one runs (1 to
        // 1.2 and back, 0.2 s).
        if (tweenScaleTextScoreIsTweening) return;
        tweenScaleTextScoreIsTweening = true;
        textScore.Transform.LocalScale = Vector3.One;
        textScore.Transform.TweenScale(1.2f, 0.1f).SetLoops(2, LoopType.Yoyo).SetUpdate(true)
            .OnComplete(() => tweenScaleTextScoreIsTweening = false);
    }
}

/// The plain bar: a filled image whose target may pass 1; reaching 1 completes the level's widget.
public class FillImage : UIProgression
{
    public Image? fillImage;
    public Image? imageRoundLeft, imageRoundLeftBorder, imageRoundRight, imageRoundRightBorder;
    public Image? imageFillBorder;
    public Text? textCurrentLevel, textNextLevel;
    /// <summary>
    /// The picture may still be tweening towards this value. Increment keeps it at 0 or above but
    /// sets no upper limit.
    /// </summary>
    public float _currentProgression;
    public TweenHandle tweenFillImage;
    public GlobalBool? forceFillImageProgressionToOneWhenSuccess;

    static ProgressBarSettings Bar => ProgressBarSettings.instance ?? DefaultBar;
    static readonly ProgressBarSettings DefaultBar = new();

    /// The target fill, for readers outside the widget.
    public float currentProgression => _currentProgression;

    protected override void OnSceneStart()
    {
        if (imageRoundLeft?.Transform.Parent is { } l) uiProgressionBarRoundLeftGO?.Set(l.SceneObject);
        if (imageRoundRight?.Transform.Parent is { } r) uiProgressionBarRoundRightGO?.Set(r.SceneObject);
        if (fillImage is null) return;
        if (Bar.useTweenToAnimProgressionBar) fillImage.TweenFillAmount(0f, 0.1f).Kill(true);
        fillImage.FillAmount = 0f;
    }

    public override void Init(int currentLevel, int steps)
    {
        _currentProgression = 0f;
        base.Init(currentLevel, steps);
        if (fillImage is not null) fillImage.FillAmount = 0f;
        if (textCurrentLevel is not null) textCurrentLevel.Value = currentLevel.ToString(CultureInfo.InvariantCulture);
        if (textNextLevel is not null) textNextLevel.Value = (currentLevel + 1).ToString(CultureInfo.InvariantCulture);
    }

    public override void Setup()
    {
        base.Setup();
        var s = Bar;
        if (fillImage is not null) fillImage.Color = s.colorCircle;
        // The left cap has the fill colour from the start, while the right cap keeps the outline
        // colour until the bar is complete.
        if (imageRoundLeft is not null) imageRoundLeft.Color = s.colorCircle;
        foreach (var i in new[] { imageRoundRight, imageRoundLeftBorder, imageRoundRightBorder, imageFillBorder })
            if (i is not null) i.Color = s.colorCircleOutline;
    }

    public override void Increment()
    {
        if (completed) return;
        // With 4 steps each call adds 0.25, and the fourth brings the target to 1.
        float part = 1f / steps;
        Increment(part);
    }

    public override void Increment(float pourcentToAdd)
    {
        if (completed) return;
        // The floor serves DecrementProgression, which comes through here with a negative amount:
        // 0.1 less 0.25 gives 0. A decrease is therefore also ignored once the widget is
        // completed.
        _currentProgression = MathF.Max(0f, _currentProgression + pourcentToAdd);
        AnimFill();
    }

    public override void DecrementProgression(float amount) => Increment(-amount);
    /// <summary>
    /// The cast selects the float overload; without it this method would call itself without end.
    /// </summary>
    public override void DecrementProgression(int amount) => DecrementProgression((float)amount);

    public override void ForceProgression(float currentProgression)
    {
        if (completed) return;
        _currentProgression = currentProgression;
        AnimFill();
    }

    void AnimFill()
    {
        // Without a picture, progress still counts and can complete the widget.
        if (fillImage is null) { TestCompletion(); return; }
        if (Bar.useTweenToAnimProgressionBar)
        {
            Tweens.Kill(fillImage);
            // Read after the kill, so the new tween goes on from the fill now shown. The duration
            // equals the distance to grow: 0.5 to 0.75 takes 0.25 s.
            float from = fillImage.FillAmount;
            var img = fillImage;
            tweenFillImage = fillImage.TweenFillAmount(_currentProgression, _currentProgression - from).SetEase(Ease.Linear)
                .OnComplete(() =>
                {
                    // The target is read when the tween ends, and completion is tested only then,
                    // so the event waits until the bar has arrived.
                    img.FillAmount = _currentProgression;
                    TestCompletion();
                });
        }
        else
        {
            fillImage.FillAmount = _currentProgression;
            TestCompletion();
        }
    }

    void TestCompletion()
    {
        // A widget reports its end once per level, even if a tween and a direct set both land.
        if (_currentProgression < 1f || completed) return;
        completed = true;
        progressionCompletedEvent?.Raise();
        if (imageRoundRight is not null) imageRoundRight.Color = Bar.colorCircle;
    }

    public override void OnLevelCompleted(int level, bool success, int score)
    {
        if (!success) return;
        // A won level closes the widget without raising progressionCompletedEvent here; a fill
        // tween still running then ends in TestCompletion, which returns early.
        completed = true;
        if (forceFillImageProgressionToOneWhenSuccess?.value != true) return;
        if (fillImage is not null) fillImage.FillAmount = 1f;
        if (imageRoundRight is not null) imageRoundRight.Color = Bar.colorCircle;
    }
}
