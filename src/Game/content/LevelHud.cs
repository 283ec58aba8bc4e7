/*
 * Builds the level's HUD objects in code and hands them to the game manager. Build is the entry
 * point: it creates the canvases and the crown, fills in their components' fields and binds the
 * timer and crown to the start, completion and game-over events. Two helpers run later through
 * delegates: MakeBar, which the energy canvas holds as its bar factory, and LastSeconds, which
 * reacts to the values the timer shows. The class itself holds only constants, so all live state
 * sits in the created components.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.UI;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// The in-level HUD of a game scene: the energy grid at the top left, the timer at the top centre and the 3-D crown
/// (timer mode only), and the "Searching for opponents" text of the fake search.
public static class LevelHud
{
    /// <summary>
    /// The canvases built in this class share this layout size, so the offsets and sizes below are
    /// in 1920 by 1080 units.
    /// </summary>
    static readonly Vector2 Reference = new(1920, 1080);
    static readonly Color White = new(1f, 1f, 1f, 1f);
    static readonly Color Ink = new(0.07f, 0.06f, 0.14f, 0.9f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f);
    /// <summary>
    /// The grid cell, the grid's width and the layers inside MakeBar all derive from this size, but
    /// the grid's height does not.
    /// </summary>
    public static readonly Vector2 BarSize = new(340, 46);

    /// <summary>
    /// Sets radarCanvas, canvasEnergy, canvasTextStartFakeMulti and, if it survives creation, crown
    /// on the game manager. The timer is not stored there; the bound events drive it.
    /// </summary>
    public static void Build(Scene scene, GameManager gm, CvGameEventBool gameHasStarted, CvGameEventIntBoolInt levelCompleted, CvGameEventString gameOverWhy)
    {
        // Can still be null when neither source is set, hence the null-conditional read of
        // hideUIIO below.
        var tuning = gm.globalVariables ?? GlobalVariables.instance;
        gm.radarCanvas = FighterIndicators.BuildRadarCanvas(scene);

        // ---- energy grid ----
        var energyCanvas = Ui.Canvas(scene, "CANVAS ENERGY", Reference, 0.5f, 15);
        var group = energyCanvas.SceneObject.AddComponent<CanvasGroup>();
        // Hangs from the top left corner, 40 in and 172 down. Seven bars need 7 × 46 + 6 × 14 =
        // 406 of the 440 height; an eighth would need 466.
        var grid = Ui.Rect(energyCanvas, "Grid", new Vector2(0f, 1f), new Vector2(40, -172), new Vector2(BarSize.X, 440), new Vector2(0f, 1f));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = BarSize;
        layout.Spacing = new Vector2(0, 14);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 1;
        var energy = energyCanvas.SceneObject.AddComponent<CanvasEnergy>();
        energy.grid = grid;
        energy.canvas = energyCanvas;
        energy.canvasGroup = group;
        energy.hideUIIO = tuning?.hideUIIO;
        // Hands over the method, not a bar: the energy canvas decides when bars are made, while
        // their look stays in this class.
        energy.makeBar = MakeBar;
        var crownIcon = Ui.Image(energyCanvas, "Crown icon", "Crown", White, new Vector2(1f, 0.5f), new Vector2(-2, 26), new Vector2(72, 72));
        crownIcon.RaycastTarget = false;
        crownIcon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
        energy.crownIcon = crownIcon.RectTransform;
        gm.canvasEnergy = energy;

        // ---- timer mode: the countdown and the crown ----
        var timerCanvas = Ui.Canvas(scene, "CANVAS TIMER", Reference, 0.5f, 16);
        var pill = Ui.Image(timerCanvas, "Timer", "RoundedRect", new Color(0f, 0f, 0f, 0.42f), new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(230, 116));
        pill.RaycastTarget = false;
        var text = Label(pill, "Seconds", "60", 92, White, new Vector2(0.5f), Vector2.Zero, new Vector2(220, 110));
        var timer = timerCanvas.SceneObject.AddComponent<CanvasTimer>();
        timer.timerText = text;
        timer.content = pill.SceneObject;
        timer.onTimerValue = new CvGameEventInt { Name = "onTimerValue" };
        timer.onTimerDone = new CvGameEvent { Name = "onTimerDone" };
        timer.shown += s => LastSeconds(text, pill, s);
        Bind(timerCanvas.SceneObject, gameHasStarted, timer.OnGameStarted);
        Bind(timerCanvas.SceneObject, levelCompleted, timer.LevelCompleted);

        var crownObject = scene.Create("CROWN");
        var model = crownObject.CreateChild("Crown model");
        BuildCrownModel(model);
        // Only the model child is switched off. The Crown component goes on the parent, which
        // stays active, so it can show the model later through myModel.
        model.SetActive(false);
        var crown = crownObject.AddComponent<Crown>();
        crown.myModel = model.Transform;
        // A crown that is already destroyed by now is neither bound to events nor shared, so the
        // timer, energy canvas and game manager keep the crown value they had.
        if (crown.IsAlive)
        {
            Bind(crownObject, levelCompleted, crown.LevelCompleted);
            Bind(crownObject, gameOverWhy, crown.OnGameOver);
            Bind(crownObject, gameHasStarted, crown.OnGameStarted);
            timer.crown = crown;
            energy.crown = crown;
            gm.crown = crown;
        }

        // ---- the fake search's text ----
        var searchCanvas = Ui.Canvas(scene, "CANVAS TEXT START FAKE MULTI", Reference, 0.5f, 30);
        var search = searchCanvas.SceneObject.AddComponent<CanvasTextStartFakeMulti>();
        search.labelText = Label(searchCanvas, "Text", "Searching for opponents", 150, White, new Vector2(0.5f), new Vector2(0, 130), new Vector2(1800, 200), 6);
        gm.canvasTextStartFakeMulti = search;
    }

    static Text Label(Component parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box, float outline = 4)
    {
        var l = Ui.Label(parent, name, text, size, color, anchor, pos, box);
        var o = l.SceneObject.AddComponent<Outline>();
        o.EffectColor = Ink;
        o.EffectDistance = new Vector2(outline, -outline);
        return l;
    }

    /// The last ten seconds turn the number red and pulse it once a second.
    static void LastSeconds(Text text, Image pill, int seconds)
    {
        // 11 shows white, 10 to 1 show red with a pulse, and 0 stays red without one. Both colours
        // are set on each call, so a timer that goes back above ten turns white again.
        bool hurry = seconds <= 10;
        text.Color = hurry ? new Color(1f, 0.35f, 0.35f) : White;
        pill.Color = hurry ? new Color(0.35f, 0f, 0.05f, 0.55f) : new Color(0f, 0f, 0f, 0.42f);
        if (!hurry || seconds <= 0) return;
        var t = text.Transform;
        // Ends a pulse still running, so two tweens never pull on the same scale; the next line
        // then restarts from 1.35.
        Tweens.Kill(t);
        t.LocalScale = new Vector3(1.35f);
        t.TweenScale(1f, 0.35f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// One bar: a white frame, the darker back, the pale trail of recent losses and the fill, both growing from the left.
    static UI3DHealthBar MakeBar(CanvasEnergy energy)
    {
        // Layers nest as frame, back, then trail and fill side by side, with the shine inside the
        // fill.
        var rt = Ui.Rect(energy, "Health bar", new Vector2(0f, 1f), Vector2.Zero, BarSize);
        var bar = rt.SceneObject.AddComponent<UI3DHealthBar>();
        var frame = Ui.Image(bar, "Frame", "RoundedRectSmall", new Color(1f, 1f, 1f, 0.95f), new Vector2(0.5f), Vector2.Zero, BarSize);
        frame.RaycastTarget = false;
        var back = Ui.Image(frame, "Back", "RoundedRectSmall", Ink, new Vector2(0.5f), Vector2.Zero, BarSize - new Vector2(8, 8));
        back.RaycastTarget = false;
        // The back is 332 by 38 and this is 326 by 32, so starting trail and fill at x = 3 leaves
        // an even margin of 3 on all sides.
        var inner = BarSize - new Vector2(14, 14);
        var trail = Ui.Image(back, "Trail", "RoundedRectSmall", new Color(1f, 1f, 1f, 0.85f), new Vector2(0f, 0.5f), new Vector2(3, 0), inner);
        // With the pivot on the left edge, as for the fill below, a change of width keeps the left
        // end in place.
        trail.RectTransform.Pivot = new Vector2(0f, 0.5f);
        trail.RaycastTarget = false;
        var fill = Ui.Image(back, "Fill", "RoundedRectSmall", White, new Vector2(0f, 0.5f), new Vector2(3, 0), inner);
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        fill.RaycastTarget = false;
        // The Set call that follows replaces this placement: the shine stretches along the fill's
        // top edge, 8 narrower than the fill, so it follows the fill's width. At 326 it is 318
        // wide.
        var shine = Ui.Image(fill, "Shine", "RoundedRectSmall", new Color(1f, 1f, 1f, 0.28f), new Vector2(0.5f, 1f), new Vector2(0, -5), new Vector2(inner.X - 8, 8));
        ((RectTransform)shine.Transform).Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(-8, 8));
        shine.RaycastTarget = false;
        bar.imageBack = back;
        bar.imageFillAmount = fill;
        return bar;
    }

    /// The gold crown: a band with five points, each topped by a ball.
    static void BuildCrownModel(SceneObject crownModel)
    {
        // The model's own scale is the crown's pop-in; the shape inside carries the size and the slow turn.
        var model = crownModel.CreateChild("Shape");
        var gold = new Material(Gold) { Name = "Crown gold" };
        var gem = new Material(new Color(0.95f, 0.2f, 0.35f)) { Name = "Crown gem" };
        // Positions and scales are relative to the Shape object, so its final scale of 1.6
        // enlarges the whole crown evenly.
        void Piece(string name, Mesh mesh, Material m, Vector3 pos, Vector3 scale)
        {
            var o = model.CreateChild(name);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalScale = scale;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = m;
        }
        Piece("Band", Primitives.Cylinder(0.32f, 0.22f, 28), gold, Vector3.Zero, Vector3.One);
        for (int i = 0; i < 5; i++)
        {
            // Spaces the points 72 degrees apart on a circle of radius 0.27: point 0 is at x 0.27,
            // z 0, and point 1 at about x 0.083, z 0.257.
            float a = i * MathF.Tau / 5f;
            var at = new Vector3(MathF.Cos(a) * 0.27f, 0.2f, MathF.Sin(a) * 0.27f);
            Piece($"Point {i + 1}", Primitives.Box(1f), gold, at, new Vector3(0.1f, 0.26f, 0.1f));
            // A point reaches from y 0.07 to 0.33. The ball's centre is at 0.36 with radius 0.065,
            // so it dips to 0.295 and overlaps the tip without a gap.
            Piece($"Ball {i + 1}", Primitives.Sphere(0.065f, 12, 8), gold, at + new Vector3(0, 0.16f, 0), Vector3.One);
        }
        Piece("Gem", Primitives.Sphere(0.07f, 12, 8), gem, new Vector3(0, 0.02f, -0.31f), Vector3.One);
        model.Transform.LocalScale = new Vector3(1.6f);
        // One full turn takes 3 seconds and repeats without end. Linear easing keeps the speed
        // constant where one turn meets the next.
        model.Transform.TweenRotate(new Vector3(0, 360, 0), 3f, RotateMode.Incremental).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }
}
