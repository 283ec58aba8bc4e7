/*
 * Checks how skins are granted, worn, lost and saved, by driving a SkinManager over a small
 * catalogue of four skins. Launch registers the catalogue and returns the manager, and calling it
 * again within a test acts as a restart, because the same environment and its folder are kept.
 * Results are read from three places: the manager's skins, the analytics events logged by the
 * environment, and the preferences on disk.
 */
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public sealed class SkinManagerTests : IDisposable
{
    readonly MetaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// A launch over two skins unlocked from the start, a locked one and a disabled one.
    SkinManager Launch()
    {
        var host = _env.Launch();
        ShopKit.Register(ShopKit.Coins(), ShopKit.Skin(11, unlockAtStart: true, used: true), ShopKit.Skin(12, unlockAtStart: true),
            ShopKit.Skin(13), new Skin { Name = "Off", id = 14, itemName = "Off", enabled = false });
        return ShopKit.Start(host).Skins;
    }

    [Fact]
    public void Skins_unlocked_from_the_start_are_granted_and_reported_once_per_install()
    {
        var skins = Launch();
        Assert.Equal(new[] { 11, 12, 13 }, skins.GetSkins().Select(s => s.id));
        Assert.Equal(new[] { true, true, false }, skins.GetSkins().Select(s => s.isCollected));
        Assert.Equal(new[] { "Skin 11", "Skin 12" }, _env.Events(Skin.UnlockedEvent).Select(p => p.Single(k => k.Key == "name").Value));

        // The second launch finds the grants saved by the first, so skin 12 is still owned and the
        // event count stays at two.
        skins = Launch();
        Assert.True(skins.GetSkin(12)!.isCollected);
        Assert.Equal(2, _env.Events(Skin.UnlockedEvent).Count);
        // The disabled skin is in the catalogue, never in the manager.
        Assert.Null(skins.GetSkin(14));
        Assert.NotNull(ItemManager.Instance!.GetItem(14));
    }

    [Fact]
    public void Putting_a_used_skin_in_use_again_changes_nothing_and_a_collected_one_announces_each_collect()
    {
        var skins = Launch();
        var used = skins.GetSkin(11)!;
        int selected = 0, purchased = 0;
        skins.OnSkinSelected += _ => selected++;
        skins.OnSkinPurchasedSuccessfully += _ => purchased++;
        used.IsUsed = true;
        Assert.Equal(0, selected);
        // A skin is saved under its id as text, so a missing "11" among the dirty keys shows that
        // nothing was queued for writing.
        Assert.DoesNotContain("11", BinaryPrefs.Default.DirtyKeys);

        skins.CollectSkin(used);
        Assert.Equal(1, purchased);
        Assert.Equal(2, _env.Events(Skin.UnlockedEvent).Count);   // no second report for an owned skin
    }

    [Fact]
    public void Losing_the_worn_skin_clears_both_flags_on_disk_and_collect_all_owns_every_enabled_skin()
    {
        var skins = Launch();
        skins.LoseSkin(skins.GetSkin(11));
        // With false, skin 12, which is unlocked at the start, stays collected; the call with true
        // at the end takes it away as well.
        skins.LoseAllSkins(false);
        Assert.True(skins.GetSkin(12)!.isCollected);
        _env.Host!.RunFrame();
        // A fresh BinaryPrefs over the same folder sees what reached the disk, not what the
        // running game holds in memory. The frame before it gives the save time to happen.
        var saved = new BinaryPrefs(_env.Folder).GetClass<SavedSkin>("11")!;
        Assert.Equal((false, false), (saved.isCollected, saved.isUsed));

        skins.CollectAllSkins();
        Assert.All(skins.GetSkins(), s => Assert.True(s.isCollected));
        Assert.False(((Skin)ItemManager.Instance!.GetItem(14)!).isCollected);
        // Range(11, 3) covers ids 11, 12 and 13. No frame is run after CollectAllSkins, so the
        // call itself must have written all three.
        Assert.Equal(3, Enumerable.Range(11, 3).Count(id => new BinaryPrefs(_env.Folder).GetClass<SavedSkin>(id.ToString())!.isCollected));
        skins.LoseAllSkins(true);
        Assert.All(skins.GetSkins(), s => Assert.False(s.isCollected));
    }
}
