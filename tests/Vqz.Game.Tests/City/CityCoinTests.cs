/*
 * Checks coin rows and pickups from spawning to payment: when a row shows its coins, how taken
 * ones are remembered per day, how the wallet is paid, and how the leader collects by walking.
 * City and Row build a controller and a row by hand, and a row decides about its coins on
 * activation, so the day, time and save state must be set before Row is called. Later changes go
 * through the row's day and night handlers. The second class uses WalkKit to move a real leader
 * over pickups.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.City;

public sealed class CityCoinTests : WorldTest
{
    private const string Guid = "abcdef-0001";

    /// <summary>
    /// The player's day is set before the controller exists. The communicator's day and time are
    /// written after one step, so that they override whatever start-up put there.
    /// </summary>
    private static CityController City(int day, bool dayTime = true)
    {
        Player.instance.SetCurrentDay(day);
        var city = CityKit.Controller();
        Step();
        city.communicator!.currentDay = day;
        city.communicator.isDayTime = dayTime;
        return city;
    }

    /// <summary>
    /// The object is inactive while the fields are set, because activation is what spawns the coins
    /// from them; a row activated first would use its defaults.
    /// </summary>
    private static CoinSpawn Row(int amount = 3, TimeOfDay timeOfDay = TimeOfDay.Both, float spawnChance = 1f, string guid = Guid)
    {
        var o = new SceneObject("CoinRow");
        o.SetActive(false);
        var row = o.AddComponent<CoinSpawn>();
        row.guid = guid;
        row.amount = amount;
        row.timeOfDay = timeOfDay;
        row.spawnChance = spawnChance;
        o.SetActive(true);
        return row;
    }

    /// <summary>
    /// Reads each coin's own active flag in list order, so [true, false, true] means the second
    /// coin is hidden.
    /// </summary>
    private static bool[] Shown(CoinSpawn row) => row.coins.Select(c => c.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void A_taken_coin_is_kept_for_the_day_and_all_come_back_on_the_next()
    {
        var city = City(2);
        var row = Row();
        Assert.Equal([true, true, true], Shown(row));
        // The third coin lies 0.4 along the row's Z axis, so coins are laid out in a line starting
        // from the row.
        Assert.Equal(new Vector3(0f, 0f, 0.4f), row.coins[2].Transform.Position);
        var coins = Player.instance.currency;

        row.coins[1].Collected();

        Assert.Equal(coins + CoinPickup.Value, Player.instance.currency);
        // The keys are built from the first six characters of the guid, here "abcdef", followed by
        // the coin's index or the word for the day. Rows that share those six characters therefore
        // share their saved coins.
        Assert.Equal(1, SaveUtility.GetInt("abcdef_COIN_1"));
        Assert.Equal(2, SaveUtility.GetInt("abcdef_DAY"));
        // The row is destroyed and built again with the same guid, so the gap in the new one can
        // come only from the save.
        SceneObject.Destroy(row.SceneObject);
        Step();
        var again = Row();
        Assert.Equal([true, false, true], Shown(again));

        // The saved day is 2 and the current one is now 3. On that difference the row drops the
        // taken marks, shows all three coins and stores the new day.
        city.communicator!.currentDay = 3;
        again.HandleStartDayTime();
        Assert.Equal([true, true, true], Shown(again));
        Assert.False(SaveUtility.HasKey("abcdef_COIN_1"));
        Assert.Equal(3, SaveUtility.GetInt("abcdef_DAY"));
    }

    [Theory]
    [InlineData(TimeOfDay.Night, false, true)]
    [InlineData(TimeOfDay.Day, true, false)]
    [InlineData(TimeOfDay.Both, true, true)]
    public void A_row_shows_at_its_time_of_day(TimeOfDay timeOfDay, bool byDay, bool byNight)
    {
        City(1);
        var row = Row(2, timeOfDay);
        // The count is checked first because All is true for an empty list, and a row that has
        // spawned nothing must count as hidden.
        Assert.Equal(byDay, row.coins.Count > 0 && row.coins.All(c => c.SceneObject.ActiveSelf));

        row.HandleStartNightTime();

        Assert.Equal(byNight, row.coins.Count > 0 && row.coins.All(c => c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_lost_spawn_draw_keeps_what_was_shown()
    {
        City(1);
        var row = Row(2);
        // A chance of 0 makes the draw certain to lose. Hiding one coin by hand gives a mixed
        // state, which shows that the lost draw neither hides nor shows anything.
        row.spawnChance = 0f;
        row.coins[0].SceneObject.SetActive(false);

        row.HandleStartNightTime();

        Assert.Equal([false, true], Shown(row));
        // A row that loses its very first draw has nothing to keep and creates no coins.
        Assert.Empty(Row(2, spawnChance: 0f, guid: "other").coins);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Coins_wait_for_the_walkthrough_to_allow_them(bool fifthMissionDone, bool shown)
    {
        City(1);
        // With a walkthrough present, the row holds its coins back until the mission with uid 5 is
        // among the completed ones. The mission is added before Row, since the row decides on
        // activation.
        new SceneObject("Tutorial").AddComponent<Tutorial>();
        if (fifthMissionDone)
            Player.instance.completedMissions.Add(new MissionCompletedData { uid = 5 });

        var row = Row(1);

        Assert.Equal(shown, row.coins.Count == 1 && row.coins[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_city_coin_bumps_the_wallet_when_its_particle_arrives()
    {
        var city = CityKit.OpenCity();
        var wallet = city.walletGUI!;
        city.communicator!.isDayTime = true;
        var row = Row(1, guid: "citycoin");
        var coin = row.coins.Single();
        coin.SceneObject.SetActive(true);
        var shown = wallet.total;
        var coins = Player.instance.currency;

        // The second call must have no effect: the player is paid once, and at once.
        coin.Collected();
        coin.Collected();

        Assert.Equal(coins + CoinPickup.Value, Player.instance.currency);
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.Equal(1, coin.ps!.MaxParticles);
        // The displayed total lags behind the real one and rises when the particle lands. Thirty
        // more steps would reveal a second bump.
        Harness.RunUntil(() => wallet.total == shown + CoinPickup.Value, 600, what: "the coin's particle");
        Harness.Step(30);
        Assert.Equal(shown + CoinPickup.Value, wallet.total);
    }

    [Fact]
    public void A_battle_coin_nobody_touches_flies_to_the_wallet_after_its_time_and_pays_five()
    {
        Load([Make(Sample.DezezuDov)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        var objects = BattleObjectManager.instance;
        var coins = Player.instance.currency;
        objects.SpawnCoinAt(new Vector3(0f, 0f, -100f));
        // The newly spawned object is the last in the list.
        var coin = objects.battleObjects[^1].GetComponent<CoinPickup>()!;

        // Untouched at 5.9 seconds and collected by 6.1 brackets a waiting time of about six
        // seconds. Collecting also disables the collider, so the coin can't be touched again in
        // flight.
        Harness.RunFor(5.9f);
        Assert.False(coin.collected);
        Harness.RunFor(0.2f);
        Assert.True(coin.collected);
        Assert.False(coin.boxCollider2D!.Enabled);
        Harness.RunUntil(() => !objects.battleObjects.Contains(coin.SceneObject), 600, what: "the coin's flight");

        Assert.Equal(coins + CoinPickup.Value, Player.instance.currency);
        Assert.False(coin.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_sample_city_lays_its_rows_along_their_streets_each_at_its_time_of_day()
    {
        var city = CityKit.OpenCity();
        Harness.Step(4);
        var rows = SceneObject.FindObjectsOfType<CoinSpawn>(includeInactive: true).ToDictionary(r => r.guid);
        var downtown = rows["dtcoin-east-street"];
        // Positions are compared after rounding, as coins placed along a street carry small
        // floating-point errors.
        Assert.Equal([new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f)],
            downtown.coins.Select(c => Round(c.Transform.Position)));
        Assert.Equal([true, true, true], Shown(downtown));
        var night = rows["becoin-boardwalk-night"];
        Assert.DoesNotContain(night.coins, c => c.SceneObject.ActiveSelf);
        Assert.Equal(TimeOfDay.Day, rows["upcoin-avenue-day"].timeOfDay);
        Assert.True(rows["upcoin-avenue-day"].spawnChance < 1f);

        // The communicator is switched to night before the handler runs, so the row and the city
        // agree on the time. The slope checked below means, for example, that a coin at X 3 lies
        // at Z -12: (-12 + 10) / 3 is about -0.67.
        city.communicator!.isDayTime = false;
        night.HandleStartNightTime();

        Assert.Equal(3, night.coins.Count(c => c.SceneObject.ActiveSelf));
        // Each coin lies on the boardwalk's street, from the beach's top towards the boardwalk.
        Assert.All(night.coins, c => Assert.Equal(-2f / 3f, (c.Transform.Position.Z + 10f) / c.Transform.Position.X, 1));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void Rows_whose_guids_begin_alike_are_reported_and_both_kept()
    {
        // A temporary content folder lets the test load four rows of its own: two whose guids
        // share "street", one with amount 0 and one with a chance above 1.
        var root = Directory.CreateTempSubdirectory("vqz-coins-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Data", "City"));
        File.WriteAllText(Path.Combine(root, "Data", "City", "Rows.json"), """
            { "coinRows": [
                { "guid": "street-one", "amount": 2 },
                { "guid": "street-two", "amount": 2 },
                { "guid": "lane", "amount": 0 },
                { "guid": "alley", "spawnChance": 1.5 } ] }
            """);
        try
        {
            Vqz.Engine.Assets.Resources.ContentRoot = root;
            var layout = Vqz.Engine.Assets.Resources.Load<CityLayout>("Data/City/Rows")!;

            // The clash is only reported, so both street rows stay. The rows with values out of
            // range are left out of the layout.
            Assert.Equal(["street-one", "street-two"], layout.coinRows.Select(r => r.guid));
            Assert.Contains(Log.Lines, l => l.Message.Contains(
                "record coinRows[1] (\"street-two\"), field \"guid\": its first six characters \"street\" are those of row \"street-one\"; the two rows share their coins' save keys",
                StringComparison.Ordinal));
            Assert.Contains(Log.Lines, l => l.Message.Contains("record coinRows[2] (\"lane\"), field \"amount\": must be at least 1", StringComparison.Ordinal));
            Assert.Contains(Log.Lines, l => l.Message.Contains("record coinRows[3] (\"alley\"), field \"spawnChance\"", StringComparison.Ordinal));
        }
        finally
        {
            // The content root is static, so it must be put back even when an assertion fails, or
            // later tests would load from a deleted folder.
            Vqz.Engine.Assets.Resources.ContentRoot = GameSetup.DefaultContentRoot;
            Directory.Delete(root, recursive: true);
        }
    }
}

public sealed class LeaderPickupTests : WorldTest
{
    /// <summary>
    /// Counts the calls instead of noting a flag, so that a pickup collected twice shows as 2.
    /// </summary>
    private sealed class CountingPickup : CityPickup
    {
        public int collections;

        protected override void PlayerCollected() => collections++;
    }

    [Fact]
    public void The_leader_picks_up_a_coin_row_by_walking_along_it_each_coin_once()
    {
        var kit = WalkKit.Build("A 0 0 | B 6 0", "A-B");
        var o = new SceneObject("CoinRow");
        o.SetActive(false);
        o.Transform.Position = new Vector3(2f, 0f, 0f);
        // A quarter turn about Y points the row's Z axis along X, the direction of the street from
        // A to B, so the leader walks along the whole row.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var row = o.AddComponent<CoinSpawn>();
        row.guid = "street";
        row.amount = 3;
        row.spacing = 0.5f;
        o.SetActive(true);
        Assert.Equal(3, row.coins.Count(c => c.SceneObject.ActiveSelf));
        var coins = Player.instance.currency;

        kit.leader.MoveToNode(kit["B"]);
        kit.WalkUntilStill();

        Assert.All(row.coins, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(coins + (3 * CoinPickup.Value), Player.instance.currency);
    }

    [Fact]
    public void A_pickup_under_the_leader_is_collected_once_on_the_pickup_layer_only()
    {
        var kit = WalkKit.Build("A 0 0 | B 6 0", "A-B");
        // Lays a trigger exactly where the leader stands. The two pickups differ only in their
        // layer, so the layer alone explains why one is ignored.
        CountingPickup Under(string layer)
        {
            var o = new SceneObject("Pickup") { Layer = Layers.NameToLayer(layer) };
            o.Transform.Position = kit.leader.Transform.Position;
            o.AddComponent<Vqz.Engine.Physics.BoxCollider>().IsTrigger = true;
            return o.AddComponent<CountingPickup>();
        }
        var pickup = Under(GameLayers.Pickup);
        var elsewhere = Under("Default");

        Harness.RunFor(1f);

        Assert.Equal(1, pickup.collections);
        Assert.True(pickup.collected);
        Assert.Equal(0, elsewhere.collections);

        // Tests come a tenth of a second apart: a pickup laid just after one waits for the next.
        var last = kit.leader.lastHitCheck;
        // Waiting for lastHitCheck to change lines the test up with a pickup check that has just
        // run. Five steps later the next check has not come yet; by the eighth it has.
        Harness.RunUntil(() => kit.leader.lastHitCheck != last, 10, what: "a pickup test");
        var late = Under(GameLayers.Pickup);
        Step(5);
        Assert.Equal(0, late.collections);
        Step(3);
        Assert.Equal(1, late.collections);
    }
}
