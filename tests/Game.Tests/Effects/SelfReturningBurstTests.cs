/*
 * Counts frames to check when short particle bursts leave the scene. AddShortBurst sets up the
 * particles for both kinds of burst: ShortBurst wraps them in a pooled template, while the last
 * test puts them straight into a scene with a component that destroys them. The exact frame counts
 * depend on the host's fixed step of one sixtieth of a second.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Effects;

/// Pooled bursts go back to their pool once their particles are gone, testing 8 frames after activation and then
/// every 4; scene-placed ones destroy themselves.
public sealed class SelfReturningBurstTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// Three particles at once that live two frames.
    static ParticleSystem AddShortBurst(SceneObject o)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.01f;
        ps.RateOverTime = 0f;
        ps.StartLifetime = new FloatRange(0.03f, 0.03f);
        ps.Bursts.Add(new ParticleBurst(0f, 3, 3));
        ps.Seed = 7;
        return ps;
    }

    static CvParticleSystem ShortBurst()
    {
        var o = SceneObject.CreateTemplate("SHORT BURST");
        var ps = AddShortBurst(o);
        var c = o.AddComponent<CvParticleSystem>();
        c.particleSystem = ps;
        return c;
    }

    /// Frames until the instance is back in its pool (at most 40).
    int FramesUntilReturned(CvParticleSystem inst)
    {
        for (int n = 1; n <= 40; n++)
        {
            _host.RunFrame();
            if (inst.Pool!.availableObjects.Contains(inst)) return n;
        }
        return -1;
    }

    [Fact]
    public void A_burst_whose_particles_die_within_3_frames_still_returns_only_at_the_8th()
    {
        _host.LoadScene(_ => { });
        var template = ShortBurst();
        var inst = template.GetPooledInstance<CvParticleSystem>(Vector3.Zero)!;
        _host.RunFrame();
        Assert.True(inst.particleSystem!.ParticleCount > 0);
        _host.RunFrames(2);
        Assert.False(inst.particleSystem.IsAlive());
        // Three frames have already run, so five more make the eighth. The particles were gone by
        // the third, which shows that the return waits for the check.
        Assert.Equal(5, FramesUntilReturned(inst));
        Assert.False(inst.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_burst_still_emitting_is_tested_again_every_4_frames()
    {
        _host.LoadScene(_ => { });
        var template = ShortBurst();
        // Alive for 10 frames: the tests at 8 and 12 find it alive and gone.
        template.particleSystem!.StartLifetime = new FloatRange(10.5f / 60f, 10.5f / 60f);
        var inst = template.GetPooledInstance<CvParticleSystem>()!;
        Assert.Equal(12, FramesUntilReturned(inst));
    }

    [Fact]
    public void Switching_a_burst_off_stops_its_check_and_switching_it_on_starts_a_fresh_one()
    {
        _host.LoadScene(_ => { });
        var template = ShortBurst();
        var inst = template.GetPooledInstance<CvParticleSystem>()!;
        _host.RunFrames(5);
        inst.SceneObject.SetActive(false);
        // Fifteen frames have now passed since activation, well beyond the eighth, and the burst
        // is still not back. After switching on it needs the full 8 frames, not the 3 that were
        // left.
        _host.RunFrames(10);
        Assert.DoesNotContain(inst, inst.Pool!.availableObjects);
        inst.SceneObject.SetActive(true);
        Assert.Equal(8, FramesUntilReturned(inst));
    }

    [Fact]
    public void A_burst_placed_by_hand_destroys_itself_when_its_particles_are_gone()
    {
        ParticleSystem ps = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("Burst");
            ps = AddShortBurst(o);
            o.AddComponent<DestroyParticleWhenEnded>();
        });
        // The particles die after two frames, but the object is still there at the seventh and
        // gone by the tenth.
        _host.RunFrames(7);
        Assert.True(EngineObject.Alive(ps));
        _host.RunFrames(3);
        Assert.False(EngineObject.Alive(ps));
    }
}
