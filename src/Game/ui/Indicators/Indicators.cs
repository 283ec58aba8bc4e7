using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Internal.UI;

/// What the indicators need of the fighter they belong to (the fighters' controller provides it).
public interface IIndicatorFighter
{
    /// The root body part's position.
    Vector3 RootPosition { get; }
    /// The body's position, where markers point.
    Vector3 BodyPosition { get; }
    /// The fighter's colour.
    Color IndicatorColor { get; }
}

/// What the off-screen markers need of the player's fighter.
public interface IIndicatorPlayer
{
    /// The first joint's position, or null while the fighter has none.
    Vector3? FirstJointPosition { get; }
}

/// Base of the fighter indicators: the part of the interface that moves.
public abstract class UIiOBase : CvComponent
{
    public RectTransform? _container;
}

/// The health bar over a fighter's head; it owns the fighter's health value.
public class UI3DHealthBarBase : UIiOBase
{
    public HealthIO? health;
    public Image? imageBack;
    public Image? imageFillAmount;
    public Action? _isDeadCallbackAction;
    public Text? nickname;

    public float energy => health?.energy ?? 0f;

    protected override void OnSceneStart() { }

    public virtual void Init(Action? isDead, float maxValue, string? nickname)
    {
        _isDeadCallbackAction = isDead;
        health = new HealthIO(maxValue, isDead);
        if (this.nickname != null)
        {
            bool shown = !string.IsNullOrEmpty(nickname);
            this.nickname.SceneObject.SetActive(shown);
            if (shown) this.nickname.Value = nickname!;
        }
        UpdateFillAmount();
    }

    public virtual void Reset()
    {
        if (health != null && _isDeadCallbackAction != null) health.isDead.Remove(_isDeadCallbackAction);
        _isDeadCallbackAction = null;
        health = null;
    }

    public virtual void UpdateFillAmount()
    {
        if (health == null || imageFillAmount == null) return;
        imageFillAmount.FillAmount = health.energyPourcent;
    }

    public virtual void Add(float i)
    {
        health?.Add(i);
        UpdateFillAmount();
    }

    public virtual void Remove(float i)
    {
        health?.Remove(i);
        UpdateFillAmount();
    }

    public virtual void ONUpdate(bool gameHasStarted) { }

    protected override void OnDeactivated() => Reset();
}

/// The fighters' health bar.
public class UI3DHealthBar : UI3DHealthBarBase
{
    protected override void OnSceneStart() { }
    public override void ONUpdate(bool gameHasStarted) { }
}

/// The player's direction arrow at its feet.
public class UIArrowPlayerBase : UIiOBase
{
    public Image? circle, arrow;
    public Transform? arrowContainer;
    public Vector3 dir;

    /// The arrow's turn about the vertical for a direction, in degrees: atan2(z, −x) − 90.
    public static float YawFor(Vector3 direction) => MathF.Atan2(direction.Z, -direction.X) * 57.29578f - 90f;

    public virtual void UpdateDirection(IIndicatorFighter? target, Vector3 direction)
    {
        dir = direction;
        if (arrowContainer != null)
            arrowContainer.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawFor(direction) * MathF.PI / 180f);
    }
}

public class UIArrowPlayer : UIArrowPlayerBase
{
    public const float BelowRoot = 1.3f;
    public GlobalBool? hideArrow;

    protected override void OnSceneStart()
    {
        if (hideArrow?.value == true) SceneObject.SetActive(false);
    }

    public override void UpdateDirection(IIndicatorFighter? target, Vector3 direction)
    {
        base.UpdateDirection(target, direction);
        if (target == null) return;
        var p = target.RootPosition;
        Transform.Position = new Vector3(p.X, p.Y - BelowRoot, p.Z);
    }
}

/// A marker on the screen border that points at its fighter while the camera does not show it.
public class UIiORadarBase : UIiOBase
{
    public RectTransform? canvasRect;
    public IIndicatorFighter? target;
    public IIndicatorPlayer? player;
    public bool isPlayerTarget;
    public bool outOfScreen;
    public Camera? mainCam;
    public float yMin, xMax, yMax;
    public float deltaPosY = -2f;
    public Vector2 newPos;
    public Vector2 direction;
    public float ratioV;

    /// Where a world point lands on the screen canvas, in the canvas's units (y up).
    public Func<Vector3, Vector2>? toCanvas;

    protected override void OnCreated() => mainCam = Camera.Main;

    protected override void OnSceneStart()
    {
        if (canvasRect != null)
        {
            xMax = canvasRect.Rect.Width;
            yMax = canvasRect.Rect.Height;
            yMin = 0.1f * yMax;
        }
        FindFighters();
    }

    void FindFighters()
    {
        player ??= SceneObject.FindObjectOfType<IIndicatorPlayer>();
        target ??= GetComponentInParent<IIndicatorFighter>();
        isPlayerTarget = player != null && target != null;
    }

    public virtual void ONUpdate(bool gameStarted)
    {
        if (!gameStarted) return;
        if (!isPlayerTarget)
        {
            FindFighters();
            if (!isPlayerTarget || player!.FirstJointPosition == null)
            {
                isPlayerTarget = false;
                return;
            }
        }
        var joint = player!.FirstJointPosition;
        if (joint == null || target == null) return;
        newPos = ScreenPoint(target.BodyPosition + new Vector3(0, 0, deltaPosY));
        // The pointer shows where the fighter is on the screen's plane: from the player toward it as the camera
        // sees them (the world's own x and y would point sideways for fighters standing on the same floor).
        var d2 = newPos - ScreenPoint(joint.Value);
        float len = d2.Length();
        direction = len <= 0.00001f ? Vector2.Zero : d2 / len;
        Place(newPos, direction);
    }

    /// The on-screen test and the border placement of one frame.
    public void Place(Vector2 screen, Vector2 dir)
    {
        newPos = screen;
        direction = dir;
        if (screen.X >= 0 && screen.X <= xMax && screen.Y >= 0 && screen.Y <= yMax)
        {
            outOfScreen = false;
            return;
        }
        outOfScreen = true;
        if (_container == null) return;
        float x = Math.Clamp(screen.X, 0f, xMax);
        float y = Math.Clamp(screen.Y, yMin, Math.Max(yMin, yMax));
        // Canvas units from the bottom-left corner; a scaled screen canvas maps them to its own world (pixels).
        _container.Position = canvasRect is { } c
            ? c.TransformPoint(new Vector3(x + c.Rect.X, y + c.Rect.Y, 0))
            : new Vector3(x, y, 0);
        float phi = MathF.Atan2(dir.Y, dir.X) * 57.29578f;
        _container.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (phi - 90f) * MathF.PI / 180f);
    }

    Vector2 ScreenPoint(Vector3 world)
    {
        if (toCanvas != null) return toCanvas(world);
        var cam = mainCam != null && Alive(mainCam) ? mainCam : (mainCam = Camera.Main);
        if (cam == null) return newPos;
        var s = CameraProjection.Main.WorldToScreen(world);
        float scale = canvasRect != null && Screen.Width > 0 ? canvasRect.Rect.Width / Screen.Width : 1f;
        return new Vector2(s.X * scale, s.Y * scale);
    }
}

/// The computer fighters' marker: tinted with the fighter's hue; its arrow shows only off screen.
public class UIiORadar : UIiORadarBase
{
    public Image? arrow;
    public SceneObject? arrowGO;
    public SceneObject? healthbarGO;
    public float h, s, v;
    public GlobalBool? hideUIIO;

    protected override void OnSceneStart()
    {
        base.OnSceneStart();
        var fighter = GetComponentInParent<IIndicatorFighter>();
        if (fighter != null)
        {
            (h, s, v) = ToHsv(fighter.IndicatorColor);
            if (arrow != null) arrow.Color = FromHsv(h, s, 1f);
        }
        if (hideUIIO?.value == true)
        {
            SceneObject.SetActive(false);
            arrowGO?.SetActive(false);
            healthbarGO?.SetActive(false);
        }
    }

    public override void ONUpdate(bool gameStarted)
    {
        base.ONUpdate(gameStarted);
        if (Time.FrameCount % 2 == 0) arrowGO?.SetActive(outOfScreen);
    }

    public static (float H, float S, float V) ToHsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min, hue = 0f;
        if (d > 0f)
        {
            if (max == c.R) hue = ((c.G - c.B) / d) % 6f;
            else if (max == c.G) hue = (c.B - c.R) / d + 2f;
            else hue = (c.R - c.G) / d + 4f;
            hue /= 6f;
            if (hue < 0f) hue += 1f;
        }
        return (hue, max > 0f ? d / max : 0f, max);
    }

    public static Color FromHsv(float h, float s, float v)
    {
        float c = v * s, hp = h * 6f, x = c * (1 - MathF.Abs(hp % 2f - 1));
        (float r, float g, float b) = hp switch
        {
            < 1 => (c, x, 0f),
            < 2 => (x, c, 0f),
            < 3 => (0f, c, x),
            < 4 => (0f, x, c),
            < 5 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        float m = v - c;
        return new Color(r + m, g + m, b + m, 1f);
    }
}
