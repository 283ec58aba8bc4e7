using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JointDrive = Corvane.Engine.JointDrive;

namespace Corvane.Bench;

/// The game layer against Jitter2 alone: the same 15-part fighter (shapes, masses, inertia, friction, joints, limits,
/// servos, solver settings, copied from a fighter the game's template built) stepped in a bare Jitter2 world, and the
/// game's own headless frame with the template's fighters, their logic on (each fighter's frame and physics-step
/// work) and off (the controller disabled: the engine layer and the fighters' contact and trigger listeners only).
/// Standing crowds of 5, 30, 60 and 100, and a heap of 100 knocked-out fighters. One core, interleaved rounds; within
/// a round the raw world and the game's frame live side by side and are stepped in alternating blocks of frames, so
/// a spell of load from the machine's other users falls on both sides of a ratio alike.
/// `dotnet run --project bench -c Release -- ratio [rounds] [--threads] [--only K]`; the last line is `max ratio X.XX`
/// (the largest game/raw ratio with the fighters' logic on).
public static class RatioScenario
{
    enum Mode { Raw, LogicOn, LogicOff }

    sealed record Case(string Name, int Count, bool Pile);

    static readonly Case[] Cases =
    {
        new("5 standing", 5, false), new("30 standing", 30, false), new("60 standing", 60, false),
        new("100 standing", 100, false), new("100 pile", 100, true),
    };

    const int Warmup = 240, Frames = 480;
    /// Frames stepped on one side before the other takes its turn: short enough that both sides see the same load,
    /// long enough that each side runs with its own data in cache for most of its frames.
    const int Block = 24;
    static bool s_threads;
    /// Diagnostics only (ratio-one): the fighters' front triggers switched off, to see what they cost.
    static bool s_noTriggers;

    [Scenario("ratio")]
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 3;
        s_threads = args.Contains("--threads");
        // `--only K` measures one case (0–4) of the table, for comparing two builds by their ratios.
        int only = Array.IndexOf(args, "--only") is var at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : -1;
        if (!s_threads) Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine($"Ratio scenario: game frame against a bare Jitter2 step of the same fighters, 1/60 s, " +
                          $"{(s_threads ? "multithreaded step" : "single-threaded, pinned to one core")}, {rounds} interleaved rounds of {Frames} frames after {Warmup}.");
        Console.WriteLine($"  load before: {Load()}");
        var template = FighterData.Capture();
        // A throw-away pass so JIT tiering stays out of the figures: pinned to one core, the runtime's background
        // compiler shares the core with the frames, and the largest scenes are the last to reach their final code.
        foreach (var m in Enum.GetValues<Mode>()) Measure(Cases[1], m, template, 120, 240);
        MeasurePaired(Cases[3], Mode.LogicOn, template, 240, 240);
        MeasurePaired(Cases[4], Mode.LogicOn, template, 240, 240);

        var medians = new Dictionary<(int, Mode), List<double>>();
        var p95s = new Dictionary<(int, Mode), List<double>>();
        var cpus = new Dictionary<(int, Mode), List<double>>();
        var ratios = new Dictionary<(int, Mode), List<double>>();
        var cpuRatios = new Dictionary<(int, Mode), List<double>>();
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < Cases.Length; k++)
                foreach (var m in new[] { Mode.LogicOn, Mode.LogicOff })
                {
                    if (only >= 0 && k != only) continue;
                    var (raw, game) = MeasurePaired(Cases[k], m, template, Warmup, Frames);
                    // The raw column shows the world paired with the fighters' logic on.
                    if (m == Mode.LogicOn) { Add(medians, (k, Mode.Raw), raw.Median); Add(p95s, (k, Mode.Raw), raw.P95); Add(cpus, (k, Mode.Raw), raw.Cpu); }
                    Add(medians, (k, m), game.Median); Add(p95s, (k, m), game.P95); Add(cpus, (k, m), game.Cpu);
                    Add(ratios, (k, m), game.Median / raw.Median); Add(cpuRatios, (k, m), game.Cpu / raw.Cpu);
                    string standing = Cases[k].Pile ? "" : $", {game.Standing}/{Cases[k].Count} standing (raw {raw.Standing})";
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"    round {round + 1}, {Cases[k].Name}, {m}: game median {game.Median:F3} ms (p95 {game.P95:F3}, processor {game.Cpu:F3}), raw median {raw.Median:F3} ms (p95 {raw.P95:F3}, processor {raw.Cpu:F3}), ratio {game.Median / raw.Median:F2}×{standing}, load {Load()}"));
                }

        Console.WriteLine();
        Console.WriteLine("The ratios are the medians of the rounds' ratios, each from one paired run.");
        Console.WriteLine("| scene | raw Jitter2 step | game frame, logic on | ratio | game frame, logic off | ratio | processor-time ratio, on / off |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        double max = 0;
        for (int k = 0; k < Cases.Length; k++)
        {
            if (only >= 0 && k != only) continue;
            double raw = Median(medians[(k, Mode.Raw)]), on = Median(medians[(k, Mode.LogicOn)]), off = Median(medians[(k, Mode.LogicOff)]);
            double rawP = Median(p95s[(k, Mode.Raw)]), onP = Median(p95s[(k, Mode.LogicOn)]), offP = Median(p95s[(k, Mode.LogicOff)]);
            double onR = Median(ratios[(k, Mode.LogicOn)]), offR = Median(ratios[(k, Mode.LogicOff)]);
            double onC = Median(cpuRatios[(k, Mode.LogicOn)]), offC = Median(cpuRatios[(k, Mode.LogicOff)]);
            max = Math.Max(max, onR);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Cases[k].Name} | {raw:F2} ms (p95 {rawP:F2}) | {on:F2} ms (p95 {onP:F2}) | {onR:F2}× | {off:F2} ms (p95 {offP:F2}) | {offR:F2}× | {onC:F2}× / {offC:F2}× |"));
        }
        Console.WriteLine($"  load after: {Load()}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"max ratio {max:F2}"));
        return 0;
    }

    sealed record Side(double Median, double P95, int Standing, double Cpu);

    /// The raw world and the game's frame of one case, built side by side and stepped in alternating blocks (which
    /// side goes first swaps every block): the frames' wall-time median and p95 of each side, how many stand at the
    /// end, and each side's mean processor time a frame.
    static (Side Raw, Side Game) MeasurePaired(Case c, Mode mode, FighterData template, int warmup, int frames)
    {
        using var raw = new RawWorld(template, c, s_threads);
        var fighters = new List<StandingFighter>();
        using var host = GameHost(c, mode, fighters);
        for (int i = 0; i < warmup; i++) { raw.Step(); host.RunFrame(); }
        var rawTimes = new double[frames]; var gameTimes = new double[frames];
        TimeSpan rawCpu = TimeSpan.Zero, gameCpu = TimeSpan.Zero;
        var sw = new Stopwatch();
        for (int start = 0, block = 0; start < frames; start += Block, block++)
        {
            int n = Math.Min(Block, frames - start);
            for (int side = 0; side < 2; side++)
            {
                bool rawTurn = (side == 0) == (block % 2 == 0);
                var times = rawTurn ? rawTimes : gameTimes;
                var cpu0 = Environment.CpuUsage.TotalTime;
                for (int i = start; i < start + n; i++)
                {
                    sw.Restart();
                    if (rawTurn) raw.Step(); else host.RunFrame();
                    times[i] = sw.Elapsed.TotalMilliseconds;
                }
                var spent = Environment.CpuUsage.TotalTime - cpu0;
                if (rawTurn) rawCpu += spent; else gameCpu += spent;
            }
        }
        int gameStanding = fighters.Count(f => f.Head!.Transform.Position.Y > 3f);
        return (Stats(rawTimes, raw.Standing(), rawCpu, frames), Stats(gameTimes, gameStanding, gameCpu, frames));
    }

    static Side Stats(double[] times, int standing, TimeSpan cpu, int frames)
    {
        Array.Sort(times);
        return new Side(times[frames / 2], times[(int)(frames * 0.95)], standing, cpu.TotalMilliseconds / frames);
    }

    /// One case in one mode for a profiler: `ratio-one CASE MODE [frames]`, CASE 0–4 as in the table, MODE Raw, LogicOn or LogicOff.
    [Scenario("ratio-one")]
    public static int RunOne(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        var c = Cases[int.Parse(args[0], CultureInfo.InvariantCulture)];
        var mode = Enum.Parse<Mode>(args[1]);
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3000;
        s_noTriggers = args.Contains("--no-triggers");
        var (med, p95, _, cpu) = Measure(c, mode, FighterData.Capture(), Warmup, frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{c.Name}, {mode}: median {med:F3} ms, p95 {p95:F3} ms, processor {cpu:F3} ms a frame"));
        return 0;
    }

    static void Add(Dictionary<(int, Mode), List<double>> d, (int, Mode) key, double v)
    {
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<double>();
        list.Add(v);
    }

    static double Median(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }

    internal static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// Where the fighters stand: a square grid three units apart, or a heap five wide, five deep and four high.
    static Vector3 Spot(Case c, int i)
    {
        if (c.Pile)
        {
            int layer = i / 25, inLayer = i % 25;
            return new Vector3((inLayer % 5 - 2) * 1.3f + (layer % 2) * 0.5f, layer * 3.6f + 0.2f, (inLayer / 5 - 2) * 1.1f + (layer % 2) * 0.4f);
        }
        int side = (int)MathF.Ceiling(MathF.Sqrt(c.Count));
        return new Vector3((i % side - side / 2f) * 3f, 0f, (i / side - side / 2f) * 3f);
    }

    static float Yaw(int i) => (i * 47) % 360;

    /// Median and 95th percentile of the frames' wall time, how many stand at the end, and the process's mean processor
    /// time a frame (what the frames cost without the time the shared machine took the core away).
    static Side Measure(Case c, Mode mode, FighterData template, int warmup, int frames)
    {
        Action step;
        Func<int> standingNow;
        IDisposable owner;
        if (mode == Mode.Raw)
        {
            var raw = new RawWorld(template, c, s_threads);
            step = raw.Step; standingNow = raw.Standing; owner = raw;
        }
        else
        {
            var fighters = new List<StandingFighter>();
            var host = GameHost(c, mode, fighters);
            step = host.RunFrame; standingNow = () => fighters.Count(f => f.Head!.Transform.Position.Y > 3f); owner = host;
        }
        var times = new double[frames];
        var sw = new Stopwatch();
        using (owner)
        {
            for (int i = 0; i < warmup; i++) step();
            var cpu0 = Environment.CpuUsage.TotalTime;
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                step();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            return Stats(times, standingNow(), Environment.CpuUsage.TotalTime - cpu0, frames);
        }
    }

    /// The game's headless frame of a case: the template's fighters in the arena, knocked out for the heap, their
    /// controllers off without logic.
    static EngineHost GameHost(Case c, Mode mode, List<StandingFighter> fighters)
    {
        var host = new EngineHost(rethrowHookExceptions: true);
        if (s_threads) PhysicsWorld.Current.Multithreaded = true;
        host.LoadScene(s => Arena(s, c, fighters));
        foreach (var f in fighters)
        {
            if (c.Pile) { f.autoGetUpWhenPossible = false; f.maxWaitBeforeGettingUp = float.PositiveInfinity; f.ActivateRagdoll(); }
            if (mode == Mode.LogicOff) f.Enabled = false;
            if (s_noTriggers && f.playerTrigger?.boxCollider is { } box) box.Enabled = false;
        }
        return host;
    }

    static void Arena(Scene s, Case c, List<StandingFighter> into)
    {
        if (Corvane.Engine.Layers.NameToLayer("Ground") < 0) Corvane.Engine.Layers.SetName(RagdollController.GroundLayerNumber, "Ground");
        var floor = s.Create("Floor", RagdollController.GroundLayerNumber);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(FloorSize, 1, FloorSize);
        for (int i = 0; i < c.Count; i++)
            into.Add(FighterTemplate.Spawn<StandingFighter>(s, Spot(c, i), Yaw(i), new PlayerColor("F", Color.White), $"Fighter {i + 1}",
                settings: new RagdollSettings(), visuals: false));
    }

    const float FloorSize = 200f;

    /// The template's fighter as plain numbers: each part's pose relative to the feet spot, mass, inertia, friction
    /// and primitive shapes; each joint's anchor, axis, limits, drive and target.
    sealed class FighterData
    {
        public readonly List<Part> Parts = new();
        public readonly List<JointData> Joints = new();
        public float Spring, Damper, MaxForce;

        public sealed record Part(Vector3 Position, Quaternion Rotation, float Mass, JSymmetricMatrix Inertia, float Friction, float Restitution,
            (float Linear, float Angular) Damping, List<(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation)> Shapes);

        public sealed record JointData(int Own, int Connected, Vector3 Anchor, Vector3 Axis, bool LockLinear, float Swing, float TwistMin, float TwistMax,
            JointDrive Drive, Quaternion Target);

        public static FighterData Capture()
        {
            var d = new FighterData();
            using var host = new EngineHost(rethrowHookExceptions: true);
            var fighters = new List<StandingFighter>();
            host.LoadScene(s => Arena(s, new Case("one", 1, false), fighters));
            var f = fighters[0];
            f.Enabled = false;
            Physics.SyncTransforms();
            var feet = Spot(new Case("one", 1, false), 0);
            var rbs = f.Ragdoll_RB;
            for (int i = 0; i < RagdollController.PartCount; i++)
            {
                var rb = rbs[i]!;
                var t = rb.Transform;
                var com = rb.WorldCenterOfMass;
                var rot = t.Rotation;
                var shapes = new List<(RigidBodyShape, Vector3, Quaternion)>();
                PhysicsMaterial? material = null;
                foreach (var col in rb.SceneObject.GetComponents<Collider>())
                {
                    if (col.IsTrigger || !col.Enabled) continue;
                    material ??= col.Material;
                    var offset = Vector3.Transform(col.Transform.TransformPoint(Center(col)) - com, Quaternion.Inverse(rot));
                    var s = col.Transform.LossyScale;
                    RigidBodyShape shape = col switch
                    {
                        BoxCollider b => new BoxShape((b.Size * s).ToJ()),
                        SphereCollider sp => new SphereShape(sp.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))),
                        CapsuleCollider cap => new CapsuleShape(cap.Radius * s.X, MathF.Max(cap.Height * s.Y - 2 * cap.Radius * s.X, 0f)),
                        _ => throw new InvalidOperationException($"no raw shape for {col.GetType().Name}"),
                    };
                    shapes.Add((shape, offset, Quaternion.Identity));
                }
                // The same mass and inertia a Jitter2 user gets from these shapes scaled to the part's mass.
                var inertia = JSymmetricMatrix.Zero; float volume = 0;
                foreach (var (shape, offset, _) in shapes)
                {
                    RigidBodyShape placed = offset.LengthSquared() > 1e-12f ? new TransformedShape(shape, offset.ToJ()) : shape;
                    placed.CalculateMassInertia(out var ii, out _, out var mi);
                    inertia = JSymmetricMatrix.Add(inertia, ii); volume += mi;
                }
                inertia = JSymmetricMatrix.Multiply(inertia, rb.Mass / volume);
                float drag = rb.AngularDrag, h = 1f / 60f;
                d.Parts.Add(new Part(com - feet, rot, rb.Mass, inertia, (material ?? PhysicsMaterial.Default).Friction,
                    (material ?? PhysicsMaterial.Default).Bounciness, (Damp(rb.Drag, h), Damp(drag, h)), shapes));
            }
            for (int i = 0; i < RagdollController.PartCount; i++)
            {
                var j = f.Ragdoll_CJoints[i]!;
                var t = j.Transform;
                int connected = j.ConnectedBody is { } cb ? Array.IndexOf(rbs, cb) : -1;
                var axis = Vector3.Normalize(t.TransformDirection(j.Axis.LengthSquared() > 1e-12f ? j.Axis : Vector3.UnitX));
                d.Joints.Add(new JointData(i, connected, t.TransformPoint(j.Anchor) - feet, axis, j.LockLinear, j.SwingLimit, j.TwistMin, j.TwistMax,
                    j.Drive, j.TargetRotation));
            }
            d.Spring = f.DriveOff.Spring; d.Damper = f.DriveOff.Damper; d.MaxForce = f.DriveOff.MaximumForce;
            return d;
        }

        static float Damp(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

        static Vector3 Center(Collider c) => c switch
        {
            BoxCollider b => b.Center,
            SphereCollider s => s.Center,
            CapsuleCollider cap => cap.Center,
            _ => Vector3.Zero,
        };
    }

    /// A bare Jitter2 world with the fighters built from the captured numbers and a floor, stepped as the game steps.
    sealed class RawWorld : IDisposable
    {
        readonly World _world = new();
        readonly List<RigidBody> _heads = new();
        readonly bool _threads;

        sealed class GroupFilter : IBroadPhaseFilter
        {
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
                a is not RigidBodyShape sa || b is not RigidBodyShape sb || sa.RigidBody.Tag is not int ga || sb.RigidBody.Tag is not int gb || ga != gb;
        }

        public RawWorld(FighterData f, Case c, bool threads)
        {
            _threads = threads;
            _world.SubstepCount = 1;
            _world.SolverIterations = (12, 2);
            _world.Gravity = new JVector(0, -9.81f, 0);
            _world.BroadPhaseFilter = new GroupFilter();
            var floor = _world.CreateRigidBody();
            floor.MotionType = MotionType.Static;
            floor.Position = new JVector(0, -0.5f, 0);
            floor.AddShape(new BoxShape(new JVector(FloorSize, 1, FloorSize)), MassInertiaUpdateMode.Preserve);
            floor.Friction = PhysicsMaterial.Default.Friction;
            for (int n = 0; n < c.Count; n++) Build(f, Spot(c, n), Math3D.Euler(0, Yaw(n), 0), n + 1, c.Pile);
        }

        void Build(FighterData f, Vector3 feet, Quaternion yaw, int group, bool limp)
        {
            var bodies = new RigidBody[f.Parts.Count];
            for (int i = 0; i < f.Parts.Count; i++)
            {
                var p = f.Parts[i];
                var b = _world.CreateRigidBody();
                b.Tag = group;
                foreach (var (shape, offset, _) in p.Shapes)
                    b.AddShape(offset.LengthSquared() > 1e-12f ? new TransformedShape(Clone(shape), offset.ToJ()) : Clone(shape), MassInertiaUpdateMode.Preserve);
                b.SetMassInertia(p.Inertia, p.Mass);
                b.Position = (feet + Vector3.Transform(p.Position, yaw)).ToJ();
                b.Orientation = Quaternion.Normalize(yaw * p.Rotation).ToJ();
                b.Friction = p.Friction; b.Restitution = p.Restitution;
                b.Damping = p.Damping;
                b.DeactivationTime = TimeSpan.FromDays(365);
                bodies[i] = b;
            }
            _heads.Add(bodies[(int)JOINT_PART.HEAD]);
            foreach (var j in f.Joints)
            {
                var b2 = bodies[j.Own];
                var b1 = j.Connected >= 0 ? bodies[j.Connected] : _world.NullBody;
                var anchor = (feet + Vector3.Transform(j.Anchor, yaw)).ToJ();
                var axis = Vector3.Transform(j.Axis, yaw).ToJ();
                if (j.LockLinear) _world.CreateConstraint<BallSocket>(b1, b2).Initialize(anchor);
                if (j.Swing < 180f) _world.CreateConstraint<ConeLimit>(b1, b2).Initialize(axis, AngularLimit.FromDegree(0, MathF.Max(0, j.Swing)));
                if (j.TwistMax - j.TwistMin < 360f) _world.CreateConstraint<TwistAngle>(b1, b2).Initialize(axis, axis, AngularLimit.FromDegree(j.TwistMin, j.TwistMax));
                var rest = Quaternion.Normalize(Quaternion.Inverse(b1.Orientation.ToN()) * b2.Orientation.ToN());
                // The root's target is a world orientation: turned with the fighter's yaw as the game's set-up does.
                var target = j.Connected < 0 ? Quaternion.Identity : Quaternion.Normalize(j.Target);
                var servo = _world.CreateConstraint<AngularServo>(b1, b2);
                servo.Initialize(Quaternion.Normalize(rest * target).ToJ());
                // Knocked out, the game leaves the torso's and the hands' drives on and lets the rest go limp.
                bool loose = limp && j.Own is not ((int)JOINT_PART.BODY or (int)JOINT_PART.RIGHT_HAND or (int)JOINT_PART.LEFT_HAND);
                var drive = loose ? new JointDrive(f.Spring, f.Damper, f.MaxForce) : j.Drive;
                float h = 1f / 60f, denom = drive.Damper + h * drive.Spring;
                servo.Softness = 1f / denom;
                servo.Bias = 2f * h * drive.Spring / denom;
                servo.MaximumTorque = drive.MaximumForce;
            }
        }

        static RigidBodyShape Clone(RigidBodyShape s) => s switch
        {
            BoxShape b => new BoxShape(b.Size),
            SphereShape sp => new SphereShape(sp.Radius),
            CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
            _ => throw new InvalidOperationException(s.GetType().Name),
        };

        public void Step() => _world.Step(1f / 60f, _threads);

        public int Standing() => _heads.Count(h => h.Position.Y > 3f);

        public void Dispose() => _world.Dispose();
    }
}
