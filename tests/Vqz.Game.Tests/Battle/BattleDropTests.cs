/*
 * Covers the items dropped in a battle: how many tofu and coins a roll gives, and how a pickup is
 * collected, expires or is reused. The roll tests set the spawn chances to 1 so that only the
 * amounts stay random, and then call CheckForItemSpawns. The life-cycle tests spawn a TestPickup
 * from a template registered in the constructor, and count in a static field how often its effect
 * was applied. A pickup is first marked as collected, then flies to its destination, and only
 * there applies its effect.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.CityObjects;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

public sealed class TestPickup : BattlePickup
{
    /// <summary>
    /// Static, so that the count can be read after the pickup is gone; it is shared by all
    /// instances and must be reset before each test.
    /// </summary>
    public static int collected;

    public override Vector3 GetDestination() => new(-800f, -300f, 0f);

    public override void Collected() => collected++;
}

public sealed class BattleDropTests : WorldTest
{
    private const string PickupPath = "Prefabs/Test/TestPickup";

    /// <summary>
    /// xUnit creates the class anew for each test, so the count starts at 0 and the template is
    /// registered every time.
    /// </summary>
    public BattleDropTests()
    {
        TestPickup.collected = 0;
        Resources.RegisterTemplate(PickupPath, static () =>
        {
            var o = new SceneObject("TestPickup") { Layer = Layers.NameToLayer("UI") };
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material("Pickup");
            var p = o.AddComponent<TestPickup>();
            // The pickup's references are wired by hand, because the tests reach its renderer,
            // button and collider through these fields.
            p.renderer = renderer;
            p.uiItem = o.AddComponent<UiButton>();
            p.boxCollider2D = o.AddComponent<BoxCollider2D>();
            p.boxCollider2D.Size = new Vector2(60f, 60f);
            return o;
        });
    }

    [Fact]
    public void A_sure_drop_gives_one_tofu_and_at_most_two_coins_then_no_second_tofu()
    {
        StartThreeVersusThree();
        var drops = BattleObjectManager.instance;
        drops.spawnChanceTofu = 1f;
        drops.spawnChanceCoin = 1f;
        var at = new Vector3(100f, 0f, 0f);
        drops.CheckForItemSpawns(at, allowTofu: true);
        Assert.Single(drops.GetAllObjects<TofuPickup>());
        Assert.True(drops.GetAllObjects<TofuPickup>()[0].isPlayerTofu);
        var coins = drops.GetAllObjects<CoinPickup>();
        Assert.InRange(coins.Count, 0, 2);
        // From a drop at x = 100 the coins land 30 to 50 to the left. They are stacked by index:
        // the first at y 50 and z 0, the second at y 0 and z 5.
        for (var i = 0; i < coins.Count; i++)
        {
            var p = coins[i].Transform.Position;
            Assert.InRange(p.X, 50f, 70f);
            Assert.Equal(50f - (50f * i), p.Y);
            Assert.Equal(5f * i, p.Z);
        }
        // While one tofu is lying there no other may spawn, so even a chance of 1 leaves the count
        // at one.
        Assert.False(drops.CanSpawnTofu());
        drops.CheckForItemSpawns(at, allowTofu: true);
        Assert.Single(drops.GetAllObjects<TofuPickup>());
    }

    [Fact]
    public void Every_sure_coin_roll_reports_its_coins_even_when_a_tofu_left_room_for_none()
    {
        StartThreeVersusThree();
        var drops = BattleObjectManager.instance;
        drops.spawnChanceTofu = 1f;
        drops.spawnChanceCoin = 1f;
        var (tofus, reports) = (0, 0);
        drops.SpawnedTofu += () => tofus++;
        drops.SpawnedCoins += () => reports++;
        var counts = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            var before = drops.GetAllObjects<CoinPickup>().Count;
            drops.CheckForItemSpawns(Vector3.Zero, allowTofu: true);
            // Coins are left lying from round to round, so only the difference tells what this
            // roll gave.
            counts.Add(drops.GetAllObjects<CoinPickup>().Count - before);
            foreach (var tofu in drops.GetAllObjects<TofuPickup>())
                drops.RemoveObject(tofu.SceneObject);
        }
        // All 40 rounds report coins, including those that gave none. The tofu count also reaches
        // 40, because each round removes its tofu and so makes room for the next.
        Assert.Equal((40, 40), (tofus, reports));
        Assert.Equal([0, 1, 2], counts.Order());
    }

    [Fact]
    public void Coins_without_tofu_number_one_to_three_and_tofu_needs_allowing()
    {
        StartThreeVersusThree();
        var drops = BattleObjectManager.instance;
        drops.spawnChanceTofu = 1f;
        drops.spawnChanceCoin = 1f;
        var counts = new HashSet<int>();
        for (var i = 0; i < 60; i++)
        {
            var before = drops.GetAllObjects<CoinPickup>().Count;
            drops.CheckForItemSpawns(Vector3.Zero, allowTofu: false);
            counts.Add(drops.GetAllObjects<CoinPickup>().Count - before);
        }
        Assert.Empty(drops.GetAllObjects<TofuPickup>());
        // The amounts are random, so the test only forbids values outside 1 to 3. It then asks for
        // a 3, which a roll with tofu never reached in the test above.
        Assert.Subset(new HashSet<int> { 1, 2, 3 }, counts);
        Assert.Contains(3, counts);
    }

    [Fact]
    public void Chances_are_clamped_and_bonuses_are_not()
    {
        StartThreeVersusThree();
        var drops = BattleObjectManager.instance;
        Assert.Equal(0.4f, drops.spawnChanceTofu);
        Assert.Equal(0.8f, drops.spawnChanceCoin);
        drops.spawnChanceCoin = 1.5f;
        drops.spawnChanceTofuBonus = 0.5f;
        // The chance of 1.5 is cut to 1. The reset brings the chance back to 0.8 but leaves the
        // bonus at 0.5, so a bonus has to be cleared separately.
        Assert.Equal(1f, drops.spawnChanceCoin);
        Assert.Equal(0.5f, drops.spawnChanceTofuBonus);
        drops.ResetSpawnChances();
        Assert.Equal(0.8f, drops.spawnChanceCoin);
        Assert.Equal(0.5f, drops.spawnChanceTofuBonus);
    }

    [Fact]
    public void A_player_pickup_is_collected_once_by_a_tap_and_flies_home_before_it_applies()
    {
        StartThreeVersusThree();
        var drops = BattleObjectManager.instance;
        var pickup = drops.SpawnPickupAt<TestPickup>(PickupPath, new Vector3(0f, 0f, 0f), true)!;
        // The pickup was asked for at z = 0; spawning moves it to -175.
        Assert.Equal(-175f, pickup.Transform.Position.Z);
        Harness.Step();
        Tap(pickup.boxCollider2D!);
        Assert.True(pickup.isCollected);
        // The tap marks the pickup at once, but the effect waits for the end of the flight, which
        // is over within 1.2 seconds.
        Assert.Equal(0, TestPickup.collected);
        Harness.RunFor(1.2f);
        Assert.Equal(1, TestPickup.collected);
        Assert.DoesNotContain(pickup.SceneObject, drops.battleObjects);
        Assert.False(pickup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pickup_collected_as_the_battle_scene_closes_applies_nothing_and_leaves_no_manager_behind()
    {
        // An empty scene is enough, since only leaving the battle matters here.
        SceneManager.Register("CityTest", static () => { });
        StartThreeVersusThree();
        var pickup = BattleObjectManager.instance.SpawnPickupAt<TestPickup>(PickupPath, Vector3.Zero, true)!;
        Harness.Step();
        Tap(pickup.boxCollider2D!);
        Assert.True(pickup.isCollected);

        SceneManager.LoadSceneNow("CityTest");
        // Runs longer than the flight would have taken, so a late effect would have shown up in
        // the count.
        Harness.RunFor(1.5f);

        Assert.Equal(0, TestPickup.collected);
        Assert.False(BattleObjectManager.exists);
    }

    [Fact]
    public void An_untouched_pickup_blinks_from_five_seconds_and_vanishes_at_six_without_effect()
    {
        StartThreeVersusThree();
        var drops = BattleObjectManager.instance;
        var pickup = drops.SpawnPickupAt<TestPickup>(PickupPath, Vector3.Zero, true)!;
        // The checks fall on both sides of the limits: at 4.9 seconds it is not yet blinking, at
        // 5.1 it is, and at 6.1 it is gone.
        Harness.RunFor(4.9f);
        Assert.False(pickup.isBlinking);
        Harness.RunFor(0.2f);
        Assert.True(pickup.isBlinking);
        Harness.RunFor(1f);
        Assert.Equal(0, TestPickup.collected);
        Assert.Empty(drops.battleObjects);
        Harness.Step();
        var again = drops.SpawnPickupAt<TestPickup>(PickupPath, Vector3.Zero, true)!;
        // The expired pickup is handed out again, so everything the blinking and vanishing changed
        // must be reset: the collected flag, the renderer and the scale.
        Assert.Same(pickup, again);
        Assert.False(again.isCollected);
        Assert.True(again.renderer!.Enabled);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
    }

    [Fact]
    public void The_opponents_pickup_is_translucent_untouchable_and_collects_itself()
    {
        StartThreeVersusThree();
        var pickup = BattleObjectManager.instance.SpawnPickupAt<TestPickup>(PickupPath, Vector3.Zero, false)!;
        Assert.Equal(0.35f, pickup.renderer!.Material.Color.A);
        Assert.False(pickup.uiItem!.Enabled);
        Assert.InRange(pickup.enemyCollectTime, 1f, 5f);
        // The wait before the opponent collects is at most 5 seconds, so 5.6 covers even the
        // longest one.
        Harness.RunFor(5.6f);
        Assert.Equal(1, TestPickup.collected);
    }
}
