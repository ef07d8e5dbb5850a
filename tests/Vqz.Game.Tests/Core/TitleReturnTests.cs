/*
 * Closes the title, reopens it while the camera is still travelling, then closes it again, and
 * expects a single TitleScreenClosed in the whole run. The three cases reopen it 0, 5 or 20 frames
 * after the outro has ended.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Core;

/// <summary>The title brought back while the city camera is still on its way back to the leader.</summary>
public sealed class TitleReturnTests : WorldTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(20)]
    public void A_title_reopened_during_the_camera_s_return_is_announced_closed_once_and_only_after_its_own_close(int framesAfterClose)
    {
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        TitleScreenController.shouldShowTitleScreen = true;
        SceneManager.LoadSceneNow(GameSettings.DefaultCitySceneName);
        Harness.RunUntil(() => TitleScreenController.instance is { activeMenuScreen: not null }, 600, what: "the title page");
        var title = TitleScreenController.instance!;
        Harness.RunFor(1f);
        var closes = new List<bool>();
        // Stores whether the title was active at the moment of the event, so the list shows both
        // how often it was raised and in what state.
        title.TitleScreenClosed += () => closes.Add(title.titleScreenActive);

        title.HideTitleScreen();
        Harness.RunUntil(() => !title.titleScreenActive, 600, what: "the outro's end");
        Step(framesAfterClose);
        Assert.Empty(closes);
        title.ShowTitleScreen(false, false);
        Harness.RunUntil(() => title.activeMenuScreen is not null, 600, what: "the title page again");
        // Long enough for a leftover return from the first close to finish and wrongly announce
        // itself.
        Harness.RunFor(10f);
        Assert.Empty(closes);

        title.HideTitleScreen();
        Harness.RunUntil(() => closes.Count > 0, 1200, what: "the camera back at the leader");
        Harness.RunFor(3f);

        // One entry means one announcement, and false means the title was already inactive when it
        // came.
        Assert.Equal([false], closes);
    }
}
