/*
 * Checks that touches go to whatever lies on top of the battle and not to the battle below. Input
 * is injected as real screen touches, so it passes through the game's own routing, unlike a direct
 * call to a handler. The cases are the pause screen's home exit under a resting finger, the class
 * chart opened from the pause, and the portrait strip while an ability description shows.
 */
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>What lies over the battle owns its touches: the pause screen's home exit and a description's pop-up.</summary>
public sealed class BattleTouchGateTests : WorldTest
{
    [Theory]
    [InlineData("held through the pause")]
    [InlineData("put down under the cover")]
    public void A_finger_on_an_ability_button_at_the_home_exit_opens_nothing_of_the_battle_and_the_city_loads_and_runs(string when)
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        // A full meter and one more frame make the ability button ready, so that a long press on
        // it could open its description.
        Fill(meter);
        Step();
        var at = ScreenCentre(ButtonOf(meter, "Power Punch").boxCollider2D!);
        var opened = new List<string>();
        // Watches screen reports rather than battle state, since the battle is gone by the time
        // the result is checked.
        ScreenReports.Reported += r =>
        {
            if (r.Screen == "ability description")
                opened.Add(r.ToString());
        };
        // The finger goes down either before the pause or once the scene change has begun; from
        // there both cases run the same way.
        if (when == "held through the pause")
        {
            InputState.InjectTouchDown(0, at);
            Step();
        }
        PauseManager.instance!.Pause();
        // Finger 1 taps the button because finger 0 may still be resting on the ability.
        Harness.Tap(Harness.ScreenCentreOf(bc.pauseScreen!.homeButton!.SceneObject), fingerId: 1);
        Assert.True(LoadingScreenCover.isChanging);
        if (when == "put down under the cover")
        {
            InputState.InjectTouchDown(0, at);
            Step();
        }

        // The finger stays down well past a long press while the city loads behind the cover.
        Harness.RunUntil(() => SceneManager.ActiveSceneName == InitController.CitySceneName && SceneObject.FindObjectOfType<LoadingScreenCover>() is null,
            3000, what: "the city after the home exit");
        // Lifted only after the city has appeared, so the release falls in a different scene from
        // the press.
        InputState.InjectTouchUp(0, at);
        Harness.RunFor(1f);
        Assert.Empty(opened);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(PauseManager.isGamePaused);
    }

    [Fact]
    public void Under_the_pause_the_class_chart_the_pause_screen_opened_takes_taps_as_its_own()
    {
        StartThreeVersusThree();
        PauseManager.instance!.Pause();
        Harness.Tap(Harness.ScreenCentreOf(bc.pauseScreen!.classChartButton!.SceneObject));
        var chart = SceneObject.FindObjectOfType<Vqz.Game.Collection.ClassChart>()!;
        Assert.True(chart.SceneObject.ActiveInHierarchy);

        Harness.Tap(Harness.ScreenCentreOf(chart.closeButton!.SceneObject));
        Step();
        // The chart closes by itself being switched off, and the pause beneath it must stay in
        // force.
        Assert.False(chart.SceneObject.ActiveSelf);
        Assert.True(PauseManager.isGamePaused);
    }

    [Fact]
    public void A_tap_on_the_portrait_strip_while_a_description_shows_does_not_reach_the_strip_but_the_backdrop_behind_it()
    {
        StartThreeVersusThree();
        var strip = bc.playerPortraits!;
        var pressed = 0;
        strip.uiItem!.Pressed += _ => pressed++;
        LongPress(ButtonOf(bc.playerActionMeter!, "Power Punch"));
        Assert.True(bc.isViewingAbilityDescriptions);

        // The strip the descriptions refuse hides nothing: the backdrop behind it takes the tap and closes them.
        Tap(strip.boxCollider2D!);
        Harness.RunFor(0.5f);
        Assert.Equal(0, pressed);
        Assert.False(strip.IsSelectMode);
        Assert.False(bc.isViewingAbilityDescriptions);

        // With the descriptions closed the strip answers again.
        Tap(strip.boxCollider2D!);
        // Exactly one, so this press is the second tap's; the first never reached the strip.
        Assert.Equal(1, pressed);
        Assert.True(strip.IsSelectMode);
    }
}
