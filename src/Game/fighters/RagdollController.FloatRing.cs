using Corvane.Engine;

namespace Corvane.Kerfuzz;

// The swim ring of water levels.
public partial class RagdollController
{
    /// The swim-ring template that <see cref="InitFloatRing"/> copies.
    public FloatRingParent? floatRingTemplate;
    /// The ring this fighter wears, if any.
    public FloatRingParent? floatRing;

    /// Gives the fighter a copy of its swim-ring template on its body. A fighter set up again keeps one ring: the
    /// old one goes.
    public void InitFloatRing()
    {
        var part = Body ?? Root;
        if (floatRingTemplate is null || !Alive(floatRingTemplate) || part is null)
        {
            Log.Warning($"{Name}: no swim-ring template or no body; no ring");
            return;
        }
        if (floatRing is not null && Alive(floatRing) && floatRing.SceneObject.IsAlive) DestroyImmediate(floatRing.SceneObject);
        var copy = SceneObject.Instantiate(floatRingTemplate.SceneObject);
        copy.Name = "FLOAT RING";
        floatRing = copy.GetComponent<FloatRingParent>();
        floatRing?.Init(part.Transform);
    }
}
