/*
 * Tests four small UI widgets on a bare EngineHost, without the game's own scenes: the button
 * squash, the pulse, the rotating hints and the confetti. A test builds its widget through Scene,
 * which makes a canvas, hands it to the test's build action and runs two frames. It then advances
 * time with RunFrame or RunSeconds and reads scale, text or active state. Taps go through Click,
 * which itself uses up two frames, and that counts wherever timing matters.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Home;

public sealed class WidgetTests : IDisposable
{
    readonly EngineHost _host = new();
    Canvas _canvas = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Press and release each get a frame of their own, so the input code sees them as two separate
    /// states. The click's effect can be checked as soon as this returns.
    /// </summary>
    void Click(Vector2 at)
    {
        _host.PointerDown(at);
        _host.RunFrame();
        _host.PointerUp();
        _host.RunFrame();
    }

    void Scene(Action<Canvas> build)
    {
        _host.LoadScene(s =>
        {
            _canvas = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            build(_canvas);
        });
        _host.RunFrames(2);
    }

    [Fact]
    public void A_squash_goes_to_85_percent_ends_exactly_and_ignores_taps_meanwhile()
    {
        Corvane.Internal.ButtonAnimation anim = null!;
        Button button = null!;
        int clicks = 0;
        Scene(c =>
        {
            button = Ui.Button(c, "Play", "PLAY", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120));
            // A starting scale of 2 shows that the squash is relative to the button's own scale:
            // 85 % of 2 is 1.7. It is set before the animation component is added.
            button.Transform.LocalScale = new Vector3(2f);
            button.OnClick.AddListener(() => clicks++);
            anim = button.SceneObject.AddComponent<Corvane.Internal.ButtonAnimation>();
        });
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Click(centre);
        Assert.Equal(1, clicks);
        float smallest = 2f;
        for (int i = 0; i < 8; i++)
        {
            _host.RunFrame();
            smallest = MathF.Min(smallest, button.Transform.LocalScale.X);
            // This tap falls inside the squash and must not reach the listener. Its two frames are
            // not sampled, so the loop covers ten frames but measures eight.
            if (i == 2) Click(centre);
        }
        Assert.Equal(1, clicks);
        Assert.InRange(smallest, 1.7f - 1e-4f, 1.72f);     // down to 85 %, never below
        _host.RunSeconds(0.3f);
        // The comparison is exact on purpose: an animation that stopped near 2 would let the scale
        // drift a little with every tap.
        Assert.Equal(new Vector3(2f), button.Transform.LocalScale);
        Assert.True(button.Interactable);
        Click(centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_pulse_restarts_from_its_recorded_scale_after_being_switched_off_midway()
    {
        ButtonScaleAnim pulse = null!;
        Scene(c =>
        {
            var r = Ui.Rect(c, "Pulse", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            r.LocalScale = new Vector3(1.5f);
            pulse = r.SceneObject.AddComponent<ButtonScaleAnim>();
        });
        _host.RunSeconds(0.2f);
        Assert.True(pulse.Transform.LocalScale.X < 1.5f);
        pulse.SceneObject.SetActive(false);
        // Switching off has to put the recorded 1.5 back at once. If the shrunken scale stayed,
        // the next start could take it as the new base and the button would get smaller each time.
        Assert.Equal(new Vector3(1.5f), pulse.Transform.LocalScale);
        pulse.SceneObject.SetActive(true);
        _host.RunSeconds(0.6f);
        // The pulse moves between 95 % and 100 % of its base, here 1.425 to 1.5, with a small
        // margin for rounding.
        Assert.InRange(pulse.Transform.LocalScale.X, 1.5f * 0.95f - 1e-3f, 1.5f + 1e-3f);
    }

    [Fact]
    public void Hints_rotate_and_a_touch_inside_the_lock_keeps_the_overlay()
    {
        UITutoContainer tuto = null!;
        Scene(c =>
        {
            var r = Ui.Rect(c, "Tuto", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 200));
            // The object stays inactive while its fields are filled, so the first hint is chosen
            // in the loop below, when the texts are already there.
            r.SceneObject.SetActive(false);
            tuto = r.SceneObject.AddComponent<UITutoContainer>();
            tuto.canvasGroup = r.SceneObject.AddComponent<CanvasGroup>();
            tuto.text = Ui.Label(r, "Text", "", 40, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 200));
            tuto.tutoTexts = new GlobalListString { value = new() { "A", "B", "C" } };
        });
        var seen = new List<string>();
        // Each activation moves on by one hint. Four rounds over three texts prove the wrap from C
        // back to A.
        for (int i = 0; i < 4; i++)
        {
            tuto.SceneObject.SetActive(true);
            seen.Add(tuto.text!.Value);
            tuto.SceneObject.SetActive(false);
        }
        Assert.Equal(new[] { "A", "B", "C", "A" }, seen);

        tuto.Show();
        _host.RunSeconds(1f);
        // About 1 s after Show the lock still holds, so this touch does nothing. The same touch a
        // little after 2.1 s is accepted, and the overlay is gone 1.2 s later.
        Click(new Vector2(100, 100));
        _host.RunSeconds(0.5f);
        Assert.True(tuto.SceneObject.ActiveSelf);
        _host.RunSeconds(0.6f);
        Click(new Vector2(100, 100));
        _host.RunSeconds(1.2f);
        Assert.False(tuto.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 4)]
    public void Confetti_fires_the_bottom_bursts_at_once_and_the_side_ones_only_when_asked(bool sides, int emitting)
    {
        UIConfettis confetti = null!;
        UiConfettiEmitter[] emitters = null!;
        Scene(c =>
        {
            var root = Ui.Fill(c, "Confetti");
            root.SceneObject.SetActive(false);
            emitters = Enumerable.Range(0, 4).Select(i => Ui.Rect(root, "E" + i, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<UiConfettiEmitter>()).ToArray();
            confetti = root.SceneObject.AddComponent<UIConfettis>();
            (confetti.bottomLeftParticleParent, confetti.bottomRightParticleParent, confetti.leftParticleParent, confetti.rightParticleParent) = (emitters[0], emitters[1], emitters[2], emitters[3]);
            confetti.spawnLeftRight = sides;
            root.SceneObject.SetActive(true);
        });
        // The component has switched its own object off during the first frames, so nothing is
        // visible until Show is called.
        Assert.False(confetti.SceneObject.ActiveSelf);
        confetti.Show();
        _host.RunFrame();
        Assert.Equal(2, emitters.Count(e => e.SceneObject.ActiveSelf));
        _host.RunSeconds(0.6f);
        // The side emitters start later than the bottom pair, somewhere within these 0.6 s.
        // Without spawnLeftRight the count stays at 2, and allParticles leaves the side ones out
        // too.
        Assert.Equal(emitting, emitters.Count(e => e.SceneObject.ActiveSelf));
        Assert.Equal(sides ? 4 : 2, confetti.allParticles.Count);
        Assert.True(emitters[0].IsEmitting);
        confetti.Show();       // a second show restarts the bursts
        Assert.True(emitters[0].IsEmitting);
        _host.RunSeconds(4f);
        Assert.False(emitters[0].IsEmitting);
    }
}
