using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Kerfuzz;

namespace Corvane.Internal.TestApp;

/// The creative-test panel: one persistent overlay for staging captures of a running level. It recolours the level
/// (gradient, decor, items, fog, fighters; green screen), switches the tuning flags, frames the camera, jumps to a
/// level and runs a few test commands. It outlives every level and finds the level's scene side again after each
/// scene change; 0.3 s after every level start it applies its overrides to the new level and hides itself.
/// Its controls are bound here, at creation, so every copy of the template is wired to itself.
public sealed partial class CreativeTestCanvas : Component
{
    /// Real seconds between a level start and the re-applied overrides.
    public const float ReinitSeconds = 0.3f;

    public GlobalVariables? globalVariables;
    /// The gradient's start colours; none set means the level's own gradient is read at the first show.
    public GlobalColor? _colorBackgroundTop, _colorBackgroundBottom;
    public CreativeTest? creativeTest;
    public CanvasGroup? canvasGroup;
    /// The level-start event the re-initialisation listens to.
    public CvGameEvent? onGameManagerStarted;
    public Button? buttonClose;

    sealed class State : EngineModule { public CreativeTestCanvas? panel; }

    [NonSerialized] bool _extraCopy;
    [NonSerialized] Action<Scene>? _loaded;
    [NonSerialized] Action<Scene?, Scene>? _changed;
    [NonSerialized] TweenHandle _reinit;

    /// The one panel of the run, once the panel button made it.
    public static CreativeTestCanvas? Instance
    {
        get => EngineRuntime.Current.GetModule<State>().panel is { } p && Alive(p) ? p : null;
        private set => EngineRuntime.Current.GetModule<State>().panel = value;
    }

    GlobalVariables Tuning => globalVariables ??= GlobalVariables.instance ?? new GlobalVariables();

    /// The level's scene side while it lives; one destroyed with its scene counts as none.
    CreativeTest? Side => creativeTest is { } c && Alive(c) ? c : null;

    protected override void OnCreated()
    {
        if (Instance is not null)
        {
            // An extra copy would linger and its activation would still write flags: it goes at once.
            _extraCopy = true;
            Log.Warning("CreativeTestCanvas: a panel already exists; the extra copy is removed");
            var root = SceneObject.Root;
            root.SetActive(false);
            Destroy(root);
            return;
        }
        Instance = this;
        topColor = topColorSaved = _colorBackgroundTop?.value;
        bottomColor = bottomColorSaved = _colorBackgroundBottom?.value;
        canvasGroup = GetComponentInChildren<CanvasGroup>(includeInactive: true);
        BindControls();
        Show();
        SceneObject.Root.KeepAcrossLoads();
        _loaded = SceneManagerOnsceneLoaded;
        _changed = SceneManagerOnactiveSceneChanged;
        SceneManager.SceneLoaded += _loaded;
        SceneManager.ActiveSceneChanged += _changed;
        CheckCreativeTest();
    }

    protected override void OnDestroyed()
    {
        if (_extraCopy) return;
        if (_loaded is not null) SceneManager.SceneLoaded -= _loaded;
        if (_changed is not null) SceneManager.ActiveSceneChanged -= _changed;
        _reinit.Kill();
        if (EngineRuntime.Current.GetModule<State>().panel == this) Instance = null;
    }

    /// The listener stays on the panel's root, which is never hidden, so level starts reach a closed panel too.
    void BindControls()
    {
        if (onGameManagerStarted is not null) EventBindings.Bind(SceneObject.Root, onGameManagerStarted, OnGameManagerStarted);
        buttonClose?.OnClick.AddListener(Exit);
        BindColorControls();
        BindCommandControls();
    }

    public void Show()
    {
        Init();
        Cg.Enable(canvasGroup);
    }

    public void Exit() => Cg.Disable(canvasGroup);

    public bool IsShown => canvasGroup is { } g && Alive(g) && g.SceneObject.ActiveInHierarchy && g.Alpha > 0f;

    /// The scene side of the level in the active scene, activated for use; a scene without a game manager keeps the
    /// last one (gone with its scene, it counts as none).
    public void CheckCreativeTest()
    {
        if (SceneObject.FindObjectOfType<GameManager>() is not { } gm) return;
        creativeTest = gm._creativeTest is { } c && Alive(c) ? c : null;
        creativeTest?.SceneObject.SetActive(true);
    }

    public void SceneManagerOnsceneLoaded(Scene scene) => CheckCreativeTest();
    public void SceneManagerOnactiveSceneChanged(Scene? previous, Scene next) => CheckCreativeTest();

    /// A level started: 0.3 s of real time later its overrides are applied and the panel ends hidden.
    public void OnGameManagerStarted()
    {
        if (_extraCopy) return;
        _reinit.Kill();
        _reinit = Tweens.DelayedCall(ReinitSeconds, Reinitialise, ignoreTimeScale: true);
    }

    void Reinitialise()
    {
        if (!Alive(this)) return;
        CheckCreativeTest();
        Cg.Enable(canvasGroup);
        Init();
        // The markers and faces of the new fighters follow their switches too.
        Side?.HideArrows();
        Side?.HideFace();
        Cg.Disable(canvasGroup);
    }
}
