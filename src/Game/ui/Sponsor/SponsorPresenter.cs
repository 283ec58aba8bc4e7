/*
 * Draws sponsor cards, a consent dialog, a banner and a promotion badge, and answers the SDK
 * through callbacks. Build creates the whole interface once, hidden; later calls only fill in,
 * show and animate those pieces. ShowCard stores the caller's callback, OnFrame advances the clock
 * and animation, and Finish hides the card and reports the result. Consent requests queue in a
 * list and share one answer. Banner and badge are not pushed here: OnFrame compares the SDK's
 * flags with what is shown and applies the difference. The developer keys act through the SDK.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace MavrinPackages;

/// A made-up sponsor for the in-window cards: all drawn with the interface toolkit, nothing fetched.
public readonly record struct Sponsor(string Name, string Pitch, string Sprite, Color Colour);

/// The SDK stand-in's visuals: the in-window sponsor card (interstitial and rewarded), the banner strip at
/// the bottom of the window, the consent dialog and the cross-promotion badge. Lives on a persistent object
/// made at boot and registers itself as the SDK's presenter while it is active.
public sealed class SponsorPresenter : Component, ISponsorCardPresenter
{
    public const string ObjectName = "MAVRIN SPONSOR UI";
    /// Cards and the consent dialog sit above everything, the loading page included.
    public const int CardSortingOrder = 32000;
    /// The banner and the badge sit above the game's interface, below the cards.
    public const int BannerSortingOrder = 31000;
    /// <summary>
    /// Sizes and positions in Build are in units of this resolution; the canvas scaler converts
    /// them to the real window.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);
    public const float BannerHeight = 92;
    /// How long "Reward earned!" shows before a finished rewarded card closes by itself.
    public const float RewardBeatSeconds = 0.8f;
    /// <summary>
    /// PopSeconds is the length of the opening scale animation and DimAlpha the final darkness
    /// behind it; the card and the consent dialog share both.
    /// </summary>
    const float PopSeconds = 0.35f, DimAlpha = 0.72f;

    /// <summary>
    /// Shown in this order, wrapping round at the end. The third value is a sprite name for
    /// SpriteAtlas.Get. The array must not be empty, since its length is used as a divisor.
    /// </summary>
    public static readonly Sponsor[] Sponsors =
    {
        new("Bubble Pop Mania", "Pop a thousand bubbles a day!", "Heart", Color.FromBytes(255, 92, 150)),
        new("Treasure Tides", "Dive deep for chests of gold!", "Chest", Color.FromBytes(30, 190, 200)),
        new("Crown Clash", "Storm the castle, win the crown!", "Crown", Color.FromBytes(140, 90, 255)),
        new("Star Chef Rush", "Cook up a storm of stars!", "Star", Color.FromBytes(255, 140, 40)),
        new("Gift Garden", "Grow surprise gifts every day!", "Gift", Color.FromBytes(90, 200, 80)),
    };

    /// <summary>
    /// Both durations are read when a card opens, so a change affects the next card and not the one
    /// on screen.
    /// </summary>
    public float RewardedSeconds = 8f;
    public float InterstitialSeconds = 5f;

    /// <summary>
    /// Ready-made countdown texts for 0 to 99, so a new second needs no new string. Longer
    /// countdowns show 99 until they come into range.
    /// </summary>
    static readonly string[] Numbers = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    // ---- built pieces (public so scenes, labs and tests can reach them) ----
    public Canvas CardCanvas = null!, BannerCanvas = null!;
    public SceneObject Card = null!, Consent = null!, Banner = null!, CrossPromo = null!;
    public Button CloseButton = null!, AcceptButton = null!, DeclineButton = null!, CrossPromoButton = null!;
    Image _dim = null!, _consentDim = null!, _stage = null!, _icon = null!, _ring = null!, _progress = null!, _bannerIcon = null!, _promoIcon = null!, _promoInner = null!;
    Text _name = null!, _pitch = null!, _seconds = null!, _status = null!, _kindTag = null!, _bannerText = null!, _promoName = null!;
    RectTransform _panel = null!, _consentPanel = null!, _rays = null!, _iconRt = null!, _promoPulse = null!;
    readonly List<RectTransform> _orbit = new();

    // ---- the open card ----
    Action<SponsorCardResult>? _done;
    /// <summary>
    /// Callbacks waiting for the consent answer. The list being non-empty is what marks the dialog
    /// as open.
    /// </summary>
    readonly List<Action<bool>> _consentDone = new();
    SponsorCardKind _kind;
    float _elapsed, _duration, _consentElapsed;
    /// <summary>
    /// Set once the countdown has finished; from then on even the close button reports RanToEnd.
    /// </summary>
    bool _ranToEnd;
    /// <summary>
    /// -1 means "none yet": it forces the first countdown text to be written, and makes the first
    /// card start at sponsor 0.
    /// </summary>
    int _shownSecond = -1, _sponsorIndex = -1;
    /// <summary>
    /// What has been applied to the screen, compared each frame with the SDK's flags.
    /// </summary>
    bool _bannerShown, _promoShown;

    /// <summary>
    /// The stored callback doubles as the open flag, so it must be set exactly while a card is up.
    /// </summary>
    public bool IsCardOpen => _done != null;
    public bool IsConsentOpen => _consentDone.Count > 0;
    /// <summary>
    /// Keeps the kind of the last card after it closes; check IsCardOpen before relying on it.
    /// </summary>
    public SponsorCardKind OpenKind => _kind;
    public Sponsor CurrentSponsor { get; private set; }
    /// Seconds left on the open card's countdown.
    public float SecondsLeft => IsCardOpen ? MathF.Max(0, _duration - _elapsed) : 0;

    /// Makes the persistent presenter object (with the developer keys when --dev is on).
    public static SponsorPresenter Create(Scene scene)
    {
        var o = new SceneObject(ObjectName, null, scene);
        // The object stays inactive while its components are added and it is marked to survive
        // scene loads, so it is complete when activation registers it with the SDK.
        o.SetActive(false);
        var p = o.AddComponent<SponsorPresenter>();
        if (LaunchOptions.Current.Dev) o.AddComponent<SponsorDevKeys>();
        o.KeepAcrossLoads();
        o.SetActive(true);
        return p;
    }

    protected override void OnCreated() => Build();

    protected override void OnActivated() => MavrinSdk.Presenter = this;

    protected override void OnDeactivated()
    {
        // A card nobody can see or close must not hold the SDK: it ends as closed early.
        if (IsCardOpen) Finish(SponsorCardResult.ClosedEarly);
        // Cleared only if this presenter is still the registered one, so a presenter that took
        // over in the meantime is not removed.
        if (MavrinSdk.Presenter == this) MavrinSdk.Presenter = null;
    }

    protected override void OnDestroyed()
    {
        // After a deactivation has already finished the card, IsCardOpen is false here, so the
        // callback is not run twice.
        if (IsCardOpen) Finish(SponsorCardResult.ClosedEarly);
        if (MavrinSdk.Presenter == this) MavrinSdk.Presenter = null;
    }

    // ---- ISponsorCardPresenter ----

    public void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done)
    {
        // A null callback would leave IsCardOpen false with the card on screen, so it is rejected
        // before anything changes.
        ArgumentNullException.ThrowIfNull(done);
        if (IsCardOpen || !IsActiveAndEnabled)
        {
            Log.Warning($"Sponsor card for '{placement}' refused: {(IsCardOpen ? "another card is open" : "the presenter is inactive")}");
            // A refused request is answered straight away, before ShowCard returns, so the caller
            // is not left waiting. The card already open is not disturbed.
            done(SponsorCardResult.ClosedEarly);
            return;
        }
        _kind = kind;
        _done = done;
        _elapsed = 0;
        _ranToEnd = false;
        _shownSecond = -1;
        // The lower limit keeps the divisions by _duration in Animate valid even when a duration
        // is set to zero or less.
        _duration = MathF.Max(0.1f, kind == SponsorCardKind.Rewarded ? RewardedSeconds : InterstitialSeconds);
        CurrentSponsor = NextSponsor();
        DressCard();
        Card.SetActive(true);
        // Poses the card at time zero now; otherwise it could appear for a moment in the pose the
        // previous card ended in.
        Animate();
    }

    public void ShowConsentDialog(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _consentDone.Add(done);
        if (_consentDone.Count > 1) return;     // already open: one answer serves every asker
        _consentElapsed = 0;
        Consent.SetActive(true);
        // The dialog shares a canvas with the card, so it has to be the last sibling to draw over
        // a card that is open.
        Consent.Transform.SetAsLastSibling();
        AnimateConsent();
    }

    /// The close button: before the end of a rewarded card that is "closed early".
    public void OnCloseClicked()
    {
        if (!IsCardOpen) return;
        Finish(_ranToEnd ? SponsorCardResult.RanToEnd : SponsorCardResult.ClosedEarly);
    }

    public void AnswerConsent(bool given)
    {
        // Ignores a second press, or a call made with no dialog open.
        if (_consentDone.Count == 0) return;
        Consent.SetActive(false);
        // The list is copied and emptied before the callbacks run. One of them may ask for consent
        // again, which then opens a fresh dialog instead of changing the list during the loop.
        var waiting = _consentDone.ToArray();
        _consentDone.Clear();
        foreach (var d in waiting) d(given);
    }

    Sponsor NextSponsor()
    {
        // From -1 the first card gets index 0; with five sponsors, index 4 is followed by 0. The
        // position carries on from card to card.
        _sponsorIndex = (_sponsorIndex + 1) % Sponsors.Length;
        return Sponsors[_sponsorIndex];
    }

    void Finish(SponsorCardResult result)
    {
        var done = _done;
        // The callback is cleared and the card hidden before the caller hears the result, because
        // the caller may open another card from inside it. In the other order that new card would
        // be refused or hidden at once.
        _done = null;
        // During destruction the card object may already be gone, yet the callback still has to be
        // answered.
        if (EngineObject.Alive(Card)) Card.SetActive(false);
        done?.Invoke(result);
    }

    // ---- per frame ----

    protected override void OnFrame()
    {
        // A banner or badge switched on in the SDK therefore appears at this component's next
        // frame, not inside the SDK call.
        if (_bannerShown != MavrinSdk.IsBannerShown) SetBanner(MavrinSdk.IsBannerShown);
        if (_promoShown != MavrinSdk.IsCrossPromoShown) SetCrossPromo(MavrinSdk.IsCrossPromoShown);
        // Unscaled time keeps countdowns and animations running while the game's time scale is
        // zero.
        float dt = Time.UnscaledDeltaTime;
        if (IsCardOpen)
        {
            _elapsed += dt;
            if (!_ranToEnd && _elapsed >= _duration)
            {
                _ranToEnd = true;
                // An interstitial ends as soon as its time is up. A rewarded card stays open for
                // the reward message: with 8 seconds it runs out at 8 and closes by itself at 8.8.
                if (_kind == SponsorCardKind.Interstitial) { Finish(SponsorCardResult.RanToEnd); }
            }
            // IsCardOpen is tested again because Finish may have closed the card just above. If
            // the callback opened a new one, ShowCard has reset _ranToEnd, so the new card is not
            // ended here.
            if (IsCardOpen && _ranToEnd && _elapsed >= _duration + RewardBeatSeconds) Finish(SponsorCardResult.RanToEnd);
            if (IsCardOpen) Animate();
        }
        if (IsConsentOpen) { _consentElapsed += dt; AnimateConsent(); }
        if (_promoShown) AnimatePromo();
    }

    void Animate()
    {
        float t = _elapsed;
        float pop = Math.Clamp(t / PopSeconds, 0, 1);
        // Scale starts at 0.6, overshoots to about 1.04 after roughly 0.2 seconds and settles at 1
        // when PopSeconds is over.
        float s = 0.6f + 0.4f * OutBack(pop);
        _panel.LocalScale = new Vector3(s, s, 1);
        _dim.Color = new Color(0.03f, 0.02f, 0.1f, DimAlpha * Math.Clamp(t / 0.25f, 0, 1));

        // The pitch: turning rays, a bouncing icon that squashes on landing, stars circling it.
        _rays.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 25f * Math3D.Deg2Rad);
        // The absolute sine makes a bounce with sharp landings, one about every 0.92 seconds,
        // lifting the icon from -175 to -130.
        float hop = MathF.Abs(MathF.Sin(t * 3.4f));
        // Only the lowest quarter of the hop squashes. At hop 0 the height is 0.85 and the width
        // 1.15; at 0.25 both are back to 1, so there is no visible step.
        float squash = hop < 0.25f ? 1f - (0.25f - hop) * 0.6f : 1f;
        _iconRt.AnchoredPosition = new Vector2(0, -175 + hop * 45);
        _iconRt.LocalScale = new Vector3(2f - squash, squash, 1);
        for (int i = 0; i < _orbit.Count; i++)
        {
            // The stars are spread evenly round the circle, a third of a turn apart for three. The
            // path is an ellipse 240 by 80 around a point 60 below the centre.
            float a = t * 1.6f + i * MathF.Tau / _orbit.Count;
            _orbit[i].AnchoredPosition = new Vector2(MathF.Cos(a) * 240, -60 + MathF.Sin(a) * 80);
            _orbit[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a * 2);
            // Size follows the height on the ellipse, from 0.4 at the bottom to 1.1 at the top,
            // which gives the ring depth.
            float z = 0.75f + 0.35f * MathF.Sin(a);
            _orbit[i].LocalScale = new Vector3(z, z, 1);
        }
        float beat = 1f + 0.04f * MathF.Sin(t * 5f);
        _pitch.Transform.LocalScale = new Vector3(beat, beat, 1);

        float left = MathF.Max(0, _duration - t);
        // Ring and bar run opposite ways: 2 seconds into an 8-second card the ring is at 0.75 and
        // the bar at 0.25.
        _ring.FillAmount = left / _duration;
        _progress.FillAmount = Math.Clamp(t / _duration, 0, 1);
        // Rounding up shows 8 while 7.2 seconds are left, and reaches 0 only when the countdown is
        // really over.
        int second = (int)MathF.Ceiling(left);
        // Texts are touched only when the number changes. The reward message can sit in here
        // because the change from 1 to 0 falls in the frame where OnFrame has just set _ranToEnd;
        // OnFrame must keep setting it before calling Animate.
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _seconds.Value = Numbers[Math.Clamp(second, 0, Numbers.Length - 1)];
            if (_ranToEnd && _kind == SponsorCardKind.Rewarded)
            {
                _status.Value = "<sprite name=\"Tick\"> Reward earned!";
                _status.Color = Color.FromBytes(40, 170, 70);
            }
        }
    }

    void AnimateConsent()
    {
        float p = Math.Clamp(_consentElapsed / PopSeconds, 0, 1);
        float s = 0.6f + 0.4f * OutBack(p);
        _consentPanel.LocalScale = new Vector3(s, s, 1);
        _consentDim.Color = new Color(0.03f, 0.02f, 0.1f, DimAlpha * Math.Clamp(_consentElapsed / 0.25f, 0, 1));
    }

    void AnimatePromo()
    {
        // An endless loop with no start to measure from, so it uses the global clock. The badge
        // swells between 0.94 and 1.06 and the icon rocks 10 degrees each way.
        float t = Time.UnscaledTime;
        float s = 1f + 0.06f * MathF.Sin(t * 4f);
        _promoPulse.LocalScale = new Vector3(s, s, 1);
        _promoIcon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10f * MathF.Sin(t * 3f) * Math3D.Deg2Rad);
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1, passing about 1.1 near x = 0.58 before coming back; that excess is
    /// the bounce in the pop animations.
    /// </summary>
    static float OutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        float u = x - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }

    void SetBanner(bool on)
    {
        _bannerShown = on;
        if (on)
        {
            // Offset by 2 so the banner differs from the latest card's sponsor, while the badge
            // uses 3 to differ from both. Before any card the index counts as 0, giving entry 2.
            // The choice stays until the banner is switched off and on again.
            var sp = Sponsors[(Math.Max(_sponsorIndex, 0) + 2) % Sponsors.Length];
            _bannerIcon.Sprite = SpriteAtlas.Get(sp.Sprite);
            _bannerText.Value = $"<b>{sp.Name}</b>  <color=#FFFFFFB0>{sp.Pitch}</color>";
        }
        Banner.SetActive(on);
    }

    void SetCrossPromo(bool on)
    {
        _promoShown = on;
        if (on)
        {
            var sp = Sponsors[(Math.Max(_sponsorIndex, 0) + 3) % Sponsors.Length];
            _promoIcon.Sprite = SpriteAtlas.Get(sp.Sprite);
            _promoInner.Color = sp.Colour;
            _promoName.Value = sp.Name;
            // Reported once per switch-on, because OnFrame calls this method only when the flag
            // changes.
            CvAnalytics.OnShowCrossPromo(LoadingPageView.Title, sp.Name);
        }
        CrossPromo.SetActive(on);
    }

    /// <summary>
    /// Sets each sponsor- or kind-dependent part again, since the same objects serve all cards and
    /// the last one may have left a green "Reward earned!" behind.
    /// </summary>
    void DressCard()
    {
        var sp = CurrentSponsor;
        _stage.Color = sp.Colour;
        _icon.Sprite = SpriteAtlas.Get(sp.Sprite);
        _name.Value = sp.Name;
        _pitch.Value = sp.Pitch;
        // Moves the sponsor's colour 45 percent towards dark purple, so light colours stay
        // readable on the white panel.
        _pitch.Color = Color.Lerp(sp.Colour, Color.FromBytes(40, 20, 80), 0.45f);
        _ring.Color = sp.Colour;
        _progress.Color = sp.Colour;
        bool rewarded = _kind == SponsorCardKind.Rewarded;
        _kindTag.Value = rewarded ? "<sprite name=\"VideoCamera\"> REWARDED" : "SPONSORED";
        _status.Value = rewarded ? "Watch to the end to earn your reward" : "The game goes on in a moment";
        _status.Color = Color.FromBytes(90, 80, 130);
    }

    // ---- building ----

    static Canvas MakeCanvas(SceneObject parent, string name, int order)
    {
        var o = parent.CreateChild(name, new RectTransform());
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        var s = o.AddComponent<CanvasScaler>();
        s.ReferenceResolution = ReferenceResolution;
        // 0.5 weighs width and height equally when the window's shape differs from the reference.
        s.MatchWidthOrHeight = 0.5f;
        return c;
    }

    static Image Dim(Component parent)
    {
        var rt = Ui.Fill(parent, "Dim");
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = SpriteAtlas.Get("White");
        // Starts fully transparent; Animate or AnimateConsent sets the colour while the owner is
        // open.
        img.Color = new Color(0, 0, 0, 0);
        return img;   // a raycast target: presses on the dimmed game go nowhere
    }

    static void Shadow(Text t, float d, float alpha = 0.45f)
    {
        var o = t.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0.1f, 0.05f, 0.3f, alpha);
        // The negative y puts the effect below and to the right of the letters.
        o.EffectDistance = new Vector2(d, -d);
    }

    /// <summary>
    /// Runs once, from OnCreated. Creation order matters: later siblings draw over earlier ones, so
    /// backgrounds come before their contents. Each top-level piece is switched off once it is
    /// built.
    /// </summary>
    void Build()
    {
        var centre = new Vector2(0.5f);
        var top = new Vector2(0.5f, 1);
        var ink = Color.FromBytes(60, 40, 110);

        CardCanvas = MakeCanvas(SceneObject, "Sponsor Card Canvas", CardSortingOrder);
        BannerCanvas = MakeCanvas(SceneObject, "Sponsor Banner Canvas", BannerSortingOrder);

        // ---- the card ----
        var cardRt = Ui.Fill(CardCanvas, "Sponsor Card");
        Card = cardRt.SceneObject;
        _dim = Dim(cardRt);
        var panel = Ui.Image(cardRt, "Panel", "RoundedRect", Color.White, centre, Vector2.Zero, new Vector2(1040, 740));
        panel.SceneObject.AddComponent<Gradient>().Bottom = Color.FromBytes(236, 232, 250);
        _panel = panel.RectTransform;

        var stage = Ui.Image(panel, "Stage", "RoundedRect", Color.White, top, new Vector2(0, -245), new Vector2(960, 410));
        var stageShade = stage.SceneObject.AddComponent<Gradient>();
        stageShade.Top = Color.White; stageShade.Bottom = new Color(0.72f, 0.72f, 0.8f);
        _stage = stage;
        var clip = Ui.Fill(stage, "Clip", 10);
        // The rays are 900 units high and the stage only 410, so the mask is needed to cut them
        // off at the stage.
        clip.SceneObject.AddComponent<Mask>();
        var rays = Ui.Image(clip, "Rays", "Rays", Color.White.WithAlpha(0.3f), centre, new Vector2(0, -40), new Vector2(900, 900));
        rays.RaycastTarget = false;
        _rays = rays.RectTransform;
        for (int i = 0; i < 3; i++)
        {
            var st = Ui.Image(clip, "Orbiting star", "Star", Color.White, centre, Vector2.Zero, new Vector2(70, 70));
            st.RaycastTarget = false;
            _orbit.Add(st.RectTransform);
        }
        var iconBadge = Ui.Image(clip, "Icon badge", "Circle", Color.White, centre, Vector2.Zero, new Vector2(200, 200));
        iconBadge.RaycastTarget = false;
        iconBadge.RectTransform.Pivot = new Vector2(0.5f, 0);     // squashes on its feet
        _iconRt = iconBadge.RectTransform;
        _icon = Ui.Image(iconBadge, "Icon", "Gift", Color.White, centre, Vector2.Zero, new Vector2(140, 140));
        _icon.RaycastTarget = false;
        _name = Ui.Label(stage, "Sponsor name", "", 76, Color.White, top, new Vector2(0, -70), new Vector2(920, 100));
        Shadow(_name, 4, 0.55f);

        var tag = Ui.Image(panel, "Kind tag", "RoundedRectSmall", new Color(0.1f, 0.05f, 0.25f, 0.7f), new Vector2(0, 1), new Vector2(150, 18), new Vector2(250, 50));
        _kindTag = Ui.Label(tag, "Label", "SPONSORED", 26, Color.White, centre, Vector2.Zero, new Vector2(240, 46));

        _pitch = Ui.Label(panel, "Pitch", "", 48, ink, top, new Vector2(0, -500), new Vector2(980, 70));

        var ringBack = Ui.Image(panel, "Countdown", "Circle", Color.FromBytes(225, 220, 240), new Vector2(0, 0), new Vector2(130, 105), new Vector2(104, 104));
        _ring = Ui.Image(ringBack, "Ring", "Circle", Color.White, centre, Vector2.Zero, new Vector2(104, 104));
        // Filled clockwise or not, the amount comes from Animate; the white "Hole" drawn over the
        // disc next is what turns it into a ring.
        _ring.Type = ImageType.Filled; _ring.FillMethod = FillMethod.Radial360; _ring.FillOrigin = FillOrigin.RadialTop;
        Ui.Image(ringBack, "Hole", "Circle", Color.White, centre, Vector2.Zero, new Vector2(78, 78));
        _seconds = Ui.Label(ringBack, "Seconds", "", 40, ink, centre, Vector2.Zero, new Vector2(90, 60));
        _status = Ui.Label(panel, "Status", "", 36, ink, new Vector2(0, 0), new Vector2(200, 105), new Vector2(760, 60), TextAnchor.MiddleLeft);
        // With the pivot at the left edge the text begins at x = 200, clear of the countdown. A
        // centred pivot would spread its 760 units from -180 to 580.
        _status.RectTransform.Pivot = new Vector2(0, 0.5f);

        var track = Ui.Image(panel, "Progress", "RoundedRectSmall", Color.FromBytes(225, 220, 240), new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(960, 16));
        track.RaycastTarget = false;
        _progress = Ui.Image(track, "Fill", null, Color.White, centre, Vector2.Zero, new Vector2(950, 10));
        _progress.Type = ImageType.Filled; _progress.FillMethod = FillMethod.Horizontal;

        var close = Ui.Image(panel, "Close", "Circle", Color.FromBytes(50, 34, 96), new Vector2(1, 1), new Vector2(-16, -16), new Vector2(96, 96));
        // The icon lets presses through, so the circle behind it, which carries the button,
        // receives them.
        Ui.Image(close, "Icon", "Close", Color.White, centre, Vector2.Zero, new Vector2(58, 58)).RaycastTarget = false;
        CloseButton = close.SceneObject.AddComponent<Button>();
        CloseButton.Transition = Transition.Scale;
        CloseButton.OnClick.AddListener(OnCloseClicked);
        Card.SetActive(false);

        // ---- the consent dialog ----
        var consentRt = Ui.Fill(CardCanvas, "Consent");
        Consent = consentRt.SceneObject;
        _consentDim = Dim(consentRt);
        var cp = Ui.Image(consentRt, "Panel", "RoundedRect", Color.White, centre, Vector2.Zero, new Vector2(1000, 600));
        cp.SceneObject.AddComponent<Gradient>().Bottom = Color.FromBytes(236, 232, 250);
        _consentPanel = cp.RectTransform;
        var badge = Ui.Image(cp, "Badge", "Circle", Color.FromBytes(140, 90, 255), top, new Vector2(0, 0), new Vector2(150, 150));
        Ui.Image(badge, "Icon", "Account", Color.White, centre, Vector2.Zero, new Vector2(96, 96)).RaycastTarget = false;
        Ui.Label(cp, "Title", "Your privacy matters", 62, ink, top, new Vector2(0, -140), new Vector2(900, 80));
        var body = Ui.Label(cp, "Body",
            "We and our sponsors would like to use data from this device to show sponsor cards that suit you and to learn how the game is played. You can change your mind at any time in the settings.",
            34, Color.FromBytes(90, 80, 130), top, new Vector2(0, -285), new Vector2(860, 190));
        body.Wrap = true;
        DeclineButton = Ui.Button(cp, "Decline", "DECLINE", Color.FromBytes(150, 140, 185), new Vector2(0.5f, 0), new Vector2(-210, 100), new Vector2(360, 110), 42);
        DeclineButton.OnClick.AddListener(() => AnswerConsent(false));
        AcceptButton = Ui.Button(cp, "Accept", "ACCEPT", Color.FromBytes(60, 190, 90), new Vector2(0.5f, 0), new Vector2(210, 100), new Vector2(360, 110), 42);
        AcceptButton.OnClick.AddListener(() => AnswerConsent(true));
        Consent.SetActive(false);

        // ---- the banner strip ----
        var strip = Ui.Image(BannerCanvas, "Banner", "White", Color.FromBytes(28, 20, 64, 240), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        // Anchored to both bottom corners with no extra width, so the strip spans any window while
        // its height stays at BannerHeight.
        strip.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, BannerHeight));
        Banner = strip.SceneObject;
        var edge = Ui.Image(strip, "Edge", "White", Color.FromBytes(255, 200, 60), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        edge.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 4));
        edge.RaycastTarget = false;
        var ad = Ui.Image(strip, "Ad tag", "RoundedRectSmall", Color.FromBytes(255, 200, 60), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(70, 40));
        Ui.Label(ad, "Label", "AD", 26, Color.FromBytes(28, 20, 64), centre, Vector2.Zero, new Vector2(70, 40));
        _bannerIcon = Ui.Image(strip, "Icon", "Gift", Color.White, new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(64, 64));
        _bannerIcon.RaycastTarget = false;
        _bannerText = Ui.Label(strip, "Text", "", 34, Color.White, new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(1300, 70), TextAnchor.MiddleLeft);
        _bannerText.RectTransform.Pivot = new Vector2(0, 0.5f);
        var get = Ui.Image(strip, "Get", "RoundedRectSmall", Color.FromBytes(60, 190, 90), new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(170, 60));
        Ui.Label(get, "Label", "PLAY", 32, Color.White, centre, Vector2.Zero, new Vector2(170, 60));
        Banner.SetActive(false);

        // ---- the cross-promotion badge ----
        var promo = Ui.Image(BannerCanvas, "Cross promotion", null, Color.Clear, new Vector2(0, 0.5f), new Vector2(130, 40), new Vector2(190, 230));
        CrossPromo = promo.SceneObject;
        CrossPromoButton = promo.SceneObject.AddComponent<Button>();
        CrossPromoButton.Transition = Transition.None;
        CrossPromoButton.OnClick.AddListener(() =>
        {
            // The name is read from the label at the moment of the tap, so it matches the sponsor
            // SetCrossPromo chose last.
            Log.Info($"Cross promotion: {_promoName.Value} tapped (nothing to open on the desktop)");
            CvAnalytics.OnClickedCrossPromo(LoadingPageView.Title, _promoName.Value);
        });
        _promoPulse = Ui.Rect(promo, "Pulse", centre, Vector2.Zero, new Vector2(190, 230));
        var frame = Ui.Image(_promoPulse, "Frame", "RoundedRect", Color.White, top, new Vector2(0, -85), new Vector2(170, 170));
        frame.RaycastTarget = false;
        _promoInner = Ui.Image(frame, "Inner", "RoundedRect", Color.White, centre, Vector2.Zero, new Vector2(146, 146));
        _promoInner.RaycastTarget = false;
        _promoIcon = Ui.Image(_promoInner, "Icon", "Gift", Color.White, centre, Vector2.Zero, new Vector2(104, 104));
        _promoIcon.RaycastTarget = false;
        var pill = Ui.Image(_promoPulse, "Label", "RoundedRectSmall", Color.FromBytes(255, 200, 60), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(190, 44));
        pill.RaycastTarget = false;
        Ui.Label(pill, "Text", "MORE GAMES", 26, Color.FromBytes(28, 20, 64), centre, Vector2.Zero, new Vector2(190, 44));
        // Not meant to be seen: clear, without size and inactive. It holds the promoted name for
        // the click handler above.
        _promoName = Ui.Label(_promoPulse, "Name", "", 1, Color.Clear, centre, Vector2.Zero, Vector2.Zero);
        _promoName.SceneObject.SetActive(false);
        CrossPromo.SetActive(false);
    }
}

/// Developer keys (with --dev): F6 a rewarded video, F7 an interstitial, F8 the consent dialog,
/// F9 the banner on/off, F10 the cross-promotion badge on/off.
public sealed class SponsorDevKeys : Component
{
    /// <summary>
    /// Requests go to MavrinSdk and not straight to the presenter, so the SDK decides whether and
    /// how they are carried out; results are only logged.
    /// </summary>
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.F6))
            MavrinSdk.ShowRewardedVideo("DevKey", ok => Log.Info($"Dev: the rewarded video answered {(ok ? "true (reward)" : "false (no reward)")}"));
        if (Input.GetKeyDown(Key.F7))
            MavrinSdk.ShowInterstitial("DevKey", () => Log.Info("Dev: the interstitial ended"));
        if (Input.GetKeyDown(Key.F8))
            MavrinSdk.ShowConsentDialog(given => Log.Info($"Dev: consent {(given ? "accepted" : "declined")}"));
        if (Input.GetKeyDown(Key.F9))
        {
            // The SDK's own flag decides the direction, so the key stays right even when something
            // else switched the banner. The badge key below works the same way.
            if (MavrinSdk.IsBannerShown) MavrinSdk.HideBanner(); else MavrinSdk.ShowBanner();
        }
        if (Input.GetKeyDown(Key.F10))
        {
            if (MavrinSdk.IsCrossPromoShown) MavrinSdk.HideCrossPromo(); else MavrinSdk.ShowCrossPromo();
        }
    }
}
