
namespace MavrinPackages;

/// A shop page paid by watching one rewarded video: always available; its purchase shows the video and asks the shop
/// to buy on the page shown only when the video ran to its end.
public class PaymentRV : Payment
{
    public const string Placement = "ShopPaymentRV";

    public override bool IsPaymentAvailable() => true;

    public override void LoadFrom(SavedPayment record) { }

    public void Purchase() => MavrinSdk.ShowRewardedVideo(Placement, OnRVDone);

    public void OnRVDone(bool watched)
    {
        if (watched) Shop.Instance?.RequestPurchase();
    }
}
