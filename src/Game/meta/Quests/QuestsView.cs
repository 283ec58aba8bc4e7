/*
 * Shows the quests and turns the player's clicks into calls on QuestsManager, which holds all
 * quest state. QuestsButton decides whether the home screen offers the quests and opens
 * QuestsView. The view clones its rows and step images from templates, then Refresh repaints them
 * from the manager's current save. A row passes its index to Claim or Skip and asks the view to
 * refresh, since one payment changes both a quest and the global steps.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Lunder;

/// The quests screen: one row per active quest, and the global quest's steps with its claim.
public sealed class QuestsView : View<QuestsView>
{
    public RectTransform? QuestsParent;
    public Text? GlobalQuestDesc, GlobalQuestReward;
    public SceneObject? GlobalQuestDefaultDock, GlobalQuestClaimDock;
    public QuestUIElement? QuestUIElementTemplate;
    public Sprite? UndoneSprite, DoneSprite;
    public Image? DefaultGlobalQuestToggle;
    public RectTransform? GlobalQuestToggleParent, CoinParent, CoinDestination;
    /// <summary>
    /// The vertical distance between rows: with 160, the first three sit at 0, -160 and -320.
    /// </summary>
    public float rowStep = 160f;

    readonly List<QuestUIElement> _UIElements = new();
    readonly List<Image> _globalQuestElements = new();

    public IReadOnlyList<QuestUIElement> Rows => _UIElements;
    public IReadOnlyList<Image> GlobalSteps => _globalQuestElements;

    protected override void OnSceneStart() => m_Group?.SceneObject.SetActive(true);

    public void Open()
    {
        // The manager is missing when quests are switched off, and its save is null until it has
        // loaded.
        if (QuestsManager.Instance is not { CurrentSave: { } save } m) { Log.Warning("QuestsView: no quests manager; the view stays closed."); return; }
        var cfg = QuestsConfig.Current;
        // Translated before formatting, so each translation needs its own "{0}" for the quantity.
        if (GlobalQuestDesc is not null) GlobalQuestDesc.Value = string.Format(CultureInfo.InvariantCulture, CvLocalizationManager.Translate(cfg.GlobalQuestText), cfg.GlobalQuestQuantity);
        // Set here and not in Refresh, so a change of the offline-earnings level appears at the
        // next opening.
        if (GlobalQuestReward is not null) GlobalQuestReward.Value = m.GlobalQuestRealPrice().ToString(CultureInfo.InvariantCulture);
        // Clones are made only while there are no rows; later openings reuse them, and Refresh
        // gives them their new content.
        if (_UIElements.Count == 0 && QuestUIElementTemplate is not null)
        {
            for (int i = 0; i < save.CurrentQuests.Count; i++)
            {
                var row = (QuestUIElement)SceneObject.Instantiate(QuestUIElementTemplate, QuestsParent);
                row.SceneObject.Name = "Quest " + (i + 1);
                row.SceneObject.SetActive(true);
                if (row.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(0, -i * rowStep);
                // Set after cloning, so that the row's clicks can repaint the whole view.
                row.view = this;
                _UIElements.Add(row);
            }
            for (int i = 0; i < cfg.GlobalQuestQuantity && DefaultGlobalQuestToggle is not null; i++)
            {
                var step = (Image)SceneObject.Instantiate(DefaultGlobalQuestToggle, GlobalQuestToggleParent);
                step.SceneObject.SetActive(true);
                // Centres the images on the parent, 80 apart: five of them sit at -160, -80, 0, 80
                // and 160.
                if (step.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2((i - (cfg.GlobalQuestQuantity - 1) / 2f) * 80f, 0);
                _globalQuestElements.Add(step);
            }
        }
        Refresh();
        Show();
    }

    /// <summary>
    /// Repaints from the save without creating anything, and stops at the shorter of the two lists,
    /// so rows beyond the active quests keep their last content.
    /// </summary>
    public void Refresh()
    {
        if (QuestsManager.Instance is not { CurrentSave: { } save }) return;
        for (int i = 0; i < _UIElements.Count && i < save.CurrentQuests.Count; i++) _UIElements[i].Refresh(i, save.CurrentQuests[i]);
        // With 2 steps done, the images at 0 and 1 get DoneSprite and the others UndoneSprite.
        for (int i = 0; i < _globalQuestElements.Count; i++) _globalQuestElements[i].Sprite = i < save.GlobalQuestProgress ? DoneSprite : UndoneSprite;
        bool full = save.GlobalQuestProgress >= QuestsConfig.Current.GlobalQuestQuantity;
        GlobalQuestClaimDock?.SetActive(full);
        GlobalQuestDefaultDock?.SetActive(!full);
    }

    public void Close() => Hide();

    /// <summary>
    /// The manager itself checks that the steps are full; the repaint follows whether or not it
    /// paid.
    /// </summary>
    public void ClaimGlobalReward()
    {
        QuestsManager.Instance?.ClaimGlobalQuest();
        Refresh();
    }

    /// Coins already in the wallet fly from the view to the counter.
    public void ShowReward(int amount) => DefaultMenuCoinUIAnimator.Fly(CoinParent, CoinDestination, amount);

    /// A development shortcut: every active quest is done.
    public void ValidateQuests()
    {
        if (QuestsManager.Instance is not { CurrentSave: { } save } m) return;
        // Adds 100 to quests of each active type whose secondary parameter is below 100; the
        // change is not saved here.
        foreach (var q in save.CurrentQuests.ToList()) if (q.Data is not null) m.TriggerEventWithSecondaryParameter(q.Data.Type, 100, 100);
        Refresh();
    }
}

/// One row of the quests screen.
public sealed class QuestUIElement : Component
{
    public const string SkipPlacement = "QuestSkip";
    public Text? Desc, RewardQuantity;
    public RectTransform? ProgressFiller, ProgressParent;
    public SceneObject? DefaultDock, ClaimDock;
    public QuestsView? view;
    public Button? claimButton, skipButton;
    /// <summary>
    /// The position in the manager's quest list, set by Refresh. Claim and Skip act on whatever
    /// quest is there at the time of the call.
    /// </summary>
    int _index;

    public int Index => _index;

    // Clones start without listeners: each row wires its own buttons.
    protected override void OnCreated()
    {
        claimButton?.OnClick.AddListener(OnClaimClicked);
        skipButton?.OnClick.AddListener(OnSkipClicked);
    }

    public void Refresh(int index, QuestState state)
    {
        // Stored before the early return, so the row's buttons follow its position even when the
        // state has no data.
        _index = index;
        if (state.Data is not { } data) return;
        ClaimDock?.SetActive(state.IsCompleted);
        DefaultDock?.SetActive(!state.IsCompleted);
        if (ProgressFiller is not null && ProgressParent is not null)
        {
            // An objective of 0 or less shows a full bar and avoids the division. Otherwise 3 of
            // 10 gives 0.3, a filler 120 wide in a parent 400 wide; the clamp stops extra progress
            // from overflowing the parent.
            float share = data.ObjectiveParameter <= 0 ? 1f : Math.Clamp(state.Progress / data.ObjectiveParameter, 0f, 1f);
            ProgressFiller.SizeDelta = new Vector2(share * ProgressParent.SizeDelta.X, ProgressFiller.SizeDelta.Y);
        }
        string text = CvLocalizationManager.Translate(data.LongText);
        // With an objective of 1 the text is shown unformatted, so a "{0}" in it would stay
        // visible.
        if (Desc is not null) Desc.Value = data.ObjectiveParameter == 1f ? text : string.Format(CultureInfo.InvariantCulture, text, data.ObjectiveParameter);
        if (RewardQuantity is not null && QuestsManager.Instance is { } m) RewardQuantity.Value = m.QuestRealPrice(data).ToString(CultureInfo.InvariantCulture);
    }

    public void OnClaimClicked()
    {
        QuestsManager.Instance?.Claim(_index);
        view?.Refresh();
    }

    public void OnSkipClicked()
    {
        // Without a loaded video the click does nothing; the skip itself waits for OnRVDone.
        if (!MavrinSdk.IsRewardedVideoAvailable) return;
        CvZorbel.ShowRewardedVideo(OnRVDone, SkipPlacement);
    }

    public void OnRVDone(bool success)
    {
        // A video that did not succeed leaves the quest as it is. After a success, Skip pays the
        // full reward whatever the progress.
        if (!success) return;
        CvAnalytics.TrackCustomEvent("RV_Watched", new Dictionary<string, object?> { ["source"] = SkipPlacement }, "custom");
        QuestsManager.Instance?.Skip(_index);
        view?.Refresh();
    }
}

/// The home screen's quests button with its dot while a quest waits to be claimed.
public sealed class QuestsButton : Component, IMetaMenuButton
{
    public GlobalBool? gameHasStarted;
    public SceneObject? Notification;
    public Canvas? canvas;
    public Button? button;
    public QuestsView? view;
    /// The first level whose home screen shows the button.
    public int fromLevel = 2;

    /// <summary>
    /// Both are tested because HideButton only disables the canvas, while OnABTesstInitialized
    /// deactivates the whole object.
    /// </summary>
    public bool IsShown => canvas is { Enabled: true } && SceneObject.ActiveInHierarchy;

    static bool Available => ABTestHandler.isInit && ABTestHandler.QUESTS && QuestsManager.Instance is not null;

    protected override void OnCreated()
    {
        Notification?.SetActive(false);
        // A manager that is not there yet also hides the button; ShowButton tests again each time
        // it is called.
        if (!Available) HideButton();
    }

    public void ShowButton()
    {
        // An unknown level counts as 1, which is below the default fromLevel of 2 and so hides the
        // button.
        int level = CurrentLevel.instance?.currentLevel ?? 1;
        if (gameHasStarted?.value == true || !Available || level < fromLevel) { HideButton(); return; }
        // The instance cannot be null here, because Available has just tested it.
        Notification?.SetActive(QuestsManager.Instance!.HasQuestToClaim());
        DOEnableCanvas();
    }

    /// <summary>
    /// Leaves the object active, so ShowButton can bring the button back.
    /// </summary>
    public void HideButton()
    {
        if (canvas is not null) canvas.Enabled = false;
        if (button is not null) button.Interactable = false;
    }

    public void DOEnableCanvas()
    {
        if (canvas is not null) canvas.Enabled = true;
        if (button is not null) button.Interactable = true;
    }

    /// <summary>
    /// Acts only when quests are off; when they are on, the button still waits for a ShowButton
    /// call.
    /// </summary>
    public void OnABTesstInitialized()
    {
        if (!ABTestHandler.QUESTS) SceneObject.SetActive(false);
    }

    public void DisplayQuests()
    {
        int games = UpgradeButton.GameCount;
        CvAnalytics.TrackCustomEvent("OpenQuests", null, "custom");
        CvAnalytics.TrackCustomEvent("Module_Open", new Dictionary<string, object?> { ["game_count"] = games, ["module_Type"] = "Quests" }, "custom");
        CvAnalytics.TrackCustomEvent("rv_trigger", new Dictionary<string, object?> { ["rv_type"] = QuestUIElement.SkipPlacement, ["rv_loaded"] = MavrinSdk.IsRewardedVideoAvailable, ["game_count"] = games }, "");
        // The dot goes out on opening, even if a reward stays unclaimed; the next ShowButton works
        // it out again.
        Notification?.SetActive(false);
        view?.Open();
    }
}
