using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Internal;

/// What the fade needs of its full-screen cover: a canvas group's alpha and touch flags, the
/// image's colour and the cover object's active state. The interface draws it; headless runs keep
/// the plain state.
public interface IFadeCover
{
    float Alpha { get; set; }
    bool Interactable { get; set; }
    bool BlocksRaycasts { get; set; }
    Color Color { get; set; }
    bool Active { get; set; }
}

/// A cover with nothing to draw: the state alone.
public sealed class FadeCoverState : IFadeCover
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public Color Color { get; set; } = new(0f, 0f, 0f, 1f);
    public bool Active { get; set; } = true;
}

/// The one full-screen cover that hides scene changes: fades in before a level is replaced, out
/// when the next one starts, and flashes on a loss. Every animation runs in real time.
public class FadeManager : Component
{
    public static FadeManager? instance => FrameworkState.Current.Singletons.TryGetValue(typeof(FadeManager), out var o)
        && o is FadeManager f && Alive(f) ? f : null;

    public const float FlashAlpha = 0.5f, FlashSeconds = 0.3f;

    public GlobalColor? colorIn, colorOut;
    public GlobalFloat? durationIn, durationOut;
    public GlobalFloat? delayIn, delayOut;

    /// The cover; a plain state until the interface hands over a drawn one.
    public IFadeCover canvasHidder = new FadeCoverState();

    TweenHandle _running;

    static readonly Color Black = new(0f, 0f, 0f, 1f);
    static readonly Color White = new(1f, 1f, 1f, 1f);

    /// True while a fade or flash is animating the cover.
    public bool IsAnimating => _running.IsActive;

    protected override void OnCreated()
    {
        FrameworkState.Current.Singletons[typeof(FadeManager)] = this;
        SceneObject.KeepAcrossLoads();
        ShowFully();
        canvasHidder.Color = colorIn?.value ?? Black;
        // Every later fade uses black, whatever the build stored.
        if (colorOut != null) colorOut.value = Black;
        if (colorIn != null) colorIn.value = Black;
    }

    protected override void OnDestroyed()
    {
        StopCoverTweens();
        if (FrameworkState.Current.Singletons.TryGetValue(typeof(FadeManager), out var o) && ReferenceEquals(o, this))
            FrameworkState.Current.Singletons.Remove(typeof(FadeManager));
    }

    /// Hands the cover over to a drawn one, keeping the current state.
    public void UseCover(IFadeCover cover)
    {
        ArgumentNullException.ThrowIfNull(cover);
        cover.Alpha = canvasHidder.Alpha;
        cover.Interactable = canvasHidder.Interactable;
        cover.BlocksRaycasts = canvasHidder.BlocksRaycasts;
        cover.Color = canvasHidder.Color;
        cover.Active = canvasHidder.Active;
        canvasHidder = cover;
    }

    public void DOFadeIn(Action? onCompleted)
    {
        float d = durationIn?.value ?? 0f;
        if (d <= 0f) { HideAtOnce(onCompleted); return; }
        ForcedAnimIn(d, delayIn?.value ?? 0f, onCompleted);
    }

    public void DOFadeOut(Action? onCompleted)
    {
        float d = durationOut?.value ?? 0f;
        if (d <= 0f) { HideAtOnce(onCompleted); return; }
        ForcedAnimOut(d, delayOut?.value ?? 0f, onCompleted);
    }

    public void ForcedAnimIn(float duration, float delay, Action? onCompleted)
    {
        var c = canvasHidder;
        c.Active = true;
        StopCoverTweens();
        c.Color = colorIn?.value ?? Black;
        c.Interactable = true;
        c.BlocksRaycasts = true;
        c.Alpha = 0f;
        _running = AlphaTo(1f, duration, delay).OnComplete(() => onCompleted?.Invoke());
    }

    public void ForcedAnimOut(float duration, float delay, Action? onCompleted)
    {
        var c = canvasHidder;
        c.Active = true;
        StopCoverTweens();
        c.Color = colorOut?.value ?? Black;
        c.Interactable = true;
        c.BlocksRaycasts = true;
        c.Alpha = 1f;
        _running = AlphaTo(0f, duration, delay).OnComplete(() =>
        {
            Hide();
            onCompleted?.Invoke();
            canvasHidder.Active = false;
        });
    }

    public void DOFlash(Action? onCompleted) => DOFlash(White, onCompleted);

    /// A short flash over the scene that lets touches through; the cover stays active at alpha 0.
    public void DOFlash(Color color, Action? onCompleted)
    {
        var c = canvasHidder;
        c.Active = true;
        StopCoverTweens();
        c.Color = color;
        c.Interactable = false;
        c.BlocksRaycasts = false;
        c.Alpha = FlashAlpha;
        _running = AlphaTo(0f, FlashSeconds, 0f).OnComplete(() => onCompleted?.Invoke());
    }

    Tweener<float> AlphaTo(float end, float duration, float delay) =>
        Tweens.To(canvasHidder, static o => ((IFadeCover)o).Alpha, static (o, v) => ((IFadeCover)o).Alpha = v, end, duration)
              .SetEase(Ease.Linear).SetDelay(delay).SetUpdate(true);

    void HideAtOnce(Action? onCompleted)
    {
        StopCoverTweens();
        Hide();
        onCompleted?.Invoke();
        canvasHidder.Active = false;
    }

    /// A stopped fade never runs its completion.
    void StopCoverTweens()
    {
        _running.Kill();
        _running = default;
        Tweens.Kill(canvasHidder);
    }

    void ShowFully()
    {
        var c = canvasHidder;
        c.Active = true;
        c.Alpha = 1f;
        c.Interactable = true;
        c.BlocksRaycasts = true;
    }

    void Hide()
    {
        var c = canvasHidder;
        c.Alpha = 0f;
        c.Interactable = false;
        c.BlocksRaycasts = false;
        c.Active = false;
    }
}
