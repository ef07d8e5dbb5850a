/*
 * Drives the tower's hub controller from the outside: a test opens the scene with sample figures,
 * taps buttons by name or by pixel position or calls a handler directly, then checks the current
 * page, the page stack and what is on show. The opened controller is kept in one field, which the
 * turntable shortcut also reads, so a test opens the tower before anything else. Page moves start
 * tweens and idle turning, so the tests run time forward before measuring positions and angles.
 * The checks go from page stepping and leaving, through squad bar tosses and the parental gate, to
 * the backdrop and the turntable's remembered rotation.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Collection;

public sealed class TowerHubTests : WorldTest
{
    /// <summary>The toy box grid's first cell on screen (the grid stands 60 above the screen's centre).</summary>
    private static readonly Vector2 FirstCell = new(810f, 750f);

    /// <summary>The squad bar's first slot on screen.</summary>
    private static readonly Vector2 FirstSlot = new(585f, 100f);

    /// <summary>
    /// Set by OpenTower and null until then, so Turntable can be read only after a test has opened
    /// the tower.
    /// </summary>
    private VantorTowerController hub = null!;

    /// <summary>
    /// Keeps the controller in the field as well as returning it, so callers may ignore the result.
    /// </summary>
    private VantorTowerController OpenTower(int inSquad, params int[] kinds) => hub = TowerFixture.Open(inSquad, kinds);

    /// <summary>
    /// Uids run from 1 to 4. The first three figures fill squad slots 0 to 2 and Gearvolt is owned
    /// but outside the squad, so one figure can be tossed and two still remain.
    /// </summary>
    private VantorTowerController OpenDefault() => OpenTower(3, Sample.Kestrix, Sample.Glimmora, Sample.Zorrah, Sample.Gearvolt);

    private Transform Turntable => hub.modelViewer!.Transform;

    /// <summary>
    /// Adds no waiting after the tap, so a test that needs a finished tween runs the time itself.
    /// </summary>
    private static void Tap(string name) => Harness.Tap(name);

    private void Exit() => Harness.Tap("ExitButton");

    [Fact]
    public void The_tower_opens_on_the_top_menu_with_the_squad_bar_and_turntable_away_and_the_game_link_canvas_after_a_second()
    {
        OpenDefault();

        Assert.Equal(VantorTowerController.TOP_MENU, hub.curPage);
        Assert.Empty(hub.prevPages);
        Assert.True(hub.topMenu!.ActiveSelf);
        Assert.False(hub.mySquad!.SceneObject.ActiveSelf);
        Assert.False(hub.modelViewer!.SceneObject.ActiveSelf);
        Assert.False(hub.gameLinkCanvas!.ActiveSelf);
        Assert.True(hub.viewerTheme!.IsPlaying);
        // The canvas is still off straight after opening. 1.05 seconds is just past its one second
        // delay, so a frame of rounding does not decide the result.
        Harness.RunFor(1.05f);
        Assert.True(hub.gameLinkCanvas.ActiveSelf);
    }

    [Fact]
    public void Toy_box_detail_and_library_entry_step_back_one_page_at_a_time_and_a_fourth_exit_leaves_saving_first()
    {
        OpenDefault();
        Tap("ToyboxButton");
        Assert.Equal(VantorTowerController.CHARACTER_SELECT, hub.curPage);
        Assert.True(hub.mySquad!.SceneObject.ActiveSelf);
        Assert.False(hub.topMenu!.ActiveSelf);

        Harness.Tap(FirstCell);
        Assert.Equal(VantorTowerController.CHARACTER_VIEW, hub.curPage);
        var shown = hub.characterView!.character!;
        // Same, not Equal: the detail page must hold the very figure and the very list that the
        // grid filtered, so that both pages work on one list.
        Assert.Same(hub.characterSelect!.pageController!.filteredCharacters[0], shown);
        Assert.Same(hub.characterSelect.pageController.filteredCharacters, hub.characterView.characterList);
        Assert.True(shown.isViewed);
        Assert.True(hub.modelViewer!.SceneObject.ActiveSelf);
        Assert.Equal(VantorTowerController.DetailModelPosition, Turntable.LocalPosition);
        Assert.True(hub.modelViewer.autoRotate);

        // The turntable turns on the detail page; the library entry remembers where it was.
        Harness.RunFor(1f);
        // Read before the tap, as the reference for the later checks. One second of idle turning
        // gives about 10 degrees around X.
        var turned = Turntable.LocalEulerAngles;
        Assert.InRange(turned.X, 9f, 11f);
        Tap("ViewInLibraryButton");
        Assert.Equal(VantorTowerController.THE_LIBRARY_CHARACTER_VIEW, hub.curPage);
        Assert.Same(shown.characterDefinition, hub.theLibraryCharacterView!.character);
        // At about 10 degrees a second, the half degree allowed below is about 0.05 second of
        // turning between reading the angle and the hub storing it.
        Assert.Equal(TheLibraryCharacterView.ViewType.FromCharacterView, hub.theLibraryCharacterView.viewType);
        // The detail page's turntable answers only presses on its own area, so it turns on through the tap's frames.
        Assert.InRange(hub.prevModelRotation.X, turned.X, turned.X + 0.5f);
        // Gives the tween to the library position time to end before the position is measured.
        Harness.RunFor(0.3f);
        AssertNear(Vector3.Zero, Turntable.Position);
        // The entry page itself stops the idle turn; until it does the turntable turns on from (352, 0, 0).
        Assert.InRange(Turntable.LocalEulerAngles.X, 352f, 353f);
        Assert.True(hub.modelViewerCamera!.Enabled);

        Exit();
        Assert.Equal(VantorTowerController.CHARACTER_VIEW, hub.curPage);
        Harness.RunFor(0.3f);
        AssertNear(VantorTowerController.DetailModelPosition, Turntable.LocalPosition);
        Assert.True(hub.modelViewer.autoRotate);
        // Half a second at about 10 degrees a second adds about 5 degrees, so a margin of 3 tells
        // a turntable that turns again from one that only stands at its remembered angle.
        Harness.RunFor(0.5f);
        Assert.True(Turntable.LocalEulerAngles.X > turned.X + 3f);

        Exit();
        Assert.Equal(VantorTowerController.CHARACTER_SELECT, hub.curPage);
        // Stepping back to the grid also lets go of the figure shown, so the detail page holds
        // nothing while it is hidden.
        Assert.Null(hub.characterView.character);
        Exit();
        Assert.Equal(VantorTowerController.TOP_MENU, hub.curPage);
        // Three exits have only stepped through pages. No scene change may be under way until the
        // exit is pressed on the top menu.
        Assert.Null(LoadingScreenCover.nextScene);

        // Added after the tower opened and with a uid outside 1 to 4, so finding 50 in the loaded
        // data proves that leaving wrote a save with the current collection.
        var extra = Sample.Figure(Sample.Brindlepup, 50);
        Player.instance.characters.Add(extra);
        hub.HandleOnExitClick();
        Assert.True(hub.startedExitToCity);
        Assert.Contains(SaveUtility.LoadPlayerData()!.characters, c => c.uid == 50);
        Assert.Equal(GameSettings.DefaultCitySceneName, LoadingScreenCover.nextScene);
    }

    /// <summary>
    /// Tweened positions and angles carry float rounding, so a distance below 0.01 counts as equal.
    /// The message gives both vectors, which a bare true or false check would not.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, was {actual}");
    }

    [Theory]
    [InlineData(true, ChallengeController.SceneName)]
    [InlineData(false, GameSettings.DefaultCitySceneName)]
    public void The_exit_returns_to_the_arena_when_entered_from_it_and_clears_the_flag(bool fromChallenge, string expected)
    {
        // The flag is static and so outlives a scene change. The exit reads it to choose the
        // destination and then clears it, so a later visit does not return to the arena by
        // mistake.
        VantorTowerController.fromChallengeScene = fromChallenge;
        OpenDefault();

        Exit();
        Assert.Equal(expected, LoadingScreenCover.nextScene);
        Assert.False(VantorTowerController.fromChallengeScene);

        // A second press while leaving starts no second change.
        var covers = SceneObject.FindObjectsOfType<LoadingScreenCover>(includeInactive: true).Count;
        // Inactive covers are counted too, so a hidden second one would be noticed. The count of 1
        // is the base for the comparison after the second press.
        Assert.Equal(1, covers);
        hub.HandleOnExitClick();
        Assert.Equal(expected, LoadingScreenCover.nextScene);
        Assert.Equal(covers, SceneObject.FindObjectsOfType<LoadingScreenCover>(includeInactive: true).Count);
    }

    [Fact]
    public void A_squad_bar_tap_on_the_detail_page_changes_the_figure_without_pushing_a_page()
    {
        OpenDefault();
        Tap("ToyboxButton");
        Harness.Tap(FirstCell);
        // A copy, so that a page pushed by the tap would show up as a difference instead of
        // changing both sides of the comparison.
        var stack = hub.prevPages.ToList();

        // Slots stand 150 pixels apart, so x is 585 + 150 = 735, the second slot, which holds
        // activeParty[1].
        Harness.Tap(FirstSlot + new Vector2(150f, 0f));

        Assert.Equal(VantorTowerController.CHARACTER_VIEW, hub.curPage);
        Assert.Equal(stack, hub.prevPages);
        Assert.Same(Player.instance.activeParty[1], hub.characterView!.character);
    }

    [Fact]
    public void A_switch_to_the_page_on_show_pushes_and_hides_nothing()
    {
        OpenDefault();
        hub.ShowPage(VantorTowerController.TOP_MENU, false);
        Assert.Empty(hub.prevPages);
        Assert.True(hub.topMenu!.ActiveSelf);
    }

    /// <summary>
    /// Angles run anticlockwise from the right, so 90 is straight up and -90 straight down. Both
    /// limits belong to the range: 60 and 120 toss, 59.9 and 120.1 do not.
    /// </summary>
    [Theory]
    [InlineData(59.9f, false)]
    [InlineData(60f, true)]
    [InlineData(90f, true)]
    [InlineData(120f, true)]
    [InlineData(120.1f, false)]
    [InlineData(-90f, false)]
    public void Only_an_upward_swipe_between_60_and_120_degrees_tosses(float degrees, bool tosses)
    {
        OpenDefault();
        Tap("ToyboxButton");
        var figure = Player.instance.activeParty[0];

        // Hands the swipe straight to the handler, so the angle is exact and does not depend on
        // how touches are recognised as a gesture.
        hub.HandleSwipeOccurred(Swipe(FirstSlot, degrees));

        Assert.Equal(!tosses, Player.instance.IsCharacterInParty(figure));
        Assert.Equal(tosses, Tossed().Any());
        // Counts the plays, so a toss that sounded twice would fail as well as a silent one.
        Assert.Equal(tosses ? 1 : 0, AudioSystem.Played.Count(c => c.ClipPath == VantorTowerController.TossSound));
    }

    /// <summary>
    /// Builds the result of a swipe from its angle and pixel length. From (585, 100) at 90 degrees
    /// the direction is (0, 1) and the end is (585, 300). The length is the pixel distance divided
    /// by the screen's dots per inch, so it is in inches.
    /// </summary>
    private static SwipeResult Swipe(Vector2 start, float degrees, float pixels = 200f)
    {
        var radians = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var end = start + (d * pixels);
        return new SwipeResult
        {
            start = new Vector3(start, 0f),
            end = new Vector3(end, 0f),
            direction = new Vector3(d, 0f),
            magnitude = pixels,
            length = pixels / Vqz.Engine.Input.Screen.Dpi,
        };
    }

    private static IEnumerable<TossAway> Tossed() => SceneObject.FindObjectsOfType<TossAway>();

    /// <summary>
    /// The reasons for which a swipe must leave the squad alone. The test turns each into a squad
    /// size, a starting point or a switched off bar.
    /// </summary>
    public enum Refusal
    {
        BesideTheBar,
        EmptySlot,
        SwitchedOffSlot,
        LastFigure,
    }

    [Theory]
    [InlineData(Refusal.BesideTheBar)]
    [InlineData(Refusal.EmptySlot)]
    [InlineData(Refusal.SwitchedOffSlot)]
    [InlineData(Refusal.LastFigure)]
    public void A_swipe_beside_the_bar_on_an_empty_or_switched_off_slot_or_with_one_figure_tosses_nothing(Refusal refusal)
    {
        // Only LastFigure opens with a squad of one. The other cases have three, so the size of
        // the squad cannot be what stops their toss.
        OpenTower(refusal == Refusal.LastFigure ? 1 : 3, Sample.Kestrix, Sample.Glimmora, Sample.Zorrah);
        Tap("ToyboxButton");
        // BesideTheBar starts 200 pixels above the first slot. EmptySlot starts at x 585 + 600 =
        // 1185, the fifth slot, which a squad of three leaves empty. The other two start on the
        // filled first slot, where only the disabled buttons or the squad size can refuse the
        // toss.
        var start = refusal switch
        {
            Refusal.BesideTheBar => FirstSlot + new Vector2(0f, 200f),
            Refusal.EmptySlot => FirstSlot + new Vector2(150f * 4, 0f),
            _ => FirstSlot,
        };
        if (refusal == Refusal.SwitchedOffSlot)
            hub.mySquad!.EnableSlotButtons(false);
        // Copied before the swipe, because the party list itself is what a toss changes.
        var squad = Player.instance.activeParty.ToList();

        hub.HandleSwipeOccurred(Swipe(start, 90f));

        Assert.Equal(squad, Player.instance.activeParty);
        Assert.Empty(Tossed());
    }

    [Fact]
    public void A_real_upward_swipe_on_a_slot_reaches_the_hub_and_the_bar_refills()
    {
        OpenDefault();
        Tap("ToyboxButton");
        var figure = Player.instance.activeParty[0];

        // Goes through the input system instead of calling the handler, which proves that the hub
        // is connected to the swipe events.
        Harness.Swipe(FirstSlot, FirstSlot + new Vector2(0f, 300f), 0.1f);

        Assert.False(Player.instance.IsCharacterInParty(figure));
        // With the first figure gone the second moves up, so slot 0 must now show the new
        // activeParty[0].
        Assert.Same(Player.instance.activeParty[0], hub.mySquad!.slots[0].character);
        Assert.Single(Tossed());
    }

    [Fact]
    public void A_tossed_copy_flies_up_at_the_code_speeds_without_spin_and_is_gone_below_the_kill_height()
    {
        OpenDefault();
        Tap("ToyboxButton");
        var slot = hub.mySquad!.slots[0];

        // The direction has no sideways part, which is why both the sideways speed and the spin
        // are expected to be zero.
        hub.TossPortrait(slot, new Vector2(0f, 1f), 2f);

        var toss = Assert.Single(Tossed());
        Assert.Equal(7.5f, toss.ySpeed, 0.001f);
        Assert.Equal(0f, toss.xSpeed);
        Assert.Equal(0f, toss.rotationRate);
        Assert.Equal(-0.5f, toss.gravity);
        Assert.Equal(-500f, toss.killZone);
        // Copy and portrait must both be on the lifted layer, because a camera picks what it draws
        // by the layer of each object. The backing is switched off, so the portrait flies without
        // its frame.
        Assert.Equal(GameLayers.UI4, Layers.LayerToName(toss.SceneObject.Layer));
        Assert.Equal(GameLayers.UI4, Layers.LayerToName(toss.GetComponent<MySquadSlot>()!.portraitSprite!.SceneObject.Layer));
        Assert.False(toss.GetComponent<MySquadSlot>()!.backingSprite!.SceneObject.ActiveSelf);
        Assert.Equal(slot.Transform.Position, toss.Transform.Position);
        Step();
        Assert.True(toss.Transform.Position.Y > slot.Transform.Position.Y);

        // Held separately so that the copy can still be asked whether it is destroyed, and where
        // it last was, after it has gone.
        var copy = toss.SceneObject;
        Harness.RunUntil(() => copy.IsDestroyed, 60 * 120, what: "the tossed copy to fall below the kill height");
        Assert.True(copy.Transform.Position.Y < -500f);
    }

    [Fact]
    public void A_sideways_toss_spins_by_its_rate_each_frame()
    {
        OpenDefault();
        Tap("ToyboxButton");
        hub.TossPortrait(hub.mySquad!.slots[0], new Vector2(1f, 0f), 1f);
        var toss = Assert.Single(Tossed());
        // Ten frames turn the copy by 10 degrees, which is one degree a frame for this direction
        // and strength.
        Step(10);
        Assert.Equal(10f, toss.Transform.LocalEulerAngles.Z, 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_achievements_button_shows_only_with_an_achievements_service(bool available)
    {
        ((HeadlessGameService)Device.GameService).IsAvailable = available;
        // The service's availability is set before the scene opens, and the button is checked
        // straight afterwards with no refresh in between.
        OpenDefault();
        Assert.Equal(available, hub.achievementsButton!.ActiveSelf);
    }

    [Fact]
    public void The_game_link_page_opens_through_the_parental_gate_and_the_exit_returns_to_the_top_menu()
    {
        OpenDefault();
        // The button is on the canvas that appears after one second, so an earlier tap would not
        // find it.
        Harness.RunFor(1.05f);
        Tap("GameLinkButton");
        var gate = SceneObject.FindObjectOfType<ParentalControl>()!;
        Assert.True(gate.isAsking);
        // The gate holds the right answer in result. Typing it with the invariant culture keeps
        // the text the same on any machine.
        gate.userResult!.Text = gate.result.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Tap("AcceptButton");

        Assert.Equal(VantorTowerController.GAME_LINK, hub.curPage);
        Assert.True(hub.gameLinkMenu!.SceneObject.ActiveSelf);
        Assert.False(hub.topMenu!.ActiveSelf || hub.gameLinkCanvas!.ActiveSelf);

        Exit();
        Assert.Equal(VantorTowerController.TOP_MENU, hub.curPage);
        Assert.False(hub.gameLinkMenu.SceneObject.ActiveSelf);
        // The canvas is back together with the menu, without a second wait of one second.
        Assert.True(hub.topMenu.ActiveSelf && hub.gameLinkCanvas.ActiveSelf);
    }

    [Fact]
    public void The_game_link_button_left_for_the_toy_box_within_the_first_second_shows_only_back_on_the_top_menu()
    {
        OpenDefault();
        // Leaves halfway through the delay. The two seconds that follow pass the moment when the
        // canvas is due, while the top menu is hidden.
        Harness.RunFor(0.5f);
        Tap("ToyboxButton");
        Harness.RunFor(2f);

        Assert.Equal(VantorTowerController.CHARACTER_SELECT, hub.curPage);
        // Checks the whole hierarchy, because an object's own switch does not tell whether a
        // hidden parent keeps it off the screen.
        Assert.False(hub.gameLinkCanvas!.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("GameLinkButton"));

        Exit();
        Assert.True(hub.gameLinkCanvas.ActiveInHierarchy);
        Tap("GameLinkButton");
        var gate = SceneObject.FindObjectOfType<ParentalControl>()!;
        Assert.True(gate.isAsking);
        // A wrong answer closes the question: the accept button a finger meets is the gate's own.
        gate.userResult!.Text = "-1";
        Tap("AcceptButton");
        Assert.False(gate.isAsking);
        Assert.True(hub.topMenu!.ActiveSelf);
    }

    [Fact]
    public void The_parental_gate_lies_over_the_toy_box_grid_and_alone_takes_touches_while_it_asks()
    {
        OpenDefault();
        Tap("ToyboxButton");
        var gate = SceneObject.FindObjectOfType<ParentalControl>()!;
        var accept = SceneObject.Find("AcceptButton");
        // The button cannot be found by name while the gate is closed, so finding it after Show
        // proves that the gate opened it.
        Assert.Null(accept);

        gate.Show();
        accept = SceneObject.Find("AcceptButton")!;
        var centre = Harness.ScreenCentreOf(accept);
        // The hit test must return the button itself, although the toy box grid is also on show.
        // The touch gate must refuse the grid as well, so that touches beside the button do not
        // reach it.
        Assert.Same(accept, Vqz.Engine.Ui.InterfaceInput.HitTestObject(centre));
        Assert.False(Vqz.Engine.Input.TouchGate.Admits(hub.characterSelect!.pageController!.SceneObject));

        gate.userResult!.Text = gate.result.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Taps the position and not the name, so the touch has to find its own way to the topmost
        // object.
        Harness.Tap(centre);
        Assert.Equal(VantorTowerController.GAME_LINK, hub.curPage);
        Assert.True(Vqz.Engine.Input.TouchGate.Admits(hub.exitButton!.SceneObject));
    }

    /// <summary>
    /// The columns are page, backdrop scale, height and brightness. For example, the detail page
    /// enlarges the backdrop to 1.25 and lowers it by 90, while the library halves its colour.
    /// </summary>
    [Theory]
    [InlineData(VantorTowerController.CHARACTER_VIEW, 1.25f, -90f, 1f)]
    [InlineData(VantorTowerController.THE_LIBRARY, 1f, 0f, 0.5f)]
    [InlineData(VantorTowerController.CHARACTER_SELECT, 1f, 0f, 1f)]
    public void Each_page_tweens_the_backdrop_to_its_own_scale_height_and_colour(string page, float scale, float y, float grey)
    {
        OpenDefault();
        var parent = hub.backgroundSprite!.Transform.Parent!;
        // Starts from a scale that no page uses. Otherwise a page that wants 1 could pass without
        // any tween having run.
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        hub.ShowPage(page, false);
        Harness.RunFor(0.4f);

        Assert.Equal(new Vector3(scale, scale, 1f), parent.LocalScale);
        Assert.Equal(y, parent.LocalPosition.Y, 0.01f);
        Assert.Equal(grey, hub.backgroundSprite.Color.R, 0.01f);
    }

    [Fact]
    public void The_mod_chip_button_does_nothing_for_a_figure_whose_chip_is_locked()
    {
        OpenDefault();
        Tap("ToyboxButton");
        Harness.Tap(FirstCell);
        // Confirms the starting condition: the sample figure's chip is locked, so the tap below
        // tests the refusal.
        Assert.False(hub.characterView!.character!.modChipUnlocked);

        Tap("ModChipButton");

        Assert.Equal(VantorTowerController.CHARACTER_VIEW, hub.curPage);
    }

    [Fact]
    public void Returning_from_the_enhancement_page_tweens_the_turntable_back_to_the_rotation_it_had()
    {
        OpenDefault();
        Tap("ToyboxButton");
        Harness.Tap(FirstCell);
        Harness.RunFor(0.5f);
        var turned = Turntable.LocalEulerAngles;

        hub.HandleCombineScreenClick();
        Assert.Equal(VantorTowerController.COMBINE_SCREEN, hub.curPage);
        // The idle turn must stop at once, or it would work against the tween to the enhancement
        // page's fixed rotation.
        Assert.False(hub.modelViewer!.autoRotate);
        // The detail page's turntable answers only presses on its own area, so it turns on through the tap's frames.
        Assert.InRange(hub.prevModelRotation.X, turned.X, turned.X + 0.5f);
        Harness.RunFor(0.3f);
        AssertNear(VantorTowerController.CombineModelRotation, Turntable.LocalEulerAngles);

        Exit();
        // A turntable that turned through the whole 0.3 second would gain about 3 degrees. The
        // limit of 1 degree below therefore also shows that idle turning waits for the tween back
        // to the remembered angle.
        Harness.RunFor(0.3f);
        AssertNear(VantorTowerController.DetailModelPosition, Turntable.LocalPosition);
        // Back at the remembered turn, and turning on from there.
        Assert.InRange(Turntable.LocalEulerAngles.X, turned.X, turned.X + 1f);
        Assert.True(hub.modelViewer.autoRotate);
    }
}
