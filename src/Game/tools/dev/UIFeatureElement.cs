using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Internal.UI.Preview3D;

/// One slot of the feature preview: preview objects are placed under <see cref="objectToShowParent"/>.
public sealed class UIFeatureElement : Component
{
    public GlobalSavedListString? nextFeaturesUsed;
    public Camera? cam;
    public RawImage? rawImage;
    public Transform? objectToShowParent;
    public Text? title;

    /// Destroys every preview object placed under the holder.
    public void CleanChildOfObjectToShowParent()
    {
        if (objectToShowParent is null) return;
        var children = new List<Transform>(objectToShowParent.Children);
        foreach (var c in children) SUtil.DestroyIfInPlayMode(c.SceneObject);
    }

    /// Places nothing: what a preview shows is up to the scene.
    public void Show(SceneObject? toSpawn, bool isNext) { }

    /// The world box around the enabled renderers of the object and its children (in active objects); the empty box
    /// at the origin when none is enabled.
    public static Bounds GetBounds(SceneObject obj)
    {
        var renderers = obj.GetComponentsInChildren<MeshRenderer>();
        Log.Info("Renderer " + renderers.Count);
        var box = new Bounds(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        bool started = false;
        foreach (var r in renderers)
        {
            if (!r.Enabled) continue;
            if (!started) { box = r.Bounds; started = true; }
            else box.Encapsulate(r.Bounds);
        }
        return box;
    }
}
