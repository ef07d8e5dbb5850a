namespace Vqz.Game.Data;

// Alternative forms of the figure's kind.
public sealed partial class Character
{
    /// <summary>The current alternative form, or none.</summary>
    public CharacterTransformation? activeTransformation => _activeTransformation;

    /// <summary>
    /// Switches to the kind's form with that id (an id that names no form returns to the kind's own form). The
    /// abilities are refilled from the new slots, as many as the figure had (or as many slots as there are).
    /// </summary>
    public void Transform(string id)
    {
        var form = _characterDefinition.GetCharacterTransformationById(id);
        if (ReferenceEquals(form, _activeTransformation))
            return;
        _activeTransformation = form;
        _abilities = RefilledAbilities(form?.abilitySlots ?? _characterDefinition.abilitySlots);
        OnTransformed();
    }

    /// <summary>Returns to the kind's own form, without an event.</summary>
    public void ResetTransformation()
    {
        if (_activeTransformation is null)
            return;
        _abilities = RefilledAbilities(_characterDefinition.abilitySlots);
        _activeTransformation = null;
    }

    private List<AbilityData> RefilledAbilities(List<AbilitySlot> slots)
    {
        var refilled = AbilitiesOfSlots(slots, _abilities.Count);
        _abilities.Clear();
        _abilities.AddRange(refilled);
        return _abilities;
    }
}
