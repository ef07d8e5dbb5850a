/*
 * Tests the small display parts of the figure screens: stat bars, ability icons, chip tokens, chip
 * descriptions and the stat pop-up. Objects are either put together by hand from components, as
 * StatBar does, or taken from ObjectPool by template path. A test then prepares a sample figure or
 * chip, calls Init or sets a property, and reads back the text, colour, sprite name, clip
 * rectangle or texture offset. Helpers that only compute a value, such as StatKey and Fill, are
 * called on their class without building objects. Where the result needs time, the world is
 * advanced with Step or Harness.RunFor before the check.
 */
using System.Numerics;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Collection;

public sealed class FigureWidgetTests : WorldTest
{
    /// <summary>
    /// Gives the bar what these tests read: a fill sprite to clip, a label for the number, and a
    /// button on the bar's own object, which Init is expected to find and store as uiItem. Tests
    /// that read the final width straight after Init pass animated: false, because an animated bar
    /// is still easing at that point.
    /// </summary>
    private static CharacterViewStat StatBar(CharacterStatType stat, bool animated = true) => CollectionFixture.Build(() =>
    {
        var o = new SceneObject("StatBar");
        var bar = o.AddComponent<CharacterViewStat>();
        bar.statType = stat;
        bar.isAnimated = animated;
        var fill = new SceneObject("Fill");
        fill.Transform.SetParent(o.Transform, worldPositionStays: false);
        fill.AddComponent<MeshRenderer>();
        bar.fillSprite = fill.AddComponent<ClippedSprite>();
        bar.valueText = new SceneObject("Value").AddComponent<TextLabel>();
        o.AddComponent<BoxCollider2D>();
        o.AddComponent<UiButton>();
        return bar;
    });

    /// <summary>
    /// The colour compares the current attack with the figure's own value before chips: a chip of
    /// +3 gives yellow, one of -3 gives red, and no chip gives white.
    /// </summary>
    [Theory]
    [InlineData(3, "yellow")]
    [InlineData(-3, "red")]
    [InlineData(0, "white")]
    public void An_attack_number_shows_yellow_above_the_figures_own_value_red_below_and_white_at_it(int chipBonus, string colour)
    {
        var figure = Sample.FigureWithChipSlot(Sample.Kestrix);
        // With a bonus of 0 no chip is equipped, so the white case covers an empty slot rather
        // than a chip that adds nothing.
        if (chipBonus != 0)
            figure.EquipModChip(CollectionFixture.Chip(CollectionFixture.StatBonus(CharacterStatType.Attack, chipBonus)));
        var bar = StatBar(CharacterStatType.Attack);

        bar.Init(figure);

        var expected = colour switch { "yellow" => Color.Yellow, "red" => Color.Red, _ => Color.White };
        Assert.Equal(expected, bar.valueText!.Color);
        var shown = figure.attack + figure.characterDefinition.baseAttackOffset;
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.valueText.Text);
        Assert.Same(bar.GetComponent<UiButton>(), bar.uiItem);
    }

    /// <summary>
    /// The width grows linearly from 0.21 to 0.73 as the value nears the kind's maximum: at 50
    /// percent it is 0.21 + 0.5 * 0.52 = 0.47. At 250 percent it stays at 0.73, so a value above
    /// the maximum is clamped.
    /// </summary>
    [Theory]
    [InlineData(0, 0.21f)]
    [InlineData(50, 0.47f)]
    [InlineData(100, 0.73f)]
    [InlineData(250, 0.73f)]
    public void The_fill_runs_from_its_minimum_at_nothing_to_its_maximum_at_the_kinds_maximum(int percentOfMax, float width)
    {
        var figure = Sample.Figure(Sample.Kestrix);
        var kind = figure.characterDefinition;
        // The bar adds the kind's offset to the figure's luck, so the offset is taken off here to
        // make the shown value land on the wanted share of maxLuck.
        figure.baseLuck = (kind.maxLuck * percentOfMax / 100) - kind.baseLuckOffset;
        var bar = StatBar(CharacterStatType.Luck, animated: false);

        bar.Init(figure);

        Assert.Equal(width, bar.fillSprite!.ClipRect.Width, 3);
        Assert.Equal(new Rect(0f, 0f, bar.fillSprite.ClipRect.Width, 1f), bar.fillSprite.ClipRect);
        // A bar that is not animated gets its width within Init and leaves no tween behind.
        Assert.Null(bar.barTween);
    }

    [Fact]
    public void An_animated_fill_eases_to_the_new_width_over_a_quarter_second_and_a_new_value_takes_over()
    {
        var figure = Sample.Figure(Sample.Kestrix);
        var kind = figure.characterDefinition;
        figure.baseLuck = kind.maxLuck - kind.baseLuckOffset;
        var bar = StatBar(CharacterStatType.Luck);
        var fill = bar.fillSprite!;
        // The range check after the first run can only hold if this starting width is above 0.75,
        // so the first ease runs downwards, towards 0.73.
        var start = fill.ClipRect.Width;

        bar.Init(figure);
        Harness.RunFor(0.1f);
        // After 0.1 of the 0.25 seconds the fill has left its start but is still above its target
        // of 0.73, which tells an ease from a jump.
        Assert.InRange(fill.ClipRect.Width, 0.74f, start - 0.01f);
        Assert.NotNull(bar.barTween);

        // Base luck equal to the negated offset makes the shown value zero, so the new target is
        // 0.21. The first ease still has 0.15 seconds left here; were it to keep running beside
        // the second, it could pull the width back towards 0.73.
        figure.baseLuck = -kind.baseLuckOffset;
        bar.Init(figure);
        Harness.RunFor(0.25f);
        Assert.Equal(0.21f, fill.ClipRect.Width, 3);
        // barTween goes back to null once the ease ends, so a non-null value means the fill is
        // still moving.
        Assert.Null(bar.barTween);
    }

    [Fact]
    public void A_kind_shows_its_base_value_with_its_offset_and_keeps_the_text_colour()
    {
        var kind = Sample.Kind(Sample.Gearvolt);
        var bar = StatBar(CharacterStatType.HitPoints, animated: false);
        // Blue is none of the colours used for comparing a figure with its own value, so finding
        // it again after Init shows that the overload for a kind leaves the colour alone.
        bar.valueText!.Color = Color.Blue;

        bar.Init(kind);

        Assert.Equal((kind.baseHitPoints + kind.baseHitPointsOffset).ToString(System.Globalization.CultureInfo.InvariantCulture), bar.valueText.Text);
        Assert.Equal(Color.Blue, bar.valueText.Color);
        // The expected width comes from the bar's own FillWidth, so this checks which value Init
        // feeds into it, not the formula itself.
        Assert.Equal(bar.FillWidth(kind.baseHitPoints + kind.baseHitPointsOffset, kind), bar.fillSprite!.ClipRect.Width);
    }

    /// <summary>
    /// The value 9 gets the same key as Dodge, which makes DODGESTAT the fallback for a stat
    /// without a key of its own.
    /// </summary>
    [Theory]
    [InlineData(CharacterStatType.HitPoints, "HEALTH")]
    [InlineData(CharacterStatType.Attack, "POWER")]
    [InlineData(CharacterStatType.Speed, "SPEED")]
    [InlineData(CharacterStatType.Luck, "LUCK")]
    [InlineData(CharacterStatType.Dodge, "DODGESTAT")]
    [InlineData((CharacterStatType)9, "DODGESTAT")]
    public void A_stat_is_named_by_its_own_key(CharacterStatType stat, string key)
    {
        Assert.Equal(key, CharacterViewStat.StatKey(stat));
        // Several keys are plain English words, so an English text equal to its key would prove
        // nothing. Under AR the looked-up text has to differ from the key.
        Localizer.CurrentLanguage = LanguageCode.AR;
        Assert.NotEqual(key, Localizer.Get(key, TextCategory.MenusGui));
    }

    /// <summary>
    /// The cases fix the precedence. Without an ability the backing is plain, even when shiny is
    /// true. A cast time above zero wins over charges, so 1.5 seconds with 3 charges gives the cast
    /// backing. Otherwise one charge is already enough for the "tripple" backing. The gold part
    /// sits in a different place in each name, so it can't be added as a common suffix.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0, false, "VQZ_battlebar_abilityicon_backing")]
    [InlineData(true, 0f, 0, false, "VQZ_battlebar_abilityicon_backing")]
    [InlineData(true, 0f, 0, true, "VQZ_battlebar_abilityicon_backing_gold")]
    [InlineData(true, 1.5f, 0, false, "VQZ_battlebar_abilityicon_backing_cast")]
    [InlineData(true, 1.5f, 3, true, "VQZ_battlebar_abilityicon_backing_goldcast")]
    [InlineData(true, 0f, 1, false, "VQZ_battlebar_abilityicon_backing_tripple")]
    [InlineData(true, 0f, 3, true, "VQZ_battlebar_abilityicon_backing_tripple_gold")]
    [InlineData(false, 0f, 0, true, "VQZ_battlebar_abilityicon_backing")]
    public void The_ability_backing_tells_the_cast_kind_and_turns_gold_when_shiny(bool hasAbility, float castTime, int charges, bool shiny, string sprite)
    {
        var ability = hasAbility ? new AbilityData { castTime = castTime, numChargesRequired = charges } : null;

        Assert.Equal(sprite, CharacterViewAbilityButton.BackingSpriteName(ability, shiny));
        // Also requires the collection to hold a sprite of that name, so a misspelt name fails
        // even if code and test agree on it.
        Assert.True(BattleContent.Collection!.GetSpriteId(sprite) >= 0);
    }

    [Fact]
    public void An_ability_icon_shows_the_ability_and_hides_the_lock_and_without_one_shows_the_lock()
    {
        var info = CollectionFixture.Build(() => CollectionContent.InfoBox(GameLayers.UI2, null));
        var icon = info.abilityButtons[0];
        var ability = Sample.Figure(Sample.Kestrix).abilities[0];

        icon.Init(ability, true);
        Assert.True(icon.iconSprite!.SceneObject.ActiveSelf);
        Assert.False(icon.lockSprite!.SceneObject.ActiveSelf);
        Assert.Equal(ability.iconSprite, icon.iconSprite.SpriteName);
        Assert.Same(ability, icon.ability);

        // Setting the property alone, without another Init, must swap icon for lock and put the
        // backing back to plain.
        icon.ability = null;
        Assert.False(icon.iconSprite.SceneObject.ActiveSelf);
        Assert.True(icon.lockSprite.SceneObject.ActiveSelf);
        Assert.Equal("VQZ_battlebar_abilityicon_backing", icon.backingSprite!.SpriteName);
    }

    /// <summary>
    /// The body offset depends on quality alone, while the face offset picks a cell from a grid of
    /// six by six: X is column / 6 and Y is 1 - row / 6. Row 1, column 5 gives 5 / 6 = 0.8333 and 1
    /// - 1 / 6 = 0.8333. Y counts down from 1, so row 0 is at the top.
    /// </summary>
    [Theory]
    [InlineData(ModChipQuality.Common, 0, 0, 0f, 0f, 1f)]
    [InlineData(ModChipQuality.Rare, 1, 5, 0.66f, 0.8333f, 0.8333f)]
    [InlineData(ModChipQuality.Legendary, 2, 3, 0.33f, 0.5f, 0.6667f)]
    public void A_token_shows_its_quality_on_the_body_and_its_atlas_cell_on_the_face(ModChipQuality quality, int row, int column, float bodyY, float faceX, float faceY)
    {
        var token = CollectionFixture.Build(() => ObjectPool.GetObjectFromResource<ModChipSelectPortrait>(CharacterInfoBox.ModChipTemplatePath)!);
        var chip = CollectionFixture.Chip();
        chip.quality = quality;
        chip.iconRow = row;
        chip.iconColumn = column;

        token.Init(chip);

        Assert.Equal(new Vector2(0f, bodyY), token.bodyRenderer!.Material.MainTextureOffset);
        var face = token.faceRenderer!.Material.MainTextureOffset;
        Assert.Equal(faceX, face.X, 3);
        Assert.Equal(faceY, face.Y, 3);
        Assert.Same(chip, token.modChip);
        Assert.True(token.animator!.HasState(0, "Idle") && token.animator.HasState(0, "Selected"));
    }

    [Fact]
    public void A_token_back_in_the_pool_is_on_the_interface_layer_with_its_collider_on()
    {
        var token = CollectionFixture.Build(() => ObjectPool.GetObjectFromResource<ModChipSelectPortrait>(CharacterInfoBox.ModChipTemplatePath)!);
        // Layer and collider are first put into the wrong state, so the checks below pass only if
        // pooling really resets them, on the children as well as on the root.
        token.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI2));
        token.uiItemCollider!.Enabled = false;

        ObjectPool.PoolObject(token.SceneObject);
        // The state is read one step after pooling, so the test does not require the reset to be
        // finished when PoolObject returns.
        Step();

        Assert.Equal(Layers.NameToLayer(GameLayers.UI), token.SceneObject.Layer);
        Assert.Equal(Layers.NameToLayer(GameLayers.UI), token.faceRenderer!.SceneObject.Layer);
        Assert.True(token.uiItemCollider.Enabled);
    }

    /// <summary>
    /// Values are joined with a bar to compare them in one string: "5|10%" is two values, and "|||"
    /// is four empty ones, so a value without text still keeps its place.
    /// </summary>
    [Theory]
    [InlineData(11, "25%")]
    [InlineData(12, "3")]
    [InlineData(10, "5|10%")]
    [InlineData(15, "2")]
    [InlineData(17, "1|5")]
    [InlineData(22, "|||")]
    public void The_short_description_takes_each_value_from_the_first_effect_of_its_order(int chipUid, string joined)
    {
        var values = ModChipShortDescription.Values(Sample.Chip(chipUid));

        Assert.Equal(joined, string.Join("|", values));
    }

    /// <summary>
    /// The only value given is "25%", at index 0. An index past the end, {1} or {12}, becomes empty
    /// text, while {b} and unmatched braces stay as written. string.Format would throw on such
    /// input, so it can't replace Fill.
    /// </summary>
    [Theory]
    [InlineData("Casts {0} faster.", "Casts 25% faster.")]
    [InlineData("{0} and {1}", "25% and ")]
    [InlineData("{12}x", "x")]
    [InlineData("a {b} {", "a {b} {")]
    [InlineData("{0}{0}}", "25%25%}")]
    [InlineData("no braces", "no braces")]
    public void Placeholders_are_filled_as_plain_text_and_stray_braces_stay(string text, string expected)
    {
        Assert.Equal(expected, ModChipShortDescription.Fill(text, ["25%"]));
    }

    [Fact]
    public void The_short_description_reads_the_chips_text_with_its_values_in_place()
    {
        Assert.Equal("+5 health and +10% power.", CharacterInfoBox.GetFormattedModChipDescription(Sample.Chip(10)));
    }

    [Fact]
    public void A_description_box_shows_the_chips_name_text_and_token_and_without_a_chip_reads_n_a()
    {
        var box = CollectionFixture.Build(() =>
        {
            var o = new SceneObject("ModChipDescriptionBox");
            var b = o.AddComponent<ModChipDescriptionBox>();
            b.nameText = new SceneObject("Name").AddComponent<TextLabel>();
            b.descriptionText = new SceneObject("Description").AddComponent<TextLabel>();
            b.modchipPortrait = ObjectPool.GetObjectFromResource<ModChipSelectPortrait>(CharacterInfoBox.ModChipTemplatePath);
            return b;
        });
        var chip = Sample.Chip(11);

        box.Init(chip);
        Assert.Equal(Localizer.Get(chip.codeNameKey, TextCategory.AbilsChipsAchvsLdbs, 0), box.nameText!.Text);
        Assert.Equal(VQZParseHelper.GetModChipDescription(chip), box.descriptionText!.Text);
        Assert.Same(chip, box.modchipPortrait!.modChip);

        // A null chip changes only the two texts; the token keeps showing the previous chip, as
        // the last check confirms.
        box.Init(null);
        Assert.Equal(("n/a", "n/a"), (box.nameText.Text, box.descriptionText.Text));
        Assert.Same(chip, box.modchipPortrait.modChip);
    }

    /// <summary>
    /// A null key marks a stat without a description: for Speed the message must keep the text it
    /// had before, here "before", while the header still changes.
    /// </summary>
    [Theory]
    [InlineData(CharacterStatType.HitPoints, "STAT_HEALTH_DESC")]
    [InlineData(CharacterStatType.Attack, "STAT_ATTACK_DESC")]
    [InlineData(CharacterStatType.Luck, "STAT_LUCK_DESC")]
    [InlineData(CharacterStatType.Dodge, "STAT_DODGE_DESC")]
    [InlineData(CharacterStatType.Speed, null)]
    public void The_stat_pop_up_names_the_bars_stat_and_reads_its_description_from_the_settings(CharacterStatType stat, string? key)
    {
        var bar = StatBar(stat);
        var box = ObjectPool.GetObjectFromResource<CharacterStatInfoBox>(CharacterStatInfoBox.TemplatePath)!;
        box.messageText!.Text = "before";

        box.characterViewStat = bar;

        Assert.Equal(Localizer.Get(CharacterViewStat.StatKey(stat), TextCategory.MenusGui).ToUpperInvariant(), box.headerText!.Text);
        Assert.Equal(key is null ? "before" : Localizer.Get(key, TextCategory.MenusGui), box.messageText.Text);
        Assert.Same(bar, box.characterViewStat);

        // Init(null) clears the link to the bar but does not blank the header.
        box.Init(null);
        Assert.Null(box.characterViewStat);
        Assert.NotEqual("", box.headerText.Text);
    }
}
