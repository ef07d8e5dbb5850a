/*
 * Drives the arena scene end to end through its doors, with the level, the win flags and the rule
 * set written to the save and to the ChallengeModeManager statics before the scene loads, because
 * the hub reads them as it starts. OpenAfterWin prepares a won challenge, and RunUntilTheBoxWaits
 * then steps the world until the reward box waits for the player. From there the tests tap buttons
 * by name, step on, and read the hub's state, the save and the achievements.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.BattleScreens;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.Tests.Modes;

/// <summary>The arena's doors on the sample rank table: held shut behind the reward box, their zoom, the hard win's achievement.</summary>
public sealed class ChallengeHubDoorTests : ChallengeArenaTest
{
    /// <summary>
    /// Everything is set before LoadSceneNow, since a win recorded after the hub has started would
    /// not be paid out on that visit. Both the rule set and its values must be present for the
    /// rewards to run.
    /// </summary>
    private static void OpenAfterWin(int level, bool hard, int justicePoints)
    {
        SaveUtility.SetInt(Level, level, false);
        SaveUtility.SetInt(ChallengeController.ConsecutiveWinsKey, 0, false);
        ChallengeModeManager.challengeWon = true;
        ChallengeModeManager.challengeModeHard = hard;
        ChallengeModeManager.modeDefinition = new ChallengeModeDefinition { challengeModeType = ChallengeModeType.Waffles };
        ChallengeModeManager.currentModeValues = new ChallengeModeValues { justicePoints = justicePoints, coinReward = 10 };
        SceneManager.LoadSceneNow(ChallengeController.SceneName);
    }

    /// <summary>Steps, closing each reward card as the player would, and says whether a door was ever open after a rank-up.</summary>
    private static bool RunUntilTheBoxWaits(int levelBefore)
    {
        var doorOpenAfterRankUp = false;
        // The bound of 3600 steps turns a hub that never settles into a TimeoutException instead
        // of a hang.
        for (var i = 0; i < 60 * 60; i++)
        {
            var hub = Hub;
            // The box counts as waiting only when the hub is idle, the next button shows, the bar
            // has stopped and no reward card is up. Any one alone can hold earlier in the
            // sequence.
            if (hub.isIdle && hub.rewardBoxNextBtn!.SceneObject.ActiveSelf && !hub.fillingBar && !CityReward.showingRewards)
                return doorOpenAfterRankUp;
            // Doors are sampled only once the saved level has passed levelBefore, and the flag
            // keeps a single open step even if the door shuts again.
            if (SaveUtility.GetInt(Level) > levelBefore)
                doorOpenAfterRankUp |= hub.easyButton!.Enabled || hub.hardButton!.Enabled;
            // Cards are answered on steps 29, 59, 89 and so on, which leaves a card up for some
            // steps before it is closed.
            if (CityReward.instance is { } display && i % 30 == 29)
                CityObjects.RewardKit.Answer(display);
            Harness.Step();
        }
        throw new TimeoutException("The reward box never waited for its next button.");
    }

    [Fact]
    public void After_a_rank_up_the_doors_stay_shut_until_the_box_closes_and_the_band_conversation_has_played()
    {
        // The sample table's 5-9 band fills at 12 points and has rewards and a conversation.
        OpenAfterWin(level: 5, hard: false, justicePoints: 12);
        var doorOpened = RunUntilTheBoxWaits(levelBefore: 5);
        var hub = Hub;

        Assert.Equal(6, SaveUtility.GetInt(Level));
        Assert.False(doorOpened);
        Assert.True(hub.rewardBox!.ActiveSelf);
        Assert.Equal("CONVO_PXD_RANKUP", hub.queueConvo?.name);

        // A tap on a door while the box shows starts nothing.
        Harness.Tap("EasyDoor");
        // A full second gives a wrongly accepted tap time to show up as a used exit or a scene
        // change.
        Harness.RunFor(1f);
        Assert.False(hub.usedExitButton);
        Assert.Equal(ChallengeController.SceneName, SceneManager.ActiveSceneName);

        Harness.Tap("RewardBoxNextButton");
        Harness.RunUntil(() => Log.Lines.Any(l => l.Message == "Challenge scene: conversation \"CONVO_PXD_RANKUP\""), 300, what: "the band's conversation");
        Assert.False(hub.easyButton!.Enabled);
        Assert.False(hub.hardButton!.Enabled);

        // The overlay ends its conversation by going away.
        SceneObject.Destroy(hub.dialogueSystem!.SceneObject);
        // The box closes only after the conversation's overlay is gone, so destroying the overlay
        // has to come before this wait.
        Harness.RunUntil(() => !hub.rewardBox.ActiveSelf, 120, what: "the box's close");
        Assert.True(hub.exitButton!.ActiveSelf);
        Assert.True(hub.easyButton.Enabled);
        Assert.True(hub.hardButton.Enabled);
    }

    /// <summary>
    /// Easy door: -380 × 6 + 50 = -2230. Hard door: 380 × 6 - 50 = 2230. The camera thus stops 50
    /// short of the scaled door, on the side towards the middle.
    /// </summary>
    [Theory]
    [InlineData("EasyDoor", -380f * 6f + 50f)]
    [InlineData("HardDoor", 380f * 6f - 50f)]
    public void A_door_zooms_the_camera_six_times_its_x_beside_it_and_scales_the_backdrop(string door, float cameraX)
    {
        // Level 5 is the lowest that enables the hard door, so both rows can tap theirs.
        SaveUtility.SetInt(Level, 5, false);
        SceneManager.LoadSceneNow(ChallengeController.SceneName);
        Harness.RunUntil(() => Hub.isIdle, 600, what: "the arena's start");
        var hub = Hub;
        var animator = door == "EasyDoor" ? hub.animatorEasyDoor! : hub.animatorHardDoor!;
        var cameraY = hub.guiCamera!.Transform.Position.Y;

        Harness.Tap(door);
        Harness.RunFor(0.65f);
        // Hold the door half open, so the zoom runs its whole second before the hand-over.
        animator.Speed = 0f;
        Harness.RunFor(1.2f);

        Assert.Equal(ChallengeController.SceneName, SceneManager.ActiveSceneName);
        Assert.Equal(cameraX, hub.guiCamera.Transform.Position.X, 2);
        Assert.Equal(cameraY, hub.guiCamera.Transform.Position.Y, 2);
        Assert.Equal(new System.Numerics.Vector3(6f), hub.backgroundObjects!.Transform.LocalScale);
        Assert.Equal(1f, hub.blackFadeSprite!.Color.A, 2);

        animator.Speed = 1f;
        Harness.RunUntil(() => SceneManager.ActiveSceneName == PreBattleController.SceneName, 600, what: "the hand-over");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_a_won_hard_door_unlocks_the_challenge_crusher(bool hard, bool unlocked)
    {
        OpenAfterWin(level: 5, hard, justicePoints: 1);
        // One point does not fill the 12-point band, so the level stays 5. With 99 as levelBefore
        // the door check never runs, and the call serves only to wait.
        RunUntilTheBoxWaits(levelBefore: 99);

        Assert.Equal(unlocked, AchievementsDatabase.IsAchievementUnlocked("VQZ_CHALLENGECRUSHER"));
        Assert.Equal(unlocked, AchievementsDatabase.reportedAchievements.Contains("VQZ_CHALLENGECRUSHER"));
    }
}
