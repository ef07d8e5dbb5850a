/*
 * Checks how a figure's owed levels become rewards, from the offers the level-up screen works out
 * to the buttons it draws. Levels are owed while lastRewardLevel is below level, and each choice
 * moves lastRewardLevel on by one. Some tests raise the level, queue the figure, call CheckQueue
 * and run frames until the buttons can be pressed or the screen switches off. Others call
 * GetOffers and SelectReward directly, without the queue. The screen is reached through the battle
 * controller, so a battle must be started first; the tests of a lone button need none.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;
using Vqz.Game.Tests.Battle;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class LevelUpScreenTests : WorldTest
{
    /// <summary>
    /// Read from the current battle on each use, so it is valid only after BattleKit has started
    /// one.
    /// </summary>
    private static LevelUpScreen Screen_ => BattleKit.bc.levelUpScreen!;

    /// <summary>
    /// Waits for the exact number of buttons and for their colliders, since buttons can be present
    /// before they accept a press. A count of 0 would pass at once on an empty list, because All
    /// holds when there is nothing to check.
    /// </summary>
    private static void WaitForButtons(int count) =>
        Harness.RunUntil(() => Screen_.rewardButtons.Count == count && Screen_.rewardButtons.All(b => b.collider2D!.Enabled), 300, what: "the reward buttons");

    /// <summary>Two figures that each gained one level, queued in turn.</summary>
    private static (Character first, Character second) QueueTwoFiguresOneLevelUp()
    {
        var first = Sample.Figure(Sample.Kestrix);
        var second = Sample.Figure(Sample.Kestrix);
        // 20 XP takes a new Kestrix from level 1 to level 2, so each figure owes one choice.
        first.AddXP(20);
        second.AddXP(20);
        Screen_.QueueUpCharacter(first);
        Screen_.QueueUpCharacter(second);
        return (first, second);
    }

    [Fact]
    public void A_figure_that_gained_two_levels_chooses_twice_then_the_screen_closes()
    {
        BattleKit.StartThreeVersusThree();
        var f = Sample.Figure(Sample.Kestrix);
        // 45 XP reaches level 3 while lastRewardLevel is still 1, so levels 2 and 3 are both owed.
        f.AddXP(45);
        Assert.Equal(3, f.level);
        Screen_.QueueUpCharacter(f);
        // Queueing the same figure again adds no second entry; the number of choices comes from
        // the owed levels, not from the queue.
        Screen_.QueueUpCharacter(f);
        Assert.Single(Screen_.charactersToLevelUp);

        Screen_.CheckQueue();
        Assert.True(Screen_.SceneObject.ActiveSelf);
        WaitForButtons(3);
        Assert.All(Screen_.rewardButtons, b => Assert.Equal(LevelUpRewardType.StatUpgrade, b.reward!.type));
        // Three buttons stand 104 apart, centred on 0.
        Assert.Equal([-104f, 0f, 104f], Screen_.rewardButtons.Select(b => b.Transform.LocalPosition.X));
        Screen_.rewardButtons[0].uiItem!.SimulateClick();
        Assert.True(Log.Contains("Selected reward of type StatUpgrade"));
        Assert.Equal(2, f.lastRewardLevel);

        // Level 3 has a forced ability unlock: one button from the single template.
        Harness.RunUntil(() => Screen_.rewardButtons.Count == 1 && Screen_.rewardButtons[0].collider2D!.Enabled, 400, what: "the second choice");
        var single = Screen_.rewardButtons[0];
        Assert.Equal(LevelUpRewardType.AbilityUnlock, single.reward!.type);
        Assert.StartsWith("LevelUp_Screen_Button_Single", single.SceneObject.Name, StringComparison.Ordinal);
        single.uiItem!.SimulateClick();

        Harness.RunUntil(() => !Screen_.SceneObject.ActiveSelf, 400, what: "the screen to close");
        Assert.Equal(3, f.lastRewardLevel);
        Assert.Empty(Screen_.charactersToLevelUp);
        Assert.Empty(Screen_.rewardButtons);
    }

    [Fact]
    public void Without_intro_and_outro_states_the_screen_still_goes_on_and_warns_once_for_each_missing_state()
    {
        BattleKit.StartThreeVersusThree();
        // Without controllers neither animator can play a state or report its end, so the screen
        // has to go on without waiting for them.
        Screen_.modelAnimator!.Controller = null;
        Screen_.bgAnimator!.Controller = null;
        var (_, second) = QueueTwoFiguresOneLevelUp();

        Screen_.CheckQueue();
        WaitForButtons(3);
        Screen_.rewardButtons[0].uiItem!.SimulateClick();
        // The buttons alone would not tell the two figures apart, as both are offered three, so
        // the wait also asks for the second figure.
        Harness.RunUntil(() => ReferenceEquals(Screen_.currentCharacter, second) && Screen_.rewardButtons.Count == 3 && Screen_.rewardButtons.All(b => b.collider2D!.Enabled), 400, what: "the second figure's offers");
        Screen_.rewardButtons[0].uiItem!.SimulateClick();
        Harness.RunUntil(() => !Screen_.SceneObject.ActiveSelf, 400, what: "the screen to close");

        var model = Screen_.modelAnimator.SceneObject.Name;
        var backdrop = Screen_.bgAnimator.SceneObject.Name;
        // Two figures came in and went out, yet each missing state is logged once rather than once
        // per figure.
        Assert.Equal(1, Log.Count($"Template \"{model}\" has no \"Intro\" state (nor its \"introComplete\"); the rewards show at once", LogLevel.Warning));
        Assert.Equal(1, Log.Count($"Template \"{model}\" has no \"Outro\" state (nor its \"outroComplete\"); the next figure comes in at once", LogLevel.Warning));
        Assert.Equal(1, Log.Count($"Template \"{backdrop}\" has no \"Outro\" state (nor its \"outroComplete\"); the level-up screen closes at once", LogLevel.Warning));
    }

    [Fact]
    public void The_next_queued_figure_comes_in_with_the_subsequent_landing_sound()
    {
        BattleKit.StartThreeVersusThree();
        var (_, second) = QueueTwoFiguresOneLevelUp();
        Screen_.CheckQueue();
        WaitForButtons(3);

        Screen_.rewardButtons[0].uiItem!.SimulateClick();
        Harness.RunUntil(() => ReferenceEquals(Screen_.currentCharacter, second), 400, what: "the second figure");

        // Two figures have landed by now: the first sound must not be repeated for the second
        // figure, which has its own clip, played with a delay of 0.1.
        Assert.Single(AudioSystem.Played, p => p.ClipPath == "Audio/SFX/sfx_menus_upgradescreen_firstfigureland");
        var landing = Assert.Single(AudioSystem.Played, p => p.ClipPath == "Audio/SFX/sfx_menus_upgradescreen_subsequentfigureland");
        Assert.Equal(0.1f, landing.Delay);
        WaitForButtons(3);
    }

    [Fact]
    public void Random_stat_offers_skip_the_latest_stat_upgrade_used_up_tiers_and_capped_stats()
    {
        BattleKit.StartThreeVersusThree();
        var f = Sample.Figure(Sample.Kestrix);
        var table = f.levelTable;
        // 75 XP gives level 4, so levels 2, 3 and 4 are owed and are settled in that order below.
        f.AddXP(75);
        Assert.Equal(4, f.level);
        // Settles level 2 and makes luck the latest stat upgrade. The ability unlock taken for
        // level 3 does not replace it, so luck is still left out at level 4.
        f.SelectReward(table.luckUpgradeRewards[0]);
        Assert.Equal([LevelUpRewardType.AbilityUnlock], Screen_.GetOffers(f).Select(r => r.type));
        f.SelectReward(table.GetDataForLevel(3)!.rewards[0]);

        // Level 4 fills with stats: never speed, never luck (the latest upgrade).
        for (var i = 0; i < 10; i++)
        {
            // The offers are drawn at random, so the check is repeated and the stats are sorted
            // before they are compared.
            Assert.Equal([CharacterStatType.HitPoints, CharacterStatType.Attack, CharacterStatType.Dodge],
                Screen_.GetOffers(f).Select(r => r.statType).Order());
        }

        // Puts the base value at its maximum, which leaves no room for a hit point upgrade.
        f.baseHitPoints = f.characterDefinition.maxHitPoints;
        // SelectReward does not ask whether the level is reached: the figure is at level 4, yet
        // the three attack upgrades settle levels 4 to 6, dodge level 7 and the last reward level
        // 8.
        foreach (var r in table.attackUpgradeRewards)
            f.SelectReward(r);
        f.SelectReward(table.dodgeUpgradeRewards[0]);
        f.SelectReward(table.GetDataForLevel(5)!.rewards[0]);
        Assert.Equal(8, f.lastRewardLevel);
        // Brings the total to 275 XP and the figure to level 9, so that exactly one level is owed
        // again.
        f.AddXP(200);
        Assert.Equal(9, f.level);

        // Hit points are capped, attack's upgrade list is spent, dodge was the latest stat upgrade: only luck is left.
        Assert.Equal([table.luckUpgradeRewards[1]], Screen_.GetOffers(f));
    }

    [Fact]
    public void The_sample_squad_holds_the_unlock_its_third_ability_implies_and_its_level_ups_offer_what_it_can_still_take()
    {
        BattleKit.StartThreeVersusThree();
        // The pre-battle road's Kestrix: a sample figure at level 3 with three abilities and its choices owed.
        var record = BattleScene.TestFigure(Sample.Kestrix, 3);
        var f = new Character(record);
        var table = f.levelTable;
        Assert.Equal([0, 1, 2], record.abilityUIDs);
        Assert.Equal([table.GetDataForLevel(3)!.rewards[0].uid], record.selectedRewards);
        // The third ability's unlock is already recorded, but no level counts as settled. Once the
        // XP below brings level 4, three choices are owed: levels 2, 3 and 4.
        Assert.Equal(1, f.lastRewardLevel);
        f.AddXP(30);
        Assert.Equal(4, f.level);

        // Level 3's forced unlock would grant Comet Dash again: the level offers stats instead, as one with none forced.
        f.SelectReward(Screen_.GetOffers(f)[0]);
        var atThree = Screen_.GetOffers(f);
        Assert.Equal(3, atThree.Count);
        Assert.All(atThree, r => Assert.Equal(LevelUpRewardType.StatUpgrade, r.type));
        f.SelectReward(atThree[0]);
        f.SelectReward(Screen_.GetOffers(f)[0]);

        Assert.Equal(4, f.lastRewardLevel);
        var written = f.GetCharacterData();
        // The abilities must hold no duplicate, both in the written record and in a figure built
        // from it again.
        Assert.Equal([0, 1, 2], written.abilityUIDs);
        Assert.Equal([0, 1, 2], new Character(written).abilities.Select(a => a.uid));
    }

    [Fact]
    public void A_level_whose_forced_rewards_the_figure_holds_offers_those_it_can_still_take()
    {
        BattleKit.StartThreeVersusThree();
        // Glimmora's level 2 forces the ability unlock and a stat: a sample Glimmora, holding the ability, gets the stat.
        var f = new Character(BattleScene.TestFigure(Sample.Glimmora, 2));
        var row = f.levelTable.GetDataForLevel(2)!;
        Assert.Equal([LevelUpRewardType.AbilityUnlock, LevelUpRewardType.StatUpgrade], row.rewards.Select(r => r.type));

        // The record already holds the unlock, so of the two forced rewards only the stat is left,
        // and no other stats are drawn to fill the gap.
        Assert.Equal([row.rewards[1]], Screen_.GetOffers(f));

        // A new Glimmora, with two abilities, is offered both.
        var fresh = Sample.Figure(Sample.Glimmora);
        // The XP only has to reach level 2 or more: offers are made for the first owed level,
        // which is 2 here, however far the figure has grown.
        fresh.AddXP(100);
        Assert.Equal(row.rewards, Screen_.GetOffers(fresh));
    }

    [Fact]
    public void The_chosen_button_keeps_its_numbers_while_the_others_redraw()
    {
        BattleKit.StartThreeVersusThree();
        var f = Sample.Figure(Sample.Kestrix);
        f.AddXP(20);
        Screen_.QueueUpCharacter(f);
        Screen_.CheckQueue();
        WaitForButtons(3);
        var chosen = Screen_.rewardButtons[0];
        var number = chosen.numberText!.Text;
        var refreshed = 0;
        // Subscribed after the buttons are drawn, so the count covers the click alone.
        f.Updated += () => refreshed++;

        chosen.uiItem!.SimulateClick();

        Assert.Equal(1, refreshed);
        // The reward is applied on the click and the figure's update redraws the buttons. The
        // chosen one must sit that out, or its gain would be worked out again from the stat
        // already raised.
        Assert.True(chosen.ignoreRefresh);
        Assert.Equal(number, chosen.numberText.Text);
        Assert.Contains("<color=#FFFF00>", chosen.totalText!.Text, StringComparison.Ordinal);
        Assert.All(Screen_.rewardButtons.Skip(1), b => Assert.DoesNotContain("<color", b.totalText!.Text, StringComparison.Ordinal));
        // With the colliders off, no second reward can be pressed for the same level.
        Assert.All(Screen_.rewardButtons, b => Assert.False(b.collider2D!.Enabled));
    }

    [Fact]
    public void A_button_draws_its_reward_by_type()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var table = f.levelTable;
        // One button is made from its template without a screen or a battle and passed through
        // Init three times, so each call must also undo what the previous reward type switched on.
        var button = SceneObject.Instantiate(Resources.Load<SceneObject>(LevelUpScreen.ButtonPath)!).GetComponent<LevelUpScreenButton>()!;

        button.Init(f, table.GetRewardById(BattleKit.ChipUnlockReward)!);
        Assert.True(button.modChipSprite!.SceneObject.ActiveSelf);
        Assert.False(button.iconSprite!.SceneObject.ActiveSelf);
        Assert.False(button.iconBackingSprite!.SceneObject.ActiveSelf);
        Assert.Equal(Localizer.Get("FIGURECUSTOM", TextCategory.MenusGui), button.headerText!.Text);
        Assert.Equal(Localizer.Get("FIGURECUSTOM2", TextCategory.MenusGui), button.numberText!.Text);
        Assert.Equal("", button.totalText!.Text);

        button.Init(f, table.GetDataForLevel(3)!.rewards[0]);
        Assert.Equal(LevelUpRewardType.AbilityUnlock, button.reward!.type);
        Assert.True(button.iconBackingSprite.SceneObject.ActiveSelf);
        Assert.True(button.iconSprite.SceneObject.ActiveSelf);
        Assert.False(button.modChipSprite.SceneObject.ActiveSelf);
        Assert.Equal("", button.totalText.Text);

        var hitPoints = table.hitPointsUpgradeRewards[0];
        button.Init(f, hitPoints);
        Assert.False(button.iconBackingSprite.SceneObject.ActiveSelf);
        // The number is the gain that will really be applied, while the total below is the
        // figure's present base value plus its offset, before the gain.
        Assert.Equal("+" + LevelUpScreenButton.ShownStatGain(f, hitPoints), button.numberText.Text);
        Assert.Equal(Localizer.Get("HEALTH", TextCategory.MenusGui) + ": " + f.GetBaseStatPlusOffsetByType(CharacterStatType.HitPoints), button.totalText.Text);
    }

    [Fact]
    public void A_stat_button_shows_the_smaller_of_the_reward_and_the_room_left()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var reward = f.levelTable.hitPointsUpgradeRewards[0];
        // One point below the maximum, a larger reward is cut to 1; from a base of 10 there is
        // room for the full value.
        f.baseHitPoints = f.characterDefinition.maxHitPoints - 1;
        Assert.Equal(1, LevelUpScreenButton.ShownStatGain(f, reward));
        f.baseHitPoints = 10;
        Assert.Equal(reward.statValueInt, LevelUpScreenButton.ShownStatGain(f, reward));
    }

    [Fact]
    public void A_level_with_nothing_to_offer_moves_on_instead_of_waiting()
    {
        BattleKit.StartThreeVersusThree();
        var f = Sample.Figure(Sample.Kestrix);
        var table = f.levelTable;
        // 176 XP gives level 7. The five rewards chosen below settle levels 2 to 6, which leaves
        // level 7 as the only one owed.
        f.AddXP(176);
        Assert.Equal(7, f.level);
        foreach (var uid in new[] { 10, 1, 11, 2, 12 })
            f.SelectReward(table.GetRewardById(uid)!);
        Assert.Equal(6, f.lastRewardLevel);
        // The row does not fill with stats, so nothing takes the place of a missing reward and the
        // offer is empty.
        Assert.False(table.GetDataForLevel(7)!.fillWithStats);

        Screen_.QueueUpCharacter(f);
        Screen_.CheckQueue();
        Harness.RunUntil(() => !Screen_.SceneObject.ActiveSelf, 120, what: "the screen to close");

        Assert.True(Log.Contains("No level-up reward to offer for level 7"));
        Assert.Empty(Screen_.charactersToLevelUp);
        // The passed level counts as settled, so it is not owed again the next time the figure is
        // queued.
        Assert.Equal(7, f.lastRewardLevel);
    }

    [Fact]
    public void A_hundred_thousand_owed_levels_past_the_table_pass_in_one_turn_with_one_warning()
    {
        BattleKit.StartThreeVersusThree();
        // Level and lastRewardLevel are both 20, so nothing is owed until the level is raised by
        // hand on the next line.
        var f = new Character(new CharacterData { uid = 1, characterUID = Sample.Kestrix, level = 20, xp = int.MaxValue, lastRewardLevel = 20, abilityUIDs = [0, 1] });
        f.level = 20 + 100_000;

        Screen_.QueueUpCharacter(f);
        Screen_.CheckQueue();
        Harness.RunUntil(() => !Screen_.SceneObject.ActiveSelf, 120, what: "the screen to close");

        Assert.Equal(1, Log.Count("No level-up reward to offer", LogLevel.Warning));
        // The range runs from the first owed level, 20 + 1, to the last, 20 + 100000. One message
        // covers it all, and the short limit on the wait leaves no room for a frame per level.
        Assert.True(Log.Contains("No level-up reward to offer for levels 21 to 100020; passing them", LogLevel.Warning));
        Assert.Equal(f.level, f.lastRewardLevel);
    }

    [Fact]
    public void A_level_with_nothing_to_offer_is_passed_and_the_next_open_level_is_offered()
    {
        BattleKit.StartThreeVersusThree();
        var f = Sample.Figure(Sample.Kestrix);
        var table = f.levelTable;
        // 217 XP gives level 8. With levels 2 to 6 settled below, 7 and 8 are owed: 7 has nothing
        // to offer and 8 has two rewards.
        f.AddXP(217);
        Assert.Equal(8, f.level);
        foreach (var uid in new[] { 10, 1, 11, 2, 12 })
            f.SelectReward(table.GetRewardById(uid)!);
        Assert.Equal(6, f.lastRewardLevel);

        Screen_.QueueUpCharacter(f);
        Screen_.CheckQueue();
        WaitForButtons(2);

        // Level 7 is already settled while level 8's buttons wait for a press, so the press counts
        // for level 8.
        Assert.Equal(7, f.lastRewardLevel);
        Assert.Equal(table.GetDataForLevel(8)!.rewards, Screen_.rewardButtons.Select(b => b.reward));
        Screen_.rewardButtons[0].uiItem!.SimulateClick();
        Harness.RunUntil(() => !Screen_.SceneObject.ActiveSelf, 400, what: "the screen to close");
        Assert.Equal(8, f.lastRewardLevel);
    }
}
