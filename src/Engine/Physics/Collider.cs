namespace Corvane.Engine;

/// Base of every physics shape component. The physics module fills in shapes, materials and body attachment.
public abstract class Collider : Component
{
}
