/*
 * Checks the life of a particle system: bursts, steady emission, ageing, reading and replacing
 * particles, and restarting. Coins returns an inactive system with no continuous emission; each
 * test finishes the settings, switches the object on to start playback, and then steps frames
 * through Harness. Births happen while a frame is stepped, not on activation, so a count is read
 * only after at least one step.
 */
using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;

namespace Vqz.Engine.Tests.Rendering;

public class ParticleTests : WorldTest
{
    private static ParticleSystem Coins(int max = 50)
    {
        var o = new SceneObject("VictoryCoin_Particle System");
        // Switched off before the component is added, so playback can't begin until the caller has
        // set the bursts and other values.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.MaxParticles = max;
        ps.Loop = false;
        ps.Duration = 1f;
        ps.StartLifetime = 1f;
        ps.RateOverTime = 0f;
        return ps;
    }

    [Fact]
    public void A_burst_at_time_0_lives_for_its_lifetime_and_the_live_count_then_falls_to_0()
    {
        var ps = Coins();
        ps.SetBursts([new ParticleBurst(0f, 10)]);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        Harness.Step();
        Assert.Equal(10, ps.ParticleCount);
        // Stops short of the one-second lifetime, so all ten must still be alive; the next line
        // allows ten more frames for them to die.
        Harness.RunFor(0.9f);
        Assert.Equal(10, ps.ParticleCount);
        Harness.RunUntil(() => ps.ParticleCount == 0, maxFrames: 10);
        Assert.False(ps.IsPlaying);
        // Counts the bursts configured, not those still to come, so it stays at 1 after the burst
        // has fired.
        Assert.Equal(1, ps.BurstCount);
    }

    [Fact]
    public void Births_stop_at_the_maximum_and_emission_can_be_switched_off()
    {
        var ps = Coins(max: 4);
        ps.SetBursts([new ParticleBurst(0f, 10)]);
        ps.SceneObject.SetActive(true);
        Harness.Step();
        Assert.Equal(4, ps.ParticleCount);

        var smoke = Coins(max: 100);
        smoke.Loop = true;
        smoke.StartLifetime = 10f;
        smoke.RateOverTime = 20f;
        smoke.SceneObject.SetActive(true);
        Harness.RunFor(1f);
        // 20 a second for one second gives 20, and none can die within a lifetime of 10 seconds;
        // the margin of one allows for frame rounding.
        Assert.InRange(smoke.ParticleCount, 19, 21);
        smoke.EmissionEnabled = false;
        Harness.RunFor(1f);
        // Switching emission off stops births only, so the particles already there live on.
        Assert.InRange(smoke.ParticleCount, 19, 21);
        smoke.Stop(clear: true);
        Assert.Equal(0, smoke.ParticleCount);
        Assert.True(smoke.IsStopped);
    }

    [Fact]
    public void Playback_speed_and_time_scale_set_how_fast_particles_age()
    {
        var ps = Coins();
        ps.SetBursts([new ParticleBurst(0f, 3)]);
        ps.PlaybackSpeed = 2f;
        ps.SceneObject.SetActive(true);
        Harness.Step();
        // At double speed 0.45 seconds age the particles by about 0.9 of their one-second
        // lifetime; the further 0.1 takes them past it.
        Harness.RunFor(0.45f);
        Assert.Equal(3, ps.ParticleCount);
        Harness.RunFor(0.1f);
        Assert.Equal(0, ps.ParticleCount);

        var frozen = Coins();
        frozen.SetBursts([new ParticleBurst(0f, 3)]);
        frozen.SceneObject.SetActive(true);
        Harness.Step();
        // Set after the burst has been born, because with time standing still the system would not
        // advance to emit it.
        Vqz.Engine.Loop.Time.TimeScale = 0f;
        Harness.RunFor(2f);
        Assert.Equal(3, frozen.ParticleCount);
    }

    [Fact]
    public void Particles_can_be_read_and_replaced_in_world_or_local_space()
    {
        var ps = Coins();
        ps.Transform.Position = new Vector3(100f, 0f, 0f);
        // With no spread and no speed every particle is born at the object's position and stays
        // there, which allows the exact comparison below.
        ps.ShapeScale = Vector3.Zero;
        ps.StartSpeed = 0f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.SetBursts([new ParticleBurst(0f, 5)]);
        ps.SceneObject.SetActive(true);
        Harness.Step();

        // Sized to the maximum, so it can hold every live particle; only the first n entries are
        // filled.
        var buffer = new Particle[ps.MaxParticles];
        var n = ps.GetParticles(buffer);
        Assert.Equal(5, n);
        Assert.All(buffer.Take(n), p => Assert.Equal(new Vector3(100f, 0f, 0f), p.Position));

        // An attractor pulls them in and keeps those that have not arrived.
        buffer[0].Position = Vector3.Zero;
        // The span replaces the whole set: two are passed in, so the other three of the five are
        // gone.
        ps.SetParticles(buffer.AsSpan(0, 2));
        Assert.Equal(2, ps.ParticleCount);
        Assert.Equal(Vector3.Zero, ps.GetParticle(0).Position);
        ps.SetParticles([]);
        Assert.Equal(0, ps.ParticleCount);
        // Still in its one emission cycle; it stops once the cycle is over.
        Assert.True(ps.IsEmitting);
        Harness.RunFor(1f);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_system_restarts_when_its_object_is_switched_off_and_on()
    {
        var ps = Coins();
        ps.Loop = true;
        ps.SetBursts([new ParticleBurst(0f, 2)]);
        ps.SceneObject.SetActive(true);
        Harness.Step();
        Assert.Equal(2, ps.ParticleCount);

        ps.SceneObject.SetActive(false);
        // Switching off clears the particles at once, without a frame being stepped.
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        Assert.Equal(0f, ps.Time);
        Harness.Step();
        // The clock went back to 0, so the burst at time 0 fires again.
        Assert.Equal(2, ps.ParticleCount);
    }
}
