using Corvane.Engine;

namespace Corvane.Lunder;

/// Decides which upgrade button the menu shows: always the arms one.
public sealed class UpgradeButtonABTestSelector : Component
{
    public SceneObject? ArmsButton;
    public SceneObject? AirShipButton;

    protected override void OnSceneStart() => RefreshABTest();

    public void RefreshABTest()
    {
        ArmsButton?.SetActive(true);
        AirShipButton?.SetActive(false);
    }
}
