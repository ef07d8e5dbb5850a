/*
 * Checks how the communicator's clock counts units of time, turns day into night and night into a
 * new day, and brings up the news flashes and mail that fall due. All but the time-jump test call
 * Clock, which prepares the player's record, builds the card and the clock and runs one frame; the
 * test then steps the harness and reads the clock, the record or the log. Announcements gather in
 * one list through handlers that Clock attaches, so a test about a later one empties the list
 * first. A day runs to unit 480, with night from unit 240.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.City;

public sealed class GameClockTests : WorldTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty without a
    /// reset.
    /// </summary>
    private readonly List<string> announced = [];

    /// <summary>A clock started from the player's record at that day and time, with the day and night card beside it.</summary>
    /// <summary>
    /// A clock started from the player's record at that day and time (its first frame run), with the day and night
    /// card beside it; the database, when given, is the communicator database and mission 1 is collected.
    /// </summary>
    private Communicator Clock(int day, int time, CommunicatorDatabase? database = null)
    {
        // Registered before the clock exists, since the day's lists are already built from the
        // database when this method returns.
        if (database is not null)
            Resources.RegisterAsset(GameManager.CommunicatorDatabasePath, database);
        var player = Player.instance;
        // Flashes and mail are listed by the missions completed at the time of listing, so the
        // mission has to be on the record in advance too.
        if (database is not null)
            player.completedMissions.Add(new MissionCompletedData { uid = 1, dayCompleted = 0 });
        // The clock copies its day and time from the record as it starts, so both are set before
        // the component is added.
        player.SetCurrentDay(day);
        player.SetCurrentTime(time);
        new SceneObject("DayNightCard").AddComponent<DayNightCard>();
        var clock = new SceneObject("Communicator").AddComponent<Communicator>();
        clock.dayNightCycle = new SceneObject("Dial").Transform;
        // Attached before the step, because the start's own announcement is raised during it and
        // would otherwise be missed.
        clock.StartDayTime += () => announced.Add("day");
        clock.StartNightTime += () => announced.Add("night");
        Step();
        return clock;
    }

    /// <summary>
    /// The match is exact, so the time must still lie ahead: a clock at 12 asked for 10 would have
    /// to run through to the next day first.
    /// </summary>
    private static void RunUntilTime(Communicator clock, int time, string what) =>
        Harness.RunUntil(() => clock.currentTime == time, 2000, what: what);

    /// <summary>
    /// The required mission is the one that Clock marks as completed when it gets a database, so
    /// such a flash is due unless its window is over or clashes with another.
    /// </summary>
    private static NewsFlash Flash(int uid, int timeOfDay, int durationTime, int durationDays = 0) => new()
    {
        uid = uid,
        title = "flash " + uid,
        missionUIDRequired = 1,
        timeOfDay = timeOfDay,
        durationTime = durationTime,
        durationDays = durationDays,
    };

    /// <summary>
    /// The dial turns -0.75 degrees a unit, a full turn over the 480 units of a day: 120 units give
    /// -90, which the transform reads back as 270.
    /// </summary>
    [Fact]
    public void The_clock_starts_from_the_record_turning_the_dial_and_announcing_day_or_night_at_once()
    {
        var clock = Clock(2, 120);

        Assert.Equal((2, 120, 120, 2), (clock.currentDay, clock.currentTime, clock.previousTime, clock.previousDay));
        Assert.True(clock.isDayTime);
        Assert.Equal(["day"], announced);
        Assert.Equal(-90f, clock.DialAngle(120), 3);
        Assert.Equal(0f, clock.DialAngle(0));
        Assert.Equal(270f, clock.dayNightCycle!.LocalEulerAngles.Z, 1);
        Assert.True(Log.Contains("Start day 2 StartTime 120"));
    }

    [Fact]
    public void A_unit_passes_once_more_than_a_second_has_gathered_and_a_long_frame_counts_one()
    {
        var clock = Clock(0, 10);

        // Together with the frame already run in Clock this stays just short of a second, so the
        // unit has to pass within the next few frames.
        Step(58);
        Assert.Equal(10, clock.currentTime);
        Harness.RunUntil(() => clock.currentTime == 11, 3, what: "the first unit just after a second");

        // One frame of 1.5 seconds adds a single unit, and the half second left over is dropped,
        // not carried into the next unit, as the zero elapsed time shows.
        Step(1, 1.5f);
        Assert.Equal(12, clock.currentTime);
        Assert.Equal(0f, clock.elapsedTime);
    }

    [Fact]
    public void Nothing_passes_at_time_scale_0_nor_under_a_hold_and_the_held_time_is_not_made_up()
    {
        var clock = Clock(0, 10);

        Time.TimeScale = 0f;
        Step(300);
        Assert.Equal(10, clock.currentTime);

        Time.TimeScale = 1f;
        clock.pauseTime = true;
        Harness.RunFor(5f);
        Assert.Equal(10, clock.currentTime);

        // The pop-up takes over the hold while it is active, so clearing pauseTime alone does not
        // let the clock run.
        clock.missionsPopUp = new SceneObject("MissionsPopUp");
        clock.pauseTime = false;
        Harness.RunFor(3f);
        Assert.Equal(10, clock.currentTime);

        clock.missionsPopUp.SetActive(false);
        // Eight held seconds have gone by, yet 1.1 free seconds bring one unit: time under a hold
        // is not saved up.
        Harness.RunFor(1.1f);
        Assert.Equal(11, clock.currentTime);
    }

    [Fact]
    public void Night_falls_at_unit_240_with_the_card_and_is_announced_half_a_second_later()
    {
        var clock = Clock(0, 239);
        // The start has announced the day already; without the clear it would mix with the night's
        // announcement.
        announced.Clear();

        RunUntilTime(clock, 240, "unit 240");

        Assert.False(clock.isDayTime);
        Assert.True(DayNightCard.instance!.isActive);
        Assert.False(DayNightCard.instance.isDayTime);
        // At 0.4 seconds after nightfall nothing may be announced and at 0.6 it must be, which
        // brackets the half-second delay from both sides.
        Harness.RunFor(0.4f);
        Assert.Empty(announced);
        Harness.RunFor(0.2f);
        Assert.Equal(["night"], announced);
    }

    [Fact]
    public void A_new_day_at_480_shows_the_day_card_clears_the_day_saves_and_announces_the_day_half_a_second_later()
    {
        var clock = Clock(3, 479);
        var player = Player.instance;
        player.AddToDefeatedNPCs("npc_dog_1");
        player.AddFigureToPurchaseData("ShopA", "spot1");
        announced.Clear();
        // Installed after the clock has started, so the single write expected below belongs to the
        // change of day.
        var saves = SaveCounter.Install();

        Harness.RunUntil(() => clock.currentDay == 4, 200, what: "the next day");

        Assert.Equal(0, clock.currentTime);
        Assert.True(clock.isDayTime);
        Assert.True(DayNightCard.instance!.isActive);
        Assert.True(DayNightCard.instance.isDayTime);
        // The defeated characters and shop purchases entered above last for one day, so the
        // rollover empties both before the new day counts.
        Assert.Empty(player.defeatedNPCs);
        Assert.Empty(player.shopPurchaseData);
        Assert.Equal((4, 0), (player.currentDay, player.currentTime));
        Assert.Equal(1, saves.writes);
        Assert.Empty(announced);
        Harness.RunFor(0.6f);
        Assert.Equal(["day"], announced);
    }

    [Fact]
    public void A_start_at_300_announces_the_night_once_without_a_card_or_a_save()
    {
        // The player is reached before the counter goes in, so any write made by that first access
        // is not counted, while those of the clock's start would be.
        _ = Player.instance;
        var saves = SaveCounter.Install();
        var clock = Clock(0, 300);

        Harness.RunFor(3f);

        Assert.Equal(["night"], announced);
        Assert.False(clock.isDayTime);
        Assert.False(DayNightCard.instance!.isActive);
        Assert.Equal(0, saves.writes);
        // A unit needs slightly more than a second, so three seconds may hold two units or three.
        Assert.InRange(clock.currentTime, 302, 303);
    }

    [Fact]
    public void The_hotels_night_rest_past_the_day_becomes_time_0_of_the_next_day_at_the_next_unit()
    {
        var clock = Clock(1, 300);

        // Setting a time past 480 does not change the day by itself. The next unit does, and it
        // starts the new day at 0, not at the one or two units of excess.
        clock.SetCurrentTime(481);
        Assert.Equal((1, 481), (clock.currentDay, clock.currentTime));
        Harness.RunUntil(() => clock.currentDay == 2, 100, what: "the next unit");

        Assert.Equal(0, clock.currentTime);
        Assert.True(DayNightCard.instance!.isActive);
    }

    /// <summary>
    /// The listed window runs from 100 to 130 and the 40 units ahead of it are closed as well, with
    /// both ends included: 60 and 130 are left out, 59 and 131 are kept. The candidate's start
    /// decides, and it comes second in the database, so it is the one to give way.
    /// </summary>
    [Theory]
    [InlineData(59, true)]
    [InlineData(60, false)]
    [InlineData(100, false)]
    [InlineData(130, false)]
    [InlineData(131, true)]
    public void A_news_flash_at_most_40_units_before_or_inside_a_listed_window_is_left_out(int candidateTime, bool listed)
    {
        var first = Flash(1, 100, 30);
        var candidate = Flash(2, candidateTime, 10);
        var clock = Clock(0, 0, new CommunicatorDatabase { missions = [new Mission { uid = 1 }, new Mission { uid = 2 }, new Mission { uid = 9 }], newsFlashes = [first, candidate] });

        Assert.Equal(listed ? [first, candidate] : [first], clock.newsFlashForDay);
    }

    [Fact]
    public void The_days_list_takes_only_due_news_flashes_and_a_marker_for_each()
    {
        var template = Resources.Load<SceneObject>(Communicator.DayNightEventPath);
        Assert.NotNull(template);
        // Three flashes, one reason each: the first is still ahead at unit 10, the second ended at
        // 5 + 2 = 7, and the third needs mission 9, which is not completed.
        var later = Flash(1, 300, 20);
        var over = Flash(2, 5, 2);
        var unreached = new NewsFlash { uid = 3, missionUIDRequired = 9, timeOfDay = 200, durationTime = 10 };
        var clock = Clock(0, 10, new CommunicatorDatabase { missions = [new Mission { uid = 1 }, new Mission { uid = 2 }, new Mission { uid = 9 }], newsFlashes = [later, over, unreached] });

        Assert.Equal([later], clock.newsFlashForDay);
        var marker = Assert.Single(clock.currentNewsFlashes);
        Assert.Same(clock.dayNightCycle, marker.Transform.Parent);
        // The marker hangs on the dial at +0.75 degrees a unit, 300 units giving 225, so it
        // cancels the dial's own -225 when its time comes.
        Assert.Equal(225f, marker.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void A_news_flash_rings_inside_its_window_and_ends_after_it()
    {
        // The window runs from 12 to 14, so unit 15 is the first one outside it, and there the
        // flash also leaves the day's list.
        var flash = Flash(1, 12, 2);
        var clock = Clock(0, 10, new CommunicatorDatabase { missions = [new Mission { uid = 1 }, new Mission { uid = 2 }, new Mission { uid = 9 }], newsFlashes = [flash] });
        var events = new List<string>();
        clock.NewsFlashStarted += f => events.Add("start " + f.uid);
        clock.NewsFlashEnded += f => events.Add("end " + f.uid);

        RunUntilTime(clock, 12, "the window's start");
        Assert.Equal(["start 1"], events);
        Assert.True(clock.IsActiveNewsFlash(1));
        Assert.Equal((0, 12), (Player.instance.GetNewsFlashData(1)!.dayActive, Player.instance.GetNewsFlashData(1)!.timeActive));

        RunUntilTime(clock, 15, "the window's end");
        Assert.Equal(["start 1", "end 1"], events);
        Assert.False(clock.IsActiveNewsFlash(1));
        Assert.Empty(clock.newsFlashForDay);
    }

    [Fact]
    public void Mail_due_today_is_delivered_at_its_time_of_day_and_mail_that_became_due_waits_for_a_refresh()
    {
        // The first message is due from the start. The second has a time of day that is already
        // past but waits for mission 2, so it is missing from the list built at the start.
        var early = new MailMessage { uid = 10, missionUIDRequired = 1, timeOfDay = 5 };
        var later = new MailMessage { uid = 11, missionUIDRequired = 2, timeOfDay = 0 };
        var clock = Clock(0, 3, new CommunicatorDatabase { missions = [new Mission { uid = 1 }, new Mission { uid = 2 }, new Mission { uid = 9 }], mail = [early, later] });
        var player = Player.instance;
        Assert.Equal([early], clock.mailMessagesForDay);

        RunUntilTime(clock, 4, "unit 4");
        Assert.Null(player.GetMailData(10));
        RunUntilTime(clock, 5, "the message's time");
        Assert.NotNull(player.GetMailData(10));
        Assert.Empty(clock.mailMessagesForDay);

        // Completing the mission on the record does not rebuild the list, so two units bring
        // nothing. UpdateMail(true) lists the message, and the unit after that delivers it.
        player.completedMissions.Add(new MissionCompletedData { uid = 2, dayCompleted = 0 });
        RunUntilTime(clock, 7, "two more units");
        Assert.Null(player.GetMailData(11));
        clock.UpdateMail(true);
        RunUntilTime(clock, 8, "the next unit after the refresh");
        Assert.NotNull(player.GetMailData(11));
    }

    /// <summary>
    /// The landing time decides, against a window of 100 to 130: 90 + 20 = 110 falls inside and is
    /// refused, while 60 + 20 = 80 and 120 + 20 = 140 are allowed, the last although it starts
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(90, false)]
    [InlineData(60, true)]
    [InlineData(120, true)]
    public void A_time_jump_into_a_due_news_flash_window_is_refused(int time, bool allowed)
    {
        // No clock is built here, since the player's record does the check itself, so the database
        // and the completed mission are put in by hand.
        Resources.RegisterAsset(GameManager.CommunicatorDatabasePath, new CommunicatorDatabase { missions = [new Mission { uid = 1 }, new Mission { uid = 2 }, new Mission { uid = 9 }], newsFlashes = [Flash(1, 100, 30)] });
        var player = Player.instance;
        player.completedMissions.Add(new MissionCompletedData { uid = 1, dayCompleted = 0 });
        player.SetCurrentTime(time);

        player.IncreaseCurrentTime(20);

        Assert.Equal(allowed ? time + 20 : time, player.currentTime);
        Assert.Equal(!allowed, Log.Contains("Do not allow time increase"));
    }

    /// <summary>
    /// A zero in either the day or the time keeps the record as it was. With 2 and 40 both set, the
    /// clock's 5 and 77 are written over them.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 40, false)]
    [InlineData(2, 0, false)]
    [InlineData(2, 40, true)]
    public void Switching_the_clock_off_copies_it_back_only_when_the_records_day_and_time_are_both_set(int day, int time, bool copied)
    {
        var clock = Clock(day, time);
        // Written straight to the clock's fields, so the record keeps the old values until the
        // clock is switched off.
        clock.currentDay = 5;
        clock.currentTime = 77;

        clock.SceneObject.SetActive(false);

        var player = Player.instance;
        Assert.Equal(copied ? (5, 77) : (day, time), (player.currentDay, player.currentTime));
    }

    [Fact]
    public void The_debug_time_step_acts_only_in_a_development_run()
    {
        var clock = Clock(0, 10);

        clock.DebugIncreaseTimeOfDay();
        Assert.Equal(10, clock.currentTime);

        // The same call now adds 25 units, 10 to 35, and the dial follows: 35 times -0.75 is
        // -26.25.
        Vqz.Engine.Platform.Application.isDebugBuild = true;
        clock.DebugIncreaseTimeOfDay();
        Assert.Equal(35, clock.currentTime);
        Assert.Equal(-26.25f, clock.DialAngle(35), 3);
    }

    [Fact]
    public void While_the_title_screen_shows_the_daily_refresh_waits_for_it_to_close()
    {
        // The title screen has to be showing before the clock starts, or the list would be filled
        // in the clock's first frame.
        var title = new SceneObject("TitleScreen").AddComponent<TitleScreenController>();
        title.ShowTitleScreen(false, false);
        var clock = Clock(0, 0, new CommunicatorDatabase { missions = [new Mission { uid = 1 }, new Mission { uid = 2 }, new Mission { uid = 9 }], newsFlashes = [Flash(1, 100, 30)] });
        Assert.Empty(clock.newsFlashForDay);

        // Closing the title fills the list within the call itself; no frame is run before the
        // check.
        title.CameraReachedPlayerStartTutorial();

        Assert.Single(clock.newsFlashForDay);
    }
}
