using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// The fighter's named key-pose animations; names are compared in lower case.
public sealed class BodyPartAnimations : Component
{
    public List<BodyPartAnimationList> bodyPartAnimationList = new();
    RagdollController? _player;

    public void Init(RagdollController player)
    {
        _player = player;
        foreach (var a in bodyPartAnimationList) a.Init(player);
    }

    public BodyPartAnimationList? GetAnimation(string name)
    {
        var n = name.ToLowerInvariant();
        return bodyPartAnimationList.FirstOrDefault(a => a.animationName.ToLowerInvariant() == n);
    }

    /// Plays the named animation on the fighter's arms (<see cref="RagdollController.PlayAnimation"/>); returns
    /// whether the animation exists. A missing one, or one before <see cref="Init"/>, calls back at once.
    public bool PlayAnimation(string name, Action? onEnd = null)
    {
        if (_player is null)
        {
            Log.Warning($"{SceneObject.Name}: key pose \"{name}\" played before Init; ending it at once.");
            onEnd?.Invoke();
            return false;
        }
        bool found = GetAnimation(name) is not null;
        _player.PlayAnimation(name, onEnd is null ? null : new RagdollController.CallBackVoid(onEnd));
        return found;
    }
}

/// One animation: its poses in order.
public sealed class BodyPartAnimationList : Component
{
    public string animationName = "Name";
    public List<BodyPartAnimationPose> bodyPartPoseList = new();

    public void Init(RagdollController player)
    {
        foreach (var p in bodyPartPoseList)
            foreach (var t in p.bodyPartList) t.Init(player);
    }
}

/// One pose: wait <see cref="delay"/>, apply every target, hold for <see cref="wait"/>.
public sealed class BodyPartAnimationPose : Component
{
    public float delay, wait;
    public List<BodyPartAnimationTarget> bodyPartList = new();

    protected override void OnCreated() => CollectTargets();

    /// An empty list becomes every target on this object and below it, in hierarchy order; a filled one is kept.
    public void CollectTargets()
    {
        if (bodyPartList.Count == 0) bodyPartList.AddRange(SceneObject.GetComponentsInChildren<BodyPartAnimationTarget>(true));
    }
}

/// One joint of a pose; the marker object's own local rotation is the joint's pose.
public sealed class BodyPartAnimationTarget : Component
{
    public JOINT_PART jointPart;
    public ConfigurableJoint? jointTarget;
    public Quaternion localRotation = Quaternion.Identity;
    RagdollController? _player;

    public void Init(RagdollController player)
    {
        _player = player;
        jointTarget = player.Ragdoll_CJoints[(int)jointPart];
        localRotation = jointTarget is null ? Quaternion.Identity : Quaternion.Inverse(jointTarget.Transform.LocalRotation);
    }

    /// The marker's Euler angles (0–360) with x and y exchanged, inverted: the joint target the marker stands for.
    public static Quaternion MarkerTarget(Quaternion markerLocalRotation)
    {
        var e = Math3D.ToEuler(markerLocalRotation);
        return Quaternion.Inverse(Math3D.Euler(e.Y, e.X, e.Z));
    }

    /// The marker rotation whose <see cref="MarkerTarget"/> is <paramref name="target"/> (for authoring poses in code).
    public static Quaternion MarkerFor(Quaternion target)
    {
        var want = Quaternion.Normalize(target);
        var e = Math3D.ToEuler(Quaternion.Inverse(want));
        // The exchange of x and y depends on which of the two Euler triples the marker reads back as, so try both.
        Quaternion best = Math3D.Euler(e.Y, e.X, e.Z);
        float bestDot = -1f;
        foreach (var c in new[] { e, new Vector3(180f - e.X, e.Y + 180f, e.Z + 180f) })
        {
            var m = Math3D.Euler(c.Y, c.X, c.Z);
            float d = MathF.Abs(Quaternion.Dot(MarkerTarget(m), want));
            if (d > bestDot) (best, bestDot) = (m, d);
        }
        return best;
    }

    public void UpdateBodyPartRotation() => _player?.SetTarget((int)jointPart, MarkerTarget(Transform.LocalRotation));
}
