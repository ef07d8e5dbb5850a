/*
 * Predicts an ability's amount and writes it as one to three numbers. Init stores the inputs and
 * calls Refresh, which computes total and colour, has GetTargets refill the shared target list,
 * picks the layout by its count and passes both to RefreshNumbers for splitting. Whether the total
 * is raised or lowered is kept only as the main label's colour, which isBonus and isReduced read
 * back, so they are meaningful after a Refresh. Awake must have filled the label list before
 * numbers for several targets are written.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// The badge on an ability button that predicts what the ability will do now: the damage of an attack, the hit
/// points of a heal, the damage of a drone or poison, split over its targets (one number per target, at most three),
/// in a bonus colour when the figure's modifiers raise it and a reduced colour when they lower it.
/// </summary>
public sealed class AbilityButtonNumber : Component
{
    /// <summary>
    /// These three colours double as state: isBonus and isReduced compare the main label's colour
    /// with them, so they must stay different from one another.
    /// </summary>
    public static readonly Color normal = new(1f, 1f, 1f, 1f);
    public static readonly Color bonus = new(51f / 255f, 239f / 255f, 225f / 255f, 1f);
    public static readonly Color reduced = new(1f, 64f / 255f, 64f / 255f, 1f);
    public const float widthTargets3 = 62f;
    public const float widthTargets2 = 44f;
    public const float widthTargets1 = 26f;

    public SlicedSpriteHelper? backingSprite;
    public TextLabel? mainNumberText;
    public TextLabel? leftNumberText;
    public TextLabel? rightNumberText;
    public TextLabel? leftPlus;
    public TextLabel? rightPlus;

    [NotCopied]
    private readonly List<TextLabel?> numberTextFields = [];

    /// <summary>
    /// Refilled by each GetTargets call and handed out as the same list, so a caller who needs the
    /// result for longer must copy it.
    /// </summary>
    [NotCopied]
    private readonly List<Character> targets = new(6);

    /// <summary>
    /// Scratch space for the split amounts; its length also caps how many numbers are written.
    /// </summary>
    [NotCopied]
    private readonly int[] shown = new int[3];

    public AbilityData? abilityData;
    public Character? character;
    public BattleController? controller;
    public bool isAbilityShiny;
    public float abilitySlotPosition;

    protected override void Awake()
    {
        numberTextFields.Clear();
        // The order matters: RefreshNumbers gives the first target's amount to the main label,
        // then left, then right.
        numberTextFields.Add(mainNumberText);
        numberTextFields.Add(leftNumberText);
        numberTextFields.Add(rightNumberText);
    }

    /// <summary>True when the predicted number is drawn in the bonus colour.</summary>
    public bool isBonus => Counts && mainNumberText?.Color == bonus;

    /// <summary>True when the predicted number is drawn in the reduced colour.</summary>
    public bool isReduced => Counts && mainNumberText?.Color == reduced;

    /// <summary>The numbers now written, one per shown field (for the host and tests).</summary>
    public string Numbers
    {
        get
        {
            // Uses the target list as last filled. No target counts as one number, matching the
            // single layout that Refresh chooses.
            var n = targets.Count >= 3 ? 3 : targets.Count == 2 ? 2 : 1;
            return n switch
            {
                3 => $"{mainNumberText?.Text}/{leftNumberText?.Text}/{rightNumberText?.Text}",
                2 => $"{mainNumberText?.Text}/{leftNumberText?.Text}",
                _ => mainNumberText?.Text ?? "",
            };
        }
    }

    /// <summary>
    /// Decides whether an amount is predicted at all. Drone and poison count only under the
    /// StatusEffect type; for other abilities Refresh keeps 0 and the normal colour.
    /// </summary>
    private bool Counts => abilityData is { } a &&
        (a.type is AbilityType.Attack or AbilityType.Heal ||
         (a.type == AbilityType.StatusEffect && a.statusEffect is StatusEffectName.AttackDrone or StatusEffectName.Poison));

    public void Init(AbilityData ability, Character figure, BattleController? battleController, float abilityPosition)
    {
        abilityData = ability;
        character = figure;
        controller = battleController;
        abilitySlotPosition = abilityPosition;
        isAbilityShiny = figure.IsAbilityShiny(ability);
        Refresh();
    }

    public void Refresh()
    {
        if (abilityData is not { } a || character is not { } f)
            return;
        var amount = 0;
        var colour = normal;
        if (Counts)
        {
            // A shiny ability uses its own value only if its shiny effect is the kind that
            // modifies ability values; otherwise the ordinary value stands.
            var v = isAbilityShiny && a.shinyEffect is { effectType: AbilityShinyEffectType.ModifyAbilityValues } shiny ? shiny.intValue1 : a.intValue1;
            var atk = f.AttackAbilityPositionModified(abilitySlotPosition);
            var extra = f.GetTempAttackBonusForSlotPosition(abilitySlotPosition);
            amount = a.type == AbilityType.Heal ? Math.Max(1, ContentNumber.Sum(atk, v, extra)) : f.HitAmount(v, abilitySlotPosition);
            // The yardstick is the ability's value plus attack, without the temporary bonus. With
            // 10 + 5 = 15, a prediction of 18 shows as bonus, 12 as reduced and 15 as normal. A
            // shiny value is part of the yardstick, so it does not cause the bonus colour by
            // itself.
            var plain = v + atk;
            colour = amount > plain ? bonus : amount < plain ? reduced : normal;
        }
        SetColour(mainNumberText, colour);
        SetColour(leftNumberText, colour);
        SetColour(rightNumberText, colour);
        SetColour(leftPlus, colour);
        SetColour(rightPlus, colour);

        GetTargets();
        var count = targets.Count;
        // The first target's number stands in the centre here but on the right when there are two,
        // with the plus signs in the gaps. More than three targets also use this layout.
        if (count >= 3)
        {
            Place(mainNumberText, 0f, true);
            Place(leftNumberText, -16f, true);
            Place(rightNumberText, 16f, true);
            Place(leftPlus, -8.8f, true);
            Place(rightPlus, 8.8f, true);
            Width(widthTargets3);
        }
        else if (count == 2)
        {
            Place(mainNumberText, 8f, true);
            Place(leftNumberText, -8f, true);
            Place(leftPlus, 0f, true);
            Place(rightNumberText, 0f, false);
            Place(rightPlus, 0f, false);
            Width(widthTargets2);
        }
        else
        {
            Place(mainNumberText, 0f, true);
            Place(leftNumberText, 0f, false);
            Place(rightNumberText, 0f, false);
            Place(leftPlus, 0f, false);
            Place(rightPlus, 0f, false);
            Width(widthTargets1);
        }
        RefreshNumbers(targets, amount);
    }

    /// <summary>The figures the ability would hit now, in display order.</summary>
    /// <summary>
    /// Makes room for the numbers before the fight, so that a figure swapped in with more targets than the last shows
    /// them without growing their layouts.
    /// </summary>
    public void PrepareLayout()
    {
        foreach (var label in new[] { mainNumberText, leftNumberText, rightNumberText, leftPlus, rightPlus })
            label?.ReserveCharacters(DamageText.NumberRoom);
    }

    public List<Character> GetTargets()
    {
        targets.Clear();
        if (abilityData is not { } a || character is not { } f)
            return targets;
        // Falls back to the running battle when Init was given no controller. With neither, only
        // the Self case can find a target.
        var bc = controller ?? BattleController.instance;
        var playerParty = bc?.playerParty;
        var onPlayerSide = playerParty is not null && playerParty.Contains(f);
        switch (a.targetCount)
        {
            case TargetCount.Self:
                targets.Add(f);
                break;
            // Adds the opposing active figure alone, even for SelfAndTarget, so the number is not
            // split with the figure itself.
            case TargetCount.Single or TargetCount.SelfAndTarget when a.targetType == TargetType.Enemy:
            {
                var other = ReferenceEquals(bc?.playerCharacter?.character, f) ? bc?.enemyCharacter?.character : bc?.playerCharacter?.character;
                if (other is not null)
                    targets.Add(other);
                break;
            }
            case TargetCount.All when a.targetType == TargetType.Enemy && bc is not null:
            {
                var party = onPlayerSide ? bc.enemyParty : bc.playerParty;
                var active = (onPlayerSide ? bc.enemyCharacter : bc.playerCharacter)?.character;
                var start = active is null ? -1 : party.IndexOf(active);
                // Without an active figure in the party there is no starting point, so the list
                // stays empty and the single layout is used.
                if (start < 0)
                    break;
                for (var k = 0; k < party.Count; k++)
                {
                    // Walks the party as a ring from the active figure: with three members and
                    // index 1 active, the order is 1, 2, 0. The active figure, if alive, thus
                    // comes first and gets the main number.
                    var m = party[(start + k) % party.Count];
                    if (m.isDead)
                        continue;
                    // When the player's side attacks, this named enemy counts only while it is the
                    // active one.
                    if (onPlayerSide && m.characterDefinition.characterName == BattleController.DezezuDov && !ReferenceEquals(m, active))
                        continue;
                    targets.Add(m);
                }
                break;
            }
            case TargetCount.All when a.targetType == TargetType.Friendly && bc is not null:
            {
                // Same ring walk as for enemies, but started at the figure itself, so its own
                // share comes first.
                var party = onPlayerSide ? bc.playerParty : bc.enemyParty;
                var start = party.IndexOf(f);
                if (start < 0)
                    break;
                for (var k = 0; k < party.Count; k++)
                {
                    var m = party[(start + k) % party.Count];
                    if (!m.isDead)
                        targets.Add(m);
                }
                break;
            }
        }
        return targets;
    }

    public void RefreshNumbers(List<Character> targetList, int total)
    {
        if (abilityData is not { } a || character is not { } f)
            return;
        // This damage type shows a question mark in place of a number, whatever the total.
        if (a.type == AbilityType.Attack && a.damageType == DamageType.TossObject)
        {
            foreach (var field in numberTextFields)
                SetText(field, "?");
            return;
        }
        var n = targetList.Count;
        if (n >= 2)
        {
            // The first target takes the remainder: 17 over three targets is 5 with 2 left, shown
            // as 7, 5, 5. The division uses the full target count, so with five targets the three
            // numbers shown are 5, 3, 3.
            var share = total / n;
            var rest = total % n;
            var count = Math.Min(n, shown.Length);
            if (a.type == AbilityType.Heal)
                AbilityScript.PlanSplitHeal(targetList, count, total, f, shown);
            else
            {
                for (var i = 0; i < count; i++)
                    shown[i] = i == 0 ? share + rest : share;
            }
            for (var i = 0; i < count; i++)
                SetText(numberTextFields[i], shown[i].ToString(CultureInfo.InvariantCulture));
            return;
        }
        // A heal shows no more than the figure's missing hit points: at 92 of 100, a heal of 20
        // reads 8, and at full health 0. The inner Max keeps the upper bound from falling below 0,
        // on which Math.Clamp would throw.
        var value = a.type == AbilityType.Heal ? Math.Clamp(f.maxHitPoints - f.hitPoints, 0, Math.Max(total, 0)) : total;
        SetText(mainNumberText, value.ToString(CultureInfo.InvariantCulture));
    }

    private void Width(float w)
    {
        if (backingSprite is not null)
            backingSprite.width = w;
    }

    private static void Place(TextLabel? label, float x, bool show)
    {
        if (label is null)
            return;
        label.SceneObject.SetActive(show);
        label.Transform.LocalPosition = new Vector3(x, 0f, -2f);
    }

    private static void SetColour(TextLabel? label, Color c)
    {
        if (label is not null)
            label.Color = c;
    }

    private static void SetText(TextLabel? label, string text)
    {
        // Writes only a changed text, so repeated refreshes with the same numbers leave the label
        // alone.
        if (label is not null && label.Text != text)
            label.Text = text;
    }
}
