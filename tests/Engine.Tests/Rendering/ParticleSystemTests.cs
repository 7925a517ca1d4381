/*
 * Plays particle systems and steps time by hand to check lifetimes, the pool limit, gravity,
 * stopping and copies of templates. Make builds a system with a fixed lifetime so that particle
 * counts can be predicted, and Play emits the burst at once, before any step.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.Tests.Rendering;

public class ParticleSystemTests : EngineTestBase
{
    private static ParticleSystem Make(int pool = 50, int burst = 20)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.maxParticles = pool;
        ps.burstCount = burst;
        // Both ends of the range are equal, so all particles of a burst die together.
        ps.startLifetime = new Vector2(0.5f, 0.5f);
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_system_stops_by_itself()
    {
        var ps = Make();
        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.Equal(20, ps.particleCount);
        Step(27, 1f / 60f); // 0.45 s
        Assert.Equal(20, ps.particleCount);
        Step(4, 1f / 60f);  // past 0.5 s
        Assert.Equal(0, ps.particleCount);
        // 71 steps have run by now, about 1.18 s. The playing state is checked only here, since
        // the cycle goes on after the last particle has died.
        Step(40, 1f / 60f); // past the 1 s cycle
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Bursts_beyond_the_pool_are_dropped_and_steady_frames_allocate_nothing()
    {
        var ps = Make(pool: 30, burst: 45);
        ps.loop = true;
        ps.duration = 0.2f;
        ps.startLifetime = new Vector2(1f, 1f);
        // With a lifetime of 1 s this alone asks for about 100 live particles, so the pool of 30
        // stays under pressure through the measured steps.
        ps.rateOverTime = 100;
        ps.Play();
        Assert.Equal(30, ps.particleCount);
        // Lets first-time allocations happen before the measurement starts.
        Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(ps.particleCount, 20, 30);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_stop_can_clear()
    {
        var ps = Make(burst: 10);
        // Without a starting speed gravity is the only motion: 0.2 s at 10 units per second
        // squared is a fall of about 0.2.
        ps.startSpeed = Vector2.Zero;
        ps.gravity = new Vector2(0, -10);
        ps.transform.position = new Vector3(0, 5, 0);
        ps.Play();
        Step(12, 1f / 60f);
        Assert.True(ps.bounds.max.Y < 5f);
        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.Equal(10, ps.particleCount); // live ones finish
        ps.Play();
        // Unlike the plain Stop above, this also removes the live particles.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Play_with_children_plays_child_systems_and_copies_do_not_share_particles()
    {
        var template = GameObject.CreateTemplate("Fx");
        template.AddComponent<ParticleSystem>().burstCount = 3;
        // Being a child of the template, this system is copied along with it by Instantiate.
        new GameObject("Child", template.transform).AddComponent<ParticleSystem>().burstCount = 4;
        var a = GameObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = GameObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        a.Play();
        Assert.Equal(3, a.particleCount);
        Assert.Equal(4, a.transform.GetChild(0).GetComponent<ParticleSystem>()!.particleCount);
        // Playing a must leave the other copy untouched.
        Assert.Equal(0, b.particleCount);
    }
}
