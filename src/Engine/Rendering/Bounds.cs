/*
 * Stores a box as two corners and derives centre, size and extents from them on each read, so the
 * corners are the only state. The tests and growth work axis by axis and rely on Min not exceeding
 * Max, which the constructor does not check. The struct is mutable, so Encapsulate changes just
 * the copy it is called on.
 */
using System.Numerics;

namespace Corvane.Engine.Rendering;

/// An axis-aligned box.
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Min, Max;

    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size / 2, center + size / 2);

    public readonly Vector3 Center => (Min + Max) / 2;
    public readonly Vector3 Size => Max - Min;
    public readonly Vector3 Extents => (Max - Min) / 2;

    /// <summary>
    /// Growth starts from the current corners: a default box is the point at the origin, so the
    /// origin stays inside the result.
    /// </summary>
    public void Encapsulate(Vector3 p) { Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p); }
    public void Encapsulate(Bounds b) { Min = Vector3.Min(Min, b.Min); Max = Vector3.Max(Max, b.Max); }

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    /// <summary>
    /// The comparisons are inclusive, so boxes that only share a face intersect.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// The box that holds this one after the given transform (corners transformed, then boxed).
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        // Arvo's method: the centre moves, the extents add up by absolute matrix entries.
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Row 1 is where the local x axis lands; absolute values keep opposite signs from
        // cancelling. Turned 45° about z, extents (1, 1, 1) become about (1.41, 1.41, 1).
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        var ext = x + y + z;
        return new Bounds(c - ext, c + ext);
    }

    public readonly bool Equals(Bounds o) => Min == o.Min && Max == o.Max;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(min {Min}, max {Max})";
}
