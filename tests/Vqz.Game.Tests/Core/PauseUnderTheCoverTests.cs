/*
 * Plays whole scene changes and tries to pause in the short span when the target scene is loaded
 * but the cover has not lifted. Enter starts one of four roads and names its target; the test then
 * runs frames until that span is reached, tries three ways to pause, waits for the cover to go and
 * leaves through the pause menu. Saved streak and tournament state are compared before and after,
 * to show that nothing was spent early.
 */
using Vqz.Engine.Loop;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.City.Controller;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Tests.City;
using Vqz.Game.Tests.Modes;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// A pause asked for while a change still runs, after its target has loaded but before it may open: nothing pauses
/// and no exit is spent; once the cover has lifted the pause and its home exit lead out as always.
/// </summary>
public sealed class PauseUnderTheCoverTests : WorldTest
{
    /// <summary>
    /// Enter sets this to 3, so an exit taken too early on the challenge road would show up as 0.
    /// </summary>
    private const string Streak = "GAME_CHALLENGE_CONSECUTIVE_WINS";

    /// <summary>Starts the road's change and returns the scene it leads to.</summary>
    private static string Enter(string road)
    {
        CityKit.OpenCity();
        SaveUtility.SetInt(Streak, 3, save: false);
        if (road == "tower to city")
        {
            LoadingScreenCover.LoadScene(VantorTowerController.SceneName);
            // Waits until the first change is completely over, so that the change under test is
            // the one from the tower to the city.
            Harness.RunUntil(() => VantorTowerController.instance is not null && SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 2000, what: "the tower");
            Harness.Tap(Harness.ScreenCentreOf(VantorTowerController.instance!.exitButton!.SceneObject));
            Assert.Equal(InitController.CitySceneName, LoadingScreenCover.nextScene);
            return InitController.CitySceneName;
        }
        var definition = new BattleDefinition(road == "tournament round" ? BattleType.Tournament : road == "challenge arena" ? BattleType.Challenge : BattleType.Normal);
        definition.enemyTeam.AddRange([Make(Vqz.Game.Tests.Data.Sample.Brindlepup), Make(Vqz.Game.Tests.Data.Sample.Gearvolt)]);
        Player.instance.activeTeam.Clear();
        Player.instance.activeTeam.AddRange([Make(Vqz.Game.Tests.Data.Sample.Kestrix), Make(Vqz.Game.Tests.Data.Sample.Glimmora)]);
        BattleController.battleDefinition = definition;
        // Runs on all three battle roads, but only the tournament round passes true, and only
        // there is an active tournament expected later.
        TournamentFixtures.RunLadder(road == "tournament round");
        LoadingScreenCover.LoadScene(BattleController.SceneName);
        return BattleController.SceneName;
    }

    /// <summary>
    /// Takes the button of whichever scene is running, battle before city, so one test body serves
    /// all roads.
    /// </summary>
    private static UiButton PauseButton() =>
        (BattleController.instance?.pauseButton ?? CityController.instance?.pauseButton)!.uiItem!;

    private static PauseScreen Menu() => (BattleController.instance?.pauseScreen ?? CityController.instance?.pauseScreen)!;

    private static void TapOn(UiButton button) => Harness.Tap(Harness.ScreenCentreOf(button.SceneObject));

    [Theory]
    [InlineData("tower to city")]
    [InlineData("into a battle")]
    [InlineData("tournament round")]
    [InlineData("challenge arena")]
    public void Nothing_pauses_under_the_cover_and_the_pause_leads_out_once_it_has_lifted(string road)
    {
        var target = Enter(road);
        // This is the span under test: isLoading is already false while isChanging is still true,
        // so a rule that looked at isLoading alone would let the pause through.
        Harness.RunUntil(() => SceneManager.ActiveSceneName == target && !LoadingScreenCover.isLoading && LoadingScreenCover.isChanging && Menu() is not null,
            2000, what: "the loaded scene under the cover");

        // The pause button, the application sent to the background and the back key, all under the cover.
        TapOn(PauseButton());
        Application.SetPaused(true);
        Harness.Step();
        Application.SetPaused(false);
        Harness.PressBack();
        Assert.False(PauseManager.isGamePaused);
        Assert.False(Menu().SceneObject.ActiveSelf);
        Assert.False(Menu().usedButton);

        Harness.RunUntil(() => SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 2000, what: "the cover to lift");
        if (target == BattleController.SceneName)
            RunUntilStarted();
        Assert.Equal(road == "tournament round", TournamentTracker.isTournamentActive);
        Assert.Equal(3, SaveUtility.GetInt(Streak));
        Assert.False(LoadingScreenCover.isChanging);

        TapOn(PauseButton());
        Assert.True(PauseManager.isGamePaused);
        Assert.True(Menu().SceneObject.ActiveSelf);
        // There is no battle on the road to the city, so meter and fill are null there and the
        // comparison below holds trivially.
        var meter = BattleController.instance?.enemyActionMeter;
        var fill = meter?.progress;
        Harness.RunFor(1f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(fill, meter?.progress);

        TapOn(Menu().homeButton!);
        // Only a tournament asks before leaving, so on the other roads the change has already
        // begun with the tap.
        if (road == "tournament round")
        {
            var warning = SceneObject.FindObjectsOfType<PopupDialog>().Single(d => d.SceneObject.ActiveInHierarchy);
            TapOn(warning.confirmButton!);
            Harness.RunUntil(() => LoadingScreenCover.isChanging, 300, what: "the confirmed warning");
        }
        Assert.True(LoadingScreenCover.isChanging);
        Assert.Equal(road == "challenge arena" ? PauseScreen.ChallengeScene : InitController.CitySceneName, LoadingScreenCover.nextScene);
        Assert.False(TournamentTracker.isTournamentActive);
        // Leaving a challenge costs the streak; on the other roads the 3 must survive.
        Assert.Equal(road == "challenge arena" ? 0 : 3, SaveUtility.GetInt(Streak));
    }
}
