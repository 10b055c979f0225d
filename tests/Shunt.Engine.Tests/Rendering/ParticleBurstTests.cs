/*
 * Drives particle bursts with fixed time steps and reads back their particles. Spawn sets up a
 * template and instantiates it, so a burst is enabled with its settings already in place. Tests
 * then advance it through the headless runner or by calling Simulate directly; a step of zero
 * seconds emits a waiting burst without ageing it. Randomness is set to zero wherever a test needs
 * exact lifetimes or speeds.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Rendering;

public sealed class ParticleBurstTests : FreshStart
{
    private const float DT = 1f / 80f;

    /// <summary>
    /// The author callback runs on the template, before the copy exists. Settings such as
    /// playOnEnable take effect when the copy is enabled, so changing them on the returned burst
    /// would be too late.
    /// </summary>
    private static (ParticleBurst Burst, HeadlessRunner Runner) Spawn(Action<ParticleBurst> author)
    {
        var template = GameObject.CreateTemplate("Smoke");
        template.Transform.LocalPosition = new Vector3(0, 5, 0);
        author(template.AddComponent<ParticleBurst>());
        var runner = new HeadlessRunner(World.Current, DT);
        var copy = EngineObject.Instantiate(template);
        return (copy.GetComponent<ParticleBurst>()!, runner);
    }

    [Fact]
    public void A_burst_emits_its_count_on_the_first_step_after_enabling_and_dies_out_after_its_lifetime()
    {
        var (burst, runner) = Spawn(b => { b.count = 12; b.lifetime = 0.5f; b.lifetimeRandomness = 0f; });
        Assert.Equal(0, burst.ParticleCount);
        Assert.True(burst.IsPlaying);

        runner.Step();
        Assert.Equal(12, burst.ParticleCount);
        // The lifetime of 0.5 s is 40 steps of 1/80 s. One has run and this adds 0.4875 s, worth
        // 39 more, so the particles are at the very end of their life but still there.
        runner.RunFor(0.5f - DT);
        Assert.Equal(12, burst.ParticleCount);
        runner.Step(2);
        Assert.Equal(0, burst.ParticleCount);
        Assert.False(burst.IsPlaying);

        // Taken from its pool again, it bursts again; switched off before its step, it never does.
        burst.GameObject.SetActive(false);
        burst.GameObject.SetActive(true);
        // Simulate is called directly from here on, so the runner does not advance the burst as
        // well.
        burst.Simulate(DT);
        Assert.Equal(12, burst.ParticleCount);
        burst.GameObject.SetActive(false);
        Assert.Equal(0, burst.ParticleCount);
        // Switching off before any step must cancel the waiting burst, or it would appear at the
        // next activation.
        burst.GameObject.SetActive(true);
        burst.GameObject.SetActive(false);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void A_burst_starts_where_its_object_stands_when_stepped_not_where_it_was_enabled()
    {
        var (burst, _) = Spawn(b => { b.count = 8; b.speed = 3f; });
        // The move comes after enabling but before the first step, as when an object is taken from
        // a pool and then placed.
        burst.Transform.Position = new Vector3(10, 0, 5);
        burst.Simulate(DT);
        Assert.Equal(8, burst.ParticleCount);
        // At speed 3 a particle would cover 0.0375 in this step, so an exact match also shows that
        // newborn particles are not moved in the step that emits them.
        foreach (var p in burst.Particles)
            Assert.Equal(new Vector3(10, 0, 5), p.Position);

        // A world offset lifts the birthplace straight up, however the object is turned.
        burst.worldOffset = new Vector3(0, 1.5f, 0);
        burst.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 2.1f, -1.2f);
        // Without clearing, the first eight particles would remain and break both the count and
        // the position check.
        burst.Stop(clear: true);
        burst.Play();
        burst.Simulate(0f);
        Assert.Equal(8, burst.ParticleCount);
        foreach (var p in burst.Particles)
            Assert.Equal(new Vector3(10, 1.5f, 5), p.Position);
    }

    [Fact]
    public void Particles_fly_out_under_gravity_and_fade_over_their_life()
    {
        var (burst, _) = Spawn(b =>
        {
            b.count = 50;
            b.lifetime = 1f;
            b.lifetimeRandomness = 0f;
            b.speed = 2f;
            b.speedRandomness = 0f;
            b.coneAngle = 30f;
            b.gravity = new Vector3(0, -10, 0);
            b.startSize = 1f;
            b.endSize = 0f;
            b.startColor = Color.White;
            b.endColor = new Color(1, 0, 0, 0);
        });
        burst.Simulate(0f);
        // The array keeps the birth values, which the half-second step below is compared against.
        var start = burst.Particles.ToArray();
        Assert.Equal(50, start.Length);
        float cos30 = MathF.Cos(30f * MathF.PI / 180f);
        foreach (var p in start)
        {
            Assert.Equal(new Vector3(0, 5, 0), p.Position);
            Assert.Equal(2f, p.Velocity.Length(), 4);
            // The cone angle is measured from the object's up axis to the edge, so 30 allows 30
            // degrees to each side; the small tolerance absorbs float rounding.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= cos30 - 1e-4f);
        }

        // Half of the one-second life passes, so size and colour lie midway between start and end.
        // A particle launched with vertical speed 2 drops to -3 and moves from height 5 to 3.5. No
        // particle dies, so index i still means the same one.
        burst.Simulate(0.5f);
        for (int i = 0; i < start.Length; i++)
        {
            var p = burst.Particles[i];
            // One explicit Euler step: the velocity changes first, then carries the position.
            Assert.Equal(start[i].Velocity.Y - 5f, p.Velocity.Y, 4);
            Assert.Equal(5f + (start[i].Velocity.Y - 5f) * 0.5f, p.Position.Y, 4);
            Assert.Equal(0.5f, p.Size, 4);
            Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), p.Color);
            Assert.Equal(0.5f, p.NormalizedAge, 4);
        }
    }

    [Fact]
    public void A_rate_keeps_emitting_until_stopped_within_its_buffer()
    {
        var (burst, _) = Spawn(b =>
        {
            b.count = 0;
            b.emissionRate = 10f;
            b.lifetime = 2f;
            b.lifetimeRandomness = 0f;
        });
        Assert.Equal(0, burst.ParticleCount);
        // With a count of 0 and no particles yet, the emission rate alone keeps it playing.
        Assert.True(burst.IsPlaying);

        for (int i = 0; i < 10; i++)
            burst.Simulate(0.1f);
        Assert.Equal(10, burst.ParticleCount);
        // Four seconds at 10 per second emit about 40 particles, of which those from the last 2 s
        // survive, so about 20. The range allows one either way for rounding in the 0.1 steps.
        for (int i = 0; i < 30; i++)
            burst.Simulate(0.1f);
        Assert.InRange(burst.ParticleCount, 19, 21); // a steady state of rate × lifetime
        Assert.True(burst.ParticleCount <= burst.Capacity);

        burst.Stop();
        // 2.01 s outlasts the 2 s lifetime, so even a particle born in the last step is gone.
        burst.Simulate(2.01f);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void Without_play_on_enable_it_waits_for_play()
    {
        var (burst, _) = Spawn(b => { b.playOnEnable = false; b.count = 3; });
        Assert.False(burst.IsPlaying);
        burst.Play();
        Assert.True(burst.IsPlaying);
        burst.Simulate(DT);
        Assert.Equal(3, burst.ParticleCount);
    }
}
