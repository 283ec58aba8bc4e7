namespace Corvane.Engine;

/// Surface response shared by colliders. Jitter2 keeps friction and restitution per body, so a compound body
/// takes the material of its first solid collider.
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "Physics Material";
    float _friction = 0.6f, _bounciness;

    public float Friction { get => _friction; set => _friction = value >= 0 ? value : throw new ArgumentException("Friction cannot be negative."); }
    /// 0 (no bounce) to 1 (elastic).
    public float Bounciness { get => _bounciness; set => _bounciness = Math.Clamp(value, 0f, 1f); }

    public PhysicsMaterial() { }
    public PhysicsMaterial(float friction, float bounciness) { Friction = friction; Bounciness = bounciness; }

    internal static readonly PhysicsMaterial Default = new();
}
