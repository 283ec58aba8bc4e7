/*
 * Shows level progress as a row of cells, lit one per step between a left and a right cap. Init
 * resets the cells and puts those needed for the level into list, on which the later calls work.
 * Increment, ForceProgression and DecrementProgression change currentStep and leave the drawing to
 * Refresh, which brings the state of the cells in line with it. When the step reaches the last
 * cell, Refresh calls SetCompleted and raises the completion event. The cells switch their own
 * objects and stars, and colours come from a shared settings object.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

public class ProgressBarGridSettings : SOSingleton<ProgressBarGridSettings>
{
    public Color colorCircle;
    public Color colorCircleOutline;
    public Color colorCircleStart = new(0f, 1f, 0f, 1f);
    public Color colorCircleOutlineStart = new(0f, 1f, 0f, 1f);
    public Color colorCircleUnlockedBack = new(1f, 1f, 1f, 1f);
    public Color colorLineBackground = new(0.5f, 0.5f, 0.5f, 1f);

    internal static ProgressBarGridSettings Current => instance ?? Fallback;
    static readonly ProgressBarGridSettings Fallback = new();
}

/// A row of step cells between two round caps: each step lights the next cell with a pop (a perfect step also
/// earns a star), and the last one plays a wave over every cell and reports completion.
public class UIGridManager : UIProgression
{
    /// <summary>
    /// tweenScale is used in two ways: Punch adds 0.25 to the current scale, while DOScale goes to
    /// 0.25 as an absolute scale.
    /// </summary>
    public const float tweenScale = 0.25f, tweenDuration = 0.12f, tweenDelay = 0.06f;

    public List<GridProgressionElement> gridProgressionElements = new();
    /// <summary>
    /// The cells in use: the first steps entries of gridProgressionElements, or the whole list when
    /// steps is larger.
    /// </summary>
    public List<GridProgressionElement> list = new();
    public CvGameEventBool? OnGridProgressionStepCompleted;
    public Image? imageRoundLeft, imageRoundLeftBorder, imageRoundRight, imageRoundRightBorder, imageLineBackground;
    public Text? textCurrentLevel, textNextLevel;
    public Component? gridLayoutGroup;

    static ProgressBarGridSettings G => ProgressBarGridSettings.Current;
    Color colorLineBackground => G.colorLineBackground;
    Color colorCircleStart => G.colorCircleStart;
    Color colorOutlineStart => G.colorCircleOutlineStart;
    Color colorCircle => G.colorCircle;
    Color colorOutline => G.colorCircleOutline;

    /// <summary>
    /// base.Init calls this override before list is filled, so it colours gridProgressionElements
    /// instead.
    /// </summary>
    public override void Setup()
    {
        base.Setup();
        if (imageLineBackground is not null) imageLineBackground.Color = colorLineBackground;
        foreach (var c in gridProgressionElements) if (c.imageLineBackground is not null) c.imageLineBackground.Color = colorLineBackground;
        if (imageRoundLeft is not null) imageRoundLeft.Color = colorCircleStart;
        if (imageRoundLeftBorder is not null) imageRoundLeftBorder.Color = colorOutlineStart;
        if (imageRoundRight is not null) imageRoundRight.Color = colorCircle;
        if (imageRoundRightBorder is not null) imageRoundRightBorder.Color = colorOutline;
    }

    public override void Init(int currentLevel, int steps)
    {
        base.Init(currentLevel, steps);
        Setup();
        if (textCurrentLevel is not null) textCurrentLevel.Value = currentLevel.ToString(CultureInfo.InvariantCulture);
        if (textNextLevel is not null) textNextLevel.Value = (currentLevel + 1).ToString(CultureInfo.InvariantCulture);
        list.Clear();
        for (int i = 0; i < gridProgressionElements.Count; i++)
        {
            var c = gridProgressionElements[i];
            // Cells beyond the step count are reset too, which also cancels a star still waiting
            // to appear.
            c.SetDefault();
            bool used = i < steps;
            c.SceneObject.SetActive(used);
            if (used) list.Add(c);
        }
    }

    public override void OnGameHasStarted(bool isStarted)
    {
        base.OnGameHasStarted(isStarted);
        if (!isStarted) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.SetDefault();
            // The delay grows by 0.06 s per cell, so the pop travels from left to right: the third
            // cell starts after 0.18 s.
            if (c.imageFillLOCKED is { } f) Punch(f.Transform, (i + 1) * tweenDelay);
        }
    }

    static void Punch(Transform t, float delay)
    {
        Tweens.Kill(t);
        // The tween is relative, so it has to start from scale one: it goes to 1.25 and back in
        // 0.24 s. Starting from a half-done pop would leave the image too large at the end.
        t.LocalScale = Vector3.One;
        t.TweenScale(new Vector3(tweenScale), tweenDuration).SetRelative().SetLoops(2, LoopType.Yoyo).SetDelay(delay);
    }

    /// Lights the cells below the step and darkens the others; completes once every cell in use is lit.
    void Refresh(bool isPerfect)
    {
        int s = currentStep, count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (i < s && c.state != GridProgressionElement.STATE.ACTIVATED)
            {
                c.SetActivated();
                // The next cell gets order 0 and the one after it order 1, but the last cell is
                // left out: with 5 cells, lighting index 2 sets index 3 and leaves index 4 as it
                // is.
                if (i + 1 < count - 1) list[i + 1].SetSortingOrder(0);
                if (i + 2 < count - 1) list[i + 2].SetSortingOrder(1);
                // Only the newest cell pops and can earn the star: a jump from 0 to 3 lights three
                // cells but pops just the third.
                if (i == s - 1)
                {
                    if (c.imageFillUNLOCKED is { } f) DOScale(f.Transform);
                    if (isPerfect) c.ActivateStar(true);
                }
            }
            else if (i >= s && c.state != GridProgressionElement.STATE.DEFAULT) c.SetDefault();
        }
        // A grid without cells has nothing to complete: it never reports a win by itself.
        if (count > 0 && s >= count)
        {
            // completed is set before the event is raised, so a handler that calls Increment gets
            // an early return.
            SetCompleted();
            progressionCompletedEvent?.Raise();
        }
    }

    public override void Increment(bool isPerfect)
    {
        if (completed) return;
        // Raised before currentStep moves on, so the step being reported is not yet counted in it.
        OnGridProgressionStepCompleted?.Raise(isPerfect);
        currentStep += 1;
        Refresh(isPerfect);
    }

    public override void Increment() => Increment(false);

    public override void ForceProgression(int currentProgressionInt)
    {
        if (completed) return;
        // Math.Clamp throws when its maximum is below its minimum, so a negative steps is lifted
        // to 0 first.
        currentStep = Math.Clamp(currentProgressionInt, 0, Math.Max(0, steps));
        Refresh(false);
    }

    public override void DecrementProgression(int amount)
    {
        currentStep -= amount;
        Refresh(false);
    }

    /// <summary>
    /// The cast drops the fraction (1.9 gives 1) and selects the int overload; passing the float on
    /// would make this method call itself without end.
    /// </summary>
    public override void DecrementProgression(float amount) => DecrementProgression((int)amount);

    public void SetColorRoundLeft(Color c) { if (imageRoundLeft is not null) imageRoundLeft.Color = c; }
    public void SetColorRoundRight(Color c) { if (imageRoundRight is not null) imageRoundRight.Color = c; }

    public void DOScale(Transform t)
    {
        Tweens.Kill(t);
        t.LocalScale = Vector3.Zero;
        t.TweenScale(tweenScale, tweenDuration).OnComplete(() => t.TweenScale(1f, tweenDuration));
    }

    /// The completion wave over the caps and every cell in use.
    public void SetCompleted()
    {
        completed = true;
        if (imageRoundLeft is not null) Punch(imageRoundLeft.Transform, 0f);
        for (int i = 0; i < list.Count; i++)
        {
            list[i].SetActivated();
            if (list[i].imageBorderUNLOCKED is { } b) Punch(b.Transform, (i + 1) * tweenDelay);
        }
        if (imageRoundRight is null) return;
        var right = imageRoundRight;
        Tweens.Kill(right.Transform);
        right.Transform.LocalScale = Vector3.One;
        // The right cap starts together with the last cell, at 0.30 s with 5 cells, and takes the
        // lit colours when its pop ends 0.24 s later.
        right.Transform.TweenScale(new Vector3(tweenScale), tweenDuration).SetRelative().SetLoops(2, LoopType.Yoyo).SetDelay(list.Count * tweenDelay)
            .OnComplete(() =>
            {
                right.Color = colorCircleStart;
                if (imageRoundRightBorder is not null) imageRoundRightBorder.Color = colorOutlineStart;
            });
    }

    public override void OnLevelCompleted(int level, bool success, int score)
    {
        // A level won before the last step still plays the wave, but this path does not raise
        // progressionCompletedEvent.
        if (success && !completed) SetCompleted();
    }

    public void DOListUpdateLogic() { }
}

/// One step cell of the grid: locked or lit, with a star for a perfect step.
public class GridProgressionElement : CvComponent
{
    public enum STATE { DEFAULT = 0, ACTIVATED = 1 }

    public STATE state;
    public Image? imageLineBackground;
    public SceneObject? unlockedGO;
    public Image? imageBorderUNLOCKED, imageFillUNLOCKED, imageStar;
    public SceneObject? lockedGO;
    public SceneObject? reflectGO;
    public Image? imageFillLOCKED;
    public Canvas? myCanvas;

    static ProgressBarGridSettings G => ProgressBarGridSettings.Current;

    public void Setup()
    {
        if (imageBorderUNLOCKED is not null) imageBorderUNLOCKED.Color = G.colorCircleOutlineStart;
        if (imageFillUNLOCKED is not null) imageFillUNLOCKED.Color = G.colorCircleUnlockedBack;
        if (imageFillLOCKED is not null) imageFillLOCKED.Color = G.colorLineBackground;
        reflectGO?.SetActive(lockedGO?.ActiveInHierarchy ?? false);
        if (myCanvas is not null)
        {
            myCanvas.OverrideSorting = true;
            myCanvas.SortingOrder = 1;
        }
    }

    public void SetSortingOrder(int order)
    {
        if (myCanvas is not null) myCanvas.SortingOrder = order;
    }

    /// <summary>
    /// Leaves the star alone, so a perfect last step keeps its star when SetCompleted activates the
    /// cells again.
    /// </summary>
    public void SetActivated()
    {
        state = STATE.ACTIVATED;
        unlockedGO?.SetActive(true);
        lockedGO?.SetActive(false);
        reflectGO?.SetActive(false);
    }

    public void SetDefault()
    {
        state = STATE.DEFAULT;
        ActivateStar(false);
        unlockedGO?.SetActive(false);
        lockedGO?.SetActive(true);
        reflectGO?.SetActive(true);
    }

    public void ActivateStar(bool activate)
    {
        if (imageStar is null) return;
        var o = imageStar.SceneObject;
        var t = imageStar.Transform;
        // Stops a running pop and also a delayed call still waiting, since that call has t as its
        // target. Without this a star could appear on a cell that was just reset.
        Tweens.Kill(t);
        if (!activate)
        {
            o.SetActive(false);
            return;
        }
        Tweens.DelayedCall(0.3f, () =>
        {
            if (!o.IsAlive) return;
            o.SetActive(true);
            t.LocalScale = Vector3.One;
            // Dips from 1 to 0.8 and back, then settles at 1.2.
            t.TweenScale(new Vector3(-0.2f), 0.3f).SetRelative().SetLoops(2, LoopType.Yoyo).OnComplete(() => t.LocalScale = new Vector3(1.2f));
        }, ignoreTimeScale: false).SetTarget(t);
    }

    /// <summary>
    /// A star that was off still reads false during the 0.3 s wait after ActivateStar(true).
    /// </summary>
    public bool HasStar => imageStar is not null && imageStar.SceneObject.ActiveSelf;
}
