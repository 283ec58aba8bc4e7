/*
 * Draws a joystick's touch state as three UI images. Create builds the canvas and the images once
 * and stores the joystick. From then on OnLateFrame polls the joystick's DebugView, hides the
 * images when there is no touch, and otherwise moves and sizes them through Place.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;


namespace Corvane.Kerfuzz;

/// With --dev: draws the invisible floating joystick's base, dead zone and thumb.
public sealed class JoystickOverlay : Component
{
    public CvJoystickInterface? joystick;
    RectTransform? _base, _dead, _thumb;

    public static JoystickOverlay Create(Scene scene, CvJoystickInterface joystick)
    {
        var o = new SceneObject("CANVAS JOYSTICK DEBUG", new RectTransform(), scene);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = 20;
        var overlay = o.AddComponent<JoystickOverlay>();
        overlay.joystick = joystick;
        overlay._base = Ring(c, "Base", new Color(1f, 1f, 1f, 0.55f), "Ring");
        overlay._dead = Ring(c, "Dead zone", new Color(1f, 0.4f, 0.4f, 0.6f), "Ring");
        overlay._thumb = Ring(c, "Thumb", new Color(1f, 1f, 1f, 0.8f), "Circle");
        return overlay;
    }

    static RectTransform Ring(Canvas c, string name, Color color, string sprite)
    {
        var img = Ui.Image(c, name, sprite, color, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        // The images sit right under the finger, so as raycast targets they could catch the touch
        // meant for the game.
        img.RaycastTarget = false;
        // Anchoring to the bottom left corner with a centred pivot makes AnchoredPosition the
        // image's centre measured from that corner, which Place relies on.
        img.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        return img.RectTransform;
    }

    protected override void OnLateFrame()
    {
        if (joystick is null || _base is null || _dead is null || _thumb is null) return;
        var v = joystick.DebugView;
        _base.SceneObject.SetActive(v.Touching);
        _dead.SceneObject.SetActive(v.Touching);
        _thumb.SceneObject.SetActive(v.Touching);
        if (!v.Touching) return;
        float h = Screen.Height;
        // Flips y for the bottom-left anchor: at height 1080, a base at 300 lands at 780.
        var basePos = new Vector2(v.Base.X, h - v.Base.Y);
        var thumbPos = new Vector2(v.Thumb.X, h - v.Thumb.Y);
        Place(_base, basePos, v.Radius * 2);
        Place(_dead, basePos, v.DeadRadius * 2);
        // Never below 24: radius 100 gives 50, radius 40 gives 24 instead of 20.
        Place(_thumb, thumbPos, Math.Max(24f, v.Radius * 0.5f));
    }

    static void Place(RectTransform rt, Vector2 at, float size)
    {
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(size, size);
    }
}
