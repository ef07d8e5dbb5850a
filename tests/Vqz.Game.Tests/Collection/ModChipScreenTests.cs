/*
 * Checks the rules for fitting a chip to a figure, calling the page's methods directly instead of
 * going through touches. Open builds the page around a figure with an unlocked slot, and Fit
 * starts the equip routine and runs one frame. The routine may then stop at a dialog, which the
 * test reads and answers by button name before it looks at the result. Outcomes are read from the
 * figure's chip, the units left in the inventory, the sounds played and the description boxes.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Collection.TowerPageFixture;

namespace Vqz.Game.Tests.Collection;

public sealed class ModChipScreenTests : WorldTest
{
    /// <summary>
    /// Looks the expected text up by key, so the tests do not depend on the wording of the menus.
    /// </summary>
    private static string Menu(string key) => Localizer.Get(key, TextCategory.MenusGui);

    /// <summary>
    /// Adds up all stacks that hold this very item object; a different definition with equal values
    /// would not count. No stack gives 0.
    /// </summary>
    private static int Units(ItemDefinition item) => Player.instance.inventory.Where(s => ReferenceEquals(s.item, item)).Sum(s => s.count);

    /// <summary>
    /// Builds a chip that restricts nothing unless told to, so a case breaks just the rules it
    /// names. With classes left null the restriction list stays as the definition creates it.
    /// </summary>
    private static ModChipDefinition Chip(int uid, CharacterClass[]? classes = null, AbilityType type = AbilityType.None, bool cast = false)
    {
        var chip = new ModChipDefinition { uid = uid, itemName = "Chip " + uid, itemDescriptionKey = "TEST_CHIP", abilityTypeRestriction = type, castingRestriction = cast };
        if (classes is not null)
            chip.classRestrictions.AddRange(classes);
        return chip;
    }

    /// <summary>The page fitting chips to an owned figure of the kind, whose model stands on the turntable.</summary>
    private static (ModChipScreen page, Character figure, TowerPageFixture f) Open(int kind)
    {
        var f = ModChipPage();
        var player = Player.instance;
        player.AddCharacter(Sample.Kind(kind), 5);
        var figure = player.characters[^1];
        // Opens the chip slot. The locked slot test leaves this step out and the chip then stays
        // in the inventory.
        figure.ProcessReward(new LevelUpReward(999) { type = LevelUpRewardType.ModChipUnlock });
        var model = ObjectPool.GetObjectFromResource<ShopFigureModel>(figure.characterDefinition.shopFigurePath)!;
        // Parented before Init, so the model is the turntable's first child when a test looks for
        // effects under it.
        model.Transform.SetParent(f.turntable, worldPositionStays: false);
        var page = f.chipScreen!;
        page.Init(player, figure);
        Harness.Step();
        return (page, figure, f);
    }

    /// <summary>
    /// Returns after one frame, whether or not the routine is done: it may be waiting on a dialog,
    /// and the caller must then answer before checking the outcome.
    /// </summary>
    private static void Fit(ModChipScreen page, ModChipDefinition chip)
    {
        page.StartRoutine(page.EquipModChip(chip));
        Harness.Step();
    }

    /// <summary>
    /// The middle number is an index into WarningChips. The third row shows the order of the
    /// checks: its chip asks for both a heal and a cast ability, Ozwin has the heal, so the warning
    /// must name the missing cast. The last row asks for a heal alone and gets the healing text.
    /// </summary>
    public static TheoryData<int, int, string> WarningCases => new()
    {
        // kind, chip (as built in the test), the warning key
        { Sample.Gearvolt, 0, "RESTRICT_BEAST" },
        { Sample.Gearvolt, 1, "RESTRICT_CHARGE_UP" },
        { Sample.Ozwin, 2, "RESTRICT_CHARGE_UP" },
        { Sample.Gearvolt, 3, "RESTRICT_ABILITY_TYPE" },
        { Sample.Gearvolt, 4, "RESTRICT_HEALING" },
    };

    /// <summary>
    /// The definitions are shared by the cases, which add them to an inventory but do not alter
    /// them. The first lists two classes, and its warning names Beast, the one listed first.
    /// </summary>
    private static readonly ModChipDefinition[] WarningChips =
    [
        Chip(900, classes: [CharacterClass.Beast, CharacterClass.Cute]),
        Chip(901, cast: true),
        Chip(902, type: AbilityType.Heal, cast: true),
        Chip(903, type: AbilityType.Transformation),
        Chip(904, type: AbilityType.Heal),
    ];

    [Theory]
    [MemberData(nameof(WarningCases))]
    public void A_chip_the_figure_cannot_take_warns_with_the_first_restriction_it_breaks_and_nothing_is_fitted(int kind, int chipIndex, string key)
    {
        var (page, figure, _) = Open(kind);
        var chip = WarningChips[chipIndex];
        Player.instance.AddItem(chip, 1);
        // The validity check and the routine have to agree: what is invalid here must end in a
        // warning below.
        Assert.False(page.IsModChipValid(chip));

        Fit(page, chip);
        var dialog = Dialog()!;
        Assert.Equal(Menu(key), dialog.descriptionText!.Text);
        // Rules out a missing text: if the lookup handed back the key itself, the comparison above
        // would pass with a raw key on screen.
        Assert.NotEqual(key, dialog.descriptionText.Text);
        Assert.Equal(Layers.NameToLayer(GameLayers.UI4), dialog.SceneObject.Layer);
        Assert.Equal(-300f, dialog.Transform.LocalPosition.Z);
        Answer("ConfirmButton");

        Assert.Null(figure.modChip);
        // The unit is still there after the dialog is confirmed, since confirming a warning only
        // closes it.
        Assert.Equal(1, Units(chip));
        Assert.Equal(1, AudioSystem.Played.Count(p => p.ClipPath == ModChipScreen.WarningExitSound));
    }

    [Fact]
    public void The_heal_figure_of_the_heal_case_has_a_heal_and_no_cast_ability()
    {
        // Protects the third warning case. If the sample figure gained an ability with a cast
        // time, that chip would fit and the case would no longer test the cast restriction.
        var (_, figure, _) = Open(Sample.Ozwin);
        Assert.Contains(figure.abilities, a => a.type == AbilityType.Heal);
        Assert.DoesNotContain(figure.abilities, a => a.castTime > 0f);
    }

    [Fact]
    public void Fitting_uses_one_unit_shows_the_chip_on_the_right_sets_the_first_chip_flag_once_and_plays_the_effects()
    {
        var (page, figure, f) = Open(Sample.Gearvolt);
        var player = Player.instance;
        var chip = Sample.Chip(10);
        // Two units, one for the first fitting and one for the replacement, so the count falls
        // from 2 to 1 to 0.
        player.AddItem(chip, 2);
        var triggers = new List<string>();
        // Subscribed before the first fitting, so the list also catches the flag being set then.
        player.TriggerSet += triggers.Add;

        Fit(page, chip);

        Assert.Null(Dialog());
        Assert.Same(chip, figure.modChip);
        Assert.Equal(1, Units(chip));
        Assert.True(player.HasTriggered(ModChipScreen.FirstChipTrigger));
        Assert.Same(chip, page.rightDescriptionBox!.modChip);
        Assert.True(page.rightDescriptionBox.SceneObject.ActiveSelf);
        Assert.Equal(ModChipScreen.IntroState, page.rightDescriptionBox.animator!.GetCurrentStateInfo(0).Name);
        Assert.Equal(1, AudioSystem.Played.Count(p => p.ClipPath == ModChipScreen.InstallSound));
        // Child 0 is the figure's model, placed there by Open; the line effect has to be attached
        // to it, while the spark may be anywhere in the scene.
        var lines = f.turntable.GetChild(0).SceneObject.Transform;
        Assert.Contains(Enumerable.Range(0, lines.ChildCount), i => lines.GetChild(i).SceneObject.Name == "ModChip_techlines_fx");
        Assert.NotNull(SceneObject.Find("ModChip_Spark"));

        // Over a fitted chip, even of the same kind, the player is asked first.
        Fit(page, chip);
        Assert.Equal(Menu("MODCHIPDESTROYED"), Dialog()!.descriptionText!.Text);
        Answer("ConfirmButton");
        Assert.Equal(0, Units(chip));
        Assert.Same(chip, figure.modChip);
        // Other triggers are filtered out. One entry after two fittings shows that the flag is not
        // raised again by the replacement.
        Assert.Equal([ModChipScreen.FirstChipTrigger], triggers.Where(t => t == ModChipScreen.FirstChipTrigger));
    }

    [Fact]
    public void Cancelling_the_replacement_leaves_the_inventory_and_the_figure_as_they_were()
    {
        var (page, figure, _) = Open(Sample.Gearvolt);
        var player = Player.instance;
        var first = Sample.Chip(10);
        var second = Sample.Chip(13);
        player.AddItem(first, 1);
        player.AddItem(second, 1);
        // The slot is empty here, so the chip goes in without a question and the later dialog
        // belongs to the second chip.
        Fit(page, first);

        Fit(page, second);
        Answer("CancelButton");

        Assert.Same(first, figure.modChip);
        Assert.Equal(1, Units(second));
        // Fitting into the empty slot adds neither sound, so the total of 2 comes from the one
        // dialog that was opened and cancelled.
        Assert.Equal(2, AudioSystem.Played.Count(p => p.ClipPath == ModChipScreen.WarningSound) + AudioSystem.Played.Count(p => p.ClipPath == ModChipScreen.WarningExitSound));
    }

    [Fact]
    public void A_locked_slot_keeps_the_chip_in_the_inventory()
    {
        // Builds the page by hand because Open would process the unlock reward, and this figure
        // must keep its slot locked.
        var f = ModChipPage();
        var player = Player.instance;
        player.AddCharacter(Sample.Kind(Sample.Gearvolt), 1);
        var figure = player.characters[^1];
        var chip = Sample.Chip(10);
        player.AddItem(chip, 1);
        f.chipScreen!.Init(player, figure);

        Fit(f.chipScreen, chip);

        Assert.Null(figure.modChip);
        Assert.Equal(1, Units(chip));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(5f, 3f, false)]
    public void Only_a_copy_let_go_over_the_figure_is_fitted(float x, float y, bool fitted)
    {
        var (page, figure, f) = Open(Sample.Gearvolt);
        var chip = Sample.Chip(10);
        Player.instance.AddItem(chip, 1);
        // The point the turntable's camera shows at (x, y) on the plane z = 0, as the upper camera sees it.
        var screen = f.turntableCamera.WorldToScreenPoint(new Vector3(x, y, 0f));
        // HandleDrop receives a world position together with the camera it belongs to. The point
        // therefore goes from the turntable's world to the screen and from there into the upper
        // camera's world; (0, 0) falls on the figure and (5, 3) beside it.
        var copyPosition = f.upperCamera.ScreenToWorldPoint(screen);

        page.HandleDrop(copyPosition, f.upperCamera, chip);
        Harness.Step();

        Assert.Equal(fitted, ReferenceEquals(chip, figure.modChip));
    }

    [Fact]
    public void Tapping_a_token_selects_it_with_the_hint_hand_and_tapping_it_again_lets_it_go_without_a_sound()
    {
        var (page, _, _) = Open(Sample.Gearvolt);
        var chip = Sample.Chip(10);
        // The token comes straight from the pool and not from the grid, so selection is tested
        // without any touch input.
        var token = ObjectPool.GetObjectFromResource<ModChipSelectPortrait>(CharacterInfoBox.ModChipTemplatePath)!;
        token.Init(chip);

        page.HandlePortraitSelected(token);
        Assert.Same(token, page.selectedPortrait);
        Assert.Equal(ModChipScreen.SelectedState, token.animator!.GetCurrentStateInfo(0).Name);
        Assert.Same(chip, page.leftDescriptionBox!.modChip);
        Assert.True(page.leftDescriptionBox.SceneObject.ActiveSelf);
        // The hint hand runs from the chosen token to the drop target, showing the drag the player
        // should make.
        Assert.Same(token.Transform, TutorialManager.dragFrom);
        Assert.Same(page.dropTarget!.Transform, TutorialManager.dragTo);
        // Counted after the selection, so that any sound it made is left out and only the second
        // tap is judged.
        var sounds = AudioSystem.Played.Count;

        page.HandlePortraitSelected(token);
        Assert.Null(page.selectedPortrait);
        Assert.Equal(ModChipScreen.IdleState, token.animator.GetCurrentStateInfo(0).Name);
        Assert.False(page.leftDescriptionBox.SceneObject.ActiveSelf);
        Assert.False(TutorialManager.isShowingHand);
        Assert.Equal(sounds, AudioSystem.Played.Count);
    }

    [Fact]
    public void Spark_placements_come_from_the_seeded_random_source()
    {
        // Reseeds and then draws forty placements, so equal seeds must repeat the whole sequence
        // and different ones must not.
        static List<(Vector2, Vector3)> Draw(int seed)
        {
            EngineRandom.InitState(seed);
            return [.. Enumerable.Range(0, 40).Select(_ => ModChipScreen.SparkPlacement())];
        }
        var first = Draw(7);
        Assert.Equal(first, Draw(7));
        Assert.NotEqual(first, Draw(8));
        foreach (var (offset, euler) in first)
        {
            // At a side the spark is turned about y, above or below about x.
            var side = euler.X == 0f;
            Assert.Equal(27f, MathF.Abs(side ? offset.X : offset.Y));
            Assert.InRange(side ? offset.Y : offset.X, -27f, 26f);
            var expected = side
                ? (offset.X < 0f ? new Vector3(0f, 5f, 0f) : new Vector3(0f, 355f, 0f))
                : (offset.Y < 0f ? new Vector3(355f, 0f, 0f) : new Vector3(5f, 0f, 0f));
            Assert.Equal(expected, euler);
        }
        Assert.Contains(first, p => MathF.Abs(p.Item1.X) == 27f);
        Assert.Contains(first, p => MathF.Abs(p.Item1.Y) == 27f);
    }

    [Fact]
    public void The_boxes_stand_by_their_anchors_and_the_right_one_shows_the_fitted_chip_when_the_page_opens()
    {
        var (page, figure, f) = Open(Sample.Gearvolt);
        var chip = Sample.Chip(10);
        Player.instance.AddItem(chip, 1);
        Fit(page, chip);
        // Closing and reopening the page must bring the box back from the figure's fitted chip,
        // with no new fitting in between.
        page.SceneObject.SetActive(false);
        Assert.False(page.rightDescriptionBox!.SceneObject.ActiveSelf);

        page.SceneObject.SetActive(true);
        Assert.True(page.rightDescriptionBox.SceneObject.ActiveSelf);
        Assert.Same(figure.modChip, page.rightDescriptionBox.modChip);
        // The offsets are screen pixels, so box and anchor are both projected through the same
        // camera before they are compared. The left box stands 26 right of and 15 below its
        // anchor, the right one 130 left of and 126 above.
        var left = f.guiCamera.WorldToScreenPoint(page.leftDescriptionBox!.Transform.Position);
        var leftAnchor = f.guiCamera.WorldToScreenPoint(page.leftDescriptionBoxAnchor!.Position);
        Assert.Equal(new Vector2(leftAnchor.X + 26f, leftAnchor.Y - 15f), new Vector2(left.X, left.Y));
        var right = f.guiCamera.WorldToScreenPoint(page.rightDescriptionBox.Transform.Position);
        var rightAnchor = f.guiCamera.WorldToScreenPoint(page.rightDescriptionBoxAnchor!.Position);
        Assert.Equal(new Vector2(rightAnchor.X - 130f, rightAnchor.Y + 126f), new Vector2(right.X, right.Y));
    }
}
