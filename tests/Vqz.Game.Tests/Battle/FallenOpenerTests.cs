using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// An opener that falls in the intro never came in: the battle's start announces its replacement, not it, and the
/// opener's "first active" chip effects do not act; a standing opener is announced and its chip acts.
/// </summary>
public sealed class FallenOpenerTests : WorldTest
{
    private const int RallyFlag = 18;
    private const int DroneLink = 23;

    [Theory]
    [InlineData(RallyFlag, Sample.Glimmora, true, true)]
    [InlineData(RallyFlag, Sample.Glimmora, true, false)]
    [InlineData(RallyFlag, Sample.Glimmora, false, true)]
    [InlineData(RallyFlag, Sample.Glimmora, false, false)]
    [InlineData(DroneLink, Sample.Gearvolt, true, true)]
    [InlineData(DroneLink, Sample.Gearvolt, true, false)]
    [InlineData(DroneLink, Sample.Gearvolt, false, true)]
    [InlineData(DroneLink, Sample.Gearvolt, false, false)]
    public void An_opener_felled_in_the_intro_is_not_announced_and_its_chip_does_not_act_for_it(int chip, int kind, bool player, bool falls)
    {
        var opener = Make(kind, ChipWearerLevel, chip);
        var mate = Make(Sample.Kestrix);
        Character[] own = [opener, mate];
        Character[] other = [Make(Sample.Brindlepup), Make(Sample.Ozwin)];
        Load(player ? own : other, player ? other : own);
        var introStarted = false;
        var swappedIn = new List<Character>();
        bc.BattleIntroStarted += () =>
        {
            introStarted = true;
            bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        };
        bc.CharacterSwappedIn += swappedIn.Add;
        Harness.RunUntil(() => introStarted, 600, what: "the intro");
        Harness.Step(60);
        if (falls)
            Fell(opener);

        RunUntilStarted();
        Harness.RunUntil(() => !bc.waiting, 480, what: "the battle to go on after its start");
        var (ownMeter, otherMeter) = player ? (bc.playerActionMeter!, bc.enemyActionMeter!) : (bc.enemyActionMeter!, bc.playerActionMeter!);
        var ownIn = (player ? bc.playerCharacter : bc.enemyCharacter)!.character;

        Assert.Same(falls ? mate : opener, ownIn);
        Assert.Equal(!falls, swappedIn.Contains(opener));
        Assert.Contains(ownIn!, swappedIn);
        Assert.Equal(!falls, bc.HasCharacterParticipated(opener));
        var acted = chip == RallyFlag ? ownMeter.statusEffects.OfType<TeamStatBuff>().Count() : otherMeter.statusEffects.OfType<AttackDrone>().Count();
        Assert.Equal(falls ? 0 : 1, acted);
        Assert.Equal(falls ? 0 : 1, ChipTriggersProcessed(ModChipEffectTriggerType.OnFirstActive));
    }
}
