/*
 * Checks when a city shop is open, what its sign and map icon show, which stock it hands over, and
 * how the leader gets in. City waits until the shops are set up, and UntilNight moves the clock
 * over a day or night boundary, which is when shops work out their state anew. Entering a shop
 * fills the static fields of ShopController before the scene changes, so those fields show whether
 * an entry was accepted. The flash sale shop goes its own way: it opens an entry dialog, and
 * during a hunt it decides when the leader may come in.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class CityShopTests : WorldTest
{
    private static CityShop Shop(string name) => SceneObject.FindObjectsOfType<CityShop>(includeInactive: true).First(s => s.Name == name);

    /// <summary>The sample city with its buildings set up.</summary>
    private static CityController City()
    {
        var city = OpenCity();
        // The shops set themselves up over several steps; a test that started earlier could read
        // signs and icons not yet in place.
        Harness.RunUntil(() => city.cityShops.Count > 0 && city.cityShops.All(s => s.isSetup), 30, what: "the shops' set-up");
        Step(3);
        return city;
    }

    private static void Collected(int mission) => Player.instance.completedMissions.Add(new MissionCompletedData { uid = mission, dayCompleted = 0 });

    /// <summary>Steps the clock to the next night (or day) start and past its announcement.</summary>
    private static void UntilNight(CityController city, bool night)
    {
        var clock = city.communicator!;
        // Starts two units before the boundary, 240 for night or 480 for day, so the change comes
        // from the running clock and its events rather than from setting the time. The city should
        // be in the opposite phase beforehand, or the wait below has no change to wait for.
        clock.SetCurrentTime(night ? 238 : 478);
        Harness.RunUntil(() => clock.isDayTime != night, 300, what: night ? "nightfall" : "daybreak");
        Step(60);
        // The night's greeting would hold the clock.
        if (DialogueTree.instance is { } greeting)
            SceneObject.Destroy(greeting.SceneObject);
        Step();
    }

    /// <summary>
    /// The icon must exist, be marked visible and sit on an active object; any one of these missing
    /// counts as hidden.
    /// </summary>
    private static bool IconShown(CityShop shop) => shop.GetComponent<Landmark>() is { icon: { visible: true } icon } && icon.SceneObject.ActiveSelf;

    [Fact]
    public void A_night_shop_opens_at_nightfall_with_its_icon_and_closes_by_day_with_the_moon()
    {
        var city = City();
        var shop = Shop("NightOwlToys");
        var states = new List<bool>();
        // Subscribed after set-up, so the list holds the nightfall and daybreak updates and not
        // the starting state.
        shop.OpenStatusUpdated += states.Add;

        Assert.False(shop.isOpen);
        Assert.Equal("night", shop.shopSign!.Face);
        Assert.False(IconShown(shop));

        UntilNight(city, night: true);
        Assert.True(shop.isOpen);
        // A sign without a face means open; otherwise the face names the hours the shop keeps, or
        // why it is shut.
        Assert.Null(shop.shopSign.Face);
        Assert.True(IconShown(shop));
        Assert.Equal("day", Shop("DaylightToys").shopSign!.Face);

        UntilNight(city, night: false);
        Assert.False(shop.isOpen);
        Assert.Equal("night", shop.shopSign.Face);
        Assert.Equal([true, false], states);
    }

    [Fact]
    public void A_beach_shop_shows_closed_until_its_mission_then_follows_its_hours_from_the_next_change()
    {
        var city = City();
        var shop = Shop("BeachBums");
        Assert.Equal(CityShopSign.ClosedKey, shop.shopSign!.Face);
        Assert.Equal("Closed", shop.shopSign.closedComingSoonText!.Text);

        Collected(13);
        // Completing the mission does not touch the sign at once; the shop looks at it again at
        // the next change of day or night.
        Assert.Equal(CityShopSign.ClosedKey, shop.shopSign.Face);
        UntilNight(city, night: true);
        // Now unlocked, the shop is shut merely by its hours, so the sign says day instead of
        // closed.
        Assert.Equal("day", shop.shopSign.Face);
        UntilNight(city, night: false);
        Assert.True(shop.isOpen);
        Assert.Null(shop.shopSign.Face);
    }

    [Fact]
    public void A_news_flash_shop_is_coming_soon_until_its_flash_runs_and_stays_open_once_the_flash_is_completed()
    {
        City();
        Collected(18);
        var shop = Shop("ToyMasters");
        var flash = shop.shopDef!.opensWithNewsFlashUID;
        var player = Player.instance;
        // Works out the state at once, without waiting for nightfall or daybreak.
        shop.ForceUpdateOpenStatus();
        Assert.Equal(CityShopSign.ComingSoonKey, shop.shopSign!.Face);
        Assert.False(shop.isOpen);

        player.AddNewsFlash(flash);
        shop.ForceUpdateOpenStatus();
        Assert.True(shop.isOpen);

        // Moves the flash from active to completed by hand; either list is enough to keep the shop
        // open.
        player.activeNewsFlashes.Clear();
        player.completedNewsFlashes.Add(flash);
        shop.ForceUpdateOpenStatus();
        Assert.True(shop.isOpen);
    }

    [Fact]
    public void A_force_closed_shop_stays_closed_through_night_and_day_until_it_is_opened_again()
    {
        var city = City();
        var shop = Shop("TutorialShop");
        var states = new List<bool>();
        shop.OpenStatusUpdated += states.Add;

        shop.ForceClosed();
        UntilNight(city, night: true);
        UntilNight(city, night: false);
        Assert.False(shop.isOpen);
        Assert.Equal(CityShopSign.ClosedKey, shop.shopSign!.Face);
        Assert.False(IconShown(shop));

        shop.ForceOpen();
        Step(3);
        Assert.True(shop.isOpen);
        Assert.Null(shop.shopSign.Face);
        Assert.True(IconShown(shop));
        // One entry each for the forced closing, nightfall, daybreak and the reopening: the event
        // is raised even when the state has not changed.
        Assert.Equal([false, false, false, true], states);
    }

    /// <summary>
    /// The last two rows hold the same flashes in opposite order, so the priority decides and not
    /// the order of arrival.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "NewShopInventory")]
    [InlineData(new[] { 2 }, "TutorialShop1")]
    [InlineData(new[] { 2, 5 }, "TutorialShop2")]
    [InlineData(new[] { 5, 2 }, "TutorialShop2")]
    public void The_stock_handed_over_is_the_held_news_flash_stock_of_the_highest_priority_else_the_default(int[] held, string expected)
    {
        City();
        var shop = Shop("AlvesksToyShop");
        // A definition made for the test replaces the shop's own, so no other stock can take part
        // in the choice.
        var def = new ShopDefinition { uid = 90, defaultInventory = Resources.Load<ShopInventory>(ShopDefinition.DefaultInventoryPath) };
        // Flash 12 brings the priority-2 stock, flash 15 the priority-5 one; each is held as its priority's number says.
        def.additionalInventories.Add(Setup(12, 2, "TutorialShop1"));
        def.additionalInventories.Add(Setup(15, 5, "TutorialShop2"));
        shop.shopDef = def;
        foreach (var priority in held)
            Player.instance.AddNewsFlash(priority == 2 ? 12 : 15);

        Assert.Equal(expected, shop.CheckInventories()!.name);
    }

    private static ShopInventorySetup Setup(int flash, int priority, string stock) => new()
    {
        newsFlashInitiated = true,
        newsFlashUID = flash,
        priority = priority,
        inventoryFile = Resources.Load<ShopInventory>("Data/ShopInventory/" + stock),
    };

    /// <summary>
    /// 125 units are two full minutes and 5 left over, hence 02:05; negative values are held at
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(125, "02:05")]
    [InlineData(60, "01:00")]
    [InlineData(9, "00:09")]
    [InlineData(0, "00:00")]
    [InlineData(-30, "00:00")]
    public void The_countdown_reads_two_digit_minutes_and_seconds_of_the_units_left(int left, string text) =>
        Assert.Equal(text, CityShop.CountdownText(left));

    [Fact]
    public void Its_own_timed_flash_marks_the_icon_and_counts_down_while_another_shops_flash_changes_nothing()
    {
        var city = City();
        var clock = city.communicator!;
        var shop = Shop("AlvesksToyShop");
        var landmark = shop.GetComponent<Landmark>()!;
        // Takes its uid from the shop's own list of flashes, which is how the shop tells its flash
        // from another's.
        var own = new NewsFlash { uid = shop.shopDef!.newsFlashes[0], title = "own", durationTime = 150, showTimer = true };
        var other = new NewsFlash { uid = 3, title = "other", durationTime = 40, showTimer = true };
        Player.instance.AddNewsFlash(own.uid);
        // The flash began 25 units ago and lasts 150, which leaves 125 and so the 02:05 checked
        // below.
        Player.instance.GetNewsFlashData(own.uid)!.timeActive = clock.currentTime - 25;
        clock.activeNewsFlashes.Add(own);
        shop.HandleNewsFlashStarted(own);
        Step();

        Assert.True(shop.handleBreakingNews);
        Assert.Equal(Landmark.NewsFlashSprite, landmark.icon!.sprite!.SpriteName);
        // While the flash runs, the icon no longer hides at the minimum scale, and that scale is
        // changed as well.
        Assert.Equal((false, CityShop.NewsFlashMinScale), (landmark.zoomedInSettings.hideAtMinScale, landmark.zoomedInSettings.minScale));
        var timer = shop.landmarkIconTimerObj!;
        Assert.Equal("02:05", timer.GetComponentInChildren<Vqz.Engine.Ui.SpriteText>()!.Text);

        // The other flash starts and ends while this shop's own is still running; the icon and the
        // timer object must come through untouched.
        clock.activeNewsFlashes.Add(other);
        shop.HandleNewsFlashStarted(other);
        shop.HandleNewsFlashEnded(other);
        clock.activeNewsFlashes.Remove(other);
        Step();
        Assert.Same(timer, shop.landmarkIconTimerObj);
        // The scale kept for later must still be the street one. Had the other flash stored the
        // scale again, the news flash value would have replaced it and the icon could not be
        // restored.
        Assert.Equal(CityShop.StreetMinScale, shop.previousMinScale);
        Assert.Equal(Landmark.NewsFlashSprite, landmark.icon.sprite.SpriteName);

        shop.HandleNewsFlashEnded(own);
        Step();
        Assert.False(shop.handleBreakingNews);
        Assert.Equal(CityScene.ShopSprite, landmark.icon.sprite.SpriteName);
        // The end of its own flash brings back the sprite, the hiding rule and the scale, and
        // removes the timer.
        Assert.Equal((true, CityShop.StreetMinScale), (landmark.zoomedInSettings.hideAtMinScale, landmark.zoomedInSettings.minScale));
        Assert.Null(shop.landmarkIconTimerObj);
    }

    [Fact]
    public void A_tap_walks_the_leader_in_saves_the_clock_and_place_hands_over_the_shop_and_loads_the_shop_once()
    {
        var city = City();
        var shop = Shop("TutorialShop");
        var exits = 0;
        city.OnExitCityScene += () => exits++;
        var loads = new List<string>();
        SceneManager.SceneLoaded += loads.Add;
        var clock = city.communicator!;

        // The second tap comes while the first is being carried out and must not cause a second
        // exit.
        shop.HandleOnShopDown();
        shop.HandleOnShopDown();
        // Stops as soon as the exit begins, so the saved time and place can be compared with the
        // live ones before the scene is gone.
        Harness.RunUntil(() => city.exitingCityScene, 600, what: "the leader at the shop's door");
        var time = clock.currentTime;
        var leaderAt = city.cityCharacter!.Transform.Position;
        Assert.Same(shop.entranceNode, city.cityCharacter.CurrentNode);
        Assert.Equal(time, Player.instance.currentTime);
        Assert.Equal(CityController.Vector3ToString(leaderAt), SaveUtility.GetString(CityController.PlayerPositionKey));
        Assert.Same(shop.shopDef, ShopController.shopDef);
        Assert.Equal("TutorialShop1", ShopController.inventory!.name);
        // Without a news flash, the handover carries -1 as its uid and is not marked as a flash
        // sale.
        Assert.Equal((-1, false), (ShopController.newsFlashUID, ShopController.isFlashSaleShop));
        // A further entry while the city is already being left; the single exit and single load
        // below show that it is ignored.
        shop.EnterShop();

        Harness.RunUntil(() => loads.Contains(ShopController.SceneName), 600, what: "the shop scene");
        Assert.Equal(1, exits);
        Assert.Single(loads, ShopController.SceneName);
    }

    [Fact]
    public void A_door_reached_while_a_battle_is_on_its_way_out_hands_over_no_shop_and_the_battle_goes_ahead()
    {
        var city = City();
        var shop = Shop("TutorialShop");
        var npc = Vqz.Game.Tests.City.NpcKit.Npc(Vqz.Game.Data.CharacterName.Speedy, city.cityCharacter!.Transform.Position,
            Vqz.Game.Tests.City.NpcKit.Appearance(figures: 1));
        Step();
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;

        city.HandleBeginBattle(npc);
        // Far enough in for the battle's exit to have begun, but before its scenes have loaded.
        Harness.RunFor(0.2f);
        shop.EnterShop();
        // Two scenes have to load and the cover has to be gone, so a shop load following late
        // would still be noticed.
        Harness.RunUntil(() => loaded.Count == 2 && SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the change to end");

        Assert.Equal([LoadingScreenCover.TransitionSceneName, Vqz.Game.BattleScreens.PreBattleController.SceneName], loaded);
        // The refused entry must leave the handover untouched, not just fail to load the shop.
        Assert.Null(ShopController.shopDef);
        // The shop has to give way before it asks for a scene change, so no refusal is logged.
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "TutorialShop2")]
    [InlineData(false, "TutorialShop")]
    public void A_touch_on_a_shop_walks_the_leader_to_its_door_from_the_map_view_as_from_the_street(bool mapView, string name)
    {
        var city = City();
        var shop = Shop(name);
        if (mapView)
        {
            city.pinchZoomer!.ZoomOut(false);
            // Lets the zoom finish, so the shop's place on the screen is worked out from the
            // settled map view.
            Harness.RunFor(2f);
        }
        var waypointAt = city.wayPoint!.Transform.Position;

        Harness.Tap(Harness.ScreenCentreOf(shop.Name));
        Harness.RunUntil(() => city.exitingCityScene, 900, what: "the leader at the shop's door");

        Assert.False(city.pinchZoomer!.isZoomedOut);
        Assert.Same(shop.shopDef, ShopController.shopDef);
        // The touch went to the shop and not to the ground beneath it, so the waypoint has not
        // moved.
        Assert.Equal(waypointAt, city.wayPoint.Transform.Position);
        Assert.True(Vector3.Distance(shop.entranceNode!.Transform.Position, city.cityCharacter!.Transform.Position) < 1f);
    }

    [Fact]
    public void A_closed_shop_takes_no_tap()
    {
        var city = City();
        var shop = Shop("NightOwlToys");
        shop.HandleOnShopDown();
        // A walk would take time to reach the door, so the test waits 300 steps before it looks
        // for an exit.
        Step(300);
        Assert.False(city.exitingCityScene);
        Assert.False(city.cityCharacter!.interactiveDestinationQueued);
    }

    [Theory]
    [InlineData(NewsFlashType.Generic, 100)]
    [InlineData(NewsFlashType.FreeFlashSale, 0)]
    public void The_flash_sale_shop_opens_the_sale_entry_free_only_with_its_free_flash(NewsFlashType type, int fee)
    {
        var city = City();
        var shop = Shop("FlashSaleShop");
        var flash = new NewsFlash { uid = 41, title = "sale", newsFlashType = type };
        // The shop must list the flash and the clock must hold it as active before the shop checks
        // for news; only then does it take the flash on.
        shop.shopDef!.newsFlashes.Add(flash.uid);
        city.communicator!.activeNewsFlashes.Add(flash);
        shop.CheckShouldHandleNewsFlash();

        // Arriving at this shop opens the entry dialog with the fee, 100 or 0 by the type of
        // flash, instead of leaving the city.
        shop.PreEnterShop();

        Assert.True(city.flashSaleDialogBox!.SceneObject.ActiveSelf);
        Assert.Equal(fee, FlashSaleController.instance!.entryFee);
        Assert.Equal(flash.uid, shop.newsFlashUID);
        Assert.False(city.exitingCityScene);
    }

    [Fact]
    public void During_a_hunt_only_the_flash_sale_shop_takes_a_tap_and_lets_the_leader_in_once_the_first_seconds_are_over()
    {
        var city = City();
        var sale = FlashSaleController.instance!;
        // Starts the hunt directly, without playing the camera movement that leads up to it.
        sale.HandleCameraZoomIn_StartGame();
        Shop("TutorialShop").HandleOnShopDown();
        Assert.False(city.cityCharacter!.interactiveDestinationQueued);

        var shop = Shop("FlashSaleShop");
        shop.PreEnterShop();
        // Too soon after the start: the leader is at the door but is not let in yet.
        Assert.False(city.exitingCityScene);
        Step(330);
        shop.PreEnterShop();
        Assert.True(city.exitingCityScene);
        // Going in ends the sale, and the handover marks the shop as the flash sale one.
        Assert.False(sale.FlashSaleActive);
        Assert.True(ShopController.isFlashSaleShop);
    }
}
