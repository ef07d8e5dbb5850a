using System.Collections;

namespace Vqz.Game.Tutorials;

/// <summary>A figure has reached the enhancement level: the city sends the player to the tower, whose enhancement lesson follows.</summary>
public sealed class Tutorial_City_EnhancementUnlocked : CityLesson
{
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly CityHold[] Order =
        [CityHold.Conversation, CityHold.MissionList, CityHold.CinemaBars, CityHold.Rewards, CityHold.LeaderWithoutInput];

    public override IReadOnlyList<CityHold> quietCityOrder => Order;

    protected override bool CanRunTutorial() => player!.HasCharacterAtLevel(5);

    protected override IEnumerator RunTutorial()
    {
        yield return WaitForQuietCity();
        LockCity();
        PointAtTowerButton("TUTORIAL_SHORTCUTTOWER");
        // Only the tower button is left to lead on; the lesson ends as the city is left.
        yield return SceneChangeBegun;
        SetPausing(true);
        TutorialManager.RemoveAllPopups();
        UnlockAllButPausing();
        player!.SetTrigger(LessonTriggers.RunEnhancement);
    }
}
