/*
 * Checks the curve of one treadmill segment and the copying of one segment onto another. The
 * constructor loads a scene with an owner treadmill and two parts, and xUnit makes a new instance
 * for each case, so no case sees another's components. A test first gives a part its points
 * through Init, then reads positions and tangents back or copies the other part onto it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Tarrow;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class TreadmillPartTests : IDisposable
{
    readonly EngineHost _host = new();
    Treadmill _owner = null!;
    TreadmillPart _part = null!, _other = null!;

    public TreadmillPartTests() => _host.LoadScene(s =>
    {
        _owner = s.Create("Conveyor").AddComponent<Treadmill>();
        _part = s.Create("Part").AddComponent<TreadmillPart>();
        _other = s.Create("Other").AddComponent<TreadmillPart>();
    });

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(1.5f)]   // beyond the end: nothing clamps
    public void A_span_with_mirrored_outer_points_runs_straight_at_constant_speed(float t)
    {
        var start = new Vector3(1, 2, 0);
        var end = new Vector3(5, 0, 3);
        // With null outer points the span must come out as the straight line: t = 0.25 gives (2,
        // 1.5, 0.75), and t = 1.5 runs on to (7, -1, 4.5).
        _part.Init(_owner, null, start, end, null, Vector3.One, Quaternion.Identity);
        var expected = start + (end - start) * t;
        Assert.True(Vector3.Distance(expected, _part.GetCurvePosition(t)) < 1e-4f);
        Assert.True(Vector3.Distance(end - start, _part.GetTangent(t)) < 1e-4f);
    }

    [Fact]
    public void A_span_whose_ends_coincide_stays_at_its_start_with_no_tangent()
    {
        var at = new Vector3(-2, 4, 1);
        _part.Init(_owner, null, at, at, null, Vector3.One, Quaternion.Identity);
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            // Compared exactly, so a NaN from dividing by the zero length would fail here.
            Assert.Equal(at, _part.GetCurvePosition(t));
            Assert.Equal(Vector3.Zero, _part.GetTangent(t));
        }
    }

    [Fact]
    public void Copying_a_segment_keeps_the_rigid_body_and_the_owner()
    {
        var rb = _part.SceneObject.AddComponent<Rigidbody>();
        _part.rigidbody = rb;
        _part.Init(_owner, null, Vector3.Zero, Vector3.UnitX, null, Vector3.One, Quaternion.Identity);
        var otherOwner = _owner.SceneObject.AddComponent<Treadmill>();
        // These values all differ from those given to the first part, so a field that is not
        // copied shows up below.
        _other.Init(otherOwner, new Vector3(0, 0, -1), new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(0, 0, 4), new Vector3(2), Math3D.Euler(0, 90, 0));

        _part.CopyPart(_other);

        // The other part was given no body, so a copy that took its body along would lose this
        // one.
        Assert.Same(rb, _part.rigidbody);
        Assert.True(_part.isRigidbody);
        Assert.Same(_owner, _part.treadmill);
        Assert.Equal((new Vector3(0, 0, -1), new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(0, 0, 4)),
            (_part.catmullPosStart, _part.startPos, _part.endPos, _part.catmullPosEnd));
        Assert.Equal(new Vector3(2), _part.templateScale);
        Assert.Equal(Math3D.Euler(0, 90, 0), _part.templateRotation);
    }
}
