/*
 * Starts two coin flights close enough together that both run through the wallet's one particle
 * attractor, then checks the wallet's total growth. The first flight comes from the daily glint;
 * the second is another glint or a street coin from a row built on the spot. The balance is
 * compared only once the attractor has let go of its particle systems.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Tests.City;

namespace Vqz.Game.Tests.CityObjects;

/// <summary>Coin streams share the wallet's attractor: each glint pays for its own particles only.</summary>
public sealed class CityGlintWalletTests : WorldTest
{
    private static CityGlint SampleGlint(string guid) =>
        SceneObject.FindObjectsOfType<CityGlint>(includeInactive: true).Single(g => g.guid == guid);

    [Theory]
    [InlineData("two glints", 10 + 25)]
    [InlineData("a glint and a street coin", 10 + CoinPickup.Value)]
    public void Overlapping_coin_flights_pay_the_wallet_exactly_what_each_holds(string overlap, int paid)
    {
        var city = CityKit.OpenCity();
        var attractor = city.walletGUI!.particleAttractor!;
        var before = Player.instance.currency;

        SampleGlint(CityScene.DailyCoinGlint).uiItem!.SimulateClick();
        Step();
        if (overlap == "two glints")
        {
            SampleGlint(CityScene.OnceCoinGlint).uiItem!.SimulateClick();
        }
        else
        {
            // The row stays inactive until guid, amount and chance are set, so activation already
            // finds them; its coins are read straight after.
            var row = new SceneObject("CoinRow");
            row.SetActive(false);
            var spawn = row.AddComponent<CoinSpawn>();
            spawn.guid = "street-0001";
            spawn.amount = 1;
            spawn.spawnChance = 1f;
            row.SetActive(true);
            spawn.coins[0].Collected();
        }
        // Without a real overlap the total would prove nothing about sharing.
        Assert.True(attractor.numParticleSystems >= 2, "the second stream started while the first flew");
        Harness.RunUntil(() => attractor.numParticleSystems == 0, 600, what: "every coin stream");
        // Half a second more lets a late extra payment show up.
        Harness.RunFor(0.5f);

        Assert.Equal(before + paid, Player.instance.currency);
    }
}
