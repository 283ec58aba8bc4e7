using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using Ease = Corvane.Engine.Tweening.Ease;

namespace Corvane.Kerfuzz;

/// The timer mode's crown: worn by the fighter with the fullest health bar (the earlier created on equal fills),
/// shown from the first damage on, gliding after its holder's head; frozen when the level ends.
public class Crown : CvComponent
{
    /// How far above the head's centre the crown sits.
    public const float AboveHead = 0.72f;

    public bool rankingChanged;
    public bool playerIsFirst = true;
    public Transform? myModel;
    public List<RagdollController> aprControllers = new();
    public float lerp = 0.1f;
    public float checkPositionEveryNSeconds = 1f;
    public Vector3 Pos;
    public bool isStarted;
    public float timer;
    public int aprCount;
    /// The holder; none until the first damage.
    public RagdollController? first;
    public GlobalBool? faceTrackingEnabled;
    /// 0 running, 1 level won, −1 level lost.
    public int isSuccess;
    public bool isFirstTimeCrown = true;
    /// Raised with the new holder whenever the crown changes heads (the HUD moves its crown icon).
    public event Action<RagdollController>? holderChanged;

    Routine? _follow;

    protected override void OnCreated()
    {
        var holder = ABTestHandler.instance;
        if (holder is null) { SceneObject.SetActive(false); return; }
        if (!holder.TIMER) { Destroy(SceneObject); return; }
        Transform.LocalScale = Vector3.Zero;
        isSuccess = 0;
        aprControllers = new List<RagdollController>();
    }

    protected override void OnDeactivated() => StopAllRoutines();

    public void OnRagdollControllerCreated(RagdollController fighter)
    {
        aprControllers.Add(fighter);
        aprCount++;
    }

    public void OnRagdollControllerReceiveDamage(RagdollController fighter) => UpdateHolder();

    /// The fighter with the highest health-bar fill; on equal fills <paramref name="prefer"/> when it is among the
    /// best, else the earlier created one. None without fighters.
    public static RagdollController? Leader(IReadOnlyList<RagdollController> fighters, RagdollController? prefer = null)
    {
        RagdollController? best = null;
        float bestFill = float.NegativeInfinity;
        foreach (var f in fighters)
        {
            if (!Alive(f)) continue;
            float fill = f.energyFillAmount;
            if (fill > bestFill) { best = f; bestFill = fill; }
        }
        if (prefer is not null && best is not null && Alive(prefer) && fighters.Contains(prefer) && prefer.energyFillAmount >= bestFill) return prefer;
        return best;
    }

    /// Gives the crown to the current leader; the first time it pops onto the holder's head.
    public RagdollController? UpdateHolder(RagdollController? prefer = null)
    {
        var leader = Leader(aprControllers, prefer);
        if (leader is null) return first;
        bool changed = leader != first;
        first = leader;
        if (isFirstTimeCrown)
        {
            isFirstTimeCrown = false;
            if (myModel is not null)
            {
                myModel.LocalScale = Vector3.Zero;
                myModel.SceneObject.SetActive(true);
                myModel.TweenScale(Vector3.One, 0.3f).SetEase(Ease.InBack);
            }
            Transform.LocalScale = Vector3.One;
            Transform.Position = HeadOf(leader);
            _follow = StartRoutine(Follow());
        }
        if (changed) holderChanged?.Invoke(leader);
        return first;
    }

    IEnumerator Follow()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            if (first is null || !Alive(first)) continue;
            float t = Math.Clamp(Time.FixedDeltaTime * 10f, 0f, 1f);
            Transform.Position = Vector3.Lerp(Transform.Position, HeadOf(first), t);
        }
    }

    static Vector3 HeadOf(RagdollController f)
    {
        if (f.GetComponentInChildren<ParentUI>(true) is { } overHead && Alive(overHead)) return overHead.OverHead;
        var head = f.HeadOrRoot;
        return head.Transform.Position + Vector3.UnitY * AboveHead * MathF.Max(1f, f.currentBodyScale);
    }

    public void LevelCompleted(int level, bool success, int score)
    {
        StopAllRoutines();
        _follow = null;
        if (isSuccess == 0) isSuccess = 1;
    }

    public void OnGameOver(string reason)
    {
        if (isSuccess == 0) isSuccess = -1;
    }

    public void OnGameStarted(bool started) { }

    public bool IsFollowing => _follow is { IsRunning: true };
}
