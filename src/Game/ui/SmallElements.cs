using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// The best score with a crown on the home screen; squeezed away while playing, transparent after a
/// won level until the next home screen.
public class UITextBestScore : Component
{
    public GlobalInt? bestScore;
    public CanvasGroup? canvasGroup;
    public Text? textBestScore;
    public Image? imageCrown;
    public GlobalBool? displayTextScore;

    protected override void OnCreated()
    {
        if (displayTextScore?.value != true)
        {
            Tweens.Kill(Transform);
            Destroy(SceneObject);
            return;
        }
        if (canvasGroup != null)
        {
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
            canvasGroup.Alpha = 0f;
        }
        ShowParts(false);
    }

    protected override void OnSceneStart() => OnGameManagerStarted();

    void ShowParts(bool on)
    {
        textBestScore?.SceneObject.SetActive(on);
        imageCrown?.SceneObject.SetActive(on);
    }

    public void OnGameManagerStarted()
    {
        int best = bestScore?.value ?? 0;
        bool show = best > 0;
        if (canvasGroup != null) canvasGroup.Alpha = show ? 1f : 0f;
        ShowParts(show);
        if (show && textBestScore != null) textBestScore.Value = best.ToString(CultureInfo.InvariantCulture);
    }

    /// Shows the larger of the saved best and this score, whichever of us hears the level end first.
    public void OnLevelCompleted(int level, bool isSuccess, int score)
    {
        if (isSuccess && canvasGroup != null) canvasGroup.Alpha = 0f;
        if (textBestScore != null)
            textBestScore.Value = Math.Max(bestScore?.value ?? 0, score).ToString(CultureInfo.InvariantCulture);
    }

    public void OnGameStarted(bool isStarted)
    {
        Log.Debug("best score on game started");
        Tweens.Kill(Transform);
        if (isStarted)
        {
            Transform.LocalScale = Transform.LocalScale with { X = 1f };
            Transform.TweenScaleX(0f, 0.3f);
        }
        else
        {
            Transform.LocalScale = Transform.LocalScale with { X = 0f };
            Transform.TweenScaleX(1f, 0.5f).SetDelay(1.2f);
        }
    }
}

/// Gives an animated element of the persistent interface its recorded scale back at every scene
/// load and unload, so a tween cut off by the level change never leaves it shrunk or stretched.
public class ResetMenuManagerElementSceneLoaded : Component
{
    public RectTransform? rect;
    public Transform? t;
    public Vector3 scale = Vector3.One;
    bool _subscribed;

    protected override void OnCreated() => DOAwake();

    public void DOAwake()
    {
        rect = Transform as RectTransform;
        t = Transform;
        scale = Transform.LocalScale;
    }

    protected override void OnSceneStart()
    {
        if (_subscribed) return;
        SceneManager.SceneLoaded += OnScene;
        SceneManager.SceneUnloaded += OnScene;
        _subscribed = true;
    }

    void OnScene(Scene s)
    {
        if (rect != null) Tweens.Kill(rect);
        if (t != null)
        {
            Tweens.Kill(t);
            t.LocalScale = scale;
        }
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        SceneManager.SceneLoaded -= OnScene;
        SceneManager.SceneUnloaded -= OnScene;
        _subscribed = false;
    }
}

/// Base of interface elements shown and hidden through one canvas group.
public class UIElement : Component
{
    public CanvasGroup? canvasGroup;

    public virtual void Show()
    {
        FadeIn();
        StartAnim();
    }

    public virtual void FadeIn()
    {
        if (canvasGroup == null) return;
        canvasGroup.Alpha = 1f;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
        canvasGroup.SceneObject.SetActive(true);
    }

    public virtual void StartAnim() { }

    public virtual void Hide()
    {
        FadeOut();
        StopAnim();
    }

    public virtual void FadeOut()
    {
        if (canvasGroup == null) return;
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        canvasGroup.SceneObject.SetActive(false);
    }

    public virtual void StopAnim() { }
}

/// The fake online match's "Searching for opponents" text; it exists only while the switch holder
/// is ready at its creation with the fake-online switch on.
public class CanvasTextStartFakeMulti : Component
{
    public Text? labelText;

    protected override void OnCreated()
    {
        var holder = ABTestHandler.instance;
        if (holder == null || !holder.FLAG) Destroy(SceneObject);
    }
}
