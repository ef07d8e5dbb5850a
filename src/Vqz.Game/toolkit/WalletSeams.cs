using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Game;

// The coin counter and its particle attractor in the smallest form the victory screen needs; the toolkit's issue
// completes them (flight paths, counting-up display).

/// <summary>Pulls the particles of registered systems into its object; every particle that arrives is announced.</summary>
public sealed class ParticleAttractor : Component
{
    private readonly List<ParticleSystem> systems = [];
    private readonly List<bool> received = [];

    public event Action? ParticleDestroyed;

    public int numParticleSystems => systems.Count;

    public void AttractParticleSystem(ParticleSystem system)
    {
        if (systems.Contains(system))
            return;
        systems.Add(system);
        received.Add(false);
    }

    protected override void Update()
    {
        for (var i = systems.Count - 1; i >= 0; i--)
        {
            var ps = systems[i];
            var n = ps.IsDestroyed ? 0 : ps.ParticleCount;
            if (n > 0)
            {
                // Headless: a particle arrives in the frame after it was emitted.
                ps.Clear();
                received[i] = true;
                for (var k = 0; k < n; k++)
                    ParticleDestroyed?.Invoke();
                continue;
            }
            if (received[i] || ps.IsDestroyed || !ps.IsPlaying)
            {
                systems.RemoveAt(i);
                received.RemoveAt(i);
            }
        }
    }
}

/// <summary>The coin counter: credits the player and shows the total.</summary>
public sealed class WalletGUI : Component
{
    public ParticleAttractor? particleAttractor;

    public int shownTotal { get; private set; }

    public bool isShown { get; private set; }

    protected override void Awake() => particleAttractor ??= GetComponent<ParticleAttractor>();

    public void Show()
    {
        isShown = true;
        shownTotal = Player.instance.currency;
    }

    public void AddToWallet(int amount)
    {
        Player.instance.currency += amount;
        shownTotal += amount;
    }
}
