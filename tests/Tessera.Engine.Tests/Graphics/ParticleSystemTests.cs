using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;

namespace Tessera.Engine.Tests.Graphics;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private ParticleSystem Add(ParticleSystem system)
    {
        host.CreateObject("sparks").AddComponent(system);
        return system;
    }

    [Fact]
    public void The_rate_spreads_emission_over_time_and_bursts_fire_once_a_cycle()
    {
        var system = Add(new ParticleSystem { EmissionRate = 10, StartLifetime = 100, Duration = 1, Loop = true, MaxParticles = 10_000 });
        system.Bursts.Add(new ParticleBurst(0, 5));
        system.Bursts.Add(new ParticleBurst(0.5f, 3));

        host.StepFrames(1);
        Assert.Equal(5, system.ParticleCount); // burst at 0; 0.25 of a steady particle carried over

        host.StepFrames(39); // 1 s in all: one full cycle
        Assert.Equal(10 + 5 + 3, system.ParticleCount);

        host.StepFrames(40); // a second cycle
        Assert.Equal(20 + 2 * (5 + 3), system.ParticleCount);
    }

    [Theory]
    [InlineData(0f, true, 1f, 3, 2, 6)]   // a burst at 0.2 repeated at 1.2 and 2.2 seconds
    [InlineData(1f, true, 0f, 1, 0, 2)]   // the delay holds the burst back to 1.2 seconds
    [InlineData(0f, false, 1f, 3, 0, 0)]  // emission off: nothing at all
    public void Start_delay_emission_switch_and_repeating_bursts(float delay, bool emitting, float interval, int cycles, int after1s, int after2_5s)
    {
        var system = Add(new ParticleSystem { EmissionRate = 0, StartLifetime = 100, Duration = 10, StartDelay = delay, EmissionEnabled = emitting });
        system.Bursts.Add(new ParticleBurst(0.2f, 2, interval, cycles));

        host.StepFrames(40);
        Assert.Equal(after1s, system.ParticleCount);
        host.StepFrames(60);
        Assert.Equal(after2_5s, system.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_stopped_system_ends_when_the_last_dies()
    {
        var system = Add(new ParticleSystem { EmissionRate = 0, StartLifetime = 0.5f, Duration = 10 });
        system.Bursts.Add(new ParticleBurst(0, 4));
        host.StepFrames(1);
        Assert.Equal(4, system.ParticleCount);

        system.Stop();
        Assert.True(system.IsAlive);
        host.StepFrames(19); // 0.475 s of age
        Assert.Equal(4, system.ParticleCount);
        host.StepFrames(1);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_duration()
    {
        var system = Add(new ParticleSystem { EmissionRate = 20, StartLifetime = 100, Duration = 0.5f, Loop = false });
        host.StepFrames(40);

        Assert.False(system.IsPlaying);
        Assert.Equal(10, system.ParticleCount);
    }

    [Theory]
    [InlineData(1f, 20)]
    [InlineData(2f, 40)]
    [InlineData(0f, 0)]
    public void Simulation_speed_scales_emission_and_ageing(float speed, int expected)
    {
        var system = Add(new ParticleSystem { EmissionRate = 20, StartLifetime = 100, SimulationSpeed = speed, Duration = 100 });
        host.StepFrames(40);
        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void Clear_removes_particles_and_the_maximum_caps_them()
    {
        var system = Add(new ParticleSystem { EmissionRate = 0, StartLifetime = 100, MaxParticles = 7 });
        system.Bursts.Add(new ParticleBurst(0, 50));
        host.StepFrames(1);
        Assert.Equal(7, system.ParticleCount);

        system.Clear();
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Particles_move_with_speed_and_gravity_and_draw_with_size_and_colour_over_life()
    {
        host.CreateObject("camera").AddComponent<Camera>();
        var system = Add(new ParticleSystem
        {
            EmissionRate = 0, StartLifetime = 1, StartSpeed = 2, SpreadAngle = 0, StartSize = 1,
            Gravity = new Vector3(0, -4, 0),
            SizeOverLifetime = AnimationCurve.Linear(1, 0),
            ColorOverLifetime = new ColorGradient((0, Color32.White), (1, Color32.Black)),
        });
        system.SceneObject.Transform.LocalPosition = new Vector3(10, 0, 0);
        system.Bursts.Add(new ParticleBurst(0, 1));
        host.StepFrames(1); // born this frame with no age yet
        host.StepFrames(20); // 0.5 s: v = 2 - 4t, y = 2t - 2t^2 (stepwise)

        var frame = host.Graphics.BuildFrame(1280, 720);
        var item = Assert.Single(frame.Passes[0].Items);
        Assert.Equal(10, item.World.Translation.X, 3);
        Assert.InRange(item.World.Translation.Y, 0.45f, 0.55f);
        Assert.Equal(0.5f, item.Size.X, 2);
        Assert.InRange(item.Color.R, 125, 130);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run(int seed)
        {
            using var local = new HeadlessHost();
            local.CreateObject("camera").AddComponent<Camera>();
            var system = local.CreateObject("p").AddComponent(new ParticleSystem { EmissionRate = 40, SpreadAngle = 90, Seed = seed });
            local.StepFrames(10);
            return local.Graphics.BuildFrame(100, 100).Passes[0].Items.Select(i => i.World.Translation).ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }
}
