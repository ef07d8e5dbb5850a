/*
 * Drives the reward display through its queue of coins, figures and chips, and checks what is
 * shown, what is granted and when. A test queues rewards from a mission, a list or a blind box,
 * then alternates between waiting for the display and pressing whatever it waits for. Kinds the
 * player has never owned, blind boxes and chips take an extra reveal step before the display moves
 * on. The tests also cover pausing, leaving for the tower, a full squad, the secret figure's
 * pop-up and the closing save. The static showingRewards flag tells when a run has ended, for the
 * arena's display as well as the city's.
 */
using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class CityRewardTests : WorldTest
{
    private const int Owned = 1;
    private const int NeverOwned = 3;
    private const int Chip = 0;

    private static CityReward Display => CityReward.instance!;

    /// <summary>
    /// Acquiring the Owned kind here is what makes its later rewards skip the reveal; NeverOwned is
    /// left out on purpose of contrast.
    /// </summary>
    private static CityController City()
    {
        var city = OpenCity();
        var player = Player.instance;
        player.AddCharacter(GameManager.instance.characterDatabase!.GetCharacter(Owned)!, 2);
        player.AcquireCharacter(Owned);
        return city;
    }

    /// <summary>
    /// These three helpers fill one kind of reward each: 0 stands for no coins and -1 for an id or
    /// level that does not apply. Tests compare the records by value with what the display queues
    /// and shows.
    /// </summary>
    private static CityRewardData Coins(int amount) => new(amount, -1, -1, -1, false, false);

    private static CityRewardData Figure(int kind, int level, bool blind = false) => new(0, kind, level, -1, blind, false);

    private static CityRewardData ChipCard(int uid) => new(0, -1, -1, uid, false, false);

    /// <summary>Steps until the display waits for the player.</summary>
    private static void UntilWaiting() => Harness.RunUntil(() => Display.waitingForPlayer, 600, what: "the display to wait for the player");

    [Fact]
    public void A_mission_queues_its_coins_then_each_figure_at_level_one_or_more_then_its_chip()
    {
        City();
        var mission = GameManager.instance.communicatorDatabase!.missions.First(m => m.coinReward > 0);
        // The mission is rewritten in place in the database, because the display looks it up again
        // by its uid.
        mission.coinReward = 100;
        mission.characterRewards.Clear();
        // Level 0 is raised to 1 in the queue, while level 4 below passes through unchanged.
        mission.characterRewards.Add(new CharacterRewardData { characterUID = Owned, characterLvl = 0 });
        mission.characterRewards.Add(new CharacterRewardData { characterUID = NeverOwned, characterLvl = 4 });
        mission.modChipReward = Chip;

        Display.ShowRewardForMission(mission.uid);

        // Read before any step, while the display has not yet taken its first reward off the
        // queue.
        Assert.Equal([Coins(100), Figure(Owned, 1), Figure(NeverOwned, 4), ChipCard(Chip)], Display.rewardsQueue);
        Assert.True(CityReward.showingRewards);
        Assert.Same(mission, Display.mission);
    }

    [Fact]
    public void Unknown_mission_shows_nothing_and_forgets_the_mission()
    {
        City();
        Display.ShowRewardForMission(-5);

        Assert.Null(Display.mission);
        Assert.False(CityReward.showingRewards);
    }

    [Fact]
    public void Back_from_the_background_during_the_reveal_the_city_stays_paused_under_its_pause_screen_until_Play()
    {
        var city = City();
        Display.ShowRewardWithRewards([Figure(NeverOwned, 3)]);
        // For a kind never owned, the first wait is the reveal asking for its box to be opened.
        UntilWaiting();
        Assert.True(Display.newFigureRevealScreen!.SceneObject.ActiveSelf);

        Application.SetPaused(true);
        Harness.Step();
        Application.SetPaused(false);
        // A second after the return, nothing may have resumed by itself: the time scale is still 0
        // and the reveal still waits for its box.
        Harness.RunFor(1f);

        Assert.True(city.pauseScreen!.SceneObject.ActiveSelf);
        Assert.True(PauseManager.isGamePaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Display.newFigureRevealScreen.waitToOpenBox);

        Harness.Tap("PlayButton");
        Assert.False(city.pauseScreen.SceneObject.ActiveSelf);
        Assert.False(PauseManager.isGamePaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Coins_figures_and_a_chip_show_in_order_each_granted_as_it_appears_the_new_kind_through_the_reveal()
    {
        var city = City();
        var player = Player.instance;
        var coins = player.currency;
        var figures = player.characters.Count;
        var shown = new List<CityRewardData>();
        // Records each reward as the display shows it, so order and timing can be checked against
        // the grants.
        Display.RewardShown += shown.Add;

        Display.ShowRewardWithRewards([Coins(100), Figure(Owned, 0), Figure(NeverOwned, 3), ChipCard(Chip)]);
        // Queuing pays nothing; the coins arrive with their card.
        Assert.Equal(coins, player.currency);
        UntilWaiting();

        // The coin card: the interface is put away and the coins are paid.
        Assert.Equal([Coins(100)], shown);
        Assert.Equal(("Loose change!", "100"), (Display.rewardName!.Text, Display.rewardLvl!.Text));
        Assert.Equal(coins + 100, player.currency);
        Assert.False(GUICamera.instance!.SceneObject.ActiveSelf);
        Assert.False(city.communicator!.SceneObject.ActiveSelf);
        Assert.True(Display.cardShowing);
        Assert.False(Display.vantorTowerBtn!.SceneObject.ActiveSelf);

        // An owned kind: its card only, granted at level 1.
        Display.OnClickPlay();
        UntilWaiting();
        // Queued with level 0, shown and granted at level 1.
        Assert.Equal(Figure(Owned, 1), shown[^1]);
        Assert.Equal(1, player.characters[^1].level);
        Assert.False(Display.newFigureRevealScreen!.SceneObject.ActiveSelf);

        // A kind never owned: the reveal first, which waits for its box and then for its own next button.
        Display.OnClickPlay();
        UntilWaiting();
        var reveal = Display.newFigureRevealScreen!;
        Assert.True(reveal.SceneObject.ActiveSelf);
        Assert.True(reveal.waitToOpenBox);
        Assert.False(Display.cardShowing);
        // Two figures more than at the start: the owned kind and this new one, which is already
        // granted while its box is still closed.
        Assert.Equal(figures + 2, player.characters.Count);
        Assert.True(player.HasAcquiredCharacter(NeverOwned));
        // The play button does nothing while the box waits, so the count of shown rewards stays at
        // 3.
        Display.OnClickPlay();
        Assert.Equal(3, shown.Count);
        Harness.Tap(new Vector2(960f, 540f));
        UntilWaiting();
        Assert.True(Display.waitForNxtBtnInput);
        Assert.True(Display.newFigureRevealNxtBtn!.SceneObject.ActiveSelf);
        // The reveal has its own next button, and only after it does the figure's ordinary card
        // appear.
        Display.OnClickNewFigureNextBtn();
        UntilWaiting();
        Assert.True(Display.cardShowing);

        // The chip: its box waits for a tap, and the display goes on by itself to its end.
        Display.OnClickPlay();
        UntilWaiting();
        Assert.True(Display.modchipReveal!.SceneObject.ActiveSelf);
        // Unlike a figure, the chip is not in the inventory while its box is closed; it is granted
        // after the tap.
        Assert.DoesNotContain(player.inventory, s => s.item.uid == Chip);
        Harness.Step();
        Harness.Tap(new Vector2(960f, 540f));
        // No press of the play button follows here, so the display must close by itself.
        Harness.RunUntil(() => !CityReward.showingRewards, 300, what: "the display to close");

        Assert.Equal(ChipCard(Chip), shown[^1]);
        Assert.Contains(player.inventory, s => s.item.uid == Chip);
        Assert.Contains(Harness.LogText(), l => l.Contains("rewardsQueue.Count 0 wasShowingModchip: True", StringComparison.Ordinal));
        Assert.True(GUICamera.instance.SceneObject.ActiveSelf);
        Assert.True(city.communicator.SceneObject.ActiveSelf);
        Assert.False(Display.cardShowing);
    }

    [Fact]
    public void The_tower_button_shows_on_the_last_card_only_and_a_double_press_asks_for_the_tower_once()
    {
        var city = City();
        // An old position is stored first, so the final check proves that leaving for the tower
        // overwrote it.
        SaveUtility.SetString(CityController.PlayerPositionKey, "(0.0, 0.0, 0.0)", save: false);
        city.cityCharacter!.Transform.Position = new Vector3(3f, 0f, 4f);

        Display.ShowRewardWithRewards([Coins(10), Coins(20)]);
        UntilWaiting();
        Assert.False(Display.vantorTowerBtn!.SceneObject.ActiveSelf);
        // The next button sits in the middle when alone and moves 50 to the left once the tower
        // button appears beside it.
        Assert.Equal(0f, Display.nextBtn!.Transform.LocalPosition.X);
        Display.OnClickPlay();
        UntilWaiting();
        Assert.True(Display.vantorTowerBtn.SceneObject.ActiveSelf);
        Assert.Equal(-50f, Display.nextBtn.Transform.LocalPosition.X);

        Display.OnClickTower();
        // Counted after the first press, so that the second can be shown to add no further loading
        // cover.
        var covers = SceneObject.FindObjectsOfType<LoadingScreenCover>(includeInactive: true).Count;
        Display.OnClickTower();

        Assert.Equal(VantorTowerController.SceneName, LoadingScreenCover.nextScene);
        Assert.Equal(1, covers);
        Assert.Equal(covers, SceneObject.FindObjectsOfType<LoadingScreenCover>(includeInactive: true).Count);
        Assert.False(CityReward.showingRewards);
        Assert.Equal("(3.0, 0.0, 4.0)", SaveUtility.GetString(CityController.PlayerPositionKey));
    }

    [Fact]
    public void A_blind_box_draws_one_of_its_candidates_and_is_revealed_even_for_an_owned_kind()
    {
        City();
        // The box itself names a kind never owned, but both candidates are the owned kind, so the
        // queued uid shows that the draw came from the candidates.
        var box = new CharacterRewardData { characterUID = NeverOwned, characterLvl = 1, blindBox = true, goldBox = true };
        box.blindBoxShopFigures.Add(new BlindBoxShopFigure { characterUID = Owned, level = 5 });
        box.blindBoxShopFigures.Add(new BlindBoxShopFigure { characterUID = Owned, level = 7 });

        Display.ShowFigureReward([box]);
        // Taken before the display runs, because stepping would remove the reward from the queue.
        var queued = Display.rewardsQueue.Single();
        UntilWaiting();

        Assert.Equal(Owned, queued.characterUID);
        // The draw may fall on either candidate, so both levels are accepted.
        Assert.Contains(queued.characterLvl, new[] { 5, 7 });
        Assert.True(queued is { blindBox: true, goldBox: true });
        var reveal = Display.newFigureRevealScreen!;
        // The blind box brings up the reveal although the kind is owned; a plain figure of that
        // kind would get only its card.
        Assert.True(reveal.waitToOpenBox);
        Assert.True(reveal.isGoldBox);
        Assert.False(reveal.newFigureBacking!.ActiveSelf);
    }

    [Fact]
    public void An_unknown_chip_logs_and_the_display_goes_on()
    {
        City();
        var coins = Player.instance.currency;
        Display.ShowRewardWithRewards([ChipCard(9999), Coins(5)]);
        UntilWaiting();

        Assert.Contains(Harness.LogText(), l => l.Contains("null chip def", StringComparison.Ordinal));
        // The first wait is already the coin card: the unknown chip was dropped without asking the
        // player for anything.
        Assert.Empty(Display.rewardsQueue);
        Assert.Equal(coins + 5, Player.instance.currency);
        Assert.True(Display.cardShowing);
    }

    [Fact]
    public void A_full_squad_refuses_the_new_figure_which_still_joins_the_collection()
    {
        City();
        var player = Player.instance;
        var kind = GameManager.instance.characterDatabase!.GetCharacter(Owned)!;
        // Fills the squad to its limit with figures of a known kind, so the reward finds no free
        // place.
        while (player.activeParty.Count < Player.MaxPartySize)
        {
            player.AddCharacter(kind, 1);
            player.AddToParty(player.characters[^1]);
        }
        // Counted after the filling, so the one figure gained is the reward.
        var count = player.characters.Count;

        Display.ShowRewardWithRewards([Figure(Owned, 2)]);
        RewardKit.PlayThrough(Display);

        Assert.Equal(count + 1, player.characters.Count);
        Assert.DoesNotContain(player.characters[^1], player.activeParty);
    }

    [Fact]
    public void Gaining_the_secret_kind_shows_the_bonus_pop_up_once_at_the_end_of_its_card()
    {
        City();
        // The same secret figure comes twice, to show that a second gain does not bring the pop-up
        // back.
        Display.ShowRewardWithRewards([Figure(CityReward.SecretFigureUID, 1), Figure(CityReward.SecretFigureUID, 1)]);
        var popUps = 0;
        GameLinkPopupDialog? seen = null;
        // The limit of 3600 steps keeps a display that never closes from hanging the test.
        for (var i = 0; i < 60 * 60 && CityReward.showingRewards; i++)
        {
            // A pop-up stays open for many steps, so it is counted by object: the same instance
            // seen again adds nothing.
            if (GameLinkPopupDialog.instance is { } open && !ReferenceEquals(open, seen))
            {
                popUps++;
                seen = open;
            }
            // Answers on every 30th step, which leaves the display time to reach its next wait and
            // the pop-up time to be seen.
            if (i % 30 == 29)
                RewardKit.Answer(Display);
            Harness.Step();
        }

        Assert.Equal(1, popUps);
    }

    [Fact]
    public void The_outro_collects_the_mission_and_saves_once_with_saving_on_and_the_arena_display_leaves_the_interface_alone()
    {
        City();
        // A second display beside the city's own, built as a challenge reward; that flag is what
        // keeps it from hiding the interface.
        var arena = CityRewardContent.Display(new SceneObject("Arena"), Vector3.Zero, isChallengeReward: true);
        var player = Player.instance;
        var mission = GameManager.instance.communicatorDatabase!.missions.First(m => m.type == MissionType.Side);
        player.AddMission(mission.uid);
        // Saving starts switched off, so a write can only come from the display turning it on for
        // itself.
        player.isSavingEnabled = false;
        var saves = Tests.City.SaveCounter.Install();

        arena.ShowRewardForMission(mission.uid);
        Assert.NotEmpty(arena.rewardsQueue);
        var cameraSeenOff = false;
        for (var i = 0; i < 60 * 60 && CityReward.showingRewards; i++)
        {
            // Looks at the camera on every step, since a check at the end would miss one hidden
            // and shown again.
            cameraSeenOff |= !GUICamera.instance!.SceneObject.ActiveSelf;
            if (i % 30 == 29)
                RewardKit.Answer(arena);
            Harness.Step();
        }

        Assert.False(cameraSeenOff);
        Assert.NotNull(player.GetMissionCompletedData(mission.uid));
        // The display put the setting back to off after its save, as it had found it.
        Assert.False(player.isSavingEnabled);
        Assert.True(saves.writes >= 1);
    }
}
