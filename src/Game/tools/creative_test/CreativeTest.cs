using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Kerfuzz;

namespace Corvane.Internal.TestApp;

/// The game scene's half of the creative-test tool. The persistent panel cannot hold references into a level, so
/// every change it makes to the level's look goes through here: the background canvases' gradient, the recolour and
/// hide requests to the game manager, and a tracking dot under the player's finger for captures.
public sealed class CreativeTest : Component
{
    /// Where the dot waits while it is not tracking: outside any screen.
    public static readonly Vector3 Parked = new(-10000f, -10000f, 0f);

    /// The scene's background canvases: the first is read, every one is written.
    public CanvasBackground[] canvasBackground = Array.Empty<CanvasBackground>();
    /// The dot, on a screen-overlay canvas (world positions there are screen pixels).
    public RectTransform? playerTrackingPoint;
    public bool showThumbTracking;
    public CvJoystick? joystick;

    static readonly Color OpaqueBlack = new(0f, 0f, 0f, 1f);

    static GameManager? Manager => GameManager.instance;

    public Color GetTopGradientColor() => canvasBackground.Length > 0 && Alive(canvasBackground[0]) ? canvasBackground[0].GetColor(0) : OpaqueBlack;

    public Color GetBottomGradientColor() => canvasBackground.Length > 0 && Alive(canvasBackground[0]) ? canvasBackground[0].GetColor(1) : OpaqueBlack;

    /// Both colours or nothing: a half-applied gradient is never drawn.
    public void ChangeBackGroundGradient(Color? topColor, Color? bottomColor)
    {
        if (topColor is not { } top || bottomColor is not { } bottom) return;
        foreach (var c in canvasBackground) if (Alive(c)) c.SetColor(top, bottom);
    }

    /// A flat background of one colour.
    public void ChangeBackGroundColor(Color color)
    {
        foreach (var c in canvasBackground) if (Alive(c)) c.SetColor(color, color);
    }

    public void ChangeGradientColors(Color? top, Color? bottom) => Manager?.ChangeGradientColors(top, bottom);

    /// A present colour is forced on (every opponent takes the one opponent colour); with both absent the fighters
    /// get the level's own colours back, one per opponent as at level start.
    public void ChangePlayerColors(Color? playerColor, Color? opponentColor) =>
        Manager?.UpdatePlayerColors(playerColor, opponentColor, force: playerColor is not null || opponentColor is not null);

    public void ChangeBackgroundColors(Color? bg, Color? gr, Color? wa, Color? it, Color? fo, bool hideFog) =>
        Manager?.ChangeBackgroundColors(bg, gr, wa, it, fo, hideFog);

    public void HideFace() => Manager?.HideFaces();

    public void HideArrows() => Manager?.HideArrows();

    public void ShowThumbTracking(bool showThumb)
    {
        if (joystick is null || !Alive(joystick)) joystick = SceneObject.FindObjectOfType<CvJoystick>();
        showThumbTracking = showThumb;
        playerTrackingPoint?.SceneObject.SetActive(showThumb);
    }

    protected override void OnLateFrame()
    {
        if (playerTrackingPoint is null) return;
        var at = Parked;
        if (showThumbTracking && joystick is { touchDown: true } j && Alive(j)) at = new Vector3(j.joystickPos, 0f);
        playerTrackingPoint.Position = at;
    }
}
