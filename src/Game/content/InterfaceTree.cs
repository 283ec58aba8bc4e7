using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The event assets and switches the persistent interface listens to and raises. A game scene hands
/// in its own assets; the defaults make a self-contained set for labs and tests.
public sealed class InterfaceEvents
{
    public CvGameEvent onGameManagerStarted = new CvGameEvent_OnGameManagerStarted { Name = "onGameManagerStarted" };
    public CvGameEventBool gameHasStartedEvent = new CvGameEventBool_OnGameHasStarted { Name = "gameHasStartedEvent" };
    public CvGameEventIntBoolInt levelCompletedEvent = new CvGameEventIntBoolInt_OnLevelCompleted { Name = "levelCompletedEvent" };
    public CvGameEventString gameOverWhyEvent = new CvGameEventString_OnGameOver { Name = "gameOverWhyEvent" };
    public CvGameEvent onMainSceneWillBeReload = new CvGameEvent_OnMainSceneWillBeReloaded { Name = "onMainSceneWillBeReload" };
    public CvGameEventIntInt initMenuManager = new() { Name = "initMenuManager" };
    public CvGameEventBool DOShowUIBonusBandeauEvent = new() { Name = "DOShowUIBonusBandeauEvent" };
    public CvGameEvent incrementProgression = new() { Name = "incrementProgression" };
    public CvGameEventBool incrementProgressionBool = new() { Name = "incrementProgressionBool" };
    public CvGameEventFloat incrementProgressionFloat = new() { Name = "incrementProgressionFloat" };
    public CvGameEventFloat forceProgression = new() { Name = "forceProgression" };
    public CvGameEventInt forceProgressionInt = new() { Name = "forceProgressionInt" };
    public CvGameEventInt addPoint = new() { Name = "addPoint" };
    public CvGameEvent onClickedStartButton = new CvGameEvent_OnClickedStartButton { Name = "onClickedStartButton" };
    public CvGameEvent onClickedNextLevelButton = new CvGameEvent_OnClickedNextButton { Name = "onClickedNextLevelButton" };
    public CvGameEvent progressionCompletedEvent = new CvGameEvent_OnProgressionCompleted { Name = "progressionCompletedEvent" };
    public CvGameEvent onCollectCoin = new CvGameEvent_OnCollectCoin { Name = "onCollectCoin" };
    public CvGameEventInt onClickedClaimCoin = new CvGameEventInt_OnClickedClaimCoinsButton { Name = "onClickedClaimCoin" };
    public CvGameEvent onUpdateCoinTotal = new() { Name = "onUpdateCoinTotal" };
    public CvGameEvent soUpdateEvent = new() { Name = "soUpdateEvent" };
    public CvGameEvent addFeverAmount = new() { Name = "addFeverAmount" };
    public CvGameEvent onFeverDone = new() { Name = "onFeverDone" };
    public CvGameEvent onFeverTriggered = new() { Name = "onFeverTriggered" };
    public CvGameEvent panelMunitionEmptyEvent = new() { Name = "panelMunitionEmptyEvent" };
    public CvGameEvent onCloseUnlockPopup = new() { Name = "OnCloseUnlockPopup" };

    public GlobalBool useButtonToStart = new(false) { Name = "useButtonToStart" };
    public GlobalBool useLogo = new(false) { Name = "useLogo" };
    public GlobalBool showTuto = new(true) { Name = "showTuto" };
    public GlobalBool displayTextLevel = new(true) { Name = "displayTextLevel" };
    public GlobalBool useResetButton = new(true) { Name = "useResetButton" };
    public GlobalBool useRewardManager = new(true) { Name = "useRewardManager" };
    public GlobalBool isShowingUpgradeHandTuto = new(false) { Name = "isShowingUpgradeHandTuto" };
    public GlobalInt totalSteps = new(5) { Name = "GRID BONUS TOTAL STEPS" };
    public GlobalInt currentStep = new() { Name = "GRID BONUS CURRENT STEP" };
    public GlobalFloat noThanksFadeDuration = new(0.5f) { Name = "noThanksFadeDuration" };
    public GlobalFloat noThanksFadeDelay = new(1.5f) { Name = "noThanksFadeDelay" };
    public GlobalBool useFever = new(true) { Name = "useFever" };
    public GlobalBool useThisIcon = new(true) { Name = "useThisIcon" };
    /// The race icon's value: the opponents' lost share of their health, written by the game manager.
    public GlobalFloat progression = new() { Name = "progression" };
    /// The item kinds the new-item popup has presented on this install.
    public GlobalSavedListString newItemsPresented = new() { Name = "NEW ITEMS PRESENTED" };
    public GlobalListString tutoTexts = new() { Name = "TUTO TEXTS", value = new() { "DRAG TO MOVE" } };

    // The interface manager's shared values: the running and best score, where the score text sits, old device.
    public GlobalInt score = new() { Name = "score" };
    public GlobalInt bestScore = new() { Name = "bestScore" };
    public GlobalVector3 textScorePosition = new() { Name = "textScorePosition" };
    public GlobalBool isOldDevice = new() { Name = "isOldDevice" };
    /// Whether score texts (the best score on the home screen) are shown at all.
    public GlobalBool displayTextScore = new(true) { Name = "Display Text Score" };
}

/// Handles on the built interface, for the scene that wires it and for tests.
public sealed partial class InterfaceTree
{
    public SceneObject root = null!;
    public InterfaceEvents events = null!;
    public UIPanelInGame inGame = null!;
    public UiGridStepToBonus strip = null!;
    public FillImage bar = null!;
    public UIButtonStart start = null!;
    public Button startButton = null!;
    public UITutoContainer tuto = null!;
    public UIPanelSuccess success = null!;
    public UIPanelGameOver gameOver = null!;
    public UIButtonNextLevel successNext = null!, gameOverNext = null!;
    public Button successNextButton = null!, gameOverNextButton = null!, replayButton = null!;
    public UIButtonReset replay = null!;
    public UICollectRewardContainer claim = null!;
    public Button claimButton = null!, claimX5Button = null!, noThanksButton = null!;
    public RewardManager rewards = null!;
    public CoinUiParent counter = null!;
    public UIConfettis confetti = null!;
    public ButtonBackInGame back = null!;
    public IMenuManager menu = null!;
    public UIPanelFever fever = null!;
    public UIRaceProgression race = null!;
    public UIScoreInGame scoreText = null!;
    public PanelMunition? hearts;
    public FillImageWithIcon iconBar = null!;
    public UIGridManager grid = null!;
    public StarsPanel stars = null!;
    public Progression rankBar = null!;
    public ContinueScreen continueScreen = null!;
    public PanelNewItemUnlockedControllerSO newItemController = null!;
    public PanelNewItemUnlocked newItemView = null!;
    public NewItemsByLevel newItems = null!;
    /// The home screen's best score with its crown (gone when score texts are off).
    public UITextBestScore? bestScore;
    /// The upgrade offer: the row of buttons (in the upgrades' order) and the tabbed panel of the INCREMENTAL test.
    public UpgradeManager upgrades = null!;
    public List<UpgradeButton> upgradeButtons = new();
    public List<Button> upgradeButtonClicks = new();
    public IncrementalPanelView incrementalPanel = null!;
    public List<IncrementalPanelButton> incrementalTabs = new();
    /// The offline-earnings popup and its two claims.
    public UICollectOfflineEarningsContainer offlineEarnings = null!;
    public Button offlineClaimButton = null!, offlineClaimX5Button = null!;
    /// The gear's settings grid.
    public Corvane.Internal.UI.GridTopLeftSetCanvasOrder settingsGrid = null!;
    public Button gearButton = null!;
    public ButtonSounds soundButton = null!;
    public Corvane.Internal.UI.GDPRHandler consent = null!;
    public ButtonSocialPage socialButton = null!;
    /// The reward modules' host (on the META object) and the wheel of fortune on its screen; none without a host.
    public MavrinPackages.Tech.RVModules.RVWrapper? rewardModules;
    public MavrinPackages.Tech.WheelOfFortune.WheelOfFortune? wheel;
    public MavrinPackages.Tech.WheelOfFortune.WheelOfFortuneVisual? wheelVisual;
    public MavrinPackages.Tech.Buttons.ButtonStandard? wheelSpin, wheelNoThanks, wheelClose;
    public MavrinPackages.Tech.Buttons.ButtonRV? wheelVideo;
    public MavrinPackages.CurrencyCounter? wheelCounter;
    /// The modules' claim popup ("NEW SKIN!") and its claim button.
    public MavrinPackages.ItemClaimer? itemClaimer;
    public MavrinPackages.Tech.Buttons.ButtonStandard? itemClaim;
    /// The wheel's button on the home screen and its toolkit button.
    public MavrinPackages.Tech.WheelOfFortune.ButtonWOF? wheelButton;
    public Button? wheelButtonClick;
    /// The skin shop's screen and its controls: buy, the video bonus, the video page's button, close, tabs, pager.
    public MavrinPackages.ShopView? shopView;
    public Button? shopBuy, shopClose;
    public MavrinPackages.RVButton? shopRV;
    public MavrinPackages.RVOnlyButton? shopRVOnly;
    public MavrinPackages.ShopCategoryScrolling? shopTabs;
    public MavrinPackages.ScrollRectSwipe? shopPager;
    public readonly List<Button> shopTabClicks = new();
    /// The home screen's shop button and the component that shows the meta buttons by level and play.
    public MavrinPackages.ShopButton? shopButton;
    public Button? shopButtonClick;
    public MavrinPackages.MavrinTuneButtonsVisibility? metaButtons;
    /// The daily gift, the timed events, the quests and the success panel's skin progression.
    public ComebackTree comeback = new();

    /// The live tree of this run, if one was built.
    public static InterfaceTree? Current => EngineRuntime.Current.GetModule<InterfaceTreeModule>().tree;
}

internal sealed class InterfaceTreeModule : EngineModule
{
    public InterfaceTree? tree;
}
