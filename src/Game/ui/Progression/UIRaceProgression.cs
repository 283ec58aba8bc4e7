using System.Numerics;
using Corvane.Engine;

namespace Corvane.Internal;

/// An icon running along a straight track in proportion to a progression value: on the start marker at 0, on the
/// end marker at 1. Several icons may share a list of values and pick theirs by index.
public class UIRaceProgression : CvComponent
{
    public bool isFirstEnabled = true;
    public Transform? refPos0, refPos1;
    public Vector3 distance;
    public GlobalFloat? progression;
    public GlobalBool? useThisIcon;
    public Vector3 pos0;
    public GlobalListFloat? progressionList;
    public int progressionID;
    public bool testIfDestroy;

    bool _warnedId;

    protected override void OnCreated()
    {
        InitTransform();
        if (useThisIcon is not null && !useThisIcon.value) Destroy(SceneObject);
    }

    protected override void OnActivated() => MeasureOnce();
    protected override void OnDeactivated() => MeasureOnce();

    void MeasureOnce()
    {
        if (!isFirstEnabled) return;
        isFirstEnabled = false;
        Init();
    }

    /// Measures the track from the two markers.
    public void Init()
    {
        if (refPos0 is null || refPos1 is null) return;
        distance = new Vector3(refPos1.LocalPosition.X - refPos0.LocalPosition.X, 0f, 0f);
        pos0 = refPos0.LocalPosition;
    }

    public void OnGameManagerStarted()
    {
        if (refPos0 is not null) Transform.LocalPosition = refPos0.LocalPosition;
        progression?.Set(0f);
    }

    public void OnUpdate() => SetUIPosition();

    /// The value this icon follows: its entry of the shared list when there is one for it, else the single value.
    public float Value()
    {
        if (ABTestHandler.instance is not null && progressionList is { value: { } list })
        {
            if ((uint)progressionID < (uint)list.Count) return list[progressionID];
            if (!_warnedId)
            {
                _warnedId = true;
                Log.Warning($"UIRaceProgression '{SceneObject.Name}': no entry {progressionID} in a list of {list.Count}; following the single progression value");
            }
        }
        return progression?.value ?? 0f;
    }

    public void SetUIPosition() => Transform.LocalPosition = pos0 + distance * Value();
}
