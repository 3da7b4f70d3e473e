/*
 * Drives a ParticleEmitter through fixed frame steps and checks how many particles live, when it
 * reports that it stopped, and how particles look and move. Make builds a silent, empty emitter
 * with one exact lifetime, and the test then sets what else it needs before it calls Play. Timed
 * tests step by 1/16 s, which binary floats hold exactly, so the sums of steps hit burst times and
 * lifetimes without rounding. A burst at time 0 fires in the first step and its particles start
 * ageing in the next, so after n steps they are (n - 1) / 16 s old.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Rendering;

public class ParticleEmitterTests : EngineTest
{
    /// <summary>
    /// Stop with clear leaves the emitter empty whether or not adding the component had started it.
    /// Equal minimum and maximum lifetimes take chance out of the counts.
    /// </summary>
    private static ParticleEmitter Make(float lifetime, bool looping, float duration, params ParticleBurst[] bursts)
    {
        var e = new GameObject("fx").AddComponent<ParticleEmitter>();
        e.PlayOnEnable = false;
        e.Stop(clear: true);
        e.StartLifetimeMin = e.StartLifetimeMax = lifetime;
        e.Looping = looping;
        e.Duration = duration;
        e.Bursts.AddRange(bursts);
        return e;
    }

    [Theory]
    // lifetime, steps of 1/16 s, expected live particles: a burst of 10 at 0 lives 0.5 s
    [InlineData(0.5f, 1, 10)]
    [InlineData(0.5f, 8, 10)]  // 0.4375 s old
    [InlineData(0.5f, 9, 0)]   // 0.5 s old: gone
    [InlineData(1f, 16, 10)]
    [InlineData(1f, 17, 0)]
    public void BurstParticlesLiveTheirLifetime(float lifetime, int steps, int expected)
    {
        var e = Make(lifetime, false, 2f, new ParticleBurst(0f, 10));
        e.Play();
        Frames(steps, 0.0625f);
        Assert.Equal(expected, e.ParticleCount);
    }

    [Theory]
    [InlineData(7, 5)]    // 0.4375 s: both bursts of the first cycle
    [InlineData(8, 8)]    // 0.5 s: the second cycle begins with its burst at 0
    [InlineData(31, 20)]  // just short of 2 s: four whole cycles
    public void LoopingBurstsRepeatEachCycle(int steps, int emitted)
    {
        // The bursts are listed out of time order on purpose: the one at 0 must still fire first.
        // A cycle emits 3 + 2 = 5, so 8 steps give 5 + 3 = 8 and 31 steps give 4 x 5 = 20. The
        // lifetime of 10 s outlasts the run, so live particles equal emitted ones.
        var e = Make(10f, true, 0.5f, new ParticleBurst(0.25f, 2), new ParticleBurst(0f, 3));
        e.Play();
        Frames(steps, 0.0625f);
        Assert.Equal(emitted, e.ParticleCount);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void BurstCountIsDrawnBetweenItsBounds()
    {
        // 40 steps are 2.5 s, less than the 5 s lifetime, so the count only grows and its growth
        // is what was just emitted. A cycle spans four steps, so no step can hold two bursts.
        var e = Make(5f, true, 0.25f, new ParticleBurst(0f, 2, 4));
        e.Play();
        int last = 0;
        for (int i = 0; i < 40; i++)
        {
            Frames(1, 0.0625f);
            int added = e.ParticleCount - last;
            if (added > 0) Assert.InRange(added, 2, 4);
            last = e.ParticleCount;
        }
    }

    [Fact]
    public void RateOverTimeEmitsEvenly()
    {
        // 20 per second is 1.25 per step, so the fraction must carry over from step to step and
        // across the 1 s cycle border to reach exactly 40 in 2 s.
        var e = Make(10f, true, 1f);
        e.RateOverTime = 20f;
        e.Play();
        Frames(32, 0.0625f); // 2 s
        Assert.Equal(40, e.ParticleCount);
    }

    [Fact]
    public void StoppedIsRaisedOnceWhenTheLastParticleDies()
    {
        var e = Make(0.5f, false, 0.25f, new ParticleBurst(0f, 5));
        int stops = 0;
        e.Stopped += _ => stops++;
        e.Play();
        // Four steps end the 0.25 s cycle while the particles are only 0.1875 s old. IsPlaying is
        // about emission, so it is already false; Stopped waits for the last particle.
        Frames(4, 0.0625f); // the cycle has ended but particles live on
        Assert.False(e.IsPlaying);
        Assert.Equal(5, e.ParticleCount);
        Assert.Equal(0, stops);
        // Twelve steps in all; the particles reached their 0.5 s in the ninth.
        Frames(8, 0.0625f);
        Assert.Equal(1, stops);
        Assert.True(e.IsStopped);
        Frames(10, 0.0625f);
        Assert.Equal(1, stops);

        e.Play(); // a second round reports again
        Frames(20, 0.0625f);
        Assert.Equal(2, stops);
    }

    [Fact]
    public void StopWithClearEndsAtOnceAndPausedTimeFreezes()
    {
        // The burst fires before time is paused, so both the six particles and the cycle time of
        // one step must stand still through 100 frames.
        var e = Make(0.5f, true, 1f, new ParticleBurst(0f, 6));
        int stops = 0;
        e.Stopped += _ => stops++;
        e.Play();
        Frames(1, 0.0625f);
        Time.TimeScale = 0f;
        Frames(100);
        Assert.Equal(6, e.ParticleCount);
        Assert.Equal(0.0625f, e.CycleTime, 4);
        // With the particles cleared there is nothing to wait for, so Stopped is raised inside the
        // call, with no frame needed.
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void PlayAndStopReachChildEmitters()
    {
        var parent = Make(1f, true, 1f, new ParticleBurst(0f, 1));
        var child = new GameObject("child", parent.Transform).AddComponent<ParticleEmitter>();
        // Stopped and emptied first, so that only the parent's Play can explain the child's two
        // particles.
        child.Stop(clear: true);
        child.Bursts.Add(new ParticleBurst(0f, 2));
        parent.Play();
        Frames(1);
        Assert.True(child.IsPlaying);
        Assert.Equal(2, child.ParticleCount);
        parent.Stop(clear: true);
        Assert.False(child.IsPlaying);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void MaxParticlesCapsTheCount()
    {
        var e = Make(10f, false, 1f, new ParticleBurst(0f, 500));
        // The cap is set before Play, as the burst of 500 is emitted in the first frame.
        e.MaxParticles = 64;
        e.Play();
        Frames(2);
        Assert.Equal(64, e.ParticleCount);
    }

    [Fact]
    public void WorldSpaceParticlesStayWhereTheyWereBorn()
    {
        var e = Make(5f, false, 1f, new ParticleBurst(0f, 1));
        e.Space = ParticleSpace.World;
        // No speed, so the only thing that could shift the particle is the emitter's move after
        // its birth.
        e.StartSpeedMin = e.StartSpeedMax = 0;
        e.Transform.Position = new Vector3(40, 60, 0);
        e.Play();
        Frames(1);
        e.Transform.Position = Vector3.Zero;
        Frames(5);
        Assert.Equal(new Vector2(40, 60), e.Particles[0].Position);
    }

    [Fact]
    public void ColourAndSizeChangeOverLife()
    {
        var e = Make(1f, false, 1f, new ParticleBurst(0f, 1));
        e.StartSizeMin = e.StartSizeMax = 10;
        e.EndSizeFactor = 0f;
        e.StartColor = new Color(1, 1, 1, 1);
        // White to transparent red: alpha and green both run from 1 to 0, so either reads 0.5 at
        // half life. The white start colour leaves the gradient's values as they are.
        e.ColorOverLifetime = new ColorGradient(Color.White, new Color(1, 0, 0, 0));
        e.Play();
        // Nine steps, the first of which gives birth, leave eight of ageing: half of the 1 s
        // lifetime. Size is then 10 x 0.5 = 5.
        Frames(9, 0.0625f); // the particle is 0.5 s old
        var p = e.Particles[0];
        Assert.Equal(5f, e.SizeOf(p), 3);
        Assert.Equal(0.5f, e.ColorOf(p).A, 3);
        Assert.Equal(0.5f, e.ColorOf(p).G, 3);
    }
}
