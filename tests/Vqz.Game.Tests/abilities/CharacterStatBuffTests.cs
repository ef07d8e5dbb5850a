/*
 * Puts two luck buffs on the player's figure in a three-versus-three battle and checks that their
 * bonuses add up, that the ability buttons' fires change colour, and that removing both restores
 * the starting values.
 */
using static Vqz.Game.Tests.battle.BattleKit;

namespace Vqz.Game.Tests.abilities;

public sealed class CharacterStatBuffTests : WorldTest
{
    [Fact]
    public void A_figure_stat_buff_adds_up_tints_the_fires_and_gives_everything_back()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var figure = bc.playerCharacter!.character!;
        var before = figure.tempLuckBonus;
        var a = new CharacterStatBuff(figure, meter, CharacterStatType.Luck, 4, 0f);
        var b = new CharacterStatBuff(figure, meter, CharacterStatType.Luck, 6, 0f);
        StatusEffectManager.instance.AddCharacterStatusEffect(figure, a);
        StatusEffectManager.instance.AddCharacterStatusEffect(figure, b);
        // 4 + 6 = 10 over the starting bonus, so the second buff adds to the first instead of
        // replacing it.
        Assert.Equal(before + 10, figure.tempLuckBonus);
        Assert.Contains(meter.abilityButtons, x => x.buffFireSprite is { } s && s.Color.G == 0f);
        a.Remove();
        b.Remove();
        Assert.Equal(before, figure.tempLuckBonus);
        Assert.DoesNotContain(meter.abilityButtons, x => x.buffFireSprite is { } s && s.Color.G == 0f);
        // The sign of the bonus decides the type: -1 makes it a debuff.
        Assert.Equal(StatusEffectType.Debuff, new CharacterStatBuff(figure, meter, CharacterStatType.Luck, -1, 0f).type);
    }
}
