/*
 * Runs particle systems in a headless world and checks their emission, lifetimes, motion and
 * drawing. Most tests take a stopped, seeded emitter from the helper, set the few properties they
 * are about, then either emit a burst by hand or call Play. Time moves on through the runner,
 * which also draws, or through Simulate on the system alone. Expected counts come from rate times
 * time, with room for one particle lost to rounding.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>A quiet emitter: no emission over time, fixed one-second life, seeded.</summary>
    static ParticleSystem Emitter(string name = "fx", int seed = 7)
    {
        // A newly added system is already playing, so it is stopped and cleared before use. The
        // one-second life is not set here but comes from the component's defaults, and the drawing
        // test leans on it when it expects half the life to be left after 0.5 s.
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.Stop(clear: true);
        ps.EmissionRate = 0;
        ps.Random = new RandomSource(seed);
        return ps;
    }

    [Theory]
    [InlineData(1000, 25, 25)]
    [InlineData(10, 25, 10)]
    [InlineData(10, 0, 0)]
    public void Burst_emits_the_count_up_to_the_cap(int max, int burst, int expected)
    {
        using var run = new HeadlessRunner();
        var ps = Emitter();
        ps.MaxParticles = max;
        ps.Emit(burst);
        Assert.Equal(expected, ps.ParticleCount);
        // A burst gives live particles without starting the system, so IsAlive can be true while
        // IsPlaying is false.
        Assert.False(ps.IsPlaying);
        Assert.Equal(expected > 0, ps.IsAlive);
        ps.Emit(5);
        // With a cap of 10 and a burst of 25 the pool is already full and stays at 10. After a
        // burst of 0 the same cap leaves room for all 5.
        Assert.Equal(Math.Min(max, expected + 5), ps.ParticleCount);
    }

    [Fact]
    public void Emission_over_time_follows_the_rate_and_never_passes_the_cap()
    {
        using var run = new HeadlessRunner();
        var ps = Emitter();
        // Ten seconds outlast the whole test, so no particle dies and the count measures emission
        // alone.
        ps.LifetimeMin = ps.LifetimeMax = 10f;
        ps.EmissionRate = 30f;
        ps.Play();
        run.RunSeconds(1.0);
        Assert.InRange(ps.ParticleCount, 29, 30);

        ps.MaxParticles = 20; // a new pool, emptied
        run.RunSeconds(2.0);
        // At 30 a second, two seconds would give 60, so only the cap holds the count at 20.
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_runs_out_and_lifetimes_stay_in_range()
    {
        using var run = new HeadlessRunner();
        var ps = Emitter();
        ps.LifetimeMin = 0.2f;
        ps.LifetimeMax = 0.6f;
        ps.Emit(200);
        foreach (var p in ps.Particles) Assert.InRange(p.Lifetime, 0.2f, 0.6f);
        Assert.True(ps.Particles.ToArray().Select(p => p.Lifetime).Distinct().Count() > 50, "lifetimes are drawn, not fixed");

        // The checks fall at 0.15, 0.35 and 0.65 s: before the shortest life, between the shortest
        // and the longest, and after the longest. So all, some and none are left.
        run.RunSeconds(0.15);
        Assert.Equal(200, ps.ParticleCount);
        run.RunSeconds(0.2);
        Assert.InRange(ps.ParticleCount, 1, 199);
        run.RunSeconds(0.3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_live_particles_finish_while_stop_clear_kills_them()
    {
        using var run = new HeadlessRunner();
        var ps = Emitter();
        ps.EmissionRate = 20f;
        ps.LifetimeMin = ps.LifetimeMax = 1f;
        ps.Play();
        run.RunSeconds(0.5);
        int live = ps.ParticleCount;
        Assert.InRange(live, 9, 10);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        // The oldest particle was emitted shortly after the start and is about 0.85 s old here,
        // still inside its one second. The next run ends 1.1 s after the stop, when even the
        // youngest has died.
        run.RunSeconds(0.4);
        Assert.Equal(live, ps.ParticleCount); // none died yet, none added
        run.RunSeconds(0.7);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);

        // The system must be able to play again after a stop, which also gives the clearing stop
        // something to remove.
        ps.Play();
        run.RunSeconds(0.5);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_one_shot_system_stops_emitting_after_its_duration()
    {
        using var run = new HeadlessRunner();
        var ps = Emitter();
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.EmissionRate = 10f;
        ps.LifetimeMin = ps.LifetimeMax = 5f;
        ps.Play();
        // Just short of the duration, so the system must still be playing. Afterwards 10 a second
        // for 0.5 s gives about 5 particles, and their 5 s life keeps them countable at the end.
        run.RunSeconds(0.45);
        Assert.True(ps.IsPlaying);
        run.RunSeconds(1.0);
        Assert.False(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 4, 5);
    }

    [Fact]
    public void Play_on_awake_restarts_the_system_each_time_its_object_is_activated()
    {
        using var run = new HeadlessRunner();
        // Made without the helper, because the helper would stop the automatic start that is
        // tested here.
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.Random = new RandomSource(1);
        Assert.True(ps.IsPlaying);
        run.RunSeconds(0.5);
        Assert.True(ps.ParticleCount > 0);
        ps.SceneObject.SetActive(false);
        Assert.False(ps.IsPlaying);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        // No frame has run since the object was activated, so zero means the restart itself
        // cleared the old particles.
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Velocities_lie_in_the_cone_and_gravity_pulls_toward_world_down()
    {
        using var run = new HeadlessRunner();
        var ps = Emitter();
        // The spread is the full width of the cone, so 90 with a spread of 60 covers 60 to 120
        // degrees. That stays clear of the jump at 180 in Atan2, so plain minimum and maximum
        // work.
        ps.Direction = 90f;
        ps.SpreadAngle = 60f;
        ps.SpeedMin = 2f;
        ps.SpeedMax = 3f;
        ps.Emit(300);
        float minAngle = 180, maxAngle = 0;
        foreach (var p in ps.Particles)
        {
            float a = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI;
            minAngle = Math.Min(minAngle, a);
            maxAngle = Math.Max(maxAngle, a);
            Assert.InRange(p.Velocity.Length(), 2f - 1e-4f, 3f + 1e-4f);
        }
        // The narrow bands make the 300 draws come within 5 degrees of both edges, so a cone that
        // is too narrow fails as well as one that is too wide.
        Assert.InRange(minAngle, 60f - 1e-3f, 65f);
        Assert.InRange(maxAngle, 115f, 120f + 1e-3f);

        // Gravity is world -y even when the emitter is turned upside down.
        var g = Emitter("g");
        g.SimulationSpace = SimulationSpace.World;
        g.Transform.LocalRotation = 180f;
        g.SpreadAngle = 0f;
        g.Direction = 0f;
        g.SpeedMin = g.SpeedMax = 1f;
        g.GravityModifier = 1f;
        g.Emit(1);
        Assert.Equal(-1f, g.Particles[0].Velocity.X, 4); // the emitter's turn applies to the direction
        // Advances this system alone by half a second. The particle had almost no vertical speed,
        // so what it has now is gravity times 0.5.
        g.Simulate(0.5f);
        Assert.Equal(-ParticleSystem.Gravity * 0.5f, g.Particles[0].Velocity.Y, 3);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 4f)]
    public void Moving_the_emitter_carries_local_particles_but_not_world_ones(SimulationSpace space, float expectedX)
    {
        using var run = new HeadlessRunner();
        var ps = Emitter();
        ps.SimulationSpace = space;
        ps.SpeedMin = ps.SpeedMax = 0f;
        ps.Emit(1);
        // Moved after the burst: a world particle stays at x = 0 where it was emitted, while a
        // local one is drawn at the emitter's new x of 4. With zero speed nothing else can shift
        // it.
        ps.Transform.LocalPosition = new Vector3(4, 0, 0);
        run.Step();
        var circle = Assert.Single(run.World.DrawList.Commands, c => c.Kind == DrawKind.Circle);
        Assert.Equal(expectedX, run.World.DrawList.VertexSpan(circle)[0].X, 4);
    }

    [Fact]
    public void Draws_each_particle_with_its_sorting_keys_size_and_colour_over_life()
    {
        using var run = new HeadlessRunner();
        var ps = Emitter();
        ps.SortingLayer = 3;
        ps.SortingOrder = 7;
        ps.Transform.LocalPosition = new Vector3(0, 0, -2.5f);
        ps.SpeedMin = ps.SpeedMax = 0f;
        ps.SizeMin = ps.SizeMax = 0.4f;
        ps.SizeOverLife = Curve.Linear(1f, 0f);
        ps.StartColor = new Color(255, 0, 0);
        // Colour over life multiplies the start colour. White leaves the red as it is, and the
        // fade brings alpha from 255 to about 127 at half life.
        ps.ColorOverLife = Gradient.FadeOut(Color.White);
        ps.Emit(3);
        run.RunSeconds(0.5); // 30 frames of 1/60
        var circles = run.World.DrawList.Commands.Where(c => c.Kind == DrawKind.Circle).ToList();
        Assert.Equal(3, circles.Count);
        foreach (var c in circles)
        {
            Assert.Equal(3, c.SortingLayer);
            Assert.Equal(7, c.Order);
            Assert.Equal(-2.5f, c.Z);
            Assert.Equal(0.1f, c.Size, 3);          // radius: 0.4 × half life left / 2
            Assert.Equal((255, 0, 0), (c.Color.R, c.Color.G, c.Color.B));
            Assert.InRange(c.Color.A, 125, 130); // half faded
        }

        ps.Shape = ParticleShape.Streak;
        // Nothing is emitted again: the same three live particles are now drawn as lines.
        run.Step();
        Assert.Equal(3, run.World.DrawList.Commands.Count(c => c.Kind == DrawKind.Lines));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        using var run = new HeadlessRunner();
        var a = Emitter("a", seed: 42);
        var b = Emitter("b", seed: 42);
        foreach (var ps in new[] { a, b })
        {
            // Spread, speed and emitter size are all opened up so that angle, speed and position
            // depend on random draws. Each emitter has its own source, so the first does not use
            // up draws of the second.
            ps.SpreadAngle = 360f;
            ps.SpeedMin = 0.5f;
            ps.SpeedMax = 4f;
            ps.EmitterSize = new Vector2(2, 1);
            ps.Emit(20);
        }
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
    }

    [Fact]
    public void Simulating_with_emission_allocates_nothing()
    {
        using var run = new HeadlessRunner();
        var ps = Emitter();
        ps.EmissionRate = 500f;
        ps.LifetimeMin = 0.1f;
        ps.LifetimeMax = 0.5f;
        ps.GravityModifier = 1f;
        ps.Play();
        // Warm-up calls, so that one-time allocations are over before the measured run.
        for (int i = 0; i < 10; i++) ps.Simulate(1 / 60f);
        Assert.Equal(0, Allocations.SteadyRun(200, () => ps.Simulate(1 / 60f)));
        // Shows that the measured calls did real work. At 500 a second and a mean life of 0.3 s,
        // about 150 particles are alive.
        Assert.True(ps.ParticleCount > 50);
    }
}
