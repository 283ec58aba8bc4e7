using Corvane.Engine;
using Corvane.Internal;

/// Makes its scene a bounce back to the boot scene: at its scene start it loads scene 0 in the background.
public sealed class EmptySceneScript : Component
{
    protected override void OnSceneStart() => CvSceneManager.LoadScene(0);
}
