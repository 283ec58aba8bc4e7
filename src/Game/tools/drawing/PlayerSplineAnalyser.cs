using Corvane.Engine;
using Corvane.Engine.Geometry;
using MavrinPackages;

namespace Corvane.Lunder;

/// Keeps the target shape of the drawing phase and hands the player's finished drawings to the comparer; in loop
/// mode each comparison is followed by a new random target, a fresh copy of one of the templates. The copy it made
/// before is destroyed when a new target replaces it, so a long loop keeps one.
public sealed class PlayerSplineAnalyser : Component
{
    static PlayerSplineAnalyser? _instance;

    static PlayerSplineAnalyser() => EngineRuntime.Resetting += () => _instance = null;

    /// Kept for the scenes that fill it; nothing reads it.
    public List<Spline> SplinesToAnalysis = new();
    /// The target templates.
    public List<Spline> SplinesToAnalysisV2 = new();
    public SplineComparer? Comparer;
    /// The hint line.
    public LineRendererFromSpline? RendererFromSpline;
    /// Loop mode: a new random target after every comparison.
    public bool Loop;

    Spline? _current;
    bool _lastIsFailed;
    [NonSerialized] SceneObject? _copy;

    /// The published analyser, or the first one in the loaded scenes (then published).
    public static PlayerSplineAnalyser? Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = SceneObject.FindObjectOfType<PlayerSplineAnalyser>();
            return _instance;
        }
    }

    /// The target of the next comparison, or none.
    public Spline? Current => _current;
    /// The copy of a template that this analyser made last, while it lives.
    public SceneObject? CurrentCopy => Alive(_copy) ? _copy : null;

    protected override void OnCreated()
    {
        _instance = this;
        _lastIsFailed = false;
        RendererFromSpline?.Hide();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// A uniformly random template; none for an empty list.
    public Spline? GetRandomSpline() => SplinesToAnalysisV2.GetRandomValue();

    void ChangeDrawing(Spline? s)
    {
        if (Alive(_copy) && (s is null || s.SceneObject != _copy)) Destroy(_copy);
        _current = s;
        if (!_lastIsFailed || RendererFromSpline is null) return;
        RendererFromSpline.Spline = s;
        RendererFromSpline.Draw();
    }

    /// A copy of a random template becomes the target; an empty template list keeps the target as it is.
    void ChangeToRandomCopy()
    {
        if (GetRandomSpline() is not { } template)
        {
            Log.Warning($"PlayerSplineAnalyser on '{SceneObject.Name}' has no target templates; the target stays as it is.");
            return;
        }
        var copy = SceneObject.Instantiate(template.SceneObject);
        var spline = copy.GetComponent<Spline>();
        ChangeDrawing(spline);
        _copy = copy;
    }

    /// The player reached a drawing board: its spline becomes the target.
    public void OnReachedDrawingBoard(Spline s, bool isPlayer)
    {
        if (isPlayer) ChangeDrawing(s);
    }

    /// A finished drawing: the player's is compared with the target, which it uses up.
    public void CompareDrawings(Spline s, bool isPlayer)
    {
        if (!isPlayer || !Alive(_current)) return;
        if (Comparer is null)
        {
            Log.Warning($"PlayerSplineAnalyser on '{SceneObject.Name}' has no comparer; the drawing is not judged.");
            return;
        }
        Comparer.ReferenceSpline = _current;
        Comparer.ComparedSpline = s;
        RendererFromSpline?.Hide();
        _current = null;
        _lastIsFailed = true;
        Comparer.Compare();
        // A target set while the comparison ran keeps the mark: the hint line has shown it already.
        if (_current is null) _lastIsFailed = false;
        if (Loop) ChangeToRandomCopy();
    }

    /// The start button: loop mode on and a first random target.
    public void OnStartClicked()
    {
        Loop = true;
        ChangeToRandomCopy();
    }

    /// The race starts: no target, no loop, no hint.
    public void OnRaceStarted()
    {
        _current = null;
        Loop = false;
        RendererFromSpline?.Hide();
    }
}
