/*
 * Checks what the arena hub does when its scene starts, while its introduction or reward box holds
 * it locked, and when the player leaves by a door or an exit. OpenHub is the usual way in: it
 * seeds the save and the squad, loads the scene and steps until the hub is idle. Results are read
 * from the hub's widgets, the save and static fields of ChallengeModeManager, PreBattleController
 * and the city and tower controllers. Those statics carry state from one scene to the next, so the
 * tests set them to telling values before the action they check.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.City.Controller;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Modes;

/// <summary>
/// Builds on WorldTest directly, because ChallengeArenaTest marks the introduction as played and
/// seats two figures, and the introduction test needs that key unset.
/// </summary>
public sealed class ChallengeHubTests : WorldTest
{
    private const string Level = ChallengeController.PLAYER_JUSTICE_LEVEL;

    /// <summary>
    /// Looked up again on each read, so after a reload it gives the new scene's controller, while a
    /// local taken earlier still points at the old one.
    /// </summary>
    private static ChallengeController Hub => SceneObject.FindObjectOfType<ChallengeController>(true)!;

    public ChallengeHubTests()
    {
        SaveUtility.LoadSaveFile();
        SaveUtility.LoadSaveFile();
        // What boot loads, the achievements among it.
        GameManager.instance.Init();
        // The exits lead to these two scenes. Empty loaders let the scene change complete without
        // building a city or a tower.
        foreach (var name in new[] { "CityTest", VantorTowerController.SceneName })
            SceneManager.Register(name, static () => { });
    }

    /// <summary>Opens the arena with the introduction already played (unless asked) and steps until it is idle.</summary>
    private static ChallengeController OpenHub(int? level = null, bool introPlayed = true)
    {
        // A null level leaves the key untouched, which is how the rank test covers a save that has
        // no level yet.
        if (level is { } l)
            SaveUtility.SetInt(Level, l, false);
        if (introPlayed)
            SaveUtility.SetInt(ChallengeController.IntroPlayedKey, 1, false);
        // A squad the test has already seated is kept as it is; the pair is added only to an empty
        // one.
        if (Player.instance.activeParty.Count == 0)
            Player.instance.activeParty.AddRange([Sample.Figure(Sample.Kestrix, 1), Sample.Figure(Sample.Glimmora, 2)]);
        SceneManager.LoadSceneNow(ChallengeController.SceneName);
        // Idle does not mean unlocked: after a rewarded win the hub is idle while its doors are
        // still disabled behind the reward box.
        Harness.RunUntil(() => Hub.isIdle, 600, what: "the arena's start");
        return Hub;
    }

    private static void RunUntilScene(string scene) =>
        Harness.RunUntil(() => SceneManager.ActiveSceneName == scene, 600, what: "the scene " + scene);

    /// <summary>
    /// A missing, zero or negative level is raised to 1 and written back to the save. Levels 4 and
    /// 5 sit on either side of the hard door's threshold, where the lock, the button and the
    /// achievement change together.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)]
    [InlineData(0, 1, false)]
    [InlineData(-3, 1, false)]
    [InlineData(4, 4, false)]
    [InlineData(5, 5, true)]
    [InlineData(12, 12, true)]
    public void The_rank_level_is_at_least_1_and_the_hard_door_opens_from_level_5(int? stored, int level, bool open)
    {
        var hub = OpenHub(stored);

        Assert.Equal(level, SaveUtility.GetInt(Level));
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), hub.rankNumber!.Text);
        Assert.Equal(!open, hub.lockedGroup!.ActiveSelf);
        Assert.Equal(open, hub.hardButton!.Enabled);
        Assert.Equal(open, AchievementsDatabase.IsAchievementUnlocked("VQZ_THESCARYDOOR"));
    }

    [Fact]
    public void Each_start_clears_the_challenge_in_progress_heals_the_squad_and_shows_the_bar()
    {
        SaveUtility.SetInt(ChallengeController.InProgressKey, 1, false);
        // 75 of the 150 points needed on level 1 is half a bar, which is the 0.5 expected below.
        SaveUtility.SetInt(ChallengeController.PLAYER_JUSTICE_POINTS, 75, false);
        ChallengeModeManager.isChallengeModeActive = true;
        var hurt = Sample.Figure(Sample.Zorrah, 3);
        hurt.hitPoints = 1;
        Player.instance.activeParty.Add(hurt);
        // The call adds to the balance, so adding the difference lands on exactly 321 whatever the
        // player started with.
        Player.instance.AddCurrencyNoEvent(321 - Player.instance.currency);

        var hub = OpenHub(level: 1);

        Assert.Equal(0, SaveUtility.GetInt(ChallengeController.InProgressKey));
        Assert.False(ChallengeModeManager.isChallengeModeActive);
        Assert.Equal(hurt.maxHitPoints, hurt.hitPoints);
        Assert.Equal("321", hub.playerCoins!.Text);
        Assert.False(hub.looseChangeGroup!.ActiveSelf);
        // The fill needs time to reach its width, so it is measured only after this run.
        Harness.RunFor(0.35f);
        // The sample table fills the bar at 150 points on level 1.
        Assert.Equal(0.5f * hub.fullBarWidth, hub.rankFillSprite!.width, 2);
        Assert.Equal(new System.Numerics.Vector3(0f, 0f, -85f), hub.rankBar!.Transform.LocalPosition);
        Assert.Equal("Rookie", hub.rankName!.Text);
        Assert.Equal("badge_rookie", hub.rankBadgeSprite!.SpriteName);
    }

    [Theory]
    [InlineData("EasyDoor", 1, false, CharacterName.EasyDoor)]
    [InlineData("HardDoor", 5, true, CharacterName.IntenseDoor)]
    public void A_door_marks_the_challenge_and_hands_its_battle_to_the_pre_battle_screen(string door, int level, bool hard, CharacterName opponent)
    {
        var hub = OpenHub(level);
        hub.useTestMode = true;
        hub.testMode = ChallengeModeType.BossFight;
        // Starts at the opposite of the expected value, so the final check passes only if the door
        // itself writes the flag.
        ChallengeModeManager.challengeModeHard = !hard;

        Harness.Tap(door);
        Harness.RunFor(0.7f);
        // The door's animation and fade come first: 0.7 seconds after the tap the challenge is not
        // yet marked in progress, and it is by the time the pre-battle screen is active.
        Assert.Equal(0, SaveUtility.GetInt(ChallengeController.InProgressKey));
        Assert.True(hub.blackFadeSprite!.SceneObject.ActiveSelf);
        RunUntilScene(PreBattleController.SceneName);

        Assert.Equal(1, SaveUtility.GetInt(ChallengeController.InProgressKey));
        var battle = PreBattleController.battleDefinition!;
        Assert.Equal((BattleType.Challenge, opponent, 3), (battle.type, battle.enemyCharacterName, battle.enemyTeam.Count));
        Assert.True(ChallengeModeManager.isChallengeModeActive);
        Assert.Equal(hard, ChallengeModeManager.challengeModeHard);
        // Only the easy door hands over the development switch.
        Assert.Equal(!hard, ChallengeModeManager.useTestMode);
        // The hub is set to BossFight in both rows. The easy door copies that across, while after
        // the hard door the static reads ChatteringTeeth.
        Assert.Equal(hard ? ChallengeModeType.ChatteringTeeth : ChallengeModeType.BossFight, ChallengeModeManager.testMode);
    }

    [Fact]
    public void After_the_hard_door_the_exit_button_does_nothing()
    {
        var hub = OpenHub(level: 5);

        Harness.Tap("HardDoor");
        Harness.Tap("ExitButton");
        // Calling the handlers directly goes past the buttons, so this shows that the handlers
        // themselves ignore a second choice once a door is taken.
        hub.HandleOnTowerButtonClick();
        hub.HandleOnEasyModeButtonClick();
        RunUntilScene(PreBattleController.SceneName);

        Assert.True(ChallengeModeManager.challengeModeHard);
        Assert.Equal(CharacterName.IntenseDoor, PreBattleController.battleDefinition!.enemyCharacterName);
        Assert.False(VantorTowerController.fromChallengeScene);
    }

    [Theory]
    [InlineData("TowerButton", "VantorTower", true)]
    [InlineData("ExitButton", "CityTest", false)]
    public void Both_exits_clear_the_drawn_rule_set(string button, string scene, bool tower)
    {
        OpenHub();
        // Set after the hub has opened, because its start already clears the active flag and would
        // hide whether the exit does so.
        ChallengeModeManager.modeDefinition = new ChallengeModeDefinition();
        ChallengeModeManager.currentModeValues = new ChallengeModeValues();
        ChallengeModeManager.isChallengeModeActive = true;

        Harness.Tap(button);
        RunUntilScene(scene);

        Assert.Null(ChallengeModeManager.modeDefinition);
        Assert.Null(ChallengeModeManager.currentModeValues);
        Assert.False(ChallengeModeManager.isChallengeModeActive);
        // The two exits raise different flags: the tower button tells only the tower controller
        // where the player came from, and the exit button only the city controller.
        Assert.Equal(tower, VantorTowerController.fromChallengeScene);
        Assert.Equal(!tower, CityController.fromChallengeScene);
    }

    [Fact]
    public void The_introduction_plays_once_a_save_with_the_hub_locked_while_it_shows()
    {
        Player.instance.activeParty.Add(Sample.Figure(Sample.Kestrix, 1));
        // Loads the scene by hand, since OpenHub would mark the introduction as played and would
        // wait for an idle state that cannot come while the overlay shows.
        SceneManager.LoadSceneNow(ChallengeController.SceneName);
        Harness.RunFor(0.5f);

        var hub = Hub;
        var overlay = hub.dialogueSystem!;
        // The key is already 1 while the overlay is up, so it is written when the conversation
        // starts and not when it ends. Leaving halfway does not bring the introduction back.
        Assert.Equal(1, SaveUtility.GetInt(ChallengeController.IntroPlayedKey));
        Assert.Equal(ChallengeController.IntroConversation, overlay.conversation!.name);
        Assert.True(overlay.SceneObject.ActiveSelf);
        Assert.False(hub.exitButton!.ActiveSelf);
        Assert.False(hub.easyButton!.Enabled);
        Assert.False(hub.isIdle);

        // The overlay ends its conversation by going away.
        SceneObject.Destroy(overlay.SceneObject);
        Harness.RunUntil(() => hub.isIdle, 60, what: "the end of the introduction");
        Assert.True(hub.exitButton.ActiveSelf);
        Assert.True(hub.easyButton.Enabled);

        SceneManager.LoadSceneNow(ChallengeController.SceneName);
        Harness.RunUntil(() => Hub.isIdle, 60, what: "the second visit");
        Assert.Null(Hub.dialogueSystem);
        // The log covers both visits, so a single matching line proves that the second one did not
        // start the conversation again.
        Assert.Single(Log.Lines, l => l.Message.Contains("conversation \"CONVO_PXD_INTRO\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// With a rule set, the win is consumed and the reward box opens. Without one, challengeWon
    /// stays true, no box shows and the hub unlocks as on a plain visit.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_won_challenge_is_handed_to_the_rewards_only_with_its_rule_set(bool drawn, bool stillWon)
    {
        ChallengeModeManager.challengeWon = true;
        ChallengeModeManager.modeDefinition = drawn ? new ChallengeModeDefinition { challengeModeType = ChallengeModeType.Waffles } : null;
        ChallengeModeManager.currentModeValues = drawn ? new ChallengeModeValues { justicePoints = 1 } : null;
        var hub = OpenHub();

        Assert.Equal(stillWon, ChallengeModeManager.challengeWon);
        // A rewarded win keeps the hub locked behind its reward box until the box's next button.
        Assert.Equal(drawn, hub.rewardBox!.ActiveSelf);
        Assert.Equal(drawn, hub.rewardBoxNextBtn!.SceneObject.ActiveSelf);
        Assert.Equal(!drawn, hub.exitButton!.ActiveSelf);
        Assert.Equal(!drawn, hub.easyButton!.Enabled);
    }

    /// <summary>
    /// The switch lies between 69 and 70: a width of 69 still takes the narrow pair and 70 already
    /// takes the wide one.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.13970588f, 0.25735295f)]
    [InlineData(69f, 0.13970588f, 0.25735295f)]
    [InlineData(70f, 0.3529412f, 0.5294118f)]
    [InlineData(244f, 0.3529412f, 0.5294118f)]
    public void The_fill_takes_narrow_borders_while_it_is_short(float width, float left, float right)
    {
        var hub = OpenHub();

        hub.rankFillSprite!.width = width;
        // The borders are chosen from the current width as the hub updates, so one step is needed
        // after the width is set.
        Step();

        var fill = hub.rankFillSprite.slicedSprite!;
        Assert.Equal((left, right), (fill.BorderLeft, fill.BorderRight));
    }
}
