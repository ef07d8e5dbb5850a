/*
 * Exercises the communicator device through its click handlers, its flash sale countdown and its
 * news ticker. Device registers the databases, prepares the player and builds the device, and the
 * test then presses buttons or calls the device directly and reads its public fields. Lines that
 * the device reports gather in a list, which shows events that leave no lasting state. Several
 * tests place an animator at a chosen point of a state instead of waiting, because the device
 * decides by that progress whether a pop-up or the ticker counts as open.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Story;

public sealed class CommunicatorDeviceTests : WorldTest
{
    /// <summary>
    /// Filled by the handler that Device attaches. xUnit creates a new instance for each test, so
    /// the list starts empty.
    /// </summary>
    private readonly List<string> reported = [];

    /// <summary>
    /// The tests compare the shown text with these keys themselves, for example MAIL_T1 for the
    /// title of mail 1. A missionUID of -1 means that the message brings no mission.
    /// </summary>
    private static MailMessage Mail(int uid, int missionUID = -1) => new()
    {
        uid = uid,
        titleKey = "MAIL_T" + uid,
        messageKey = "MAIL_B" + uid,
        signatureKey = "MAIL_S" + uid,
        missionUID = missionUID,
        missionUIDRequired = 1,
    };

    /// <summary>The device built as the city holds it, started at day 0, unit 5, over the database given.</summary>
    private Communicator Device(CommunicatorDatabase? db = null, ShopDatabase? shops = null)
    {
        db ??= new CommunicatorDatabase();
        // Mail and news flashes name a mission that must be known.
        db.missions.Add(new Mission { uid = 1 });
        // Registered before the device is built and stepped, so that it starts with this database.
        // The caller's own object is registered, with mission 1 added behind any missions it
        // already holds.
        Resources.RegisterAsset(GameManager.CommunicatorDatabasePath, db);
        if (shops is not null)
            Resources.RegisterAsset(GameManager.ShopDatabasePath, shops);
        var player = Player.instance;
        // Completing mission 1 meets the missionUIDRequired of 1 that Mail and Flash put on their
        // records.
        player.completedMissions.Add(new MissionCompletedData { uid = 1, dayCompleted = 0 });
        player.SetCurrentTime(5);
        var device = CommunicatorContent.Device(new SceneObject("CityGUI"), System.Numerics.Vector3.Zero);
        // Attached before the first step, so lines reported during start-up are collected too.
        device.Reported += reported.Add;
        Step();
        return device;
    }

    /// <summary>
    /// Gives the first active screen in the order clock, mail, missions. The answer "none" is a
    /// real state: flash sale mode hides all three.
    /// </summary>
    private static string Shown(Communicator c) =>
        c.dayNight!.ActiveSelf ? "clock" : c.mail!.ActiveSelf ? "mail" : c.missions!.ActiveSelf ? "missions" : "none";

    /// <summary>
    /// The device starts on the clock, so the third press in either direction has to come back
    /// round to it.
    /// </summary>
    [Theory]
    [InlineData(true, "mail", "missions", "clock")]
    [InlineData(false, "missions", "mail", "clock")]
    public void The_page_buttons_cycle_the_three_screens(bool left, string first, string second, string third)
    {
        var c = Device();
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            if (left)
                c.OnClickLeft();
            else
                c.OnClickRight();
            seen.Add(Shown(c));
        }
        Assert.Equal([first, second, third], seen);
    }

    [Fact]
    public void In_flash_sale_mode_the_page_buttons_do_nothing_and_keep_their_plain_sprites()
    {
        var c = Device();
        c.ShowFlashSaleTimer(30f);
        c.StartFlashSale();
        c.OnDownLeft();
        c.OnClickLeft();
        c.OnDownRight();
        c.OnClickRight();

        Assert.Equal("none", Shown(c));
        Assert.Equal(Communicator.LeftButton, c.leftBtnSprite!.SpriteName);
        Assert.Equal(Communicator.RightButton, c.rightBtnSprite!.SpriteName);

        // Ending the sale brings back the clock, the screen shown before it, and the next press
        // changes the sprite again, so it was the mode that held the buttons.
        c.EndFlashSale();
        Assert.Equal("clock", Shown(c));
        c.OnDownLeft();
        Assert.Equal(Communicator.LeftButtonPressed, c.leftBtnSprite.SpriteName);
    }

    [Fact]
    public void Two_unread_messages_open_oldest_first_mark_it_read_and_ring_again_for_the_other()
    {
        var c = Device(new CommunicatorDatabase { mail = [Mail(1), Mail(2)] });
        var player = Player.instance;
        player.AddMail(1);
        player.AddMail(2);
        Assert.Equal([1, 2], c.currentMail);
        Assert.Equal((Communicator.LightGreen, true), (c.LightSprite, c.LightBlinks));
        // Adding the mail has already produced reports. Clearing them means the ring for mail 2
        // expected below must come from opening mail 1.
        reported.Clear();

        c.OnClickMail();

        Assert.Equal("MAIL_T1", c.mailPopUpTitle!.Text);
        Assert.Equal("MAIL_B1", c.mailPopUpDescr!.Text);
        Assert.True(player.GetMailData(1)!.viewed);
        Assert.False(player.GetMailData(2)!.viewed);
        Assert.Equal([2], c.currentMail);
        Assert.Contains("ring for mail 2", reported);
        Assert.Contains("mail 1 read", reported);
        Assert.True(c.MailScrollerActive());
        Assert.True(c.PopUpActive);
    }

    [Fact]
    public void Paging_wraps_through_the_records_and_the_signature_sits_under_the_body()
    {
        var c = Device(new CommunicatorDatabase { mail = [Mail(1), Mail(2), Mail(3)] });
        var player = Player.instance;
        foreach (var uid in new[] { 1, 2, 3 })
            player.AddMail(uid);
        // With no announced mail waiting, the list opens at currentMailIndex, here 0, instead of
        // at an unread message.
        c.currentMail.Clear();
        c.currentMailIndex = 0;
        c.OnClickMail();
        Assert.Equal("MAIL_T1", c.mailPopUpTitle!.Text);

        // Left from index 0 wraps to index 2, the last of three, and right from there wraps to 0.
        // Paging to a message also marks it as viewed.
        c.OnClickMailLeft();
        Assert.Equal(("MAIL_T3", 2), (c.mailPopUpTitle.Text, c.currentMailIndex));
        Assert.True(player.GetMailData(3)!.viewed);
        c.OnClickMailRight();
        Assert.Equal("MAIL_T1", c.mailPopUpTitle.Text);

        var body = c.mailPopUpDescr!;
        var signatureY = c.mailPopUpSignature!.Transform.LocalPosition.Y;
        // The signature goes 50 below the bottom of the body, so it depends on the text's measured
        // height. With a body at y 0 and 100 high it would sit at -150, and the scroll length
        // would be 170.
        Assert.Equal(body.Transform.LocalPosition.Y - body.TextBounds.Size.Y - 50f, signatureY, 3);
        Assert.Equal(MathF.Abs(signatureY - 20f), c.mailScroller!.ContentLength, 3);
    }

    [Fact]
    public void With_no_mail_the_list_and_its_paging_show_the_empty_page_and_mark_nothing()
    {
        var c = Device();
        c.OnClickMail();
        Assert.Equal(("", Localizer.Get(Communicator.NoMailKey), ""), (c.mailPopUpTitle!.Text, c.mailPopUpDescr!.Text, c.mailPopUpSignature!.Text));
        var noMail = Localizer.Get(Communicator.NoMailKey);

        // Blanked so that the left press has to write the empty-page text again. The index must
        // stay at 0, as there is no record to wrap to.
        c.mailPopUpDescr.Text = "";
        c.OnClickMailLeft();
        Assert.Equal(noMail, c.mailPopUpDescr.Text);
        c.OnClickMailRight();
        Assert.Equal((noMail, 0), (c.mailPopUpDescr.Text, c.currentMailIndex));
    }

    [Fact]
    public void A_message_with_a_mission_hands_it_out_on_first_read_and_closing_opens_the_mission_list_at_its_end()
    {
        var db = new CommunicatorDatabase
        {
            mail = [Mail(1, missionUID: 50)],
            missions = [new Mission { uid = 50, type = MissionType.Side, sideType = MissionSideType.Investigate }],
        };
        var c = Device(db);
        var player = Player.instance;
        // Six missions are active beforehand, so the one handed out by the mail is not alone in
        // the list and scrolling to the end has a meaning.
        for (var uid = 60; uid < 66; uid++)
            player.activeMissions.Add(new MissionData { uid = uid, active = true });
        player.AddMail(1);

        c.OnClickMail();
        Assert.NotNull(player.GetMissionData(50));
        // Opening the message sets this flag, and closing the mail uses it up: the device then
        // switches to the mission list, with the scroller at 1, its end.
        Assert.True(c.addedMailMission);

        c.OnClickCloseMail();
        Assert.False(c.addedMailMission);
        Assert.Equal("missions", Shown(c));
        Assert.True(c.missionsPopUp!.ActiveSelf);
        Assert.Equal(1f, c.missionsScroller!.Value);
        Assert.Contains(reported, l => l.StartsWith("missions list:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LanguageCode.EN, false, 36f)]
    [InlineData(LanguageCode.RU, true, 36f)]
    [InlineData(LanguageCode.TR, true, 36f)]
    [InlineData(LanguageCode.KO, true, 36f)]
    [InlineData(LanguageCode.JA, false, 15f)]
    public void Message_fonts_follow_the_language_and_Japanese_turns_auto_size_off_at_15(LanguageCode language, bool autoSize, float size)
    {
        var c = Device(new CommunicatorDatabase { mail = [Mail(1)] });
        Player.instance.AddMail(1);
        // Auto-size starts off for English and on for the others, at size 36. Four rows therefore
        // expect both values to stay as they were, and only Japanese expects a change, to off and
        // 15.
        c.mailPopUpDescr!.EnableAutoSizing = language != LanguageCode.EN;
        c.mailPopUpDescr.FontSize = 36f;
        Localizer.CurrentLanguage = language;

        c.UpdateMailPopUpWithUID(1);

        Assert.Equal((autoSize, size), (c.mailPopUpDescr.EnableAutoSizing, c.mailPopUpDescr.FontSize));
    }

    /// <summary>
    /// Both parts are padded to two digits: 605.4 seconds is 10 minutes and 5.4 seconds, shown as
    /// 10:05, and zero still gives 00:00.
    /// </summary>
    [Theory]
    [InlineData(605.4f, "10:05")]
    [InlineData(65f, "01:05")]
    [InlineData(545f, "09:05")]
    [InlineData(720f, "12:00")]
    [InlineData(0f, "00:00")]
    public void The_countdown_reads_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, Communicator.CountdownText(seconds).text);

    [Fact]
    public void The_countdown_bumps_once_per_second_of_its_last_ten_adds_won_time_and_ends_back_on_the_previous_view()
    {
        var c = Device();
        // Moves to the mail screen first, so the return at the end can be told from a plain reset
        // to the clock.
        c.OnClickLeft();
        c.ShowFlashSaleTimer(9.3f);
        // The bump comes when the whole second changes. From 9.3 the first step leaves 9.2, so 10
        // becomes 9 and the animator bumps; the second leaves 9.1, still 9, and nothing plays.
        c.flashSaleTimerPrevSeconds = 10;
        Assert.True(c.flashSaleTimerText!.Transform.Parent!.SceneObject.ActiveSelf);
        c.StartFlashSale();

        c.FlashSaleStep(0.1f);
        Assert.Equal((9, "00:09"), (c.flashSaleTimerPrevSeconds, c.flashSaleTimerText.Text));
        Assert.True(c.flashSaleTimerAnimator!.IsName(Communicator.CountdownBumpState));
        // Puts the animator back to idle, so a bump state found afterwards could only come from
        // the next step.
        c.flashSaleTimerAnimator!.Play("Countdown_Clock_Idle", 0, 0f);
        c.FlashSaleStep(0.1f);
        Assert.False(c.flashSaleTimerAnimator.IsName(Communicator.CountdownBumpState));

        // About 9.1 seconds remain, so 60 more makes 69.1, shown as 01:09. The text is updated at
        // once, without waiting for a step.
        c.AddFlashSaleTime(60f);
        Assert.Equal("01:09", c.flashSaleTimerText.Text);

        c.EndFlashSale();
        Assert.False(c.inFlashSaleMode);
        Assert.Equal("mail", Shown(c));
    }

    private static NewsFlash Flash(int uid) => new()
    {
        uid = uid,
        titleKey = "NEWS_T" + uid,
        messageKey = "NEWS_M" + uid,
        missionUIDRequired = 1,
        timeOfDay = 5,
        durationTime = 100,
    };

    /// <summary>
    /// Each tuple is a shop's name key and the uids of the news flashes it lists. Shops keep the
    /// order given.
    /// </summary>
    private static ShopDatabase Shops(params (string name, int[] flashes)[] shops)
    {
        var db = new ShopDatabase();
        foreach (var (name, flashes) in shops)
            db.shops.Add(new ShopDefinition { nameKey = name, newsFlashes = [.. flashes] });
        return db;
    }

    [Fact]
    public void A_news_flash_rings_once_a_day_stamps_its_record_and_names_the_last_shop_listing_it()
    {
        var flash = Flash(7);
        var c = Device(new CommunicatorDatabase { newsFlashes = [flash] }, Shops(("SHOP_A", [7]), ("SHOP_B", [3, 7]), ("SHOP_C", [3])));
        var started = new List<int>();
        var ended = new List<int>();
        c.NewsFlashStarted += f => started.Add(f.uid);
        c.NewsFlashEnded += f => ended.Add(f.uid);
        // Day and time are set by hand to values other than the starting ones, so the record's
        // stamp of (2, 30) must come from the activation.
        c.currentDay = 2;
        c.currentTime = 30;

        c.ActivateBreakingNews(flash);
        // A second activation on the same day must do nothing: NewsFlashStarted fires once and
        // only one start line is reported.
        c.ActivateBreakingNews(flash);

        Assert.Equal([7], started);
        var record = Player.instance.GetNewsFlashData(7)!;
        Assert.Equal((2, 30), (record.dayActive, record.timeActive));
        Assert.Equal((Communicator.LightBlue, true), (c.LightSprite, c.LightBlinks));
        // The activation rings at once, but the ticker follows later. This flag stays true until
        // the banner appears, within the 1.1 seconds run next.
        Assert.True(c.waitingForNewsFlash);
        Harness.RunFor(1.1f);
        Assert.False(c.waitingForNewsFlash);
        Assert.Equal("NEWS_T7", c.newsTickerHeader!.Text);
        Assert.Equal("NEWS_M7", c.newsTickerDescription!.Text);
        Assert.True(c.newsTickerAnimator!.IsName(Communicator.NewsTickerBreaking));

        c.EndBreakingNews(flash);
        Assert.Equal([7], ended);
        Assert.Null(c.activeNewsFlash);
        Assert.Equal(["news flash 7 starts", "news flash 7 ends"], reported.Where(l => l.StartsWith("news", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_ticker_text_names_the_shop_and_a_flash_no_shop_lists_keeps_the_previous_text()
    {
        // Only flash 7 is listed by a shop, so ShopLine gives null for flash 8. Device is called
        // below without shops and so leaves this registration in place.
        Resources.RegisterAsset(GameManager.ShopDatabasePath, Shops(("SHOP_A", [7])));
        Assert.Equal("NEWS_M7", Communicator.ShopLine(Flash(7)));
        Assert.Null(Communicator.ShopLine(Flash(8)));

        var flash = Flash(8);
        var c = Device(new CommunicatorDatabase { newsFlashes = [flash] });
        c.newsTickerDescription!.Text = "before";
        c.ActivateBreakingNews(flash);
        Harness.RunFor(1.1f);
        // The header always changes to the new flash, while a null shop line leaves the
        // description untouched.
        Assert.Equal(("NEWS_T8", "before"), (c.newsTickerHeader!.Text, c.newsTickerDescription.Text));
    }

    [Fact]
    public void With_the_mail_list_open_the_banner_waits_until_it_has_closed()
    {
        var flash = Flash(7);
        var c = Device(new CommunicatorDatabase { newsFlashes = [flash] });
        c.OnClickMail();
        c.ActivateBreakingNews(flash);

        // Longer than the 1.1 seconds that suffice when no list is open, so the flag is still true
        // only because the mail pop-up holds the banner back.
        Harness.RunFor(1.5f);
        Assert.True(c.waitingForNewsFlash);

        c.OnClickCloseMail();
        Harness.RunUntil(() => !c.waitingForNewsFlash, 200, what: "the banner after the list closed");
        Harness.RunFor(0.1f);
        Assert.False(c.mailPopUp!.ActiveSelf);
        Assert.Equal("clock", Shown(c));
    }

    [Fact]
    public void The_clock_button_says_there_is_no_news_and_toggles_the_ticker()
    {
        var c = Device();
        c.newsTicker!.SetActive(true);
        // An outro at progress 1 has finished, so the ticker counts as closed although its object
        // is active, and the click plays the intro. With the intro at 0.8 it counts as open, and
        // the next click plays the outro.
        c.newsTickerAnimator!.Play(Communicator.NewsTickerOutro, 0, 1f);
        c.OnClickClock();
        Assert.Equal(("", Localizer.Get(Communicator.NoNewsKey)), (c.newsTickerHeader!.Text, c.newsTickerDescription!.Text));
        Assert.True(c.newsTicker!.ActiveSelf);
        Assert.True(c.newsTickerAnimator.IsName(Communicator.NewsTickerIntro));

        c.newsTickerAnimator.Play(Communicator.NewsTickerIntro, 0, 0.8f);
        c.OnClickClock();
        Assert.True(c.newsTickerAnimator.IsName(Communicator.NewsTickerOutro));
    }

    [Fact]
    public void A_tap_on_the_blinking_light_opens_what_it_announces()
    {
        var c = Device(new CommunicatorDatabase { mail = [Mail(1)] });
        // Nothing has been announced yet, so the tap must open nothing. After the mail arrives the
        // same tap opens the list and stops the blinking, but the light stays green.
        c.OnClickLight();
        Assert.False(c.mailPopUp!.ActiveSelf);

        Player.instance.AddMail(1);
        c.OnClickLight();

        Assert.Equal("mail", Shown(c));
        Assert.True(c.MailScrollerActive());
        Assert.Equal((Communicator.LightGreen, false), (c.LightSprite, c.LightBlinks));
    }

    [Fact]
    public void A_closing_pop_up_counts_as_open_until_0_9_and_is_switched_off_past_0_96()
    {
        var c = Device();
        c.OnClickMail();
        // The outro is placed at three points: 0.85 still counts as open, 0.92 counts as closed
        // with the object still active, and 0.97 lets the next step switch it off. The gap between
        // the limits lets other parts go on before the pop-up has fully gone.
        c.mailPopUpAnimator!.Play(Communicator.MailPopUpOutro, 0, 0.85f);
        Assert.True(c.MailScrollerActive());
        c.mailPopUpAnimator.Play(Communicator.MailPopUpOutro, 0, 0.92f);
        Assert.False(c.MailScrollerActive());
        Assert.True(c.mailPopUp!.ActiveSelf);
        c.mailPopUpAnimator.Play(Communicator.MailPopUpOutro, 0, 0.97f);
        Step();
        Assert.False(c.mailPopUp.ActiveSelf);
    }
}
