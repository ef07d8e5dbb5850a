using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Game.Toolkit;

/// <summary>
/// Pulls the particles of registered particle systems to itself (coins flying into the wallet or to a figure). Each
/// system's particles fly freely for the delay, then accelerate towards the attractor; each arrival is announced, and
/// when no attracted particle is left the cycle ends: its end is announced once and the subscribers are dropped.
/// </summary>
public sealed class ParticleAttractor : Component
{
    /// <summary>One system being attracted, with its reused particle buffer.</summary>
    public sealed class AttractedParticleSystem : IEquatable<AttractedParticleSystem>
    {
        private ParticleSystem? _pSystem;
        public Particle[] particles = [];
        public List<Particle> tempParticles = [];
        public float speed;
        public float velocity;
        public float moveDelay;

        /// <summary>The system; a new one sizes the buffer to its maximum particle count.</summary>
        public ParticleSystem? pSystem
        {
            get => _pSystem;
            set
            {
                if (ReferenceEquals(_pSystem, value))
                    return;
                _pSystem = value;
                particles = value is null ? [] : new Particle[value.MaxParticles];
            }
        }

        public bool Equals(AttractedParticleSystem? other) => other is not null && ReferenceEquals(_pSystem, other._pSystem);

        public override bool Equals(object? obj) => Equals(obj as AttractedParticleSystem);

        public override int GetHashCode() => _pSystem is null ? 0 : RuntimeHelpers.GetHashCode(_pSystem);
    }

    public event Action? ParticleDestroyed;

    public event Action<ParticleSystem>? ParticleDestroyedParticleSystem;

    public event Action? AllParticlesDestroyed;

    public event Action<ParticleAttractor>? AllParticlesDestroyedAttractor;

    public List<AttractedParticleSystem> pSystems = [];
    public float startSpeed = 10f;
    public float acceleration = 1.1f;
    public float delay;
    public Transform? thisTransform;
    public float lifetime;
    public bool isAttracting;
    public Vector3 targetPosition;
    public bool lifetimeCounterStarted;

    /// <summary>Systems still being attracted; 0 again once every attracted particle is gone.</summary>
    public int numParticleSystems => pSystems.Count;

    /// <summary>Registers a system; one already registered is ignored.</summary>
    public void AttractParticleSystem(ParticleSystem? system)
    {
        if (system is null)
            return;
        foreach (var p in pSystems)
        {
            if (ReferenceEquals(p.pSystem, system))
                return;
        }
        var entry = new AttractedParticleSystem { pSystem = system };
        Prepare(entry);
        pSystems.Add(entry);
    }

    /// <summary>Starts the cycle's lifetime count once per pull cycle.</summary>
    public void StartLifetimeCounter()
    {
        if (lifetimeCounterStarted)
            return;
        lifetime = 0f;
        lifetimeCounterStarted = true;
    }

    protected override void Start()
    {
        thisTransform = Transform;
        foreach (var p in pSystems)
            Prepare(p);
    }

    private void Prepare(AttractedParticleSystem entry)
    {
        entry.tempParticles = [];
        entry.particles = entry.pSystem is null ? [] : new Particle[entry.pSystem.MaxParticles];
        entry.moveDelay = delay + 0.01f;
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (isAttracting)
            lifetime += dt;
        var anyParticles = false;
        for (var s = 0; s < pSystems.Count; s++)
        {
            var entry = pSystems[s];
            var system = entry.pSystem;
            if (system is null || system.IsDestroyed || system.ParticleCount == 0)
                continue;
            anyParticles = true;
            if (entry.moveDelay > 0f)
            {
                entry.moveDelay -= dt;
                if (entry.moveDelay <= 0f)
                {
                    entry.velocity = 0f;
                    entry.speed = startSpeed;
                    StartLifetimeCounter();
                    isAttracting = true;
                }
                continue;
            }
            Pull(entry, system);
        }
        if (!anyParticles && isAttracting)
            EndCycle();
    }

    private void Pull(AttractedParticleSystem entry, ParticleSystem system)
    {
        if (entry.particles.Length < system.MaxParticles)
            entry.particles = new Particle[system.MaxParticles];
        var count = system.GetParticles(entry.particles);
        entry.velocity += entry.speed;
        entry.speed *= acceleration;
        var world = (thisTransform ?? Transform).Position;
        targetPosition = system.SimulationSpace == ParticleSimulationSpace.World ? world : system.Transform.InverseTransformPoint(world);
        var kept = entry.tempParticles;
        kept.Clear();
        for (var i = 0; i < count; i++)
        {
            var p = entry.particles[i];
            var d2 = Vector3.DistanceSquared(p.Position, targetPosition);
            var t = d2 > 0f ? MathF.Min(1f, (d2 - (d2 - entry.velocity)) / d2) : 1f;
            // A full step lands exactly on the target (a lerp by 1 may round past it).
            var moved = t >= 1f ? targetPosition : Vector3.Lerp(p.Position, targetPosition, t);
            if (moved == targetPosition)
            {
                ParticleDestroyed?.Invoke();
                ParticleDestroyedParticleSystem?.Invoke(system);
                continue;
            }
            p.Position = moved;
            kept.Add(p);
        }
        system.SetParticles(CollectionsMarshal.AsSpan(kept));
    }

    private void EndCycle()
    {
        isAttracting = false;
        AllParticlesDestroyed?.Invoke();
        AllParticlesDestroyedAttractor?.Invoke(this);
        // Callers subscribe again for every pull cycle.
        AllParticlesDestroyed = null;
        AllParticlesDestroyedAttractor = null;
        lifetimeCounterStarted = false;
        pSystems.Clear();
    }
}
