using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// The full-screen background behind the level: a vertical two-colour gradient. The gradient lives
/// on its own object and is recomputed when that object is switched back on.
public class CanvasBackground : CvComponent
{
    public Gradient? gradientEffect;
    public CanvasGroup? canvasGroup;

    /// Where the colours are drawn behind the 3-D scene; by default the renderer's gradient, with
    /// the main camera set to draw it.
    public static Action<Color, Color>? DrawBehindScene
    {
        get => FrameworkState.Current.Singletons.TryGetValue(typeof(DrawHook), out var o) ? ((DrawHook)o).Draw : null;
        set => FrameworkState.Current.Singletons[typeof(DrawHook)] = new DrawHook(value);
    }

    sealed record DrawHook(Action<Color, Color>? Draw);

    public void SetColor(Color top, Color bottom)
    {
        if (gradientEffect == null)
        {
            Log.Warning("CanvasBackground: no gradient to paint");
            return;
        }
        var o = gradientEffect.SceneObject;
        o.SetActive(false);
        gradientEffect.Top = top;
        gradientEffect.Bottom = bottom;
        o.SetActive(true);
        Publish();
    }

    /// 0 for the top colour, any other value for the bottom one.
    public Color GetColor(int which)
    {
        if (gradientEffect == null) return Color.White;
        var o = gradientEffect.SceneObject;
        o.SetActive(false);
        o.SetActive(true);
        return which == 0 ? gradientEffect.Top : gradientEffect.Bottom;
    }

    protected override void OnActivated() => Publish();

    void Publish()
    {
        if (gradientEffect == null) return;
        if (DrawBehindScene != null) { DrawBehindScene(gradientEffect.Top, gradientEffect.Bottom); return; }
        var settings = RenderWorld.Current.Settings;
        settings.GradientTop = gradientEffect.Top;
        settings.GradientBottom = gradientEffect.Bottom;
        var cam = Camera.Main;
        if (cam != null)
        {
            cam.ClearFlags = CameraClearFlags.Gradient;
            cam.BackgroundColor = gradientEffect.Bottom;
        }
    }

    /// A background canvas under the scene's other canvases, with a full-screen gradient image.
    public static CanvasBackground Create(Scene scene, Color top, Color bottom)
    {
        var c = Ui.Canvas(scene, "CANVAS BACKGROUND", new System.Numerics.Vector2(1920, 1080), 0.5f, -1000);
        c.Enabled = false;   // drawn behind the scene by the renderer, not over it
        var bg = c.SceneObject.AddComponent<CanvasBackground>();
        bg.canvasGroup = c.SceneObject.AddComponent<CanvasGroup>();
        var img = Ui.Fill(c, "Gradient").SceneObject.AddComponent<Image>();
        img.Sprite = SpriteAtlas.White;
        img.RaycastTarget = false;
        bg.gradientEffect = img.SceneObject.AddComponent<Gradient>();
        bg.gradientEffect.Top = top;
        bg.gradientEffect.Bottom = bottom;
        return bg;
    }
}

/// A plain cover that hides the screen at launch until the loading page's animation begins.
public class CanvasFixBlueBackgroundShopAtRun : Component
{
    public const float FadeSeconds = 0.15f;
    public CanvasGroup? canvasGroup;

    /// Bound to the start of the loading page's animation: fades away in real time and removes itself.
    public void OnUILoadingAnimStart()
    {
        var g = canvasGroup ?? GetComponent<CanvasGroup>();
        if (g == null) { Destroy(SceneObject); return; }
        g.TweenFade(0f, FadeSeconds).SetEase(Ease.Linear).SetUpdate(true)
         .OnComplete(() => Destroy(SceneObject));
    }
}
