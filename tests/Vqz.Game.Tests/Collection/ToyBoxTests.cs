/*
 * Drives the tower's toy box page through taps, injected touches and direct tab changes, and
 * checks which figures the grid shows, in what order, and who joins the squad. OpenToyBox builds
 * the tower and stores it in hub; Page and Grid read through that field, so it has to run before
 * either is used. Shown turns the visible cells back into characters, which the tests compare with
 * Owned, whose indexes follow the order in which the kinds were passed in. The drop tests rely on
 * the newest figure standing in the first cell.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Input;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Collection;

public sealed class ToyBoxTests : WorldTest
{
    /// <summary>The toy box grid's first cell on screen (the grid stands 60 above the screen's centre).</summary>
    private static readonly Vector2 FirstCell = new(810f, 750f);

    /// <summary>
    /// The class tests count this kind and the next as martial arts, together with Sample.Zorrah,
    /// while Sample.Kestrix belongs to another class.
    /// </summary>
    private const int Commodon = 86;
    private const int PirateSurfet = 22;

    private VantorTowerController hub = null!;

    private CharacterSelect Page => hub.characterSelect!;

    private PageController Grid => Page.pageController!;

    /// <summary>The tower opened on the toy box, the first <paramref name="inSquad"/> kinds in the squad.</summary>
    private CharacterSelect OpenToyBox(int inSquad, params int[] kinds)
    {
        hub = TowerFixture.Open(inSquad, kinds);
        Harness.Tap("ToyboxButton");
        Harness.Step();
        return Page;
    }

    private static List<Character> Owned => Player.instance.characters;

    /// <summary>
    /// Reads page by page and cell by cell, so the result keeps the grid's order. Inactive pages
    /// and cells are left out because they may exist without being on screen.
    /// </summary>
    private List<Character> Shown() =>
        [.. Grid.pages.Where(p => p.SceneObject.ActiveSelf).SelectMany(p => p.items).Where(c => c.SceneObject.ActiveSelf).Select(c => c.character!)];

    [Fact]
    public void The_toy_box_shows_every_owned_figure_newest_first_with_the_squad_marked()
    {
        OpenToyBox(1, Sample.Kestrix, Sample.Glimmora, Sample.Zorrah);

        // The sequences are compared in order, so this checks the sorting as well as the contents.
        Assert.Equal(Owned.OrderByDescending(c => c.uid), Shown());
        // Taken once and read again after the squad changes, so the marks have to update on these
        // same cells.
        var cells = Grid.pages[0].items;
        Assert.Equal(CharacterSelectPortraitMode.Equipped, cells.Single(c => c.character == Owned[0]).mode);
        Assert.Equal(CharacterSelectPortraitMode.Normal, cells.Single(c => c.character == Owned[1]).mode);

        // The marks follow the squad.
        Player.instance.AddToParty(Owned[1]);
        Assert.Equal(CharacterSelectPortraitMode.Equipped, cells.Single(c => c.character == Owned[1]).mode);
    }

    [Fact]
    public void Without_favourites_the_favourites_tab_gives_an_empty_grid_of_one_page()
    {
        OpenToyBox(1, Sample.Kestrix, Sample.Glimmora);

        // Index 0 shows everything, 1 filters by class and 2 by favourites.
        Page.filterButtons!.SelectedIndex = 2;

        Assert.Empty(Shown());
        Assert.Equal(0, Grid.maxPageIndex);
        Assert.Single(Grid.pageDots!.activeDots);
        Assert.Equal("1/1", Grid.pageNumberText!.Text);

        Owned[1].isFavorite = true;
        // The selected tab stays at index 2, so the handler is called directly to filter again
        // with the new favourite.
        Page.HandleOnFilterChange(Page.filterButtons);
        Assert.Equal([Owned[1]], Shown());
    }

    [Fact]
    public void The_class_tabs_show_only_with_the_class_filter_and_start_at_martial_arts()
    {
        OpenToyBox(1, Sample.Zorrah, Sample.Kestrix, Commodon, Sample.Glimmora);
        var classes = Page.classFilter!;
        Assert.False(classes.SceneObject.ActiveSelf);

        Page.filterButtons!.SelectedIndex = 1;
        Assert.True(classes.SceneObject.ActiveSelf);
        Assert.Equal(CharacterClass.MartialArts, classes.characterClass);
        Assert.All(Shown(), c => Assert.Equal(CharacterClass.MartialArts, c.characterDefinition.characterClass));
        // Assert.All passes on an empty list, so the count is needed too: Zorrah and Commodon make
        // two.
        Assert.Equal(2, Shown().Count);

        Harness.Tap("Cute");
        Assert.Equal(CharacterClass.Cute, classes.characterClass);
        Assert.Equal([Owned[3]], Shown());

        Page.filterButtons.SelectedIndex = 0;
        Assert.False(classes.SceneObject.ActiveSelf);
        // Coming back to the class filter keeps the class chosen last; martial arts is just the
        // starting value.
        Page.filterButtons.SelectedIndex = 1;
        Assert.Equal(CharacterClass.Cute, classes.characterClass);
        Page.filterButtons.SelectedIndex = 2;
        Assert.False(classes.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_class_chosen_after_a_level_sort_shows_that_class_in_collection_order()
    {
        OpenToyBox(1, Sample.Kestrix, Sample.Zorrah, Commodon, PirateSurfet);
        Owned[1].level = 2;
        Owned[3].level = 9;
        Page.filterButtons!.SelectedIndex = 1;
        Page.sortButtons!.SelectedIndex = 1;
        // Highest level first: 9, then 2, then Commodon with the level it was given.
        Assert.Equal([Owned[3], Owned[1], Owned[2]], Shown());

        // Leaving the class and coming back drops the level order, although the test does not
        // touch the sort tab again. The result follows Owned, oldest first.
        Page.HandleOnClassChanged(CharacterClass.Super);
        Page.HandleOnClassChanged(CharacterClass.MartialArts);

        Assert.Equal([Owned[1], Owned[2], Owned[3]], Shown());
    }

    [Theory]
    [InlineData("Cute", CharacterClass.Cute)]
    [InlineData("DarkArts", CharacterClass.DarkArts)]
    [InlineData("Super", CharacterClass.Super)]
    [InlineData("Tech", CharacterClass.Tech)]
    [InlineData("Beast", CharacterClass.Beast)]
    [InlineData("MartialArts", CharacterClass.MartialArts)]
    [InlineData("Robots", CharacterClass.MartialArts)]
    [InlineData(null, CharacterClass.MartialArts)]
    public void A_class_tab_is_read_from_its_name_and_any_other_name_selects_martial_arts(string? name, CharacterClass expected)
    {
        // The lookup is static and needs no open tower. The last two rows cover the fallback for
        // an unknown name and for null.
        Assert.Equal(expected, ClassFilter.ClassOfTab(name));
    }

    [Fact]
    public void A_renamed_tab_selects_martial_arts()
    {
        OpenToyBox(1, Sample.Kestrix, Sample.Zorrah);
        var classes = Page.classFilter!;
        Page.filterButtons!.SelectedIndex = 1;
        // The filter starts at martial arts, so another class is chosen first; otherwise the final
        // check would pass even if the renamed tab did nothing.
        Harness.Tap("Tech");
        Assert.Equal(CharacterClass.Tech, classes.characterClass);
        var tab = classes.buttons!.Toggles[1];
        tab.SceneObject.Name = "Robots";

        classes.buttons.SelectedIndex = 1;

        Assert.Equal(CharacterClass.MartialArts, classes.characterClass);
        Assert.Equal([Owned[1]], Shown());
    }

    [Fact]
    public void Cells_filled_when_the_page_opens_play_their_intro_and_later_ones_skip_it()
    {
        // Ten figures are more than one page holds. With the newest first, the oldest, Owned[0],
        // lands on the second page.
        OpenToyBox(1, Enumerable.Repeat(Sample.Kestrix, 10).ToArray());
        var first = Grid.pages[0].items[0].animator!;
        Assert.True(first.IsPlayingClip(CharacterSelectPortrait.IntroState));
        Assert.True(first.NormalizedTime < 1f);

        // One second lets the intros of the first page run out before the page is turned.
        Harness.RunFor(1f);
        Grid.pageIndex = 1;
        Harness.Step();

        var late = Assert.Single(Grid.pages.SelectMany(p => p.items), c => c.SceneObject.ActiveSelf && c.character == Owned[0]);
        Assert.False(late.animator!.IsPlaying);
        // A time of 1 or more without playing means the animator rests at the end of its clip, so
        // the cell appears in its final pose.
        Assert.True(late.animator.NormalizedTime >= 1f);
    }

    /// <summary>Lifts the first cell by a vertical pull and lets it go over the squad bar.</summary>
    private static void DragFirstCellOntoTheBar()
    {
        InputState.InjectTouchDown(0, FirstCell);
        Harness.Step();
        // Ten moves of 10 pixels pull the finger from 750 up to 850, one move per frame.
        for (var i = 1; i <= 10; i++)
        {
            InputState.InjectTouchMove(0, FirstCell + new Vector2(0f, 10f * i));
            Harness.Step();
        }
        // The copy hangs 80 pixels under the pointer (it lifted once the pull reached half an inch); the bar's middle
        // is 100 above the screen's bottom.
        var over = new Vector2(960f, 200f);
        // Starts where the loop ended and uses the same finger, so the drag continues without a
        // jump. Released at a height of 200, the copy hangs at about 120, close to the bar's
        // middle.
        Harness.Swipe(FirstCell + new Vector2(0f, 100f), over, 0.2f, fingerId: 0);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void A_figure_dropped_on_the_bar_joins_a_squad_with_room(int squad, bool joins)
    {
        OpenToyBox(squad, Sample.Kestrix, Sample.Glimmora, Sample.Zorrah, Sample.Gearvolt, Sample.Duskelle, Sample.Brindlepup, Sample.Tinkrit);
        // Seven figures are owned and at most six are in the squad, so the last one is outside it
        // in both cases.
        var newest = Owned[^1];
        Assert.Same(newest, Grid.pages[0].items[0].character);

        DragFirstCellOntoTheBar();

        Assert.Equal(joins, Player.instance.IsCharacterInParty(newest));
        // Both cases end at six: five and the newcomer, or a full squad that refuses the drop.
        Assert.Equal(6, Player.instance.activeParty.Count);
        Assert.Equal(joins ? 1 : 0, AudioSystem.Played.Count(c => c.ClipPath == CharacterSelect.EquipSound));
        Assert.Contains(AudioSystem.Played, c => c.ClipPath == CharacterSelect.LiftSound);
    }

    [Fact]
    public void A_kind_not_usable_in_battle_never_joins_by_a_drop()
    {
        OpenToyBox(1, Sample.Kestrix, Sample.DezezuDov);

        // The unusable kind was added last, so it stands in the first cell and is the one dragged.
        DragFirstCellOntoTheBar();

        Assert.False(Player.instance.IsCharacterInParty(Owned[1]));
        Assert.Single(Player.instance.activeParty);
    }

    [Fact]
    public void A_drop_beside_the_bar_changes_nothing()
    {
        OpenToyBox(1, Sample.Kestrix, Sample.Glimmora);
        var p = FirstCell;
        InputState.InjectTouchDown(0, p);
        // Here the finger rests for 0.6 s before it moves, and the release at a height of 600 is
        // far above the bar.
        Harness.RunFor(0.6f);
        Harness.Swipe(p, new Vector2(1500f, 600f), 0.2f);

        Assert.Single(Player.instance.activeParty);
    }

    [Fact]
    public void The_lessons_switch_the_tabs_off_and_on()
    {
        OpenToyBox(1, Sample.Kestrix);
        Page.EnableFilterButtons(false);
        Page.EnableSortButtons(false);
        Assert.All(Page.filterButtons!.Toggles.Concat(Page.sortButtons!.Toggles), t => Assert.False(t.Enabled));
        Page.EnableFilterButtons(true);
        // The sort tabs are not switched back on here; the two groups have separate switches.
        Assert.All(Page.filterButtons.Toggles, t => Assert.True(t.Enabled));
    }
}
