/*
 * Checks that raising a spline event hands its spline and flag to listeners on active objects, in
 * reverse order of registration.
 */
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Internal;
using Corvane.Lunder;

namespace Corvane.Kerfuzz.Tests.Drawing;

public sealed class SplineEventTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_raise_hands_its_spline_and_flag_to_the_active_listeners_last_registered_first()
    {
        var e = new CvGameEventSplineBool { Name = "Drawn" };
        var heard = new List<(string, Spline, bool)>();
        CvGameEventListenerSplineBool off = null!;
        _host.LoadScene(s =>
        {
            foreach (var name in new[] { "first", "second", "off" })
            {
                var l = s.Create(name).AddComponent<CvGameEventListenerSplineBool>();
                l.gameEvent = e;
                l.Action.AddListener((sp, flag) => heard.Add((name, sp, flag)));
                if (name == "off") off = l;
            }
        });
        // Switched off only after its listener was set up like the others. Being last, it would
        // head the list if inactive listeners were called, so the exact comparison below catches
        // both a wrong order and a wrong listener.
        off.SceneObject.SetActive(false);
        var spline = DrawingTargets.CreateTemplate("Circle");
        e.Raise(spline, true);
        Assert.Equal(new[] { ("second", spline, true), ("first", spline, true) }, heard);
    }
}
