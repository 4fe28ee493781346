using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// Emits camera-facing particles from its object: continuous emission per second, timed bursts, lifetime,
/// start speed/size/colour, colour over life (multiplied with the start colour), gravity, shape (a cone of
/// directions around +y with a spawn radius) and local or world simulation. Particles live in an array
/// allocated once at the system's capacity, so playing allocates nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour, IUpdatable
{
    [FreshOnClone] Particle[] particles = new Particle[64];
    uint rng;
    float emitDebt;
    int nextBurst;
    int maxParticles = 64;

    public ParticleSystem() => rng = ParticleSeeds.Next();

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(1, value);
            if (particles.Length != maxParticles)
            {
                var resized = new Particle[maxParticles];
                Array.Copy(particles, resized, Math.Min(Count, maxParticles));
                particles = resized;
                Count = Math.Min(Count, maxParticles);
            }
        }
    }

    /// <summary>Seconds of one emission cycle; bursts are timed within it.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public FloatRange StartLifetime { get; set; } = new(1f, 1f);
    public FloatRange StartSpeed { get; set; } = new(2f, 2f);
    public FloatRange StartSize { get; set; } = new(0.3f, 0.3f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour multiplier at the start and end of each particle's life, blended linearly.</summary>
    public Color ColorOverLifeStart { get; set; } = Color.White;
    public Color ColorOverLifeEnd { get; set; } = Color.White;
    /// <summary>Multiplier of world gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Bursts in ascending time within the cycle.</summary>
    public ParticleBurst[] Bursts { get; set; } = [];
    /// <summary>Half-angle in degrees of the cone of start directions around local +y (0 = straight up, 90 = hemisphere).</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>Blending and texture of the billboards.</summary>
    public Material? Material { get; set; }
    /// <summary>Size change per second, relative to the start size (−1 shrinks to nothing over one second).</summary>
    public float SizeOverLife { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    public float Time { get; private set; }
    public int Count { get; private set; }
    /// <summary>Playing or with particles still alive.</summary>
    public bool IsPlayingOrAlive => IsPlaying || Count > 0;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, Count);

    /// <summary>Draw colour of a particle: start colour times colour over life.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(ColorOverLifeStart, ColorOverLifeEnd, p.NormalizedAge);

    /// <summary>World position of a particle, whatever the simulation space.</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        SimulationSpace == SimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    public void Play()
    {
        if (!IsPlaying)
        {
            Time = 0f;
            nextBurst = 0;
            emitDebt = 0f;
        }
        IsPlaying = true;
        IsEmitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsEmitting = false;
        if (clear) Clear();
    }

    public void Clear() => Count = 0;

    /// <summary>Emits particles now, up to the free capacity.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && Count < particles.Length; i++) Spawn();
    }

    /// <summary>Advances the simulation by dt seconds (called every frame while enabled).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (IsEmitting)
        {
            Time += dt;
            emitDebt += EmissionRate * dt;
            var whole = (int)emitDebt;
            emitDebt -= whole;
            Emit(whole);
            while (nextBurst < Bursts.Length && Bursts[nextBurst].Time <= Time) Emit(Bursts[nextBurst++].Count);
            if (Time >= Duration)
            {
                if (Looping)
                {
                    Time -= Duration;
                    nextBurst = 0;
                    while (nextBurst < Bursts.Length && Bursts[nextBurst].Time <= Time) Emit(Bursts[nextBurst++].Count);
                }
                else
                {
                    IsEmitting = false;
                    IsPlaying = false;
                }
            }
        }

        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0)
            gravity = Transform.InverseTransformDirection(gravity);
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var p = particles[read];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            if (SizeOverLife != 0) p.Size = MathF.Max(0f, p.Size * (1f + SizeOverLife * dt));
            particles[write++] = p;
        }
        Count = write;
    }

    void Spawn()
    {
        var angle = Math.Clamp(ShapeAngle, 0f, 180f) * MathUtil.Deg2Rad;
        var cosMax = MathF.Cos(angle);
        var cos = 1f - Next01() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = Next01() * MathF.Tau;
        var direction = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
        var offset = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * (ShapeRadius * MathF.Sqrt(Next01()));
        var speed = Draw(StartSpeed);
        var p = new Particle
        {
            Position = offset,
            Velocity = direction * speed,
            Size = Draw(StartSize),
            StartColor = StartColor,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, Draw(StartLifetime)),
        };
        if (SimulationSpace == SimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformDirection(p.Velocity);
        }
        particles[Count++] = p;
    }

    float Draw(FloatRange range) => range.Min + (range.Max - range.Min) * Next01();

    float Next01()
    {
        // xorshift32: deterministic per system, no allocation.
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    protected internal override void OnEnable()
    {
        Runtime.Current.GetService<RenderWorld>().Add(this);
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.Current.GetService<RenderWorld>().Remove(this);
        Stop(clear: true);
    }

    public void Update() => Simulate(Throng.Engine.Time.DeltaTime);

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        particles = new Particle[maxParticles];
        Count = 0;
        IsPlaying = false;
        IsEmitting = false;
        rng = ParticleSeeds.Next();
    }
}
