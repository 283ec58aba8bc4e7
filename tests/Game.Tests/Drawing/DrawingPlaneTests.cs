/*
 * Checks how the drawing plane flashes after a judged drawing. The constructor builds one plane
 * with a known material and scale and runs a frame, after which the handler should have turned the
 * material white. Tests trigger a pass or a fail, advance the host, and compare the material's
 * colour and the plane's scale at chosen moments.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Lunder;

namespace Corvane.Kerfuzz.Tests.Drawing;

public sealed class DrawingPlaneTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly DrawingPlaneAnimationsHandler _plane = null!;
    /// <summary>
    /// Starts grey, so the white seen in the first test must have been set by the handler.
    /// </summary>
    readonly Material _mat = new(Color.Grey) { Name = "Plane" };
    /// <summary>
    /// Uneven and not one, so a reset to a default scale would not pass for a return to the plane's
    /// own.
    /// </summary>
    static readonly Vector3 Scale = new(2, 1, 3);

    public DrawingPlaneTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the scene builder fills a local
        // that is copied to the field afterwards.
        DrawingPlaneAnimationsHandler plane = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("Plane");
            o.Transform.LocalScale = Scale;
            o.AddComponent<MeshRenderer>().Mesh = Primitives.Box(1);
            plane = o.AddComponent<DrawingPlaneAnimationsHandler>();
            plane.PlaneMat = _mat;
        });
        _host.RunFrame();
        _plane = plane;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sums the differences of red, green and blue and ignores alpha: (1, 1, 1) against (0, 1, 0)
    /// gives 2.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void The_plane_starts_white_in_its_own_material()
    {
        Assert.Same(_mat, _plane.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(Color.White, _mat.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_judged_drawing_flashes_green_when_it_passed_and_red_when_it_failed_then_white_again(bool passed)
    {
        _plane.OnDrawingDone(DrawingTargets.CreateTemplate("Circle"), passed);
        _host.RunSeconds(0.3);
        Assert.True(Distance(passed ? DrawingPlaneAnimationsHandler.Pass : DrawingPlaneAnimationsHandler.Fail, _mat.Color) < 0.1f);
        // At 0.7 s in all the flash is over, with colour and scale back to where they started.
        _host.RunSeconds(0.4);
        Assert.Equal(Color.White, _mat.Color);
        Assert.Equal(Scale, _plane.Transform.LocalScale);
    }

    [Fact]
    public void A_pass_during_a_fail_completes_the_fail_with_its_scale_reset_then_flashes_green()
    {
        _plane.OnDrawingFail();
        _host.RunSeconds(0.18);   // between two of the punch's swings
        Assert.NotEqual(Scale, _plane.Transform.LocalScale);
        _plane.OnDrawingPass();
        // No frame has run since the pass was called, so the call itself must finish the fail and
        // put scale and colour back. Otherwise the next flash would start from a half-swung scale.
        Assert.Equal(Scale, _plane.Transform.LocalScale);
        Assert.Equal(Color.White, _mat.Color);
        _host.RunSeconds(0.3);
        Assert.True(Distance(DrawingPlaneAnimationsHandler.Pass, _mat.Color) < 0.1f);
        Assert.Equal(Scale, _plane.Transform.LocalScale);
    }
}
