using System.Text.Json.Serialization;
using Vqz.Game.Data;

namespace Vqz.Game.Core;

/// <summary>A fixed player for trying the game: loading takes it instead of the save and never saves it.</summary>
public sealed class PlayerTestData
{
    public string name = "Default";
    public const int DefaultCurrency = 500;

    public int currency = DefaultCurrency;
    public List<InventoryItemData> inventory = [];
    public List<CharacterData> characters = [];

    /// <summary>Player identifiers of the party figures.</summary>
    public List<int> activeParty = [];

    /// <summary>Player identifiers of the team figures.</summary>
    public List<int> activeTeam = [];

    public List<int> charactersAcquired = [];
    public List<string> unlockedTunnels = [];
    public List<int> viewedLibraryCharacters = [];
    public List<string> triggers = [];

    [JsonInclude, JsonPropertyName("nextPlayerCharacterUID")]
    internal int playerCharacterUIDCounter { get; set; }

    /// <summary>The counter of figure identifiers; each reading answers it and advances it by one.</summary>
    [JsonIgnore]
    public int nextPlayerCharacterUID => playerCharacterUIDCounter++;

    /// <summary>Holds the coins as an amount and the figure counter far from the integer's end, which counting on would wrap.</summary>
    internal void Bound(RecordCheck check)
    {
        currency = check.Amount(currency, "playerTestData.currency", DefaultCurrency);
        playerCharacterUIDCounter = check.Clamped(playerCharacterUIDCounter, 0, ContentCheck.MaxAmount, "playerTestData.nextPlayerCharacterUID");
    }

    /// <summary>The first saved figure with that identifier, or none.</summary>
    public CharacterData? GetCharacterDataByUid(int uid)
    {
        foreach (var c in characters)
        {
            if (c is not null && c.uid == uid)
                return c;
        }
        return null;
    }
}
