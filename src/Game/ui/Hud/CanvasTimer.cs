using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The timer mode's countdown: from the game start it counts 60 s of real time on screen; one second after it
/// shows 0 the crown decides the level: won when the player wears it, lost otherwise.
public class CanvasTimer : CvComponent
{
    public CvGameEventInt? onTimerValue;
    public CvGameEvent? onTimerDone;
    public Text? timerText;
    /// What shows on screen; hidden until the countdown starts, so the home screen's title stays clear.
    public SceneObject? content;
    public int totalTime = 60;
    public bool _timerStarted;
    /// The crown that decides; the scene's own when not set.
    public Crown? crown;
    /// Raised with the seconds left each time the display changes (the HUD pulses the last seconds).
    public event Action<int>? shown;

    Routine? _countdown;

    protected override void OnCreated()
    {
        _timerStarted = false;
        var holder = ABTestHandler.instance;
        if (holder is null) { SceneObject.SetActive(false); return; }
        if (!holder.TIMER) { Destroy(SceneObject); return; }
        content?.SetActive(false);
    }

    protected override void OnDeactivated() => StopCountdown();

    /// Bound to the game-started event: the first start launches the countdown; the end of play stops it.
    public void OnGameStarted(bool started)
    {
        if (!started) { StopCountdown(); return; }
        if (_timerStarted) return;
        _timerStarted = true;
        LaunchTimer();
    }

    /// Bound to the level-completed event: a level that has ended is not decided again.
    public void LevelCompleted(int level, bool success, int score) => StopCountdown();

    public void LaunchTimer()
    {
        if (content is not null)
        {
            content.SetActive(true);
            content.Transform.LocalScale = System.Numerics.Vector3.Zero;
            content.Transform.TweenScale(1f, 0.35f).SetEase(Corvane.Engine.Tweening.Ease.OutBack).SetUpdate(true);
        }
        _countdown = StartRoutine(Countdown());
    }

    public bool IsCounting => _countdown is { IsRunning: true };

    public void StopCountdown()
    {
        if (_countdown is null) return;
        StopRoutine(_countdown);
        _countdown = null;
    }

    IEnumerator Countdown()
    {
        Show(totalTime);
        while (totalTime > 0)
        {
            onTimerValue?.Raise(totalTime);
            yield return Wait.RealSeconds(1f);
            totalTime--;
            Show(totalTime);
        }
        yield return Wait.RealSeconds(1f);
        _countdown = null;
        Decide();
        onTimerValue?.Raise(0);
        onTimerDone?.Raise();
    }

    void Show(int seconds)
    {
        if (timerText != null) timerText.Value = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        shown?.Invoke(seconds);
    }

    /// Time is up: the crown's holder by the current health fills (the player first on equal fills) wins or loses
    /// the level; a level already decided, or one without a crown to decide it, is left alone.
    public void Decide()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.gameHasStarted || gm.levelHasEnded || gm._onSuccess || gm.endGameRoutine is not null)
        {
            Log.Info("CanvasTimer: time is up after the level was decided; nothing to do");
            return;
        }
        var c = crown is not null && Alive(crown) ? crown : SceneObject.FindObjectOfType<Crown>();
        var holder = c?.UpdateHolder(prefer: gm.player);
        if (holder is null)
        {
            Log.Warning("CanvasTimer: time is up but there is no crown to decide the level; it goes on");
            return;
        }
        if (holder == gm.player) gm.OnSuccess();
        else gm.OnGameOver("");
    }
}
