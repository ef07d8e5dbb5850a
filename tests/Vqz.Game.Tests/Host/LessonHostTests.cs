/*
 * Plays the script lesson-enhancement.txt through HostText.PlayScript and judges the run twice: by
 * the order of the printed lines, then by the triggers in the player's save. The temporary
 * directory ties the two together, as it is handed to the play and later read from.
 */
using Vqz.Engine.Platform;
using Vqz.Game.Core;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Host;

public sealed class LessonHostTests : WorldTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each run starts with an empty directory of its
    /// own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-lesson-").FullName;

    public override void Dispose()
    {
        // Recursive, because deleting a directory that still holds files would otherwise throw.
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Looks the wording up by key, so the expected lines hold no second copy of it.
    /// </summary>
    private static string Text(string key) => Vqz.Game.Tests.Tutorials.LessonView.Text(key);

    [Fact]
    public void The_enhancement_road_sends_the_player_from_the_city_to_the_tower_and_through_feeding_a_figure()
    {
        var text = HostText.PlayScript("lesson-enhancement.txt", dir);

        // The order carries the meaning: the tower's lesson may start only after the city's has
        // ended and the scene has loaded. The TUTORIAL_ENHANCE4 entry stops after "at ", leaving
        // its target open.
        HostText.AssertInOrder(text,
        [
            // The city's lesson starts behind the title screen and waits for it to close.
            "[lesson] Tutorial_City_EnhancementUnlocked starts",
            "[title] GO",
            $"[lesson] pop-up \"{Text("TUTORIAL_SHORTCUTTOWER")}\" at VantorTower_Button, tail Top",
            "[input] tap VantorTower_Button -> VantorTower_Button",
            "[lesson] pop-ups removed",
            "[lesson] Tutorial_City_EnhancementUnlocked ends",
            "[scene] loaded VantorTower",
            "[lesson] Tutorial_VantorTower_Enhancement starts",
            $"[lesson] pop-up \"{Text("TUTORIAL_MANAGEFIGS")}\" at ToyboxButton, tail Top",
            "[input] tap ToyboxButton -> ToyboxButton",
            $"[lesson] pop-up \"{Text("TUTORIAL_VIEWINFO")}\"",
            $"[lesson] pop-up \"{Text("TUTORIAL_ENHANCE1")}\" at CombineButton, tail Top",
            "[input] tap CombineButton -> CombineButton",
            $"[lesson] header \"{Text("TUTORIAL_ENHANCE2B")}\"",
            $"[lesson] header \"{Text("TUTORIAL_ENHANCE2")}\"",
            $"[lesson] pop-up \"{Text("TUTORIAL_ENHANCE3")}\"",
            "[lesson] arrow Up at FeedButton",
            "[input] tap 1080 210 -> FeedButton",
            "[lesson] arrow removed",
            // The figure the lesson handed over, of the first kind at level 1, is the one fed.
            "[tower] the creature eats Kestrix LVL 1",
            $"[lesson] pop-up \"{Text("TUTORIAL_ENHANCE4")}\" at ",
            $"[lesson] pop-up \"{Text("TUTORIAL_ENHANCE5")}\"",
            "[lesson] tap hand at MubbleButton",
            "[input] tap 1380 240 -> MubbleButton",
            "[lesson] hand removed",
            $"[lesson] header \"{Text("TUTORIAL_ENHANCE6B")}\"",
            $"[lesson] header \"{Text("TUTORIAL_ENHANCE8")}\"",
            "[lesson] header removed",
            "[lesson] Tutorial_VantorTower_Enhancement ends",
        ]);
        // Both paths must be set before the load, so that it looks in the directory the play was
        // given.
        Application.FilesDirectory = dir;
        Application.PersistentDataPath = dir;
        var saved = SaveUtility.LoadPlayerData()!;
        // Printed endings alone don't show that progress was kept; these three triggers have to be
        // in the loaded save as well.
        Assert.Contains(LessonTriggers.EnhancementUnlocked, saved.triggers);
        Assert.Contains(LessonTriggers.RunEnhancement, saved.triggers);
        Assert.Contains(LessonTriggers.Enhancement, saved.triggers);
    }
}
