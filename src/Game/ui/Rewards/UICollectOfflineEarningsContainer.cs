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

/// The rules of the coins paid for the time the game was closed, and the saved moment they count from.
public static class OfflineEarnings
{
    public const string LAST_OPEN_TIME = "LAST_OPEN_TIME";
    public const string FirstTimeKey = "OfflineEarningsUpgradeButton_FIRST_TIME";
    public const int minTime = 3600, maxTime = 172800;
    const ulong LocalKind = 0x8000000000000000UL, KindMask = 0xC000000000000000UL, TicksMask = 0x3FFFFFFFFFFFFFFFUL;
    const long TicksCeiling = 0x4000000000000000L;

    /// Now, as a UTC moment: the meta clock's, unless this run was given a clock (tests).
    public static DateTime UtcNow() => EngineRuntime.Current.GetModule<OfflineEarningsModule>().clock?.Invoke() ?? MetaClock.Now.ToUniversalTime();

    /// Gives this run its own clock (UTC moments); none restores the meta clock.
    public static void SetClock(Func<DateTime>? utcNow) => EngineRuntime.Current.GetModule<OfflineEarningsModule>().clock = utcNow;

    /// The whole coins one hour pays at an upgrade level: what the popup pays for each hour at that level.
    public static int HourlyCoins(int level) => (int)MathF.Floor(MathF.Pow(Math.Max(0, level), 1.5f));

    /// The seconds counted for a time away: whole part of (the seconds from the moment to now + 1).
    public static int CountedSeconds(DateTime fromUtc, DateTime nowUtc)
    {
        double s = (nowUtc - fromUtc).TotalSeconds + 1;
        return s >= int.MaxValue ? int.MaxValue : s <= int.MinValue ? int.MinValue : (int)Math.Floor(s);
    }

    /// The coins offered for the counted seconds at a rate per hour: nothing up to an hour, at most 48 hours.
    public static int Offer(float ratePerHour, int countedSeconds)
    {
        if (ratePerHour <= 0.01f || countedSeconds <= minTime) return 0;
        int s = Math.Min(countedSeconds, maxTime);
        return (int)MathF.Floor(ratePerHour * (s / 3600f));
    }

    /// The saved text of a moment: a local date value (bit 63 set) whose low 62 bits count the moment's UTC ticks.
    public static string Format(DateTime utc) =>
        unchecked((long)(LocalKind | (ulong)utc.ToUniversalTime().Ticks)).ToString(CultureInfo.InvariantCulture);

    /// Reads a saved moment as UTC. False for text that is not a 64-bit integer, and for an integer that names no
    /// moment (ticks out of range, an unknown kind): both count as unreadable.
    public static bool TryParse(string? text, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return false;
        ulong bits = unchecked((ulong)v);
        long ticks = (long)(bits & TicksMask);
        switch (bits & KindMask)
        {
            case LocalKind:
            case KindMask:
                // A local value holds UTC ticks; one just below the ceiling is a moment before year 1 wrapped round.
                if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
                break;
            case 0x4000000000000000UL:   // a UTC value
                break;
            default:                     // a value of no kind: a clock time without its zone
                if (ticks > DateTime.MaxValue.Ticks) return false;
                utc = new DateTime(ticks, DateTimeKind.Local).ToUniversalTime();
                return true;
        }
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return false;
        utc = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }

    /// The saved moment, or none when absent; unreadable (logged) counts as absent and is reported.
    public static DateTime? ReadSaved(out bool unreadable)
    {
        unreadable = false;
        var kv = KeyValueStore.Default;
        if (!kv.HasKey(LAST_OPEN_TIME)) return null;
        string text = kv.GetString(LAST_OPEN_TIME, "");
        if (TryParse(text, out var utc)) return utc;
        unreadable = true;
        Log.Warning($"OFFLINE EARNINGS - the saved {LAST_OPEN_TIME} \"{text}\" is no moment; counting from now");
        return null;
    }

    public static void Save(DateTime utc) => KeyValueStore.Default.SetString(LAST_OPEN_TIME, Format(utc));
}

/// The popup that pays coins for the time the game was closed: once per launch, at the first level start, from
/// level 2 on. The claim pays the coins and saves the new moment in one step; the flight only shows them.
public class UICollectOfflineEarningsContainer : UIPanelContainer
{
    public const string PlacementOfflineEarnings = "OfflineEarnings";

    public string LAST_OPEN_TIME => OfflineEarnings.LAST_OPEN_TIME;
    public DateTime _lastOpenedTime;
    public SceneObject? container;
    public GlobalInt totalCoinsEarned = new() { Name = "Offline totalCoinsEarned" };
    public GlobalInt spendTimeInSeconds = new() { Name = "Offline spendTimeInSeconds" };
    public bool wasFirstLaunch;
    public CurrentLevel? _currentLevel;
    public Image? rewardIcon, imageRadialRayon;
    public UIButtonClaim? claimBtn, claimRvBtn;
    public Text? textCountCoins;
    public RectTransform? targetUICoin;
    public CvGameEvent? OnUpdateCoinEvent;
    /// The offline rate in coins per hour: the offline-earnings upgrade's value.
    public GlobalFloat? VALUE_TO_USE;

    public int minTime => OfflineEarnings.minTime;
    public int maxTime => OfflineEarnings.maxTime;

    bool _claimed;

    /// Whether this launch has evaluated its offline time (once per run of the game).
    public static bool aleadyChecked
    {
        get => EngineRuntime.Current.GetModule<OfflineEarningsModule>().checkedThisRun;
        set => EngineRuntime.Current.GetModule<OfflineEarningsModule>().checkedThisRun = value;
    }

    static DateTime Now => OfflineEarnings.UtcNow();
    int CurrentGameLevel => (_currentLevel ?? CurrentLevel.instance)?.currentLevel ?? 1;

    protected override void OnSceneStart()
    {
        if (canvasGroup is null) return;
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }

    /// What each load of the level scene does before the check: the first-time flag and the moment counted from.
    public void PrepareForLevel()
    {
        spendTimeInSeconds.value = 0;
        var kv = KeyValueStore.Default;
        if (CurrentGameLevel <= 1)
        {
            kv.DeleteKey(OfflineEarnings.FirstTimeKey);
            SaveMoment(Now);
        }
        if (kv.GetInt(OfflineEarnings.FirstTimeKey, 1) == 1)
        {
            wasFirstLaunch = true;
            SaveMoment(Now);
        }
        else
        {
            wasFirstLaunch = false;
            var saved = OfflineEarnings.ReadSaved(out bool unreadable);
            _lastOpenedTime = saved ?? Now;
            if (unreadable) SaveMoment(_lastOpenedTime);
        }
        kv.SetInt(OfflineEarnings.FirstTimeKey, 0);
    }

    static void SaveMoment(DateTime utc)
    {
        OfflineEarnings.Save(utc);
        SaveCheckpoint.RequestSoon();
    }

    /// Bound to the game manager's started event.
    public void OnGameManagerHasStarted()
    {
        if (!KeyValueStore.HasDefault) return;
        PrepareForLevel();
        if (aleadyChecked)
        {
            container?.SetActive(false);
            StopRays();
            Cg.Disable(canvasGroup);
        }
        else GetOfflineEarnings();
        aleadyChecked = true;
    }

    public void GetOfflineEarnings()
    {
        if (aleadyChecked) return;
        _claimed = false;
        var now = Now;
        spendTimeInSeconds.value = OfflineEarnings.CountedSeconds(_lastOpenedTime, now);
        float v = VALUE_TO_USE?.value ?? 0f;
        if (v <= 0.01f || wasFirstLaunch || spendTimeInSeconds.value <= minTime)
        {
            _lastOpenedTime = now;
            spendTimeInSeconds.value = 0;
            SaveMoment(now);
            canvasGroup?.SceneObject.SetActive(false);
        }
        else
        {
            spendTimeInSeconds.value = Math.Min(spendTimeInSeconds.value, maxTime);
            totalCoinsEarned.value = OfflineEarnings.Offer(v, spendTimeInSeconds.value);
            TurnRays();
            if (totalCoinsEarned.value >= 2)
            {
                if (textCountCoins is not null)
                    textCountCoins.Value = "<sprite name=\"CoinUI\">" + totalCoinsEarned.value.ToString(CultureInfo.InvariantCulture);
                container?.SetActive(true);
                Cg.Enable(canvasGroup);
                Show();
                Log.Info($"OFFLINE EARNINGS - {totalCoinsEarned.value} coins offered for {spendTimeInSeconds.value} s away at {v.ToString(CultureInfo.InvariantCulture)}/hour");
                CvAnalytics.TrackCustomEvent("rv_trigger", new Dictionary<string, object?>
                {
                    ["rv_type"] = PlacementOfflineEarnings,
                    ["rv_loaded"] = MavrinSdk.IsRewardedVideoAvailable,
                    ["game_count"] = UpgradeButton.GameCount,
                }, "");
            }
            else
            {
                // Too little to offer: the saved moment stays, so the time away keeps growing from it.
                container?.SetActive(false);
                canvasGroup?.SceneObject.SetActive(false);
                _lastOpenedTime = now;
            }
        }
        if (claimBtn?.canvasGroup is { } plain)
        {
            plain.SceneObject.SetActive(true);
            plain.Alpha = 1f;
            plain.Interactable = true;
            plain.BlocksRaycasts = true;
        }
        if (claimRvBtn?.canvasGroup is { } x5)
        {
            x5.Alpha = 1f;
            x5.BlocksRaycasts = true;
        }
    }

    void TurnRays()
    {
        if (imageRadialRayon is null) return;
        var rays = imageRadialRayon.Transform;
        Tweens.Kill(rays);
        rays.LocalRotation = Quaternion.Identity;
        rays.TweenLocalRotate(new Vector3(0, 0, 360f), 5f, RotateMode.Incremental).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental).SetUpdate(true);
    }

    void StopRays()
    {
        if (imageRadialRayon is not null) Tweens.Kill(imageRadialRayon.Transform);
    }

    public void OnClickedClaimX5()
    {
        if (_claimed) return;
        CvZorbel.ShowRewardedVideo(success =>
        {
            if (!success || _claimed || !IsAlive) return;
            CvAnalytics.TrackCustomEvent("RV_Watched", new Dictionary<string, object?> { ["source"] = PlacementOfflineEarnings }, "custom");
            totalCoinsEarned.value *= 5;
            OnClickedClaim();
        }, PlacementOfflineEarnings);
    }

    public void OnClickedClaim()
    {
        if (_claimed) return;
        if (UpgradeButton.coin is not { } wallet)
        {
            // Nothing can be paid: the moment stays, so the time away is still offered later.
            Log.Error("OFFLINE EARNINGS - there is no coin wallet; the claim waits.");
            return;
        }
        _claimed = true;
        foreach (var g in new[] { claimBtn?.canvasGroup, claimRvBtn?.canvasGroup })
        {
            if (g is null) continue;
            g.Alpha = 0f;
            g.Interactable = false;
            g.BlocksRaycasts = false;
        }
        int coins = totalCoinsEarned.value;
        var now = Now;
        // The coins and the new moment reach the disk together: a crash can neither pay twice nor lose the pay.
        SaveTransaction.Run(() =>
        {
            wallet.Add(coins, true);
            OfflineEarnings.Save(now);
        });
        _lastOpenedTime = now;
        StartRoutine(FlyWhenInMainScene(coins));
    }

    /// The coins fly in the main scene; they are already in the wallet, so the flight only shows them landing.
    IEnumerator FlyWhenInMainScene(int coins)
    {
        while (SceneManager.ActiveScene?.BuildIndex != BootChain.MainIndex) yield return null;
        var from = rewardIcon?.RectTransform;
        RewardManager.SpawnPaidUICoins(from, targetUICoin, targetUICoin, CloseRewardedPannel, coins);
        container?.SetActive(false);
        StopRays();
        Cg.Disable(canvasGroup);
    }

    public void CloseRewardedPannel()
    {
        canvasGroup?.SceneObject.SetActive(false);
        OnUpdateCoinEvent?.Raise();
    }

    public override void Hide()
    {
        StopRays();
        Cg.DisableWithAnim(canvasGroup, 1f, () => base.Hide(), 1f, false);
    }

    /// Developer tool: moves the saved moment one hour back.
    public static void Add1Hour()
    {
        if (!KeyValueStore.HasDefault) return;
        var now = Now;
        var read = OfflineEarnings.ReadSaved(out _) ?? now;
        var earlier = read.AddHours(-1);
        OfflineEarnings.Save(earlier);
        SaveCheckpoint.RequestSoon();
        Log.Info("OFFLINE EARNINGS - " + earlier.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        Log.Info("OFFLINE EARNINGS - _lastOpenedTime = " + read.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        Log.Info("OFFLINE EARNINGS - spendTime.TotalSeconds = " + (now - read).TotalSeconds.ToString("0", CultureInfo.InvariantCulture));
    }
}

internal sealed class OfflineEarningsModule : EngineModule
{
    public bool checkedThisRun;
    public Func<DateTime>? clock;
}
