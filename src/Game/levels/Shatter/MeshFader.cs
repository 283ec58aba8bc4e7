using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Fades its object out once its body has come to rest: the material goes from opaque white to clear white over
/// <see cref="FadeSeconds"/> of level time, then the object is destroyed. A body that never sleeps never fades.
/// White is a tint: a piece coloured by its vertex colours keeps its colours while it fades.
public sealed class MeshFader : Component
{
    public const float FadeSeconds = 2f;
    /// The render queue from which the renderer blends what it draws.
    public const int TransparentQueue = 3000;

    public bool fadeOut;
    Rigidbody? _body;

    protected override void OnCreated() => _body = SceneObject.GetComponent<Rigidbody>();

    protected override void OnFrame()
    {
        if (fadeOut || _body is null || !_body.IsSleeping) return;
        fadeOut = true;
        StartRoutine(Fade());
    }

    IEnumerator Fade()
    {
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        var material = renderer?.Material;
        if (material is not null) material.RenderQueue = TransparentQueue;
        float t = 0f;
        while (true)
        {
            if (material is not null) material.Color = Color.Lerp(new Color(1f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0f), Math.Clamp(t / FadeSeconds, 0f, 1f));
            if (t >= FadeSeconds) break;
            yield return null;
            t += Time.DeltaTime;
        }
        Destroy(SceneObject);
    }
}
