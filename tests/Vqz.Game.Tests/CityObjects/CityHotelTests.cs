/*
 * Covers the hotel from tap to finished rest: the leader walks to the entrance, the box asks its
 * question, and a confirm either pays and moves the clock or ends in a warning about too few
 * coins. City fixes the time and the balance, and WalkIn brings the leader to an open box;
 * CityHotelRestTests uses both as well. Waits are split in two around a deadline, so that each
 * delay is checked from both sides.
 */
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Tests.City;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class CityHotelTests : WorldTest
{
    internal static CityHotel Hotel() => SceneObject.FindObjectsOfType<CityHotel>(includeInactive: true).Single();

    /// <summary>The sample city at the time of day, by day or night, with the coins in the wallet.</summary>
    internal static CityController City(int time, int coins)
    {
        var city = OpenCity();
        Step(3);
        var clock = city.communicator!;
        clock.SetCurrentTime(time);
        // The day flag is set by hand to agree with the new time: 100 is day, 300 is night.
        clock.isDayTime = time < 240;
        var player = Player.instance;
        // Emptying the wallet first makes the balance exactly the given coins, whatever the sample
        // player held.
        player.RemoveCurrency(player.currency);
        player.AddCurrency(coins);
        return city;
    }

    /// <summary>Taps the hotel and waits for the leader to reach it and its box to open.</summary>
    internal static HotelCityDialogBox WalkIn(CityController city)
    {
        Hotel().HandleOnHotelDown();
        Harness.RunUntil(() => CityDialogBox.IsDialogBoxActive, 900, what: "the hotel's box");
        Assert.Same(Hotel().entranceNode, city.cityCharacter!.CurrentNode);
        // The box takes presses from its first frame on.
        Step();
        return city.hotelDialogBox!;
    }

    /// <summary>
    /// From 100 by day the rest leads to 241, at the start of the night; from 300 at night it leads
    /// to 481, from where the next unit begins a new day.
    /// </summary>
    [Theory]
    [InlineData(100, CityHotel.SkipToNightKey, 241)]
    [InlineData(300, CityHotel.SkipToDayKey, 481)]
    public void A_rest_pays_the_price_and_sets_the_clock_just_before_the_next_night_or_day(int time, string question, int target)
    {
        var city = City(time, 60);
        var clock = city.communicator!;
        var day = clock.currentDay;
        var rests = new List<(int, int)>();
        CityHotel.Rested += (_, at, paid) => rests.Add((at, paid));

        var box = WalkIn(city);
        Assert.Equal(Localizer.Get(question, TextCategory.MenusGui, 16), box.mainMessageText!.Text);
        Assert.Equal("50", box.confirmBtnMessageText!.Text);
        box.confirmBtn!.SimulateClick();
        // The payment falls between 0.45 and 0.55 seconds after the confirm: still 60 coins at the
        // first check, 10 at the second.
        Harness.RunFor(0.45f);
        Assert.Equal(60, Player.instance.currency);
        Harness.RunFor(0.1f);

        Assert.Equal(target, clock.currentTime);
        Assert.Equal(10, Player.instance.currency);
        Assert.Equal([(target, 50)], rests);
        // Installed after the rest, so the writes counted are those made while the clock moves on
        // to the next unit.
        var saves = SaveCounter.Install();
        Harness.RunUntil(() => clock.currentTime != target, 120, what: "the next unit");
        if (target == 241)
        {
            // The night simply goes on from 241 to 242 on the same day.
            Assert.Equal((242, false, day), (clock.currentTime, clock.isDayTime, clock.currentDay));
        }
        else
        {
            // The clock wraps from 481 to 0, which raises the day, on the player's record too, and
            // writes a save.
            Assert.Equal((0, true, day + 1), (clock.currentTime, clock.isDayTime, clock.currentDay));
            Assert.True(saves.writes > 0);
            Assert.Equal(day + 1, Player.instance.currentDay);
        }
    }

    [Fact]
    public void Too_few_coins_close_the_box_and_show_the_warning_half_a_second_later_for_a_second_and_a_half()
    {
        var city = City(100, 40);
        var clock = city.communicator!;
        var box = WalkIn(city);
        // Read after the walk, because the clock may have run on while the leader was under way.
        var time = clock.currentTime;

        box.confirmBtn!.SimulateClick();
        Assert.False(CityDialogBox.IsDialogBoxActive);
        Harness.RunFor(0.45f);
        Assert.False(city.looseChangeWarning!.ActiveSelf);
        Harness.RunFor(0.1f);
        Assert.True(city.looseChangeWarning.ActiveSelf);
        // This check comes 1.95 seconds after the confirm and the next at 2.05, either side of the
        // warning's end at half a second plus one and a half.
        Harness.RunFor(1.4f);
        Assert.True(city.looseChangeWarning.ActiveSelf);
        Harness.RunFor(0.1f);

        Assert.False(city.looseChangeWarning.ActiveSelf);
        Assert.Equal(40, Player.instance.currency);
        Assert.False(Hotel().isResting);
        // No rest took place, so the clock may only have ticked a few units, not jumped to 241.
        Assert.InRange(clock.currentTime, time, time + 3);
    }

    [Fact]
    public void After_a_rest_an_arrival_opens_no_box_until_the_rest_is_over()
    {
        var city = City(100, 200);
        var hotel = Hotel();
        WalkIn(city).confirmBtn!.SimulateClick();
        Harness.RunUntil(() => !CityDialogBox.IsDialogBoxActive && hotel.isResting, 60, what: "the rest");

        // An arrival is refused 2.8 seconds into the rest and accepted at 3.1, so the rest ends in
        // between.
        Harness.RunFor(2.8f);
        hotel.EnterHotel();
        Assert.False(CityDialogBox.IsDialogBoxActive);
        Harness.RunFor(0.3f);

        hotel.EnterHotel();
        Assert.True(CityDialogBox.IsDialogBoxActive);
        // The rest moved the clock into the night, so the question is now about skipping to day.
        Assert.Equal(Localizer.Get(CityHotel.SkipToDayKey, TextCategory.MenusGui, 16), city.hotelDialogBox!.mainMessageText!.Text);
    }

    [Theory]
    [InlineData("a flash sale runs")]
    [InlineData("the map lesson starts")]
    public void A_tap_is_ignored_while(string when)
    {
        var city = City(100, 200);
        if (when == "a flash sale runs")
            FlashSaleController.instance!.FlashSaleActive = true;
        else
            Tutorial.instance!.SetTutorial(Tutorial.Step.CityTutorialViewMapStart);
        var leader = city.cityCharacter!;

        Hotel().HandleOnHotelDown();
        // Five seconds give a wrongly accepted tap time to start the leader walking and open the
        // box.
        Harness.RunFor(5f);

        Assert.False(CityDialogBox.IsDialogBoxActive);
        Assert.NotSame(Hotel().entranceNode, leader.CurrentNode);
        // Runs for both cases; it ends the sale that the first one switched on.
        FlashSaleController.instance!.FlashSaleActive = false;
    }

    [Fact]
    public void A_leader_standing_at_the_entrance_sees_the_box_at_once()
    {
        var city = City(100, 200);
        // Cancelling closes the box but leaves the leader on the entrance node, which the next tap
        // depends on.
        WalkIn(city).cancelBtn!.SimulateClick();
        Harness.RunFor(0.5f);
        Assert.False(CityDialogBox.IsDialogBoxActive);

        Hotel().HandleOnHotelDown();

        // No step lies between the tap and this check, so the box must open within the call
        // itself.
        Assert.True(CityDialogBox.IsDialogBoxActive);
        Assert.Same(Hotel().entranceNode, city.cityCharacter!.CurrentNode);
        Assert.Equal(200, Player.instance.currency);
    }
}
