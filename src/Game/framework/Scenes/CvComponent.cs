using Corvane.Engine;

namespace Corvane.Internal;

/// Base of the framework's components: the engine's component with a cached transform and an
/// overridable way to switch its object on and off.
public abstract class CvComponent : Component
{
    Transform? _transform;

    /// The object's transform, fetched once.
    public Transform transform => _transform ??= Transform;

    /// The same cached transform, under the name pooled objects use.
    public Transform cachedTransform => transform;

    public virtual void SetActive(bool b) => SceneObject.SetActive(b);

    public void InitTransform() => _transform = Transform;

    /// Fetches the transform again; true when the component has no live object any more.
    public bool transformIsNull
    {
        get
        {
            bool attached = Alive(this) && IsAttached && Alive(SceneObject);
            _transform = attached ? Transform : null;
            return _transform == null;
        }
    }

    bool IsAttached
    {
        get
        {
            try { _ = SceneObject; return true; }
            catch (InvalidOperationException) { return false; }
        }
    }
}

/// The interface components' variant; it adds nothing.
public abstract class CvUIComponent : CvComponent
{
}
