/*
 * Runs the shop widgets in a live scene and checks what the player sees: the balance text, the
 * price and lock state of a payment button, and the claim popup. Each test launches a host through
 * MetaTestEnv, builds the widget with its child texts and buttons by hand, runs frames so that it
 * can refresh, and then reads the widget's fields. Tests that need a currency register it through
 * ShopKit before ShopKit.Start and set the balance afterwards.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using MavrinPackages;
using MavrinPackages.Tech.Buttons;

namespace Corvane.Kerfuzz.Tests.Meta;

public sealed class ItemWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own save
    /// folder, and Dispose removes it afterwards.
    /// </summary>
    readonly MetaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    static Text NewText(SceneObject parent, string name) => parent.CreateChild(name, new RectTransform()).AddComponent<Text>();

    [Fact]
    public void A_counter_without_a_currency_or_a_manager_shows_question_marks()
    {
        var host = _env.Launch();
        CurrencyCounter? counter = null;
        host.LoadScene(s =>
        {
            var o = s.Create("Counter");
            counter = o.AddComponent<CurrencyCounter>();
            counter.amount = NewText(o, "Amount");
        });
        host.RunFrames(2);
        Assert.Equal("???", counter!.amount!.Value);
    }

    [Fact]
    public void A_counter_shows_the_short_balance_and_pulses_when_it_grows()
    {
        var host = _env.Launch();
        var coins = ShopKit.Coins();
        ShopKit.Register(coins);
        ShopKit.Start(host);
        coins.SetValue(1250);
        var o = SceneManager.ActiveScene!.Create("Counter");
        var counter = o.AddComponent<CurrencyCounter>();
        counter.amount = NewText(o, "Amount");
        counter.animation = CurrencyCounter.InstallPulse(o, o.Transform);
        host.RunFrames(2);
        Assert.Equal("1.25k", counter.amount.Value);
        // The first display of a balance does not count as growth, so the pulse has not started
        // yet; the Add below has to start it.
        Assert.NotEqual("Pulse", counter.animation.CurrentClipName);
        coins.Add(1000, true);
        host.RunFrame();
        Assert.Equal("2.25k", counter.amount.Value);
        Assert.Equal("Pulse", counter.animation.CurrentClipName);
    }

    [Fact]
    public void A_free_price_reads_FREE_and_a_purchase_beyond_the_balance_locks_the_button_at_once()
    {
        var host = _env.Launch();
        var coins = ShopKit.Coins();
        var free = ShopKit.Price(coins, 0);
        var price = ShopKit.Price(coins, 300, multiplier: 2f);
        ShopKit.Register(coins, free, price);
        ShopKit.Start(host);
        coins.SetValue(500);
        var scene = SceneManager.ActiveScene!;
        PaymentButton Make(string name, PaymentCurrency p)
        {
            var o = scene.Create("Canvas").CreateChild(name, new RectTransform());
            var b = o.AddComponent<PaymentButton>();
            b.payment = p;
            b.paymentValue = NewText(o, "Price");
            b.buttonPicker = o.AddComponent<Button>();
            return b;
        }
        var freeButton = Make("Free", free);
        var buy = Make("Buy", price);
        host.RunFrames(2);
        Assert.Equal("FREE", freeButton.paymentValue!.Value);
        Assert.True(freeButton.buttonPicker!.Interactable);
        Assert.Equal("300", buy.paymentValue!.Value);
        Assert.True(buy.buttonPicker!.Interactable);

        // 500 − 300 leaves 200, and the multiplier of 2 raises the next price to 600, so the
        // button locks. No frame runs before the checks: text and lock must change inside
        // Purchase.
        buy.Purchase();
        Assert.Equal(200, coins.currentAmount);
        Assert.Equal("600", buy.paymentValue.Value);
        Assert.False(buy.buttonPicker.Interactable);
    }

    [Fact]
    public void The_claim_popup_shown_twice_answers_one_claim_once()
    {
        var host = _env.Launch();
        ItemClaimer? claimer = null;
        ButtonStandard? claim = null;
        host.LoadScene(s =>
        {
            var o = s.Create("Canvas").CreateChild("Claimer", new RectTransform());
            claimer = o.AddComponent<ItemClaimer>();
            claimer.visuals = o.CreateChild("Visuals", new RectTransform());
            claimer.visuals.SetActive(false);
            var b = claimer.visuals.CreateChild("Claim", new RectTransform());
            b.AddComponent<Button>();
            claim = b.AddComponent<ButtonStandard>();
            claimer.claimButton = claim;
        });
        host.RunFrame();
        int claims = 0;
        claimer!.OnClicked += () => claims++;
        var skin = ShopKit.Skin(11);
        // Showing the popup twice must not make one click count twice, so claims ends at 1. That
        // click hides the popup, and a second click on the hidden popup must leave the count
        // alone.
        claimer.ShowItem(skin);
        claimer.ShowItem(skin);
        Assert.True(claimer.IsShown);
        Assert.Same(skin, claimer.Item);
        claim!.OnTouchClick();
        Assert.Equal(1, claims);
        Assert.False(claimer.IsShown);
        claim.OnTouchClick();
        Assert.Equal(1, claims);
    }
}
