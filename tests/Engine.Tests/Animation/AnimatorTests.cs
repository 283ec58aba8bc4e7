/*
 * Drives an Animator on one figure through the engine's own frames and checks which state it ends
 * up in. Each test calls Make for a fresh scene, sets parameters, then advances the host, because
 * the state is only read after frames have run. One test follows walking and jumping, one measures
 * playback speed, and one covers unknown names and a state reached from anywhere.
 */
using Corvane.Engine.Animation;
using static Corvane.Engine.Animation.AnimatorCondition;

namespace Corvane.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// idle ⇄ walk by "Speed"; "Jump" from idle or walk, back to idle on landing once half the jump has played.
    Animator Make()
    {
        Animator a = null!;
        _host.LoadScene(s =>
        {
            a = s.Create("Figure").AddComponent<Animator>();
            a.AddParameter("Speed", AnimatorParameterType.Float);
            // Starts as true, so a jump is left waiting only for its exit time.
            a.AddParameter("Grounded", AnimatorParameterType.Bool, 1);
            a.AddParameter("Jump", AnimatorParameterType.Trigger);
            a.AddState("idle", 2f);
            a.AddState("walk", 1f);
            a.AddState("jump", 1f, loop: false);
            // The -1 sets no minimum play time, so the change happens on the next frame whose
            // condition holds.
            a.AddTransition("idle", "walk", -1, Above("Speed", 0.1f));
            a.AddTransition("walk", "idle", -1, Below("Speed", 0.1f));
            a.AddTransition("idle", "jump", -1, IsSet("Jump"));
            a.AddTransition("walk", "jump", -1, IsSet("Jump"));
            a.AddTransition("jump", "idle", 0.5f, IsSet("Grounded"));
        });
        return a;
    }

    [Fact]
    public void Parameters_move_the_figure_between_states_and_a_trigger_is_used_up_by_its_transition()
    {
        var a = Make();
        Assert.Equal("idle", a.GetCurrentStateName(0));
        a.SetFloat("Speed", 2);
        _host.RunFrame();
        Assert.True(a.IsInState("walk"));
        a.SetTrigger("Jump");
        _host.RunFrame();
        Assert.Equal("jump", a.GetCurrentStateName(0));
        Assert.False(a.GetTrigger("Jump"));
        a.SetFloat("Speed", 0);
        // Landed at once, but the jump plays half its clip before it lets go.
        _host.RunSeconds(0.4);
        // 0.4 s of the 1 s jump clip is below the 0.5 exit point; the next 0.2 s passes it.
        Assert.Equal("jump", a.GetCurrentStateName(0));
        _host.RunSeconds(0.2);
        Assert.Equal("idle", a.GetCurrentStateName(0));
        Assert.Equal("", a.GetCurrentStateName(1));
    }

    /// <summary>
    /// idle lasts 2 s, so one second gives 1 × speed / 2: speed 2 yields 1, which has not wrapped
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0f)]
    public void Playback_speed_scales_how_fast_a_state_plays(float speed, float normalizedAfterOneSecond)
    {
        var a = Make();
        a.Speed = speed;
        _host.RunSeconds(1);
        Assert.Equal(normalizedAfterOneSecond, a.NormalizedTime, 2);
    }

    [Fact]
    public void A_state_without_a_way_in_is_never_reached_and_unknown_names_change_nothing()
    {
        var a = Make();
        a.AddParameter("dead", AnimatorParameterType.Trigger);
        a.AddState("dead", 1f, loop: false);
        a.AddAnyStateTransition("dead", IsSet("dead"));
        a.SetTrigger("atack");              // no such parameter: logged once, ignored
        // Were this taken as 1, Speed would pass 0.1 and the figure would be walking below.
        a.SetBool("Speed", true);           // wrong kind: ignored
        _host.RunFrames(3);
        Assert.Equal("idle", a.GetCurrentStateName());
        a.SetTrigger("dead");
        _host.RunFrame();
        Assert.Equal("dead", a.GetCurrentStateName());
        _host.RunSeconds(3);
        Assert.True(a.NormalizedTime > 2.9f);   // held past its end
        // Building the graph with an unknown state or parameter throws, unlike setting one.
        Assert.Throws<ArgumentException>(() => a.AddTransition("idle", "nowhere"));
        Assert.Throws<ArgumentException>(() => a.AddTransition("idle", "walk", -1, IsSet("Missing")));
    }
}
