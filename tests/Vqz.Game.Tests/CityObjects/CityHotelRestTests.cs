/*
 * Checks that a hotel rest cannot be doubled and cannot get stuck. Both tests reuse the city,
 * hotel and walk-in helpers of CityHotelTests and start a rest by confirming at the box. One then
 * interferes during the short wait between the confirm and the rest itself; the other changes
 * scene in the middle of the rest and comes back to a new city.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.CityObjects;

/// <summary>One rest at a time: from the confirm on, the hotel neither opens its box nor starts a second rest.</summary>
public sealed class CityHotelRestTests : WorldTest
{
    private static CityHotel Hotel() => CityHotelTests.Hotel();

    private static CityController CityWith(int coins) => CityHotelTests.City(100, coins);

    private static void ConfirmAtTheBox(CityController city) => CityHotelTests.WalkIn(city).confirmBtn!.SimulateClick();

    [Theory]
    [InlineData("the box is opened and confirmed again")]
    [InlineData("the confirm comes again")]
    public void A_second_rest_within_the_first_ones_wait_is_refused_and_the_price_is_paid_once(string again)
    {
        var city = CityWith(200);
        var hotel = Hotel();
        var rests = new List<int>();
        CityHotel.Rested += (_, at, _) => rests.Add(at);

        ConfirmAtTheBox(city);
        Harness.RunFor(0.2f);
        // The confirm is accepted but isResting is still false, so a guard that looked at this
        // flag alone would let a second rest through here.
        Assert.False(hotel.isResting);
        if (again == "the confirm comes again")
        {
            hotel.StartRest();
        }
        else
        {
            hotel.HandleOnHotelDown();
            Assert.False(CityDialogBox.IsDialogBoxActive, "the box opened again while a rest was under way");
            Step();
            // Reached only if the box did open; confirming it would then expose a second payment.
            if (CityDialogBox.IsDialogBoxActive)
                city.hotelDialogBox!.confirmBtn!.SimulateClick();
        }
        Harness.RunFor(4f);

        // One rest costs 50, so 200 leaves 150; a second would leave 100.
        Assert.Equal(150, Player.instance.currency);
        Assert.Single(rests);
        // The rest over, the hotel opens again.
        hotel.EnterHotel();
        Assert.True(CityDialogBox.IsDialogBoxActive);
    }

    [Fact]
    public void A_rest_cut_off_by_leaving_the_city_leaves_the_hotel_open_on_the_return()
    {
        var city = CityWith(200);
        ConfirmAtTheBox(city);
        Harness.RunFor(1f);
        Assert.True(Hotel().isResting);

        SceneManager.LoadScene("Elsewhere");
        Step(2);
        SceneManager.LoadScene(GameSettings.DefaultCitySceneName);
        // The new controller must be a different object from the old one, and its waypoint icon
        // must exist, before the city counts as loaded.
        Harness.RunUntil(() => CityController.instance is { wayPointIcon: not null } c && !ReferenceEquals(c, city), 120, what: "the city again");
        Harness.RunFor(0.5f);

        Assert.False(Hotel().isResting);
        Hotel().HandleOnHotelDown();
        Harness.RunUntil(() => CityDialogBox.IsDialogBoxActive, 900, what: "the hotel's box after the return");
    }
}
