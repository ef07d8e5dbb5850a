/*
 * Opens the sample city with its title page and checks what follows once the page has closed:
 * saving on a scene change, and reopening without a camera jump. Both tests share
 * OpenCityWithTitle and wait for the TitleScreenClosed event.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;

namespace Vqz.Game.Tests.core;

public sealed class TitleSceneTests : WorldTest
{
    private static TitleScreenController OpenCityWithTitle()
    {
        // Both flags must be set before the scene loads: the first marks the opening conversation
        // as played, the second asks for the title page.
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        TitleScreenController.shouldShowTitleScreen = true;
        SceneManager.LoadSceneNow(GameSettings.DefaultCitySceneName);
        Harness.RunUntil(() => TitleScreenController.instance is { activeMenuScreen: not null }, 600, what: "the title page");
        return TitleScreenController.instance!;
    }

    [Fact]
    public void Once_the_title_has_closed_a_scene_change_through_the_cover_writes_the_save_again()
    {
        var title = OpenCityWithTitle();
        Assert.False(TitleScreenController.shouldShowTitleScreen);
        var closed = false;
        // Subscribed before hiding, so the event can't be missed.
        title.TitleScreenClosed += () => closed = true;
        title.HideTitleScreen();
        Harness.RunUntil(() => closed, 1200, what: "the camera back at the leader");
        Assert.False(title.titleScreenActive);
        // With any earlier save removed, a file found at the end must have been written after this
        // point.
        if (File.Exists(SaveUtility.SaveFileLocation))
            File.Delete(SaveUtility.SaveFileLocation);

        LoadingScreenCover.LoadScene(PreBattleController.SceneName, true);
        Harness.RunUntil(() => SceneManager.ActiveSceneName == PreBattleController.SceneName, 1200, what: "the pre-battle screen");

        Assert.True(File.Exists(SaveUtility.SaveFileLocation));
    }

    [Fact]
    public void Reopening_from_the_pause_screen_keeps_the_camera_where_it_is()
    {
        var title = OpenCityWithTitle();
        var closed = false;
        title.TitleScreenClosed += () => closed = true;
        title.HideTitleScreen();
        Harness.RunUntil(() => closed, 1200, what: "the camera back at the leader");
        var holder = CityController.instance!.cameraHolder!;
        var before = holder.Position;

        title.ShowTitleScreen(false, false);
        Harness.Step(2);

        Assert.True(title.titleScreenActive);
        Assert.True(title.cameraMoving);
        // The holder may drift less than 0.1 in two frames, although cameraMoving is already set.
        Assert.True(System.Numerics.Vector3.Distance(before, holder.Position) < 0.1f);
    }
}
