/*
 * Turns lost hit points into healing across two animation events. "hit" reads hit points before
 * and after ProcessAbility and stores the difference in amountToHeal, or per slot in amountsToHeal
 * for a whole-party ability. The heal events only spend those stored values, so they must come
 * after the hit.
 */
using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Game.Battle;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>
/// Hits and heals the caster from the damage dealt: "hit" measures what the ability took off, "heal" (or "heal1"
/// to "heal3" for each struck figure of a whole-party ability) hands it back to the caster.
/// </summary>
public sealed class AbilityScript_MindControl : AbilityScript
{
    public const string DefaultState = "mind control";

    public int amountToHeal;
    public int[]? amountsToHeal;

    public override IEnumerator Play()
    {
        PlayOnCasterAndRig(AnimNameOr(DefaultState));
        yield break;
    }

    public override void HandleEventTriggered(AnimationEvent evt)
    {
        switch (evt.StringParameter)
        {
            // The guarded case must stay above the plain "hit", which takes the other target
            // counts.
            case "hit" when _abilityData.targetCount == TargetCount.All:
                HitParty();
                break;
            case "hit":
                HitOne();
                break;
            case "heal":
                if (amountToHeal > 0)
                    HealCaster(amountToHeal);
                break;
            case "heal1":
                HealFromSlot(0);
                break;
            case "heal2":
                HealFromSlot(1);
                break;
            case "heal3":
                HealFromSlot(2);
                break;
        }
    }

    /// <summary>
    /// The loss is scaled by floatValue1, rounded down and raised to at least intValue2. Falling
    /// from 100 to 70 with a factor of 0.5 gives 15, but an intValue2 of 20 makes it 20. With no
    /// target the loss counts as 0.
    /// </summary>
    private void HitOne()
    {
        var target = _target.character;
        var before = target?.hitPoints ?? 0;
        ProcessAbility();
        var taken = target is null ? 0 : before - target.hitPoints;
        amountToHeal = Math.Max(_abilityData.intValue2, (int)MathF.Floor(taken * _abilityData.floatValue1));
    }

    /// <summary>
    /// Slot 0 is the main target and the rest follow in party order, matching "heal1" to "heal3".
    /// Skipped members leave trailing slots at 0. Losses are stored whole, without floatValue1 or
    /// intValue2.
    /// </summary>
    private void HitParty()
    {
        var n = _targetParty.Count;
        var struck = new Character?[n];
        var before = new int[n];
        var target = _target.character;
        if (n > 0 && target is not null)
        {
            struck[0] = target;
            before[0] = target.hitPoints;
            var next = 1;
            foreach (var m in _targetParty)
            {
                // Keeps the index inside the arrays if the main target is not itself in the party
                // list.
                if (next >= n)
                    break;
                if (ReferenceEquals(m, target) || m.characterDefinition.characterName == BattleController.DezezuDov)
                    continue;
                struck[next] = m;
                before[next] = m.hitPoints;
                next++;
            }
        }
        ProcessAbility();
        var amounts = new int[n];
        for (var i = 0; i < n; i++)
        {
            if (struck[i] is not { } m)
                continue;
            var taken = before[i] - m.hitPoints;
            amounts[i] = i == 0 ? taken : Math.Max(0, taken);
        }
        amountsToHeal = amounts;
    }

    /// <summary>
    /// Does nothing before a party hit, for a slot beyond the party's size, or for an amount below
    /// 1, which covers a negative slot 0.
    /// </summary>
    private void HealFromSlot(int slot)
    {
        if (amountsToHeal is { } amounts && slot < amounts.Length && amounts[slot] >= 1)
            HealCaster(amounts[slot]);
    }

    private void HealCaster(int amount)
    {
        if (_caster.character is { } c)
            c.DoHeal(new HealResult(null, c, amount));
    }
}
