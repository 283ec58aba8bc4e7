using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz;

/// The indicators of a level's fighters: the over-head object with the direction arrow on the ground (kept for the
/// player's fighter) and the off-screen marker on the screen border (kept for the others), and the identity label's
/// anchor.
public static class FighterIndicators
{
    public static readonly Vector2 Reference = new(1920, 1080);
    public static readonly Vector2 MarkerSize = new(92, 92);

    /// The screen canvas the off-screen markers move on, one per level scene.
    public static Canvas BuildRadarCanvas(Scene scene) => Ui.Canvas(scene, "CANVAS RADAR", Reference, 0.5f, 14);

    /// The direction arrow: a ring and an arrow lying on the ground, turned about the vertical by its container.
    public static UIArrowPlayer BuildArrow(SceneObject parent)
    {
        var arrowObject = parent.CreateChild("Arrow player");
        var container = arrowObject.CreateChild("Arrow container");
        var canvasObject = container.CreateChild("Arrow canvas", new RectTransform());
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)canvasObject.Transform;
        rt.SizeDelta = new Vector2(200, 200);
        rt.LocalScale = new Vector3(0.012f);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);   // lying on the ground
        var circle = Ui.Image(canvas, "Circle", "Ring", new Color(1f, 1f, 1f, 0.7f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120));
        var arrowImage = Ui.Image(canvas, "Arrow", "Arrow", new Color(1f, 1f, 1f, 0.9f), new Vector2(0.5f), new Vector2(0, 70), new Vector2(70, 70));
        arrowImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);   // the icon points right
        circle.RaycastTarget = arrowImage.RaycastTarget = false;
        var arrow = arrowObject.AddComponent<UIArrowPlayer>();
        arrow.circle = circle;
        arrow.arrow = arrowImage;
        arrow.arrowContainer = container.Transform;
        return arrow;
    }

    /// Hangs the over-head object on a fighter: its arrow (the player) or its off-screen marker on the radar canvas
    /// (the others), stepped by the per-frame relay.
    public static ParentUI Attach(RagdollController fighter, Canvas? radarCanvas, CvGameEventBool? onUpdate, GlobalBool? hideUIIO)
    {
        var o = fighter.SceneObject.CreateChild("PARENT UI");
        o.SetActive(false);
        var arrow = BuildArrow(o);
        arrow.SceneObject.SetActive(false);
        UIiORadar? radar = null;
        if (radarCanvas is not null && fighter is not PlayerThrower)
        {
            var ro = o.CreateChild("Radar");
            ro.SetActive(false);
            radar = ro.AddComponent<UIiORadar>();
            radar.canvasRect = radarCanvas.RectTransform;
            radar.hideUIIO = hideUIIO;
            var container = Ui.Rect(radarCanvas, "Marker " + fighter.Name, new Vector2(0.5f), Vector2.Zero, MarkerSize);
            // The pointer's tip sits on the marker's point (the screen border), its round badge in the fighter's
            // colour inside the screen; the container turns it toward the fighter.
            var pointer = Ui.Rect(container, "Pointer", new Vector2(0.5f), Vector2.Zero, MarkerSize);
            var ink = new Color(0.08f, 0.06f, 0.16f, 0.9f);
            float badge = MarkerSize.X * 0.62f, tip = MarkerSize.X * 0.34f;
            var at = new Vector2(0, -tip - badge / 2f + 6f);
            var tipBack = Ui.Image(pointer, "Tip outline", "Play", ink, new Vector2(0.5f), new Vector2(0, -tip / 2f), new Vector2(tip + 12, tip + 16));
            tipBack.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var tipImage = Ui.Image(pointer, "Tip", "Play", fighter.color, new Vector2(0.5f), new Vector2(0, -tip / 2f - 2f), new Vector2(tip, tip + 4));
            tipImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var back = Ui.Image(pointer, "Badge outline", "Circle", ink, new Vector2(0.5f), at, new Vector2(badge + 12, badge + 12));
            var image = Ui.Image(pointer, "Badge", "Circle", fighter.color, new Vector2(0.5f), at, new Vector2(badge, badge));
            var shine = Ui.Image(pointer, "Badge shine", "Circle", new Color(1f, 1f, 1f, 0.35f), new Vector2(0.5f), at + new Vector2(-badge * 0.16f, badge * 0.16f), new Vector2(badge * 0.3f, badge * 0.3f));
            foreach (var img in new[] { tipBack, tipImage, back, image, shine }) img.RaycastTarget = false;
            pointer.SceneObject.SetActive(false);
            radar._container = container;
            radar.arrow = image;
            radar.arrowGO = pointer.SceneObject;
            if (onUpdate is not null) EventBindings.Bind(ro, onUpdate, radar.ONUpdate);
        }
        var label = o.CreateChild("Label anchor");
        var p = o.AddComponent<ParentUI>();
        p.arrowPlayer = arrow;
        p.radar = radar;
        p.labelAnchor = label.Transform;
        p.Hide_UI_IO = hideUIIO;
        p.health = fighter._health;
        o.SetActive(true);
        if (fighter is PlayerThrower player) player.arrowPlayer = p.arrowPlayer;
        if (fighter is OpponentThrower opponent) opponent.uiArrow = p.radar;
        return p;
    }
}
