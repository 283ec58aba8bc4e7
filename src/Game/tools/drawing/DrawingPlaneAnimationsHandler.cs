using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;

namespace Corvane.Lunder;

/// Flashes the drawing plane green when a drawing passes, and red with a punch of its scale when it fails. A new
/// flash completes the running one first, so a cut-short fail still puts the plane's scale back.
public sealed class DrawingPlaneAnimationsHandler : Component
{
    const int Vibrato = 10;
    const float Elasticity = 1f;
    const float Power = 0.1f;
    public const float FlashSeconds = 0.3f;

    public static readonly Color Pass = new(0, 1, 0, 1), Fail = new(1, 0, 0, 1);

    /// The plane's material, recoloured by the flashes.
    public Material? PlaneMat;

    MeshRenderer? _renderer;
    TweenHandle _anim;
    Vector3 _defaultScale;

    public bool IsFlashing => _anim.IsActive;

    protected override void OnCreated()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer is null || PlaneMat is null) return;
        _renderer.SharedMaterial = PlaneMat;
        PlaneMat.Color = Color.White;
        _defaultScale = _renderer.Transform.LocalScale;
    }

    /// A judged drawing.
    public void OnDrawingDone(Spline s, bool success)
    {
        if (_renderer is null) return;
        if (success) OnDrawingPass(); else OnDrawingFail();
    }

    public void OnDrawingPass()
    {
        if (!Ready()) return;
        _anim.Complete();
        _anim = Flash(Pass).SetUpdate(true);
    }

    public void OnDrawingFail()
    {
        if (!Ready()) return;
        _anim.Complete();
        var t = _renderer!.Transform;
        var seq = Flash(Fail);
        seq.Insert(0, t.TweenPunchScale(_defaultScale * Power, 0.5f, Vibrato, Elasticity));
        seq.InsertCallback(2 * FlashSeconds, () => { if (Alive(t)) t.LocalScale = _defaultScale; });
        _anim = seq.SetUpdate(true);
    }

    Sequence Flash(Color to)
    {
        var seq = Tweens.Sequence();
        seq.Insert(0, TweenColor(PlaneMat!, to).SetEase(Ease.OutBack));
        seq.Insert(FlashSeconds, TweenColor(PlaneMat!, Color.White).SetEase(Ease.InBack));
        return seq;
    }

    static Tweener<Color> TweenColor(Material m, Color to) =>
        Tweens.To(m, static o => ((Material)o).Color, static (o, v) => ((Material)o).Color = v, to, FlashSeconds);

    bool Ready()
    {
        if (_renderer is not null && PlaneMat is not null) return true;
        Log.Warning($"DrawingPlaneAnimationsHandler on '{SceneObject.Name}' needs a renderer and a plane material; no flash.");
        return false;
    }
}
