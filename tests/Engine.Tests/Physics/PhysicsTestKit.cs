/*
 * Gives the physics tests their common scene pieces and a listener that records what happens to
 * them. Kit creates floors, boxes and balls in the scene it is handed and returns the object or
 * body for further setup. HitRecorder is added to an object to count its contact and overlap
 * events, and tests read its public fields after running the host.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Simulation;

/// Small builders shared by the physics tests.
internal static class Kit
{
    /// <summary>
    /// Here y is the height of the top surface, so the one-unit-thick box is centred half a unit
    /// lower. It reaches 20 units from the origin along x and z.
    /// </summary>
    public static SceneObject Floor(Scene s, float y = 0, int layer = 0)
    {
        var o = s.Create("Floor", layer);
        o.Transform.Position = new Vector3(0, y - 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return o;
    }

    /// <summary>
    /// The position is the box's centre, so a default unit box at y = 0.5 just rests on a floor at
    /// 0.
    /// </summary>
    public static Rigidbody Box(Scene s, string name, Vector3 at, Vector3? size = null, float mass = 1, int layer = 0)
    {
        var o = s.Create(name, layer);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Ball(Scene s, string name, Vector3 at, float radius = 0.5f, int layer = 0)
    {
        var o = s.Create(name, layer);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Gives the rotation angle from 0 to 180, using w = cos(angle / 2): w = 0.7071 gives 90. The
    /// absolute value is needed because q and -q are the same rotation, and the clamp because
    /// rounding could push w just past 1, where Acos returns NaN.
    /// </summary>
    public static float AngleDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return 2f * MathF.Acos(System.Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
    }
}

/// Counts every contact and overlap hook it receives.
public sealed class HitRecorder : Component
{
    public int ContactEnters, ContactStays, ContactExits, OverlapEnters, OverlapStays, OverlapExits;
    /// <summary>
    /// Names in order of arrival, from contact enters and overlap enters alike; something that
    /// leaves and comes back is listed again.
    /// </summary>
    public readonly List<string> Touched = new();
    /// <summary>
    /// Updated by enters and stays but not by exits, so it outlives the contact. LastThisCollider
    /// changes on enters only.
    /// </summary>
    public Contact? LastContact;
    public Collider? LastThisCollider;
    public Action<Contact>? OnEnter;

    protected internal override void OnContactEnter(Contact c)
    {
        // OnEnter runs last, so a callback already sees the new count, name and contact.
        ContactEnters++; Touched.Add(c.Collider!.Name); LastThisCollider = c.ThisCollider; LastContact = c; OnEnter?.Invoke(c);
    }
    protected internal override void OnContactStay(Contact c) { ContactStays++; LastContact = c; }
    protected internal override void OnContactExit(Contact c) => ContactExits++;
    protected internal override void OnOverlapEnter(Collider other) { OverlapEnters++; Touched.Add(other.Name); }
    protected internal override void OnOverlapStay(Collider other) => OverlapStays++;
    protected internal override void OnOverlapExit(Collider other) => OverlapExits++;
}
