/*
 * Drives a tabbed upgrade shop in which one purchase button pair serves the selected tab.
 * IncrementalPanelConfig holds an upgrade's rules and saved state, IncrementalPanelButton is its
 * tab, and IncrementalPanelView owns the selection, price and offer. Refresh recomputes price,
 * texts and offer, in that order, since each step reads what the earlier one left. OnClicked then
 * either pays coins or asks for a rewarded video, and both routes end in OnClickedLogic. Coin
 * updates and tab changes also run CheckTutorial, which decides whether the hand is shown.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using MavrinPackages;

namespace Corvane.Internal;

/// One upgrade of the tabbed panel: the same saved level, price and value rules and keys as its upgrade button.
public class IncrementalPanelConfig : Asset
{
    public GlobalString? NAME;
    public GlobalAnimationCurved? animCurved;
    public GlobalSavedInt? level;
    public GlobalFloat? VALUE_TO_USE;
    public int price0 = 20, priceBase = 20;
    public float priceMult = 1.5f;
    public bool AVAILABLE_SOON;
    /// The value rule of the upgrade's button (FORCE counts its level, offline earnings level^1.5), so both forms of
    /// the offer publish the same value for one saved level.
    public UpgradeKind kind = UpgradeKind.Curve;

    /// <summary>
    /// Prefix of the saved tutorial flag, so changing the upgrade's name makes the panel forget
    /// that its tutorial was done.
    /// </summary>
    string Key => NAME?.value ?? Name;

    /// The saved level; a stored value above the cap is lowered to it (and written back).
    public int Level
    {
        get
        {
            // Without a level asset or an open store the upgrade reads as level 0 instead of
            // failing.
            if (level is null || !KeyValueStore.HasDefault) return 0;
            int v = level.value;
            if (v <= UpgradeButton.MaxLevel) return v;
            level.value = UpgradeButton.MaxLevel;
            return UpgradeButton.MaxLevel;
        }
        set { if (level is not null) level.value = Math.Min(value, UpgradeButton.MaxLevel); }
    }

    /// <summary>
    /// Kept in the store as 0 or 1. OnClicked sets it when a coin purchase is made while the hand
    /// is showing, and ShouldShowTutorial then stays false for this upgrade.
    /// </summary>
    public bool alreadyUpdatedOneTime
    {
        get => KeyValueStore.HasDefault && KeyValueStore.Default.GetInt(Key + "_alreadyUpdatedOneTime", 0) == 1;
        set => KeyValueStore.Default.SetInt(Key + "_alreadyUpdatedOneTime", value ? 1 : 0);
    }

    public bool IsMaxed => Level >= UpgradeButton.MaxLevel;

    /// <summary>
    /// Price of going from the given level to the next. With the defaults, level 3 costs 20 +
    /// floor(1.5 × 20 + 20 × 3) = 110.
    /// </summary>
    public int GetPrice(int level) => UpgradeRules.Price(price0, priceBase, priceMult, level);

    /// <summary>
    /// A 0..1 share only for kinds that use a curve: Force gives the level itself, and
    /// OfflineEarnings at level 4 gives 4^1.5 = 8.
    /// </summary>
    public float GetValuePourcentForLevel(int level) => UpgradeRules.Value(kind, level, animCurved);
}

/// One tab of the panel.
public class IncrementalPanelButton : Component
{
    public SceneObject? soonGO;
    public Action<IncrementalPanelButton>? OnButtonClickedEvent;
    public IncrementalPanelConfig? Config;
    public Button? Button;
    public Image? BG, BGOutline;
    public IncrementalPanelButton? upgradableIfUnlocked;
    public CanvasGroup? canvasGroup;

    bool Soon => Config?.AVAILABLE_SOON ?? false;

    public void OnButtonClicked() => OnButtonClickedEvent?.Invoke(this);

    public void Refresh(IncrementalPanelButton? current)
    {
        soonGO?.SetActive(Soon);
        // The selected tab is not clickable, as choosing it again would change nothing, and
        // neither is an upgrade that is only announced.
        if (Button is not null) Button.Interactable = current != this && !Soon;
    }

    public virtual void UpdateDatas()
    {
        soonGO?.SetActive(Soon);
        // Publishes the effect value to the shared asset, which is how a new level reaches the
        // readers of VALUE_TO_USE.
        if (Config?.VALUE_TO_USE is { } v) v.value = Config.GetValuePourcentForLevel(Config.Level);
    }

    /// <summary>
    /// The hand is for an upgrade that is affordable, below the cap and not yet bought under the
    /// hand; a prerequisite, if set, must have at least one level.
    /// </summary>
    public bool ShouldShowTutorial(double money) =>
        Config is { } c && !c.IsMaxed && money >= c.GetPrice(c.Level) && !c.alreadyUpdatedOneTime
        && (upgradableIfUnlocked?.Config is not { } pre || pre.Level > 0);
}

/// The tabbed form of the upgrade offer: a row of tabs, one buy button and one rewarded-video button acting on the
/// selected tab. Beyond the buttons' rule it offers the video after two coin purchases in a row.
public class IncrementalPanelView : Component
{
    public const string BoughtClip = "BuyButton_bought";

    public Image? panelBack, backLevelPanel;
    public List<IncrementalPanelButton> Buttons = new();
    public CurrentLevel? _currentLevel;
    public CvGameEventString? _onUpgradeCompetence;
    public CvGameEvent? _onShowHandTutoUpgrade, _onHideHandTutoUpgrade, _onUpdateCoinEvent;
    public string _stringLevel = "LVL {0}";
    public ButtonUpgradeTuto? _buttonUpgradeTuto;
    public Text? _textPrice, _textLevel, _descText;
    public Button? _buyButton, _rvButton;
    public Image? _selectedButtonLine;
    public Outline? _selectedButtonOutline;
    public bool _isShowingHandTuto;
    public int _price;
    public IncrementalPanelButton? _currentButton;
    public bool isRewarded;
    /// Coin purchases since the last rewarded upgrade, in memory only.
    public int _upgradeDoneSinceLastRV;

    static Currency? _coin => CurrencyManager.Instance?.MainCurrency;
    static double Coins => _coin?.currentAmount ?? 0;
    /// <summary>
    /// Compares with the cached _price, so UpdatePrice has to run after a change of tab or level
    /// before this is read.
    /// </summary>
    public bool buttonActivated => Coins >= _price;
    bool Maxed => _currentButton?.Config?.IsMaxed ?? false;

    int CurrentGameLevel => (_currentLevel ?? CurrentLevel.instance)?.currentLevel ?? 1;

    protected override void OnCreated()
    {
        _currentButton = Buttons.Count > 0 ? Buttons[0] : null;
        SelectionLook();
        foreach (var tab in Buttons)
        {
            if (tab is null) continue;
            // Removing the handler before adding it keeps a single subscription, so one click
            // cannot change the tab twice.
            tab.OnButtonClickedEvent -= ChangeButton;
            tab.OnButtonClickedEvent += ChangeButton;
            tab.Refresh(_currentButton);
        }
    }

    protected override void OnSceneStart()
    {
        // Until the test handler is ready nothing is drawn here; a later coin update or tab change
        // fills the panel.
        if (!ABTestHandler.isInit) return;
        CheckTutorial(true);
        Refresh();
    }

    /// A new level: the count of coin purchases starts again.
    public void OnNewLevel() => _upgradeDoneSinceLastRV = 0;

    public void OnTotalCoinsUpdated()
    {
        CheckTutorial(false);
        Refresh();
    }

    public void ChangeButton(IncrementalPanelButton tab)
    {
        _currentButton = tab;
        SelectionLook();
        foreach (var t in Buttons) t?.Refresh(_currentButton);
        // False keeps the player's choice: the check may show the hand on this tab but not jump to
        // another. It also ends the recursion, since CheckTutorial(true) itself calls
        // ChangeButton.
        CheckTutorial(false);
        Refresh();
    }

    void SelectionLook()
    {
        foreach (var t in Buttons)
        {
            if (t is null) continue;
            bool selected = t == _currentButton;
            if (t.canvasGroup is not null) t.canvasGroup.Alpha = selected ? 1f : 0.7f;
            t.Transform.LocalScale = selected ? new Vector3(1f, 1.2f, 1f) : new Vector3(0.9f, 1f, 0.9f);
        }
        if (_currentButton?.BG is not { } bg) return;
        var c = bg.Color;
        // Moves each channel halfway to 1, a paler shade of the tab colour: 0.2 becomes 0.6.
        if (panelBack is not null) panelBack.Color = new Color(c.R + (1 - c.R) * 0.5f, c.G + (1 - c.G) * 0.5f, c.B + (1 - c.B) * 0.5f, c.A + (1 - c.A) * 0.5f);
        if (backLevelPanel is not null) backLevelPanel.Color = c;
    }

    public void CheckTutorial(bool canSwapButton)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        double money = Coins;
        IncrementalPanelButton? found = null;
        // With swapping allowed, the first eligible tab in list order wins, even if the selected
        // one is eligible too.
        if (canSwapButton) found = Buttons.FirstOrDefault(t => t is not null && t.ShouldShowTutorial(money));
        else if (_currentButton is { } c && c.ShouldShowTutorial(money)) found = c;
        if (found is not null)
        {
            if (canSwapButton && found != _currentButton) ChangeButton(found);
            _isShowingHandTuto = true;
            _buttonUpgradeTuto?.SceneObject.SetActive(true);
            _onShowHandTutoUpgrade?.Raise();
            return;
        }
        HideHand();
    }

    void HideHand()
    {
        _isShowingHandTuto = false;
        _buttonUpgradeTuto?.SceneObject.SetActive(false);
    }

    public void Refresh()
    {
        if (!IsAlive || _currentButton is not { } tab) return;
        tab.UpdateDatas();
        if (_selectedButtonLine is not null && tab.BG is not null) _selectedButtonLine.Color = tab.BG.Color;
        if (_selectedButtonOutline is not null && tab.BGOutline is not null) _selectedButtonOutline.EffectColor = tab.BGOutline.Color;
        UpdatePrice();
        UpdateTexts();
        UpdateCanvasGroup();
        // isRewarded was just decided by UpdateCanvasGroup, so exactly one of the two buttons is
        // switched on.
        _rvButton?.SceneObject.SetActive(isRewarded);
        _buyButton?.SceneObject.SetActive(!isRewarded);
    }

    public virtual void UpdatePrice()
    {
        var c = _currentButton?.Config;
        _price = c?.GetPrice(c.Level) ?? 0;
    }

    public virtual void UpdateTexts()
    {
        var c = _currentButton?.Config;
        if (_textPrice is not null) _textPrice.Value = Maxed ? UpgradeButton.MaxText : _price.ToString(CultureInfo.InvariantCulture);
        // The display starts at one: saved level 0 reads "LVL 1" with the default format.
        if (_textLevel is not null) _textLevel.Value = string.Format(CultureInfo.InvariantCulture, _stringLevel, (c?.Level ?? 0) + 1);
        if (_descText is not null) _descText.Value = c?.NAME?.value ?? "";
    }

    public virtual void UpdateCanvasGroup()
    {
        if (_buyButton is not null) _buyButton.Interactable = buttonActivated && !Maxed;
        // Cleared before the cap check, so an offer from another tab does not survive on a maxed
        // one.
        isRewarded = false;
        // At the cap nothing is sold, not even for a video.
        if (Maxed) return;
        bool videoReady = CvZorbel.isInit && (CvZorbel.adsManager?.IsReadyRewardedVideo() ?? MavrinSdk.IsRewardedVideoAvailable);
        // The video replaces the coin button when the price is out of reach or after two coin
        // purchases. It also needs a ready video and game level 2 or higher; the two-purchase rule
        // needs a test handler as well.
        isRewarded = (!buttonActivated || (ABTestHandler.instance is not null && _upgradeDoneSinceLastRV >= 2))
                     && videoReady && CurrentGameLevel >= 2;
    }

    public virtual void OnClicked()
    {
        var config = _currentButton?.Config;
        if (config is null) return;
        if (Maxed) { isRewarded = false; Refresh(); return; }
        // The balance may have changed since the last refresh, so a click that is no longer
        // affordable only redraws the panel.
        if (!buttonActivated && !isRewarded) { Refresh(); return; }
        if (isRewarded) _isShowingHandTuto = false;
        else if (_isShowingHandTuto)
        {
            config.alreadyUpdatedOneTime = true;
            _onHideHandTutoUpgrade?.Raise();
        }
        HideHand();
        if (isRewarded)
        {
            // The offer is used up before the video starts; the level is granted in the callback,
            // and only on success.
            isRewarded = false;
            CvZorbel.ShowRewardedVideo(ShowRewardedVideoCallback, UpgradeButton.PlacementPrefix + (config.NAME?.value ?? config.Name));
            return;
        }
        int cost = _price;
        bool paid = false;
        // Coins out and level up reach the disk as one step.
        SaveTransaction.Run(() =>
        {
            paid = _coin?.Remove(cost, true) ?? false;
            // The level rises only if the wallet gave up the coins, so a refused payment changes
            // neither.
            if (paid) config.Level += 1;
        });
        if (!paid) { Refresh(); return; }
        // Counted after 0.2 s, before the refresh at 0.4 s in OnClickedLogic, so the second
        // purchase in a row already brings up the video offer.
        Tweens.DelayedCall(0.2f, () => _upgradeDoneSinceLastRV++, ignoreTimeScale: true);
        _onUpdateCoinEvent?.Raise();
        OnClickedLogic(config);
    }

    public virtual void ShowRewardedVideoCallback(bool success)
    {
        // The panel may have been destroyed while the video was playing.
        if (!IsAlive) return;
        var config = _currentButton?.Config;
        if (!success || config is null) { Refresh(); return; }
        CvAnalytics.TrackCustomEvent("RV_Watched", new Dictionary<string, object?> { ["source"] = "Incremental_" + (config.NAME?.value ?? config.Name) }, "custom");
        _upgradeDoneSinceLastRV = 0;
        SaveTransaction.Run(() => config.Level += 1);
        OnClickedLogic(config);
    }

    /// What follows a bought level (already saved).
    public virtual void OnClickedLogic(IncrementalPanelConfig config)
    {
        // The price is renewed at once although the redraw waits 0.4 s, so a quick second click
        // pays for the new level: 50, then 70 with the defaults.
        UpdatePrice();
        // The event and name are copied to locals, so the delayed call announces this purchase
        // even if the selection changes meanwhile.
        var e = _onUpgradeCompetence;
        string name = config.NAME?.value ?? config.Name;
        Tweens.DelayedCall(0.1f, () => e?.Raise(name), ignoreTimeScale: true);
        HapticHelper.Success();
        IMenuManager.DOCongratsLONG(PerfectMessages.GetPerfectMessage());
        Tweens.DelayedCall(0.4f, () => { if (IsAlive) Refresh(); }, ignoreTimeScale: true);
        // Picks the button that is visible now; the delayed refresh may swap the two afterwards.
        var clipOn = _buyButton is { } buy && buy.SceneObject.ActiveInHierarchy ? buy.Transform
            : _rvButton is { } rv && rv.SceneObject.ActiveInHierarchy ? rv.Transform : null;
        if (clipOn is not null) PlayBought(clipOn);
    }

    /// The "bought" clip of the buy button: a scale punch.
    static void PlayBought(Transform t)
    {
        // Completing the running punch puts the scale back to rest first; starting from a
        // half-finished one would leave the button at a wrong size.
        Tweens.Kill(t, complete: true);
        t.TweenPunchScale(new Vector3(0.18f), 0.35f, 8, 0.6f).SetUpdate(true);
    }
}
