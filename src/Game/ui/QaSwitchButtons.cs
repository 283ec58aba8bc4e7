using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// A hidden tap area for testers: after a run of taps it reveals the cohort chooser; one more tap
/// re-reads the cohort, reapplies every switch and restarts the game from the service scene.
public class ButtonABTest : Component
{
    /// Taps beyond this count reveal the chooser.
    public const int UnlockTapCount = 5;

    public CvGameEvent? onClickedButtonAbTestEvent;
    public CanvasGroup? canvasGroup;
    public ButtonValidateABTest? buttonValidateABTest;
    public Text? text;
    public int countTap;
    public bool isEnabled;

    /// Roots whose name contains one of these survive the restart.
    public static readonly string[] KeptNames =
    {
        "ABTEST HANDLER", "INIT SINGLETON SO", "UPDATE MANAGER", "FIXED UPDATE MANAGER", "NicknameManager", "aaaaa",
        "MavrinZorbel", MavrinPackages.SponsorPresenter.ObjectName,
    };

    protected override void OnCreated()
    {
        if (buttonValidateABTest != null)
        {
            buttonValidateABTest.SceneObject.SetActive(false);
            if (buttonValidateABTest.canvasGroup != null) Hide(buttonValidateABTest.canvasGroup);
        }
        Invisible();
    }

    void Invisible()
    {
        if (canvasGroup == null) return;
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    static void Hide(CanvasGroup g) { g.Alpha = 0f; g.Interactable = false; g.BlocksRaycasts = false; }
    static void Show(CanvasGroup g) { g.Alpha = 1f; g.Interactable = true; g.BlocksRaycasts = true; }

    public void OnGameStarted(bool isStarted) { if (isStarted) Reset(); }
    public void OnGameManagerStarted() => Reset();

    public void Reset()
    {
        countTap = 0;
        if (buttonValidateABTest != null)
        {
            buttonValidateABTest.indexAbTest = 0;
            buttonValidateABTest.SceneObject.SetActive(false);
        }
        Invisible();
        isEnabled = false;
    }

    public void OnClicked()
    {
        if (!isEnabled)
        {
            countTap++;
            Log.Info("count Tap = " + countTap);
            if (countTap <= UnlockTapCount) return;
            isEnabled = true;
            EnableButtonValidate();
            buttonValidateABTest?.SceneObject.SetActive(true);
            if (canvasGroup != null)
            {
                // A short pause so the unlocking tap cannot also trigger the restart.
                canvasGroup.Interactable = false;
                canvasGroup.BlocksRaycasts = false;
                var g = canvasGroup;
                Tweens.DelayedCall(1f, () => { if (Alive(g)) { g.Interactable = true; g.BlocksRaycasts = true; } });
            }
            return;
        }
        SceneObject.FindObjectOfType<ABTestHandlerInterface>()?.UpdateCohort();
        Reset();
        onClickedButtonAbTestEvent?.Raise();
        DestroyEverythingAndReload();
    }

    public void EnableButtonValidate()
    {
        if (text != null) text.Value = "VALIDATE";
        if (canvasGroup != null) Show(canvasGroup);
        if (buttonValidateABTest?.canvasGroup != null) Show(buttonValidateABTest.canvasGroup);
        buttonValidateABTest?.InitTextWithCurrentABTest();
    }

    /// Clears the running game from memory, keeping the switch holder, the boot object, the frame
    /// relays, the nickname manager and the SDK, and restarts from the service scene.
    public static void DestroyEverythingAndReload()
    {
        var active = SceneManager.ActiveScene;
        if (active != null && active.BuildIndex >= 0)
            foreach (var root in active.Roots.ToArray()) { root.SetActive(false); EngineObject.Destroy(root); }
        Tweens.KillAll();
        Time.TimeScale = 0f;
        foreach (var root in SceneManager.PersistentScene.Roots.ToArray())
        {
            if (KeptNames.Any(k => root.Name.Contains(k, StringComparison.Ordinal))) continue;
            root.SetActive(false);
            EngineObject.Destroy(root);
        }
        // The page must be running before the service scene shows: it starts its final fill at
        // the first scene change it sees.
        NewLoadingPage();
        RoutineHost.RunRoutine(LoadServiceScene());
    }

    static System.Collections.IEnumerator LoadServiceScene()
    {
        yield return Wait.Frames(2);
        SceneManager.LoadAsync(BootChain.ServiceIndex);
    }

    static void NewLoadingPage()
    {
        var template = Resources.Load<SceneObject>("CANVAS UI LOADING PAGE");
        if (template != null) { SceneObject.Instantiate(template); return; }
        var a = FrameworkAssets.Current;
        var root = new SceneObject("CANVAS UI LOADING PAGE", new RectTransform(), SceneManager.PersistentScene);
        var pageObject = root.CreateChild("UILoadingPage", new RectTransform());
        var page = pageObject.AddComponent<UILoadingPage>();
        page._currentLevel = a.currentLevel;
        page.onLoadingPageFillAmountImageDone = a.onLoadingPageFillAmountImageDone;
        page.onLoadingPageStartAnim = a.onLoadingPageStartAnim;
        page.useLogo = a.useLogo;
        page.useLoadingPage = a.useLoadingPage;
        Corvane.Kerfuzz.LoadingPageView.Dress(page);
    }
}

/// The cohort chooser: each tap offers the next running test, forced as the player's cohort.
public class ButtonValidateABTest : Component
{
    public CanvasGroup? canvasGroup;
    public int indexAbTest;
    public Text? text;
    public GlobalString? COHORT;

    public CvABTests? abTests => CvABTests.instance;

    protected override void OnActivated() => InitTextWithCurrentABTest();

    public void OnClicked() => UpdateText();

    public void InitTextWithCurrentABTest()
    {
        if (text == null) return;
        text.Value = KeyValueStore.HasDefault ? KeyValueStore.Default.GetString("ABCohort", "NULL") : "NULL";
        var cohort = COHORT ?? Resources.Load<GlobalString>(CvABTests.CohortPath);
        if (cohort != null) text.Value = cohort.value;
    }

    public void UpdateText()
    {
        var names = abTests?._RunningABTestsForMavrinZorbel ?? new List<string>();
        if (names.Count == 0)
        {
            if (text != null) text.Value = "NO TEST RUNNING";
            return;
        }
        string name = SUtil.Get(names, indexAbTest);
        indexAbTest++;
        var flag = Resources.Load<GlobalBool>(CvABTests.RunningFolder + "/" + name);
        if (flag != null) abTests!.UpdateForceCohort(flag);
        if (text != null) text.Value = name;
    }
}
