/*
 * Drives the defeat screen of a battle through its home and retry buttons and checks what each
 * press leaves behind. The tests start a battle with BattleKit, switch the screen's object on by
 * hand instead of losing the fight, and click. Frames must then run before the result is checked,
 * because the scene change goes on behind a loading cover after the click has returned. Tests that
 * press home first register an empty scene as CityTest for the change to end in.
 */
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Tests.Battle;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class DefeatScreenTests : WorldTest
{
    [Fact]
    public void Home_clears_the_after_battle_conversation_and_goes_to_the_city()
    {
        SceneManager.Register("CityTest", static () => { });
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "convo_after_fight", false);
        BattleKit.StartThreeVersusThree();
        var defeat = BattleKit.bc.defeatScreen!;
        defeat.SceneObject.SetActive(true);

        defeat.homeButton!.SimulateClick();
        // The change runs behind the loading cover, over several frames.
        Vqz.Engine.Testing.Harness.RunUntil(() => SceneManager.ActiveSceneName == "CityTest", 1200, what: "the city");

        Assert.Equal("", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
        Assert.Equal("CityTest", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Retry_reloads_the_battle_with_the_same_definition()
    {
        var definition = BattleKit.StartThreeVersusThree();
        var first = BattleKit.bc;
        var defeat = first.defeatScreen!;
        defeat.SceneObject.SetActive(true);

        defeat.retryButton!.SimulateClick();
        // The instance may be null between the two battles, so the wait asks for one that exists
        // and is not the first.
        Vqz.Engine.Testing.Harness.RunUntil(() => BattleController.instance is { } b && !ReferenceEquals(b, first), 1200, what: "the new battle");

        Assert.Equal(BattleController.SceneName, SceneManager.ActiveSceneName);
        Assert.Same(definition, BattleController.battleDefinition);
        Assert.NotSame(first, BattleController.instance);
        // The new controller exists before its battle has started, so the enemy party is compared
        // only after this wait.
        BattleKit.RunUntilStarted();
        Assert.Equal(definition.enemyTeam, BattleKit.bc.enemyParty);
    }

    [Fact]
    public void A_switched_off_screen_does_not_answer_its_buttons()
    {
        SceneManager.Register("CityTest", static () => { });
        BattleKit.StartThreeVersusThree();
        var defeat = BattleKit.bc.defeatScreen!;
        defeat.SceneObject.SetActive(true);
        defeat.SceneObject.SetActive(false);

        defeat.homeButton!.SimulateClick();
        // Long enough for a change behind the loading cover to have happened.
        Step(300);

        Assert.Equal(BattleController.SceneName, SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void The_first_press_wins_and_a_second_in_the_same_frame_finds_nothing_to_do(bool homeFirst, bool homeSecond)
    {
        SceneManager.Register("CityTest", static () => { });
        BattleKit.StartThreeVersusThree();
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "convo_after_fight", false);
        var defeat = BattleKit.bc.defeatScreen!;
        defeat.SceneObject.SetActive(true);
        // Collects the name of each scene loaded from here on, so a change begun by the second
        // press would show as extra entries.
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;

        (homeFirst ? defeat.homeButton! : defeat.retryButton!).SimulateClick();
        (homeSecond ? defeat.homeButton! : defeat.retryButton!).SimulateClick();
        Vqz.Engine.Testing.Harness.RunUntil(() => SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the change to end");

        Assert.Equal([LoadingScreenCover.TransitionSceneName, homeFirst ? "CityTest" : BattleController.SceneName], loaded);
        // Home clears the conversation and retry does not: after retry first, a home press in the
        // same frame must leave convo_after_fight in place.
        Assert.Equal(homeFirst ? "" : "convo_after_fight", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }
}
