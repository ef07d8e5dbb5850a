/*
 * Tests the manholes that let the leader travel between districts: opening one, choosing a target
 * in the tunnel view, arriving, and the conversations played on arrival. OpenWithManholes unlocks
 * manholes for the player before the city loads, Enter brings the leader into the tunnel view, and
 * Trip adds the choice of a target. A click on a manhole's own item opens it or starts a trip, and
 * a click on its landmark icon picks the destination. The last test drives the covering card by
 * itself, without a city.
 */
using Vqz.Engine.Audio;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class TunnelTests : WorldTest
{
    /// <summary>
    /// The guids serve both to find a Tunnel in the scene and as the entries in the player's list
    /// of unlocked tunnels. Arrivals are checked against the nodes DT_East for Downtown and
    /// SH_Alley for Shady.
    /// </summary>
    private const string Downtown = "manhole_downtown";
    private const string Shady = "manhole_shady";
    private const string Beach = "manhole_beach";

    private static Tunnel Manhole(string guid) => SceneObject.FindObjectsOfType<Tunnel>().Single(t => t.guid == guid);

    private static CityController OpenWithManholes(params string[] unlocked)
    {
        // Has to happen before the load, so that the manholes find themselves unlocked when they
        // start. Called with no guid, it adds none.
        foreach (var guid in unlocked)
            Player.instance.AddUnlockedTunnel(guid);
        var city = OpenCity();
        Harness.Step(3);
        return city;
    }

    /// <summary>
    /// A conversation counts when the overlay is alive, visible and holds that name, so hiding the
    /// overlay is enough to make it false.
    /// </summary>
    private static bool ConversationShows(string name) =>
        DialogueTree.instance is { IsDestroyed: false, conversation: { } c } d && d.SceneObject.ActiveInHierarchy && c.name == name;

    private static void CloseConversation(string name)
    {
        // Waits up to 600 frames, then hides the overlay instead of tapping through it; the two
        // steps let the waiting arrival go on.
        Harness.RunUntil(() => ConversationShows(name), 600, what: name);
        DialogueTree.instance!.SceneObject.SetActive(false);
        Harness.Step(2);
    }

    /// <summary>Enters the manhole from where the leader stands and waits for the tunnel view to settle.</summary>
    private static void Enter(CityController city, Tunnel from)
    {
        // Placing him on the entrance node saves the walk. The wait asks for both conditions
        // because an ordinary map view is zoomed out as well, without being the tunnel view.
        city.cityCharacter!.SetPosition(from.entranceNode!);
        from.HandleTunnelClicked(from.uiItem!);
        Harness.RunUntil(() => city.pinchZoomer!.isZoomedOut && Tunnel.InTunnelViewMode, 600, what: "the tunnel view");
        Harness.RunFor(1.5f);
    }

    [Fact]
    public void The_first_open_manhole_is_saved_and_shows_the_hint_for_3_seconds_instead_of_travelling()
    {
        var city = OpenWithManholes();
        var manhole = Manhole(Downtown);
        // With no guid passed in, this manhole must start closed, so the later change to Unlocked
        // comes from the tap.
        Assert.False(manhole.Unlocked);
        var saves = Vqz.Game.Tests.City.SaveCounter.Install();

        manhole.HandleTunnelClicked(manhole.uiItem!);
        // The tap sends the leader to the entrance first and then opens the lid, so the state
        // changes some time after the click.
        Harness.RunUntil(() => manhole.Unlocked, 60 * 10, what: "the walk and the lid");

        Assert.Contains(AudioSystem.Played, p => p.ClipPath == Tunnel.OpenSound);
        Assert.True(Player.instance.HasUnlockedTunnel(Downtown));
        Assert.True(saves.writes >= 1);
        Assert.Equal(city.cityCharacter!.CurrentNode, manhole.entranceNode);
        Assert.True(manhole.tutorialPopUp is { IsActive: true });
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get(Tunnel.UnlockAnotherKey), manhole.tutorialPopUp!.text!.Text);
        // With no second open manhole there is nowhere to go: the view stays at street level and
        // the hint about unlocking another one shows instead.
        Assert.False(city.pinchZoomer!.isZoomedOut);
        Assert.Equal(ZoomType.Normal, city.zoomType);
        // Half a second beyond the 3 seconds the hint stays up.
        Harness.RunFor(3.5f);
        Assert.False(manhole.tutorialPopUp.IsActive);
    }


    [Fact]
    public void In_the_tunnel_view_only_open_manholes_show_their_warp_icon_and_the_any_manhole_hint_shows_each_time()
    {
        var city = OpenWithManholes(Downtown, Shady);
        var origin = Manhole(Downtown);
        var other = Manhole(Shady);
        var locked = Manhole(Beach);

        Enter(city, origin);

        Assert.Equal(ZoomType.Tunnel, city.zoomType);
        Assert.True(origin.originTunnel);
        // The origin gets the same warp icon and text as the possible target, because tapping it
        // is how the trip is cancelled.
        foreach (var open in new[] { origin, other })
        {
            var icon = open.landmark!.icon!;
            Assert.True(icon.SceneObject.ActiveSelf);
            Assert.Equal(CityScene.ManholeWarpSprite, icon.sprite!.SpriteName);
            Assert.True(open.warpText!.ActiveSelf);
        }
        Assert.False(locked.landmark!.icon!.SceneObject.ActiveSelf);
        Assert.False(locked.warpText!.ActiveSelf);
        // A closed manhole loses its tap target as well as its icon for the length of the tunnel
        // view; it is enabled again once the street view is back.
        Assert.False(locked.uiItem!.Enabled);
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get(Tunnel.AnyManholeKey), origin.tutorialPopUp!.text!.Text);
        Assert.Equal(0.8f, origin.tutorialPopUp.Transform.LocalScale.X, 3);

        // The origin's icon cancels the trip: street view at the origin, its lid sliding shut.
        origin.HandleLandmarkClicked(origin.landmarkUIItem!);
        Harness.RunUntil(() => !city.pinchZoomer!.isZoomedOut, 600, what: "the street view");
        Harness.Step(2);
        Assert.Equal(origin.entranceNode, city.cityCharacter!.CurrentNode);
        Assert.True(origin.animator!.GetCurrentStateInfo(0).IsName(Tunnel.SlideCloseState));
        Assert.False(Tunnel.InTunnelViewMode);
        Assert.Equal(ZoomType.Normal, city.zoomType);
        Assert.True(locked.uiItem.Enabled);
        Assert.Equal(CityScene.ManholeSprite, origin.landmark!.icon!.sprite!.SpriteName);
        Assert.False(origin.warpText!.ActiveSelf);

        // The hint shows again at the next tunnel view once the first has closed.
        Harness.RunFor(2.5f);
        // The hint has to be closed before the second visit, otherwise finding it active there
        // would prove nothing.
        Assert.False(origin.tutorialPopUp.IsActive);
        Enter(city, origin);
        Assert.True(origin.tutorialPopUp.IsActive);
    }

    [Fact]
    public void In_a_normal_map_view_every_manhole_hides_its_icon_and_takes_no_taps_until_the_street_view()
    {
        var city = OpenWithManholes(Downtown, Shady);
        // Zooms out without going through a manhole. Here the open manholes hide their icons too,
        // unlike in the tunnel view, where they are the choices.
        city.pinchZoomer!.ZoomOut(false);
        Harness.RunFor(1.5f);

        foreach (var guid in new[] { Downtown, Shady, Beach })
        {
            Assert.False(Manhole(guid).landmark!.icon!.SceneObject.ActiveSelf);
            Assert.False(Manhole(guid).uiItem!.Enabled);
        }
        city.pinchZoomer.ZoomIn(false);
        Harness.RunFor(1.5f);
        Assert.All(new[] { Downtown, Shady, Beach }, g => Assert.True(Manhole(g).uiItem!.Enabled));
    }

    [Fact]
    public void A_trip_puts_the_leader_at_the_other_manhole_updates_the_district_and_music_and_closes_its_lid()
    {
        var city = OpenWithManholes(Downtown, Shady);
        var trips = new List<string>();
        Tunnel.Reported += trips.Add;
        var target = Manhole(Shady);
        Enter(city, Manhole(Downtown));

        target.HandleLandmarkClicked(target.landmarkUIItem!);
        // The trip ends with the return to street level; the further 1.5 seconds let the arrival
        // and the lid finish.
        Harness.RunUntil(() => !city.pinchZoomer!.isZoomedOut, 600, what: "the street view");
        Harness.RunFor(1.5f);

        Assert.Equal("SH_Alley", city.cityCharacter!.CurrentNode?.Name);
        Assert.True(city.cityCharacter.SceneObject.ActiveSelf);
        Assert.Equal(CityDistrictType.Shady, city.currentDistrict);
        // The music follows the district: the theme last played must be the one for Shady, where
        // he came out.
        Assert.Equal(city.GetThemeForCurrentDistrict(), city.previousPlayed);
        Assert.True(target.animator!.GetCurrentStateInfo(0).IsName(Tunnel.SlideCloseState));
        Assert.Contains(AudioSystem.Played, p => p.ClipPath == Tunnel.OpenNormalSound);
        Assert.Equal(ZoomType.Normal, city.zoomType);
        Assert.Contains("trip to manhole manhole_shady", trips);
    }

    /// <summary>
    /// One value for each condition under which a tap on a manhole must do nothing.
    /// </summary>
    public enum Refusal { FlashSale, FlashSaleIntro, WalkthroughMapStep, MapView, NoInput }

    [Theory]
    [InlineData(Refusal.FlashSale)]
    [InlineData(Refusal.FlashSaleIntro)]
    [InlineData(Refusal.WalkthroughMapStep)]
    [InlineData(Refusal.MapView)]
    [InlineData(Refusal.NoInput)]
    public void A_tap_on_a_manhole_is_ignored(Refusal refusal)
    {
        var city = OpenWithManholes();
        var manhole = Manhole(Downtown);
        // The leader already stands at the entrance, so distance cannot be what keeps the lid
        // shut.
        city.cityCharacter!.SetPosition(manhole.entranceNode!);
        switch (refusal)
        {
            case Refusal.FlashSale: new SceneObject("FlashSale").AddComponent<FlashSaleController>().FlashSaleActive = true; break;
            case Refusal.FlashSaleIntro: new SceneObject("FlashSale").AddComponent<FlashSaleController>().IntroSequenceActive = true; break;
            case Refusal.WalkthroughMapStep:
                // Only the step counts here: its lesson is stopped and the leader keeps his input.
                Tutorial.instance!.SetTutorial(Tutorial.Step.CityTutorialViewMapStart);
                Tutorial.instance.StopAllRoutines();
                Harness.Step();
                city.cityCharacter.AllowInput = true;
                break;
            case Refusal.MapView: city.pinchZoomer!.ZoomOut(false); Harness.RunFor(1.5f); break;
            case Refusal.NoInput: city.cityCharacter.AllowInput = false; break;
        }
        // Lets one frame pass under the new condition before the tap, and the 2 seconds after it
        // give a tap that was wrongly accepted time to act.
        Harness.Step();

        manhole.HandleTunnelClicked(manhole.uiItem!);
        Harness.RunFor(2f);

        Assert.False(manhole.Unlocked);
        Assert.DoesNotContain(AudioSystem.Played, p => p.ClipPath == Tunnel.OpenSound);
    }

    [Fact]
    public void A_manhole_opened_by_its_mission_counts_as_open_without_a_save()
    {
        // Completing mission 18 opens the Beach manhole at load and enters it in the player's
        // list. Downtown, which has no such mission completed, stays closed.
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = 18 });
        var saves = Vqz.Game.Tests.City.SaveCounter.Install();
        var city = OpenWithManholes();
        _ = city;
        // Counted from after the load, so the check covers the steps that follow and not what the
        // load wrote.
        var before = saves.writes;
        Harness.Step(2);

        Assert.True(Manhole(Beach).Unlocked);
        Assert.True(Player.instance.HasUnlockedTunnel(Beach));
        Assert.True(Manhole(Beach).animator!.GetCurrentStateInfo(0).IsName(Tunnel.OpenIdleState));
        Assert.Equal(before, saves.writes);
        Assert.False(Manhole(Downtown).Unlocked);
    }

    private static void Trip(CityController city, string from, string to)
    {
        // Returns as soon as the target is tapped. Callers wait for the arrival themselves,
        // through its first conversation.
        Enter(city, Manhole(from));
        Manhole(to).HandleLandmarkClicked(Manhole(to).landmarkUIItem!);
    }

    [Fact]
    public void The_first_arrival_with_the_tunnel_visit_running_counts_the_trip_and_plays_the_second_conversation()
    {
        // The visit mission must be running for the arrival to be counted. The counter has not
        // been set here, so this first trip takes it to 1 and selects the second conversation.
        Player.instance.AddMission(Tunnel.TunnelVisitMission);
        var city = OpenWithManholes(Downtown, Shady);
        Trip(city, Downtown, Shady);

        CloseConversation("CONVO_GATORVEX_SECOND");
        Assert.Equal(1, SaveUtility.GetInt(Tunnel.TunnelCountKey));
        Harness.RunFor(1f);
        Assert.Equal("SH_Alley", city.cityCharacter!.CurrentNode?.Name);
        Assert.True(city.cityCharacter.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Later_arrivals_play_the_third_conversation_per_sewer_set_up_without_leaving_its_characters_then_the_first()
    {
        Player.instance.AddMission(Tunnel.TunnelVisitMission);
        Player.instance.AddMission(Tunnel.TunnelBossMission);
        // A count of 1 makes this a later arrival, and it must still be 1 at the end: later trips
        // do not raise it.
        SaveUtility.SetInt(Tunnel.TunnelCountKey, 1, save: false);
        var city = OpenWithManholes(Downtown, Shady);
        Harness.RunFor(1f);
        // A tap is ignored while the leader has no input, so it is switched on by hand before the
        // trip.
        city.cityCharacter!.AllowInput = true;
        Trip(city, Shady, Downtown);

        // The number of talks comes from the sewer set-ups in the database. With two of them the
        // order is third, third, first.
        var setups = GameManager.instance.npcDatabase!.GetNPCDefByType(CharacterName.Gatorvex)!.spawnSetups.Count(s => s.name == Tunnel.SewerSetup);
        Assert.Equal(2, setups);
        for (var i = 0; i < setups; i++)
        {
            Harness.RunUntil(() => ConversationShows("CONVO_GATORVEX_THIRD"), 600, what: "the third conversation");
            // The character must be present for each talk, yet none may be left in the city after
            // the last one.
            Assert.Equal(CharacterName.Gatorvex, DialogueTree.instance!.cityNPC?.character);
            CloseConversation("CONVO_GATORVEX_THIRD");
        }
        CloseConversation("CONVO_GATORVEX_FIRST");
        Harness.RunFor(1f);

        Assert.DoesNotContain(SceneObject.FindObjectsOfType<CityNPC>(), n => n.character == CharacterName.Gatorvex);
        Assert.Equal(1, SaveUtility.GetInt(Tunnel.TunnelCountKey));
        Assert.Equal("DT_East", city.cityCharacter.CurrentNode?.Name);
    }

    [Fact]
    public void The_tunnel_card_says_when_the_screen_is_covered_and_when_it_has_played_out()
    {
        var o = new SceneObject("TunnelEnterCard");
        var card = o.AddComponent<TunnelEnterCard>();
        card.animator = o.AddComponent<Vqz.Engine.Animation.Animator>();
        card.animator.Controller = Vqz.Engine.Assets.Resources.Load<Vqz.Engine.Animation.AnimatorController>(CityScene.DayNightCardController);
        card.card = new SceneObject("Card").AddComponent<Vqz.Engine.Ui.Sprite>();
        // Hidden at the start, so that finding it active after ShowTunnelCard shows that the call
        // put it up.
        card.card.SceneObject.SetActive(false);
        var said = new List<string>();
        card.OnScreenObscured += () => said.Add("obscured");
        card.OnAnimationFinish += () => said.Add("finished");
        Assert.Same(card, TunnelEnterCard.instance);

        card.ShowTunnelCard();
        Assert.True(card.card.SceneObject.ActiveSelf);
        // Nothing is reported at 0.3 seconds and the covered screen is by 0.5, so a trip can move
        // the leader unseen from then on.
        Harness.RunFor(0.3f);
        Assert.Empty(said);
        Harness.RunFor(0.2f);
        Assert.Equal(["obscured"], said);
        Harness.RunUntil(() => said.Count == 2, 600, what: "the card's end");
        // Both reports come once and in this order, and the card has hidden itself by the time the
        // second arrives.
        Assert.Equal(["obscured", "finished"], said);
        Assert.False(card.card.SceneObject.ActiveSelf);
    }
}
