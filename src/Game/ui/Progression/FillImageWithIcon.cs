/*
 * Shows level progress as a bar filled in whole steps, with an icon, a step text and star markers
 * along it. Init empties the bar for a level; Increment, ForceProgression and DecrementProgression
 * then change currentStep and go through UpdateText and StepDone. StepDone turns the step into a
 * fill between 0 and 1, raises the completion event at the last step and has the markers compare
 * the fill with their thresholds. After a win, OnLevelCompleted copies the markers that are still
 * active into the stars panel. Colours, switches and thresholds are read from the settings at each
 * use.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

public class ProgressBarIconSettings : SOSingleton<ProgressBarIconSettings>
{
    public string? spriteBarIcon;
    public bool showIcon = true;
    public bool showTextProgression = true;
    public bool scaleIcon;
    public Color colorBarIconSpriteColor = new(1f, 1f, 1f, 1f);
    public Color colorBarIconOutline = new(1f, 1f, 1f, 1f);
    public Color colorBarIconBack = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color colorBarIconMain = new(0f, 0f, 1f, 1f);
    public bool useStars = true;
    public bool weLoseStars = true;
    /// <summary>
    /// Fractions of the full bar, in the same order as starParents: with the defaults the markers
    /// sit at 50, 70 and 90 percent.
    /// </summary>
    public float stars1Value = 0.5f, stars2Value = 0.7f, stars3Value = 0.9f;

    internal static ProgressBarIconSettings Current => instance ?? Fallback;
    static readonly ProgressBarIconSettings Fallback = new();
}

/// The bar counted in whole steps with an icon and three star markers along it. The markers are lost as the bar
/// passes them; a won level shows the kept ones in the stars panel.
public class FillImageWithIcon : UIProgression
{
    public Image[] imagesOutline = Array.Empty<Image>();
    public Image[] imageBack = Array.Empty<Image>();
    public Text? textProgression;
    public Image? icon, iconBonus;
    public Transform? iconParent, iconParentShadow;
    public SceneObject[] iconToShowOrNot = Array.Empty<SceneObject>();
    public StarsPanel? starsPanel;
    public Image? fillImage;
    public StarFillIconParent[] starParents = Array.Empty<StarFillIconParent>();
    /// <summary>
    /// The icon's resting scale, captured on creation before a bounce can change it. The settings
    /// have a bool of the same name that switches the bounce on or off.
    /// </summary>
    public Vector3 scaleIcon = Vector3.One;
    public GlobalBool? forceFillImageProgressionToOneWhenSuccess;

    static ProgressBarIconSettings S => ProgressBarIconSettings.Current;

    /// <summary>
    /// Builds a new array on each access, so the loops below take it once into a local.
    /// </summary>
    float[] Thresholds => new[] { S.stars1Value, S.stars2Value, S.stars3Value };

    protected override void OnCreated()
    {
        base.OnCreated();
        if (icon is not null) scaleIcon = icon.Transform.LocalScale;
    }

    protected override void OnSceneStart()
    {
        if (fillImage is not null) fillImage.FillAmount = 0f;
    }

    public override void Setup()
    {
        base.Setup();
        var s = S;
        textProgression?.SceneObject.SetActive(s.showTextProgression);
        foreach (var o in iconToShowOrNot) o?.SetActive(s.showIcon);
        foreach (var m in starParents) m?.SceneObject.SetActive(s.useStars);
        if (s.useStars)
        {
            // This writes to the shared panel settings and not to this bar, so other readers of
            // those settings see it too.
            StarPanelSettings.Current.fullAtStart = false;
            if (fillImage is not null)
            {
                var bar = fillImage.RectTransform;
                var thresholds = Thresholds;
                for (int i = 0; i < starParents.Length && i < thresholds.Length; i++)
                {
                    if (starParents[i] is not { } m) continue;
                    // Measures from the bar's left edge, which assumes a pivot in its centre. For
                    // a bar at X 0 and 400 wide, the threshold 0.7 gives 0 - 200 + 280 = 80.
                    var at = bar.AnchoredPosition;
                    ((RectTransform)m.Transform).AnchoredPosition = new Vector2(at.X - bar.SizeDelta.X / 2f + bar.SizeDelta.X * thresholds[i], at.Y);
                }
            }
        }
        foreach (var i in imagesOutline) if (i is not null) i.Color = s.colorBarIconOutline;
        foreach (var i in imageBack) if (i is not null) i.Color = s.colorBarIconBack;
        if (s.showTextProgression && textProgression is not null) textProgression.Color = s.colorBarIconOutline;
        if (icon is not null)
        {
            // An unknown sprite name keeps the sprite the icon already has.
            if (s.spriteBarIcon is { } name) icon.Sprite = SpriteAtlas.Get(name) ?? icon.Sprite;
            icon.Color = s.colorBarIconSpriteColor;
            icon.SceneObject.SetActive(true);
        }
        if (fillImage is not null) fillImage.Color = s.colorBarIconMain;
        if (iconBonus is not null)
        {
            iconBonus.SceneObject.SetActive(false);
            // Ends the spin that DOSetupForBonusLevel starts, which loops without end.
            Tweens.Kill(iconBonus.Transform);
        }
    }

    public override void Init(int currentLevel, int steps)
    {
        base.Init(currentLevel, steps);
        if (fillImage is not null) fillImage.FillAmount = 0f;
        // Has to follow base.Init, since the text is made from the inherited currentStep and
        // steps.
        UpdateText();
        if (!S.useStars) return;
        var thresholds = Thresholds;
        for (int i = 0; i < starParents.Length && i < thresholds.Length; i++) starParents[i]?.Init(thresholds[i], S.weLoseStars);
        if (starsPanel is not null)
        {
            // Kept off during the level; OnLevelCompleted switches it on again after a win.
            starsPanel.SceneObject.SetActive(false);
            starsPanel.Enabled = false;
        }
    }

    public void UpdateText()
    {
        if (!S.showTextProgression || textProgression is null) return;
        textProgression.Value = currentStep.ToString(CultureInfo.InvariantCulture) + "/" + steps.ToString(CultureInfo.InvariantCulture);
    }

    /// The fill of a step count, and the completion once every step is reached.
    void StepDone()
    {
        // Step 7 of 10 fills 0.7; the cast matters because whole-number division would give 0.
        // When steps is 0, step 0 already equals it and the bar completes. The completed flag is
        // set before the event is raised, so a handler that calls Increment returns at once.
        if (currentStep == steps)
        {
            SetFill(1f);
            completed = true;
            progressionCompletedEvent?.Raise();
        }
        else SetFill(steps > 0 ? currentStep / (float)steps : 0f);
        CheckStars();
    }

    void SetFill(float v)
    {
        if (fillImage is not null) fillImage.FillAmount = v;
    }

    public float Fill => fillImage?.FillAmount ?? 0f;

    public override void Increment()
    {
        if (completed) return;
        if (iconParent is not null) DOScale(iconParent);
        if (S.scaleIcon && icon is not null)
        {
            var t = icon.Transform;
            // A bounce still running would fight the new one, and its completion would reset the
            // scale in the middle of it.
            Tweens.Kill(t);
            t.LocalScale = scaleIcon * CvRandom.RandomRange(1.2f, 1.5f);
            var back = scaleIcon;
            t.TweenScale(back, 0.1f).OnComplete(() => t.LocalScale = back);
        }
        currentStep = Math.Min(currentStep + 1, steps);
        UpdateText();
        StepDone();
    }

    public override void ForceProgression(int currentProgressionInt)
    {
        if (completed) return;
        // The inner Max keeps the upper bound from falling below 0, for which Math.Clamp would
        // throw.
        currentStep = Math.Clamp(currentProgressionInt, 0, Math.Max(0, steps));
        UpdateText();
        StepDone();
    }

    public override void DecrementProgression(int amount)
    {
        currentStep = Math.Clamp(currentStep - amount, 0, Math.Max(0, steps));
        UpdateText();
        StepDone();
    }

    /// <summary>
    /// The cast drops the fraction: 1.9 takes away one step and 0.5 takes away none.
    /// </summary>
    public override void DecrementProgression(float amount) => DecrementProgression((int)amount);

    public void DOScale(Transform t)
    {
        if (!S.scaleIcon) return;
        Tweens.Kill(t);
        t.LocalScale = Vector3.One;
        // Two yoyo loops go up to 1.03 and back, so the transform ends at the scale of 1 set
        // above.
        t.TweenScale(1.03f, 0.1f).SetLoops(2, LoopType.Yoyo);
    }

    public void CheckStars()
    {
        if (!S.useStars) return;
        float fill = Fill;
        foreach (var m in starParents) m?.Check(fill);
    }

    public override void OnLevelCompleted(int level, bool success, int score)
    {
        if (!success) return;
        if (forceFillImageProgressionToOneWhenSuccess?.value == true)
        {
            // Sets the fill without calling CheckStars, so a bar forced to full does not cost the
            // player the markers that are left.
            SetFill(1f);
            foreach (var i in imageBack) if (i is not null && fillImage is not null) i.Color = fillImage.Color;
        }
        if (!S.useStars || starsPanel is null) return;
        var panel = starsPanel;
        Tweens.Kill(panel.Transform);
        var markers = starParents;
        // The markers are read when this fires, not now. At normal time scale the 1 second
        // outlasts the 0.5 second fade of a lost marker, which counts as kept until its object is
        // switched off.
        Tweens.DelayedCall(1f, () =>
        {
            if (!panel.IsAlive) return;
            panel.SceneObject.SetActive(true);
            panel.Enabled = true;
            panel.Show();
            // Markers go from the first threshold on, so one kept marker is the last one and fills the first star.
            for (int i = 0; i < markers.Length && i < 3; i++)
                if (markers[i] is { } m && m.IsAlive && m.IsEnabled() && 2 - i < panel.starElements.Count) panel.starElements[2 - i].SetValue(2);
        }, ignoreTimeScale: true);
    }

    public override void DOSetupForBonusLevel()
    {
        foreach (var i in imageBack) if (i is not null) i.Color = Menu.bonusLevelProgressionBackColor;
        if (fillImage is not null) fillImage.Color = Menu.bonusLevelProgressionFillColor;
        icon?.SceneObject.SetActive(false);
        if (iconBonus is null) return;
        iconBonus.SceneObject.SetActive(true);
        var t = iconBonus.Transform;
        Tweens.Kill(t);
        t.LocalRotation = Quaternion.Identity;
        // Linear easing lets one turn run into the next without a visible change of speed.
        t.TweenLocalRotate(new Vector3(0f, -360f, 0f), 3f, RotateMode.Incremental).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>
    /// Marks the bar as done without raising the completion event or checking the stars; Increment
    /// and ForceProgression are ignored from then on.
    /// </summary>
    public void SetCompleted()
    {
        completed = true;
        SetFill(1f);
    }
}

/// One star marker on the icon bar: shown until the bar passes its threshold.
public class StarFillIconParent : Component
{
    public Image? bar;
    public Image? star;
    public float value;
    public bool weLoseStars;
    public Vector3 starPosition;
    /// <summary>
    /// Set once the star is lost. Check then does nothing until the next Init, so a bar that drops
    /// back does not return the star.
    /// </summary>
    public bool alreadyAnim;
    public bool isInit;
    public Color color;

    public void Init(float value, bool weLoseStars)
    {
        this.value = value;
        this.weLoseStars = weLoseStars;
        alreadyAnim = false;
        if (star is not null)
        {
            var t = star.Transform;
            // Losing a star moves its transform and fades its image, two tweens with different
            // targets, so both are killed before the state is restored.
            Tweens.Kill(t);
            Tweens.Kill(star);
            t.LocalScale = Vector3.One;
            // The first Init records where the star sits and its colour; later ones put both back,
            // because a loss moves and fades it.
            if (!isInit)
            {
                starPosition = t.LocalPosition;
                color = star.Color;
            }
            else
            {
                t.LocalPosition = starPosition;
                star.Color = color;
            }
        }
        isInit = true;
        Check(0f);
    }

    public void Check(float progression)
    {
        if (alreadyAnim || star is null) return;
        var o = star.SceneObject;
        if (weLoseStars)
        {
            // The threshold itself still keeps the star: with a value of 0.7, a fill of 0.7 keeps
            // it and 0.8 loses it.
            if (progression <= value)
            {
                o.SetActive(true);
                return;
            }
            alreadyAnim = true;
            var t = star.Transform;
            t.TweenMoveY(t.Position.Y - 0.3f * ITextScoreInGame.Unit, 0.5f);
            star.TweenFade(0f, 0.5f).OnComplete(() => { if (o.IsAlive) o.SetActive(false); });
            return;
        }
        bool on = progression <= value;
        o.SetActive(on);
        if (!on) return;
        Cg.SetAlpha(star, 0f);
        star.TweenFade(1f, 0.5f);
    }

    /// <summary>
    /// Looks at the whole hierarchy, so a star under a switched-off parent counts as not kept.
    /// </summary>
    public bool IsEnabled() => star is not null && star.SceneObject.ActiveInHierarchy;
}
