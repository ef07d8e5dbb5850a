/*
 * Plays a battle from its first frame to the return to the city, as a player would by tapping. The
 * first loop taps Power Punch whenever the battle can take it, until a result stands; the second
 * taps through the victory screen and picks level-up rewards until the city scene is active. The
 * experience, coins, saved record and number of rewards are then compared with values noted before
 * the fight.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class BattleRoadTests : WorldTest
{
    [Fact]
    public void A_won_battle_pays_experience_and_coins_offers_the_level_ups_saves_and_returns_to_the_city()
    {
        // An empty scene under the name the battle returns to, so the return can be seen without
        // building a city.
        SceneManager.Register("CityTest", static () => { });
        var hero = Make(Sample.Kestrix);
        Player.instance.activeParty.Add(hero);
        var definition = Load([hero], [Make(Sample.Brindlepup, 1)]);
        definition.xpReward = 40;
        definition.coinReward = 30;
        var coinsBefore = Player.instance.currency;
        RunUntilStarted();
        var xpBefore = hero.xp;
        var levelBefore = hero.level;
        // Levels gained earlier whose reward was not yet chosen; the level-up screen offers these
        // too.
        var owedBefore = hero.level - hero.lastRewardLevel;
        var punch = ButtonOf(bc.playerActionMeter!, "Power Punch");
        // Capped at 400 s of frames, so a battle that never ends fails the check below instead of
        // hanging the run.
        for (var f = 0; f < 60 * 400 && BattleController.battleResult is null; f++)
        {
            if (punch.isActivated && !bc.waiting && !bc.playerActionMeter!.isPaused && !bc.playerActionMeter.isCasting)
                Tap(punch);
            else
                Harness.Step();
        }
        Assert.True(BattleController.battleResult?.isVictory);

        var victory = bc.victoryScreen!;
        var levelUp = bc.levelUpScreen!;
        var choices = 0;
        for (var f = 0; f < 60 * 60 && SceneManager.ActiveSceneName != "CityTest"; f++)
        {
            if (victory.waitForTap)
                Harness.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            else if (levelUp.rewardButtons is [{ collider2D.Enabled: true } first, ..])
            {
                first.uiItem!.SimulateClick();
                choices++;
            }
            else
                Harness.Step();
        }

        Assert.Equal("CityTest", SceneManager.ActiveSceneName);
        Assert.Equal(xpBefore + 40, hero.xp);
        // The reward's 30 and the three battle coins that dropped on the way, 5 each.
        Assert.Equal(coinsBefore + 30 + (3 * CoinPickup.Value), Player.instance.currency);
        // The record was saved after the reward was paid.
        Assert.Equal(Player.instance.currency, SaveUtility.LoadPlayerDataOrBackup()!.currency);
        Assert.True(hero.level > levelBefore);
        Assert.Equal(hero.level, hero.lastRewardLevel);
        // One choice for each level: with 2 levels gained and 1 owed from before, 3 rewards must
        // have been picked.
        Assert.Equal(hero.level - levelBefore + owedBefore, choices);
    }
}
