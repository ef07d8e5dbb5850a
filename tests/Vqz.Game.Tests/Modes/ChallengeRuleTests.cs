/*
 * Plays seeded challenge battles headlessly and checks what each rule does to the meters, figures
 * and portrait switchers. Tests begin by going through Start, which resets the world, sets the
 * static mode fields, loads the battle and gives the player's side a computer player. The harness
 * then steps the game until a condition holds or a time has passed. What the rules report gathers
 * in one shared list with its time and waiting state, and the tests compare that list with the
 * manager's fields and the effects on the meters.
 */
using System.Globalization;
using System.Text;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;
using static Vqz.Game.Tests.Modes.EventProbe;

namespace Vqz.Game.Tests.Modes;

/// <summary>The ten rules acting in challenge battles, both sides played by the computer on a fixed seed.</summary>
public sealed class ChallengeRuleTests : WorldTest
{
    /// <summary>
    /// Entries gather for the whole test, across battles too, so a test that plays more than one
    /// has to clear the list in between.
    /// </summary>
    private readonly List<(string line, bool waiting, float time)> acted = [];

    /// <summary>
    /// The waiting flag and the time are sampled while the rule acts, because by the time a test
    /// looks at the list the battle has moved on. With no battle controller the entry counts as not
    /// waiting.
    /// </summary>
    private void Listen() => ChallengeModeManager.RuleActed += (_, line) =>
        acted.Add((line, BattleController.instance?.waiting ?? false, Time.GameTime));

    /// <summary>
    /// The same four numbers mean different things to each rule: floatValue1 is the tofu period in
    /// BossFight, the shortest fuse in HotPotato, the freeze time in SkillChill and the attack
    /// bonus in KeepItClassy. A test therefore sets the ones its rule reads and leaves the rest at
    /// these defaults.
    /// </summary>
    private static ChallengeModeValues Values(float timer = 1f, float f1 = 0f, float f2 = 1f, int i1 = 0) =>
        new() { timer = timer, floatValue1 = f1, floatValue2 = f2, intValue1 = i1 };

    /// <summary>
    /// Read anew on each use, so after a second Start it gives the current manager rather than one
    /// kept from the battle before.
    /// </summary>
    private static ChallengeModeManager M => ChallengeModeManager.instance;

    /// <summary>Starts a computer-versus-computer challenge battle of the rule and runs it until both meters started.</summary>
    private void Start(ChallengeModeType type, ChallengeModeValues? values, int[]? player = null, int[]? enemy = null, int seed = 1)
    {
        // The order matters: the reset comes first so that it cannot undo what follows, and the
        // listener and the static mode fields are in place before Load, so that the rule's first
        // act is already recorded.
        GameWorld.Reset(seed);
        GameSetup.Configure();
        Listen();
        ChallengeModeManager.isChallengeModeActive = true;
        ChallengeModeManager.modeDefinition = new ChallengeModeDefinition { challengeModeType = type };
        ChallengeModeManager.currentModeValues = values;
        Load((player ?? [Sample.Kestrix, Sample.Glimmora, Sample.Zorrah]).Select(k => Make(k)),
            (enemy ?? [Sample.Brindlepup, Sample.Gearvolt, Sample.Ozwin]).Select(k => Make(k)), BattleType.Challenge);
        // One frame passes before the player's meter is used. It then gets a PlayerAI, since
        // without input nobody else would use that side's abilities.
        Harness.Step();
        bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        RunUntilStarted();
    }

    private int Count(string line) => acted.Count(a => a.line == line);

    // The whole battles: handlers left over, and the same seed twice.

    private static int HandlersLeft(ChallengeModeManager m)
    {
        // A handler counts only when its delegate's target is the manager itself. One AbilityUsed
        // handler left on each meter, for example, gives 2. A missing meter or switcher adds 0,
        // while an event name that cannot be found throws, so a renamed event fails the test
        // instead of passing as zero.
        var n = 0;
        foreach (var meter in new[] { bc.playerActionMeter, bc.enemyActionMeter })
        {
            n += Attached(meter, nameof(ActionMeter.AbilityUsed), m) + Attached(meter, nameof(ActionMeter.StatusEffectAdded), m)
                + Attached(meter, nameof(ActionMeter.CharacterChanged), m);
        }
        foreach (var switcher in new[] { bc.playerPortraits, bc.enemyPortraits })
            n += Attached(switcher, nameof(PortraitSwitcher.Enabled), m);
        n += Attached(bc, nameof(BattleController.BattleStarted), m) + Attached(bc, nameof(BattleController.BattleEnded), m);
        // These fields are read after the clean-up, so only effects the manager still refers to
        // are looked at.
        foreach (var e in new[] { m.playerDanceEffect, m.enemyDanceEffect, m.keepItClassyBuff })
            n += e is null ? 0 : Attached(e, nameof(StatusEffect.Removed), m);
        return n;
    }

    /// <summary>
    /// Boils a battle down to one string: outcome, frame count, each ability as "name:ability;" and
    /// then each rule line ended by "|". Two plays are equal only if all of these agree. The rule
    /// lines follow the abilities as a block, so the string does not show how the two interleaved.
    /// </summary>
    private string PlayWhole(ChallengeModeType type, ChallengeModeValues values, int seed)
    {
        acted.Clear();
        Start(type, values, seed: seed);
        var trace = new StringBuilder();
        foreach (var meter in new[] { bc.playerActionMeter!, bc.enemyActionMeter! })
            meter.AbilityUsed += (_, caster, ability) => trace.Append(caster?.characterDefinition.characterName).Append(':').Append(ability.abilityName).Append(';');
        // The limit is 72,000 frames, 20 minutes at 60 frames a second.
        var frames = Harness.RunUntil(() => bc.battleEnded, 60 * 60 * 20, what: "the battle's end");
        // Held in a local so that the clean-up and the handler count surely deal with the same
        // manager.
        var m = M;
        m.CleanUpModes();
        Assert.Equal(0, HandlersLeft(m));
        foreach (var a in acted)
            trace.Append(a.line).Append('|');
        return string.Create(CultureInfo.InvariantCulture, $"{bc.outcome} {frames} {trace}");
    }

    [Theory]
    [InlineData(ChallengeModeType.ChatteringTeeth)]
    [InlineData(ChallengeModeType.CrazyTofu)]
    [InlineData(ChallengeModeType.Waffles)]
    [InlineData(ChallengeModeType.DanceParty)]
    [InlineData(ChallengeModeType.SkillChill)]
    [InlineData(ChallengeModeType.HotPotato)]
    [InlineData(ChallengeModeType.FigFlipper)]
    [InlineData(ChallengeModeType.BossFight)]
    [InlineData(ChallengeModeType.SurpriseSquad)]
    [InlineData(ChallengeModeType.KeepItClassy)]
    public void A_rule_battle_leaves_no_handler_behind_and_a_seed_replays_it(ChallengeModeType type)
    {
        // One set serves all ten rules, each reading only its own members: 8 and 12 make a valid
        // fuse range for HotPotato, for example, while BossFight takes the 8 as its period.
        var values = Values(timer: 5f, f1: 8f, f2: 12f, i1: 2);
        var first = PlayWhole(type, values, 7);
        var second = PlayWhole(type, values, 7);
        Assert.Equal(first, second);
        // A "|" is written only after a rule line, so finding one shows that the rule acted and
        // that the two equal strings were not equal for want of events.
        if (type != ChallengeModeType.SurpriseSquad)
            Assert.Contains('|', first);
    }

    // The rules one by one.

    [Fact]
    public void Crazy_tofu_drops_one_tofu_a_side_each_round_and_none_while_the_battle_waits()
    {
        Start(ChallengeModeType.CrazyTofu, Values(timer: 5f));
        Harness.RunFor(31f);

        Assert.All(acted, a => Assert.False(a.waiting));
        Assert.Equal(Count("tofu for the player"), Count("tofu for the opponent"));
        // One round every 5 s; a round that meets a wait drops nothing.
        var rounds = acted.Select(a => a.time).Distinct().ToList();
        // 31 s hold six full periods of 5 s, and the seventh leaves room at the edges. The lower
        // bound matters as well: the checks over all entries would pass on an empty list.
        Assert.InRange(rounds.Count, 1, 7);
        // Exact comparison of the times works because both sides' drops are recorded in the same
        // frame and so carry the same value.
        Assert.All(rounds, t => Assert.Equal(2, acted.Count(a => a.time == t)));
        Assert.All(rounds.Zip(rounds.Skip(1)), p => Assert.True(p.Second - p.First >= 5f - 0.001f));
    }

    [Fact]
    public void The_boss_gets_a_tofu_every_period_also_while_the_battle_waits()
    {
        Start(ChallengeModeType.BossFight, Values(f1: 2f), enemy: [Sample.Brindlepup]);
        // Filling the enemy's meter brings on an ability, and with it the wait this test needs,
        // without long play.
        bc.enemyActionMeter!.progress = 1f;
        Harness.RunUntil(() => bc.waiting, 600, what: "a wait");
        var waitStart = Time.GameTime;
        Harness.RunFor(12f);

        var drops = acted.Where(a => a.line == "tofu for the opponent").Select(a => a.time).ToList();
        // The 12 s hold six periods of 2 s; up to two more may fall between the start and the
        // wait.
        Assert.InRange(drops.Count, 6, 8);
        // Even gaps across the wait are the proof: a timer that stood still while the battle
        // waited would stretch one of them. The tolerance is three frames.
        Assert.All(drops.Zip(drops.Skip(1)), p => Assert.Equal(2f, p.Second - p.First, 0.05f));
        Assert.DoesNotContain("tofu for the player", acted.Select(a => a.line));
        Assert.True(waitStart > 0f);
    }

    [Fact]
    public void Teeth_bite_the_other_side_each_period_without_a_caster()
    {
        Start(ChallengeModeType.ChatteringTeeth, Values(timer: 3f, f1: 2f, f2: 0.5f, i1: 4));
        Harness.RunUntil(() => acted.Count > 0, 600, what: "the first teeth");

        var onEnemy = bc.enemyActionMeter!.statusEffects.OfType<AttackDrone>().Single();
        var onPlayer = bc.playerActionMeter!.statusEffects.OfType<AttackDrone>().Single();
        Assert.Null(onEnemy.caster);
        Assert.Same(bc.enemyActionMeter, onEnemy.targetMeter);
        Assert.Same(bc.playerActionMeter, onPlayer.targetMeter);
        Assert.IsType<GrinwaldTeeth>(onEnemy.drone);
        // Two more periods of 3 s, plus a little for the frame they land in, bring each side from
        // one set of teeth to three.
        Harness.RunFor(6.1f);
        Assert.Equal(3, Count("teeth on the opponent's meter"));
        Assert.Equal(3, Count("teeth on the player's meter"));
    }

    [Fact]
    public void Teeth_go_back_to_the_pool_once_when_their_outro_ends_and_come_out_again_next_round()
    {
        Start(ChallengeModeType.ChatteringTeeth, Values(timer: 3f, f1: 1f, f2: 0.5f, i1: 2));
        Harness.RunUntil(() => acted.Count > 0, 600, what: "the first teeth");
        var first = bc.enemyActionMeter!.statusEffects.OfType<AttackDrone>().Single();
        var teeth = first.drone!;

        // The effect ends before its teeth do: they stay active for their outro, and only when
        // they are inactive can the next round take them out again.
        Harness.RunUntil(() => first.isRemoved, 600, what: "the first teeth's end");
        Harness.RunUntil(() => !teeth.SceneObject.ActiveSelf, 120, what: "the teeth's outro");
        // Each round reports two lines, one a side, so a third line means the second round has
        // begun.
        Harness.RunUntil(() => acted.Count > 2, 600, what: "the next teeth");

        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains("already been pooled"));
        // Both meters are searched because the pool may hand the same teeth to either side. If one
        // object had been handed out twice, the distinct count would be smaller.
        var again = new[] { bc.playerActionMeter!, bc.enemyActionMeter! }
            .SelectMany(m => m.statusEffects.OfType<AttackDrone>()).Select(d => d.drone).ToList();
        Assert.Contains(teeth, again);
        Assert.Equal(again.Count, again.Distinct().Count());
    }

    [Fact]
    public void A_waffle_never_sits_on_an_immune_side_moves_after_each_ability_and_comes_back_after_the_immunity()
    {
        Start(ChallengeModeType.Waffles, Values(), player: [Sample.Kestrix]);
        var meter = bc.playerActionMeter!;
        var immunity = new Immunity(meter, 3f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, immunity);
        // Half of the 3 s immunity, so the missing waffle can only be due to it; the enemy's
        // waffle shows that the rule itself is running.
        Harness.RunFor(1.5f);
        Assert.Empty(meter.statusEffects.OfType<AbilityBlocker>());
        Assert.Null(M.playerWaffle);
        Assert.NotNull(M.enemyWaffle);

        Harness.RunUntil(() => immunity.isRemoved, 600, what: "the immunity's end");
        var ended = Time.GameTime;
        Harness.RunUntil(() => M.playerWaffle is not null, 120, what: "a waffle");
        Assert.True(Time.GameTime - ended <= 1.01f);
        var first = M.playerWaffle!;
        Assert.Contains(first, meter.statusEffects);

        // The next ability moves it: the old one goes, a new one sits on the meter.
        AbilityBlocker? after = null;
        // Reads the field during the event itself, so the rule must have replaced the waffle by
        // the time this later-added handler runs.
        meter.AbilityUsed += (_, _, _) => after = M.playerWaffle;
        Harness.RunUntil(() => after is not null, 60 * 60, what: "an ability of the player's side");
        Assert.True(first.isRemoved);
        Assert.NotSame(first, after);
        Assert.Contains(after!, meter.statusEffects);
    }

    [Fact]
    public void The_dance_takes_other_speed_ups_off_skips_a_cursed_side_and_comes_back_after_a_cleanse()
    {
        Start(ChallengeModeType.DanceParty, Values(i1: 2));
        Step(2);
        var player = bc.playerActionMeter!;
        var enemy = bc.enemyActionMeter!;
        var dance = Assert.IsType<ActionMeterSpeedModifier>(M.playerDanceEffect);
        Assert.Contains(dance, player.statusEffects);
        Assert.NotNull(M.enemyDanceEffect);

        // A speed-up from an ability: taken off as it is attached, safely for the registry's lists.
        var boost = new ActionMeterSpeedModifier(player, 3, 5f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(player, boost);
        Assert.True(boost.isRemoved);
        Assert.DoesNotContain(boost, player.statusEffects);
        Assert.DoesNotContain(boost, StatusEffectManager.instance.allStatusEffects);
        // Asks for a dance that is present and not removed, so a field still holding the old one
        // does not end the wait.
        Harness.RunUntil(() => M.playerDanceEffect is { isRemoved: false }, 60, what: "the dance back");

        // A curse replaces the dance; no dance while it lasts.
        var curse = new ActionMeterSpeedModifier(enemy, -2, 2f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(enemy, curse);
        // Halfway through the 2 s curse, when a dance that ignored it would have had many frames
        // to return.
        Harness.RunFor(1f);
        Assert.Null(M.enemyDanceEffect);
        Harness.RunUntil(() => curse.isRemoved, 600, what: "the curse's end");
        Harness.RunUntil(() => M.enemyDanceEffect is not null, 60, what: "the dance after the curse");

        // A cleansed dance comes back in a later frame.
        var cleansed = M.playerDanceEffect!;
        cleansed.Remove();
        Assert.Null(M.playerDanceEffect);
        Step(2);
        Assert.NotNull(M.playerDanceEffect);
        Assert.NotSame(cleansed, M.playerDanceEffect);

        // A buff blocker on the side's own meter keeps it from dancing until it ends.
        var blocker = new HealBuffBlocker(player, 2f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(player, blocker);
        // The blocker does not have to take off a dance already running, so the test removes it
        // and watches that none follows.
        M.playerDanceEffect!.Remove();
        Harness.RunFor(1f);
        Assert.Null(M.playerDanceEffect);
        Harness.RunUntil(() => blocker.isRemoved, 600, what: "the blocker's end");
        Harness.RunUntil(() => M.playerDanceEffect is not null, 60, what: "the dance after the blocker");
    }

    [Theory]
    [InlineData(true, 5f, 5f)]
    [InlineData(false, 0f, 3f)]
    public void Skill_chill_freezes_each_used_ability_for_its_time(bool withBlock, float floatValue1, float expected)
    {
        Start(ChallengeModeType.SkillChill, Values(f1: floatValue1), player: [Sample.Kestrix]);
        // Cleared only after the battle has started, so the rule must look its values up when an
        // ability is used, and then falls back to 3 s.
        if (!withBlock)
            ChallengeModeManager.currentModeValues = null;
        var meter = bc.playerActionMeter!;
        CharacterAbilityBlocker? chill = null;
        AbilityData? used = null;
        meter.AbilityUsed += (_, figure, ability) =>
        {
            used = ability;
            chill = figure!.statusEffects.OfType<CharacterAbilityBlocker>().LastOrDefault();
        };
        Harness.RunUntil(() => used is not null, 60 * 60, what: "an ability of the player's side");

        Assert.Same(used, chill!.ability);
        Assert.Equal(expected, chill.duration);
    }

    /// <summary>Steps with both meters held empty, so the potato stays where it is.</summary>
    private static void HoldMeters(float seconds, Func<bool>? until = null)
    {
        // Runs at most seconds times 60 steps, 120 for 2 s, and asks the condition before each, so
        // one that already holds costs no step. Running out of time does not fail, so callers
        // assert the result themselves.
        for (var i = 0; i < (int)(seconds * 60f) && until?.Invoke() != true; i++)
        {
            bc.playerActionMeter!.progress = 0f;
            bc.enemyActionMeter!.progress = 0f;
            Step();
        }
    }

    private void StartPotato()
    {
        Start(ChallengeModeType.HotPotato, Values(f1: 8f, f2: 12f), player: [Sample.Kestrix], enemy: [Sample.Brindlepup]);
        HoldMeters(5f, () => M.hotPotato is not null && !M.potatoMoving);
        Assert.False(M.potatoMoving);
    }

    /// <summary>
    /// The side is read from the scene tree: the potato hangs on the bar end of the meter that
    /// holds it. There must be a potato.
    /// </summary>
    private static bool OnPlayer => ReferenceEquals(M.hotPotato!.Transform.Parent, bc.playerActionMeter!.barEnd);

    [Fact]
    public void The_potato_burns_twenty_seconds_first_then_a_drawn_fuse_blinks_faster_and_hits_for_the_hit_points()
    {
        StartPotato();
        Assert.Equal(20f, M.maxTimeElapsed);
        var holder = (OnPlayer ? bc.playerCharacter : bc.enemyCharacter)!.character!;
        var sprite = M.hotPotato!.GetComponentInChildren<Sprite>()!;
        Assert.True(sprite.Color == Color.White || sprite.Color == Color.Red);

        HoldMeters(2f);
        var earlySpeed = M.blinkSpeed;
        // With the 2 s before, this makes 16 s, still short of the 20 s fuse, so the potato is
        // there to be measured.
        HoldMeters(14f);
        Assert.True(M.blinkSpeed > earlySpeed);
        // Taken just before the blast, since the single hit must equal what the holder has left at
        // that moment.
        var hp = holder.hitPoints;
        var hits = new List<int>();
        holder.DamageReceived += r => hits.Add(r.totalDamage);
        HoldMeters(10f, () => M.hotPotato is null);

        Assert.Null(M.hotPotato);
        Assert.Equal([hp], hits);
        Assert.InRange(M.currentPotatoTimer, 8f, 12f);
        Assert.Equal(M.currentPotatoTimer, M.maxTimeElapsed);
        Assert.Equal(0f, M.timeElapsed);
    }

    [Fact]
    public void A_full_meter_passes_the_potato_to_the_other_side()
    {
        StartPotato();
        var (from, to) = OnPlayer ? (bc.playerActionMeter!, bc.enemyActionMeter!) : (bc.enemyActionMeter!, bc.playerActionMeter!);
        // The receiving meter is emptied so that it is not full itself and does not pass the
        // potato straight back.
        to.progress = 0f;
        from.progress = 1f;
        Step();
        Assert.Same(to.barEnd, M.hotPotato!.Transform.Parent);
        Assert.True(M.potatoMoving);
        HoldMeters(1f, () => !M.potatoMoving);
        Assert.False(M.potatoMoving);
    }

    [Fact]
    public void The_flipper_swaps_after_each_ability_keeps_the_switchers_off_and_leaves_a_lone_figure()
    {
        Start(ChallengeModeType.FigFlipper, Values(), player: [Sample.Kestrix, Sample.Glimmora], enemy: [Sample.Brindlepup]);
        Step();
        Assert.False(bc.playerPortraits!.isEnabled);
        Assert.False(bc.enemyPortraits!.isEnabled);
        var flips = 0;
        var enemyUses = 0;
        bc.enemyActionMeter!.AbilityUsed += (_, _, _) => enemyUses++;
        bc.CharacterSwappedIn += _ => flips++;
        // Waits for an enemy ability too, for otherwise the lone figure staying in would prove
        // nothing.
        Harness.RunUntil(() => flips >= 2 && enemyUses >= 1, 60 * 60 * 2, what: "two flips");
        Assert.Equal(["flips in Glimmora", "flips in Kestrix"], acted.Take(2).Select(a => a.line));

        Assert.Equal(Sample.Brindlepup, bc.enemyCharacter!.character!.characterDefinition.uid);
        Assert.False(M.enemySwapDirty);
        Assert.All(acted, a => Assert.StartsWith("flips in ", a.line));
        // Checked after every step, so a switcher enabled for even one frame is caught.
        for (var i = 0; i < 120; i++)
        {
            Step();
            Assert.False(bc.playerPortraits.isEnabled);
            Assert.False(bc.enemyPortraits.isEnabled);
        }
    }

    [Theory]
    [InlineData(Sample.Brindlepup, Sample.Glimmora, "player")]
    [InlineData(Sample.Glimmora, Sample.Brindlepup, "opponent")]
    [InlineData(Sample.Glimmora, Sample.Glimmora, "")]
    public void Keep_it_classy_buffs_the_stronger_class_and_locks_swapping(int playerKind, int enemyKind, string buffed)
    {
        Start(ChallengeModeType.KeepItClassy, Values(f1: 0.5f, f2: 2.5f), player: [playerKind, Sample.Kestrix], enemy: [enemyKind, Sample.Gearvolt]);
        var buff = M.keepItClassyBuff;
        // Equal classes give neither side a buff, and with no buff there is no lock: the timer
        // stays at 0 and the switchers stay on.
        if (buffed.Length == 0)
        {
            Assert.Null(buff);
            Assert.Equal(0f, M.keepItClassySwitchTimer);
            Assert.True(bc.playerPortraits!.isEnabled);
            return;
        }
        var strong = (buffed == "player" ? bc.playerCharacter : bc.enemyCharacter)!.character!;
        Assert.Same(strong, buff!.targetCharacter);
        Assert.Equal(CharacterStatType.Attack, buff.statType);
        Assert.Equal(0.5f, buff.statModifier);
        Assert.Contains(buff, strong.statusEffects);
        Assert.False(bc.playerPortraits!.isEnabled);
        Assert.False(bc.enemyPortraits!.isEnabled);
        Assert.True(bc.playerPortraitSwitcherTimer!.SceneObject.ActiveSelf);

        // The countdown in whole seconds, rounded up.
        Harness.RunUntil(() => !bc.waiting && M.keepItClassySwitchTimer < 2f, 600, what: "a second of the lock");
        // The wait stops just under 2 s, say at 1.99, where rounding down would already show 1.
        Assert.Equal("2", bc.playerPortraitSwitcherTimer.Text);
        // The lock has to hold against a direct attempt to enable the switcher, so the value set
        // must not stick.
        bc.playerPortraits.isEnabled = true;
        Assert.False(bc.playerPortraits.isEnabled);
        Harness.RunUntil(() => M.keepItClassySwitchTimer <= 0f, 600, what: "the lock's end");
        Step();
        Assert.False(bc.playerPortraitSwitcherTimer.SceneObject.ActiveSelf);

        // Cleansed: back a second later.
        buff.Remove();
        Assert.Equal(1f, M.keepItClassyBuffTimer);
        // The returned buff must be a new object; the field may still hold the removed one until
        // then.
        Harness.RunUntil(() => M.keepItClassyBuff is { isRemoved: false } b && !ReferenceEquals(b, buff), 600, what: "the buff back");
    }
}
