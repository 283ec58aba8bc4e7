using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;
using TweenEase = Corvane.Engine.Tweening.Ease;

namespace MavrinPackages;

/// A currency's balance in short form ("1.23k") with its icon, pulsing when it grows. The main currency is shown less
/// the coins still flying toward a counter (they are in the wallet already), so the text grows as they land and ends
/// at the balance.
public class CurrencyCounter : Component
{
    public const string PulseTrigger = "Pulse";

    public Image? icon;
    public Text? amount;
    /// The shown currency; none: the main currency of the currency manager.
    public Currency? currency;
    /// The pulse: a clip player with a "Pulse" trigger.
    public ClipPlayer? animation;
    public CurrencyManager? currencyManager;

    ItemManager? _items;
    CurrencyEvent? _changed, _added;
    double _shown = double.NaN;

    /// The amount the text shows now.
    public double ShownAmount => _shown;

    protected override void OnSceneStart()
    {
        _items = ItemManager.Instance;
        if (_items is null) Init();
        else _items.RunWhenInitialized(Init);
    }

    public virtual void Init()
    {
        _items?.onInitializeSuccess.RemoveListener(Init);
        Unsubscribe();
        currencyManager = CurrencyManager.Instance;
        if (currency is null && currencyManager is not null) currency = currencyManager.MainCurrency;
        if (currency is not null && currencyManager is not null)
        {
            _changed ??= Display;
            _added ??= OnCurrencyAdded;
            currencyManager.OnCurrencyChanged += _changed;
            currencyManager.OnCurrencyAdded += _added;
        }
        Display(currency);
    }

    public virtual void OnCurrencyAdded(Currency changed)
    {
        if (changed == currency) Display(changed);
    }

    public virtual void Display(Currency? changed)
    {
        if (changed != currency) return;
        if (currency is null)
        {
            if (amount is not null) amount.Value = "???";
            if (icon is not null)
            {
                icon.Sprite = null;
                icon.Color = Color.White;
            }
            _shown = double.NaN;
            return;
        }
        double shown = Shown(currency);
        bool grew = shown > _shown;
        _shown = shown;
        if (amount is not null) amount.Value = shown.ToShortString();
        if (icon is not null)
        {
            icon.Sprite = ItemSprites.Of(currency);
            icon.Color = currency.color;
        }
        if (grew) animation?.SetTrigger(PulseTrigger);
    }

    // The landings of a flight change no balance: the counter follows what is still owed to the flights.
    protected override void OnLateFrame()
    {
        if (currency is null) return;
        double shown = Shown(currency);
        if (shown != _shown) Display(currency);
    }

    double Shown(Currency c)
    {
        double owed = c == currencyManager?.MainCurrency ? RewardManager.instance?.PendingDisplay ?? 0 : 0;
        return Math.Max(0, Math.Truncate(c.currentAmount) - owed);
    }

    protected override void OnDestroyed()
    {
        _items?.onInitializeSuccess.RemoveListener(Init);
        Unsubscribe();
    }

    void Unsubscribe()
    {
        if (currencyManager is null) return;
        if (_changed is not null) currencyManager.OnCurrencyChanged -= _changed;
        if (_added is not null) currencyManager.OnCurrencyAdded -= _added;
    }

    /// A pulse on a clip player for the counter: "Idle", and "Pulse" (a quick grow and back) on its trigger.
    public static ClipPlayer InstallPulse(SceneObject on, Transform target)
    {
        var p = on.AddComponent<ClipPlayer>();
        p.IgnoreTimeScale = true;
        p.AddClip("Idle", 0.5f, loop: true);
        p.AddClip("Pulse", 0.24f, build: seq => seq
            .Append(target.TweenScale(1.18f, 0.08f).SetEase(TweenEase.OutQuad))
            .Append(target.TweenScale(1f, 0.16f).SetEase(TweenEase.OutBack)))
            .OnExit(() => target.LocalScale = System.Numerics.Vector3.One);
        p.PlayOnTrigger(PulseTrigger, "Pulse");
        p.Then("Pulse", "Idle");
        return p;
    }
}
