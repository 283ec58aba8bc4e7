/*
 * Presents temporary events in two independent ways, both driven by calls to
 * OnTemporaryEventRefreshed with a type and a first-show flag. The view plays a banner once, for a
 * first showing, and reports through OnAnimationDone when its icon has flown to a button. The
 * button badges count down to the end date they copy from TemporaryEventsManager at a refresh, and
 * their subclasses choose the icon through the OnEventTriggered hook. The view's icons are set by
 * item selectors, which wait frame by frame for the shop's free skin.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace MavrinPackages;

/// Shows the icon of one event type.
public sealed class TemporaryEventItemSelector : Component
{
    public SceneObject? GoldDock, SpeedDock, SkinDock;
    public Image? SkinIcon;

    public void Setup(TemporaryEventType type)
    {
        GoldDock?.SetActive(type == TemporaryEventType.GOLD_BONUS);
        SpeedDock?.SetActive(type == TemporaryEventType.SPEED_BONUS);
        SkinDock?.SetActive(type == TemporaryEventType.FREE_SKIN);
        // Hidden for every type: an inactive icon is what makes OnFrame look up the skin again, so
        // a repeated Setup never keeps the previous skin.
        SkinIcon?.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        // The skin shows as soon as the shop has chosen the free skin.
        if (SkinIcon is null || SkinDock is not { ActiveSelf: true } || SkinIcon.SceneObject.ActiveSelf) return;
        if (Shop.Instance?.FreeSkin is not { } skin) return;
        SkinIcon.Sprite = ItemSprites.Of(skin);
        SkinIcon.Color = ItemSprites.Tint(skin);
        // Activating the icon also ends the polling, since OnFrame returns early while it is
        // active.
        SkinIcon.SceneObject.SetActive(true);
    }
}

/// The banner of a newly started event: its title, then its icon flies to the button it concerns.
public sealed class TemporaryEventsView : Component
{
    public SceneObject? VisualParentDock;
    public TemporaryEventItemSelector? FXItemSelector;
    public CanvasGroup? FXCanvas;
    public Text? TitleText, EventText;
    public RectTransform? PlayButtonReference, ShopButtonReference;
    public CvGameEventTemporaryEventTypeBool OnAnimationDone = new() { Name = "OnAnimationDone" };
    public Image? Banner, BannerMask;
    public Color GoldBannerColor, SpeedBannerColor, SkinBannerColor, GoldBannerMaskColor, SpeedBannerMaskColor, SkinBannerMaskColor;
    public TemporaryEventItemSelector? BannerItemSelector;

    /// <summary>
    /// The last banner sequence started; CancelAnimation needs it to stop a banner that is still
    /// running.
    /// </summary>
    Sequence? _anim;

    public bool IsPlaying => _anim is { IsActive: true };

    protected override void OnCreated() => VisualParentDock?.SetActive(false);

    public static string TextOf(TemporaryEventType type) => type switch
    {
        TemporaryEventType.GOLD_BONUS => "GOLD X2!",
        TemporaryEventType.SPEED_BONUS => "SPEED X2!",
        TemporaryEventType.FREE_SKIN => "TRY NEW SKIN!",
        _ => "",
    };

    public void OnTemporaryEventRefreshed(TemporaryEventType type, bool firstShow)
    {
        // With no event, or one already shown, there is no banner, but listeners still get
        // OnAnimationDone after 0.1 s, so they need no separate path.
        if (type == TemporaryEventType.NONE || !firstShow)
        {
            Tweens.DelayedCall(0.1f, () => OnAnimationDone.Raise(type, firstShow), ignoreTimeScale: true);
            return;
        }
        // A running banner must end first, or its later callbacks would hide the icon and banner
        // being set up here.
        CancelAnimation();
        BannerItemSelector?.Setup(type);
        FXItemSelector?.Setup(type);
        VisualParentDock?.SetActive(false);
        if (FXItemSelector is not null)
        {
            // Undoes the previous run, which left the icon inactive and moved to a button.
            FXItemSelector.SceneObject.SetActive(true);
            if (FXItemSelector.Transform is RectTransform fr) fr.AnchoredPosition = Vector2.Zero;
        }
        if (FXCanvas is not null) FXCanvas.Alpha = 0f;
        RectTransform? target;
        (Color banner, Color mask) colours;
        switch (type)
        {
            case TemporaryEventType.FREE_SKIN:
                // Without a skin to unlock there is nothing to announce; the banner was already
                // deactivated above and stays hidden.
                if (Shop.Instance is not { } shop || !shop.HasSkinToUnlock()) return;
                target = ShopButtonReference;
                colours = (SkinBannerColor, SkinBannerMaskColor);
                break;
            case TemporaryEventType.SPEED_BONUS:
                target = PlayButtonReference;
                colours = (SpeedBannerColor, SpeedBannerMaskColor);
                break;
            // Takes GOLD_BONUS and any type without its own case; NONE has already returned.
            default:
                target = PlayButtonReference;
                colours = (GoldBannerColor, GoldBannerMaskColor);
                break;
        }
        if (Banner is not null) Banner.Color = colours.banner;
        if (BannerMask is not null) BannerMask.Color = colours.mask;
        if (EventText is not null) EventText.Value = TextOf(type);
        VisualParentDock?.SetActive(true);

        var s = Tweens.Sequence().SetUpdate(true);
        if (FXCanvas is not null) s.Insert(0.5f, FXCanvas.TweenFade(1f, 0.3f));
        if (FXItemSelector is not null && target is not null)
        {
            var fly = FXItemSelector.Transform;
            // Read once, so the flight does not follow a button that moves afterwards.
            var to = target.Position;
            // Height and width move separately, ending at 1.5 s and 1.65 s. The different easings
            // bend the path, and InBack first pulls the icon away from the button. Both finish
            // before the fade-out at 1.8 s.
            s.Insert(0.9f, fly.TweenMoveY(to.Y, 0.6f).SetEase(Corvane.Engine.Tweening.Ease.Linear));
            s.Insert(0.9f, fly.TweenMoveX(to.X, 0.75f).SetEase(Corvane.Engine.Tweening.Ease.InBack));
        }
        if (FXCanvas is not null) s.Insert(1.8f, FXCanvas.TweenFade(0f, 0.2f));
        s.InsertCallback(2.0f, () =>
        {
            // Raised as the fade-out ends, 2.5 s before the banner itself closes.
            OnAnimationDone.Raise(type, firstShow);
            FXItemSelector?.SceneObject.SetActive(false);
        });
        s.InsertCallback(4.5f, () => VisualParentDock?.SetActive(false));
        _anim = s;
    }

    public void CancelAnimation()
    {
        if (_anim is not { IsActive: true } a) return;
        a.Kill();
        _anim = null;
        // The callback that would have hidden the banner at 4.5 s goes with the killed sequence,
        // so it is hidden here.
        VisualParentDock?.SetActive(false);
    }
}

/// A countdown badge on a button: shown while an event of its types runs, "m:ss" of the time left.
public class TemporaryEventHandler : Component
{
    public List<TemporaryEventType> TriggeredEvents = new();
    public SceneObject? TimerDock;
    public Text? Timer;
    DateTime _endDate;
    int _shownSeconds = -1;

    protected override void OnCreated() => TimerDock?.SetActive(false);

    public void OnTemporaryEventRefreshed(TemporaryEventType type, bool firstShow)
    {
        if (TriggeredEvents.Contains(type) && TemporaryEventsManager.Instance is { } m)
        {
            TimerDock?.SetActive(true);
            _endDate = m.EndDate;
            // The time left is never negative when compared, so -1 matches no second and forces
            // the text to be rewritten.
            _shownSeconds = -1;
            // Called directly so the text is right at once; it also hides the badge again if the
            // end date has already passed.
            OnFrame();
            OnEventTriggered(type, firstShow);
        }
        else
        {
            TimerDock?.SetActive(false);
            OnEventNotTriggered();
        }
    }

    /// The countdown's text for a time left: minutes, ":", seconds as two digits.
    public static string Format(int seconds) => $"{seconds / 60}:{seconds % 60:D2}";

    protected override void OnFrame()
    {
        if (TimerDock is not { ActiveSelf: true }) return;
        // DateTime subtraction ignores the kind of date, so EndDate has to be in UTC as well.
        var left = _endDate - TemporaryEventsManager.UtcNow;
        if (left <= TimeSpan.Zero)
        {
            TimerDock.SetActive(false);
            return;
        }
        // Rounded down to whole seconds; the text changes once a second.
        int s = (int)left.TotalSeconds;
        if (s == _shownSeconds || Timer is null) return;
        _shownSeconds = s;
        // With 125.9 s left, s is 125 and the text "2:05"; 3700 s gives "61:40", as there are no
        // hours. During the last second it reads "0:00".
        Timer.Value = Format(s);
    }

    public virtual void OnEventTriggered(TemporaryEventType type, bool firstShow) { }
    public virtual void OnEventNotTriggered() { }
}

/// The badge of the play button: the gold or the speed icon.
public sealed class PlayButtonTemporaryEventsHandler : TemporaryEventHandler
{
    public SceneObject? GoldIcon, SpeedIcon;

    public override void OnEventTriggered(TemporaryEventType type, bool firstShow)
    {
        // Both icons are set each time, so a change from gold to speed leaves only one showing.
        GoldIcon?.SetActive(type == TemporaryEventType.GOLD_BONUS);
        SpeedIcon?.SetActive(type == TemporaryEventType.SPEED_BONUS);
    }
}

/// The badge of the shop button: the free skin's icon.
public sealed class ShopTemporaryEventsHandler : TemporaryEventHandler
{
    public Image? SkinIcon;

    public override void OnEventTriggered(TemporaryEventType type, bool firstShow)
    {
        // The skin is read once per matching refresh; if none is chosen, the icon keeps its
        // present sprite and tint.
        if (SkinIcon is null || Shop.Instance?.FreeSkin is not { } skin) return;
        SkinIcon.Sprite = ItemSprites.Of(skin);
        SkinIcon.Color = ItemSprites.Tint(skin);
    }
}
