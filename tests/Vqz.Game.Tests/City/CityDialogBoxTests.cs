/*
 * Exercises the city dialog box through confirm, extra pages, cancel, a second show and the outro,
 * checking which callbacks run, which sounds play and when the box counts as active. FlashSaleBox
 * builds the box and Show wires its callbacks to append a name to the shared calls list, so the
 * list's content and order give the result in several tests. Hiding has two moments that the tests
 * keep apart: the static active flag drops at the click, while the scene object stays on until the
 * outro has run.
 */
using Vqz.Engine.Audio;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.City;

public sealed class CityDialogBoxTests : WorldTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty
    /// without being cleared.
    /// </summary>
    private readonly List<string> calls = [];

    private CityDialogBox FlashSaleBox(bool allowed = true)
    {
        var box = CityScene.FlashSaleDialogBox(new SceneObject("GUI"));
        Show(box, allowed);
        return box;
    }

    private void Show(CityDialogBox box, bool allowed)
    {
        box.ShowDialogBox("Enter?", () => calls.Add("Confirmed"), () => calls.Add("FirstPageConfirmed"), allowed, () => calls.Add("ConfirmedDenied"));
        // Subscribed after ShowDialogBox because a show begins with no Cancelled handlers; one
        // added before the call would be lost.
        box.Cancelled += () => calls.Add("Cancelled");
        Step();
    }

    private static int Played(string path) => AudioSystem.Played.Count(p => p.ClipPath == path);

    /// <summary>
    /// Waits for the object to go inactive, which comes later than the drop of IsDialogBoxActive.
    /// </summary>
    private static void RunUntilHidden(CityDialogBox box) => Harness.RunUntil(() => !box.SceneObject.ActiveSelf, 300, what: "the outro");

    [Fact]
    public void A_refused_confirm_runs_only_its_callback_hides_the_box_and_plays_the_refusal()
    {
        var box = FlashSaleBox(allowed: false);

        box.confirmBtn!.SimulateClick();

        Assert.Equal(["ConfirmedDenied"], calls);
        Assert.True(box.hidingDialogBox);
        Assert.False(CityDialogBox.IsDialogBoxActive);
        Assert.Equal(1, Played(CityScene.DialogBoxDeniedSound));
        Assert.Equal(0, Played(CityScene.DialogBoxConfirmSound));
        // The box is already hiding, so a second click must add nothing: the list still holds one
        // entry.
        box.confirmBtn.SimulateClick();
        Assert.Equal(["ConfirmedDenied"], calls);
        RunUntilHidden(box);
        Assert.False(box.hidingDialogBox);
    }

    [Fact]
    public void Two_extra_pages_walk_from_the_first_confirm_to_the_last_continue()
    {
        var box = FlashSaleBox();

        // With two extra pages the first confirm runs only the first-page callback and opens page
        // 0. The final callback is held back until the continue button of the last page.
        box.confirmBtn!.SimulateClick();
        Assert.Equal(["FirstPageConfirmed"], calls);
        Assert.Equal(0, box.currentPage);
        Assert.False(box.mainPage!.ActiveSelf);
        Assert.Equal([true, false], box.extraPages.Select(p => p.pageObj!.ActiveSelf));

        Harness.RunFor(0.2f);
        box.extraPages[0].continueBtn!.SimulateClick();
        Assert.Equal([false, true], box.extraPages.Select(p => p.pageObj!.ActiveSelf));
        Assert.Equal(["FirstPageConfirmed"], calls);

        Harness.RunFor(0.2f);
        box.extraPages[1].continueBtn!.SimulateClick();
        Assert.Equal(["FirstPageConfirmed", "Confirmed"], calls);
        Assert.True(box.hidingDialogBox);
        // One confirm and two continue clicks each play the sound, which makes 3.
        Assert.Equal(3, Played(CityScene.DialogBoxConfirmSound));
        Assert.Equal(CityDialogBox.OutroState, box.animator!.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Without_pages_one_confirm_runs_both_callbacks_and_a_cancel_while_hiding_does_nothing()
    {
        var box = FlashSaleBox();
        // The pages are removed after the show, so the test also relies on the page list being
        // read at the click. With none left, that one click counts as both the first and the last
        // confirm.
        box.extraPages = [];

        box.confirmBtn!.SimulateClick();
        box.cancelBtn!.SimulateClick();

        Assert.Equal(["FirstPageConfirmed", "Confirmed"], calls);
        RunUntilHidden(box);
    }

    [Fact]
    public void A_cancel_raises_its_event_once_and_the_next_show_starts_with_no_handlers()
    {
        var box = FlashSaleBox();
        box.cancelBtn!.SimulateClick();
        RunUntilHidden(box);
        // No handler is added for this second show. If the one from the first show survived, the
        // next cancel would put a second "Cancelled" in the list.
        box.ShowDialogBox(null, null, true, null);
        Step();

        box.cancelBtn.SimulateClick();

        Assert.Equal(["Cancelled"], calls);
    }

    [Fact]
    public void An_open_box_holds_the_clock_until_the_start_of_its_hide()
    {
        Player.instance.SetCurrentDay(1);
        Player.instance.SetCurrentTime(120);
        new SceneObject("DayNightCard").AddComponent<DayNightCard>();
        var clock = new SceneObject("Communicator").AddComponent<Communicator>();
        clock.dayNightCycle = new SceneObject("Dial").Transform;
        Step();
        var box = FlashSaleBox();

        // The same three seconds move the clock past 120 once the box is hiding, so an unchanged
        // 120 here shows that the open box holds it.
        Harness.RunFor(3f);
        Assert.True(CityDialogBox.IsDialogBoxActive);
        Assert.Equal(120, clock.currentTime);

        box.cancelBtn!.SimulateClick();
        // Active state ends at the click while the object is still on for its outro, and the clock
        // runs again from this moment rather than from the end of the outro.
        Assert.False(CityDialogBox.IsDialogBoxActive);
        Assert.True(box.SceneObject.ActiveSelf);
        Harness.RunFor(3f);
        Assert.True(clock.currentTime > 120);
    }

    [Fact]
    public void A_show_during_the_outro_stays_shown_and_is_listed_once()
    {
        var box = FlashSaleBox();
        box.cancelBtn!.SimulateClick();
        Step();

        // The first call interrupts the outro and the second shows a box that is already up. Two
        // seconds then give a leftover outro time to switch the object off if it were still
        // pending.
        box.ShowDialogBox(null, null, true, null);
        box.ShowDialogBox(null, null, true, null);
        Harness.RunFor(2f);

        Assert.True(box.SceneObject.ActiveSelf);
        Assert.False(box.hidingDialogBox);
        Assert.Equal([box], CityDialogBox.ActiveDialogBoxes);
        box.cancelBtn.SimulateClick();
        // One cancel has to empty the active list; a box listed twice would leave an entry behind
        // and keep the flag true.
        Assert.False(CityDialogBox.IsDialogBoxActive);
    }

    [Fact]
    public void The_box_hides_the_city_controls_while_it_shows()
    {
        var city = CityKit.Controller();
        city.magnifyingGlassObj = new SceneObject("Map");
        city.vantorTowerBtnObj = new SceneObject("Tower");
        var box = FlashSaleBox();
        Assert.False(city.magnifyingGlassObj.ActiveSelf || city.vantorTowerBtnObj.ActiveSelf);

        box.cancelBtn!.SimulateClick();

        // Both controls are back as soon as the click returns, with no wait for the outro.
        Assert.True(city.magnifyingGlassObj.ActiveSelf && city.vantorTowerBtnObj.ActiveSelf);
    }

    [Theory]
    [InlineData(true, HotelCityDialogBox.DaySprite, "HotelHeader_Day", "HotelDescription_Day")]
    [InlineData(false, HotelCityDialogBox.NightSprite, "HotelHeader_Night", "HotelDescription_Night")]
    public void The_hotel_box_takes_the_look_of_the_time_of_day_and_shows_the_price(bool day, string sprite, string header, string description)
    {
        var city = CityKit.Controller();
        city.communicator!.isDayTime = day;
        var box = CityScene.HotelDialogBox(new SceneObject("GUI"));

        // Nothing is stepped after this call, so sprite, font materials, price and message must be
        // in place when it returns. The time of day is therefore set beforehand.
        box.ShowDialogBox("Rest?", null, null, true, null);

        Assert.Equal(sprite, box.backingSprite!.SpriteName);
        Assert.Equal(header, box.headerTextLabel!.FontSharedMaterial!.Name);
        Assert.Equal(description, box.mainMessageText!.FontSharedMaterial!.Name);
        Assert.Equal("50", box.confirmBtnMessageText!.Text);
        Assert.Equal("Rest?", box.mainMessageText.Text);
        Assert.Same(box.ENFont, box.headerTextLabel.Font);
    }
}
