/*
 * Runs a fever gauge as a small state machine, with an optional button that starts the fever.
 * Add1Fever raises the target currentAmount and enters INCREMENT; OnUpdate then moves
 * FeverSettings.currentValue after it and steps on through PAUSE, DECREMENT and IDLE. Passing the
 * trigger value sets isInFever, which makes both methods return early until OnFeverDone has
 * emptied the fill or Init resets the panel. In button mode the event waits for ButtonFever, which
 * calls back into OnClickedTriggerButton. The shown value lives in the shared settings object, so
 * two panels would write the same number.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// <summary>
/// OnUpdate has no branch for IN_FEVER or IDLE: in those states isInFever or a false isEnabled ends
/// the step before the switch.
/// </summary>
public enum FEVER_STATE { INCREMENT = 0, DECREMENT = 1, IN_FEVER = 2, PAUSE = 3, IDLE = 4 }

/// The fever gauge's tuning and the value it shows (shared by every reader of the asset).
public class FeverSettings : SOSingleton<FeverSettings>
{
    public string? gradientFever;
    public string? feverIcon;
    public bool triggerFeverWithButton;
    public float incrementalValue = 0.25f;
    public float incrementalSmoothSpeed = 1f;
    public float decrementalSpeed = 0.1f;
    public float decrementalSpeedAcceleration = 0.1f;
    public float timeStamp = 0.5f;
    public float fadeSpeed = 0.25f;
    public float acceptableValueToTriggerFever = 0.95f;
    public float giveALittleBitFeverAt0 = 0.1f;
    public Color feverBarBack = new(1f, 1f, 1f, 1f);
    public Color feverBarBorder = new(0f, 0f, 0f, 1f);
    public Color feverBarTextColor = new(1f, 1f, 1f, 1f);
    public Color feverButtonBorderColor = new(0f, 0f, 0f, 1f);
    public Color feverButtonBackColor = new(1f, 1f, 1f, 1f);
    public Color feverButtonRayonColor = new(1f, 1f, 1f, 1f);
    public Color feverButtonIconColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    /// The value the gauge shows now (written by the gauge).
    public float currentValue;

    /// <summary>
    /// Without an instance, callers share the one Fallback object, so currentValue still has a
    /// single home and readers need no null test.
    /// </summary>
    internal static FeverSettings Current => instance ?? Fallback;
    static readonly FeverSettings Fallback = new();
}

/// The fever gauge: fills a quarter a gain, eases up, holds a moment, then drains faster and faster and fades.
/// Past 0.99 it triggers the fever, at once or on the fever button's tap; the fever's end empties it again.
public class UIPanelFever : UIPanelInterface
{
    public const float TriggerValue = 0.99f;
    public const int FramesRearmed = 10;

    public FEVER_STATE _STATE = FEVER_STATE.IDLE;
    public Image? imageFill, imageBorder, imageBack;
    public Vector3 defaultScale = Vector3.One;
    public Text? text;
    /// <summary>
    /// The target the shown value climbs to in INCREMENT; in DECREMENT it follows the shown value
    /// down instead.
    /// </summary>
    public float currentAmount;
    public float currentAlpha;
    public float currentTimeStamp;
    public float currentDecrementSpeed;
    public CvGameEvent? onFeverTriggered;
    public bool isEnabled;
    public bool isInFever;
    public ButtonFever? buttonFever;
    public GlobalBool? useFever;
    /// <summary>
    /// Frames left to wait before a state change, counted only once the state's own condition is
    /// met. Starting from 10, ten frames count down and the eleventh changes state.
    /// </summary>
    public int frameStamp = 30;

    public FEVER_STATE STATE { get => _STATE; set => _STATE = value; }

    static FeverSettings S => FeverSettings.Current;

    CanvasGroup? Group => container?.canvasGroup;

    protected override void OnCreated()
    {
        // A missing useFever counts as on.
        if (useFever?.value ?? true)
        {
            container?.Hide();
            // Without button mode the button's object is destroyed while the field still refers to
            // it, which is why later uses test IsAlive as well as null.
            if (!S.triggerFeverWithButton && buttonFever is not null && buttonFever.IsAlive) Destroy(buttonFever.SceneObject);
        }
        else Destroy(SceneObject);
        isEnabled = false;
        // Taken before a trigger pulse can alter the scale, since the pulse restores this value
        // when it ends.
        if (container is not null) defaultScale = container.Transform.LocalScale;
    }

    protected override void OnSceneStart() => Init();

    public void Init()
    {
        S.currentValue = 0f;
        STATE = FEVER_STATE.IDLE;
        currentAmount = 0f;
        if (imageFill is not null) imageFill.FillAmount = 0f;
        currentAlpha = 0f;
        container?.Hide();
        isEnabled = false;
        isInFever = false;
        Setup();
    }

    public void Setup()
    {
        var s = S;
        if (imageBack is not null) imageBack.Color = s.feverBarBack;
        // A name the atlas does not know leaves the present sprite in place.
        if (imageFill is not null && s.gradientFever is { } g) imageFill.Sprite = SpriteAtlas.Get(g) ?? imageFill.Sprite;
        if (imageBorder is not null) imageBorder.Color = s.feverBarBorder;
        if (text is not null) text.Color = s.feverBarTextColor;
        if (buttonFever is not null && buttonFever.IsAlive) buttonFever.Setup(s);
        STATE = FEVER_STATE.IDLE;
    }

    public void ResetFrameStamp() => frameStamp = FramesRearmed;

    public void OnGameStarted(bool isStarted)
    {
        if (!isStarted) Init();
    }

    public void OnLevelCompleted(int level, bool success, int score) => Init();

    /// One gain: a quarter more to fill toward; a fourth in a row fills the gauge.
    public void Add1Fever()
    {
        if (isInFever) return;
        var s = S;
        currentAmount += s.incrementalValue;
        currentTimeStamp = s.timeStamp;
        // Snaps a nearly full target to 1 and caps a larger one. With 0.72 left, a gain gives
        // 0.97; unsnapped, the climb could stop there, below the 0.99 trigger.
        if (currentAmount > s.acceptableValueToTriggerFever) currentAmount = 1f;
        if (STATE == FEVER_STATE.INCREMENT) return;
        frameStamp = FramesRearmed;
        STATE = FEVER_STATE.INCREMENT;
        // Matters only for small gains: with the default 0.25 the target already exceeds 0.1.
        if (currentAmount < s.giveALittleBitFeverAt0) currentAmount = s.giveALittleBitFeverAt0;
        isEnabled = true;
        Reveal();
        currentDecrementSpeed = s.decrementalSpeed;
    }

    /// The hidden container comes back on (canvas and group), at the alpha the frame step is fading in.
    void Reveal()
    {
        var c = container;
        if (c is null) return;
        c.rootObject?.SetActive(true);
        c.SceneObject.SetActive(true);
        if (c.canvas is not null) c.canvas.Enabled = true;
        if (Group is { } g && g.IsAlive)
        {
            // A fade-out still running from the end of a fever would keep pulling the alpha back
            // to 0.
            Tweens.Kill(g);
            g.Alpha = currentAlpha;
            g.SceneObject.SetActive(true);
        }
    }

    void SetAlpha(float a)
    {
        if (Group is { } g && g.IsAlive) g.Alpha = a;
    }

    void SetFill(float v)
    {
        if (imageFill is not null) imageFill.FillAmount = v;
    }

    /// The per-frame step of play (the game's update event).
    public void OnUpdate()
    {
        if (!isEnabled || isInFever) return;
        var s = S;
        float dt = Time.DeltaTime;
        switch (STATE)
        {
            case FEVER_STATE.INCREMENT:
            {
                // The trigger sets the fill to 1 but currentValue to 0, so the normal fill update
                // must be skipped on that frame or the gauge would flash empty.
                bool triggered = false;
                if (s.currentValue > TriggerValue)
                {
                    FeverTriggeredLogic();
                    // Aims 0.1 past the target so the easing crosses it in finite time. For a
                    // target of 0.25 from 0 at speed 1, the rate falls from 0.35 to 0.1 per second
                    // and the climb takes about 1.25 s.
                    triggered = true;
                }
                else if (s.currentValue < currentAmount) s.currentValue += (currentAmount + 0.1f - s.currentValue) * s.incrementalSmoothSpeed * dt;
                else if (frameStamp > 0) frameStamp--;
                else
                {
                    frameStamp = FramesRearmed;
                    STATE = FEVER_STATE.PAUSE;
                }
                if (!triggered) SetFill(s.currentValue);
                if (currentAlpha < 1f)
                {
                    currentAlpha += dt / s.fadeSpeed;
                    SetAlpha(currentAlpha);
                }
                break;
            }
            case FEVER_STATE.PAUSE:
                // Drops any overshoot of the fade-in, so the later fade-out starts from exactly 1.
                currentAlpha = 1f;
                // timeStamp is both the starting amount and the divisor, so the hold lasts its
                // square: 0.5 drained at 2 per second is 0.25 s, plus the frame wait.
                currentTimeStamp -= dt / s.timeStamp;
                if (currentTimeStamp > 0f) break;
                if (frameStamp > 0) frameStamp--;
                else
                {
                    frameStamp = FramesRearmed;
                    STATE = FEVER_STATE.DECREMENT;
                }
                break;
            case FEVER_STATE.DECREMENT:
                // A drain step can pass below zero; the next frame puts it back before draining
                // goes on.
                if (s.currentValue < 0f)
                {
                    s.currentValue = 0f;
                    SetFill(0f);
                    currentAmount = 0f;
                    break;
                }
                s.currentValue -= currentDecrementSpeed * dt;
                SetFill(s.currentValue);
                // Keeps the target level with the drain, so a new gain builds on what is left: 0.4
                // becomes 0.65.
                currentAmount = s.currentValue;
                // With the defaults, 0.1 per second growing by 0.1 each second, a drain from 0.25
                // takes about 1.45 s.
                currentDecrementSpeed += s.decrementalSpeedAcceleration * dt;
                // The fade-out waits until the bar is almost empty.
                if (s.currentValue > 0.03f) break;
                currentAlpha -= dt / s.fadeSpeed;
                SetAlpha(currentAlpha);
                if (currentAlpha > 0f) break;
                if (frameStamp > 0) frameStamp--;
                else
                {
                    frameStamp = FramesRearmed;
                    STATE = FEVER_STATE.IDLE;
                    isEnabled = false;
                    SetAlpha(0f);
                    container?.Hide();
                }
                break;
        }
    }

    void FeverTriggeredLogic()
    {
        var s = S;
        SetFill(1f);
        STATE = FEVER_STATE.IN_FEVER;
        // Set before the button is tapped too, so gains are ignored and the gauge stands still
        // while it waits.
        isInFever = true;
        s.currentValue = 0f;
        currentAmount = 0f;
        if (s.triggerFeverWithButton && buttonFever is not null && buttonFever.IsAlive)
        {
            buttonFever.Activate(OnClickedTriggerButton);
            Group?.TweenFade(0f, s.fadeSpeed);
            return;
        }
        if (container is not null)
        {
            var t = container.Transform;
            var back = defaultScale;
            Tweens.Kill(t);
            // The pulse goes out and back; writing the recorded scale at the end also clears what
            // a pulse killed halfway left behind.
            t.TweenScale(new Vector3(1.2f), 0.15f).SetRelative().SetLoops(2, LoopType.Yoyo).OnComplete(() => t.LocalScale = back);
        }
        onFeverTriggered?.Raise();
    }

    public void OnClickedTriggerButton()
    {
        onFeverTriggered?.Raise();
        isInFever = true;
        if (buttonFever is not null && buttonFever.IsAlive) buttonFever.Desactivate();
    }

    /// The fever is over: the gauge empties and waits for the next gain.
    public void OnFeverDone()
    {
        var s = S;
        s.currentValue = 0f;
        currentAmount = 0f;
        Group?.TweenFade(0f, 0.3f);
        void Done()
        {
            currentAmount = 0f;
            SetFill(0f);
            currentAlpha = 0f;
            isEnabled = false;
            isInFever = false;
        }
        // With no fill image there is no tween to wait for, so the reset runs at once.
        if (imageFill is null) { Done(); return; }
        Tweens.Kill(imageFill);
        imageFill.TweenFillAmount(0f, 0.3f).OnComplete(Done);
    }
}

/// The fever button of the button mode: it shows with turning rays when the gauge is full and starts the fever
/// when tapped.
public class ButtonFever : Component
{
    public CanvasGroup? feverButtonCanvasGroup;
    public Button[] triggerButtons = Array.Empty<Button>();
    public Transform? imageParent, rayonFadeBack;
    public Image? imageBorder, imageBack, imageRayon, iconFever;

    protected override void OnSceneStart()
    {
        if (feverButtonCanvasGroup is not { } g) return;
        Cg.Disable(g);
        g.IgnoreParentGroups = false;
    }

    public void Setup(FeverSettings settings)
    {
        if (!settings.triggerFeverWithButton) return;
        if (imageBorder is not null) imageBorder.Color = settings.feverButtonBorderColor;
        if (imageBack is not null) imageBack.Color = settings.feverButtonBackColor;
        if (imageRayon is not null) imageRayon.Color = settings.feverButtonRayonColor;
        if (iconFever is not null)
        {
            if (settings.feverIcon is { } icon) iconFever.Sprite = SpriteAtlas.Get(icon) ?? iconFever.Sprite;
            iconFever.Color = settings.feverButtonIconColor;
        }
    }

    public void Activate(Action callback)
    {
        if (feverButtonCanvasGroup is { } g)
        {
            g.SceneObject.SetActive(true);
            Tweens.Kill(g);
            g.Alpha = 0f;
            g.TweenFade(1f, 1f);
            g.Interactable = true;
            g.BlocksRaycasts = true;
            // Lets the button stay visible and tappable while a parent group, such as the gauge's,
            // fades to 0.
            g.IgnoreParentGroups = true;
        }
        foreach (var b in triggerButtons)
        {
            if (b is null || !b.IsAlive) continue;
            // Clearing first keeps a repeated activation from calling the callback twice for one
            // tap.
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(callback);
        }
        if (rayonFadeBack is { } rays)
        {
            Tweens.Kill(rays);
            rays.LocalRotation = Quaternion.Identity;
            // One turn every 5 s without end, so it has to be killed explicitly; OnDeactivated
            // does that.
            rays.TweenLocalRotate(new Vector3(0f, 0f, 360f), 5f, RotateMode.Incremental).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        }
        if (imageParent is { } p)
        {
            Tweens.Kill(p);
            // Lifts the image, then slides it to local Y 0. The fixed end point keeps repeated
            // activations from adding up their offsets.
            p.Position += Vector3.UnitY * ITextScoreInGame.Unit;
            p.TweenLocalMoveY(0f, 1f);
        }
    }

    public void Desactivate()
    {
        // Removing the listeners means a further tap cannot raise the fever event again before the
        // next Activate.
        foreach (var b in triggerButtons) if (b is not null && b.IsAlive) b.OnClick.RemoveAllListeners();
        if (feverButtonCanvasGroup is not { } g) return;
        g.Alpha = 0f;
        g.Interactable = false;
        g.BlocksRaycasts = false;
        g.IgnoreParentGroups = false;
    }

    protected override void OnDeactivated()
    {
        if (rayonFadeBack is not null) Tweens.Kill(rayonFadeBack);
    }
}
