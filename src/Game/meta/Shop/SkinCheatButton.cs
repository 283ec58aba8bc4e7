using Corvane.Engine;

namespace MavrinPackages;

/// Developer buttons of the shop (--dev only): collect every skin, or lock the bought ones again.
public class SkinCheatButton : Component
{
    public void OnUnlockAllSkinsClicked() => SkinManager.Instance?.CollectAllSkins();

    public void OnLockAllSkinsClicked() => Shop.Instance?.UnBuyEverySkins(true);
}
