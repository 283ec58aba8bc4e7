using Corvane.Engine;
using MavrinPackages;
using MavrinPackages.Tool.MavrinTuneHelper;

namespace Corvane.Kerfuzz.Tests.Meta;

/// Small catalogues made in code for the skin, pack and shop tests, registered under "Data" in place of the
/// shipped one, and the meta managers started over them as the META object starts them.
public static class ShopKit
{
    public static Currency Coins(double balance = 0) => new() { Name = "Coins", id = 1, itemName = "Coins", currentAmount = balance };

    public static Skin Skin(int id, bool collected = false, bool unlockAtStart = false, bool used = false) =>
        new() { Name = "Skin " + id, id = id, itemName = "Skin " + id, isCollected = collected, unlockAtStart = unlockAtStart, isUsed = used };

    public static Skin[] Skins(int firstId, int count, int collected = 0) =>
        Enumerable.Range(0, count).Select(i => Skin(firstId + i, collected: i < collected)).ToArray();

    public static SubCategorySkinData Page(string name, Payment? payment, params Skin[] skins)
    {
        var p = new SubCategorySkinData { Name = name, title = name, payment = payment };
        p.skins.AddRange(skins);
        return p;
    }

    public static CategoryData Category(string name, params SubCategoryData[] pages)
    {
        var c = new CategoryData { Name = name, title = name };
        c.subCategories.AddRange(pages);
        return c;
    }

    public static ShopData Data(params CategoryData[] categories)
    {
        var d = new ShopData { Name = "Shop" };
        d.categories.AddRange(categories);
        return d;
    }

    public static PaymentCurrency Price(Currency? currency, double cost, float multiplier = 1f) =>
        new() { Name = "Price " + cost, id = Guid.NewGuid().ToString(), currency = currency, currencyId = currency?.id ?? int.MinValue, cost = cost, costMultiplier = multiplier };

    public static PaymentChestRoom ChestRoom() => new() { Name = "Chest room", id = Guid.NewGuid().ToString() };

    /// Registers the assets under "Data" (items, packs, payments, the shop and its pages), as the shipped catalogue does.
    public static void Register(params Asset[] assets)
    {
        foreach (var a in assets)
        {
            string folder = a switch
            {
                InventoryItem => "Items", Pack => "Packs", Payment => "Payments", ShopData => "Shop", SubCategoryData => "Shop/Pages", _ => "Other",
            };
            Resources.Register($"{ItemManager.ResourcesPath}/{folder}/{a.Name}", a);
            if (a is ShopData shop)
                foreach (var c in shop.categories)
                    foreach (var p in c.subCategories)
                        Register(p);
        }
    }

    /// The meta managers in their META order over what is registered (the shipped catalogue only when nothing is).
    public static (Shop Shop, ItemManager Items, SkinManager Skins, CurrencyManager Wallet) Start(EngineHost host)
    {
        Shop? shop = null;
        ItemManager? items = null;
        SkinManager? skins = null;
        CurrencyManager? wallet = null;
        host.LoadScene(s =>
        {
            var meta = s.Create("Meta");
            meta.SetActive(false);
            (shop, items, skins, wallet) = AddManagers(meta);
            meta.SetActive(true);
        });
        host.RunFrame();
        return (shop!, items!, skins!, wallet!);
    }

    /// The meta managers on an (inactive) object, in their META order.
    public static (Shop Shop, ItemManager Items, SkinManager Skins, CurrencyManager Wallet) AddManagers(SceneObject meta)
    {
        meta.AddComponent<AnalyticsBootStrapper>();
        meta.AddComponent<TimeManager>();
        var shop = meta.AddComponent<Shop>();
        var items = meta.AddComponent<ItemManager>();
        var wallet = meta.AddComponent<CurrencyManager>();
        var skins = meta.AddComponent<SkinManager>();
        return (shop, items, skins, wallet);
    }

    /// Runs until the shop has finished its start (it waits one second of game time).
    public static void UntilShopReady(EngineHost host, Shop shop) => Assert.True(host.RunUntil(() => shop.IsInitialized, 200));
}
