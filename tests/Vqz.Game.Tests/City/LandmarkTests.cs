/*
 * Follows a landmark's icon through its life in the city: creation, release, zoom settings,
 * selection, fading, touch and app resume. Most tests obtain a city and a fresh landmark from
 * Marked, drive the controller, its pinch zoomer or the icon itself, and then read the icon's
 * public state. Time passes only through the harness, so a check made straight after a call sees
 * the immediate effect and one made after a step or a run sees what the frames did. Sound checks
 * read the audio system's record of played clips.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Input;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.City;

public sealed class LandmarkTests : WorldTest
{
    /// <summary>
    /// Counts the plays recorded so far, so a test that triggers the same sound twice expects 1 and
    /// then 2.
    /// </summary>
    private static int Played(string path) => AudioSystem.Played.Count(p => p.ClipPath == path);

    /// <summary>The sample city with one more landmark on an object of its own, its icon made.</summary>
    private static (CityController city, Landmark landmark) Marked(Action<Landmark>? setup = null)
    {
        // The half second after this gives the landmark time to make its icon, which is why
        // callers can use landmark.icon straight away.
        var marked = CityKit.MarkBesideLeader(setup);
        Harness.RunFor(0.5f);
        return marked;
    }

    [Fact]
    public void The_persistent_buildings_have_their_icons_again_in_a_later_city_that_follow_its_camera()
    {
        var city = CityKit.OpenCity();
        string[] buildings = ["TutorialShop", "TutorialShop2", "AlvesksToyShop", "PetShopTournament"];
        // A listed icon may already be destroyed, so those are skipped before the landmark's name
        // is read.
        static IEnumerable<string> Marked(CityController c) => c.landmarkIcons.Where(i => i is { IsDestroyed: false }).Select(i => i.landmark!.SceneObject.Name);
        Assert.All(buildings, b => Assert.Contains(b, Marked(city)));

        LoadingScreenCover.LoadScene(VantorTowerController.SceneName);
        Harness.RunUntil(() => SceneManager.ActiveSceneName == VantorTowerController.SceneName && LoadingScreenCover.allowInit, 2000, what: "the tower");
        LoadingScreenCover.LoadScene(GameSettings.DefaultCitySceneName);
        // The old controller must be ruled out by reference, because the instance may still be the
        // first city's while the scene changes. Waiting for the waypoint icon and the end of
        // loading keeps the checks off a half-built city.
        Harness.RunUntil(() => CityController.instance is { wayPointIcon: not null } c && !ReferenceEquals(c, city) && !LoadingScreenCover.isLoading,
            2000, what: "the city again");
        Harness.RunFor(1f);

        var again = CityController.instance!;
        Assert.All(buildings, b => Assert.Contains(b, Marked(again)));
        // The icon follows this city's zoom: the map view gives it the landmark's map settings.
        var shop = again.landmarkIcons.Single(i => i.landmark?.SceneObject.Name == "TutorialShop2");
        var mapSettings = shop.landmark!.SceneObject.GetComponent<Landmark>()!.zoomedOutSettings;
        // The two values must differ before the zoom, otherwise the equality after it would hold
        // even if nothing had been copied.
        Assert.NotEqual(mapSettings.hideAtMinScale, shop.hideAtMinScale);
        again.pinchZoomer!.ZoomOut(playSFX: false);
        Harness.RunFor(1f);
        Assert.True(again.pinchZoomer.isZoomedOut);
        Assert.Equal(mapSettings.hideAtMinScale, shop.hideAtMinScale);
    }

    [Fact]
    public void An_icon_is_made_at_start_listed_under_the_middle_anchor_released_at_the_exit_and_made_again_by_a_reset()
    {
        var (city, landmark) = Marked();
        var icon = landmark.icon!;

        Assert.True(landmark.IsIconSetup);
        Assert.Contains(icon, city.landmarkIcons);
        // The icon's landmark is the Transform, not the Landmark component, so code that needs the
        // settings has to go through GetComponent.
        Assert.Same(landmark.Transform, icon.landmark);
        // The icon hangs two levels below the anchor, with one parent in between.
        Assert.Same(GUICamera.instance!.anchorMiddleCenter, icon.Transform.Parent!.Parent);
        Assert.Equal(CityScene.ShopSprite, icon.sprite!.SpriteName);
        Assert.Equal(CityScene.ShopSprite + Landmark.TailSuffix, icon.tailSprite!.SpriteName);

        city.ExitCityScene();
        Harness.Step();
        Assert.Null(landmark.icon);
        // Leaving the city drops the icon but keeps this flag true, so the flag alone does not
        // tell whether an icon exists. Destroying the landmark, in the next test, clears it.
        Assert.True(landmark.IsIconSetup);
        Assert.DoesNotContain(icon, city.landmarkIcons);
        Assert.True(icon.SceneObject.IsDestroyed);

        // The reset works after the exit and lists the new icon with the same controller.
        landmark.ResetLandmarkIcon();
        Assert.NotNull(landmark.icon);
        Assert.Contains(landmark.icon, city.landmarkIcons);
    }

    [Fact]
    public void Destroying_the_landmark_releases_its_icon()
    {
        var (city, landmark) = Marked();
        var icon = landmark.icon!;

        SceneObject.Destroy(landmark.SceneObject);
        Harness.Step();

        Assert.False(landmark.IsIconSetup);
        Assert.DoesNotContain(icon, city.landmarkIcons);
        Assert.True(icon.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Each row gives the city's mode, the one mode the landmark lists, and whether it shows. With
    /// nothing listed, Normal shows and FlashSale hides. Listing FlashSale opens that mode but
    /// still leaves TitleScreen hidden.
    /// </summary>
    [Theory]
    [InlineData(ZoomType.Normal, null, true)]
    [InlineData(ZoomType.Tunnel, null, true)]
    [InlineData(ZoomType.FlashSale, null, false)]
    [InlineData(ZoomType.TitleScreen, null, false)]
    [InlineData(ZoomType.FlashSale, ZoomType.FlashSale, true)]
    [InlineData(ZoomType.TitleScreen, ZoomType.FlashSale, false)]
    public void The_mode_filter_lets_a_landmark_show_only_in_the_modes_it_lists_and_in_every_tunnel(ZoomType mode, ZoomType? listed, bool visible)
    {
        var (city, landmark) = Marked(l =>
        {
            if (listed is { } m)
                l.supportedViewTypes.Add(m);
        });
        city.zoomType = mode;
        foreach (var zoomedOut in new[] { false, true })
        {
            // Starting from the opposite value proves that the update writes the result rather
            // than leaving a matching old one.
            landmark.icon!.visible = !visible;
            // The flag is set directly, without a zoom, so that UpdateZoomSettings is the call
            // that applies the view.
            city.pinchZoomer!.isZoomedOut = zoomedOut;
            landmark.UpdateZoomSettings();
            Assert.Equal(visible, landmark.icon.visible);
        }
    }

    [Fact]
    public void Each_view_copies_its_settings_the_map_view_switches_taps_on_and_the_street_view_off()
    {
        var (city, landmark) = Marked(l =>
        {
            // Every value here is the opposite of, or a different number from, the one expected in
            // the street view below, so a field left uncopied in either direction fails the
            // comparison.
            l.zoomedOutSettings = new LandmarkSettings { snapToEdge = false, showTail = true, hideWhenInView = true, hideAtMinScale = false, scaleFactor = 0.5f, minScale = 0.1f, maxScale = 2f };
            l.zoomedInSettings.visible = false;
        });
        var icon = landmark.icon!;

        city.pinchZoomer!.ZoomOut(false);
        Assert.Equal((true, false, true, true, false, 0.5f, 0.1f, 2f),
            (icon.visible, icon.snapToEdge, icon.showTail, icon.hideWhenInView, icon.hideAtMinScale, icon.scaleFactor, icon.minScale, icon.maxScale));
        Assert.True(icon.boxCollider!.Enabled);

        city.pinchZoomer.ZoomIn(false);
        // Apart from visible, these are the values the landmark has without any setup: scale
        // factor 0.17 within limits of 0.4 and 1.
        Assert.Equal((false, true, false, false, true, 0.17f, 0.4f, 1f),
            (icon.visible, icon.snapToEdge, icon.showTail, icon.hideWhenInView, icon.hideAtMinScale, icon.scaleFactor, icon.minScale, icon.maxScale));
        Assert.False(icon.boxCollider.Enabled);
    }

    [Fact]
    public void A_landmark_without_taps_never_gets_its_collider_switched_on()
    {
        var (city, landmark) = Marked(l => l.disableIconCollider = true);
        Assert.False(landmark.icon!.boxCollider!.Enabled);
        // The street view keeps the collider off in any case, so the zoom out is the real check: a
        // landmark without the flag would have it switched on here.
        city.pinchZoomer!.ZoomOut(false);
        Assert.False(landmark.icon.boxCollider.Enabled);
    }

    [Fact]
    public void A_news_flash_icon_keeps_its_street_settings_in_the_map_view_and_street_view_still_applies()
    {
        // The map's maximum of 3 differs from the street's 1, which shows below whose settings the
        // icon took.
        var (city, landmark) = Marked(l => l.zoomedOutSettings.maxScale = 3f);
        landmark.UpdateSpriteIcon(Landmark.NewsFlashSprite);
        Assert.Equal(Landmark.NewsFlashSprite + Landmark.TailSuffix, landmark.icon!.tailSprite!.SpriteName);

        city.pinchZoomer!.ZoomOut(false);
        // With the news flash sprite the zoom out does not copy the map settings, so the maximum
        // stays at 1 instead of becoming 3.
        Assert.Equal(1f, landmark.icon.maxScale);

        // Changed while in the map view, this value reaches the icon only if zooming in reads the
        // street settings afresh.
        landmark.zoomedInSettings.maxScale = 0.8f;
        city.pinchZoomer.ZoomIn(false);
        Assert.Equal(0.8f, landmark.icon.maxScale);

        landmark.ResetSpriteIcon();
        Assert.Equal(CityScene.ShopSprite, landmark.icon.sprite!.SpriteName);
    }

    [Fact]
    public void In_the_map_view_a_click_selects_a_second_deselects_and_the_others_drop_to_hold()
    {
        var (city, landmark) = Marked();
        var icon = landmark.icon!;
        // The manual waypoint is passed over because the hold behaviour is checked on an ordinary
        // landmark icon.
        var other = city.landmarkIcons.First(i => !ReferenceEquals(i, icon) && !i.IsManualWayPoint);
        city.pinchZoomer!.ZoomOut(false);
        Harness.Step();

        city.LandmarkWayPointClicked(icon, true, false);
        Harness.Step();
        Assert.True(icon.isSelectedLandmarkWayPoint);
        // Selection widens the touch area from 35 to 60 units a side, and deselection below brings
        // it back.
        Assert.Equal(new Vector2(60f, 60f), icon.boxCollider!.Size);
        // Either state is accepted, since the select clip may already have passed into its loop.
        // The outro and hold states are treated the same way further down.
        Assert.True(icon.animator!.IsNamed(LandmarkIcon.SelectState, LandmarkIcon.SelectLoopState));
        Assert.False(other.isSelectedLandmarkWayPoint);
        Assert.Equal(new Vector2(35f, 35f), other.boxCollider!.Size);
        Assert.True(other.animator!.IsName(LandmarkIcon.HoldState));
        Assert.Equal(1, Played(LandmarkIcon.MarkerSound));

        Harness.RunFor(0.6f);
        city.LandmarkWayPointClicked(icon, true, false);
        Harness.Step();
        Assert.False(icon.isSelectedLandmarkWayPoint);
        Assert.Equal(new Vector2(35f, 35f), icon.boxCollider.Size);
        Assert.True(icon.animator!.IsNamed(LandmarkIcon.SelectOutroState, LandmarkIcon.HoldState));
        // The count includes the first click, so 2 means that deselecting plays the marker sound
        // once as well.
        Assert.Equal(2, Played(LandmarkIcon.MarkerSound));
    }

    [Fact]
    public void A_selected_icon_in_street_view_has_twice_the_minimum_scale_and_does_not_hide_at_it()
    {
        var (city, landmark) = Marked(l => l.zoomedInSettings.minScale = 0.3f);
        var icon = landmark.icon!;
        city.pinchZoomer!.ZoomOut(false);
        // The icon is selected in the map view first, so the zoom in has to apply the street
        // settings to an icon that is already selected.
        city.LandmarkWayPointClicked(icon, true, false);

        city.pinchZoomer.ZoomIn(false);
        Harness.Step();

        // The street minimum of 0.3 is doubled to 0.6 for the selected icon, compared to five
        // decimals because of float rounding.
        Assert.Equal(0.6f, icon.minScale, 5);
        // The unselected street setting is true, so this shows the selection overriding it.
        Assert.False(icon.hideAtMinScale);
        Assert.True(icon.animator!.IsName(LandmarkIcon.SelectedLoopState));
    }

    [Fact]
    public void The_manual_waypoint_is_hidden_when_another_icon_is_chosen_and_shown_when_it_is()
    {
        var (city, landmark) = Marked();
        var wayPoint = city.wayPointIcon!;
        city.pinchZoomer!.ZoomOut(false);
        // The controller shows the waypoint's icon when it moves the waypoint.
        wayPoint.SceneObject.SetActive(true);

        city.LandmarkWayPointClicked(wayPoint, true, true);
        Assert.True(wayPoint.SceneObject.ActiveSelf);
        Assert.True(wayPoint.boxCollider!.Enabled);

        // Choosing a landmark takes away both the waypoint's object and its collider.
        city.LandmarkWayPointClicked(landmark.icon!, true, false);
        Assert.False(wayPoint.SceneObject.ActiveSelf);
        Assert.False(wayPoint.boxCollider.Enabled);
    }

    [Fact]
    public void A_fade_out_during_a_fade_in_fades_from_the_current_alpha()
    {
        var (_, landmark) = Marked();
        var icon = landmark.icon!;
        icon.visible = false;
        Harness.RunFor(0.5f);
        Assert.Equal(0f, icon.sprite!.Color.A);

        icon.FadeIn();
        // A tenth of a second stops the fade between its ends. The wide range below asks only that
        // it is under way, without fixing its length.
        Harness.RunFor(0.1f);
        var partway = icon.sprite.Color.A;
        Assert.InRange(partway, 0.05f, 0.95f);

        icon.FadeOut();
        // The fade in ends at the call itself, before a frame has passed.
        Assert.False(icon.IsFadingIn);
        Harness.Step();
        // The value caught partway is the upper limit: a fade out that started again from full
        // alpha would jump above it.
        Assert.InRange(icon.sprite.Color.A, 0f, partway);
        Harness.RunFor(0.3f);
        Assert.Equal(0f, icon.sprite.Color.A);
        // Once alpha reaches zero, the sprite's object is inactive and the animator is off, so
        // showing the icon again has to undo both.
        Assert.False(icon.sprite.SceneObject.ActiveSelf);
        Assert.False(icon.animator!.Enabled);
    }

    [Fact]
    public void A_fade_in_switches_the_animator_on_even_when_the_icon_is_already_shown()
    {
        var (_, landmark) = Marked();
        var icon = landmark.icon!;
        // Full alpha leaves the fade in nothing to do, which is the case under test.
        Assert.Equal(1f, icon.sprite!.Color.A);
        icon.animator!.Enabled = false;

        icon.FadeIn();

        // The animator comes on within the call although no fade starts, as the next check shows.
        Assert.True(icon.animator.Enabled);
        Assert.False(icon.IsFadingIn);
    }

    [Fact]
    public void A_press_blocks_the_map_tap_and_a_release_lifts_the_block_two_frames_later()
    {
        var (city, landmark) = Marked();
        var icon = landmark.icon!;
        city.pinchZoomer!.ZoomOut(false);
        // The icon gets time to settle after the zoom, so that the screen point read next is still
        // under it when the touch lands.
        Harness.RunFor(3f);

        // The harness finds the object by name. An icon still called "Icon" could be mistaken for
        // another, so it is renamed first.
        Harness.Tap(Harness.ScreenCentreOf(icon.SceneObject.Name == "Icon" ? ScreenName(icon) : icon.SceneObject.Name));

        Assert.True(icon.isSelectedLandmarkWayPoint);
        // The block outlasts the release, so the tap that chose the landmark does not also place a
        // manual waypoint on the map beneath.
        Assert.True(city.preventManualWayPoint);
        Assert.False(city.landmarkPressed);
        Harness.Step(3);
        Assert.False(city.preventManualWayPoint);
    }

    [Theory]
    [InlineData(ZoomType.Normal, true)]
    [InlineData(ZoomType.FlashSale, false)]
    public void A_held_press_marks_the_landmark_pressed_only_in_the_normal_mode_and_the_release_clears_it(ZoomType mode, bool marked)
    {
        var (city, landmark) = Marked();
        var icon = landmark.icon!;
        city.pinchZoomer!.ZoomOut(false);
        Harness.RunFor(3f);
        // The mode changes after the zoom because this landmark lists no modes, and zoom settings
        // applied in FlashSale would hide the icon before it could be pressed.
        city.zoomType = mode;
        var point = Harness.ScreenCentreOf(ScreenName(icon));

        InputState.InjectTouchDown(0, point);
        Harness.Step(10);

        Assert.Equal(marked, city.landmarkPressed);
        // The map tap is blocked in both modes; only the pressed mark depends on the mode.
        Assert.True(city.preventManualWayPoint);
        InputState.InjectTouchUp(0, point);
        // One step after the release the mark is gone while the block still stands, and three more
        // steps lift it.
        Harness.Step(1);
        Assert.False(city.landmarkPressed);
        Assert.True(city.preventManualWayPoint);
        Harness.Step(3);
        Assert.False(city.preventManualWayPoint);
    }

    [Fact]
    public void Returning_to_the_app_rereads_the_direct_path_setting_only_when_it_is_stored()
    {
        var (_, landmark) = Marked();
        var icon = landmark.icon!;
        Assert.True(icon.useDirectPath);

        // With nothing stored, a resume keeps the current value and does not read the missing
        // preference as 0.
        Application.SetPaused(false);
        Assert.True(icon.useDirectPath);

        Preferences.SetInt(LandmarkIcon.UseDirectPathPref, 0);
        // Pausing leaves the value alone even with a stored 0, so the change below comes from the
        // resume.
        Application.SetPaused(true);
        Assert.True(icon.useDirectPath);
        Application.SetPaused(false);
        Assert.False(icon.useDirectPath);
    }

    /// <summary>
    /// Renames the icon's object as a side effect, so that a lookup by name finds this icon and no
    /// other.
    /// </summary>
    private static string ScreenName(LandmarkIcon icon)
    {
        icon.SceneObject.Name = "MarkedIcon";
        return icon.SceneObject.Name;
    }
}
