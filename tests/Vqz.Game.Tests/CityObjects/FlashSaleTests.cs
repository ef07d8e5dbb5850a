/*
 * Plays a flash sale from the entry dialog to its end and checks what the player and the city see
 * at each stage. Open prepares the city and subscribes to the sale's events, ConfirmThrough clicks
 * through the dialog, and UntilGo combines the purchase with the wait for the hunt to begin. Tests
 * that concern the hunt then set the sale's timer by hand to reach a late moment quickly. Order
 * matters throughout: the dialog needs a step after it is shown, and the intro runs only once its
 * last page is confirmed. The shared events list records which stages were announced and in what
 * order.
 */
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class FlashSaleTests : WorldTest
{
    private CityController city = null!;
    private FlashSaleController sale = null!;
    private FlashSaleSettings settings = null!;
    /// <summary>
    /// Filled by the handlers added in Open, so the order of the entries is the order in which the
    /// sale raised its events.
    /// </summary>
    private readonly List<string> events = [];

    private void Open(int coins = 500)
    {
        city = OpenCity();
        Step(3);
        sale = FlashSaleController.instance!;
        settings = GameManager.instance.flashSaleSettings!;
        // Adds the difference rather than the amount, so the balance ends at exactly the given
        // number whatever the player started with; the difference may be negative.
        Player.instance.AddCurrency(coins - Player.instance.currency);
        // A sale starts at the flash-sale shop's door.
        var leader = city.cityCharacter!;
        leader.Transform.Position = SceneObject.Find("DT_East")!.Transform.Position;
        // Moving the transform alone does not tell the leader which node it stands on, so the
        // start node is refreshed after the move.
        leader.UpdateStartNode();
        sale.FlashSaleIntroStarted += () => events.Add("intro");
        sale.FlashSaleStarted += () => events.Add("go");
        sale.FlashSaleEnded += () => events.Add("ended");
    }

    private CityDialogBox Box => city.flashSaleDialogBox!;

    /// <summary>Confirms the dialog through its two pages of rules.</summary>
    private void ConfirmThrough()
    {
        Box.confirmBtn!.SimulateClick();
        foreach (var page in Box.extraPages)
        {
            // Each page is given a moment to come up before its button is clicked.
            Harness.RunFor(0.2f);
            page.continueBtn!.SimulateClick();
        }
    }

    /// <summary>Buys a sale and steps to GO.</summary>
    private void UntilGo()
    {
        sale.ShowFlashSaleDialogBox(false);
        // The dialog gets one step to set itself up before its buttons are used.
        Step();
        ConfirmThrough();
        Harness.RunUntil(() => sale.FlashSaleActive, 60 * 30, what: "GO");
    }

    [Fact]
    public void A_free_sale_asks_nothing_and_can_be_confirmed_with_no_coins()
    {
        Open(coins: 0);
        sale.ShowFlashSaleDialogBox(true);
        Step();
        // The fee is checked both as the number charged and as the text on the button.
        Assert.Equal((0, "0"), (sale.entryFee, Box.confirmBtnMessageTextSecondary!.Text));
        ConfirmThrough();
        Assert.Equal(["intro"], events);
        Assert.True(sale.IntroSequenceActive);
        Assert.Equal(0, Player.instance.currency);
    }

    [Fact]
    public void Nothing_of_the_city_takes_a_touch_from_the_intro_to_go_and_all_of_it_does_from_then()
    {
        Open();
        // Teleporter, tournament, shop pad, leader and pause button stand for the different kinds
        // of touchable things. The same five are asked before and after GO, so a gate left shut
        // would show.
        SceneObject[] cityParts =
        [
            SceneObject.Find("VantorTowerTeleporter")!, SceneObject.Find("PetShopTournament")!, SceneObject.Find("TutorialShopPad")!,
            city.cityCharacter!.SceneObject, city.pauseButton!.SceneObject,
        ];
        sale.ShowFlashSaleDialogBox(false);
        Step();
        ConfirmThrough();
        // Three seconds in, the sale is still in its intro, which the next assertion confirms
        // before the gate is tested.
        Harness.RunFor(3f);

        Assert.True(sale.IntroSequenceActive);
        Assert.All(cityParts, o => Assert.False(TouchGate.Admits(o), o.Name));

        Harness.RunUntil(() => sale.FlashSaleActive, 60 * 30, what: "GO");
        Assert.All(cityParts, o => Assert.True(TouchGate.Admits(o), o.Name));
    }

    [Fact]
    public void Too_few_coins_refuse_with_the_warning_after_half_a_second_and_a_cancel_after_paying_refunds()
    {
        // The fee is read from the game manager because the settings field is still null while
        // this argument is evaluated. One coin less than the fee is the largest balance that must
        // be refused.
        Open(coins: GameManager.instance.flashSaleSettings!.entryFee - 1);
        sale.ShowFlashSaleDialogBox(false);
        Step();
        Box.confirmBtn!.SimulateClick();
        // 0.45 s and then 0.1 s more bracket the half-second delay: no warning just before it, a
        // warning just after.
        Harness.RunFor(0.45f);
        Assert.False(city.looseChangeWarning!.ActiveSelf);
        Harness.RunFor(0.1f);
        Assert.True(city.looseChangeWarning.ActiveSelf);
        Assert.False(sale.hasBoughtFlashSale);
        Assert.Equal(settings.entryFee - 1, Player.instance.currency);

        // The refused dialog closes by itself after a while; it must be gone before it is shown
        // again.
        Harness.RunUntil(() => !Box.SceneObject.ActiveSelf, 600, what: "the refusal's close");
        Player.instance.AddCurrency(1);
        sale.ShowFlashSaleDialogBox(false);
        Step();
        Box.confirmBtn.SimulateClick();
        // The fee is taken on the first click, before the pages of rules, which is why cancelling
        // on a page has to give it back.
        Assert.Equal(0, Player.instance.currency);
        Harness.RunFor(0.2f);
        Box.HandleCancelClicked();
        Assert.Equal(settings.entryFee, Player.instance.currency);
        // Neither attempt got past the rules, so not even the intro was announced.
        Assert.Empty(events);
    }

    [Fact]
    public void The_intro_goes_out_to_the_map_reveals_the_icons_left_to_right_counts_down_and_starts_the_hunt_in_street_view()
    {
        Open();
        var zoomer = city.pinchZoomer!;
        // Kept because the intro changes this factor to 3 for the map view and has to restore it
        // by GO.
        var approach = zoomer.approachFactor;
        var leader = city.cityCharacter!;
        sale.ShowFlashSaleDialogBox(false);
        Step();
        ConfirmThrough();
        Assert.Equal(500 - settings.entryFee, Player.instance.currency);
        Assert.False(leader.AllowInput);
        Step();
        Assert.False(GUICamera.instance!.anchorUpperLeft.SceneObject.ActiveSelf);

        Harness.RunUntil(() => city.zoomType == ZoomType.FlashSale, 600, what: "the map view");
        Assert.Equal(3f, zoomer.approachFactor);
        Assert.Equal(8, sale.ticketObjs.Count);
        Harness.RunFor(0.5f);
        Assert.Equal(FlashSaleController.MapCentre, city.cameraHolder!.Position);

        // The icons come up from left to right.
        var order = new List<float>();
        // The wait condition doubles as a sampler: whenever it is evaluated, the X of a newly
        // visible icon is added once. Comparing the list with its sorted copy then proves the
        // order. Sampling ends when the countdown object appears.
        Harness.RunUntil(() =>
        {
            foreach (var t in sale.ticketObjs)
            {
                var x = t.Transform.Position.X;
                if (t.GetComponentInChildren<Landmark>(true)!.icon is { SceneObject.ActiveSelf: true } && !order.Contains(x))
                    order.Add(x);
            }
            return sale.battleCountdown is not null;
        }, 600, what: "the countdown");
        Assert.Equal(order.Order(), order);
        Assert.False(sale.battleCountdown!.allowBonusTapping);

        var shown = new List<string>();
        // Records the text only when it differs from the last one recorded, so a number shown over
        // many frames appears once. The assertion takes the first three entries, because other
        // text may follow the 1.
        Harness.RunUntil(() =>
        {
            if (sale.battleCountdown is { isShowing: true } c && (shown.Count == 0 || shown[^1] != c.shownText))
                shown.Add(c.shownText);
            return sale.FlashSaleActive;
        }, 600, what: "GO");
        Assert.Equal(["3", "2", "1"], shown.Take(3));
        Assert.Equal(["intro", "go"], events);
        Assert.Equal(approach, zoomer.approachFactor);
        Assert.False(zoomer.isZoomedOut);
        Assert.True(leader.AllowInput);
        Assert.Equal(settings.moveSpeedBase, leader.moveSpeed);
        // Compared to two decimals, since the clock may already have run for a frame when GO is
        // noticed.
        Assert.Equal(settings.duration, sale.flashSaleTimer, 2);
        Assert.False(sale.IntroSequenceActive);
        Assert.True(city.communicator!.inFlashSaleMode);
    }

    [Fact]
    public void The_ending_countdown_comes_at_13_seconds_goes_with_added_time_and_counts_whole_seconds_down_to_one()
    {
        Open();
        UntilGo();
        // Set just above the threshold so that the timer crosses 13 by itself within the two
        // steps.
        sale.flashSaleTimer = 13.01f;
        Step(2);
        Assert.True(sale.endingCountdownStarted);
        Assert.True(sale.headBackMessagePlayed);
        // Kept so that its removal can be checked later, when the controller's field may already
        // hold something else.
        var first = sale.endCountdown!;
        Assert.True(sale.endCountdownAnimator!.IsName(FlashSaleController.HeadBackState));

        // A ticket's time takes it away; at 13 s it comes back without a second head-back.
        sale.flashSaleTimer = 22f;
        Step();
        Assert.False(sale.endingCountdownStarted);
        // Passes if the old countdown is hidden or if the controller no longer refers to it; only
        // the same object still showing is a failure.
        Assert.False(first.ActiveSelf && ReferenceEquals(first, sale.endCountdown));
        sale.flashSaleTimer = 13.01f;
        Step(2);
        Assert.True(sale.endingCountdownStarted);
        Assert.False(sale.endCountdownAnimator!.IsName(FlashSaleController.HeadBackState));

        sale.flashSaleTimer = 10.7f;
        // Together with the timer value this makes the number refresh on the next step. At just
        // under 10.7 s it reads 10, so the seconds are cut off, not rounded up to 11.
        sale.elapsedTime = 1f;
        Step();
        Assert.Equal("10", sale.endCountdownText!.Text);
        var numbers = new List<string> { "10" };
        Harness.RunUntil(() =>
        {
            // The text may be missing once the countdown is removed, so null is never recorded.
            // The last number must be 1, which means 0 is not shown before the time-out.
            if (numbers[^1] != sale.endCountdownText?.Text && sale.endCountdownText is { } t)
                numbers.Add(t.Text);
            return !sale.FlashSaleActive;
        }, 60 * 20, what: "the time-out");
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1"], numbers);
    }

    [Fact]
    public void A_voice_line_plays_on_the_first_frame_and_every_five_seconds()
    {
        Open();
        UntilGo();
        var lines = new List<float>();
        var clock = sale.flashSaleTimer;
        Harness.RunUntil(() =>
        {
            // A voice timer above 4.99 is taken as the sign that a line has just begun and the
            // timer was reset. The gap of more than one second stops neighbouring frames from
            // counting the same line twice. Times are measured as the sale time used up since GO.
            if (sale.sfxTimer > 4.99f && (lines.Count == 0 || clock - sale.flashSaleTimer - lines[^1] > 1f))
                lines.Add(clock - sale.flashSaleTimer);
            return clock - sale.flashSaleTimer > 11f;
        }, 60 * 20, what: "eleven seconds of hunt");
        Assert.Equal(3, lines.Count);
        Assert.Equal(0f, lines[0], 1);
        Assert.Equal(5f, lines[1], 1);
        Assert.Equal(10f, lines[2], 1);
    }

    [Fact]
    public void Entering_the_shop_is_refused_four_seconds_after_go_and_at_five_ends_the_sale_with_the_tickets_kept()
    {
        Open();
        UntilGo();
        var shop = SceneObject.FindObjectsOfType<CityShop>(includeInactive: true).First(s => s.isFlashSaleShop);
        Player.instance.AddCurrencyTickets(3);
        Harness.RunFor(4f);
        // At about four seconds the call must change nothing; the further 1.05 s brings the hunt
        // just past five, where the same call is accepted.
        shop.PreEnterShop();
        Assert.True(sale.FlashSaleActive);
        Harness.RunFor(1.05f);
        shop.PreEnterShop();

        Assert.False(sale.FlashSaleActive);
        // Ending at the shop keeps the tickets, because they are what the player has come to
        // spend, unlike a time-out, which sets them to zero.
        Assert.Equal(3, Player.instance.currencyTickets);
        Assert.Equal(["intro", "go", "ended"], events);
        Assert.Empty(sale.ticketObjs);
        Assert.Null(sale.countdownObj);
        Assert.True(city.exitingCityScene);
    }

    [Fact]
    public void A_time_out_clears_the_tickets_shows_the_failure_title_and_resumes_the_district_music_after_the_delay()
    {
        Open();
        UntilGo();
        // Copied into a separate list, because ending the sale empties the controller's own lists
        // and the objects could not be checked afterwards.
        var placed = sale.ticketObjs.Concat(sale.boostObjs).ToList();
        Player.instance.AddCurrencyTickets(2);
        // Less than one frame's time is left, so a single step runs the clock out.
        sale.flashSaleTimer = 0.01f;
        Step();

        Assert.False(sale.FlashSaleActive);
        Assert.Equal(0, Player.instance.currencyTickets);
        Assert.True(sale.FailureObjActive);
        Assert.True(sale.flashSaleFailedTitle!.ActiveSelf);
        Assert.Equal(["intro", "go", "ended"], events);
        Assert.Null(sale.endCountdown);
        Step();
        // The placed objects are checked a step after the end, not in the same frame.
        Assert.All(placed, o => Assert.False(o.ActiveSelf));

        var theme = city.GetThemeForCurrentDistrict();
        // Stops a tenth of a second short of the delay to show the music is still absent, then
        // goes a tenth past it.
        Harness.RunFor(FlashSaleController.MusicResumeDelay - 0.1f);
        Assert.False(Playing(theme));
        Harness.RunFor(0.2f);
        Assert.True(Playing(theme));
        Harness.RunUntil(() => !sale.FailureObjActive, 600, what: "the failure title's end");
        Assert.False(city.communicator!.inFlashSaleMode);
    }

    /// <summary>
    /// Looks at both theme sources, as either may carry the district music, and compares the clip
    /// by reference. A null clip counts as not playing.
    /// </summary>
    private bool Playing(Vqz.Engine.Audio.AudioClip? clip) =>
        clip is not null && new[] { city.cityTheme, city.cityTheme2 }.Any(t => t is { IsPlaying: true } && ReferenceEquals(t.Clip, clip));

    [Fact]
    public void Tickets_are_cleared_when_the_controller_is_enabled()
    {
        Open();
        Player.instance.AddCurrencyTickets(4);
        // Switching the object off and on again runs its enabling code a second time, which must
        // take the tickets to zero.
        sale.SceneObject.SetActive(false);
        sale.SceneObject.SetActive(true);
        Assert.Equal(0, Player.instance.currencyTickets);
    }
}
