using Vqz.Engine.Diagnostics;
using Vqz.Game.Data;
using Vqz.Game.Shop;

namespace Vqz.Game.Core;

/// <summary>
/// The player's progress record: one plain object for the whole run, holding everything the game remembers about
/// the player. This file holds the record itself and its figures: the collection, the party of up to six that
/// travels with the player, the team of up to three that fights, and the kinds ever owned. The party and team hold
/// figures of the collection. Events are raised inside the operation that makes the change, after it is made.
/// </summary>
public sealed partial class Player
{
    public const string DefaultName = "Kestrix";
    public const string SquadFullTrigger = "runTutorialSquadFull";
    public const int MaxPartySize = 6;
    public const int MaxTeamSize = 3;

    private const int SupedUpSquadCount = 10;

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] CollectionCountAchievements = ["VQZ_MAYBEJUSTONEMORE", "VQZ_YOUREMYFAVORITECUSTOMER"];

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Player? _instance;
        internal bool awardedSupedUpSqaudAchievement;
    }

    private static WorldState S => GameWorld.Current.player;

    private static Player? _instance { get => S._instance; set => S._instance = value; }

    private readonly List<Character> _characters = [];
    private readonly List<Character> _activeParty = [];
    private readonly List<Character> _activeTeam = [];
    private readonly List<int> _charactersAcquired = [];

    // Saved figures of kinds the figure database does not have; written back unchanged by every save.
    private readonly List<CharacterData> _setAsideFigures = [];

    public string name = DefaultName;

    private Player()
    {
        currency = GameManager.instance.gameSettings?.startingCurrency ?? 0;
    }

    /// <summary>
    /// The record. Created on first use, stored, then loaded: code that runs during loading already reaches it.
    /// </summary>
    public static Player instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new Player();
                _instance.Load();
            }
            return _instance;
        }
    }

    /// <summary>Whether the record was made already; reading it makes and loads nothing.</summary>
    public static bool exists => _instance is not null;

    /// <summary>Set once the squad achievement was unlocked during this run.</summary>
    public static bool awardedSupedUpSqaudAchievement { get => S.awardedSupedUpSqaudAchievement; private set => S.awardedSupedUpSqaudAchievement = value; }

    /// <summary>The identifier the next added figure gets; only grows.</summary>
    public int nextPlayerCharacterUID { get; private set; }

    /// <summary>The collection, in order of addition (the list itself; change it only through the operations here).</summary>
    public List<Character> characters => _characters;

    /// <summary>The party: owned figures, at most six, in party order.</summary>
    public List<Character> activeParty => _activeParty;

    /// <summary>The team: party figures, at most three. The pre-battle screen empties it directly.</summary>
    public List<Character> activeTeam => _activeTeam;

    /// <summary>Figure kinds ever owned, each once, in order of first acquisition.</summary>
    public List<int> charactersAcquired => _charactersAcquired;

    /// <summary>Set when the record was filled from the test data; such a record is never saved.</summary>
    public bool usingTestData { get; private set; }

    /// <summary>While false, <see cref="Save"/> writes nothing (lessons switch it off while they run).</summary>
    public bool isSavingEnabled { get; set; } = true;

    public event Action<Character>? CharacterAdded;

    public event Action<Character>? CharacterRemoved;

    public event Action? CharacterCollectionChanged;

    public event Action? PartyChanged;

    public event Action? TeamChanged;

    public event Action<int>? CharacterAcquired;

    /// <summary>Nothing to set up: the record is ready once created.</summary>
    public void Init()
    {
    }

    // Collection.

    /// <summary>Adds a new level-1 figure of the kind under the next identifier.</summary>
    public void AddCharacter(CharacterDefinition definition)
    {
        if (definition is null)
        {
            Log.Error("AddCharacter was given no figure kind; nothing is added.");
            return;
        }
        var figure = new Character(TakeFigureUid(), definition);
        _characters.Add(figure);
        OnCharacterAdded(figure);
    }

    /// <summary>Adds a new figure of the kind under the next identifier, at the level given.</summary>
    public void AddCharacter(CharacterDefinition definition, int characterLevel)
    {
        if (definition is null)
        {
            Log.Error("AddCharacter was given no figure kind; nothing is added.");
            return;
        }
        var figure = new Character(TakeFigureUid(), definition) { level = characterLevel };
        // Experience at the level's start, as the figure will have it when restored from its saved form.
        if (figure.currentLevelData is { } row && (figure.xp < row.xpStart || figure.xp >= row.xpToNextLevel))
            figure.xp = row.xpStart;
        _characters.Add(figure);
        OnCharacterAdded(figure);
    }

    /// <summary>Adds the figure a saved record describes; the record gets the next identifier, whatever it held.</summary>
    public void AddCharacter(CharacterData data)
    {
        if (data is null)
        {
            Log.Error("AddCharacter was given no saved figure; nothing is added.");
            return;
        }
        data.uid = TakeFigureUid();
        var figure = new Character(data);
        _characters.Add(figure);
        OnCharacterAdded(figure);
    }

    /// <summary>Adds a figure rolled for the shop entry's kind and level under the next identifier.</summary>
    public void AddCharacter(ShopFigure shopFigure)
    {
        var definition = shopFigure is null ? null : GameManager.instance.characterDatabase?.GetCharacter(shopFigure.characterUID);
        if (definition is null)
        {
            Log.Error($"AddCharacter: the shop figure names the figure kind {shopFigure?.characterUID}, which does not exist; nothing is added.");
            return;
        }
        var data = CharacterRoller.RollCharacterData(definition, TakeFigureUid(), definition.uid, shopFigure!.level);
        var figure = new Character(data);
        _characters.Add(figure);
        OnCharacterAdded(figure);
    }

    /// <summary>The steps after every addition: the enhancement lesson's flag for a figure above level 4, then the events.</summary>
    public void OnCharacterAdded(Character character)
    {
        if (character.level > 4)
            SetTrigger(Character.EnhancementUnlockedTrigger);
        CharacterAdded?.Invoke(character);
        CharacterCollectionChanged?.Invoke();
    }

    /// <summary>Removes an owned figure from the collection only; the party and team are left alone.</summary>
    public void RemoveCharacter(Character character)
    {
        if (!_characters.Remove(character))
            return;
        CharacterRemoved?.Invoke(character);
        CharacterCollectionChanged?.Invoke();
    }

    /// <summary>Removes a figure from the party (and team) and then from the collection.</summary>
    public void RemoveCharacterFromAll(Character character)
    {
        RemoveFromParty(character);
        RemoveCharacter(character);
    }

    /// <summary>Removes the owned figure of the kind with the lowest level (the earliest of equal levels).</summary>
    public void RemoveLowestLevelCharacterWithUID(int playerCharacterUID)
    {
        Character? lowest = null;
        foreach (var c in _characters)
        {
            if (KindOf(c) == playerCharacterUID && (lowest is null || c.level < lowest.level))
                lowest = c;
        }
        if (lowest is null)
            return;
        RemoveFromParty(lowest);
        RemoveCharacter(lowest);
    }

    /// <summary>The owned figure with that player identifier, or none.</summary>
    public Character? GetCharacter(int playerCharacterUID)
    {
        foreach (var c in _characters)
        {
            if (c.uid == playerCharacterUID)
                return c;
        }
        return null;
    }

    /// <summary>
    /// The identifier for a new figure, advancing the counter. The counter never wraps below 0 (loading drops
    /// figures with negative identifiers): past the largest identifier, or on one already taken, it moves to the
    /// lowest free identifier.
    /// </summary>
    private int TakeFigureUid()
    {
        if (nextPlayerCharacterUID < 0 || GetCharacter(nextPlayerCharacterUID) is not null || IsSetAside(nextPlayerCharacterUID))
        {
            var free = LowestFreeFigureUid();
            Log.Warning($"The figure identifier {nextPlayerCharacterUID} cannot be handed out; the new figure takes the free identifier {free}.");
            nextPlayerCharacterUID = free;
        }
        var uid = nextPlayerCharacterUID;
        if (uid == int.MaxValue)
        {
            nextPlayerCharacterUID = LowestFreeFigureUid(also: uid);
            Log.Warning($"The figure identifier counter reached {int.MaxValue}; the next figure takes the free identifier {nextPlayerCharacterUID}.");
        }
        else
        {
            nextPlayerCharacterUID = uid + 1;
        }
        return uid;
    }

    /// <summary>
    /// The lowest identifier at or above 0 that no owned or set-aside figure holds (nor <paramref name="also"/>).
    /// </summary>
    private int LowestFreeFigureUid(int also = -1)
    {
        var taken = new HashSet<int>(_characters.Count + _setAsideFigures.Count + 1) { also };
        foreach (var c in _characters)
            taken.Add(c.uid);
        foreach (var record in _setAsideFigures)
            taken.Add(record.uid);
        var uid = 0;
        while (taken.Contains(uid))
            uid++;
        return uid;
    }

    /// <summary>Whether a saved figure of a kind that is gone holds the identifier: a new figure must not take it.</summary>
    private bool IsSetAside(int uid)
    {
        foreach (var record in _setAsideFigures)
        {
            if (record.uid == uid)
                return true;
        }
        return false;
    }

    /// <summary>The number of owned figures not yet viewed.</summary>
    public int totalNewCharacters
    {
        get
        {
            var n = 0;
            foreach (var c in _characters)
            {
                if (!c.isViewed)
                    n++;
            }
            return n;
        }
    }

    // Party and team.

    /// <summary>Appends an owned figure to the party; a full party refuses it and raises the squad-full lesson's flag.</summary>
    public void AddToParty(Character character)
    {
        if (!_characters.Contains(character) || _activeParty.Contains(character))
            return;
        if (_activeParty.Count >= MaxPartySize)
        {
            SetTrigger(SquadFullTrigger);
            return;
        }
        _activeParty.Add(character);
        PartyChanged?.Invoke();
    }

    /// <summary>Takes a figure out of the team (when there) and the party.</summary>
    public void RemoveFromParty(Character character)
    {
        if (!_activeParty.Contains(character))
            return;
        RemoveFromTeam(character);
        _activeParty.Remove(character);
        PartyChanged?.Invoke();
    }

    /// <summary>Appends a party figure to the team while it holds fewer than three.</summary>
    public void AddToTeam(Character character)
    {
        if (!_activeParty.Contains(character) || _activeTeam.Contains(character) || _activeTeam.Count >= MaxTeamSize)
            return;
        _activeTeam.Add(character);
        TeamChanged?.Invoke();
    }

    public void RemoveFromTeam(Character character)
    {
        if (_activeTeam.Remove(character))
            TeamChanged?.Invoke();
    }

    public bool IsCharacterInParty(Character character) => _activeParty.Contains(character);

    public bool IsCharacterInTeam(Character character) => _activeTeam.Contains(character);

    /// <summary>Every party figure back to its maximum hit points.</summary>
    public void HealActiveParty()
    {
        foreach (var c in _activeParty)
            c.hitPoints = c.maxHitPoints;
    }

    /// <summary>True when no party figure is dead (an empty party counts as alive).</summary>
    public bool allPartyAlive
    {
        get
        {
            foreach (var c in _activeParty)
            {
                if (c.isDead)
                    return false;
            }
            return true;
        }
    }

    public bool isActivePartyFull => _activeParty.Count > MaxPartySize - 1;

    // Kinds ever owned.

    /// <summary>Records a kind as owned; the first time raises <see cref="CharacterAcquired"/> and checks the collection achievements.</summary>
    public void AcquireCharacter(int characterUID)
    {
        if (_charactersAcquired.Contains(characterUID))
            return;
        _charactersAcquired.Add(characterUID);
        CharacterAcquired?.Invoke(characterUID);

        var n = _charactersAcquired.Count;
        var achievements = GameManager.instance.achievementsDatabase;
        foreach (var id in CollectionCountAchievements)
        {
            if (achievements?.AchievementDataForId(id) is { } data && n >= data.amountNeeded)
                AchievementsDatabase.UnlockAchievementId(id, data.amountNeeded, 0f);
        }
        var kinds = GameManager.instance.characterDatabase;
        if (kinds is null)
            return;
        if (n >= kinds.totalCharacters - 1)
            AchievementsDatabase.UnlockAchievementId("VQZ_GOTTASNATCHEMALL", 0, 0f);
        if (kinds.GetCharacter(characterUID) is { is80sFigure: true } && AllEightiesAcquired(kinds))
            AchievementsDatabase.UnlockAchievementId("VQZ_80SKIDS", 0, 0f);
    }

    public bool HasAcquiredCharacter(CharacterDefinition definition) => definition is not null && _charactersAcquired.Contains(definition.uid);

    public bool HasAcquiredCharacter(int characterUID) => _charactersAcquired.Contains(characterUID);

    // Collection queries.

    public bool HasCharacter(int defUID)
    {
        foreach (var c in _characters)
        {
            if (KindOf(c) == defUID)
                return true;
        }
        return false;
    }

    public bool HasCharacterAtLevel(int level)
    {
        foreach (var c in _characters)
        {
            if (c.level >= level)
                return true;
        }
        return false;
    }

    public bool HasCharacterAtLevelAndNotShinyRank(int level, int shinyRank)
    {
        foreach (var c in _characters)
        {
            if (c.level >= level && c.shinyRank != shinyRank)
                return true;
        }
        return false;
    }

    public bool HasCharacterAtLevelAndModChipUnlocked(int level)
    {
        foreach (var c in _characters)
        {
            if (c.level >= level && c.modChipUnlocked)
                return true;
        }
        return false;
    }

    /// <summary>Once per run: unlocks the squad achievement when ten owned figures are at their maximum level.</summary>
    public void CheckSupedUpSquadAchievement()
    {
        if (awardedSupedUpSqaudAchievement)
            return;
        var count = 0;
        foreach (var c in _characters)
        {
            // A figure whose kind no longer exists has no level table and counts as not grown.
            if (c.levelTable is null || !c.isMaxLevel)
                continue;
            if (++count >= SupedUpSquadCount)
            {
                awardedSupedUpSqaudAchievement = true;
                AchievementsDatabase.UnlockAchievementId("VQZ_SUPEDUPSQUAD", 0, 0f);
                return;
            }
        }
    }

    /// <summary>The figure's kind identifier; -1 for a figure whose kind no longer exists.</summary>
    private static int KindOf(Character c) => c.characterDefinition?.uid ?? -1;

    private bool AllEightiesAcquired(CharacterDatabase kinds)
    {
        foreach (var kind in kinds.characters)
        {
            if (kind.is80sFigure && !_charactersAcquired.Contains(kind.uid))
                return false;
        }
        return true;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        awardedSupedUpSqaudAchievement = false;
    }
}
