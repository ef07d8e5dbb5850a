using System.Collections;
using Vqz.Engine.Routines;
using Vqz.Game.Collection;
using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

/// <summary>
/// Teaches the mod chip page: from the top menu through the toy box, or from the figure page the visit began on, to
/// a figure's mod chip page, where the page's own drag hand takes over.
/// </summary>
public sealed class Tutorial_VantorTower_ModChip : TowerLesson
{
    public const float HeaderOffset = 0f;

    public ModChipScreen? modChipScreen;

    protected override bool CanRunTutorial() => player!.HasCharacterAtLevelAndModChipUnlocked(5);

    // A figure whose slot is still locked could not take the chip the page offers.
    protected override bool Suits(Character figure) => figure.modChipUnlocked;

    protected override IEnumerator RunTutorial()
    {
        TakeTower();
        modChipScreen = vantorTowerController?.modChipScreen;
        if (vantorTowerController?.topMenu is { ActiveSelf: true })
        {
            yield return OpenToyBox();
            yield return PointAtChosenFigure();
            if (chosenPortrait is null)
                GiveToyBoxBack();
            else
                yield return WaitForFigurePage();
        }
        else
        {
            while (!IsOpen(characterView))
                yield return null;
            SetEnabled(vantorTowerController?.exitButton, false);
        }

        characterView?.EnableButtons(false);
        SetEnabled(characterView?.modChipButton, true);
        yield return new WaitForSeconds(SettleSeconds);
        if (characterView?.modChipButton is { } chips)
            TutorialManager.ShowPopup(LessonText("TUTORIAL_MODCHIP3"), chips.Transform, TutorialPopup.TailPosition.Top, BelowButtonOffset);

        while (!IsOpen(modChipScreen))
            yield return null;
        TutorialManager.RemoveAllPopups();
        characterView?.EnableButtons(true);
        SetEnabled(modChipScreen!.modChipSelector?.uiItem, false);
        yield return new WaitForSeconds(SettleSeconds);

        yield return TwoHeaders("TUTORIAL_MODCHIP4B", "TUTORIAL_MODCHIP5", HeaderOffset);
        SetEnabled(vantorTowerController?.exitButton, true);
        SetEnabled(modChipScreen.modChipSelector?.uiItem, true);
        SetSquadSlots(true);
    }
}
