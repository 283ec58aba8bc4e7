using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;

/// Poses the keyboard character's capsule figure from its animator: the state picks the clip, the state's normalised
/// time the moment in it. The walk and run clips plant the stance foot and sweep it back at exactly the speed the
/// character moves at, so the feet do not slide; a change of state blends from the last pose for a moment.
public sealed class KeyboardCharacterPose : Component
{
    /// Seconds a change of state blends over.
    public const float BlendSeconds = 0.15f;

    public Animator? animator;
    public NAN_control? control;
    /// The figure below the mover (bobs, and falls over when dead), its upper half (leans and twists) and its limbs:
    /// legs and arms with their knees and elbows, left then right.
    public Transform? body, upper;
    public Transform?[] hips = new Transform?[2], knees = new Transform?[2], shoulders = new Transform?[2], elbows = new Transform?[2];
    /// Hip to sole, metres.
    public float legLength = 0.82f;

    readonly Quaternion[] _from = new Quaternion[Joints];
    readonly Quaternion[] _to = new Quaternion[Joints];
    Vector3 _fromBody, _toBody;
    string _lastState = "";
    float _blend;

    const int Joints = 10;   // body, upper, 2 hips, 2 knees, 2 shoulders, 2 elbows

    protected override void OnLateFrame()
    {
        if (animator?.CurrentState is not { } state || body is null || upper is null) return;
        if (state.Name != _lastState)
        {
            if (_lastState.Length > 0) { Capture(_from, out _fromBody); _blend = 1f; }
            _lastState = state.Name;
        }
        float n = animator.NormalizedTime;
        float t = state.Loop ? n - MathF.Floor(n) : Math.Clamp(n, 0f, 1f);
        Target(state.Name, t, state.Length);
        _blend = MathF.Max(0f, _blend - Time.DeltaTime / BlendSeconds);
        Apply();
    }

    /// The pose of a clip at a moment of it (0..1), into the target arrays.
    void Target(string clip, float t, float clipSeconds)
    {
        Rest();
        switch (clip)
        {
            case "walk": Gait(t, clipSeconds, control?.speed ?? 2f, run: false); break;
            case "run": Gait(t, clipSeconds, control?.runSpeed ?? 4f, run: true); break;
            case "jump": Jump(t); break;
            case "atack": Attack(t); break;
            case "dead": Fall(Ease(Math.Clamp(t / 0.6f, 0f, 1f))); break;
            case "getup": Fall(1f - Smooth(t)); break;
            default: Idle(t); break;
        }
    }

    void Rest()
    {
        _toBody = Vector3.Zero;
        for (int i = 0; i < Joints; i++) _to[i] = Quaternion.Identity;
        _to[6] = R(0, 0, -8); _to[7] = R(0, 0, 8);   // arms hang a little away from the body
        _to[8] = _to[9] = R(-15);
    }

    void Idle(float t)
    {
        float b = MathF.Sin(t * MathF.Tau);
        _to[1] = R(1.5f * b);
        _to[6] = R(3 * b, 0, -8); _to[7] = R(-3 * b, 0, 8);
        _toBody = new Vector3(0, -0.01f * (1 + b), 0);
    }

    /// Two steps per cycle. Over its stance half a foot sweeps from a in front to a behind the hip, straight along
    /// the ground: 2a is the distance the character covers in half a cycle, so the planted foot stands still.
    void Gait(float t, float cycleSeconds, float pace, bool run)
    {
        float a = pace * cycleSeconds / 4f;
        // Walking backwards plays the same steps the other way round.
        float dir = control is not null && Vector3.Dot(control.moveDirection, Transform.Forward) < 0 ? -1f : 1f;
        float lowest = 0;
        for (int leg = 0; leg < 2; leg++)
        {
            float p = (t + 0.5f * leg) % 1f;
            float x, knee = 0;
            if (p < 0.5f) x = a * (1 - 4 * p);
            else
            {
                x = -a + 4 * a * (p - 0.5f);
                knee = (run ? 95f : 55f) * MathF.Sin(MathF.PI * (p - 0.5f) * 2f);
            }
            float hip = -MathF.Asin(Math.Clamp(dir * x / legLength, -1f, 1f)) * 180f / MathF.PI;
            _to[2 + leg] = R(hip);
            _to[4 + leg] = R(knee);
            _to[6 + leg] = R(0.8f * hip * (run ? 1.3f : 1f), 0, leg == 0 ? -8 : 8);
            if (p < 0.5f) lowest = legLength * MathF.Cos(hip * MathF.PI / 180f) - legLength;
        }
        _to[8] = _to[9] = R(run ? -75f : -20f);
        _to[1] = R(run ? 9f : 3f, 5f * MathF.Sin(t * MathF.Tau) * dir, 0);
        _toBody = new Vector3(0, lowest, 0);
    }

    void Jump(float t)
    {
        float tuck = Smooth(Math.Clamp(t * 6f, 0f, 1f));
        _to[2] = _to[3] = R(-40 * tuck);
        _to[4] = _to[5] = R(80 * tuck);
        _to[6] = R(-150 * tuck, 0, -25); _to[7] = R(-150 * tuck, 0, 25);
        _to[8] = _to[9] = R(-10);
    }

    /// The right arm winds back, then punches straight ahead and comes back.
    void Attack(float t)
    {
        float wind = Math.Clamp(t / 0.3f, 0f, 1f), hit = Math.Clamp((t - 0.3f) / 0.2f, 0f, 1f), back = Math.Clamp((t - 0.6f) / 0.4f, 0f, 1f);
        float s = Lerp(Lerp(40f, -90f, Smooth(hit)), -15f, Smooth(back));
        float e = Lerp(Lerp(-100f, 0f, Smooth(hit)), -15f, Smooth(back));
        float twist = Lerp(Lerp(-20f * Smooth(wind), 25f, Smooth(hit)), 0f, Smooth(back));
        if (t < 0.3f) { s = 40f * Smooth(wind); e = -15f - 85f * Smooth(wind); }
        _to[7] = R(s, 0, 8);
        _to[9] = R(e);
        _to[6] = R(-20 * Smooth(wind) * (1 - Smooth(back)), 0, -8);
        _to[8] = R(-60);
        _to[1] = R(4, twist, 0);
        _to[2] = R(-12); _to[3] = R(10);
    }

    /// Falls over backwards about the heels, arms flung out; <paramref name="k"/> 0 standing, 1 lying.
    void Fall(float k)
    {
        _to[0] = R(-86 * k);
        _to[6] = R(-40 * k, 0, -8 - 70 * k); _to[7] = R(-40 * k, 0, 8 + 70 * k);
        _to[2] = R(-10 * k); _to[3] = R(8 * k);
        _to[4] = R(15 * k); _to[5] = R(5 * k);
        // Lying, the figure rests on its back rather than sinking its thickness into the ground.
        _toBody = new Vector3(0, 0.2f * k, 0);
    }

    void Capture(Quaternion[] into, out Vector3 bodyOffset)
    {
        var all = AllJoints();
        for (int i = 0; i < Joints; i++) into[i] = all[i]?.LocalRotation ?? Quaternion.Identity;
        bodyOffset = body!.LocalPosition;
    }

    void Apply()
    {
        var all = AllJoints();
        float w = _blend;
        for (int i = 0; i < Joints; i++)
            if (all[i] is { } j) j.LocalRotation = w > 0 ? Math3D.Slerp(_to[i], _from[i], w) : _to[i];
        body!.LocalPosition = w > 0 ? Vector3.Lerp(_toBody, _fromBody, w) : _toBody;
    }

    [NonSerialized] Transform?[]? _all;
    Transform?[] AllJoints() => _all ??= new[] { body, upper, hips[0], hips[1], knees[0], knees[1], shoulders[0], shoulders[1], elbows[0], elbows[1] };

    // +x swings a limb backwards (a knee bends back), −x raises it forwards; +z swings a right limb out.
    static Quaternion R(float x, float y = 0, float z = 0) => Math3D.Euler(x, y, z);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static float Smooth(float t) => t * t * (3 - 2 * t);
    static float Ease(float t) => t * t;
}
