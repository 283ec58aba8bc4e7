/*
 * Gives interface buttons their tweened feedback, and adds an icon that follows a toggle and a
 * button that switches a group of objects. Both press-squash components pass their clicks to
 * ButtonPress.Squash with the resting scale they recorded at creation, their tween handle and
 * callbacks that close and reopen the button. One attaches itself to the click event through
 * Listen; the other expects OnClicked to be called from outside. The looping pulses also record a
 * resting scale before their first tween, start on activation and return to that scale on
 * deactivation.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal
{
    /// Press squash that listens to its own button while active; a tap during the squash is not received.
    public class ButtonAnimation : Component
    {
        /// <summary>
        /// Resting scale, read in OnCreated. Each squash is computed from it and ends on it, so
        /// repeated presses do not shrink the button step by step.
        /// </summary>
        public Vector3 defaultLocalScale;
        public Button? button;
        public TweenHandle twenner;
        /// <summary>
        /// True while OnClicked is attached. Listen checks it, so one press cannot run the handler
        /// twice.
        /// </summary>
        bool _listening;

        protected override void OnCreated()
        {
            defaultLocalScale = Transform.LocalScale;
            button ??= GetComponent<Button>();
        }

        protected override void OnActivated()
        {
            if (twenner.IsActive) Tweens.Kill(Transform);
            // Before the scene starts this is skipped and OnSceneStart attaches the listener; on
            // later activations, after OnDeactivated removed it, it is attached again here.
            if (_started) Listen(true);
        }

        bool _started;

        protected override void OnSceneStart()
        {
            _started = true;
            button ??= GetComponent<Button>();
            Listen(true);
        }

        protected override void OnDeactivated() => Listen(false);
        protected override void OnDestroyed() => Listen(false);

        /// <summary>
        /// Does nothing without a button or when the wanted state already holds, so OnDestroyed
        /// after OnDeactivated is harmless.
        /// </summary>
        void Listen(bool on)
        {
            if (button is null || on == _listening) return;
            _listening = on;
            if (on) button.OnClick.AddListener(OnClicked);
            else button.OnClick.RemoveListener(OnClicked);
        }

        public void OnClicked() => ButtonPress.Squash(this, Transform, defaultLocalScale, ref twenner, SetInterectable, SetNonInterectable);

        public void OnGameStart() { button ??= GetComponent<Button>(); if (button is not null) button.Interactable = false; }
        public void OnGameOver() { button ??= GetComponent<Button>(); if (button is not null) button.Interactable = true; }
        public void SetInterectable() => ButtonPress.SetHit(button, true);
        public void SetNonInterectable() => ButtonPress.SetHit(button, false);
        public void OnUpdateWorldBuilder(int level) { }
    }

    internal static class ButtonPress
    {
        public static void Squash(Component owner, Transform t, Vector3 scale, ref TweenHandle handle, Action interactable, Action nonInteractable)
        {
            HapticHelper.LightImpact();
            // An earlier squash is stopped first; otherwise two tweens would drive the same scale.
            if (handle.IsActive) Tweens.Kill(t);
            // Two yoyo loops make one press: a scale of 1 goes to 0.85 in 0.1 s and back to 1 in
            // another 0.1 s. The button is closed at the start and reopened at the end.
            var tw = t.TweenScale(scale * 0.85f, 0.1f).SetUpdate(true).SetLoops(2, LoopType.Yoyo)
                .OnStart(nonInteractable)
                .OnComplete(() =>
                {
                    interactable();
                    t.LocalScale = scale;
                });
            // Written back into the caller's field, where the next press or activation checks
            // whether a squash is still running.
            handle = tw;
        }

        /// <summary>
        /// Sets the button and the raycast target of an Image on the same object together. A
        /// missing button ends the call; a missing image is skipped.
        /// </summary>
        public static void SetHit(Button? b, bool on)
        {
            if (b is null) return;
            b.Interactable = on;
            if (b.GetComponent<Image>() is { } img) img.RaycastTarget = on;
        }
    }

    /// Endless breathing pulse down to 95 % while the button is visible.
    public class ButtonScaleAnim : CvComponent
    {
        public bool isFirstEnabled = true;
        public Vector3 defaultScale;
        public float scaleTo = 0.95f;

        /// <summary>
        /// Runs from creation, activation and deactivation, and only the first call reads the
        /// scale. A later reading could catch the transform in mid-pulse and make that the new
        /// resting size.
        /// </summary>
        void Record()
        {
            if (!isFirstEnabled) return;
            isFirstEnabled = false;
            defaultScale = Transform.LocalScale;
        }

        protected override void OnCreated() => Record();

        protected override void OnActivated()
        {
            Record();
            // Kill, reset, then start: the pulse has to leave from full size. A resting scale of 1
            // goes to 0.95 in 0.3 s and back, without end.
            Tweens.Kill(Transform);
            Transform.LocalScale = defaultScale;
            Transform.TweenScale(defaultScale * scaleTo, 0.3f).SetLoops(-1, LoopType.Yoyo);
        }

        protected override void OnDeactivated()
        {
            Record();
            Tweens.Kill(Transform);
            Transform.LocalScale = defaultScale;
        }
    }

    public class AnimButton : ButtonScaleAnim { }

    /// Shows and hides through a canvas group; no concrete button derives from it yet.
    public abstract class UIButtonAbstract : Component
    {
        public CanvasGroup? canvasGroup;
        public MenuManagerSettings? settings => MenuManagerSettings.instance;

        protected override void OnSceneStart() => Setup();
        public virtual void Setup() { }

        public virtual void Show()
        {
            if (canvasGroup is null) return;
            // Stops a fade-out still under way, which would otherwise go on lowering the alpha set
            // below.
            Tweens.Kill(canvasGroup);
            canvasGroup.Alpha = 1f;
            canvasGroup.Interactable = true;
            canvasGroup.BlocksRaycasts = true;
        }

        /// <summary>
        /// Input is cut at once while the picture fades for 0.3 s; OnHideCompleted then deactivates
        /// the object. Without a canvas group nothing happens.
        /// </summary>
        public virtual void Hide()
        {
            if (canvasGroup is null) return;
            Tweens.Kill(canvasGroup);
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
            canvasGroup.TweenFade(0f, 0.3f).OnComplete(OnHideCompleted);
        }

        public virtual void OnHideCompleted() => SceneObject.SetActive(false);
        public CanvasGroup? GetCanvasGroup() => canvasGroup;
        public virtual void OnClicked() { }
    }
}

/// Press squash bound to its button by the scene.
public class ButtonAnimation : Corvane.Engine.Component
{
    public System.Numerics.Vector3 defaultLocalScale;
    public Corvane.Engine.UI.Button? button;
    public Corvane.Engine.Tweening.TweenHandle twenner;

    protected override void OnCreated()
    {
        defaultLocalScale = Transform.LocalScale;
        button ??= GetComponent<Corvane.Engine.UI.Button>();
    }

    protected override void OnActivated()
    {
        if (twenner.IsActive) Corvane.Engine.Tweening.Tweens.Kill(Transform);
    }

    public void OnClicked() => Corvane.Internal.ButtonPress.Squash(this, Transform, defaultLocalScale, ref twenner, SetInterectable, SetNonInterectable);
    public void OnGameStart() { button ??= GetComponent<Corvane.Engine.UI.Button>(); if (button is not null) button.Interactable = false; }
    public void OnGameOver() { button ??= GetComponent<Corvane.Engine.UI.Button>(); if (button is not null) button.Interactable = true; }
    public void SetInterectable() => Corvane.Internal.ButtonPress.SetHit(button, true);
    public void SetNonInterectable() => Corvane.Internal.ButtonPress.SetHit(button, false);
    public void OnUpdateWorldBuilder(int level) { }
}

/// Endless pulse up to 110 % while active.
public class ButtonAnimationScale : Corvane.Engine.Component
{
    public System.Numerics.Vector3 scale;
    public Corvane.Engine.Tweening.TweenHandle tweener;

    protected override void OnCreated() => scale = Transform.LocalScale;

    /// <summary>
    /// Swings between the recorded scale and 1.1 times it, 0.3 s each way. The handle is kept so
    /// that OnDeactivated can stop this tween alone.
    /// </summary>
    protected override void OnActivated() =>
        tweener = Corvane.Engine.Tweening.TransformTweens.TweenScale(Transform, scale * 1.1f, 0.3f)
            .SetLoops(-1, Corvane.Engine.Tweening.LoopType.Yoyo);

    protected override void OnDeactivated()
    {
        if (!tweener.IsActive) return;
        tweener.Kill();
        tweener = default;
        Transform.LocalScale = scale;
    }
}

/// The image follows its toggle: one sprite on, another off.
public class ToggleButtonIcon : Corvane.Engine.Component
{
    public Corvane.Engine.UI.Sprite? onIcon, offIcon;
    public Corvane.Engine.UI.Toggle? toggleButton;

    protected override void OnSceneStart()
    {
        toggleButton = GetComponent<Corvane.Engine.UI.Toggle>();
        toggleButton?.OnValueChanged.AddListener(Click);
        // The event reports changes only, so the sprite for the initial state is set here.
        SetIcon();
    }

    public void SetIcon()
    {
        if (toggleButton is null || GetComponent<Corvane.Engine.UI.Image>() is not { } img) return;
        img.Sprite = toggleButton.IsOn ? onIcon : offIcon;
    }

    /// <summary>
    /// The argument is not used: SetIcon reads IsOn from the toggle, so the first display and later
    /// changes take the same path.
    /// </summary>
    public void Click(bool on) => SetIcon();
}

/// A button that shows and hides a group of objects.
public class ButtonShowHide : Corvane.Engine.Component
{
    public bool startShowGroup;
    public Corvane.Engine.SceneObject[] showHideGroup = System.Array.Empty<Corvane.Engine.SceneObject>();
    public bool show;

    protected override void OnSceneStart()
    {
        GetComponent<Corvane.Engine.UI.Button>()?.OnClick.AddListener(Click);
        // The starting flag overrides whatever active state the objects had in the scene. With
        // false, the group is hidden here and the first click shows it.
        show = startShowGroup;
        ShowHideUpdate();
    }

    public void ShowHideUpdate()
    {
        foreach (var o in showHideGroup) o?.SetActive(show);
    }

    public void Click()
    {
        show = !show;
        ShowHideUpdate();
    }
}
