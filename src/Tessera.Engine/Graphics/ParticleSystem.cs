using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>Emits, moves and draws short-lived textured quads: a steady rate plus bursts, over cycles of <see cref="Duration"/>.</summary>
/// <remarks>
/// Particles live in the system's local space and move on the frame clock scaled by <see cref="SimulationSpeed"/>.
/// Emission is seeded (<see cref="Seed"/>), so the same steps give the same particles.
/// </remarks>
public sealed class ParticleSystem : Renderer
{
    private Particle[] particles = new Particle[64];
    private Random random = new(1);
    private float emitCarry;
    private int seed = 1;
    private float delayLeft;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start a new cycle when one ends; otherwise emission stops and the system ends when the last particle dies.</summary>
    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles a second, spread evenly.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float StartDelay { get; set; }

    /// <summary>Whether the rate and the bursts emit at all; particles already out live on when it is off.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Units a second, along a direction within <see cref="SpreadAngle"/> of the local up axis.</summary>
    public float StartSpeed { get; set; } = 1f;

    public float StartSize { get; set; } = 0.2f;

    public Color32 StartColor { get; set; } = Color32.White;

    /// <summary>Half-angle in degrees of the cone particles leave in (0: straight up, 180: any way).</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Added to velocity each second, in local units.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Multiplies the size over a particle's life (0..1); null keeps it.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies the colour over a particle's life (0..1); null keeps it.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>How fast the system runs against game time: 2 is twice as fast, 0 frozen.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    public int MaxParticles { get; set; } = 1000;

    public Texture? Texture { get; set; }

    public int Seed
    {
        get => seed;
        set { seed = value; random = new Random(value); }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    public int ParticleCount { get; private set; }

    /// <summary>Playing, or still showing particles after a stop.</summary>
    public bool IsAlive => IsPlaying || ParticleCount > 0;

    /// <summary>Starts emitting from the start of a cycle (particles already out carry on).</summary>
    public void Play()
    {
        IsPlaying = true;
        Time = 0;
        emitCarry = 0;
        delayLeft = Math.Max(0, StartDelay);
    }

    /// <summary>Stops emitting; particles already out live to their end.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every particle now.</summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>Runs the system <paramref name="seconds"/> of its own time forward (what each frame does with the frame's time).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        Age(seconds);
        if (IsPlaying && delayLeft > 0)
        {
            float waited = Math.Min(delayLeft, seconds);
            delayLeft -= waited;
            seconds -= waited;
        }
        if (IsPlaying && seconds > 0)
        {
            Emit(seconds);
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void Update() => Simulate(Host.Time.DeltaTime * SimulationSpeed);

    protected internal override void Collect(DrawCollector collector)
    {
        var world = Transform.LocalToWorldMatrix;
        var material = Material ?? Host.Graphics.DefaultParticleMaterial;
        var uv = new RectangleF(0, 0, 1, 1);
        for (int i = 0; i < ParticleCount; i++)
        {
            ref var p = ref particles[i];
            float life = p.Age / p.Lifetime;
            float size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f);
            var color = ColorOverLifetime is null ? p.Color : Multiply(p.Color, ColorOverLifetime.Evaluate(life));
            collector.AddQuad(Texture, uv, new Vector2(size, size), new Vector2(0.5f, 0.5f), color, material,
                Matrix4x4.CreateTranslation(p.Position) * world, SortingOrder);
        }
    }

    private void Age(float dt)
    {
        int alive = 0;
        for (int i = 0; i < ParticleCount; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            particles[alive++] = p;
        }
        ParticleCount = alive;
    }

    private void Emit(float dt)
    {
        float duration = Math.Max(Duration, 1e-3f);
        emitCarry += EmissionEnabled ? EmissionRate * dt : 0;
        int steady = (int)emitCarry;
        emitCarry -= steady;
        for (int i = 0; i < steady; i++)
        {
            Spawn();
        }
        float end = Time + dt;
        while (end >= duration)
        {
            EmitBursts(Time, duration);
            if (!Loop)
            {
                Time = duration;
                IsPlaying = false;
                return;
            }
            end -= duration;
            Time = 0;
        }
        EmitBursts(Time, end);
        Time = end;
    }

    // Bursts whose time falls in [from, to) of the cycle.
    private void EmitBursts(float from, float to)
    {
        if (!EmissionEnabled)
        {
            return;
        }
        foreach (var burst in Bursts)
        {
            int cycles = burst.RepeatInterval > 0 ? Math.Max(1, burst.Cycles) : 1;
            for (int cycle = 0; cycle < cycles; cycle++)
            {
                float at = burst.Time + cycle * burst.RepeatInterval;
                if (at >= from && at < to)
                {
                    for (int i = 0; i < burst.Count; i++)
                    {
                        Spawn();
                    }
                }
            }
        }
    }

    private void Spawn()
    {
        if (ParticleCount >= MaxParticles)
        {
            return;
        }
        if (ParticleCount == particles.Length)
        {
            Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
        }
        // A direction within the cone around +Y: pick the angle from the axis, then a turn around it.
        float spread = Math.Clamp(SpreadAngle, 0, 180) * MathF.PI / 180;
        float tilt = MathF.Acos(1 - (float)random.NextDouble() * (1 - MathF.Cos(spread)));
        float turn = (float)random.NextDouble() * MathF.Tau;
        var direction = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
        particles[ParticleCount++] = new Particle
        {
            Position = Vector3.Zero,
            Velocity = direction * StartSpeed,
            Lifetime = Math.Max(StartLifetime, 1e-3f),
            Size = StartSize,
            Color = StartColor,
        };
    }

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color32 Color;
    }
}
