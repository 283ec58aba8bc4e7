using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages.Tech.Buttons;

namespace MavrinPackages;

public delegate void ClaimClicked();

/// A price label and its buying control for a payment: the short price (or "FREE"), the paying currency's icon, and a
/// control locked while the price is not affordable.
public class PaymentPicker : Component
{
    public Text? paymentValue;
    public Image? paymentIcon;
    public Button? buttonPicker;

    public virtual void Display(Payment? payment)
    {
        if (payment is null) return;
        SceneObject.Name = payment.GetType().Name;
        DisplayPayment(payment);
    }

    public virtual void DisplayPayment(Payment? payment)
    {
        if (payment is null) return;
        if (payment is PaymentCurrency pc)
        {
            if (paymentValue is not null)
                paymentValue.Value = pc.cost != 0 ? pc.Price.ToShortString() : CvLocalizationManager.Translate("FREE").ToUpperInvariant();
            if (pc.currency is { } c && paymentIcon is not null)
            {
                paymentIcon.Sprite = ItemSprites.Of(c);
                paymentIcon.Color = c.color;
            }
            if (pc.lockedOnNotPurchasable && buttonPicker is not null) buttonPicker.Interactable = pc.IsAvailable;
            return;
        }
        // The other kinds are not bought: their label says how the entry is had.
        if (paymentValue is not null)
            paymentValue.Value = payment switch
            {
                PaymentChestRoom room => CvLocalizationManager.Translate(room.message),
                PaymentComingSoon soon => CvLocalizationManager.Translate(soon.message),
                _ => paymentValue.Value,
            };
    }
}

/// A buying button for one currency payment: after a purchase it shows the next price and the lock follows the new
/// balance.
public class PaymentButton : PaymentPicker
{
    public PaymentCurrency? payment;

    protected override void OnSceneStart() => Display();

    public void Display()
    {
        if (payment is not null) Display(payment);
    }

    public void Purchase()
    {
        payment?.Purchase();
        Display();
    }
}

/// The claim popup that presents one newly obtained item until its claim button is pressed.
public class ItemClaimer : Component
{
    public SceneObject? visuals;
    public Image? image;
    /// The item's name, when the popup shows one.
    public Text? nameText;
    public ButtonStandard? claimButton;
    public List<EasedAnimation> animations = new();

    public event ClaimClicked? OnClicked;

    /// The item shown now (or last), if any.
    public InventoryItem? Item { get; private set; }
    public bool IsShown => visuals is not null && visuals.ActiveSelf;

    public void ShowItem(InventoryItem? item)
    {
        if (item is null) return;
        Item = item;
        if (image is not null)
        {
            image.Sprite = ItemSprites.Of(item);
            image.Color = ItemSprites.Tint(item);
        }
        if (nameText is not null) nameText.Value = CvLocalizationManager.Translate(item.itemName).ToUpperInvariant();
        HapticHelper.HeavyImpact();
        Transform.SetAsLastSibling();
        ShowVisuals();
    }

    public void ShowVisuals()
    {
        visuals?.SetActive(true);
        foreach (var a in animations) a?.StartAnimation();
        if (claimButton is null) return;
        // Shown twice before a claim, it still answers the claim once.
        claimButton.OnClicked -= ClaimPressed;
        claimButton.OnClicked += ClaimPressed;
    }

    public void ClaimPressed()
    {
        if (claimButton is not null) claimButton.OnClicked -= ClaimPressed;
        visuals?.SetActive(false);
        OnClicked?.Invoke();
    }
}

/// Adds a fixed amount of a currency.
public class Picker : Component
{
    public Currency? currency;
    public double value;

    public void Pick() => currency?.Add(value, true);
}

/// A sample control of the reward-icon bursts: bursts of coins or gems from one rectangle to another, with every
/// report of the animator logged while it is active.
public class ButtonFeatures : Component
{
    public RectTransform? origin, destination;
    public ItemAnimationData? animation;
    public InventoryItem? coin, gem;
    public int coinQuantity = 10, gemQuantity = 5;
    public bool showEventsCallback = true;
    ItemParticlesAnimator? _animator;

    protected override void OnActivated()
    {
        _animator = ItemParticlesAnimator.Instance;
        if (_animator is null) return;
        _animator.ItemAppearing += Appear;
        _animator.OnAppearingCompleted += Completed;
        _animator.ItemGrouped += Group;
        _animator.OnGroupedCompleted += TotalCompleted;
    }

    protected override void OnDeactivated()
    {
        if (_animator is null) return;
        _animator.ItemAppearing -= Appear;
        _animator.OnAppearingCompleted -= Completed;
        _animator.ItemGrouped -= Group;
        _animator.OnGroupedCompleted -= TotalCompleted;
        _animator = null;
    }

    void Appear(ItemParticlesAnimation icon) => Report("Appear ", icon);
    void Completed(ItemParticlesAnimation icon) => Report("Completed ", icon);
    void Group(ItemParticlesAnimation icon) => Report("Group ", icon);
    void TotalCompleted(ItemParticlesAnimation icon) => Report("TotalCompleted ", icon);

    void Report(string what, ItemParticlesAnimation icon)
    {
        if (showEventsCallback) Log.Info(what + icon.SceneObject.Name);
    }

    public Guid AddCoins() => Burst(coin, coinQuantity);
    public Guid AddGems() => Burst(gem, gemQuantity);

    Guid Burst(InventoryItem? item, int quantity)
    {
        var a = ItemParticlesAnimator.Instance;
        if (a is null || item is null || animation is null || origin is null || destination is null) return Guid.Empty;
        return a.NewGenericRewardAnimation(item, animation, quantity, origin, destination.Position);
    }

    public void Clear() => ItemParticlesAnimator.Instance?.Clear();
}

/// A sample control of the claim popup: shows a random skin of its list.
public class DemoButton : Component
{
    public ItemClaimer? itemClaimer;
    public List<Skin> skins = new();

    public void LaunchItemClaimer()
    {
        if (itemClaimer is null || skins.Count == 0) return;
        itemClaimer.ShowItem(skins.GetRandomValue());
    }
}

/// An empty scene singleton of the item package.
public class PaymentPurchaseDelegateManager : SingletonMB<PaymentPurchaseDelegateManager> { }
