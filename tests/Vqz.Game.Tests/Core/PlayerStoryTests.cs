/*
 * Checks the player's record of story progress: missions and their pin, mail, news flashes,
 * tournaments, glints, shop purchases and the lists that hold an entry once. The constructor
 * registers a small mission database, initialises the game manager and then subscribes to the
 * player's events, each of which is appended as text to one shared list. Tests call the player
 * directly, compare that list for exact order and read the player's collections for the resulting
 * state. Where saving itself is checked, it is switched off and the refusals in the log are
 * counted.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Core;

public sealed class PlayerStoryTests : WorldTest
{
    /// <summary>
    /// Collecting this mission is what makes news flash 7 due. The news flash tests add its
    /// completion record by hand, so that they can choose the day.
    /// </summary>
    private const int RequiredMission = 10;

    private readonly Player player;
    private readonly List<string> events = [];

    public PlayerStoryTests()
    {
        // Mission 3 is the sole side mission and the sole one with an owner, so collecting it
        // finishes both sets at once. Mission 4 leads to 5. Flash 7 falls due one day after its
        // required mission, from 300 to 340 on the clock. Changing these entries shifts the
        // expected values in several tests.
        Resources.RegisterAsset(GameManager.CommunicatorDatabasePath, new CommunicatorDatabase
        {
            missions =
            [
                new Mission { uid = 1 },
                new Mission { uid = 2 },
                new Mission { uid = 3, type = MissionType.Side, npcOwner = CharacterName.Gearvolt },
                new Mission { uid = 4, activatesMission = 5 },
                new Mission { uid = 5 },
                new Mission { uid = RequiredMission },
            ],
            newsFlashes =
            [
                new NewsFlash { uid = 7, title = "Grand Opening", missionUIDRequired = RequiredMission, daysAfter = 1, timeOfDay = 300, durationTime = 40, durationDays = 2 },
            ],
        });
        GameManager.instance.Init();
        player = Player.instance;
        // The handlers are attached after Init, so the list starts without anything raised while
        // the game was set up.
        player.MissionAdded += (uid, dialogue) => events.Add($"MissionAdded {uid} {dialogue}");
        player.MissionUpdated += uid => events.Add("MissionUpdated " + uid);
        player.MissionCompleted += uid => events.Add("MissionCompleted " + uid);
        player.MissionCollected += uid => events.Add("MissionCollected " + uid);
        player.MissionPinned += uid => events.Add("MissionPinned " + uid);
        player.MailAdded += uid => events.Add("MailAdded " + uid);
        player.MailViewed += uid => events.Add("MailViewed " + uid);
    }

    /// <summary>
    /// Adds the missions in the given order, which matters: the first one gets the pin, and a
    /// replacement pin is looked for in list order. The events are cleared so a test sees those of
    /// its own action alone.
    /// </summary>
    private void Active(params int[] uids)
    {
        foreach (var uid in uids)
            player.AddMission(uid);
        events.Clear();
    }

    /// <summary>
    /// Reads the flag of every active mission instead of asking for the pinned one, so two pins at
    /// once, or none, show up.
    /// </summary>
    private int[] Pinned() => player.activeMissions.Where(m => m.pinned).Select(m => m.uid).ToArray();

    [Fact]
    public void The_first_mission_added_is_pinned_and_a_dialogue_mission_is_announced_as_such()
    {
        player.AddMission(1);
        player.AddDialogueMission(2);

        Assert.Equal(["MissionAdded 1 False", "MissionPinned 1", "MissionAdded 2 True"], events);
        Assert.Equal([1], Pinned());
        Assert.Same(player.activeMissions[0], player.GetPinnedMission());
    }

    [Fact]
    public void Pinning_the_pinned_mission_toggles_it_off_and_pins_the_first_other_story_mission()
    {
        // Side mission 3 stands between 1 and 2, so choosing by position alone would pin 3; the
        // expected pin on 2 shows that side missions are passed over. Mission 1 still raises its
        // own pin event although it ends up unpinned.
        Active(1, 3, 2);

        player.PinMission(1);

        Assert.Equal(["MissionPinned 1", "MissionPinned 2"], events);
        Assert.Equal([2], Pinned());
    }

    [Fact]
    public void Pinning_another_mission_unpins_the_rest_and_an_unknown_one_unpins_all()
    {
        Active(1, 3);
        player.PinMission(3);
        Assert.Equal([3], Pinned());

        // No mission has uid -1, so every flag is cleared, and the event still carries the uid
        // that was passed in.
        player.PinMission(-1);
        Assert.Empty(Pinned());
        Assert.Equal(["MissionPinned 3", "MissionPinned -1"], events);
    }

    [Fact]
    public void Collecting_the_pinned_mission_pins_another_story_mission_and_collecting_the_last_pins_none()
    {
        Active(1, 3, 2);
        player.SetCurrentDay(4);

        // The pin moves on before the update and collected events are raised, so their listeners
        // already find mission 2 pinned.
        player.CollectMission(1);
        Assert.Equal([2], Pinned());
        Assert.Equal(["MissionPinned 2", "MissionUpdated 1", "MissionCollected 1"], events);
        Assert.Equal(4, player.GetMissionCompletedData(1)!.dayCompleted);

        // With notify off the update event is left out. Only side mission 3 then remains, and
        // collecting it empties the list, which is announced as a pin on -1 just before the final
        // event.
        player.CollectMission(2, notify: false);
        player.CollectMission(3);
        Assert.Empty(player.activeMissions);
        Assert.Equal("MissionPinned -1", events[^2]);
        Assert.DoesNotContain("MissionUpdated 2", events);
    }

    [Fact]
    public void Collecting_a_mission_adds_its_follow_up_before_the_collected_one_leaves()
    {
        // Mission 4 holds the pin as the first one added, so its follow-up 5 is first added and
        // then takes the pin over.
        Active(4);
        player.CollectMission(4);

        Assert.Equal(["MissionAdded 5 False", "MissionPinned 5", "MissionUpdated 4", "MissionCollected 4"], events);
        Assert.Equal([5], player.activeMissions.Select(m => m.uid));
        Assert.True(player.HasMissionCompleted(4));
    }

    [Fact]
    public void Completing_the_pinned_mission_without_collecting_keeps_it_pinned_and_pins_another_too()
    {
        Active(1, 2);
        // Unlike a direct PinMission call, the pin given to 2 here does not clear the flag on 1,
        // which stays active until it is collected.
        player.CompleteMission(1);

        Assert.Equal(["MissionCompleted 1", "MissionPinned 2"], events);
        Assert.Equal([1, 2], Pinned());
        Assert.True(player.GetMissionData(1)!.completed);
    }

    [Fact]
    public void Completing_with_auto_collect_collects_first_then_announces_completion()
    {
        Active(1, 2);
        player.CompleteMission(1, autoCollect: true);

        // The pin on 2 is announced twice: once as collecting takes 1 away, and again by the
        // completion step that follows.
        Assert.Equal(["MissionPinned 2", "MissionUpdated 1", "MissionCollected 1", "MissionCompleted 1", "MissionPinned 2"], events);
        Assert.Null(player.GetMissionData(1));
        Assert.True(player.HasMissionCompleted(1));
    }

    [Fact]
    public void A_completed_mission_is_not_added_again_but_the_record_is_still_saved()
    {
        Active(1);
        player.CollectMission(1);
        // With saving off, each attempt to save leaves a log line instead, so counting those lines
        // counts the attempts.
        player.isSavingEnabled = false;
        events.Clear();
        Log.Clear();

        player.AddMission(1);
        // Mission 99 is neither active nor in the database, yet collecting it is announced; there
        // is no update event, as no active record changed.
        player.CollectMission(99);

        Assert.Empty(player.activeMissions);
        Assert.Equal(["MissionPinned -1", "MissionCollected 99"], events);
        Assert.Equal(2, Log.Count("Saving is currently disabled"));
    }

    [Fact]
    public void Removing_and_viewing_missions_announce_them()
    {
        Active(1, 2);
        player.ViewMission(2);
        player.RemoveMission(1);
        player.UpdateMission(2);
        // Mission 1 is gone by now, so this raises nothing. The one update event for it comes from
        // RemoveMission, before the update of 2.
        player.UpdateMission(1);

        Assert.True(player.GetMissionData(2)!.viewed);
        Assert.Equal([2], player.activeMissions.Select(m => m.uid));
        Assert.Equal(["MissionPinned 2", "MissionUpdated 1", "MissionUpdated 2"], events);
    }

    [Fact]
    public void The_last_side_mission_and_the_last_of_an_owners_missions_unlock_their_achievements()
    {
        Active(3);
        player.CollectMission(3);

        Assert.True(AchievementsDatabase.IsAchievementUnlocked("VQZ_QUESTKING"));
        Assert.True(AchievementsDatabase.IsAchievementUnlocked("VQZ_BOOTOTHEYAH"));
        Assert.False(AchievementsDatabase.IsAchievementUnlocked("VQZ_BEASTYBESTIES"));
    }

    /// <summary>
    /// The flash is due on day 3 (completed on 2, plus 1) from 300 to 340. Moving 290 to 310 lands
    /// inside and is refused, while 290 to 350 jumps past the whole window and is allowed. 250 to
    /// 300 is refused, so the start itself belongs to the window.
    /// </summary>
    [Theory]
    [InlineData(290, 20, false)]
    [InlineData(290, 60, true)]
    [InlineData(341, 5, true)]
    [InlineData(250, 50, false)]
    public void The_clock_may_not_move_into_the_window_of_a_due_news_flash(int time, int increase, bool allowed)
    {
        player.completedMissions.Add(new MissionCompletedData { uid = RequiredMission, dayCompleted = 2 });
        player.SetCurrentDay(3);
        player.SetCurrentTime(time);

        player.IncreaseCurrentTime(increase);

        // A refused increase leaves the clock where it was; it is not moved up to the edge of the
        // window.
        Assert.Equal(allowed ? time + increase : time, player.currentTime);
        Assert.Equal(!allowed, Log.Contains("Increasing time will pass news flash: Grand Opening"));
        Assert.Equal(!allowed, Log.Contains("Do not allow time increase"));
    }

    [Theory]
    [InlineData(false, 3, false, false)] // activated today, not done: due
    [InlineData(true, 3, false, true)]   // its offer used
    [InlineData(false, 0, false, true)]  // activated more than its two days ago
    [InlineData(false, 3, true, true)]   // its mission never collected
    [InlineData(false, -1, false, true)] // one day too early after the mission
    public void Done_expired_or_not_yet_due_news_flashes_never_block(bool completed, int dayActive, bool noMission, bool allowed)
    {
        // A negative dayActive means the flash was never activated and its mission was completed
        // on day 3, so it falls due on day 4, a day too late to block.
        if (!noMission)
            player.completedMissions.Add(new MissionCompletedData { uid = RequiredMission, dayCompleted = dayActive < 0 ? 3 : 2 });
        player.SetCurrentDay(3);
        if (dayActive >= 0)
        {
            // AddNewsFlash stamps the current day, so the day is set to the wanted activation day
            // and then put back to 3.
            player.SetCurrentDay(dayActive);
            player.AddNewsFlash(7);
            player.SetCurrentDay(3);
        }
        if (completed)
            player.CompleteNewsFlash(7);
        player.SetCurrentTime(290);

        // 290 plus 20 lands inside the 300 to 340 window, so the state of the flash alone decides
        // the result.
        player.IncreaseCurrentTime(20);

        Assert.Equal(allowed ? 310 : 290, player.currentTime);
    }

    [Fact]
    public void News_flashes_are_activated_once_at_the_current_day_and_time()
    {
        player.SetCurrentDay(2);
        player.SetCurrentTime(120);
        player.AddNewsFlash(7);
        player.SetCurrentTime(200);
        // The second activation, at 200, must leave the first stamp of 120 as it is.
        player.AddNewsFlash(7);
        player.MarkNewsFlashShown(7);

        var record = Assert.Single(player.activeNewsFlashes);
        Assert.Equal((7, 2, 120, true, true, false), (record.uid, record.dayActive, record.timeActive, record.active, record.shown, record.completed));
        Assert.Same(record, player.GetNewsFlashData(7));
        Assert.False(player.HasCompletedNewsFlash(7));
    }

    [Fact]
    public void Mail_is_kept_once_and_announced_every_time()
    {
        player.AddMail(3);
        player.AddMail(3);
        player.AddMail(4);
        player.ViewMail(3);
        // Mail 8 was never received: viewing it raises the event but adds no entry and does not
        // change the unread count, which is 1 of the two mails held.
        player.ViewMail(8);

        Assert.Equal([3, 4], player.activeMail.Select(m => m.uid));
        Assert.Equal(1, player.totalUnreadMail);
        Assert.Equal((1, -1), (player.GetMailIndex(4), player.GetMailIndex(8)));
        Assert.Null(player.GetMailData(8));
        Assert.Equal(["MailAdded 3", "MailAdded 3", "MailAdded 4", "MailViewed 3", "MailViewed 8"], events);
    }

    [Fact]
    public void A_tournament_won_twice_keeps_its_first_day_and_is_saved_once()
    {
        var cup = new TournamentDefinition { tournamentName = "PetShopTournament" };
        player.isSavingEnabled = false;
        Log.Clear();

        player.SetCurrentDay(5);
        player.AddCompletedTournament(cup);
        player.SetCurrentDay(9);
        // A separate object with the same name counts as the same tournament, so the match is by
        // name; the lookup further down shows that letter case matters.
        player.AddCompletedTournament(new TournamentDefinition { tournamentName = "PetShopTournament" });

        Assert.Equal(5, Assert.Single(player.completedTournaments).dayCompleted);
        Assert.Equal(1, Log.Count("Saving is currently disabled"));
        Assert.Null(player.GetTournamentCompletedData(new TournamentDefinition { tournamentName = "petshoptournament" }));
    }

    /// <summary>
    /// A glint never collected reads as day 0, just like one collected on day 0, so only
    /// HasCollectedGlintGUID tells them apart. A cleared glint reads as -1. The input -1 stands for
    /// collecting on day 3 and then clearing.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0)]
    [InlineData(0, true, 0)]
    [InlineData(-1, false, -1)]
    [InlineData(6, true, 6)]
    public void A_glint_counts_as_collected_from_day_zero_on_and_not_once_cleared(int? day, bool collected, int storedDay)
    {
        if (day is -1)
        {
            player.CollectGlint("glint-1", 3);
            player.ClearCollectedGlintGUID("glint-1");
        }
        else if (day is { } d)
        {
            player.CollectGlint("glint-1", d);
        }

        Assert.Equal(collected, player.HasCollectedGlintGUID("glint-1"));
        Assert.Equal(storedDay, player.GetCollectedGlintGUIDDay("glint-1"));
    }

    [Fact]
    public void Shop_purchases_begin_their_record_at_the_current_day_and_list_each_spot_once()
    {
        player.SetCurrentDay(6);
        player.AddFigureToPurchaseData("NewShopInventory", "0-1-2");
        player.SetCurrentDay(7);
        // The repeated spot adds nothing, and buying on day 7 leaves the restock day at 6, where
        // the record began.
        player.AddFigureToPurchaseData("NewShopInventory", "0-1-2");
        player.AddFigureToPurchaseData("NewShopInventory", "1-0-0");

        var record = Assert.Single(player.shopPurchaseData);
        Assert.Equal(6, record.lastRestockDay);
        Assert.Equal(["0-1-2", "1-0-0"], record.purchasedFigures);
        Assert.True(player.HasPurchasedShopFigure("NewShopInventory", "1-0-0"));
        Assert.False(player.HasPurchasedShopFigure("Other", "1-0-0"));

        player.ClearShopPurchaseData();
        Assert.Null(player.GetShopPurchaseData("NewShopInventory"));
    }

    [Fact]
    public void Beaten_characters_tunnels_and_viewed_figures_are_each_kept_once()
    {
        player.AddToDefeatedNPCs("npc-1");
        player.AddToDefeatedNPCs("npc-1");
        // An empty id is ignored, so the list still holds npc-1 alone.
        player.AddToDefeatedNPCs("");
        player.AddUnlockedTunnel("manhole-1");
        player.AddUnlockedTunnel("manhole-1");
        player.AddViewedLibraryCharacter(4);
        player.AddViewedLibraryCharacter(4);

        Assert.Equal(["npc-1"], player.defeatedNPCs);
        Assert.True(player.HasDefeatedNPC("npc-1"));
        Assert.Equal((1, 1), (player.GetUnlockedTunnelCount(), player.GetViewedLibraryCharacterCount()));
        Assert.True(player.HasUnlockedTunnel("manhole-1") && player.HasViewedLibraryCharacter(4));

        player.ClearDefeatedNPCs();
        Assert.False(player.HasDefeatedNPC("npc-1"));
    }
}
