using System.Collections;
using System.Numerics;
using Vqz.Game.Core;

namespace Vqz.Game.Tutorials;

/// <summary>A bought figure did not fit into the full squad: the receipt's tower button, where it went, is pointed out until a tap.</summary>
public sealed class Tutorial_Shop_SquadFull : ShopLesson
{
    public static readonly Vector3 TowerButtonOffset = new(0f, 20f, 0f);

    protected override bool CanRunTutorial() => true;

    protected override IEnumerator RunTutorial()
    {
        yield return WaitForReceipt();
        PointAtTowerButton("TUTORIAL_SHIPPEDTOWER", TowerButtonOffset);
        yield return new WaitForTap(this);
        TutorialManager.RemoveAllPopups();
    }
}
