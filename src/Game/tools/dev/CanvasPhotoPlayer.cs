using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// Shows a photo over the 3-D view while the chosen renderers are hidden.
public sealed class CanvasPhotoPlayer : Component
{
    /// The photo's canvas object.
    public SceneObject? canvas;
    public RawImage? imagePhoto;
    public List<MeshRenderer> _renderersToHide = new();

    public void ChangePhotoAndHide3dRenderer(Texture2D texturePhoto)
    {
        foreach (var r in _renderersToHide)
            if (EngineObject.Alive(r)) r.Enabled = false;
        canvas?.SetActive(true);
        if (imagePhoto is not null && texturePhoto is not null) imagePhoto.Texture = UiTexture.From(texturePhoto, "Photo");
    }

    public void HidePhoto()
    {
        foreach (var r in _renderersToHide)
            if (EngineObject.Alive(r)) r.Enabled = true;
        canvas?.SetActive(false);
    }
}
