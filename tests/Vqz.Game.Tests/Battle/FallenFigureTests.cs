/*
 * Plays battles step by step in the harness, fells a figure at a chosen moment and checks that it
 * stays down and wears no new effect. Apart from the tournament test, which loads its scene by
 * hand, the tests build their teams with Make, enter through Start and then act through the shared
 * battle controller `bc`. Tests of a single moment call ForceStartWaiting before Fell, so the
 * fallen figure is still the active one when the heal or effect arrives; ForceEndWaiting then lets
 * the replacement in. The two frame sweeps first time an undisturbed cast, then replay it in a
 * fresh world for each earlier frame.
 */
using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// A fallen figure stays down: no later step of an ability, no pickup, tofu or chip heals it (only its own Second
/// Wind stands it up), and no status effect lands on it.
/// </summary>
public sealed class FallenFigureTests : WorldTest
{
    /// <summary>
    /// Multiplied by 60 where it is used, so the waits get a limit of 480 steps.
    /// </summary>
    private const float FewSeconds = 8f;

    /// <summary>A battle with nobody playing either side.</summary>
    private static void Start(Character[] player, Character[] enemy)
    {
        Load(player, enemy);
        RunUntilStarted();
        // Only the enemy meter's AI has to be switched off; left on, it could use abilities of its
        // own and disturb the hit points, effects and frame counts the tests compare.
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
    }

    private static ActionMeter MeterOf(bool player) => (player ? bc.playerActionMeter : bc.enemyActionMeter)!;

    /// <summary>
    /// Looked up afresh on each call, because the figure in changes during a test. To check the
    /// fallen one after its swap, a test keeps its own Character reference.
    /// </summary>
    private static BattleCharacter BodyOf(bool player) => (player ? bc.playerCharacter : bc.enemyCharacter)!;

    /// <summary>
    /// Asks only for a standing figure once the waiting is over, not for a different one: a fallen
    /// figure that got up would satisfy it too, so callers check the fallen figure themselves.
    /// </summary>
    private static void RunUntilReplaced(bool player) =>
        Harness.RunUntil(() => !bc.waiting && BodyOf(player).character is { isDead: false }, (int)(FewSeconds * 60), what: "the fallen figure replaced");

    /// <summary>Uses the ability from the side's full meter, as a tap on its button would.</summary>
    private static void Use(bool player, string ability)
    {
        var meter = MeterOf(player);
        Fill(meter);
        // This step lies before the press, so a frame count read right after Use starts at the
        // press and leaves it out.
        Harness.Step();
        meter.HandlePressed(ButtonOf(meter, ability));
    }

    /// <summary>A Duskelle (Mind Control) with a mate, against two others; nobody plays.</summary>
    private static Character StartMindControl(bool player)
    {
        var caster = Make(Sample.Duskelle);
        // The mate is what comes in when the caster is felled; without it the fall would end the
        // battle.
        Character[] casters = [caster, Make(Sample.Kestrix)];
        // The hit lands whatever befell its caster, and may fell its target: a mate of the target's keeps the battle going.
        Character[] others = [Make(Sample.Brindlepup, 8), Make(Sample.Gearvolt, 8)];
        Start(player ? casters : others, player ? others : casters);
        // Each start makes new figures, so a caller must take the returned caster and drop the one
        // from an earlier run.
        return caster;
    }

    /// <summary>
    /// Works in two passes: an undisturbed cast gives the number of frames up to the heal-back,
    /// then one new battle is played for each frame before it. If the heal-back came after 40
    /// frames, 40 battles would follow, with falls 0 to 39 frames after the press.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_caster_felled_at_any_frame_of_its_mind_control_before_the_heal_back_stays_down_and_is_replaced(bool player)
    {
        // The frames from the use to the heal-back, measured on a cast nothing disturbs.
        var caster = StartMindControl(player);
        // Leaves the caster short of hit points, so that the heal-back has something to restore
        // and can be timed.
        caster.hitPoints -= 5;
        // -1 stands for "not healed yet", which the wait below tests for.
        var healedAt = -1;
        caster.HealReceived += _ => healedAt = Time.FrameCount;
        Use(player, "Mind Control");
        var used = Time.FrameCount;
        Harness.RunUntil(() => healedAt >= 0, 600, what: "the mind control's heal-back");
        var heal = healedAt - used;
        // Guards the sweep: a count of 0 would run the loop no times and pass without testing
        // anything, while the upper bound keeps the number of battles in check.
        Assert.InRange(heal, 10, 300);

        for (var frames = 0; frames < heal; frames++)
        {
            // A new world for each pass keeps the last battle from leaking into this one; the
            // measured frame count is only of use if each cast runs from the same start.
            GameWorld.Reset(1);
            GameSetup.Configure();
            caster = StartMindControl(player);
            Use(player, "Mind Control");
            // In the first pass this is 0 steps, so the caster falls straight after the press.
            Harness.Step(frames);
            Fell(caster);

            // Stricter than RunUntilReplaced: the side's meter must be running again as well, so a
            // cast that was cut off by the fall and left the meter paused fails here.
            Harness.RunUntil(() => !bc.waiting && BodyOf(player).character is { isDead: false } && !MeterOf(player).isPaused,
                (int)(FewSeconds * 60), what: $"a standing figure in after the caster fell {frames} frames into its mind control");
            Assert.True(caster.isDead, $"the caster felled {frames} frames into its mind control got up with {caster.hitPoints} hit points");
            Assert.NotSame(caster, BodyOf(player).character);
        }
    }

    [Fact]
    public void A_lone_caster_felled_in_its_mind_control_loses_the_battle_once()
    {
        var caster = Make(Sample.Duskelle);
        Start([caster], [Make(Sample.Brindlepup, 8)]);
        var ended = 0;
        bc.BattleEnded += () => ended++;
        Use(true, "Mind Control");
        Harness.Step(10);
        Fell(caster);

        Harness.RunUntil(() => BattleController.battleResult is not null, (int)(FewSeconds * 60), what: "the battle's end");
        // Keeps the battle running past its end, so that a second BattleEnded raised late by the
        // cast would still be counted.
        Harness.RunFor(3f);
        Assert.Equal(1, ended);
        Assert.False(BattleController.battleResult!.isVictory);
    }

    /// <summary>
    /// Each value needs its own case in the switch of No_heal_stands_a_fallen_figure_up: that
    /// switch has no default, so a value without a case would send no heal and pass.
    /// </summary>
    public enum HealSource
    {
        /// <summary>The heal-back of a single-target mind control, cast by the fallen figure.</summary>
        MindControl,

        /// <summary>The heal-backs of a whole-party mind control (Mind Swarm), cast by the fallen figure.</summary>
        MindSwarm,

        /// <summary>A heal ability on itself, cast by the fallen figure.</summary>
        OwnHeal,

        /// <summary>A single-target heal on the side's active figure, the fallen one.</summary>
        SingleHeal,

        /// <summary>A whole-party heal of the fallen figure's side.</summary>
        PartyHeal,

        /// <summary>A heart collected for the fallen figure's side.</summary>
        Heart,

        /// <summary>A tasty tofu used on the fallen figure.</summary>
        TastyTofu,

        /// <summary>A chip's heal aimed at the other side's active figure, the fallen one.</summary>
        ChipHealOfOpponent,
    }

    /// <summary>
    /// Returns a new object on each call, so a test may overwrite its fields, as the Sparkle Heal
    /// test does, without changing another test's ability.
    /// </summary>
    private static AbilityData Heal(TargetCount count) => new()
    {
        uid = 961,
        abilityName = "Test Heal",
        type = AbilityType.Heal,
        targetCount = count,
        targetType = TargetType.Friendly,
        intValue1 = 6,
    };

    /// <summary>Binds the script to the player's active body as its meter would and plays it out.</summary>
    private static void Cast(AbilityScript s, AbilityData ability)
    {
        // Goes round the meter, so the cast starts even though the body's figure has already
        // fallen. A friendly ability gets the caster as its target and the player's party; others
        // get the enemy's body and party.
        var caster = bc.playerCharacter!;
        var friendly = ability.targetType == TargetType.Friendly;
        s.Init(ability, caster, friendly ? caster : bc.enemyCharacter!, bc.playerParty, friendly ? bc.playerParty : bc.enemyParty, 50f);
        bc.StartRoutine(s.Play());
        // Gives the routine a frame to start the cameras; without it the wait below could be met
        // before anything has played.
        Harness.Step();
        Harness.RunUntil(() => !bc.playerBattleCamera!.isPlaying && !bc.enemyBattleCamera!.isPlaying, 600, what: "the cameras");
        s.CleanUp();
    }

    [Theory]
    [InlineData(HealSource.MindControl)]
    [InlineData(HealSource.MindSwarm)]
    [InlineData(HealSource.OwnHeal)]
    [InlineData(HealSource.SingleHeal)]
    [InlineData(HealSource.PartyHeal)]
    [InlineData(HealSource.Heart)]
    [InlineData(HealSource.TastyTofu)]
    [InlineData(HealSource.ChipHealOfOpponent)]
    public void No_heal_stands_a_fallen_figure_up(HealSource source)
    {
        var fallen = Make(Sample.Duskelle);
        var healer = Make(Sample.Brindlepup);
        if (source == HealSource.ChipHealOfOpponent)
        {
            healer = Make(Sample.Brindlepup, ChipWearerLevel);
            // Damage to the wearer sets this chip off, and its target is the wearer's enemy, so
            // the 7 points are aimed at the fallen figure on the player's side.
            healer.modChipSlot.Insert(new ModChipDefinition
            {
                effects = [new ModChipEffect { triggerType = ModChipEffectTriggerType.OnDamageReceived, effectType = ModChipEffectType.DoHeal, intValue = 7, targetType = TargetType.Enemy }],
            });
        }
        Start([fallen, Make(Sample.Kestrix)], [healer, Make(Sample.Gearvolt)]);
        // Pushes the enemies' dodge far down so that the mind control hits land; after a dodged
        // hit there might be no heal-back to refuse, and the case would show nothing.
        foreach (var f in bc.enemyParty)
            f.tempDodgeBonus = -1000;
        var heals = 0;
        fallen.HealReceived += _ => heals++;
        // The fall comes inside a waiting, which holds its swap back while the heal comes.
        bc.ForceStartWaiting();
        Fell(fallen);
        // Makes sure the swap has not happened yet; otherwise the heals would go to the standing
        // mate and the test would pass for the wrong reason.
        Assert.Same(fallen, bc.playerCharacter!.character);

        switch (source)
        {
            case HealSource.MindControl:
                Cast(new AbilityScript_MindControl(), Sample.Ability(7));
                break;
            case HealSource.MindSwarm:
                // Same script as the case above; the ability data alone makes it a whole-party
                // cast.
                Cast(new AbilityScript_MindControl(), Sample.Ability(60));
                break;
            case HealSource.OwnHeal:
                Cast(new AbilityScript_Default(), Heal(TargetCount.Self));
                break;
            case HealSource.SingleHeal:
                Cast(new AbilityScript_Default(), Heal(TargetCount.Single));
                break;
            case HealSource.PartyHeal:
                Cast(new AbilityScript_Default(), Heal(TargetCount.All));
                break;
            case HealSource.Heart:
                BattleObjectManager.instance.SpawnPickupAt<HeartPickup>(HeartPickup.TemplatePath, Vector3.Zero, true)!.Collected();
                break;
            case HealSource.TastyTofu:
                TofuEffect.Create(TofuType.Tasty, bc.playerCharacter, null);
                Harness.Step(2);
                break;
            case HealSource.ChipHealOfOpponent:
                // One point of damage to the healer itself is enough to trigger its chip.
                healer.DoDamage(new DamageResult(1, ImpactType.Small, true) { target = healer });
                break;
        }

        Assert.Equal(0, fallen.hitPoints);
        Assert.Equal(0, heals);
        // Has to come before the wait for the replacement, which is only met once the waiting is
        // over. The check after it also covers a heal that arrives during the swap.
        bc.ForceEndWaiting();
        RunUntilReplaced(player: true);
        Assert.True(fallen.isDead);
    }

    /// <summary>
    /// The heart serves as the sign of a hit: none may be dropped when the heal finds nobody
    /// standing. TargetCount.All has no row, since a party heal would also meet the standing
    /// Kestrix.
    /// </summary>
    [Theory]
    [InlineData(TargetCount.Self)]
    [InlineData(TargetCount.Single)]
    public void A_heal_that_meets_only_a_fallen_figure_is_no_hit(TargetCount count)
    {
        // Glimmora shining on Sparkle Heal, whose hit drops a heart for its side.
        var fallen = Make(Sample.Glimmora);
        fallen.shinyRank = 3;
        Start([fallen, Make(Sample.Kestrix)], [Make(Sample.Brindlepup), Make(Sample.Gearvolt)]);
        var sparkle = Sample.Ability(9);
        var heal = Heal(count);
        // Takes over the uid and shiny effect of Sparkle Heal, so that the shiny figure's effect
        // belongs to this plain heal and would drop a heart if it hit.
        heal.uid = sparkle.uid;
        heal.shinyEffect = sparkle.shinyEffect;
        bc.ForceStartWaiting();
        Fell(fallen);

        Cast(new AbilityScript_Default(), heal);
        // Without an animation the heal lands between two short waits.
        Harness.RunFor(0.5f);

        Assert.Equal(0, fallen.hitPoints);
        Assert.Empty(BattleObjectManager.instance.GetAllObjects<HeartPickup>());
    }

    /// <summary>
    /// The swap itself is under test here, so the fall is not held in a waiting and the check comes
    /// only once the replacement is in.
    /// </summary>
    [Fact]
    public void A_fallen_dezezu_dov_leaving_its_swap_stays_down()
    {
        var dezezu = Make(Sample.DezezuDov);
        Start([Make(Sample.Kestrix)], [dezezu, Make(Sample.Brindlepup)]);

        Fell(dezezu);
        RunUntilReplaced(player: false);

        Assert.True(dezezu.isDead, $"the fallen Dezezu Dov left with {dezezu.hitPoints} hit points");
    }

    [Fact]
    public void A_figure_fallen_in_an_earlier_tournament_round_takes_no_team_boost_of_hit_points()
    {
        var (fallen, mate) = (Make(Sample.Kestrix), Make(Sample.Glimmora));
        fallen.hitPoints = 0;
        // Puts the mate below its full hit points, so that a boost can be told from a refill: from
        // a full 20 it would go to 18, and 23 is expected after the boost of 5.
        mate.hitPoints -= 2;
        var standing = mate.hitPoints;
        var definition = new BattleDefinition(BattleType.Tournament)
        {
            playerStatTeamBoosted = CharacterStatType.HitPoints,
            playerStatTeamBoostAmount = 5,
        };
        definition.playerCharactersTeamBoosted.AddRange([fallen, mate]);
        definition.enemyTeam.Add(Make(Sample.Brindlepup));
        Player.instance.activeTeam.Clear();
        Player.instance.activeTeam.AddRange([fallen, mate]);
        // Set before the scene is loaded, because the battle is set up from this definition.
        BattleController.battleDefinition = definition;
        Vqz.Engine.Scene.SceneManager.LoadSceneNow(BattleController.SceneName);
        Harness.Step();

        Assert.Equal(0, fallen.hitPoints);
        Assert.Equal(standing + 5, mate.hitPoints);
    }

    public enum TeamBuff
    {
        /// <summary>An attack bonus on the meter, as a team buff ability gives.</summary>
        Bonus,

        /// <summary>An attack modifier on the meter.</summary>
        Modifier,

        /// <summary>A spicy tofu used for the side.</summary>
        SpicyTofu,
    }

    [Theory]
    [InlineData(TeamBuff.Bonus)]
    [InlineData(TeamBuff.Modifier)]
    [InlineData(TeamBuff.SpicyTofu)]
    public void A_team_buff_passes_a_fallen_figure_by_and_goes_to_the_next_one_in(TeamBuff kind)
    {
        var fallen = Make(Sample.Kestrix);
        var next = Make(Sample.Glimmora);
        Start([fallen, next], [Make(Sample.Brindlepup), Make(Sample.Gearvolt)]);
        bc.ForceStartWaiting();
        Fell(fallen);
        var meter = bc.playerActionMeter!;
        var buffs = 0;
        fallen.BuffReceived += _ => buffs++;
        // The values before the buff, compared once while the figure is still in and again after
        // its swap.
        var (bonus, modifier) = (fallen.tempAttackBonus, fallen.attackModifier);

        if (kind == TeamBuff.SpicyTofu)
        {
            TofuEffect.Create(TofuType.Spicy, bc.playerCharacter, null);
            Harness.Step(2);
        }
        else
        {
            // Just one of the two amounts is set: Bonus gives 3 and 0, Modifier gives 0 and 0.5.
            StatusEffectManager.instance.AddActionMeterStatusEffect(meter,
                new TeamStatBuff(meter, CharacterStatType.Attack, kind == TeamBuff.Bonus ? 3 : 0, kind == TeamBuff.Modifier ? 0.5f : 0f));
        }

        Assert.Equal((bonus, modifier, 0), (fallen.tempAttackBonus, fallen.attackModifier, buffs));
        // Adding both fields lets one check serve all three kinds: whichever of the two the buff
        // raises, the sum goes up.
        var nextBonus = next.tempAttackBonus + next.attackModifier;
        bc.ForceEndWaiting();
        RunUntilReplaced(player: true);
        Assert.Equal((bonus, modifier), (fallen.tempAttackBonus, fallen.attackModifier));
        Assert.True(next.tempAttackBonus + next.attackModifier > nextBonus, "the buff did not reach the next figure in");
    }

    [Fact]
    public void Only_its_own_second_wind_stands_a_fallen_figure_up()
    {
        var wearer = Make(Sample.Glimmora, ChipWearerLevel, 20);
        Start([wearer, Make(Sample.Kestrix)], [Make(Sample.Brindlepup), Make(Sample.Gearvolt)]);
        bc.ForceStartWaiting();
        Fell(wearer);
        // Read from the chip's own data, so the expected hit points follow a change to the chip.
        var revive = Sample.Chip(20).effects.First(e => e.triggerType == ModChipEffectTriggerType.OnDefeated).intValue;
        Assert.Equal(revive, wearer.hitPoints);
    }

    // Status effects.

    /// <summary>Marlock's Sandman, which knocks the other side's active figure out at its hit; nobody plays.</summary>
    private static Character StartSandman(bool player)
    {
        var target = Make(Sample.Brindlepup, 8);
        Character[] casters = [Make(87, 8)];
        // The target has a mate to replace it when it is felled. `player` names the caster's side,
        // so the target stands on the other one.
        Character[] targets = [target, Make(Sample.Gearvolt, 8)];
        Start(player ? casters : targets, player ? targets : casters);
        return target;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_figure_felled_at_any_frame_of_a_sandman_cast_before_its_hit_wears_no_knock_out(bool player)
    {
        // The frames from the use to the knock-out, measured on a cast nothing disturbs.
        var target = StartSandman(player);
        var knockedOutAt = -1;
        // Keeps the earlier value when some other effect is added, so only a knock-out sets the
        // frame.
        target.StatusEffectAdded += e => knockedOutAt = e is KnockedOut ? Time.FrameCount : knockedOutAt;
        Use(player, "Sandman");
        var used = Time.FrameCount;
        Harness.RunUntil(() => knockedOutAt >= 0, 600, what: "the sandman's knock-out");
        var hit = knockedOutAt - used;
        Assert.InRange(hit, 10, 300);

        for (var frames = 0; frames < hit; frames++)
        {
            GameWorld.Reset(1);
            GameSetup.Configure();
            target = StartSandman(player);
            var effects = new List<StatusEffect>();
            target.StatusEffectAdded += effects.Add;
            Use(player, "Sandman");
            Harness.Step(frames);
            Fell(target);

            Harness.RunUntil(() => !bc.waiting && BodyOf(!player).character is { isDead: false }, (int)(FewSeconds * 60),
                what: $"the target felled {frames} frames into the sandman replaced");
            // Two checks, because the list also catches an effect that was added and taken off
            // again, while the figure's own collection shows what it still wears.
            Assert.True(effects.Count == 0 && target.statusEffects.Count == 0,
                $"the target felled {frames} frames into the sandman wears {string.Join(", ", target.statusEffects.Select(e => e.GetType().Name))}");
            Assert.False(target.isKnockedOut);
        }
    }

    public enum FigureEffect
    {
        Cute,
        CharacterStatBuff,
        KnockedOut,
        CharacterAbilityBlocker,
        /// <summary>
        /// Gets no arm in the switch that makes the effects: it falls through to null, and the
        /// wearer's chip has to bring the knock-out.
        /// </summary>
        ChipKnockOut,
    }

    [Theory]
    [InlineData(FigureEffect.Cute)]
    [InlineData(FigureEffect.CharacterStatBuff)]
    [InlineData(FigureEffect.KnockedOut)]
    [InlineData(FigureEffect.CharacterAbilityBlocker)]
    [InlineData(FigureEffect.ChipKnockOut)]
    public void No_status_effect_lands_on_a_fallen_figure(FigureEffect kind)
    {
        var fallen = Make(Sample.Kestrix);
        var wearer = Make(Sample.Brindlepup, ChipWearerLevel);
        // Fitted in each case, but it acts only when the wearer takes damage, which happens in the
        // ChipKnockOut case alone.
        wearer.modChipSlot.Insert(new ModChipDefinition
        {
            effects = [new ModChipEffect { triggerType = ModChipEffectTriggerType.OnDamageReceived, effectType = ModChipEffectType.StatusEffect, statusEffect = StatusEffectName.KnockedOut, floatValue = 4f, targetType = TargetType.Enemy }],
        });
        Start([fallen, Make(Sample.Glimmora)], [wearer, Make(Sample.Gearvolt)]);
        bc.ForceStartWaiting();
        Fell(fallen);
        var meter = bc.playerActionMeter!;
        var registry = StatusEffectManager.instance;
        // Counted after the fall and before the effect, so effects already registered do not
        // matter: the number just has to stay the same.
        var registered = registry.allStatusEffects.Count;
        var added = new List<StatusEffect>();
        fallen.StatusEffectAdded += added.Add;

        StatusEffect? made = kind switch
        {
            FigureEffect.Cute => new Cute(fallen, meter, 3f),
            FigureEffect.CharacterStatBuff => new CharacterStatBuff(fallen, meter, CharacterStatType.Attack, 3, 0f),
            FigureEffect.KnockedOut => new KnockedOut(fallen, 3f),
            FigureEffect.CharacterAbilityBlocker => new CharacterAbilityBlocker(fallen, meter, fallen.abilities[0], 3f),
            _ => null,
        };
        if (made is not null)
            registry.AddCharacterStatusEffect(fallen, made);
        else
            wearer.DoDamage(new DamageResult(1, ImpactType.Small, true) { target = wearer });

        Assert.Empty(added);
        Assert.Empty(fallen.statusEffects);
        Assert.Equal(registered, registry.allStatusEffects.Count);
        // An effect refused by the registry must not have been started either. The chip case has
        // no object at hand to ask.
        if (made is not null)
            Assert.False(made.isInitialized, "the effect was started on a fallen figure");
        Assert.Equal(0, fallen.hitPoints);
    }
}
