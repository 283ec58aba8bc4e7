using System.Numerics;

namespace Corvane.Engine;

// Temporary minimal version; replaced by the full maths module.
public static class Math3D
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
    public static Vector3 ToEuler(Quaternion q) => Vector3.Zero;
    public static Quaternion AngleAxis(float deg, Vector3 axis) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), deg * Deg2Rad);
    public static Quaternion LookRotation(Vector3 f, Vector3 up) => Quaternion.Identity;
    public static Quaternion FromToRotation(Vector3 a, Vector3 b) => Quaternion.Identity;
}
