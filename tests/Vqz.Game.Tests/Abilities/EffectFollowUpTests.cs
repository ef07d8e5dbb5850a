/*
 * Checks three consequences of status effects that reach beyond the effect itself: how a chip
 * lengthens stuns, how speed boosts feed an achievement, and how a guard's bar glow leaves the
 * screen. The tests start a battle through the shared kit, then add effects through the effect
 * registry or an ability script bound by hand. They read the outcome from the meters, the saved
 * progress and the pooled scene objects. Time advances only when the harness is run, so the glow
 * test controls which animation state it observes.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class EffectFollowUpTests : WorldTest
{
    private const string Dance = "VQZ_IJUSTGOTTADANCE";

    private static StatusEffectManager registry => StatusEffectManager.instance;

    /// <summary>
    /// The base stun is 2 seconds and the meter's own factor multiplies it. With the chip, 2 x 1 x
    /// 1.5 gives 3 and 2 x 0.5 x 1.5 gives 1.5, while chip 21 leaves 2 and 1. Chip 21 is the
    /// control: wearing some chip must not be enough.
    /// </summary>
    [Theory]
    [InlineData(AbilityScript.MODCHIP_SIMPLY_STUNNING_UID, 1f, 3f)]
    [InlineData(AbilityScript.MODCHIP_SIMPLY_STUNNING_UID, 0.5f, 1.5f)]
    [InlineData(21, 1f, 2f)]
    [InlineData(21, 0.5f, 1f)]
    public void Only_the_simply_stunning_chip_makes_its_wearers_stuns_last_half_as_long_again(int chipUid, float factor, float expected)
    {
        var caster = Make(Sample.Kestrix);
        caster.ProcessReward(new LevelUpReward(999) { type = LevelUpRewardType.ModChipUnlock });
        caster.EquipModChip(chipUid == AbilityScript.MODCHIP_SIMPLY_STUNNING_UID
            ? new ModChipDefinition { uid = chipUid, itemName = "Simply Stunning" }
            : Sample.Chip(chipUid));
        Load([caster, Make(Sample.Glimmora)], [Make(Sample.Brindlepup), Make(Sample.Gearvolt)]);
        RunUntilStarted();
        bc.playerActionMeter!.stunDurationFactor = factor;
        var s = new AbilityScript_Default();
        s.Init(Sample.Ability(0), bc.playerCharacter!, bc.enemyCharacter!, bc.playerParty, bc.enemyParty, 20f);
        s.ProcessStatusEffect(StatusEffectName.ActionMeterDisabler, new StatusEffectData { floatValue1 = 2f }, null, null, null);
        var stun = Assert.Single(bc.enemyActionMeter!.statusEffects.OfType<ActionMeterDisabler>());
        Assert.Equal(expected, stun.timeRemaining, 3);
        s.CleanUp();
    }

    [Fact]
    public void Every_dance_started_on_the_players_meter_counts_toward_the_dance_achievement_and_the_tenth_unlocks_it()
    {
        GameManager.instance.Init();
        StartThreeVersusThree();
        var player = bc.playerActionMeter!;
        var enemy = bc.enemyActionMeter!;
        // Nine boosts stop one short of the goal. The three additions after them must not count:
        // one is on the opponent's meter and two have negative bonuses. Progress therefore stays
        // at 9 until the 0.5 boost, which shows that a fractional positive bonus counts as one
        // whole dance.
        for (var i = 0; i < 9; i++)
            registry.AddActionMeterStatusEffect(player, new ActionMeterSpeedModifier(player, 2, 5f));
        registry.AddActionMeterStatusEffect(enemy, new ActionMeterSpeedModifier(enemy, 2, 5f));
        registry.AddActionMeterStatusEffect(player, new ActionMeterSpeedModifier(player, -2, 5f));
        registry.AddActionMeterStatusEffect(player, new ActionMeterSpeedModifier(player, -0.5f, 5f));
        Assert.Equal(9, SaveUtility.GetInt(Dance + AchievementsDatabase.ProgressSuffix, 0));
        Assert.False(AchievementsDatabase.IsAchievementUnlocked(Dance));
        registry.AddActionMeterStatusEffect(player, new ActionMeterSpeedModifier(player, 0.5f, 5f));
        Assert.Equal(10, SaveUtility.GetInt(Dance + AchievementsDatabase.ProgressSuffix, 0));
        Assert.True(AchievementsDatabase.IsAchievementUnlocked(Dance));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guards_bar_glow_finishes_its_round_plays_its_outro_and_only_then_returns_to_the_pool(bool immunity)
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        EffectGuard guard = immunity ? new Immunity(meter, 10f) : new HealBuffBlocker(meter, 10f);
        registry.AddActionMeterStatusEffect(meter, guard);
        var bar = guard.barCleanse!.SceneObject;
        var glow = bar.GetComponentInChildren<Animator>()!;
        Harness.RunFor(0.3f);
        // The guard is removed part-way through the glow's loop. The object must stay active
        // through the rest of that loop and into the outro, and going inactive is how its return
        // to the pool shows.
        guard.Remove();
        Assert.True(bar.ActiveSelf);
        Assert.Equal("loop", glow.GetCurrentStateInfo(0).Name);
        Harness.RunUntil(() => glow.GetCurrentStateInfo(0).Name == "outro", 60, what: "the glow's outro");
        Assert.True(bar.ActiveSelf);
        Harness.RunUntil(() => !bar.ActiveSelf, 60, what: "the bar glow's return to the pool");
    }
}
