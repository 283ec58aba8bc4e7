using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.UI;

/// Shows 3-D models inside the interface: a camera of its own draws one layer, on a stage far from the world,
/// into a render texture that a <see cref="RawImage"/> shows. The camera draws only while the preview is active.
/// A shown model is moved onto the preview's layer, centred on the stage, scaled to fit and turned slowly.
public sealed class UiModelPreview : Component
{
    /// The image that shows the camera's picture (set before the preview is created).
    public RawImage? image;
    /// The layer the preview's camera draws and its models are moved to.
    public int layer = 5;
    public int textureSize = 512;
    /// Where the stage stands: far above any level, out of reach of the world's cameras and fog.
    public Vector3 stagePosition = new(0f, 5000f, 0f);
    /// Largest side of a shown model, in world units.
    public float modelSize = 2f;
    public float fieldOfView = 30f;
    /// The camera looks at the stage from a little above, along this direction from the stage to the camera.
    public Vector3 viewDirection = Vector3.Normalize(new Vector3(0f, 0.35f, -1f));
    /// Turn of the shown model about the vertical, in real time (the preview may show over a paused game).
    public float turnDegreesPerSecond = 40f;
    public Color background = new(0f, 0f, 0f, 0f);

    SceneObject? _stage;
    Transform? _turn, _pivot;
    Camera? _camera;
    RenderTexture? _texture;

    public Camera? PreviewCamera => _camera;
    public RenderTexture? Texture => _texture;
    /// The model shown now, if any.
    public SceneObject? Model { get; private set; }
    /// The transform shown models are placed under.
    public Transform? Stage => _pivot;

    protected internal override void OnCreated()
    {
        _stage = new SceneObject(SceneObject.Name + " Stage", null, SceneObject.Scene);
        _stage.Transform.Position = stagePosition;
        var turn = _stage.CreateChild("Turn");
        _turn = turn.Transform;
        _pivot = turn.CreateChild("Model").Transform;
        var camObject = _stage.CreateChild("Preview Camera");
        float distance = modelSize * 0.5f / MathF.Tan(fieldOfView * 0.5f * Math3D.Deg2Rad) * 1.45f;
        camObject.Transform.LocalPosition = viewDirection * distance;
        camObject.Transform.Rotation = Math3D.LookRotation(-viewDirection, Vector3.UnitY);
        _camera = camObject.AddComponent<Camera>();
        _camera.FieldOfView = fieldOfView;
        _camera.NearClip = 0.1f;
        _camera.FarClip = distance * 4f;
        _camera.CullingMask = 1 << layer;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = background;
        _camera.Depth = -10f;
        _texture = new RenderTexture(textureSize, textureSize) { Name = SceneObject.Name + " Texture" };
        _camera.TargetTexture = _texture;
        if (image is not null) image.Texture = new UiTexture(_texture);
        _camera.Enabled = false;
    }

    protected internal override void OnActivated()
    {
        // A preview made before its tree was kept across loads keeps its stage with it.
        if (_stage is { IsAlive: true } && SceneObject.Root.Scene == SceneManager.PersistentScene && _stage.Scene != SceneManager.PersistentScene)
            _stage.KeepAcrossLoads();
        if (_camera is not null && _camera.IsAlive) _camera.Enabled = true;
    }

    protected internal override void OnDeactivated()
    {
        if (_camera is not null && _camera.IsAlive) _camera.Enabled = false;
    }

    protected internal override void OnFrame()
    {
        if (_turn is null || Model is null || turnDegreesPerSecond == 0f) return;
        _turn.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegreesPerSecond * Math3D.Deg2Rad * Time.UnscaledDeltaTime) * _turn.LocalRotation;
    }

    /// Puts a model on the stage in place of the one shown: on the preview's layer, its middle on the stage,
    /// scaled so its largest side is <see cref="modelSize"/>, turned by <paramref name="pose"/> on the stage.
    /// The preview takes the model over.
    public void Show(SceneObject model, Quaternion? pose = null, bool destroyPrevious = true)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (_pivot is null || _turn is null) throw new InvalidOperationException("The preview has not been created yet.");
        if (Model is { } old && old != model && destroyPrevious) Destroy(old);
        Model = model;
        _turn.LocalRotation = Quaternion.Identity;
        _pivot.LocalScale = Vector3.One;
        _pivot.LocalPosition = Vector3.Zero;
        var t = model.Transform;
        t.SetParent(_pivot, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = pose ?? Quaternion.Identity;
        SetLayer(model, layer);
        if (!TryGetBounds(model, out var b)) return;
        float largest = MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z));
        if (largest <= 1e-5f) return;
        t.LocalPosition = -(b.Center - _pivot.Position);
        _pivot.LocalScale = new Vector3(modelSize / largest);
    }

    /// Takes the shown model off the stage (destroyed unless kept).
    public void Clear(bool destroy = true)
    {
        if (Model is { } m && destroy) Destroy(m);
        Model = null;
    }

    static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Children) SetLayer(c, layer);
    }

    /// The world bounds of the model's visible meshes (inactive parts left out).
    public static bool TryGetBounds(SceneObject model, out Bounds bounds)
    {
        bounds = default;
        bool any = false;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null || !r.Enabled) continue;
            var b = r.Bounds;
            if (!any) { bounds = b; any = true; }
            else bounds.Encapsulate(b);
        }
        return any;
    }

    protected internal override void OnDestroyed()
    {
        if (_stage is not null && _stage.IsAlive) Destroy(_stage);
        _texture?.Destroy();
    }
}
