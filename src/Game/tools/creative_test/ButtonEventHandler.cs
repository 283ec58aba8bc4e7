using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Kerfuzz;

namespace Corvane.Internal.TestApp;

/// The unlock gesture: a run of taps on an ordinary control of the home screen reveals the panel button, for good.
/// The run must be unbroken: a scene load or unload, a change of the active scene, a pause, a loss of focus or the
/// control's deactivation starts the count again. Placed only in developer mode.
public sealed class ButtonEventHandler : Component
{
    /// Taps that unlock the panel button.
    public const int UnlockTaps = 10;
    /// The saved unlock (1 once unlocked), and the panel template's resource path.
    public const string Key = "Canvas Creative Test App";

    public ButtonTestAppUAMavrin? buttonTestAppUAMavrin;
    public int touchCount;

    [NonSerialized] Action<Scene>? _loaded, _unloaded;
    [NonSerialized] Action<Scene?, Scene>? _changed;

    /// Only the integer 1 reads as unlocked, and only in developer mode.
    public static bool IsUnlocked => LaunchOptions.Current.Dev && KeyValueStore.HasDefault && KeyValueStore.Default.GetInt(Key) == 1;

    public SceneObject? canvasTestAppTemplate => Resources.Load<SceneObject>(Key);

    protected override void OnCreated()
    {
        ShowPanelButtonBySavedUnlock();
        GetComponentInChildren<Button>()?.OnClick.AddListener(OnClicked);
        Unsubscribe();
        _loaded ??= SceneManagerOnsceneLoaded;
        _unloaded ??= SceneManagerOnsceneUnloaded;
        _changed ??= SceneManagerOnactiveSceneChanged;
        SceneManager.SceneLoaded += _loaded;
        SceneManager.SceneUnloaded += _unloaded;
        SceneManager.ActiveSceneChanged += _changed;
    }

    protected override void OnActivated() => ShowPanelButtonBySavedUnlock();

    void ShowPanelButtonBySavedUnlock() => buttonTestAppUAMavrin?.SceneObject.SetActive(IsUnlocked);

    public void OnClicked()
    {
        if (!LaunchOptions.Current.Dev) return;
        touchCount++;
        if (touchCount < UnlockTaps) return;
        buttonTestAppUAMavrin?.SceneObject.SetActive(true);
        if (!KeyValueStore.HasDefault) return;
        KeyValueStore.Default.SetInt(Key, 1);
        KeyValueStore.Default.Save();
    }

    public void SceneManagerOnsceneLoaded(Scene scene) => touchCount = 0;
    public void SceneManagerOnsceneUnloaded(Scene scene) => touchCount = 0;
    public void SceneManagerOnactiveSceneChanged(Scene? previous, Scene next) => touchCount = 0;
    public void ResetCounter() => touchCount = 0;

    protected override void OnDeactivated() => touchCount = 0;
    protected override void OnAppPause(bool paused) { if (paused) touchCount = 0; }
    protected override void OnAppFocus(bool focused) { if (!focused) touchCount = 0; }
    protected override void OnDestroyed() => Unsubscribe();
    protected override void OnAppQuit() => Unsubscribe();

    void Unsubscribe()
    {
        if (_loaded is not null) SceneManager.SceneLoaded -= _loaded;
        if (_unloaded is not null) SceneManager.SceneUnloaded -= _unloaded;
        if (_changed is not null) SceneManager.ActiveSceneChanged -= _changed;
    }
}
