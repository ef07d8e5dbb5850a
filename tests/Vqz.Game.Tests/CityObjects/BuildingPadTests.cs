/*
 * Checks the pads that stand in for buildings: a pad finds its building, shows an open or closed
 * model from the building's reports, and passes taps on to it. The first tests use a hand-made pad
 * and a fake door that counts taps. The later ones open the sample city, wait for its shops to be
 * set up, and follow an event venue, a night shop and a hotel through their own pads.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class BuildingPadTests : WorldTest
{
    /// <summary>A building that counts its taps and says whether it is open when told to.</summary>
    private sealed class Door : Component, IInteractiveBuilding
    {
        public int taps;

        /// <summary>
        /// Each read returns a new delegate, but they all raise the same counter, so it does not
        /// matter when the pad fetches it.
        /// </summary>
        public Action interactionFunction => () => taps++;

        public event Action<bool>? OpenStatusUpdated;

        public void Report(bool open) => OpenStatusUpdated?.Invoke(open);
    }

    /// <summary>
    /// The object stays switched off until every field is set, so the pad finds its button,
    /// building and models in place when it wakes. The models start as open shown and closed
    /// hidden, which is the state a pad keeps until a report arrives.
    /// </summary>
    private static BuildingPad PadFor(SceneObject? building)
    {
        var o = new SceneObject("Pad");
        o.SetActive(false);
        var pad = o.AddComponent<BuildingPad>();
        pad.uiItem = o.AddComponent<UiButton>();
        pad.buildingObj = building;
        pad.openModel = new SceneObject("Open");
        pad.closedModel = new SceneObject("Closed");
        pad.closedModel.SetActive(false);
        o.SetActive(true);
        return pad;
    }

    /// <summary>A building whose door is a child of the object the pad names.</summary>
    private static Door Building()
    {
        var o = new SceneObject("Building");
        var door = new SceneObject("Door");
        door.Transform.SetParent(o.Transform, false);
        return door.AddComponent<Door>();
    }

    private static (bool open, bool closed) Models(BuildingPad pad) => (pad.openModel!.ActiveSelf, pad.closedModel!.ActiveSelf);

    [Fact]
    public void A_pad_shows_the_model_of_its_buildings_last_open_status()
    {
        Controller();
        var door = Building();
        // The pad is given the parent object, so it has to find the door among the children.
        var pad = PadFor(door.Transform.Parent!.SceneObject);
        Assert.Same(door, pad.building);
        Assert.Equal((true, false), Models(pad));

        door.Report(false);
        Assert.Equal((false, true), Models(pad));
        door.Report(true);
        Assert.Equal((true, false), Models(pad));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_tap_on_the_pad_is_the_buildings_tap_only_while_the_leader_takes_input(bool input, int taps)
    {
        var city = Controller();
        var door = Building();
        var pad = PadFor(door.Transform.Parent!.SceneObject);
        city.cityCharacter!.AllowInput = input;

        pad.uiItem!.SimulateClick();

        Assert.Equal(taps, door.taps);
    }

    [Fact]
    public void A_pad_without_a_building_logs_once_and_stays_inert()
    {
        Controller();
        var pad = PadFor(new SceneObject("Bench"));

        // The click, the direct call and the frame after them each give the pad a chance to repeat
        // its error; one line in the log is the limit.
        pad.uiItem!.SimulateClick();
        pad.HandlePadClicked();
        Step();

        Assert.Null(pad.building);
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(BuildingPad.NoBuildingError, StringComparison.Ordinal));
        Assert.Equal((true, false), Models(pad));
    }

    /// <summary>
    /// Inactive objects are searched too, and Single throws unless exactly one component of the
    /// type has the name.
    /// </summary>
    private static T Sample<T>(string name) where T : Component =>
        SceneObject.FindObjectsOfType<T>(includeInactive: true).Single(c => c.Name == name);

    /// <summary>The sample city with its buildings set up.</summary>
    private static CityController SampleCity()
    {
        var city = OpenCity();
        // The count is tested first because All is true for an empty list, which would end the
        // wait before any shop is listed.
        Harness.RunUntil(() => city.cityShops.Count > 0 && city.cityShops.All(s => s.isSetup), 30, what: "the buildings' set-up");
        Step(3);
        return city;
    }

    [Theory]
    [InlineData("hidden", true)]
    [InlineData("closed until day", true)]
    [InlineData("closed until night", true)]
    [InlineData("coming soon", false)]
    [InlineData("closed", false)]
    public void An_event_buildings_pad_counts_a_closed_until_face_as_open(string face, bool open)
    {
        SampleCity();
        var venue = Sample<CityEvent>("PetShopTournament");
        var pad = Sample<BuildingPad>("PetShopTournamentPad");
        var sign = venue.shopSign!;
        // The sign is active for every face but "hidden", which has no case in the switch and so
        // leaves the sign's face as it was.
        sign.SceneObject.SetActive(face != "hidden");
        switch (face)
        {
            case "closed until day":
                sign.ShowClosedUntilDaySign();
                break;
            case "closed until night":
                sign.ShowClosedUntilNightSign();
                break;
            case "coming soon":
                sign.ShowComingSoonSign();
                break;
            case "closed":
                sign.ShowClosedSign();
                break;
        }

        // Called directly, so the pad must change at once without a frame being stepped.
        venue.CheckBuildingPad();

        Assert.Equal((open, !open), Models(pad));
    }

    [Fact]
    public void A_shops_pad_follows_the_shop_through_the_night_and_walks_the_leader_in()
    {
        var city = SampleCity();
        var pad = Sample<BuildingPad>("NightOwlToysPad");
        var shop = Sample<CityShop>("NightOwlToys");
        Assert.Same(shop, pad.building);
        // This shop opens at night, so its pad starts on the closed model and must turn over after
        // nightfall.
        Assert.Equal((false, true), Models(pad));

        var clock = city.communicator!;
        clock.SetCurrentTime(238);
        Harness.RunUntil(() => !clock.isDayTime, 300, what: "nightfall");
        Step(60);
        // A dialogue may or may not be up by now; it is removed if present, and a frame passes
        // before the pad is read and tapped.
        if (DialogueTree.instance is { } greeting)
            SceneObject.Destroy(greeting.SceneObject);
        Step();
        Assert.Equal((true, false), Models(pad));

        pad.uiItem!.SimulateClick();
        // The tap does not enter the shop directly: the leader first walks to the entrance node,
        // so the wait allows up to 900 frames and the position is checked afterwards.
        Harness.RunUntil(() => city.exitingCityScene, 900, what: "the leader at the shop's door");

        Assert.InRange(System.Numerics.Vector3.Distance(shop.entranceNode!.Transform.Position, city.cityCharacter!.Transform.Position), 0f, 0.2f);
        Assert.Same(shop.shopDef, ShopController.shopDef);
    }

    [Fact]
    public void The_hotels_pad_opens_the_hotels_box()
    {
        var city = SampleCity();
        var pad = Sample<BuildingPad>("HotelPad");
        Assert.IsType<CityHotel>(pad.building);

        pad.uiItem!.SimulateClick();
        Harness.RunUntil(() => CityDialogBox.IsDialogBoxActive, 900, what: "the hotel's box");

        // Single also proves that no other dialog box opened along with the hotel's.
        Assert.Same(city.hotelDialogBox, CityDialogBox.ActiveDialogBoxes.Single());
        Assert.Equal((true, false), Models(pad));
    }
}
