using Vqz.Engine.Diagnostics;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class SampleStatusContentTests : WorldTest
{
    public static TheoryData<StatusEffectName> Names()
    {
        var names = new TheoryData<StatusEffectName>();
        foreach (var n in Enum.GetValues<StatusEffectName>())
        {
            if (n != StatusEffectName.None)
                names.Add(n);
        }
        return names;
    }

    // A status ability of the default script hands its own effect and its secondary one to the effect table.
    private static bool Carries(AbilityData a, StatusEffectName name) =>
        a.scriptName == "AbilityScript_Default" && a.type == AbilityType.StatusEffect &&
        (a.statusEffect == name || a.secondaryStatusEffect == name);

    private static (int kind, AbilityData ability)? FindCarrier(StatusEffectName name)
    {
        foreach (var kind in GameManager.instance.characterDatabase!.characters)
        {
            if (!kind.isActive || !kind.canUseInBattle)
                continue;
            foreach (var a in Make(kind.uid).abilities)
            {
                if (Carries(a, name))
                    return (kind.uid, a);
            }
        }
        return null;
    }

    private static Type EffectClass(StatusEffectName name) =>
        name == StatusEffectName.HealAndBuffBlocker ? typeof(HealBuffBlocker) : typeof(StatusEffect).Assembly.GetType(typeof(HealBuffBlocker).Namespace + "." + name)!;

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_status_effect_is_carried_by_a_sample_figures_ability_that_attaches_it_in_battle(StatusEffectName name)
    {
        var carrier = FindCarrier(name);
        Assert.True(carrier is not null, $"No sample figure has a status ability carrying {name}.");
        var (kind, ability) = carrier.Value;
        Load([Make(kind), Make(Sample.Glimmora)], [Make(Sample.Pindle), Make(Sample.Brindlepup)]);
        RunUntilStarted();

        var onEnemy = ability.targetType == TargetType.Enemy;
        var meter = onEnemy ? bc.enemyActionMeter! : bc.playerActionMeter!;
        var figure = meter.character!.character!;
        var attached = new List<(string holder, StatusEffect effect)>();
        meter.StatusEffectAdded += e => attached.Add(("meter", e));
        figure.StatusEffectAdded += e => attached.Add(("figure", e));

        var button = ButtonOf(bc.playerActionMeter!, ability.abilityName);
        Fill(bc.playerActionMeter!);
        Harness.RunUntil(() => button.isActivated && !bc.waiting, 120, what: "the ability's button to light");
        Tap(button);
        RunUntilFree();

        var onFigure = name is StatusEffectName.Cute or StatusEffectName.KnockedOut or StatusEffectName.CharacterStatBuff;
        var expected = EffectClass(name);
        Assert.Contains(attached, a => a.holder == (onFigure ? "figure" : "meter") && a.effect.GetType() == expected);
        Assert.False(Log.Contains(ability.abilityName + ": the", LogLevel.Error));
    }
}
