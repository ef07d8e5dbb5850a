/*
 * Checks the parts of the game that talk to the device: the page linking to a sibling app with its
 * pop-up, store links, analytics and per-platform object adjustments. The headless launcher and
 * analytics behind Device record what they are asked to do, and Application.Calls records opened
 * addresses, so tests can compare requests without leaving the process. Components are wired on
 * inactive objects and then activated, since activation is when they read their settings.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Platform;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Core;

public sealed class PlatformServiceTests : WorldTest
{
    /// <summary>
    /// The cast gives access to the test-only side, such as SetInstalled, Failure and Launches; it
    /// throws if Device holds another implementation.
    /// </summary>
    private static HeadlessAppLauncher Apps => (HeadlessAppLauncher)Device.Apps;

    private static HeadlessAnalytics Analytics => (HeadlessAnalytics)Device.Analytics;

    private sealed class Page
    {
        public GameLinkMenu menu = null!;
        public UiButton getApp = null!, shroudrick = null!, mrPompok = null!;
        public SceneObject questionMark = null!;
    }

    /// <summary>
    /// Builds the page while inactive and activates it once its fields are filled. A player is not
    /// set here: tests call Init themselves, because a page without a player is a case of its own.
    /// </summary>
    private static Page MakePage()
    {
        var o = new SceneObject("GameLinkMenu");
        o.SetActive(false);
        var p = new Page
        {
            getApp = PauseTests.MakeButton("GetAppButton", o),
            shroudrick = PauseTests.MakeButton("ShroudrickButton", o),
            mrPompok = PauseTests.MakeButton("MrPompokButton", o),
            questionMark = new SceneObject("QuestionMark"),
        };
        p.menu = o.AddComponent<GameLinkMenu>();
        p.menu.getAppButton = p.getApp;
        p.menu.shroudrickButton = p.shroudrick;
        p.menu.mrPompokButton = p.mrPompok;
        p.menu.mrPompokSprite = p.mrPompok.SceneObject.AddComponent<Sprite>();
        p.menu.mrPompokQuestionMark = p.questionMark;
        o.SetActive(true);
        return p;
    }

    /// <summary>
    /// Reads the button's own flag, so the answer does not depend on whether its parent is active.
    /// </summary>
    private static bool Shown(UiButton b) => b.SceneObject.ActiveSelf;

    /// <summary>
    /// Covers the three combinations in which player or sibling is missing; the tests below cover
    /// the one where both are there.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_a_player_or_without_the_sibling_the_page_offers_only_the_store_link(bool withPlayer, bool installed)
    {
        Apps.SetInstalled(GameLinkMenu.SiblingAppId, installed);
        var p = MakePage();
        if (withPlayer)
            p.menu.Init(Player.instance);

        Assert.True(Shown(p.getApp));
        Assert.False(Shown(p.shroudrick) || Shown(p.mrPompok));
    }

    [Fact]
    public void With_the_sibling_installed_and_the_secret_figure_never_owned_its_button_is_locked()
    {
        Apps.SetInstalled(GameLinkMenu.SiblingAppId);
        var p = MakePage();
        p.menu.Init(Player.instance);

        Assert.False(Shown(p.getApp));
        Assert.True(Shown(p.shroudrick) && Shown(p.mrPompok));
        // Locked shows as a black silhouette with a question mark over it, while the button itself
        // stays visible and can be pressed.
        Assert.Equal(Color.Black, p.menu.mrPompokSprite!.Color);
        Assert.True(p.questionMark.ActiveSelf);

        p.mrPompok.SimulateClick();
        // A locked figure explains itself in a pop-up and must not start the other app.
        Assert.Empty(Apps.Launches);
        var popup = GameLinkPopupDialog.instance!;
        Assert.Equal(Localizer.Get("GAMELINK_POPUP_TITLE_SECRETFIG"), popup.titleText!.Text);
        Assert.Equal(Localizer.Get("GAMELINK_POPUP_MESSAGE_FIGLOCKED"), popup.messageText!.Text);
        Assert.Equal("OK", popup.buttonText!.Text);

        // A second quick press shows no second pop-up.
        p.mrPompok.SimulateClick();
        Assert.Single(SceneObject.FindObjectsOfType<GameLinkPopupDialog>());
        Assert.True(Log.Contains("An instance of the popup dialog is already open, so ignoring this Show request"));
    }

    [Fact]
    public void A_secret_figure_once_owned_and_sold_still_unlocks_in_the_sibling()
    {
        Apps.SetInstalled(GameLinkMenu.SiblingAppId);
        var player = Player.instance;
        player.AddCharacter(GameManager.instance.characterDatabase!.GetCharacter(GameLinkMenu.MR_POMPOK_UID)!);
        player.AcquireCharacter(GameLinkMenu.MR_POMPOK_UID);
        // The figure just added is the last in the list, so this removes exactly that one.
        // Ownership is now gone but the acquisition is remembered, and the page has to go by the
        // latter.
        player.RemoveCharacter(player.characters[^1]);
        Assert.False(player.HasCharacter(GameLinkMenu.MR_POMPOK_UID));
        var p = MakePage();
        p.menu.Init(player);
        Assert.Equal(Color.White, p.menu.mrPompokSprite!.Color);
        Assert.False(p.questionMark.ActiveSelf);

        p.mrPompok.SimulateClick();
        p.shroudrick.SimulateClick();

        // The launches are compared in the order of the clicks, each with a single extra naming
        // the figure to unlock.
        Assert.Collection(Apps.Launches,
            l => Assert.Equal([new("unlockfig", "mr_pompok")], l.Extras),
            l => Assert.Equal([new("unlockfig", "shroudrick")], l.Extras));
        Assert.All(Apps.Launches, l => Assert.Equal(GameLinkMenu.SiblingAppId, l.AppId));
        Assert.Null(GameLinkPopupDialog.instance);
    }

    [Fact]
    public void A_failing_launch_ends_quietly()
    {
        Apps.SetInstalled(GameLinkMenu.SiblingAppId);
        var p = MakePage();
        p.menu.Init(Player.instance);
        // Makes the launcher fail with this text. The failure must neither escape from the click
        // nor be logged as an error.
        Apps.Failure = "no launch intent";

        p.shroudrick.SimulateClick();

        Assert.Empty(Apps.Launches);
        Assert.False(Log.Contains("no launch intent", LogLevel.Error));
    }

    [Fact]
    public void The_store_link_opens_the_siblings_store_page_and_a_return_to_the_game_rechecks_the_sibling()
    {
        var p = MakePage();
        p.menu.Init(Player.instance);
        Step();

        p.getApp.SimulateClick();
        Assert.True(Log.Contains("Calling Android link"));
        Assert.Contains(Application.Calls, c => c is { Operation: "OpenURL", Argument: "market://details?id=" + GameLinkMenu.SiblingAppId });

        Apps.SetInstalled(GameLinkMenu.SiblingAppId);
        // Regaining focus is enough to make the page look for the sibling again; Init is not
        // called a second time.
        Application.SetFocus(true);
        Assert.False(Shown(p.getApp));
        Assert.True(Shown(p.shroudrick));
    }

    [Fact]
    public void The_pop_up_scales_in_over_its_tint_and_goes_back_to_the_pool_on_its_button()
    {
        GameLinkPopupDialog.Show("Title", "Message", "OK");
        var popup = GameLinkPopupDialog.instance!;
        // The state before the first frame: off to the side, the tint fully transparent and the
        // content at a tenth of its size.
        Assert.Equal(new Vector3(3000f, 0f, 0f), popup.Transform.Position);
        Assert.Equal(0f, popup.tint!.Color.A);
        Assert.Equal(new Vector3(0.1f), popup.animGrp!.LocalScale);

        Step(13);
        // The tint ends at 160 of 255, about 0.627, and is compared to three decimals because it
        // arrives there by animation.
        Assert.Equal(160f / 255f, popup.tint.Color.A, 3);
        Assert.Equal(Vector3.One, popup.animGrp.LocalScale);

        // A pop-up is still open, so this request is ignored and the click below closes the first
        // one.
        GameLinkPopupDialog.Show("Title", "Message", "OK");
        popup.button!.SimulateClick();
        // The instance is cleared at once on the click, but the object goes inactive only after a
        // step. A new Show is therefore possible before the old one has gone.
        Assert.Null(GameLinkPopupDialog.instance);
        Step();
        Assert.False(popup.SceneObject.ActiveSelf);

        // Closed during its opening, it finishes its motions first; the pool's reset puts the tint back.
        GameLinkPopupDialog.Show("Again", "Message", "OK");
        var reused = GameLinkPopupDialog.instance!;
        // The pool hands out the same object again, so leftovers of its earlier use would show
        // here.
        Assert.Same(popup, reused);
        reused.button!.SimulateClick();
        Step();
        Assert.Equal(new Color(0f, 0f, 0f, 160f / 255f), reused.tint!.Color);
        Assert.Equal(Vector3.One, reused.animGrp!.LocalScale);
    }

    // Social services.

    [Fact]
    public void The_store_links_name_this_game_and_the_maker_and_more_games_needs_the_internet()
    {
        var unavailable = new List<bool>();
        SocialSystem.OnDisplayMoreGamesUnavailable += unavailable.Add;

        SocialSystem.DisplayRateThisGame();
        // Without a connection no page is opened and the event is raised instead.
        Assert.False(SocialSystem.DisplayMoreGames());
        Application.InternetReachability = NetworkReachability.ViaLocalAreaNetwork;
        // False again although the page opens this time, so the return value does not tell success
        // from failure; the event does.
        Assert.False(SocialSystem.DisplayMoreGames());

        var urls = Application.Calls.Where(c => c.Operation == "OpenURL").Select(c => c.Argument);
        // Two addresses from three calls: the rating page and the second request for more games.
        Assert.Equal(["market://details?id=" + Application.Identifier, "market://search?q=pub:" + SocialSystem.PublisherName], urls);
        Assert.Equal([false], unavailable);
    }

    [Fact]
    public void The_achievement_and_leaderboard_calls_do_nothing_on_this_platform()
    {
        SocialSystem.ShowAchievementsUI();
        SocialSystem.ReportScore("board", 10);
        SocialSystem.AuthenticateUser(true);
        SocialSystem.DisplayTOUPP("h", "m", "a", "b", "c");
        Assert.Empty(Application.Calls);
        Assert.False(SocialSystem.isGameCenterAvailable());
        Assert.False(SocialSystem.IsUserAuthenticated());
    }

    // Analytics.

    [Fact]
    public void Analytics_collect_the_lifecycle_with_the_app_context_and_follow_the_background_after_two_seconds()
    {
        // Set before the component is activated, because the version becomes part of the context
        // sent at the start.
        Application.Version = "2.3.1";
        var o = new SceneObject("Analytics");
        o.SetActive(false);
        var analytics = o.AddComponent<AnalyticsController>();
        analytics.appName = "VQZ";
        o.SetActive(true);
        Assert.Equal([new("appname", "VQZ"), new("sdkversion", "4.10.0:2.3.1")], Analytics.LifecycleContext);

        // Comes before the context is complete, so going to the background does not stop the
        // collection yet.
        Application.SetPaused(true);
        Assert.True(Analytics.IsCollecting);

        // Carries the component past the two seconds named in the test, after which it follows the
        // background.
        Step(121);
        Assert.True(analytics.setContextComplete);
        Application.SetPaused(true);
        Assert.False(Analytics.IsCollecting);
        Application.SetPaused(false);
        Assert.True(Analytics.IsCollecting);
        // One start on activation and one on the return. The early pause stopped nothing and so
        // adds no third.
        Assert.Equal(2, Analytics.StartCount);
        Assert.Equal("4.10.0:2.3.1", Analytics.LifecycleContext[1].Value);
    }

    [Fact]
    public void A_language_report_tracks_the_default_state_with_the_current_code()
    {
        Localizer.CurrentLanguageCode = "ar";
        AnalyticsController.TrackLanguage("language_changed");
        var state = Assert.Single(Analytics.TrackedStates);
        Assert.Equal("default", state.State);
        // The caller's text becomes the key and the current language code the value.
        Assert.Equal([new("language_changed", "ar")], state.Context);
    }

    // Platform adjustments.

    [Theory]
    [InlineData(false, "hide", true, 1f)]
    [InlineData(true, "hide", false, 1f)]
    [InlineData(true, "move", true, 5f)]
    [InlineData(true, "offset", true, 6f)]
    public void Platform_adjustments_apply_only_to_the_store_build(bool google, string action, bool active, float x)
    {
        var o = new SceneObject("Adjusted");
        o.SetActive(false);
        // Starts at 1 so that the two actions differ: move replaces the position and gives 5,
        // while offset adds to it and gives 1 + 5 = 6.
        o.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var adjust = o.AddComponent<PlatformSpecific>();
        // With the flag off, even a requested hide has no effect, as the first row shows.
        adjust.Google = google;
        adjust.hide = action == "hide";
        adjust.move = action == "move";
        adjust.offset = action == "offset";
        adjust.movePostion = new Vector3(5f, 0f, 0f);
        o.SetActive(true);

        Assert.Equal(active, o.ActiveSelf);
        Assert.Equal(x, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Platform_adjustments_can_remove_the_object_or_enable_a_script()
    {
        var removed = new SceneObject("Removed");
        removed.SetActive(false);
        var remove = removed.AddComponent<PlatformSpecific>();
        remove.Google = true;
        remove.remove = true;
        var target = new SceneObject("Target").AddComponent<PauseButton>();
        // Disabled beforehand, so that only the adjustment can explain why it is enabled at the
        // end.
        target.Enabled = false;
        var enabling = new SceneObject("Enabler");
        enabling.SetActive(false);
        var enable = enabling.AddComponent<PlatformSpecific>();
        enable.Google = true;
        enable.enableScript = true;
        enable.script = target;

        removed.SetActive(true);
        enabling.SetActive(true);
        Step();

        Assert.True(removed.IsDestroyed);
        Assert.True(target.Enabled);
    }
}
