using Corvane.Engine;

namespace Corvane.Internal;

/// The tutorial hand of one upgrade button.
public class ButtonUpgradeTuto : CvComponent
{
    public void SHOW() => SceneObject.SetActive(true);
}

/// On the hand: keeps the shared "hand is showing" flag while active, and takes the hand away as soon as its button
/// can no longer be bought (the wallet fell below the price) or the player is past level 10.
public class UpgradeHandTuto : Component
{
    public const int LastTutorialLevel = 10;

    public GlobalBool? isShowingUpgradeHandTuto;
    public UpgradeButton? myUpgradeButton;
    public CurrentLevel? _currentLevel;

    protected override void OnActivated()
    {
        if (isShowingUpgradeHandTuto is not null) isShowingUpgradeHandTuto.value = true;
    }

    protected override void OnDeactivated()
    {
        if (isShowingUpgradeHandTuto is not null) isShowingUpgradeHandTuto.value = false;
    }

    protected override void OnFrame()
    {
        if (myUpgradeButton is not { IsAlive: true } b) return;
        double wallet = UpgradeButton.coin?.currentAmount ?? 0;
        int current = (_currentLevel ?? CurrentLevel.instance)?.currentLevel ?? 1;
        if (wallet >= b.price && current <= LastTutorialLevel) return;
        if (isShowingUpgradeHandTuto is not null) isShowingUpgradeHandTuto.value = false;
        SceneObject.SetActive(false);
    }
}
