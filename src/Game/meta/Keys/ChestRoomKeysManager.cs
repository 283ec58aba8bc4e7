using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages.Tech.RVModules;

namespace MavrinPackages;

/// Decides in which levels a chest-room key lies, counts the keys picked up (in the key-value store) and opens the
/// chest room once enough are held.
public class ChestRoomKeysManager : SingletonMB<ChestRoomKeysManager>
{
    public const string LAST_COLLECTED_KEY_LEVEL = "Mavrin_Last_Collected_Key_Level";
    public const string TOTAL_COLLECTED_KEY = "Mavrin_Total_Collected_Key";
    public const string ChestRoomModuleName = "ChestRoom";
    public const string OpeningSource = "ChestRoomKeysManager";

    /// The level settings asset; the run's own when not set.
    public CurrentLevel? currentLevel;
    public int KeysNeededToOpen = 3;
    int _lastCollectedKeyLevel, _keys;

    /// A key was picked up (the count is already stored).
    public event Action? OnKeyCollected;

    public static ChestRoomKeysManager? instance => Instance;

    public int CurrentKeys => _keys;
    public int LastCollectedKeyLevel => _lastCollectedKeyLevel;

    static KeyValueStore? Store => KeyValueStore.HasDefault ? KeyValueStore.Default : null;

    protected override void OnCreated() => Reload();

    /// Reads both stored values again (a new launch, or a test that changed the store).
    public void Reload()
    {
        _lastCollectedKeyLevel = Store?.GetInt(LAST_COLLECTED_KEY_LEVEL, 0) ?? 0;
        _keys = Math.Max(0, Store?.GetInt(TOTAL_COLLECTED_KEY, 0) ?? 0);
    }

    int Level => (currentLevel ?? CurrentLevel.instance)?.currentLevel ?? 1;

    /// Levels between two keys: 2 without the frequency switch, else growing with the current level.
    public int LevelsToWait
    {
        get
        {
            if (ABTestHandler.instance is not { KEY_CHESTTOOM_FREQ: true }) return 2;
            return KeyRhythm(Level);
        }
    }

    /// The frequency switch's rhythm by the current level.
    public static int KeyRhythm(int level) => level < 5 ? 2 : level < 15 ? 3 : level < 30 ? 4 : 5;

    /// Whether a key lies in the level of that passed number (the level start passes the current level − 1).
    public bool ShouldSpawnKey(int level)
    {
        if (ABTestHandler.instance is not { CHEST_ROOM: true }) return false;
        return level >= _lastCollectedKeyLevel + LevelsToWait;
    }

    /// A key was picked up in the level of that passed number: both values are stored in one saved step.
    public void ComputeKeyCollected(int level)
    {
        SaveTransaction.Run(() =>
        {
            _lastCollectedKeyLevel = level;
            _keys += 1;
            Store?.SetInt(LAST_COLLECTED_KEY_LEVEL, level);
            Store?.SetInt(TOTAL_COLLECTED_KEY, _keys);
        });
        OnKeyCollected?.Invoke();
    }

    /// Adds keys without a level (the developer's key grant).
    public void GrantKeys(int count)
    {
        if (count <= 0) return;
        SaveTransaction.Run(() =>
        {
            _keys += count;
            Store?.SetInt(TOTAL_COLLECTED_KEY, _keys);
        });
        OnKeyCollected?.Invoke();
    }

    public bool HasEnoughKey() => _keys >= KeysNeededToOpen;

    /// Opens the chest room when enough keys are held. The keys are spent only when the room really showed; without
    /// a host or a room the answer is false (the caller goes on to the next level) and the keys are kept.
    public bool TryOpenChestRoom()
    {
        if (!HasEnoughKey()) return false;
        var host = RVWrapper.Instance;
        if (host is null)
        {
            Log.Warning("ChestRoomKeysManager: no reward-module host; the chest room stays closed and the keys are kept.");
            return false;
        }
        if (!host.Show(ChestRoomModuleName, OpeningSource))
        {
            Log.Warning("ChestRoomKeysManager: the chest room could not be shown; the keys are kept.");
            return false;
        }
        SaveTransaction.Run(() =>
        {
            _keys = 0;
            Store?.SetInt(TOTAL_COLLECTED_KEY, 0);
        });
        return true;
    }

    protected override void OnDestroySpecific() => Log.Debug("OnDestroySpecific - ON DESTROY CHEST ROOM KEY MANAGER");
}
