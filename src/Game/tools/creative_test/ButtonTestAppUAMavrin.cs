using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Internal.TestApp;

/// The panel button ("TEST"): its first click makes the one panel from its template, later clicks show it again.
public sealed class ButtonTestAppUAMavrin : Component
{
    public SceneObject? canvasTestAppTemplate => Resources.Load<SceneObject>(ButtonEventHandler.Key);

    public void OnClickedButtonTestAppMavrin() => ActivateTestAppObjects();

    public void ActivateTestAppObjects()
    {
        StopAllRoutines();
        // Its commands rewrite saved progress: never outside developer mode, whatever was stored.
        if (!LaunchOptions.Current.Dev) return;
        if (CreativeTestCanvas.Instance is { } panel) { panel.Show(); return; }
        if (canvasTestAppTemplate is { } template) SceneObject.Instantiate(template);
    }
}
