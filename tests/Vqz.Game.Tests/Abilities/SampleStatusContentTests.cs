/*
 * Checks sample status abilities in running battles, from two sides. The first class goes through
 * the status effect names, finds a sample figure whose ability carries each one, casts it through
 * the button and listens for the effect being attached. The second class skips the button and runs
 * an ability's script directly, then compares the effect's numbers with expected text and times
 * its end. Both tell the enemy's meter from the player's by the ability's target type.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class SampleStatusContentTests : WorldTest
{
    /// <summary>
    /// Names come from the enum itself, so a newly added effect name gets a test case at once and
    /// fails until a sample figure carries it.
    /// </summary>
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

    /// <summary>
    /// Returns the first match in database order, looking only at active kinds that can battle, or
    /// null when there is none. Abilities are read from a freshly made figure, so one that such a
    /// figure does not hold is not found.
    /// </summary>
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

    /// <summary>
    /// Effect classes share their enum name and the namespace of HealBuffBlocker, whose own name is
    /// the exception. A name without a class yields null despite the "!", and the test's type
    /// comparison then matches nothing and fails.
    /// </summary>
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
        // Listening starts before the cast and records the holder too, so an effect that is
        // attached and gone again by the end of the cast still counts.
        meter.StatusEffectAdded += e => attached.Add(("meter", e));
        figure.StatusEffectAdded += e => attached.Add(("figure", e));

        var button = ButtonOf(bc.playerActionMeter!, ability.abilityName);
        Fill(bc.playerActionMeter!);
        Harness.RunUntil(() => button.isActivated && !bc.waiting, 120, what: "the ability's button to light");
        Tap(button);
        RunUntilFree();

        // These three effects sit on the figure itself, the others on its meter; an effect of the
        // right class on the wrong holder fails the test.
        var onFigure = name is StatusEffectName.Cute or StatusEffectName.KnockedOut or StatusEffectName.CharacterStatBuff;
        var expected = EffectClass(name);
        Assert.Contains(attached, a => a.holder == (onFigure ? "figure" : "meter") && a.effect.GetType() == expected);
        // An error logged under the ability's name fails the case even when the effect was
        // attached.
        Assert.False(Log.Contains(ability.abilityName + ": the", LogLevel.Error));
    }
}

/// <summary>The sample status abilities hand their effects the numbers their records give, and the effects end on time.</summary>
public sealed class SampleStatusNumbersTests : WorldTest
{
    /// <summary>
    /// Turns an effect into one line so that a single comparison covers its numbers and its prop.
    /// Invariant formatting keeps 1.5 from becoming "1,5" under another culture, and a missing prop
    /// prints as nothing, which fails the comparison. Other effects give only their class name.
    /// </summary>
    private static string Describe(StatusEffect e) => e switch
    {
        ProtectionBubble b => FormattableString.Invariant($"bubble {b.duration} s, heal {b.healOnBreak}"),
        AbilityBlocker w => FormattableString.Invariant($"waffle {w.duration} s"),
        AttackDrone d => FormattableString.Invariant($"drone {d.duration} s, {d.damage} every {d.damageInterval} s, prop {d.drone?.SceneObject.Name}"),
        Smokescreen s => FormattableString.Invariant($"smoke {s.duration} s, dodge {s.dodgeBonus}, counter {s.counterDamage}, prop {s.smokeBomb?.SceneObject.Name}"),
        _ => e.GetType().Name,
    };

    [Theory]
    [InlineData(1, 8f, "bubble 8 s, heal 1")]
    [InlineData(11, 6f, "waffle 6 s")]
    [InlineData(24, 6f, "drone 6 s, 1 every 1.5 s, prop Drone_Bee")]
    [InlineData(32, 6f, "smoke 6 s, dodge 20, counter 3, prop SmokeBomb")]
    public void A_status_ability_gives_its_effect_its_own_numbers_and_the_effect_ends_at_its_duration(int uid, float duration, string expected)
    {
        StartThreeVersusThree();
        // With the enemy's AI off, its own casts cannot add effects or disturb the timing below.
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        var ability = Sample.Ability(uid);
        var onEnemy = ability.targetType == TargetType.Enemy;
        // No attack of the caster's own in the drone's damage.
        bc.playerCharacter!.character!.baseAttack = 0;
        var target = onEnemy ? bc.enemyCharacter! : bc.playerCharacter!;
        var meter = onEnemy ? bc.enemyActionMeter! : bc.playerActionMeter!;
        var before = meter.statusEffects.Count;
        var script = AbilityScriptRegistry.CreateOrDefault(ability.scriptName);
        script.Init(ability, bc.playerCharacter!, target, bc.playerParty, onEnemy ? bc.enemyParty : bc.playerParty, 50f);

        script.ProcessAbility();
        // The script is cleaned up before the checks, so the effect must live on without it.
        script.CleanUp();

        Assert.Equal(before + 1, meter.statusEffects.Count);
        var effect = meter.statusEffects[^1];
        Assert.Equal(expected, Describe(effect));
        // The end is bracketed: an 8 s bubble must still be there at 7.9 s and be gone at 8.1 s.
        Harness.RunFor(duration - 0.1f);
        Assert.False(effect.isRemoved, "The effect ended before its time.");
        Harness.RunFor(0.2f);
        Assert.True(effect.isRemoved, "The effect outlived its duration.");
    }
}
