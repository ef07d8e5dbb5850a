/*
 * Checks the city's display: the sliding communicator, the fading blackness, the title logos, the
 * panels and buttons, the cinema bars, the button relay and the landmark icons. The tests use one
 * of three set-ups: Hud builds a bare display with a communicator, Marked adds a city controller
 * with three icons, and City loads the whole city scene and waits for its logos. Changes that
 * happen at once are checked straight after the call, while slides and fades are given frames to
 * finish first.
 */
using System.Numerics;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.City;

public sealed class GameUITests : WorldTest
{
    /// <summary>
    /// The communicator sits under a holder at x 5 and z 3, so a slide that touched more than its
    /// height would show in the tests' full position checks.
    /// </summary>
    private static GameUI Hud(out SceneObject communicator)
    {
        var gui = new SceneObject("HUD");
        var ui = gui.AddComponent<GameUI>();
        var holder = new SceneObject("CommunicatorHolder");
        communicator = new SceneObject("Communicator");
        communicator.Transform.SetParent(holder.Transform, worldPositionStays: false);
        communicator.Transform.LocalPosition = new Vector3(5f, 0f, 3f);
        ui.communicator = communicator;
        return ui;
    }

    [Fact]
    public void The_communicator_slides_out_and_a_show_during_the_hide_turns_back_from_where_it_is_and_reports_arrival_once()
    {
        // The arrival count has to end at one: the show that is cut short reports nothing, and
        // neither does a hide.
        var ui = Hud(out var communicator);
        var entered = 0;
        ui.CommunicatorEntered += () => entered++;

        ui.HideCommunicator();
        Step(30);
        Assert.Equal(new Vector3(5f, GameUI.CommunicatorHiddenY, 3f), communicator.Transform.LocalPosition);
        Assert.Equal(0, entered);

        ui.ShowCommunicator();
        // Six frames are too few to finish a slide, so the communicator is caught on its way when
        // it is turned round.
        Step(6);
        ui.HideCommunicator();
        Step(6);
        var turned = communicator.Transform.LocalPosition.Y;
        // The margins of one unit make sure it is between the two ends; at either end the check on
        // turning back would prove nothing.
        Assert.InRange(turned, GameUI.CommunicatorHiddenY + 1f, -1f);
        ui.ShowCommunicator();
        // One frame after the turn it must be no lower than before, so the show starts from the
        // present height and not from the hidden one.
        Step(1);
        Assert.InRange(communicator.Transform.LocalPosition.Y, turned, 0f);
        Step(30);
        Assert.Equal(new Vector3(5f, GameUI.CommunicatorShownY, 3f), communicator.Transform.LocalPosition);
        Assert.Equal(1, entered);
    }

    [Fact]
    public void The_blackness_fades_in_to_opaque_with_its_renderer_on_and_out_with_its_renderer_off()
    {
        var ui = Hud(out _);
        var o = new SceneObject("Black");
        o.AddComponent<MeshRenderer>();
        ui.blackness = o.AddComponent<Sprite>();
        // Starts as a finished fade-out leaves it, clear and with the renderer off, so the fade in
        // has to switch the renderer on itself.
        ui.blackness.Color = new Color(0f, 0f, 0f, 0f);
        ui.blackness.Renderer!.Enabled = false;

        ui.FadeInBlackness();
        Assert.True(ui.blackness.Renderer.Enabled);
        Harness.RunFor(0.5f);
        Assert.Equal(1f, ui.blackness.Color.A);
        Assert.True(ui.blackness.Renderer.Enabled);

        ui.FadeOutBlackness();
        // Two frames into the fade out the renderer must still be on, or the black would vanish at
        // once instead of fading.
        Step(2);
        Assert.True(ui.blackness.Renderer.Enabled);
        Harness.RunFor(0.5f);
        Assert.Equal(0f, ui.blackness.Color.A);
        Assert.False(ui.blackness.Renderer.Enabled);
    }

    /// <summary>
    /// The suffix does not always follow the language code: ES_MX takes es_la and PT_BR takes pt.
    /// French has its own first logo but shares the second, and PT and FR_CA fall back to the plain
    /// pair instead of borrowing from PT_BR and FR.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.AR, "title_logo_plimmy_ar", "title_logo_vantors_ar")]
    [InlineData(LanguageCode.BG, "title_logo_plimmy_bg", "title_logo_vantors_bg")]
    [InlineData(LanguageCode.ES, "title_logo_plimmy_es", "title_logo_vantors_es")]
    [InlineData(LanguageCode.ES_MX, "title_logo_plimmy_es_la", "title_logo_vantors_es_la")]
    [InlineData(LanguageCode.FR, "title_logo_plimmy_fr", "title_logo_vantors")]
    [InlineData(LanguageCode.JA, "title_logo_plimmy_ja", "title_logo_vantors_ja")]
    [InlineData(LanguageCode.KO, "title_logo_plimmy_ko", "title_logo_vantors_ko")]
    [InlineData(LanguageCode.PL, "title_logo_plimmy_pl", "title_logo_vantors_pl")]
    [InlineData(LanguageCode.PT_BR, "title_logo_plimmy_pt", "title_logo_vantors_pt")]
    [InlineData(LanguageCode.RU, "title_logo_plimmy_ru", "title_logo_vantors_ru")]
    [InlineData(LanguageCode.EN, "title_logo_plimmy", "title_logo_vantors")]
    [InlineData(LanguageCode.PT, "title_logo_plimmy", "title_logo_vantors")]
    [InlineData(LanguageCode.FR_CA, "title_logo_plimmy", "title_logo_vantors")]
    public void Each_language_has_its_title_logos(LanguageCode language, string plimmy, string vantors) =>
        Assert.Equal((plimmy, vantors), GameUI.LogosFor(language));

    [Fact]
    public void The_city_display_sets_its_logos_after_the_first_frame_and_again_when_the_language_changes()
    {
        var ui = City();
        Assert.Equal("title_logo_plimmy", ui.plimmyLogo!.SpriteName);
        Assert.Equal("title_logo_vantors", ui.vantorsLogo!.SpriteName);

        Localizer.CurrentLanguage = LanguageCode.FR;
        // The handler is called by hand after the language is set. French changes one logo of the
        // two, so the second check shows that the other keeps its plain name.
        ui.HandleLanguageChanged();
        Assert.Equal("title_logo_plimmy_fr", ui.plimmyLogo.SpriteName);
        Assert.Equal("title_logo_vantors", ui.vantorsLogo.SpriteName);
    }

    [Fact]
    public void The_squad_panel_jumps_in_and_out_and_the_whole_display_follows()
    {
        var ui = City();
        var squad = ui.mySquad!.Transform;

        // The squad panel and the buttons change within the call, so they are checked without a
        // frame in between; the communicator slides and gets half a second first.
        ui.HideAll();
        Assert.Equal(GameUI.MySquadHiddenY, squad.LocalPosition.Y);
        Assert.Equal(0f, squad.LocalPosition.Z);
        Assert.False(ui.magnifyingGlass!.ActiveSelf);
        Assert.False(ui.vantorTowerButton!.ActiveSelf);
        Assert.False(ui.walletGUI!.ActiveSelf);
        Harness.RunFor(0.5f);
        Assert.Equal(GameUI.CommunicatorHiddenY, ui.communicator!.Transform.LocalPosition.Y);

        // Brings the communicator back and leaves the squad panel hidden, which tells it apart
        // from ShowAll.
        ui.HideAllButCommunicator();
        Harness.RunFor(0.5f);
        Assert.Equal(GameUI.CommunicatorShownY, ui.communicator.Transform.LocalPosition.Y);
        Assert.Equal(GameUI.MySquadHiddenY, squad.LocalPosition.Y);

        ui.ShowOnlyMapButton();
        Assert.Equal(GameUI.MySquadShownY, squad.LocalPosition.Y);
        Assert.True(ui.magnifyingGlass.ActiveSelf);
        Assert.False(ui.vantorTowerButton.ActiveSelf);
        Assert.True(ui.walletGUI.ActiveSelf);
        // With the tower button hidden, the magnifying glass moves into its place, so the two
        // positions are equal.
        Assert.Equal(ui.vantorTowerButton.Transform.Position, ui.magnifyingGlass.Transform.Position);

        ui.ShowAll();
        Assert.True(ui.vantorTowerButton.ActiveSelf);
    }

    [Fact]
    public void The_cinema_bars_slide_in_and_out_and_the_display_remembers_which()
    {
        var ui = City();
        var top = ui.cinemaBarTop!;
        // The resting place comes from the scene, not from a constant, so it is noted before the
        // bars move and compared after they return.
        var idle = top.Transform.LocalPosition;

        ui.ShowCinemaBars(0.5f);
        // The flag changes with the call, ahead of the slide, in both directions. The second that
        // follows is twice the slide's length, and the bars end as mirror images about height 0.
        Assert.True(ui.showingCinemaBars);
        Harness.RunFor(1f);
        Assert.Equal(CinemaBars.OnScreenY, top.Transform.LocalPosition.Y);
        Assert.Equal(-CinemaBars.OnScreenY, ui.cinemaBarBottom!.Transform.LocalPosition.Y);

        ui.HideCinemaBars(0.5f);
        Assert.False(ui.showingCinemaBars);
        Harness.RunFor(1f);
        Assert.Equal(idle, top.Transform.LocalPosition);
    }

    [Fact]
    public void The_relay_raises_press_and_release_with_the_listed_button()
    {
        City();
        Harness.RunFor(0.5f);
        var relay = CityButtonEventHelper.instance!;
        // One list takes both events, so the check covers their order, the button's name and that
        // neither comes twice.
        var seen = new List<string>();
        relay.UIItemOnDown += b => seen.Add("down " + b.Name);
        relay.UIItemOnRelease += b => seen.Add("up " + b.Name);

        Harness.Tap(CityScene.CameraAngleButtonName);

        Assert.Equal(["down " + CityScene.CameraAngleButtonName, "up " + CityScene.CameraAngleButtonName], seen);
    }

    /// <summary>Icons on three marked objects: a shop, a plain building and the manual waypoint.</summary>
    private static (GameUI ui, LandmarkIcon shop, LandmarkIcon plain, LandmarkIcon wayPoint) Marked()
    {
        // The display works on the icons in the city controller's list, so a controller is needed
        // even without a city scene, and each icon is added to its list by hand.
        var city = new SceneObject("City").AddComponent<CityController>();
        var ui = new SceneObject("HUD").AddComponent<GameUI>();
        LandmarkIcon Icon(string name, bool shop)
        {
            var marked = new SceneObject(name);
            // The component is what makes the marked object a shop for the filters; the name plays
            // no part in it.
            if (shop)
                marked.AddComponent<CityShop>();
            // The icon gets a parent of its own because the filters switch that holder, not the
            // icon, on and off.
            var root = new SceneObject(name + "IconRoot");
            var child = new SceneObject(name + "Icon");
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            var icon = child.AddComponent<LandmarkIcon>();
            icon.landmark = marked.Transform;
            icon.boxCollider = child.AddComponent<BoxCollider2D>();
            city.landmarkIcons.Add(icon);
            return icon;
        }
        var s = Icon("Shop", true);
        var p = Icon("Plain", false);
        var w = Icon("WayPoint", false);
        w.IsManualWayPoint = true;
        return (ui, s, p, w);
    }

    /// <summary>
    /// Reads the holder's own switch, as the icon's own stays on while it is filtered out.
    /// </summary>
    private static bool Shown(LandmarkIcon icon) => icon.Transform.Parent!.SceneObject.ActiveSelf;

    [Fact]
    public void Landmark_filters_hide_and_show_the_icons_holders()
    {
        var (ui, shop, plain, wayPoint) = Marked();

        // The icon to keep is named by its marked object, not by the icon; null keeps none. The
        // arrays read shop, plain, waypoint.
        ui.HideAllLandmarksBut(plain.landmark!.SceneObject);
        Assert.Equal([false, true, false], new[] { Shown(shop), Shown(plain), Shown(wayPoint) });

        ui.HideAllLandmarksBut(null);
        Assert.Equal([false, false, false], new[] { Shown(shop), Shown(plain), Shown(wayPoint) });

        // Showing all leaves out a manual waypoint that is not selected; once it is selected
        // below, the same call shows it too.
        ui.ShowAllLandmarks();
        Assert.Equal([true, true, false], new[] { Shown(shop), Shown(plain), Shown(wayPoint) });

        wayPoint.isSelectedLandmarkWayPoint = true;
        ui.ShowAllLandmarks();
        Assert.True(Shown(wayPoint));

        // The waypoint is hidden here although it is still selected, since it is not on a shop.
        ui.HideAllLandmarksButShops();
        Assert.Equal([true, false, false], new[] { Shown(shop), Shown(plain), Shown(wayPoint) });
    }

    [Fact]
    public void Landmark_collider_operations_skip_destroyed_icons()
    {
        var (ui, shop, plain, wayPoint) = Marked();
        bool[] Colliders() => [shop.boxCollider!.Enabled, plain.boxCollider!.Enabled, wayPoint.boxCollider!.Enabled];

        ui.DisableAllLandmarks();
        Assert.Equal([false, false, false], Colliders());
        // All colliders are off at this point, so the call has to switch the excepted one on and
        // not just spare it.
        ui.DisableAllLandmarkCollidersExcept(plain);
        Assert.Equal([false, true, false], Colliders());
        ui.EnableAllLandmarkColliders();
        Assert.Equal([true, true, true], Colliders());
        ui.DisableAllLandmarkCollidersExcept(null);
        Assert.Equal([false, false, false], Colliders());

        // The holder goes with its icon, but nothing here takes the icon out of the controller's
        // list. The calls below therefore meet a destroyed entry and must pass over it to reach
        // the others.
        SceneObject.DestroyImmediate(plain.Transform.Parent!.SceneObject);
        ui.EnableAllLandmarkColliders();
        ui.HideAllLandmarksBut(null);
        Assert.True(shop.boxCollider!.Enabled);
    }

    private static GameUI City()
    {
        // Set before the load, with saving turned off, so that it is in place when the scene
        // starts.
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        SceneManager.LoadSceneNow(GameSettings.DefaultCitySceneName);
        // Waits for the plain logo by name, so it suits a language without a logo of its own: with
        // French set beforehand the condition would not be met. The instance and its logo may
        // still be null in the first frames.
        Harness.RunUntil(() => GameUI.instance?.plimmyLogo?.SpriteName == GameUI.PlimmyLogo, 600, what: "the city display to set its logos");
        return GameUI.instance!;
    }
}
