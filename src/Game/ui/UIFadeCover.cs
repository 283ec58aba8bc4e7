using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// The fade's cover drawn by the interface: a full-screen white image tinted with the fade colour,
/// under a canvas group, on a canvas above everything else.
public sealed class UIFadeCover : IFadeCover
{
    public const int SortingOrder = 32000;

    public readonly Canvas canvas;
    public readonly CanvasGroup canvasGroup;
    public readonly Image image;

    public UIFadeCover(Canvas canvas, CanvasGroup group, Image image)
    {
        this.canvas = canvas;
        canvasGroup = group;
        this.image = image;
    }

    /// Builds the cover's canvas under a persistent parent.
    public static UIFadeCover Create(Scene scene, string name = "CANVAS FADE")
    {
        var c = Ui.Canvas(scene, name, new Vector2(1920, 1080), 0.5f, SortingOrder);
        c.SceneObject.KeepAcrossLoads();
        var group = c.SceneObject.AddComponent<CanvasGroup>();
        var fill = Ui.Fill(c, "Hidder");
        var img = fill.SceneObject.AddComponent<Image>();
        img.Sprite = SpriteAtlas.White;
        img.Color = Color.Black;
        return new UIFadeCover(c, group, img);
    }

    public float Alpha { get => canvasGroup.Alpha; set => canvasGroup.Alpha = value; }
    public bool Interactable { get => canvasGroup.Interactable; set => canvasGroup.Interactable = value; }

    public bool BlocksRaycasts
    {
        get => canvasGroup.BlocksRaycasts;
        set { canvasGroup.BlocksRaycasts = value; image.RaycastTarget = value; }
    }

    public Color Color { get => image.Color; set => image.Color = value; }

    public bool Active
    {
        get => EngineObject.Alive(canvas) && canvas.SceneObject.ActiveSelf;
        set { if (EngineObject.Alive(canvas)) canvas.SceneObject.SetActive(value); }
    }
}
