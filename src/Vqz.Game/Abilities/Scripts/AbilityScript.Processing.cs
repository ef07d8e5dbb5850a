/*
 * Carries out an ability's effect once Init has bound the caster, target, meters and parties.
 * ProcessAbility branches on the ability's type into an attack, a buff, status, meter or heal
 * step, and those steps read the bound fields instead of taking arguments. Attacks draw their hit
 * records from a list that Init rewinds, so a record is good until the script's next use. Named
 * status effects, whether primary, secondary or shiny, meet in ProcessStatusEffect, which fills in
 * defaults, scales by the caster's attack and attaches the effect. Shiny effects either replace
 * numbers where those are read or run as an extra step through ProcessShinyEffect.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>A heal-and-buff blocker on a meter: abilities that heal or buff are stopped while one is attached.</summary>
public interface IHealAndBuffBlocker;

// The moment an ability takes effect: damage with lucky hits, class advantage and dodging, split heals, stat buffs,
// status effects, meter effects, secondary and shiny effects, and the drops a hit on the opponent may cause.
public abstract partial class AbilityScript
{
    /// <summary>
    /// The character name that whole-party hits and heals pass over, unless that figure is itself
    /// the target of the hit or the caster of the heal.
    /// </summary>
    private const string DezezuDov = BattleController.DezezuDov;

    /// <summary>
    /// May be null, so each reader supplies its own fallback number.
    /// </summary>
    private static GameSettings? settings => GameManager.instance.gameSettings;

    /// <summary>Carries out the bound ability once.</summary>
    public void ProcessAbility()
    {
        // Tested before anything else, so a blocked use deals nothing, rolls nothing and triggers
        // no on-hit shiny effect. The blocker counts on the caster's meter, not on the target's.
        if (IsHealOrBuffBlocked(_abilityData) && HasHealBuffBlocker(_casterMeter))
        {
            ShowBlocked();
            return;
        }
        switch (_abilityData.type)
        {
            case AbilityType.Attack:
                ProcessAttack();
                break;
            case AbilityType.BuffOrDebuff:
                // Without a target meter neither the buff nor the on-hit shiny effect happens. The
                // value goes in as the ability states it, without the attack scaling that
                // ProcessStatusEffect adds to a TeamStatBuff.
                if (_targetMeter is not null)
                {
                    StatusEffectManager.instance.AddActionMeterStatusEffect(_targetMeter,
                        new TeamStatBuff(_targetMeter, _abilityData.statType, _abilityData.intValue1, _abilityData.floatValue1));
                    // The buff landing is the ability's hit.
                    ProcessShinyOnHit();
                }
                break;
            case AbilityType.StatusEffect:
                ProcessStatusSteps();
                break;
            case AbilityType.ActionMeter:
                ProcessMeterSteps();
                break;
            case AbilityType.Heal:
                ProcessHeal();
                break;
        }
    }

    /// <summary>"BLOCKED" over the caster meter's body.</summary>
    protected void ShowBlocked()
    {
        var text = Localizer.Get("BLOCKED", TextCategory.AbilsChipsAchvsLdbs, 16);
        // The message needs a body to stand over; with no meter or no active character the block
        // stays silent.
        if (_casterMeter?.character is { } body)
            BattleDisplayManager.instance.ShowMessage(text, body, false);
    }

    /// <summary>
    /// Matches on the marker interface, so a new effect class blocks heals and buffs just by
    /// implementing IHealAndBuffBlocker. A missing meter counts as unblocked.
    /// </summary>
    protected static bool HasHealBuffBlocker(ActionMeter? meter)
    {
        if (meter is null)
            return false;
        foreach (var e in meter.statusEffects)
        {
            if (e is IHealAndBuffBlocker)
                return true;
        }
        return false;
    }

    /// <summary>
    /// A shiny effect of type ModifyAbilityValues replaces the ability's main number instead of
    /// adding to it. Attacks and heals both take their base from here, so the two stay in step.
    /// </summary>
    private int ShinyOrOwnValue(Character c, AbilityData ability) =>
        c.IsAbilityShiny(ability) && ability.shinyEffect is { effectType: AbilityShinyEffectType.ModifyAbilityValues } s ? s.intValue1 : ability.intValue1;

    /// <summary>max(1, v + floor(positional attack × attack modifier) + in-battle attack bonus).</summary>
    public int AttackAmount(Character c, AbilityData ability) => c.HitAmount(ShinyOrOwnValue(c, ability), _abilityPosition);

    /// <summary>
    /// Works out the base damage from the ability, then hands over to the overload below.
    /// Whole-party attacks call that overload directly, because they have already split the amount.
    /// </summary>
    public DamageResult GetDamageResult(Character caster, Character target, AbilityData ability, ImpactType impactType, bool isKillingBlow) =>
        GetDamageResult(caster, target, AttackAmount(caster, ability), impactType, isKillingBlow);

    /// <summary>Rolls luck, class advantage and dodge for one hit of the given base damage.</summary>
    public DamageResult GetDamageResult(Character caster, Character target, int initialDamage, ImpactType impactType, bool isKillingBlow)
    {
        // The two bonus damages and the dodge flag are written below just when they apply, so the
        // record has to arrive from Reuse with them cleared; otherwise an earlier use's bonus
        // would carry over.
        var result = TakeResult(caster, target);
        result.isKillingBlow = isKillingBlow;
        result.impactType = impactType;
        result.abilityData = _abilityData;
        result.damage = initialDamage;
        var luckRoll = EngineRandom.Range(1, 100);
        // The bonus is kept apart from the base damage and rounded up. With the fallback factor of
        // 1.5, a base of 10 gives a bonus of 15 and a base of 5 gives 8.
        if (caster.luckChance >= luckRoll)
            result.luckBonusDamage = ContentNumber.Whole(MathF.Ceiling(initialDamage * (settings?.luckyBonusDamage ?? 1.5f)));
        // Needs the isKillingBlow flag, which ProcessAttack passes as true for its hits, and a
        // caster class that beats the target's in classStrengths. The bonus is at least 1: with
        // the fallback factor, a base of 3 gives 0.75, which is raised to 1.
        if (isKillingBlow && classStrengths.TryGetValue(caster.characterClass, out var beats) && beats == target.characterClass)
            result.classBonusDamage = ContentNumber.Whole(MathF.Max(1f, initialDamage * (settings?.classBonusDamage ?? 0.25f)));
        // Set on every hit, also when no class bonus was earned, so it does not show by itself
        // that one was.
        result.bonusClass = caster.characterClass;
        // Whether the hit can be dodged follows the bound ability and the bound caster's figure,
        // not the caster argument. A shiny ModifyAbilityValues effect brings its own dodge flag,
        // which then replaces the ability's.
        var bodyFigure = _caster.character;
        var dodgeable = bodyFigure is not null && bodyFigure.IsAbilityShiny(_abilityData) &&
            _abilityData.shinyEffect is { effectType: AbilityShinyEffectType.ModifyAbilityValues } shiny
            ? shiny.isDodgeable
            : _abilityData.isDodgeable;
        // A dead target makes no dodge roll. The damage stays in the record of a dodged hit, so
        // readers must look at isDodged as well.
        if (dodgeable && !target.isDead)
        {
            var dodgeRoll = EngineRandom.Range(1, 100);
            if (target.dodgeChance >= dodgeRoll)
                result.isDodged = true;
        }
        return result;
    }

    // A use's hits are records of this script, handed out again from its next use on: every listener reads a hit
    // while it is dealt (what keeps one for later copies what it needs), so a cast's hits allocate nothing.
    private readonly List<DamageResult> results = new(4);
    /// <summary>
    /// Index of the next free record. Init sets it back to 0, which is what lets a new use
    /// overwrite the records of the one before.
    /// </summary>
    private int resultsUsed;

    private DamageResult TakeResult(Character caster, Character target)
    {
        // The list grows by one when a use deals more hits than it has records for, and keeps that
        // size for later uses. Records are handed out in order, so hits within one use never share
        // one.
        if (resultsUsed == results.Count)
            results.Add(new DamageResult(caster, target));
        return results[resultsUsed++].Reuse(caster, target);
    }

    /// <summary>Makes the records of a use's hits before the fight (a meter's prepared scripts).</summary>
    internal void PrepareResults(int count)
    {
        // Adds just what is missing, so calling it again with the same or a smaller count changes
        // nothing. The null figures are filled in by Reuse when TakeResult hands the record out.
        while (results.Count < count)
            results.Add(new DamageResult(null, null));
    }

    /// <summary>
    /// Unlike damage, each heal gets a new object, so it can be kept beyond the use.
    /// </summary>
    public static HealResult GetHealResult(Character caster, Character target, int initialAmount) => new(caster, target, initialAmount);

    /// <summary>An unrolled hit of the ability's splash amount.</summary>
    public DamageResult GetSplashDamage(BattleCharacter caster, BattleCharacter target, AbilityData ability)
    {
        // The caster body must hold a figure. The amount comes from intValue2 with the usual
        // positional attack scaling, and the result is a new object outside the reused records,
        // with no luck, class or dodge roll.
        var c = caster.character!;
        return new DamageResult(c.HitAmount(ability.intValue2, _abilityPosition), 0, c.characterClass, c, target.character);
    }

    /// <summary>Whether a heal-and-buff blocker stops the ability: heals, buffs and speed-ups.</summary>
    public static bool IsHealOrBuffBlocked(AbilityData ability) => ability.type switch
    {
        AbilityType.StatusEffect => (ability.statusEffect == StatusEffectName.ActionMeterSpeedModifier && ability.intValue1 > 0) ||
            ability.statusEffect is StatusEffectName.TeamStatBuff or StatusEffectName.Immunity or StatusEffectName.CharacterStatBuff,
        AbilityType.Heal => true,
        AbilityType.ActionMeter => ability.actionMeterEffect is ActionMeterEffect.Speed or ActionMeterEffect.SpeedBonus,
        _ => false,
    };

    /// <summary>After a hit on the opponent's side: asks the drop manager for coins and tofu.</summary>
    public void CheckForItemSpawns()
    {
        // Drops come just from hits on a member of the enemy party, so an enemy striking the
        // player's side yields none. The second argument tells the drop manager whether that party
        // still has someone standing.
        if (controller is not { } bc || _target.character is not { } t || !bc.enemyParty.Contains(t))
            return;
        BattleObjectManager.instance.CheckForItemSpawns(targetTopPosition, !bc.isEnemyPartyDead);
    }

    /// <summary>
    /// Scratch copy of the party for whole-party attacks. It is empty between attacks, and
    /// ProcessAttack takes a non-empty list to mean that another attack of this script is still
    /// walking it.
    /// </summary>
    private readonly List<Character> struckParty = new(6);

    /// <summary>
    /// Deals the hits first and then settles what depends on them: the secondary effect, the on-hit
    /// shiny effect and the drops. The caster body must hold a figure; without a target figure no
    /// hit is dealt and nothing follows.
    /// </summary>
    private void ProcessAttack()
    {
        var c = _caster.character!;
        var amount = AttackAmount(c, _abilityData);
        DamageResult? onTarget = null;
        DamageResult? last = null;
        var hits = 0;
        // Held in a local because a hit can lead to a swap, after which HandleCharacterChanged
        // points _target at another body. The dodge and secondary checks below must still speak of
        // the figure that was aimed at.
        var targetFigure = _target.character;
        // Deals one hit and notes its outcome. onTarget keeps the first result on the aimed
        // figure, last is the latest hit on anyone, and hits counts those not dodged, including
        // one the caster deals to itself.
        void Hit(Character victim, DamageResult r)
        {
            victim.DoDamage(r);
            if (ReferenceEquals(victim, targetFigure))
                onTarget ??= r;
            last = r;
            if (!r.isDodged)
                hits++;
        }
        switch (_abilityData.targetCount)
        {
            case TargetCount.Single when targetFigure is not null:
                Hit(targetFigure, GetDamageResult(c, targetFigure, _abilityData, ImpactType.Normal, true));
                break;
            // The caster takes a separately rolled hit of the same base amount, with no impact
            // type. Neither hit is a share of the other.
            case TargetCount.SelfAndTarget when targetFigure is not null:
                Hit(targetFigure, GetDamageResult(c, targetFigure, _abilityData, ImpactType.Normal, true));
                Hit(c, GetDamageResult(c, c, _abilityData, ImpactType.None, true));
                break;
            case TargetCount.All when targetFigure is not null:
            {
                // Counts who will share the damage, by the same test the hitting loop uses for
                // figures other than the target. If the two tests drift apart, the shares no
                // longer add up to the amount.
                var n = 0;
                foreach (var m in _targetParty)
                {
                    if (!m.isDead && m.characterDefinition.characterName != DezezuDov)
                        n++;
                }
                // The loop above leaves this character out, yet as the target it does take a hit,
                // so it is counted here while alive.
                if (targetFigure.isAlive && targetFigure.characterDefinition.characterName == DezezuDov)
                    n++;
                // With nobody counted there is nothing to split: the target takes the whole amount.
                var share = n > 0 ? amount / n : amount;
                // The aimed figure also takes the remainder, so that integer division loses no
                // damage. For example, 100 over three figures gives shares of 33 with 1 left, and
                // the target takes 34.
                var rest = n > 0 ? amount % n : 0;
                // The party as it stood before the hits (a hit may change it), in a list of the script's own.
                var party = struckParty.Count == 0 ? struckParty : new List<Character>();
                party.AddRange(_targetParty);
                foreach (var m in party)
                {
                    // The target is matched by reference first, so it is struck whatever its name.
                    // Others are checked for death again here, since an earlier hit in this loop
                    // may have changed who is standing.
                    if (ReferenceEquals(m, targetFigure))
                        Hit(m, GetDamageResult(c, m, share + rest, ImpactType.Normal, true));
                    else if (!m.isDead && m.characterDefinition.characterName != DezezuDov)
                        Hit(m, GetDamageResult(c, m, share, ImpactType.Normal, true));
                }
                // Emptying the list releases the figures and marks it free for the next attack.
                party.Clear();
                break;
            }
        }
        // Speaks just for the aimed figure: in a whole-party attack a dodge by someone else does
        // not hold back the secondary effect or the drops.
        var dodged = onTarget is { isDodged: true };
        // The effect needs a target still alive after the hits, a last hit of at least 1 damage,
        // and an undodged hit unless the data ignores dodging. The random draw comes last in the
        // condition, so no number is used up when an earlier test fails.
        var secondary = _abilityData.secondaryStatusEffect;
        var data = _abilityData.secondaryStatusEffectData;
        if (secondary != StatusEffectName.None && targetFigure is { isAlive: true } && data is not null &&
            (data.ignoresDodge || !dodged) && last is { totalDamage: >= 1 } && data.probability > 0f && EngineRandom.Value <= data.probability)
        {
            ApplySecondaryEffect();
        }
        // One undodged hit on anyone is enough, and the shiny effect is triggered once however
        // many figures were struck.
        if (hits >= 1)
            ProcessShinyOnHit();
        // Uses the target as bound now, so after a swap the drops appear at the body that came in.
        if (!dodged)
            CheckForItemSpawns();
    }

    /// <summary>The secondary effect on the target's figure and meter (the shiny effect may replace its numbers).</summary>
    public void ApplySecondaryEffect()
    {
        StatusEffectData? data;
        // The shiny numbers replace the secondary data as a whole: a value the shiny effect leaves
        // unset is not taken from the ability.
        if (isAbilityShiny && _abilityData.shinyEffect is { effectType: AbilityShinyEffectType.ModifySecondaryStatusEffect } s)
            data = new StatusEffectData { intValue1 = s.intValue1, intValue2 = s.intValue2, floatValue1 = s.floatValue1, floatValue2 = s.floatValue2, stringValue1 = s.stringValue1 };
        else
            data = _abilityData.secondaryStatusEffectData;
        // The null arguments select the bound target's figure, meter and portraits. The caller has
        // already made the probability roll; this method attaches the effect without rolling.
        ProcessStatusEffect(_abilityData.secondaryStatusEffect, data, null, null, null);
    }

    private void ProcessStatusSteps()
    {
        // Null makes ProcessStatusEffect build the parameters from the ability's own values. A
        // shiny ModifyAbilityValues effect supplies a full set instead.
        StatusEffectData? data = null;
        if (isAbilityShiny && _abilityData.shinyEffect is { effectType: AbilityShinyEffectType.ModifyAbilityValues } s)
            data = new StatusEffectData { intValue1 = s.intValue1, intValue2 = s.intValue2, floatValue1 = s.floatValue1, floatValue2 = s.floatValue2, stringValue1 = s.stringValue1 };
        ProcessStatusEffect(_abilityData.statusEffect, data, null, null, null);
        var second = _abilityData.secondaryStatusEffectData;
        // Reads the target's figure again after the primary effect was attached, and draws a
        // random number just when the ability has a secondary effect with a probability above 0
        // and the target is not dead.
        if (_abilityData.secondaryStatusEffect != StatusEffectName.None && _target.character is { isDead: false } && second is not null &&
            second.probability > 0f && EngineRandom.Value <= second.probability)
        {
            ApplySecondaryEffect();
        }
        ProcessShinyOnHit();
    }

    /// <summary>The shiny effect of a shiny ability whose trigger is its hit.</summary>
    private void ProcessShinyOnHit()
    {
        if (isShinyOnHit)
            ProcessShinyEffect();
    }

    /// <summary>
    /// Applies the meter effect to the bound target's meter, which Init sets to the opposing meter
    /// for enemy-targeted abilities and to the caster's own otherwise. Without a meter nothing
    /// happens.
    /// </summary>
    private void ProcessMeterSteps()
    {
        if (_targetMeter is null)
            return;
        var meter = _targetMeter;
        var effects = StatusEffectManager.instance;
        switch (_abilityData.actionMeterEffect)
        {
            case ActionMeterEffect.Speed:
                effects.AddActionMeterStatusEffect(meter, new ActionMeterSpeedModifier(meter, _abilityData.floatValue1, _abilityData.floatValue2));
                break;
            case ActionMeterEffect.Block:
                effects.AddActionMeterStatusEffect(meter, new ActionMeterBlocker(meter, _abilityData.floatValue1, _abilityData.floatValue2));
                break;
            case ActionMeterEffect.Fill:
                // Acts at once and leaves no status effect on the meter, unlike the other cases.
                meter.progress += _abilityData.floatValue1;
                break;
            case ActionMeterEffect.SpeedBonus:
                // Builds the same effect class as Speed, but takes the strength from intValue1
                // where Speed takes it from floatValue1.
                effects.AddActionMeterStatusEffect(meter, new ActionMeterSpeedModifier(meter, _abilityData.intValue1, _abilityData.floatValue2));
                break;
            case ActionMeterEffect.Disable:
                // Uses the duration value as the ability gives it. The mod chip and
                // stunDurationFactor scaling belongs to the ActionMeterDisabler case in
                // ProcessStatusEffect, so the two routes can differ for the same number.
                effects.AddActionMeterStatusEffect(meter, new ActionMeterDisabler(meter, _targetPortraits, _abilityData.floatValue2));
                break;
        }
    }

    private void ProcessHeal()
    {
        var c = _caster.character!;
        var v = ShinyOrOwnValue(c, _abilityData);
        // The same ingredients as an attack amount: the base value, the positional attack and the
        // in-battle bonus. The heals below raise the sum to at least 1.
        var amount = ContentNumber.Sum(v, c.AttackAbilityPositionModified(_abilityPosition), c.GetTempAttackBonusForSlotPosition(_abilityPosition));
        var healed = new List<Character>();
        if (_abilityData.targetType == TargetType.Friendly)
        {
            if (_abilityData.targetCount == TargetCount.All)
            {
                var recipients = new List<Character>();
                // Starts the recipient list at the caster and wraps around, because the order
                // decides who gets spare points first. With party A, B, C and caster B the order
                // is B, C, A. A caster not found in the party gives index -1, which becomes 0.
                var start = Math.Max(0, _targetParty.IndexOf(c));
                for (var k = 0; k < _targetParty.Count; k++)
                {
                    var m = _targetParty[(start + k) % _targetParty.Count];
                    if (!m.isDead && (m.characterDefinition.characterName != DezezuDov || ReferenceEquals(m, c)))
                        recipients.Add(m);
                }
                // Guards PlanSplitHeal, which divides by the number of recipients.
                if (recipients.Count > 0)
                {
                    // The whole plan is made before anyone is healed, so it rests on everybody's
                    // hit points at the same moment.
                    var planned = PlanSplitHeal(recipients, Math.Max(1, amount), c);
                    for (var i = 0; i < recipients.Count; i++)
                    {
                        if (recipients[i].DoHeal(GetHealResult(c, recipients[i], planned[i])))
                            healed.Add(recipients[i]);
                    }
                }
            }
            else
            {
                // A Single heal goes to the bound target; any other count except All heals the
                // caster.
                var who = _abilityData.targetCount == TargetCount.Single ? _target.character : c;
                if (who is not null && who.DoHeal(GetHealResult(c, who, Math.Max(1, amount))))
                    healed.Add(who);
            }
        }
        // A heal that reached a figure is the ability's hit.
        if (healed.Count > 0)
            ProcessShinyOnHit();
        // The voice line belongs to someone healed by another: the caster is left out, so a pure
        // self-heal stays silent. One of the others is picked at random, and that figure's own
        // probability then decides whether it speaks.
        var others = healed.FindAll(h => !ReferenceEquals(h, c));
        if (others.Count > 0 && others[EngineRandom.Range(0, others.Count)].characterDefinition.sounds?.healSounds is { soundPaths.Count: > 0 } voice &&
            EngineRandom.Value < voice.probability)
        {
            AudioManager.instance?.PlayClipFromResources(voice.GetRandomSound(), AudioManager.VOICEOVER_GROUP);
        }
    }

    /// <summary>
    /// The planned heal of each recipient of a whole-party heal: equal shares (the caster takes the rest), capped at
    /// each maximum; what does not fit is handed out one point at a time, in order, to those still below theirs.
    /// </summary>
    public static int[] PlanSplitHeal(List<Character> recipients, int total, Character caster)
    {
        var planned = new int[recipients.Count];
        PlanSplitHeal(recipients, recipients.Count, total, caster, planned);
        return planned;
    }

    /// <summary>
    /// The split of <paramref name="total"/> over all <paramref name="recipients"/>, planned for the first
    /// <paramref name="count"/> of them into <paramref name="planned"/>. A heal takes nothing away: a figure already
    /// above its maximum (the health cap off) plans 0, and its share goes to the others.
    /// </summary>
    public static void PlanSplitHeal(List<Character> recipients, int count, int total, Character caster, Span<int> planned)
    {
        // The list must not be empty. The share is measured over all recipients even when just the
        // first count of them are planned, so a partial plan starts from the same shares as the
        // full one.
        var share = total / recipients.Count;
        var rest = total % recipients.Count;
        var overflow = 0;
        for (var i = 0; i < count; i++)
        {
            var r = recipients[i];
            var own = share + (ReferenceEquals(r, caster) ? rest : 0);
            // Plans no more than is missing. The inner Math.Max keeps the upper bound from falling
            // below 0, which Math.Clamp would answer with an exception.
            planned[i] = Math.Clamp(r.maxHitPoints - r.hitPoints, 0, Math.Max(own, 0));
            overflow += own - planned[i];
        }
        // Example: a total of 10 for a caster missing 1 and two others missing 5 each. Shares of
        // 4, 3 and 3 are cut to 1, 3 and 3, leaving 3 over; the passes hand those out for a plan
        // of 1, 5 and 4.
        while (overflow >= 1)
        {
            var placed = false;
            for (var i = 0; i < count && overflow > 0; i++)
            {
                var r = recipients[i];
                if (r.hitPoints + planned[i] < r.maxHitPoints)
                {
                    planned[i]++;
                    overflow--;
                    placed = true;
                }
            }
            // A pass that places nothing means everyone planned is full. The remaining points are
            // dropped, and without this exit the loop would never end.
            if (!placed)
                break;
        }
    }

    /// <summary>
    /// Makes one status effect from its name and parameters and attaches it. The parameters default to the
    /// ability's own values (with the caster's attack scaling), the holder to the target's figure and meter.
    /// </summary>
    public void ProcessStatusEffect(StatusEffectName effect, StatusEffectData? data, Character? character, ActionMeter? meter, PortraitSwitcher? portraits)
    {
        var a = _abilityData;
        // Works on its own object, because the scaling below changes intValue1 and must not alter
        // the ability's data from one use to the next. Without given data, intValue2 carries the
        // stat or beat box type as a number when the ability's own status effect is of that kind.
        var d = data is not null
            ? new StatusEffectData(data)
            : new StatusEffectData
            {
                intValue1 = a.intValue1,
                intValue2 = a.statusEffect == StatusEffectName.TeamStatBuff ? (int)a.statType
                    : a.statusEffect == StatusEffectName.BuffDropper ? (int)a.beatBoxType : a.intValue2,
                floatValue1 = a.floatValue1,
                floatValue2 = a.floatValue2,
                stringValue1 = a.stringValue1,
            };
        if (_caster.character is { } c)
        {
            var m = c.GetPositionMultiplier(a);
            // Attack scaling applies to given data as well as to defaults. With a base attack of 7
            // and a multiplier of 1, an attack buff of 5 becomes 12, while a debuff of -5 takes
            // half the attack, rounded down, and becomes -8. A value of 0 follows the debuff path.
            if (effect is StatusEffectName.AttackDrone or StatusEffectName.Poison)
                d.intValue1 += c.baseAttack * m;
            else if (effect == StatusEffectName.TeamStatBuff && d.statType == CharacterStatType.Attack)
                d.intValue1 = d.intValue1 >= 1 ? d.intValue1 + (c.baseAttack * m) : d.intValue1 - (int)MathF.Floor(m * c.baseAttack * 0.5f);
        }
        // Null means the bound target, also when ProcessShinyEffect found no figure or meter on
        // the side it chose.
        character ??= _target.character;
        meter ??= _targetMeter;
        portraits ??= _targetPortraits;
        // Each case guards for the figure or meter its effect needs. When that is missing, the
        // case does not match and the default logs a warning instead of attaching anything.
        switch (effect)
        {
            case StatusEffectName.None:
                return;
            case StatusEffectName.TeamStatBuff when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new TeamStatBuff(meter, d.statType, d.intValue1, d.floatValue1));
                return;
            case StatusEffectName.ActionMeterDisabler when meter is not null:
            {
                // Both stun factors multiply: a value of 2 becomes 3 with the chip, and is then
                // scaled by the caster meter's own factor.
                var s = d.floatValue1;
                if (_caster.character?.modChip is { } chip && chip.uid == MODCHIP_SIMPLY_STUNNING_UID)
                    s *= 1.5f;
                if (_casterMeter is not null)
                    s *= _casterMeter.stunDurationFactor;
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new ActionMeterDisabler(meter, portraits, s));
                return;
            }
            case StatusEffectName.ProtectionBubble when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new ProtectionBubble(d.stringValue1, meter, d.floatValue1, d.intValue1));
                return;
            case StatusEffectName.ActionMeterFreeze when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new ActionMeterFreeze(meter, d.floatValue1));
                return;
            case StatusEffectName.AbilityBlocker when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new AbilityBlocker(meter, d.floatValue1));
                return;
            case StatusEffectName.Cute when character is not null && meter is not null:
                StatusEffectManager.instance.AddCharacterStatusEffect(character, new Cute(character, meter, d.floatValue1));
                return;
            case StatusEffectName.Cuteness when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new Cuteness(meter, d.floatValue1, d.floatValue2));
                return;
            case StatusEffectName.Smokescreen when meter is not null:
            {
                // The prop can be null, when no path is set for example, and the effect is
                // attached all the same.
                var smoke = TakeProp<SmokeBomb>(d.stringValue1);
                smoke?.InitWithCharacter(_caster);
                // Turns a fraction into whole percent, with halves going to the even number: 0.25
                // gives 25 and 0.125 gives 12.
                var bonus = (int)MathF.Round(d.floatValue2 * 100f, MidpointRounding.ToEven);
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new Smokescreen(smoke, meter, d.floatValue1, bonus, d.intValue1));
                return;
            }
            case StatusEffectName.Immunity when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new Immunity(meter, d.floatValue1));
                return;
            case StatusEffectName.HealAndBuffBlocker when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new HealBuffBlocker(meter, d.floatValue1));
                return;
            case StatusEffectName.ActionMeterSpeedModifier when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new ActionMeterSpeedModifier(meter, d.intValue1, d.floatValue1));
                return;
            case StatusEffectName.CharacterStatBuff when character is not null && meter is not null:
                StatusEffectManager.instance.AddCharacterStatusEffect(character, new CharacterStatBuff(character, meter, d.statType, d.intValue1, d.floatValue1));
                return;
            case StatusEffectName.Poison when meter is not null:
            {
                var pellet = TakeScaledProp<PoisonPellet>(d.stringValue1);
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new Poison(pellet, meter, _caster.character, d.floatValue1, d.intValue1, d.floatValue2));
                return;
            }
            case StatusEffectName.AttackDrone when meter is not null:
            {
                var drone = TakeScaledProp<Drone>(d.stringValue1);
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new AttackDrone(drone, meter, _caster.character, d.floatValue1, d.intValue1, d.floatValue2));
                return;
            }
            case StatusEffectName.BuffDropper when meter is not null:
            {
                // An empty path selects the default box here, where the other prop effects go
                // without a prop.
                var box = TakeScaledProp<Beatbox>(string.IsNullOrEmpty(d.stringValue1) ? BuffDropper.DefaultPath : d.stringValue1);
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new BuffDropper(box, meter, d.beatBoxType, d.intValue1, d.floatValue1, d.floatValue2));
                return;
            }
            case StatusEffectName.ActionMeterFiller when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new ActionMeterFiller(meter, d.floatValue1));
                return;
            case StatusEffectName.ActionMeterDepleter when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new ActionMeterDepleter(meter, d.floatValue1));
                return;
            case StatusEffectName.AmplifyDamage when meter is not null:
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new AmplifyDamage(meter, d.floatValue1, d.floatValue2));
                return;
            // Needs just a figure, so it can be attached where no meter is at hand.
            case StatusEffectName.KnockedOut when character is not null:
                StatusEffectManager.instance.AddCharacterStatusEffect(character, new KnockedOut(character, d.floatValue1));
                return;
            default:
                if (effect != StatusEffectName.None)
                    Log.Warning($"{_abilityData.abilityName}: the status effect {effect} has no figure or meter to attach to.");
                return;
        }
    }

    /// <summary>An effect's prop from the pool, at the caster's model and active; none for an empty or unknown path.</summary>
    private T? TakeProp<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path))
            return null;
        // Falls back to the body's own transform when the caster has no separate model.
        var at = (_caster.model ?? _caster.Transform).Position;
        return ObjectPool.GetObjectFromResource<T>(path, at);
    }

    /// <summary>A prop as <see cref="TakeProp{T}"/> gives it, sized (and turned to the side) like the caster's body.</summary>
    private T? TakeScaledProp<T>(string path) where T : Vqz.Engine.Scene.Component
    {
        var prop = TakeProp<T>(path);
        if (prop is not null)
            prop.Transform.LocalScale = _caster.Transform.LocalScale;
        return prop;
    }

    /// <summary>Rolls and carries out the ability's shiny effect once, on the side its target type names.</summary>
    public void ProcessShinyEffect()
    {
        // A probability of 0 or less never fires and draws no random number. Otherwise the effect
        // runs when the draw is at or below the probability.
        if (_abilityData.shinyEffect is not { } shiny || shiny.probability <= 0f || EngineRandom.Value > shiny.probability)
            return;
        var bc = controller;
        BattleCharacter? body;
        ActionMeter? meter;
        PortraitSwitcher? portraits;
        // Without a battle controller there is no opposing side to look up, so the effect falls on
        // the caster's side whatever its target type.
        if (shiny.targetType == TargetType.Friendly || bc is null)
        {
            body = _caster;
            meter = _casterMeter;
            portraits = _casterPortraits;
        }
        else if (_caster.character is { } c && bc.playerParty.Contains(c))
        {
            body = bc.enemyCharacter;
            meter = bc.enemyActionMeter;
            portraits = bc.enemyPortraits;
        }
        else
        {
            body = bc.playerCharacter;
            meter = bc.playerActionMeter;
            portraits = bc.playerPortraits;
        }
        var isPlayer = IsPlayerSide(_caster);
        // The types that change numbers have no case here: they do their work where the values are
        // read, in ShinyOrOwnValue, GetDamageResult, ProcessStatusSteps and ApplySecondaryEffect.
        switch (shiny.effectType)
        {
            case AbilityShinyEffectType.AddStatusEffect:
                ProcessStatusEffect(shiny.statusEffect, shiny.statusEffectData, body?.character, meter, portraits);
                break;
            case AbilityShinyEffectType.DropTofu when body is not null:
                BattleObjectManager.instance.SpawnTofuAt(GetCenterPosition(body), isPlayer);
                break;
            case AbilityShinyEffectType.DropBuff:
                DropBuff(shiny, isPlayer);
                break;
        }
    }

    /// <summary>A heart (kind 0) or a blue fire (kind 1) at the bound target, for the caster's side when it is the player's.</summary>
    private void DropBuff(AbilityShinyEffect shiny, bool isPlayer)
    {
        var objects = BattleObjectManager.instance;
        // The pickup is spawned inside the case guard, and its amount is set just when the spawned
        // object has the expected class. Other kinds spawn nothing.
        switch (shiny.intValue2)
        {
            case 0 when objects.SpawnPickupAt<BattlePickup>(HeartPickup.TemplatePath, GetCenterPosition(_target), isPlayer) is HeartPickup heart:
                heart.healAmount = shiny.intValue1;
                break;
            case 1 when objects.SpawnPickupAt<BattlePickup>(FirePickup.TemplatePath, GetCenterPosition(_target), isPlayer) is FirePickup fire:
                fire.attackAmount = shiny.intValue1;
                break;
        }
    }
}
