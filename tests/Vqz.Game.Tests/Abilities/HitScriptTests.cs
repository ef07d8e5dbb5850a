/*
 * Exercises the ability scripts whose hits are driven by animation events: split attacks, portals,
 * rockets, arrows, a meter drain and a tossed object. A test sets up a one-against-one battle with
 * both meters paused, removes luck and dodge where chance would blur the numbers, and binds a
 * script, which starts its animation. Events then come either from the running animation as the
 * harness advances time or by hand through the event handlers. Recorded damage results, scene
 * objects, pool counts and log warnings show the outcome. Recording has to start before the hits,
 * and each bound script is cleaned up afterwards.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Tweening;
using Vqz.Game.Abilities;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class HitScriptTests : WorldTest
{
    /// <summary>An animation event as a clip would send it.</summary>
    private static AnimationEvent Evt(string text, float f = 0f, int i = 0)
    {
        // The event goes through the controller's own JSON reader instead of being built directly.
        // Invariant culture keeps 0.3 written with a point, as JSON needs. The text is inserted
        // without escaping, so it must not contain quotes or backslashes.
        var json = string.Create(CultureInfo.InvariantCulture,
            $$"""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "s", "length": 1, "events": [ { "time": 0.5, "string": "{{text}}", "float": {{f}}, "int": {{i}} } ] } ] } ] }""");
        return AnimatorController.FromJson("Test/Event", json).Layers[0].States[0].Clip.Events[0];
    }

    /// <summary>A sample battle of one figure each, with both meters held so nothing else is cast meanwhile.</summary>
    private static void Battle(int casterKind, int targetKind)
    {
        Load([Make(casterKind)], [Make(targetKind, 8)]);
        RunUntilStarted();
        bc.playerActionMeter!.isPaused = true;
        bc.enemyActionMeter!.isPaused = true;
    }

    /// <summary>
    /// Starts the script's animation routine as well as initialising it, so the body is already in
    /// its attack state when this returns. Without a target it aims at the opponent's active
    /// figure. When the caster is the target, the target party becomes the player's own, so that
    /// figure and party agree.
    /// </summary>
    private static T Bind<T>(AbilityData ability, BattleCharacter? target = null) where T : AbilityScript, new()
    {
        var s = new T();
        var own = ReferenceEquals(target, bc.playerCharacter);
        s.Init(ability, bc.playerCharacter!, target ?? bc.enemyCharacter!, bc.playerParty, own ? bc.playerParty : bc.enemyParty, 20f);
        bc.StartRoutine(s.Play());
        return s;
    }

    /// <summary>
    /// Bonuses this large outweigh the figures' own stats, so no hit gains luck damage and none is
    /// dodged. Only the first figure of each side is changed, which is enough for these one-figure
    /// battles.
    /// </summary>
    private static void NoLuckNoDodge()
    {
        bc.playerParty[0].tempLuckBonus = -1000;
        bc.enemyParty[0].tempDodgeBonus = -1000;
    }

    /// <summary>A multi-hit attack of the caster's first slot whose attack amount comes to exactly <paramref name="total"/>.</summary>
    private static AbilityData SplitAttack(int total, int smallHits, string animName = "jet strafe", AbilityShinyEffect? shiny = null)
    {
        var caster = bc.playerParty[0];
        var a = new AbilityData
        {
            uid = caster.characterDefinition.orderedSlots[0].abilityId,
            abilityName = "Split Test",
            type = AbilityType.Attack,
            targetCount = TargetCount.Single,
            targetType = TargetType.Enemy,
            damageType = DamageType.MultiHit,
            intValue2 = smallHits,
            animName = animName,
            shinyEffect = shiny,
        };
        // With intValue1 still 0, the attack amount is just what the caster contributes.
        // Subtracting that from the wanted total gives the base value: a contribution of 6 and a
        // total of 10 would set it to 4. The assertion afterwards confirms that the two parts
        // simply add up.
        var probe = new AbilityScript_MultiHit();
        probe.Init(a, bc.playerCharacter!, bc.enemyCharacter!, bc.playerParty, bc.enemyParty, 20f);
        a.intValue1 = total - probe.AttackAmount(caster, a);
        probe.CleanUp();
        Assert.Equal(total, new AbilityScript_MultiHit().AttackAmount(caster, a));
        return a;
    }

    /// <summary>
    /// The returned list keeps growing as hits arrive, so call this before the attack starts;
    /// earlier hits are not recorded.
    /// </summary>
    private static List<DamageResult> Hits(Character figure)
    {
        var hits = new List<DamageResult>();
        figure.DamageReceived += hits.Add;
        return hits;
    }

    [Theory]
    [InlineData("AbilityScript_MultiHit", typeof(AbilityScript_MultiHit))]
    [InlineData("AbilityScript_VozudPortal", typeof(AbilityScript_VozudPortal))]
    [InlineData("AbilityScript_Missiles", typeof(AbilityScript_Missiles))]
    [InlineData("AbilityScript_Rockets", typeof(AbilityScript_Rockets))]
    [InlineData("AbilityScript_ThreeArrows", typeof(AbilityScript_ThreeArrows))]
    [InlineData("AbilityScript_BatteryDrain", typeof(AbilityScript_BatteryDrain))]
    [InlineData("AbilityScript_BurpSurprise", typeof(AbilityScript_BurpSurprise))]
    public void The_registry_builds_each_hit_script_by_its_name(string name, Type type) =>
        Assert.IsType(type, AbilityScriptRegistry.Create(name));

    [Fact]
    public void A_jet_strafe_of_10_over_3_small_hits_lands_3_3_3_and_a_main_hit_of_4_with_only_the_main_hit_getting_the_class_bonus()
    {
        Battle(Sample.Tinkrit, Sample.Zorrah);
        NoLuckNoDodge();
        var hits = Hits(bc.enemyParty[0]);
        var s = Bind<AbilityScript_MultiHit>(SplitAttack(10, 3));
        Assert.Equal((3, 4), (s.smallHitDamage, s.mainHitDamage));
        // No event is sent by hand here. The 1.3 seconds let the jet strafe animation send its
        // three small hits and its main hit itself.
        Harness.RunFor(1.3f);
        Assert.Equal([3, 3, 3, 4], hits.Select(h => h.damage));
        Assert.Equal([ImpactType.Small, ImpactType.Small, ImpactType.Small, ImpactType.Normal], hits.Select(h => h.impactType));
        // Tech beats Martial Arts: a quarter of 4, at least 1, on the main hit alone.
        Assert.Equal([0, 0, 0, 1], hits.Select(h => h.classBonusDamage));
        s.CleanUp();
    }

    [Fact]
    public void A_dodged_small_hit_neither_shakes_nor_runs_the_shiny_effect()
    {
        Battle(Sample.Tinkrit, Sample.Zorrah);
        var caster = bc.playerParty[0];
        caster.tempLuckBonus = -1000;
        caster.shinyRank = 99;
        var shiny = new AbilityShinyEffect
        {
            triggerType = AbilityShinyEffectTriggerType.OnHit,
            effectType = AbilityShinyEffectType.AddStatusEffect,
            targetType = TargetType.Friendly,
            statusEffect = StatusEffectName.Immunity,
            statusEffectData = new StatusEffectData { floatValue1 = 3f },
        };
        var s = Bind<AbilityScript_MultiHit>(SplitAttack(10, 3, shiny: shiny));
        Assert.True(s.isAbilityShiny);
        var cam = bc.playerBattleCamera!.camera!.Transform;
        // Any camera movement left from the battle's start is finished first, so that a tween
        // found later can only come from the hit's shake.
        Tweens.Kill(cam, complete: true);
        bool Immune() => bc.playerActionMeter!.statusEffects.Any(e => e is Immunity);

        // The dodged hit has to come first. Once a landed hit has granted Immunity, the effect
        // would still be there and a dodged hit could no longer be shown to grant nothing.
        bc.enemyParty[0].tempDodgeBonus = 1000;
        s.HandleEventTriggered(Evt("smallHit:shake", 0.3f));
        Assert.False(Tweens.IsTweening(cam));
        Assert.False(Immune());

        bc.enemyParty[0].tempDodgeBonus = -1000;
        s.HandleEventTriggered(Evt("smallHit:shake", 0.3f));
        Assert.True(Tweens.IsTweening(cam));
        Assert.True(Immune());
        s.CleanUp();
    }

    [Fact]
    public void A_shiny_team_buff_comes_with_the_main_hit_only()
    {
        Battle(Sample.Tinkrit, Sample.Zorrah);
        NoLuckNoDodge();
        bc.playerParty[0].shinyRank = 99;
        var shiny = new AbilityShinyEffect
        {
            triggerType = AbilityShinyEffectTriggerType.OnHit,
            effectType = AbilityShinyEffectType.AddStatusEffect,
            targetType = TargetType.Friendly,
            statusEffect = StatusEffectName.TeamStatBuff,
            statusEffectData = new StatusEffectData { intValue1 = 2, intValue2 = (int)CharacterStatType.Luck, floatValue1 = 5f },
        };
        var s = Bind<AbilityScript_MultiHit>(SplitAttack(10, 3, shiny: shiny));
        int Buffs() => bc.playerActionMeter!.statusEffects.Count(e => e is TeamStatBuff);
        // The events are sent without advancing time, so the animation's own events can't add hits
        // between them. All three small hits land, yet the team buff waits for the main one.
        for (var i = 0; i < 3; i++)
            s.HandleEventTriggered(Evt("smallHit"));
        Assert.Equal(0, Buffs());
        s.HandleEventTriggered(Evt("hit"));
        Assert.Equal(1, Buffs());
        s.CleanUp();
    }

    /// <summary>
    /// A probability of 1 takes chance out of the poison, leaving the dodge as the only thing that
    /// can stop it. A dodged main hit poisons only when the effect data ignores dodges.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void The_secondary_effect_comes_with_the_main_hit_only_and_a_dodge_stops_it_unless_it_ignores_dodges(bool dodged, bool ignoresDodge, bool poisoned)
    {
        Battle(Sample.Tinkrit, Sample.Zorrah);
        NoLuckNoDodge();
        var a = SplitAttack(10, 3);
        a.secondaryStatusEffect = StatusEffectName.Poison;
        a.secondaryStatusEffectData = new StatusEffectData { probability = 1f, ignoresDodge = ignoresDodge, intValue1 = 1, floatValue1 = 6f, floatValue2 = 1f };
        var s = Bind<AbilityScript_MultiHit>(a);
        bool Poisoned() => bc.enemyActionMeter!.statusEffects.Any(e => e is Poison);
        s.HandleEventTriggered(Evt("smallHit"));
        Assert.False(Poisoned());
        // The dodge is switched on only after the small hit, so that hit lands in all three cases
        // and its lack of poison can't be put down to a dodge.
        if (dodged)
            bc.enemyParty[0].tempDodgeBonus = 1000;
        s.HandleEventTriggered(Evt("hit"));
        Assert.Equal(poisoned, Poisoned());
        s.CleanUp();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_small_hits_is_one_hit_of_the_whole_amount_with_a_content_warning(bool portal)
    {
        Battle(Sample.Tinkrit, Sample.Zorrah);
        NoLuckNoDodge();
        var hits = Hits(bc.enemyParty[0]);
        var a = SplitAttack(10, 0, animName: portal ? "" : "jet strafe");
        AbilityScript s = portal ? Bind<AbilityScript_VozudPortal>(a) : Bind<AbilityScript_MultiHit>(a);
        // The uid in the message is that of the caster's first slot, which the split attack
        // borrows, so using another caster in this test would change the expected text.
        Assert.True(Log.Contains("Split Test (uid 18): intValue2, the number of small hits, is 0; the attack lands as one hit.", LogLevel.Warning));
        s.HandleEventTriggered(Evt("smallHit"));
        s.HandleEventTriggered(Evt("hit"));
        // The small-hit event deals nothing and the main hit carries all 10. The class bonus is
        // kept in a separate field of the result, so it doesn't show in this number.
        Assert.Equal([10], hits.Select(h => h.damage));
        s.CleanUp();
    }

    [Fact]
    public void A_portal_sting_pulls_the_target_down_splits_its_hits_and_puts_the_target_back()
    {
        Battle(Sample.Buzzelle, Sample.Zorrah);
        NoLuckNoDodge();
        var target = bc.enemyCharacter!;
        var hits = Hits(bc.enemyParty[0]);
        var s = Bind<AbilityScript_VozudPortal>(Sample.Ability(23));
        Assert.True(bc.playerCharacter!.animator.IsName("vozud portal"));
        // The two waits bracket the pull. After 1.2 seconds all four hits have landed and the
        // target is still held 2.5 units down; half a second later it must be back at exactly 0.
        Harness.RunFor(1.2f);
        Assert.Equal(-2.5f, target.Transform.LocalPosition.Y, 3);
        Assert.Equal([s.smallHitDamage, s.smallHitDamage, s.smallHitDamage, s.mainHitDamage], hits.Select(h => h.damage));
        Harness.RunFor(0.5f);
        Assert.Equal(0f, target.Transform.LocalPosition.Y);
        s.CleanUp();
    }

    [Fact]
    public void A_portal_trap_sinks_its_target_on_a_bare_hit_event_only_and_a_shaking_hit_still_lands()
    {
        Battle(Sample.DezezuDov, Sample.Zorrah);
        NoLuckNoDodge();
        var target = bc.enemyCharacter!;
        // Sturdy enough to stand two of the trap's hits.
        bc.enemyParty[0].hitPointsTempIncrease = 100;
        // The maximum is read after the temporary increase, so the figure starts with the extra
        // 100 points filled in.
        bc.enemyParty[0].hitPoints = bc.enemyParty[0].maxHitPoints;
        var hits = Hits(bc.enemyParty[0]);
        var s = Bind<AbilityScript_Portal>(Sample.Ability(28));
        Assert.True(bc.playerCharacter!.animator.IsName("portal trap"));

        // Before the state's own events: a shaking hit lands and leaves the target standing.
        s.HandleEventTriggered(Evt("hit:shake"));
        Harness.RunFor(0.5f);
        Assert.Single(hits);
        Assert.Equal(0f, target.Transform.LocalPosition.Y);

        // The trap's state sends a bare "hit" (and a "shake" beside it): that one sinks the target.
        Harness.RunUntil(() => hits.Count == 2, 300, what: "the trap's own hit");
        Harness.RunFor(1f);
        Assert.False(bc.enemyParty[0].isDead);
        Assert.Equal(-2.5f, target.Transform.LocalPosition.Y, 3);
        s.CleanUp();
    }

    /// <summary>
    /// The order of the names is the order in which the barrages are expected to cycle.
    /// </summary>
    private static readonly string[] Rockets = ["rockets1", "rockets2", "rockets3"];

    [Fact]
    public void Rocket_barrages_cycle_through_their_three_states_over_successive_uses()
    {
        Battle(Sample.Gearvolt, Sample.Brindlepup);
        // These barrages are started by real button taps, so the player's meter has to run again.
        // The opponent's stays paused and casts nothing in between.
        bc.playerActionMeter!.isPaused = false;
        // The target dodges every barrage, so it lives through all four.
        bc.enemyParty[0].tempDodgeBonus = 1000;
        var m = bc.playerActionMeter!;
        var states = new List<string>();
        for (var use = 0; use < 4; use++)
        {
            Fill(m);
            Harness.Step();
            Tap(ButtonOf(m, "Rocket Barrage"));
            var body = bc.playerCharacter!.animator;
            string? playing = null;
            // The condition also stores the name it finds, so the state is caught on the first
            // frame it plays. Waiting until the battle is free then keeps one use from overlapping
            // the next.
            Harness.RunUntil(() => (playing = Array.Find(Rockets, body.IsName)) is not null, 60);
            states.Add(playing!);
            RunUntilFree();
        }
        // The fourth use is what shows the wrap back to the first state, and that the position in
        // the cycle carries over from one use to the next.
        Assert.Equal(["rockets1", "rockets2", "rockets3", "rockets1"], states);
    }

    [Fact]
    public void Dezezu_Dov_in_its_gearvolt_form_fires_the_rocket_barrage_of_that_form()
    {
        Battle(Sample.DezezuDov, Sample.Brindlepup);
        NoLuckNoDodge();
        var form = new AbilityData
        {
            uid = 26,
            abilityName = "Gearvolt Form",
            type = AbilityType.Transformation,
            targetCount = TargetCount.Self,
            targetType = TargetType.Friendly,
            stringValue1 = "gearvolt",
        };
        var change = Bind<AbilityScript_Transformation>(form, bc.playerCharacter!);
        // The step gives the transformation's camera shot a chance to begin. Without it the wait
        // below could find the camera idle and end before the change had happened.
        Harness.Step();
        Harness.RunUntil(() => !bc.playerBattleCamera!.isPlaying, 300, what: "the transformation");
        change.CleanUp();
        Harness.Step();
        Assert.Equal("DezezuDov_Gearvolt", bc.playerCharacter!.SceneObject.Name);

        var hits = Hits(bc.enemyParty[0]);
        var s = Bind<AbilityScript_Rockets>(Sample.Ability(3));
        // The animator is read again through the battle character because the transformation has
        // put another body in place.
        Assert.True(bc.playerCharacter!.animator.IsName("rockets1"));
        Assert.True(bc.playerBattleCamera!.isPlaying);
        Harness.RunFor(1.5f);
        Assert.Single(hits);
        s.CleanUp();
    }

    [Fact]
    public void The_content_check_reports_a_special_attack_state_that_sends_no_hit()
    {
        const string path = "Animation/Controllers/Bodies/Buzzelle";
        // The search text includes the closing quote, so only events that are exactly "hit" are
        // renamed; "smallHit" and "hit:shake" stay. It also depends on the file writing one space
        // after the colon.
        var json = File.ReadAllText(Resources.FindFile(path, ".json")!).Replace("\"string\": \"hit\"", "\"string\": \"sting\"", StringComparison.Ordinal);
        // The altered controller replaces the loaded asset in memory and leaves the file on disk
        // alone. It has to be registered before the battle loads, so that the content check meets
        // it.
        Resources.RegisterAsset(path, AnimatorController.FromJson(path, json));
        Battle(Sample.Buzzelle, Sample.Zorrah);
        Assert.Contains("Content file \"Animation/Controllers/Bodies/Buzzelle\" is malformed at layers[0].states[\"vozud portal\"].events: " +
            "the state sends no \"hit\" event, which its ability acts on", BattleContentCheck.faults);
    }

    [Theory]
    [InlineData(Sample.Gearvolt, 3, "RocketL", "RocketR", "RocketsExplosion_Gearvolt")]
    [InlineData(Sample.Tinkrit, 18, "MissileL", "MissileR", "RocketsExplosion_Tinkrit")]
    public void Rocket_smoke_follows_its_launcher_until_removed_then_trails_off_back_into_the_pool(int kind, int ability, string left, string right, string explosion)
    {
        Battle(kind, Sample.Brindlepup);
        NoLuckNoDodge();
        var hits = Hits(bc.enemyParty[0]);
        var s = BindRockets(ability);
        // The explosion is looked up before any time passes, so it must appear as soon as the
        // ability starts. Single also fails the test if there are two of them.
        var boom = SceneObject.FindObjectsOfType<PooledEffect>().Single(e => e.SceneObject.Name == explosion);
        Assert.Equal(bc.enemyCharacter!.Transform.LocalScale, boom.Transform.LocalScale);
        Harness.RunFor(0.2f);
        // The two script classes each have their own collection of active smokes, so the test has
        // to choose by type.
        var smoke = s is AbilityScript_Rockets r ? r.activeSmoke : ((AbilityScript_Missiles)s).activeSmoke;
        Assert.Equal([left, right], smoke.Keys.Order());
        Assert.Equal(left, smoke[left].Transform.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(0f, 0f, -0.175f), smoke[left].Transform.LocalPosition);
        // The smokes are copied to a list because the collection empties when they are removed,
        // and the same objects are checked twice more.
        var trails = smoke.Values.ToList();
        Harness.RunFor(0.4f);
        Assert.Empty(smoke);
        Assert.All(trails, t => Assert.True(t.Transform.Parent is null && !t.EmissionEnabled && t.SceneObject.GetComponent<SelfDestruct>() is not null));
        // By now both smokes are back in the pool and have lost their self-destruct component. One
        // left on would travel with the pooled object into its next use.
        Harness.RunFor(1.1f);
        Assert.Equal(2, ObjectPool.instance!.PooledCount("rockets_smoke_particle"));
        Assert.All(trails, t => Assert.Null(t.SceneObject.GetComponent<SelfDestruct>()));
        // Small hits only flinch; the one hit is the ability's.
        Assert.Single(hits);
        s.CleanUp();
    }

    [Fact]
    public void A_second_smoke_for_an_active_launcher_or_removing_one_never_added_is_reported_and_changes_nothing()
    {
        Battle(Sample.Gearvolt, Sample.Brindlepup);
        var s = Bind<AbilityScript_Rockets>(Sample.Ability(3));
        s.HandleExtrasEventTriggered(Evt("addSmoke:RocketL"));
        var first = s.activeSmoke["RocketL"];
        s.HandleExtrasEventTriggered(Evt("addSmoke:RocketL"));
        Assert.Same(first, s.activeSmoke["RocketL"]);
        Assert.True(Log.Contains("Rocket Barrage: \"addSmoke:RocketL\" while that smoke is already active; the event is ignored.", LogLevel.Warning));
        s.HandleExtrasEventTriggered(Evt("removeSmoke:RocketR"));
        Assert.True(Log.Contains("Rocket Barrage: \"removeSmoke:RocketR\" for a smoke that is not active; the event is ignored.", LogLevel.Warning));
        Assert.Equal(["RocketL"], s.activeSmoke.Keys);
        // Counting the active particle objects shows that the ignored event didn't spawn a second
        // smoke outside the collection.
        Assert.Single(SceneObject.FindObjectsOfType<Vqz.Engine.Rendering.ParticleSystem>(), p => p.SceneObject.Name == "rockets_smoke_particle" && p.SceneObject.ActiveSelf);
        s.CleanUp();
    }

    /// <summary>
    /// Chooses the script type from the ability's script name. Any name other than the rockets one
    /// is bound as missiles, so pass only abilities that use one of these two scripts.
    /// </summary>
    private static AbilityScript BindRockets(int ability)
    {
        var a = Sample.Ability(ability);
        return a.scriptName == "AbilityScript_Rockets" ? Bind<AbilityScript_Rockets>(a) : Bind<AbilityScript_Missiles>(a);
    }

    [Theory]
    [InlineData(Sample.Zorrah)]
    [InlineData(86)] // Commodon, who shares the three arrows
    public void Three_arrows_burst_at_each_tip_with_a_bang_and_hit_once(int archer)
    {
        Battle(archer, Sample.Brindlepup);
        NoLuckNoDodge();
        var hits = Hits(bc.enemyParty[0]);
        var s = Bind<AbilityScript_ThreeArrows>(Sample.Ability(15));
        Harness.RunFor(0.95f);
        var bursts = SceneObject.FindObjectsOfType<PooledEffect>().Where(e => e.SceneObject.Name == "OmniExplosion").ToList();
        var tips = new[] { "ArrowTip1", "ArrowTip2", "ArrowTip3" }.Select(n => bc.playerCharacter!.Transform.Find("Model/Extras/" + n)!.Position);
        // Both lists are sorted by height because the search for bursts promises no order that
        // matches the arrows. The comparison is exact, so each burst must sit on its tip's
        // position.
        Assert.Equal(tips.Order(Comparer<Vector3>.Create((a, b) => a.Y.CompareTo(b.Y))),
            bursts.Select(b => b.Transform.Position).Order(Comparer<Vector3>.Create((a, b) => a.Y.CompareTo(b.Y))));
        Assert.Equal(3, AudioSystem.Played.Count(p => p.ClipPath == AbilityScript_ThreeArrows.ExplosionSound));
        Assert.Single(hits);
        s.CleanUp();
    }

    [Fact]
    public void A_battery_drain_of_minus_half_empties_a_meter_at_0_3_and_bills_the_caster_its_health_cost()
    {
        Battle(Sample.Gearvolt, Sample.Brindlepup);
        var target = bc.enemyActionMeter!;
        target.progress = 0.3f;
        var caster = bc.playerParty[0];
        var hp = caster.hitPoints;
        var drain = new AbilityData
        {
            uid = 4,
            abilityName = "Battery Drain",
            type = AbilityType.Custom,
            targetCount = TargetCount.Single,
            targetType = TargetType.Enemy,
            floatValue1 = -0.5f,
            healthCost = 3,
            healthCostPercent = 0.1f,
        };
        var s = Bind<AbilityScript_BatteryDrain>(drain);
        Assert.True(bc.playerCharacter!.animator.IsName("batterydrain"));
        // The hit comes at 0.5 s and drains over 30 frames at 60 a second.
        Harness.RunFor(0.75f);
        // Half-way through, 15 of the 30 frames have run, so the fill must have left 0.3 without
        // having reached 0. This rules out a drain that happens all at once.
        Assert.InRange(target.progress, 0.05f, 0.25f);
        Harness.RunFor(0.4f);
        // Taking 0.5 from 0.3 would give -0.2; the meter has to stop at exactly 0.
        Assert.Equal(0f, target.progress);
        // The caster pays the larger of the flat cost and a tenth of its maximum, rounded down: a
        // maximum of 50 costs 5, while one of 20 costs the flat 3.
        Assert.Equal(hp - Math.Max(3, caster.maxHitPoints / 10), caster.hitPoints);
        s.CleanUp();
    }

    [Fact]
    public void Every_battery_drain_state_drains_over_the_frames_its_hit_carries()
    {
        var drains = new List<string>();
        foreach (var body in BattleContent.Bodies.Keys)
        {
            var state = Resources.Load<AnimatorController>(BattleContent.BodyControllers + body)?.Layers[0].Find(AbilityScript_BatteryDrain.DefaultState);
            // Bodies without a controller or without the drain state are passed over, as they
            // can't play the ability.
            if (state is null)
                continue;
            var hit = Assert.Single(state.Clip.Events, e => e.StringParameter == "hit");
            Assert.True(hit.IntParameter > 0, $"{body}: the drain's \"hit\" carries no frames");
            drains.Add(body);
        }
        // These two checks keep the test from passing on nothing: if the state were renamed, the
        // loop would skip every body and report no fault.
        Assert.Contains("Gearvolt", drains);
        Assert.Contains("DezezuDov_Gearvolt", drains);
    }

    [Fact]
    public void Toss_entries_of_weights_50_and_150_are_chosen_one_time_in_four_and_three_in_four()
    {
        var bone = new TossObjectData("Bone", 3, 50);
        var hydrant = new TossObjectData("Hydrant", 5, 150);
        // The fixed seed makes the draws the same on each run. Of 8000 draws, 50 / 200 should be
        // bones, which is 2000, and the range allows 150 either way.
        EngineRandom.InitState(2024);
        var bones = 0;
        const int draws = 8000;
        for (var i = 0; i < draws; i++)
        {
            if (ReferenceEquals(AbilityScript_BurpSurprise.ChooseTossObject([bone, hydrant]), bone))
                bones++;
        }
        Assert.InRange(bones, 1850, 2150);
        Assert.Same(hydrant, AbilityScript_BurpSurprise.ChooseTossObject([hydrant]));
        Assert.Null(AbilityScript_BurpSurprise.ChooseTossObject([]));
        // Entries without weight count as no entries at all: the result is null, not the first of
        // them.
        Assert.Null(AbilityScript_BurpSurprise.ChooseTossObject([new TossObjectData("A", 3, 0), new TossObjectData("B", 3, 0)]));
    }

    [Fact]
    public void A_bone_toss_throws_its_object_from_the_rig_hits_with_the_objects_damage_and_returns_both_to_the_pool()
    {
        Battle(Sample.Brindlepup, Sample.Zorrah);
        NoLuckNoDodge();
        var hits = Hits(bc.enemyParty[0]);
        var s = Bind<AbilityScript_BurpSurprise>(Sample.Ability(12));
        Assert.NotNull(s.objectTosser);
        var thrown = s.tossObject!;
        // Before the throw the object hangs from the tosser's container, which is how it follows
        // the rig's animation.
        Assert.Same(s.objectTosser!.objectContainer, thrown.Transform.Parent);
        Assert.Equal(new Vector3(0.1f), thrown.Transform.LocalScale);
        Harness.RunFor(1f);
        var c = bc.playerParty[0];
        // The object's own damage is added to the caster's share, which is rounded down before the
        // sum, and the hit is at least 1. An object of 3 with an attack of 5 and a modifier of 1.5
        // gives 3 + 7 = 10, plus any temporary bonus for the slot.
        var expected = Math.Max(1, s.tossObjectData!.damage + (int)MathF.Floor(c.AttackAbilityPositionModified(20f) * c.attackModifier) +
            c.GetTempAttackBonusForSlotPosition(20f));
        Assert.Equal([expected], hits.Select(h => h.damage));
        // The tosser's scene object is fetched before the cleanup so that its return to the pool
        // can still be checked afterwards.
        var tosser = s.objectTosser.SceneObject;
        s.CleanUp();
        Harness.Step();
        Assert.Null(s.tossObject);
        Assert.False(tosser.ActiveSelf);
        Assert.False(thrown.SceneObject.ActiveSelf);
        Assert.Equal(1, ObjectPool.instance!.PooledCount(thrown.SceneObject.Name));
    }

    [Fact]
    public void A_toss_without_entries_throws_nothing_hits_nobody_and_cleans_up()
    {
        Battle(Sample.Brindlepup, Sample.Zorrah);
        var hits = Hits(bc.enemyParty[0]);
        var toss = new AbilityData { uid = 12, abilityName = "Empty Toss", type = AbilityType.Attack, targetType = TargetType.Enemy, damageType = DamageType.TossObject };
        var s = Bind<AbilityScript_BurpSurprise>(toss);
        Assert.True(Log.Contains("Empty Toss (uid 12): no toss entry to throw (tossObjects is empty or its weights sum to less than 1); nothing is tossed.", LogLevel.Warning));
        Assert.Null(s.tossObject);
        // The hit event still arrives although nothing was thrown, and it must pass without
        // dealing damage.
        s.HandleEventTriggered(Evt("hit"));
        Assert.Empty(hits);
        s.CleanUp();
        Harness.Step();
        // The tosser is brought out even when there is nothing to throw, so the cleanup has to
        // return it in this case too.
        Assert.Equal(1, ObjectPool.instance!.PooledCount("MubbleObjectTosser"));
    }
}
