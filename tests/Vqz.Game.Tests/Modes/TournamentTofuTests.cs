/*
 * Tests the tofu rounds, first the draw by itself through DrawTofu and DrawTofuValue and then each
 * kind of tofu played in the scene. OpenTofu loads a ladder with a tofu round below a champion and
 * waits for the roulette; after a Tap the result stands in drawnTofu and drawnTofuValue. Single
 * heal and revive then wait for a figure to be picked, and RunUntilMovedUp waits until the round
 * counts as passed. A table's weights go by position: single heal, team heal, revive, spicy.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Modes;

public sealed class TournamentTofuTests : TournamentSceneTest
{
    /// <summary>
    /// Runs before each case, after the base class has loaded the save and the databases. The
    /// trigger skips the host's conversation, and the three figures are the ones the tests wound
    /// and heal.
    /// </summary>
    public TournamentTofuTests()
    {
        Player.instance.SetTrigger(TournamentController.HostIntroTrigger);
        Player.instance.activeParty.AddRange([Sample.Figure(Sample.Kestrix, 1), Sample.Figure(Sample.Glimmora, 2), Sample.Figure(Sample.Zorrah, 3)]);
    }

    /// <summary>
    /// The position in the list decides the kind, so a zero has to hold the place of each kind that
    /// is not wanted.
    /// </summary>
    private static List<TournamentTofuData> Table(params int[] weights) => [.. weights.Select(w => new TournamentTofuData { weight = w })];

    /// <summary>The kinds a table gives over many seeded draws.</summary>
    private static HashSet<TournamentTofuType?> Draws(List<TournamentTofuData> table, bool allAlive) =>
        [.. Enumerable.Range(0, 400).Select(_ => TournamentController.DrawTofu(table, allAlive))];

    /// <summary>
    /// Revive is allowed only when someone is knocked out. In the first row it holds 1000 of the
    /// total weight of 1030, yet it must not turn up while all are alive. Null is expected when no
    /// allowed kind has a positive weight, as with an empty table.
    /// </summary>
    public static TheoryData<int[], bool, TournamentTofuType?[]> DrawCases => new()
    {
        { [10, 10, 1000, 10], true, [TournamentTofuType.SingleHeal, TournamentTofuType.TeamHeal, TournamentTofuType.Spicy] },
        { [50, 0, 50, 0], false, [TournamentTofuType.SingleHeal, TournamentTofuType.Revive] },
        { [50, 0, 50, 0], true, [TournamentTofuType.SingleHeal] },
        { [0, 0, 0, 5], true, [TournamentTofuType.Spicy] },
        { [0, 0, 50, 0], true, [null] },
        { [0, 0, 0, 0], false, [null] },
        { [], false, [null] },
    };

    /// <summary>
    /// Compares sets over 400 draws, so a forbidden kind fails the case and so does an allowed kind
    /// that never comes.
    /// </summary>
    [Theory]
    [MemberData(nameof(DrawCases))]
    public void The_draw_gives_only_allowed_kinds_of_positive_weight(int[] weights, bool allAlive, TournamentTofuType?[] kinds) =>
        Assert.Equal(kinds.ToHashSet(), Draws(Table(weights), allAlive));

    [Fact]
    public void Equal_weights_split_the_draws_about_evenly_and_strengths_reach_both_bounds()
    {
        var table = Table(50, 0, 50, 0);
        // About 1000 of the 2000 draws should be heals. The standard deviation is about 22, so a
        // margin of 120 leaves chance little room while a skewed draw is still caught.
        var heals = Enumerable.Range(0, 2000).Count(_ => TournamentController.DrawTofu(table, false) == TournamentTofuType.SingleHeal);
        Assert.InRange(heals, 880, 1120);

        // Without bounds of its own an entry gives 5 to 10, both ends included.
        var values = Enumerable.Range(0, 300).Select(_ => TournamentController.DrawTofuValue(new TournamentTofuData())).ToHashSet();
        Assert.Equal([5, 6, 7, 8, 9, 10], values.Order());
    }

    /// <summary>A tofu round under a champion; the tofu panel opens on arrival.</summary>
    private static TournamentController OpenTofu(params int[] weights) => OpenTofu(Table(weights));

    /// <summary>
    /// The tofu round is index 1, the bottom, so it is met on arrival and the champion's battle
    /// follows it.
    /// </summary>
    private static TournamentController OpenTofu(List<TournamentTofuData> table)
    {
        TournamentController.initDefinition = new TournamentDefinition
        {
            tournamentName = "TofuCup",
            rounds =
            [
                new TournamentRound { opponentNPCIndex = 13, figures = [new TournamentRoundFigureData { characterUID = Sample.Brindlepup, hitPoints = 20 }] },
                new TournamentRound { type = TournamentRoundType.Tofu, tofuData = table },
            ],
        };
        SceneManager.LoadSceneNow(TournamentController.SceneName);
        Step();
        var c = Scene;
        // A running spin is the sign that the panel is ready, so a test's Tap must come after this
        // wait.
        Harness.RunUntil(() => c.enemyPortraits.Count == 2 && c.enemyPortraits[1].tofuSpriteRoulette!.spinEnumerator is not null, 3000, what: "the roulette");
        return c;
    }

    private static void Tap()
    {
        InputState.InjectTouchDown(0, new Vector2(960f, 100f));
        Step();
        InputState.InjectTouchUp(0, new Vector2(960f, 100f));
        Step();
    }

    /// <summary>
    /// Completed round 0 is the tofu round itself, and an enabled next button means that the
    /// champion's round is open.
    /// </summary>
    private static void RunUntilMovedUp(TournamentController c) =>
        Harness.RunUntil(() => TournamentTracker.lastRoundCompleted == 0 && c.nextButton!.Enabled, 3000, what: "the move up");

    [Theory]
    [InlineData(0)]
    // From this start one of the heal's 0.1 s waits ends a hair short of the sound's 0.1 s repeat guard.
    [InlineData(105)]
    public void A_single_heal_of_8_waits_for_a_standing_figure_stops_at_the_maximum_with_the_cap_on_and_sounds_8_times(int framesBefore)
    {
        // Only moves the clock on before the scene starts; each starting point must give the same
        // heal and the same number of sounds.
        Step(framesBefore);
        GameManager.instance.gameSettings!.healthCapEnabled = true;
        var party = Player.instance.activeParty;
        // The ladder's intro heals the squad; the wounds come from the battles before the round.
        var c = OpenTofu([new TournamentTofuData { weight = 1, minValue = 8, maxValue = 8 }]);
        party[0].hitPoints = 0;
        // Only 3 points are missing, so with the cap on a heal of 8 has to stop at the maximum.
        party[1].hitPoints = party[1].maxHitPoints - 3;
        Tap();
        // Arrows mark the slots that may be picked, and the knocked-out figure in slot 0 gets
        // none.
        Harness.RunUntil(() => c.mySquad!.isShown && c.mySquad.slots[1].arrowGrp!.ActiveSelf, 600, what: "the arrows");
        Assert.False(c.mySquad!.slots[0].arrowGrp!.ActiveSelf);

        c.HandleCharacterSelectedForHealTofu(party[0]);
        // The refused pick leaves the target empty, so the round is still waiting for a valid one.
        Assert.Null(c.tofuTarget);
        c.HandleCharacterSelectedForHealTofu(party[1]);
        RunUntilMovedUp(c);

        Assert.Equal((TournamentTofuType.SingleHeal, 8), (c.drawnTofu, c.drawnTofuValue));
        Assert.Equal(party[1].maxHitPoints, party[1].hitPoints);
        Assert.Equal(0, party[0].hitPoints);
        // The sound follows the drawn value and not the points gained: 8 sounds, although only 3
        // points were added.
        Assert.Equal(8, AudioSystem.Played.Count(p => p.ClipPath == TournamentController.HealCountSound));
        Assert.False(c.mySquad.slots[1].arrowGrp!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    // From this start, with the run's clock this far on, the heal's 0.1 s waits end short of the sound's repeat guard.
    [InlineData(1716)]
    public void A_team_heal_of_10_skips_knocked_out_figures_and_empty_slots_and_sounds_10_times(int framesBefore)
    {
        Step(framesBefore);
        var party = Player.instance.activeParty;
        // The zero for single heal leaves team heal as the only choice, and equal bounds make the
        // value exactly 10.
        var c = OpenTofu([new TournamentTofuData { weight = 0 }, new TournamentTofuData { weight = 1, minValue = 10, maxValue = 10 }]);
        party[0].hitPoints = 0;
        party[1].hitPoints = 5;
        party[2].hitPoints = 6;
        Tap();
        RunUntilMovedUp(c);

        Assert.Equal((TournamentTofuType.TeamHeal, 10), (c.drawnTofu, c.drawnTofuValue));
        // 5 + 10 = 15 and 6 + 10 = 16, while the knocked-out figure stays at 0.
        Assert.Equal((0, 15, 16), (party[0].hitPoints, party[1].hitPoints, party[2].hitPoints));
        // The count sounds once per point for the whole team, so two healed figures give 10 sounds
        // and not 20.
        Assert.Equal(10, AudioSystem.Played.Count(p => p.ClipPath == TournamentController.HealCountSound));
    }

    [Fact]
    public void A_revive_waits_for_a_knocked_out_pick_and_restores_the_maximum()
    {
        var party = Player.instance.activeParty;
        var c = OpenTofu(0, 0, 1, 0);
        // Has to come before the tap: with all figures standing, revive would not be allowed and
        // nothing could be drawn.
        party[2].hitPoints = 0;
        Tap();
        Harness.RunUntil(() => c.mySquad!.slots[2].arrowGrp!.ActiveSelf, 600, what: "the arrow");

        c.HandleCharacterSelectedForReviveTofu(party[0]);
        // Time passes after the wrong pick to show that the round does not move on without a valid
        // one.
        Harness.RunFor(2f);
        Assert.Equal(-1, TournamentTracker.lastRoundCompleted);
        Assert.Null(c.tofuTarget);
        c.HandleCharacterSelectedForReviveTofu(party[2]);
        RunUntilMovedUp(c);

        Assert.Equal(party[2].maxHitPoints, party[2].hitPoints);
    }

    [Fact]
    public void The_spicy_bonus_reaches_the_next_battle_only()
    {
        var c = OpenTofu(0, 0, 0, 1);
        Tap();
        Harness.RunUntil(() => c.drawnTofu is not null, 600);
        // The value is drawn at random, so it is kept here to compare with the battle's bonus.
        var bonus = c.drawnTofuValue;
        Harness.RunFor(4f);
        // Spicy tofu needs no pick; after its time on show, a second tap takes the ladder on.
        Tap();
        RunUntilMovedUp(c);
        c.nextButton!.SimulateClick();
        Assert.Equal(bonus, PreBattleController.battleDefinition!.startingAttackBonus);

        BattleController.battleResult = new BattleResult(true);
        SceneManager.LoadSceneNow(TournamentController.SceneName);
        Step();
        // The bonus was used up by the battle just won, so the next one starts from 0.
        Assert.Equal(0, Scene.nextBattleDefinition!.startingAttackBonus);
    }

    [Fact]
    public void A_table_with_nothing_to_draw_passes_the_round_without_a_bonus()
    {
        // Only revive has weight and all figures are standing, so nothing can be drawn and the
        // round must still let the player through.
        var c = OpenTofu(0, 0, 5, 0);
        Tap();
        RunUntilMovedUp(c);

        Assert.Null(c.drawnTofu);
        Assert.Equal(0, c.nextBattleDefinition!.startingAttackBonus);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("has no allowed tofu of positive weight", StringComparison.Ordinal));
    }
}
