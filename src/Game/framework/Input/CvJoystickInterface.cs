using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;

namespace Corvane.Internal;

public class OnMoveStartHandler : CvAction { }
public class OnMoveHandler : CvAction<Vector2> { }
public class OnMoveEndHandler : CvAction { }
public class OnShortTapHandler : CvAction { }

/// What a developer overlay draws of the (otherwise invisible) joystick: window pixels from the top-left.
public readonly record struct JoystickDebugView(bool Touching, Vector2 Base, Vector2 Thumb, float Radius, float DeadRadius, float DragRadius);

/// The floating joystick: wherever the pointer goes down becomes the centre, and the offset from it becomes a
/// movement vector. Positions are screen pixels from the bottom-left, so "up" on screen is +y.
/// It never shows itself (its group stays at alpha 0): the base and thumb follow the finger for whoever draws them.
public class CvJoystickInterface : Component
{
    public float screenWidthToWorldX = 1f;
    public float ratioScreenToWorldX = 1f;
    public float zDist;
    public float height = 1f, width = 1f;
    public float ratioWidth = 1f;
    public CvJoystickSettings? settings;
    public OnMoveStartHandler onMoveStart = new();
    public OnMoveHandler onMove = new();
    public OnMoveEndHandler onMoveEnd = new();
    public OnShortTapHandler onShortTap = new();
    /// Alpha of the joystick graphics' group.
    public float canvasGroupAlpha;
    public Camera? cam;
    public float screenToWorldCoef;
    public Vector2 startPosition;
    public float joystickSize, dragSize, deadSize;
    public Vector2 screenSize;
    public float dpiCoef;
    /// The interface scaler's reference height (the radii are shares of it).
    public float referenceHeight = 1080f;
    /// Where the base and the thumb are (screen pixels) and their sizes.
    public Vector2 basePosition, thumbPosition, baseSize, thumbSize;
    public bool touchDown;
    public Vector2 joystickPos;
    public Vector2 dif, difNorm;
    public float dist, thumbDist, speed;
    public Vector2 joystickPosLerp, dragPosLerp, swipePosLerp;

    [NonSerialized] Action<Gesture>? _start, _up, _swipe, _tap;
    [NonSerialized] bool _subscribed;

    /// Touch reports are handled only between <see cref="EnableTouch"/> and <see cref="DisableTouch"/>.
    public bool IsTouchEnabled => _subscribed;

    CvJoystickSettings Settings => settings ??= CvJoystickSettings.instance ?? new CvJoystickSettings();

    public virtual void Init(float zDistance)
    {
        if (cam is null) return;
        float w = Screen.Width, h = Screen.Height;
        screenWidthToWorldX = ScreenToWorldX(cam, w, h * 0.5f, zDist) - ScreenToWorldX(cam, 0, h * 0.5f, zDist);
        ratioScreenToWorldX = screenWidthToWorldX / w;
    }

    public virtual void ScreenInch()
    {
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : 96f;
        height = Screen.Height / dpi;
        width = Screen.Width / dpi;
        ratioWidth = Math.Clamp(width / 2.3f, 2f, 4f);
    }

    public virtual Vector2 SmoothApproach(Vector2 pastPosition, Vector2 pastTargetPosition, Vector2 targetPosition, float speed)
    {
        float k = Time.DeltaTime * speed;
        if (k <= 1e-6f) return pastPosition;
        var v = (targetPosition - pastTargetPosition) / k;
        return targetPosition - v + (pastPosition - pastTargetPosition + v) * MathF.Exp(-k);
    }

    protected override void OnCreated()
    {
        cam = Camera.Main;
        if (cam is not null)
        {
            var p = Transform.Position;
            screenToWorldCoef = WorldToScreenX(cam, p + Vector3.UnitX) - WorldToScreenX(cam, p);
        }
        HideJoystick();
        UpdateJoystickSize();
    }

    public virtual void UpdateJoystickSize()
    {
        float a = Screen.Width, b = Screen.Height;
        screenSize = new Vector2(MathF.Min(a, b), MathF.Max(a, b));
        dpiCoef = screenSize.X / screenSize.Y;
        var s = Settings;
        float h = referenceHeight;
        joystickSize = h * s.joystickRadius * 0.5f;
        dragSize = joystickSize + h * s.dragRadius * 0.5f;
        deadSize = h * s.deadRadius * 0.5f;
        baseSize = new Vector2(2f * joystickSize);
        thumbSize = baseSize * s.thumbRadius;
    }

    public virtual void HideJoystick() => canvasGroupAlpha = 0f;

    // The floating joystick is never drawn: showing it keeps the alpha at 0 as well.
    public virtual void ShowJoystick() => canvasGroupAlpha = 0f;

    public virtual void EnableJoystick(bool enable)
    {
        Log.Info("enable joystick");
        if (enable) EnableTouch();
        else DisableTouch();
    }

    protected override void OnDeactivated() => DisableTouch();
    protected override void OnDestroyed() => DisableTouch();

    /// Subscribes to the touch reports; calling it again leaves exactly one subscription per report.
    public virtual void EnableTouch()
    {
        DisableTouch();
        _start ??= OnJoystickTouchStart;
        _up ??= OnJoystickTouchUp;
        _swipe ??= OnJoystickSwipe;
        _tap ??= OnJoystickSimpleTap;
        Gestures.TouchStart += _start;
        Gestures.TouchUp += _up;
        Gestures.Swipe += _swipe;
        Gestures.SimpleTap += _tap;
        _subscribed = true;
    }

    public virtual void DisableTouch()
    {
        if (!_subscribed) return;
        Gestures.TouchStart -= _start;
        Gestures.TouchUp -= _up;
        Gestures.Swipe -= _swipe;
        Gestures.SimpleTap -= _tap;
        _subscribed = false;
    }

    /// Gesture positions are from the window's top-left; the joystick works from the bottom-left.
    protected static Vector2 ScreenPoint(in Gesture g) => new(g.Position.X, Screen.Height - g.Position.Y);

    public virtual void OnJoystickTouchStart(Gesture gesture)
    {
        var p = ScreenPoint(gesture);
        joystickPos = p;
        touchDown = true;
        onMoveStart.Invoke();
        startPosition = p;
        basePosition = thumbPosition = startPosition;
        joystickPosLerp = dragPosLerp = swipePosLerp = startPosition;
        ShowJoystick();
    }

    public virtual void OnJoystickTouchUp(Gesture gesture)
    {
        touchDown = false;
        onMoveEnd.Invoke();
        HideJoystick();
    }

    public virtual void OnJoystickSwipe(Gesture gesture)
    {
        var s = Settings;
        float dt = Time.DeltaTime;
        joystickPos = ScreenPoint(gesture);
        float t = Math.Clamp(s.joysticklerp * 60f * dt, 0f, 1f);
        joystickPosLerp += (joystickPos - joystickPosLerp) * t;

        dif = (joystickPosLerp - startPosition) * ratioScreenToWorldX;
        dist = dif.Length();
        float d = MathF.Min(dist, joystickSize);
        thumbDist = joystickSize > 1e-6f ? d / joystickSize : 0f;
        // Equal radii leave no travel between the dead zone and the rim: no speed rather than a division by zero.
        float travel = joystickSize - deadSize;
        speed = travel > 1e-6f ? MathF.Max((d - deadSize) / travel, 0f) : 0f;

        switch (s.joystickMode)
        {
            case JOYSTICK_MODE.DRAG:
                if (dist > dragSize)
                {
                    var n = Normalized(dif);
                    var target = startPosition + n * (dist - dragSize);
                    float tl = Math.Clamp(s.dragLerp * 60f * dt, 0f, 1f);
                    dragPosLerp += (target - dragPosLerp) * tl;
                    startPosition = dragPosLerp;
                }
                break;
            case JOYSTICK_MODE.SWIPE:
                speed = joystickSize > 1e-6f ? MathF.Min((swipePosLerp - joystickPosLerp).Length() / joystickSize * s.swipeCoef, s.swipeMaxSpeed) : 0f;
                float ts = Math.Clamp(s.swipeLerp * 60f * dt, 0f, 1f);
                swipePosLerp += (joystickPosLerp - swipePosLerp) * ts;
                startPosition = swipePosLerp;
                break;
        }

        basePosition = startPosition;
        difNorm = Normalized(dif);
        thumbPosition = difNorm * thumbDist * joystickSize + startPosition;
        onMove.Invoke(speed * difNorm);
    }

    public void OnJoystickSimpleTap(Gesture gesture) => onShortTap.Invoke();

    /// The joystick as an overlay would draw it, in window pixels from the top-left.
    public JoystickDebugView DebugView
    {
        get
        {
            float h = Screen.Height;
            return new JoystickDebugView(touchDown,
                new Vector2(basePosition.X, h - basePosition.Y), new Vector2(thumbPosition.X, h - thumbPosition.Y),
                joystickSize, deadSize, dragSize);
        }
    }

    static Vector2 Normalized(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector2.Zero;
    }

    // ---- screen ↔ world along X, for a perspective camera looking down its +z ----

    internal static float WorldToScreenX(Camera c, Vector3 world)
    {
        var v = Vector3.Transform(world, c.WorldToCamera);
        if (v.Z <= 1e-6f) return 0f;
        float tanHalf = MathF.Tan(c.FieldOfView * MathF.PI / 360f);
        float aspect = Screen.Width / (float)Screen.Height;
        float ndc = v.X / v.Z / (tanHalf * aspect);
        return (ndc + 1f) * 0.5f * Screen.Width;
    }

    internal static float ScreenToWorldX(Camera c, float sx, float sy, float depth)
    {
        float tanHalf = MathF.Tan(c.FieldOfView * MathF.PI / 360f);
        float aspect = Screen.Width / (float)Screen.Height;
        float nx = sx / Screen.Width * 2f - 1f, ny = sy / Screen.Height * 2f - 1f;
        var local = new Vector3(nx * tanHalf * aspect * depth, ny * tanHalf * depth, depth);
        return c.Transform.TransformPoint(local).X;
    }
}

/// A simpler swipe-to-move input: the finger's movement becomes the move vector, only while the game runs.
public class SwipeControlSystem : Component
{
    public CvAction onMoveStart = new();
    public CvAction<float, float> onMove = new();
    public CvAction onMoveEnd = new();
    public Camera? cam;
    public float screenToWorldCoef;
    public bool gameIsStarted;
    public Vector3 swipe;
    public float fingerSpeedCoef = 1f;

    [NonSerialized] Action<Gesture>? _start, _up, _swipe;

    protected override void OnCreated() => cam = Camera.Main;

    protected override void OnSceneStart()
    {
        if (cam is null) return;
        var p = Transform.Position;
        screenToWorldCoef = CvJoystickInterface.WorldToScreenX(cam, p + Vector3.UnitX) - CvJoystickInterface.WorldToScreenX(cam, p);
    }

    protected override void OnDeactivated() => Unsubscribe();
    protected override void OnDestroyed() => Unsubscribe();

    public void OnGameHasStarted(bool b)
    {
        gameIsStarted = b;
        Unsubscribe();
        if (!b) return;
        _start ??= OnTouchStart;
        _up ??= On_TouchUp;
        _swipe ??= OnSwipe;
        Gestures.TouchStart += _start;
        Gestures.TouchUp += _up;
        Gestures.Swipe += _swipe;
    }

    void Unsubscribe()
    {
        if (_start is null) return;
        Gestures.TouchStart -= _start;
        Gestures.TouchUp -= _up;
        Gestures.Swipe -= _swipe;
    }

    public void OnTouchStart(Gesture gesture) => onMoveStart.Invoke();
    public void On_TouchUp(Gesture gesture) => onMoveEnd.Invoke();

    public void OnSwipe(Gesture gesture)
    {
        if (!gameIsStarted) return;
        // Screen y grows downwards in gesture reports; movement up the screen is +y here.
        var delta = new Vector2(gesture.Delta.X, -gesture.Delta.Y);
        // Without a measured scale (no camera) one pixel counts as one unit rather than dividing by zero.
        float coef = MathF.Abs(screenToWorldCoef) > 1e-6f ? screenToWorldCoef : 1f;
        swipe = new Vector3(delta / coef * fingerSpeedCoef, 0f);
        onMove.Invoke(swipe.X, swipe.Y);
    }
}
