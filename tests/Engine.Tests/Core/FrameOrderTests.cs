/*
 * Pins down the order in which a frame calls component hooks, module hooks and routine
 * resumptions, and how many physics steps a frame makes. A component and an engine module write
 * short words into one static list while an EngineHost runs frames by hand, and the tests compare
 * that list with the expected sequence. Loading the scene comes before the frames, and the list is
 * cleared before a stretch that is to be checked. The second class checks who decides whether the
 * physics world is stepped automatically.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    readonly EngineHost _host = new(frameSeconds: 1.0 / 30.0);
    /// <summary>
    /// Static so that the nested component and module can both reach it. It outlives a test, so the
    /// tests clear it first.
    /// </summary>
    static readonly List<string> Log = new();
    public void Dispose() => _host.Dispose();

    sealed class Stages : Component
    {
        protected internal override void OnSceneStart() { Log.Add("start"); StartRoutine(R()); }
        protected internal override void OnPhysicsStep() => Log.Add("physics");
        protected internal override void OnFrame() => Log.Add("frame");
        protected internal override void OnLateFrame() => Log.Add("late");
        /// <summary>
        /// StartRoutine runs this to the first yield inside the start hook without logging. Frame
        /// two logs "routine" after the frame hook and "end" after rendering. Frame three logs
        /// "after-physics" behind the first step's contacts, and the null yielded there waits for
        /// frame four, so frame three has no "routine".
        /// </summary>
        IEnumerator R()
        {
            while (true)
            {
                yield return null; Log.Add("routine");
                yield return Wait.EndOfFrame; Log.Add("end");
                yield return Wait.PhysicsStep; Log.Add("after-physics");
            }
        }
    }

    sealed class Probe : EngineModule
    {
        public override void PhysicsWorldStep(float step) => Log.Add("world");
        public override void AfterPhysicsWorldStep() => Log.Add("contacts");
        public override void FrameAdvance(float dt, float udt) => Log.Add("tweens");
        public override void Render() => Log.Add("render");
    }

    [Fact]
    public void One_frame_runs_its_stages_in_the_documented_order()
    {
        Log.Clear();
        _host.Runtime.AddModule(new Probe());
        _host.Runtime.AutoSimulation = true;
        _host.LoadScene(s => s.Create("S").AddComponent<Stages>());
        _host.RunFrame(); // 1/30 s: two physics steps of 1/60
        Assert.Equal(new[] { "start", "physics", "world", "contacts", "physics", "world", "contacts", "frame", "tweens", "late", "render" }, Log);

        Log.Clear();
        _host.RunFrame();
        Assert.Equal(new[] { "physics", "world", "contacts", "physics", "world", "contacts", "frame", "routine", "tweens", "late", "render", "end" }, Log);

        Log.Clear();
        _host.RunFrame();
        Assert.Equal(new[] { "physics", "world", "contacts", "after-physics", "physics", "world", "contacts", "frame", "tweens", "late", "render" }, Log);
    }

    [Fact]
    public void Without_automatic_simulation_the_physics_hooks_run_but_the_world_does_not_step()
    {
        Log.Clear();
        _host.Runtime.AddModule(new Probe());
        _host.LoadScene(s => s.Create("S").AddComponent<Stages>());
        _host.RunFrame();
        Assert.Contains("physics", Log);
        Assert.DoesNotContain("world", Log);
    }

    /// <summary>
    /// The steps are 1/60 s long. A frame of 0.5 s is cut to 1/3 s, which holds 20 steps; a frame
    /// of 1/60 s at scale 0.5 adds 1/120 s, too little for one step.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.0, 20)]   // a long frame is capped by the maximum delta time (1/3 s → 20 steps)
    [InlineData(1.0 / 60.0, 0.5, 0)] // half speed: one step every second frame
    public void Physics_steps_follow_the_scaled_and_capped_frame_time(double frame, float scale, int expectedSteps)
    {
        Log.Clear();
        _host.LoadScene(s => s.Create("S").AddComponent<Stages>());
        // Gets the scene's start out of the way at normal speed, so the list holds the measured
        // frame alone after the second clear.
        _host.RunFrame(1.0 / 60.0);
        Log.Clear();
        Time.TimeScale = scale;
        _host.RunFrame(frame);
        Assert.Equal(expectedSteps, Log.Count(x => x == "physics"));
        Assert.True(Time.DeltaTime <= Time.MaximumDeltaTime * scale + 1e-6);
        // The unscaled time is neither capped nor scaled: the 0.5 s frame still reports 0.5.
        Assert.Equal((float)frame, Time.UnscaledDeltaTime, 5);
    }
}

public sealed class AutoSimulationTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_physics_module_turns_simulation_on_only_when_nobody_decided_before()
    {
        Assert.False(_host.Runtime.AutoSimulation);
        _host.Runtime.GetModule<PhysicsWorld>();
        Assert.True(_host.Runtime.AutoSimulation);

        using var other = new EngineHost();
        // This sets the value the property already reads as, yet it must count as a decision: the
        // module has to tell "set to false" from "not set yet".
        other.Runtime.AutoSimulation = false;
        other.Runtime.GetModule<PhysicsWorld>();
        Assert.False(other.Runtime.AutoSimulation);
    }
}
