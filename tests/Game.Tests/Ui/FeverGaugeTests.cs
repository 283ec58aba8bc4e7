/*
 * Drives the fever gauge through its states and counts how often it sets off the fever. Every test
 * calls Make first: it sets up the settings, builds canvas, gauge and event in a scene, and adds a
 * component that steps the gauge on each frame. The tests then add gains and run the host until a
 * state is reached, with a frame limit so that a stuck gauge fails and does not hang. A binding on
 * the trigger event raises _triggers.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Interface;

/// The fever gauge: a quarter a gain, a pause, a drain; four gains in a row trigger the fever once.
public sealed class FeverGaugeTests : IDisposable
{
    readonly EngineHost _host = new();
    UIPanelFever _fever = null!;
    int _triggers;

    public void Dispose() => _host.Dispose();

    /// Steps the gauge on every frame, as the game's update event does during play.
    sealed class EveryFrame : Component
    {
        /// <summary>
        /// Null until Make sets it; frames before that step nothing.
        /// </summary>
        public UIPanelFever? gauge;
        protected override void OnFrame() => gauge?.OnUpdate();
    }

    UIPanelFever Make(float timeStamp = 0.5f)
    {
        // Set up before the gauge exists; the tests read the same settings back through
        // FeverSettings.instance.
        new FeverSettings { timeStamp = timeStamp }.INIT();
        var trigger = new CvGameEvent();
        _host.LoadScene(s =>
        {
            var canvas = Ui.Canvas(s, "CANVAS FEVER", new Vector2(1920, 1080));
            var owner = Ui.Rect(canvas, "Gauge", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60)).SceneObject;
            // Kept inactive until its container, image and event are set, so that the gauge does
            // not start with empty fields; it is switched on once all are in place.
            owner.SetActive(false);
            var content = Ui.Fill((RectTransform)owner.Transform, "Content");
            var container = owner.AddComponent<UIPanelContainer>();
            (container.canvas, container.canvasGroup, container.rootObject) = (canvas, content.SceneObject.AddComponent<CanvasGroup>(), canvas.SceneObject);
            _fever = owner.AddComponent<UIPanelFever>();
            _fever.container = container;
            _fever.imageFill = Ui.Image(content, "Fill", "White", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(280, 30));
            _fever.onFeverTriggered = trigger;
            EventBindings.Bind(canvas.SceneObject, trigger, () => _triggers++);
            owner.SetActive(true);
            canvas.SceneObject.AddComponent<EveryFrame>().gauge = _fever;
        });
        _host.RunFrame();
        return _fever;
    }

    /// <summary>
    /// Adds the gains without a frame between them, so neither pause nor drain can start before the
    /// last one.
    /// </summary>
    void Gains(int n)
    {
        for (int i = 0; i < n; i++) _fever.Add1Fever();
    }

    [Fact]
    public void Three_gains_never_trigger_they_pause_and_drain_away()
    {
        Make();
        Gains(3);
        // The amount jumps at once to 3 × 0.25.
        Assert.Equal(0.75f, _fever.currentAmount, 4);
        Assert.True(_host.RunUntil(() => _fever.STATE == FEVER_STATE.PAUSE, 60 * 10));
        // By the time the pause begins, the running value has caught up with the amount.
        Assert.True(FeverSettings.instance!.currentValue >= 0.75f);
        Assert.True(_host.RunUntil(() => _fever.STATE == FEVER_STATE.IDLE, 60 * 30));
        Assert.Equal(0, _triggers);
        Assert.False(_fever.isEnabled);
        Assert.False(_fever.container!.IsShown);
    }

    [Fact]
    public void A_fourth_gain_fills_the_gauge_triggers_once_and_later_gains_wait_for_the_fever_end()
    {
        Make();
        Gains(4);
        // Exact, since four quarters add up to 1 without rounding.
        Assert.Equal(1f, _fever.currentAmount);
        Assert.True(_host.RunUntil(() => _triggers > 0, 60 * 10));
        Assert.Equal(FEVER_STATE.IN_FEVER, _fever.STATE);
        // Gains made during the fever must not be stored: the amount stays 0 and no second trigger
        // follows.
        Gains(4);
        _host.RunSeconds(3);
        Assert.Equal(1, _triggers);
        Assert.Equal(0f, _fever.currentAmount);

        _fever.OnFeverDone();
        _host.RunSeconds(0.4f);
        Assert.False(_fever.isInFever);
        Assert.Equal(0f, _fever.imageFill!.FillAmount);
        // Once the fever is done, four new gains are enough for a second trigger, so the gauge is
        // usable again.
        Gains(4);
        Assert.True(_host.RunUntil(() => _triggers == 2, 60 * 10));
    }

    /// <summary>
    /// A time stamp of 0.5 gives 0.25 s, or 15 frames, plus the ten rearmed frames, so 25. A time
    /// stamp of 1 gives 60 + 10 = 70. Unsquared, 0.5 would take 40 frames.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 1f)]
    public void The_pause_lasts_the_time_stamp_squared_and_ten_frames(float timeStamp, float seconds)
    {
        Make(timeStamp);
        Gains(1);
        Assert.True(_host.RunUntil(() => _fever.STATE == FEVER_STATE.PAUSE, 60 * 10));
        int start = Time.FrameCount;
        Assert.True(_host.RunUntil(() => _fever.STATE == FEVER_STATE.DECREMENT, 60 * 10));
        int frames = Time.FrameCount - start;
        int expected = (int)MathF.Round(seconds * 60f) + UIPanelFever.FramesRearmed;
        // Two frames of slack cover the frames in which the state changes are noticed.
        Assert.InRange(frames, expected, expected + 2);
    }

    [Fact]
    public void The_gauge_hidden_by_its_reset_shows_again_at_the_next_gain()
    {
        Make();
        _fever.Init();
        Assert.False(_fever.container!.IsShown);
        Gains(1);
        _host.RunFrames(20);
        // The canvas, the container's flag and the alpha are checked apart, as any one of them
        // could leave the gauge unseen.
        Assert.True(_fever.container.canvas!.Enabled);
        Assert.True(_fever.container.IsShown);
        Assert.True(_fever.container.canvasGroup!.Alpha > 0.9f);
    }
}
