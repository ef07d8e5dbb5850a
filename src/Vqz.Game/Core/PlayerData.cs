using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;

namespace Vqz.Game.Core;

/// <summary>
/// The player's snapshot as the save table stores it (Base64 under "PlayerData"). Public fields are its stored
/// members, in stored order. A snapshot read from a stream holds what the stream gave: a list may be null and may
/// hold null entries, which loading drops.
/// </summary>
public sealed class PlayerData
{
    public string? name;
    public int nextPlayerCharacterUID;
    public List<CharacterData> characters = [];
    public List<int> activeParty = [];
    public List<int> activeTeam = [];
    public List<int> charactersAcquired = [];
    public List<string> defeatedNPCs = [];
    public List<string> triggers = [];
    public int currentDay;
    public int currentTime;
    public List<InventoryItemData> inventory = [];
    public List<MailData> activeMail = [];
    public List<MissionData> activeMissions = [];
    public List<NewsFlashData> activeNewsFlashes = [];
    public List<MissionCompletedData> completedMissions = [];
    public List<TournamentCompletedData> completedTournaments = [];
    public List<int> completedNewsFlashes = [];
    public List<string> unlockedTunnels = [];
    public List<int> viewedLibraryCharacters = [];
    public List<ShopPurchaseData> shopPurchaseData = [];
    public int currency;

    /// <summary>
    /// A snapshot as the save reader starts it: nothing set but the two lists that older streams lack, so such a
    /// stream reads with both empty.
    /// </summary>
    public static PlayerData ForReading() => new()
    {
        characters = null!,
        activeParty = null!,
        activeTeam = null!,
        charactersAcquired = null!,
        defeatedNPCs = null!,
        triggers = null!,
        inventory = null!,
        activeMail = null!,
        activeMissions = null!,
        activeNewsFlashes = null!,
        completedNewsFlashes = null!,
        unlockedTunnels = null!,
        viewedLibraryCharacters = null!,
        shopPurchaseData = null!,
    };
}
