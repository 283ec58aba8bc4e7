using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace MavrinPackages;

/// The daily gift window: the list as day tiles (the rare last day apart), today's tile shaking, and CLAIM.
public sealed class DailyRewardView : Component
{
    public DailyRewardUIGift? GiftTemplate;
    public RectTransform? GridParent, BestGiftParent;
    public SceneObject? ViewRoot;
    public DefaultMenuCoinUIAnimator? CoinAnimator;
    /// While this answers true (another popup is up), the window waits before it opens.
    public Func<bool>? waitWhile;
    /// Tile spacing in the grid: columns per row and the step between tiles.
    public int columns = 3;
    public Vector2 step = new(250, 290);

    DailyRewardUIGift? _currentGift;
    readonly List<DailyRewardUIGift> _gifts = new();
    bool _claimed;
    Routine? _opening;

    public IReadOnlyList<DailyRewardUIGift> Gifts => _gifts;
    public DailyRewardUIGift? CurrentGift => _currentGift;
    public bool IsOpen => ViewRoot is { ActiveSelf: true };
    public bool Claimed => _claimed;

    protected override void OnCreated() => ViewRoot?.SetActive(false);

    /// The ready event's handler: opens once nothing else is in the way.
    public void Show()
    {
        if (_opening is { IsRunning: true }) return;
        _opening = StartRoutine(Open());
    }

    System.Collections.IEnumerator Open()
    {
        while (waitWhile?.Invoke() == true) yield return null;
        ShowNow();
    }

    public void ShowNow()
    {
        var manager = DailyRewardManager.Instance;
        var data = DailyRewardDatas.Current;
        if (manager is null || GiftTemplate is null) { Log.Warning("DailyRewardView: no manager or tile template; the window stays closed."); return; }
        int today = manager.CurrentDailyIndex;
        if (today < 0 || today >= data.Rewards.Count) return;
        _claimed = false;
        ViewRoot?.SetActive(true);
        foreach (var g in _gifts) if (g.IsAlive) DestroyImmediate(g.SceneObject);
        _gifts.Clear();
        int n = data.Rewards.Count;
        for (int i = 0; i < n; i++)
        {
            bool rare = i == n - 1;
            var parent = rare ? BestGiftParent : GridParent;
            var tile = (DailyRewardUIGift)SceneObject.Instantiate(GiftTemplate, parent);
            tile.SceneObject.Name = "Day " + (i + 1);
            tile.SceneObject.SetActive(true);
            if (tile.Transform is RectTransform rt)
                rt.AnchoredPosition = rare ? Vector2.Zero : new Vector2((i % columns - (columns - 1) / 2f) * step.X, -(i / columns - 0.5f) * step.Y);
            tile.Init(rare, i, today, data.Rewards[i], data.SkinFallbackGold);
            _gifts.Add(tile);
        }
        _currentGift = _gifts[today];
    }

    public void Hide() => ViewRoot?.SetActive(false);

    /// CLAIM: the day is paid and consumed at once (one saved step); the tile opens, the coins fly, then the window goes.
    public void OnClaimClicked()
    {
        if (_claimed || _currentGift is null) return;
        _claimed = true;
        var claim = DailyRewardManager.Instance?.Claim();
        var gift = _currentGift;
        if (claim is not { } c)
        {
            Hide();
            return;
        }
        gift.Open(c);
        // The coins are in the wallet already: the flight starts with the claim so the counter never shows them early.
        if (c.Gold > 0) CoinAnimator?.PlayDefaultCoinAnim(c.Gold, gift.Transform as RectTransform);
        var fx = gift.OpenFX;
        var s = Tweens.Sequence().SetUpdate(true);
        if (fx is not null) s.Insert(0f, fx.Transform.TweenPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.4f, 10, 1f));
        s.InsertCallback(2f, Hide);
    }
}

/// One day tile.
public sealed class DailyRewardUIGift : Component
{
    public bool ShakingAnim;
    public Image? SpriteImage;
    public Text? DayText;
    public Sprite? ClosedDefaultGift, ClosedRareGift, OpenedGift;
    public SceneObject? OpenFX;
    public SceneObject? OpenCoin;
    public Text? OpenCoinText;
    public Image? OpenSkin;
    /// What the closed tile promises (the amount, or "SKIN").
    public Text? PromiseText;
    public Image? Back;
    public Color pastColor = new(0.45f, 0.5f, 0.6f), todayColor = new(1f, 0.8f, 0.22f), futureColor = new(0.2f, 0.42f, 0.95f), rareColor = new(0.6f, 0.25f, 0.9f);

    public int DayIndex { get; private set; }

    public void Init(bool isRare, int dayIndex, int currentDay, DailyReward gift, int fallbackGold)
    {
        DayIndex = dayIndex;
        SpriteImage?.SceneObject.SetActive(true);
        OpenFX?.SetActive(false);
        var skin = gift.Type == RewardType.Skin ? DailyRewardManager.SkinOfTheDay() : null;
        int gold = gift.Type == RewardType.Gold ? gift.Quantity : skin is null ? fallbackGold : 0;
        ShowContent(gold, skin);
        if (DayText is not null) DayText.Value = "Day " + (dayIndex + 1);
        if (PromiseText is not null) PromiseText.Value = skin is not null ? "SKIN" : gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShakingAnim = false;
        if (SpriteImage is not null) SpriteImage.Sprite = dayIndex < currentDay ? OpenedGift : isRare ? ClosedRareGift : ClosedDefaultGift;
        if (Back is not null) Back.Color = dayIndex < currentDay ? pastColor : dayIndex == currentDay ? todayColor : isRare ? rareColor : futureColor;
        if (dayIndex == currentDay) ShakingAnim = true;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// The claimed gift: the box opens on what it held.
    public void Open(DailyClaim claim)
    {
        ShakingAnim = false;
        Transform.LocalRotation = Quaternion.Identity;
        ShowContent(claim.Gold, claim.Skin);
        OpenFX?.SetActive(true);
        SpriteImage?.SceneObject.SetActive(false);
    }

    void ShowContent(int gold, Skin? skin)
    {
        OpenCoin?.SetActive(skin is null && gold > 0);
        if (OpenCoinText is not null) OpenCoinText.Value = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        OpenSkin?.SceneObject.SetActive(skin is not null);
        if (OpenSkin is not null && skin is not null)
        {
            OpenSkin.Sprite = ItemSprites.Of(skin);
            OpenSkin.Color = ItemSprites.Tint(skin);
        }
    }

    protected override void OnFrame()
    {
        if (!ShakingAnim) return;
        // A wobble with a rest: three quick swings every 1.2 s.
        float t = Time.UnscaledTime % 1.2f;
        float angle = t < 0.45f ? MathF.Sin(t / 0.45f * MathF.Tau * 3f) * 0.12f * (1f - t / 0.45f) : 0f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}

/// The menu's coin flight: coins that are already in the wallet fly from their origin to the coin counter.
public sealed class DefaultMenuCoinUIAnimator : Component
{
    public RectTransform? CoinsDestination, CoinsOrigin;

    public void PlayDefaultCoinAnim(int amount, RectTransform? from = null) => Fly(from ?? CoinsOrigin, CoinsDestination, amount);

    /// Ends the running flight, then flies coins already paid from one place to the counter.
    public static void Fly(RectTransform? from, RectTransform? to, int amount)
    {
        RewardManager.instance?.CancelCurrentAnim();
        RewardManager.SpawnPaidUICoins(from, to, to, null, amount, forceStartPos: true);
    }
}
