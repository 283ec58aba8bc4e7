using Corvane.Engine;

namespace Corvane.Internal;

/// Base of the studio's components: a cached transform and an overridable way to switch the object on and off.
public abstract partial class CvComponent : Component
{
    [NonSerialized] Transform? _cachedTransform;

    public Transform cachedTransform => _cachedTransform ??= Transform;

    public virtual void SetActive(bool value) => SceneObject.SetActive(value);
}

/// Base of every component that lives on a template object.
public abstract class TemplateComponent : CvComponent
{
}
