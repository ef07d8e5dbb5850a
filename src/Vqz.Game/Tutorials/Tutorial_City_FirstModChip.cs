/*
 * Explains mod chips in the city to a player who owns one, then takes one of two ways by
 * HasCharacterAtLevel(5). Without such a figure, two more headers follow, each waiting for a tap,
 * and the city is unlocked. With one, the tower button is pointed at until a scene change begins.
 * Both ways unlock the city before they set the RunFirstModChip trigger.
 */
using System.Collections;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

/// <summary>The first mod chip has been found: headers explain chips and, with a figure at level 5, the city sends the player to the tower.</summary>
public sealed class Tutorial_City_FirstModChip : CityLesson
{
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly CityHold[] Order =
    [
        CityHold.Conversation, CityHold.MissionList, CityHold.PauseScreen, CityHold.CinemaBars, CityHold.Rewards,
        CityHold.LeaderWithoutInput,
    ];

    public override IReadOnlyList<CityHold> quietCityOrder => Order;

    protected override bool CanRunTutorial() => player!.HasItemOfType<ModChipDefinition>();

    protected override IEnumerator RunTutorial()
    {
        yield return WaitForQuietCity();
        LockCity();
        TutorialManager.ShowBlackFade(HeaderFadeAlpha);
        Header("TUTORIAL_MODCHIP1");
        yield return new WaitForTap(this);
        if (!player!.HasCharacterAtLevel(5))
        {
            Header("TUTORIAL_MODCHIP2B");
            yield return new WaitForTap(this);
            Header("TUTORIAL_MODCHIP6");
            yield return new WaitForTap(this);
            TutorialManager.RemoveBlackFade();
            TutorialManager.RemoveHeader();
            UnlockCity();
            player.SetTrigger(LessonTriggers.RunFirstModChip);
            yield break;
        }
        TutorialManager.RemoveBlackFade();
        TutorialManager.RemoveHeader();
        PointAtTowerButton("TUTORIAL_REMOTETOWER");
        // No tap ends this branch: the city stays locked, with the pointer up, until the player
        // sets off.
        yield return SceneChangeBegun;
        TutorialManager.RemoveAllPopups();
        UnlockCity();
        player.SetTrigger(LessonTriggers.RunFirstModChip);
    }
}
