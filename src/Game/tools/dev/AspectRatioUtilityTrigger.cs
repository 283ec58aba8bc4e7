using System.Collections;
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Internal;

/// Holding a control for 5 s of real time restarts the game from the boot scene with the aspect-ratio-utility switch
/// raised. Both stores are written first, so the restart loses nothing that was kept in memory.
public sealed class AspectRatioUtilityTrigger : Component
{
    /// Seconds of real time the current press has lasted.
    public float selectStartTime;
    public const float HoldSeconds = 5f;
    Routine? _hold;

    /// The press begins: the hold counts from 0.
    public void OnSelectStart()
    {
        selectStartTime = 0;
        StopAllRoutines();
        _hold = StartRoutine(Hold());
    }

    /// The press ends: a released press never restarts the game.
    public void OnSelectionEnd() => StopHold();

    public void OnClickedStart() => StopHold();

    void StopHold()
    {
        StopRoutine(_hold);
        _hold = null;
    }

    IEnumerator Hold()
    {
        while (true)
        {
            if (selectStartTime >= HoldSeconds)
            {
                StartAspectRatioUtility();
                yield break;
            }
            selectStartTime += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    /// Saves both stores (meta, then key-value), destroys every active object of every loaded scene (the persistent
    /// ones included, at the end of this frame) and has the game start afresh from the boot scene: the host begins a
    /// new run after this frame, so no service of this run meets its successor.
    public void StartAspectRatioUtility()
    {
        SUtil.enableAspectRatioUtility = true;
        SaveCheckpoint.Run();
        var doomed = new List<SceneObject>();
        if (SceneManager.ActiveScene is { } active) Collect(active, doomed);
        Collect(SceneManager.PersistentScene, doomed);
        foreach (var o in doomed) EngineObject.Destroy(o);
        Application.RequestRestart();
    }

    static void Collect(Scene scene, List<SceneObject> into)
    {
        foreach (var root in scene.Roots)
            if (root.ActiveInHierarchy) into.Add(root);
    }
}
