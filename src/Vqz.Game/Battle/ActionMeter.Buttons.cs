/*
 * Ties the meter to its figure: lays out the ability buttons, counts charges and keeps the side's
 * status effects. Layout runs when a body is bound and again when that body transforms, and ends
 * by raising the meter's update event. The cast routine in the same class adds a charge on each
 * use and clears the count once the full ability has played. Effects are listed when added and
 * leave through their own removal event, so the removing methods never edit the list themselves.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;

namespace Vqz.Game.Battle;

// Binding to a body and laying out its buttons, the charges of multi-charge abilities, and the meter's own
// status effects (those that act on a side as a whole and follow its active figure).
public sealed partial class ActionMeter
{
    /// <summary>
    /// Puts shown buttons first by rising position, so 60, hidden, 30 becomes 30, 60, hidden.
    /// Hidden buttons compare as equal, and the sort promises no order among them.
    /// </summary>
    private static readonly Comparison<AbilityButton> byShownThenPosition = static (a, b) =>
    {
        var sa = a.SceneObject.ActiveSelf;
        var sb = b.SceneObject.ActiveSelf;
        if (sa != sb)
            return sa ? -1 : 1;
        return sa ? a.position.CompareTo(b.position) : 0;
    };

    /// <summary>Lays the buttons out for the bound figure (its active form's slots); sets the meter up first when needed.</summary>
    public void Init()
    {
        // Setup sets the flag and then calls back here, so this call must return or the layout
        // would run twice; setting the flag first is what ends the recursion.
        if (!isSetup)
        {
            Setup();
            return;
        }
        var tick = color switch
        {
            ActionMeterColor.Green => "VQZ_battlebar_bar_tic_green",
            ActionMeterColor.Red => "VQZ_battlebar_bar_tic_red",
            _ => "",
        };
        var figure = _character?.character;
        if (figure is null)
        {
            foreach (var b in abilityButtons)
            {
                b.tickLightSprite?.SetSprite(tick);
                b.SceneObject.SetActive(false);
            }
            return;
        }
        if (GameManager.instance.gameSettings?.actionMeterSizeEnabled ?? true)
        {
            // A size missing from the table gets 226, which leaves 204 units for the fill after
            // the 22 taken off below.
            var width = meterSizes.TryGetValue(figure.actionMeterSize, out var w) ? w : 226f;
            if (backSprite is not null)
                backSprite.Dimensions = backSprite.Dimensions with { X = width };
            _maxWidth = width - 22f;
            // A fill kept from a wider bar is cut to the new width; listeners hear of it from the
            // update at the end.
            if (fillWidth > _maxWidth)
            {
                fillWidth = _maxWidth;
                ApplyFill();
            }
        }
        var abilities = figure.abilities;
        var slots = figure.abilitySlots;
        for (var i = 0; i < abilityButtons.Count; i++)
        {
            var b = abilityButtons[i];
            b.tickLightSprite?.SetSprite(tick);
            // Abilities and slots pair up by index and the shorter list decides: 3 abilities with
            // 2 slots show 2 buttons.
            if (i >= abilities.Count || i >= slots.Count)
            {
                b.SceneObject.SetActive(false);
                // Unbinds the button as well as hiding it, so it does not keep the previous
                // figure's ability.
                b.Init(null, null);
                continue;
            }
            var slot = slots[i];
            b.position = slot.position;
            var p = b.Transform.LocalPosition;
            // The position is a percentage of the bar, as in the cost of a cast: 50 on a width of
            // 204 stands at X 102. Each further button gets a Z lower by 10, which keeps
            // neighbours off the same depth.
            b.Transform.LocalPosition = new Vector3(_maxWidth * slot.position * 0.01f, p.Y, -10f * i);
            b.SceneObject.SetActive(true);
            b.Init(figure, abilities[i]);
            Log.Info(PositionLine(abilities[i], slot));
        }
        // Sorts the list in place, so from here on a button's index no longer matches its
        // ability's index; go by the button's own ability instead.
        abilityButtons.Sort(byShownThenPosition);
        OnUpdated();
    }

    /// <summary>
    /// Lays everything out again because the new form may bring other abilities and slots.
    /// </summary>
    public void HandleTransformed() => Init();

    /// <summary>The log line of a button's ability and slot, written anew only when either changed (a swap back writes the same).</summary>
    private string PositionLine(AbilityData ability, AbilitySlot slot)
    {
        // The position is compared besides the slot's identity, so a slot moved in place gets a
        // new line too.
        if (positionLines.TryGetValue(ability, out var kept) && ReferenceEquals(kept.slot, slot) && kept.position == slot.position)
            return kept.line;
        var line = string.Format(CultureInfo.InvariantCulture, "{0} at position {1} has multiplier of {2}",
            ability.abilityName, slot.position, slot.positionMultiplier);
        positionLines[ability] = (slot, slot.position, line);
        return line;
    }

    /// <summary>
    /// Keyed by the ability object itself, not by equality. Preparing the scripts fills it for the
    /// whole party, so a later swap finds its lines ready.
    /// </summary>
    [NotCopied]
    private readonly Dictionary<AbilityData, (AbilitySlot slot, int position, string line)> positionLines =
        new(12, ReferenceEqualityComparer.Instance);

    /// <summary>The lit buttons, in list order (the list is reused between calls).</summary>
    public List<AbilityButton> GetActivatedAbilityButtons()
    {
        activated.Clear();
        foreach (var b in abilityButtons)
        {
            if (b.isActivated)
                activated.Add(b);
        }
        return activated;
    }

    public void ForceUpdateButtons()
    {
        foreach (var b in abilityButtons)
            b.HandleCharacterUpdated();
    }

    /// <summary>
    /// Switches only the colliders; the buttons' look and the meter's own enabled flag stay as they
    /// are.
    /// </summary>
    public void EnableAllButtons(bool enable)
    {
        foreach (var b in abilityButtons)
        {
            if (b.boxCollider2D is not null)
                b.boxCollider2D.Enabled = enable;
        }
    }

    // Charges.

    public void TrackAbilityCharge(Character figure, AbilityData ability)
    {
        // Counts are kept per figure, so one figure's charges do not count for another using the
        // same ability. Setup starts the table afresh.
        abilityChargeCounts ??= [];
        if (!abilityChargeCounts.TryGetValue(figure, out var table))
            abilityChargeCounts[figure] = table = [];
        // The cast routine compares this count for equality with the number required: with 3
        // required, casts one and two play the charge script and the third the real one. The count
        // must then be cleared, or a fourth cast would reach 4 and match no more.
        table[ability] = table.TryGetValue(ability, out var n) ? n + 1 : 1;
        AbilityChargeUpdated?.Invoke(figure, ability, table[ability]);
    }

    public int GetAbilityChargeCount(Character? figure, AbilityData? ability)
    {
        if (figure is null || ability is null || abilityChargeCounts is null || !abilityChargeCounts.TryGetValue(figure, out var table))
            return 0;
        return table.GetValueOrDefault(ability);
    }

    public void ClearAbilityCharges(Character figure, AbilityData ability)
    {
        // An ability never charged by this figure raises no event; a charged one keeps its entry
        // at 0.
        if (abilityChargeCounts is null || !abilityChargeCounts.TryGetValue(figure, out var table) || !table.ContainsKey(ability))
            return;
        table[ability] = 0;
        AbilityChargeUpdated?.Invoke(figure, ability, 0);
    }

    // Status effects on the meter (attached only through the registry).

    public void AddStatusEffect(StatusEffect effect)
    {
        // Subscribed before the effect is announced, so a listener that removes it at once still
        // gets it off the list.
        effect.Removed += onEffectRemoved;
        _statusEffects.Add(effect);
        StatusEffectAdded?.Invoke(effect);
    }

    public void HandleStatusEffectRemoved(StatusEffect effect)
    {
        effect.Removed -= onEffectRemoved;
        // Leaves the list before the event is raised, so listeners already see the meter without
        // it.
        _statusEffects.Remove(effect);
        StatusEffectRemoved?.Invoke(effect);
    }

    /// <summary>The first effect whose class is exactly the given class (derived classes do not match), or none.</summary>
    public StatusEffect? GetStatusEffect(Type type) => _statusEffects.FindExact(type);

    /// <summary>
    /// Matches the exact class, so asking for a base class does not find an effect of a derived
    /// one.
    /// </summary>
    public T? GetStatusEffect<T>() where T : StatusEffect => GetStatusEffect(typeof(T)) as T;

    public bool HasStatusEffect(StatusEffectType type) => _statusEffects.AnyOfType(type);

    public bool HasStatusEffect<T>() where T : StatusEffect => GetStatusEffect(typeof(T)) is not null;

    public bool HasZoomedOutStatusEffect() => _statusEffects.AnyZoomedOut();

    public void RemoveStatusEffect(Type type)
    {
        if (GetStatusEffect(type) is not { } e)
            return;
        // Only the first match is removed. The update follows although the fill is unchanged, so
        // that its listeners refresh; without a match there is none.
        e.Remove();
        OnUpdated();
    }

    public void RemoveStatusEffect<T>() where T : StatusEffect => RemoveStatusEffect(typeof(T));

    public void RemoveAllStatusEffectsByType(StatusEffectType type)
    {
        // Unlike removal by class, the update is raised even when nothing matched.
        _statusEffects.RemoveEach(type);
        OnUpdated();
    }

    public void RemoveAllStatusEffects()
    {
        _statusEffects.RemoveEach();
        OnUpdated();
    }
}
