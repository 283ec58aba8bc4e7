using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Internal;

/// The level's camera rig. The scene binds its hooks to the level's events; the base reacts only
/// to a finished level and to an upgrade.
public abstract class IMainCameraParent : CvComponent
{
    public Camera? mainCamera;
    public GlobalFloat? screenWidth, screenHeight;
    public GlobalFloat? screenRatioWidthHeight, screenRatioHeightWidth;
    public CvGameEvent? OnAnimCamUpgradeUICompleted;

    public virtual void OnGameManagerStarted() { }
    public virtual void OnGameHasStarted(bool isStarted) { }
    public virtual void OnFeverStart() { }
    public virtual void OnFeverEnd() { }

    public virtual void OnLevelCompleted(int level, bool isSucces, int score)
    {
        if (isSucces) OnSuccess();
        else OnGameOver();
    }

    public virtual void OnGameOver() { }
    public virtual void OnSuccess() { }
    public virtual void OnClickedStartButton() { }
    public virtual void OnClickedNextButton() { }
    public virtual void OnUpgradeCompetence(string competenceUpgraded) => OnAnimCamUpgradeUICompleted?.Raise();
}
