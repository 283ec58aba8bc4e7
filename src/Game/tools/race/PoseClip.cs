using Corvane.Engine;

namespace Corvane.Lunder;

/// An animation clip for authoring: its length and how it poses an object at a time within it.
public sealed class PoseClip
{
    public string Name = "Clip";
    public float Length = 1f;
    /// Poses the object (and its children) as the clip has it at the time.
    public Action<SceneObject, float>? Sample;

    public void SampleAnimation(SceneObject target, float time) => Sample?.Invoke(target, time);
}
