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
        ParticleBackgroundLogic.Create(scene);
        return bg;
    }
}

/// The background's particle system (soft motes drifting up in the sky behind the level), published with its
/// playback speed for the components that slow it down or speed it up.
public class ParticleBackgroundLogic : Component
{
    sealed record Registration(ParticleBackgroundLogic Instance, ParticleSystem? Particle, float PlaybackSpeed);

    static Registration? Current =>
        FrameworkState.Current.Singletons.TryGetValue(typeof(ParticleBackgroundLogic), out var o) && o is Registration r && Alive(r.Instance) ? r : null;

    public static ParticleBackgroundLogic? instance => Current?.Instance;
    public static ParticleSystem? particle => Current?.Particle;
    /// The system's playback speed when it registered.
    public static float playbackSpeed => Current?.PlaybackSpeed ?? 1f;

    protected override void OnCreated()
    {
        var ps = GetComponent<ParticleSystem>();
        FrameworkState.Current.Singletons[typeof(ParticleBackgroundLogic)] = new Registration(this, ps, ps?.SimulationSpeed ?? 1f);
    }

    /// Below and behind the arenas, where the camera sees the sky around the level: a slow, sparse drift of pale
    /// motes, kept under the ground's height so none floats among the fighters.
    public static ParticleBackgroundLogic Create(Scene scene)
    {
        var o = scene.Create("PARTICLE BACKGROUND", Corvane.Kerfuzz.LayersInt.Background);
        o.SetActive(false);
        o.Transform.Position = new System.Numerics.Vector3(0f, -13f, 28f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Box;
        ps.ShapeBoxSize = new System.Numerics.Vector3(110f, 18f, 64f);
        ps.SimulationSpace = ParticleSpace.World;
        ps.StartLifetime = new FloatRange(10f, 16f);
        ps.StartSpeed = new FloatRange(0.1f, 0.3f);
        ps.StartSize = new FloatRange(0.5f, 1.2f);
        ps.StartColorMin = new Color(1f, 1f, 1f, 0.35f);
        ps.StartColorMax = new Color(1f, 0.97f, 0.85f, 0.6f);
        // Each mote fades in and out instead of popping.
        ps.ColorOverLifetime = new ColorGradient().AddColor(0f, Color.White).AddColor(1f, Color.White)
            .AddAlpha(0f, 0f).AddAlpha(0.15f, 1f).AddAlpha(0.85f, 1f).AddAlpha(1f, 0f);
        ps.GravityModifier = -0.01f;   // a gentle rise
        ps.Drag = 0.2f;
        ps.RateOverTime = 8f;
        ps.Bursts.Add(new ParticleBurst(0f, 80, 80));   // the sky is already dotted when the level shows
        ps.MaxParticles = 160;
        ps.Duration = 20f;
        ps.Seed = 4166;
        o.AddComponent<ParticleBackgroundLogic>();
        o.SetActive(true);
        return o.GetComponent<ParticleBackgroundLogic>()!;
    }
}
