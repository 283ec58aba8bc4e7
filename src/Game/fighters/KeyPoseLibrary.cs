using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// The shipped key poses, built as marker objects under the fighter: the arms' wind-ups and throws and the cheer.
public static class KeyPoseLibrary
{
    public static readonly string[] Names = { "ArmsUp", "ArmLeftThrowBack", "ArmRightThrowBack", "ArmLeftThrowForward", "ArmRightThrowForward" };

    /// One pose: its delay, hold and joint targets (in the fighter's target convention).
    public sealed record Pose(float Delay, float Wait, params (JOINT_PART Joint, Quaternion Target)[] Targets);

    public static IReadOnlyList<(string Name, Pose[] Poses)> Table { get; } = new (string, Pose[])[]
    {
        // The cheer: arms out past the shoulders, then to the shoulder cone's edge with the forearms raised.
        ("ArmsUp", new[]
        {
            new Pose(0f, 0.2f, (JOINT_PART.UPPER_RIGHT_ARM, new Quaternion(0f, 0f, -1.2f, 1f)), (JOINT_PART.UPPER_LEFT_ARM, new Quaternion(0f, 0f, 1.2f, 1f)),
                (JOINT_PART.LOWER_RIGHT_ARM, Quaternion.Identity), (JOINT_PART.LOWER_LEFT_ARM, Quaternion.Identity)),
            new Pose(0f, 0.4f, (JOINT_PART.UPPER_RIGHT_ARM, new Quaternion(0f, 0f, -1.7f, 1f)), (JOINT_PART.UPPER_LEFT_ARM, new Quaternion(0f, 0f, 1.7f, 1f)),
                (JOINT_PART.LOWER_RIGHT_ARM, new Quaternion(0f, 0f, -0.6f, 1f)), (JOINT_PART.LOWER_LEFT_ARM, new Quaternion(0f, 0f, 0.6f, 1f))),
        }),
        ("ArmLeftThrowBack", new[] { new Pose(0f, 0.3f, (JOINT_PART.UPPER_LEFT_ARM, new Quaternion(0.62f, -0.51f, -0.02f, 1f)), (JOINT_PART.LOWER_LEFT_ARM, new Quaternion(-1.31f, 0.5f, 0.5f, 1f))) }),
        ("ArmRightThrowBack", new[] { new Pose(0f, 0.3f, (JOINT_PART.UPPER_RIGHT_ARM, new Quaternion(-0.62f, -0.51f, 0.02f, 1f)), (JOINT_PART.LOWER_RIGHT_ARM, new Quaternion(1.31f, 0.5f, -0.5f, 1f))) }),
        ("ArmLeftThrowForward", new[] { new Pose(0f, 0.2f, (JOINT_PART.UPPER_LEFT_ARM, new Quaternion(-0.74f, -0.04f, 0f, 1f)), (JOINT_PART.LOWER_LEFT_ARM, new Quaternion(-0.2f, 0f, 0f, 1f))) }),
        ("ArmRightThrowForward", new[] { new Pose(0f, 0.2f, (JOINT_PART.UPPER_RIGHT_ARM, new Quaternion(0.74f, 0.04f, 0f, 1f)), (JOINT_PART.LOWER_RIGHT_ARM, new Quaternion(0.2f, 0f, 0f, 1f))) }),
    };

    /// Builds the marker hierarchy under the fighter ("Key poses" → animation → pose → markers) and initialises it.
    /// A fighter that already has its key poses keeps them (they are initialised again).
    public static BodyPartAnimations Build(RagdollController fighter)
    {
        if (fighter.KeyPoses is { } existing) { existing.Init(fighter); return existing; }
        var rootObj = fighter.SceneObject.CreateChild("Key poses");
        var anims = rootObj.AddComponent<BodyPartAnimations>();
        foreach (var (name, poses) in Table)
        {
            var animObj = rootObj.CreateChild(name);
            var list = animObj.AddComponent<BodyPartAnimationList>();
            list.animationName = name;
            for (int i = 0; i < poses.Length; i++)
            {
                var poseObj = animObj.CreateChild($"Pose {i + 1}");
                foreach (var (joint, target) in poses[i].Targets)
                {
                    var marker = poseObj.CreateChild(joint.ToString());
                    marker.Transform.LocalRotation = BodyPartAnimationTarget.MarkerFor(target);
                    marker.AddComponent<BodyPartAnimationTarget>().jointPart = joint;
                }
                // Added after its markers so the pose collects them.
                var pose = poseObj.AddComponent<BodyPartAnimationPose>();
                pose.delay = poses[i].Delay;
                pose.wait = poses[i].Wait;
                pose.CollectTargets();
                list.bodyPartPoseList.Add(pose);
            }
            anims.bodyPartAnimationList.Add(list);
        }
        if (fighter._RagdollRootHelper is { } helper) helper.bodyPartAnimations = anims;
        anims.Init(fighter);
        return anims;
    }
}
