using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Storage;

namespace Corvane.Internal;

/// The sound table: sound name → pooled one-shot audio template.
public sealed class SoundFXDictionary : Dictionary<string, CvAudioSource>
{
    public SoundFXDictionary() : base(StringComparer.Ordinal) { }
}

/// The persistent sound-effect service: named pooled one-shots and one saved on/off flag.
/// Ready only once the feature switches are; a build whose sound switch is off removes it.
public sealed class SoundManager : Component
{
    /// Key of the saved on/off flag (1 on, 0 off; off on a first launch).
    public const string SaveKey = "ButtonSound";
    const int PollFrames = 5;

    public SoundFXDictionary dicSound = new();
    public float volumeCoef = 1f;
    public GlobalBool? USE_SOUNDS;

    [NonSerialized] bool _sceneHookOn;
    [NonSerialized] bool _ready;

    /// The ready service, or none.
    public static SoundManager? instance
    {
        get => FrameworkServices.Current.Sound is { IsAlive: true } s ? s : null;
        private set => FrameworkServices.Current.Sound = value;
    }

    /// Sound on.
    public static bool isActivate
    {
        get => FrameworkServices.Current.SoundIsActivate;
        set => FrameworkServices.Current.SoundIsActivate = value;
    }

    protected override void OnCreated()
    {
        if (USE_SOUNDS is null)
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        SceneObject.KeepAcrossLoads();
    }

    /// Bound to the switch holder's initialised event.
    public void OnABTestInitialized()
    {
        if (!IsAlive || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(StartWhenSwitchesAreReady());
    }

    IEnumerator StartWhenSwitchesAreReady()
    {
        while (ABTestHandler.instance is null) yield return Wait.Frames(PollFrames);
        while (!ABTestHandler.isInit) yield return Wait.Frames(PollFrames);
        if (USE_SOUNDS is not { value: true })
        {
            EngineObject.Destroy(SceneObject);
            yield break;
        }
        isActivate = KeyValueStore.Default.GetInt(SaveKey, 0) == 1;
        instance = this;
        _ready = true;
        foreach (var template in dicSound.Values)
            if (template is not null) template.InitPool(Transform);
        if (!_sceneHookOn)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            _sceneHookOn = true;
        }
    }

    // No sound of the previous scene keeps playing from its pool.
    void OnSceneLoaded(Scene _)
    {
        foreach (var template in dicSound.Values) template?.DespawnAll();
    }

    protected override void OnDeactivated() => Leave();
    protected override void OnDestroyed()
    {
        Leave();
        if (_sceneHookOn) SceneManager.SceneLoaded -= OnSceneLoaded;
        _sceneHookOn = false;
    }

    void Leave()
    {
        if (FrameworkServices.Current.Sound == this) instance = null;
        if (_ready) Save();
    }

    /// Plays a named sound when sound is on, the service is ready and the table has the name; otherwise nothing.
    public static void PlayFX(string fxName)
    {
        if (!isActivate) return;
        var s = instance;
        if (s is null || fxName is null || !s.dicSound.TryGetValue(fxName, out var template) || template is null) return;
        template.GetPooledInstance<CvAudioSource>();
    }

    /// Toggles the flag and saves it.
    public void OnClicked() => ToggleAndSave();

    /// Toggles the flag and writes it to disk at once, so a crash cannot lose the player's choice.
    public static void ToggleAndSave()
    {
        isActivate = !isActivate;
        Save();
    }

    static void Save()
    {
        var store = KeyValueStore.Default;
        store.SetInt(SaveKey, isActivate ? 1 : 0);
        MavrinPackages.SaveCheckpoint.Run();
    }

    /// Rebuilds the table with one pooled template per name of the synthesised sound table.
    public void Init()
    {
        dicSound.Clear();
        foreach (var (name, clip) in SoundTable.BuildAll())
            dicSound[name] = MakeTemplate(name, clip);
    }

    /// A one-shot audio template: plays its clip on activation and returns itself when the clip has ended.
    public static CvAudioSource MakeTemplate(string name, AudioClip clip)
    {
        var o = SceneObject.CreateTemplate(name);
        var src = o.AddComponent<AudioSource>();
        src.Clip = clip;
        src.PlayOnActivation = true;
        var cv = o.AddComponent<CvAudioSource>();
        cv.audioSource = src;
        return cv;
    }
}
