using System.Text.Json.Nodes;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

/// <summary>The shipped abilities in battle, as their file (or a damaged copy of it) gives them.</summary>
public sealed class EffectBoundsBattleTests : WorldTest
{
    private const string Abilities = "Data/Abilities/AllAbilities";

    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-effect-battle-" + Guid.NewGuid().ToString("N"));

    private static AbilityData Ability(int uid) => GameManager.instance.abilityDatabase!.GetAbility(uid)!;

    /// <summary>The ability processed at once by the player's active figure, on the opponent's active figure.</summary>
    private static void Use(AbilityData ability)
    {
        var s = new AbilityScript_Default();
        s.Init(ability, bc.playerCharacter!, bc.enemyCharacter!, bc.playerParty, bc.enemyParty, 20f);
        s.ProcessAbility();
        s.CleanUp();
    }

    [Fact]
    public void A_lucky_punch_of_the_most_damage_on_the_most_amplified_side_fells_its_target()
    {
        // Each number at the end of its field's bounds as the file gives it: the factor is held to its bound at load.
        ContentCopy.Make(root);
        ContentCopy.Edit(root, Abilities, "abilities[38].secondaryStatusEffectData.floatValue2", _ => JsonValue.Create(1_000_000));
        ContentCopy.Edit(root, Abilities, "abilities[0].intValue1", _ => JsonValue.Create(1_000_000));
        GameSetup.Configure(root);
        StartThreeVersusThree();
        var target = bc.enemyCharacter!.character!;
        var caster = bc.playerCharacter!.character!;

        Use(Ability(80));
        var amp = bc.enemyActionMeter!.GetStatusEffect<AmplifyDamage>();
        Assert.NotNull(amp);

        caster.tempLuckBonus = 1000;
        target.tempDodgeBonus = -1000;
        var hits = new List<DamageResult>();
        target.DamageReceived += r => hits.Add(r);
        Use(Ability(0));

        var hit = Assert.Single(hits);
        Assert.True(hit.luckBonusDamage > 0);
        Assert.True(hit.totalDamage >= 1_000_000, $"the hit dealt {hit.totalDamage}");
        Assert.Equal(0, target.hitPoints);
        Assert.Equal(StatusEffectReads.MaxFactor, amp.damageMultiplier);
    }

    [Fact]
    public void A_hits_sum_holds_at_the_integers_end_and_takes_every_point()
    {
        StartThreeVersusThree();
        var target = bc.enemyCharacter!.character!;
        var r = new DamageResult(bc.playerParty[0], target) { damage = int.MaxValue, luckBonusDamage = 1_500_007, classBonusDamage = 1 };
        Assert.Equal(int.MaxValue, r.totalDamage);
        target.DoDamage(r);
        Assert.Equal(0, target.hitPoints);
    }

    /// <summary>The ability tapped once by the player's first figure of the kind at the shine rank, the opponent's meter held.</summary>
    private static ActionMeter Cast(int kind, int shinyRank, string abilityName)
    {
        Load([Make(kind), Make(Sample.Zorrah)], [Make(Sample.Pindle), Make(Sample.Kestrix)]);
        RunUntilStarted();
        var meter = bc.playerActionMeter!;
        bc.playerParty[0].shinyRank = shinyRank;
        bc.enemyActionMeter!.isEnabled = false;
        var button = ButtonOf(meter, abilityName);
        Fill(meter);
        Harness.RunUntil(() => button.isActivated && !bc.waiting, 120, what: "the ability's button to light");
        Tap(button);
        RunUntilFree();
        return meter;
    }

    /// <summary>The shine rank of the caster, and the team buffs of the player's side after one howl.</summary>
    [Theory]
    [InlineData(0, new[] { CharacterStatType.Attack })]
    [InlineData(3, new[] { CharacterStatType.Attack, CharacterStatType.Luck })]
    public void A_shiny_pack_howl_gives_the_team_its_second_buff(int shinyRank, CharacterStatType[] buffs)
    {
        var meter = Cast(Sample.Brindlepup, shinyRank, "Pack Howl");
        Assert.Equal(buffs, meter.statusEffects.OfType<TeamStatBuff>().Select(b => b.statType).OrderBy(s => s).ToArray());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    public void A_shiny_sparkle_heal_drops_a_heart_for_the_team(int shinyRank, int hearts)
    {
        Cast(Sample.Glimmora, shinyRank, "Sparkle Heal");
        Assert.Equal(hearts, BattleObjectManager.instance.GetAllObjects<HeartPickup>().Count(h => h.isPlayerPickup));
    }

    public override void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }
}
