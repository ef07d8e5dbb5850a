/*
 * Checks that the Money Talks ability pays exactly ten coins, credited as its coin particles reach
 * the wallet. Both tests load a one-against-one battle, fill the meter, tap the ability's button
 * and run frames until the money has arrived and the battle has stopped waiting. One varies the
 * particle count and compares each credit; the other sends unrelated particles to the same
 * attractor to show that they add nothing.
 */
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Core;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class MoneyTalksTests : WorldTest
{
    [Theory]
    [InlineData(20, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(4, new[] { 3, 3, 2, 2 })]
    public void The_coin_burst_credits_exactly_ten_coins_spread_over_its_particles(int maxParticles, int[] credits)
    {
        Load([Make(Sample.DezezuDov)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        // The coin system is borrowed from the pool, given its particle limit and put back before
        // the cast, so that the script's own fetch receives the changed instance. Changing it
        // after the tap could be too late for the burst.
        var coins = ObjectPool.GetObjectFromResource<ParticleSystem>(AbilityScript_MoneyTalks.CoinParticlePath, default, false)!;
        coins.MaxParticles = maxParticles;
        ObjectPool.PoolObject(coins.SceneObject, instant: true);
        var wallet = bc.walletGUI!;
        var start = Player.instance.currency;
        // This listener runs before the script's own, so it sees the total before each particle's credit.
        var before = new List<int>();
        wallet.particleAttractor!.ParticleDestroyed += () => before.Add(Player.instance.currency - start);
        var m = bc.playerActionMeter!;
        var money = ButtonOf(m, "Money Talks");
        Assert.Equal("AbilityScript_MoneyTalks", money.abilityData!.scriptName);
        Fill(m);
        Harness.Step();
        Tap(money);
        Harness.RunUntil(() => Player.instance.currency - start >= 10 && !bc.waiting, 1200);
        var totals = before.Append(Player.instance.currency - start).ToList();
        // Neighbouring totals are subtracted to get each particle's credit. With four particles
        // the totals 0, 3, 6, 8, 10 give 3, 3, 2, 2; the appended final total supplies the last
        // difference.
        Assert.Equal(credits, totals.Skip(1).Zip(totals, (a, b) => a - b));
        Assert.Equal(start + 10, Player.instance.currency);
    }

    [Fact]
    public void Other_coins_the_wallet_pulls_in_at_the_same_time_pay_nothing_through_the_burst()
    {
        Load([Make(Sample.DezezuDov)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        var wallet = bc.walletGUI!;
        var start = Player.instance.currency;
        var m = bc.playerActionMeter!;
        var money = ButtonOf(m, "Money Talks");
        Fill(m);
        Harness.Step();
        Tap(money);
        // Waits until the burst is being attracted, so the six other coins overlap with it.
        Harness.RunUntil(() => wallet.particleAttractor!.numParticleSystems > 0, 1200);
        var other = new SceneObject("OtherCoins").AddComponent<ParticleSystem>();
        other.SetBursts([new ParticleBurst(0f, 6)]);
        other.Play();
        wallet.particleAttractor!.AttractParticleSystem(other);
        Harness.RunUntil(() => wallet.particleAttractor.numParticleSystems == 0 && Player.instance.currency - start >= 10 && !bc.waiting, 1200);
        // The wait above ends at ten or more, so these extra steps let a late credit show up
        // before the exact check.
        Harness.Step(30);
        Assert.Equal(start + 10, Player.instance.currency);
    }
}
