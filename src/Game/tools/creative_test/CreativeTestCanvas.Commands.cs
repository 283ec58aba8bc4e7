using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Kerfuzz;
using MavrinPackages;

namespace Corvane.Internal.TestApp;

/// The switches (tuning flags, written in memory only), the level picker and the test commands.
public sealed partial class CreativeTestCanvas
{
    public CurrentLevel? _currentLevel;
    /// The level the picker shows (at least 1).
    public int currentLevel = 1;
    public Text? textLevel;
    public bool showThumTrackPoint;
    /// Whether the interface is switched off by the panel.
    public bool hideUI;

    public Toggle? toggleAttackPlayer, toggleInfiniteBullet, toggleKillOpponentOneTouch, toggleMultiplePlayerCanGrabItem,
        toggleNoCoins, changeColorBackground, changeItemsColors, changePlayersColors, hideArrows, hideBlood,
        hideOpponentsFace, hidePlayerFace, hideDamageText, keepTextures, removeBackgrounds;
    /// One colour for every opponent or one each; not set from its flag at activation.
    public Toggle? toggleMultipleColorsForOpponents;
    public Toggle? toggleThumbTracking;
    /// The booster demo and its three small buttons.
    public BoosterButton? booster;
    public Button? buttonBoosterShow, buttonBoosterHide, buttonBoosterFx;
    public Button? buttonPreviousLevel, buttonNextLevel, buttonApplyLevel, buttonUnlockSkins, buttonLockSkins,
        buttonAdd1Hour, buttonAllABTests, buttonHideUI, buttonReset;

    [NonSerialized] readonly List<CanvasGroup> _uiCovers = new();

    void BindCommandControls()
    {
        void On(Toggle? t, Action<bool> a) => t?.OnValueChanged.AddListener(a);
        void Click(Button? b, Action a) => b?.OnClick.AddListener(a);
        On(toggleAttackPlayer, alwaysAttackPlayer);
        On(toggleInfiniteBullet, infiniteBullets);
        On(toggleKillOpponentOneTouch, killOpponentOneTouch);
        On(toggleMultiplePlayerCanGrabItem, multiplePlayerCanGrabItem);
        On(toggleNoCoins, noCoins);
        On(changeColorBackground, ChangeBackgroundColors);
        On(changeItemsColors, ChangeItemsColors);
        On(changePlayersColors, ChangePlayersColors);
        On(hideArrows, HideArrows);
        On(hideBlood, HideBlood);
        On(hideOpponentsFace, HideOpponentsFace);
        On(hidePlayerFace, HidePlayerFace);
        On(hideDamageText, HideDamageText);
        On(keepTextures, KeepTextures);
        On(removeBackgrounds, RemoveBackgrounds);
        On(toggleMultipleColorsForOpponents, ShowMultipleColorsForOpponents);
        On(toggleThumbTracking, ShowThumbTrackPoint);
        Click(buttonPreviousLevel, OnClickedPreviousLevel);
        Click(buttonNextLevel, OnClickedNextLevel);
        Click(buttonApplyLevel, OnClickedApplyLevel);
        Click(buttonUnlockSkins, OnUnlockAllSkinsClicked);
        Click(buttonLockSkins, OnLockAllSkinsClicked);
        Click(buttonAdd1Hour, OnClickedAdd1Hour);
        Click(buttonAllABTests, ActiavteAllABTests);
        Click(buttonHideUI, OnClickedButtonHideUI);
        Click(buttonReset, Reset);
        Click(buttonBoosterShow, ShowBooster);
        Click(buttonBoosterHide, () => booster?.HideButton(false, false));
        Click(buttonBoosterFx, () => booster?.HideFX());
    }

    /// Shows the booster with a glow from the effect's pool, which goes back by itself after a few seconds.
    public void ShowBooster()
    {
        if (booster?.objectToHide is not { } target) return;
        booster.ShowButton();
        if (booster.boosterAtStartFX?.GetPooledInstance<TimedFXPoolObject>() is not { } glow) return;
        glow.Init(target, target.Position, BoosterGlowSeconds);
        glow.Transform.SetAsFirstSibling();
        glow.Transform.LocalScale = System.Numerics.Vector3.One;
        if (glow.Transform is RectTransform rt) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    public const float BoosterGlowSeconds = 3f;

    /// Every activation shows the saved level and sets the switches from their flags; a switch that changes runs its
    /// handler, which writes back the value it was set from.
    protected override void OnActivated()
    {
        if (_extraCopy) return;
        currentLevel = _currentLevel?.currentLevel ?? 1;
        ShowLevel();
        CheckCreativeTest();
        ShowUIs();
        var g = Tuning;
        Set(changeColorBackground, g.changeColorBackground);
        Set(changeItemsColors, g.changeColorItem);
        Set(changePlayersColors, g.changeColorPlayer);
        Set(hideArrows, g.hideUIIO);
        Set(hideBlood, g.hideBlood);
        Set(hideOpponentsFace, g.hideOpponentsFace);
        Set(hidePlayerFace, g.hidePlayerFace);
        Set(hideDamageText, g.hideTextDamage);
        Set(keepTextures, g.keepTexture);
        Set(removeBackgrounds, g.removeBackground);
        Set(toggleAttackPlayer, g.alwaysAttackPlayer);
        Set(toggleInfiniteBullet, g.infiniteBullets);
        Set(toggleKillOpponentOneTouch, g.killOpponentOneTouch);
        Set(toggleMultiplePlayerCanGrabItem, g.multiplePlayerCanGrabItem);
        Set(toggleNoCoins, g._NO_COIN_WHEN_KILL_OPPONENT);
    }

    static void Set(Toggle? t, GlobalBool flag)
    {
        if (t is not null) t.IsOn = flag.value;
    }

    // ------------------------------------------------------------------ switches

    public void alwaysAttackPlayer(bool activate) => Tuning.alwaysAttackPlayer.value = activate;
    public void infiniteBullets(bool activate) => Tuning.infiniteBullets.value = activate;
    public void killOpponentOneTouch(bool activate) => Tuning.killOpponentOneTouch.value = activate;
    public void multiplePlayerCanGrabItem(bool activate) => Tuning.multiplePlayerCanGrabItem.value = activate;
    public void noCoins(bool activate) => Tuning._NO_COIN_WHEN_KILL_OPPONENT.value = activate;
    public void ChangeBackgroundColors(bool change) { Tuning.changeColorBackground.value = change; UpdateColors(); }
    public void ChangeItemsColors(bool change) { Tuning.changeColorItem.value = change; UpdateColors(); }
    public void ChangePlayersColors(bool change) { Tuning.changeColorPlayer.value = change; UpdateColors(); }
    public void HideBlood(bool hide) => Tuning.hideBlood.value = hide;
    public void HideDamageText(bool hide) => Tuning.hideTextDamage.value = hide;
    public void KeepTextures(bool keep) { Tuning.keepTexture.value = keep; UpdateColors(); }
    public void ShowMultipleColorsForOpponents(bool show) { Tuning.onlyOneColorForAllOpponents.value = !show; UpdateColors(); }

    public void HideArrows(bool hide)
    {
        Tuning.hideUIIO.value = hide;
        CheckCreativeTest();
        Side?.HideArrows();
    }

    public void HideOpponentsFace(bool hide)
    {
        Tuning.hideOpponentsFace.value = hide;
        CheckCreativeTest();
        Side?.HideFace();
    }

    public void HidePlayerFace(bool hide)
    {
        Tuning.hidePlayerFace.value = hide;
        CheckCreativeTest();
        Side?.HideFace();
    }

    // ------------------------------------------------------------------ level picker

    void ShowLevel()
    {
        if (textLevel is not null) textLevel.Value = "LEVEL " + currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnClickedPreviousLevel() { currentLevel = Math.Max(currentLevel - 1, 1); ShowLevel(); }

    public void OnClickedNextLevel() { currentLevel = Math.Max(currentLevel + 1, 1); ShowLevel(); }

    /// Saves the picked level and reloads the level scene the way a finished level does: no game over, so no lose
    /// count and no failed-level report.
    public void OnClickedApplyLevel()
    {
        if (_currentLevel is not null) _currentLevel.currentLevel = currentLevel;
        Log.Info($"CreativeTestCanvas: level {currentLevel} applied");
        SceneObject.FindObjectOfType<IGameManager>()?.ReloadLevel();
        Exit();
    }

    // ------------------------------------------------------------------ commands

    public void OnUnlockAllSkinsClicked()
    {
        if (SingletonMB<SkinManager>.Instance is { } skins) skins.CollectAllSkins();
        else Log.Info("CreativeTestCanvas: unlocking every skin is not available (no skin manager)");
    }

    public void OnLockAllSkinsClicked()
    {
        if (SingletonMB<Shop>.Instance is { } shop) shop.UnBuyEverySkins(true);
        else Log.Info("CreativeTestCanvas: locking every skin is not available (no shop)");
    }

    public void OnClickedAdd1Hour() => UICollectOfflineEarningsContainer.Add1Hour();

    /// Every running A/B test on (the control group excepted: on, it switches the others off at the next load),
    /// then the level reloads as after a finished level.
    public void ActiavteAllABTests()
    {
        var control = ABTestHandler.instance?._CONTRE_ABTEST;
        foreach (var flag in CvABTests.instance?.RunningABTests ?? Array.Empty<GlobalBool>())
            if (flag is not null && flag != control) flag.value = true;
        Log.Info("CreativeTestCanvas: every running A/B test is on");
        if (SceneObject.FindObjectOfType<IGameManager>() is { } gm) gm.ReloadLevel();
        else if (SceneManager.ActiveScene is { BuildIndex: >= 0 } scene && SceneCatalog.Contains(scene.BuildIndex))
            CvSceneManager.LoadScene(scene.BuildIndex);
    }

    public void OnClickedButtonHideUI()
    {
        bool wasHidden = hideUI;
        hideUI = !hideUI;
        if (wasHidden) ShowUIs();
        else HideUIs();
    }

    /// The colour set-up, then the interface that the panel switched off comes back.
    public void ShowUIs()
    {
        Init();
        foreach (var g in _uiCovers) if (Alive(g)) DestroyImmediate(g);
        _uiCovers.Clear();
    }

    /// The menu's canvases (the menu manager's and the persistent interface's) go out of sight and out of reach.
    /// They are screen overlays with no camera to switch off, and the interface switches their own flags on and off
    /// as it runs, so each gets a see-through group of the panel's own until the interface is shown again.
    public void HideUIs()
    {
        foreach (var c in MenuCanvases())
        {
            if (!c.IsRootCanvas || _uiCovers.Exists(g => g.SceneObject == c.SceneObject)) continue;
            var cover = c.SceneObject.AddComponent<CanvasGroup>();
            (cover.Alpha, cover.Interactable, cover.BlocksRaycasts) = (0f, false, false);
            _uiCovers.Add(cover);
        }
    }

    static IEnumerable<Canvas> MenuCanvases()
    {
        if (SceneObject.FindObjectOfType<MenuManager>(includeInactive: true) is { } menu)
            foreach (var c in menu.SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true)) yield return c;
        if (InterfaceTree.Current?.root is { } root && Alive(root))
            foreach (var c in root.GetComponentsInChildren<Canvas>(includeInactive: true)) yield return c;
    }

    public void ShowThumbTrackPoint(bool show)
    {
        CheckCreativeTest();
        if (Side is not { } side) return;
        showThumTrackPoint = show;
        side.ShowThumbTracking(show);
    }

    /// The capture aids back: tracking dot off, fog shown, the three override switches off (each bringing its colour
    /// group back to the level's own), the camera sliders to their middle.
    public void Reset()
    {
        CheckCreativeTest();
        showThumTrackPoint = false;
        hideFog = false;
        toggleThumbTracking?.SetIsOnWithoutNotify(false);
        ShowThumbTrackPoint(false);
        HideFog(false);
        if (overrideBackgroundColorsToggle is not null) overrideBackgroundColorsToggle.IsOn = false;
        if (overrideGradientColorsToggle is not null) overrideGradientColorsToggle.IsOn = false;
        if (overridePlayerColorsToggle is not null) overridePlayerColorsToggle.IsOn = false;
        SceneObject.FindObjectOfType<CreativeTestCamera>()?.Reset();
    }
}
