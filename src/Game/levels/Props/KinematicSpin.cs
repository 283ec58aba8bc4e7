using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// Turns a kinematic body about its own up axis at a steady rate (the crusher's drum).
public sealed class KinematicSpin : Component
{
    public float degreesPerSecond = 90f;
    Rigidbody? _body;
    float _angle;
    System.Numerics.Quaternion _start;

    protected override void OnSceneStart()
    {
        _body = GetComponent<Rigidbody>();
        _start = Transform.Rotation;
    }

    protected override void OnPhysicsStep()
    {
        _angle = (_angle + degreesPerSecond * Time.FixedDeltaTime) % 360f;
        var r = _start * Math3D.Euler(0f, _angle, 0f);
        if (_body is { IsAlive: true, IsKinematic: true }) _body.MoveRotation(r);
        else Transform.Rotation = r;
    }
}
