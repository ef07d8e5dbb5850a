/*
 * Drives the detail page of a collected figure through its controls and checks what changes in the
 * page, the player's data, the dialogs and the sound log. A typical test gives the shared Player
 * some figures with Own, binds one to a fresh page with Page, taps controls by name, then reads
 * the view and Player.instance. Figures must be owned before the page is bound, because Page hands
 * the player's list to the view. Locking, moving the model and clearing the page are driven by
 * direct calls on the view, and the sale price is tested as a pure calculation without a page.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Collection.TowerPageFixture;

namespace Vqz.Game.Tests.Collection;

public sealed class CharacterViewTests : WorldTest
{
    private static string Menu(string key) => Localizer.Get(key, TextCategory.MenusGui);

    /// <summary>
    /// Counts over the whole play log by exact path, so an expected 1 also rules out a second play
    /// while the page was opening.
    /// </summary>
    private static int Plays(string path) => AudioSystem.Played.Count(p => p.ClipPath == path);

    /// <summary>The player owns one figure of each kind given, at the level given, in that order.</summary>
    private static List<Character> Own(int level, params int[] kinds)
    {
        var player = Player.instance;
        foreach (var kind in kinds)
            player.AddCharacter(Sample.Kind(kind), level);
        // Returns a copy of the whole collection, not just the figures added by this call. The
        // copy keeps its indexes when a sale later removes a figure from the player, but a second
        // call also returns the figures of the first.
        return [.. player.characters];
    }

    private static CharacterView Page(Character figure, List<Character>? list = null)
    {
        var view = CharacterViewPage().view!;
        // Without a list of its own the page gets the player's live list, not a copy. The step
        // afterwards lets one frame pass before a test reads the view or taps it.
        view.Init(figure, list ?? Player.instance.characters, Player.instance);
        Harness.Step();
        return view;
    }

    /// <summary>
    /// Levels 4 and 5 are the two sides of the lock. The mod chip button does not follow the
    /// enhance button here: both rows expect it closed with the same text.
    /// </summary>
    [Theory]
    [InlineData(4, false, "Unlocks at level 5")]
    [InlineData(5, true, "Enhance")]
    public void The_enhance_button_opens_at_level_five_and_says_what_unlocks_it_below(int level, bool open, string text)
    {
        var figure = Own(level, Sample.Kestrix)[0];
        var view = Page(figure);

        Assert.Equal(open, view.combineButton!.isEnabled);
        Assert.Equal(text, view.combineButton.textLabel!.Text);
        Assert.False(view.modChipButton!.isEnabled);
        Assert.Equal("Unlocks at level 5", view.modChipButton.textLabel!.Text);
    }

    [Fact]
    public void The_page_shows_the_figure_and_puts_its_bound_model_on_the_turntable_with_one_voice_line_per_page()
    {
        var figures = Own(3, Sample.Gearvolt, Sample.Kestrix);
        var view = Page(figures[0]);

        Assert.Equal(Localizer.Get(figures[0].characterDefinition.characterNameKey, TextCategory.NpcsFigs), view.nameText!.Text);
        Assert.Equal("menu_characterview_classicon_tech", view.classIconSprite!.SpriteName);
        Assert.Equal(VQZParseHelper.GetLevelText(3), view.levelText!.Text);
        // Kept in a local because the page binds a different model when the next figure is shown,
        // and the old one must then be found unbound.
        var model = view.shopFigure!;
        Assert.Same(figures[0], model.character);
        Assert.Same(view.modelViewer!.Transform, model.Transform.Parent);
        // A vertical speed of 0 means that a drag turns the model sideways without tilting it.
        Assert.Equal((150f, 0f, true), (view.modelViewer.xSpeed, view.modelViewer.ySpeed, view.modelViewer.useHitArea));
        Assert.False(view.modelViewerCamera!.Enabled);
        Assert.Equal(new Vector3(0f, -0.86f, 0f), model.Transform.LocalPosition);
        Assert.Equal(1, Plays(CharacterView.OpenSound));

        TowerPageFixture.Tap("RightNavButton");
        Assert.Same(figures[1], view.character);
        Assert.Null(model.character);
        Assert.Same(figures[1], view.shopFigure!.character);
        // Two figures have been shown by now, yet one voice clip was played: the line belongs to
        // opening the page, not to stepping through figures.
        Assert.Equal(1, AudioSystem.Played.Count(p => p.ClipPath.StartsWith(CharacterView.VoiceFolder, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows sit on the limits of the squad: from 5 members a figure may still join as the
    /// sixth, from 6 it is refused, and the last member may not leave. A null header means that the
    /// header is not checked.
    /// </summary>
    public static TheoryData<int, int, bool, string?, string> EquipCases => new()
    {
        // kind, squad size before, the figure already in it, the header, the description (empty: no dialog)
        { Sample.Kestrix, 5, false, null, "" },
        { Sample.Kestrix, 6, false, null, "SQUADFULL" },
        { Sample.DezezuDov, 1, false, null, CharacterView.NotForBattleText },
        { Sample.Kestrix, 1, true, "WARNING", "ATLEASTONE" },
        { Sample.Kestrix, 3, true, null, "" },
    };

    /// <summary>
    /// Accepted cases return early after checking membership, button text, arrow and sound. Refused
    /// ones go on to the dialog and compare the squad with the copy taken before the tap.
    /// </summary>
    [Theory]
    [MemberData(nameof(EquipCases))]
    public void Equipping_joins_or_leaves_the_squad_and_refusals_show_a_dialog_that_changes_nothing(int kind, int squad, bool inSquad, string? header, string description)
    {
        var player = Player.instance;
        var figure = Own(7, kind)[0];
        // The second call returns the figure under test as well, at index 0, so Skip(1) leaves
        // just the fillers.
        var others = Own(7, Enumerable.Repeat(Sample.Pindle, squad).ToArray()).Skip(1).ToList();
        // The squad size of a row includes the figure itself when it is already in. For size 1
        // with the figure inside, the loop adds nobody and the figure is the sole member.
        for (var i = 0; i < squad - (inSquad ? 1 : 0); i++)
            player.AddToParty(others[i]);
        if (inSquad)
            player.AddToParty(figure);
        // A copy is needed, since the live list would be equal to itself whatever the tap did.
        var before = player.activeParty.ToList();
        var view = Page(figure);
        Assert.Equal(Menu(inSquad ? "UNEQUIP" : "EQUIP"), view.equipText!.Text);

        TowerPageFixture.Tap("EquipButton");

        if (description.Length == 0)
        {
            Assert.Null(Dialog());
            Assert.Equal(!inSquad, player.IsCharacterInParty(figure));
            Assert.Equal(Menu(inSquad ? "EQUIP" : "UNEQUIP"), view.equipText.Text);
            // The arrow is flipped through its vertical scale: it ends at 0.9 after leaving the
            // squad and at -0.9 after joining. The comparison allows rounding to three decimals.
            Assert.Equal(inSquad ? -0.9f : 0.9f, -view.equipArrowSprite!.Scale.Y, 3);
            Assert.Equal(1, Plays(inSquad ? CharacterView.UnequipSound : CharacterView.EquipSound));
            return;
        }
        var dialog = Dialog()!;
        Assert.Equal(description == CharacterView.NotForBattleText ? description : Menu(description), dialog.descriptionText!.Text);
        if (header is not null)
            Assert.Equal(Menu(header), dialog.headerText!.Text);
        // The dialog must be on the UI3 layer.
        Assert.Equal(Layers.NameToLayer(GameLayers.UI3), dialog.SceneObject.Layer);
        Answer("ConfirmButton");
        Assert.Equal(before, player.activeParty);
    }

    /// <summary>
    /// With three figures listed, right from index 2 wraps to 0 and left from 0 wraps to 2. A
    /// figure outside the list has no neighbours, so right enters at the first entry and left at
    /// the last.
    /// </summary>
    public static TheoryData<int, string, int> ArrowCases => new()
    {
        // the shown figure's index in the list (-1: not in it), the arrow, the index shown after
        { 2, "RightNavButton", 0 },
        { 0, "LeftNavButton", 2 },
        { 1, "RightNavButton", 2 },
        { -1, "RightNavButton", 0 },
        { -1, "LeftNavButton", 2 },
    };

    [Theory]
    [MemberData(nameof(ArrowCases))]
    public void The_arrows_step_through_the_list_and_wrap_and_a_figure_outside_it_goes_to_its_ends(int shown, string arrow, int expected)
    {
        // Four figures are owned but three are listed, so the fourth can be shown while being
        // outside the list.
        var figures = Own(2, Sample.Kestrix, Sample.Gearvolt, Sample.Glimmora, Sample.Zorrah);
        var list = figures.Take(3).ToList();
        var view = Page(shown < 0 ? figures[3] : list[shown], list);

        TowerPageFixture.Tap(arrow);

        Assert.Same(list[expected], view.character);
        // Stepping must keep the very list it was given, not swap in a copy or the whole
        // collection.
        Assert.Same(list, view.characterList);
    }

    /// <summary>
    /// An empty list has no first or last entry to go to, so both arrows must leave the figure as
    /// it is, although the player owns another one.
    /// </summary>
    [Fact]
    public void With_an_empty_list_the_arrows_stay_on_the_figure()
    {
        var figure = Own(2, Sample.Kestrix, Sample.Gearvolt)[0];
        var view = Page(figure, []);
        TowerPageFixture.Tap("RightNavButton");
        TowerPageFixture.Tap("LeftNavButton");
        Assert.Same(figure, view.character);
    }

    /// <summary>
    /// Level 20 runs past a table of fifteen entries and gets the last one, 1500, just as level 3
    /// gets 1 from a table with a single entry. A table of zeros or an empty one gives 0 instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(20, new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100, 1200, 1300, 1400, 1500 }, 1500)]
    [InlineData(2, new[] { 100, 0, 300 }, 300)]
    [InlineData(1, new[] { 0, 0, 0 }, 0)]
    [InlineData(1, new int[0], 0)]
    [InlineData(3, new[] { 1 }, 1)]
    public void The_sale_price_is_the_levels_entry_or_the_last_non_zero_one(int level, int[] costs, int price) =>
        Assert.Equal(price, PopupDialogPawn.SalePrice(costs, level));

    [Fact]
    public void Selling_a_figure_pays_half_its_price_shows_the_next_figure_saves_and_plays_the_coin_sound()
    {
        var player = Player.instance;
        var figures = Own(20, Sample.Kestrix, Sample.Gearvolt, Sample.Glimmora);
        player.AddToParty(figures[0]);
        // The page removes the sold figure from the list it was given, so it gets its own copy and
        // figures keeps its indexes for the checks below.
        var list = figures.ToList();
        var view = Page(figures[0], list);
        var coins = player.currency;
        var removed = new List<Character>();
        player.CharacterRemoved += removed.Add;
        // Taken before the sale, so that a differing text at the end shows that the sale itself
        // wrote the player's data.
        var saved = SaveUtility.GetString("PlayerData");

        TowerPageFixture.Tap("ScrapButton");
        var dialog = (PopupDialogPawn)Dialog()!;
        Assert.Equal(Menu("WARNING"), dialog.headerText!.Text);
        Assert.Equal(Menu("PAWNFIGDESC"), dialog.descriptionText!.Text);
        // The dialog shows the halved amount, not the full price, and the same 750 must arrive in
        // the player's currency on confirming.
        Assert.Equal("750", dialog.costText!.Text);
        Answer("ConfirmButton");

        Assert.Equal(coins + 750, player.currency);
        Assert.Equal([figures[0]], removed);
        // The sold figure was the sole squad member. A sale may empty the squad, whereas the equip
        // button refuses to take the last member out.
        Assert.Empty(player.activeParty);
        Assert.Same(figures[1], view.character);
        Assert.Equal([figures[1], figures[2]], list);
        Assert.Equal(1, Plays(CharacterView.SaleSound));
        Assert.NotEqual(saved, SaveUtility.GetString("PlayerData"));
    }

    [Fact]
    public void The_last_owned_figure_cannot_be_sold_the_dialog_offers_cancel_only()
    {
        var player = Player.instance;
        var figure = Own(5, Sample.Kestrix)[0];
        var view = Page(figure);
        var coins = player.currency;

        TowerPageFixture.Tap("ScrapButton");
        var dialog = Dialog()!;
        Assert.Equal(Menu("HOLDIT"), dialog.headerText!.Text);
        Assert.Equal(Menu("PAWNLASTFIG"), dialog.descriptionText!.Text);
        // Confirm has to do nothing here. The second that follows gives a closing dialog time to
        // disappear, so finding the same one still open means the press was ignored.
        TowerPageFixture.Tap("ConfirmButton");
        Harness.RunFor(1f);
        Assert.Same(dialog, Dialog());

        Answer("CancelButton");
        Assert.Equal([figure], player.characters);
        Assert.Equal(coins, player.currency);
        Assert.Same(figure, view.character);
    }

    [Fact]
    public void Selling_the_only_figure_of_the_list_shows_the_next_figure_of_the_whole_collection_and_a_brindlepup_is_reported()
    {
        var player = Player.instance;
        var figures = Own(1, Sample.Kestrix, Sample.Brindlepup, Sample.Glimmora);
        // The mission has to be active before the sale, as its record is what counts the sold
        // figure.
        player.AddMission(45);
        var favourites = new List<Character> { figures[1] };
        var view = Page(figures[1], favourites);
        var removed = new List<Character>();
        player.CharacterRemoved += removed.Add;

        TowerPageFixture.Tap("ScrapButton");
        Answer("ConfirmButton");

        Assert.Equal([figures[1]], removed);
        Assert.Same(figures[2], view.character);
        // The sale empties the list of one, so the page goes over to the whole collection without
        // the sold figure. It shows index 1 there, the figure that followed the sold one, and lets
        // go of the list it was given.
        Assert.Equal([figures[0], figures[2]], view.characterList);
        Assert.NotSame(favourites, view.characterList);
        Assert.Equal(1, player.activeMissions.Single(m => m.uid == 45).currentAmount);
    }

    [Fact]
    public void A_stat_bar_opens_its_pop_up_a_second_press_closes_it_and_a_tap_elsewhere_closes_the_pop_ups()
    {
        var view = Page(Own(3, Sample.Kestrix)[0]);

        TowerPageFixture.Tap("AttackStat");
        var box = view.characterStatInfoBox!;
        Assert.Same(view.attackStat, box.characterViewStat);
        Assert.Same(view.attackStat!.Transform, box.Transform.Parent);
        // The second press on the same bar drops the box altogether, so the view's reference
        // becomes null. The class box is handled differently: it stays referenced and is switched
        // active or inactive.
        TowerPageFixture.Tap("AttackStat");
        Assert.Null(view.characterStatInfoBox);

        TowerPageFixture.Tap("LuckStat");
        // Opening the class box also closes an open stat box, so the two are not shown together.
        TowerPageFixture.Tap("ClassIcon");
        Assert.Null(view.characterStatInfoBox);
        Assert.True(view.classBonusBox!.SceneObject.ActiveSelf);
        TowerPageFixture.Tap("ClassIcon");
        Assert.False(view.classBonusBox.SceneObject.ActiveSelf);

        TowerPageFixture.Tap("HealthStat");
        TowerPageFixture.Tap("ClassIcon");
        // The class icon has already closed the stat box, so this tap on an empty spot has the
        // class box left to close.
        Harness.Tap(new Vector2(40f, 40f));
        Assert.Null(view.characterStatInfoBox);
        Assert.False(view.classBonusBox.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_ability_icon_opens_its_pop_up_under_it_and_a_release_off_the_row_closes_it()
    {
        var figure = Own(3, Sample.Kestrix)[0];
        var view = Page(figure);
        var row = view.abilities!;
        var icon = row.buttons[0];
        Assert.NotNull(icon.ability);

        TowerPageFixture.Tap("AbilityButton0");
        Assert.Same(icon.ability, row.infoBox!.abilityData);
        Assert.Same(icon.Transform, row.infoBox.Transform.Parent);
        // The box hangs on the icon that was pressed, so this offset is relative to that icon and
        // not to the row.
        Assert.Equal(new Vector3(0f, 0f, 6f), row.infoBox.Transform.LocalPosition);

        Harness.Tap(new Vector2(40f, 40f));
        Assert.Null(row.infoBox);
    }

    [Fact]
    public void The_favourite_toggle_marks_the_figure_and_clearing_the_page_unbinds_and_pools_the_model()
    {
        var figure = Own(3, Sample.Kestrix)[0];
        var view = Page(figure);
        var changes = new List<Character?>();
        // Subscribed after the page is bound, so the first binding is not recorded. The single
        // null at the end then also shows that the favourite toggle raises no change.
        view.CharacterChanged += changes.Add;

        TowerPageFixture.Tap("FavoriteButton");
        Assert.True(figure.isFavorite);

        // The view forgets its model when it is cleared, so the reference is taken first to check
        // that the model was unbound and switched off.
        var model = view.shopFigure!;
        view.Init(null, null, null);
        Harness.Step();
        Assert.Null(view.shopFigure);
        Assert.Null(model.character);
        Assert.False(model.SceneObject.ActiveSelf);
        Assert.Equal([null], changes);
    }

    [Theory]
    [InlineData(Sample.DezezuDov, "sfx_vo_kestrix_towerfigs4_vxq")]
    [InlineData(Sample.Kestrix, null)]
    public void A_rare_figure_gets_the_rare_voice_line_and_others_one_of_the_three(int kind, string? line)
    {
        var figure = Own(2, kind)[0];
        var view = Page(figure);
        // Single fails on a second voice clip as well as on none. For a null line the folder is
        // cut off and the rest may be any name in showFigureSFX, so the test does not depend on
        // which one was picked.
        var played = AudioSystem.Played.Single(p => p.ClipPath.StartsWith(CharacterView.VoiceFolder, StringComparison.Ordinal)).ClipPath;
        if (line is not null)
            Assert.Equal(CharacterView.VoiceFolder + line, played);
        else
            Assert.Contains(played[CharacterView.VoiceFolder.Length..], view.showFigureSFX);
    }

    /// <summary>
    /// Level 5 matters, because the enhance button would stay closed below it, and so does the
    /// second figure, because the right arrow needs somewhere to go for the ignored tap to prove
    /// anything.
    /// </summary>
    [Fact]
    public void Locking_the_page_switches_every_control_off_and_unlocking_it_on()
    {
        var view = Page(Own(5, Sample.Kestrix, Sample.Gearvolt)[0]);
        // A local function and not a stored array, so the controls are read from the view anew for
        // both checks.
        UiButton?[] Controls() =>
        [
            view.leftNavButton, view.rightNavButton, view.equipButton, view.favoriteButton!.toggleButton, view.scrapButton!.uiItem,
            view.combineButton!.uiItem, view.modChipSlot!.uiItem, view.viewInLibraryButton, view.healthStat!.uiItem,
            view.attackStat!.uiItem, view.dodgeStat!.uiItem, view.luckStat!.uiItem, view.classIconButton,
            .. view.abilities!.buttons.Select(b => b.uiItem),
        ];

        view.EnableButtons(false);
        Assert.All(Controls(), b => Assert.False(b!.Enabled));
        Assert.False(view.modChipButton!.isEnabled);
        TowerPageFixture.Tap("RightNavButton");
        Assert.Same(Player.instance.characters[0], view.character);

        view.EnableButtons(true);
        Assert.All(Controls(), b => Assert.True(b!.Enabled));
    }

    [Fact]
    public void The_model_moves_to_the_library_place_and_back()
    {
        var view = Page(Own(2, Sample.Kestrix)[0]);
        view.MoveFigureToLibraryPos();
        // The move takes time, and this wait has to outlast it: the position is compared exactly,
        // so the model must land on its target and not just near it.
        Harness.RunFor(0.3f);
        Assert.Equal(CharacterView.LibraryFigurePosition, view.shopFigure!.Transform.LocalPosition);
        view.MoveFigureToCharViewPos();
        Harness.RunFor(0.3f);
        Assert.Equal(CharacterView.CharViewFigurePosition, view.shopFigure.Transform.LocalPosition);
    }
}
