using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// The services that live for the whole run, made by the first game scene that needs them: the fade, the
/// device adaptation, the pool manager and the META object of the meta singletons.
public static class PersistentServices
{
    /// The services that live for the run: the fade, the menu manager and the pool manager (the
    /// sponsor cards come with the boot scene).
    public static void Ensure(Scene scene)
    {
        var a = GameSceneAssets.Current;
        MetaObject.Ensure(scene);
        if (FadeManager.instance == null && SceneObject.FindObjectOfType<FadeManager>(includeInactive: true) == null)
        {
            var o = scene.Create("FADE MANAGER");
            o.SetActive(false);
            var f = o.AddComponent<FadeManager>();
            f.canvasHidder = UIFadeCover.Create(scene);
            (f.durationIn, f.durationOut, f.delayIn, f.delayOut, f.colorIn, f.colorOut) =
                (a.fadeIn, a.fadeOut, a.fadeDelayIn, a.fadeDelayOut, a.fadeColorIn, a.fadeColorOut);
            o.SetActive(true);
        }
        if (SceneObject.FindObjectOfType<OldDeviceDetection>(includeInactive: true) == null)
        {
            var o = scene.Create("OLD DEVICE DETECTION");
            o.SetActive(false);
            var d = o.AddComponent<OldDeviceDetection>();
            d.isOldDevice = a.isOldDevice;
            d.settings = FrameworkAssets.Current.cvZorbelSettings;
            // Old devices step their render scale down while playing; the new scale shows from the next level.
            var resolution = o.AddComponent<DynamicResolution>();
            resolution.isOldDevice = a.isOldDevice;
            Bind(o, FrameworkAssets.Current.onUpdate, resolution.ONUpdate);
            Bind(o, a.gameManagerStarted, resolution.OnGameManagerStarted);
            Bind(o, a.gameManagerStarted, d.OnGameManagerStarted);
            o.AddComponent<RenderScaleFollower>();
            o.KeepAcrossLoads();
            o.SetActive(true);
        }
        var pool = CvPoolManager.instance ?? SceneObject.FindObjectOfType<CvPoolManager>(includeInactive: true);
        if (ICvPoolManager.Current == null && SceneObject.FindObjectOfType<ICvPoolManager>(includeInactive: true) == null)
            pool = CvPoolManager.Create(scene, a.gameHasStarted, UpgradeAssets.Current.onUpgradeCompetence);
        // The game's pool makes the chest-room keys its levels ask for.
        if (pool is { keyCollectableTemplate: null }) pool.keyCollectableTemplate = MavrinPackages.KeyCollectable.CreateTemplate();
    }

    /// With --dev: the hidden tap area at the top left, beside the settings gear, and its cohort chooser.
    public static void BuildQaButtons(Canvas canvas, GameSceneAssets a)
    {
        // Beside the settings gear, which has the very corner.
        var area = Ui.Image(canvas, "ButtonABTest", "RoundedRect", new Color(0.2f, 0.2f, 0.3f, 0.9f), new Vector2(0f, 1f), new Vector2(250, -90), new Vector2(160, 160));
        area.SceneObject.SetActive(false);
        var qa = area.SceneObject.AddComponent<ButtonABTest>();
        qa.canvasGroup = area.SceneObject.AddComponent<CanvasGroup>();
        qa.text = Ui.Label(area, "Label", "", 34, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(210, 80));
        area.SceneObject.AddComponent<Button>().OnClick.AddListener(qa.OnClicked);
        var chooser = Ui.Button(canvas, "ButtonValidateABTest", "", new Color(0.35f, 0.55f, 1f), new Vector2(0f, 1f), new Vector2(330, -300), new Vector2(560, 110), 34);
        var validate = chooser.SceneObject.AddComponent<ButtonValidateABTest>();
        validate.canvasGroup = chooser.SceneObject.AddComponent<CanvasGroup>();
        validate.text = chooser.SceneObject.GetComponentInChildren<Text>();
        chooser.OnClick.AddListener(validate.OnClicked);
        qa.buttonValidateABTest = validate;
        Bind(area.SceneObject, a.gameHasStarted, qa.OnGameStarted);
        Bind(area.SceneObject, a.gameManagerStarted, qa.OnGameManagerStarted);
        area.SceneObject.SetActive(true);
    }

}
