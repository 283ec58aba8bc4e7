using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvane.Engine;

/// Keeps one bad number from ending the game: a body whose pose or speed went non-finite or absurd (a NaN force,
/// a speed of 1e30 from a settings file, a transform set to NaN) is put back to the pose it had at the end of its
/// last sane step, at rest, and logged; a body that was never sane leaves the world. Jitter2 would otherwise carry
/// the NaN into its collision tests and throw out of the step.
public sealed partial class PhysicsWorld
{
    /// Largest distance from the origin (m) and speeds (m/s, rad/s) a sane body has; beyond them it is broken.
    public float MaxCoordinate { get; set; } = 1e5f;
    public float MaxSpeed { get; set; } = 1e4f;
    public float MaxAngularSpeed { get; set; } = 1e5f;

    /// Bodies put back or taken out since the world was made.
    public int BodiesRecovered { get; private set; }

    readonly List<Rigidbody> _brokenScratch = new();
    int _stepFailures;

    /// The step itself; broken bodies are looked for by the passes over every body just before it (see PreStep) and
    /// just after it (see PostStep), which read the same body data anyway.
    void StepCatchingArithmetic(float step)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            World.Step(step, multiThread: Multithreaded);
            LibraryStepSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        catch (ArithmeticException e)
        {
            _stepFailures++;
            if (IsPowerOfTen(_stepFailures))
                Log.Error($"Physics: the world step failed ({e.Message}); broken bodies go back to their last good state (failure {_stepFailures.ToString(CultureInfo.InvariantCulture)})");
        }
    }

    /// Remembers a sane body's pose as its last good one; a broken one waits in the scratch list for
    /// <see cref="RecoverBroken"/>, after the pass over the bodies.
    bool CheckSane(Rigidbody rb, RigidBody body)
    {
        ref var d = ref body.Data;
        if (IsSane(d.Position, d.Orientation, d.Velocity, d.AngularVelocity))
        {
            rb.LastGoodPosition = d.Position;
            rb.LastGoodOrientation = d.Orientation;
            rb.HasLastGood = true;
            return true;
        }
        _brokenScratch.Add(rb);
        return false;
    }

    /// Puts back every body the last pass found broken.
    void RecoverBroken(string when)
    {
        foreach (var rb in _brokenScratch) Recover(rb, when);
        _brokenScratch.Clear();
    }

    /// Read from the body's data in place: every body is checked twice a step.
    bool IsSane(in JVector p, in JQuaternion q, in JVector v, in JVector w)
    {
        // A NaN or an infinity in any number makes the sum one too: one test for the common, sane case.
        float sum = p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z + q.X + q.Y + q.Z + q.W;
        if (!float.IsFinite(sum)
            && (!Finite(p) || !Finite(v) || !Finite(w) || !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)))
            return false;
        float qq = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        return MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate
               && v.LengthSquared() <= MaxSpeed * MaxSpeed && w.LengthSquared() <= MaxAngularSpeed * MaxAngularSpeed
               && qq > 0.25f && qq < 4f;
    }

    static bool Finite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void Recover(Rigidbody rb, string when)
    {
        var body = rb.Body!;
        string what = Describe(body);
        rb.Recoveries++;
        BodiesRecovered++;
        if (!rb.HasLastGood)
        {
            Log.Error($"Physics: body '{Path(rb)}' was broken {when} ({what}) before it had a good state; it leaves the world");
            rb.SceneObject.SetActive(false);
            return;
        }
        body.Position = rb.LastGoodPosition;
        body.Orientation = rb.LastGoodOrientation;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        rb.HasMovePosition = rb.HasMoveRotation = rb.MoveApplied = false;
        // The transform may hold the bad numbers too (game code set them): it follows the body at once.
        var r = rb.LastGoodOrientation.ToN();
        rb.Transform.SetPositionAndRotation(rb.LastGoodPosition.ToN() - Vector3.Transform(rb.FrameCom, r), r);
        rb.LastWrittenPosition = body.Position;
        rb.LastWrittenOrientation = body.Orientation;
        RecordVersions(rb);
        // Once per body, then at 10, 100, … recoveries: a body broken every step must not flood the log.
        if (IsPowerOfTen(rb.Recoveries))
            Log.Warning($"Physics: body '{Path(rb)}' was broken {when} ({what}); put back to its last good state at rest (recovery {rb.Recoveries.ToString(CultureInfo.InvariantCulture)})");
    }

    static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    string Describe(RigidBody b)
    {
        JVector p = b.Position, v = b.Velocity, w = b.AngularVelocity;
        JQuaternion q = b.Orientation;
        if (!Finite(p)) return "position " + Vec(p);
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) return "orientation not finite";
        if (!Finite(v)) return "velocity " + Vec(v);
        if (!Finite(w)) return "angular velocity " + Vec(w);
        if (v.LengthSquared() > MaxSpeed * MaxSpeed) return "speed " + Num(v.Length()) + " m/s";
        if (w.LengthSquared() > MaxAngularSpeed * MaxAngularSpeed) return "spin " + Num(w.Length()) + " rad/s";
        if (MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate || MathF.Abs(p.Z) > MaxCoordinate) return "position " + Vec(p);
        return "orientation not a rotation";
    }

    static string Vec(JVector v) => $"({Num(v.X)}, {Num(v.Y)}, {Num(v.Z)})";
    static string Num(float f) => f.ToString("G4", CultureInfo.InvariantCulture);

    static string Path(Rigidbody rb)
    {
        var o = rb.SceneObject;
        var parent = o.Transform.Parent;
        return parent is null ? o.Name : parent.SceneObject.Name + "/" + o.Name;
    }
}
