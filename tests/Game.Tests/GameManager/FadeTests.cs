/*
 * Checks the cover's alpha, colour, input blocking and active state through fade in, fade out and
 * flash, without a level or game manager. The constructor builds a scene with one FadeManager
 * wired to the value objects held in the fields, so a test can change a duration simply by writing
 * to them. Tests then start a fade, advance the host by seconds and read the cover.
 */
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.GameManager;

public sealed class FadeTests : IDisposable
{
    readonly EngineHost _host = new();
    /// <summary>
    /// One zero object serves as both delays, so fades begin without a wait.
    /// </summary>
    readonly GlobalFloat _in = new(0.5f), _out = new(0.5f), _delay = new(0f);
    readonly GlobalColor _colorIn = new(new Color(1f, 0f, 0f, 1f)), _colorOut = new(new Color(0f, 1f, 0f, 1f));
    FadeManager _fade = null!;

    public FadeTests()
    {
        _host.LoadScene(s =>
        {
            var o = s.Create("FADE");
            _fade = o.AddComponent<FadeManager>();
            (_fade.durationIn, _fade.durationOut, _fade.delayIn, _fade.delayOut, _fade.colorIn, _fade.colorOut) =
                (_in, _out, _delay, _delay, _colorIn, _colorOut);
        });
    }

    public void Dispose() => _host.Dispose();

    IFadeCover Cover => _fade.canvasHidder;

    [Fact]
    public void The_service_starts_opaque_in_the_build_colour_and_every_later_fade_is_black()
    {
        Assert.Same(_fade, FadeManager.instance);
        Assert.Equal((1f, true, true), (Cover.Alpha, Cover.BlocksRaycasts, Cover.Active));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Cover.Color);
        // Starting up overwrites the shared colour objects with black, while the cover itself
        // keeps the red it was first given.
        Assert.Equal(new Color(0f, 0f, 0f, 1f), _colorIn.value);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), _colorOut.value);
        _host.LoadScene(s => s.Create("NEXT"));
        Assert.True(EngineObject.Alive(_fade));   // survives scene loads
    }

    [Fact]
    public void An_interrupted_fade_in_never_runs_its_completion_and_the_fade_out_starts_opaque()
    {
        bool inDone = false, outDone = false;
        _fade.DOFadeIn(() => inDone = true);
        _host.RunSeconds(0.25);
        // A quarter second is half of the 0.5 s duration, so alpha should be near 0.5; the wide
        // range allows for easing and frame steps.
        Assert.InRange(Cover.Alpha, 0.3f, 0.7f);
        _fade.DOFadeOut(() => outDone = true);
        // The fade out doesn't continue from the alpha reached so far but jumps back to 1.
        Assert.Equal(1f, Cover.Alpha);
        _host.RunSeconds(0.25);
        Assert.InRange(Cover.Alpha, 0.3f, 0.7f);
        _host.RunSeconds(1);
        Assert.False(inDone);
        Assert.True(outDone);
        Assert.Equal((0f, false, false, false), (Cover.Alpha, Cover.Interactable, Cover.BlocksRaycasts, Cover.Active));
    }

    [Fact]
    public void A_fade_in_ends_opaque_and_blocking_in_real_time()
    {
        int done = 0;
        // Game time stands still, so the fade can finish only if it runs on real time.
        Time.TimeScale = 0f;
        _fade.DOFadeIn(() => done++);
        _host.RunSeconds(0.6);
        Assert.Equal(1, done);
        Assert.Equal((1f, true, true), (Cover.Alpha, Cover.BlocksRaycasts, Cover.Active));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Cover.Color);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, -1f)]
    [InlineData(false, 0f)]
    public void A_non_positive_duration_completes_at_once_with_the_cover_hidden(bool fadeIn, float duration)
    {
        int done = 0;
        _fade.DOFadeIn(null);            // a running fade that the immediate one must stop
        _in.value = duration;
        _out.value = duration;
        if (fadeIn) _fade.DOFadeIn(() => done++);
        else _fade.DOFadeOut(() => done++);
        Assert.Equal(1, done);
        Assert.Equal((0f, false, false), (Cover.Alpha, Cover.BlocksRaycasts, Cover.Active));
        // Gives the stopped first fade time to show itself: if it were still alive, alpha would
        // rise again here.
        _host.RunSeconds(1);
        Assert.Equal(1, done);
        Assert.Equal(0f, Cover.Alpha);
    }

    [Fact]
    public void A_flash_lets_touches_through_and_fades_from_half_to_nothing()
    {
        bool done = false;
        var blue = new Color(0f, 0f, 1f, 1f);
        _fade.DOFlash(blue, () => done = true);
        Assert.Equal((0.5f, false, false, blue), (Cover.Alpha, Cover.Interactable, Cover.BlocksRaycasts, Cover.Color));
        _host.RunSeconds(0.15);
        Assert.False(Cover.BlocksRaycasts);
        _host.RunSeconds(0.2);
        Assert.True(done);
        // Unlike a finished fade out, a finished flash leaves the cover active, only with alpha 0.
        Assert.Equal((0f, true), (Cover.Alpha, Cover.Active));
    }
}
