/*
 * Tests the figure info box and the pop-ups it opens for abilities and the class bonus. OpenBox
 * builds the box with an interface camera, fills it through Init, shows it and runs one step; the
 * tests then call Init again, tap buttons or move the box, and read the labels, sprites and active
 * flags. Taps go through Tap, which also lets time pass so that sounds can be counted through
 * Tooltips. The ability pop-up is also built on its own from its two templates to check its
 * layout.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Localization;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Collection;

public sealed class InfoPopupTests : WorldTest
{
    private const string Tooltip = "Audio/SFX/sfx_menus_tooltips";

    private static CharacterInfoBox OpenBox(Character figure)
    {
        var box = CollectionFixture.Build(() =>
        {
            var camera = CollectionFixture.InterfaceCamera(GameLayers.UI2);
            return CollectionContent.InfoBox(GameLayers.UI2, camera);
        });
        // Init comes before Show, so the box already has its figure when it appears, and the step
        // gives per-frame work such as the edge check a chance to run before a test looks.
        box.Init(figure);
        box.Show();
        Step();
        return box;
    }

    /// <summary>A tap on a button, then a pause longer than the sound manager's repeat guard.</summary>
    private static void Tap(Vqz.Engine.Ui.UiButton? button)
    {
        button!.SimulateClick();
        // Without the pause, a second tap could fall within the repeat guard and its sound would
        // be missing from the count.
        Vqz.Engine.Testing.Harness.RunFor(0.15f);
    }

    /// <summary>
    /// Counts the tooltip sounds in the played list so far, so the expected numbers within a test
    /// are running totals, not sounds per tap.
    /// </summary>
    private static int Tooltips => AudioSystem.Played.Count(p => p.ClipPath == Tooltip);

    [Fact]
    public void The_third_number_shows_dodge_and_the_others_health_power_and_luck_with_their_offsets()
    {
        var figure = Sample.Figure(Sample.Kestrix);
        // Dodge and speed get different numbers, so the 7 read from speedText below can only be
        // the dodge value, despite the label's name.
        figure.baseDodge = 7;
        figure.baseSpeed = 12;
        var box = OpenBox(figure);
        var kind = figure.characterDefinition;

        Assert.Equal("7", box.speedText!.Text);
        Assert.Equal((figure.maxHitPoints + kind.baseHitPointsOffset).ToString(System.Globalization.CultureInfo.InvariantCulture), box.healthText!.Text);
        Assert.Equal((figure.attack + kind.baseAttackOffset).ToString(System.Globalization.CultureInfo.InvariantCulture), box.attackText!.Text);
        Assert.Equal((figure.luck + kind.baseLuckOffset).ToString(System.Globalization.CultureInfo.InvariantCulture), box.luckText!.Text);
        Assert.Equal(ClassBonusBox.classIconSpriteNames[CharacterClass.Super], box.classIconSprite!.SpriteName);
    }

    [Fact]
    public void A_class_without_an_icon_shows_no_class_with_a_warning_naming_the_kind()
    {
        var figure = Sample.Figure(Sample.Kestrix);
        // A class value with no entry among the icons; the box has to fall back to the icon of
        // None and log a warning instead of failing on the lookup.
        figure.characterDefinition.characterClass = (CharacterClass)7;

        var box = OpenBox(figure);

        Assert.Equal(ClassBonusBox.classIconSpriteNames[CharacterClass.None], box.classIconSprite!.SpriteName);
        Assert.True(Vqz.Engine.Diagnostics.Log.Contains($"Figure info box: the kind {figure.characterDefinition.characterName} has the class 7, which has no icon", Vqz.Engine.Diagnostics.LogLevel.Warning));
    }

    [Fact]
    public void The_icons_follow_the_kinds_slots_in_meter_order_with_a_lock_where_the_figure_lacks_the_ability()
    {
        var figure = Sample.Figure(Sample.Kestrix);
        var box = OpenBox(figure);
        var slots = figure.characterDefinition.orderedSlots;

        for (var k = 0; k < box.abilityButtons.Count; k++)
        {
            // The expected ability is null in two cases: when the kind has fewer slots than the
            // box has icons, and when the figure doesn't own the ability of that slot. Both must
            // show as a null ability on the button. Matching goes by uid, so the order of the
            // figure's own ability list doesn't matter.
            var expected = k < slots.Count ? figure.abilities.Find(a => a.uid == slots[k].abilityId) : null;
            Assert.Same(expected, box.abilityButtons[k].ability);
        }
        // Makes sure the sample figure really has a locked icon, as the loop would also pass if no
        // lock occurred.
        Assert.Contains(box.abilityButtons, b => b.ability is null);
    }

    [Fact]
    public void Without_a_chip_the_box_says_so_and_with_one_it_holds_a_pooled_token_and_the_short_description()
    {
        var figure = Sample.FigureWithChipSlot(Sample.Kestrix);
        var box = OpenBox(figure);
        Assert.Equal(Localizer.Get("NOMODCHIP", TextCategory.MenusGui), box.modChipDescriptionText!.Text);
        Assert.Null(box.modChipPortrait);

        var other = Sample.FigureWithChipSlot(Sample.Glimmora);
        var chip = Sample.Chip(10);
        other.EquipModChip(chip);
        // The open box is filled again with another figure, so Init must replace the earlier
        // content and not rely on a fresh box.
        box.Init(other);

        var token = box.modChipPortrait!;
        Assert.Equal("+5 health and +10% power.", box.modChipDescriptionText.Text);
        Assert.Same(chip, token.modChip);
        Assert.Same(box.modChipContainer, token.Transform.Parent);
        Assert.Equal(Vector3.Zero, token.Transform.LocalPosition);
        // A token returns to the pool on the UI layer, while this box is built for UI2, so the
        // token has to take over the layer of its container.
        Assert.Equal(box.modChipContainer!.SceneObject.Layer, token.faceRenderer!.SceneObject.Layer);

        box.Init(figure);
        Assert.Null(box.modChipPortrait);
        // The box drops its reference at once, but the token is checked for being inactive only
        // after a step.
        Step();
        Assert.False(token.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_ability_icon_opens_and_closes_its_pop_up_with_the_tooltip_sound_and_a_locked_icon_does_nothing()
    {
        var box = OpenBox(Sample.Figure(Sample.Kestrix));
        var icon = box.abilityButtons[0];
        var info = box.abilityInfoBox!;
        // Picks an icon without an ability; First would throw if the sample figure had none.
        var locked = box.abilityButtons.First(b => b.ability is null);

        Tap(icon.uiItem);
        Assert.True(info.SceneObject.ActiveSelf);
        Assert.Same(icon.ability, info.abilityData);
        // The tail follows the tapped icon horizontally, so it points at the icon the text belongs
        // to.
        Assert.Equal(icon.Transform.Position.X, info.tailSprite!.Transform.Position.X, 3);
        Assert.True(box.touchCover!.SceneObject.ActiveSelf);
        Assert.Equal(1, Tooltips);

        // A second tap on the same icon closes the pop-up. It also clears abilityData, hides the
        // touch cover and plays the sound again, which brings the total to two.
        Tap(icon.uiItem);
        Assert.False(info.SceneObject.ActiveSelf);
        Assert.Null(info.abilityData);
        Assert.False(box.touchCover.SceneObject.ActiveSelf);
        Assert.Equal(2, Tooltips);

        // A locked icon must neither open the pop-up nor play a sound, so the total stays at two.
        Tap(locked.uiItem);
        Assert.False(info.SceneObject.ActiveSelf);
        Assert.Equal(2, Tooltips);
    }

    [Fact]
    public void The_ability_and_class_pop_ups_close_each_other_and_the_cover_closes_the_open_one()
    {
        var figure = Sample.Figure(Sample.Kestrix);
        var box = OpenBox(figure);
        var ability = box.abilityInfoBox!.SceneObject;
        var cls = box.classBonusBox!.SceneObject;

        Tap(box.abilityButtons[0].uiItem);
        Tap(box.classIconButton);
        Assert.Equal((false, true), (ability.ActiveSelf, cls.ActiveSelf));

        Tap(box.abilityButtons[1].uiItem);
        Assert.Equal((true, false), (ability.ActiveSelf, cls.ActiveSelf));
        // Three taps have been made but only two sounds are counted: the ability taps play the
        // tooltip sound, the class tap does not, and closing one pop-up by opening the other adds
        // none.
        Assert.Equal(2, Tooltips);

        Tap(box.touchCover);
        Assert.Equal((false, false), (ability.ActiveSelf, cls.ActiveSelf));
        Assert.False(box.touchCover!.SceneObject.ActiveSelf);

        Tap(box.classIconButton);
        Tap(box.classIconButton);
        Assert.False(cls.ActiveSelf);

        // Both pop-ups are closed at this point, so a tap that still got through would show up as
        // an open one.
        box.EnableButtons(false);
        Tap(box.classIconButton);
        Tap(box.abilityButtons[0].uiItem);
        Assert.Equal((false, false), (ability.ActiveSelf, cls.ActiveSelf));
    }

    [Fact]
    public void A_box_crossing_the_left_edge_moves_five_pixels_inside_and_is_checked_again_only_when_it_moves()
    {
        var box = OpenBox(Sample.Figure(Sample.Kestrix));
        var backing = box.backingSprite!;
        var half = backing.Dimensions.X * 0.5f;

        // Puts the left edge of the backing at -960 - 40 = -1000, which is 40 outside a view that
        // starts at -960. To end 5 inside, mainBox has to shift by 40 + 5 = 45. The shift goes to
        // mainBox, not to the box's own transform.
        box.Transform.Position = new Vector3(-960f + half - 40f, 0f, box.Transform.Position.Z);
        Step();
        var left = box.thisCamera!.WorldToScreenPoint(backing.Transform.Position - new Vector3(half, 0f, 0f));
        Assert.Equal(5f, left.X, 2);
        Assert.Equal(45f, box.mainBox!.LocalPosition.X, 2);

        // Undoes the shift by hand while the box itself stays put. If the edges were checked on
        // each step, the 45 would come back; it stays 0 because only a move of the box triggers
        // the check.
        box.mainBox.LocalPosition = box.mainBox.LocalPosition with { X = 0f };
        Step();
        Assert.Equal(0f, box.mainBox.LocalPosition.X);

        // Now the right edge is at 970, 10 outside, so the shift is -(10 + 5) = -15.
        box.Transform.Position = new Vector3(960f - half + 10f, 0f, box.Transform.Position.Z);
        Step();
        Assert.Equal(-15f, box.mainBox.LocalPosition.X, 2);

        // Back in the middle the shift must return to 0, so it is worked out afresh for each new
        // position and not added to the last one.
        box.Transform.Position = Vector3.Zero with { Z = box.Transform.Position.Z };
        Step();
        Assert.Equal(0f, box.mainBox.LocalPosition.X);
    }

    /// <summary>
    /// With shiny rank 1 the ability of the first slot is shiny, and the description drops from 37
    /// to 31 to make room for the bonus line. With rank 0 the bonus text is empty and the height
    /// stays 37.
    /// </summary>
    [Theory]
    [InlineData(1, true, 31f)]
    [InlineData(0, false, 37f)]
    public void A_shiny_ability_shows_its_bonus_and_lowers_the_description(int shinyRank, bool shiny, float y)
    {
        var figure = Sample.Figure(Sample.Kestrix);
        figure.shinyRank = shinyRank;
        var ability = figure.abilities.Find(a => a.uid == figure.characterDefinition.orderedSlots[0].abilityId)!;
        var info = CollectionFixture.Build(() => ObjectPool.GetObjectFromResource<AbilityInfoBox>(AbilityInfoBox.CharacterViewTemplatePath)!);
        // Read before Init, so the later check shows that only the height changes and the
        // template's own X is kept.
        var x = info.descriptionText!.Transform.LocalPosition.X;

        info.Init(ability, figure);

        Assert.Equal(shiny, figure.IsAbilityShiny(ability));
        Assert.Equal(shiny ? VQZParseHelper.GetShinyEffectDescription(ability) : "", info.shinyText!.Text);
        Assert.Equal(y, info.descriptionText.Transform.LocalPosition.Y);
        Assert.Equal(x, info.descriptionText.Transform.LocalPosition.X);
        Assert.Equal(Localizer.Get(ability.abilityDescriptionKey, TextCategory.AbilsChipsAchvsLdbs), info.descriptionText.Text);
    }

    [Fact]
    public void The_shop_template_without_a_shiny_label_keeps_the_description_at_its_plain_height()
    {
        var figure = Sample.Figure(Sample.Kestrix);
        // A rank above zero would lower the description in the other template; here there is no
        // shinyText, so the height must stay 37 and Init must cope with the null label.
        figure.shinyRank = 3;
        var info = CollectionFixture.Build(() => ObjectPool.GetObjectFromResource<AbilityInfoBox>(AbilityInfoBox.FigureBoxTemplatePath)!);

        info.Init(figure.abilities[0], figure);

        Assert.Null(info.shinyText);
        Assert.Equal(37f, info.descriptionText!.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// The classes form a ring in which each beats the next: Beast, Cute, DarkArts, Super, Tech,
    /// MartialArts, and back to Beast. The good icon is the next class in the ring and the bad icon
    /// the one before, so Tech shows MartialArts and Super.
    /// </summary>
    [Theory]
    [InlineData(CharacterClass.Beast, CharacterClass.Cute, CharacterClass.MartialArts)]
    [InlineData(CharacterClass.Cute, CharacterClass.DarkArts, CharacterClass.Beast)]
    [InlineData(CharacterClass.DarkArts, CharacterClass.Super, CharacterClass.Cute)]
    [InlineData(CharacterClass.Super, CharacterClass.Tech, CharacterClass.DarkArts)]
    [InlineData(CharacterClass.Tech, CharacterClass.MartialArts, CharacterClass.Super)]
    [InlineData(CharacterClass.MartialArts, CharacterClass.Beast, CharacterClass.Tech)]
    public void The_class_pop_up_shows_the_class_beaten_and_the_class_that_beats(CharacterClass cls, CharacterClass good, CharacterClass bad)
    {
        var figure = FigureOfClass(cls);
        var box = OpenBox(figure);

        Tap(box.classIconButton);

        Assert.Equal(ClassBonusBox.classIconSpriteNames[good], box.classBonusBox!.classIconGoodSprite!.SpriteName);
        Assert.Equal(ClassBonusBox.classIconSpriteNames[bad], box.classBonusBox.classIconBadSprite!.SpriteName);
    }

    [Fact]
    public void A_figure_of_no_class_leaves_the_class_icons_as_they_were()
    {
        var box = OpenBox(FigureOfClass(CharacterClass.Tech));
        // Opening the pop-up for a Tech figure first puts known icons in place; otherwise there
        // would be nothing to tell "left as they were" from "never set".
        Tap(box.classIconButton);
        var classless = FigureOfClass(CharacterClass.None);

        box.classBonusBox!.Init(classless);

        Assert.Equal(ClassBonusBox.classIconSpriteNames[CharacterClass.MartialArts], box.classBonusBox.classIconGoodSprite!.SpriteName);
        Assert.Equal(ClassBonusBox.classIconSpriteNames[CharacterClass.Super], box.classBonusBox.classIconBadSprite!.SpriteName);
    }

    /// <summary>A sample figure of the class; the content has no figure of no class, so one is made from a copy of a kind.</summary>
    private static Character FigureOfClass(CharacterClass cls)
    {
        var kind = cls switch
        {
            CharacterClass.Beast => Sample.Brindlepup,
            CharacterClass.Cute => Sample.Glimmora,
            CharacterClass.DarkArts => Sample.Duskelle,
            CharacterClass.Super => Sample.Kestrix,
            CharacterClass.Tech => Sample.Gearvolt,
            CharacterClass.MartialArts => Sample.Zorrah,
            _ => -1,
        };
        // The -1 marks a class without a sample figure. For those, a Kestrix figure gets the class
        // written into its characterDefinition, so its other values stay those of Kestrix.
        if (kind >= 0)
            return Sample.Figure(kind);
        var figure = Sample.Figure(Sample.Kestrix);
        figure.characterDefinition.characterClass = cls;
        return figure;
    }
}
