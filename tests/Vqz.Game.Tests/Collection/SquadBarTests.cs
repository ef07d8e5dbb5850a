/*
 * Checks the squad bar: how its slots mirror the active party, how taps drive the information
 * pop-up, how it shows and hides, and how presses on other city buttons reach it through a relay.
 * OpenBar puts figures in the party, builds the bar with its camera, title screen and relay, and
 * records the bar's events; each test then calls Init to choose city or tournament mode. The
 * events list and button list are shared by all bars opened in one test. Further tests cover the
 * badge for unviewed figures and allocation at rest.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Collection;

[Collection(AllocationCounts.Name)]
public sealed class SquadBarTests : WorldTest
{
    private const string Tooltip = "Audio/SFX/sfx_menus_tooltips";

    /// <summary>
    /// A second OpenBar in the same test writes here too, so an entry does not tell which bar
    /// raised it.
    /// </summary>
    private readonly List<string> events = [];

    private CityButtonEventHelper? relay;

    /// <summary>
    /// Grows by three with each OpenBar, so the first entry belongs to the first bar's relay and
    /// the last entry to the newest one.
    /// </summary>
    private List<UiButton> otherButtons = [];

    /// <summary>A bar on the interface layer, its relay of city presses with a few other buttons, and a squad of the kinds.</summary>
    private MySquad OpenBar(params int[] kinds)
    {
        var party = Player.instance.activeParty;
        // Restarts at 1 on each call, so a second OpenBar in a test adds figures with repeated
        // uids to the same party.
        var uid = 1;
        foreach (var kind in kinds)
        {
            var figure = Sample.Figure(kind, uid++);
            Player.instance.characters.Add(figure);
            party.Add(figure);
        }
        var bar = CollectionFixture.Build(() =>
        {
            // The language test reaches this controller through its static instance.
            new SceneObject("TitleScreen").AddComponent<TitleScreenController>();
            var camera = CollectionFixture.InterfaceCamera(GameLayers.UI);
            var root = new SceneObject("GUI");
            root.Transform.Position = new Vector3(0f, -430f, 0f);
            var b = CollectionContent.SquadBar(root, GameLayers.UI, camera);
            var helper = new SceneObject("CityButtonEventHelper").AddComponent<CityButtonEventHelper>();
            foreach (var name in new[] { "MapButton", "Tab_Button_Missions", "TowerButton" })
            {
                var o = new SceneObject(name);
                otherButtons.Add(o.AddComponent<UiButton>());
            }
            helper.touchDownEvents.AddRange(otherButtons);
            // The slots go through the relay as well, so in city mode the bar has to tell its own
            // slots from other buttons.
            helper.touchDownEvents.AddRange(b.slots.Select(s => s.uiItem));
            relay = helper;
            return b;
        });
        bar.CharacterSelected += f => events.Add("selected " + f.characterDefinition.characterName);
        bar.OnShow += () => events.Add("show");
        bar.OnHide += () => events.Add("hide");
        return bar;
    }

    /// <summary>
    /// Counts all plays of a clip logged so far, so take it as a running total within the test.
    /// </summary>
    private static int Played(string path) => AudioSystem.Played.Count(p => p.ClipPath == path);

    [Fact]
    public void A_squad_of_four_fills_the_first_four_slots_and_the_last_two_take_no_touches()
    {
        var bar = OpenBar(Sample.Kestrix, Sample.Glimmora, Sample.Zorrah, Sample.Gearvolt);
        bar.Init(Player.instance, isCity: false, isTournament: false);
        var party = Player.instance.activeParty;

        // Slots follow party order, starting from the left-hand end of the slot list.
        Assert.Equal(party, bar.slots.Take(4).Select(s => s.character));
        Assert.All(bar.slots.Take(4), s => Assert.True(s.boxCollider2D!.Enabled && s.portraitSprite!.SceneObject.ActiveSelf));
        Assert.All(bar.slots.Skip(4), s =>
        {
            Assert.Null(s.character);
            // A disabled collider is what keeps touches from reaching an empty slot.
            Assert.False(s.boxCollider2D!.Enabled);
            Assert.False(s.portraitSprite!.SceneObject.ActiveSelf);
            Assert.False(s.levelText!.SceneObject.ActiveSelf);
            Assert.False(s.xpFillSprite!.SceneObject.ActiveSelf);
        });
        Assert.Equal(party[0].portraitSprite, bar.slots[0].portraitSprite!.SpriteName);
        Assert.Equal(VQZParseHelper.GetLevelText(party[0].level), bar.slots[0].levelText!.Text);

        // The remaining members move up one slot at once, without a frame: the second figure lands
        // in slot 0 and slot 3 becomes empty.
        Player.instance.RemoveFromParty(party[0]);
        Assert.Equal(Sample.Kind(Sample.Glimmora), bar.slots[0].character!.characterDefinition);
        Assert.Null(bar.slots[3].character);
    }

    [Fact]
    public void In_the_city_a_slot_tapped_twice_opens_and_closes_the_pop_up_over_it_and_every_tap_selects()
    {
        var bar = OpenBar(Sample.Kestrix, Sample.Glimmora);
        bar.Init(Player.instance, isCity: true, isTournament: false);
        var info = bar.characterInfoBox!;
        // Depth is saved before the first tap because the pop-up takes only X and Y from the slot
        // and must keep its own Z.
        var z = info.Transform.Position.Z;

        Harness.Tap("MySquadSlot0");
        Assert.True(info.isShowing);
        Assert.Same(bar.slots[0].character, info.character);
        var over = bar.slots[0].Transform.Position + new Vector3(0f, MySquad.InfoBoxRise, 0f);
        Assert.Equal(new Vector3(over.X, over.Y, z), info.Transform.Position);
        Assert.Same(bar.slots[0], bar.selectedSlot);

        Harness.RunFor(0.15f);
        // With the pop-up open, another slot moves it across and does not close it.
        Harness.Tap("MySquadSlot1");
        Assert.Same(bar.slots[1].character, info.character);
        Assert.Equal(bar.slots[1].Transform.Position.X, info.Transform.Position.X, 3);

        Harness.RunFor(0.15f);
        // The same slot again closes it and clears the selection, yet still raises a selection
        // event.
        Harness.Tap("MySquadSlot1");
        Assert.False(info.isShowing);
        Assert.Null(bar.selectedSlot);
        // Opening, moving and closing each play the sound once.
        Assert.Equal(3, Played(Tooltip));
        Assert.Equal(["selected Kestrix", "selected Glimmora", "selected Glimmora"], events);
        // Slot presses pass through the relay too, but they must not hide the bar in city mode.
        Assert.True(bar.isShown);
    }

    [Fact]
    public void In_the_tower_a_tap_only_selects_and_an_empty_slot_does_nothing()
    {
        var bar = OpenBar(Sample.Kestrix);
        bar.Init(Player.instance, isCity: false, isTournament: false);

        Harness.Tap("MySquadSlot0");
        // Clicks the button directly, since the empty slot's collider is off and a touch would not
        // get through. The handler itself must ignore the missing figure.
        bar.slots[1].uiItem!.SimulateClick();

        Assert.False(bar.characterInfoBox!.isShowing);
        Assert.Equal(0, Played(Tooltip));
        Assert.Equal(["selected Kestrix"], events);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void A_tournament_slot_shows_hit_points_green_at_full_and_red_to_yellow_below_beside_the_experience_bar(float ratio)
    {
        var bar = OpenBar(Sample.Kestrix);
        var figure = Player.instance.activeParty[0];
        bar.Init(Player.instance, isCity: false, isTournament: true);
        var slot = bar.slots[0];

        // Hit points are whole numbers, so the real ratio can differ from the one asked for: half
        // of 25 is 12.5, which rounds to 12 and gives 0.48.
        figure.hitPoints = (int)MathF.Round(figure.maxHitPoints * ratio);

        // Uses the figure's own ratio for that reason. Full health is a separate green case and
        // not the end of the red to yellow blend, which would give yellow.
        var expected = ratio >= 1f ? new Color(0f, 1f, 0f) : Color.Lerp(new Color(1f, 0f, 0f), new Color(1f, 0.922f, 0.016f), figure.hitPointsRatio);
        Assert.True(slot.showHealth);
        Assert.True(slot.healthText!.SceneObject.ActiveSelf);
        Assert.Equal(figure.hitPoints.ToString(System.Globalization.CultureInfo.InvariantCulture), slot.healthText.Text);
        Assert.Equal(expected, slot.healthText.Color);
        Assert.False(slot.deathXSprite!.SceneObject.ActiveSelf);
        Assert.True(slot.xpFillSprite!.SceneObject.ActiveSelf);
        // Tournament mode alone does not show the text; a slot without a figure keeps it hidden.
        Assert.False(bar.slots[1].healthText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Halfway_is_the_midpoint_of_red_and_yellow_and_a_knocked_out_figure_shows_the_death_mark()
    {
        // Red stays 1, while green is half of 0.922 and blue half of 0.016.
        Assert.Equal(new Color(1f, 0.461f, 0.008f), MySquadSlot.HealthTextColor(0.5f));
        var bar = OpenBar(Sample.Kestrix);
        var figure = Player.instance.activeParty[0];
        bar.Init(Player.instance, isCity: false, isTournament: true);
        var slot = bar.slots[0];

        // At zero the death mark takes the place of the number, and the experience bar stays
        // visible.
        figure.hitPoints = 0;

        Assert.True(slot.deathXSprite!.SceneObject.ActiveSelf);
        Assert.False(slot.healthText!.SceneObject.ActiveSelf);
        Assert.True(slot.xpBackingSprite!.SceneObject.ActiveSelf);

        // Switching health off must clear the mark even though the figure still has no hit points.
        slot.showHealth = false;
        Assert.False(slot.deathXSprite.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_experience_fill_follows_the_level_progress_and_is_full_at_the_maximum_level()
    {
        var bar = OpenBar(Sample.Kestrix);
        var figure = Player.instance.activeParty[0];
        bar.Init(Player.instance, isCity: false, isTournament: false);
        var fill = bar.slots[0].xpFillSprite!;

        // Experience raises no update of its own; the slot redraws on the figure's next one.
        figure.AddXP(figure.levelTable.GetDataForLevel(1)!.xpToNextLevel / 2);
        bar.slots[0].HandleUpdated();
        Assert.Equal(bar.slots[0].xpFillMaxWidth * figure.currentLevelProgress, fill.Dimensions.X, 3);
        Assert.Equal(Color.White, bar.slots[0].levelText!.Color);

        // Adds just the gap between the current experience and the start of the top level, so the
        // figure reaches that level with nothing to spare.
        figure.AddXP(figure.levelTable.GetDataForLevel(figure.levelTable.maxLevel)!.xpStart - figure.xp);
        bar.slots[0].HandleUpdated();
        // At the top level the bar is drawn at full width, and the level text changes colour with
        // it.
        Assert.Equal(bar.slots[0].xpFillMaxWidth, fill.Dimensions.X, 3);
        Assert.Equal(VQZColors.MAX_LEVEL_TEXT_COLOR, bar.slots[0].levelText!.Color);
    }

    [Theory]
    [InlineData(false, MySquad.IntroState, MySquad.OutroState)]
    [InlineData(true, MySquad.BigIntroState, MySquad.BigOutroState)]
    public void Hiding_and_showing_act_once_per_change_with_the_clips_of_the_mode(bool tournament, string intro, string outro)
    {
        var bar = OpenBar(Sample.Kestrix);
        bar.Init(Player.instance, isCity: false, isTournament: tournament);
        // Puts the animator in the shown state first, so the clip found after hiding must come
        // from HideNow.
        bar.animator!.Play(intro);

        bar.HideNow();
        // The repeated call must do nothing, which the single event and single sound below
        // confirm.
        bar.HideNow();
        Assert.Equal(outro, bar.animator.CurrentClip!.Name);
        // Called between hiding and showing, so the last assertion proves that ShowNow turns the
        // portrait renderers back on.
        bar.HidePortraits();
        Harness.RunFor(0.6f);
        bar.ShowNow();
        bar.ShowNow();

        Assert.Equal(intro, bar.animator.CurrentClip!.Name);
        Assert.Equal(["hide", "show"], events);
        Assert.Equal(1, Played(MySquad.CloseSound));
        Assert.Equal(1, Played(MySquad.OpenSound));
        Assert.True(bar.slots[0].portraitRenderer!.Enabled);
    }

    [Fact]
    public void Hiding_closes_the_pop_up_and_the_toggle_hides_only_a_bar_whose_city_intro_has_nearly_played()
    {
        var bar = OpenBar(Sample.Kestrix);
        bar.Init(Player.instance, isCity: true, isTournament: false);
        // Half a second lets the intro get far enough for the toggle below to hide the bar.
        Harness.RunFor(0.5f);
        Harness.Tap("MySquadSlot0");
        Assert.True(bar.characterInfoBox!.isShowing);

        bar.ToggleShowHide();
        Assert.False(bar.characterInfoBox.isShowing);
        Assert.Equal(MySquad.OutroState, bar.animator!.CurrentClip!.Name);

        // The bar is hidden now, so the toggle shows it and the intro begins again.
        bar.ToggleShowHide();
        Assert.Equal(MySquad.IntroState, bar.animator.CurrentClip!.Name);
        // No frame has run since the intro restarted, so this toggle is ignored: the clip stays
        // and no second hide is recorded.
        bar.ToggleShowHide();
        Assert.Equal(MySquad.IntroState, bar.animator.CurrentClip!.Name);
        Assert.Equal(["selected Kestrix", "hide", "show"], events);
    }

    [Fact]
    public void A_second_bind_to_the_same_player_keeps_the_modes()
    {
        var bar = OpenBar(Sample.Kestrix);
        bar.Init(Player.instance, isCity: false, isTournament: true);

        // The player is already bound, so the new mode flags are ignored, and assigning the same
        // player again changes nothing either.
        bar.Init(Player.instance, isCity: true, isTournament: false);
        bar.player = Player.instance;

        Assert.False(bar.cityMySquad);
        Assert.True(bar.tournamentMySquad);
        Assert.True(bar.slots[0].showHealth);
    }

    /// <summary>
    /// The map and tower buttons hide the bar, while the missions tab and the bar's own slots are
    /// exempt although they pass through the same relay.
    /// </summary>
    [Theory]
    [InlineData("MapButton", true)]
    [InlineData("TowerButton", true)]
    [InlineData("Tab_Button_Missions", false)]
    [InlineData("MySquadSlot1", false)]
    public void In_the_city_a_press_on_another_city_button_hides_the_bar(string pressed, bool hides)
    {
        var bar = OpenBar(Sample.Kestrix, Sample.Glimmora);
        bar.Init(Player.instance, isCity: true, isTournament: false);
        Harness.RunFor(0.5f);
        // Searches both groups by object name; First throws if a row names a button that OpenBar
        // does not create.
        var button = otherButtons.Concat(bar.slots.Select(s => s.uiItem!)).First(b => b.SceneObject.Name == pressed);

        button.SimulateClick();

        Assert.Equal(!hides, bar.isShown);
        Assert.Equal(hides, events.Contains("hide"));
    }

    [Fact]
    public void Out_of_city_mode_the_bar_ignores_city_presses_and_a_destroyed_bar_leaves_the_relay()
    {
        var bar = OpenBar(Sample.Kestrix);
        bar.Init(Player.instance, isCity: false, isTournament: false);
        // The first bar's map button would hide a bar in city mode, so the bar staying shown comes
        // from the mode.
        otherButtons[0].SimulateClick();
        Assert.True(bar.isShown);

        var city = OpenBar(Sample.Kestrix);
        city.Init(Player.instance, isCity: true, isTournament: false);
        // Destroys the bar at once, before the click, so the relay must already have let go of it.
        SceneObject.DestroyImmediate(city.SceneObject);
        // The last button is the second relay's tower button, which does hide a live city bar; a
        // subscription left behind could show up as a hide event.
        otherButtons.Last().SimulateClick();
        Assert.DoesNotContain("hide", events);
        Assert.NotNull(relay);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void The_badge_counts_the_owned_figures_not_yet_viewed(int unviewed, bool shown)
    {
        var player = Player.instance;
        for (var i = 0; i < 4; i++)
        {
            var figure = Sample.Figure(Sample.Kestrix, 10 + i);
            // The first figures up to the given count stay unviewed: with 3, only the fourth is
            // marked as viewed.
            figure.isViewed = i >= unviewed;
            player.characters.Add(figure);
        }
        // Built after the figures are added, so its first count must come from the collection as
        // it stands.
        var badge = CollectionFixture.Build(() => CollectionContent.NewFigureBadge(new SceneObject("GUI"), Vector3.Zero));

        Assert.Equal(shown, badge.meshRenderer!.Enabled);
        Assert.Equal(shown, badge.numberText!.SceneObject.ActiveSelf);
        if (shown)
            Assert.Equal("3", badge.numberText.Text);

        // A newly gained figure is unviewed, so the badge goes from 3 to 4, or appears with 1,
        // without a frame step.
        player.AddCharacter(Sample.Kind(Sample.Glimmora));
        Assert.True(badge.meshRenderer.Enabled);
        Assert.Equal((unviewed + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), badge.numberText.Text);
    }

    [Fact]
    public void A_language_switch_redraws_the_level_text()
    {
        var bar = OpenBar(Sample.Kestrix);
        bar.Init(Player.instance, isCity: true, isTournament: false);
        var english = bar.slots[0].levelText!.Text;

        Localizer.CurrentLanguage = LanguageCode.AR;
        // The slots redraw on this announcement, so it has to come after the language is set.
        TitleScreenController.instance!.RaiseLanguageChanged();

        Assert.NotEqual(english, bar.slots[0].levelText!.Text);
        Assert.Equal(VQZParseHelper.GetLevelText(1, MySquadSlot.LevelWrapWidth), bar.slots[0].levelText!.Text);
    }

    [Fact]
    public void A_shown_bar_with_its_pop_up_open_allocates_nothing_from_frame_to_frame()
    {
        var bar = OpenBar(Sample.Kestrix, Sample.Glimmora, Sample.Zorrah);
        bar.Init(Player.instance, isCity: true, isTournament: true);
        Harness.Tap("MySquadSlot1");
        // Lets the opening animations finish, so the measurement sees only frames at rest.
        Harness.RunFor(1f);

        Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms the pop-up stayed open, so its per-frame work was part of the measurement.
        Assert.True(bar.characterInfoBox!.isShowing);
    }
}
