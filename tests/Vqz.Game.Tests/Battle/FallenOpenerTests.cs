using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// A figure that comes in fallen never came in: an opener that falls in the intro, or a figure felled in its own swap
/// in, is not announced and its "first active" chip effects do not act, its replacement is; a standing opener is
/// announced and its chip acts. A figure is announced once it is in and the battle runs: an opener swapped out in the
/// countdown is not, the figure that came in for it is, at the start.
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
        var ownIn = (player ? bc.playerCharacter : bc.enemyCharacter)!.character;

        Assert.Same(falls ? mate : opener, ownIn);
        // The intro's camera hands the rig over to the body in, the replacement's where the opener fell.
        var (body, rig) = player ? (bc.playerCharacter!, bc.playerBattleCamera!) : (bc.enemyCharacter!, bc.enemyBattleCamera!);
        Assert.Same(body.cameraController, rig.animator!.Controller);
        Assert.Equal(!falls, swappedIn.Contains(opener));
        Assert.Contains(ownIn!, swappedIn);
        Assert.Equal(!falls, bc.HasCharacterParticipated(opener));
        Assert.Equal(falls ? 0 : 1, ChipActed(chip, player));
        Assert.Equal(falls ? 0 : 1, ChipTriggersProcessed(ModChipEffectTriggerType.OnFirstActive));
    }

    /// <summary>How often the chip's "first active" effect acted: Rally Flag's team buff on its side, Drone Link's drone on the other.</summary>
    private static int ChipActed(int chip, bool player)
    {
        var (ownMeter, otherMeter) = player ? (bc.playerActionMeter!, bc.enemyActionMeter!) : (bc.enemyActionMeter!, bc.playerActionMeter!);
        return chip == RallyFlag ? ownMeter.statusEffects.OfType<TeamStatBuff>().Count() : otherMeter.statusEffects.OfType<AttackDrone>().Count();
    }

    private static List<string> Names(IEnumerable<Character> figures) => figures.Select(f => f.characterDefinition.characterName).ToList();

    [Theory]
    [InlineData(RallyFlag, Sample.Glimmora, true, true)]
    [InlineData(RallyFlag, Sample.Glimmora, false, true)]
    [InlineData(DroneLink, Sample.Gearvolt, true, true)]
    [InlineData(DroneLink, Sample.Gearvolt, false, true)]
    [InlineData(RallyFlag, Sample.Glimmora, true, false)]
    [InlineData(DroneLink, Sample.Gearvolt, false, false)]
    public void A_figure_felled_in_its_swap_in_is_not_announced_and_its_chip_does_not_act_for_it(int chip, int kind, bool player, bool falls)
    {
        var front = Make(Sample.Kestrix);
        var entering = Make(kind, ChipWearerLevel, chip);
        Character[] own = [front, entering];
        Character[] other = [Make(Sample.Brindlepup), Make(Sample.Ozwin)];
        Load(player ? own : other, player ? other : own);
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        var swappedIn = new List<Character>();
        bc.CharacterSwappedIn += swappedIn.Add;
        BattleCharacter Body() => (player ? bc.playerCharacter : bc.enemyCharacter)!;
        (player ? bc.playerPortraits : bc.enemyPortraits)!.SelectCharacter(entering, false);
        Harness.RunUntil(() => Body().character == entering && Body().animator.IsName("swap in"), 300, what: "the swap in");
        Harness.Step(10);
        if (falls)
            Fell(entering);

        Harness.RunUntil(() => !bc.waiting && Standing(bc.playerCharacter) && Standing(bc.enemyCharacter), 900, what: "the battle to go on");

        Assert.Same(falls ? front : entering, Body().character);
        Assert.Equal(Names(falls ? [front] : [entering]), Names(swappedIn));
        Assert.Equal(!falls, bc.HasCharacterParticipated(entering));
        Assert.Equal(falls ? 0 : 1, ChipActed(chip, player));
        Assert.Equal(falls ? 0 : 1, ChipTriggersProcessed(ModChipEffectTriggerType.OnFirstActive));
    }

    [Fact]
    public void An_opener_swapped_out_in_the_countdown_is_not_announced_and_the_figure_in_is_announced_once_at_the_start()
    {
        var opener = Make(Sample.Glimmora, ChipWearerLevel, RallyFlag);
        var mate = Make(Sample.Kestrix);
        Load([opener, mate], [Make(Sample.Brindlepup)]);
        var introStarted = false;
        var swappedIn = new List<string>();
        bc.BattleIntroStarted += () =>
        {
            introStarted = true;
            bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        };
        bc.CharacterSwappedIn += f => swappedIn.Add(f.characterDefinition.characterName + (bc.battleStarted ? "" : " before the start"));
        // The strip takes a choice from the intro camera's "split" on.
        Harness.RunUntil(() => introStarted && bc.playerPortraits!.SceneObject.ActiveInHierarchy, 900, what: "the intro's split");
        Harness.RunFor(1.5f);
        bc.playerPortraits!.SelectCharacter(mate, false);

        RunUntilStarted();
        Harness.RunUntil(() => !bc.waiting, 480, what: "the battle to go on after its start");

        Assert.Same(mate, bc.playerCharacter!.character);
        Assert.Equal(Names([mate, bc.enemyParty[0]]), swappedIn);
        Assert.Equal(1, bc.GetSwapInCount(mate));
        Assert.False(bc.HasCharacterParticipated(opener));
        Assert.Equal(0, ChipActed(RallyFlag, player: true));
    }
}
