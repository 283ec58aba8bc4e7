using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Hud;

/// The fever: three seconds of level time from each trigger, announced at its start and its end.
public sealed class FeverTests : IDisposable
{
    readonly HudKit _kit = new("fever");

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Each_trigger_runs_its_own_three_seconds_and_then_reports_the_end()
    {
        var gm = _kit.Boot();
        _kit.Start();
        int done = 0;
        EventBindings.Bind(gm.SceneObject, gm.onFeverDone!, () => done++);
        gm.OnFeverTriggered();
        _kit.Host.RunSeconds(1.5f);
        gm.OnFeverTriggered();
        _kit.Host.RunSeconds(1.4f);
        Assert.Equal(0, done);
        _kit.Host.RunSeconds(0.2f);
        Assert.Equal(1, done);
        _kit.Host.RunSeconds(1.5f);
        Assert.Equal(2, done);
        Assert.Equal(2, gm.feverCount);
    }
}
