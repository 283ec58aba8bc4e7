using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz;

/// Play: the start request starts the game (at once, or after the fake search for online opponents under the
/// FLAG switch), and while it runs the opponents' lost health becomes the level's progression, every 30th frame.
public partial class GameManager
{
    public const int ProgressionEveryFrames = 30;
    public const float FeverSeconds = 3f;
    public bool useProgressionBar = true;

    /// The "Searching for opponents" text of the fake search; destroyed by itself when the switch is off.
    public CanvasTextStartFakeMulti? canvasTextStartFakeMulti;
    /// The level HUD: the energy grid, and the timer mode's crown (either may be missing).
    public CanvasEnergy? canvasEnergy;
    public Crown? crown;
    /// Raised with a fighter each time it takes damage (the crown listens).
    public readonly RagdollControllerKfzEvent fighterDamagedEvent = new() { Name = "onRagdollControllerReceivedDamage" };

    /// True from the click that starts the search until the game starts.
    public bool isSearchingOpponents;
    /// Opponents revealed by the search so far.
    public int revealedOpponents;
    /// Fever runs started (each lasts its own 3 s).
    public int feverCount;

    static bool FlagOn => Switch(s => s.FLAG);

    /// Called once the fighters exist and their health is bound: the HUD gets its bars and the crown its fighters;
    /// under the fake-online switch the opponents hide until the search reveals them.
    void OnFightersReady()
    {
        canvasEnergy ??= SceneObject.FindObjectOfType<CanvasEnergy>();
        crown ??= SceneObject.FindObjectOfType<Crown>();
        var all = new List<RagdollController>();
        if (player is not null) all.Add(player);
        all.AddRange(opponents);
        if (crown is not null && Alive(crown))
        {
            var l = crown.SceneObject.AddComponent<RagdollControllerKfzEventListener>();
            l.soGameEvent = fighterDamagedEvent;
            l.response.AddListener(crown.OnRagdollControllerReceiveDamage);
            if (l.IsActiveAndEnabled) fighterDamagedEvent.RegisterListener(l);
        }
        foreach (var f in all)
        {
            canvasEnergy?.AddFighter(f);
            if (crown is not null && Alive(crown)) crown.OnRagdollControllerCreated(f);
            f.onRagdollControllerReceivedDamage ??= fighterDamagedEvent;
        }
        if (FlagOn)
        {
            foreach (var o in opponents) o.HideRenderers();
            if (canvasTextStartFakeMulti is not null && Alive(canvasTextStartFakeMulti)) canvasTextStartFakeMulti.SceneObject.SetActive(false);
        }
    }

    public override void OnClickedButtonStart()
    {
        if (!FlagOn || gameHasStarted) { base.OnClickedButtonStart(); return; }
        // The start request comes from the button, a touch and the first joystick move: one search.
        if (isSearchingOpponents) return;
        isSearchingOpponents = true;
        var label = canvasTextStartFakeMulti is not null && Alive(canvasTextStartFakeMulti) ? canvasTextStartFakeMulti.labelText : null;
        if (label is null)
        {
            SearchTextGrown(null);
            return;
        }
        canvasTextStartFakeMulti!.SceneObject.SetActive(true);
        label.Value = CvLocalizationManager.Translate("Searching for opponents");
        var t = label.Transform;
        t.LocalScale = System.Numerics.Vector3.Zero;
        t.TweenScale(0.7f, 0.3f).SetUpdate(true).OnComplete(() => SearchTextGrown(t));
    }

    void SearchTextGrown(Transform? label)
    {
        if (!Alive(this)) return;
        if (label is not null)
        {
            Tweens.Kill(label);
            label.TweenScale(0.5f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        foreach (var o in opponents) EnableOpponentRenderer(o);
        float wait = CvRandom.RandomRange(1.25f, 1.75f);
        Tweens.DelayedCall(wait, () =>
        {
            if (!Alive(this)) return;
            if (label is null || !Alive(label.SceneObject)) { SearchDone(); return; }
            Tweens.Kill(label);
            label.TweenScale(0f, 0.3f).SetUpdate(true).OnComplete(SearchDone);
        }, ignoreTimeScale: true);
    }

    void SearchDone()
    {
        if (!Alive(this)) return;
        isSearchingOpponents = false;
        if (canvasTextStartFakeMulti is not null && Alive(canvasTextStartFakeMulti)) canvasTextStartFakeMulti.SceneObject.SetActive(false);
        ONStart();
    }

    /// Reveals one opponent after its own short delay, with its flag and nickname.
    public void EnableOpponentRenderer(RagdollController opponent)
    {
        float wait = CvRandom.RandomRange(0.25f, 1.25f);
        Tweens.DelayedCall(wait, () =>
        {
            if (!Alive(this) || !Alive(opponent)) return;
            opponent.ShowRenderers();
            revealedOpponents++;
            if (opponent.Root is { } root) effects?.SpawnHitParticle(root.Transform.Position, opponent.color);
            SpawnFlagAndNickname(opponent);
        }, ignoreTimeScale: true);
    }

    /// The pooled flag-and-nickname label over an opponent shown as an online player.
    public FlagAndNicknameInGame? SpawnFlagAndNickname(RagdollController opponent)
    {
        if (opponent is OpponentThrower computer) return computer.SpawnFlagAndNickname();
        if (!FlagOn || opponent.Root is not { } root) return null;
        return IdentityLabels.Current.GetFlagAndNickname(root.Transform);
    }

    public override void ONUpdate(bool gameHasStarted)
    {
        if (!gameHasStarted || showingPopupContinue) return;
        base.ONUpdate(gameHasStarted);
        if (useProgressionBar && Time.FrameCount % ProgressionEveryFrames == 0 && OpponentProgression() is { } p)
        {
            ForceProgression(p);
            WriteWidgetProgress(p);
        }
    }

    public override void ONFixedUpdate(bool gameHasStarted)
    {
        base.ONFixedUpdate(gameHasStarted);
        CatchTheLost();
    }

    /// The share of the opponents' starting health already removed (dead ones count as empty); none without
    /// opponents' health to remove.
    public float? OpponentProgression()
    {
        if (healthTotalOpponents <= 0f) return null;
        float remaining = 0f;
        foreach (var o in opponents) if (Alive(o) && !o.isDead) remaining += o.energy;
        return (healthTotalOpponents - remaining) / healthTotalOpponents;
    }

    /// Three seconds of fever, announced at its start and its end; a second trigger runs its own three seconds.
    public override void OnFeverTriggered()
    {
        feverCount++;
        IMenuManager.DOCongrats("FEVER START");
        Log.Info("!!!!!! ON FEVER for " + FeverSeconds + " + seconds -- DO LOGIC !!!!!!!");
        float progress = 0f;
        Tweens.To(() => progress, v => progress = v, 1f, FeverSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            Log.Info("!!!!!! ON FEVER DONE -- DO LOGIC !!!!!!!");
            IMenuManager.DOCongrats("FEVER END");
            if (Alive(this)) OnFeverDone();
        });
    }

    public override void SetColors() => base.SetColors();

    public override void OnUiProgessionCompletedEventCallback() => base.OnUiProgessionCompletedEventCallback();
}
