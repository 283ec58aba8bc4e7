using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A floating damage number: world text that rises and fades, then goes back to its pool.
public sealed class ImpactText : PooledObject
{
    public const float Seconds = 2f, Rise = 4f;

    public WorldText? text;
    /// The running rise; its end returns the number to the pool.
    [NonSerialized] public TweenHandle tween;
    [NonSerialized] Action? _returnToPool;

    public ImpactText Init(int value, Vector3 position, Color color)
    {
        KillTweens();
        SceneObject.SetActive(true);
        if (text is null) { Log.Warning($"{Name}: damage number without its text."); return this; }
        text.Text = value.ToString(CultureInfo.InvariantCulture);
        text.Color = color;
        text.Transform.Position = position;
        text.Alpha = 1f;
        Tweens.To(text, static o => ((WorldText)o).Alpha, static (o, a) => ((WorldText)o).Alpha = a, 0f, Seconds)
            .SetEase(Ease.Linear);
        tween = Transform.TweenMoveY(position.Y + Rise, Seconds).SetEase(Ease.Linear)
            .OnComplete(_returnToPool ??= ReturnToPool);
        return this;
    }

    // Returned early (despawn-all before a reload) it must not keep moving, nor return itself a second time.
    protected override void OnDeactivated() => KillTweens();

    void KillTweens()
    {
        tween.Kill();
        tween = default;
        if (text is not null) Tweens.Kill(text);
        Tweens.Kill(Transform);
    }

    /// The number's template: one line of world text.
    public static ImpactText CreateTemplate()
    {
        var o = SceneObject.CreateTemplate("IMPACT TEXT");
        var t = o.AddComponent<WorldText>();
        t.Size = 0.8f;
        var impact = o.AddComponent<ImpactText>();
        impact.text = t;
        return impact;
    }
}
