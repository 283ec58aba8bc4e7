using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// A loose piece of a cut: after half its life (real time) it stops where it lies and shrinks away, then goes with
/// the meshes made for it.
public sealed class MeshCutterPart : Component
{
    /// How long the final shrink takes.
    public float scaleTimer;
    /// The halves the cutter made for this piece; freed with it, whenever it goes (shrunk, fallen out, level unloaded).
    public readonly List<Mesh> ownedMeshes = new();
    TweenHandle _wait, _shrink;

    public const float FinalScale = 0.01f;

    public void Init(float destroyTimer, float scaleTimer)
    {
        this.scaleTimer = scaleTimer;
        _wait.Kill(); _shrink.Kill();
        _wait = Tweens.DelayedCall(MathF.Max(0f, destroyTimer * 0.5f), Shrink, true);
    }

    void Shrink()
    {
        if (!IsAlive) return;
        // A piece shrinking under physics would have its shapes rebuilt at every step (every new size): it stops
        // where it lies and shrinks there, as a decoration.
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>()) c.Enabled = false;
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        _shrink = Transform.TweenScale(FinalScale, scaleTimer).SetEase(Ease.Linear).OnComplete(() => Destroy(SceneObject));
    }

    protected override void OnDestroyed()
    {
        _wait.Kill(); _shrink.Kill();
        foreach (var m in ownedMeshes) m.Destroy();
        ownedMeshes.Clear();
    }
}
