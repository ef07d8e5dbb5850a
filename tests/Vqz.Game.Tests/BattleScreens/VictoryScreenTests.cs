/*
 * Tests the screen shown after a won battle: what it records, how it shares out experience and
 * coins, and where it leads. Most tests start a battle through BattleKit, pass the player and
 * definition to Init, activate the screen and then raise its intro events by hand. "introComplete"
 * brings in the portraits, while "addCurrency" followed by a tap releases the coins, after which
 * the screen saves and changes scene. Some tests leave the intro to the screen itself, and two use
 * a bare component because they look only at Init and its results.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Tests.Battle;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tests.Modes;
using Vqz.Game.Tests.Story;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class VictoryScreenTests : WorldTest
{
    private static readonly Vector2 Centre = new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>
    /// Reads the current battle's screen on each use, so a battle has to be started or loaded
    /// through BattleKit first.
    /// </summary>
    private static VictoryScreen Screen_ => BattleKit.bc.victoryScreen!;

    /// <summary>A running sample battle with two bench figures, and the victory screen opened on the definition.</summary>
    private static (BattleDefinition definition, List<Character> bench) OpenVictory(int xpReward = 25, int coinReward = 50)
    {
        var definition = BattleKit.StartThreeVersusThree();
        definition.xpReward = xpReward;
        definition.coinReward = coinReward;
        var bench = new List<Character> { BattleKit.Make(Sample.Brindlepup), BattleKit.Make(Sample.Gearvolt) };
        var player = Player.instance;
        player.activeParty.AddRange(player.activeTeam);
        player.activeParty.AddRange(bench);
        Screen_.playEventsWithoutIntro = false;
        // The tests raise the intro's events themselves.
        Screen_.animator!.Controller = null;
        Screen_.Init(player, definition);
        Screen_.SceneObject.SetActive(true);
        return (definition, bench);
    }

    /// <summary>An active mission to beat the character twice, whose defeat message is "beat_npc_7".</summary>
    private static MissionData BeatNpcMission()
    {
        // Two defeats are needed so that a single win can be seen to raise the count to 1 without
        // completing the mission.
        StoryKit.UseMissions(new Mission { uid = 200, sideType = MissionSideType.Battle, targetMsg = "beat_npc_7", amountNeeded = 2 });
        return StoryKit.Give(200);
    }

    [Theory]
    [InlineData(CharacterName.Speedy, "VQZ_SPEEDYSMACKDOWN")]
    [InlineData(CharacterName.SantaClaus, "VQZ_CHRISTMASCLASH")]
    [InlineData(CharacterName.OkumbaBeast, "VQZ_DONTCHAOKUMBA")]
    [InlineData(CharacterName.Morgath, "VQZ_MORGATHBEGONE")]
    public void Init_records_the_defeated_character_the_mission_message_and_the_enemy_achievement(CharacterName enemy, string achievement)
    {
        var battle = BeatNpcMission();
        GameManager.instance.Init();
        var definition = new BattleDefinition(BattleType.Normal) { enemyGUID = "npc-7", enemyDefeatedMsg = "beat_npc_7", enemyCharacterName = enemy, coinReward = 70 };
        // A bare component has no template parts, so the currency label is supplied by hand for
        // Init to write the reward into.
        var screen = new SceneObject("Victory").AddComponent<VictoryScreen>();
        screen.currencyText = new SceneObject("Text").AddComponent<Vqz.Engine.Text.TextLabel>();

        screen.Init(Player.instance, definition);

        Assert.Equal(["npc-7"], Player.instance.defeatedNPCs);
        Assert.Equal(1, battle.currentAmount);
        Assert.False(battle.completed);
        Assert.Equal(1, SaveUtility.GetInt(achievement, 0));
        Assert.Equal("70", screen.currencyText.Text);
    }

    [Fact]
    public void Without_a_definition_the_screen_pays_the_battle_default_and_records_nothing()
    {
        var battle = BeatNpcMission();
        var screen = new SceneObject("Victory").AddComponent<VictoryScreen>();
        // The name after Speedy has no achievement, and this definition carries no enemy
        // identifier or defeat message. The second Init therefore covers a definition that is
        // present but has nothing to record.
        var other = new BattleDefinition(BattleType.Normal) { enemyCharacterName = CharacterName.Speedy + 1 };

        screen.Init(Player.instance, null);
        // With a null definition the reward comes from the game settings, whereas ActiveXP below
        // gives 0 for the same missing definition.
        Assert.Equal(GameManager.instance.gameSettings!.currencyPerBattle, screen.coinReward);
        screen.Init(Player.instance, other);

        Assert.Empty(Player.instance.defeatedNPCs);
        Assert.Equal(0, battle.currentAmount);
        Assert.Null(VictoryScreen.AchievementFor(other.enemyCharacterName));
        Assert.Equal(0, VictoryScreen.ActiveXP(null, Sample.Figure(Sample.Kestrix), true));
    }

    [Fact]
    public void Portraits_pay_25_19_13_to_the_team_and_4_or_0_to_the_bench_in_centred_rows()
    {
        var (_, bench) = OpenVictory();
        var team = Player.instance.activeTeam;
        // These two checks pin the setup behind the amounts: team[0] fought and earns the full 25,
        // team[1] stayed out and earns 19, which fits three quarters (18.75) rounded up. team[2]
        // is knocked out and earns 13, half of 25 (12.5) rounded up. On the bench, the living
        // figure gets 4 and the dead one 0.
        Assert.True(BattleKit.bc.HasCharacterParticipated(team[0]));
        Assert.False(BattleKit.bc.HasCharacterParticipated(team[1]));
        team[2].hitPoints = 0;
        bench[1].hitPoints = 0;

        Screen_.HandleEvent("introComplete");
        // Waiting for the second bench portrait is enough for the checks on both rows, because the
        // team's portraits come in first.
        Harness.RunUntil(() => Screen_.inactivePortraits.Count == 2, 120, what: "every portrait");

        Assert.Equal([25, 19, 13], Screen_.activePortraits.Select(p => p.xpAmount));
        Assert.Equal([4, 0], Screen_.inactivePortraits.Select(p => p.xpAmount));
        Assert.Equal(team, Screen_.activePortraits.Select(p => p.character));
        // Portraits stand 100 apart around zero, so three sit at -100, 0 and 100 and two at -50
        // and 50. The bench row is lower and has its own depth.
        Assert.Equal([new Vector3(-100f, 140f, 0f), new Vector3(0f, 140f, 0f), new Vector3(100f, 140f, 0f)],
            Screen_.activePortraits.Select(p => p.Transform.LocalPosition));
        Assert.Equal([new Vector3(-50f, 60f, -30f), new Vector3(50f, 60f, -30f)], Screen_.inactivePortraits.Select(p => p.Transform.LocalPosition));
        Assert.All(Screen_.activePortraits, p => Assert.Same(Screen_.anchorLowerCenter, p.Transform.Parent));
    }

    [Fact]
    public void Without_its_animation_the_screen_raises_its_intro_itself_and_warns_once_naming_its_template()
    {
        var hero = BattleKit.Make(Sample.Kestrix);
        var definition = BattleKit.Load([hero], [BattleKit.Make(Sample.Brindlepup, 1)]);
        BattleKit.RunUntilStarted();
        Player.instance.activeParty.Add(hero);
        // Only the animation is removed here; playEventsWithoutIntro is left as it was, so the
        // screen has to raise "introComplete" without help from the test.
        Screen_.animator!.Controller = null;
        Screen_.Init(Player.instance, definition);

        Screen_.SceneObject.SetActive(true);
        Harness.RunUntil(() => Screen_.activePortraits.Count == 1, 120, what: "the portrait the screen's own intro brings in");
        // Switching the screen off and on gives it a second chance to warn. The count of 1 below
        // shows that the warning isn't repeated.
        Screen_.SceneObject.SetActive(false);
        Screen_.SceneObject.SetActive(true);
        Step();

        var warning = $"Template \"{Screen_.SceneObject.Name}\" has no \"Intro\" state to raise \"introComplete\"; the screen raises it itself";
        Assert.Equal(1, Log.Count(warning, LogLevel.Warning));
    }

    [Fact]
    public void A_team_of_one_that_is_the_whole_party_gets_one_centred_portrait_and_no_second_row()
    {
        var hero = BattleKit.Make(Sample.Kestrix);
        var definition = BattleKit.Load([hero], [BattleKit.Make(Sample.Brindlepup, 1)]);
        BattleKit.RunUntilStarted();
        // The hero is the entire party and the entire team, which leaves nobody for the bench row.
        Player.instance.activeParty.Add(hero);
        Screen_.playEventsWithoutIntro = false;
        // The tests raise the intro's events themselves.
        Screen_.animator!.Controller = null;
        Screen_.Init(Player.instance, definition);
        Screen_.SceneObject.SetActive(true);

        Screen_.HandleEvent("introComplete");
        // Runs well past the intro so that an unwanted bench portrait would have time to appear
        // before the emptiness checks.
        Step(30);

        Assert.Empty(Screen_.inactiveTeam);
        Assert.Empty(Screen_.inactivePortraits);
        var portrait = Assert.Single(Screen_.activePortraits);
        Assert.Equal(new Vector3(0f, 140f, 0f), portrait.Transform.LocalPosition);
    }

    [Fact]
    public void A_member_knocked_out_at_the_end_earns_half_though_the_battle_heals_it_before_the_portraits()
    {
        var definition = BattleKit.StartThreeVersusThree();
        definition.xpReward = 25;
        var team = Player.instance.activeTeam;
        // The member also took no part in the fight, so the two possible outcomes differ: 19 if
        // the screen looked at its health after the healing, 13 if it noted the knock-out when it
        // opened.
        Assert.False(BattleKit.bc.HasCharacterParticipated(team[2]));
        team[2].hitPoints = 0;
        Screen_.playEventsWithoutIntro = false;
        // The tests raise the intro's events themselves.
        Screen_.animator!.Controller = null;
        Screen_.Init(Player.instance, definition);
        Screen_.SceneObject.SetActive(true);
        // The battle's closing runs right after the screen opens and heals a normal battle's team.
        BattleKit.bc.ResetBattleStuff();
        Assert.False(team[2].isDead);

        Screen_.HandleEvent("introComplete");
        Harness.RunUntil(() => Screen_.activePortraits.Count == 3, 120, what: "the team's portraits");

        Assert.Equal(13, Screen_.activePortraits[2].xpAmount);
    }

    /// <summary>
    /// 50 coins over at most 20 particles give 2 each with 10 left over, so ten particles carry 3
    /// and ten carry 2. With room for 50 particles, 30 coins become 30 particles of 1 each.
    /// </summary>
    [Theory]
    [InlineData(50, 20, 10, 3, 10, 2)]
    [InlineData(30, 50, 30, 1, 0, 0)]
    public void The_coins_stream_into_the_wallet_after_the_tap_and_add_up_to_the_reward(int coins, int maxParticles, int heavy, int heavyAmount, int light, int lightAmount)
    {
        OpenVictory(coinReward: coins);
        Screen_.coinParticleSystem!.MaxParticles = maxParticles;
        var wallet = BattleKit.bc.walletGUI!;
        var amounts = new List<int>();
        var before = Player.instance.currency;
        // Records how much the wallet has grown since the previous entry: total growth so far
        // minus the sum already noted.
        wallet.particleAttractor!.ParticleDestroyed += () => amounts.Add(Player.instance.currency - before - amounts.Sum());

        // A tap before "addCurrency" must pay nothing, which the unchanged balance confirms ten
        // steps later.
        Harness.Tap(Centre);
        Step(10);
        Assert.Equal(before, Player.instance.currency);

        Screen_.HandleEvent("addCurrency");
        Harness.Tap(Centre);
        // The second tap comes after the coins were already released and must not pay the reward
        // again; the exact balance below would reveal it.
        Harness.Tap(Centre);
        Harness.RunUntil(() => Player.instance.currency == before + coins, 60, what: "the coins");
        Step(5);

        Assert.Equal(before + coins, Player.instance.currency);
        // The listener runs before the screen's handler, so each entry is the previous particle's amount.
        amounts.Add(Player.instance.currency - before - amounts.Sum());
        // The first entry was taken before any particle had paid, so it is 0. Dropping it lines
        // the list up with the particles.
        amounts.RemoveAt(0);
        Assert.Equal(Enumerable.Repeat(heavyAmount, heavy).Concat(Enumerable.Repeat(lightAmount, light)), amounts);
        Assert.False(Screen_.coin!.SceneObject.ActiveSelf);
        Assert.True(wallet.isShown);
    }

    [Fact]
    public void A_figure_that_gains_three_levels_gets_its_level_up_screen_before_the_screen_leaves()
    {
        SceneManager.Register("CityTest", static () => { });
        var hero = BattleKit.Make(Sample.Kestrix, 1);
        var definition = BattleKit.Load([hero], [BattleKit.Make(Sample.Brindlepup, 1)]);
        BattleKit.RunUntilStarted();
        definition.xpReward = 100;
        var screen = Screen_;
        var levelUp = BattleKit.bc.levelUpScreen!;
        // The animator is left in place here, so the screen runs its own sequence and the loop
        // below plays the part of the player.
        screen.Init(Player.instance, definition);
        screen.SceneObject.SetActive(true);
        BattleKit.bc.EndGame();

        var shown = false;
        // The limit stops the test from hanging if the screen never leaves. Each turn taps when
        // the screen waits for it, picks the first level-up reward once its collider is enabled,
        // and otherwise lets a step pass.
        for (var f = 0; f < 60 * 90 && SceneManager.ActiveSceneName != "CityTest"; f++)
        {
            shown |= levelUp.SceneObject.ActiveSelf;
            if (screen.waitForTap)
                Harness.Tap(Centre);
            else if (levelUp.rewardButtons is [{ collider2D.Enabled: true } first, ..])
                first.uiItem!.SimulateClick();
            else
                Harness.Step();
        }

        Assert.Equal("CityTest", SceneManager.ActiveSceneName);
        Assert.Equal(4, hero.level);
        Assert.True(shown);
        // The reward level has caught up with level 4, so no gained level is left without its
        // reward when the scene changes.
        Assert.Equal(hero.level, hero.lastRewardLevel);
    }

    /// <summary>
    /// The last row has both modes active: the tournament takes precedence, and the challenge isn't
    /// marked as won. With neither active, the screen returns to the city.
    /// </summary>
    [Theory]
    [InlineData(false, false, "CityTest")]
    [InlineData(false, true, "Challenge")]
    [InlineData(true, true, "Tournament")]
    public void After_the_coins_the_screen_saves_and_leaves_for_the_right_scene(bool tournament, bool challenge, string scene)
    {
        // All three destinations are registered in each row, so a wrong choice can load and is
        // caught by the wait for the expected scene.
        foreach (var name in new[] { "CityTest", "Challenge", "Tournament" })
            SceneManager.Register(name, static () => { });
        OpenVictory(coinReward: 10);
        TournamentFixtures.RunLadder(tournament);
        ChallengeModeManager.isChallengeModeActive = challenge;
        Screen_.HandleEvent("addCurrency");
        Harness.Tap(Centre);

        Harness.RunUntil(() => SceneManager.ActiveSceneName == scene, 600, what: "the scene change");

        // The record was saved after the reward was paid.
        Assert.Equal(Player.instance.currency, SaveUtility.LoadPlayerDataOrBackup()!.currency);
        Assert.Equal(challenge && !tournament, ChallengeModeManager.challengeWon);
    }
}
