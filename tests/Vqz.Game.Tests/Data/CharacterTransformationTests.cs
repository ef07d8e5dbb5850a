/*
 * Checks how a Character changes form and back. Transform looks up one of the kind's
 * transformations by id and makes it active; slots, abilities, meter size, portrait and model path
 * are then read from that form, while class and maximum hit points stay as they were.
 * ResetTransformation returns to the kind's own values. EventLog shows which of these steps raise
 * Transformed.
 */
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

public sealed class CharacterTransformationTests : WorldTest
{
    [Fact]
    public void A_transformation_swaps_slots_abilities_meter_portrait_and_models_and_the_reset_brings_the_kind_back()
    {
        var f = Sample.Figure(Sample.Tinkrit);
        // The unlock comes first so that the figure holds three abilities; each form then fills
        // the same number from its own slots.
        f.ProcessReward(new LevelUpReward(1) { type = LevelUpRewardType.AbilityUnlock });
        var kind = f.characterDefinition;
        var hp = f.maxHitPoints;
        var log = new EventLog(f);

        f.Transform("mech");

        var mech = kind.GetCharacterTransformationById("mech")!;
        Assert.Same(mech, f.activeTransformation);
        Assert.Equal("Transformed", log.Joined);
        Assert.Same(mech.abilitySlots, f.abilitySlots);
        Assert.Equal([21, 22, 20], f.abilities.Select(a => a.uid));
        Assert.Equal(ActionMeterSize.Large, f.actionMeterSize);
        Assert.Equal(mech.portraitSprite, f.portraitSprite);
        Assert.Equal("Prefabs/Battle/Characters/TinkritMech", f.battleCharacterPath);
        Assert.Equal(mech.battleOffsets.tofuBubbleOffsetPosition, f.tofuBubbleOffsetPosition);
        Assert.Equal(CharacterClass.Tech, f.characterClass);
        Assert.Equal(hp, f.maxHitPoints);

        f.Transform("jet");
        var jet = f.activeTransformation!;
        Assert.Equal(ActionMeterSize.Small, f.actionMeterSize);
        Assert.Equal("Prefabs/Battle/Characters/TinkritJet_P2", jet.battleCharacterPathP2);
        Assert.Equal([22, 18, 19], f.abilities.Select(a => a.uid));
        // The jet's slot at 60 is tier 3: 3 × 6.
        Assert.Equal(18, f.AttackAbilityPositionModified(Sample.Ability(18)));

        log.Clear();
        // Going back this way raises no event, so whoever calls it has to refresh what depends on
        // the form.
        f.ResetTransformation();
        Assert.Null(f.activeTransformation);
        Assert.Empty(log.Names);
        Assert.Equal([18, 21, 19], f.abilities.Select(a => a.uid));
        Assert.Equal(kind.battleCharacterPath, f.battleCharacterPath);
        Assert.Equal(ActionMeterSize.Medium, f.actionMeterSize);
    }

    [Fact]
    public void Transforming_into_the_active_form_or_an_unknown_one_while_untransformed_does_nothing()
    {
        var f = Sample.Figure(Sample.Tinkrit);
        var log = new EventLog(f);
        f.Transform("no such form");
        f.ResetTransformation();
        Assert.Empty(log.Names);

        f.Transform("jet");
        log.Clear();
        f.Transform("jet");
        Assert.Empty(log.Names);

        // An unknown id clears the active form, as the reset does, but raises Transformed. On an
        // untransformed figure, as at the start, it changes nothing and stays silent.
        f.Transform("no such form");
        Assert.Null(f.activeTransformation);
        Assert.Equal("Transformed", log.Joined);
        Assert.Equal([18, 21], f.abilities.Select(a => a.uid));
    }

    [Fact]
    public void The_shiny_order_follows_the_forms_slots()
    {
        var f = Sample.Figure(Sample.DezezuDov);
        // At rank 1 ability 25 is shiny in the kind's own form; in the gearvolt form the same rank
        // falls to ability 3, because the slots in force decide.
        f.shinyRank = 1;
        Assert.True(f.IsAbilityShiny(Sample.Ability(25)));
        f.Transform("gearvolt");
        Assert.Equal([3, 4], f.abilities.Select(a => a.uid));
        Assert.True(f.IsAbilityShiny(Sample.Ability(3)));
        Assert.False(f.IsAbilityShiny(Sample.Ability(25)));
    }

    [Fact]
    public void The_villain_has_the_four_forms_the_battle_asks_for()
    {
        var kind = Sample.Kind(Sample.DezezuDov);
        Assert.Equal("Dezezu Dov", kind.characterName);
        Assert.Equal(["default", "glimmora", "gearvolt", "duskelle"], kind.transformations.Select(t => t.id));
        // The number in the id is one more than the kind's four existing forms, and portrait and
        // meter size start as the kind's.
        var made = new CharacterTransformation(kind);
        Assert.Equal(("transformation_5", "Dezezu Dov Transformation"), (made.id, made.name));
        Assert.Equal((kind.portraitSprite, kind.actionMeterSize), (made.portraitSprite, made.actionMeterSize));
    }
}
