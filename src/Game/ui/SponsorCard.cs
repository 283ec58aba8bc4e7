/*
 * Shows a sponsor card or a yes/no consent dialog on one persistent canvas and reports the outcome
 * through a callback. Install builds the hidden canvas and registers the presenter with the SDK.
 * ShowCard starts Countdown, which marks the card as run to its end and reveals the close button;
 * CloseCard then hides the canvas and passes on the result. ShowConsentDialog reuses the same
 * canvas and title, and AnswerConsent ends it as CloseCard ends a card. The pending callback waits
 * in a field until its answer.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using MavrinPackages;

namespace Corvane.Internal;

/// The publisher stand-in's sponsor card and consent dialog, drawn in the window: a card with a
/// countdown, then a close button. An interstitial closes by itself a while after its countdown so
/// an unattended run never stalls; a rewarded card counts as watched only when its countdown ran out.
public sealed class SponsorCardPresenter : Component, ISponsorCardPresenter
{
    /// <summary>
    /// Higher than UIFadeCover.SortingOrder (32000), so the card stays visible over a fade.
    /// </summary>
    public const int SortingOrder = 32500;
    public float countdownSeconds = 3f;
    public float interstitialAutoCloseSeconds = 2f;

    Canvas? _canvas;
    Text? _title, _countdown;
    Button? _close, _accept, _refuse;
    Action<SponsorCardResult>? _cardDone;
    Action<bool>? _consentDone;
    /// <summary>
    /// True only after the countdown has finished. CloseCard turns it into RanToEnd or ClosedEarly,
    /// so ShowCard has to clear it for each new card.
    /// </summary>
    bool _ranToEnd;

    public bool IsShowing => _canvas != null && _canvas.SceneObject.ActiveSelf;

    /// Makes the persistent card and hands it to the SDK stand-in.
    public static SponsorCardPresenter Install(Scene scene)
    {
        var c = Ui.Canvas(scene, "CANVAS SPONSOR CARD", new Vector2(1920, 1080), 0.5f, SortingOrder);
        c.SceneObject.KeepAcrossLoads();
        var p = c.SceneObject.AddComponent<SponsorCardPresenter>();
        p.Build(c);
        MavrinSdk.Presenter = p;
        return p;
    }

    void Build(Canvas c)
    {
        _canvas = c;
        var dim = Ui.Fill(c, "Dim").SceneObject.AddComponent<Image>();
        dim.Sprite = SpriteAtlas.White;
        dim.Color = new Color(0.05f, 0.05f, 0.12f, 0.85f);
        var card = Ui.Image(c, "Card", "RoundedRect", new Color(1f, 0.97f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 620));
        _title = Ui.Label(card, "Title", "SPONSOR", 80, new Color(1f, 0.42f, 0.35f), new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(820, 120));
        Ui.Label(card, "Body", "Kerfuzz is free thanks to our sponsors", 40, new Color(0.3f, 0.3f, 0.4f), new Vector2(0.5f), new Vector2(0, 30), new Vector2(820, 100));
        _countdown = Ui.Label(card, "Countdown", "", 64, new Color(0.25f, 0.55f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(400, 100));
        _close = Ui.Button(card, "Close", "CLOSE", new Color(0.3f, 0.78f, 0.45f), new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(360, 120));
        _close.OnClick.AddListener(CloseCard);
        _accept = Ui.Button(card, "Accept", "ACCEPT", new Color(0.3f, 0.78f, 0.45f), new Vector2(0.5f, 0f), new Vector2(-200, 120), new Vector2(340, 120));
        _accept.OnClick.AddListener(() => AnswerConsent(true));
        _refuse = Ui.Button(card, "Refuse", "REFUSE", new Color(0.9f, 0.4f, 0.4f), new Vector2(0.5f, 0f), new Vector2(200, 120), new Vector2(340, 120));
        _refuse.OnClick.AddListener(() => AnswerConsent(false));
        c.SceneObject.SetActive(false);
    }

    public void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done)
    {
        // Without a built canvas the caller still gets an answer at once, and it is the one that
        // does not count as watched.
        if (_canvas == null) { done(SponsorCardResult.ClosedEarly); return; }
        // Ends the countdown of an earlier card, which would otherwise go on writing to the shared
        // label and could close this card.
        StopAllRoutines();
        _cardDone = done;
        _ranToEnd = false;
        _canvas.SceneObject.SetActive(true);
        _title!.Value = kind == SponsorCardKind.Rewarded ? "SPONSOR VIDEO" : "SPONSOR";
        // A rewarded card can be closed during its countdown, at the price of ClosedEarly; an
        // interstitial has no close button until the countdown ends.
        Show(close: kind == SponsorCardKind.Rewarded, consent: false);
        StartRoutine(Countdown(kind));
    }

    IEnumerator Countdown(SponsorCardKind kind)
    {
        // Counts whole seconds, rounded up: 3 shows 3, 2, 1, and 2.5 also takes three one-second
        // steps. Zero or less skips the loop, so the card has run to its end at once.
        for (int s = (int)MathF.Ceiling(countdownSeconds); s > 0; s--)
        {
            _countdown!.Value = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return Wait.RealSeconds(1f);
        }
        _ranToEnd = true;
        _countdown!.Value = "";
        Show(close: true, consent: false);
        // With the defaults an interstitial closes itself about 3 + 2 = 5 s after it appeared; a
        // rewarded card stays until its button is pressed.
        if (kind != SponsorCardKind.Interstitial) yield break;
        yield return Wait.RealSeconds(interstitialAutoCloseSeconds);
        CloseCard();
    }

    public void CloseCard()
    {
        StopAllRoutines();
        // The callback leaves its field and the canvas is hidden before the call, so the callback
        // can open another card without this method hiding it again, and a second close reports
        // nothing.
        var done = _cardDone;
        _cardDone = null;
        _canvas?.SceneObject.SetActive(false);
        done?.Invoke(_ranToEnd ? SponsorCardResult.RanToEnd : SponsorCardResult.ClosedEarly);
    }

    public void ShowConsentDialog(Action<bool> done)
    {
        // No dialog can be shown, so the answer is a refusal: consent is never assumed.
        if (_canvas == null) { done(false); return; }
        _consentDone = done;
        _canvas.SceneObject.SetActive(true);
        _title!.Value = "PRIVACY";
        _countdown!.Value = "";
        Show(close: false, consent: true);
    }

    void AnswerConsent(bool given)
    {
        // Same order as in CloseCard: clear, hide, then call, so one dialog gives one answer.
        var done = _consentDone;
        _consentDone = null;
        _canvas?.SceneObject.SetActive(false);
        done?.Invoke(given);
    }

    void Show(bool close, bool consent)
    {
        _close!.SceneObject.SetActive(close);
        _accept!.SceneObject.SetActive(consent);
        _refuse!.SceneObject.SetActive(consent);
    }
}
