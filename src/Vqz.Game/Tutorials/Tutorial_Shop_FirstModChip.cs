using System.Collections;
using System.Numerics;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

/// <summary>A mod chip has just been bought: headers over the receipt explain chips and, with a figure at level 5, the receipt's tower button leads on.</summary>
public sealed class Tutorial_Shop_FirstModChip : ShopLesson
{
    public static readonly Vector3 TowerButtonOffset = new(0f, 25f, 0f);

    protected override bool CanRunTutorial() => player!.HasItemOfType<ModChipDefinition>();

    protected override IEnumerator RunTutorial()
    {
        yield return WaitForReceipt();
        SetReceiptButtons(false);
        TutorialManager.ShowBlackFade(HeaderFadeAlpha);
        Header("TUTORIAL_MODCHIP1", HeaderOffset);
        yield return new WaitForTap(this);
        if (!player!.HasCharacterAtLevel(5))
        {
            Header("TUTORIAL_MODCHIP2B", HeaderOffset);
            yield return new WaitForTap(this);
            Header("TUTORIAL_MODCHIP6", HeaderOffset);
            yield return new WaitForTap(this);
            TutorialManager.RemoveBlackFade();
            TutorialManager.RemoveHeader();
            SetReceiptButtons(true);
            player.SetTrigger(LessonTriggers.RunFirstModChip);
            yield break;
        }
        TutorialManager.RemoveBlackFade();
        TutorialManager.RemoveHeader();
        // The receipt's other buttons stay off: only the tower leads on.
        PointAtTowerButton("TUTORIAL_REMOTETOWER", TowerButtonOffset);
        yield return SceneChangeBegun;
        TutorialManager.RemoveAllPopups();
        player.SetTrigger(LessonTriggers.RunFirstModChip);
    }
}
