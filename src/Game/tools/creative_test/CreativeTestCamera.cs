using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Kerfuzz;

namespace Corvane.Internal.TestApp;

/// Four panel sliders that frame the level's camera by hand: zoom (the rig's scale), tilt and turn (the rig's
/// rotation about X and Y) and field of view. Each slider is measured against bases taken from the rig, so the
/// middle value 0.5 gives the rig back as it was found. The panel outlives the level; the rig is looked up again
/// whenever the one known is gone.
public sealed class CreativeTestCamera : Component
{
    public Slider? cameraZoomSlider, cameraRotXSlider, cameraRotYSlider, cameraFOVSlider;
    public float cameraZoom = 0.5f;
    public Vector3 cameraZoomSaved = new(0.3f);
    /// Euler degrees, each in 0..360.
    public Vector3 cameraRotationSaved = new(13f, 0f, 0f);
    public Vector3 currentCameraRotation;
    public CreativeTest? creativeTest;
    public MainCameraParent? cameraParent;
    public Camera? mainCamera;
    public float cameraFOVSaved;

    bool _bound;

    protected override void OnCreated()
    {
        Bind();
        Init();
    }

    protected override void OnActivated() => Init();

    void Bind()
    {
        if (_bound) return;
        _bound = true;
        cameraZoomSlider?.OnValueChanged.AddListener(ChangeCameraZoom);
        cameraRotXSlider?.OnValueChanged.AddListener(ChangeCameraRotX);
        cameraRotYSlider?.OnValueChanged.AddListener(ChangeCameraRotY);
        cameraFOVSlider?.OnValueChanged.AddListener(ChangeCameraFOV);
    }

    /// Takes the bases from a rig seen for the first time, then applies the zoom. The bases of a rig already known
    /// are kept: its scale and rotation now carry the sliders' own changes, and measuring against them would
    /// compound every reactivation.
    public void Init()
    {
        var rig = SceneObject.FindObjectOfType<MainCameraParent>();
        if (rig is not null && rig != cameraParent) Capture(rig);
        ChangeCameraZoom(cameraZoom);
    }

    void Capture(MainCameraParent rig)
    {
        cameraParent = rig;
        cameraZoomSaved = rig.Transform.LocalScale;
        cameraRotationSaved = Normalised(Math3D.ToEuler(rig.Transform.LocalRotation));
        mainCamera = rig.mainCamera;
        // The sliders start from the rig's own angles: a first tilt keeps the rig's turn instead of zeroing it.
        currentCameraRotation = cameraRotationSaved;
        if (mainCamera is not null) cameraFOVSaved = mainCamera.FieldOfView;
    }

    static Vector3 Normalised(Vector3 e) => new(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    static float Wrap(float a) => ((a % 360f) + 360f) % 360f;

    /// A destroyed or missing rig is looked up again; a new one brings its own bases.
    public void CheckCameraParent()
    {
        if (cameraParent is not null && Alive(cameraParent)) return;
        if (SceneObject.FindObjectOfType<MainCameraParent>() is { } rig) Capture(rig);
    }

    public void CheckCreativeTest() => creativeTest = SceneObject.FindObjectOfType<CreativeTest>();

    /// 0.5 gives the base, 0 a zero scale, 1 four times the base.
    public void ChangeCameraZoom(float value)
    {
        CheckCameraParent();
        cameraZoom = value;
        if (cameraParent is null || !Alive(cameraParent)) return;
        float k = 2f * value;
        cameraParent.Transform.LocalScale = cameraZoomSaved * (k * k);
    }

    /// ±90 degrees about X around the base.
    public void ChangeCameraRotX(float value)
    {
        currentCameraRotation.X = cameraRotationSaved.X + (value - 0.5f) * 180f;
        ApplyRotation();
    }

    /// ±90 degrees about Y around the base.
    public void ChangeCameraRotY(float value)
    {
        currentCameraRotation.Y = cameraRotationSaved.Y + (value - 0.5f) * 180f;
        ApplyRotation();
    }

    void ApplyRotation()
    {
        CheckCameraParent();
        if (cameraParent is null || !Alive(cameraParent)) return;
        cameraParent.Transform.LocalRotation = Math3D.Euler(currentCameraRotation);
    }

    /// ±50 degrees around the base.
    public void ChangeCameraFOV(float value)
    {
        CheckCameraParent();
        if (mainCamera is null || !Alive(mainCamera)) return;
        mainCamera.FieldOfView = cameraFOVSaved + (value - 0.5f) * 100f;
    }

    /// Every slider back to its middle, through the notifying setter so the rig follows.
    public void Reset()
    {
        cameraZoom = 0.5f;
        foreach (var s in new[] { cameraZoomSlider, cameraRotXSlider, cameraRotYSlider, cameraFOVSlider })
            if (s is not null) s.Value = 0.5f;
        ChangeCameraZoom(cameraZoom);
        currentCameraRotation = cameraRotationSaved;
    }
}
