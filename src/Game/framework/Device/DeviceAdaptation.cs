using System.Collections;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Internal;

/// Decides whether this machine gets the lighter game. The desktop has no platform level to read, so a machine is
/// old only when `--old-device` says so or when the system language is Chinese.
public sealed class OldDeviceDetection : Component
{
    public GlobalBool? isOldDevice;
    public CvZorbelSettings? settings;
    public GlobalSavedBool? vibrationEnabled;

    [NonSerialized] bool _subscribed;

    static bool ChineseSystem => TermTables.SystemLanguage() == "Chinese";

    /// The desktop stand-in for "platform level below 26".
    public bool CheckIfIsOldDevice() => LaunchOptions.Current.OldDevice;

    bool Decide() => CheckIfIsOldDevice() || ChineseSystem;

    protected override void OnCreated()
    {
        if (isOldDevice != null) isOldDevice.value = ChineseSystem;
        SceneManager.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    protected override void OnDeactivated() => Unsubscribe();
    protected override void OnDestroyed() => Unsubscribe();

    void Unsubscribe()
    {
        if (!_subscribed) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        _subscribed = false;
    }

    protected override void OnSceneStart() => StartRoutine(Detect());

    IEnumerator Detect()
    {
        yield return Wait.Frames(5);
        while (!ABTestHandler.isInit) yield return Wait.Frame;
        if (isOldDevice is null)
        {
            EngineObject.Destroy(SceneObject);
            yield break;
        }
        isOldDevice.value = Decide();
        if (isOldDevice.value)
        {
            if (vibrationEnabled != null) vibrationEnabled.value = false;
            HapticHelper.vibrationEnabled = vibrationEnabled?.value ?? false;
        }
        (settings ?? CvZorbelSettings.instance)?.SetFpsSettigns(isOldDevice.value);
        Log.Debug($"Old device: {isOldDevice.value}");
    }

    /// Each level start and scene load: the flag again (vibration and frame settings stay as set at start).
    public void OnGameManagerStarted()
    {
        if (ABTestHandler.isInit && isOldDevice != null) isOldDevice.value = Decide();
    }

    void OnSceneLoaded(Scene _) => OnGameManagerStarted();
}

/// Switches listed components off on old devices, then itself.
public sealed class DisableScriptIfOldDevice : Component
{
    public GlobalBool? isOldDevice;
    public List<Component> scripts = new();

    protected override void OnCreated()
    {
        if (isOldDevice is { value: true })
            foreach (var c in scripts)
                if (EngineObject.Alive(c)) c.Enabled = false;
        Enabled = false;
    }
}

/// Decorative effects switch themselves off on old devices.
public sealed class SpecialEffect : Component
{
    public GlobalBool? isOldDevice;

    protected override void OnCreated()
    {
        if (isOldDevice is null) Enabled = false;
    }

    protected override void OnActivated()
    {
        if (isOldDevice is { value: true }) SceneObject.SetActive(false);
    }
}

/// Outside the studio's editor runs, clears every editor-only flag.
public sealed class EditorGlobalboolToFalseOnMobile : Component
{
    public const string Folder = "EDITOR GLOBAL BOOL";

    protected override void OnCreated()
    {
        if (CvEnvironment.isEditor) return;
        foreach (var f in Resources.LoadAll<GlobalBool>(Folder)) f.value = false;
    }
}
