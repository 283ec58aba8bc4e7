using Corvane.Engine;

namespace MavrinPackages;

/// A demonstration listener of the shop's events (placed only in the meta lab): it logs each skin bought and makes
/// the purchase flow's final wait last 1.5 s of real time.
public class ShopDemoScript : Component
{
    public const int AcquiredMilliseconds = 1500;

    public Shop? shop;
    public SkinManager? skinManager;

    protected override void OnSceneStart()
    {
        shop = Shop.Instance;
        skinManager = SkinManager.Instance;
        if (skinManager is not null) skinManager.OnSkinPurchasedSuccessfully += OnPurchaseSucceeded;
        if (shop is not null) shop.OnSkinAcquired += OnSkinAcquired;
    }

    protected override void OnDestroyed()
    {
        if (skinManager is not null) skinManager.OnSkinPurchasedSuccessfully -= OnPurchaseSucceeded;
        if (shop is not null) shop.OnSkinAcquired -= OnSkinAcquired;
    }

    public Task? OnSkinAcquired() => Task.Delay(AcquiredMilliseconds);

    public void OnPurchaseSucceeded(Skin item) => GiveReward(item);

    void GiveReward(Skin item) => Log.Info("To implement : give reward specific for " + item.Name + " with id " + item.id);
}
