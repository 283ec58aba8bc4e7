using Corvane.Engine;
using Corvane.Engine.Storage;

namespace Corvane.Internal;

/// Keeps the saved balance of won minus lost levels, which the difficulty reads.
public class WinLoseRatioManager : Component
{
    public static WinLoseRatioManager? instance => FrameworkState.Current.Singletons.TryGetValue(typeof(WinLoseRatioManager), out var o)
        && o is WinLoseRatioManager m && Alive(m) ? m : null;

    public GlobalSavedInt? winLoseRatioSO;

    protected override void OnCreated() => FrameworkState.Current.Singletons[typeof(WinLoseRatioManager)] = this;

    /// Bound to the level-completed event: +1 for a win, −1 for a loss (flushed by the reload).
    public void OnSuccess(int level, bool isSuccess, int score)
    {
        if (winLoseRatioSO == null || !KeyValueStore.HasDefault) return;
        winLoseRatioSO.value += isSuccess ? 1 : -1;
    }

    /// The saved balance; 0 without a manager.
    public static int GetRatio() => instance?.winLoseRatioSO is { } so && KeyValueStore.HasDefault ? so.value : 0;
}

/// Switches its objects on when the scene starts.
public class ObjectsToActivateAtStart : Component
{
    public List<SceneObject?> toActivate = new();

    protected override void OnSceneStart()
    {
        foreach (var o in toActivate) if (Alive(o)) o!.SetActive(true);
    }
}

/// Switches its objects off when the scene starts.
public class ObjectsToDesactivateAtStart : Component
{
    public List<SceneObject?> toDesactivate = new();

    protected override void OnSceneStart()
    {
        foreach (var o in toDesactivate) if (Alive(o)) o!.SetActive(false);
    }
}
