/*
 * Runs the loading bar through two timed fills and announces when the second is complete.
 * OnSceneStart begins the slow fill and listens for scene changes; the first change at which a
 * CvZorbel is found starts the final fill and a routine that may speed it up. OnFrame advances
 * whichever fill is running, and only the end of the final one reaches Full, which raises the done
 * event and arms the handler that removes the page.
 */
using System.Collections;
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Internal;

/// The boot loading page: a bar that fills over 10 s of real time, refills to full in 2 s once the
/// service scene is up (ten times faster when a rewarded video is ready, or at level 1), then raises
/// its done event and removes itself at the next scene change. The bar's look is drawn by the
/// interface from <see cref="fillAmount"/>.
public class UILoadingPage : Component
{
    public const float SlowFillSeconds = 10f;
    public const float FinalFillSeconds = 2f;
    public const float SpeedUp = 10f;

    public CurrentLevel? _currentLevel;
    public CvGameEvent? onLoadingPageFillAmountImageDone;
    public CvGameEvent? onLoadingPageStartAnim;
    public GlobalBool? useLogo;
    public GlobalBool? useLoadingPage;
    public SceneObject? LOGO;
    public Color background = new(0f, 0f, 1f, 1f);

    /// The bar, 0..1.
    public float fillAmount { get; private set; }
    /// The final fill's own speed (1, rising to 10 when sped up).
    public float fillSpeed { get; private set; } = 1f;
    public bool IsFull { get; private set; }

    float _from, _duration, _elapsed;
    bool _filling, _finalPhase;
    /// <summary>
    /// Record whether each scene-change handler is attached, so Subscribe1 and Subscribe2 can be
    /// called repeatedly.
    /// </summary>
    bool _sub1, _sub2;

    protected override void OnSceneStart()
    {
        Log.Debug("UILoadingPage Start");
        // Only a flag that is present and false removes the page; a missing flag leaves it on. The
        // logo below works the other way: without its flag it is hidden.
        if (useLoadingPage != null && !useLoadingPage.value)
        {
            Destroy(SceneObject);
            return;
        }
        Subscribe1(true);
        background = MenuManagerSettings.instance?.loadingPageBackgroundColor ?? background;
        LOGO?.SetActive(useLogo != null && useLogo.value);
        fillAmount = 0f;
        StartFill(SlowFillSeconds);
    }

    /// <summary>
    /// Starts from the present amount, so the bar does not jump. If the slow fill has reached 0.4,
    /// the final one runs from 0.4 to 1.
    /// </summary>
    void StartFill(float seconds)
    {
        _from = fillAmount;
        _duration = seconds;
        _elapsed = 0f;
        _filling = true;
    }

    protected override void OnFrame()
    {
        if (!_filling) return;
        // Unscaled time keeps the bar moving while game time is paused. Only the final fill uses
        // fillSpeed.
        _elapsed += Time.UnscaledDeltaTime * (_finalPhase ? fillSpeed : 1f);
        float t = _duration <= 0f ? 1f : Math.Min(1f, _elapsed / _duration);
        fillAmount = _from + (1f - _from) * t;
        if (t < 1f) return;
        _filling = false;
        // A slow fill that ends first leaves the bar at 1 with IsFull still false; the final fill
        // must still run its time before the done event.
        if (_finalPhase) Full();
    }

    void OnSceneChange1(Scene? previous, Scene next)
    {
        Log.Debug("UILoadingPage OnSceneChange1");
        var service = SceneObject.FindObjectOfType<CvZorbel>();
        if (service == null) return;
        // Detached so that a later scene change cannot restart the final fill.
        Subscribe1(false);
        _finalPhase = true;
        StartFill(FinalFillSeconds);
        onLoadingPageStartAnim?.Raise();
        StartRoutine(WaitForRVAvailable());
    }

    void Full()
    {
        if (IsFull) return;
        IsFull = true;
        // Attached before the event is raised, so a listener that changes scene from within it
        // still triggers the page's removal.
        Subscribe2(true);
        Log.Debug("UiLoadingPage onLoadingPageFillAmountImageDone.Raise");
        onLoadingPageFillAmountImageDone?.Raise();
    }

    /// <summary>
    /// A missing level counts as 1, which lets the speed-up go ahead without a rewarded video.
    /// </summary>
    int CurrentLevelNumber => (_currentLevel ?? CurrentLevel.instance)?.currentLevel ?? 1;

    IEnumerator WaitForRVAvailable()
    {
        while (!(CurrentLevelNumber == 1 || MavrinSdk.IsRewardedVideoAvailable)) yield return Wait.Frames(10);
        while (!CvZorbel.isInit) yield return Wait.Frames(3);
        yield return Wait.Frame;
        // Speed climbs in a straight line over one real second: 1 at the start, 5.5 halfway, 10 at
        // the end. A final fill with its whole 2 s left is done about 0.56 s into the climb.
        float start = fillSpeed, t = 0f;
        while (t < 1f)
        {
            t += Time.UnscaledDeltaTime;
            fillSpeed = start + (SpeedUp - start) * Math.Min(1f, t);
            yield return null;
        }
    }

    void OnSceneChange2(Scene? previous, Scene next)
    {
        Log.Debug("UILoadingPage OnSceneChange2");
        Subscribe1(false);
        Subscribe2(false);
        SceneObject.SetActive(false);
        _filling = false;
        // The parent is destroyed when there is one, not just the page's own object.
        Destroy(SceneObject.Parent ?? SceneObject);
    }

    void Subscribe1(bool on)
    {
        if (on == _sub1) return;
        _sub1 = on;
        if (on) SceneManager.ActiveSceneChanged += OnSceneChange1;
        else SceneManager.ActiveSceneChanged -= OnSceneChange1;
    }

    void Subscribe2(bool on)
    {
        if (on == _sub2) return;
        _sub2 = on;
        if (on) SceneManager.ActiveSceneChanged += OnSceneChange2;
        else SceneManager.ActiveSceneChanged -= OnSceneChange2;
    }

    /// <summary>
    /// Detaches whatever is still attached, so the static scene event keeps no reference to a page
    /// that is gone.
    /// </summary>
    protected override void OnDeactivated()
    {
        Subscribe1(false);
        Subscribe2(false);
    }
}
