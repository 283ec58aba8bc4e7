using System.Numerics;

namespace Corvane.Engine.UI;

/// Short-hands for building interface trees in code: scenes read as a list of what is on screen.
public static class Ui
{
    /// A screen canvas scaled to a reference resolution (match 0 = width, 1 = height).
    public static Canvas Canvas(Scene scene, string name, Vector2 referenceResolution, float match = 0.5f, int sortingOrder = 0)
    {
        var o = new SceneObject(name, new RectTransform(), scene);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        var s = o.AddComponent<CanvasScaler>();
        s.ReferenceResolution = referenceResolution;
        s.MatchWidthOrHeight = match;
        c.FitScreen();
        return c;
    }

    /// An empty rectangle under a parent, anchored at a point of the parent (0..1) with a size.
    public static RectTransform Rect(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.SceneObject.CreateChild(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.Set(anchor, anchor, pivot ?? new Vector2(0.5f), position, size);
        return rt;
    }

    /// A rectangle stretched over its parent, inset by margins.
    public static RectTransform Fill(Component parent, string name, float inset = 0)
    {
        var o = parent.SceneObject.CreateChild(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image Image(Component parent, string name, string? sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        if (sprite is not null)
        {
            img.Sprite = SpriteAtlas.Get(sprite);
            if (img.Sprite is null) Log.Warning($"Ui: no sprite named '{sprite}'.");
            else if (img.Sprite.Border != Vector4.Zero) img.Type = ImageType.Sliced;
        }
        return img;
    }

    public static Text Label(Component parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name, anchor, position, box);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        return t;
    }

    /// A rounded button with a label and a soft darker outline, pressed with a scale transition.
    public static Button Button(Component parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 40)
    {
        var img = Image(parent, name, "RoundedRect", color, anchor, position, size);
        var b = img.SceneObject.AddComponent<Button>();
        b.Transition = Transition.Scale;
        var shade = img.SceneObject.AddComponent<Gradient>();
        shade.Top = Color.White;
        shade.Bottom = new Color(0.82f, 0.82f, 0.86f);
        var t = Label(img, "Label", label, fontSize, Color.White, new Vector2(0.5f), Vector2.Zero, size);
        var o = t.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0, 0, 0, 0.35f);
        o.EffectDistance = new Vector2(2, -2);
        return b;
    }
}
