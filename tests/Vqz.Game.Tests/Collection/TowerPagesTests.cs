/*
 * Follows two longer journeys through the tower, selling a figure and fitting a mod chip, to check
 * that the pages stay in step with each other and with the player's collection. Figures and chips
 * are given to the player before the scene loads, and the pages are then reached by taps. The
 * changes are made on one page and checked on others: the sale on the detail page against the toy
 * box's tab and list, the fitted chip on the chip page against the detail page's slot.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Collection;

/// <summary>The figure page and the mod chip page inside the tower, reached as a player reaches them.</summary>
public sealed class TowerPagesTests : WorldTest
{
    /// <summary>The toy box grid's first cell on screen.</summary>
    private static readonly Vector2 FirstCell = new(810f, 750f);

    /// <summary>The chip grid's first token on screen (the grid stands 250 below the screen's centre).</summary>
    private static readonly Vector2 FirstToken = new(960f - TowerPageContent.TokenStep, 290f + TowerPageContent.TokenStep);

    /// <summary>
    /// Adds the figures through the player's own methods and puts only the first in the squad, so
    /// the others can be sold or changed without touching the party.
    /// </summary>
    private static VantorTowerController OpenTower(params int[] kinds)
    {
        var p = Player.instance;
        foreach (var kind in kinds)
            p.AddCharacter(Sample.Kind(kind), 6);
        p.AddToParty(p.characters[0]);
        SceneManager.LoadSceneNow(VantorTowerController.SceneName);
        Harness.Step(2);
        return VantorTowerController.instance!;
    }

    /// <summary>
    /// Waits 0.3 second after the tap, so that page tweens have ended before the next tap or check.
    /// </summary>
    private static void Tap(string name)
    {
        Harness.Tap(name);
        Harness.RunFor(0.3f);
    }

    [Fact]
    public void Selling_the_only_favourite_puts_the_toy_box_back_on_its_first_tab_and_shows_the_next_figure_of_the_collection()
    {
        var hub = OpenTower(Sample.Kestrix, Sample.Glimmora, Sample.Zorrah);
        var owned = Player.instance.characters.ToList();
        // Only the middle figure is a favourite, so the filter shows one cell and selling it
        // empties the tab.
        owned[1].isFavorite = true;
        Tap("ToyboxButton");
        Tap("FilterFavorites");
        var toyBox = hub.characterSelect!;
        Assert.Equal([owned[1]], toyBox.pageController!.filteredCharacters);

        Harness.Tap(FirstCell);
        Assert.Equal(VantorTowerController.CHARACTER_VIEW, hub.curPage);
        Assert.Same(owned[1], hub.characterView!.character);
        Tap("ScrapButton");
        // The sale happens only after the dialog is confirmed. Answer also waits until the dialog
        // has gone, so it cannot cover the next tap.
        TowerPageFixture.Answer("ConfirmButton");

        Assert.Equal(0, toyBox.filterButtons!.SelectedIndex);
        // The figure after the sold one in the collection is owned[2], although the favourites
        // list had no next entry to offer.
        Assert.Same(owned[2], hub.characterView.character);
        // Sorted by uid because the toy box lists in its own order, and only the contents matter
        // here.
        Assert.Equal([owned[0], owned[2]], toyBox.pageController.filteredCharacters.OrderBy(c => c.uid));
        Harness.Tap("ExitButton");
        Assert.Equal(VantorTowerController.CHARACTER_SELECT, hub.curPage);
        Assert.Equal([owned[0], owned[2]], toyBox.pageController.filteredCharacters.OrderBy(c => c.uid));
    }

    [Fact]
    public void From_the_toy_box_the_arrows_step_and_the_chip_button_opens_the_chip_page_where_a_dragged_chip_is_fitted()
    {
        var player = Player.instance;
        player.AddItem(Sample.Chip(10), 1);
        player.AddItem(Sample.Chip(13), 1);
        var hub = OpenTower(Sample.Gearvolt, Sample.Kestrix);
        Tap("ToyboxButton");
        // The toy box lists the newest first.
        var owned = hub.characterSelect!.pageController!.filteredCharacters.ToList();
        // Unlocks the chip of the second figure listed, Gearvolt, and leaves the first, Kestrix,
        // locked. One step of the arrow then goes from a refused chip page to an allowed one.
        owned[1].ProcessReward(new LevelUpReward(999) { type = LevelUpRewardType.ModChipUnlock });
        Harness.Tap(FirstCell);
        var view = hub.characterView!;
        Assert.Same(owned[0], view.character);
        Assert.False(view.modChipButton!.isEnabled);
        Tap("ModChipSlot");
        Assert.Equal(VantorTowerController.CHARACTER_VIEW, hub.curPage);

        Tap("RightNavButton");
        Assert.Same(owned[1], view.character);
        // The arrow must change the chip page's figure too, or the chip would be fitted to the one
        // shown before.
        Assert.Same(owned[1], hub.modChipScreen!.character);
        Assert.True(view.modChipButton.isEnabled);
        Tap("ModChipButton");
        Assert.Equal(VantorTowerController.MOD_CHIP_SCREEN, hub.curPage);
        var page = hub.modChipScreen;
        Assert.Equal(2, page.modChipSelector!.filteredModChips.Count);

        // The chip is pulled up out of the grid onto the figure at the screen's centre.
        InputState.InjectTouchDown(0, FirstToken);
        // A frame runs between press and first move, so the press is seen on the token before the
        // finger leaves it.
        Harness.Step();
        // Thirty small moves, one a frame, imitate a finger. At i = 15 it is halfway to (960,
        // 540), and at i = 30 it is exactly there, where the release follows.
        for (var i = 1; i <= 30; i++)
        {
            InputState.InjectTouchMove(0, Vector2.Lerp(FirstToken, new Vector2(960f, 540f), i / 30f));
            Harness.Step();
        }
        InputState.InjectTouchUp(0, new Vector2(960f, 540f));
        Harness.RunFor(0.5f);

        Assert.Same(Sample.Chip(10), owned[1].modChip);
        // A fitted chip leaves the grid, so of the two chips only 13 is still offered.
        Assert.Equal([Sample.Chip(13)], page.modChipSelector.filteredModChips);
        Assert.Same(Sample.Chip(10), page.rightDescriptionBox!.modChip);
        Harness.Tap("ExitButton");
        Assert.Equal(VantorTowerController.CHARACTER_VIEW, hub.curPage);
        // The detail page must show the new chip when it returns, including its portrait, and not
        // the empty slot it had before.
        Assert.Same(Sample.Chip(10), view.modChipSlot!.modChip);
        Assert.NotNull(view.modChipSlot.modChipPortrait);
    }
}
