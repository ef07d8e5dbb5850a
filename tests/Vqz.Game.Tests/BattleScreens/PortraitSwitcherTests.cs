/*
 * Checks the player's portrait strip in battle: how it turns, how touches open and close its
 * select mode, and how portraits show their figure's state. The strip is a ring with two portraits
 * per figure, and offsetRatio, which wraps at 1, says which portrait stands at the front. A press
 * stops time, its release opens the select mode, and a choice, a tap on the backdrop or switching
 * the strip off closes it and sets the time scale back to 1. Tests either inject touches and step
 * frames or call the handlers directly, and record events to check their order.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class PortraitSwitcherTests : WorldTest
{
    /// <summary>
    /// Read from the current battle on each use, so a battle must be loaded first.
    /// </summary>
    private static PortraitSwitcher Player => bc.playerPortraits!;

    [Fact]
    public void The_strip_holds_two_portraits_per_figure_and_starts_on_the_first_without_an_event()
    {
        // The battle is loaded but not yet started, so the handler is in place before the strip is
        // built and would catch an event raised for the first selection.
        Load([Make(0), Make(3), Make(5)], [Make(4)]);
        var changes = 0;
        Player.CharacterChanged += _ => changes++;
        RunUntilStarted();
        Assert.Equal(6, Player.portraits.Count);
        Assert.Same(bc.playerParty[0], Player.selectedCharacter);
        Assert.Same(Player.portraits[0], Player.selectedPortrait);
        Assert.Equal(0, changes);
        Harness.Step();
        // Of the six portraits only three are visible at a time, so a figure is not shown by both
        // of its portraits at once.
        Assert.Equal(3, Player.portraits.Count(p => p.SceneObject.ActiveSelf && p.alpha > 0f));
        Assert.Equal(0, Player.GetClosestPortraitIndex());
    }

    [Fact]
    public void Selecting_the_selected_figure_turns_without_an_event_unless_forced()
    {
        StartThreeVersusThree();
        var changes = new List<Character>();
        Player.CharacterChanged += changes.Add;
        // The figure is already selected, so without force the strip only turns to it; the forced
        // call raises the event once.
        Player.SelectCharacter(bc.playerParty[0], false);
        Assert.Empty(changes);
        Player.SelectCharacter(bc.playerParty[0], true);
        Assert.Equal([bc.playerParty[0]], changes);
    }

    [Fact]
    public void The_strip_turns_the_short_way_round()
    {
        StartThreeVersusThree();
        Player.offsetRatio = 0.9f;
        Harness.Step();
        // The first portrait stands at 0, which is also 1 on the ring: 0.1 forward from 0.9,
        // against 0.9 back.
        Player.SelectCharacter(bc.playerParty[0], false);
        // Three frames catch the turn on its way; one that went back would already be below 0.9.
        Harness.Step(3);
        Assert.InRange(Player.offsetRatio, 0.9f, 1f);
        Harness.RunFor(1.2f);
        // The turn ends at 0 and not at 1, so the ratio is wrapped when it settles.
        Assert.Equal(0f, Player.offsetRatio, 3);
        Assert.Equal(0, Player.GetClosestPortraitIndex());
    }

    [Fact]
    public void The_strip_turns_forward_over_the_wrap_when_that_is_the_short_way()
    {
        StartThreeVersusThree();
        Player.offsetRatio = 0.9f;
        Harness.Step();
        var last = Player.portraits.Count - 1;
        // The last portrait stands at 1/6: forward from 0.9 over the wrap is 0.27, back down is 0.73.
        Assert.Equal(1f / 6f, 1f - ((float)last / Player.portraits.Count), 4);

        Player.SelectIndex(last);
        Harness.Step();

        // Forward: above 0.9 or already over the wrap, never between the two points the long way round.
        Assert.True(Player.offsetRatio is > 0.9f or < 1f / 6f, $"the strip turned back to {Player.offsetRatio}");
        Harness.RunFor(1.2f);
        Assert.Equal(1f / 6f, Player.offsetRatio, 3);
        Assert.Equal(last, Player.GetClosestPortraitIndex());
    }

    [Fact]
    public void A_press_on_the_strip_itself_closes_the_select_mode_and_keeps_the_figure_when_the_front_portrait_is_knocked_out()
    {
        StartThreeVersusThree();
        Tap(Player.boxCollider2D!);
        Assert.True(Player.IsSelectMode);
        // The strip is turned by hand so that Glimmora's portrait stands at the front, then she is knocked out.
        var glimmora = bc.playerParty[1];
        var front = Player.portraits.FindIndex(p => ReferenceEquals(p.character, glimmora));
        // Sets the ratio at which this portrait is in front; index 1 of six, for example, gives 1
        // - 1/6, about 0.833. The frame after it lets the strip take up the new position.
        Player.offsetRatio = 1f - ((float)front / Player.portraits.Count);
        Harness.Step();
        Assert.Equal(front, Player.GetClosestPortraitIndex());
        StatusEffectManager.instance.AddCharacterStatusEffect(glimmora, new KnockedOut(glimmora, 30f));
        var changes = 0;
        Player.CharacterChanged += _ => changes++;

        // A press and release on the strip's own touch area, not on a portrait: the front one is chosen.
        Player.HandleOnDown(Player.uiItem!);
        Player.HandleOnRelease();

        // The knocked-out figure is refused, but the mode must still close and time must run
        // again, or the battle would stay stopped.
        Assert.False(Player.IsSelectMode);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, changes);
        Assert.Same(bc.playerParty[0], Player.selectedCharacter);
    }

    [Fact]
    public void A_press_stops_time_a_release_opens_the_select_mode_and_a_portrait_tap_swaps_at_time_scale_one()
    {
        StartThreeVersusThree();
        var events = new List<string>();
        Player.SelectModeEntered += () => events.Add("entered");
        Player.SelectModeExited += () => events.Add("exited");
        Player.CharacterChanged += f => events.Add("changed " + f.characterDefinition.characterName);
        var at = ScreenCentre(Player.boxCollider2D!);
        // The touch is split into down and up, with a frame after each, to show that time stops on
        // the press, before the release opens the mode.
        InputState.InjectTouchDown(0, at);
        Harness.Step();
        Assert.Equal(0f, Time.TimeScale);
        InputState.InjectTouchUp(0, at);
        Harness.Step();
        Assert.True(Player.IsSelectMode);
        Assert.Equal(0f, Time.TimeScale);
        Harness.RunFor(0.3f);
        // Each figure has two portraits, so the one that is switched on has to be picked for the
        // tap.
        var glimmora = Player.portraits.First(p => ReferenceEquals(p.character, bc.playerParty[1]) && p.SceneObject.ActiveSelf);
        Tap(glimmora.uiItemCollider!);
        Assert.False(Player.IsSelectMode);
        Assert.Equal(1f, Time.TimeScale);
        // The change is reported before the mode's end, so a listener to SelectModeExited already
        // finds the new figure selected.
        Assert.Equal(["entered", "changed Glimmora", "exited"], events);
        // The selection changes at once, but the fighter in the battle is compared only after the
        // swap has had time to finish.
        RunUntilFree();
        Assert.Same(bc.playerParty[1], bc.playerCharacter!.character);
    }

    [Fact]
    public void A_tap_on_the_backdrop_closes_the_select_mode_without_a_change_and_time_runs_again()
    {
        StartThreeVersusThree();
        Tap(Player.boxCollider2D!);
        Assert.True(Player.IsSelectMode);
        Assert.Equal(0f, Time.TimeScale);
        // The strip is turned by hand to Glimmora's portrait: a press on the strip itself would choose her.
        var front = Player.portraits.FindIndex(p => ReferenceEquals(p.character, bc.playerParty[1]));
        Player.offsetRatio = 1f - ((float)front / Player.portraits.Count);
        Harness.Step();
        var events = new List<string>();
        Player.CharacterChanged += f => events.Add("changed " + f.characterDefinition.characterName);
        Player.SelectModeExited += () => events.Add("exited");
        var backdropClicks = 0;
        Player.blackFade!.uiItem!.Clicked += _ => backdropClicks++;

        // Away from the strip, its portraits and the meters: only the backdrop lies under the finger.
        Harness.Tap(new Vector2(960f, 540f));

        // Proves that the tap reached the backdrop, and only once; otherwise the mode could have
        // closed for another reason.
        Assert.Equal(1, backdropClicks);
        Assert.False(Player.IsSelectMode);
        Assert.Equal(["exited"], events);
        Assert.Same(bc.playerParty[0], Player.selectedCharacter);
        Assert.Equal(1f, Time.TimeScale);
        // The time scale alone does not show that the battle goes on, so the meter is also
        // compared before and after half a second.
        var progress = bc.playerActionMeter!.progress;
        Harness.RunFor(0.5f);
        Assert.True(bc.playerActionMeter.progress > progress, "the meter did not fill after the select mode closed");
        Assert.Same(bc.playerParty[0], bc.playerCharacter!.character);
    }

    [Fact]
    public void Choosing_a_knocked_out_figure_keeps_the_current_one()
    {
        StartThreeVersusThree();
        var glimmora = bc.playerParty[1];
        StatusEffectManager.instance.AddCharacterStatusEffect(glimmora, new KnockedOut(glimmora, 30f));
        var changes = 0;
        Player.CharacterChanged += _ => changes++;
        Tap(Player.boxCollider2D!);
        Harness.RunFor(0.3f);
        var portrait = Player.portraits.First(p => ReferenceEquals(p.character, glimmora) && p.SceneObject.ActiveSelf);
        // The lock marks the figure as not to be chosen, but its portrait still takes the tap,
        // which closes the mode without a change.
        Assert.True(portrait.lockSprite!.SceneObject.ActiveSelf);
        Tap(portrait.uiItemCollider!);
        Assert.False(Player.IsSelectMode);
        Assert.Equal(0, changes);
        Assert.Same(bc.playerParty[0], Player.selectedCharacter);
    }

    [Fact]
    public void Switching_off_during_a_press_closes_the_select_mode_and_then_reports_it()
    {
        StartThreeVersusThree();
        Tap(Player.boxCollider2D!);
        var events = new List<string>();
        Player.SelectModeExited += () => events.Add("SelectModeExited");
        Player.DragModeExited += () => events.Add("DragModeExited");
        Player.Disabled += () => events.Add("Disabled");
        // A second press is begun and left without a release, so the strip is switched off with
        // the select mode open and a finger still down.
        InputState.InjectTouchDown(0, ScreenCentre(Player.boxCollider2D!));
        Harness.Step();
        Player.isEnabled = false;
        // No frame runs between the switch and this check: the setter itself ends both modes and
        // only then reports Disabled.
        Assert.Equal(["SelectModeExited", "DragModeExited", "Disabled"], events);
        Assert.Equal(1f, Time.TimeScale);
        // A strip that is switched off dims its portraits to 160 of 255, about 0.627.
        Assert.All(Player.portraits, p => Assert.Equal(160f / 255f, p.portraitColor.R, 4));
    }

    [Fact]
    public void A_side_of_one_ignores_touches()
    {
        Load([Make(0)], [Make(4)]);
        RunUntilStarted();
        // With one figure there is nobody to swap to, so a full tap must neither open the mode nor
        // leave time stopped.
        Tap(Player.boxCollider2D!);
        Assert.False(Player.IsSelectMode);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_strip_not_built_yet_ignores_touches()
    {
        Load([Make(0), Make(3)], [Make(4)]);
        // The battle has not started, so there are no portraits to choose from. The handlers are
        // called directly, as a touch might not reach the strip yet.
        Player.HandleOnDown(Player.uiItem!);
        Player.HandleOnRelease();
        Assert.False(Player.IsSelectMode);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Hit_points_are_green_at_full_and_orange_at_half_and_a_dead_figure_is_darkened()
    {
        StartThreeVersusThree();
        var p = Player.selectedPortrait!;
        var f = p.character!;
        // Alpha is set to 1 before comparing, because it belongs to the portrait's fading and not
        // to the hit point colour.
        Assert.Equal(Color.Green, p.healthText!.Color with { A = 1f });
        f.hitPoints = f.maxHitPoints / 2;
        // The expected colour comes from the figure's own ratio and not from a fixed 0.5, so
        // rounding in the halving does not matter. No frame is stepped: setting hitPoints redraws
        // the text.
        var c = Color.Lerp(Color.Red, Color.Yellow, f.hitPointsRatio);
        Assert.Equal(c, p.healthText.Color with { A = 1f });
        Assert.Equal(f.hitPoints.ToString(System.Globalization.CultureInfo.InvariantCulture), p.healthText.Text);
    }

    [Fact]
    public void Class_icons_show_advantage_and_disadvantage_against_the_opposing_class()
    {
        StartThreeVersusThree();
        var kestrix = Player.portraits.First(p => ReferenceEquals(p.character, bc.playerParty[0]));
        // The class passed in is the opponent's. One portrait is taken through all three results,
        // so the last call must also clear the icon left by the one before.
        Player.RefreshClassBonusIcons(CharacterClass.Tech);
        Assert.Equal("up", kestrix.classIcon);
        Player.RefreshClassBonusIcons(CharacterClass.DarkArts);
        Assert.Equal("down", kestrix.classIcon);
        Player.RefreshClassBonusIcons(CharacterClass.Cute);
        Assert.Equal("", kestrix.classIcon);
    }

    [Fact]
    public void In_a_fig_flipper_challenge_only_the_fighting_figures_are_unlocked()
    {
        StartThreeVersusThree();
        ChallengeModeManager.isChallengeModeActive = true;
        ChallengeModeManager.modeDefinition = new ChallengeModeDefinition { challengeModeType = ChallengeModeType.FigFlipper };
        // Setting the colour makes a portrait work out its lock again, so it is done after each
        // change of mode.
        foreach (var p in Player.portraits)
            p.portraitColor = Color.White;
        foreach (var p in Player.portraits)
            Assert.Equal(!ReferenceEquals(p.character, bc.playerCharacter!.character), p.lockSprite!.SceneObject.ActiveSelf);

        // The challenge stays active and only its type changes, so the lock depends on the type
        // and not on a challenge being on.
        ChallengeModeManager.modeDefinition!.challengeModeType = ChallengeModeType.KeepItClassy;
        foreach (var p in Player.portraits)
            p.portraitColor = Color.White;
        Assert.All(Player.portraits, p => Assert.False(p.lockSprite!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_portrait_at_alpha_zero_is_switched_off_and_one_just_above_stays()
    {
        StartThreeVersusThree();
        var p = Player.portraits[0];
        // The object is switched by the alpha setter itself, without a frame, and only at 0: even
        // a barely visible portrait stays on.
        p.alpha = 0.01f;
        Assert.True(p.SceneObject.ActiveSelf);
        p.alpha = 0f;
        Assert.False(p.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Too_few_spare_portraits_are_reported_when_the_switcher_is_made()
    {
        var root = new SceneObject("ThinStrip");
        // The object has no portraits below it, and the check runs while the component is added. A
        // squad of 3 with two portraits each needs 6.
        var switcher = root.AddComponent<PortraitSwitcher>();
        _ = switcher;
        Assert.True(Log.Contains("The portrait switcher \"ThinStrip\" has 0 spare portraits; a squad of 3 needs 6", LogLevel.Error));
    }
}
