/*
 * Adds a paying coin burst to the default ability behaviour. Extras events go through the default
 * handling first; on the player's side "spawnCoins" then starts a routine on the battle
 * controller, so the cast does not wait for the coins. The routine splits the amount over the
 * particles and hands a pooled system to the wallet's attractor, whose callback pays each arriving
 * particle's share from the script's fields.
 */
using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>The default script with a coin burst: on the player's side, "spawnCoins" sends ten coins into the wallet.</summary>
public sealed class AbilityScript_MoneyTalks : AbilityScript_Default
{
    public const string CoinParticlePath = "Prefabs/GUI/VictoryCoin_Particle System";

    public int currencyIncrement;
    public int leftover;

    private WalletGUI? wallet;

    public override void HandleExtrasEventTriggered(AnimationEvent evt)
    {
        HandleDefaultEvent(evt);
        var (name, argument) = Split(evt.StringParameter);
        if (name != "spawnCoins" || !IsPlayerSide(_caster) || _caster.extrasAnimator is null || controller is not { } bc)
            return;
        if (FindDescendant(_caster.extrasAnimator.Transform, argument) is { } spot)
            bc.StartRoutine(PlayCoinsplosion(10, spot));
    }

    public IEnumerator PlayCoinsplosion(int count, Transform target)
    {
        Sfx("Audio/SFX/sfx_menus_results_coinsadd", 0.1f);
        var system = ObjectPool.GetObjectFromResource<ParticleSystem>(CoinParticlePath, default, false);
        wallet = controller?.walletGUI;
        if (system is null || wallet?.particleAttractor is not { } attractor)
            yield break;
        var max = Math.Max(1, system.MaxParticles);
        // Splits the amount over the particles the system can hold: 10 coins on at most 4
        // particles give 2 each with 2 left over, paid as 3 + 3 + 2 + 2. With room for 20 each
        // pays 1, and the leftover must be 0, since 10 % 20 would pay every coin twice.
        currencyIncrement = Math.Max(1, count / max);
        leftover = count > max ? count % max : 0;
        system.SetBursts([new ParticleBurst(0f, count)]);
        var at = BattleDisplayManager.instance.GetPositionInGUICamera(_caster, target);
        system.Transform.Position = at with { Z = -300f };
        system.SceneObject.SetActive(true);
        // The wallet's attractor may pull other coins at the same time; only this burst's particles pay here.
        Action<ParticleSystem> arrived = from =>
        {
            if (ReferenceEquals(from, system))
                HandleOnParticleDestroyed();
        };
        attractor.ParticleDestroyedParticleSystem += arrived;
        attractor.AttractParticleSystem(system);
        yield return null;
        // Waits until the attractor holds no system at all, so another burst still in flight also
        // delays the unsubscribing and the return to the pool.
        while (attractor.numParticleSystems > 0)
            yield return null;
        attractor.ParticleDestroyedParticleSystem -= arrived;
        ObjectPool.PoolObject(system.SceneObject);
    }

    public void HandleOnParticleDestroyed()
    {
        var amount = currencyIncrement;
        if (leftover > 0)
        {
            leftover--;
            amount++;
        }
        wallet?.AddToWallet(amount);
    }
}
