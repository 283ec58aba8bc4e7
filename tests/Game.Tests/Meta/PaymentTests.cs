/*
 * Checks how a payment prices itself, when it can be afforded and what a purchase leaves behind.
 * ShopKit builds the coins, payments and pages, and the tests that touch saves run inside a
 * MetaTestEnv. Those change a payment, then read the result back from a reopened store or after a
 * second launch.
 */
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public class PaymentTests
{
    /// <summary>
    /// The price grows linearly, cost × (1 + bought × (multiplier − 1)), and does not compound: 100
    /// at 1.25 costs 150 after two purchases, not 156.25.
    /// </summary>
    [Theory]
    [InlineData(100, 1.25f, 0, 100)]
    [InlineData(100, 1.25f, 1, 125)]
    [InlineData(100, 1.25f, 2, 150)]
    [InlineData(250, 1.5f, 2, 500)]
    [InlineData(80, 1f, 7, 80)]
    public void The_price_rises_by_the_same_step_with_each_purchase(double cost, float multiplier, int bought, double price)
    {
        var pay = ShopKit.Price(ShopKit.Coins(), cost, multiplier);
        pay.numberOfPurchaseDone = bought;
        Assert.Equal(price, pay.Price);
    }

    [Theory]
    [InlineData(0, 0, true)]      // free: always available
    [InlineData(100, 100, true)]  // a balance equal to the price is enough
    [InlineData(100, 99, false)]
    public void A_payment_is_available_when_the_balance_covers_the_price(double cost, double balance, bool available)
    {
        Assert.Equal(available, ShopKit.Price(ShopKit.Coins(balance), cost).IsAvailable);
        // Without a currency even the free payment of the first row is unavailable.
        Assert.False(ShopKit.Price(null, cost).IsAvailable);
    }

    [Fact]
    public void A_purchase_pays_and_counts_in_one_saved_step_and_an_unaffordable_one_leaves_count_and_balance()
    {
        using var env = new MetaTestEnv();
        env.Launch();
        var coins = ShopKit.Coins(100);
        var pay = ShopKit.Price(coins, 100, 1.25f);
        int failed = 0;
        coins.OnCurrencyRemovedFailed += _ => failed++;

        Assert.True(pay.Purchase());
        Assert.Equal((0d, 1, 125d), (coins.currentAmount, pay.NumberOfPurchaseDone, pay.Price));

        // The price is now 125 and the balance 0, so this attempt only raises the failure event.
        Assert.False(pay.Purchase());
        Assert.Equal((0d, 1, 1), (coins.currentAmount, pay.NumberOfPurchaseDone, failed));
        // Both halves of the paid purchase are on disk, and the refused one left nothing.
        var disk = env.Reopen();
        Assert.Equal(0d, disk.GetClass<SavedCurrency>("1")!.value);
        Assert.Equal(1, disk.GetClass<SavedPaymentCurrency>(pay.id)!.numberOfPurchaseDone);
    }

    [Fact]
    public void A_page_restores_its_payments_purchase_count()
    {
        using var env = new MetaTestEnv();
        env.Launch();
        var pay = ShopKit.Price(ShopKit.Coins(), 250, 1.5f);
        pay.NumberOfPurchaseDone = 2;
        env.Host!.RunFrame();   // the frame's checkpoint writes it
        env.Launch();
        var again = ShopKit.Price(ShopKit.Coins(), 250, 1.5f);
        // The count is saved under the payment's id, so the new object must take that id before
        // LoadPayment.
        again.id = pay.id;
        ShopKit.Page("STARTER", again).LoadPayment();
        Assert.Equal((2, 500d), (again.NumberOfPurchaseDone, again.Price));
    }
}
