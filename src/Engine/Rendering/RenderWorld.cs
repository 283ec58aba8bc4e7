using System.Numerics;

namespace Corvane.Engine.Rendering;

/// Everything the backend needs to draw a frame, per runtime.
public sealed class RenderWorld : EngineModule
{
    public static RenderWorld Current => EngineRuntime.Current.GetModule<RenderWorld>();

    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<TrailRenderer> Trails = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<WorldText> Texts = new();
    public readonly List<BlobShadow> Shadows = new();
    public readonly List<ScreenTexture> ScreenTextures = new();
    public readonly List<SpriteRenderer> Sprites = new();
    /// Opaque screens that may hide the whole view (see <see cref="ScreenCovered"/>).
    public readonly List<IScreenCover> ScreenCovers = new();

    /// Meshes and textures destroyed since the backend last looked; it frees their GPU copies.
    public readonly List<Mesh> ReleasedMeshes = new();
    public readonly List<Texture> ReleasedTextures = new();

    public readonly RenderSettings Settings = new();
    /// Filled by the backend each frame.
    public readonly RenderStats Stats = new();

    /// True while an opaque screen hides the whole view: the backend then skips the cameras that draw to the screen
    /// (cameras into textures, such as model previews, still draw). The cameras stay enabled, so everything that reads
    /// them (the main camera, projections, layout) is unchanged, and the world is drawn again the frame the cover lifts.
    public bool ScreenCovered
    {
        get
        {
            foreach (var c in ScreenCovers) if (c.CoversScreen) return true;
            return false;
        }
    }

    /// Highest top of a shadow-receiving renderer under the point (y of the ground a blob shadow lands on).
    /// Renderers under <paramref name="ignore"/> (the caster itself) do not count.
    public bool TryFindGround(Vector3 from, float maxDrop, out float groundY, Transform? ignore = null)
    {
        groundY = float.NegativeInfinity;
        bool found = false;
        foreach (var r in Renderers)
        {
            if (!r.ReceiveShadows || r.Mesh is null || !r.IsActiveAndEnabled) continue;
            if (ignore is not null && r.Transform.IsChildOf(ignore)) continue;
            var b = r.Bounds;
            if (from.X < b.Min.X || from.X > b.Max.X || from.Z < b.Min.Z || from.Z > b.Max.Z) continue;
            float top = b.Max.Y;
            if (top > from.Y + 0.05f || top < from.Y - maxDrop || top <= groundY) continue;
            groundY = top; found = true;
        }
        return found;
    }
}

/// Something drawn over the whole screen that may hide everything behind it; asked at drawing time.
public interface IScreenCover
{
    /// Whether it hides the whole view now (fully opaque and on screen).
    bool CoversScreen { get; }
}

/// The scene's light, ambient, fog and background, and the resolution scale.
public sealed class RenderSettings
{
    /// Direction the sun shines towards (world space).
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    public Color LightColor = new(1f, 0.97f, 0.9f);
    public float LightIntensity = 0.62f;
    /// Hemisphere ambient: from the sky above and bounced off the ground below.
    public Color AmbientSky = new(0.5f, 0.55f, 0.68f);
    public Color AmbientGround = new(0.36f, 0.32f, 0.36f);

    /// Height fog: nothing at <see cref="HeightFogStart"/> and above, full colour at <see cref="HeightFogEnd"/> and below.
    public Color HeightFogColor = new(0.55f, 0.75f, 0.95f);
    public float HeightFogStart = -0.5f, HeightFogEnd = -12f;
    /// Distance fog towards the horizon colour (start = end turns it off).
    public Color DistanceFogColor = new(0.7f, 0.86f, 1f);
    public float DistanceFogStart = 25f, DistanceFogEnd = 90f;

    /// The vertical gradient drawn behind the scene by cameras that do not clear to a colour.
    public Color GradientTop = new(0.36f, 0.62f, 0.98f);
    public Color GradientBottom = new(0.8f, 0.92f, 1f);

    /// Fraction of the window's resolution the 3-D scene is drawn at (then scaled up); 0.25..1.
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = System.Math.Clamp(float.IsFinite(value) ? value : 1f, 0.25f, 1f);
    }
    float _renderScale = 1f;
}

public sealed class RenderStats
{
    /// The graphics device as the backend names it (GL renderer and version).
    public string Device = "none";
    /// Whether the window multisamples (off on software rasterisers unless asked for).
    public bool Msaa;
    public int DrawCalls;
    public int Triangles;
    public int Particles;
    /// Camera passes drawn this frame: to the screen, and into textures.
    public int ScreenCameraPasses;
    public int TextureCameraPasses;

    /// Clears the per-frame counts (the device name stays).
    public void Reset() { DrawCalls = 0; Triangles = 0; Particles = 0; ScreenCameraPasses = 0; TextureCameraPasses = 0; }
}
