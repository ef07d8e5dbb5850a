/*
 * Tests the title controller on a small hand-built scene, without loading the city. Title
 * assembles a controller with five pages and the given languages, Page makes the single pages, and
 * Shown reads whether a page is visible. On that base the tests cover language choice and its
 * analytics, the start under the loading cover, back navigation, the camera's drift path, the
 * display after closing, and closing and reopening.
 */
using System.Numerics;
using Vqz.Engine.Localization;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.City;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Core;

public sealed class TitleScreenTests : WorldTest
{
    /// <summary>
    /// Builds a page with one item below it. The item goes into menuItems because that is what the
    /// title switches on and off; the page object's own state does not tell whether the page is
    /// shown.
    /// </summary>
    private static MenuScreen Page(SceneObject root, string name)
    {
        var page = new SceneObject(name);
        page.Transform.SetParent(root.Transform, worldPositionStays: false);
        var items = new SceneObject(name + "Items");
        items.Transform.SetParent(page.Transform, worldPositionStays: false);
        var screen = page.AddComponent<MenuScreen>();
        screen.menuItems = [items];
        return screen;
    }

    private static TitleScreenController Title(params (LanguageCode code, string text)[] languages)
    {
        var root = new SceneObject("Title");
        // The root stays inactive until the pages, label and languages are filled in, so the
        // controller does not start with half of them null. Activation and one step then let it
        // start.
        root.SetActive(false);
        var title = root.AddComponent<TitleScreenController>();
        title.titleScreenMenu = Page(root, "TitlePage");
        title.settingsMenu = Page(root, "SettingsPage");
        title.gameSettingsMenu = Page(root, "GameSettingsPage");
        title.creditsScreen = Page(root, "CreditsPage");
        title.unableToConnectAlert = Page(root, "OfflinePage");
        title.languageLabel = new SceneObject("LanguageLabel").AddComponent<TextLabel>();
        // The code text doubles as the language name, and the local name gets " name" added, so
        // "ar" gives "ar name" and a test can tell which field the label shows.
        foreach (var (code, text) in languages)
            title.languages.Add(new LanguageEntry { LanguageCode = code, CodeText = text, LanguageName = text, LocalName = text + " name" });
        title.analyticsLanguageKey = "Language";
        root.SetActive(true);
        Harness.Step();
        return title;
    }

    /// <summary>
    /// Relies on the single item that Page puts into menuItems; a page with an empty list would
    /// throw here.
    /// </summary>
    private static bool Shown(MenuScreen? page) => page!.menuItems[0].ActiveSelf;

    /// <summary>
    /// With three entries, next from 2 wraps to 0 and previous from 0 wraps to 2. From -1, which
    /// means none chosen yet, next gives 0.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(0, false, 2)]
    [InlineData(1, true, 2)]
    [InlineData(1, false, 0)]
    [InlineData(-1, true, 0)]
    public void Languages_wrap_both_ways(int start, bool next, int expected)
    {
        // The first and last entries share a code on purpose: looking the index up by language
        // would give 0 where previous from 0 must give 2.
        var title = Title((LanguageCode.EN, "en"), (LanguageCode.AR, "ar"), (LanguageCode.EN, "en"));
        title.currentLanguageIndex = start;

        if (next)
            title.NextLanguage();
        else
            title.PreviousLanguage();

        Assert.Equal(expected, title.currentLanguageIndex);
    }

    [Fact]
    public void A_language_not_chosen_yet_applies_the_first_entry_and_an_empty_list_changes_nothing()
    {
        var title = Title((LanguageCode.AR, "ar"), (LanguageCode.EN, "en"));
        title.currentLanguageIndex = -1;
        title.UpdateCurrentLanguage();
        Assert.Equal("ar", Localizer.CurrentLanguageCode);
        // The label shows the local name in capitals: "ar name" becomes "AR NAME".
        Assert.Equal("AR NAME", title.languageLabel!.Text);

        // With no entries there is no index to wrap to, so both switches must return without
        // throwing and leave the language as it was.
        title.languages.Clear();
        title.NextLanguage();
        title.PreviousLanguage();
        Assert.Equal("ar", Localizer.CurrentLanguageCode);
    }

    /// <summary>
    /// Going next and then previous ends on the language the page was opened with, so it counts as
    /// unchanged and nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "next" }, 1)]
    [InlineData(new[] { "next", "previous" }, 0)]
    [InlineData(new string[0], 0)]
    public void Analytics_hear_only_a_changed_language_on_leaving_the_game_settings(string[] switches, int reports)
    {
        // Matches the first entry, so that the list's start and the language in use agree before
        // the page is opened.
        Localizer.CurrentLanguageCode = "en";
        var title = Title((LanguageCode.EN, "en"), (LanguageCode.AR, "ar"));
        title.ShowGameSettingsMenu();
        // Counted after the page has opened, so states tracked during setup do not enter the
        // comparison.
        var before = ((HeadlessAnalytics)Device.Analytics).TrackedStates.Count;

        foreach (var s in switches)
        {
            if (s == "next")
                title.NextLanguage();
            else
                title.PreviousLanguage();
            // Nothing may be sent while the player is still switching; the comparison is made
            // once, when the page closes.
            Assert.Equal(before, ((HeadlessAnalytics)Device.Analytics).TrackedStates.Count);
        }
        title.CloseGameSettingsMenu();

        Assert.Equal(before + reports, ((HeadlessAnalytics)Device.Analytics).TrackedStates.Count);
        Assert.True(Shown(title.settingsMenu));
    }

    [Fact]
    public void After_boot_the_title_page_shows_only_once_the_cover_allows()
    {
        // Set before the title is built, because the controller meets the closed cover in its very
        // first step.
        LoadingScreenCover.allowInit = false;
        TitleScreenController.shouldShowTitleScreen = true;
        var title = Title((LanguageCode.EN, "en"));
        Harness.Step(10);
        // The title counts as active and has used up its request although its page is still
        // hidden: only showing the page waits for the cover.
        Assert.True(title.titleScreenActive);
        Assert.False(Shown(title.titleScreenMenu));
        Assert.False(TitleScreenController.shouldShowTitleScreen);

        LoadingScreenCover.allowInit = true;
        Harness.Step(2);

        Assert.True(Shown(title.titleScreenMenu));
        Assert.False(Shown(title.settingsMenu));
    }

    [Fact]
    public void The_back_chain_of_the_pages()
    {
        var title = Title((LanguageCode.EN, "en"));
        title.backButton = new SceneObject("Back").AddComponent<Vqz.Engine.Ui.UiButton>();
        title.ShowMainSettingsMenu();
        // The back button holds the name of the method it will call, and each page sets its own.
        // From the credits the way is therefore credits, settings, title page, where the button
        // disappears.
        Assert.Equal(nameof(TitleScreenController.CloseMainSettingsMenu), title.backButton.ClickMethod);
        title.ShowCredits();
        Assert.Equal(nameof(TitleScreenController.CloseCredits), title.backButton.ClickMethod);
        title.backButton.SimulateClick();
        Assert.Same(title.settingsMenu, title.activeMenuScreen);
        title.backButton.SimulateClick();
        Assert.Same(title.titleScreenMenu, title.activeMenuScreen);
        Assert.False(title.backButton.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void More_games_opens_the_store_when_online_and_the_no_connection_page_when_offline(bool online)
    {
        var title = Title((LanguageCode.EN, "en"));
        title.backButton = new SceneObject("Back").AddComponent<Vqz.Engine.Ui.UiButton>();
        title.ShowMainSettingsMenu();
        // Only the online case sets the reachability; the offline case relies on the value the
        // test starts with.
        if (online)
            Application.InternetReachability = NetworkReachability.ViaLocalAreaNetwork;

        title.ShowMoreGamesMenu();

        Assert.Equal(online, Application.Calls.Any(c => c.Operation == "OpenURL"));
        // When online the store opens outside the game, so the settings page stays; when offline
        // the alert replaces it and its back button returns to the settings.
        Assert.Same(online ? title.settingsMenu : title.unableToConnectAlert, title.activeMenuScreen);
        if (online)
            return;
        title.backButton.SimulateClick();
        Assert.Same(title.settingsMenu, title.activeMenuScreen);
    }

    [Fact]
    public void The_game_link_page_opens_filled_for_the_player_and_leads_back_to_the_game_settings()
    {
        var title = Title((LanguageCode.EN, "en"));
        title.backButton = new SceneObject("Back").AddComponent<Vqz.Engine.Ui.UiButton>();
        // Page supplies an object that already has a MenuScreen; the GameLinkMenu is added beside
        // it, and it is this second component that must become the active page.
        title.gameLinkMenu = Page(title.SceneObject, "GameLinkPage").SceneObject.AddComponent<GameLinkMenu>();
        title.ShowGameSettingsMenu();

        title.ShowGameLinkMenu();

        Assert.Same(title.gameLinkMenu, title.activeMenuScreen);
        Assert.Equal(nameof(TitleScreenController.ShowGameSettingsMenu), title.backButton.ClickMethod);
        title.backButton.SimulateClick();
        Assert.Same(title.gameSettingsMenu, title.activeMenuScreen);
    }

    [Fact]
    public void Each_drift_target_lies_past_the_box_edge_on_one_of_the_three_farthest_rays_and_the_path_bends_smoothly()
    {
        var city = CityKit.Controller(new Vector3(2f, 0f, -3f), c => c.allDistrictBounds = [CityKit.Box(CityDistrictType.Downtown, Vector3.Zero, new Vector3(30f, 6f, 20f))]);
        city.UpdateCurrentDistrict();
        var title = Title((LanguageCode.EN, "en"));
        title.cameraHolder = city.cameraHolder;
        var p = new Vector3(2f, 0f, -3f);
        city.cameraHolder!.Position = p;
        var rays = TitleScreenController.BoundsRays(city.currentDistrictBounds!.bounds, p);
        // Compares each ray with the one after it: the list must run from the farthest to the
        // nearest, since the next two lines rely on the first three being the far ones.
        Assert.True(rays.Zip(rays.Skip(1)).All(r => r.First.distToCamera >= r.Second.distToCamera));
        // Repeats the target formula: the distance to the box edge plus innerOffset, measured
        // along the ray. Far holds the three allowed points, near the points that must not be
        // chosen.
        var far = rays.Take(3).Select(r => r.ray.GetPoint(r.distToHitBounds + title.innerOffset)).ToList();
        var near = rays.Skip(3).Select(r => r.ray.GetPoint(r.distToHitBounds + title.innerOffset)).ToList();

        // The pick is random, so forty draws are made to give a wrong ray a fair chance to show
        // up.
        for (var i = 0; i < 40; i++)
        {
            title.MoveCameraToRandomPos(true);
            Assert.Contains(far, f => Vector3.Distance(f, title.targetPosition) < 1e-3f);
            Assert.DoesNotContain(near, n => Vector3.Distance(n, title.targetPosition) < 1e-3f);
        }

        title.moveSpeed = 3f;
        var last = title.curDirection;
        // The turn allowed in one frame is the speed in degrees per second times the frame's
        // length.
        var maxTurn = title.turnSpeedDegrees * Harness.DefaultDelta;
        for (var i = 0; i < 600; i++)
        {
            Harness.Step();
            // The angle between the two directions in degrees. Rounding can push the dot product
            // of unit vectors slightly past 1, for which Acos returns NaN, so it is clamped first.
            var turned = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(last), Vector3.Normalize(title.curDirection)), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(turned <= maxTurn + 0.01f, $"turned {turned} degrees in one frame");
            last = title.curDirection;
        }
    }

    /// <summary>
    /// The limit lies between 18 and 19: with steps completed through 18 the display is still
    /// reduced, from 19 on it is full. Without a played conversation or without a Tutorial object
    /// it is reduced in these cases too.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0, true)]
    [InlineData(1, false, 0, true)]
    [InlineData(1, true, 1, true)]
    [InlineData(1, true, 18, true)]
    [InlineData(1, true, 19, false)]
    [InlineData(1, true, 22, false)]
    public void After_closing_the_display_is_reduced_before_the_opening_conversation_and_full_once_the_walkthrough_is_done(
        int playedDialogue, bool tutorial, int completedThrough, bool reduced)
    {
        SaveUtility.SetInt(CityController.InitialDialogueKey, playedDialogue, save: false);
        if (tutorial)
            new SceneObject("Tutorial").AddComponent<Tutorial>();
        // Marks each step numbered up to completedThrough as done through its own save key,
        // leaving out None, which is no step to complete.
        foreach (var step in Enum.GetValues<Tutorial.Step>().Where(s => s != Tutorial.Step.None && (int)s <= completedThrough))
            SaveUtility.SetInt(step + "_Complete", 1, save: false);

        Assert.Equal(reduced, TitleScreenController.ReducedDisplayAfterClose());
    }

    [Fact]
    public void A_second_close_while_closing_is_ignored_and_the_close_leaves_the_title_inactive()
    {
        var title = Title((LanguageCode.EN, "en"));
        title.ShowTitleScreen(false, false);
        var goes = 0;
        title.GoPressed += () => goes++;

        title.HideTitleScreen();
        // Called again before any step has run, while the first close is still under way;
        // GoPressed must have been raised just once.
        title.HideTitleScreen();
        Harness.Step(3);

        Assert.Equal(1, goes);
        Assert.False(title.titleScreenActive);
    }

    [Fact]
    public void A_pointer_marked_to_go_is_destroyed_when_the_title_returns()
    {
        var title = Title((LanguageCode.EN, "en"));
        var pointer = new SceneObject("Pointer");
        pointer.AddComponent<DestroyOnTitleScreenActive>();
        Harness.Step(2);
        // Rules out that the pointer goes away by itself, so its end below is due to the title's
        // return.
        Assert.False(pointer.IsDestroyed);

        title.ShowTitleScreen(false, false);
        Harness.Step(2);

        Assert.True(pointer.IsDestroyed);
    }
}
