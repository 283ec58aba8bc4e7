using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Kerfuzz;

/// One skin level of the upgradable arms: the parts an arm is made of, in which order they follow each other, and
/// the looks of the parts and of the hands.
[Serializable]
public sealed class ElementSkinUpgrade
{
    public List<SceneObject> armsObjects = new();
    public TEMPLATE_MODE templateOrder;
    public List<Material> armsMaterials = new();
    public List<Color> armsColors = new();
    public List<Material> handMaterials = new();
    public List<SceneObject> handObjectTemplates = new();
    public Vector3 armScale = Vector3.One;
    public Vector3 handScale = Vector3.One;
    public List<CvParticleSystem> particlesWhenTouchingFloorTemplates = new();
    public List<TrailRenderer> trailTemplates = new();
}
