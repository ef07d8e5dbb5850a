/*
 * Runs battles from loading to their result and checks the rules at both ends: starting hit
 * points, the intro's bench, the bonus tap during the countdown, the result, and where a lost
 * battle leads. Load returns the battle definition before setup has used it, so tests can still
 * change it until they step on to the start. A killing blow only begins the end of a battle; the
 * static battleResult appears later, and tests wait for it before checking outcomes. The last
 * tests cover a scene closed early and a death handled twice.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tests.Modes;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

public sealed class BattleSetupAndEndTests : WorldTest
{
    /// <summary>
    /// Deals exactly the hit points left as a killing blow without a source, so the death takes the
    /// normal damage path.
    /// </summary>
    private static void Kill(Character f) => f.DoDamage(new DamageResult(f.hitPoints, ImpactType.Normal, true));

    /// <summary>
    /// Waits on static state, so it works only if no earlier result is still there when it is
    /// called.
    /// </summary>
    private static void RunUntilResult() =>
        Harness.RunUntil(() => BattleController.battleResult is not null, 1200, what: "the battle's result");

    [Fact]
    public void Easy_battles_start_every_opponent_at_one_hit_point()
    {
        // Switched on before loading, so that setup sees it when it gives out hit points.
        GameManager.instance.gameSettings!.easyBattles = true;
        Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup), Make(Sample.Gearvolt)]);
        RunUntilStarted();
        Assert.All(bc.enemyParty, f => Assert.Equal(1, f.hitPoints));
        Assert.Equal(bc.playerParty[0].maxHitPoints, bc.playerParty[0].hitPoints);
    }

    [Theory]
    [InlineData(BattleType.Tournament, true)]
    [InlineData(BattleType.Normal, false)]
    [InlineData(BattleType.Challenge, false)]
    public void Tournament_figures_carry_their_hit_points_plus_the_boost_and_others_start_full(BattleType type, bool carried)
    {
        var hero = Make(Sample.Kestrix);
        hero.hitPoints = 5;
        var definition = Load([hero, Make(Sample.Glimmora)], [Make(Sample.Brindlepup)], type);
        definition.playerCharactersTeamBoosted.Add(hero);
        definition.playerStatTeamBoosted = CharacterStatType.HitPoints;
        definition.playerStatTeamBoostAmount = 10;
        RunUntilStarted();
        // In a tournament the carried 5 plus the boost of 10 gives 15. The other types ignore the
        // carried value and start at the maximum.
        Assert.Equal(carried ? 15 : hero.maxHitPoints, hero.hitPoints);
        // The second figure is not on the boosted list, so it starts at its own maximum in every
        // row.
        Assert.Equal(bc.playerParty[1].maxHitPoints, bc.playerParty[1].hitPoints);
    }

    [Fact]
    public void A_won_tournament_battle_leaves_no_figure_above_its_maximum_once_the_boost_is_gone()
    {
        var hero = Make(Sample.Kestrix);
        var definition = Load([hero], [Make(Sample.Brindlepup)], BattleType.Tournament);
        definition.playerCharactersTeamBoosted.Add(hero);
        // Only the amount is set, because the boosted stat is hit points by default.
        definition.playerStatTeamBoostAmount = 10;
        RunUntilStarted();
        // Read while the boost is in force. Removing it must lower the maximum by 10 and bring the
        // hit points down with it, or the unhurt hero would end 10 above its maximum.
        var boostedMax = hero.maxHitPoints;
        Kill(bc.enemyParty[0]);
        RunUntilResult();
        Assert.True(BattleController.battleResult!.isVictory);
        Assert.Equal(boostedMax - 10, hero.maxHitPoints);
        Assert.Equal(hero.maxHitPoints, hero.hitPoints);
        Assert.Empty(definition.playerCharactersTeamBoosted);
    }

    [Theory]
    [InlineData(true, "Tournament")]
    [InlineData(false, "Challenge")]
    public void A_lost_tournament_or_challenge_battle_goes_back_after_two_seconds_without_the_defeat_screen(bool tournament, string scene)
    {
        // Empty scenes under these names give the battle somewhere to go once it is lost.
        foreach (var name in new[] { "Challenge", "Tournament" })
            SceneManager.Register(name, static () => { });
        // A streak of 4 is stored so that the two modes can be told apart: a lost challenge sets
        // it to 0, a lost tournament leaves it at 4.
        SaveUtility.SetInt("GAME_CHALLENGE_CONSECUTIVE_WINS", 4, true);
        Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup)], tournament ? BattleType.Tournament : BattleType.Challenge);
        RunUntilStarted();
        TournamentFixtures.RunLadder(tournament);
        ChallengeModeManager.isChallengeModeActive = !tournament;
        Kill(bc.playerParty[0]);
        RunUntilResult();
        Assert.False(BattleController.battleResult!.isVictory);
        Assert.False(bc.defeatScreen!.SceneObject.ActiveSelf);
        // Just short of two seconds the battle scene must still be active. The wait that follows
        // only requires the change to come within its limit.
        Harness.RunFor(1.9f);
        Assert.Equal(BattleController.SceneName, SceneManager.ActiveSceneName);
        Harness.RunUntil(() => SceneManager.ActiveSceneName == scene, 600, what: "the road back");
        Assert.Equal(tournament ? 4 : 0, SaveUtility.GetInt("GAME_CHALLENGE_CONSECUTIVE_WINS"));
    }

    /// <summary>
    /// The rows change one condition at a time: the prison without tofu unlocks it, using tofu
    /// there spoils it, and another district gives nothing.
    /// </summary>
    [Theory]
    [InlineData(CityDistrictType.Prison, false, true)]
    [InlineData(CityDistrictType.Prison, true, false)]
    [InlineData(CityDistrictType.None, false, false)]
    public void Winning_in_the_prison_without_tofu_unlocks_its_achievement(CityDistrictType district, bool usedTofu, bool unlocked)
    {
        GameManager.instance.Init();
        var definition = Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup)]);
        definition.districtLocation = district;
        RunUntilStarted();
        bc.tofuUsed = usedTofu;
        Kill(bc.enemyParty[0]);
        RunUntilResult();
        Assert.Equal(unlocked, AchievementsDatabase.IsAchievementUnlocked("VQZ_NOFU"));
    }

    [Fact]
    public void An_opponent_named_dezezu_dov_gets_no_bench_body_in_the_intro()
    {
        Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup), Make(Sample.DezezuDov), Make(Sample.Gearvolt)]);
        // Stops as soon as a bench body exists, since the check is about the intro and not the
        // started battle.
        Harness.RunUntil(() => BattleController.instance is { } c && c.benchedEnemyCharacters.Count > 0, 600);
        var bench = bc.benchedEnemyCharacters;
        // Of three opponents the first is fighting and the second is left out, so one body
        // remains.
        Assert.Single(bench);
        Assert.Equal(bc.enemyCharacter!.Transform.LocalScale, bench[0].Transform.LocalScale);
        // The third figure of the party stands at the third place, even with the second one left out.
        Assert.Equal(bc.enemyCharacter.Transform.LocalPosition - bc.thirdCharacterOffset, bench[0].Transform.LocalPosition);
    }

    /// <summary>
    /// One tap is worth a quarter of the meter times the multiplier. With 8 that would be 2, which
    /// is held at 1, and without a tap the meter starts empty.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 1f, 0.25f)]
    [InlineData(true, 8f, 1f)]
    public void A_bonus_tap_during_go_gives_the_players_meter_a_head_start_never_above_full(bool tap, float multiplier, float expected)
    {
        Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup)]);
        Harness.Step();
        // Has to be set before GO shows, because the tap is rewarded with the multiplier in force.
        bc.goTapBonusMultiplier = multiplier;
        var tapped = false;
        Harness.RunUntil(() =>
        {
            // The tap is made from inside the wait, the first time GO is seen. The flag keeps
            // later polls from tapping again.
            if (tap && !tapped && bc.battleCountdown is { isShowing: true, shownText: "GO!" })
            {
                Harness.Tap(new System.Numerics.Vector2(20f, 20f));
                tapped = true;
            }
            return bc.battleStarted;
        }, 1200, what: "the battle's start");
        Assert.Equal(tap, bc.battleCountdown!.isBonusTap);
        Assert.Equal(expected, bc.playerActionMeter!.progress, 0.02f);
    }

    [Fact]
    public void A_tap_on_the_pause_screen_while_go_shows_is_no_bonus_tap()
    {
        GameManager.instance.Init();
        Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup)]);
        Harness.Step();
        Harness.RunUntil(() => bc.battleCountdown is { isShowing: true, shownText: "GO!" }, 1200, what: "the GO step");
        PauseManager.instance!.Pause();
        // The same point earns the bonus in the test above, so its absence here comes from the
        // pause.
        Harness.Tap(new System.Numerics.Vector2(20f, 20f));
        Harness.RunFor(0.5f);
        PauseManager.instance.Resume();
        RunUntilStarted();
        Assert.False(bc.battleCountdown!.isBonusTap);
        Assert.Equal(0f, bc.playerActionMeter!.progress, 0.02f);
        Assert.False(AchievementsDatabase.IsAchievementUnlocked("VQZ_BRASSWINKER"));
    }

    /// <summary>
    /// Tells whether the battle still has a handler on the figure's named event. A misspelt name
    /// could make a negative check worthless, so each name is also checked while it should be
    /// attached.
    /// </summary>
    private static bool WatchedByABattle(Character f, string eventName, BattleController battle) =>
        Vqz.Game.Tests.Modes.EventProbe.Attached(f, eventName, battle) > 0;

    [Fact]
    public void A_battle_scene_closed_before_its_end_stops_watching_the_players_figures()
    {
        SceneManager.Register("CityTest", static () => { });
        var hero = Make(Sample.Kestrix);
        Load([hero], [Make(Sample.Brindlepup)]);
        RunUntilStarted();
        // Kept because the static instance is null after the scene change, while the probe still
        // needs the old controller to look for.
        var battle = BattleController.instance!;
        Assert.True(WatchedByABattle(hero, "Updated", battle));
        Assert.True(WatchedByABattle(hero, "DeathCharacter", battle));

        SceneManager.LoadSceneNow("CityTest");
        Harness.Step();

        Assert.Null(BattleController.instance);
        Assert.False(WatchedByABattle(hero, "Updated", battle));
        Assert.False(WatchedByABattle(hero, "DeathCharacter", battle));
    }

    [Fact]
    public void A_last_death_handled_again_before_the_end_still_ends_the_battle_once()
    {
        Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup)]);
        RunUntilStarted();
        var ended = 0;
        bc.BattleEnded += () => ended++;
        Kill(bc.playerParty[0]);
        // A counter hit's follow-up asks for death handling while the last body is still falling.
        bc.CheckCharacterDeath();
        RunUntilResult();
        // Steps on past the result so that a second ending, if one were queued, would still be
        // counted.
        Harness.Step(30);
        Assert.Equal(1, ended);
        Assert.False(BattleController.battleResult!.isVictory);
    }
}
