/*
 * Follows a tofu pickup from its spawn to what it leads to, for both sides. A player's tofu must
 * be tapped and then opens a roulette bubble, while the opponent's collects itself after a random
 * time and applies an effect without a bubble. In both cases the pickup flies off and turns
 * inactive first, and a separate routine, seen through hasPendingRoutine, does the rest. Many
 * tests therefore pause or end the battle between those two stages. The battle and its object
 * registry are shared state, so each test begins with StartQuietBattle.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using static Vqz.Game.Tests.Abilities.TofuTests;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class TofuPickupTests : WorldTest
{
    /// <summary>
    /// Takes the last tofu in the registry's list, which relies on new objects being appended. With
    /// several tofus alive this is the newest one.
    /// </summary>
    private static TofuPickup Spawn(bool isPlayer)
    {
        var drops = BattleObjectManager.instance;
        drops.SpawnTofuAt(new Vector3(100f, 0f, 0f), isPlayer);
        return drops.GetAllObjects<TofuPickup>()[^1];
    }

    private static void TapPickup(TofuPickup tofu) => Tap(tofu.GetComponent<BoxCollider2D>()!);

    private static List<TofuBubble> Bubbles() => BattleObjectManager.instance.GetAllObjects<TofuBubble>();

    [Fact]
    public void An_untouched_tofu_lives_six_seconds_and_blinks_ten_times_from_second_five()
    {
        StartQuietBattle();
        var tofu = Spawn(true);
        var hides = 0;
        var shown = true;
        // The condition runs once a frame and counts changes from shown to hidden, so a blink
        // lasting several frames counts once. Outside the blinking phase the count may only be 0,
        // before it starts, or 10, after it is done.
        var frames = Harness.RunUntil(() =>
        {
            if (shown && !tofu.renderer!.Enabled)
                hides++;
            shown = tofu.renderer!.Enabled;
            if (!tofu.blinking && hides is not (0 or 10))
                Assert.Fail($"{hides} blinks at {tofu.lifetime} s left");
            return !tofu.SceneObject.ActiveSelf;
        }, 600);
        Assert.InRange(frames * Harness.DefaultDelta, 5.95f, 6.05f);
        Assert.Equal(10, hides);
        Assert.DoesNotContain(tofu.SceneObject, BattleObjectManager.instance.battleObjects);
        Assert.Empty(Bubbles());
    }

    [Fact]
    public void The_tofu_starts_blinking_at_second_five()
    {
        StartQuietBattle();
        var tofu = Spawn(true);
        // The two checks at 4.95 and 5.05 seconds bracket second five, with a few frames of
        // tolerance on either side.
        Harness.RunFor(4.95f);
        Assert.False(tofu.blinking);
        Assert.True(tofu.renderer!.Enabled);
        Harness.RunFor(0.1f);
        Assert.True(tofu.blinking);
    }

    [Fact]
    public void Two_taps_collect_the_players_tofu_once_and_it_opens_the_bubble_over_the_active_figure()
    {
        StartQuietBattle();
        var tofu = Spawn(true);
        var added = 0;
        // Subscribed after the spawn, so the tofu itself is not counted and the single addition
        // expected below is the bubble.
        BattleObjectManager.instance.ObjectAdded += _ => added++;
        Harness.Step();
        TapPickup(tofu);
        Assert.True(tofu.collected);
        // The second tap comes while the tofu is already collected and must not queue a second
        // bubble.
        TapPickup(tofu);
        Harness.RunFor(1f);
        Assert.Equal(1, added);
        Assert.False(tofu.SceneObject.ActiveSelf);
        var bubble = Assert.Single(Bubbles());
        Assert.True(bubble.Spinning);
        Assert.Same(bc.playerParty[0], bubble.currentCharacter);
        Assert.False(tofu.hasPendingRoutine);
    }

    [Fact]
    public void The_opponents_tofu_is_translucent_untouchable_and_collects_itself_within_one_to_five_seconds()
    {
        StartQuietBattle();
        var tofu = Spawn(false);
        Assert.Equal(0.35f, tofu.renderer!.Material.Color.A);
        Assert.False(tofu.uiItem!.Enabled);
        Assert.InRange(tofu.enemyCollectTime, 1f, 5f);
        Assert.Equal(1, tofu.direction);
        var frames = Harness.RunUntil(() => tofu.collected, 600);
        // The upper bound is a little over 5 seconds because collection can only happen on a whole
        // frame after the drawn time.
        Assert.InRange(frames * Harness.DefaultDelta, 1f, 5.02f);
        Harness.RunUntil(() => !tofu.SceneObject.ActiveSelf, 120);
        // The follow-up outlives the pickup: the tofu is already inactive while its routine is
        // still pending, and about two seconds later the routine has finished.
        Assert.True(tofu.hasPendingRoutine);
        Harness.RunFor(2.1f);
        Assert.False(tofu.hasPendingRoutine);
        Assert.Empty(Bubbles());
    }

    [Fact]
    public void The_opponents_collect_time_is_drawn_from_the_whole_range_from_one_second_to_one_before_the_end()
    {
        StartQuietBattle();
        var tofu = Spawn(false);
        var times = new List<float>();
        // Init draws a new time on each call, so one pickup can serve all 200 draws.
        for (var i = 0; i < 200; i++)
        {
            tofu.Init(false);
            times.Add(tofu.enemyCollectTime);
        }
        Assert.All(times, t => Assert.InRange(t, 1f, tofu.duration - 1f));
        // With a duration of 6 the range is 1 to 5 seconds. If the draws are uniform, each misses
        // a given quarter-second end with chance 15/16, so all 200 miss it about 2.5 times in a
        // million. A narrower range would fail here.
        Assert.True(times.Min() < 1.25f, $"the earliest of 200 draws was {times.Min()}");
        Assert.True(times.Max() > tofu.duration - 1.25f, $"the latest of 200 draws was {times.Max()}");
        // Rules out draws limited to a few steps, such as whole seconds, which would pass the
        // range checks.
        Assert.True(times.Distinct().Count() > 100, "the draws take few values");
    }

    [Theory]
    [InlineData("tofu", true)]
    [InlineData("tofu", false)]
    [InlineData("heart", true)]
    [InlineData("heart", false)]
    public void While_the_battle_waits_a_pickup_neither_ages_nor_blinks_nor_collects_itself(string kind, bool isPlayer)
    {
        StartQuietBattle();
        SceneObject pickup;
        // Reads the same four values from either pickup type, so that one comparison below covers
        // both.
        Func<(float lifetime, float collectIn, bool taken, bool blinking)> read;
        if (kind == "tofu")
        {
            var tofu = Spawn(isPlayer);
            (pickup, read) = (tofu.SceneObject, () => (tofu.lifetime, tofu.enemyCollectTime, tofu.collected, tofu.blinking));
        }
        else
        {
            var heart = BattleObjectManager.instance.SpawnPickupAt<HeartPickup>(HeartPickup.TemplatePath, Vector3.Zero, isPlayer)!;
            (pickup, read) = (heart.SceneObject, () => (heart.lifetime, heart.enemyCollectTime, heart.isCollected, heart.isBlinking));
        }
        Harness.Step();
        bc.StartWaiting();
        var before = read();

        // Ten seconds is longer than a tofu's whole life, so one that still aged would be gone by
        // then.
        Harness.RunFor(10f);

        Assert.True(pickup.ActiveSelf);
        // The lifetimes are compared exactly: not even one frame may be subtracted during the
        // wait.
        Assert.Equal(before, read());
        Assert.False(before.taken || before.blinking);
        bc.EndWaiting();
        Harness.RunUntil(() => !pickup.ActiveSelf, 7 * 60, what: "the pickup to go once the battle runs again");
    }

    [Fact]
    public void A_second_player_tofu_replaces_the_bubble_once_the_battle_stops_waiting()
    {
        StartQuietBattle();
        var first = Spawn(true);
        Harness.Step();
        TapPickup(first);
        Harness.RunFor(1f);
        var old = Assert.Single(Bubbles());
        var second = Spawn(true);
        Harness.Step();
        TapPickup(second);
        bc.ForceStartWaiting();
        // The first bubble was open within one second of its tap, so after 1.5 seconds only the
        // wait can be holding the second one back.
        Harness.RunFor(1.5f);
        // The old bubble stays until the new one can open, so there is no gap without a bubble.
        Assert.Same(old, Assert.Single(Bubbles()));
        Assert.True(second.hasPendingRoutine);
        bc.ForceEndWaiting();
        Harness.Step(2);
        var fresh = Assert.Single(Bubbles());
        Assert.NotSame(old, fresh);
        Assert.False(old.SceneObject.ActiveSelf);
        Assert.True(fresh.Spinning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tofu_collected_just_before_the_battle_ends_opens_nothing_and_applies_nothing(bool isPlayer)
    {
        StartQuietBattle();
        var tofu = Spawn(isPlayer);
        Harness.Step();
        if (isPlayer)
            TapPickup(tofu);
        else
            tofu.Collected();
        // The wait keeps the follow-up pending until the battle has ended. EndGame must come
        // before ForceEndWaiting, or the routine would resume in a running battle and take effect.
        bc.ForceStartWaiting();
        Harness.RunUntil(() => !tofu.SceneObject.ActiveSelf, 120);
        Harness.RunFor(2.1f);
        Assert.True(tofu.hasPendingRoutine);
        var hp = bc.enemyParty[0].hitPoints;
        bc.EndGame();
        bc.ForceEndWaiting();
        Harness.RunFor(1f);
        Assert.False(tofu.hasPendingRoutine);
        Assert.Empty(Bubbles());
        // These checks look for traces of an effect: a stun on the player, an attack bonus for the
        // opponent, or healing.
        Assert.Null(bc.playerActionMeter!.GetStatusEffect<ActionMeterDisabler>());
        Assert.Null(bc.enemyActionMeter!.GetStatusEffect<TeamStatBuff>());
        Assert.Equal(hp, bc.enemyParty[0].hitPoints);
    }

    [Fact]
    public void The_battles_end_during_the_collection_flight_cancels_the_follow_up()
    {
        StartQuietBattle();
        var tofu = Spawn(true);
        Harness.Step();
        TapPickup(tofu);
        // Half a second falls within the collection flight, before the bubble would open.
        Harness.RunFor(0.5f);
        bc.EndGame();
        Harness.RunFor(1f);
        Assert.False(tofu.SceneObject.ActiveSelf);
        Assert.False(tofu.hasPendingRoutine);
        Assert.Empty(BattleObjectManager.instance.battleObjects);
    }

    [Fact]
    public void The_battles_end_takes_a_live_tofu_back_to_the_pool()
    {
        StartQuietBattle();
        var tofu = Spawn(true);
        Harness.Step(10);
        bc.EndGame();
        Harness.Step();
        Assert.False(tofu.SceneObject.ActiveSelf);
        Assert.Empty(BattleObjectManager.instance.battleObjects);
    }

    [Fact]
    public void The_opponent_uses_one_of_the_first_four_kinds_and_only_sleepy_shows_TOFUD_over_the_players_figure()
    {
        StartQuietBattle();
        var tofu = Spawn(false);
        var player = bc.playerActionMeter!;
        // Holds whether a round stunned the player, not the kind itself. Both outcomes must turn
        // up among the twelve seeds, hence the count of 2 at the end.
        var kinds = new HashSet<bool>();
        for (var seed = 1; seed <= 12; seed++)
        {
            // Clears a stun left by the previous round, which would otherwise be read as this
            // round's result.
            player.RemoveAllStatusEffects();
            var before = DamageText.showing.Count;
            // A fixed seed per round makes the drawn kinds the same on each run.
            EngineRandom.InitState(seed);
            var use = TofuRoutineRunner.instance.StartRoutine(tofu.WaitToUse(0f));
            Harness.RunUntil(() => use.IsDone, 60);
            Harness.Step();
            var stunned = player.GetStatusEffect<ActionMeterDisabler>() is not null;
            // Skipping the texts that were there before the round keeps an earlier message from
            // being matched again.
            var message = DamageText.showing.Skip(before).FirstOrDefault(t => t.shownText == "TOFU'D!");
            Assert.Equal(stunned, message is not null);
            Assert.Null(player.GetStatusEffect<Immunity>());
            if (message is not null)
            {
                var body = bc.playerCharacter!;
                // The expected place is the figure's top point converted to the GUI camera, then
                // moved 10 down and 100 in depth.
                var over = BattleDisplayManager.instance.GetPositionInGUICamera(body, body.top!) + new Vector3(0f, -10f, 100f);
                Assert.Equal(over, message.Transform.Position);
            }
            kinds.Add(stunned);
        }
        Assert.Equal(2, kinds.Count);
    }
}
