using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz;

/// Puts the sample controls on the engine's primitive rag-doll: the player controller on the root part, a hand
/// controller on each hand, knock-down on the torso and head, the animator with its hidden skeleton on the top
/// object, and an animation controller on every joint the animations move.
public static class SampleRagdoll
{
    // Part order of the primitive rag-doll.
    public const int Pelvis = 0, Torso = 1, Head = 2, UpperArmL = 3, UpperArmR = 4, LowerArmL = 5, LowerArmR = 6,
        HandL = 7, HandR = 8, ThighL = 9, ThighR = 10, ShinL = 11, ShinR = 12, FootL = 13, FootR = 14;

    public static readonly Color Ink = new(0.13f, 0.1f, 0.2f);

    /// A controllable rag-doll standing with its feet at <paramref name="feet"/>, facing +z.
    public static PlayerController Build(Scene scene, Vector3 feet, Color color, string name = "Ragdoll Player", bool visuals = true)
    {
        LayersInt.EnsureNames();
        var doll = PrimitiveRagdoll.Build(scene, feet, name, color, visuals);
        foreach (var p in doll.Parts)
        {
            p.SceneObject.Layer = LayersInt.Player_1;
            p.SceneObject.Tag = HandController.GrabbableTag;
            p.CanSleep = false;
        }

        var animator = doll.SceneObject.AddComponent<SampleAnimator>();
        animator.BuildSkeleton(doll.SceneObject);

        var pc = doll.Parts[Pelvis].SceneObject.AddComponent<PlayerController>();
        pc.animatorPlayer = animator;
        pc.ragdollPlayer = doll.Parts[Pelvis].SceneObject;
        pc.FootLeft = doll.Parts[FootL].SceneObject;
        pc.FootRight = doll.Parts[FootR].SceneObject;
        pc.HandControllerLeft = Hand(doll.Parts[HandL], pc, left: true);
        pc.HandControllerRight = Hand(doll.Parts[HandR], pc, left: false);
        foreach (int part in new[] { Torso, Head })
            doll.Parts[part].SceneObject.AddComponent<KnockDown>().Player_Controller = pc;

        Follow(doll, Torso, animator.Body); Follow(doll, Head, animator.Head);
        Follow(doll, UpperArmL, animator.UpperLeftArm); Follow(doll, LowerArmL, animator.LowerLeftArm);
        Follow(doll, UpperArmR, animator.UpperRightArm); Follow(doll, LowerArmR, animator.LowerRightArm);
        Follow(doll, ThighL, animator.UpperLeftLeg); Follow(doll, ShinL, animator.LowerLeftLeg);
        Follow(doll, ThighR, animator.UpperRightLeg); Follow(doll, ShinR, animator.LowerRightLeg);

        if (visuals) Dress(doll);
        return pc;
    }

    /// The top object of the rag-doll a controller steers.
    public static SceneObject Top(PlayerController pc) => pc.SceneObject.Transform.Parent!.SceneObject;

    static HandController Hand(Rigidbody hand, PlayerController pc, bool left)
    {
        var h = hand.SceneObject.AddComponent<HandController>();
        h.Player_Controller = pc;
        h.Left = left;
        return h;
    }

    static void Follow(PrimitiveRagdoll doll, int part, Transform? target)
    {
        var a = doll.Parts[part].SceneObject.AddComponent<AnimationController>();
        a.thisJoint = doll.Parts[part].SceneObject.GetComponent<ConfigurableJoint>();
        a.animationTarget = target;
    }

    /// Rounds the boxes, outlines every part and gives the head a pair of eyes.
    static void Dress(PrimitiveRagdoll doll)
    {
        var seen = new HashSet<Material>();
        foreach (var p in doll.Parts)
        {
            var r = p.SceneObject.GetComponent<MeshRenderer>();
            if (r?.SharedMaterial is not { } m) continue;
            if (p.SceneObject.GetComponent<BoxCollider>() is { } box)
            {
                float min = MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z));
                r.Mesh = Primitives.RoundedBox(box.Size, min * 0.45f, 3);
            }
            if (seen.Add(m))
            {
                m.SetFloat("_OutlineWidth", 0.025f);
                m.SetColor("_OutlineColor", Ink);
                m.SetColor("_SpecColor", new Color(0.3f, 0.3f, 0.35f));
            }
        }
        var eye = new Material(Ink);
        var head = doll.Parts[Head].SceneObject;
        foreach (float x in new[] { -0.05f, 0.05f })
        {
            var e = head.CreateChild("Eye");
            e.Transform.LocalPosition = new Vector3(x, 0.025f, 0.112f);
            var er = e.AddComponent<MeshRenderer>();
            er.Mesh = Primitives.Sphere(0.026f, 10, 6);
            er.SharedMaterial = eye;
            er.CastShadows = false;
        }
    }
}
