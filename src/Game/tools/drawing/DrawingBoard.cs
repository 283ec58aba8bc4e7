/*
 * Builds a complete drawing board in code, as a tree of objects under one root, and keeps
 * references to the finished pieces. Build creates four event objects first, then hands the same
 * instances to the pieces that hold them and to the listeners that answer them, so stroke, coins,
 * analyser, comparer and plane are joined by events as well as direct references. A finished
 * drawing goes from the stroke's event to the analyser, which holds the comparer; the comparer
 * holds the event that the plane answers. The root is inactive during assembly and is switched on
 * last.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Lunder;

/// A drawing board with every drawing-phase piece wired as a scene would wire it: the pointer's strokes, the coins
/// they collect, the target's hint line, the analyser with the five target templates and its comparer, the plane
/// that flashes on each judged drawing, and the comparer's display of grids and scores beside the board. The board
/// faces −z: its plane is the world's x–y plane through <see cref="Build"/>'s position.
public sealed class DrawingBoard : Component
{
    public const int CoinCount = 4;
    /// <summary>
    /// Side of one comparison grid in world units. Display puts its columns 1.2 and its rows 1.3
    /// apart; with the 1.08 border that leaves gaps of 0.12 and 0.22, so a larger value soon makes
    /// grids overlap.
    /// </summary>
    public const float GridSize = 1f;

    public DrawingStroke? Stroke;
    public PlayerSplineAnalyser? Analyser;
    public SplineComparer? Comparer;
    public SplineComparerDebugMenu? DebugMenu;
    public LineRendererFromSpline? Hint;
    public DrawingCoinsHandler? Coins;
    public DrawingPlaneAnimationsHandler? Plane;
    /// <summary>
    /// The analyser receives these same splines, but through AddRange into its own list: adding to
    /// or removing from this list after Build does not change what it compares against.
    /// </summary>
    public List<Spline> Targets = new();

    /// <summary>
    /// Build makes new events for each board, so a stroke on one board does not trigger the coins,
    /// analyser or plane of another.
    /// </summary>
    public CvGameEvent? StrokeStarted, StrokeEnded;
    public CvGameEventSplineBool? DrawingFinished, ComparisonDone;

    static readonly Color Ink = new(0.16f, 0.12f, 0.3f), Frame = new(0.27f, 0.2f, 0.46f);
    static readonly Color StrokeColor = new(0.2f, 0.26f, 0.78f), HintColor = new(1f, 0.52f, 0.2f);

    public static DrawingBoard Build(Scene scene, Vector3 position)
    {
        var root = scene.Create("Drawing board");
        // Components are added before their fields are set, a listener before it has its event,
        // for example. Keep all wiring between this line and the final SetActive(true).
        root.SetActive(false);
        root.Transform.Position = position;
        var board = root.AddComponent<DrawingBoard>();
        board.StrokeStarted = new CvGameEvent { Name = "OnDrawingStrokeStarted" };
        board.StrokeEnded = new CvGameEvent { Name = "OnDrawingStrokeEnded" };
        board.DrawingFinished = new CvGameEventSplineBool { Name = "OnPlayerDrawingFinished" };
        board.ComparisonDone = new CvGameEventSplineBool { Name = "OnDrawingComparisonDone" };
        var half = DrawingTargets.WindowHalfSize;

        // The frame is 0.5 larger than the plane in both directions (0.7 against 0.2 of margin),
        // which leaves a visible rim of 0.25 on each side.
        var frame = Solid(root, "Frame", Primitives.RoundedBox(new Vector3(2 * half.X + 0.7f, 2 * half.Y + 0.7f, 0.3f), 0.3f, 3), new Material(Frame));
        // Smaller z is nearer the viewer. At z 0.1 and 0.3 thick, the frame's front is at -0.05,
        // behind the plane's front at -0.1.
        frame.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        frame.CastShadows = false;

        // The plane that flashes: its material turns green or red and back.
        var plane = Solid(root, "Plane", Primitives.RoundedBox(new Vector3(2 * half.X + 0.2f, 2 * half.Y + 0.2f, 0.2f), 0.2f, 3), new Material(Color.White));
        plane.CastShadows = false;
        var flashes = plane.SceneObject.AddComponent<DrawingPlaneAnimationsHandler>();
        flashes.PlaneMat = new Material(Color.White) { Name = "Drawing plane" };
        board.Plane = flashes;
        Listen(plane.SceneObject, board.ComparisonDone, flashes.OnDrawingDone);

        // The hint line, centred on the board, under the stroke.
        var hintObject = root.CreateChild("Hint");
        // Just 0.02 in front of the plane's face at -0.1; at or behind that depth the plane would
        // hide the line.
        hintObject.Transform.LocalPosition = new Vector3(0, 0, -0.12f);
        var hintLine = hintObject.CreateChild("Hint line").AddComponent<LineRenderer>();
        // Points are read in the hint object's space, so the line follows the board's position and
        // the offset above.
        hintLine.UseWorldSpace = false;
        hintLine.Loop = false;
        // Twice the width of the stroke, so the hint still shows on both sides of a stroke drawn
        // along its middle.
        hintLine.StartWidth = hintLine.EndWidth = 0.3f;
        hintLine.ColorGradient = ColorGradient.Solid(HintColor);
        var hint = hintObject.AddComponent<LineRendererFromSpline>();
        hint.LineRenderer = hintLine;
        hint.Animated = true;
        board.Hint = hint;

        var drawingLine = root.CreateChild("Drawing").AddComponent<LineRenderer>();
        drawingLine.StartWidth = drawingLine.EndWidth = 0.15f;
        drawingLine.ColorGradient = ColorGradient.Solid(StrokeColor);

        var drawn = root.CreateChild("Drawn shape").AddComponent<Spline>();
        var stroke = root.AddComponent<DrawingStroke>();
        stroke.Board = root.Transform;
        stroke.Drawing = drawingLine;
        stroke.DrawnSpline = drawn;
        stroke.OnStrokeStarted = board.StrokeStarted;
        stroke.OnStrokeEnded = board.StrokeEnded;
        stroke.OnDrawingFinished = board.DrawingFinished;
        board.Stroke = stroke;

        // The coins lie just in front of the board, in its plane.
        var coinsObject = root.CreateChild("Coins");
        coinsObject.Transform.LocalPosition = new Vector3(0, 0, -0.22f);
        var coins = coinsObject.AddComponent<DrawingCoinsHandler>();
        // The coins watch the same line that the stroke is given as its drawing.
        coins.Drawing = drawingLine;
        // The coins are created at the holder's origin, one on top of another; Build gives them no
        // positions.
        for (int i = 0; i < CoinCount; i++) coins.Coins.Add(Coin(coinsObject, i));
        Listen(coinsObject, board.StrokeStarted, coins.OnDrawingStart);
        Listen(coinsObject, board.StrokeEnded, coins.OnDrawingEnded);
        board.Coins = coins;

        // The frame ends at half.X + 0.35 and the display's back panel begins at its own origin,
        // so the gap between them is 0.55.
        board.DebugMenu = Display(root, new Vector3(half.X + 0.9f, 0, 0));
        var comparer = root.CreateChild("Comparer").AddComponent<SplineComparer>();
        comparer.DebugMenu = board.DebugMenu;
        comparer.OnComparisonDone = board.ComparisonDone;
        board.Comparer = comparer;

        board.Targets = DrawingTargets.CreateTemplates();
        var analyserObject = root.CreateChild("Analyser");
        var analyser = analyserObject.AddComponent<PlayerSplineAnalyser>();
        analyser.SplinesToAnalysisV2.AddRange(board.Targets);
        analyser.Comparer = comparer;
        analyser.RendererFromSpline = hint;
        // This listener is what joins the stroke to the analyser; neither holds a reference to the
        // other.
        var compare = analyserObject.AddComponent<CvGameEventListenerSplineBool>();
        compare.gameEvent = board.DrawingFinished;
        compare.Action.AddListener(analyser.CompareDrawings);
        board.Analyser = analyser;

        root.SetActive(true);
        return board;
    }

    static DrawingCoin Coin(SceneObject parent, int index)
    {
        var o = parent.CreateChild("Coin " + (index + 1));
        var coin = o.AddComponent<DrawingCoin>();
        var visual = o.CreateChild("Visual");
        var sprite = visual.AddComponent<SpriteRenderer>();
        sprite.Sprite = SpriteAtlas.Get("CoinUI");
        sprite.Size = new Vector2(0.78f);
        coin.Visual = visual;

        var fx = o.CreateChild("FX");
        var sparks = fx.AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.Duration = 0.6f;
        // With no steady rate and no looping, the burst below is the sole source of sparks, once
        // per play.
        sparks.RateOverTime = 0;
        sparks.Bursts.Add(new ParticleBurst(0, 14, 18));
        sparks.StartLifetime = new FloatRange(0.35f, 0.6f);
        sparks.StartSpeed = new FloatRange(1.6f, 3.2f);
        sparks.StartSize = new FloatRange(0.1f, 0.2f);
        sparks.StartColorPalette = new[] { new Color(1f, 0.86f, 0.25f), new Color(1f, 0.96f, 0.7f), Color.White };
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.15f;
        sparks.Drag = 2.5f;
        // Sparks already emitted stay where they are in the world if the coin moves.
        sparks.SimulationSpace = ParticleSpace.World;
        sparks.Sprite = ParticleSprite.Glow;
        sparks.Additive = true;
        sparks.SizeOverLifetime = new FloatCurve(1f, 0f);
        coin.FX = fx;
        return coin;
    }

    /// Four rows, one per normalisation: its name, the target's grid, the drawing's grid and the score.
    static SplineComparerDebugMenu Display(SceneObject root, Vector3 at)
    {
        var o = root.CreateChild("Comparison display");
        o.Transform.LocalPosition = at;
        var menu = o.AddComponent<SplineComparerDebugMenu>();
        var back = Solid(o, "Back", Primitives.RoundedBox(new Vector3(4.9f, 6.2f, 0.2f), 0.3f, 3), new Material(new Color(0.14f, 0.11f, 0.26f)));
        // Half of the 4.9 width, so the left edge falls at x = 0 and the columns below are
        // measured from it. Its front face is at z = 0, behind the captions and grids at -0.05.
        back.Transform.LocalPosition = new Vector3(2.45f, -0.1f, 0.1f);
        back.CastShadows = false;
        Caption(o, "TARGET", new Vector3(2.15f, 2.75f, -0.05f), 0.26f, new Color(1f, 0.8f, 0.55f));
        Caption(o, "DRAWING", new Vector3(3.35f, 2.75f, -0.05f), 0.26f, new Color(0.7f, 0.78f, 1f));
        string[] names = { "DEFAULT", "FIXED", "CENTRED", "SCALED" };
        // Even indices are target grids and odd ones drawing grids: row 2 fills 4 and 5. The order
        // of the names, these indices and the assignments after the loop must stay in step, or a
        // score appears beside the wrong normalisation.
        var grids = new SpriteRenderer[8];
        var labels = new WorldText[4];
        for (int row = 0; row < 4; row++)
        {
            // Rows sit at 1.85, 0.55, -0.75 and -2.05.
            float y = 1.85f - row * 1.3f;
            Caption(o, names[row], new Vector3(0.75f, y - 0.12f, -0.05f), 0.3f, new Color(0.85f, 0.82f, 0.95f));
            grids[2 * row] = Grid(o, new Vector3(2.15f, y, -0.05f));
            grids[2 * row + 1] = Grid(o, new Vector3(3.35f, y, -0.05f));
            labels[row] = Caption(o, "–", new Vector3(4.35f, y - 0.17f, -0.05f), 0.42f, Color.White);
        }
        (menu.DefaultTex1, menu.DefaultTex2, menu.FixeTex1, menu.FixeTex2) = (grids[0], grids[1], grids[2], grids[3]);
        (menu.CenteredTex1, menu.CenteredTex2, menu.ScaledCenteredTex1, menu.ScaledCenteredTex2) = (grids[4], grids[5], grids[6], grids[7]);
        (menu.DefaultText, menu.FixeText, menu.CenteredText, menu.ScaledText) = (labels[0], labels[1], labels[2], labels[3]);
        return menu;
    }

    static SpriteRenderer Grid(SceneObject parent, Vector3 at)
    {
        var border = parent.CreateChild("Grid border").AddComponent<SpriteRenderer>();
        // Slightly further from the viewer than the grid, so only the 0.04 that sticks out on each
        // side is seen.
        border.Transform.LocalPosition = at + new Vector3(0, 0, 0.02f);
        border.Sprite = SpriteAtlas.White;
        border.Color = new Color(0.55f, 0.5f, 0.7f);
        border.Size = new Vector2(GridSize + 0.08f);
        var grid = parent.CreateChild("Grid").AddComponent<SpriteRenderer>();
        grid.Transform.LocalPosition = at;
        // Each grid owns its texture, so the eight can show different contents. Point filtering
        // keeps the cells sharp when the small texture is enlarged.
        grid.Texture = new Texture2D(SplineComparer.GlobalMatrixPrecision, SplineComparer.GlobalMatrixPrecision)
        {
            Name = "Comparison grid", Filter = TextureFilter.Point, Wrap = TextureWrap.Clamp,
        };
        grid.Size = new Vector2(GridSize);
        return grid;
    }

    static WorldText Caption(SceneObject parent, string text, Vector3 at, float size, Color color)
    {
        var o = parent.CreateChild("Label " + text);
        o.Transform.LocalPosition = at;
        var t = o.AddComponent<WorldText>();
        t.Text = text;
        t.Size = size;
        t.Color = color;
        t.Outline = 0;
        // Keeps the text in the board's plane instead of turning it to the camera.
        t.FaceCamera = false;
        return t;
    }

    static MeshRenderer Solid(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var r = parent.CreateChild(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Each call adds its own listener component, so one object can answer several events, as the
    /// coins' holder does for stroke start and end.
    /// </summary>
    static void Listen(SceneObject on, CvGameEvent e, Action response)
    {
        var l = on.AddComponent<CvGameEventListener>();
        l.soGameEvent = e;
        l.response.AddListener(response);
    }

    static void Listen(SceneObject on, CvGameEventSplineBool e, Action<Spline, bool> response)
    {
        var l = on.AddComponent<CvGameEventListenerSplineBool>();
        l.gameEvent = e;
        l.Action.AddListener(response);
    }
}
