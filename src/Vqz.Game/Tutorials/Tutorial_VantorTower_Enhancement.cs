/*
 * Runs the enhancement lesson as one long routine, from the toy box to a chosen figure's page and
 * on to the enhance screen, where a new figure is added and fed. Each step closes the controls it
 * does not need, shows a hint and polls the screen's state until the player has acted.
 * SetEnhanceControls switches the screen's shared controls as a group, and Finish opens them again
 * at the end. Finish also runs when no figure could be chosen, so the tower is not left locked.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.Collection;
using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

/// <summary>
/// Teaches enhancement: from the top menu through the toy box to a figure's enhance screen, where the lesson gives
/// the player a new level-1 figure to feed and walks through feeding, the shine bar and the creature's cheat sheet.
/// </summary>
public sealed class Tutorial_VantorTower_Enhancement : TowerLesson
{
    /// <summary>The figure kind the lesson hands over to be fed.</summary>
    public const int TestFigureKind = 0;
    public const float HeaderOffset = 234f;
    public const float AfterFeedingSeconds = 1f;

    public static readonly Vector3 TestPortraitOffset = new(0f, 25f, 0f);
    public static readonly Vector3 FeedArrowOffset = new(0f, -15f, 0f);
    public const float ShineBarOffsetY = -8f;
    public static readonly Vector3 CreatureOffset = new(0f, -50f, 0f);
    public static readonly Vector3 CreatureHandOffset = new(0f, -20f, 0f);

    public CombineScreen? combineScreen;

    /// <summary>The figure the lesson added to be fed, or none.</summary>
    [NotCopied] public Character? testFigure;

    [NotCopied] private Page? testPage;

    protected override bool CanRunTutorial() => player!.HasCharacterAtLevelAndNotShinyRank(5, 3);

    /// <summary>
    /// Turns down figures at shiny rank 3, the same rank that CanRunTutorial rules out.
    /// </summary>
    protected override bool Suits(Character figure) => figure.shinyRank != 3;

    protected override IEnumerator RunTutorial()
    {
        TakeTower();
        combineScreen = vantorTowerController?.combineScreen;
        // The warning is off for the whole lesson and only Finish turns it on again, so a new
        // early exit must call Finish too.
        if (combineScreen is not null)
            combineScreen.showWarning = false;
        yield return OpenToyBox();
        yield return PointAtChosenFigure();
        if (chosenPortrait is null)
        {
            GiveToyBoxBack();
            Finish();
            yield break;
        }

        yield return WaitForFigurePage();
        // The order matters: everything on the page goes off, then the enhance button alone comes
        // back.
        characterView?.EnableButtons(false);
        SetEnabled(characterView?.combineButton, true);
        yield return new WaitForSeconds(SettleSeconds);
        if (characterView?.combineButton is { } enhance)
            TutorialManager.ShowPopup(LessonText("TUTORIAL_ENHANCE1"), enhance.Transform, TutorialPopup.TailPosition.Top, BelowButtonOffset);

        // The use of screen after this loop relies on IsOpen not accepting a null screen.
        var screen = combineScreen;
        while (!IsOpen(screen))
            yield return null;
        TutorialManager.RemoveAllPopups();
        characterView?.EnableButtons(true);
        SetEnhanceControls(false);
        // The creature's button stays shut until the shine bar has been explained. The routine
        // itself opens it again; Finish does not.
        SetEnabled(screen!.mubbleButton, false);
        yield return new WaitForSeconds(SettleSeconds);

        yield return TwoHeaders("TUTORIAL_ENHANCE2B", "TUTORIAL_ENHANCE2", HeaderOffset);

        if (GameManager.instance.characterDatabase?.GetCharacter(TestFigureKind) is { } kind)
        {
            player!.AddCharacter(kind, 1);
            // Taking the last entry relies on AddCharacter putting the new figure at the end of
            // the list.
            testFigure = player.characters[^1];
        }
        if (testFigure is not null)
            screen.pageController?.GoToPageWithCharacter(testFigure);
        yield return new WaitForSeconds(SettleSeconds);

        if (screen.pageController is { } pager)
        {
            // SetEnhanceControls(false) had shut portrait selection too; it alone reopens, so the
            // player can pick a figure but not page away.
            pager.portraitSelectionEnabled = true;
            // The page is kept in a field because its other portraits are switched off below and
            // must be opened again at the end. Without a test figure or its page, no portrait is
            // shut and the player may feed any selectable one.
            testPage = testFigure is null ? null : pager.GetPageWithCharacter(testFigure);
            if (testPage is not null)
            {
                foreach (var portrait in testPage.items)
                {
                    if (ReferenceEquals(portrait.character, testFigure))
                        TutorialManager.ShowPopup(LessonText("TUTORIAL_ENHANCE3"), portrait.Transform, TutorialPopup.TailPosition.Bottom, TestPortraitOffset);
                    else
                        SetEnabled(portrait.uiItem, false);
                }
            }
        }

        while (screen.childCombineCharacter is null)
            yield return null;
        TutorialManager.RemoveAllPopups();
        if (screen.feedButton is { } feed)
            TutorialManager.ShowArrow(feed.Transform, TutorialArrowDirection.Up, FeedArrowOffset);
        // The feed button going inactive is taken as the start of feeding; a missing button ends
        // the wait at once.
        while (screen.feedButton is { SceneObject.ActiveSelf: true })
            yield return null;
        TutorialManager.RemoveArrow();

        // The screen gives its back button back once feeding, and a rank-up that may follow, is over.
        while (screen.backButton is { Enabled: false })
            yield return null;
        // The screen has just opened its back button, so it is shut again to keep the player here
        // for the remaining steps. The call below also ends the portrait selection opened for
        // feeding.
        SetEnabled(screen.backButton, false);
        SetEnhanceControls(false);
        yield return new WaitForSeconds(AfterFeedingSeconds);

        if (screen.currentShininess is { } bar)
        {
            TutorialManager.ShowPopup(LessonText("TUTORIAL_ENHANCE4"), bar.Transform, TutorialPopup.TailPosition.Top,
                new Vector3(bar.Dimensions.X, ShineBarOffsetY, 0f));
        }
        yield return WaitForPress();

        TutorialManager.RemoveAllPopups();
        SetEnabled(screen.mubbleButton, true);
        if (screen.mubbleAnimator is { } creature)
            TutorialManager.ShowPopup(LessonText("TUTORIAL_ENHANCE5"), creature.Transform, TutorialPopup.TailPosition.Top, CreatureOffset);
        if (screen.mubbleButton is { } creatureButton)
            TutorialManager.ShowTap(creatureButton.Transform, CreatureHandOffset);

        // The sheet's reference serves as its open state: this wait ends when it appears, the next
        // one when it is gone.
        while (screen.mubbleCheatSheet is null)
            yield return null;
        TutorialManager.RemoveAllPopups();
        TutorialManager.RemoveTutorialHands();
        while (screen.mubbleCheatSheet is not null)
            yield return null;

        yield return TwoHeaders("TUTORIAL_ENHANCE6B", "TUTORIAL_ENHANCE8", HeaderOffset);
        EnablePortraits(testPage);
        Finish();
    }

    /// <summary>The enhance screen's pager, sort tabs and feed slot.</summary>
    private void SetEnhanceControls(bool on)
    {
        if (combineScreen is not { } screen)
            return;
        if (screen.pageController is { } pager)
        {
            pager.dotNavigationEnabled = on;
            pager.dragEnabled = on;
            pager.dragNavigationEnabled = on;
            pager.portraitSelectionEnabled = on;
        }
        screen.EnableSortButtons(on);
        SetEnabled(screen.slotCharButton, on);
    }

    /// <summary>Every control the lesson took is given back.</summary>
    private void Finish()
    {
        // With no enhance screen only this part and SetEnhanceControls are skipped; the squad
        // slots and the exit button are still given back.
        if (combineScreen is { } screen)
        {
            screen.showWarning = true;
            SetEnabled(screen.backButton, true);
        }
        SetEnhanceControls(true);
        SetSquadSlots(true);
        SetEnabled(vantorTowerController?.exitButton, true);
    }
}
