using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using MavrinPackages;
using Ease = Corvane.Engine.Tweening.Ease;

namespace Corvane.Internal;

public class RewardManagerSettings : SOSingleton<RewardManagerSettings>
{
    public bool useCoins = true;
    public bool showUiCoinsDuringGame = true;
    public bool giveCoinsWhenLevelCompleted = true;

    internal static RewardManagerSettings Current => instance ?? Default;
    static readonly RewardManagerSettings Default = new();
}

/// One flight of coin sprites. Each batch keeps its own sprites, target, callback and the coins it
/// still has to show, so a second batch or a cancel never takes over another one.
public sealed class CoinBatch
{
    public readonly List<CoinUI> coins = new();
    public RectTransform? startT, targetT, parent;
    /// Sprites in the batch (0..50).
    public int f;
    /// Coins each landing shows arriving in the counter.
    public int loop;
    /// Coins of a crediting batch that the counter does not show yet (the wallet already holds them).
    public int owedDisplay;
    public bool addToCurrency;
    public Action? callback;
    public int popped, landed;
    public bool done;
    /// Coins shown per landing, in landing order (what the player sees the counter do).
    public readonly List<int> landings = new();

    public bool AllLanded => landed >= f;
}

/// The persistent coin-reward manager: the level's coins, the claim and the flying coins.
public class RewardManager : TemplateComponent
{
    public const int MaxSprites = 50;
    public const string LegacyCoinKey = "COIN_COUNT";

    public CoinUiParent? coinUiParent;
    public GlobalBool? useRewardManager;
    public CoinUI? coinUITemplate;
    public Coin3D? coin3DTemplate;
    public List<CoinUI> coinUIspawned = new();
    public RectTransform? startT, targetT, parent;
    public bool _doubleCoins;
    public CvGameEvent? onUpdateCoinTotal;

    readonly List<CoinBatch> _batches = new();
    bool _legacyMoved;
    /// Level coins already in the wallet (and saved) before their flight starts: the counter owes their display.
    int _creditedAhead;

    public static RewardManager? instance => FrameworkState.Current.Singletons.TryGetValue(typeof(RewardManager), out var o)
        && o is RewardManager r && Alive(r) ? r : null;

    /// The batches still flying or waiting for their end.
    public IReadOnlyList<CoinBatch> batches => _batches;
    public CoinBatch? lastBatch { get; private set; }

    /// Coins already in the wallet that the counter has not shown arriving yet.
    public int PendingDisplay
    {
        get
        {
            int n = _creditedAhead;
            foreach (var b in _batches) if (!b.done && b.addToCurrency) n += b.owedDisplay;
            return n;
        }
    }

    static Currency? Wallet => CurrencyManager.Instance?.MainCurrency;
    static int WalletCoins => (int)Math.Truncate(Wallet?.currentAmount ?? 0);

    public int coinsEarned
    {
        get => coinUiParent?.coinsEarned ?? 0;
        set { if (coinUiParent is not null) coinUiParent.coinsEarned = value; }
    }

    protected override void OnSceneStart()
    {
        var other = instance;
        if (other is not null && other != this) { Destroy(SceneObject); return; }
        if (useRewardManager is not null && !useRewardManager.value) { SUtil.DestroyIfInPlayMode(SceneObject); return; }
        if (!RewardManagerSettings.Current.useCoins && coinUiParent is not null) Destroy(coinUiParent.SceneObject);
        if (SceneObject.Transform.Parent is null) SceneObject.KeepAcrossLoads();
        FrameworkState.Current.Singletons[typeof(RewardManager)] = this;
        coinsEarned = 0;
        coinUITemplate?.InitPool();
        coin3DTemplate?.InitPool();
    }

    protected override void OnDestroyed()
    {
        if (FrameworkState.Current.Singletons.TryGetValue(typeof(RewardManager), out var o) && ReferenceEquals(o, this))
            FrameworkState.Current.Singletons.Remove(typeof(RewardManager));
    }

    protected override void OnFrame()
    {
        if (_legacyMoved) return;
        // An older balance kept in the key-value store moves into the wallet once the wallet is loaded.
        if (CurrencyManager.Instance is not { IsInitialized: true } || Wallet is null) return;
        _legacyMoved = true;
        if (!KeyValueStore.HasDefault) return;
        int old = KeyValueStore.Default.GetInt(LegacyCoinKey);
        if (old <= 0) return;
        // Moved in one saved step: a crash in between must neither lose the old balance nor pay it twice.
        var wallet = Wallet;
        SaveTransaction.Run(() =>
        {
            wallet.Add(old, true);
            KeyValueStore.Default.SetInt(LegacyCoinKey, 0);
        });
    }

    // ------------------------------------------------------------------ static entry points

    public static void SpawnUICoins(RectTransform? startT, RectTransform? targetT, RectTransform? parent, Action? callback,
        bool ForceStartPos, bool addToCurrency, int fakeAmount)
    {
        if (instance is { } r) { r.StartBatch(startT, targetT, parent, callback, ForceStartPos, addToCurrency, fakeAmount); return; }
        Log.Error("RewardManager: there is no reward manager; the coins cannot fly or be paid.");
    }

    /// A flight of coins the caller has already paid into the wallet and saved (the offline claim, a reward module):
    /// the counter shows them arriving and ends at the wallet; the flight credits nothing and the level's coins stay
    /// as they are. With forceStartPos the coins pop around startT, else around the middle of their canvas.
    public static void SpawnPaidUICoins(RectTransform? startT, RectTransform? targetT, RectTransform? parent, Action? callback, int amount,
        bool forceStartPos = false)
    {
        if (instance is { } r) { r.StartBatch(startT, targetT, parent, callback, forceStartPos, true, 0, Math.Max(0, amount)); return; }
        Log.Error("RewardManager: there is no reward manager; the paid coins cannot fly.");
        callback?.Invoke();
    }

    public static void ForceCoinsEarned(int forcedValue) { if (instance is { } r) r.coinsEarned = forcedValue; }
    public static void DOCollectCoin() => instance?.OnCollectCoin();

    public static Coin3D? SpawnCoin(Vector3 position, Quaternion rotation, Transform? container)
    {
        var r = instance;
        var coin = r?.coin3DTemplate?.GetPooledInstance<Coin3D>(position, rotation);
        if (coin is null) return null;
        if (container is not null) coin.Transform.SetParent(container, true);
        coin.SceneObject.SetActive(true);
        return coin;
    }

    // ------------------------------------------------------------------ handlers

    public void OnCollectCoin()
    {
        if (!RewardManagerSettings.Current.giveCoinsWhenLevelCompleted)
        {
            coinUiParent?.Add1coin();
            return;
        }
        int c = coinsEarned;
        coinsEarned = c + (_doubleCoins ? 2 : 1);
    }

    /// Multiplies the level's coins. Not bound to the claim event: the five-times claim counts its
    /// coins up itself, and multiplying here as well would pay 25 times.
    public void OnClickedClaimCoin(int mult) => coinsEarned *= mult;

    public void OnMainSceneWillBeReloaded()
    {
        coinsEarned = 0;
        _creditedAhead = 0;
        // The scene goes: its batches end here without callbacks (their coins are already in the wallet).
        foreach (var b in _batches) b.done = true;
        _batches.Clear();
        coinUITemplate?.DespawnAll();
        coin3DTemplate?.DespawnAll();
    }

    public void OnTemporaryEventsRefreshed(TemporaryEventType type, bool firstShow) => _doubleCoins = type == TemporaryEventType.GOLD_BONUS;

    /// Pays the level's unclaimed coins straight into the wallet (a level-end choice that skips the claim).
    public void CreditLevelCoinsNow()
    {
        int c = coinsEarned;
        if (c <= 0 || !Credit(c)) return;
        coinsEarned = 0;
    }

    /// The moment a claim is decided (a watched video of the five-times claim): the level's coins times the
    /// multiplier go into the wallet and are saved now; the count-up and the flight that follow only show them.
    public void CreditClaimAhead(int multiplier)
    {
        int total = coinsEarned * Math.Max(1, multiplier);
        int owed = total - _creditedAhead;
        if (owed <= 0 || !Credit(owed)) return;
        _creditedAhead = total;
    }

    /// Credits the wallet and writes both stores at once, so a kill right after a claim keeps the coins. Inside a
    /// caller's transaction (the offline claim with its new saved moment) the credit is saved with the rest of it.
    bool Credit(int coins)
    {
        if (Wallet is not { } wallet)
        {
            Log.Error($"RewardManager: there is no coin wallet (no CurrencyManager with a currency); {coins} coins cannot be paid.");
            return false;
        }
        SaveTransaction.Run(() => wallet.Add(coins, true));
        return true;
    }

    public bool IsPlaying()
    {
        foreach (var b in _batches) if (!b.done) return true;
        return false;
    }

    /// Ends every running batch at once: unmoved sprites fly home without showing anything, a crediting
    /// batch shows its remaining coins now and still runs its callback; the level's coins go to 0.
    public void CancelCurrentAnim()
    {
        var running = _batches.ToArray();
        foreach (var b in running)
        {
            if (b.done) continue;
            for (int i = 0; i < b.coins.Count; i++)
            {
                var c = b.coins[i];
                if (!Alive(c) || !c.SceneObject.ActiveInHierarchy || c.IsMoving) continue;
                c.StopTweens();
                var coin = c;
                c.DOMove(b.startT, b.targetT, i, () => coin.ReturnOnce());
            }
            Finish(b);
        }
        coinsEarned = 0;
    }

    // ------------------------------------------------------------------ the flight

    CoinBatch StartBatch(RectTransform? startT, RectTransform? targetT, RectTransform? parent, Action? callback,
        bool forceStartPos, bool addToCurrency, int fakeAmount, int paid = -1)
    {
        coinUiParent?.ForceShow();
        Time.TimeScale = 1f;
        this.startT = startT;
        this.targetT = targetT;
        this.parent = parent;
        var b = new CoinBatch { startT = startT, targetT = targetT, parent = parent, addToCurrency = addToCurrency, callback = callback };
        int c = coinsEarned;
        if (paid >= 0)
        {
            b.f = Math.Min(paid, MaxSprites);
            b.loop = paid >= MaxSprites ? paid / MaxSprites : 1;
            b.owedDisplay = paid;
        }
        else if (addToCurrency)
        {
            b.f = Math.Min(c, MaxSprites);
            b.loop = c >= MaxSprites ? c / MaxSprites : 1;
            if (c > 0)
            {
                // The wallet takes the coins now and they are saved at once: the flight only shows them.
                int ahead = Math.Min(_creditedAhead, c);
                _creditedAhead = 0;
                if (c - ahead <= 0 || Credit(c - ahead))
                {
                    b.owedDisplay = c;
                    coinsEarned = 0;
                }
                else b.addToCurrency = false;
            }
        }
        else
        {
            b.f = Math.Min(Math.Max(fakeAmount, 0), MaxSprites);
            b.loop = fakeAmount / MaxSprites;
        }
        lastBatch = b;
        coinUIspawned = b.coins;
        if (b.f == 0 || coinUITemplate is null)
        {
            // Nothing to fly: the batch ends now, so its callback is never left pending.
            Finish(b);
            return b;
        }
        _batches.Add(b);
        for (int i = 0; i < b.f; i++)
        {
            var coin = coinUITemplate.GetPooledInstance<CoinUI>();
            if (coin is null) { b.f = i; break; }
            AnimCoin(b, coin, i, forceStartPos);
        }
        if (b.f == 0) Finish(b);
        return b;
    }

    void AnimCoin(CoinBatch b, CoinUI coin, int index, bool forceStartPos)
    {
        b.coins.Add(coin);
        var into = b.parent ?? b.targetT;
        if (into is not null) coin.Transform.SetParent(into, true);
        coin.SceneObject.SetActive(true);
        coin.DOScale(b.startT, b.targetT, index, () => CallbackAnimScale(b), forceStartPos);
        Time.TimeScale = 1f;
    }

    void CallbackAnimScale(CoinBatch b)
    {
        if (b.done) return;
        b.popped++;
        if (b.popped != b.f) return;
        Tweens.DelayedCall(0.15f, () => StartFlights(b), ignoreTimeScale: true);
    }

    void StartFlights(CoinBatch b)
    {
        if (b.done) return;
        for (int i = 0; i < b.f && i < b.coins.Count; i++)
        {
            var c = b.coins[i];
            if (Alive(c) && !c.IsMoving) c.DOMove(b.startT, b.targetT, i, () => Landed(b));
            onUpdateCoinTotal?.Raise();
        }
        if (Alive(this) && SceneObject.ActiveInHierarchy) StartRoutine(COSpawnDiamondUI(b));
    }

    void Landed(CoinBatch b)
    {
        if (b.done) return;
        b.landed++;
        if (!b.addToCurrency) return;
        int shown = Math.Min(b.loop, b.owedDisplay);
        b.owedDisplay -= shown;
        b.landings.Add(shown);
        if (HapticHelper.canHapticLONG) SoundManager.PlayFX("SOUND COIN");
        onUpdateCoinTotal?.Raise();
    }

    IEnumerator COSpawnDiamondUI(CoinBatch b)
    {
        Time.TimeScale = 1f;
        yield return null;
        while (!b.done && !b.AllLanded)
        {
            Time.TimeScale = 1f;
            yield return null;
        }
        if (b.done) yield break;
        yield return null;
        Finish(b);
    }

    /// Ends a batch once: the counter shows what it still owed, then its callback runs.
    void Finish(CoinBatch b)
    {
        if (b.done) return;
        b.done = true;
        if (b.addToCurrency && b.owedDisplay > 0)
        {
            b.landings.Add(b.owedDisplay);
            b.owedDisplay = 0;
        }
        _batches.Remove(b);
        onUpdateCoinTotal?.Raise();
        var cb = b.callback;
        b.callback = null;
        cb?.Invoke();
    }

    /// A coin sprite template for the pool: the flying rectangle with a spinning coin image inside.
    public static CoinUI CreateCoinTemplate(float size = 64f)
    {
        var o = SceneObject.CreateTemplate("COIN UI", new RectTransform());
        o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(size, size);
        var inner = o.CreateChild("Coin", new RectTransform());
        ((RectTransform)inner.Transform).Stretch(0, 0, 0, 0);
        var img = inner.AddComponent<Image>();
        img.Sprite = SpriteAtlas.Get("CoinUI");
        img.RaycastTarget = false;
        var coin = o.AddComponent<CoinUI>();
        coin.rect = rt;
        coin.coinRenderer = inner.Transform;
        coin.prepoolTotal = MaxSprites;
        o.SetActive(true);
        return coin;
    }
}

public enum TemporaryEventType { GOLD_BONUS = 0, SPEED_BONUS = 1, FREE_SKIN = 2, NONE = 3 }

/// One coin sprite of a flight: pops around its start, spins, then flies to the counter.
public class CoinUI : RewardPickup
{
    /// Scatter of the pop, in the parent's units per unit of its scale.
    public const float ScatterRadius = 90f;

    public RectTransform? rect;
    public Transform? coinRenderer;
    public SceneObject? particle;
    public bool isCompleted;
    public bool IsMoving;
    public float delay;
    bool _returned;

    /// Start delay of the flight of the sprite at an index: 0.05 s more per index up to 0.7 s, then back down.
    public static float FlightDelay(int index)
    {
        float t = index * 0.05f;
        float r = Math.Clamp(t - MathF.Floor(t / 1.4f) * 1.4f, 0f, 1.4f);
        return 0.7f - MathF.Abs(r - 0.7f);
    }

    public override void OnSpawned()
    {
        base.OnSpawned();
        _returned = false;
    }

    public override void OnDespawned()
    {
        base.OnDespawned();
        StopTweens();
    }

    protected override void OnDeactivated() => OnDespawned();

    public void StopTweens()
    {
        if (coinRenderer is not null) Tweens.Kill(coinRenderer);
        Tweens.Kill(Transform);
        if (rect is not null) Tweens.Kill(rect);
    }

    /// Goes back to the pool once per use, however many paths end it.
    public void ReturnOnce()
    {
        if (_returned) return;
        _returned = true;
        SceneObject.SetActive(false);
        ReturnToPool();
    }

    public void DOScale(RectTransform? startT, RectTransform? targetT, int index, Action? callback, bool forceStartPos)
    {
        _returned = false;
        isCompleted = false;
        IsMoving = false;
        particle?.SetActive(false);
        if (coinRenderer is not null)
        {
            Tweens.Kill(coinRenderer);
            coinRenderer.LocalPosition = Vector3.Zero;
            coinRenderer.LocalRotation = Quaternion.Identity;
            float a = CvRandom.RandomRange(90f, 360f), b = CvRandom.RandomRange(90f, 360f), c = CvRandom.RandomRange(90f, 360f);
            coinRenderer.TweenLocalRotate(new Vector3(b, a, c), 1f, RotateMode.Incremental).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        }
        // Without a forced start the sprites pop around the middle of their canvas.
        Vector3 at = forceStartPos && startT is not null ? startT.Position : CanvasCentre();
        float angle = CvRandom.RandomRange(0f, MathF.Tau), radius = MathF.Sqrt(CvRandom.RandomValue());
        float scale = Transform.Parent?.LossyScale.X ?? 1f;
        Transform.Position = at + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * radius * 2f * ScatterRadius * 0.5f * scale;
        float d = CvRandom.GetRandom100("COINUI") * 0.005f;
        Transform.LocalScale = Vector3.Zero;
        var seq = Tweens.Sequence();
        seq.Append(Transform.TweenScale(2f, d));
        seq.Append(Transform.TweenScale(1f, d));
        seq.SetTarget(Transform);
        seq.OnComplete(() =>
        {
            isCompleted = true;
            callback?.Invoke();
        });
    }

    Vector3 CanvasCentre()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return Vector3.Zero;
        var r = canvas.RectTransform;
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    public void DOMove(RectTransform? startT, RectTransform? targetT, int i, Action? callback)
    {
        isCompleted = false;
        IsMoving = true;
        delay = FlightDelay(i);
        if (coinRenderer is not null)
            coinRenderer.TweenLocalMove(new Vector3(CvRandom.RandomRange(-1f, 1f) * ScatterRadius * 0.3f, 0, 0), 0.25f)
                .SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).SetDelay(delay);
        var mover = (Transform?)rect ?? Transform;
        Vector3 to = targetT?.Position ?? mover.Position;
        var self = Transform;
        mover.TweenMove(to, 0.5f).SetDelay(delay)
            .OnStart(() => self.TweenScale(0.15f, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f))
            .OnComplete(() =>
            {
                HapticHelper.LightImpact();
                isCompleted = true;
                callback?.Invoke();
                SoundManager.PlayFX("SOUND COIN");
                ReturnOnce();
            });
    }
}

/// The on-screen coin counter; holds the level's coin count. It shows the wallet minus the coins
/// still flying toward it.
public class CoinUiParent : CvComponent
{
    public int coinsEarned;
    public CvGameEvent? onUpdateCoinTotal;
    public Canvas? canvas;
    public CanvasGroup? canvasGroup;
    public Text? textCoins;
    int _shown = int.MinValue;

    static Currency? Wallet => CurrencyManager.Instance?.MainCurrency;
    static double Balance => Wallet?.currentAmount ?? 0;

    /// What the counter shows now: the wallet less the coins still flying toward it, never below 0.
    public int displayedCoins => Math.Max(0, (int)Math.Truncate(Balance) - (RewardManager.instance?.PendingDisplay ?? 0));

    protected override void OnCreated()
    {
        if (canvasGroup is null) return;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }

    protected override void OnSceneStart()
    {
        if (!RewardManagerSettings.Current.useCoins) Destroy(this);
    }

    protected override void OnLateFrame()
    {
        int n = displayedCoins;
        if (n == _shown || textCoins is null) return;
        _shown = n;
        textCoins.Value = n.ToString(CultureInfo.InvariantCulture);
    }

    public void AddCoin(int n) => Wallet?.Add(n, true);

    public void Add1coin()
    {
        if (HapticHelper.canHapticLONG) SoundManager.PlayFX("SOUND COIN");
        Wallet?.Add(1, true);
        onUpdateCoinTotal?.Raise();
    }

    public void ForceAddCoin(int total)
    {
        Wallet?.SetValue(total);
        onUpdateCoinTotal?.Raise();
    }

    public void Show()
    {
        if (Balance + coinsEarned > 0) ForceShow();
        else Hide();
    }

    public void Hide()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        if (canvas is not null) canvas.Enabled = false;
    }

    public void ForceShow()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 1f;
        if (canvas is not null) canvas.Enabled = true;
    }

    public void OnGameManagerStarted()
    {
        if (RewardManagerSettings.Current.useCoins) Show();
    }

    public void OnGameHasStarted(bool started)
    {
        if (started)
        {
            coinsEarned = 0;
            if (!RewardManagerSettings.Current.showUiCoinsDuringGame) { Hide(); return; }
        }
        Show();
    }

    public void OnLevelCompleted(int level, bool success, int score)
    {
        if (success && Balance + coinsEarned > 0) Show();
        else Hide();
    }

    public void OnUpdateCoinTotal() => ForceShow();
}
