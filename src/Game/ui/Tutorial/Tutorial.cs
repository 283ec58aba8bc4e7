/*
 * Runs the tutorial overlays: a hint text that a touch dismisses, and a hand made of two
 * alternating images. Activating the hint loads the next text and opens touch, Show starts the
 * pulse and the lock, and OnFrame passes pointer input to On_TouchDown, which calls Hide. Hide
 * fades the group, then Finish switches the object off. Two flags guard this path: touchEnabled
 * decides whether input is read, canBeDisabled whether Hide acts. The hand is independent:
 * ShowTuto starts its loop and deactivation ends it.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal
{
    /// The hint overlay: shows the next translated hint, pulses its background and goes away at the
    /// first touch that comes at least 2 s after it appeared.
    public class UITutoContainer : UIElement
    {
        public const float LockSeconds = 2f;

        public Text? text;
        public GlobalListString? tutoTexts;
        public GlobalBool? useButtonToStart;
        public GlobalBool? showTuto;
        public int tutoIndex;
        public string _tutoText = "";
        public Image? imageBack;
        public bool canBeDisabled;
        public GlobalBool? showTutoInEditor;
        public bool touchEnabled;
        public float scale;

        protected override void OnCreated()
        {
            // Only a flag that is present and false removes the overlay; with no flag assigned it
            // stays.
            if (showTuto is not null && !showTuto.value) Destroy(SceneObject);
        }

        protected override void OnActivated()
        {
            // Each activation uses up one hint, because SetText goes through GetTutoText, which
            // moves tutoIndex on.
            SetText();
            EnableTouch();
        }

        protected override void OnDeactivated() => DisableTouch();

        /// <summary>
        /// Not a plain getter: with hints configured, each call returns the translation of the hint
        /// at tutoIndex and advances the index, so calling it twice skips a hint. The untranslated
        /// key stays in _tutoText.
        /// </summary>
        public string GetTutoText()
        {
            var list = tutoTexts?.value;
            // No hints configured: the overlay keeps whatever text it has.
            if (list is null || list.Count == 0) return text?.Value ?? "";
            string key = SUtil.Get(list, tutoIndex);
            _tutoText = key;
            tutoIndex++;
            return CvLocalizationManager.Translate(key);
        }

        public void SetText()
        {
            if (text is not null) text.Value = GetTutoText();
        }

        public void SetText(string s)
        {
            if (text is not null) text.Value = s;
        }

        public override void Show()
        {
            EnableTouch();
            SceneObject.SetActive(true);
            // Locks the overlay again until ShowRoutine has waited LockSeconds; the old routine is
            // stopped first, or its earlier deadline could unlock this showing too soon.
            canBeDisabled = false;
            StopAllRoutines();
            StartRoutine(ShowRoutine());
            if (imageBack is not null)
            {
                var back = imageBack.Transform;
                Tweens.Kill(back);
                // The pulse is relative to the current scale, so the scale is reset after the old
                // tween is killed; otherwise repeated calls would shrink the image bit by bit. It
                // swings between 1 and 0.985, 0.5 s each way, without end.
                back.LocalScale = Vector3.One;
                back.TweenScale(new Vector3(-0.015f), 0.5f).SetRelative().SetEase(Ease.InBack).SetLoops(-1, LoopType.Yoyo);
            }
            if (canvasGroup is not null)
            {
                Tweens.Kill(canvasGroup);
                canvasGroup.Alpha = 1f;
            }
        }

        IEnumerator ShowRoutine()
        {
            if (canvasGroup is not null) canvasGroup.Alpha = 1f;
            yield return Wait.RealSeconds(LockSeconds);
            if (canvasGroup is not null) canvasGroup.Alpha = 1f;
            EnableTouch();
            canBeDisabled = true;
        }

        public override void Hide()
        {
            // During the lock the request is dropped, not postponed: a touch after 1 s has no
            // effect and another one is needed later.
            if (!canBeDisabled) return;
            // Touch is closed before the 1 s fade, so further taps do not restart it.
            DisableTouch();
            if (canvasGroup is null) { Finish(); return; }
            Tweens.Kill(canvasGroup);
            canvasGroup.TweenFade(0f, 1f).OnComplete(Finish);
        }

        void Finish()
        {
            // The pulse loops forever and has to be killed explicitly.
            if (imageBack is not null) Tweens.Kill(imageBack.Transform);
            SceneObject.SetActive(false);
        }

        public void ForceHideTuto()
        {
            // Lifts the lock so that the Hide call below is not ignored, and stops ShowRoutine,
            // which would open touch again during the fade. The overlay still fades out when it
            // has a canvas group.
            canBeDisabled = true;
            if (canvasGroup is not null) Tweens.Kill(canvasGroup);
            if (imageBack is not null) Tweens.Kill(imageBack.Transform);
            StopAllRoutines();
            Hide();
        }

        public void OnClickedStart()
        {
            // A missing flag counts as false, so the start button shows the hint only when this is
            // switched on.
            if (useButtonToStart?.value != true) return;
            SceneObject.SetActive(true);
            Show();
        }

        public void GameHasStarted(bool isStarted)
        {
            if (canvasGroup is null) return;
            Tweens.Kill(canvasGroup);
            canvasGroup.Alpha = 1f;
        }

        public void OnLevelCompleted(int level, bool isSuccess, int score)
        {
            // The end of a level removes the hint at once, without the fade and regardless of the
            // lock.
            if (canvasGroup is not null) Tweens.Kill(canvasGroup);
            if (imageBack is not null) Tweens.Kill(imageBack.Transform);
            SceneObject.SetActive(false);
        }

        public void ForceHide() { }

        public void EnableTouch() => touchEnabled = true;
        public void DisableTouch() => touchEnabled = false;

        protected override void OnFrame()
        {
            if (!touchEnabled) return;
            // A release counts as well as a press, so a finger put down during the lock and lifted
            // after it dismisses the hint.
            if (Input.GetPointerDown() || Input.GetPointerUp()) On_TouchDown();
        }

        public void On_TouchDown()
        {
            if (canBeDisabled) Hide();
        }
    }
}

/// The tutorial hand: two images taking turns, like a finger tapping, while active.
public class TutoContainer : Corvane.Engine.Component
{
    public List<Corvane.Engine.UI.Image> images = new();

    public void ShowTuto()
    {
        StopAllRoutines();
        StartRoutine(Hand());
    }

    System.Collections.IEnumerator Hand()
    {
        // Even turns show the first image, odd turns the second. With one image it just blinks;
        // with none the loop idles, and images added later are picked up.
        for (int i = 0; ; i++)
        {
            if (images.Count > 0) images[0].SceneObject.SetActive(i % 2 == 0);
            if (images.Count > 1)
            {
                images[1].SceneObject.SetActive(i % 2 == 1);
                // The scale goes to 1.5 and back in 2 × 0.075 = 0.15 s, exactly one turn, so it is
                // back at its start when the images swap.
                if (images[1].SceneObject.ActiveInHierarchy)
                    Corvane.Engine.Tweening.TransformTweens.TweenScale(Transform, 1.5f, 0.075f).SetLoops(2, Corvane.Engine.Tweening.LoopType.Yoyo);
            }
            yield return Corvane.Engine.Wait.RealSeconds(0.15f);
        }
    }

    /// <summary>
    /// The loop has no end of its own, so it is stopped here; ShowTuto must be called again after a
    /// reactivation.
    /// </summary>
    protected override void OnDeactivated() => StopAllRoutines();
    protected override void OnDestroyed() => StopAllRoutines();
}
