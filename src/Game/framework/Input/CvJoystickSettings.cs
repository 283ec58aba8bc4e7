using Corvane.Engine;

namespace Corvane.Internal;

/// Behaviour of the joystick's centre.
public enum JOYSTICK_MODE
{
    /// The centre never moves.
    STATIC = 0,
    /// The centre follows the finger once it is dragged beyond the drag radius.
    DRAG = 1,
    /// The centre trails the finger and the speed comes from the finger's pace.
    SWIPE = 2,
}

/// Radii (shares of the interface reference height), smoothing and mode of the floating joystick.
public class CvJoystickSettings : SOSingleton<CvJoystickSettings>
{
    public JOYSTICK_MODE joystickMode = JOYSTICK_MODE.DRAG;
    [Range(0, 1)] public float canvasGroupAlpha;
    [Range(0, 1)] public float joystickRadius = 0.055f;
    [Range(0, 1)] public float thumbRadius = 0.5825f;
    [Range(0, 1)] public float dragRadius = 0.135f;
    [Range(0, 1)] public float deadRadius = 0.02f;
    [Range(0, 1)] public float joysticklerp = 1f;
    [Range(0, 1)] public float dragLerp = 1f;
    [Range(0, 1)] public float swipeLerp = 1f;
    [Range(0, 100)] public float swipeCoef = 1f;
    [Range(0, 1000)] public float swipeMaxSpeed = 10f;

    /// After loading: radii within (0, 1], and a dead zone always smaller than the joystick.
    public void OnAfterDeserialize()
    {
        joystickRadius = Clamp01Open(joystickRadius);
        dragRadius = Clamp01Open(dragRadius);
        ClampDead();
    }

    /// Before saving: the same, except that the drag radius is only capped.
    public void OnBeforeSerialize()
    {
        joystickRadius = Clamp01Open(joystickRadius);
        if (dragRadius > 1f) dragRadius = 1f;
        ClampDead();
    }

    static float Clamp01Open(float v) => v <= 0f ? 0.001f : v > 1f ? 1f : v;

    // Equal radii would leave no room between the dead zone and the rim (a zero denominator), so equal counts too.
    void ClampDead()
    {
        if (deadRadius >= joystickRadius) deadRadius = MathF.Max(0f, joystickRadius - 0.001f);
    }

    /// Reads the settings from a JSON file (strictly) and applies the load-time clamps.
    public static CvJoystickSettings Load(string filePath)
    {
        var s = new CvJoystickSettings();
        JsonValues.Populate(s, filePath);
        s.OnAfterDeserialize();
        return s;
    }
}
