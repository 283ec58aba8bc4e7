using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz.App.Labs;
using Corvane.Lunder;
using Corvane.Tarrow;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class PathsLabTests
{
    [Fact]
    public void Probe()
    {
        using var env = new GameTestEnv("paths-lab");
        env.Host.LoadScene(PathsLab.Build, "paths-lab");
        env.Host.RunSeconds(1.2);
        var tuto = SceneObject.FindObjectOfType<TutoAnimation>()!;
        var path = tuto.bezierCurve!;
        var line = path.lineRenderer!;
        Assert.Fail($"points {path.pointList.Count} len {path.curveLength} line {line.PositionCount} en {line.IsActiveAndEnabled} hand {tuto.handParent!.SceneObject.ActiveInHierarchy} {tuto.handParent.LocalPosition} {tuto.handParent.LocalScale} traced {tuto.TracedLength}");
    }
}
