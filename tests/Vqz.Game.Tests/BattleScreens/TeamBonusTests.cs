/*
 * Covers how a team bonus is chosen from a squad and how it is shown on the pre-battle console.
 * The first tests call SelectTeam directly with small hand-made databases, where numbers stand for
 * figure kinds. The later ones load the scene, place and remove figures, step so the bonus manager
 * can react, and read both the badges and the boost values written to the shared battle
 * definition. The last calls Evaluate on a bare component to check a mode in which those values
 * must stay untouched.
 */
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class TeamBonusTests : WorldTest
{
    /// <summary>
    /// The uid identifies the winner in the assertions, and kinds lists the members the team asks
    /// for.
    /// </summary>
    private static TeamStatBonusDefinition Team(int uid, int priority, params int[] kinds) =>
        new() { uid = uid, priority = priority, characterUIDS = [.. kinds] };

    private static List<Character> Squad(params int[] kinds) => [.. kinds.Select((k, i) => Sample.Figure(k, i + 1))];

    /// <summary>
    /// The squad 0, 1, 5 fills two places in both teams, so members is 2 throughout. In the first
    /// row the later entry wins with priority 9 against 0, in the second a tie at 0 keeps the
    /// earlier entry, and in the third the later three-kind team wins with 5 against 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 9, 2)]
    [InlineData(false, 0, 0, 2)]
    [InlineData(false, 5, 1, 1)]
    public void A_complete_two_kind_team_against_two_members_of_a_three_kind_team_depends_on_database_order(bool threeKindFirst, int threeKindPriority, int twoKindPriority, int expectedUid)
    {
        var a = Team(1, threeKindPriority, 0, 1, 3);
        var b = Team(2, twoKindPriority, 0, 1);
        List<TeamStatBonusDefinition> db = threeKindFirst ? [a, b] : [b, a];

        var best = TeamBonusManager.SelectTeam(db, Squad(0, 1, 5), out var members);

        Assert.Equal(expectedUid, best!.uid);
        Assert.Equal(2, members);
    }

    [Theory]
    [InlineData(1, 2, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(1, 1, 1)]
    public void Two_full_three_kind_teams_go_to_the_higher_priority_and_ties_keep_the_first(int firstPriority, int secondPriority, int expectedUid)
    {
        // The second team names the same kinds in reverse, so both match the squad fully and
        // listing order within a team has no effect. Priority decides, and at 1 against 1 the
        // first entry stays.
        List<TeamStatBonusDefinition> db = [Team(1, firstPriority, 0, 1, 3), Team(2, secondPriority, 3, 1, 0)];

        Assert.Equal(expectedUid, TeamBonusManager.SelectTeam(db, Squad(0, 1, 3), out var members)!.uid);
        Assert.Equal(3, members);
    }

    [Fact]
    public void One_figure_or_two_of_the_same_kind_earn_nothing()
    {
        List<TeamStatBonusDefinition> db = [Team(1, 0, 0, 1)];
        Assert.Null(TeamBonusManager.SelectTeam(db, Squad(0), out _));
        // Two figures of kind 0 fill just one of the two required kinds, so counting figures
        // rather than distinct kinds would wrongly award the bonus here.
        Assert.Null(TeamBonusManager.SelectTeam(db, Squad(0, 0), out _));
        Assert.Null(TeamBonusManager.SelectTeam([], Squad(0, 1), out _));
    }

    [Fact]
    public void Badges_follow_the_console_the_third_member_raises_the_bonus_and_dropping_below_two_clears_it()
    {
        var definition = new BattleDefinition(BattleType.Normal);
        PreBattleController.battleDefinition = definition;
        var party = Player.instance.activeParty;
        // The party must be filled before the scene loads. The three kinds belong to one sample
        // team, so two of them earn 3 and the full set 6.
        party.AddRange(Squad(Sample.Kestrix, 1, Sample.Glimmora));
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        Step(2);
        var console = SceneObject.FindObjectOfType<HandheldConsole>(true)!;
        var bonus = SceneObject.FindObjectOfType<TeamBonusManager>(true)!;

        console.TapSlot(console.leftArrow!, party[0]);
        console.TapSlot(console.rightArrow!, party[2]);
        // The boost is checked after a step, which lets the manager notice the new placement. The
        // boosted list runs left to right, and the empty centre slot shows no badge.
        Step();
        Assert.Equal(3, definition.playerStatTeamBoostAmount);
        Assert.Equal(CharacterStatType.HitPoints, definition.playerStatTeamBoosted);
        Assert.Equal([party[0], party[2]], definition.playerCharactersTeamBoosted);
        Assert.Equal([true, false, true], new[] { bonus.characterLeftBonusGrp!, bonus.characterCenterBonusGrp!, bonus.characterRightBonusGrp! }.Select(o => o.ActiveSelf));
        Assert.True(bonus.teamBonusNameGroup!.ActiveSelf);
        Assert.Equal("+3\n", bonus.characterLeftBonusText!.Text);
        Assert.Equal(1, bonus.appearSounds);

        console.TapSlot(console.centerArrow!, party[1]);
        Step();
        Assert.Equal(6, definition.playerStatTeamBoostAmount);
        Assert.True(bonus.characterCenterBonusGrp!.ActiveSelf);
        // Raising an existing bonus from 3 to 6 plays the appear sound again, so the count goes
        // from 1 to 2.
        Assert.Equal(2, bonus.appearSounds);

        // Taking away left and right leaves party[1] alone in the centre. One figure is below the
        // minimum, so amount, list, name and the centre badge must all be cleared.
        console.PickUp(console.leftArrow!);
        console.PickUp(console.rightArrow!);
        Step();
        Assert.Equal(0, definition.playerStatTeamBoostAmount);
        Assert.Empty(definition.playerCharactersTeamBoosted);
        Assert.False(bonus.teamBonusNameGroup.ActiveSelf);
        Assert.False(bonus.characterCenterBonusGrp.ActiveSelf);
    }

    [Fact]
    public void Each_badge_stands_over_its_console_slot_on_screen()
    {
        PreBattleController.battleDefinition = new BattleDefinition(BattleType.Normal);
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        Step(2);
        var console = SceneObject.FindObjectOfType<HandheldConsole>(true)!;
        var bonus = SceneObject.FindObjectOfType<TeamBonusManager>(true)!;
        var party = SceneObject.FindObjectOfType<PreBattleParty>(true)!;
        var consoleCamera = party.upperPerspectiveCamera!;
        var interfaceCamera = party.lowerCamera!;

        // Slots and badges are seen by different cameras, so their world positions can't be
        // compared directly. Both are projected to screen space and the horizontal positions
        // compared after rounding to whole units.
        foreach (var (slot, badge) in new[] { (console.leftArrow!, bonus.characterLeftBonusGrp!), (console.centerArrow!, bonus.characterCenterBonusGrp!), (console.rightArrow!, bonus.characterRightBonusGrp!) })
        {
            var slotX = consoleCamera.WorldToScreenPoint(slot.figurePosition).X;
            Assert.Equal(slotX, interfaceCamera.WorldToScreenPoint(badge.Transform.Position).X, 0);
        }
    }

    [Fact]
    public void In_surprise_squad_the_pending_bonus_is_left_alone()
    {
        // The definition starts with a boost of 4 and no figures are placed. An ordinary
        // evaluation would have no team to reward, so a surviving 4 shows that Evaluate left the
        // value alone.
        var definition = new BattleDefinition(BattleType.Challenge) { playerStatTeamBoostAmount = 4 };
        PreBattleController.battleDefinition = definition;
        ChallengeModeManager.isChallengeModeActive = true;
        ChallengeModeManager.modeDefinition = new ChallengeModeDefinition { challengeModeType = ChallengeModeType.SurpriseSquad };
        var bonus = new SceneObject("Bonus").AddComponent<TeamBonusManager>();

        bonus.Evaluate();

        Assert.Equal(4, definition.playerStatTeamBoostAmount);
    }
}
