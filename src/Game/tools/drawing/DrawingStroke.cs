using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Lunder;

/// Draws with the pointer on a board: a press on the board starts a stroke, dragging lays world points on it into the
/// <see cref="Drawing"/> line, and the release turns the stroke into <see cref="DrawnSpline"/> in the targets'
/// coordinates (board x → x, board y → z, the board's centre on the window's centre) and hands it on as the
/// player's drawing.
public sealed class DrawingStroke : Component
{
    /// Points closer than this to the last one are not laid.
    public const float MinSpacing = 0.05f;

    /// The board's plane: its local x–y plane, centred on its origin.
    public Transform? Board;
    /// Half the board's size in its local units; a stroke keeps inside it.
    public Vector2 HalfSize = DrawingTargets.WindowHalfSize;
    /// Where the board's centre lies in the targets' coordinates, as (x, z).
    public Vector2 WindowCentre = DrawingTargets.WindowCentre;
    /// How far in front of the board's plane the stroke is laid (along the board's −z, towards the viewer).
    public float Lift = 0.16f;
    /// The stroke being drawn, in world positions.
    public LineRenderer? Drawing;
    /// Rewritten by every stroke that ends.
    public Spline? DrawnSpline;
    public Camera? Camera;

    public CvGameEvent? OnStrokeStarted;
    public CvGameEvent? OnStrokeEnded;
    /// Raised with the drawn spline and true (the player's) when a stroke of at least two points ends.
    public CvGameEventSplineBool? OnDrawingFinished;

    bool _drawing;
    readonly List<Vector3> _shape = new();

    public bool IsDrawing => _drawing;

    protected override void OnFrame()
    {
        if (Board is null || Drawing is null) return;
        if (!_drawing)
        {
            if (Input.GetPointerDown() && !EventSystem.IsPointerOverUI() && PointOnBoard(Input.PointerPosition, clamp: false) is { } start)
                Begin(start);
            return;
        }
        if (PointOnBoard(Input.PointerPosition, clamp: true) is { } p) Extend(p);
        if (!Input.GetPointer()) End();
    }

    /// The board point (local x, y) under a screen position; outside the board none, or the nearest edge point.
    public Vector2? PointOnBoard(Vector2 screen, bool clamp)
    {
        var cam = Alive(Camera) ? Camera : Camera.Main;
        if (cam is null || Board is null) return null;
        var ray = cam.ScreenPointToRay(screen);
        var n = Board.Forward;
        float along = Vector3.Dot(ray.Direction, n);
        if (MathF.Abs(along) < 1e-6f) return null;
        float t = Vector3.Dot(Board.Position - ray.Origin, n) / along;
        if (t < 0) return null;
        var local = Board.InverseTransformPoint(ray.Origin + ray.Direction * t);
        var p = new Vector2(local.X, local.Y);
        if (clamp) return Vector2.Clamp(p, -HalfSize, HalfSize);
        return MathF.Abs(p.X) <= HalfSize.X && MathF.Abs(p.Y) <= HalfSize.Y ? p : null;
    }

    void Begin(Vector2 p)
    {
        _drawing = true;
        _shape.Clear();
        Drawing!.ClearPositions();
        Lay(p);
        OnStrokeStarted?.Raise();
    }

    void Extend(Vector2 p)
    {
        var last = _shape[^1];
        if (Vector2.Distance(new Vector2(last.X - WindowCentre.X, last.Z - WindowCentre.Y), p) < MinSpacing) return;
        Lay(p);
    }

    void Lay(Vector2 p)
    {
        _shape.Add(new Vector3(p.X + WindowCentre.X, 0, p.Y + WindowCentre.Y));
        Drawing!.AddPosition(Board!.TransformPoint(new Vector3(p.X, p.Y, -Lift)));
    }

    void End()
    {
        _drawing = false;
        OnStrokeEnded?.Raise();
        if (_shape.Count < 2 || DrawnSpline is null) return;
        DrawnSpline.SetPoints(_shape, smooth: false);
        OnDrawingFinished?.Raise(DrawnSpline, true);
    }
}
