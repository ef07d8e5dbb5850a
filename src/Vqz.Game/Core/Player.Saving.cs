using System.Globalization;
using System.Runtime.InteropServices;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Prefs;
using Vqz.Game.Data;

namespace Vqz.Game.Core;

// The record's snapshot in the save table ("PlayerData"), loading it back (or the test data), and the data reset.
public sealed partial class Player
{
    /// <summary>Stores the record as a snapshot in the save table and writes the save file.</summary>
    public void Save()
    {
        if (usingTestData)
        {
            Log.Info("Skipping Save since using test data");
            return;
        }
        if (!isSavingEnabled)
        {
            Log.Info("Saving is currently disabled");
            return;
        }
        SaveUtility.SavePlayerData(GetPlayerData(), true);
    }

    /// <summary>
    /// <see cref="Save"/> with saving switched on for this one save, the switch then as it was: for a save that must
    /// reach the disk while a lesson holds saving off.
    /// </summary>
    public void SaveEvenWhileSavingIsOff()
    {
        var saving = isSavingEnabled;
        isSavingEnabled = true;
        try
        {
            Save();
        }
        finally
        {
            // A save that throws must not leave saving on under a lesson that holds it off.
            isSavingEnabled = saving;
        }
    }

    /// <summary>
    /// Fills the record from the test data when the settings ask for it, else from the save table's snapshot. With
    /// no snapshot the record is saved as it is. Raises no event; tickets and the saving switch stay.
    /// </summary>
    public void Load()
    {
        if (GameManager.instance.gameSettings is { useTestDataInBuild: true, playerTestData: { } testData })
        {
            LoadTestData(testData);
            return;
        }
        // Boot has read the save file by now; a record loaded from a table the file never reached would be a new one,
        // saved over the player's progress.
        SaveUtility.LoadSaveFileOnce();
        if (!SaveUtility.PlayerDataAvailable())
        {
            Log.Info("Save File Doesn't Exist. Creating One...");
            Save();
            return;
        }
        var snapshot = SaveUtility.LoadPlayerDataOrBackup();
        if (snapshot is null)
        {
            Log.Error("No player snapshot could be loaded; the player record stays as it is.");
            return;
        }
        Apply(snapshot);
        Log.Info("Loaded File");
        // The snapshot came from the backup because the save file's was damaged: saving now keeps the damaged file
        // aside and puts the restored record on disk.
        if (SaveUtility.SnapshotRestoredFromBackup)
            Save();
    }

    /// <summary>
    /// Starts the game over: the starting record with the starting figures is saved, then the save table and the
    /// stored preferences are emptied (the language kept), so the file just written becomes the backup.
    /// </summary>
    public void ResetPlayerData()
    {
        var hadLanguage = Preferences.HasKey(Localizer.PreferenceKey);
        var language = Preferences.GetString(Localizer.PreferenceKey, "");

        nextPlayerCharacterUID = 0;
        name = DefaultName;
        ClearRecord();
        currentDay = 0;
        currentTime = 0;
        currency = GameManager.instance.gameSettings?.startingCurrency ?? 0;

        AddStartingCharacters();

        SaveUtility.MarkResetRecord();
        // A lesson may hold saving off: skipped, the backup would keep the progress from before the reset and the
        // next start would take the emptied file for a damaged one and bring that progress back.
        SaveEvenWhileSavingIsOff();
        SaveUtility.DeleteAll();

        Preferences.DeleteAll();
        if (hadLanguage)
            Preferences.SetString(Localizer.PreferenceKey, language);
        Preferences.Save();
        Log.Info("Player's data has been reset");
    }

    /// <summary>The game's starting figures, owned, marked acquired and in the party while it has room.</summary>
    public void AddStartingCharacters()
    {
        var kinds = GameManager.instance.characterDatabase;
        foreach (var uid in GameManager.instance.gameSettings?.startingCharacters ?? [])
        {
            var kind = kinds?.GetCharacter(uid);
            if (kind is null)
            {
                Log.Error($"The starting figure kind {uid} does not exist; it is left out.");
                continue;
            }
            AddCharacter(kind);
            if (!_charactersAcquired.Contains(kind.uid))
                _charactersAcquired.Add(kind.uid);
            if (_activeParty.Count < MaxPartySize)
                _activeParty.Add(_characters[^1]);
        }
    }

    /// <summary>
    /// A new snapshot of the record: the figures' saved forms, the party's and team's identifiers, the stacks' saved
    /// forms, and the record's own mission, mail, news-flash, completion and purchase records.
    /// </summary>
    internal PlayerData GetPlayerData()
    {
        var d = new PlayerData
        {
            name = name,
            nextPlayerCharacterUID = nextPlayerCharacterUID,
            currency = currency,
            currentDay = currentDay,
            currentTime = currentTime,
            characters = new List<CharacterData>(_characters.Count),
            activeParty = new List<int>(_activeParty.Count),
            activeTeam = new List<int>(_activeTeam.Count),
            charactersAcquired = [.. _charactersAcquired],
            activeMissions = [.. _activeMissions],
            activeMail = [.. _activeMail],
            activeNewsFlashes = [.. _activeNewsFlashes],
            completedMissions = [.. _completedMissions],
            completedTournaments = [.. _completedTournaments],
            inventory = new List<InventoryItemData>(_inventory.Count),
            completedNewsFlashes = [.. _completedNewsFlashes],
            defeatedNPCs = [.. _defeatedNPCs],
            unlockedTunnels = [.. _unlockedTunnels],
            viewedLibraryCharacters = [.. _viewedLibraryCharacters],
            shopPurchaseData = [.. _shopPurchaseData],
            triggers = [.. _triggers],
        };
        foreach (var c in _characters)
            d.characters.Add(c.GetCharacterData());
        foreach (var c in _activeParty)
            d.activeParty.Add(c.uid);
        foreach (var c in _activeTeam)
            d.activeTeam.Add(c.uid);
        foreach (var stack in _inventory)
            d.inventory.Add(stack.GetInventoryItemData());
        foreach (var record in _unresolvedInventory)
            d.inventory.Add(new InventoryItemData(record.itemID, record.count));
        foreach (var record in _setAsideFigures)
            d.characters.Add(Character.CopyOf(record));
        return d;
    }

    /// <summary>
    /// Fills the record from a snapshot read from the save. Lists the stream gave as null count as empty; missing
    /// entries, negative identifiers of records other than figures, party identifiers without a figure and empty
    /// names are dropped; stacks of items that no longer exist are kept aside for the next save. The team is not
    /// restored: the pre-battle screen builds it before every battle.
    /// </summary>
    private void Apply(PlayerData s)
    {
        name = s.name ?? DefaultName;
        nextPlayerCharacterUID = s.nextPlayerCharacterUID;
        currency = s.currency;
        ClearRecord();
        currentDay = s.currentDay;
        currentTime = s.currentTime;

        var sharers = FillCharacters(s.characters, "PlayerData");
        FillFigures(_activeParty, s.activeParty, MaxPartySize, "activeParty", sharers);
        _charactersAcquired.AddRange(s.charactersAcquired ?? []);
        foreach (var npc in s.defeatedNPCs ?? [])
        {
            if (!string.IsNullOrEmpty(npc))
                _defeatedNPCs.Add(npc);
        }
        foreach (var trigger in s.triggers ?? [])
        {
            if (trigger is not null)
                _triggers.Add(trigger);
        }
        FillInventory(s.inventory, "PlayerData");
        foreach (var m in s.activeMissions ?? [])
        {
            if (m is { uid: >= 0 })
                _activeMissions.Add(m);
        }
        foreach (var m in s.activeMail ?? [])
        {
            if (m is { uid: >= 0 })
                _activeMail.Add(m);
        }
        foreach (var n in s.activeNewsFlashes ?? [])
        {
            if (n is { uid: >= 0 })
                _activeNewsFlashes.Add(n);
        }
        foreach (var m in s.completedMissions ?? [])
        {
            if (m is { uid: >= 0 })
                _completedMissions.Add(m);
        }
        foreach (var t in s.completedTournaments ?? [])
        {
            if (t is not null)
                _completedTournaments.Add(t);
        }
        foreach (var p in s.shopPurchaseData ?? [])
        {
            if (p is null)
                continue;
            p.purchasedFigures ??= [];
            p.purchasedFigures.RemoveAll(static spot => spot is null);
            _shopPurchaseData.Add(p);
        }
        foreach (var uid in s.completedNewsFlashes ?? [])
        {
            if (uid >= 0)
                _completedNewsFlashes.Add(uid);
        }
        foreach (var tunnel in s.unlockedTunnels ?? [])
        {
            if (!string.IsNullOrEmpty(tunnel))
                _unlockedTunnels.Add(tunnel);
        }
        _viewedLibraryCharacters.AddRange(s.viewedLibraryCharacters ?? []);
        RepairSnapshot();
    }

    /// <summary>Fills the record from the test data asset (advancing its identifier counter); day and time stay.</summary>
    private void LoadTestData(PlayerTestData t)
    {
        name = t.name ?? DefaultName;
        currency = t.currency;
        nextPlayerCharacterUID = t.nextPlayerCharacterUID;
        ClearRecord();
        var sharers = FillCharacters(t.characters, "playerTestData");
        FillFigures(_activeParty, t.activeParty, MaxPartySize, "playerTestData.activeParty", sharers);
        FillFigures(_activeTeam, t.activeTeam, MaxTeamSize, "playerTestData.activeTeam", sharers);
        _charactersAcquired.AddRange(t.charactersAcquired ?? []);
        FillInventory(t.inventory, "playerTestData");
        foreach (var tunnel in t.unlockedTunnels ?? [])
        {
            if (!string.IsNullOrEmpty(tunnel))
                _unlockedTunnels.Add(tunnel);
        }
        _viewedLibraryCharacters.AddRange(t.viewedLibraryCharacters ?? []);
        foreach (var trigger in t.triggers ?? [])
        {
            if (trigger is not null)
                _triggers.Add(trigger);
        }
        usingTestData = true;
        Log.Info("Loaded Player Test Data for Player Named " + name);
    }

    /// <summary>
    /// A figure for each saved record. A record whose kind the figure database does not have (any more) is logged and
    /// set aside as it is, out of the collection, so the next save writes it back instead of losing it and no screen
    /// shows a figure without a kind. The counter is moved past the saved identifiers, and a record holding one below
    /// 0 or one an earlier record holds takes a new one from it, with a warning.
    /// </summary>
    /// <returns>
    /// When a record was renumbered, the figures that held each saved identifier, in saved order (none for a
    /// set-aside record): a party's n-th mention of an identifier meant the n-th of them, and an identifier only a
    /// renumbered figure holds now was never meant.
    /// </returns>
    private Dictionary<int, List<Character?>>? FillCharacters(List<CharacterData>? records, string source)
    {
        var kinds = GameManager.instance.characterDatabase;
        var holders = new Dictionary<int, List<Character?>>();
        var renumbered = new List<(int Index, Character? Figure, CharacterData? Aside)>();
        for (var i = 0; i < (records?.Count ?? 0); i++)
        {
            if (records![i] is not { } record)
                continue;
            Character? figure = null;
            CharacterData? aside = null;
            if (kinds?.GetCharacter(record.characterUID) is null)
            {
                aside = Character.CopyOf(record);
                _setAsideFigures.Add(aside);
                Log.Warning($"The player's \"{source}\" field \"characters[{i}]\": figure {record.uid} names the figure kind {record.characterUID}, which does not exist; it is set aside, out of the collection, and kept in the save.");
            }
            else
            {
                figure = new Character(record);
                _characters.Add(figure);
            }
            // A negative identifier is no figure's: no party lists it as one.
            if (record.uid < 0 || holders.ContainsKey(record.uid))
                renumbered.Add((i, figure, aside));
            if (record.uid >= 0)
                (CollectionsMarshal.GetValueRefOrAddDefault(holders, record.uid, out _) ??= []).Add(figure);
        }
        KeepIdentifiersUnique(source);
        if (renumbered.Count == 0)
            return null;
        // Past the counter now, so the new identifiers are free.
        foreach (var (index, figure, aside) in renumbered)
        {
            var old = figure?.uid ?? aside!.uid;
            var uid = TakeFigureUid();
            if (figure is not null)
                figure.uid = uid;
            else
                aside!.uid = uid;
            var why = old < 0 ? "an identifier below 0" : "the identifier an earlier figure holds";
            Log.Warning($"The player's \"{source}\" field \"characters[{index}]\": figure {old} holds {why}; it is numbered {uid}.");
        }
        return holders;
    }

    /// <summary>
    /// A counter behind the identifiers of the loaded figures would hand one of them out again; it is moved past them.
    /// </summary>
    private void KeepIdentifiersUnique(string source)
    {
        var highest = -1;
        foreach (var c in _characters)
            highest = Math.Max(highest, c.uid);
        foreach (var record in _setAsideFigures)
            highest = Math.Max(highest, record.uid);
        if (highest < nextPlayerCharacterUID)
            return;
        var next = highest == int.MaxValue ? LowestFreeFigureUid() : highest + 1;
        Log.Warning($"The player's \"{source}\" field \"nextPlayerCharacterUID\" is {nextPlayerCharacterUID}, but figure {highest} is saved; new figures are numbered from {next}.");
        nextPlayerCharacterUID = next;
    }

    /// <summary>
    /// The owned figures with the listed identifiers, each once and no more than the list holds. Of an identifier
    /// several saved figures held, the n-th mention takes the n-th of them.
    /// </summary>
    private void FillFigures(List<Character> list, List<int>? uids, int limit, string field, Dictionary<int, List<Character?>>? sharers)
    {
        var mentions = new Dictionary<int, int>();
        foreach (var uid in uids ?? [])
        {
            var figure = GetCharacter(uid);
            var setAside = figure is null && IsSetAside(uid);
            if (sharers is not null)
            {
                var n = mentions.GetValueOrDefault(uid);
                mentions[uid] = n + 1;
                var held = sharers.TryGetValue(uid, out var holders) && n < holders.Count;
                figure = held ? holders![n] : null;
                setAside = held && figure is null;
            }
            // A figure whose kind is gone is set aside and cannot fight.
            if (setAside)
            {
                Log.Warning($"The player's \"{field}\" lists figure {uid}, whose kind is not in the figure database; it is left out.");
                continue;
            }
            if (figure is null || list.Contains(figure))
                continue;
            if (list.Count >= limit)
            {
                Log.Warning($"The player's \"{field}\" lists more than {limit} figures; figure {uid} and those after it are left out.");
                return;
            }
            list.Add(figure);
        }
    }

    /// <summary>
    /// A stack for each saved record whose item exists. A record of an item that does not exist (any more) is logged
    /// and kept as it is, out of the inventory, so the next save writes it back instead of losing it.
    /// </summary>
    private void FillInventory(List<InventoryItemData>? records, string source)
    {
        if (records is null)
            return;
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record is null)
                continue;
            if (record.count <= 0)
            {
                // A stack of nothing holds nothing to keep; kept, it would count as an item held.
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The player's \"{source}\" field \"inventory[{i}].count\" is {record.count} for the item {record.itemID}; a stack holds 1 or more, so it is dropped."));
                continue;
            }
            if (InventoryItem.FromData(record) is { } stack)
                _inventory.Add(stack);
            else
            {
                _unresolvedInventory.Add(new InventoryItemData(record.itemID, record.count));
                Log.Warning($"The player's \"{source}\" field \"inventory[{i}]\" names the item {record.itemID}, which does not exist; the stack of {record.count} is left out of the inventory and kept in the save.");
            }
        }
    }

    /// <summary>Empties the collection and every list of the record, without events.</summary>
    private void ClearRecord()
    {
        _characters.Clear();
        _activeParty.Clear();
        _activeTeam.Clear();
        _charactersAcquired.Clear();
        _defeatedNPCs.Clear();
        _triggers.Clear();
        _inventory.Clear();
        _unresolvedInventory.Clear();
        _setAsideFigures.Clear();
        _activeMail.Clear();
        _activeMissions.Clear();
        _activeNewsFlashes.Clear();
        _completedMissions.Clear();
        _completedTournaments.Clear();
        _completedNewsFlashes.Clear();
        _unlockedTunnels.Clear();
        _viewedLibraryCharacters.Clear();
        _shopPurchaseData.Clear();
    }
}
