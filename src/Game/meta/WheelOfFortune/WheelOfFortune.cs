using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using MavrinPackages.Tech.RVModules;

namespace MavrinPackages.Tech.WheelOfFortune;

/// The wheel of fortune: a module whose reward is drawn before the spin; the cursor then stops on a slice carrying
/// it. The reward is handed out once, and a rewarded video offers it again twice over (coins only).
public class WheelOfFortune : RVModule
{
    public const float HideAfterRewardSeconds = 0.5f;

    /// The first hand-out (× 1); the video offer follows a currency reward.
    public override void Complete()
    {
        OnRewardCollected -= RewardCollected;
        OnRewardCollected += RewardCollected;
        CollectReward(1);
    }

    void RewardCollected()
    {
        OnRewardCollected -= RewardCollected;
        if (State == RVModuleState.Complete || !HoldsCurrency())
        {
            HideWithDelay(HideAfterRewardSeconds);
            return;
        }
        State = RVModuleState.Complete;
        DisplayRVButton();
    }

    bool HoldsCurrency()
    {
        foreach (var c in receivedContents)
            if (itemManager?.GetItem(c.id) is Currency) return true;
        return false;
    }

    /// The video was watched: the same reward again, × max(1, rewardMultiplier − 1); the host hides after it.
    protected override void OnRVCompleted()
    {
        OnRewardCollected -= RewardCollected;
        OnRewardCollected += RewardCollected;
        CollectReward(rewardMultiplier);
        buttonHub?.Hide();
    }

    /// Draws again without the picking exceptions (a forced reward the wheel has no slice for).
    public int PickWithoutOverrides()
    {
        if (rewardPicker is null) return int.MinValue;
        rewardPicker.SetupCandidates(null);
        int id = rewardPicker.PickOne(false);
        rewardsId = new[] { id };
        return id;
    }
}

/// The spin's timing: a curve over [0, 1] from the start to the end of the turn, its length and the full turns added.
public class WheelOfFortuneSequenceData : Asset
{
    /// Kept with the data; the spin follows the curve.
    public int ease;
    /// The curve's keys as [time, value, in-tangent, out-tangent]; by default a cubic ease-out.
    public List<Vector4> curve = new() { new(0, 0, 0, 3), new(1, 1, 0, 0) };
    [Range(0.01, 600)] public float duration = 5f;
    [Range(0, 1000)] public int rotation = 5;

    EaseCurve? _built;
    int _builtFrom = -1;

    /// The curve at t (0..1); without keys the spin is linear.
    public float Evaluate(float t)
    {
        if (curve.Count == 0) return t;
        if (_built is null || _builtFrom != curve.Count)
        {
            _builtFrom = curve.Count;
            try { _built = new EaseCurve(curve.Select(k => new Keyframe(k.X, k.Y, k.Z, k.W)).ToArray()); }
            catch (ArgumentException e)
            {
                Log.Error($"{Name}: the spin curve's keys do not make a curve ({e.Message}); the spin is linear.");
                _built = null;
            }
        }
        return _built?.Evaluate(t) ?? t;
    }
}

/// The wheel's look: its size, how far slices, icons and labels stand out from the centre, and the slice colours.
public class WheelOfFortuneVisualData : Asset
{
    [Range(1, 10000)] public float sizeInPixel = 760f;
    [Range(-1000, 1000)] public float sliceOffset = 4f, sliceIconsOffset = 250f, sliceTextsOffset = 160f;
    /// Kept with the data; the scene's images carry these colours.
    public Color backgroundColor = Color.White, outterBorderColor = Color.White, cursorColor = Color.White;
    public Color[] sliceColor = { Color.White };
}

/// The wheel's menu button: opens the wheel at most once every <see cref="m_HoursDelay"/> hours while the wheel's
/// feature switch is on. The last opening is saved as "WOF_LAST_TIME".
public class ButtonWOF : Component
{
    public const string LastTimeKey = "WOF_LAST_TIME";

    public Corvane.Internal.GlobalBool? gameHasStarted;
    public Corvane.Engine.UI.CanvasGroup? m_CanvasGroup;
    public Corvane.Engine.UI.Button? m_Button;
    public int m_IGButtonIndex;
    public float m_HoursDelay;
    DateTime _lastOpening = DateTime.MinValue;

    public DateTime LastOpening => _lastOpening;

    protected override void OnCreated() => _lastOpening = ReadLastOpening();

    static DateTime ReadLastOpening()
    {
        if (!Corvane.Engine.Storage.KeyValueStore.HasDefault) return DateTime.MinValue;
        string text = Corvane.Engine.Storage.KeyValueStore.Default.GetString(LastTimeKey, "");
        if (text.Length == 0) return DateTime.MinValue;
        if (long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long binary))
        {
            try { return DateTime.FromBinary(binary); }
            catch (ArgumentException) { }
        }
        Log.Warning($"ButtonWOF: the saved last opening '{text}' is not a date; the wheel counts as never opened.");
        return DateTime.MinValue;
    }

    /// Whether at least the delay has passed since the last opening (local time).
    public bool DelayPassed => (MetaClock.Now - _lastOpening).TotalHours >= m_HoursDelay;

    protected override void OnActivated()
    {
        if (Corvane.Internal.ABTestHandler.instance is not { WHEEL_OF_FORTUNE: true })
        {
            SceneObject.SetActive(false);
            return;
        }
        m_Button?.SceneObject.SetActive(DelayPassed);
    }

    public void ShowButton()
    {
        if (gameHasStarted is { value: true }) { HideButton(); return; }
        SceneObject.SetActive(true);
    }

    public void HideButton() => SceneObject.SetActive(false);

    /// Opens the wheel; only an opening that showed counts as the last one.
    public void OnClick()
    {
        if (RVWrapper.Instance?.ShowFromIGButton(m_IGButtonIndex) != true) return;
        _lastOpening = MetaClock.Now;
        if (Corvane.Engine.Storage.KeyValueStore.HasDefault)
        {
            Corvane.Engine.Storage.KeyValueStore.Default.SetString(LastTimeKey, _lastOpening.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
            SaveCheckpoint.RequestSoon();
        }
        m_Button?.SceneObject.SetActive(false);
    }
}

/// A demo control that opens its module.
public class WOFButton : Component
{
    public RVModule? module;

    public bool DisplayWOF() => RVWrapper.Instance?.Show(module, "WOFButton") ?? false;
}

/// The wheel's "you won" text: the currency amounts of the module's last hand-out, with the currency's sprite.
public class WheelOfFortuneRewardLabel : Component
{
    public RVModule? module;
    public Corvane.Engine.UI.Text? text;
    bool _subscribed;

    protected override void OnSceneStart()
    {
        if (module is null) return;
        module.OnRewardCollected += Refresh;
        _subscribed = true;
        Refresh();
    }

    public void Refresh()
    {
        if (module is null || text is null) return;
        var items = ItemManager.Instance;
        var b = new System.Text.StringBuilder();
        foreach (var c in module.receivedContents)
        {
            if (items?.GetItem(c.id) is not Currency currency) continue;
            if (b.Length > 0) b.Append("  ");
            string sprite = currency.image.Length > 0 ? currency.image : ItemSprites.CurrencySprite;
            b.Append("<sprite name=\"").Append(sprite).Append("\">").Append(c.amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        text.Value = b.ToString();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed && module is not null) module.OnRewardCollected -= Refresh;
    }
}
