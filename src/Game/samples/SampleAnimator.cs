using System.Numerics;
using Corvane.Engine;

/// A small procedural animator for the rag-doll samples: named states on layers with weights, float and bool
/// parameters, and a hidden skeleton of target transforms that it poses every frame. The rag-doll's joints follow
/// the targets through <see cref="AnimationController"/>.
///
/// States of the base layer: "DirectionMotion" (a walk cycle blended by "BlendVertical" / "BlendHorizontal", the
/// torso bent by "BlendLook"), "Jump", "Air" and "Dancing". Layer 2 plays "ReachRightArm" and layer 3
/// "ReachLeftArm", raised by "BlendReachRight" / "BlendReachLeft". Door animators use only the parameters.
public sealed class SampleAnimator : Component
{
    public const int LayerCount = 4;
    public const int RightArmLayer = 2, LeftArmLayer = 3;

    /// Seconds per run of each state, and whether it loops (a looping state's normalised time counts the runs).
    static readonly Dictionary<string, float> StateLengths = new(StringComparer.Ordinal)
    {
        ["DirectionMotion"] = 0.8f, ["Jump"] = 0.45f, ["Air"] = 0.6f, ["Dancing"] = 1.2f,
        ["ReachLeftArm"] = 0.25f, ["ReachRightArm"] = 0.25f,
    };

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly string[] _state = new string[LayerCount];
    readonly float[] _time = new float[LayerCount];
    readonly float[] _weight = { 1f, 0f, 0f, 0f };
    float _walkPhase;

    /// The skeleton: targets for the torso, head, arms and legs, children of one hidden root.
    public Transform? Skeleton, Body, Head, UpperRightArm, LowerRightArm, UpperLeftArm, LowerLeftArm,
        UpperRightLeg, LowerRightLeg, UpperLeftLeg, LowerLeftLeg;

    public SampleAnimator() { Array.Fill(_state, ""); }

    // ---- parameters ----
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) => _bools[name] = value;

    public float GetLayerWeight(int layer) => (uint)layer < LayerCount ? _weight[layer] : 0f;
    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer >= LayerCount) { Log.Warning($"SampleAnimator: no layer {layer}."); return; }
        _weight[layer] = Math3D.Clamp01(weight);
    }

    // ---- states ----
    /// Switches a layer to a state from its start; a state already playing on that layer carries on.
    public void Play(string state, int layer = 0)
    {
        if ((uint)layer >= LayerCount || !StateLengths.ContainsKey(state))
        {
            Log.Warning($"SampleAnimator: no state '{state}' on layer {layer}.");
            return;
        }
        if (_state[layer] == state) return;
        _state[layer] = state;
        _time[layer] = 0f;
    }

    /// The state a layer is in ("" before the first <see cref="Play"/>) and its normalised time.
    public (string Name, float NormalizedTime) GetCurrentState(int layer) =>
        (uint)layer < LayerCount ? (_state[layer], _time[layer]) : ("", 0f);

    /// In that state on that layer and not yet through its first run.
    public bool IsPlaying(string state, int layer = 0)
    {
        var (name, t) = GetCurrentState(layer);
        return name == state && t < 1f;
    }

    /// Makes the hidden skeleton under <paramref name="parent"/>; its rest pose is every target unrotated.
    public void BuildSkeleton(SceneObject parent)
    {
        var root = parent.CreateChild("Animation targets");
        Skeleton = root.Transform;
        Transform T(Transform p, string n) => p.SceneObject.CreateChild(n).Transform;
        Body = T(Skeleton, "Body");
        Head = T(Body, "Head");
        UpperRightArm = T(Body, "UpperRightArm"); LowerRightArm = T(UpperRightArm, "LowerRightArm");
        UpperLeftArm = T(Body, "UpperLeftArm"); LowerLeftArm = T(UpperLeftArm, "LowerLeftArm");
        UpperRightLeg = T(Skeleton, "UpperRightLeg"); LowerRightLeg = T(UpperRightLeg, "LowerRightLeg");
        UpperLeftLeg = T(Skeleton, "UpperLeftLeg"); LowerLeftLeg = T(UpperLeftLeg, "LowerLeftLeg");
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < LayerCount; i++)
            if (_state[i].Length > 0) _time[i] += dt / StateLengths[_state[i]];
        if (Skeleton is not null) Pose(dt);
    }

    // ---- poses (degrees; +X bends a limb backwards, −X raises it forwards; +Z swings a right limb outwards) ----
    static Quaternion R(float x, float y = 0f, float z = 0f) => Math3D.Euler(x, y, z);

    void Pose(float dt)
    {
        float v = GetFloat("BlendVertical"), h = GetFloat("BlendHorizontal"), look = GetFloat("BlendLook");
        float amount = MathF.Min(1f, MathF.Sqrt(v * v + h * h));
        _walkPhase += dt * MathF.Tau * (0.6f + 1.2f * amount);
        float s = MathF.Sin(_walkPhase), c = MathF.Cos(_walkPhase);
        float t = Time.Now;

        Quaternion body, head, uRA, lRA, uLA, lLA, uRL, lRL, uLL, lLL;
        switch (_state[0])
        {
            case "Jump":
                body = R(10); head = R(-10);
                uRA = R(-30, 0, 50); lRA = R(-30); uLA = R(-30, 0, -50); lLA = R(-30);
                uRL = R(-45); lRL = R(70); uLL = R(-45); lLL = R(70);
                break;
            case "Air":
            {
                float f = MathF.Sin(t * 9f) * 20f;
                body = R(-5); head = R(-5);
                uRA = R(-20 + f, 0, 70); lRA = R(-20); uLA = R(-20 - f, 0, -70); lLA = R(-20);
                uRL = R(-25 + f * 0.5f); lRL = R(35); uLL = R(-25 - f * 0.5f); lLL = R(35);
                break;
            }
            case "Dancing":
            {
                float d = MathF.Sin(t * 6f);
                body = R(0, d * 15f, d * 8f); head = R(0, -d * 20f, 0);
                uRA = R(-150 + d * 20f, 0, 20); lRA = R(-30); uLA = R(-150 - d * 20f, 0, -20); lLA = R(-30);
                uRL = R(0, 0, 6 + d * 6f); lRL = R(Math.Max(0, d) * 30f); uLL = R(0, 0, -6 + d * 6f); lLL = R(Math.Max(0, -d) * 30f);
                break;
            }
            default:
            {
                // A walk cycle: legs swing against each other, knees bend on the way forward, arms counter-swing.
                // Sideways steps swing the legs out; standing still only breathes.
                float breathe = MathF.Sin(t * 2.2f) * 2f * (1f - amount);
                body = R(6f * v - 12f * look + breathe); head = R(-16f * look);
                uRA = R(25f * v * s, 0, 8f + 10f * MathF.Abs(h) * s); lRA = R(-15f - 10f * amount);
                uLA = R(-25f * v * s, 0, -8f + 10f * MathF.Abs(h) * s); lLA = R(-15f - 10f * amount);
                uRL = R(-35f * v * s, 0, 14f * h * MathF.Max(0, s)); lRL = R(50f * amount * MathF.Max(0, c));
                uLL = R(35f * v * s, 0, 14f * h * MathF.Max(0, -s)); lLL = R(50f * amount * MathF.Max(0, -c));
                break;
            }
        }

        // Reaching arms: straight out forward, higher with the reach blend (-1 low .. 1 high).
        float wR = _state[RightArmLayer] == "ReachRightArm" ? _weight[RightArmLayer] : 0f;
        float wL = _state[LeftArmLayer] == "ReachLeftArm" ? _weight[LeftArmLayer] : 0f;
        if (wR > 0f)
        {
            var up = R(-95f - 55f * Math.Clamp(GetFloat("BlendReachRight"), -1f, 1f), 0, 6);
            uRA = Math3D.Slerp(uRA, up, wR); lRA = Math3D.Slerp(lRA, Quaternion.Identity, wR);
        }
        if (wL > 0f)
        {
            var up = R(-95f - 55f * Math.Clamp(GetFloat("BlendReachLeft"), -1f, 1f), 0, -6);
            uLA = Math3D.Slerp(uLA, up, wL); lLA = Math3D.Slerp(lLA, Quaternion.Identity, wL);
        }

        Body!.LocalRotation = body; Head!.LocalRotation = head;
        UpperRightArm!.LocalRotation = uRA; LowerRightArm!.LocalRotation = lRA;
        UpperLeftArm!.LocalRotation = uLA; LowerLeftArm!.LocalRotation = lLA;
        UpperRightLeg!.LocalRotation = uRL; LowerRightLeg!.LocalRotation = lRL;
        UpperLeftLeg!.LocalRotation = uLL; LowerLeftLeg!.LocalRotation = lLL;
    }
}
