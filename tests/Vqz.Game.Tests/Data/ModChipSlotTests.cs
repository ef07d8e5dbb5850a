/*
 * Checks how the chip in a figure's mod chip slot changes that figure's stats, and that taking it
 * out puts them back. Tests build a figure through Sample, put chips in with EquipModChip or
 * directly through modChipSlot, and compare stat snapshots taken before and after. Chip numbers
 * such as 10 and 11 are uids in the sample content, so editing those items can change the numbers
 * expected here. Tests that read an achievement call GameManager.instance.Init() first.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

public sealed class ModChipSlotTests : WorldTest
{
    [Fact]
    public void Equipping_a_chip_applies_its_equip_effects_and_replacing_it_restores_the_stats_exactly()
    {
        GameManager.instance.Init();
        var f = Sample.FigureWithChipSlot(Sample.Zorrah);
        var before = Stats(f);
        // attack is a rounded whole number, so a small error in the multiplier could hide behind
        // it; the multiplier is therefore kept and compared separately.
        var multiplierBefore = f.baseAttackMultiplier;
        var log = new EventLog(f);

        f.EquipModChip(Sample.Chip(10));

        Assert.Equal(before.hp + 5, f.maxHitPoints);
        // 6 × 1.1 is about 6.6, which rounds up to 7.
        Assert.Equal((int)MathF.Ceiling(6 * 1.1f), f.attack);
        Assert.Equal("Updated, UpdatedCharacter, Updated, UpdatedCharacter, Updated, UpdatedCharacter, ModChipEquipped", log.Joined);
        Assert.True(AchievementsDatabase.IsAchievementUnlocked("VQZ_MODTHATBOD"));

        // Chip 11 moves none of the values in Stats, so equality with the first snapshot shows
        // that the replacement undid all that chip 10 had changed there.
        f.EquipModChip(Sample.Chip(11));
        Assert.Equal(before, Stats(f));
        Assert.Equal(multiplierBefore, f.baseAttackMultiplier);
        Assert.Equal(1.25f, f.castTimeModifier);
        Assert.Same(Sample.Chip(11), f.modChipSlot.modChip);

        f.modChipSlot.Remove();
        Assert.Equal(1f, f.castTimeModifier);
        Assert.True(Log.Contains("Adjust Cast Time Modifier by 0.25"));
        Assert.True(Log.Contains("Adjust Cast Time Modifier by -0.25"));
        Assert.False(f.modChipSlot.isActivated);
    }

    [Fact]
    public void Taking_a_chip_off_restores_the_multiplier_exactly_where_float_steps_would_drift()
    {
        var f = Sample.FigureWithChipSlot(Sample.Zorrah);
        f.baseAttack = 10;
        f.baseAttackMultiplier = 0.7f;
        Assert.Equal(7, f.attack);
        // 0.7 + 0.15 − 0.15 is 0.70000005 in single precision, which would round the attack up to 8.
        var chip = new ModChipDefinition
        {
            effects = [new ModChipEffect { effectType = ModChipEffectType.StatMultiplier, statType = CharacterStatType.Attack, floatValue = 0.15f }],
        };
        for (var i = 0; i < 3; i++)
        {
            f.modChipSlot.Insert(chip);
            // 10 × (0.7 + 0.15) is 8.5, rounded up to 9.
            Assert.Equal(9, f.attack);
            // Inserting null empties the slot. Repeating the round three times would let a small
            // leftover from each removal add up.
            f.modChipSlot.Insert(null);
            Assert.Equal(0.7f, f.baseAttackMultiplier);
            Assert.Equal(7, f.attack);
        }
    }

    [Fact]
    public void Inserting_the_chip_already_in_or_activating_twice_applies_it_once()
    {
        var f = Sample.FigureWithChipSlot(Sample.Kestrix);
        var slot = f.modChipSlot;
        slot.Insert(Sample.Chip(10));
        // Neither the second insert nor the extra activation may add the bonus again: the result
        // is 5, not 10 or 15.
        slot.Insert(Sample.Chip(10));
        slot.ActivateChip();
        Assert.Equal(5, f.hitPointsBonus);
        slot.DeactivateChip();
        // A second deactivation must not subtract again, which would leave the bonus at -5.
        slot.DeactivateChip();
        Assert.Equal(0, f.hitPointsBonus);
    }

    [Fact]
    public void A_chip_is_not_equipped_before_the_slot_is_unlocked()
    {
        GameManager.instance.Init();
        var f = Sample.Figure(Sample.Kestrix);
        var log = new EventLog(f);
        f.EquipModChip(Sample.Chip(10));
        Assert.Null(f.modChip);
        Assert.Empty(log.Names);
        Assert.False(AchievementsDatabase.IsAchievementUnlocked("VQZ_MODTHATBOD"));
    }

    [Fact]
    public void Battle_effects_and_zero_bonuses_change_nothing_outside_a_battle()
    {
        var f = Sample.FigureWithChipSlot(Sample.Kestrix);
        var before = Stats(f);
        var log = new EventLog(f);
        // The chips follow one another without an explicit removal, so the empty log covers taking
        // each one out for the next as well as putting it in.
        foreach (var uid in new[] { 12, 13, 16, 17, 19, 20, 22 })
            f.modChipSlot.Insert(Sample.Chip(uid));
        Assert.Equal(before, Stats(f));
        Assert.Empty(log.Names);

        var zero = new ModChipDefinition { effects = [new ModChipEffect { intValue = 0 }, new ModChipEffect { effectType = ModChipEffectType.CoinDropChance, intValue = 10 }] };
        f.modChipSlot.Insert(zero);
        Assert.Empty(log.Names);
    }

    [Theory]
    [InlineData(12, Sample.Zorrah, true)]
    [InlineData(12, Sample.Brindlepup, true)]
    [InlineData(12, Sample.Kestrix, false)]
    [InlineData(11, Sample.Kestrix, true)]
    [InlineData(11, Sample.Gearvolt, false)]
    [InlineData(14, Sample.Glimmora, true)]
    [InlineData(15, Sample.Glimmora, true)]
    [InlineData(15, Sample.Pindle, false)]
    [InlineData(15, Sample.Ozwin, false)]
    [InlineData(23, Sample.Gearvolt, true)]
    [InlineData(10, Sample.Shroudrick, true)]
    public void Restrictions_decide_which_figures_may_take_a_chip(int chip, int kind, bool allowed)
    {
        // The figure's slot has not been unlocked, yet CanEquip can still be true: it answers for
        // the chip's restrictions alone.
        var f = Sample.Figure(kind);
        Assert.Equal(allowed, Sample.Chip(chip).CanEquip(f));
    }

    private static (int hp, int attack, int speed, int luck, int dodge) Stats(Character f) =>
        (f.maxHitPoints, f.attack, f.speed, f.luck, f.dodge);
}
