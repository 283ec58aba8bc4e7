using Corvane.Engine;
using Corvane.Engine.Storage;

namespace Corvane.Internal;

/// Keeps the nickname queue: on the first launch it builds the queue for the device language and keeps it, with
/// where its rotation stands, across launches; at every start it hands the queue to <see cref="Nickname"/>.
/// Lives in the service scene and survives scene loads.
public class NicknameManager : CvComponent
{
    public const string ObjectName = "NicknameManager";
    public const string FirstTimeKey = "NicknameManager_FirsTime";
    public const string QueueName = "NICKNAMES";
    public const string PositionName = "NICKNAMES_POSITION";

    /// The queue the opponents draw from (in memory).
    public GlobalListString? nicknames;
    /// The queue built on the first launch, kept in the key-value store.
    public GlobalSavedListString? savedNicknames;
    /// How many names have been drawn from the kept queue (modulo its length).
    public GlobalSavedInt? savedPosition;
    /// The source of the shuffles; the game's shared one unless set.
    public Random? random;

    /// The manager on its own object in <paramref name="scene"/>, wired to the run's queue assets.
    public static NicknameManager Create(Scene scene)
    {
        var a = IdentityAssets.Current;
        var o = scene.Create(ObjectName);
        o.SetActive(false);
        var m = o.AddComponent<NicknameManager>();
        m.nicknames = a.nicknames;
        m.savedNicknames = a.savedNicknames;
        m.savedPosition = a.savedPosition;
        o.SetActive(true);
        return m;
    }

    public static bool IsFirstLaunch => KeyValueStore.Default.GetInt(FirstTimeKey, 1) == 1;

    protected override void OnCreated() => SceneObject.KeepAcrossLoads();

    protected override void OnSceneStart()
    {
        if (IsFirstLaunch) BuildForFirstLaunch();
        else RestoreKeptQueue();
        Nickname.nicknames = nicknames;
        Nickname.position = savedPosition;
    }

    /// Rebuilds the queue in the asset from scratch for the current language (the language flags are only read).
    public void InitListAllNicknames()
    {
        if (nicknames is null)
        {
            Log.Warning("NicknameManager: no queue asset; nothing to build");
            return;
        }
        nicknames.value = NicknameQueue.Build(CvLocalizationManager.isKorean, random ?? CvRandom.rng);
    }

    /// The first launch: builds the queue, keeps it from the head, and only then marks the first launch done and
    /// flushes the store, so a launch that ends before the flush simply builds again.
    public void BuildForFirstLaunch()
    {
        InitListAllNicknames();
        if (nicknames is null) return;
        var store = KeyValueStore.Default;
        if (savedNicknames is null || !SavedArrays.SetStringArray(store, savedNicknames.NAME, nicknames.value))
        {
            Log.Warning("NicknameManager: the nickname queue could not be kept; the next launch builds it again");
            return;
        }
        if (savedPosition is not null) savedPosition.value = 0;
        store.SetInt(FirstTimeKey, 0);
        store.Save();
    }

    /// A later launch: the kept queue from where the last run stopped, or the shipped queue when none was kept.
    public void RestoreKeptQueue()
    {
        if (nicknames is null)
        {
            Log.Warning("NicknameManager: no queue asset; the shipped queue serves");
            return;
        }
        var kept = savedNicknames?._Value ?? Array.Empty<string>();
        var queue = new List<string>(kept.Length);
        foreach (var name in kept)
            if (!string.IsNullOrWhiteSpace(name)) queue.Add(name);
        if (queue.Count < kept.Length) Log.Warning($"NicknameManager: {kept.Length - queue.Count} blank names of the kept queue were left out");
        if (queue.Count == 0)
        {
            Log.Info("NicknameManager: no nickname queue was kept; the shipped queue serves");
            queue.AddRange(Nickname.ShippedQueue);
        }
        int at = savedPosition?.value ?? 0;
        at = ((at % queue.Count) + queue.Count) % queue.Count;
        var rotated = new List<string>(queue.Count);
        for (int i = 0; i < queue.Count; i++) rotated.Add(queue[(at + i) % queue.Count]);
        nicknames.value = rotated;
    }
}

/// The identity assets of one run: the nickname queue and what keeps it, and the flag catalogue.
public sealed class IdentityAssets : EngineModule
{
    public readonly GlobalListString nicknames = new() { Name = NicknameManager.QueueName };
    public readonly GlobalSavedListString savedNicknames = new() { Name = NicknameManager.QueueName };
    public readonly GlobalSavedInt savedPosition = new() { Name = NicknameManager.PositionName };
    FlagsSO? _flags;

    /// The flag catalogue, made from the flag listing and the sprite sheet at its first use.
    public FlagsSO Flags => _flags ??= FlagsSO.Create();

    public static IdentityAssets Current => EngineRuntime.Current.GetModule<IdentityAssets>();
}
