using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;

namespace Vqz.Game.Data;

/// <summary>An alternative form of a figure kind: its own portrait, meter size, ability slots, framing and models.</summary>
public sealed class CharacterTransformation
{
    [FilledOnLoad] private List<AbilitySlot> _orderedSlots = [];

    [JsonConstructor]
    public CharacterTransformation()
    {
    }

    public CharacterTransformation(string newID) => id = newID;

    public CharacterTransformation(CharacterDefinition definition)
    {
        id = "transformation_" + (definition.transformations.Count + 1).ToString(CultureInfo.InvariantCulture);
        name = definition.characterName + " Transformation";
        portraitSprite = definition.portraitSprite;
        portraitSpriedId = definition.portraitSpriedId;
        actionMeterSize = definition.actionMeterSize;
    }

    /// <summary>The id by which abilities and the battle ask for the form.</summary>
    [JsonInclude] public string id { get; internal set; } = "";
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public string portraitSprite { get; internal set; } = "";

    [JsonInclude, JsonPropertyName("portraitSpriteId")]
    public int portraitSpriedId { get; internal set; } = -1;

    [JsonInclude] public ActionMeterSize actionMeterSize { get; internal set; } = ActionMeterSize.Small;
    [JsonInclude] public List<AbilitySlot> abilitySlots { get; internal set; } = [];
    [JsonInclude] public BattleCharacterOffsets battleOffsets { get; internal set; } = new();
    [JsonInclude] public string battleCharacterPath { get; internal set; } = "";

    /// <summary>The model on the opponent's side; empty when one model serves both sides.</summary>
    [JsonInclude] public string battleCharacterPathP2 { get; internal set; } = "";

    /// <summary>The slots sorted by position, built on first use and kept.</summary>
    public List<AbilitySlot> orderedSlots
    {
        get
        {
            if (_orderedSlots.Count == 0)
                _orderedSlots = SortedByPosition(abilitySlots);
            return _orderedSlots;
        }
    }

    internal static List<AbilitySlot> SortedByPosition(List<AbilitySlot> slots)
    {
        var sorted = new List<AbilitySlot>(slots);
        sorted.Sort(static (a, b) => a.position.CompareTo(b.position));
        return sorted;
    }
}
