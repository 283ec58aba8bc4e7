using Corvane.Engine;

namespace Corvane.Internal;

/// The scene-facing half of the framework's base component: the transform cache that
/// can be refreshed and asked whether the object is gone.
public abstract partial class CvComponent
{
    /// The object's transform, fetched once (the same cache as <see cref="cachedTransform"/>).
    public Transform transform => cachedTransform;

    public void InitTransform() => _cachedTransform = Transform;

    /// Fetches the transform again; true when the component has no live object any more.
    public bool transformIsNull
    {
        get
        {
            _cachedTransform = Alive(this) && HasLiveObject() ? Transform : null;
            return _cachedTransform == null;
        }
    }

    bool HasLiveObject()
    {
        try { return Alive(SceneObject); }
        catch (InvalidOperationException) { return false; }
    }
}

/// The interface components' variant; it adds nothing.
public abstract class CvUIComponent : CvComponent
{
}
