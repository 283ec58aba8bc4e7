/*
 * Decides which home-screen buttons are visible when the scene changes or OnGameManagerStarted is
 * called. It listens for scene changes from creation: at level 1 each one hides the buttons and
 * listening goes on, while the first at level 2 or above ends the listening and runs the full
 * decision. After that, updates come only through the public methods.
 */
using Corvane.Engine;
using Corvane.Internal;
using MavrinPackages.Tech.WheelOfFortune;

namespace MavrinPackages;

/// Shows or hides the home screen's meta buttons (shop, wheel, free chest, quests) by level, feature switches and game
/// state: none at level 1, each from level 2 while its switch is on, none once play starts. Missing buttons are skipped.
public class MavrinTuneButtonsVisibility : Component
{
    public CurrentLevel? _currentLevel;
    public ShopButton? _shopButton;
    public IMetaMenuButton? _freeChestButton;
    public ButtonWOF? _buttonWOF;
    public IMetaMenuButton? _questsButton;

    bool _listening;

    /// <summary>
    /// The assigned field wins over the singleton; with neither, the level counts as 1, which keeps
    /// the buttons hidden.
    /// </summary>
    int Level => (_currentLevel ?? CurrentLevel.instance)?.currentLevel ?? 1;

    protected override void OnCreated()
    {
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        _listening = true;
        EnableCanvases();
    }

    protected override void OnDestroyed() => StopListening();

    /// <summary>
    /// The flag makes a repeated call harmless, so OnDestroyed can follow a scene change that
    /// already unsubscribed.
    /// </summary>
    void StopListening()
    {
        if (!_listening) return;
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        _listening = false;
    }

    void EnableCanvases()
    {
        _shopButton?.DOEnableCanvas();
        _questsButton?.DOEnableCanvas();
    }

    void OnActiveSceneChanged(Scene? previous, Scene? next)
    {
        EnableCanvases();
        if (Level <= 1)
        {
            HideAll();
            return;
        }
        StopListening();
        OnGameManagerStarted();
        SceneObject.SetActive(true);
    }

    public void OnGameManagerStarted()
    {
        SceneObject.SetActive(true);
        // Must precede the choices below: the shop's DOEnableCanvas turns its canvas on, so a
        // later call would undo HideButton.
        EnableCanvases();
        int level = Level;
        var ab = ABTestHandler.instance;
        if (_shopButton is not null)
        {
            // With no ABTestHandler the shop still shows from level 2, whereas the wheel stays
            // hidden.
            if (level >= 2 && ab is not { NO_SHOP: true }) _shopButton.ShowButton();
            else _shopButton.HideButton();
        }
        Apply(_freeChestButton, ABTestHandler.testingMeta && level >= 2);
        if (_buttonWOF is not null)
        {
            if (ab is { WHEEL_OF_FORTUNE: true } && level >= 2) _buttonWOF.ShowButton();
            else _buttonWOF.HideButton();
        }
        Apply(_questsButton, ABTestHandler.QUESTS && level >= 2);
    }

    static void Apply(IMetaMenuButton? button, bool show)
    {
        if (button is null) return;
        if (show) button.ShowButton();
        else button.HideButton();
    }

    /// <summary>
    /// False leaves the buttons as they are; it does not bring them back.
    /// </summary>
    public void OnGameStarted(bool started)
    {
        if (started) HideAll();
    }

    void HideAll()
    {
        _shopButton?.HideButton();
        _freeChestButton?.HideButton();
        _buttonWOF?.HideButton();
        _questsButton?.HideButton();
    }
}
