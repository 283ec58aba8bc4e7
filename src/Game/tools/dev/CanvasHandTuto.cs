using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;

namespace Corvane.Internal;

/// A pointing finger for recording tutorials. It exists only in editor runs (<see cref="CvEnvironment.isEditor"/>);
/// anywhere else it removes its own object and the static operations do nothing.
public sealed class CanvasHandTuto : Component
{
    static CanvasHandTuto? _instance;

    /// The published finger, or null when there is none (or it was destroyed).
    public static CanvasHandTuto? instance => EngineObject.Alive(_instance) ? _instance : null;

    /// The finger image, placed on a screen canvas (canvas units are screen pixels, y up).
    public SceneObject? fingerTuto;

    protected override void OnCreated()
    {
        if (!CvEnvironment.isEditor)
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        Hide();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// Shows the finger where the main camera sees the world point.
    public static void ShowAtPosition(Vector3 worldPosition)
    {
        if (instance is not { } h || Camera.Main is not { } cam) return;
        var s = cam.WorldToScreenPoint(worldPosition);
        h.ShowAt(new Vector2(s.X, s.Y));
    }

    /// Shows the finger at the gesture's current touch position.
    public static void ShowAtPosition(Gesture gesture) => instance?.ShowAt(gesture.Position);

    public static void HIDE() => instance?.Hide();

    public void Hide() => fingerTuto?.SetActive(false);

    // Screen pixels are y down; the canvas is y up.
    void ShowAt(Vector2 screen)
    {
        if (fingerTuto is null) return;
        fingerTuto.SetActive(true);
        fingerTuto.Transform.Position = new Vector3(screen.X, Screen.Height - screen.Y, 0);
    }
}
