using System.Collections;
using Vqz.Game.Core;

namespace Vqz.Game.Tutorials;

/// <summary>The squad is full: the city points at the tower button, where the squad is managed, until a tap.</summary>
public sealed class Tutorial_City_SquadFull : CityLesson
{
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly CityHold[] Order =
    [
        CityHold.Conversation, CityHold.MissionList, CityHold.CinemaBars, CityHold.Rewards, CityHold.PauseScreen,
        CityHold.LeaderWithoutInput,
    ];

    public override IReadOnlyList<CityHold> quietCityOrder => Order;

    protected override bool CanRunTutorial() => true;

    protected override IEnumerator RunTutorial()
    {
        yield return WaitForQuietCity();
        LockCity();
        PointAtTowerButton("TUTORIAL_PARTYBAR_1");
        yield return new WaitForTap(this);
        UnlockCity();
        TutorialManager.RemoveAllPopups();
    }
}
