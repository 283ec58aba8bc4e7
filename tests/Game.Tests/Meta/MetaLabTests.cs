/*
 * Plays the meta lab through its named buttons and checks coins, prices, skins, time counters and
 * analytics, also after a restart. Both Launch helpers load MetaLab.Build into a fresh host from
 * MetaTestEnv; a second call on the same env ends the first launch and reopens the same save
 * folder. Objects taken from an earlier launch belong to that run, so the lab state and the
 * payment are fetched again after a restart.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Kerfuzz.App.Labs;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public class MetaLabTests
{
    static double Launch(MetaTestEnv env)
    {
        var host = env.Launch();
        host.LoadScene(MetaLab.Build, "meta-lab");
        host.RunFrames(2);
        return CurrencyManager.Instance!.MainCurrency!.currentAmount;
    }

    [Fact]
    public void Coins_added_with_the_lab_buttons_survive_a_restart()
    {
        using var env = new MetaTestEnv();
        double first = Launch(env);
        Assert.Equal(100 + MetaLab.LaunchBonus, first);

        var add = SceneObject.Find("+10 COINS")!.GetComponent<Button>()!;
        add.OnClick.Invoke();
        add.OnClick.Invoke();
        SceneObject.Find("COIN PACK")!.GetComponent<Button>()!.OnClick.Invoke();
        env.Host!.RunFrame();
        // Two clicks of 10 and one pack of 250 make 270.
        Assert.Equal(first + 270, CurrencyManager.Instance!.MainCurrency!.currentAmount);

        // This call restarts the lab: the balance is kept and the launch bonus is paid once more.
        // The env's clock has not moved, so the day count stays 1 while both session counts reach
        // 2.
        Assert.Equal(first + 270 + MetaLab.LaunchBonus, Launch(env));
        var tm = TimeManager.Instance!;
        Assert.Equal((1, 2, 2), (tm.DayCount, tm.SessionCount, tm.DailySessionCount));
    }
}

public class MetaLabShopTests
{
    static MetaLab.MetaLabState Launch(MetaTestEnv env)
    {
        var host = env.Launch();
        host.LoadScene(MetaLab.Build, "meta-lab");
        host.RunFrames(2);
        return SceneObject.FindObjectOfType<MetaLab.MetaLabState>()!;
    }

    /// <summary>
    /// Raises the click event directly, without pointer input. A name missing from the scene fails
    /// the test here on a null reference.
    /// </summary>
    static void Click(string name) => SceneObject.Find(name)!.GetComponent<Button>()!.OnClick.Invoke();

    static double Coins => CurrencyManager.Instance!.MainCurrency!.currentAmount;

    [Fact]
    public void Starter_purchases_step_the_price_and_lock_when_short_and_a_restart_keeps_coins_skins_and_counts()
    {
        using var env = new MetaTestEnv();
        var lab = Launch(env);
        var pay = (PaymentCurrency)lab.StarterPage!.payment!;
        Click("COIN PACK");
        Click("COIN PACK");
        // The start balance of 125 (100 plus a launch bonus of 25) and two packs of 250 make 625,
        // exactly enough for the prices 250 and 375.
        Assert.Equal(625d, Coins);
        var prices = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            // The price is read before the click, so the list holds what each purchase would cost,
            // including the third one, which is refused.
            prices.Add(pay.Price);
            Click("STARTER");
            env.Host!.RunFrame();
        }
        // 250 and 375 are paid; 500 is more than the 0 coins left: the button locks and a click buys nothing.
        Assert.Equal(new[] { 250d, 375d, 500d }, prices);
        Assert.Equal((0d, 2), (Coins, pay.NumberOfPurchaseDone));
        Assert.False(lab.StarterButton!.Interactable);
        // ToList fixes the set now; a lazy query would filter again when it is used after the
        // restart. Skins unlocked from the start are left out because they were not bought.
        var bought = lab.StarterPage.skins.Where(s => s.isCollected && !s.unlockAtStart).ToList();
        Assert.Equal(2, bought.Count);
        var worn = Assert.Single(lab.StarterPage.skins, s => s.isUsed);
        Assert.Contains(worn, bought);
        Assert.Same(Corvane.Kerfuzz.Skins.For(worn), lab.Fighter!.currentSkinLook);

        Click("HOLIDAY BOX");
        env.Host!.RunFrame();
        var santa = (Skin)ItemManager.Instance!.GetItem(119)!;
        Assert.True(santa.isCollected);
        Assert.Equal(50d, Coins);

        lab = Launch(env);
        pay = (PaymentCurrency)lab.StarterPage!.payment!;
        Assert.Equal(50d + MetaLab.LaunchBonus, Coins);
        Assert.Equal((2, 500d), (pay.NumberOfPurchaseDone, pay.Price));
        Assert.True(((Skin)ItemManager.Instance!.GetItem(119)!).isCollected);
        Assert.Equal(bought.Select(s => s.id).Order(), lab.StarterPage.skins.Where(s => s.isCollected && !s.unlockAtStart).Select(s => s.id).Order());
        Assert.Equal(worn.id, lab.Worn!.id);
        Assert.Same(Corvane.Kerfuzz.Skins.For(worn), lab.Fighter!.currentSkinLook);
    }

    [Fact]
    public void Reward_packs_report_the_pack_and_its_items_in_order_and_the_wardrobe_redresses_at_once()
    {
        using var env = new MetaTestEnv();
        var lab = Launch(env);
        Click("HOLIDAY BOX");
        var pack = env.Events("meta_pack_collected").Single();
        Assert.Equal(new[] { ("pack_name", "Holiday Box"), ("pack_id", "209"), ("module_name", MetaLab.ModuleName), ("module_open_id", "0") }, pack);
        var items = env.Events("meta_item_collected");
        Assert.Equal(new[] { "item_name", "item_id", "pack_id", "item_quantity", "module_name", "module_open_id" }, items[0].Select(p => p.Key));
        // Positions 0 and 3 are item_name and item_quantity, which relies on the key order checked
        // just above.
        Assert.Equal(new[] { ("Santa", "1"), ("Coins", "50") }, items.Select(p => (p[0].Value, p[3].Value)));

        var santa = (Skin)ItemManager.Instance!.GetItem(119)!;
        lab.Use(santa);
        env.Host!.RunFrame();
        Assert.Same(Corvane.Kerfuzz.Skins.Find("Santa"), lab.Fighter!.currentSkinLook);
        lab.Lose(santa);
        env.Host.RunFrame();
        // Nothing in use any more: the fighter is back in the plain look.
        Assert.Same(Corvane.Kerfuzz.Skins.Find("Classic"), lab.Fighter.currentSkinLook);
        // The lab's own lines show the hand-out from analytics.jsonl.
        Assert.True(env.Host.RunUntil(() => lab.AnalyticsTexts.Any(t => t.Value.Contains("meta_pack_collected")), 60));
    }
}
