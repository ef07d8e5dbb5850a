using System.Collections;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tutorials;

/// <summary>
/// A triggered lesson of the tower: it leads the player one control at a time from the top menu through the toy box
/// to the page of a suitable figure, switching the other controls off while the overlay points at the next one.
/// </summary>
public abstract class TowerLesson : TutorialBase
{
    public static readonly Vector3 ToyBoxButtonOffset = new(20f, -30f, 0f);
    public static readonly Vector3 BelowPortraitOffset = new(0f, -25f, 0f);
    public static readonly Vector3 AbovePortraitOffset = new(0f, 25f, 0f);
    public static readonly Vector3 BelowButtonOffset = new(0f, -25f, 0f);
    public const float SettleSeconds = 0.3f;

    /// <summary>On a page of three by three, the first two rows have their pop-up below the portrait.</summary>
    public const int PortraitsWithPopupBelow = 6;

    public VantorTowerController? vantorTowerController;
    public CharacterSelect? characterSelect;
    public CharacterView? characterView;

    [NotCopied] public Character? chosenFigure;
    [NotCopied] public Page? chosenPage;
    [NotCopied] public CharacterSelectPortrait? chosenPortrait;
    [NotCopied] public int chosenIndex = -1;

    protected void TakeTower()
    {
        vantorTowerController ??= VantorTowerController.instance;
        characterSelect = vantorTowerController?.characterSelect;
        characterView = vantorTowerController?.characterView;
    }

    /// <summary>The figure the lesson works with: the toy box's first above level 4 that the lesson can use.</summary>
    protected abstract bool Suits(Character figure);

    protected PageController? ToyBoxPager => characterSelect?.pageController;

    protected static void SetEnabled(UiButton? button, bool on)
    {
        if (button is not null)
            button.Enabled = on;
    }

    protected static void SetEnabled(SimpleTextButton? button, bool on) => SetEnabled(button?.uiItem, on);

    protected static void SetPagerInput(PageController? pager, bool on)
    {
        if (pager is null)
            return;
        pager.dragEnabled = on;
        pager.dragNavigationEnabled = on;
        pager.dotNavigationEnabled = on;
    }

    protected void SetSquadSlots(bool on) => vantorTowerController?.mySquad?.EnableSlotButtons(on);

    protected static bool IsOpen(Component? page) => page is { IsDestroyed: false, SceneObject.ActiveSelf: true };

    /// <summary>From the next frame on, waits for the primary pointer to go down.</summary>
    protected IEnumerator WaitForPress()
    {
        yield return null;
        while (!InputState.For(this).PrimaryPointerDown)
            yield return null;
    }

    /// <summary>Two headers over the black fade, each shown until a press after it.</summary>
    protected IEnumerator TwoHeaders(string first, string second, float offset)
    {
        TutorialManager.ShowBlackFade(HeaderFadeAlpha);
        Header(first, offset);
        yield return WaitForPress();
        Header(second, offset);
        yield return WaitForPress();
        TutorialManager.RemoveBlackFade();
        TutorialManager.RemoveHeader();
    }

    /// <summary>The top menu's pop-up at the toy box, until the toy box opens; the toy box then stands still for the lesson.</summary>
    protected IEnumerator OpenToyBox()
    {
        var tower = vantorTowerController;
        SetEnabled(tower?.libraryButton, false);
        SetEnabled(tower?.awardsButton, false);
        SetEnabled(tower?.exitButton, false);
        while (tower?.topMenuAnimator is { } animator && animator.IsPlaying())
            yield return null;
        if (tower?.toyboxButton is { } toybox)
            TutorialManager.ShowPopup(LessonText("TUTORIAL_MANAGEFIGS"), toybox.Transform, TutorialPopup.TailPosition.Top, ToyBoxButtonOffset);
        while (!IsOpen(characterSelect))
            yield return null;
        TutorialManager.RemoveAllPopups();
        SetEnabled(tower?.libraryButton, true);
        SetEnabled(tower?.awardsButton, true);
        SetToyBoxInput(false);
        if (ToyBoxPager is { } pager)
            pager.portraitSelectionEnabled = false;
        SetSquadSlots(false);
        yield return new WaitForSeconds(SettleSeconds);
    }

    /// <summary>The toy box's tabs and the pager's dragging and navigation.</summary>
    protected void SetToyBoxInput(bool on)
    {
        characterSelect?.EnableFilterButtons(on);
        characterSelect?.EnableSortButtons(on);
        SetPagerInput(ToyBoxPager, on);
    }

    /// <summary>
    /// Points at the chosen figure's portrait, every other portrait of its page switched off; without a suitable
    /// figure <see cref="chosenFigure"/> stays empty.
    /// </summary>
    protected IEnumerator PointAtChosenFigure()
    {
        chosenFigure = null;
        var pager = ToyBoxPager;
        if (pager is null)
            yield break;
        foreach (var figure in pager.filteredCharacters)
        {
            if (figure.level > 4 && Suits(figure))
            {
                chosenFigure = figure;
                break;
            }
        }
        if (chosenFigure is null)
            yield break;
        pager.GoToPageWithCharacter(chosenFigure);
        yield return new WaitForSeconds(SettleSeconds);
        pager.portraitSelectionEnabled = true;
        chosenPage = pager.GetPageWithCharacter(chosenFigure);
        chosenPortrait = null;
        chosenIndex = -1;
        if (chosenPage is null)
            yield break;
        for (var i = 0; i < chosenPage.items.Count; i++)
        {
            var portrait = chosenPage.items[i];
            if (ReferenceEquals(portrait.character, chosenFigure))
            {
                chosenPortrait = portrait;
                chosenIndex = i;
            }
            else
            {
                SetEnabled(portrait.uiItem, false);
            }
        }
        if (chosenPortrait is null)
            yield break;
        var below = chosenIndex < PortraitsWithPopupBelow;
        TutorialManager.ShowPopup(LessonText("TUTORIAL_VIEWINFO"), chosenPortrait.Transform,
            below ? TutorialPopup.TailPosition.Top : TutorialPopup.TailPosition.Bottom, below ? BelowPortraitOffset : AbovePortraitOffset);
    }

    /// <summary>Every portrait of the page on again.</summary>
    protected static void EnablePortraits(Page? page, bool on = true)
    {
        if (page is null)
            return;
        foreach (var portrait in page.items)
            SetEnabled(portrait.uiItem, on);
    }

    /// <summary>Waits for the figure page, then gives the toy box back.</summary>
    protected IEnumerator WaitForFigurePage()
    {
        while (!IsOpen(characterView))
            yield return null;
        TutorialManager.RemoveAllPopups();
        EnablePortraits(chosenPage);
        SetToyBoxInput(true);
    }

    /// <summary>Without a suitable figure the toy box is given back whole, so the player can still choose one.</summary>
    protected void GiveToyBoxBack()
    {
        SetToyBoxInput(true);
        if (ToyBoxPager is { } pager)
            pager.portraitSelectionEnabled = true;
        SetSquadSlots(true);
    }
}
