/*
 * Gives interface tests a headless engine host, an empty scene and pointer helpers. A test calls
 * MakeCanvas before using Canvas, which is null until then, and the host lives until Dispose.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// A headless host with one screen canvas, and pointer helpers in interface coordinates (y up).
public abstract class UiTestBase : IDisposable
{
    protected readonly EngineHost Host;
    protected Canvas Canvas = null!;
    protected Scene Scene = null!;

    protected UiTestBase(int width = 1280, int height = 720)
    {
        Host = new EngineHost(screenWidth: width, screenHeight: height);
        Host.LoadScene(s => Scene = s);
    }

    public void Dispose() => Host.Dispose();

    protected Canvas MakeCanvas(Vector2 reference, float match = 0.5f, int order = 0, string name = "Canvas")
    {
        Canvas = Ui.Canvas(Scene, name, reference, match, order);
        return Canvas;
    }

    /// <summary>
    /// Pointer input counts y from the top, so on a 720 high screen an interface y of 100 becomes
    /// 620.
    /// </summary>
    protected static Vector2 ToPointer(Vector2 ui) => new(ui.X, Screen.Height - ui.Y);

    /// <summary>
    /// The pointer helpers run a frame after the event so that the interface has handled it on
    /// return.
    /// </summary>
    protected void Press(Vector2 ui) { Host.PointerDown(ToPointer(ui)); Host.RunFrame(); }
    protected void MoveTo(Vector2 ui) { Host.PointerMove(ToPointer(ui)); Host.RunFrame(); }
    protected void Release() { Host.PointerUp(); Host.RunFrame(); }
    protected void Click(Vector2 ui) { Press(ui); Release(); }

    protected static Vector2 ScreenCentre(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre.
        var m = (c[0] + c[2]) / 2;
        return new Vector2(m.X, m.Y);
    }
}
