using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tarrow;

/// One part of a conveyor: its current segment of the path as a span of a uniform Catmull-Rom curve (start, end and
/// the outer control points around them), its base scale and rotation, and an optional rigid body that moves it.
/// Parts advance by copying segments from one to the next, so the segment is plain data.
public sealed class TreadmillPart : Component
{
    public Vector3 startPos, endPos, catmullPosStart, catmullPosEnd;
    public Vector3 templateScale = Vector3.One;
    public Quaternion templateRotation = Quaternion.Identity;
    /// Set on the part's template by the scene; the motion moves the part through it when present.
    public Rigidbody? rigidbody;
    public bool isRigidbody;
    public Treadmill? treadmill;
    public float a0, a1, a2, a3, mu2;
    public Vector3 p0b, p3b;

    /// Takes its owner and segment; an absent outer point is mirrored about its end of the span.
    public void Init(Treadmill owner, Vector3? p0, Vector3 p1, Vector3 p2, Vector3? p3, Vector3 scale, Quaternion rotation)
    {
        treadmill = owner;
        isRigidbody = EngineObject.Alive(rigidbody);
        startPos = p1;
        endPos = p2;
        catmullPosStart = p0 ?? MirrorBefore(p1, p2);
        catmullPosEnd = p3 ?? MirrorAfter(p1, p2);
        templateScale = scale;
        templateRotation = rotation;
    }

    /// Takes another part's segment, scale and rotation; its owner and rigid body stay its own.
    public void CopyPart(TreadmillPart part)
    {
        startPos = part.startPos;
        endPos = part.endPos;
        catmullPosStart = part.catmullPosStart;
        catmullPosEnd = part.catmullPosEnd;
        templateScale = part.templateScale;
        templateRotation = part.templateRotation;
    }

    public Vector3 GetCurvePosition(float t) => GetPoint(t, catmullPosStart, startPos, endPos, catmullPosEnd);

    /// The derivative of the segment at t, not normalised.
    public Vector3 GetTangent(float t) => CalculateTangent(t, catmullPosStart, startPos, endPos, catmullPosEnd);

    /// The uniform Catmull-Rom point between p1 (t = 0) and p2 (t = 1); t is not clamped.
    public Vector3 GetPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) =>
        p1 + 0.5f * (p2 - p0) * t
           + 0.5f * (2 * p0 - 5 * p1 + 4 * p2 - p3) * (t * t)
           + 0.5f * (-p0 + 3 * p1 - 3 * p2 + p3) * (t * t * t);

    public Vector3 CalculateTangent(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) =>
        0.5f * (p2 - p0)
        + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t
        + 1.5f * (-p0 + 3 * p1 - 3 * p2 + p3) * (t * t);

    public Vector3 CalculateNormal(Vector3 tangent, Vector3 up) => Vector3.Cross(tangent, Vector3.Cross(up, tangent));

    /// The point on the span of the first four control points, with its tangent, normal (world up) and the rotation
    /// that looks along the tangent with that normal up.
    public Vector3 GetPoint(float t, Vector3[] points, out Vector3 tangent, out Vector3 normal, out Quaternion orientation)
    {
        if (points is not { Length: >= 4 })
        {
            Log.Warning($"TreadmillPart on {SceneObject.Name}: a Catmull-Rom span needs four control points, not {points?.Length ?? 0}");
            tangent = normal = Vector3.Zero;
            orientation = Quaternion.Identity;
            return Vector3.Zero;
        }
        tangent = CalculateTangent(t, points[0], points[1], points[2], points[3]);
        normal = CalculateNormal(tangent, Vector3.UnitY);
        orientation = Math3D.LookRotation(tangent, normal);
        return GetPoint(t, points[0], points[1], points[2], points[3]);
    }

    /// Scalar Catmull-Rom between y1 (mu = 0) and y2 (mu = 1); keeps its coefficients.
    public float CatmullInterpolate(float y0, float y1, float y2, float y3, float mu)
    {
        a0 = -0.5f * y0 + 1.5f * y1 - 1.5f * y2 + 0.5f * y3;
        a1 = y0 - 2.5f * y1 + 2 * y2 - 0.5f * y3;
        a2 = -0.5f * y0 + 0.5f * y2;
        a3 = y1;
        mu2 = mu * mu;
        return a0 * mu * mu2 + a1 * mu2 + a2 * mu + a3;
    }

    public Vector3 CurveInterpolation(Vector3? p0, Vector3 p1, Vector3 p2, Vector3? p3, float t)
    {
        p0b = p0 ?? MirrorBefore(p1, p2);
        p3b = p3 ?? MirrorAfter(p1, p2);
        return GetPoint(t, p0b, p1, p2, p3b);
    }

    static Vector3 MirrorBefore(Vector3 p1, Vector3 p2) => p1 - (p2 - p1);
    static Vector3 MirrorAfter(Vector3 p1, Vector3 p2) => p2 + (p2 - p1);

    // A contact does nothing to a part, so it takes no contact hook at all.
    protected override void OnDestroyed()
    {
        treadmill = null;
        rigidbody = null;
    }
}
