/*
 * Steps particle systems by hand and checks emission, ageing, motion, bounds and repeatability.
 * Most tests take a system from the shared helper, which fixes the seed and turns randomness off,
 * then call Simulate or Emit and read the live particles. The last one goes through world frames
 * instead, to show that the component is stepped by the world and that a seed decides the outcome.
 */
namespace Velbrano.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// The settings callback runs after Randomness is zeroed, so a test could still turn it back
    /// on, and before the first step, so no particle is born with default settings.
    /// </summary>
    private static (World, ParticleSystem) System(Action<ParticleSystem>? set = null)
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create(seed: 7);
        var ps = world.CreateObject("ps").AddComponent<ParticleSystem>();
        ps.Randomness = 0;
        set?.Invoke(ps);
        return (world, ps);
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(25f, 0.5f, 12)]  // 12.5 owed: the half carries over to the next step
    [InlineData(0f, 1f, 0)]
    public void The_emission_rate_gives_that_many_particles_per_second(float rate, float seconds, int expected)
    {
        // The long lifetime keeps deaths out of the count, so it equals the number emitted. In the
        // second case 25 per second for 0.5 s owes 12.5, and 12 are alive.
        var (_, ps) = System(p => { p.EmissionRate = rate; p.StartLifetime = 100; });
        for (int i = 0; i < 50; i++) ps.Simulate(seconds / 50);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_the_switch_stops_new_ones_only()
    {
        // Steps of 1/64 s and one particle a step keep every age exact.
        const float step = 1f / 64;
        var (_, ps) = System(p => { p.EmissionRate = 64; p.StartLifetime = 0.5f; });
        for (int i = 0; i < 20; i++) ps.Simulate(step);
        Assert.Equal(20, ps.ParticleCount);
        ps.Stop();
        for (int i = 0; i < 10; i++) ps.Simulate(step); // the oldest is 30/64 s old: all alive
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.HasLiveParticles);
        for (int i = 0; i < 5; i++) ps.Simulate(step);  // the three emitted first reach 32/64 s
        Assert.Equal(17, ps.ParticleCount);
        // 40 further steps are longer than the 32-step lifetime, so even the last particle emitted
        // has died.
        for (int i = 0; i < 40; i++) ps.Simulate(step);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.HasLiveParticles);
    }

    [Fact]
    public void The_particle_cap_holds()
    {
        var (_, ps) = System(p => { p.EmissionRate = 10000; p.MaxParticles = 300; p.StartLifetime = 10; });
        // One step owes 5000 particles, far over the cap of 300. The direct Emit afterwards must
        // respect the same cap.
        ps.Simulate(0.5f);
        Assert.Equal(300, ps.ParticleCount);
        ps.Emit(50);
        Assert.Equal(300, ps.ParticleCount);
    }

    [Fact]
    public void Speed_gravity_size_and_colour_follow_the_settings()
    {
        var (_, ps) = System(p =>
        {
            p.ShapeAngle = 0; p.ShapeRadius = 0; p.StartSpeed = 4; p.GravityModifier = 1; p.StartLifetime = 2;
            p.StartSize = 1; p.EndSizeFactor = 3; p.StartColor = new Color(1, 0.5f, 0, 1); p.EndColor = new Color(1, 1, 1, 0);
            p.Emitting = false; p.SimulationSpace = ParticleSpace.World;
        });
        // Emitting is off, so this single particle is the only one and index 0 is sure to be it.
        ps.Emit(1);
        for (int i = 0; i < 100; i++) ps.Simulate(0.01f); // 1 s
        var p = ps.Particles[0];
        // Straight along +Z at 4 m/s while falling under gravity (integrated per step).
        Assert.Equal(4f, p.Position.Z, 2);
        // With gravity near 9.81 the exact fall is 4.905 m. Stepping by 0.01 s gives about 4.86 or
        // 4.95, depending on whether position or speed is updated first, and the range takes both.
        Assert.InRange(p.Position.Y, -5.0f, -4.8f);
        Assert.Equal(2f, ps.SizeOf(p), 3);                  // half way from 1 to 3
        var c = ps.ColorOf(p);
        Assert.Equal(0.5f, c.a, 3);                          // alpha half way to 0
        // Green stays at its start value of 0.5. A plain blend towards the end colour would give
        // 0.75 here, so the white end colour leaves the hue alone and just the alpha fades.
        Assert.Equal(0.5f, c.g, 3);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves_and_local_ones_follow()
    {
        foreach (var space in new[] { ParticleSpace.World, ParticleSpace.Local })
        {
            var (_, ps) = System(p => { p.ShapeAngle = 0; p.ShapeRadius = 0; p.StartSpeed = 0; p.Emitting = false; p.SimulationSpace = space; });
            ps.Emit(1);
            // The particle is born at the origin before the emitter moves by 10. A world particle
            // therefore stays at x 0, and a local one is carried to x 10.
            ps.Node.Position = new Vector3(10, 0, 0);
            ps.Simulate(0.01f);
            var at = ps.WorldPosition(ps.Particles[0]);
            Assert.Equal(space == ParticleSpace.World ? 0f : 10f, at.X, 3);
        }
    }

    [Theory]
    [InlineData(ParticleSpace.World)]
    [InlineData(ParticleSpace.Local)]
    public void The_bounds_hold_every_particle_with_its_sprite(ParticleSpace space)
    {
        var (_, ps) = System(p => { p.EmissionRate = 200; p.StartLifetime = 3; p.StartSpeed = 5; p.ShapeAngle = 40; p.SimulationSpace = space; p.GravityModifier = 0.5f; });
        ps.Node.Position = new Vector3(10, 2, -4);
        ps.Node.Rotation = Rotations.Euler(-60, 30, 0);
        ps.Node.LocalScale = new Vector3(2);
        // With no particles the sphere has radius 0, although the node is already moved, turned
        // and scaled.
        Assert.Equal(0f, ps.WorldBounds().radius);
        for (int i = 0; i < 60; i++) ps.Simulate(1f / 60);
        var (c, r) = ps.WorldBounds();
        Assert.InRange(ps.ParticleCount, 150, 210);
        foreach (var p in ps.Particles.ToArray())
        {
            // A particle's reach is its distance from the sphere's centre plus half its sprite. In
            // local space the node's scale of 2 enlarges the sprite as well; in world space it
            // does not.
            float reach = Vector3.Distance(c, ps.WorldPosition(p)) + ps.SizeOf(p) * (space == ParticleSpace.Local ? 2 : 1) * 0.5f;
            Assert.True(reach <= r + 1e-3f, $"a particle reaches {reach} outside {r}");
        }
        // Without an upper limit, a huge sphere would pass the containment check while being
        // useless for culling.
        Assert.True(r < 20f, "the sphere should stay tight");
    }

    [Fact]
    public void Particles_move_with_the_frame_hook_and_a_seed_repeats_a_run()
    {
        float[] Run()
        {
            var world = Velbrano.Tests.Engine.TestWorld.Create(seed: 42);
            var ps = world.CreateObject("ps").AddComponent<ParticleSystem>();
            ps.EmissionRate = 30;
            for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
            // Each particle is folded into one number with unequal weights, so a swap of X and Y
            // would show. The arrays are compared in order and exactly, and the length check rules
            // out two empty runs being equal.
            return ps.Particles.ToArray().Select(p => p.Position.X + p.Position.Y * 3 + p.Size).ToArray();
        }
        var a = Run();
        Assert.InRange(a.Length, 28, 30);
        Assert.Equal(a, Run());
    }
}
