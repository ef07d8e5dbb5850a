/*
 * Taps the exit of the tower, challenge or shop scene twice: during the change into the scene and
 * after its cover has gone. The first tap must log no refusal, and the second must start a change
 * back to the city. ExitOf looks the button up afresh each time and gives null until there is one,
 * which the first wait relies on.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Tests.City;

namespace Vqz.Game.Tests.Core;

/// <summary>A scene's exit tapped while the change into that scene still runs, under its cover.</summary>
public sealed class ExitUnderTheOpeningCoverTests : WorldTest
{
    private static SceneObject? ExitOf(string scene) => scene switch
    {
        VantorTowerController.SceneName => VantorTowerController.instance?.exitButton?.SceneObject,
        ChallengeController.SceneName => SceneObject.FindObjectOfType<ChallengeController>()?.exitButton,
        _ => ShopUI.instance?.homeButton,
    };

    [Theory]
    [InlineData(VantorTowerController.SceneName)]
    [InlineData(ChallengeController.SceneName)]
    [InlineData(ShopController.SceneName)]
    public void It_finds_nothing_to_do_and_answers_once_the_change_is_over(string scene)
    {
        CityKit.OpenCity();
        SaveUtility.SetInt(ChallengeController.IntroPlayedKey, 1, false);
        LoadingScreenCover.LoadScene(scene);
        Harness.RunUntil(() => SceneManager.ActiveSceneName == scene && ExitOf(scene) is not null, 2000, what: scene);
        // Guards the premise: with the change already over, the first tap would be an ordinary
        // one.
        Assert.True(LoadingScreenCover.isChanging);

        Harness.Tap(Harness.ScreenCentreOf(ExitOf(scene)!));
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
        Harness.RunUntil(() => SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 2000, what: "the change into " + scene);
        Harness.RunFor(3f);
        Harness.Tap(Harness.ScreenCentreOf(ExitOf(scene)!));

        // Only the second tap can have started this change, since the earlier cover was gone.
        Assert.True(LoadingScreenCover.isChanging);
        Assert.Equal(InitController.CitySceneName, LoadingScreenCover.nextScene);
    }
}
