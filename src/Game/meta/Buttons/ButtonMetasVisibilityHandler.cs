using System.Collections;
using Corvane.Engine;
using Corvane.Internal;

namespace MavrinPackages;

/// Keeps the shop, wheel and free-chest buttons down until the feature switches are known, then switches them off and
/// on once so their own activation decides their look with the switches in hand; then it rests.
public class ButtonMetasVisibilityHandler : Component
{
    public SceneObject? shopButton, buttonWOF, freeChestButton;
    /// The level rules applied again after the buttons came back (a button that hides by deactivating must not
    /// reappear where the level hides it).
    public MavrinTuneButtonsVisibility? visibility;
    public bool isInit;

    protected override void OnCreated()
    {
        SetAll(false);
        TryInit();
    }

    protected override void OnSceneStart()
    {
        if (!isInit) StartRoutine(WaitForSwitches());
    }

    IEnumerator WaitForSwitches()
    {
        while (!isInit)
        {
            TryInit();
            if (!isInit) yield return Wait.Frame;
        }
    }

    void TryInit()
    {
        if (isInit || !ABTestHandler.isInit) return;
        isInit = true;
        SetAll(false);
        SetAll(true);
        if (visibility is { IsAlive: true } v) v.OnGameManagerStarted();
        Enabled = false;
    }

    void SetAll(bool active)
    {
        foreach (var o in new[] { shopButton, buttonWOF, freeChestButton })
            if (o is { IsAlive: true } && o.ActiveSelf != active) o.SetActive(active);
    }
}
