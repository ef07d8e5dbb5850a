using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Rendering;

/// <summary>Where particles live once emitted: moving with the system's object, or left in the world.</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}

/// <summary>One live particle. Positions are in the system's space (local or world, as it simulates).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds left before it dies.</summary>
    public float RemainingLifetime;

    /// <summary>The lifetime it was born with.</summary>
    public float StartLifetime;
}

/// <summary>A number of particles emitted at once, at a time (seconds) into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A particle system simulated headless: particles are born by a rate over time and by bursts in each cycle of
/// <see cref="Duration"/> seconds, move in straight lines from a box of <see cref="ShapeScale"/> and die after their
/// lifetime. It advances once a frame after the late updates, by scaled time (or unscaled) times the playback speed.
/// A system that plays on awake restarts whenever its object becomes active, and is cleared when it goes inactive.
/// </summary>
public sealed class ParticleSystem : Component, IRegistered
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<ParticleSystem> registry = new();
    }

    private static WorldState S => EngineWorld.Current.particleSystem;

    internal static Registry<ParticleSystem> registry => S.registry;

    [NotCopied]
    private readonly long serial = Serials.Next();

    private readonly List<ParticleBurst> bursts = [];
    private Particle[] particles = [];
    private int count;
    private float time;
    private float emitCarry;
    private bool playing;
    private bool emitting;
    private uint random;
    private int maxParticles = 1000;

    long IRegistered.Serial => serial;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Whether a cycle starts again when one ends; otherwise emission stops after one cycle.</summary>
    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Lifetime of each new particle in seconds.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Speed of each new particle, in a direction drawn at random.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>The most particles alive at once; births beyond it are dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(0, value);
            if (count > maxParticles)
                count = maxParticles;
        }
    }

    public ParticleSimulationSpace SimulationSpace { get; set; }

    /// <summary>A multiplier of the time the system advances by.</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Whether it advances by real time rather than scaled time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Whether emission (rate and bursts) is on.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles born per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Size of the box new particles start in (centred on the system).</summary>
    public Vector3 ShapeScale { get; set; } = Vector3.One;

    /// <summary>Whether the system runs: it is emitting, or particles are still alive.</summary>
    public bool IsPlaying => playing;

    /// <summary>Whether the current cycle still emits.</summary>
    public bool IsEmitting => playing && emitting;

    public bool IsStopped => !playing;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => count;

    public int BurstCount => bursts.Count;

    public ParticleBurst GetBurst(int index) => bursts[index];

    /// <summary>Replaces the bursts of every cycle.</summary>
    public void SetBursts(ReadOnlySpan<ParticleBurst> newBursts)
    {
        bursts.Clear();
        var born = 0;
        foreach (var b in newBursts)
        {
            bursts.Add(b with { Count = Math.Max(0, b.Count), Time = MathF.Max(0f, b.Time) });
            born += Math.Max(0, b.Count);
        }
        // Room for one cycle's bursts now (copies of the system take it over), not at the first burst mid-scene.
        EnsureCapacity(Math.Min(born, maxParticles));
    }

    /// <summary>Starts a cycle from its beginning unless the system already emits.</summary>
    public void Play()
    {
        if (playing && emitting)
            return;
        playing = true;
        emitting = true;
        time = 0f;
        emitCarry = 0f;
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear)
            count = 0;
        if (count == 0)
            playing = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        count = 0;
        if (!emitting)
            playing = false;
    }

    /// <summary>Emits particles now, as many as room allows.</summary>
    public void Emit(int amount)
    {
        for (var i = 0; i < amount && count < maxParticles; i++)
            Spawn();
        if (count > 0)
            playing = true;
    }

    /// <summary>Copies the live particles into the buffer; answers how many were copied.</summary>
    public int GetParticles(Span<Particle> buffer)
    {
        var n = Math.Min(count, buffer.Length);
        particles.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Replaces the live particles (at most <see cref="MaxParticles"/> of them).</summary>
    public void SetParticles(ReadOnlySpan<Particle> newParticles)
    {
        var n = Math.Min(newParticles.Length, maxParticles);
        EnsureCapacity(n);
        newParticles[..n].CopyTo(particles);
        count = n;
        if (count == 0 && !emitting)
            playing = false;
        else if (count > 0)
            playing = true;
    }

    public Particle GetParticle(int index) =>
        (uint)index < (uint)count ? particles[index] : throw new ArgumentOutOfRangeException(nameof(index));

    protected internal override void Awake()
    {
        registry.Add(this);
        random = (uint)(serial * 2654435761L) | 1u;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            playing = false;
            count = 0;
            Play();
        }
    }

    protected internal override void OnDisable() => Stop(clear: true);

    protected internal override void OnDestroy() => registry.Remove(this);

    /// <summary>One frame of simulation.</summary>
    internal void Advance(float dt)
    {
        if (!playing || dt <= 0f)
            return;
        // Existing particles age and move.
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
                continue;
            p.Position += p.Velocity * dt;
            particles[write++] = p;
        }
        count = write;

        if (emitting)
        {
            var remaining = dt;
            for (var guard = 0; remaining > 0f && emitting && guard < 64; guard++)
            {
                var step = Duration > 0f ? MathF.Min(remaining, Duration - time) : remaining;
                if (EmissionEnabled)
                {
                    for (var b = 0; b < bursts.Count; b++)
                    {
                        var burst = bursts[b];
                        if (burst.Time >= time && burst.Time < time + step)
                            Emit(burst.Count);
                    }
                    emitCarry += RateOverTime * step;
                    var born = (int)emitCarry;
                    emitCarry -= born;
                    Emit(born);
                }
                time += step;
                remaining -= step;
                if (Duration <= 0f || time >= Duration)
                {
                    if (Loop && Duration > 0f)
                        time = 0f;
                    else
                        emitting = false;
                }
            }
        }
        if (!emitting && count == 0)
            playing = false;
    }

    private void Spawn()
    {
        EnsureCapacity(count + 1);
        var local = new Vector3((Next() - 0.5f) * ShapeScale.X, (Next() - 0.5f) * ShapeScale.Y, (Next() - 0.5f) * ShapeScale.Z);
        var dir = new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f);
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitY;
        var velocity = dir * StartSpeed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            local = Transform.TransformPoint(local);
            velocity = Transform.TransformDirection(velocity);
        }
        particles[count++] = new Particle
        {
            Position = local,
            Velocity = velocity,
            RemainingLifetime = StartLifetime,
            StartLifetime = StartLifetime,
        };
    }

    private void EnsureCapacity(int needed)
    {
        if (particles.Length >= needed)
            return;
        var size = Math.Max(needed, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
        Array.Resize(ref particles, size);
    }

    // A small generator of its own, so particles never disturb the game's random sequence.
    private float Next()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) * (1f / 16777216f);
    }

    /// <summary>Advances every playing system by the frame's time.</summary>
    internal static void AdvanceAll(EngineWorld w)
    {
        var all = w.particleSystem.registry;
        var (scaled, unscaled) = (w.time.DeltaTime, w.time.UnscaledDeltaTime);
        for (var i = 0; i < all.Count; i++)
        {
            var ps = all[i];
            if (!ps.playing || !ps.IsActiveAndEnabled)
                continue;
            var dt = (ps.UseUnscaledTime ? unscaled : scaled) * ps.PlaybackSpeed;
            ps.Advance(dt);
        }
    }
}
